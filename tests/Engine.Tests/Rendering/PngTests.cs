/*
 * Tests the PNG decoder against three sources: pictures from the engine's own encoder, a file
 * exported by Raylib, and randomly damaged bytes. The first two must come back with the same
 * pixels. Damaged input may yield null or a picture, but an exception fails the property.
 */
using CsCheck;
using Raylib_cs;

namespace Sandbox.Engine.Tests.Rendering;

public class PngTests
{
    /// <summary>
    /// The four channels follow different patterns, alpha included, so swapped channels, rows or
    /// columns would show up in the comparison.
    /// </summary>
    private static Picture Gradient(int w, int h)
    {
        var p = new Picture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                p.SetPixel(x, y, new Color(x / (float)w, y / (float)h, (x * y % 7) / 7f, 1f - x / (2f * w)));
        return p;
    }

    [Fact]
    public void ThePicturesTheGameWrites_AndThoseAnotherEncoderFilters_ReadBackPixelForPixel()
    {
        var ours = Gradient(37, 21);
        Assert.Equal(ours.Pixels, Png.TryDecode(ours.EncodePng())!.Pixels);

        // stb's writer (behind Raylib's export) picks a filter per row, Paeth and average among them.
        string path = Path.Combine(Path.GetTempPath(), $"png-{Guid.NewGuid():N}.png");
        var image = Raylib.GenImageGradientRadial(64, 40, 0.3f, new Raylib_cs.Color(250, 20, 90, 255), new Raylib_cs.Color(10, 200, 40, 128));
        try
        {
            Assert.True(Raylib.ExportImage(image, path));
            var read = Png.TryDecode(File.ReadAllBytes(path))!;
            Assert.Equal((64, 40), (read.Width, read.Height));
            for (int y = 0; y < 40; y += 3)
                for (int x = 0; x < 64; x += 5)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    Assert.Equal(Color.FromBytes(c.R, c.G, c.B, c.A), read.GetPixel(x, y));
                }
        }
        finally
        {
            // Raylib images live in native memory that the garbage collector does not release, so
            // the image and the temporary file go even when an assertion fails.
            Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }

    [Fact]
    public void Decoding_DamagedOrHugeFiles_GivesAPictureOrNull_AndNeverThrows()
    {
        var valid = Gradient(16, 9).EncodePng();
        // 16 x 9 = 144 pixels, over the limit of 100, so a valid file is refused for its size
        // alone.
        Assert.Null(Png.TryDecode(valid, maxPixels: 100));
        // Five in six samples start from the valid file, so many get past the early header checks
        // that purely random bytes seldom pass.
        Gen.Frequency((5, Mutator.Mutated(valid)), (1, Mutator.Random)).Sample(bytes =>
        {
            var picture = Png.TryDecode(bytes);
            if (picture is not null) Assert.Equal(picture.Width * picture.Height * 4, picture.Pixels.Length);
        }, iter: 3000, threads: 1);
    }
}

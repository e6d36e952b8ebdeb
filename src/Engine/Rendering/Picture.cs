namespace Sandbox.Engine;

/// <summary>
/// An image in memory: 8-bit RGBA, the top row first. The result of rendering a camera, and a texture source
/// (particle sprites) that can be built headless; the renderer uploads it when it first draws it.
/// </summary>
public sealed class Picture
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width * Height * 4 bytes: r, g, b, a per pixel, rows from the top.</summary>
    public byte[] Pixels { get; }

    public Picture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a picture needs a positive size, not {width}x{height}");
        Width = width;
        Height = height;
        if (pixels is not null && pixels.Length != width * height * 4)
            throw new ArgumentException($"{pixels.Length} bytes do not make a {width}x{height} RGBA picture", nameof(pixels));
        Pixels = pixels ?? new byte[width * height * 4];
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = Color.ToByte(c.R);
        Pixels[i + 1] = Color.ToByte(c.G);
        Pixels[i + 2] = Color.ToByte(c.B);
        Pixels[i + 3] = Color.ToByte(c.A);
    }

    /// <summary>The picture as PNG file bytes.</summary>
    public byte[] EncodePng() => Png.Encode(Width, Height, Pixels);

    /// <summary>Writes the picture as a PNG file, creating the folder; replaces an existing file.</summary>
    public void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, EncodePng());
    }

    /// <summary>A white round dot with a soft edge, the default look of a particle.</summary>
    public static Picture SoftDot(int size = 64)
    {
        var p = new Picture(size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3 - 2 * a);
                int i = (y * size + x) * 4;
                p.Pixels[i] = p.Pixels[i + 1] = p.Pixels[i + 2] = 255;
                p.Pixels[i + 3] = Color.ToByte(a);
            }
        return p;
    }
}

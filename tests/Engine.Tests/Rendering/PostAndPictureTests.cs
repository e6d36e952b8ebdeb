/*
 * Covers two separate things: how post-processing effects are resolved from volumes in a host, and
 * whether encoded PNG files are well formed. The PNG test does not use the engine's decoder;
 * ReadPng parses the bytes itself and checks them with its own Crc32, so a mistake shared by
 * encoder and decoder cannot hide.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Sandbox.Engine.Tests.Rendering;

public class PostAndPictureTests
{
    [Fact]
    public void Profile_FindsTheVignette_AndTheVolumeAppliesOnlyActiveOnes()
    {
        var host = new Host();
        var volume = host.CreateObject("v").AddComponent<PostProcessVolume>();
        Assert.False(volume.Profile!.TryGet<Vignette>(out _));
        volume.Profile.Add<Vignette>().Intensity = 0.7f;
        Assert.True(volume.Profile.TryGet<Vignette>(out var v));
        // Resolve must return the profile's own instance, not a copy, so that the Active change
        // below takes effect through v.
        Assert.Same(v, PostProcessVolume.Resolve<Vignette>(host).Effect);
        v.Active = false;
        Assert.Null(PostProcessVolume.Resolve<Vignette>(host).Effect);
        v.Active = true;
        volume.Enabled = false;
        Assert.Null(PostProcessVolume.Resolve<Vignette>(host).Effect);
    }

    [Fact]
    public void Png_HoldsTheSizeAndPixels_WithValidChunks()
    {
        var pic = new Picture(3, 2);
        pic.SetPixel(0, 0, Color.Red);
        pic.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        var png = pic.EncodePng();

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var (width, height, rows) = ReadPng(png);
        Assert.Equal((3, 2), (width, height));
        Assert.Equal(pic.Pixels, rows);
    }

    /// <summary>Walks the chunks, checks every CRC, and inflates the unfiltered rows back into RGBA.</summary>
    internal static (int Width, int Height, byte[] Rgba) ReadPng(byte[] png)
    {
        // Starts at 8 to step over the signature, which the caller has already compared.
        int pos = 8, width = 0, height = 0;
        var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The checksum covers the four type bytes and the data but not the length, hence len +
            // 4 bytes from pos + 4.
            Assert.Equal(Crc32(png.AsSpan(pos + 4, len + 4)), crc);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Eight bits per channel and colour type 6, RGBA: the 4 bytes per pixel assumed
                // below depend on both.
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            // Image data may be split over several chunks that form one zlib stream, so they are
            // joined before inflating.
            if (type == "IDAT") idat.Write(data);
            // Twelve bytes surround the data: 4 of length, 4 of type and 4 of checksum.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row is led by a filter byte, which must be 0 for the plain copy below to be
            // right. At width 3 a row takes 13 bytes, so row 1 has its filter at 13 and its pixels
            // from 14, copied to offset 12.
            Assert.Equal(0, bytes[y * (width * 4 + 1)]);
            Array.Copy(bytes, y * (width * 4 + 1) + 1, rgba, y * width * 4, width * 4);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Bit-by-bit CRC-32 as PNG uses it, lowest bit first, with the register inverted at the start
    /// and the end. Slow but table-free, which is enough for tiny test images.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}

/*
 * Converts between raw RGBA pixels and PNG bytes. Encode writes the signature, then an IHDR, one
 * IDAT and an IEND chunk through Chunk, which frames each with its length and a CRC computed from
 * a shared table. TryDecode wraps Decode, which walks the chunks, gathers the IDAT data, inflates
 * it and undoes the row filters to fill a Picture. Malformed input ends as null, through an early
 * return or an exception that TryDecode catches.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Sandbox.Engine;

/// <summary>
/// A small PNG writer (8-bit RGBA, no filtering), so pictures can be saved with or without a window, and a reader of
/// the plain 8-bit pictures such a writer (or a screenshot) makes, in managed code, for files that may come from anyone.
/// </summary>
public static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>PNG file bytes of an RGBA image whose rows run from the top.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA image");
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        // Compression method, filter method and no interlacing; Decode accepts only these zeros.
        header[10] = header[11] = header[12] = 0;
        Chunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, because closing it flushes the
        // last data; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                // Each row carries one leading filter byte, so a 2x2 image compresses 2 * (1 + 8)
                // = 18 bytes.
                z.WriteByte(0); // no filter
                z.Write(rgba.Slice(y * stride, stride));
            }
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written,
        // hence the cut to Length.
        Chunk(file, "IDAT", packed.GetBuffer().AsSpan(0, (int)packed.Length));
        Chunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    /// <summary>
    /// The picture in PNG <paramref name="file"/> bytes, or null for anything else: 8-bit RGB or RGBA, not interlaced,
    /// at most <paramref name="maxPixels"/> pixels. Never throws for any bytes.
    /// </summary>
    public static Picture? TryDecode(ReadOnlySpan<byte> file, int maxPixels = 4096 * 4096)
    {
        try { return Decode(file, maxPixels); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or OverflowException or IndexOutOfRangeException) { return null; }
    }

    private static Picture? Decode(ReadOnlySpan<byte> file, int maxPixels)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!file.StartsWith(signature)) return null;
        int at = 8, width = 0, height = 0, channels = 0;
        using var packed = new MemoryStream();
        // Twelve bytes is a chunk without data: length, type and CRC, four each.
        while (at + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            // Subtracting from the file length, rather than adding to the chunk length, keeps a
            // huge length from overflowing the test.
            if (length < 0 || length > file.Length - at - 12) return null;
            var type = file.Slice(at + 4, 4);
            var data = file.Slice(at + 8, length);
            at += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13) return null;
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                channels = data[9] switch { 6 => 4, 2 => 3, _ => 0 };
                if (data[8] != 8 || channels == 0 || data[10] != 0 || data[11] != 0 || data[12] != 0) return null;
                // Widened to long before multiplying, so 65536x65536 compares as 4294967296
                // instead of wrapping to 0.
                if (width <= 0 || height <= 0 || (long)width * height > maxPixels) return null;
            }
            else if (type.SequenceEqual("IDAT"u8)) packed.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        // Still zero only when no IHDR was met.
        if (channels == 0) return null;
        int stride = width * channels;
        var raw = new byte[(long)(stride + 1) * height];
        packed.Position = 0;
        using (var z = new ZLibStream(packed, CompressionMode.Decompress))
        {
            int read = 0;
            // A read may return fewer bytes than asked for, so it repeats until the rows are full;
            // running dry earlier means truncated data.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) return null;
                read += n;
            }
        }
        var pixels = new byte[width * height * 4];
        // Starts as zeros, which gives the first row its "up" and "corner" values.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are one pixel back, in the same channel. Left is read from the
                // already restored part of the row, so bytes must be handled in ascending order.
                int left = i >= channels ? row[i - channels] : 0, up = previous[i], corner = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the low eight bits: 200 + 100 gives 44.
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, corner),
                    _ => throw new InvalidDataException("unknown PNG filter"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                pixels[o] = row[s];
                pixels[o + 1] = row[s + 1];
                pixels[o + 2] = row[s + 2];
                pixels[o + 3] = channels == 4 ? row[s + 3] : (byte)255;
            }
            (previous, row) = (row, previous);
        }
        return new Picture(width, height, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties favouring a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances 8, 2, 6, and the result 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        // The CRC covers type and data but not the length, so the first four bytes are left out.
        crc = Crc(crc, head[4..]);
        crc = Crc(crc, data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    /// <summary>
    /// Continues a running value, so pieces can be chained; the caller supplies the all-ones start
    /// and the final inversion.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Precomputes eight bit steps for each byte value, so Crc needs one lookup per byte. Entry 128
    /// shifts down to 1 in seven steps, and the eighth yields 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

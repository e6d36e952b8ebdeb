using Raylib_cs;

namespace Sandbox.Engine.UI;

/// <summary>
/// A picture for images and buttons, held as RGBA pixels (rows from the top) made in code or handed over by the
/// renderer (a preview of a 3D template). The GPU copy is made lazily the first time it is drawn and
/// refreshed after <see cref="SetPixels"/>; headless runs never make one.
/// </summary>
public sealed class Sprite : IDisposable
{
    private byte[] _pixels;

    private Sprite(int width, int height, byte[] rgba, string name)
    {
        Width = width;
        Height = height;
        _pixels = rgba;
        Name = name;
    }

    /// <summary>A name for log lines.</summary>
    public string Name { get; set; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width over height.</summary>
    public float Aspect => Height > 0 ? (float)Width / Height : 1f;

    /// <summary>The pixels, 4 bytes each (r, g, b, a), rows from the top. Call <see cref="SetPixels"/> after changing them.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Bumped on every pixel change; the painter re-uploads when it differs from its copy.</summary>
    internal int Version { get; private set; }

    internal Texture2D Texture;
    internal int UploadedVersion = -1;
    internal bool HasTexture;

    /// <summary>
    /// A sprite over <paramref name="rgba"/> (width × height × 4 bytes, rows from the top). A wrong length logs a
    /// warning and gives a 1 × 1 magenta sprite, so the mistake shows without a crash.
    /// </summary>
    public static Sprite FromPixels(int width, int height, byte[] rgba, string name = "sprite")
    {
        if (width <= 0 || height <= 0 || rgba is null || rgba.Length != width * height * 4)
        {
            Log.Warning($"sprite '{name}': {width} x {height} needs {Math.Max(0, width * height * 4)} bytes of RGBA, got {rgba?.Length ?? 0}; using a placeholder");
            return new Sprite(1, 1, new byte[] { 255, 0, 255, 255 }, name);
        }
        return new Sprite(width, height, rgba, name);
    }

    /// <summary>A sprite painted by a function of the pixel (x from the left, y from the top).</summary>
    public static Sprite Create(int width, int height, Func<int, int, Color> pixel, string name = "sprite")
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"sprite '{name}': size {width} x {height} is not positive; using a placeholder");
            return FromPixels(0, 0, Array.Empty<byte>(), name);
        }
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                int i = (y * width + x) * 4;
                data[i] = Color.ToByte(c.R);
                data[i + 1] = Color.ToByte(c.G);
                data[i + 2] = Color.ToByte(c.B);
                data[i + 3] = Color.ToByte(c.A);
            }
        return new Sprite(width, height, data, name);
    }

    /// <summary>Replaces the pixels (same size); the texture follows at the next draw.</summary>
    public void SetPixels(byte[] rgba)
    {
        if (rgba is null || rgba.Length != Width * Height * 4)
        {
            Log.Warning($"sprite '{Name}': new pixels have the wrong length ({rgba?.Length ?? 0}, expected {Width * Height * 4}); kept the old ones");
            return;
        }
        _pixels = rgba;
        Version++;
    }

    /// <summary>Marks the pixels changed after editing <see cref="Pixels"/> in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The colour of one pixel (x from the left, y from the top).</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Frees the GPU copy (the pixels stay, a later draw uploads again).</summary>
    public void Dispose()
    {
        if (HasTexture && Rendering.Gl.ContextCurrent) Raylib.UnloadTexture(Texture);
        HasTexture = false;
        UploadedVersion = -1;
    }
}

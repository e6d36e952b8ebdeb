namespace Sandbox.Engine;

/// <summary>Size of the drawing surface in pixels; the window adapter keeps it current (the headless run uses 1280 x 720).</summary>
public sealed class Screen
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Height in pixels.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Width divided by height.</summary>
    public float Aspect => Height > 0 ? (float)Width / Height : 1f;
}

namespace Sandbox.Engine;

/// <summary>
/// How a surface reacts to light. Plain data, shared by reference between renderers; draws with equal
/// material values (colour aside) are batched together, so many materials cost no more than one.
/// </summary>
public sealed class Material
{
    /// <summary>Base colour (sRGB); an alpha below 1 draws the surface see-through, sorted after opaque ones.</summary>
    public Color Color = Color.White;

    /// <summary>Light the surface gives off by itself (sRGB, added after shading); black for none.</summary>
    public Color Emission = Color.Black;

    /// <summary>0 matte .. 1 glossy: how tight and bright the sun's highlight is.</summary>
    public float Smoothness = 0.25f;

    /// <summary>Ignore lights and shadows and show the colour as is (markers, previews, glowing bits).</summary>
    public bool Unlit;

    public Material() { }

    public Material(Color color, float smoothness = 0.25f)
    {
        Color = color;
        Smoothness = smoothness;
    }

    /// <summary>A lone copy, for changing one object's look without touching the others that share this one.</summary>
    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>The material used when a renderer has none.</summary>
    public static Material Default { get; } = new(new Color(0.8f, 0.8f, 0.8f));

    internal bool IsTransparent => Color.A < 0.999f;
}

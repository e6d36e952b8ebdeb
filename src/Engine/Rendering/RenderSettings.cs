using System.Numerics;

namespace Sandbox.Engine;

/// <summary>
/// The look of a map: sun, ambient light, sky, fog and shadows. The render system holds one; a map can bring
/// its own with a <see cref="RenderEnvironment"/> component. Colours are sRGB.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>Direction the sunlight travels (from the sun toward the ground); need not be normalised.</summary>
    public Vector3 SunDirection = new(-0.45f, -0.75f, 0.5f);
    public Color SunColor = new(1f, 0.95f, 0.86f);
    public float SunIntensity = 1.15f;

    /// <summary>Ambient light from above and from below; surfaces blend them by how much they face up.</summary>
    public Color AmbientSky = new(0.62f, 0.72f, 0.88f);
    public Color AmbientGround = new(0.42f, 0.38f, 0.34f);
    public float AmbientIntensity = 0.48f;

    /// <summary>Sky colour straight up, at the horizon and below it.</summary>
    public Color SkyZenith = new(0.32f, 0.55f, 0.88f);
    public Color SkyHorizon = new(0.78f, 0.86f, 0.94f);
    public Color SkyGround = new(0.56f, 0.58f, 0.60f);

    /// <summary>Angular size of the drawn sun disc; 0 hides it.</summary>
    public float SunDiscSize = 1f;

    public bool FogEnabled = true;

    /// <summary>Where the haze starts and where it hides everything (world units from the camera).</summary>
    public float FogStart = 25f;
    public float FogEnd = 180f;

    /// <summary>Haze colour; the sky's horizon colour is blended in so far objects melt into the sky.</summary>
    public Color FogColor = new(0.78f, 0.85f, 0.93f);

    public bool Shadows = true;

    /// <summary>How far from the camera shadows are drawn; a shorter range gives crisper shadows.</summary>
    public float ShadowDistance = 45f;

    /// <summary>Side of the square shadow map in pixels.</summary>
    public int ShadowMapSize = 2048;

    /// <summary>0 no darkening .. 1 shadowed areas get only ambient light.</summary>
    public float ShadowStrength = 0.85f;

    /// <summary>A copy to change without touching the original.</summary>
    public RenderSettings Clone() => (RenderSettings)MemberwiseClone();
}

/// <summary>Gives the scene its own <see cref="RenderSettings"/> while enabled (the last enabled one wins).</summary>
public sealed class RenderEnvironment : Component
{
    public RenderSettings Settings = new();

    protected override void OnEnable() => RenderRegistry.For(Host).Environments.Add(this);
    protected override void OnDisable() => RenderRegistry.For(Host).Environments.Remove(this);

    /// <summary>The settings in force for a host: the last enabled environment's, else <paramref name="fallback"/>.</summary>
    public static RenderSettings Resolve(Host host, RenderSettings fallback)
    {
        var list = RenderRegistry.For(host).Environments;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].IsActiveAndEnabled && list[i].Settings is not null) return list[i].Settings;
        return fallback;
    }
}

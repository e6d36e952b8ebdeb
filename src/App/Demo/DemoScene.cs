using System.Numerics;
using Sandbox.Engine;

namespace Sandbox.App.Demo;

/// <summary>
/// The showcase behind <c>--demo</c>: lit and shadowed shapes, fog and sky, a slowly circling camera, looping
/// blasts, fire, smoke and sparks, and the vignette switched on and off from game code. Other parts of the
/// engine add their own pieces through contributors, which run inside the scene's build.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(Host host, IReadOnlyList<Action<Host>>? contributors = null) =>
        host.Scenes.Register(Name, h => Build(h, contributors));

    public static void Build(Host host, IReadOnlyList<Action<Host>>? contributors = null)
    {
        SceneKit.Playground(host);

        var cam = SceneKit.MainCamera(host, new Vector3(0, 4, -11), new Vector3(0, 1, 4));
        var orbit = cam.SceneObject.AddComponent<Orbit>();
        orbit.Center = new Vector3(-0.5f, 1.2f, 4.5f);
        orbit.Radius = 12.5f;
        orbit.Height = 4.2f;
        orbit.DegreesPerSecond = 6f;
        orbit.StartAngle = 195f;

        // A ring of small cubes: hundreds of objects in a handful of instanced draws.
        var bright = new[]
        {
            new Material(new Color(0.95f, 0.78f, 0.22f), 0.4f),
            new Material(new Color(0.30f, 0.70f, 0.35f), 0.3f),
            new Material(new Color(0.92f, 0.92f, 0.95f), 0.6f),
        };
        for (int i = 0; i < 240; i++)
        {
            float a = i / 240f * MathF.PI * 2;
            float r = 17f + (i % 3) * 0.9f;
            var p = new Vector3(MathF.Sin(a) * r, 0.3f + (i % 5) * 0.12f, MathF.Cos(a) * r + 5f);
            SceneKit.Shape(host, "Ring cube", Mesh.Box(), bright[i % 3], p, new(0.6f, 0.6f + (i % 5) * 0.25f, 0.6f), new(0, i * 7, 0));
        }

        // A glowing post marks where the blasts go off.
        SceneKit.Shape(host, "Beacon", Mesh.Cylinder(), new Material(new Color(1f, 0.55f, 0.2f)) { Emission = new Color(0.9f, 0.35f, 0.08f) },
            new(3.3f, 0.15f, 0.4f), new(0.5f, 0.3f, 0.5f));

        Effects.Blast(host, new Vector3(3.3f, 0.4f, 0.4f));
        Effects.Fire(host, new Vector3(-5.5f, 0f, 4.6f));
        Effects.Smoke(host, new Vector3(-5.5f, 0.8f, 4.6f));
        Effects.Dust(host, new Vector3(0.5f, 0.05f, 3f));

        var volume = host.CreateObject("Post Volume").AddComponent<PostProcessVolume>();
        var vignette = volume.Profile!.Add<Vignette>();
        vignette.Intensity = 0.5f;
        vignette.Smoothness = 0.55f;
        volume.SceneObject.AddComponent<VignetteBlink>().Volume = volume;

        if (contributors is not null)
            foreach (var add in contributors) add(host);
    }
}

/// <summary>Circles its object around a point, always looking at it.</summary>
public sealed class Orbit : Component
{
    public Vector3 Center;
    public float Radius = 10f;
    public float Height = 3f;
    public float DegreesPerSecond = 10f;
    public float StartAngle;
    private float _angle = float.NaN;

    protected override void OnLateUpdate()
    {
        if (float.IsNaN(_angle)) _angle = StartAngle;
        _angle += DegreesPerSecond * Time.DeltaTime;
        float a = _angle * MathX.Deg2Rad;
        Transform.Position = Center + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.LookAt(Center);
    }
}

/// <summary>Game-side use of a volume profile: finds the vignette and switches it on and off every few seconds.</summary>
public sealed class VignetteBlink : Component
{
    public PostProcessVolume? Volume;
    public float Period = 4f;
    private float _t;

    protected override void OnUpdate()
    {
        _t += Time.DeltaTime;
        if (_t < Period || Volume?.Profile is null) return;
        _t = 0;
        if (Volume.Profile.TryGet<Vignette>(out var v)) v.Active = !v.Active;
    }
}

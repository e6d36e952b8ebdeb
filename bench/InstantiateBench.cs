using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine;

namespace Sandbox.Bench;

/// <summary>
/// What one spawned effect costs: a template of a root and two child layers, each with a particle system,
/// instantiated through the scene's container as the game spawns its blasts and puffs.
/// </summary>
public sealed class InstantiateBench : IBenchSuite
{
    private const int Batch = 200;

    public string Name => "instantiate";

    public void Run(TextWriter output)
    {
        output.WriteLine($"instantiate_effect_us: {EffectInstantiateMicros():F2}");
        output.WriteLine($"instantiate_effect_bytes: {EffectInstantiateBytes():F0}");
    }

    /// <summary>Median microseconds to instantiate the effect template once, over batches destroyed between runs.</summary>
    public static double EffectInstantiateMicros()
    {
        var (host, template) = Setup();
        var container = host.Container!;
        var made = new SceneObject[Batch];
        // A game spawns effects all session long: warm up until the JIT has settled on its optimised code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) Batches(host, container, template, made);
        var times = new List<double>();
        for (int run = 0; run < 41; run++) times.Add(Batches(host, container, template, made));
        times.Sort();
        return times[times.Count / 2];
    }

    private static double Batches(Host host, Container container, SceneObject template, SceneObject[] made)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Batch; i++) made[i] = container.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Batch;
        Clear(host, made);
        return us;
    }

    /// <summary>Bytes allocated by one instantiation of the effect template, once warm.</summary>
    public static double EffectInstantiateBytes()
    {
        var (host, template) = Setup();
        var container = host.Container!;
        var made = new SceneObject[Batch];
        for (int i = 0; i < Batch; i++) made[i] = container.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Clear(host, made);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Batch; i++) made[i] = container.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Clear(host, made);
        return (double)bytes / Batch;
    }

    private static (Host Host, SceneObject Template) Setup()
    {
        var host = new Host();
        host.Scenes.Register("bench", _ => { });
        host.Scenes.LoadNow("bench");
        var root = host.CreateTemplate("Blast");
        Layer(root, 40);
        Layer(host.CreateObject("Sparks", root.Transform), 25);
        Layer(host.CreateObject("Smoke", root.Transform), 12);
        return (host, root);
    }

    private static void Layer(SceneObject o, int burst)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 1f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, burst));
        ps.StartColor2 = Color.White;
        ps.SizeOverLife = new ParticleCurve();
    }

    private static void Clear(Host host, SceneObject[] made)
    {
        foreach (var o in made) Component.Destroy(o);
        host.RunFrame(1f / 60f);
    }
}

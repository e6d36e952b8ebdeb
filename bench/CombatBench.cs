/*
 * Builds a scene of 500 crates around an explosion, then times repeated calls to Explode on that
 * same scene. Registering the scene only supplies the callback; loading it creates the objects and
 * hands the explosion back through a captured variable. Services then gives the container the
 * effects and camera managers made in the same callback. A few host frames run before the first
 * blast.
 */
using System.Numerics;
using Sandbox.Engine;
using Sandbox.Game;

namespace Sandbox.Bench;

/// <summary>
/// One explosion of radius 12 among 500 resting dynamic props: the game's whole blast (overlap, damage tests and
/// pushes), as the median of many.
/// </summary>
public sealed class CombatBench : IBenchSuite
{
    private const int Props = 500;
    private const float Radius = 12f;

    public string Name => "combat";

    public void Run(TextWriter output)
    {
        var host = new Host();
        host.AddSystem(new PhysicsWorld(host));
        // Assigned inside the scene callback, so it is null until LoadNow has run; the timing must
        // come after that.
        Explosion explosion = null!;
        host.Scenes.Register("Blast", h =>
        {
            var vfx = h.CreateObject("VfxManager").AddComponent<VfxManager>();
            var cameras = h.CreateObject("CamerasDirector").AddComponent<CamerasDirector>();
            var services = h.CreateObject("Context").AddComponent<Services>();
            services.Vfx = vfx;
            services.Cameras = cameras;
            // A pile the blast reaches all of: 500 crates on a 25 x 20 grid, two deep, around the centre.
            h.CreateObject("Floor").AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
            for (int i = 0; i < Props; i++)
            {
                var o = h.CreateObject("Crate");
                // Crates fill layers of 250, 25 along x by 10 along z. Crate 260 lands at x = 10 *
                // 0.9 - 11 = -2, y = 2.1, z = -4.5. The farthest centre is about 11.9 from the
                // blast point, just inside the radius of 12, so widening the grid would leave
                // crates out of reach.
                o.Transform.Position = new Vector3(i % 25 * 0.9f - 11f, 1f + i / 250 * 1.1f, i / 25 % 10 * 0.9f - 4.5f);
                o.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
                o.AddComponent<Sandbox.Engine.RigidBody>().Mass = 25f;
            }
            var blast = h.CreateObject("Blast");
            blast.Transform.Position = new Vector3(0, 1f, 0);
            explosion = blast.AddComponent<Explosion>();
            explosion._Force = 30000f;
        });
        host.Scenes.LoadNow("Blast");
        host.RunFrames(3, 0.02f);

        // No host frame runs between blasts, so the figure covers the Explode call alone and not
        // the physics step that would move the crates.
        double seconds = Measure.Median(() => explosion.Explode(Radius, "", MobType.Friend), runs: 201, warmup: 20);
        // Shows what the last blast found, so a timing that drops because fewer crates were
        // reached can be told from a real gain.
        output.WriteLine($"explosion_500_props_overlaps: {explosion.LastOverlapCount}");
        output.WriteLine($"explosion_500_props_ms: {seconds * 1000.0:F3}");
    }

    /// <summary>
    /// Both fields must be set before InstallBindings runs, since the null-forgiving marks check
    /// nothing at run time; the scene callback fills them right after adding the component.
    /// </summary>
    private sealed class Services : Component, IInstaller
    {
        public VfxManager? Vfx;
        public CamerasDirector? Cameras;

        public void InstallBindings(Container container)
        {
            container.Bind(Vfx!);
            container.Bind(Cameras!);
        }
    }
}

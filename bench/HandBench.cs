using System.Numerics;
using Sandbox.Engine;
using Sandbox.Game;

namespace Sandbox.Bench;

/// <summary>
/// The hand carrying a wooden crate on "Street" while the view swings from side to side: the median time per frame of
/// the hand's own work (its pulls in the physics steps and its update, the beam included), after a warm-up.
/// </summary>
public sealed class HandBench : IBenchSuite
{
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 600;

    public string Name => "hand";

    public void Run(TextWriter output)
    {
        using var game = GameFrameBench.HeadlessGame.Start(0, "Street");
        var host = game.Host;
        // The hand's work runs on this thread; single-threaded steps keep Jitter's workers out of its timing.
        host.GetSystem<PhysicsWorld>()!.MultiThreaded = false;
        var layout = host.FindObjectOfType<MapLayout>()!;
        var player = host.FindObjectOfType<PlayerController>()!;
        var spawn = host.FindObjectOfType<SpawnManager>()!;
        var guns = player.GunManager;
        for (int i = 0; i < 10; i++) host.RunFrame(1f / 60f);
        // A crate on the line of sight, four metres out, its middle on the ray (picking it in the menu takes the spawn
        // gun, so the hand comes after); the trigger held takes it.
        var cam = Camera.GetMain(host)!.Transform;
        spawn.SelectItem(layout._SpawnItemsSO.First(s => s.ItemName == "Wooden Crate"));
        spawn.SpawnSelectedItem(cam.Position + Vector3.Normalize(cam.Forward) * 4f - new Vector3(0, 0.5f, 0), Quaternion.Identity);
        guns.SetGun(layout._SpawnItemsSO.First(s => s.ItemName == "Hand"));
        host.RunFrame(1f / 60f);
        var hand = (ToolHand)guns.CurrentGun!;
        guns.ShotDown = true;
        host.RunFrame(1f / 60f);
        if (hand.Carried is null) throw new InvalidOperationException("the hand did not take the crate");

        var micros = new double[MeasuredFrames];
        for (int i = 0; i < WarmupFrames + MeasuredFrames; i++)
        {
            // A second's swing one way and back, so the crate is always being pulled after the view.
            player.TurnView(MathF.Sin(i * MathF.PI / 30f) * 3f, 0f);
            host.RunFrame(1f / 60f);
            if (i >= WarmupFrames) micros[i - WarmupFrames] = hand.LastWorkMicroseconds;
        }
        if (hand.Carried is null) throw new InvalidOperationException("the hand let the crate go while swinging");
        Array.Sort(micros);
        output.WriteLine($"hand_carry_us: {micros[MeasuredFrames / 2]:F2}");
        output.WriteLine($"hand_carry_p99_us: {micros[(int)(MeasuredFrames * 0.99)]:F2}");
    }
}

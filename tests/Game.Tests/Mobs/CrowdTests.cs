using Sandbox.Engine.Animation;
using Sandbox.Engine.Navigation;
using Sandbox.Game.Content;
using Sandbox.Game.Tests.Fixtures;

namespace Sandbox.Game.Tests.Mobs;

public class CrowdTests
{
    // A battle on "Street" as the mobs bench places it: props dropped round the start, then mobs of every kind in a
    // wide square round it, the player out of harm's way, the battle started, and 300 frames played.
    private static float[] Battle(bool workerThreads, int mobs, out long onWorkers)
    {
        using var w = new GameWorld(workerThreads: workerThreads);
        w.Env.EncryptedPrefs.SetEncryptedString("SelectedLevel", "Street");
        var g = w.LoadGame();
        Assert.False(w.Physics.MultiThreaded);
        var nav = w.Host.GetSystem<NavMesh>()!;
        var start = g.Player.Transform.Position;
        var props = g.Layout._SpawnItemsSO.Where(s => s is SpawnItemPropSO && s.ItemPrefab is not null).ToList();
        var rng = new Random(4);
        for (int i = 0; i < 60; i++)
        {
            var p = start + new Vector3(rng.NextSingle() * 90f - 45f, 0.5f, rng.NextSingle() * 90f - 45f);
            if (!nav.SamplePosition(p, out Vector3 at, 2f, NavMesh.WalkableMask)) continue;
            g.Spawn.SelectItem(props[i % props.Count]);
            g.Spawn.SpawnSelectedItem(at + new Vector3(0, 0.6f, 0), Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.28f, 0, 0));
        }
        w.Frames(60);
        var kinds = g.Layout._SpawnItemsSO.Where(s => s.ItemPrefab is Mob).ToList();
        rng = new Random(21);
        int placed = 0;
        for (int tries = 0; placed < mobs && tries < mobs * 50; tries++)
        {
            var p = start + new Vector3(rng.NextSingle() * 40f - 20f, 0.5f, rng.NextSingle() * 40f - 20f);
            if (!nav.SamplePosition(p, out Vector3 at, 2f, NavMesh.WalkableMask)) continue;
            g.Spawn.SelectItem(kinds[placed % kinds.Count]);
            g.Spawn.SpawnSelectedItem(at, Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.28f, 0, 0));
            placed++;
        }
        g.Player._HealthPlayer.TakeDamage(-1e9f, Vector3.Zero, Vector3.Zero);
        g.Game.StartGame();
        w.Frames(300);
        onWorkers = w.Host.GetSystem<AnimatorSystem>()!.PosesOnWorkers;
        // Every mob placed, in the order placed (the layout's), dead or alive: its health, or NaN once it is gone.
        return g.Layout.Items.OfType<Mob>().Select(m => m == null ? float.NaN : m.HealthController.Health).ToArray();
    }

    [Fact]
    public void A300FrameBattle_EndsTheSame_WithTheGamesWorkerThreadsOnAndOff()
    {
        var on = Battle(workerThreads: true, mobs: 120, out long onWorkers);
        var off = Battle(workerThreads: false, mobs: 120, out long offWorkers);

        // The poses did go to the workers in the one, and never in the other. The dead fall as ragdolls, whose
        // animators stop, so a bloody battle samples far fewer than a pose a mob a frame.
        Assert.True(onWorkers > 120 * 30, $"only {onWorkers} poses on the workers");
        Assert.Equal(0, offWorkers);
        Assert.Equal(off.Length, on.Length);
        Assert.True(on.Count(h => h < 100f) > 10, "the battle hurt too few mobs to tell anything");
        Assert.Equal(off, on);
    }
}

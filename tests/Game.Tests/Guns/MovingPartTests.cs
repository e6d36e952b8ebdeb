using KeyboardKey = Raylib_cs.KeyboardKey;
using static Sandbox.Game.Tests.Spawn.BuildTools;

namespace Sandbox.Game.Tests.Guns;

/// <summary>Wheels, thrusters and balloons placed by the spawn gun on other items, and run by their keys.</summary>
public class MovingPartTests
{
    private const float FloorDepth = 2f;
    private static float FloorTop => Eye.Y - FloorDepth;

    private static (GameWorld, GameRefs) Building()
    {
        var (w, g) = Start(stopTime: false);
        Floor(w, FloorDepth);
        // The game starts with the spawn gun in hand (asking for it again opens the spawn menu).
        Assert.True(g.Guns.HoldsSpawnGun);
        Assert.False(g.Spawn.IsOpen);
        return (w, g);
    }

    private static SpawnItem PlaceProp(GameWorld w, GameRefs g, string name, Vector3 at)
    {
        g.Spawn.SelectItem(w.Content.Items.Props.Single(p => p.ItemName == name));
        return Place(g, at);
    }

    /// <summary>Fires the spawn gun with the selected part from <paramref name="from"/> at <paramref name="at"/>, as the player does.</summary>
    private static SpawnItem Fire(GameWorld w, GameRefs g, string part, Vector3 from, Vector3 at)
    {
        g.Spawn.SelectItem(w.Content.Items.Props.Single(p => p.ItemName == part));
        w.Frames(25); // past the gun's delay between shots
        int before = g.Layout.Items.Count;
        g.Camera.Transform.Position = from;
        g.Camera.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(at - from), MathX.Up);
        Assert.True(g.Guns.CurrentGun!.TryShot());
        Assert.Equal(before + 1, g.Layout.Items.Count);
        return g.Layout.Items.Last(i => !i.DontSave);
    }

    private static void Hold(GameWorld w, KeyboardKey key, int frames)
    {
        w.Script.PressKey(key);
        w.Frames(frames);
        w.Script.ReleaseKey(key);
        w.Frame();
    }

    [Fact]
    public void AFrozenCrateWithFourWheels_DrivesForwardOnTheKey_UprightAndStraight_AndRollsFreeWithout()
    {
        var (w, g) = Building();
        using var _ = w;
        // Built frozen a little above the floor, facing +z: forward is away from the side it faces, -z.
        var frame = PlaceProp(w, g, "Wooden Crate", new Vector3(0, FloorTop + 0.15f, 0));
        Assert.True(g.Layout.SetFrozen(frame, true));
        var wheels = new List<SpawnItem>();
        foreach (float side in new[] { -1f, 1f })
            foreach (float z in new[] { -0.3f, 0.3f })
            {
                // Aimed a little low on the side: the wheel goes down to reach below the frame.
                var spot = new Vector3(side * 0.5f, FloorTop + 0.15f + 0.35f, z);
                wheels.Add(Fire(w, g, "Wheel", spot + new Vector3(side * 3f, 0.4f, 0), spot));
            }
        Assert.Equal(4, g.Layout.Joints.Count(j => j.Kind == JointKind.Hinge && ReferenceEquals(j.B, frame)));
        foreach (var wheel in wheels)
        {
            // Hinged on the face with the axle along its normal, just off it.
            var axle = wheel.Transform.Forward;
            Assert.True(MathF.Abs(axle.X) > 0.99f, $"axle {axle}");
            Assert.True(MathF.Abs(wheel.Transform.Position.X) > 0.55f, $"wheel at {wheel.Transform.Position}");
            Assert.True(MathF.Abs(wheel.Transform.Position.Z) > 0.25f, $"wheel at {wheel.Transform.Position}");
            Assert.Equal(FloorTop + 0.15f - PlayerSpawnGun.WheelClearance, wheel.Transform.Position.Y - 0.25f, 2);
        }

        // Nothing held: the frame stays frozen and nothing moves.
        w.Frames(30);
        Assert.True(frame.IsFrozen);
        var start = frame.Transform.Position;

        Hold(w, KeyboardKey.Kp8, 180);
        Assert.False(frame.IsFrozen);
        var moved = frame.Transform.Position - start;
        Assert.True(-moved.Z > 2f, $"the car went {moved}");
        Assert.True(MathF.Abs(moved.X) < 0.35f * -moved.Z, $"the car veered: {moved}");
        Assert.True(Vector3.Dot(frame.Transform.Up, MathX.Up) > 0.9f, $"the car tipped to {frame.Transform.Up}");
        Assert.All(g.Layout.Joints.Where(j => j.Kind == JointKind.Hinge), j => Assert.Equal(MovingPart.IdleTorque, j.Physics.MotorMaxTorque));

        // Let go it rolls to a stop; then back the other way on the other key.
        w.Frames(150);
        var stopped = frame.Transform.Position;
        Hold(w, KeyboardKey.Kp2, 150);
        Assert.True(frame.Transform.Position.Z - stopped.Z > 1f, $"backed from {stopped} to {frame.Transform.Position}");
        Assert.True(Vector3.Dot(frame.Transform.Up, MathX.Up) > 0.9f, $"backing, the car tipped to {frame.Transform.Up}");
    }

    [Fact]
    public void APartGivenAKeyWhenPlaced_RunsOnThatKeyAlone_KeepsItInTheSave_AndGoesWithItsJointInOneUndo()
    {
        var (w, g) = Building();
        using var _ = w;
        var crate = PlaceProp(w, g, "Wooden Crate", new Vector3(0, FloorTop, 0));
        w.Frames(20);
        g.Spawn.SelectItem(w.Content.Items.Props.Single(p => p.ItemName == "Thruster"));
        var gun = (PlayerSpawnGun)g.Guns.CurrentGun!;
        Assert.Equal("Num 5", MovingPart.DescribeKeys(PartKind.Thruster, gun.PartKeyChoice, w.Host.Container!.Resolve<Keymap>()));
        // U, as the player presses it with the thruster in the gun: the next one runs on Num 0.
        w.Script.PressKey(KeyboardKey.U);
        w.Frame();
        w.Script.ReleaseKey(KeyboardKey.U);
        w.Frame();
        Assert.Equal(1, g.Guns.PartKeyChoice);
        int steps = g.History.UndoCount;
        var spot = new Vector3(-0.5f, FloorTop + 0.5f, 0);
        var thruster = Fire(w, g, "Thruster", spot + new Vector3(-3f, 0.3f, 0), spot);
        Assert.Equal("Kp0", thruster.Settings.Key);
        Assert.Equal(steps + 1, g.History.UndoCount);
        w.Frames(60);

        var start = crate.Transform.Position;
        Hold(w, KeyboardKey.Kp5, 30);
        Assert.True(Vector3.Distance(start, crate.Transform.Position) < 0.02f, "the drive key ran a thruster given its own");
        Hold(w, KeyboardKey.Kp0, 30);
        Assert.True(crate.Transform.Position.X - start.X > 0.3f, "its own key did not run it");

        g.Save.Flush();
        Assert.True(w.Env.SaveCipher.TryLoad(w.SavePath(), out var plain, out var _problem));
        Assert.Contains("\"Key\":\"Kp0\"", plain.Replace(" ", ""));

        // One undo takes the thruster, its weld and its key away together.
        Assert.True(g.History.Undo());
        Assert.DoesNotContain(g.Layout.Items, i => i.ItemSO?.ItemName == "Thruster");
        Assert.Empty(g.Layout.Joints);
        Assert.Equal(steps, g.History.UndoCount);
    }

    [Fact]
    public void AThruster_PushesTheItemAlongItsAxis_OnlyWhileItsKeyIsHeld()
    {
        var (w, g) = Building();
        using var _ = w;
        var crate = PlaceProp(w, g, "Wooden Crate", new Vector3(0, FloorTop, 0));
        w.Frames(20);
        // On the crate's -x face: the nozzle points to -x, so it pushes the crate to +x.
        var spot = new Vector3(-0.5f, FloorTop + 0.5f, 0);
        var thruster = Fire(w, g, "Thruster", spot + new Vector3(-3f, 0.3f, 0), spot);
        Assert.Contains(g.Layout.Joints, j => j.Kind == JointKind.Weld && ReferenceEquals(j.A, thruster) && ReferenceEquals(j.B, crate));
        w.Frames(60);
        var start = crate.Transform.Position;
        Assert.True(Vector3.Distance(start, crate.Transform.Position) < 0.01f);

        Hold(w, KeyboardKey.Kp5, 30);
        float pushed = crate.Transform.Position.X - start.X;
        Assert.True(pushed > 0.3f, $"pushed {pushed}");
        // Let go, it slides to a stop instead of speeding on.
        w.Frames(180);
        var body = crate.GetComponent<RigidBody>()!;
        Assert.True(body.Velocity.Length() < 0.5f, $"still going {body.Velocity}");
        var rest = crate.Transform.Position;
        w.Frames(30);
        Assert.True(Vector3.Distance(rest, crate.Transform.Position) < 0.05f);
    }

    [Fact]
    public void ABalloon_OnARope_LiftsALightCrate_AndOneInTheAir_FloatsUpAlone()
    {
        var (w, g) = Building();
        using var _ = w;
        var crate = PlaceProp(w, g, "Small Crate", new Vector3(0, FloorTop, 0));
        w.Frames(20);
        var top = new Vector3(0, FloorTop + 0.5f, 0);
        var balloon = Fire(w, g, "Balloon", top + new Vector3(-2.5f, 2f, 0), top);
        var rope = Assert.Single(g.Layout.Joints, j => j.Kind == JointKind.Rope);
        Assert.Same(crate, rope.B);
        Assert.Same(balloon, rope.A);
        w.Frames(240);
        Assert.True(crate.Transform.Position.Y > FloorTop + 0.5f, $"the crate hangs at {crate.Transform.Position}");
        Assert.True(balloon.Transform.Position.Y > crate.Transform.Position.Y + 1f);

        var alone = Fire(w, g, "Balloon", new Vector3(6, Eye.Y, 0), new Vector3(6, Eye.Y, 20));
        float from = alone.Transform.Position.Y;
        w.Frames(120);
        Assert.True(alone.Transform.Position.Y > from + 1f, $"rose from {from} to {alone.Transform.Position.Y}");
    }
}

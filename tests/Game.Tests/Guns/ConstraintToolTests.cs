/*
 * Drives the constraint tool in a running game world and checks the joints it makes: how they
 * hold, save, load, undo and break. Two() builds the usual scene, a pair of crates under a ceiling
 * with the tool in hand, and the test disposes the world it gets. ClickAt() turns the camera and
 * fires one shot; JoinBoth() makes two such clicks, the first picking an item and the second
 * making the joint. Tests then read the outcome from the layout, the undo history, the decrypted
 * save or the joint's physics. Scenes that start with time stopped stay still until SetStopTime()
 * is called.
 */
using System.Text.Json;
using Sandbox.Game.Controls;
using static Sandbox.Game.Tests.Spawn.BuildTools;

namespace Sandbox.Game.Tests.Guns;

public class ConstraintToolTests
{
    // The eye stands over the roof of the map (its top at 0): two crates side by side in front of it, a ceiling over them.
    private static readonly Vector3 E = new(0, 2, 0);
    /// <summary>
    /// The centres are 1.6 apart, 0.8 to either side of the line straight ahead, so a ray from the
    /// eye to one crate does not cross the other.
    /// </summary>
    private static readonly Vector3 Left = new(5, 0, -0.8f), Right = new(5, 0, 0.8f);

    /// <summary>
    /// The caller owns the returned world and has to dispose it. With stopTime left true the crates
    /// stay where they were placed, so aimed points remain valid between clicks.
    /// </summary>
    private static (GameWorld W, GameRefs G, ConstraintTool Tool, SpawnItem A, SpawnItem B) Two(bool stopTime = true)
    {
        var (w, g) = Start(stopTime);
        Ceiling(w, 6f);
        var a = Place(g, Left);
        var b = Place(g, Right);
        w.Frame();
        var tool = Hold<ConstraintTool>(w, g, "Constraint");
        return (w, g, tool, a, b);
    }

    private static SceneObject Ceiling(GameWorld w, float height)
    {
        var o = w.Host.CreateObject("Ceiling");
        // The box is 1 thick and its centre sits half of that above the wanted height, which puts
        // the underside at E.Y + height: for 6 the centre is at 8.5 and the underside at 2 + 6 =
        // 8.
        o.Transform.Position = new Vector3(5, E.Y + height + 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 8);
        return o;
    }

    /// <summary>
    /// An item's position is at its base, so a crate's centre lies half a unit up its own axis. The
    /// offset is turned with the item, which keeps the result right for a crate that has tipped
    /// over.
    /// </summary>
    private static Vector3 Centre(SpawnItem item) => item.Transform.Position + Vector3.Transform(new Vector3(0, 0.5f, 0), item.Transform.Rotation);

    // Aims the view at a point and pulls the trigger for one shot, through the gun slot, then waits out the delay.
    private static void ClickAt(GameWorld w, GameRefs g, Vector3 at, Vector3? from = null)
    {
        var eye = from ?? E;
        g.Camera.Transform.Position = eye;
        // Looking almost straight up, the direction and MathX.Up are nearly parallel and give no
        // usable sideways axis, so above 0.99 Forward serves as the up hint. The ceiling clicks
        // need this: their direction is about (0.2, 18.8, 0), with a normalized Y of 0.9999.
        g.Camera.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(at - eye), Vector3.Normalize(at - eye).Y > 0.99f ? MathX.Forward : MathX.Up);
        g.Guns.ShotDown = true;
        w.Frame();
        // Released after one frame, so that the frames below cannot fire a second shot.
        g.Guns.ShotDown = false;
        for (int i = 0; i < 20; i++)
        {
            // Set again before each frame, so the eye keeps its place whatever the frame does to
            // the camera.
            g.Camera.Transform.Position = eye;
            w.Frame();
        }
    }

    /// <summary>
    /// Joins two items by clicking a and then b, and returns the newest joint, which the layout
    /// keeps at the end of its list. The count is compared with the one before the clicks because
    /// joints may already be present, as in the delete test.
    /// </summary>
    private static LayoutJoint JoinBoth(GameWorld w, GameRefs g, ConstraintTool tool, SpawnItem a, SpawnItem b, ConstraintMode mode)
    {
        // The mode comes before the first click, since a change of mode drops an item already
        // picked.
        tool.SetMode(mode);
        int before = g.Layout.Joints.Count;
        ClickAt(w, g, Centre(a));
        Assert.Same(a, tool.FirstItem);
        ClickAt(w, g, Centre(b));
        Assert.Null(tool.FirstItem);
        Assert.Equal(before + 1, g.Layout.Joints.Count);
        return g.Layout.Joints[^1];
    }

    /// <summary>
    /// Read from the enum itself, so a mode added later gets a run of its own without an edit here.
    /// </summary>
    public static TheoryData<ConstraintMode> Modes => new(Enum.GetValues<ConstraintMode>());

    /// <summary>
    /// Joins the crates while time stands still, then lets them drop and checks what this kind has
    /// to preserve. After the drop Slider and Elastic are asked just to stay alive, as one lets the
    /// crates slide and the other lets them stretch apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void EachMode_JoinsTwoProps_ThroughTheTool_AndTheJointHoldsThemAsItsKindDoes(ConstraintMode mode)
    {
        var (w, g, tool, a, b) = Two();
        using var _ = w;
        var joint = JoinBoth(w, g, tool, a, b, mode);
        // Elastic takes the default arm and is expected as a Spring joint. A newly added mode
        // would land there too, so it needs its own arm unless it also makes a spring.
        var expected = mode switch
        {
            ConstraintMode.Weld => JointKind.Weld,
            ConstraintMode.Rope => JointKind.Rope,
            ConstraintMode.BallSocket => JointKind.BallSocket,
            ConstraintMode.Hinge => JointKind.Hinge,
            ConstraintMode.Slider => JointKind.Slider,
            _ => JointKind.Spring,
        };
        Assert.Equal(expected, joint.Kind);
        Assert.Same(a, joint.A);
        Assert.Same(b, joint.B);
        Assert.True(joint.Physics.IsAlive);
        Assert.Same(joint, tool.LastJoint);
        float apart = Vector3.Distance(Centre(a), Centre(b));
        // The rope spans the clicked points on the crates' surfaces, so it can be shorter than the
        // 1.6 between centres. On faces half a unit nearer the eye the points are 0.9 * 1.6 = 1.44
        // apart.
        if (mode == ConstraintMode.Rope) Assert.InRange(joint.State.Length, 1.2f, 1.7f);

        // Time runs: the crates drop onto the floor held together.
        g.Game.SetStopTime();
        w.Frames(120);
        Assert.True(joint.Physics.IsAlive, $"{mode} broke under nothing more than a drop");
        float now = Vector3.Distance(Centre(a), Centre(b));
        if (mode is ConstraintMode.Weld or ConstraintMode.BallSocket or ConstraintMode.Hinge)
            Assert.InRange(now, apart - 0.1f, apart + 0.1f);
        // A rope limits the distance without fixing it, so there is an upper bound alone, with
        // 0.05 of give.
        if (mode == ConstraintMode.Rope) Assert.True(joint.Physics.AnchorDistance < joint.State.Length + 0.05f);
        // q and -q describe the same rotation, so a dot product near 1 or near -1 counts as
        // aligned. 0.995 is the cosine of half the angle between the crates, which allows about 11
        // degrees.
        if (mode == ConstraintMode.Weld)
            Assert.True(Quaternion.Dot(a.Transform.Rotation, b.Transform.Rotation) is > 0.995f or < -0.995f, "welded crates turned apart");
    }

    [Fact]
    public void TheWheelAndItsKey_ChooseTheMode_AndTheHudSaysIt()
    {
        var (w, g, tool, a, _) = Two();
        using var __ = w;
        Assert.Equal(ConstraintMode.Weld, tool.Mode);
        Assert.Equal("Weld: click an item", tool.Status);
        // Weld is the first mode and Elastic the last: one step forward gives Rope, one back
        // returns to Weld, and one more wraps round to Elastic.
        tool.CycleMode(1);
        Assert.Equal(ConstraintMode.Rope, tool.Mode);
        tool.CycleMode(-1);
        tool.CycleMode(-1);
        Assert.Equal(ConstraintMode.Elastic, tool.Mode);
        ClickAt(w, g, Centre(a));
        Assert.Equal("Elastic: click a second item or the world", tool.Status);
        // A new mode drops the first click.
        w.TapKey(Raylib_cs.KeyboardKey.T);
        w.Frame();
        // The key steps forward from Elastic, the last mode, and so wraps to Weld.
        Assert.Equal(ConstraintMode.Weld, tool.Mode);
        Assert.Null(tool.FirstItem);
        var label = w.Host.FindObjectsOfType<ConstraintModeHint>().Single().Target!;
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal("Weld: click an item", label.Value);
    }

    [Fact]
    public void ARopeToTheWorld_HangsACrateFromTheCeiling_SlackUntilItFallsItsLength()
    {
        var (w, g, tool, a, _) = Two();
        using var __ = w;
        tool.SetMode(ConstraintMode.Rope);
        ClickAt(w, g, Centre(a));
        // The ceiling's underside straight above the crate.
        ClickAt(w, g, Centre(a) + new Vector3(0, 20, 0), from: Centre(a) + new Vector3(-0.2f, 1.2f, 0));
        var rope = Assert.Single(g.Layout.Joints);
        Assert.True(rope.State.ToWorld);
        Assert.Null(rope.B);
        // From the crate's centre at 0.5 to the ceiling's underside at 8 is 7.5; the range leaves
        // room for where the clicks land.
        Assert.InRange(rope.State.Length, 6f, 8.5f);
        // Taken off the floor it would fall; the rope holds it under the ceiling as soon as it is taut.
        g.Game.SetStopTime();
        w.Frames(90);
        Assert.True(rope.Physics.IsAlive);
        Assert.True(rope.Physics.AnchorDistance <= rope.State.Length + 0.05f);
        Assert.True(Lines.Count(w.Host) > 0, "the rope is not drawn");
    }

    /// <summary>
    /// The delete button on a joined item strips its joints and leaves the item standing, whereas
    /// removing the item from the layout takes the joints along.
    /// </summary>
    [Fact]
    public void Delete_OnAJoinedItem_TakesItsJointsAway_AndDeletingAnItemTakesItsJointsWithIt()
    {
        var (w, g, tool, a, b) = Two();
        using var _ = w;
        JoinBoth(w, g, tool, a, b, ConstraintMode.Weld);
        // One pair may carry several joints, so the weld does not stand in the way of the rope.
        JoinBoth(w, g, tool, a, b, ConstraintMode.Rope);
        Assert.Equal(2, g.Layout.Joints.Count);
        g.Camera.Transform.Position = E;
        g.Camera.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(Centre(b) - E), MathX.Up);
        g.InGame.PressButtonDelete();
        Assert.Empty(g.Layout.Joints);
        // Items marked DontSave, such as a gun in hand, are left out, which leaves the two crates.
        Assert.Equal(2, g.Layout.Items.Count(i => !i.DontSave));

        var weld = JoinBoth(w, g, tool, a, b, ConstraintMode.Weld);
        Assert.True(g.Layout.Remove(a));
        Assert.Empty(g.Layout.Joints);
        // The joint kept from before the removal must report its physics as gone, not merely be
        // missing from the list.
        Assert.False(weld.Physics.IsAlive);
    }

    [Fact]
    public void PlacingAndRemovingAJoint_AreStepsOfTheHistory_AndADeletedItemComesBackWithItsJoints()
    {
        var (w, g, tool, a, b) = Two();
        using var _ = w;
        // The local is called weld but holds a hinge.
        var weld = JoinBoth(w, g, tool, a, b, ConstraintMode.Hinge);
        Assert.StartsWith("joining the hinge of", g.History.NextUndo);
        Assert.True(g.History.Undo());
        Assert.Empty(g.Layout.Joints);
        Assert.True(g.History.Redo());
        var back = Assert.Single(g.Layout.Joints);
        // Redo has to restore the joint under the handle it had before; the same is asked below
        // after undoing UnjoinAll().
        Assert.Equal(weld.Handle, back.Handle);
        Assert.Equal(JointKind.Hinge, back.Kind);

        // UnjoinAll() returns how many joints it removed, and the whole call is one step of the
        // history.
        Assert.Equal(1, g.Layout.UnjoinAll(b));
        Assert.True(g.History.Undo());
        Assert.Equal(weld.Handle, Assert.Single(g.Layout.Joints).Handle);
        Assert.True(g.History.Redo());
        Assert.Empty(g.Layout.Joints);
        Assert.True(g.History.Undo());
        Assert.Single(g.Layout.Joints);

        // Deleting an item takes its joint; undoing the delete brings both back.
        Assert.True(g.Layout.Remove(a));
        Assert.Empty(g.Layout.Joints);
        Assert.True(g.History.Undo());
        var returned = Assert.Single(g.Layout.Joints);
        // The item returns under its old handle too, so a.Handle, read from the removed item,
        // still names this end of the joint.
        Assert.Equal(a.Handle, returned.State.A);
        Assert.True(returned.Physics.IsAlive);
        Assert.True(g.History.Redo());
        Assert.Empty(g.Layout.Joints);
    }

    /// <summary>
    /// Reads the save as it is on disk: decrypts the file, then parses the text. Both steps are
    /// asserted, so a failure shows which one went wrong. Call Flush() first, or the file may lag
    /// behind the layout.
    /// </summary>
    private static SaveData OnDiskRecord(GameWorld w)
    {
        Assert.True(w.Env.SaveCipher.TryLoad(w.SavePath(), out var plain, out _));
        Assert.True(SaveFiles.TryParse(plain, out var data, out _));
        return data;
    }

    [Fact]
    public void Joints_AreSavedUnderOneKey_AndComeBackWithTheirItems_OnTheNextVisit()
    {
        var (w, g, tool, a, b) = Two();
        using var _ = w;
        var c = Place(g, new Vector3(5, 0, -2.4f));
        w.Frame();
        JoinBoth(w, g, tool, a, b, ConstraintMode.Weld);
        JoinBoth(w, g, tool, a, c, ConstraintMode.Elastic);
        tool.SetMode(ConstraintMode.Rope);
        ClickAt(w, g, Centre(c));
        // Assert.True with a message stands in for Assert.Same, so a refused click reports the
        // toast and the crate's position.
        Assert.True(ReferenceEquals(c, tool.FirstItem), g.Toast.Text + " / " + tool.FirstItem + " / " + c.Transform.Position);
        // The eye moves to 1.2 above the crate's centre and 0.2 to its side, so the upward ray
        // starts clear of the crate and meets the ceiling.
        ClickAt(w, g, Centre(c) + new Vector3(0, 20, 0), from: Centre(c) + new Vector3(-0.2f, 1.2f, 0));
        Assert.True(3 == g.Layout.Joints.Count, g.Toast.Text);
        var kinds = g.Layout.Joints.Select(j => j.Kind).ToList();
        w.Frames(2);
        g.Save.Flush();
        var record = OnDiskRecord(w);
        Assert.Equal(3, record.Joints!.Count);
        Assert.Equal(["Weld", "Spring", "Rope"], record.Joints.Select(j => j.Kind));
        // A joint to the world has no second item and is stored with -1 as B.
        Assert.Equal(-1, record.Joints[2].B);

        w.Host.Scenes.LoadNow(GameScenes.Lobby);
        // The old references belong to the scene just left, so g is fetched again.
        g = w.LoadGame();
        w.Frames(3);
        Assert.Equal(kinds, g.Layout.Joints.Select(j => j.Kind));
        var items = g.Layout.Items.Where(i => !i.DontSave).ToList();
        Assert.Equal(3, items.Count);
        var weld = g.Layout.Joints[0];
        // Ends are matched by place in the list: a, b and c were placed in that order, so the weld
        // joins 0 and 1 and the rope hangs from 2.
        Assert.Equal(items[0].Handle, weld.State.A);
        Assert.Equal(items[1].Handle, weld.State.B);
        Assert.True(g.Layout.Joints[2].State.ToWorld);
        Assert.All(g.Layout.Joints, j => Assert.True(j.Physics.IsAlive));
        Assert.Equal(items[2].Handle, g.Layout.Joints[2].State.A);
    }

    /// <summary>
    /// The save format without joints. Its property names and their order have to match SaveData,
    /// because the test compares serialized bytes.
    /// </summary>
    private sealed class OldSaveData
    {
        public SVector3 PlayerPosition { get; set; } = new();
        public SQuaternion PlayerRotation { get; set; } = new();
        public List<SavedObject> SavedObjects { get; set; } = new();
    }

    [Fact]
    public void ALayoutWithoutJoints_IsSavedByteForByte_AsTheFormatBeforeJoints()
    {
        var (w, g) = Start(stopTime: true);
        // Two underscores, because with a local named _ in scope the "out _" below would mean that
        // variable instead of a discard.
        using var __ = w;
        Place(g, new Vector3(5, 0, 0)).SetFrozen(true);
        Place(g, new Vector3(5, 0, 2));
        g.Save.SaveLevel("Roof");
        g.Save.Flush();
        Assert.True(w.Env.SaveCipher.TryLoad(w.SavePath(), out var plain, out _));
        Assert.DoesNotContain("Joints", plain);
        var now = g.Save.Snapshot("Roof");
        // Joints has to be null here, not an empty list, which would bring the key into the file.
        Assert.Null(now.Joints);
        var old = new OldSaveData { PlayerPosition = now.PlayerPosition, PlayerRotation = now.PlayerRotation, SavedObjects = now.SavedObjects };
        var newBytes = JsonSerializer.SerializeToUtf8Bytes(now, SaveManager.Json);
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(old, SaveManager.Json), newBytes);
        // The file's own text is compared as well, so the check covers what SaveLevel() wrote and
        // not just a fresh snapshot.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(plain), newBytes);
    }

    /// <summary>
    /// The three bad records go in front of the good one, so a loader that stopped at the first of
    /// them would lose the ball socket. Item 7 is missing because the layout holds two crates.
    /// </summary>
    [Fact]
    public void AJointRecordNamingAMissingItem_OrBroken_IsWarnedAndLeftOut_AndTheRestComesBack()
    {
        var (w, g, tool, a, b) = Two();
        using var __ = w;
        JoinBoth(w, g, tool, a, b, ConstraintMode.BallSocket);
        w.Frames(2);
        // Out to the lobby (which saves the layout), then the file is edited by hand before coming back.
        w.Host.Scenes.LoadNow(GameScenes.Lobby);
        Assert.True(w.Env.SaveCipher.TryLoad(w.SavePath(), out var plain, out _));
        // A hand edit: one joint naming an item that is not there, one of no kind, one with a part of the wrong sort.
        string edited = plain.Replace("\"Joints\": [", "\"Joints\": [ { \"Kind\": \"Weld\", \"A\": 7, \"B\": 0 }, { \"Kind\": \"Glue\", \"A\": 0, \"B\": 1 }, { \"Kind\": \"Rope\", \"A\": \"x\", \"B\": 1 },");
        // Guards the edit itself: if the save spelled the searched text differently, Replace would
        // change nothing.
        Assert.NotEqual(plain, edited);
        w.Env.SaveCipher.SaveEncryptedFile(w.SavePath(), edited);

        // Capture starts before the load, since the warnings come while the layout is restored.
        using var log = Log.Capture();
        g = w.LoadGame();
        w.Frames(3);
        Assert.Equal(2, g.Layout.Items.Count(i => !i.DontSave));
        var joint = Assert.Single(g.Layout.Joints);
        Assert.Equal(JointKind.BallSocket, joint.Kind);
        Assert.True(log.Warnings.Count(m => m.Contains("saved joint")) >= 3, string.Join("\n", log.Lines.Select(l => l.Message)));
    }

    [Fact]
    public void NamedLayouts_KeepTheirJoints()
    {
        var (w, g, tool, a, b) = Two();
        using var _ = w;
        JoinBoth(w, g, tool, a, b, ConstraintMode.Slider);
        var files = g.Save.GetComponent<Layouts>()!;
        Assert.True(files.Save("jointed", out var saved), saved);
        g.Spawn.PressButtonConfirmClearMap();
        w.Frames(2);
        Assert.Empty(g.Layout.Joints);
        // Undoing the clear brings the joint back with its items.
        Assert.True(g.History.Undo());
        Assert.Single(g.Layout.Joints);
        // Cleared again, so that the joint found after Load() can come from the named layout
        // alone.
        g.Spawn.PressButtonConfirmClearMap();
        w.Frames(2);

        Assert.True(files.Load("jointed", out var loaded), loaded);
        w.Frames(2);
        var joint = Assert.Single(g.Layout.Joints);
        Assert.Equal(JointKind.Slider, joint.Kind);
        Assert.True(joint.Physics.IsAlive);
        Assert.Equal(2, g.Layout.Items.Count(i => !i.DontSave));
        // The joint has to be tied to an item now in the layout, not to one from before the clear.
        Assert.Contains(joint.A, g.Layout.Items);
        // Undoing the load takes it away again; redoing brings it back.
        Assert.True(g.History.Undo());
        Assert.Empty(g.Layout.Joints);
        Assert.True(g.History.Redo());
        Assert.Single(g.Layout.Joints);
    }

    [Fact]
    public void ARematch_StartsAgainWithTheJointsOfTheFirstShot()
    {
        var (w, g, tool, a, b) = Two(stopTime: false);
        using var _ = w;
        JoinBoth(w, g, tool, a, b, ConstraintMode.Weld);
        w.Frames(30);
        // The constraint tool gives way to a weapon, whose shot starts the battle and fixes the
        // layout the rematch returns to.
        g.Guns.SetWeapon();
        w.Frames(30);
        Assert.True(g.Guns.CurrentGun!.TryShot());
        Assert.True(g.Game.IsGameStarted);
        w.Frames(10);
        // The battle takes the joint away; the rematch brings the layout of the first shot back, joint and all.
        g.Layout.UnjoinAll(g.Layout.Items.First(i => !i.DontSave));
        Assert.Empty(g.Layout.Joints);
        w.Host.FindObjectOfType<Rematch>()!.Run();
        w.Frames(3);
        var joint = Assert.Single(g.Layout.Joints);
        Assert.Equal(JointKind.Weld, joint.Kind);
        Assert.True(joint.Physics.IsAlive);
    }

    [Fact]
    public void AWeldedTower_StandsUnderGravity_AndARocketBlastTearsItApart_WithASnap()
    {
        var (w, g) = Start(stopTime: false);
        using var _ = w;
        const float floorY = 0f;
        var crates = new List<SpawnItem>();
        // Positions are at the base of a crate, so steps of 1 stack six crates with bases from 0
        // to 5.
        for (int i = 0; i < 6; i++) crates.Add(Place(g, new Vector3(5, floorY + i * 1.0f, 0)));
        w.Frames(30);
        for (int i = 0; i + 1 < crates.Count; i++)
        {
            var lower = crates[i];
            var upper = crates[i + 1];
            // The top of the lower crate is the base of the upper one. Both ends of the weld use
            // this point, so it starts without any offset to pull together.
            var at = lower.Transform.Position + new Vector3(0, 1f, 0);
            var state = ConstraintTool.StateFor(ConstraintMode.Weld, lower, at, MathX.Up, upper, at);
            Assert.NotNull(g.Layout.Join(state));
        }
        Assert.Equal(5, g.Layout.Joints.Count);
        Assert.All(g.Layout.Joints, j => Assert.True(j.Physics.BreakImpulse > 0f));
        // Standing comes first: 240 frames with all five welds intact show that a later break is
        // due to the blast and not to the tower's weight.
        w.Frames(240);
        Assert.Equal(5, g.Layout.Joints.Count);
        Assert.InRange(crates[^1].Transform.Position.Y, floorY + 4.9f, floorY + 5.1f);

        // A rocket's blast beside the tower's foot.
        var blast = w.Host.CreateObject("Blast");
        blast.Transform.Position = new Vector3(3.6f, floorY + 1.2f, 0.3f);
        var explosion = blast.AddComponent<Explosion>();
        explosion._Force = Sandbox.Game.Content.Weapons.BlastForce;
        // The object was put together by hand, so its components get their dependencies here,
        // before Explode() runs.
        w.Host.Container!.InjectTree(blast);
        var view = w.Host.FindObjectOfType<JointView>()!;
        // Taken before the blast, so that the comparison below counts new snaps alone.
        int snaps = view.Snaps;
        explosion.Explode(5f, "", MobType.Friend);
        // Long enough for welds to give way, yet short enough that the snap effect still exists
        // when it is looked for.
        w.Frames(30);
        Assert.True(g.Layout.Joints.Count < 5, "the blast left every weld of the tower holding");
        Assert.True(view.Snaps > snaps, "no snap for the broken welds");
        Assert.True(w.Host.AllObjects().Any(o => o.Name == JointView.SnapEffect && !o.IsDestroyed), "no snap effect was played");
    }
}

using Raylib_cs;
using static Sandbox.Game.Tests.Spawn.BuildTools;

namespace Sandbox.Game.Tests.Guns;

public class SelectToolTests
{
    // The eye stands over the roof (its top at 0), three crates in a row in front of it.
    private static readonly Vector3 E = new(0, 2, 0);
    // Clear of the roof's vents, which stand to the right of the eye.
    private static readonly Vector3[] Row = [new(5, 0, -2.6f), new(5, 0, -1.3f), new(5, 0, 0)];

    private static (GameWorld W, GameRefs G, ToolSelect Tool, Selection Sel, SpawnItem[] Crates) Three()
    {
        var (w, g) = Start();
        var crates = Row.Select(p => Place(g, p)).ToArray();
        w.Frame();
        var tool = Hold<ToolSelect>(w, g, "Select");
        return (w, g, tool, tool.Selection, crates);
    }

    private static Vector3 Middle(SpawnItem item) => item.Transform.Position + new Vector3(0, 0.4f, 0);

    private static void Look(GameRefs g, Vector3 at)
    {
        g.Camera.Transform.Position = E;
        g.Camera.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(at - E), MathX.Up);
    }

    // A press and a release of the trigger at one aim, with the mouse moved by drag between them.
    private static void Click(GameWorld w, GameRefs g, ToolSelect tool, Vector3 at, Vector2 drag = default, bool shift = false)
    {
        // The view follows the player's body every frame: the aim is put back before each.
        if (shift) w.Script.PressKey(KeyboardKey.LeftShift);
        Look(g, at);
        g.Guns.ShotDown = true;
        w.Frame();
        tool.DragBy(drag);
        Look(g, at);
        w.Frame();
        g.Guns.ShotDown = false;
        Look(g, at);
        w.Frame();
        if (shift) w.Script.ReleaseKey(KeyboardKey.LeftShift);
        Look(g, at);
        w.Frame();
    }

    [Fact]
    public void AClick_SelectsOne_ShiftClicks_AddAndTakeAway_AndSelectedItemsGlow()
    {
        var (w, g, tool, sel, c) = Three();
        using var _ = w;

        Click(w, g, tool, Middle(c[0]));
        Assert.Equal([c[0]], sel.Items);
        Click(w, g, tool, Middle(c[2]), shift: true);
        Assert.Equal([c[0], c[2]], sel.Items);
        Assert.True(c[2].IsSelected);
        Assert.NotEqual(c[1].GetComponentInChildren<MeshRenderer>()!.Tint, c[2].GetComponentInChildren<MeshRenderer>()!.Tint);
        Click(w, g, tool, Middle(c[0]), shift: true);
        Assert.Equal([c[2]], sel.Items);
        Assert.False(c[0].IsSelected);
        // A plain click on another item makes it the whole selection; one on nothing clears it.
        Click(w, g, tool, Middle(c[1]));
        Assert.Equal([c[1]], sel.Items);
        Click(w, g, tool, E + new Vector3(0, 5, 1));
        Assert.Empty(sel.Items);
        Assert.All(c, i => Assert.False(i.IsSelected));
    }

    [Fact]
    public void ADrag_DrawsABoxFromTheCrosshair_AndSelectsWhatItCoversOnScreen()
    {
        var (w, g, tool, sel, c) = Three();
        using var _ = w;
        // Aim just beside the first crate, and drag to just past the second: the third stays out.
        var aim = Middle(c[0]) + (Middle(c[0]) - Middle(c[1])) * 0.5f;
        Look(g, aim);
        var centre = new Vector2(g.Camera.PixelWidth / 2f, g.Camera.PixelHeight / 2f);
        var p1 = g.Camera.WorldToScreenPoint(Middle(c[1]));
        var p2 = g.Camera.WorldToScreenPoint(Middle(c[2]));
        var corner = new Vector2((p1.X + p2.X) / 2f, p1.Y + 40f);

        Click(w, g, tool, aim, corner - centre);

        Assert.Equal(2, sel.Count);
        Assert.Contains(c[0], sel.Items);
        Assert.Contains(c[1], sel.Items);
        Assert.False(tool.Dragging);
        // A box with Shift held adds to the selection instead of replacing it.
        sel.Set(c[2]);
        Click(w, g, tool, aim, corner - centre, shift: true);
        Assert.Equal(3, sel.Count);
    }

    [Fact]
    public void CopyAndPaste_PlacesTheGroupAndTheJointsBetweenIt_AsOneUndoStep()
    {
        var (w, g, tool, sel, c) = Three();
        using var _ = w;
        // Two of them welded; the third held to the world, which no copy takes with it.
        g.Layout.Join(new JointState(JointKind.Weld, c[0].Handle, c[1].Handle, new Vector3(0, 0.5f, 0.8f), new Vector3(0, 0.5f, -0.8f), MathX.Up));
        g.Layout.Join(new JointState(JointKind.Rope, c[2].Handle, ItemHandle.None, Vector3.Zero, Middle(c[2]) + new Vector3(0, 3, 0), MathX.Up, 4f));
        Assert.Equal(2, g.Layout.Joints.Count);
        foreach (var crate in c) sel.Add(crate);
        w.TapKey(KeyboardKey.C, ctrl: true);
        Assert.Equal(3, sel.Clipboard!.Count);
        Assert.Single(sel.Clipboard.Joints);
        w.TapKey(KeyboardKey.V, ctrl: true);
        Assert.NotNull(sel.Placing);
        Assert.Equal(2, g.Layout.Joints.Count);
        int steps = g.History.UndoCount;

        var at = new Vector3(-6, 0, 0);
        Click(w, g, tool, at);

        var pasted = g.Layout.Items.Where(i => !i.DontSave).Except(c).ToList();
        Assert.Equal(3, pasted.Count);
        Assert.All(pasted, p => Assert.True(Vector3.Distance(p.Transform.Position, at) < 3f, $"pasted at {p.Transform.Position}"));
        Assert.Equal(3, g.Layout.Joints.Count);
        var copyWeld = g.Layout.Joints[^1];
        Assert.Equal(JointKind.Weld, copyWeld.Kind);
        Assert.Contains(copyWeld.A, pasted);
        Assert.Contains(copyWeld.B, pasted);
        Assert.Equal(steps + 1, g.History.UndoCount);
        // The pasted group is the selection now, so it can be pasted again or moved on.
        Assert.Equal(pasted.ToHashSet(), sel.Items.ToHashSet());

        Assert.True(g.History.Undo());
        Assert.Equal(3, g.Layout.Items.Count(i => !i.DontSave));
        Assert.Equal(2, g.Layout.Joints.Count);
        Assert.True(g.History.Redo());
        Assert.Equal(6, g.Layout.Items.Count(i => !i.DontSave));
        Assert.Equal(3, g.Layout.Joints.Count);
    }

    [Theory]
    [InlineData(KeyboardKey.Delete)]
    [InlineData(KeyboardKey.X)]
    [InlineData(KeyboardKey.E)]
    public void DeletingOrFreezingTheSelection_IsOneUndoStep(KeyboardKey key)
    {
        var (w, g, tool, sel, c) = Three();
        using var _ = w;
        sel.Add(c[0]);
        sel.Add(c[2]);
        var before = LayoutOf(g);
        int steps = g.History.UndoCount;

        w.TapKey(key);

        Assert.Equal(steps + 1, g.History.UndoCount);
        if (key == KeyboardKey.E)
        {
            Assert.True(c[0].IsFrozen && c[2].IsFrozen);
            Assert.False(c[1].IsFrozen);
        }
        else
        {
            Assert.Equal([c[1]], g.Layout.Items.Where(i => !i.DontSave && i.Host.IsFindable(i)).ToArray());
            Assert.Empty(sel.Items);
        }
        Assert.True(g.History.Undo());
        AssertSameLayout(before, g);
        Assert.True(g.History.Redo());
        Assert.Equal(steps + 1, g.History.UndoCount);
    }
}

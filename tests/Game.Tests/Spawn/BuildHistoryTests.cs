/*
 * Drives the build history of a loaded game: a test starts a world with Start, places items with
 * Place, acts through the game's own buttons and guns, then steps g.History back and forward. The
 * outcome is read from the live layout, the level saved on disk and the toast text. Start stops
 * time here, so placed items keep their positions and layouts can be compared before and after.
 */
using static Sandbox.Game.Tests.Spawn.BuildTools;

namespace Sandbox.Game.Tests.Spawn;

public class BuildHistoryTests
{
    /// <summary>
    /// A new value needs its own InlineData line to be run and its own case in the switch; without
    /// the case nothing changes and the NotEqual check fails.
    /// </summary>
    public enum BuildAction { Place, Delete, Resize, Freeze, MoveByHand, ClearMap }

    [Theory]
    [InlineData(BuildAction.Place)]
    [InlineData(BuildAction.Delete)]
    [InlineData(BuildAction.Resize)]
    [InlineData(BuildAction.Freeze)]
    [InlineData(BuildAction.MoveByHand)]
    [InlineData(BuildAction.ClearMap)]
    public void EachBuildAction_Undoes_ThenRedoes_AndEachReplaySavesTheLayout(BuildAction action)
    {
        var (w, g) = Start();
        using var _ = w;
        Place(g, Eye + new Vector3(5, 0, 0));
        Place(g, Eye + new Vector3(5, 0, 4));
        w.Frame();
        var before = LayoutOf(g);
        int steps = g.History.UndoCount;

        // The view runs along +x through the item at (5, 0, 0) and misses the one at z = 4, so
        // delete, freeze and the tools act on the first item.
        Aim(g);
        switch (action)
        {
            case BuildAction.Place:
                Place(g, Eye + new Vector3(5, 0, -4));
                break;
            case BuildAction.Delete:
                g.InGame.PressButtonDelete();
                break;
            case BuildAction.Resize:
                Hold<ToolIncrease>(w, g, "Enlarge");
                Aim(g);
                g.Guns.ShotDown = true;
                for (int i = 0; i < 90; i++) { Aim(g); w.Frame(); } // held: several resizes, one step
                g.Guns.ShotDown = false;
                break;
            case BuildAction.Freeze:
                g.InGame.PressButtonFreeze();
                break;
            case BuildAction.MoveByHand:
                Hold<ToolHand>(w, g, "Hand");
                Aim(g);
                g.Guns.ShotDown = true;
                w.Frame();
                for (int i = 0; i < 10; i++) { Aim(g, new Vector3(1, 0, -0.1f * i)); w.Frame(); }
                g.Guns.ShotDown = false;
                break;
            case BuildAction.ClearMap:
                g.Spawn.PressButtonConfirmClearMap();
                break;
        }
        w.Frames(2);
        var after = LayoutOf(g);
        Assert.NotEqual(before, after);
        Assert.Equal(steps + 1, g.History.UndoCount);
        // Read now, because the undo below saves the older layout over it.
        var afterOnDisk = OnDisk(g);

        Assert.True(g.History.Undo());
        w.Frame();
        AssertSameLayout(before, g);
        // OnDisk gives sorted name and frozen pairs without positions, so the expected layout is
        // cut down and sorted the same way.
        Assert.Equal(before.Select(i => (i.Name, i.Frozen)).Order(), OnDisk(g));
        Assert.StartsWith("Undid", g.Toast.Text);

        Assert.True(g.History.Redo());
        w.Frame();
        AssertSameLayout(after, g);
        Assert.Equal(afterOnDisk, OnDisk(g));
        Assert.StartsWith("Redid", g.Toast.Text);
    }

    [Fact]
    public void UndoingBackThroughAClear_FindsTheVeryItemsEarlierStepsMeant()
    {
        var (w, g) = Start();
        using var _ = w;
        Place(g, Eye + new Vector3(5, 0, 0));
        Place(g, Eye + new Vector3(5, 0, 3));
        g.Spawn.PressButtonConfirmClearMap();
        w.Frame();
        Assert.Empty(LayoutOf(g));

        Assert.True(g.History.Undo()); // the clear
        w.Frame();
        Assert.Equal(2, LayoutOf(g).Count);
        Assert.True(g.History.Undo()); // the second placement: the item the clear brought back goes
        w.Frame();
        // The survivor must be the item at z = 0, which proves that the undo removed the later
        // placement and not just any item.
        Assert.Equal(Eye + new Vector3(5, 0, 0), Assert.Single(LayoutOf(g)).Position);
        Assert.True(g.History.Undo());
        Assert.False(g.History.Undo());
        Assert.Equal("Nothing to undo", g.Toast.Text);

        for (int i = 0; i < 3; i++) Assert.True(g.History.Redo());
        w.Frame();
        Assert.Empty(LayoutOf(g));
        Assert.Empty(OnDisk(g));
    }

    [Fact]
    public void Undo_IsRefusedInTheBattle_AndSaysWhy()
    {
        var (w, g) = Start();
        using var _ = w;
        Place(g, Eye + new Vector3(5, 0, 0));
        g.Game.StartGame();
        w.Frame();
        Place(g, Eye + new Vector3(5, 0, 3)); // placing in the battle is no build step

        Assert.False(g.History.Undo());
        Assert.False(g.History.Redo());
        Assert.Equal(2, LayoutOf(g).Count);
        Assert.Contains("battle", g.Toast.Text);
        // Both items are in the layout, but only the one placed before the battle was recorded.
        Assert.Equal(1, g.History.UndoCount);
    }

    [Fact]
    public void TheHistory_KeepsTheLastHundredSteps()
    {
        var (w, g) = Start();
        using var _ = w;
        for (int i = 0; i < BuildHistory.Capacity + 5; i++) Place(g, Eye + new Vector3(5, 0, i * 0.01f));
        int undone = 0;
        while (g.History.Undo()) undone++;
        w.Frame();
        Assert.Equal(BuildHistory.Capacity, undone);
        // The five oldest steps were dropped to make room, so their placements can no longer be
        // undone and the items stay.
        Assert.Equal(5, LayoutOf(g).Count);
    }
}

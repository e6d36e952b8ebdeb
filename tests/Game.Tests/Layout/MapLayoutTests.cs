/*
 * Checks the layout as the one place where items are placed, changed and removed, and what hangs
 * on its changes: the Changed event, item handles, the save file, the undo history and the start
 * of the battle. Each test loads its own world and calls the layout directly. Tests that look at
 * the save usually run a frame between the change and the check, so that a write left for the
 * frame has happened.
 */
namespace Sandbox.Game.Tests.Layout;

public class MapLayoutTests
{
    private static SpawnItemSO Crate(GameRefs g) => g.Layout._SpawnItemsSO.First(s => s.ItemPrefab is PhysItem);

    /// <summary>
    /// The returned list keeps filling as the layout raises Changed, so it has to be requested
    /// before the first change of interest.
    /// </summary>
    private static List<LayoutChangeKind> Watch(MapLayout layout)
    {
        var kinds = new List<LayoutChangeKind>();
        layout.Changed += c => kinds.Add(c.Kind);
        return kinds;
    }

    [Fact]
    public void EveryChange_RaisesChangedOnce_AndAnItemBroughtBack_KeepsItsHandle()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var kinds = Watch(g.Layout);

        var item = g.Layout.Place(Crate(g), new Vector3(0, 3, 6), Quaternion.Identity)!;
        var handle = item.Handle;
        // Snapshot from before the freeze and the resize. Return therefore rebuilds the item as it
        // was placed, under the old handle.
        var placed = ItemState.Of(item);
        Assert.True(g.Layout.SetFrozen(item, true));
        Assert.False(g.Layout.SetFrozen(item, true)); // already frozen: no change to tell
        Assert.True(g.Layout.Resize(item, new Vector3(2f)));
        Assert.True(g.Layout.Remove(item));
        Assert.Null(g.Layout.Find(handle));
        var back = g.Layout.Return(placed, handle)!;

        // Six calls but five entries, since the second SetFrozen changed nothing.
        Assert.Equal(new[] { LayoutChangeKind.Placed, LayoutChangeKind.Frozen, LayoutChangeKind.Resized, LayoutChangeKind.Removed, LayoutChangeKind.Returned }, kinds);
        Assert.Equal(handle, back.Handle);
        Assert.Same(back, g.Layout.Find(handle));
        Assert.Equal(placed.Position, back.Transform.Position);
        Assert.Single(g.Layout.Items);
    }

    [Fact]
    public void TheSave_FollowsThePlayersChanges_ButNotARestore_ADiscard_OrAnItemThatLeftOnItsOwn()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var crate = Crate(g);

        g.Layout.Place(crate, new Vector3(0, 3, 6), Quaternion.Identity);
        w.Frame();
        Assert.Single(g.Save.LoadLevel("Roof")!.SavedObjects);

        // Counting writes also catches a rewrite with identical content, which comparing the files
        // would miss.
        int writes = g.Save.WriteCount;
        g.Layout.Restore(new ItemState(crate, new Vector3(2, 3, 6), Quaternion.Identity, Vector3.One, false));
        // Index 0 is the crate placed first. The restored one stays and is the single item counted
        // below.
        var gone = g.Layout.Items[0];
        Component.Destroy(gone.SceneObject); // as a fall out of the world ends an item
        w.Frames(2);
        Assert.Equal(writes, g.Save.WriteCount);
        Assert.Single(g.Layout.Items);

        // Discard empties the layout but leaves the file alone, whereas Clear in the next test
        // deletes it.
        g.Layout.Discard();
        w.Frames(2);
        Assert.Equal(writes, g.Save.WriteCount);
        Assert.True(File.Exists(w.SavePath()));
        Assert.Empty(g.Layout.Items);
    }

    [Fact]
    public void Clearing_DeletesTheSave_AndUndoingItBringsTheItemsBackUnderTheirHandles()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var a = g.Layout.Place(Crate(g), new Vector3(0, 3, 6), Quaternion.Identity)!;
        var b = g.Layout.Place(Crate(g), new Vector3(2, 3, 6), Quaternion.Identity)!;
        var handles = new[] { a.Handle, b.Handle };
        w.Frame();

        g.Layout.Clear();
        w.Frame();
        Assert.False(File.Exists(w.SavePath()));

        Assert.True(g.History.Undo());
        w.Frame();
        Assert.All(handles, h => Assert.NotNull(g.Layout.Find(h)));
        // The undo also writes the save again, with both items in it.
        Assert.Equal(2, g.Save.LoadLevel("Roof")!.SavedObjects.Count);
    }

    [Fact]
    public void TheFirstRealShot_StartsTheBattleOnce_WithItsLastSave()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        var battle = w.Host.FindObjectOfType<BattleEvents>()!;
        g.Layout.Place(Crate(g), new Vector3(0, 3, 6), Quaternion.Identity);

        // No frame runs between the placing and the shot, so the save has to be on disk by the
        // time Raise returns.
        battle.RealShotFired.Raise();
        var atTheShot = File.ReadAllBytes(w.SavePath());
        battle.RealShotFired.Raise();
        g.Layout.Place(Crate(g), new Vector3(2, 3, 6), Quaternion.Identity);
        w.Frames(2);

        Assert.True(g.Game.IsGameStarted);
        Assert.Equal(1, w.Count("start_battle"));
        // The crate placed after the shot is missing from the file: once the battle runs, changes
        // are no longer saved.
        Assert.Single(g.Save.LoadLevel("Roof")!.SavedObjects);
        Assert.Equal(atTheShot, File.ReadAllBytes(w.SavePath()));
    }
}

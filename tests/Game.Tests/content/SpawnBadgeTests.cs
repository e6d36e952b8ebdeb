/*
 * Follows the badge that counts spawn items not yet shown, through one long visit to the menu and
 * a second load of the game. Expected numbers are worked out from the catalogue, so adding items
 * does not break the test.
 */
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Content;

public class SpawnBadgeTests
{
    [Fact]
    public void TheSpawnBadge_CountsItemsNeverShown_ShrinksAsTabsAreLookedAt_AndRemembersAcrossVisits()
    {
        using var w = new Sandbox.Game.Tests.Fixtures.GameWorld();
        var g = w.LoadGame();
        w.Frames(2);
        var items = w.Content.Items;
        // Names are made distinct because an item listed under several tabs counts once.
        int all = GameScreens.TabNames.SelectMany(items.ForTab).Select(i => i.ItemName).Distinct().Count();
        var notify = w.Host.FindObjectOfType<Notify>()!;
        Assert.Equal(all.ToString(), notify._TextCount!.Value);
        Assert.True(notify._Vis!.ActiveSelf);

        w.Press("PressButtonOpenSpawnManager");
        w.Frame();
        Assert.False(notify._Vis.ActiveSelf); // hidden while the menu is open
        string first = GameScreens.TabNames.First(t => g.Spawn._Tabs.Single(s => s._TabName == t).SceneObject.ActiveSelf);
        w.Press("PressButtonCloseSpawnManager");
        w.Frame();
        // Opening the menu showed one tab, so only that tab's distinct names come off the total.
        int left = all - items.ForTab(first).Select(i => i.ItemName).Distinct().Count();
        Assert.Equal(left.ToString(), notify._TextCount.Value);
        Assert.Equal(left > 0, notify._Vis.ActiveSelf);

        // Back in the scene later, what was seen stays seen.
        w.LoadGame();
        w.Frames(2);
        Assert.Equal(left.ToString(), w.Host.FindObjectOfType<Notify>()!._TextCount!.Value);

        // Every tab looked at: the badge goes away, its label reads 0.
        w.Press("PressButtonOpenSpawnManager");
        foreach (var tab in GameScreens.TabNames)
        {
            // Each tab stays up for a frame before the next replaces it.
            w.Host.FindObjectOfType<SpawnManager>()!.PressButtonShowTab(tab);
            w.Frame();
        }
        w.Press("PressButtonCloseSpawnManager");
        w.Frame();
        // Looked up afresh, since the earlier reference dates from before the second load.
        var last = w.Host.FindObjectOfType<Notify>()!;
        Assert.Equal("0", last._TextCount!.Value);
        Assert.False(last._Vis!.ActiveSelf);
    }
}

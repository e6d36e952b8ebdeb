/*
 * Runs the game without a window and checks its screens by clicking controls and reading the
 * components behind them. GameWorld does the set-up in its constructor: systems and content, then
 * the scene, then one frame. Tests reach a control through the name of the handler wired to it,
 * and a manager through Find; both look at hidden objects too, so a closed window can be inspected
 * before it is opened. Most state a test changes lives in its own GameWorld, which is disposed at
 * the end of the test together with its data folder.
 */
using Sandbox.Engine.Audio;
using Sandbox.Engine.Navigation;
using Sandbox.Engine.UI;
using Sandbox.Game.Content;

namespace Sandbox.Game.Tests.Content;

/// <summary>A headless engine with the game's content and scenes, in a scratch data folder.</summary>
public sealed class GameWorld : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps worlds apart: preferences saved by one test can't be read
    /// by another, even when tests run side by side.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "screens-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The order matters. The systems are added before the content is built on the same host, and
    /// adjust runs after the content exists but before the scenes are registered and loaded, so the
    /// scene is laid out from the adjusted items and levels.
    /// </summary>
    public GameWorld(string scene, Action<GameContent>? adjust = null)
    {
        Host = new Host();
        Env = GameEnvironment.Install(Host, _dir, new GameConfig(), new RecordingAnalyticsClient());
        Host.AddSystem(new PhysicsWorld(Host));
        Host.AddSystem(new NavMesh());
        Host.AddSystem(new TweenSystem(Host));
        Host.AddSystem(new Sandbox.Engine.Animation.AnimatorSystem(Host));
        Host.AddSystem(new AudioSystem(Host, new RecordingAudioBackend()));
        Ui = Host.AddSystem(new UiSystem(Host));
        Content = GameContent.Build(Host);
        adjust?.Invoke(Content);
        Scenes.Register(Host, Content);
        Host.Scenes.LoadNow(scene);
        // One frame of a sixtieth of a second passes, so tests see the scene after its first
        // update and not straight after loading.
        Host.RunFrame(1f / 60f);
    }

    public Host Host { get; }
    public GameEnvironment Env { get; }
    public UiSystem Ui { get; }
    public GameContent Content { get; }

    /// <summary>The first component of a kind anywhere in the scene, hidden objects included.</summary>
    public T Find<T>() where T : class =>
        Host.AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null) ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    /// <summary>Every control wired to <paramref name="handler"/>, shown or hidden.</summary>
    public List<UiControl> Controls(string handler) =>
        Host.AllObjects().SelectMany(o => o.Components.OfType<UiControl>()).Where(c => c.HasHandler(handler)).ToList();

    /// <summary>
    /// Fails the test unless exactly one control carries the handler and its type is Button itself;
    /// IsType does not accept a derived class.
    /// </summary>
    public Button Single(string handler) => Assert.IsType<Button>(Assert.Single(Controls(handler)));

    public void Dispose()
    {
        // A missing folder or a file still in use raises an IOException, which is swallowed so
        // that clean-up can't turn a passing test into a failing one.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

public class ScreenTests
{
    /// <summary>
    /// Handlers that belong on one control each. PressButtonShowTab and PressButtonSelectItem are
    /// left out because several controls share them: one per tab and one per card.
    /// </summary>
    private static readonly string[] GameHandlers =
    {
        "PressButtonJump", "PressButtonShotDown", "PressButtonShotUp", "PressButtonOpenSettings", "PressButtonOpenMenu",
        "PressButtonCloseMenu", "PressButtonHome", "PressButtonCancelExitToLobby", "PressButtonConfirmExitToLobby",
        "PressButtonOpenSpawnManager", "PressButtonSelectSpawnGun", "PressButtonSelectWeapon", "PressButtonDrop",
        "PressButtonDelete", "PressButtonCloseSpawnManager", "PressButtonClearMap", "PressButtonConfirmClearMap",
        "PressButtonCancelClearMap", "PressButtonRevoke", "PressButtonSave", "PressButtonTOS", "PressButtonPrivacy",
        "PressCheckBoxMusic", "PressCheckBoxSound", "PressCheckBoxInvertY", "PressButtonQuit", "PressButtonMenuSettings",
        "PressButtonSaveLayoutAs", "PressButtonLoadLayout", "PressButtonConfirmSaveLayout", "PressButtonCancelSaveLayout",
        "PressButtonCloseLoadLayout", "PressButtonConfirmLayout", "PressButtonCancelLayout", "PressButtonCancelQuit", "PressButtonConfirmQuit",
    };

    [Fact]
    public void GameScreens_WireEveryHandler_ToExactlyOneControl()
    {
        using var world = new GameWorld(GameScenes.Game);
        // Collects every handler whose count is not 1 before asserting, so a failure lists them
        // all with their counts, such as "PressButtonSave: 0" for an unwired one or ": 2" for a
        // doubled one.
        var wrong = GameHandlers.Select(h => (h, n: world.Controls(h).Count)).Where(x => x.n != 1).Select(x => $"{x.h}: {x.n}").ToList();
        Assert.Empty(wrong);
        // Fire acts while held: one button carries both ends of the press.
        Assert.Same(world.Single("PressButtonShotDown"), world.Single("PressButtonShotUp"));
    }

    [Fact]
    public void SpawnMenu_HasATabPerSideThenPropsGunsAndFavourites_EachWithOneCardPerCatalogueItem_ShowingItsIcon()
    {
        using var world = new GameWorld(GameScenes.Game);
        var spawn = world.Find<SpawnManager>();
        var items = world.Content.Items;
        string[] tabs = { "Friends", "Enemies", "Neutral", "Props", "Guns", "Favourites", "Blueprints" };
        // The sequences are compared in order, so moving a tab fails here as surely as renaming
        // one. The label on each tab button must follow the same order.
        Assert.Equal(tabs, spawn._Tabs.Select(t => t.TabName));
        var tabLabels = world.Controls("PressButtonShowTab").Select(c => c.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!.Value);
        Assert.Equal(tabs, tabLabels);

        var expected = new Dictionary<string, IReadOnlyList<SpawnItemSO>>
        {
            ["Friends"] = items.Friends, ["Enemies"] = items.Enemies, ["Neutral"] = items.Neutrals, ["Props"] = items.Props, ["Guns"] = items.Guns,
            // Every item has a card on "Favourites" too, shown while it is starred.
            ["Favourites"] = items.Mobs.Concat<SpawnItemSO>(items.Props).Concat(items.Guns).ToList(),
            // The player's blueprints are read from the data folder when the tab is shown: none in a new one.
            ["Blueprints"] = [],
        };
        foreach (var tab in spawn._Tabs)
        {
            var buttons = tab.SceneObject.GetComponentsInChildren<SpawnButton>(includeInactive: true);
            // Cards must match the catalogue list item for item and in the same order; a missing,
            // extra or misplaced card fails.
            Assert.Equal(expected[tab.TabName], buttons.Select(b => b._SpawnItemSO!));
            // A card is a SpawnGunButton exactly when its item is one of the guns. Favourites
            // mixes both kinds on one page, so the type can't be judged by tab. The items are
            // compared by reference, so an equal copy would not count.
            Assert.All(buttons, b => Assert.Equal(items.Guns.Any(g => ReferenceEquals(g, b._SpawnItemSO)), b is SpawnGunButton));
            // The manager's start-up reached the cards: each shows its item's icon and name.
            Assert.All(buttons, b => Assert.Same(b._SpawnItemSO!.ItemIcon, b._ImageIcon!.Sprite));
            Assert.All(buttons, b => Assert.Equal(b._SpawnItemSO!.ItemName, b._TextName!.Value));
            Assert.All(buttons, b => Assert.True(b.GetComponent<Button>()!.HasHandler("PressButtonSelectItem")));
        }
    }

    [Fact]
    public void ACardShowsItsItemsTitle_AndTheSearchLooksInTheTitleNotTheKey()
    {
        // The with expression copies the second prop and changes only its Title, so ItemName stays
        // "Small Crate" while the card should read "Box of Bolts". The swap happens before the
        // scene is built, which is why the cards hold this copy.
        using var world = new GameWorld(GameScenes.Game, content =>
            content.Items.Props[1] = content.Items.Props[1] with { Title = "Box of Bolts" });
        var item = world.Content.Items.Props[1];
        Assert.Equal("Small Crate", item.ItemName);
        // Objects without a SpawnButton give null here, and null never equals the item, so they
        // drop out of the list.
        var cards = world.Host.AllObjects().Select(o => o.GetComponent<SpawnButton>()).Where(b => b?._SpawnItemSO == item).ToList();
        Assert.Equal(2, cards.Count); // its tab and the favourites
        Assert.All(cards, b => Assert.Equal("Box of Bolts", b!._TextName!.Value));

        var search = world.Find<SpawnSearch>();
        search._Field!.Value = "bolts";
        // "bolts" occurs only in the title and in another case, so a match shows that the title is
        // searched and case is ignored. "small" occurs only in ItemName and must not find the
        // item.
        Assert.Equal(new[] { item }, search.ShownOn("Props"));
        search._Field.Value = "small";
        Assert.DoesNotContain(item, search.ShownOn("Props"));
    }

    [Fact]
    public void SpawnMenu_TabButton_ShowsOnlyItsPage()
    {
        using var world = new GameWorld(GameScenes.Game);
        var spawn = world.Find<SpawnManager>();
        world.Single("PressButtonOpenSpawnManager").Click();
        Assert.True(spawn.IsOpen);
        // Opening the menu brings up Friends alone. ActiveSelf reads each page's own switch, so
        // the check covers pages that were turned off one by one.
        Assert.Equal(new[] { "Friends" }, spawn._Tabs.Where(t => t.SceneObject.ActiveSelf).Select(t => t.TabName));

        // The tab buttons share one handler, so the one for Guns is picked by its object's name.
        world.Controls("PressButtonShowTab").OfType<Button>().Single(b => b.SceneObject.Name == "Tab_Guns").Click();
        Assert.Equal(new[] { "Guns" }, spawn._Tabs.Where(t => t.SceneObject.ActiveSelf).Select(t => t.TabName));

        world.Single("PressButtonClearMap").Click();
        // ActiveInHierarchy asks whether the window can really be seen, with its parents on as
        // well. After the cancel, ActiveSelf asks whether the window itself was switched off.
        Assert.True(spawn._ConfirmClearMap!.ActiveInHierarchy);
        world.Single("PressButtonCancelClearMap").Click();
        Assert.False(spawn._ConfirmClearMap.ActiveSelf);
    }

    [Fact]
    public void DeadScreen_ReviveWindow_StartsHidden_AndHoldsTheReviveButton()
    {
        using var world = new GameWorld(GameScenes.Game);
        var dead = world.Find<InputManager>().PlayerInputDeadState;
        Assert.False(dead._RevokeWindow!.SceneObject.ActiveSelf);
        var revive = world.Single("PressButtonRevoke");
        // The button is found although its window is off, because Controls walks hidden objects.
        // Being a child of the window means it appears and disappears with it.
        Assert.True(revive.Transform.IsChildOf(dead._RevokeWindow));
    }

    [Fact]
    public void PauseMenu_OpensFromTheMenuButton_AndItsExitAsksForConfirmation()
    {
        using var world = new GameWorld(GameScenes.Game);
        var desktop = world.Find<DesktopControls>();
        var state = world.Find<InputManager>().PlayerInputInGameState;

        world.Single("PressButtonOpenMenu").Click();
        Assert.True(desktop._MenuPanel!.ActiveSelf);
        // The open menu stops game time by setting the scale to 0; leaving the confirmation
        // further down must bring it back to 1, or the game would stay frozen.
        Assert.Equal(0f, world.Host.Time.TimeScale);

        // Home swaps one panel for the other: the menu closes as the question opens, so the single
        // close that follows has the confirmation on top.
        world.Single("PressButtonHome").Click();
        Assert.False(desktop._MenuPanel.ActiveSelf);
        Assert.True(state._ConfirmExitToLobby!.ActiveSelf);

        // Esc on the confirmation means "stay".
        Assert.True(world.Ui.CloseTopmostPanel());
        Assert.False(state._ConfirmExitToLobby.ActiveSelf);
        Assert.Equal(1f, world.Host.Time.TimeScale);
    }

    [Fact]
    public void Settings_CheckBoxRowsFlipTheirMarks_SliderShowsWholeNumbers_EscSavesAndCloses()
    {
        using var world = new GameWorld(GameScenes.Game);
        var settings = world.Find<SettingsManager>();
        world.Single("PressButtonOpenSettings").Click();
        Assert.True(settings.IsOpen);

        // Music starts on, so the first click turns it off and the second turns it on again. Sound
        // is read in between to show that the rows don't share a mark.
        world.Single("PressCheckBoxMusic").Click();
        Assert.False(settings._CheckBoxMusic!.IsOn);
        Assert.True(settings._CheckBoxSound!.IsOn);
        world.Single("PressCheckBoxMusic").Click();
        Assert.True(settings._CheckBoxMusic.IsOn);

        var slider = settings._SliderSens!;
        Assert.Equal((1f, 30f, true), (slider.MinValue, slider.MaxValue, slider.WholeNumbers));
        // With whole numbers on, 23.4 becomes 23, both in the label and in the saved preference
        // below.
        slider.Value = 23.4f;
        Assert.Equal("23", settings._TextSensValue!.Value);

        Assert.True(world.Ui.CloseTopmostPanel());
        Assert.False(settings.IsOpen);
        // The 10 is only the fallback for a missing key. Since 23 differs from it, the check
        // passes only if closing the panel really stored the value.
        Assert.Equal(23, world.Env.Prefs.GetInt("Sens", 10));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Lobby_LaysOutOneCardPerMap_OnScreen_WithOnlyTheFirstFramed(int maps)
    {
        using var world = new GameWorld(GameScenes.Lobby, content =>
        {
            // Brings the level list to exactly the wanted count: the loop adds maps while there
            // are too few, and RemoveRange cuts the surplus, which is zero when there is none.
            while (content.Levels.Count < maps)
                content.Levels.Add(new LevelSO { LevelName = $"Map {content.Levels.Count + 1}", ImagePreview = Pictures.Placeholder("p") });
            content.Levels.RemoveRange(maps, content.Levels.Count - maps);
        });
        var cards = world.Controls("PressButtonSelectMap").Select(c => c.GetComponent<LobbyButtonSelectMap>()!).ToList();
        Assert.Equal(maps, cards.Count);
        // The expected flags are one true followed by maps - 1 falses: just true for one map, and
        // true with four falses for five.
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, maps - 1)), cards.Select(c => c.IsHighlighted));
        Assert.All(cards, c => Assert.Same(c._LevelSO!.ImagePreview, c._ImagePreview!.Sprite));

        var rects = cards.Select(c => c.GetComponent<Image>()!.RectTransform.ScreenRect).ToList();
        Assert.All(rects, r => Assert.True(r.Left >= 0 && r.Right <= world.Host.Screen.Width, $"card at {r} leaves the screen"));
        // Each card must start at or beyond the right edge of the one before it, so the cards have
        // to run left to right in level order. With one map the loop does nothing.
        for (int i = 1; i < rects.Count; i++) Assert.True(rects[i].Left >= rects[i - 1].Right, "cards overlap");

        var lobby = world.Find<LobbyManager>();
        Assert.False(lobby._LoadingSplash!.ActiveSelf);
        world.Single("PressButtonStartGame").Click();
        // No frame runs between the click and this check, so the splash has to come up within the
        // click itself.
        Assert.True(lobby._LoadingSplash.ActiveSelf);
    }
}

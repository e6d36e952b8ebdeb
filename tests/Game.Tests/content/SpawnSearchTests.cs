using Raylib_cs;

namespace Sandbox.Game.Tests.Content;

public sealed class SpawnSearchTests : IDisposable
{
    private readonly Fixtures.GameWorld _world = new();
    private readonly GameRefs _game;

    public SpawnSearchTests()
    {
        _game = _world.LoadGame();
        _world.Frames(3);
    }

    public void Dispose() => _world.Dispose();

    private SpawnSearch Search => _world.Host.FindObjectOfType<SpawnSearch>()!;

    private string ShownTab => _game.Spawn._Tabs.Single(t => t.SceneObject.ActiveSelf).TabName;

    private string[] Shown(string tab) => Search.ShownOn(tab).Select(i => i.ItemName).ToArray();

    private void OpenMenu() => _world.TapKey(KeyboardKey.Q);

    [Fact]
    public void Typing_FiltersEveryTabByAnyPartOfTheName_InAnyCase_AndEscClearsTheFieldBeforeClosing()
    {
        var items = _world.Content.Items;
        OpenMenu();
        Assert.Equal("Friends", ShownTab);

        _world.Type("cRA");
        Assert.Equal("cRA", Search._Field!.Value);
        string[] Matching(IEnumerable<SpawnItemSO> tab) =>
            tab.Where(i => i.ItemName.Contains("cra", StringComparison.OrdinalIgnoreCase)).Select(i => i.ItemName).ToArray();
        Assert.NotEmpty(Matching(items.Props));
        Assert.Equal(Matching(items.Props), Shown("Props"));
        Assert.Empty(Shown("Friends"));
        Assert.Empty(Shown("Guns"));
        // Friends had nothing left to show, so the first tab with a match came up.
        Assert.Equal("Props", ShownTab);

        _world.TapKey(KeyboardKey.Escape);
        Assert.True(_game.Spawn.IsOpen);
        Assert.Equal("", Search._Field.Value);
        Assert.Equal(items.Props.Select(i => i.ItemName), Shown("Props"));

        _world.TapKey(KeyboardKey.Escape);
        Assert.False(_game.Spawn.IsOpen);
    }

    [Fact]
    public void LettersTypedInTheMenu_AreNotTheGamesKeys_AndQClosesOnlyAnEmptyField()
    {
        OpenMenu();
        var position = _game.Player.Transform.Position;
        var gun = _game.Guns.CurrentGun;
        bool desktop = _world.Host.FindObjectOfType<DesktopControls>()!.DesktopMode;

        // "sq": the Q after a letter is a letter too. W held walks nowhere; 2, G, X and H do nothing of theirs.
        _world.Type("sq");
        _world.Script.PressKey(KeyboardKey.W);
        _world.Frames(30);
        _world.Script.ReleaseKey(KeyboardKey.W);
        _world.Type("2gxh");
        Assert.True(_game.Spawn.IsOpen);
        Assert.Equal("sqw2gxh", Search._Field!.Value);
        Assert.Equal(position, _game.Player.Transform.Position);
        Assert.Same(gun, _game.Guns.CurrentGun);
        Assert.Equal(desktop, _world.Host.FindObjectOfType<DesktopControls>()!.DesktopMode);

        // Backspace deletes one letter; Ctrl+Backspace empties the field, and then Q closes the menu.
        _world.TapKey(KeyboardKey.Backspace);
        Assert.Equal("sqw2gx", Search._Field.Value);
        _world.TapKey(KeyboardKey.Backspace, ctrl: true);
        Assert.Equal("", Search._Field.Value);
        _world.TapKey(KeyboardKey.Q);
        Assert.False(_game.Spawn.IsOpen);

        // Closed, the keys are the game's again: W walks.
        _world.Script.PressKey(KeyboardKey.W);
        _world.Frames(30);
        _world.Script.ReleaseKey(KeyboardKey.W);
        Assert.NotEqual(position, _game.Player.Transform.Position);
    }

    // The key that opens the menu is the game's, not a letter of the search: not in the frame it goes down, nor in
    // the repeats it types while still held. A rebound key behaves as its default did.
    [Theory]
    [InlineData(KeyboardKey.Two, null, "Guns")]
    [InlineData(KeyboardKey.K, GameKeys.Weapon, "Guns")]
    [InlineData(KeyboardKey.Q, null, "Friends")]
    [InlineData(KeyboardKey.Tab, null, "Friends")]
    [InlineData(KeyboardKey.L, GameKeys.SpawnMenu, "Friends")]
    public void TheKeyThatOpensTheMenu_TypesNothingIntoItsSearch(KeyboardKey key, string? reboundAction, string tab)
    {
        var keymap = _world.Host.Services.Get<Keymap>()!;
        if (reboundAction is not null) Assert.Null(keymap.Bind(reboundAction, 0, key));
        // The weapon's key opens the menu on its second press, with the weapon already in hand.
        if (tab == "Guns") _world.TapKey(key);

        _world.Script.PressKey(key);
        _world.Frames(3);
        Assert.True(_game.Spawn.IsOpen);
        Assert.Equal(tab, ShownTab);
        var typed = InputKey.Of(key).TypedChar;
        if (typed is { } c) _world.Script.TypeText(new string(c, 3));
        _world.Frames(2);
        _world.Script.ReleaseKey(key);
        _world.Frames(2);
        Assert.Equal("", Search._Field!.Value);
        Assert.True(_game.Spawn.IsOpen);

        // Let go, the same key types (where it types and is not the menu's own).
        if (typed is { } again && !keymap.Types(GameKeys.SpawnMenu, again))
        {
            _world.TapKey(key);
            Assert.Equal(again.ToString(), Search._Field.Value);
        }
    }

    [Fact]
    public void Favourites_StarredByRightClickCtrlDOrTheStar_ListedOnTheirTab_AndKeptForTheNextRunOnTheSameFolder()
    {
        var items = _world.Content.Items;
        string prop = items.Props[0].ItemName, gun = items.Guns[0].ItemName, mob = items.Friends[0].ItemName;
        OpenMenu();
        Assert.Empty(Shown(SpawnSearch.FavouritesTab));
        Assert.True(EmptyText(SpawnSearch.FavouritesTab).ActiveSelf);

        _game.Spawn.PressButtonShowTab("Props");
        Over(Card(prop, "Props"));
        _world.Script.PressMouseButton(MouseButton.Right);
        _world.Frame();
        _world.Script.ReleaseMouseButton(MouseButton.Right);
        _world.Frame();

        _game.Spawn.PressButtonShowTab("Guns");
        Over(Card(gun, "Guns"));
        _world.TapKey(KeyboardKey.D, ctrl: true);

        _game.Spawn.PressButtonShowTab("Friends");
        var star = Card(mob, "Friends").Transform.Find("Star")!.GetComponent<Button>()!;
        _world.Script.Tap(9, _world.Ui.PressPoint(star)!.Value);
        _world.Frames(2);

        // Listed in the catalogue's order; a second right click takes the star off again.
        Assert.Equal(new[] { mob, prop, gun }, Shown(SpawnSearch.FavouritesTab));
        Assert.False(EmptyText(SpawnSearch.FavouritesTab).ActiveSelf);
        Assert.False(_game.Guns.CurrentGun?.ItemSO?.ItemName == gun, "a star is not a pick");
        _game.Spawn.PressButtonShowTab("Props");
        Over(Card(prop, "Props"));
        _world.Script.PressMouseButton(MouseButton.Right);
        _world.Frames(2);
        _world.Script.ReleaseMouseButton(MouseButton.Right);
        Assert.Equal(new[] { mob, gun }, Shown(SpawnSearch.FavouritesTab));

        // A name this build has no item for (a newer build's) is passed over with a warning, and kept.
        _world.Env.Prefs.SetString(SpawnSearch.PrefsKey, _world.Env.Prefs.GetString(SpawnSearch.PrefsKey) + "\nHover Tank");
        Assert.True(_world.Env.Prefs.Save());

        using var next = new Fixtures.GameWorld(dataDir: _world.DataDir);
        using var log = Log.Capture();
        next.LoadGame();
        next.Frames(2);
        var search = next.Host.FindObjectOfType<SpawnSearch>()!;
        Assert.Equal(new[] { mob, gun }, search.ShownOn(SpawnSearch.FavouritesTab).Select(i => i.ItemName));
        Assert.Contains(log.Warnings, w => w.Contains("Hover Tank"));
        search.ToggleFavourite(items.Props[1]);
        Assert.Contains("Hover Tank", next.Env.Prefs.GetString(SpawnSearch.PrefsKey).Split('\n'));
    }

    private SceneObject Card(string item, string tab) =>
        _game.Spawn._Tabs.Single(t => t.TabName == tab).SceneObject.GetComponentsInChildren<SpawnButton>(includeInactive: true)
            .Single(b => b._SpawnItemSO!.ItemName == item).SceneObject;

    private SceneObject EmptyText(string tab) => _game.Spawn._Tabs.Single(t => t.TabName == tab).Transform.Find("View/Empty")!.SceneObject;

    private void Over(SceneObject card)
    {
        _world.Frame();
        _world.Script.MovePointer(_world.Ui.PressPoint(card.GetComponent<Button>()!)!.Value);
        _world.Frame();
    }
}

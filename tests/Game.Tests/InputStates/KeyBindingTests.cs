/*
 * Tests the Keymap from three sides: the Controls page as the player clicks it, the stored
 * preferences it reads at load, and direct calls to Bind and Clear. Tests about stored keys write
 * the preferences first and load the game afterwards, because the bindings and their warnings come
 * from that load. A refused change returns or shows a reason and leaves the old keys in place.
 * Further tests press the bound keys and watch the effect on jumps, items and the spawn menu, and
 * read the disk to see what is kept.
 */
using Raylib_cs;

namespace Sandbox.Game.Tests.InputStates;

/// <summary>The game's keys as the player rebinds them: the Controls page, what shows the keys, and the preferences.</summary>
public sealed class KeyBindingTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up at each use instead of being stored, because each test loads the game itself,
    /// often after preparing preferences.
    /// </summary>
    private Keymap Keys => _world.Host.Services.Get<Keymap>()!;

    private ControlsPage Page => _world.Host.FindObjectOfType<ControlsPage>()!;

    /// <summary>
    /// Keyboard keys and mouse buttons both convert to InputKey, so an expected list can mix the
    /// two and be compared with KeysOf directly.
    /// </summary>
    private static InputKey[] K(params InputKey[] keys) => keys;

    private string PrefsFile => Path.Combine(_world.DataDir, KeyValueStore.DefaultFileName);

    // Clicks the key place of an action on the Controls page with a real touch, as the player does.
    private void PressSlot(string action, int index)
    {
        _world.Frame();
        var slot = Page._Slots.Single(s => s.Action.Name == action && s.Index == index);
        // A place that cannot be pressed gives no point; the exception then names the place, where
        // a touch elsewhere would only make a later check fail.
        var point = _world.Ui.PressPoint(slot.Button!) ?? throw new InvalidOperationException($"the key place {index} of {action} is off screen");
        // Press and release fall in separate frames, so the page sees a full touch and has begun
        // to wait for a key when the method returns.
        _world.Script.PressTouch(9, point);
        _world.Frame();
        _world.Script.ReleaseTouch(9);
        _world.Frame();
    }

    // The key chip under an on-screen button, and the one before a line of the pause menu's key card.
    private string ChipOn(string handler) =>
        Assert.Single(_world.Ui.FindControlByHandler(handler)!.SceneObject.GetComponentsInChildren<KeyLabel>())._Text!.Value;

    /// <summary>
    /// Finds the label by the text that follows it. Single throws when no line or more than one
    /// carries that text.
    /// </summary>
    private string CardKeys(string what) =>
        _world.Host.AllObjects().SelectMany(o => o.Components.OfType<KeyLabel>()).Single(l => l._After?.Value == what)._Text!.Value;

    /// <summary>
    /// One long run in which each step builds on the last: Jump goes from Space to J, refuses W,
    /// gains and loses a mouse button, and ends on J alone. Only then are the labels, the file and
    /// a second game checked.
    /// </summary>
    [Fact]
    public void Rebinding_OnTheControlsPage_MovesTheKey_RefusesOneInUse_AndShowsEverywhere_AndIsKeptForTheNextRun()
    {
        var g = _world.LoadGame();
        _world.Frames(2);
        _world.Press("PressButtonOpenSettings");
        _world.Press("PressButtonControls");
        Assert.True(Page.IsShown);

        PressSlot(GameKeys.Jump, 0);
        // The page is now waiting, so the next key press becomes the binding instead of doing its
        // usual job.
        Assert.Equal(GameKeys.Jump, Page.ListeningTo?.Action.Name);
        _world.TapKey(KeyboardKey.J);
        Assert.Equal(K(KeyboardKey.J), Keys.KeysOf(GameKeys.Jump));
        Assert.Equal("Jump: J", Page.Message);

        // W walks forward already: refused with the reason, and nothing moves.
        PressSlot(GameKeys.Jump, 0);
        _world.TapKey(KeyboardKey.W);
        Assert.Contains("Walk forward", Page.Message);
        Assert.Equal(K(KeyboardKey.J), Keys.KeysOf(GameKeys.Jump));
        Assert.Equal(K(KeyboardKey.W, KeyboardKey.Up), Keys.KeysOf(GameKeys.MoveUp));

        // The empty place takes a second key, a mouse button here; Backspace clears it again, Esc leaves it be.
        PressSlot(GameKeys.Jump, 1);
        // The button stays down for a whole frame before it is released, so the waiting page sees
        // the press.
        _world.Script.PressMouseButton(MouseButton.Middle);
        _world.Frame();
        _world.Script.ReleaseMouseButton(MouseButton.Middle);
        _world.Frame();
        Assert.Equal(K(KeyboardKey.J, MouseButton.Middle), Keys.KeysOf(GameKeys.Jump));
        PressSlot(GameKeys.Jump, 1);
        _world.TapKey(KeyboardKey.Escape);
        Assert.Null(Page.ListeningTo);
        // While the page waits, Esc only ends the waiting; the settings behind it must stay open.
        Assert.True(g.Settings.IsOpen);
        PressSlot(GameKeys.Jump, 1);
        _world.TapKey(KeyboardKey.Backspace);
        Assert.Equal(K(KeyboardKey.J), Keys.KeysOf(GameKeys.Jump));

        // Esc, not waiting for a key, saves and closes as ever.
        _world.TapKey(KeyboardKey.Escape);
        Assert.False(g.Settings.IsOpen);
        int jumps = 0;
        g.InGame.JumpButtonClickEvent.AddListener(() => jumps++);
        // Space was the default key for Jump. It must do nothing now, which shows that the new key
        // replaced the old one and was not just added.
        _world.TapKey(KeyboardKey.Space);
        Assert.Equal(0, jumps);
        _world.TapKey(KeyboardKey.J);
        Assert.Equal(1, jumps);

        Assert.Equal("J", ChipOn("PressButtonJump"));
        _world.Press("PressButtonOpenMenu");
        Assert.Equal("J", CardKeys("Jump"));
        _world.Press("PressButtonCloseMenu");
        _world.TapKey(KeyboardKey.H);
        _world.Frames(2);
        Assert.Contains("   J jump   ", _world.Host.FindObjectOfType<KeyHintText>()!.Target!.Value);

        // A new store reads the file from disk, so this proves that the binding was written and
        // not merely held in memory.
        Assert.Equal("J", new KeyValueStore(_world.DataDir).GetString(Keymap.PreferencePrefix + GameKeys.Jump));
        // A second world on the same data folder stands for the next run of the game.
        using var again = new GameWorld(dataDir: _world.DataDir);
        again.LoadGame();
        Assert.Equal(K(KeyboardKey.J), again.Host.Services.Get<Keymap>()!.KeysOf(GameKeys.Jump));
    }

    /// <summary>
    /// Compares two files byte for byte: one from a world that only opened and saved the settings,
    /// and one from a world that bound J to Jump and then reset the keys. A leftover entry for a
    /// default key would make them differ.
    /// </summary>
    [Fact]
    public void KeysAtTheirDefaults_WriteNothing_SoThePreferencesFileIsWrittenAsItWasBefore()
    {
        using var untouched = new GameWorld();
        untouched.LoadGame();
        untouched.Press("PressButtonOpenSettings");
        untouched.Press("PressButtonSave");

        _world.LoadGame();
        _world.Press("PressButtonOpenSettings");
        _world.Press("PressButtonControls");
        PressSlot(GameKeys.Jump, 0);
        _world.TapKey(KeyboardKey.J);
        // Reset must also drop the change to J made just before, so that saving finds nothing that
        // differs from the defaults.
        _world.Press("PressButtonResetKeys");
        Assert.Equal(K(KeyboardKey.Space), Keys.KeysOf(GameKeys.Jump));
        _world.Press("PressButtonCloseControls");
        _world.Press("PressButtonSave");

        var written = File.ReadAllBytes(PrefsFile);
        Assert.Equal(File.ReadAllBytes(Path.Combine(untouched.DataDir, KeyValueStore.DefaultFileName)), written);
        Assert.DoesNotContain(Keymap.PreferencePrefix, System.Text.Encoding.UTF8.GetString(written));
    }

    [Fact]
    public void EveryDefault_ReadsBackFromThePreferences_WithNoConflictAndNoRuleBroken()
    {
        // Stores every default list as text, so that loading has to parse each one and check it
        // against the others, just as it does with keys the player chose.
        foreach (var a in GameKeys.All) _world.Env.Prefs.SetString(Keymap.PreferencePrefix + a.Name, InputKey.FormatList(a.Defaults));
        // Capturing starts before LoadGame, because the bindings are read and complained about
        // during the load.
        using var log = Log.Capture();
        _world.LoadGame();
        _world.Frame();
        Assert.DoesNotContain(log.Warnings, w => w.Contains(Keymap.PreferencePrefix));
        Assert.All(GameKeys.All, a => Assert.Equal(a.Defaults, Keys.KeysOf(a.Name)));
        Assert.All(GameKeys.All, a => Assert.InRange(a.Defaults.Length, 1, GameKeys.MaxKeys));
        // Names must be unique because each one forms a preference key; two actions with one name
        // would share an entry.
        Assert.Equal(GameKeys.All.Count, GameKeys.All.Select(a => a.Name).Distinct().Count());
    }

    /// <summary>
    /// The second column is an object so that one row can hold a number where the others hold text.
    /// </summary>
    public static TheoryData<string, object> BadStoredKeys() => new()
    {
        { GameKeys.Jump, "Banana" },
        { GameKeys.Jump, "Ctrl+" },
        { GameKeys.Jump, "W" },                     // Walk forward's
        { GameKeys.Jump, "Space, J, K, L" },        // more than a row has places for
        { GameKeys.Jump, 32 },                      // not text at all
        { GameKeys.Back, "P" },                     // would type into the search
        { GameKeys.Back, "" },                      // no way to the menu
        { GameKeys.Rematch, "MouseLeft" },          // the left button clicks in menus
    };

    [Theory]
    [MemberData(nameof(BadStoredKeys))]
    public void BadStoredKeys_WarnAndFallBackToTheDefault_AndNothingElseIsLost(string action, object stored)
    {
        string key = Keymap.PreferencePrefix + action;
        // The type of the value decides how it is stored, which lets the number reach the file as
        // a real integer and not as the text 32.
        if (stored is string text) _world.Env.Prefs.SetString(key, text);
        else _world.Env.Prefs.SetInt(key, (int)stored);
        // Two good entries beside the bad one: Drop on K and the Sens value of 7 must both survive
        // the load.
        _world.Env.Prefs.SetString(Keymap.PreferencePrefix + GameKeys.Drop, "K");
        _world.Env.Prefs.SetInt("Sens", 7);
        using var log = Log.Capture();
        var g = _world.LoadGame();
        _world.Frame();

        Assert.Equal(GameKeys.Find(action)!.Defaults, Keys.KeysOf(action));
        Assert.Equal(K(KeyboardKey.K), Keys.KeysOf(GameKeys.Drop));
        Assert.Equal(7, g.Settings.Sens);
        // Exactly one warning may name the bad entry: none would hide the problem from the player,
        // and several would repeat it.
        Assert.Single(log.Warnings, w => w.Contains(key));

        // Saving leaves the entry as the player wrote it.
        g.Settings.PressButtonOpenSettings();
        g.Settings.PressButtonSave();
        var disk = new KeyValueStore(_world.DataDir);
        // The game runs on the default, yet the file still holds the bad value, so saving must not
        // replace what the keymap could not use.
        if (stored is string s) Assert.Equal(s, disk.GetString(key));
        else Assert.Equal((int)stored, disk.GetInt(key));
        Assert.Equal("K", disk.GetString(Keymap.PreferencePrefix + GameKeys.Drop));
    }

    /// <summary>
    /// Both entries ask for K. Jump gets it, Drop falls back to its default G, and the warning
    /// names the losing entry together with the action that holds the key.
    /// </summary>
    [Fact]
    public void TwoStoredActionsOnOneKey_TheFirstListedKeepsIt()
    {
        _world.Env.Prefs.SetString(Keymap.PreferencePrefix + GameKeys.Jump, "K");
        _world.Env.Prefs.SetString(Keymap.PreferencePrefix + GameKeys.Drop, "K");
        using var log = Log.Capture();
        _world.LoadGame();
        _world.Frame();
        Assert.Equal(K(KeyboardKey.K), Keys.KeysOf(GameKeys.Jump));
        Assert.Equal(K(KeyboardKey.G), Keys.KeysOf(GameKeys.Drop));
        Assert.Contains(log.Warnings, w => w.Contains(Keymap.PreferencePrefix + GameKeys.Drop) && w.Contains("Jump"));
    }

    /// <summary>
    /// A null reason means the binding is accepted; otherwise the refusal must contain the given
    /// text. For example, E for Drop is refused with the name of the action that already uses it.
    /// </summary>
    [Theory]
    // Where the two act apart, they may share a key: turning is the spawn gun's, dropping another gun's.
    [InlineData(GameKeys.Turn, "G", null)]
    [InlineData(GameKeys.Rematch, "Space", null)]
    [InlineData(GameKeys.Drop, "E", "Freeze what you aim at")]
    [InlineData(GameKeys.Jump, "Ctrl+Y", "Redo")]
    [InlineData(GameKeys.Back, "P", "types nothing")]
    [InlineData(GameKeys.Back, "MouseRight", "must be a key")]
    [InlineData(GameKeys.SpawnMenu, "MouseLeft", "left button")]
    [InlineData(GameKeys.Fire, "MouseRight", "Hand: freeze in mid-air")]
    [InlineData(GameKeys.Fire, "MouseMiddle", null)]
    public void ABinding_IsRefusedOnlyWhereItWouldClash(string action, string key, string? reason)
    {
        _world.LoadGame();
        Assert.True(InputKey.TryParse(key, out var k));
        // Copied into an array, so the later comparison is with the keys as they were before Bind
        // ran.
        var before = Keys.KeysOf(action).ToArray();
        // Bind returns null when it took the key and the reason when it did not. Index 0 replaces
        // the action's first key.
        string? refused = Keys.Bind(action, 0, k);
        if (reason is null)
        {
            Assert.Null(refused);
            Assert.Equal(k, Keys.KeysOf(action)[0]);
        }
        else
        {
            Assert.Contains(reason, refused);
            Assert.Equal(before, Keys.KeysOf(action));
        }
    }

    /// <summary>
    /// Clear also answers with null or a reason. Back may not lose its only key, Escape, while Jump
    /// may end up with no key at all.
    /// </summary>
    [Fact]
    public void Back_KeepsItsLastKey()
    {
        _world.LoadGame();
        Assert.NotNull(Keys.Clear(GameKeys.Back, 0));
        Assert.Equal(K(KeyboardKey.Escape), Keys.KeysOf(GameKeys.Back));
        Assert.Null(Keys.Clear(GameKeys.Jump, 0));
        Assert.Empty(Keys.KeysOf(GameKeys.Jump));
    }

    [Fact]
    public void UndoAndRedo_KeepTheirCombinations_OverThePlainKey()
    {
        var g = _world.LoadGame();
        _world.Frames(3);
        int Placed() => _world.Host.FindObjectsOfType<PhysItem>().Count;
        // F fires the spawn gun once, which gives undo and redo a single item to remove and bring
        // back.
        _world.Script.PressKey(KeyboardKey.F);
        _world.Frames(2);
        _world.Script.ReleaseKey(KeyboardKey.F);
        _world.Frames(2);
        Assert.Equal(1, Placed());

        (KeyboardKey Key, bool Shift, bool Ctrl, int Then)[] steps =
        {
            (KeyboardKey.Z, false, true, 0), (KeyboardKey.Z, true, true, 1), (KeyboardKey.Z, false, false, 0),
            (KeyboardKey.Y, false, true, 1), (KeyboardKey.Y, false, false, 1), (KeyboardKey.Z, true, false, 0),
        };
        // The steps depend on each other, as each starts from the count left by the one before: 1,
        // then 0, 1, 0, 1, 1, 0. Z undoes plain, with Shift or with Ctrl, and only Ctrl and Shift
        // together make it redo.
        foreach (var (key, shift, ctrl, then) in steps)
        {
            _world.TapKey(key, shift, ctrl);
            _world.Frames(2);
            // Assert.True is used for its message, which names the key combination that left the
            // wrong count.
            Assert.True(then == Placed(), $"{(ctrl ? "Ctrl+" : "")}{(shift ? "Shift+" : "")}{key} left {Placed()} items, not {then}");
        }
    }

    [Fact]
    public void AReboundSpawnMenuKey_ClosesAnEmptySearch_AndQIsThenALetter()
    {
        // Stored before the load, so the menu opens with B or Tab from the start and Q is free to
        // be an ordinary letter.
        _world.Env.Prefs.SetString(Keymap.PreferencePrefix + GameKeys.SpawnMenu, "B, Tab");
        var g = _world.LoadGame();
        _world.Frames(2);
        _world.TapKey(KeyboardKey.Q);
        Assert.False(g.Spawn.IsOpen);
        _world.TapKey(KeyboardKey.B);
        Assert.True(g.Spawn.IsOpen);
        var field = _world.Host.FindObjectOfType<SpawnSearch>()!._Field!;
        // Once the search holds text, B must be typed like any letter; the menu stays open
        // although B is its key.
        _world.Type("qb");
        Assert.Equal(("qb", true), (field.Value, g.Spawn.IsOpen));
        // Ctrl+Backspace empties the field in one stroke. With nothing left to type into, the next
        // B closes the menu.
        _world.TapKey(KeyboardKey.Backspace, ctrl: true);
        _world.TapKey(KeyboardKey.B);
        Assert.False(g.Spawn.IsOpen);
    }

    [Fact]
    public void MouseButtons_ActOnlyWhileThePointerIsCaptured()
    {
        _world.Script.HasMouse = true;
        var g = _world.LoadGame();
        _world.Frames(3);
        // Index 1 is the second place, so the middle button is added beside the key Jump already
        // has. Null means it was accepted.
        Assert.Null(Keys.Bind(GameKeys.Jump, 1, MouseButton.Middle));
        int jumps = 0;
        g.InGame.JumpButtonClickEvent.AddListener(() => jumps++);
        // Holds the button through one frame and runs two more after the release, so a jump that
        // was going to happen has been counted.
        void ClickMiddle()
        {
            _world.Script.PressMouseButton(MouseButton.Middle);
            _world.Frame();
            _world.Script.ReleaseMouseButton(MouseButton.Middle);
            _world.Frames(2);
        }
        Assert.True(_world.Input.PointerCaptured);
        ClickMiddle();
        Assert.Equal(1, jumps);
        // With the touch controls the mouse is a finger, and its buttons are no keys.
        _world.TapKey(KeyboardKey.H);
        Assert.False(_world.Input.PointerCaptured);
        ClickMiddle();
        // Still one: the same click that jumped while the pointer was captured has added nothing.
        Assert.Equal(1, jumps);
    }
}

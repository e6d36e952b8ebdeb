using Raylib_cs;
using Sandbox.Game.Controls;

namespace Sandbox.Game.Frame;

/// <summary>Where an action of the game acts. Two actions that never act in the same place may share a key.</summary>
[Flags]
public enum KeyContexts
{
    /// <summary>In play with the spawn gun in hand.</summary>
    SpawnGun = 1,
    /// <summary>In play with a weapon, a tool or the hand in hand (but the select tool).</summary>
    Weapon = 2,
    /// <summary>With the spawn menu open.</summary>
    SpawnMenu = 4,
    /// <summary>With the pause menu, the dead screen or another panel of the game scene up.</summary>
    Menus = 8,
    /// <summary>In the lobby.</summary>
    Lobby = 16,
    /// <summary>Watching the battle from the spectator camera.</summary>
    Watching = 32,
    /// <summary>In play with the select tool in hand: its keys may be the hand's or another tool's.</summary>
    SelectTool = 64,
    Play = SpawnGun | Weapon | SelectTool,
    Game = Play | SpawnMenu | Menus | Watching,
    Everywhere = Game | Lobby,
}

/// <summary>
/// One action of the game's keys: its name (in the bindings and the preferences), what the settings call it, the
/// heading it is listed under, where it acts and the keys it has until the player rebinds it.
/// </summary>
public sealed record KeyAction(string Name, string Label, string Group, KeyContexts Where, InputKey[] Defaults);

/// <summary>
/// Every key and mouse button the game acts on, as a named action with its default keys: the one table the bindings,
/// the settings' Controls page, the pause menu's key card and the hint bar are made from. The keys of a text field
/// (Backspace, Ctrl+Backspace, Enter) are the field's own and are not here.
/// </summary>
public static class GameKeys
{
    public const string MoveUp = KeyBindings.MoveUp, MoveDown = KeyBindings.MoveDown, MoveLeft = KeyBindings.MoveLeft, MoveRight = KeyBindings.MoveRight;
    public const string Jump = "Jump", Fire = "Fire", SpawnGun = "SpawnGun", Weapon = "Weapon", Drop = "Drop";
    public const string HandTurn = "HandTurn", HandSnap = "HandSnap", HandFineSnap = "HandFineSnap";
    public const string DriveForward = "DriveForward", DriveBack = "DriveBack", Thrust = "Thrust", PartKey = "PartKey";
    public const string Freeze = "Freeze", HandFreeze = "HandFreeze", Delete = "Delete", Turn = "TurnPlacement", Undo = "Undo", Redo = "Redo";
    public const string ConstraintMode = "ConstraintMode";
    public const string SpawnMenu = "SpawnMenu", Favourite = "Favourite", Back = KeyBindings.Back, Rematch = "Rematch";
    public const string TouchControls = "TouchControls", Stats = "StatsOverlay", FullScreen = KeyBindings.FullScreen, Screenshot = KeyBindings.Screenshot;
    public const string BattleSlower = "BattleSlower", BattleFaster = "BattleFaster", BattlePause = "BattlePause";
    public const string Watch = "Watch", WatchNext = "WatchNext", FlyUp = "FlyUp", FlyDown = "FlyDown", FlyFast = "FlyFast";
    public const string SelectAdd = "SelectAdd", Copy = "Copy", Paste = "Paste", DeleteSelection = "DeleteSelection", TurnPaste = "TurnPaste";
    public const string SaveBlueprint = "SaveBlueprint", ItemSettings = "ItemSettings";
    public const string LobbyPrevious = "LobbyPrevious", LobbyNext = "LobbyNext", LobbyPlay = "LobbyPlay";

    /// <summary>The most keys an action has.</summary>
    public const int MaxKeys = 3;

    private static InputKey Ctrl(KeyboardKey key) => InputKey.Of(key, KeyModifiers.Ctrl);

    /// <summary>The actions in the order the settings list them.</summary>
    public static readonly IReadOnlyList<KeyAction> All = new KeyAction[]
    {
        new(MoveUp, "Walk forward", "Moving", KeyContexts.Play | KeyContexts.Watching, [KeyboardKey.W, KeyboardKey.Up]),
        new(MoveDown, "Walk back", "Moving", KeyContexts.Play | KeyContexts.Watching, [KeyboardKey.S, KeyboardKey.Down]),
        new(MoveLeft, "Walk left", "Moving", KeyContexts.Play | KeyContexts.Watching, [KeyboardKey.A, KeyboardKey.Left]),
        new(MoveRight, "Walk right", "Moving", KeyContexts.Play | KeyContexts.Watching, [KeyboardKey.D, KeyboardKey.Right]),
        new(Jump, "Jump", "Moving", KeyContexts.Play, [KeyboardKey.Space]),

        new(Fire, "Fire / place", "Guns", KeyContexts.Play, [MouseButton.Left, KeyboardKey.F]),
        new(SpawnGun, "Take the spawn gun", "Guns", KeyContexts.Play, [KeyboardKey.One]),
        new(Weapon, "Take the weapon", "Guns", KeyContexts.Play, [KeyboardKey.Two]),
        new(Drop, "Drop the held gun", "Guns", KeyContexts.Weapon, [KeyboardKey.G]),
        new(Freeze, "Freeze what you aim at", "Guns", KeyContexts.Play, [KeyboardKey.E]),
        new(HandFreeze, "Hand: freeze in mid-air", "Guns", KeyContexts.Weapon, [MouseButton.Right]),
        // R turns the ghost with the spawn gun and rematches in the menus; with the hand it turns what it carries.
        new(HandTurn, "Hand: turn what you carry (hold, move the mouse)", "Guns", KeyContexts.Weapon, [KeyboardKey.R]),
        new(HandSnap, "Hand: turn in 45° steps (hold)", "Guns", KeyContexts.Weapon, [KeyboardKey.LeftShift, KeyboardKey.RightShift]),
        new(HandFineSnap, "Hand: turn in 15° steps (hold)", "Guns", KeyContexts.Weapon, [KeyboardKey.LeftAlt, KeyboardKey.RightAlt]),
        new(ConstraintMode, "Constraint tool: next mode", "Guns", KeyContexts.Weapon, [KeyboardKey.T]),

        // Placed wheels and thrusters run while these are held, with any gun in hand.
        new(DriveForward, "Wheels: drive forward", "Moving parts", KeyContexts.Play, [KeyboardKey.Kp8]),
        new(DriveBack, "Wheels: drive back", "Moving parts", KeyContexts.Play, [KeyboardKey.Kp2]),
        new(Thrust, "Thrusters: fire", "Moving parts", KeyContexts.Play, [KeyboardKey.Kp5]),
        // With a wheel or a thruster in the spawn gun: the next one placed runs on the next numpad key.
        new(PartKey, "Wheel or thruster to place: its key", "Moving parts", KeyContexts.SpawnGun, [KeyboardKey.U]),

        new(Delete, "Delete what you aim at", "Building", KeyContexts.SpawnGun, [MouseButton.Right, KeyboardKey.X, KeyboardKey.Delete]),
        new(Turn, "Turn the next placement", "Building", KeyContexts.SpawnGun, [KeyboardKey.R]),
        new(Undo, "Undo", "Building", KeyContexts.Play, [KeyboardKey.Z, Ctrl(KeyboardKey.Z)]),
        new(Redo, "Redo", "Building", KeyContexts.Play, [Ctrl(KeyboardKey.Y), InputKey.Of(KeyboardKey.Z, KeyModifiers.Ctrl | KeyModifiers.Shift)]),

        new(SelectAdd, "Select: add or take away (hold)", "Selecting", KeyContexts.SelectTool, [KeyboardKey.LeftShift, KeyboardKey.RightShift]),
        new(Copy, "Copy the selection", "Selecting", KeyContexts.SelectTool, [Ctrl(KeyboardKey.C)]),
        new(Paste, "Paste the copy", "Selecting", KeyContexts.SelectTool, [Ctrl(KeyboardKey.V)]),
        new(TurnPaste, "Turn the pasted copy", "Selecting", KeyContexts.SelectTool, [KeyboardKey.R]),
        new(DeleteSelection, "Delete the selection", "Selecting", KeyContexts.SelectTool, [KeyboardKey.Delete, KeyboardKey.X]),
        new(SaveBlueprint, "Save the selection as a blueprint", "Selecting", KeyContexts.SelectTool, [Ctrl(KeyboardKey.B)]),
        new(ItemSettings, "Settings of what you aim at", "Building", KeyContexts.Play, [KeyboardKey.I]),

        new(BattleSlower, "Slower battle", "Battle speed", KeyContexts.Play | KeyContexts.Watching, [KeyboardKey.LeftBracket, KeyboardKey.KpSubtract]),
        new(BattleFaster, "Faster battle", "Battle speed", KeyContexts.Play | KeyContexts.Watching, [KeyboardKey.RightBracket, KeyboardKey.KpAdd]),
        new(BattlePause, "Pause / resume the battle", "Battle speed", KeyContexts.Play | KeyContexts.Watching, [KeyboardKey.P]),

        new(Watch, "Watch the battle / back to the body", "Watching", KeyContexts.Play | KeyContexts.Watching, [KeyboardKey.V]),
        new(WatchNext, "Follow the next mob", "Watching", KeyContexts.Watching, [KeyboardKey.Tab]),
        new(FlyUp, "Fly up", "Watching", KeyContexts.Watching, [KeyboardKey.Space]),
        new(FlyDown, "Fly down", "Watching", KeyContexts.Watching, [KeyboardKey.LeftControl, KeyboardKey.C]),
        new(FlyFast, "Fly fast (hold)", "Watching", KeyContexts.Watching, [KeyboardKey.LeftShift]),

        new(SpawnMenu, "Spawn menu", "Menus", KeyContexts.Play | KeyContexts.SpawnMenu, [KeyboardKey.Q, KeyboardKey.Tab]),
        new(Favourite, "Star an item", "Menus", KeyContexts.SpawnMenu, [Ctrl(KeyboardKey.D), MouseButton.Right]),
        new(Back, "Pause menu / back", "Menus", KeyContexts.Everywhere, [KeyboardKey.Escape]),
        new(Rematch, "Rematch", "Menus", KeyContexts.Menus, [KeyboardKey.R]),
        new(TouchControls, "Touch controls on / off", "Menus", KeyContexts.Game, [KeyboardKey.H]),
        new(Stats, "Stats overlay", "Menus", KeyContexts.Game, [KeyboardKey.F3]),

        new(FullScreen, "Full screen", "Window", KeyContexts.Everywhere, [KeyboardKey.F11]),
        new(Screenshot, "Screenshot", "Window", KeyContexts.Everywhere, [KeyboardKey.F12]),

        new(LobbyPrevious, "Previous map", "Lobby", KeyContexts.Lobby, [KeyboardKey.Left, KeyboardKey.A]),
        new(LobbyNext, "Next map", "Lobby", KeyContexts.Lobby, [KeyboardKey.Right, KeyboardKey.D]),
        new(LobbyPlay, "Play the map", "Lobby", KeyContexts.Lobby, [KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space]),
    };

    /// <summary>The action called <paramref name="name"/>, or null.</summary>
    public static KeyAction? Find(string name)
    {
        foreach (var a in All)
            if (string.Equals(a.Name, name, StringComparison.Ordinal)) return a;
        return null;
    }
}

using Sandbox.Game.Content;
using Sandbox.Game.Controls;
using Sandbox.Game.Frame;
using Sandbox.Game.Player;
using Sandbox.Game.Presentation;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Screens;

/// <summary>What the screen builders need to wire their controls.</summary>
public sealed record GameScreenRefs(
    GameManager Game,
    SettingsManager Settings,
    InputManager Input,
    SpawnManager Spawn,
    PlayerController Player,
    ItemCatalogue Items,
    DesktopControls Desktop,
    SoundDirector? Sounds = null);

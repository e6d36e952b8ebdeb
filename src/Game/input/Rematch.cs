using Sandbox.Game.Damage;
using Sandbox.Game.Frame;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Persistence;
using Sandbox.Game.Player;
using Sandbox.Game.Presentation;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Controls;

/// <summary>
/// Starts a battle over from the layout it began with. The save file stops at the first shot, so it holds that
/// layout exactly: the battle's leftovers go, the file's items come back in the build phase with their mobs
/// idle, and the player stands alive at the saved pose with the gun they held, ready to fire again. The scene
/// stays, with what the player chose in it (the gun in hand, the way of playing); nothing is written to the file.
/// </summary>
public sealed class Rematch : Component
{
    [Inject] private GameManager _game = null!;
    [Inject] private LevelManager _levels = null!;
    [Inject] private PlayerController _player = null!;
    [Inject] private InputManager _input = null!;
    [Inject] private ISpawnMenu _spawn = null!;
    [Inject] private VfxManager _vfx = null!;
    [Inject] private MapLayout _layout = null!;
    [Inject] private SaveManager _save = null!;
    [Inject] private Toast _toast = null!;
    [Inject] private GameEnvironment _env = null!;

    /// <summary>True while there is a battle to start over.</summary>
    public bool IsOffered => _game.IsGameStarted;

    /// <summary>The frame the last rematch ran in, so a key that pressed it does nothing else in that frame.</summary>
    public long RanInFrame { get; private set; } = -1;

    public void Run()
    {
        RanInFrame = Time.FrameCount;
        if (!IsOffered || _levels.CurrentLevel is not { } level)
        {
            Log.Warning("a rematch was asked for with no battle under way; nothing to start over");
            return;
        }
        string map = level.LevelSO.LevelName;
        var guns = _player.GunManager;
        var held = guns.CurrentGun?.ItemSO;

        // What the battle made or moved goes, as clearing the map does but with nothing saved or undoable: every
        // item (the mobs with the guns they hold), every round on its way and every effect still playing. The
        // history drops its steps with the items they point at.
        _layout.Discard();
        foreach (var ammo in Host.FindObjectsOfType<Ammo>()) Remove(ammo.SceneObject);
        _vfx.StopAll();

        if (_input.CurrentState == _input.PlayerInputDeadState) _input.PlayerInputDeadState.Close();
        // Every panel still open closes the way Esc closes it: the pause menu the player died under comes back
        // with the living controls, and must not stand over a battle that runs again.
        if (_spawn.IsOpen) _spawn.PressButtonCloseSpawnManager();
        var ui = Host.GetSystem<UiSystem>();
        for (int i = 0; i < 16 && ui is not null && ui.CloseTopmostPanel(); i++) { }
        _game.RunTimeNormally();
        // The build phase before the layout comes back, or its mobs would join the battle that is ending.
        _game.StopGame();

        var health = _player._HealthPlayer;
        if (health.IsDead) health.Revoke();
        else health.AddHealth(100f);

        if (!_save.RestoreSaved())
            Log.Warning($"the layout '{map}' had at its first shot did not come back for the rematch (see above); the map starts over empty");
        _player.PlaceAtStart();
        guns.Rearm(held);
        _env.Events.Rematch(map);
        _toast.Show("Rematch: the layout from the first shot. Fire, or Watch, to start the battle again");
    }

    // Out of the world at once, not only at the frame's end: for the rest of this frame the restored items would
    // share it with what they replace, and a mob's path would step aside from the agent standing where it stands.
    private static void Remove(SceneObject o)
    {
        o.SetActive(false);
        Destroy(o);
    }
}

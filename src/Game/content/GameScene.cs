/*
 * Assembles one scene in code: manager objects first, then the player, the cameras, the screens,
 * and last the two components that hold lists of what was made. Build runs once from top to bottom
 * and shares references through local variables, so a component has to be created above the lines
 * that hand it on. Data comes in from the GameContent argument, whose lists are appended to the
 * managers' own lists, while links between components are plain field assignments. Nothing is
 * returned; the result is the set of objects left in the host.
 */
using Sandbox.Game.Controls;
using Sandbox.Game.Damage;
using Sandbox.Game.Frame;
using Sandbox.Game.Guns;
using Sandbox.Game.Layout;
using Sandbox.Game.Persistence;
using Sandbox.Game.Player;
using Sandbox.Game.Presentation;
using Sandbox.Game.Screens;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Content;

/// <summary>The game scene "SampleScene": the services, the player, the screens and the entry point.</summary>
public static class GameScene
{
    /// <summary>
    /// Needs finished content: the player template must carry a PlayerController with its gun
    /// manager set and, on the same object, a HealthPlayer, since the null-forgiving operators
    /// below turn a missing one into a null reference exception halfway through the scene.
    /// </summary>
    public static void Build(Host host, GameContent content)
    {
        var world = host.CreateObject("World");

        // Services, each on its own object as the scene lays them out.
        var game = host.CreateObject("GameManager").AddComponent<GameManager>();
        // Shares the GameManager's object, as do the rematch and battle components; the profile is
        // used straight away, so it must exist as soon as the component is added.
        var volume = game.SceneObject.AddComponent<PostProcessVolume>();
        // Stopped time shows as a strong, cool vignette so the slow motion reads at a glance.
        var vignette = volume.Profile!.Add<Vignette>();
        vignette.Intensity = 1f;
        vignette.Smoothness = 0.7f;
        vignette.Color = new Color(0.08f, 0.04f, 0.22f);
        game._Volume = volume;
        var rematch = game.SceneObject.AddComponent<Rematch>();
        var battle = game.SceneObject.AddComponent<BattleEvents>();
        var result = game.SceneObject.AddComponent<BattleResult>();

        // The layout of the map: what is placed in it, from the catalogue of everything that can be saved.
        var layout = host.CreateObject("MapLayout").AddComponent<MapLayout>();
        layout._SpawnItemsSO.AddRange(content.Items.Saveable);

        var save = host.CreateObject("SaveManager").AddComponent<SaveManager>();
        save.SceneObject.AddComponent<Layouts>();
        save.SceneObject.AddComponent<LayoutShare>();
        var blueprints = save.SceneObject.AddComponent<Blueprints>();
        var levels = host.CreateObject("LevelManager").AddComponent<LevelManager>();
        levels._Levels.AddRange(content.Levels);
        // The empty World object is made first so that its transform can be given to the level
        // manager here.
        levels._World = world.Transform;

        var sounds = host.CreateObject("SoundDirector");
        // Null when the host has no AudioSystem; that null is passed on as it is, both to the
        // sound content and to the settings manager.
        var mixer = host.GetSystem<AudioSystem>()?.Mixer;
        SoundsContent.Build(host, sounds.Transform, mixer);
        var soundDirector = sounds.AddComponent<SoundDirector>();

        var vfx = host.CreateObject("VfxManager").AddComponent<VfxManager>();
        vfx._VfxList.AddRange(content.Effects);
        vfx._EmojiVFX.AddRange(content.EmojiEffects);
        vfx.SceneObject.AddComponent<JointView>();

        var settings = host.CreateObject("SettingsManager").AddComponent<SettingsManager>();
        settings._AudioMixer = mixer;

        var inputObject = host.CreateObject("InputManager");
        var input = inputObject.AddComponent<InputManager>();
        // The two input states live on child objects of InputManager, and both references are set
        // here before the screens receive the manager.
        input.PlayerInputInGameState = host.CreateObject("InGameState", inputObject.Transform).AddComponent<InputStatePlayerInGame>();
        input.PlayerInputDeadState = host.CreateObject("DeadState", inputObject.Transform).AddComponent<InputStatePlayerDead>();
        var desktop = inputObject.AddComponent<DesktopControls>();

        var spawn = host.CreateObject("SpawnManager").AddComponent<SpawnManager>();
        spawn._DefaultSpawnItem = content.Items.DefaultSpawnItem;
        var history = spawn.SceneObject.AddComponent<BuildHistory>();
        var selection = spawn.SceneObject.AddComponent<Selection>();
        var toast = host.CreateObject("Toast").AddComponent<Toast>();
        var saveNotice = host.CreateObject("SaveNotice").AddComponent<SaveNotice>();

        // The player and the view.
        var player = host.Instantiate(content.PlayerTemplate, Vector3.Zero, Quaternion.Identity).GetComponent<PlayerController>()!;
        player._GunManager._DefaultGunSO = content.Items.SpawnGun;
        player._GunManager._DefaultWeapon = content.Items.DefaultWeapon;

        var cameraObject = host.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 70f;
        var directorObject = host.CreateObject("CamerasDirector");
        var brain = directorObject.AddComponent<CameraBrain>();
        // The brain gets the real camera's transform as its output and passes the field of view
        // through the callback, so the 70 degrees set above last only until that callback first
        // runs.
        brain.Output = cameraObject.Transform;
        brain.FieldOfViewChanged = fov => camera.FieldOfView = fov;
        var playerCam = host.CreateObject("PlayerCam", directorObject.Transform).AddComponent<VirtualCamera>();
        // Follows the health component's camera target rather than the player's root.
        playerCam.Follow = player.GetComponent<HealthPlayer>()!._CameraTarget;
        playerCam.FieldOfView = SettingsManager.DefaultFieldOfView;
        settings._PlayerCamera = playerCam;
        // The spectator's seat: a camera of its own, moved by the spectator, above the player's while live.
        var watchCam = host.CreateObject("SpectatorCam", directorObject.Transform).AddComponent<VirtualCamera>();
        watchCam.FieldOfView = SettingsManager.DefaultFieldOfView;
        var director = directorObject.AddComponent<CamerasDirector>();
        director._Brain = brain;
        // The order of adding gives the player's camera index 0 and the spectator's index 1.
        director.CineCams.Add(playerCam);
        director.CineCams.Add(watchCam);
        var spectator = directorObject.AddComponent<WatchCamera>();
        spectator._Camera = watchCam;
        spectator._PlayerCamera = playerCam;

        // Screens: they fill the managers' widget fields and wire the buttons to the handlers.
        var joystick = GameScreens.Build(host, new GameScreenRefs(game, settings, input, spawn, player, content.Items, desktop, soundDirector));

        ToastScreen.Build(host, toast);
        SaveNoticeScreen.Build(host, saveNotice);

        var installer = host.CreateObject("SceneContext").AddComponent<SampleSceneInstaller>();
        // Has to come after the screens, because the joystick in this list is what
        // GameScreens.Build returns.
        installer._Services.AddRange(new Component[]
        {
            joystick, settings, game, battle, director, soundDirector, input, input.PlayerInputInGameState, player, spawn, vfx,
            levels, layout, save, history, toast, rematch, result, spectator, selection, blueprints,
        });

        // Last, so that every other component of the scene has been created when it runs.
        var entry = host.CreateObject("EntryPoint").AddComponent<EntryPoint>();
        // Takes whole scene objects, not components, and only these six; a new manager that should
        // be started this way has to be added by hand.
        entry._Initializables.AddRange(new[]
        {
            game.SceneObject, input.SceneObject, levels.SceneObject, player.SceneObject, settings.SceneObject, spawn.SceneObject,
        });
    }
}

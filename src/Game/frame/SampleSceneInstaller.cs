using Sandbox.Game.Controls;
using Sandbox.Game.Persistence;
using Sandbox.Game.Player;
using Sandbox.Game.Presentation;
using Sandbox.Game.Spawn;

namespace Sandbox.Game.Frame;

/// <summary>The game scene's composition root: the services, each one shared instance.</summary>
public sealed class SampleSceneInstaller : Component, IInstaller
{
    public VirtualJoystick _Joystick = null!;
    public SettingsManager _SettingsManager = null!;
    public GameManager _GameManager = null!;
    public CamerasDirector _CamerasDirector = null!;
    public SoundDirector _SoundDirector = null!;
    public InputManager _InputManager = null!;
    public PlayerController _PlayerController = null!;
    public SpawnManager _SpawnManager = null!;
    public VfxManager _VfxManager = null!;
    public LevelManager _LevelManager = null!;
    public SaveManager _SaveManager = null!;
    public BuildHistory _BuildHistory = null!;
    public Toast _Toast = null!;
    public Rematch _Rematch = null!;

    public void InstallBindings(Container container)
    {
        container.Bind(_Joystick);
        container.Bind(_SettingsManager);
        container.Bind(_GameManager);
        container.Bind(_CamerasDirector);
        container.Bind(_SoundDirector);
        container.Bind(_InputManager);
        container.Bind(_PlayerController);
        container.Bind(_SpawnManager);
        container.Bind(_VfxManager);
        container.Bind(_LevelManager);
        container.Bind(_SaveManager);
        container.Bind(_BuildHistory);
        container.Bind(_Toast);
        container.Bind(_Rematch);
    }
}

using Sandbox.Engine;
using Sandbox.Engine.Audio;
using Sandbox.Game.Frame;

namespace Sandbox.Game.Presentation;

/// <summary>The settings panel: look sensitivity, the field of view, the resolution of the 3D view, music and sound, the keys, and the maker's web pages.</summary>
public sealed class SettingsManager : Component, IInitializable
{
    public Slider? _SliderSens;
    public Text? _TextSensValue;
    public SceneObject? _Vis;
    public CheckBox? _CheckBoxMusic;
    public CheckBox? _CheckBoxSound;
    public AudioMixer? _AudioMixer;

    [Inject] private GameManager _gameManager = null!;
    [Inject] private GameEnvironment _env = null!;
    [Inject] private Keymap _keymap = null!;

    /// <summary>The mouse's turn in degrees per pixel when nothing is saved: what desktop shooters start at.</summary>
    public const float DefaultMouseSensitivity = 0.1f;
    public const float MinMouseSensitivity = 0.01f, MaxMouseSensitivity = 1f;

    /// <summary>The right stick's turn at full lean, in degrees a second, when nothing is saved.</summary>
    public const float DefaultGamepadSensitivity = 150f;

    public Slider? _SliderMouseSens;
    public Text? _TextMouseSensValue;
    public CheckBox? _CheckBoxInvertY;
    public Slider? _SliderFov;
    public Text? _TextFovValue;
    /// <summary>The line under the page buttons: which page opened, or its address when no browser would.</summary>
    public Text? _TextLink;
    /// <summary>The first-person view the field of view is set on.</summary>
    public Sandbox.Engine.Cameras.VirtualCamera? _PlayerCamera;

    /// <summary>The view's height in degrees when nothing is saved (about 100° across at 16:9), and its bounds.</summary>
    public const float DefaultFieldOfView = 70f, MinFieldOfView = 50f, MaxFieldOfView = 90f;

    public Slider? _SliderResolution;
    public Text? _TextResolutionValue;

    /// <summary>
    /// The share of the window's width and height the 3D view is drawn at, in percent, when nothing is saved, and its
    /// bounds: below 100 the view is drawn smaller and stretched, for machines that draw in software.
    /// </summary>
    public const float DefaultResolutionScale = 100f, MinResolutionScale = 50f, MaxResolutionScale = 100f;

    private int _sens = 10;
    private float _resolution = DefaultResolutionScale;
    private float _mouseSens = DefaultMouseSensitivity;
    private bool _invertY;
    private float _fov = DefaultFieldOfView;
    private float _padSens = DefaultGamepadSensitivity;
    private bool _sound = true;
    private bool _music = true;

    public int Sens => _sens;
    /// <summary>How far the view turns per pixel of mouse motion, in degrees.</summary>
    public float MouseSensitivity => _mouseSens;
    /// <summary>How fast the right stick turns the view at full lean, in degrees a second.</summary>
    public float GamepadSensitivity => _padSens;

    /// <summary>The first-person view's height in degrees.</summary>
    public float FieldOfView => _fov;

    /// <summary>The share of the window the 3D view is drawn at, in percent.</summary>
    public float ResolutionScale => _resolution;

    /// <summary>True when moving the mouse away from the player looks down.</summary>
    public bool InvertY => _invertY;
    public bool Music => _music;
    public bool SoundOn => _sound;
    public bool IsOpen => _Vis != null && _Vis.ActiveSelf;

    public void Init()
    {
        Load();
        Window.Switch(_Vis, false);
        _SliderSens?.SetValueWithoutNotify(_sens);
        _SliderMouseSens?.SetValueWithoutNotify(_mouseSens);
        _SliderFov?.SetValueWithoutNotify(_fov);
        _SliderResolution?.SetValueWithoutNotify(_resolution);
        _CheckBoxInvertY?.SetState(_invertY);
        _CheckBoxMusic?.SetState(_music);
        _CheckBoxSound?.SetState(_sound);
        ApplyMixer();
        ApplyFieldOfView();
        ApplyResolutionScale();
        UpdateUI();
    }

    public void PressButtonOpenSettings()
    {
        Window.Switch(_Vis, true);
        Load();
        ApplyFieldOfView();
        ApplyResolutionScale();
        _gameManager.SetPauseGame(true);
    }

    public void OnChangeSensSlider()
    {
        if (_SliderSens is null) return;
        _sens = (int)MathF.Truncate(_SliderSens.Value);
        UpdateUI();
    }

    public void OnChangeMouseSensSlider()
    {
        if (_SliderMouseSens is null) return;
        SetMouseSensitivity(_SliderMouseSens.Value);
    }

    /// <summary>Sets the mouse's degrees per pixel; out-of-range or broken values fall back with a warning.</summary>
    public void SetMouseSensitivity(float degreesPerPixel)
    {
        _mouseSens = CleanMouseSensitivity(degreesPerPixel);
        UpdateUI();
    }

    public void OnChangeFovSlider()
    {
        if (_SliderFov is null) return;
        SetFieldOfView(_SliderFov.Value);
    }

    /// <summary>Sets the view's height in degrees, live; out-of-range or broken values fall back with a warning.</summary>
    public void SetFieldOfView(float degrees)
    {
        _fov = CleanFieldOfView(degrees);
        ApplyFieldOfView();
        UpdateUI();
    }

    private void ApplyFieldOfView()
    {
        if (_PlayerCamera != null) _PlayerCamera.FieldOfView = _fov;
    }

    public void OnChangeResolutionSlider()
    {
        if (_SliderResolution is null) return;
        SetResolutionScale(_SliderResolution.Value);
    }

    /// <summary>Sets the share of the window the 3D view is drawn at, in percent, live; bad values fall back with a warning.</summary>
    public void SetResolutionScale(float percent)
    {
        _resolution = CleanResolutionScale(percent);
        ApplyResolutionScale();
        UpdateUI();
    }

    // Headless there is no renderer, and the value only waits in the panel.
    private void ApplyResolutionScale()
    {
        if (Host.GetSystem<Sandbox.Engine.Rendering.RenderSystem>() is { } renderer) renderer.ResolutionScale = _resolution / 100f;
    }

    private static float CleanResolutionScale(float value) =>
        Clean(value, float.IsFinite(value), DefaultResolutionScale, MinResolutionScale, MaxResolutionScale, "resolution scale", "%", "a share");

    private static float CleanFieldOfView(float value) =>
        Clean(value, float.IsFinite(value), DefaultFieldOfView, MinFieldOfView, MaxFieldOfView, "field of view", "°", "an angle");

    public void PressCheckBoxInvertY()
    {
        _invertY = !_invertY;
        _CheckBoxInvertY?.SetState(_invertY);
    }

    private static float CleanMouseSensitivity(float value) =>
        Clean(value, float.IsFinite(value) && value > 0f, DefaultMouseSensitivity, MinMouseSensitivity, MaxMouseSensitivity,
            "mouse sensitivity", " degrees per pixel", "a turn");

    // A value read from the preferences or a slider: unusable ones give way to the default, out-of-range ones are
    // clamped, each with a warning that names what was wrong.
    private static float Clean(float value, bool usable, float fallback, float min, float max, string what, string unit, string kind)
    {
        if (!usable)
        {
            Log.Warning($"settings: {what} {value} is not {kind}; using {fallback}{unit}");
            return fallback;
        }
        if (value < min || value > max)
        {
            float clamped = Math.Clamp(value, min, max);
            Log.Warning($"settings: {what} {value} is out of range; using {clamped}{unit}");
            return clamped;
        }
        return value;
    }

    public void PressButtonSave()
    {
        Save();
        PageNotice.Show(_TextLink, "");
        Window.Switch(_Vis, false);
        _gameManager.SetPauseGame(false);
    }

    public void PressButtonTOS() => OpenPage("/tos");

    public void PressButtonPrivacy() => OpenPage("/privacypolicy");

    public void PressCheckBoxMusic()
    {
        _music = !_music;
        _CheckBoxMusic?.SetState(_music);
        _AudioMixer?.SetFloat("MusicVolume", _music ? 0f : -80f);
    }

    public void PressCheckBoxSound()
    {
        _sound = !_sound;
        _CheckBoxSound?.SetState(_sound);
        _AudioMixer?.SetFloat("SoundVolume", _sound ? 0f : -80f);
    }

    private void ApplyMixer()
    {
        _AudioMixer?.SetFloat("SoundVolume", _sound ? 0f : -80f);
        _AudioMixer?.SetFloat("MusicVolume", _music ? 0f : -80f);
    }

    private void UpdateUI()
    {
        if (_TextSensValue is not null) _TextSensValue.Value = _sens.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_TextMouseSensValue is not null) _TextMouseSensValue.Value = _mouseSens.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        if (_TextFovValue is not null) _TextFovValue.Value = _fov.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "°";
        if (_TextResolutionValue is not null) _TextResolutionValue.Value = _resolution.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    private void Load()
    {
        _sens = _env.Prefs.GetInt("Sens", 10);
        _mouseSens = CleanMouseSensitivity(_env.Prefs.GetFloat("MouseSens", DefaultMouseSensitivity));
        _invertY = _env.Prefs.GetInt("InvertY", 0) == 1;
        _fov = CleanFieldOfView(_env.Prefs.GetFloat("FieldOfView", DefaultFieldOfView));
        _resolution = CleanResolutionScale(_env.Prefs.GetFloat("ResolutionScale", DefaultResolutionScale));
        _padSens = _env.Prefs.GetFloat("PadSens", DefaultGamepadSensitivity);
        if (!float.IsFinite(_padSens) || _padSens is < 10f or > 720f)
        {
            Log.Warning($"settings: gamepad sensitivity {_padSens} is out of range; using {DefaultGamepadSensitivity} degrees a second");
            _padSens = DefaultGamepadSensitivity;
        }
        _music = _env.EncryptedPrefs.GetEncryptedInt("MusicSettings", 1) == 1;
        _sound = _env.EncryptedPrefs.GetEncryptedInt("SoundSettings", 1) == 1;
    }

    private void Save()
    {
        var prefs = _env.Prefs;
        prefs.SetInt("Sens", _sens);
        prefs.SetFloat("MouseSens", _mouseSens);
        prefs.SetInt("InvertY", _invertY ? 1 : 0);
        prefs.SetFloat("FieldOfView", _fov);
        prefs.SetFloat("ResolutionScale", _resolution);
        _env.EncryptedPrefs.SetEncryptedInt("MusicSettings", _music ? 1 : 0);
        _env.EncryptedPrefs.SetEncryptedInt("SoundSettings", _sound ? 1 : 0);
        // Only rebound actions are written: with every key at its default the file is as it always was.
        _keymap.Store();
        prefs.Save();
    }

    private void OpenPage(string path)
    {
        var address = new Uri(new Uri(_env.Config.WebBaseAddress), path);
        PageNotice.Show(_TextLink, PageNotice.For(address, _env.Browser.Open(address), _env.Clipboard));
    }
}

/// <summary>The panel's small check box.</summary>
public sealed class CheckBox : Component
{
    public readonly GameEvent CheckBoxEvent = new();
    public Image? _ImageCheck;

    [Inject] private SoundDirector _sounds = null!;

    public bool IsOn => _ImageCheck != null && _ImageCheck.SceneObject.ActiveSelf;

    public void Init(bool enabled) => SetState(enabled);

    public void SetState(bool enabled) => _ImageCheck?.SceneObject.SetActive(enabled);

    public void PressCheckBox()
    {
        CheckBoxEvent.Raise();
        _sounds.PlaySound("Sound_PressButton", false, false, false);
    }
}

/*
 * Holds the player's look sensitivity and the music and sound switches, and runs the panel that
 * edits them. Init reads the stored values into the fields, then passes them to the widgets and
 * the mixer. The slider and check box handlers take effect at once, but nothing reaches storage
 * until PressButtonSave, which also hides the panel and ends the pause that opening it began.
 */
using Sandbox.Engine;
using Sandbox.Engine.Audio;

namespace Sandbox.Game;

/// <summary>The settings panel: look sensitivity, music and sound, and the maker's web pages.</summary>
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

    private int _sens = 10;
    private bool _sound = true;
    private bool _music = true;

    /// <summary>
    /// PlayerController.RotateView multiplies this by the frame time and clamps the result to 0..1
    /// as its easing step: 10 at 0.02 s turns the view a fifth of the way.
    /// </summary>
    public int Sens => _sens;
    public bool Music => _music;
    public bool SoundOn => _sound;
    public bool IsOpen => _Vis != null && _Vis.ActiveSelf;

    public void Init()
    {
        // Must come first: the widgets and the mixer below are set from the fields it fills.
        Load();
        _Vis?.SetActive(false);
        _SliderSens?.SetValueWithoutNotify(_sens);
        _CheckBoxMusic?.SetState(_music);
        _CheckBoxSound?.SetState(_sound);
        ApplyMixer();
        UpdateUI();
    }

    public void PressButtonOpenSettings()
    {
        _Vis?.SetActive(true);
        Load();
        _gameManager.SetPauseGame(true);
    }

    public void OnChangeSensSlider()
    {
        if (_SliderSens is null) return;
        // Drops the fraction, so 7.9 becomes 7; the new value steers the view before it is saved.
        _sens = (int)MathF.Truncate(_SliderSens.Value);
        UpdateUI();
    }

    public void PressButtonSave()
    {
        Save();
        _Vis?.SetActive(false);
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
    }

    private void Load()
    {
        _sens = _env.Prefs.GetInt("Sens", 10);
        // Only a stored 1 means on; a missing key falls back to 1, so music and sound start on.
        _music = _env.EncryptedPrefs.GetEncryptedInt("MusicSettings", 1) == 1;
        _sound = _env.EncryptedPrefs.GetEncryptedInt("SoundSettings", 1) == 1;
    }

    private void Save()
    {
        var prefs = _env.Prefs;
        prefs.SetInt("Sens", _sens);
        _env.EncryptedPrefs.SetEncryptedInt("MusicSettings", _music ? 1 : 0);
        _env.EncryptedPrefs.SetEncryptedInt("SoundSettings", _sound ? 1 : 0);
        prefs.Save();
    }

    private void OpenPage(string path)
    {
        var baseAddress = new Uri(_env.Config.WebBaseAddress);
        // The leading slash in the path replaces any path in the base address: a base ending in
        // /game/ still opens /tos at the host's root.
        _env.Browser.Open(new Uri(baseAddress, path));
    }
}

/// <summary>The panel's small check box.</summary>
public sealed class CheckBox : Component
{
    public readonly GameEvent CheckBoxEvent = new();
    public Image? _ImageCheck;

    [Inject] private SoundDirector _sounds = null!;

    /// <summary>
    /// The image's active state is the only record of the tick, so without an image this stays
    /// false.
    /// </summary>
    public bool IsOn => _ImageCheck != null && _ImageCheck.SceneObject.ActiveSelf;

    public void Init(bool enabled) => SetState(enabled);

    public void SetState(bool enabled) => _ImageCheck?.SceneObject.SetActive(enabled);

    public void PressCheckBox()
    {
        // A press does not move the tick itself; that takes a call to SetState.
        CheckBoxEvent.Raise();
        _sounds.PlaySound("Sound_PressButton", false, false, false);
    }
}

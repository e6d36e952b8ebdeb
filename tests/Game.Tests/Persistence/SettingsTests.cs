/*
 * Drives the settings through a whole game world and checks what reaches the mixer, the disk, the
 * clock, the screen and the browser. Each test builds a GameWorld, loads a game from it, then
 * moves widgets or calls the button handlers. A second LoadGame on the same world plays the part
 * of the next run, so only what was saved survives it. Values that the settings read on loading
 * must therefore be put in place before LoadGame.
 */
namespace Sandbox.Game.Tests.Persistence;

public class SettingsTests
{
    /// <summary>
    /// Asserts that the parameter exists, with its name as the failure message. Without that, a
    /// misspelt name could pass unnoticed where the expected level is 0.
    /// </summary>
    private static float Db(GameWorld w, string parameter)
    {
        Assert.True(w.Audio.Mixer.GetFloat(parameter, out float db), parameter);
        return db;
    }

    [Fact]
    public void FirstRun_HasTheDefaults_WithBothMixerLevelsAtZero()
    {
        using var w = new GameWorld();
        // The level is moved away from 0 before loading, so the 0 checked below shows that loading
        // writes the mixer and does not just find it untouched.
        w.Audio.Mixer.SetFloat("MusicVolume", -20f);
        var g = w.LoadGame();
        var s = g.Settings;
        Assert.Equal((10, true, true), (s.Sens, s.Music, s.SoundOn));
        Assert.Equal((0f, 0f), (Db(w, "MusicVolume"), Db(w, "SoundVolume")));
        Assert.False(s.IsOpen);
        Assert.Equal("10", s._TextSensValue!.Value);
        Assert.True(s._CheckBoxMusic!.IsOn && s._CheckBoxSound!.IsOn);
    }

    [Fact]
    public void MusicOff_IsHeardAtOnce_ButWithoutSaveTheNextRunHasMusicAgain()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        // Drops the sounds played so far, so that the plays checked below come from the press or
        // later.
        w.AudioBackend.ClearHistory();

        g.Settings._CheckBoxMusic!.PressCheckBox();

        Assert.Equal(-80f, Db(w, "MusicVolume"));
        Assert.Equal(0f, Db(w, "SoundVolume"));
        Assert.False(g.Settings.Music);
        Assert.False(g.Settings._CheckBoxMusic.IsOn);
        w.Frame();
        Assert.NotEmpty(w.AudioBackend.Plays); // the press sound

        // No save came between the press and this load, so the switch is on again and the mixer
        // goes from -80 back to 0.
        var again = w.LoadGame();
        Assert.True(again.Settings.Music);
        Assert.Equal(0f, Db(w, "MusicVolume"));
    }

    [Fact]
    public void Save_StoresSensPlain_AndTheSwitchesEnciphered_OnDisk()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Press("PressButtonOpenSettings");
        Assert.True(g.Settings.IsOpen);
        Assert.Equal(0f, w.Host.Time.TimeScale);

        var slider = g.Settings._SliderSens!;
        // Whole numbers are turned off and the range widened so that 7.9 reaches the settings as
        // it is. Sens then becomes 7, which shows that the fraction is cut off: rounding would
        // give 8.
        slider.WholeNumbers = false;
        slider.MinValue = 0;
        slider.MaxValue = 30;
        slider.Value = 7.9f;
        Assert.Equal(7, g.Settings.Sens);
        Assert.Equal("7", g.Settings._TextSensValue!.Value);
        w.Press("PressCheckBoxSound");
        Assert.Equal(-80f, Db(w, "SoundVolume"));
        w.Press("PressButtonSave");

        Assert.False(g.Settings.IsOpen);
        Assert.Equal(1f, w.Host.Time.TimeScale);
        // A second store over the same folder sees only what was written out, not what the running
        // game holds in memory. The default of -1 cannot be taken for the saved 7.
        var disk = new KeyValueStore(w.DataDir); // what the next run reads
        Assert.Equal(7, disk.GetInt("Sens", -1));
        string sound = disk.GetString("SoundSettings"), music = disk.GetString("MusicSettings");
        // The stored text must differ from the plain "0" and still decrypt to it: off is kept as
        // "0" and on as "1". The key of a default GameConfig fits because this world was built
        // without a config of its own.
        Assert.NotEqual("0", sound);
        Assert.Equal("0", Cipher.Decrypt(sound, new GameConfig().PrefsKey));
        Assert.Equal("1", Cipher.Decrypt(music, new GameConfig().PrefsKey));

        var again = w.LoadGame();
        Assert.Equal((7, false, true), (again.Settings.Sens, again.Settings.SoundOn, again.Settings.Music));
        Assert.Equal(-80f, Db(w, "SoundVolume"));
    }

    [Fact]
    public void OpeningAndSaving_WhileTimeIsStopped_LeaveTheStoppedClock()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        g.Game.SetStopTime();
        // The scale is sampled after sixty frames instead of being assumed, so the test holds
        // whatever value the stopped clock settles at. Saving must keep that value here, while in
        // a running game it brings the scale back to 1.
        w.Frames(60);
        float stopped = w.Host.Time.TimeScale;

        g.InGame.PressButtonOpenSettings();
        Assert.Equal(stopped, w.Host.Time.TimeScale);
        g.Settings.PressButtonSave();
        Assert.Equal(stopped, w.Host.Time.TimeScale);
    }

    /// <summary>
    /// The base address with and without a trailing slash must give the same pages, with no doubled
    /// or missing slash.
    /// </summary>
    [Theory]
    [InlineData("https://maker.example.org", "https://maker.example.org/tos", "https://maker.example.org/privacypolicy")]
    [InlineData("https://maker.example.org/", "https://maker.example.org/tos", "https://maker.example.org/privacypolicy")]
    public void WebPages_HangOffTheConfiguredBaseAddress(string baseAddress, string tos, string privacy)
    {
        using var w = new GameWorld(new GameConfig { WebBaseAddress = baseAddress });
        var g = w.LoadGame();
        g.Settings.PressButtonTOS();
        g.Settings.PressButtonPrivacy();
        // Comparing the whole sequence also checks that each press opens one page, in the order of
        // the presses.
        Assert.Equal(new[] { tos, privacy }, w.Browser.Opened.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void DefaultWebAddress_IsUsed_WhenNoneIsConfigured()
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        g.Settings.PressButtonTOS();
        // The expected address is built from the default config, so changing that default does not
        // break this test. Single also fails if the press opens a second page.
        Assert.Equal(new Uri(new Uri(new GameConfig().WebBaseAddress), "/tos"), Assert.Single(w.Browser.Opened));
    }

    // Terms and Privacy always answer on screen: the page opened, or its address to type in (copied when the
    // clipboard takes it; a clipboard that refuses costs only the copy).
    [Theory]
    [InlineData(true, true, "Opened https://physics-sandbox.example.com/tos in your browser", false)]
    [InlineData(false, true, "Could not open a browser: the address is https://physics-sandbox.example.com/tos (copied)", true)]
    [InlineData(false, false, "Could not open a browser: the address is https://physics-sandbox.example.com/tos", false)]
    public void TermsAndPrivacy_SayOnScreenWhereThePageIs_AndCopyItWhenNoBrowserOpens(bool opens, bool clipboard, string shown, bool copied)
    {
        using var w = new GameWorld();
        var g = w.LoadGame();
        w.Browser.Opens = opens;
        w.Clipboard.Works = clipboard;
        g.InGame.PressButtonOpenSettings();
        w.Frame();
        g.Settings.PressButtonTOS();
        w.Frame();
        var line = g.Settings._TextLink!;
        Assert.True(line.SceneObject.ActiveInHierarchy);
        Assert.Equal(shown, line.Value);
        // A copy is expected only when the browser fails and the clipboard works. When the browser
        // opens, the clipboard must stay untouched even though it would accept the text.
        Assert.Equal(copied ? new[] { "https://physics-sandbox.example.com/tos" } : [], w.Clipboard.Copied);

        g.Settings.PressButtonPrivacy();
        // The second press replaces the text in the same line. Only the address is looked for,
        // because the words around it differ between the three cases.
        Assert.Contains("https://physics-sandbox.example.com/privacypolicy", line.Value);
    }

    // The mouse slider spans exactly what the settings accept, and its end labels say so: a kept 0.8 shows as 0.8,
    // and dragged to the end the slider gives the largest accepted value.
    [Fact]
    public void MouseSlider_ReachesTheWholeAcceptedRange()
    {
        using var w = new GameWorld();
        w.Env.Prefs.SetFloat("MouseSens", 0.8f);
        var g = w.LoadGame();
        w.Press("PressButtonOpenSettings");
        var slider = g.Settings._SliderMouseSens!;
        Assert.Equal(0.8f, slider.Value, 3);
        Assert.Equal((SettingsManager.MinMouseSensitivity, SettingsManager.MaxMouseSensitivity), (slider.MinValue, slider.MaxValue));
        // The end labels are not part of the slider: they are siblings found by name under its
        // parent, so renaming them in the scene breaks this lookup.
        var card = slider.Transform.Parent!;
        Assert.Equal(("0.01", "1"), (card.Find("Min")!.GetComponent<Text>()!.Value, card.Find("Max")!.GetComponent<Text>()!.Value));

        slider.Value = slider.MaxValue;
        Assert.Equal(SettingsManager.MaxMouseSensitivity, g.Settings.MouseSensitivity);
        Assert.Equal("1.00", g.Settings._TextMouseSensValue!.Value);
    }
}

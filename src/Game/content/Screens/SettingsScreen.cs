using Sandbox.Game.Frame;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Screens;

/// <summary>The settings panel: the look sliders, the switches, the maker's pages and the page of keys.</summary>
public static class SettingsScreen
{
    public static void Build(Host host, GameScreenRefs refs, Icons icons)
    {
        var settings = refs.Settings;
        var canvas = Ui.CanvasObject(host, "SettingsCanvas", 8);
        var modal = Ui.Modal(canvas, "SettingsPanel", new Vector2(880, 1060), out var panel);
        settings._Vis = modal;
        // Two pages share the window: the general settings, and the keys, reached from its Controls button.
        var general = Ui.Child(panel.SceneObject, "General");
        general.RectTransform().Stretch();
        var window = general;
        // The cards start below the whole heading: the window is nearly as tall as the view, so nothing is spare above.
        Ui.Heading(window, "Settings", icons.Settings, Ui.Accent);

        (settings._SliderSens, settings._TextSensValue) = SliderCard(window, "Sensitivity", "Touch look sensitivity", -130,
            1, 30, "1", "30", true, 10, settings.OnChangeSensSlider);
        // The slider's ends are the settings' own limits, so the slider reaches every value they accept.
        (settings._SliderMouseSens, settings._TextMouseSensValue) = SliderCard(window, "MouseSensitivity", "Mouse: degrees per pixel", -276,
            SettingsManager.MinMouseSensitivity, SettingsManager.MaxMouseSensitivity, Number(SettingsManager.MinMouseSensitivity),
            Number(SettingsManager.MaxMouseSensitivity), false, SettingsManager.DefaultMouseSensitivity, settings.OnChangeMouseSensSlider);
        // The view's two sliders share a line: the panel is as tall as the view has room for.
        (settings._SliderFov, settings._TextFovValue) = SliderCard(window, "FieldOfView", "Field of view", -422,
            SettingsManager.MinFieldOfView, SettingsManager.MaxFieldOfView, "50°", "90°", true, SettingsManager.DefaultFieldOfView,
            settings.OnChangeFovSlider, -198, 384);
        (settings._SliderResolution, settings._TextResolutionValue) = SliderCard(window, "ResolutionScale", "Resolution", -422,
            SettingsManager.MinResolutionScale, SettingsManager.MaxResolutionScale, "50%", "100%", true, SettingsManager.DefaultResolutionScale,
            settings.OnChangeResolutionSlider, 198, 384);

        settings._CheckBoxInvertY = CheckBoxRow(window, "Invert mouse Y", icons.Settings, -570, settings.PressCheckBoxInvertY, icons);
        // Music and sound share a line, as the two pages below do.
        settings._CheckBoxMusic = CheckBoxRow(window, "Music", icons.Music, -674, settings.PressCheckBoxMusic, icons, -197, 386);
        settings._CheckBoxSound = CheckBoxRow(window, "Sound", icons.Sound, -674, settings.PressCheckBoxSound, icons, 197, 386);

        var controls = ControlsScreen.Build(modal, panel.SceneObject, general, icons);
        Ui.Button(window, "Controls", "Controls", Ui.Accent.WithAlpha(0.85f), controls.PressButtonControls, 30, icons.Keyboard)
            .At(new Vector2(0.5f, 1), new Vector2(-240, -778), new Vector2(300, 84));
        Ui.Button(window, "Terms", "Terms", Ui.Secondary, settings.PressButtonTOS, 30, icons.Document)
            .At(new Vector2(0.5f, 1), new Vector2(37.5f, -778), new Vector2(225, 84));
        Ui.Button(window, "Privacy", "Privacy", Ui.Secondary, settings.PressButtonPrivacy, 30, icons.Shield)
            .At(new Vector2(0.5f, 1), new Vector2(277.5f, -778), new Vector2(225, 84));
        // Which page opened, or where it is when no browser would take it.
        var link = Ui.Label(window, "PageNotice", "", 24, Ui.TextMuted);
        link.At(new Vector2(0.5f, 1), new Vector2(0, -869), new Vector2(780, 32));
        link.Wrap = false;
        link.ShrinkToFit = true;
        link.SceneObject.SetActive(false);
        settings._TextLink = link;
        var save = Ui.Button(window, "Save", "Save", Ui.Good, settings.PressButtonSave, 40, icons.Check)
            .At(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(520, 108));
        Ui.KeyHint(save.SceneObject, k => k.Shown(GameKeys.Back), new Vector2(1, 0.5f), new Vector2(-44, 0));
        // Esc leaves the panel the only way it can be left: by saving.
        panel.CloseOnEscape = true;
        panel.Closing += settings.PressButtonSave;
    }

    private static string Number(float value) => value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    // A slider on its card, wired to the settings' handler; the handler reads the value back from the slider.
    private static (Slider Slider, Text Value) SliderCard(SceneObject window, string name, string caption, float top,
        float min, float max, string minText, string maxText, bool whole, float initial, Action handler, float x = 0f, float width = 780f)
    {
        var card = Ui.Box(window, name, Ui.Card, 22);
        card.RaycastTarget = false;
        card.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, top), new Vector2(width, 140));
        Ui.Label(card.SceneObject, "Label", caption, 32, Ui.TextMain, TextAlign.Left)
            .At(new Vector2(0, 1), new Vector2(32, -14), new Vector2(width - 220, 46));
        var chip = Ui.Box(card.SceneObject, "Chip", Ui.Accent.WithAlpha(0.2f), 16);
        chip.RaycastTarget = false;
        chip.At(new Vector2(1, 1), new Vector2(-28, -16), new Vector2(110, 50));
        var value = Ui.Label(chip.SceneObject, "Value", "", 34, Ui.Accent, TextAlign.Center, FontStyle.Bold);
        value.RectTransform.Stretch();
        Ui.Label(card.SceneObject, "Min", minText, 24, Ui.TextMuted).At(new Vector2(0, 0), new Vector2(36, 30), new Vector2(70, 36));
        Ui.Label(card.SceneObject, "Max", maxText, 24, Ui.TextMuted).At(new Vector2(1, 0), new Vector2(-34, 30), new Vector2(70, 36));
        var sliderObject = Ui.Child(card.SceneObject, "Slider");
        // A half-width card keeps its end labels clear of the knob.
        sliderObject.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(width >= 780f ? 600f : width - 220f, 56));
        var slider = sliderObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.SetValueWithoutNotify(initial);
        slider.WireChange(handler);
        return (slider, value);
    }

    // A whole row is the check box's button, so the label can be tapped too; the mark shows when it is on. The row is
    // wired to the settings' handler itself (its press sound is the row's own), and the box raises it when code presses it.
    private static CheckBox CheckBoxRow(SceneObject window, string name, Sprite icon, float top, Action handler, Icons icons,
        float x = 0f, float width = 780f)
    {
        var row = Ui.Box(window, $"CheckBox{name}", Ui.Card, 22);
        row.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, top), new Vector2(width, 96));
        Ui.Picture(row.SceneObject, "Icon", icon, Ui.TextMuted).At(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(44, 44));
        Ui.Label(row.SceneObject, "Label", name, 34, Ui.TextMain, TextAlign.Left).At(new Vector2(0, 0.5f), new Vector2(96, 0), new Vector2(width - 280, 50));
        var box = Ui.Box(row.SceneObject, "Box", new Color(1, 1, 1, 0.06f), 16);
        box.RaycastTarget = false;
        box.OutlineWidth = 3;
        box.OutlineColor = new Color(1, 1, 1, 0.38f);
        box.At(new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(64, 64));
        var mark = Ui.Box(box.SceneObject, "Check", Ui.Accent, 16);
        mark.RaycastTarget = false;
        mark.RectTransform.Stretch(-1, -1, -1, -1);
        Ui.Picture(mark.SceneObject, "Glyph", icons.Check, Ui.TextMain).RectTransform.Stretch(10, 10, 10, 10);
        var check = row.SceneObject.AddComponent<CheckBox>();
        check._ImageCheck = mark;
        check.CheckBoxEvent.AddListener(handler);
        Ui.Pressable(row).WireClick(handler);
        return check;
    }
}

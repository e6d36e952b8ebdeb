using Sandbox.Game.Content;
using Sandbox.Game.Controls;
using Sandbox.Game.Frame;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Screens;

/// <summary>
/// The game scene's screens: the in-game controls, the spawn menu, the dead screen and the settings panel, each
/// built by its own class; the builders more than one of them uses are here.
/// </summary>
public static class GameScreens
{
    /// <summary>The item tabs of the spawn menu, in the order shown; the favourites tab comes after them.</summary>
    public static readonly string[] TabNames = { "Friends", "Enemies", "Neutral", "Props", "Guns" };

    /// <summary>Builds every screen, fills the managers' widget fields and returns the on-screen stick.</summary>
    public static VirtualJoystick Build(Host host, GameScreenRefs refs)
    {
        var icons = new Icons();
        var joystick = HudScreen.Build(host, refs, icons);
        SpawnMenuScreen.Build(host, refs, icons);
        DeadScreen.Build(host, refs, icons);
        ResultScreen.Build(host, icons);
        SettingsScreen.Build(host, refs, icons);
        StatsOverlayScreen.Build(host);
        Ui.WindowSounds(host, refs.Sounds);
        foreach (var press in host.FindObjectsOfType<ButtonPressAnim>()) press._sounds ??= refs.Sounds;
        return joystick;
    }

    // "Rematch", there only while a battle is under way, pressed by its key (R) too while its screen is up. The offer
    // is watched from <paramref name="watcher"/>, which is active whenever the screen is.
    internal static Button RematchButton(SceneObject watcher, SceneObject parent, Func<bool> offered, Action rematch, float fontSize, Icons icons)
    {
        var button = Ui.Button(parent, "Rematch", "Rematch", Ui.Amber, rematch, fontSize, icons.Replay);
        Ui.KeyHint(button.SceneObject, k => k.Shown(GameKeys.Rematch), new Vector2(0.5f, 0), new Vector2(0, -4));
        var offer = watcher.AddComponent<OfferedControl>();
        offer.Target = button.SceneObject;
        offer.IsOffered = offered;
        offer.Press = rematch;
        offer.Action = GameKeys.Rematch;
        return button;
    }

    /// <summary>The parts of a window that asks for a name, which its menu fills and reads.</summary>
    public readonly record struct NameWindow(SceneObject Modal, Text Caption, TextEntry Field, Text Message);

    /// <summary>
    /// A window that asks for a name: a heading in <paramref name="colour"/>, a caption for the menu to fill, the field
    /// (Enter confirms), a line for a refusal (room for two lines between the field and the buttons), and Cancel
    /// beside <paramref name="confirm"/>; Esc cancels. Hidden until its menu opens it.
    /// </summary>
    public static NameWindow NameDialog(SceneObject canvas, GameScreenRefs refs, Icons icons, string objectName, string heading, Color colour,
        string placeholder, string confirm, Color confirmColour, Action onConfirm, Action onCancel)
    {
        var modal = Ui.Modal(canvas, objectName, new Vector2(880, 640), out var panel);
        var window = panel.SceneObject;
        Ui.Heading(window, heading, icons.Document, colour);
        var caption = Ui.Body(window, "", -128, 760, 28);

        var box = Ui.Box(window, "NameBox", new Color(0, 0, 0, 0.3f), 20);
        box.RaycastTarget = false;
        box.OutlineWidth = 2;
        box.OutlineColor = colour.WithAlpha(0.7f);
        box.At(new Vector2(0.5f, 1), new Vector2(0, -262), new Vector2(720, 84));
        var field = TextField(box.SceneObject, placeholder, 36, 28, 24);
        field.MaxLength = 40;
        field.Submitted += onConfirm;
        refs.Desktop._TextEntries.Add(field);

        var message = Ui.Label(window, "Message", "", 27, Ui.Danger, TextAlign.Center);
        message.At(new Vector2(0.5f, 1), new Vector2(0, -370), new Vector2(780, 70));

        Ui.Button(window, "Cancel", "Cancel", Ui.Secondary, onCancel, 34)
            .At(new Vector2(0.5f, 0), new Vector2(-180, 76), new Vector2(320, 100));
        var ok = Ui.Button(window, confirm, confirm, confirmColour, onConfirm, 36, icons.Check)
            .At(new Vector2(0.5f, 0), new Vector2(180, 76), new Vector2(320, 100));
        Ui.KeyHint(ok.SceneObject, "Enter", new Vector2(0.5f, 0), new Vector2(0, -6));
        panel.CloseOnEscape = true;
        panel.Closing += onCancel;
        modal.SetActive(false);
        return new NameWindow(modal, caption, field, message);
    }

    /// <summary>
    /// A text field filling <paramref name="box"/>, <paramref name="left"/> and <paramref name="right"/> in: the typed
    /// text with its caret, and the placeholder beside the caret while nothing is typed.
    /// </summary>
    public static TextEntry TextField(SceneObject box, string placeholder, float size, float left, float right)
    {
        var text = Ui.Label(box, "Text", "", size, Ui.TextMain, TextAlign.Left);
        text.Wrap = false;
        text.ShrinkToFit = true;
        text.RectTransform.Stretch(left, 0, right, 0);
        var hint = Ui.Label(box, "Placeholder", placeholder, size, Ui.TextMuted, TextAlign.Left);
        hint.Wrap = false;
        hint.ShrinkToFit = true;
        hint.RectTransform.Stretch(left + size * 0.4f, 0, right, 0);
        var field = box.AddComponent<TextEntry>();
        field._Label = text;
        field._Placeholder = hint;
        return field;
    }
}

using Raylib_cs;
using Color = Sandbox.Engine.Color;
using Image = Sandbox.Engine.UI.Image;
using Sandbox.Game.Frame;
using Sandbox.Game.Presentation;

namespace Sandbox.Game.Screens;

/// <summary>
/// The settings' page of keys: every action of <see cref="GameKeys"/> under its heading, with its keys. A click on a
/// key waits for the new one (Esc cancels, Backspace clears it), a key another action has is refused with the
/// reason under the list, and "Reset to defaults" gives every action its own keys back.
/// </summary>
public static class ControlsScreen
{
    private const float SlotWidth = 140, SlotGap = 8;

    /// <param name="root">The settings panel's object, shown and hidden with the panel.</param>
    /// <param name="window">The panel the page fills.</param>
    /// <param name="general">The settings' first page, which this one takes the place of.</param>
    public static ControlsPage Build(SceneObject root, SceneObject window, SceneObject general, Icons icons)
    {
        var page = Ui.Child(window, "Controls");
        page.RectTransform().Stretch();
        var controls = root.AddComponent<ControlsPage>();
        controls._General = general;
        controls._Page = page;
        Ui.Heading(page, "Controls", icons.Keyboard, Ui.Accent);
        var hint = Ui.Label(page, "Hint", "Click a key, then press the new key or mouse button", 26, Ui.TextMuted);
        hint.At(new Vector2(0.5f, 1), new Vector2(0, -122), new Vector2(800, 40));
        hint.Wrap = false;
        hint.ShrinkToFit = true;

        // The right-hand padding leaves the scroll bar a lane of its own.
        var (view, content) = Ui.ScrollList(page, 40, 250, 40, 164, 800, 60, 8, 6);
        controls._View = view;

        string group = "";
        foreach (var action in GameKeys.All)
        {
            if (action.Group != group)
            {
                group = action.Group;
                var heading = Ui.Child(content, $"Group_{group}");
                Ui.Label(heading, "Title", group, 26, Ui.Accent, TextAlign.Left, FontStyle.Bold)
                    .At(new Vector2(0, 0), new Vector2(14, 4), new Vector2(500, 36)).RectTransform.Pivot = Vector2.Zero;
            }
            Row(content, action, controls);
        }

        var message = Ui.Label(page, "Message", "", 27, Ui.Danger, TextAlign.Center, FontStyle.Bold);
        message.At(new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(800, 44));
        message.Wrap = false;
        message.ShrinkToFit = true;
        controls._Message = message;
        Ui.Button(page, "Reset", "Reset to defaults", Ui.Danger.WithAlpha(0.22f), controls.PressButtonResetKeys, 30, icons.Replay)
            .At(new Vector2(0.5f, 0), new Vector2(-197, 62), new Vector2(386, 100));
        Ui.Button(page, "Back", "Back", Ui.Secondary, controls.PressButtonCloseControls, 32)
            .At(new Vector2(0.5f, 0), new Vector2(197, 62), new Vector2(386, 100));

        // While a key is awaited the page is covered, so the click that is the new key presses nothing under it.
        var listening = Ui.Box(page, "Listening", new Color(0.02f, 0.03f, 0.05f, 0.72f), 30);
        listening.RectTransform.Stretch();
        var card = Ui.Box(listening.SceneObject, "Card", Ui.PanelFill, 24);
        card.RaycastTarget = false;
        card.OutlineWidth = 2.5f;
        card.OutlineColor = Ui.Accent;
        card.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 220));
        var prompt = Ui.Label(card.SceneObject, "Prompt", "", 34, Ui.TextMain, TextAlign.Center, FontStyle.Bold);
        prompt.At(new Vector2(0.5f, 0.5f), new Vector2(0, 36), new Vector2(660, 50));
        prompt.Wrap = false;
        prompt.ShrinkToFit = true;
        Ui.Label(card.SceneObject, "Keys", "Esc cancels   ·   Backspace clears this key", 26, Ui.TextMuted)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0, -38), new Vector2(660, 40));
        listening.SceneObject.SetActive(false);
        controls._Listening = listening.SceneObject;
        controls._Prompt = prompt;

        page.SetActive(false);
        return controls;
    }

    // The action's name at the left, its key slots at the right: its keys, then one to add another.
    private static void Row(SceneObject content, KeyAction action, ControlsPage controls)
    {
        var plate = Ui.Box(content, $"Action_{action.Name}", Ui.Card, 16);
        plate.RaycastTarget = false;
        var label = Ui.Label(plate.SceneObject, "Label", action.Label, 28, Ui.TextMain, TextAlign.Left);
        label.At(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(300, 44));
        label.RectTransform.Pivot = new Vector2(0, 0.5f);
        label.Wrap = false;
        label.ShrinkToFit = true;
        for (int i = 0; i < GameKeys.MaxKeys; i++)
        {
            var slot = new KeySlot(controls, action, i);
            var button = Ui.Button(plate.SceneObject, $"Key{i}", "", Ui.Secondary, slot.PressButtonRebindKey, 25);
            float right = -24 - (GameKeys.MaxKeys - 1 - i) * (SlotWidth + SlotGap);
            button.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(right, 0), new Vector2(SlotWidth, 46));
            var face = (Image)button.Target!;
            face.Shadow = 0;
            face.CornerRadius = 12;
            slot.Button = button;
            slot.Face = face;
            slot.Label = button.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
            controls._Slots.Add(slot);
        }
    }
}

/// <summary>One key place of an action on the Controls page; its button waits for the key to put there.</summary>
public sealed class KeySlot(ControlsPage page, KeyAction action, int index)
{
    public KeyAction Action { get; } = action;
    public int Index { get; } = index;
    public Button? Button;
    public Image? Face;
    public Text? Label;

    public void PressButtonRebindKey() => page.Listen(this);
}

/// <summary>
/// What the Controls page does: shows the keys as they are bound now, waits for a new key for the slot clicked, and
/// says why a key was refused. Each opening of the settings starts on their first page.
/// </summary>
public sealed class ControlsPage : Component
{
    public SceneObject? _General;
    public SceneObject? _Page;
    public SceneObject? _Listening;
    public Text? _Prompt;
    public Text? _Message;
    public ScrollArea? _View;
    public readonly List<KeySlot> _Slots = new();

    [Inject] private Keymap _keymap = null!;

    private KeySlot? _listeningTo;
    private int _version = -1;

    /// <summary>True while the page of keys is shown instead of the general settings.</summary>
    public bool IsShown => _Page is { ActiveSelf: true };

    /// <summary>The slot a key is awaited for, or null.</summary>
    public KeySlot? ListeningTo => _listeningTo;

    /// <summary>What the line under the list says now.</summary>
    public string Message => _Message?.Value ?? "";

    public void PressButtonControls()
    {
        Show(true);
        _View?.ScrollToTop();
    }

    public void PressButtonCloseControls() => Show(false);

    public void PressButtonResetKeys()
    {
        StopListening();
        _keymap.ResetToDefaults();
        Say("Every action has its default keys again", Ui.Good);
    }

    /// <summary>Waits for the key to put in <paramref name="slot"/>.</summary>
    public void Listen(KeySlot slot)
    {
        _listeningTo = slot;
        _keymap.Bindings.Listen();
        if (_Prompt is not null) _Prompt.Value = $"Press the new key for {slot.Action.Label}";
        _Listening?.SetActive(true);
        Say("", Ui.TextMuted);
        _version = -1;
    }

    protected override void OnEnable() => Show(false);

    protected override void OnDisable() => StopListening();

    protected override void OnUpdate()
    {
        if (_listeningTo is { } slot)
        {
            var bindings = _keymap.Bindings;
            switch (bindings.Listening)
            {
                case KeyListening.Heard:
                    var key = bindings.Heard;
                    StopListening();
                    string? refused = key == (InputKey)KeyboardKey.Backspace
                        ? _keymap.Clear(slot.Action.Name, slot.Index)
                        : _keymap.Bind(slot.Action.Name, slot.Index, key);
                    if (refused is null) Say($"{slot.Action.Label}: {Shown(slot.Action)}", Ui.Good);
                    else Say(char.ToUpperInvariant(refused[0]) + refused[1..], Ui.Danger);
                    break;
                case KeyListening.Cancelled:
                    StopListening();
                    break;
                case KeyListening.Off:
                    // Something else stopped listening (the panel closed under it).
                    StopListening();
                    break;
            }
        }
        Refresh();
    }

    private string Shown(KeyAction action)
    {
        string keys = _keymap.Shown(action.Name, GameKeys.MaxKeys);
        return keys.Length > 0 ? keys : "no key";
    }

    private void Show(bool controls)
    {
        StopListening();
        _General?.SetActive(!controls);
        _Page?.SetActive(controls);
        Say("", Ui.TextMuted);
        _version = -1;
    }

    private void StopListening()
    {
        if (_listeningTo is null) return;
        _listeningTo = null;
        _keymap.Bindings.StopListening();
        _Listening?.SetActive(false);
        _version = -1;
    }

    private void Say(string text, Color color)
    {
        if (_Message is null) return;
        _Message.Value = text;
        _Message.Color = color;
    }

    // The slots follow the bindings: a key in each place the action has, and one "+" to add another.
    private void Refresh()
    {
        int version = _keymap.Bindings.Version;
        if (version == _version || !IsShown) return;
        _version = version;
        foreach (var slot in _Slots)
        {
            var keys = _keymap.KeysOf(slot.Action.Name);
            bool has = slot.Index < keys.Count;
            slot.Button?.SceneObject.SetActive(has || slot.Index == keys.Count);
            if (slot.Label is not null)
            {
                slot.Label.Value = has ? keys[slot.Index].DisplayName : "+";
                slot.Label.Color = has ? Ui.TextMain : Ui.TextMuted;
            }
            if (slot.Face is not null) slot.Face.Color = ReferenceEquals(slot, _listeningTo) ? Ui.Accent : Ui.Secondary;
        }
    }
}

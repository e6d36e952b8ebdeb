using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Sandbox.Game.Presentation;

/// <summary>
/// A one-line field typed on the keyboard while its object is shown: it takes the characters the keyboard types (its
/// layout, Shift, repeats, in order). Backspace deletes (held, it repeats; with Ctrl it empties the field), Enter
/// submits. Nothing is typed while Ctrl or Alt is held, so shortcuts stay shortcuts. The label shows the text with a
/// blinking caret; the placeholder shows beside the caret while the field is empty. Whoever shows the field keeps
/// the game's own keys away from it (see <see cref="DesktopControls.Typing"/>).
/// </summary>
public sealed class TextEntry : Component
{
    /// <summary>Where the text and its caret show.</summary>
    public Text? _Label;
    /// <summary>Shown, just after the caret, while the field is empty.</summary>
    public Text? _Placeholder;
    public int MaxLength = 40;

    /// <summary>Characters the field leaves alone while it is empty: the spawn menu's key (Q) closes the menu then.</summary>
    public Func<char, bool>? LeftAloneWhenEmpty;

    /// <summary>Takes keys while its object is shown; a field may be switched off without hiding it.</summary>
    public bool Focused = true;

    /// <summary>Raised after every change of <see cref="Value"/>.</summary>
    public event Action? Changed;

    /// <summary>Raised when Enter is pressed.</summary>
    public event Action? Submitted;

    private const float RepeatDelay = 0.45f, RepeatEvery = 0.045f, BlinkEvery = 0.53f;

    // The typing keys held when the field began to take the keyboard, with what each types: the key that opened
    // the field (the spawn menu's, the weapon's second press) is the game's, and neither it nor its repeats are
    // typed until it is let go.
    private readonly List<(KeyboardKey Key, char Char)> _heldAtOpen = new();
    private static readonly KeyboardKey[] TypingKeys = Enum.GetValues<KeyboardKey>().Where(k => InputKey.Of(k).Types).ToArray();
    private bool _wasTyping;

    private string _value = "";
    private string _withCaret = "|", _withoutCaret = "";
    private bool _caretShown;
    private double _blinkAt, _repeatAt;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (value.Length > MaxLength) value = value[..MaxLength];
            if (string.Equals(value, _value, StringComparison.Ordinal)) return;
            _value = value;
            _withCaret = value + "|";
            _withoutCaret = value.Length == 0 ? "" : value + " ";
            _caretShown = false;
            _blinkAt = 0;
            Refresh();
            Changed?.Invoke();
        }
    }

    /// <summary>True while the field takes the keyboard.</summary>
    public bool IsTyping => Focused && IsActiveAndEnabled;

    public void Clear() => Value = "";

    protected override void OnDisable() => _wasTyping = false;

    protected override void OnEnable()
    {
        _blinkAt = 0;
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (!IsTyping)
        {
            _wasTyping = false;
            return;
        }
        var input = Host.GetSystem<Input>();
        if (input is null) return;
        if (!_wasTyping)
        {
            _wasTyping = true;
            NoteHeldKeys(input);
        }
        for (int i = _heldAtOpen.Count - 1; i >= 0; i--)
            if (!input.GetKey(_heldAtOpen[i].Key)) _heldAtOpen.RemoveAt(i);
        double now = Time.RealtimeSinceStartup;
        bool ctrl = input.GetKey(KeyboardKey.LeftControl) || input.GetKey(KeyboardKey.RightControl);
        bool alt = input.GetKey(KeyboardKey.LeftAlt) || input.GetKey(KeyboardKey.RightAlt);

        // Backspace and Enter are the field's own keys, as in every text field, not bindings of the game.
        if (input.GetKeyDown(KeyboardKey.Backspace))
        {
            Value = ctrl || _value.Length == 0 ? "" : _value[..^1];
            _repeatAt = now + RepeatDelay;
        }
        else if (input.GetKey(KeyboardKey.Backspace) && !ctrl && now >= _repeatAt && _value.Length > 0)
        {
            Value = _value[..^1];
            _repeatAt = now + RepeatEvery;
        }

        var typed = input.Typed;
        if (!ctrl && !alt)
        {
            for (int i = 0; i < typed.Count; i++)
            {
                char c = typed[i];
                if (char.IsControl(c) || HeldSinceOpen(c)) continue;
                if (_value.Length == 0 && LeftAloneWhenEmpty is { } leftAlone && leftAlone(c)) continue;
                if (_value.Length >= MaxLength) break;
                Value = _value + c;
            }
        }

        if (input.GetKeyDown(KeyboardKey.Enter) || input.GetKeyDown(KeyboardKey.KpEnter)) Submitted?.Invoke();

        if (now >= _blinkAt)
        {
            _blinkAt = now + BlinkEvery;
            _caretShown = !_caretShown;
            Refresh();
        }
    }

    private void NoteHeldKeys(Input input)
    {
        _heldAtOpen.Clear();
        foreach (var k in TypingKeys)
            if (input.GetKey(k)) _heldAtOpen.Add((k, InputKey.Of(k).TypedChar!.Value));
    }

    private bool HeldSinceOpen(char c)
    {
        char lower = char.ToLowerInvariant(c);
        for (int i = 0; i < _heldAtOpen.Count; i++)
            if (_heldAtOpen[i].Char == lower) return true;
        return false;
    }

    private void Refresh()
    {
        if (_Label is null) return;
        bool caret = _caretShown && IsTyping;
        _Label.Value = caret ? _withCaret : _withoutCaret;
        var placeholder = _Placeholder?.SceneObject;
        if (placeholder is not null && placeholder.ActiveSelf != (_value.Length == 0)) placeholder.SetActive(_value.Length == 0);
    }
}

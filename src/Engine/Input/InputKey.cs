using System.Text;
using Raylib_cs;

namespace Sandbox.Engine;

/// <summary>Modifier keys that must be held with a bound key; the key on either side of the keyboard counts.</summary>
[Flags]
public enum KeyModifiers
{
    /// <summary>The key alone (held with anything or nothing).</summary>
    None = 0,
    /// <summary>Left or right Control.</summary>
    Ctrl = 1,
    /// <summary>Left or right Shift.</summary>
    Shift = 2,
    /// <summary>Left or right Alt.</summary>
    Alt = 4,
}

/// <summary>
/// What one binding of an action reads: a keyboard key, with the modifiers held with it (Ctrl+Z), or a mouse
/// button. Files write it as "Space", "Ctrl+Shift+Z" or "MouseRight" (<see cref="ToString"/>); players read it as
/// "Space", "Ctrl+Shift+Z" or "RMB" (<see cref="DisplayName"/>). <see cref="TryParse"/> takes either.
/// </summary>
public readonly record struct InputKey
{
    private InputKey(KeyboardKey key, MouseButton button, bool mouse, KeyModifiers modifiers)
    {
        Key = key;
        Button = button;
        IsMouse = mouse;
        Modifiers = modifiers;
    }

    /// <summary>The key; <see cref="KeyboardKey.Null"/> for a mouse button or nothing.</summary>
    public KeyboardKey Key { get; }

    /// <summary>The mouse button, when <see cref="IsMouse"/>.</summary>
    public MouseButton Button { get; }

    /// <summary>True for a mouse button.</summary>
    public bool IsMouse { get; }

    /// <summary>The modifiers that must be held with the key (a mouse button has none).</summary>
    public KeyModifiers Modifiers { get; }

    /// <summary>True for the default value, which is bound to nothing.</summary>
    public bool IsNone => !IsMouse && Key == KeyboardKey.Null;

    /// <summary>A key, with the modifiers that must be held with it.</summary>
    public static InputKey Of(KeyboardKey key, KeyModifiers modifiers = KeyModifiers.None) => new(key, default, false, modifiers);

    /// <summary>A mouse button.</summary>
    public static InputKey Of(MouseButton button) => new(KeyboardKey.Null, button, true, KeyModifiers.None);

    /// <summary>The key alone.</summary>
    public static implicit operator InputKey(KeyboardKey key) => Of(key);

    /// <summary>The mouse button.</summary>
    public static implicit operator InputKey(MouseButton button) => Of(button);

    /// <summary>True for Shift, Ctrl, Alt and the system keys, on either side.</summary>
    public static bool IsModifierKey(KeyboardKey key) => key is KeyboardKey.LeftShift or KeyboardKey.RightShift
        or KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftAlt or KeyboardKey.RightAlt
        or KeyboardKey.LeftSuper or KeyboardKey.RightSuper;

    /// <summary>
    /// The character the key types with nothing held, on a US layout ('q', '1', ' '), or null for a mouse button, a key
    /// that types nothing, and a key held with Ctrl or Alt (text fields type nothing then).
    /// </summary>
    public char? TypedChar
    {
        get
        {
            if (IsMouse || (Modifiers & (KeyModifiers.Ctrl | KeyModifiers.Alt)) != 0) return null;
            return Key switch
            {
                >= KeyboardKey.A and <= KeyboardKey.Z => (char)('a' + (Key - KeyboardKey.A)),
                >= KeyboardKey.Zero and <= KeyboardKey.Nine => (char)('0' + (Key - KeyboardKey.Zero)),
                >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => (char)('0' + (Key - KeyboardKey.Kp0)),
                KeyboardKey.Space => ' ',
                KeyboardKey.Apostrophe => '\'',
                KeyboardKey.Comma => ',',
                KeyboardKey.Minus => '-',
                KeyboardKey.Period => '.',
                KeyboardKey.Slash => '/',
                KeyboardKey.Semicolon => ';',
                KeyboardKey.Equal => '=',
                KeyboardKey.LeftBracket => '[',
                KeyboardKey.Backslash => '\\',
                KeyboardKey.RightBracket => ']',
                KeyboardKey.Grave => '`',
                KeyboardKey.KpDecimal => '.',
                KeyboardKey.KpDivide => '/',
                KeyboardKey.KpMultiply => '*',
                KeyboardKey.KpSubtract => '-',
                KeyboardKey.KpAdd => '+',
                KeyboardKey.KpEqual => '=',
                _ => null,
            };
        }
    }

    /// <summary>True when pressing it would type a character into a text field.</summary>
    public bool Types => TypedChar is not null;

    // ------------------------------------------------------------------ names

    // Short names a player reads; the keys not listed show their own name, split into words.
    private static readonly Dictionary<KeyboardKey, string> Shown = new()
    {
        [KeyboardKey.Escape] = "Esc",
        [KeyboardKey.Apostrophe] = "'",
        [KeyboardKey.Comma] = ",",
        [KeyboardKey.Minus] = "-",
        [KeyboardKey.Period] = ".",
        [KeyboardKey.Slash] = "/",
        [KeyboardKey.Semicolon] = ";",
        [KeyboardKey.Equal] = "=",
        [KeyboardKey.LeftBracket] = "[",
        [KeyboardKey.Backslash] = "\\",
        [KeyboardKey.RightBracket] = "]",
        [KeyboardKey.Grave] = "`",
        [KeyboardKey.LeftControl] = "Left Ctrl",
        [KeyboardKey.RightControl] = "Right Ctrl",
        [KeyboardKey.KpDecimal] = "Num .",
        [KeyboardKey.KpDivide] = "Num /",
        [KeyboardKey.KpMultiply] = "Num *",
        [KeyboardKey.KpSubtract] = "Num -",
        [KeyboardKey.KpAdd] = "Num +",
        [KeyboardKey.KpEnter] = "Num Enter",
        [KeyboardKey.KpEqual] = "Num =",
        [KeyboardKey.KeyboardMenu] = "Menu",
    };

    private static readonly Dictionary<MouseButton, string> ShownButtons = new()
    {
        [MouseButton.Left] = "LMB",
        [MouseButton.Right] = "RMB",
        [MouseButton.Middle] = "MMB",
        [MouseButton.Side] = "Mouse 4",
        [MouseButton.Extra] = "Mouse 5",
        [MouseButton.Forward] = "Mouse Forward",
        [MouseButton.Back] = "Mouse Back",
    };

    // The phone keys Raylib also names: no desktop keyboard sends them.
    private static bool IsDesktopKey(KeyboardKey key) =>
        key is not (KeyboardKey.Null or KeyboardKey.Back or KeyboardKey.Menu or KeyboardKey.VolumeUp or KeyboardKey.VolumeDown) && Enum.IsDefined(key);

    /// <summary>Every key a desktop keyboard can bind (not the phone keys Raylib also names).</summary>
    public static IReadOnlyList<KeyboardKey> DesktopKeys { get; } = Enum.GetValues<KeyboardKey>().Where(IsDesktopKey).Distinct().ToArray();

    /// <summary>The name a player reads: "Space", "Ctrl+Z", "LMB", "Num 4", "Esc".</summary>
    public string DisplayName
    {
        get
        {
            if (IsNone) return "";
            if (IsMouse) return ShownButtons.TryGetValue(Button, out var b) ? b : Button.ToString();
            return Prefix(Modifiers) + KeyName(Key);
        }
    }

    private static string KeyName(KeyboardKey key)
    {
        if (Shown.TryGetValue(key, out var shown)) return shown;
        if (key is >= KeyboardKey.Zero and <= KeyboardKey.Nine) return ((char)('0' + (key - KeyboardKey.Zero))).ToString();
        if (key is >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9) return "Num " + (key - KeyboardKey.Kp0);
        string name = key.ToString();
        // "PageUp" reads "Page Up"; "F11" stays whole.
        var words = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1])) words.Append(' ');
            words.Append(name[i]);
        }
        return words.ToString();
    }

    private static string Prefix(KeyModifiers m) =>
        ((m & KeyModifiers.Ctrl) != 0 ? "Ctrl+" : "") + ((m & KeyModifiers.Shift) != 0 ? "Shift+" : "") + ((m & KeyModifiers.Alt) != 0 ? "Alt+" : "");

    /// <summary>The name files keep: "Space", "One", "Ctrl+Shift+Z", "MouseRight"; empty for nothing.</summary>
    public override string ToString()
    {
        if (IsNone) return "";
        if (IsMouse) return "Mouse" + Button;
        return Prefix(Modifiers) + Key;
    }

    /// <summary>
    /// Reads a name as <see cref="ToString"/> writes it or as <see cref="DisplayName"/> shows it, in any case ("space",
    /// "ctrl+z", "RMB", "1"). False for anything else: an unknown name, a bare number, a modifier with no key.
    /// </summary>
    public static bool TryParse(string? text, out InputKey key)
    {
        key = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string s = text.Trim();
        // Whole first: "Num +" holds the separator.
        if (TryParseSingle(s, out key)) return true;
        var parts = s.Split('+');
        var modifiers = KeyModifiers.None;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var m = parts[i].Trim().ToLowerInvariant() switch
            {
                "ctrl" or "control" => KeyModifiers.Ctrl,
                "shift" => KeyModifiers.Shift,
                "alt" => KeyModifiers.Alt,
                _ => KeyModifiers.None,
            };
            if (m == KeyModifiers.None || (modifiers & m) != 0) return false;
            modifiers |= m;
        }
        if (!TryParseSingle(parts[^1].Trim(), out var last) || last.IsMouse || last.Modifiers != KeyModifiers.None) return false;
        key = Of(last.Key, modifiers);
        return true;
    }

    private static bool TryParseSingle(string s, out InputKey key)
    {
        key = default;
        if (s.Length == 0) return false;
        foreach (var (k, name) in Shown)
            if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) { key = k; return true; }
        foreach (var (b, name) in ShownButtons)
            if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) { key = b; return true; }
        if (s.Length == 1 && s[0] is >= '0' and <= '9') { key = KeyboardKey.Zero + (s[0] - '0'); return true; }
        if (s.StartsWith("Num ", StringComparison.OrdinalIgnoreCase) && s.Length == 5 && s[4] is >= '0' and <= '9')
        {
            key = KeyboardKey.Kp0 + (s[4] - '0');
            return true;
        }
        // Enum parsing also takes numbers ("32" is Space): a number is not a key name.
        if (s.All(c => char.IsDigit(c) || c == '-')) return false;
        string compact = s.Replace(" ", "", StringComparison.Ordinal);
        if (compact.StartsWith("Mouse", StringComparison.OrdinalIgnoreCase)
            && Enum.TryParse<MouseButton>(compact[5..], ignoreCase: true, out var button) && Enum.IsDefined(button)
            && !compact[5..].All(char.IsDigit))
        {
            key = button;
            return true;
        }
        if (Enum.TryParse<KeyboardKey>(compact, ignoreCase: true, out var k2) && IsDesktopKey(k2))
        {
            key = k2;
            return true;
        }
        return false;
    }

    /// <summary>The parsed names of a list written as "MouseRight, X, Delete"; false (and nothing) when any is not a name.</summary>
    public static bool TryParseList(string? text, out List<InputKey> keys)
    {
        keys = new List<InputKey>();
        if (text is null) return false;
        if (text.Trim().Length == 0) return true;
        foreach (var part in text.Split(','))
        {
            if (!TryParse(part, out var key)) return false;
            if (!keys.Contains(key)) keys.Add(key);
        }
        return true;
    }

    /// <summary>Writes <paramref name="keys"/> as <see cref="TryParseList"/> reads them.</summary>
    public static string FormatList(IReadOnlyList<InputKey> keys)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(keys[i].ToString());
        }
        return sb.ToString();
    }
}

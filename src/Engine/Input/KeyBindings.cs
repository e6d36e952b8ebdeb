using Raylib_cs;

namespace Sandbox.Engine;

/// <summary>Which of an action's bindings a query of <see cref="KeyBindings"/> reads.</summary>
[Flags]
public enum InputDevices
{
    /// <summary>The bindings to keys.</summary>
    Keyboard = 1,
    /// <summary>The bindings to mouse buttons.</summary>
    Mouse = 2,
    /// <summary>Every binding.</summary>
    All = Keyboard | Mouse,
}

/// <summary>Where listening for the next key (<see cref="KeyBindings.Listen"/>) stands.</summary>
public enum KeyListening
{
    /// <summary>Not listening: the bindings act.</summary>
    Off,
    /// <summary>Waiting for a key or a mouse button; no action acts meanwhile.</summary>
    Listening,
    /// <summary>A key or button came (<see cref="KeyBindings.Heard"/>); no action acts until listening stops.</summary>
    Heard,
    /// <summary>Esc came; no action acts until listening stops.</summary>
    Cancelled,
}

/// <summary>
/// Action names bound to keys and mouse buttons, kept in one place so that buttons and keys can share a name ("Jump"
/// is the jump button and the space bar). An action counts as pressed in the frame its first key goes down.
/// A key can be bound with modifiers (Ctrl+Z); while such a combination is held it hides the plain key and the
/// shorter combinations of the same key, so Ctrl+Shift+Z is not also Ctrl+Z or Z. Actions can say where they act
/// (<see cref="SetContexts"/>), so that a key may mean one thing in play and another in a menu.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>The movement actions the virtual joystick reads on a desktop.</summary>
    public const string MoveUp = "MoveUp", MoveDown = "MoveDown", MoveLeft = "MoveLeft", MoveRight = "MoveRight";

    /// <summary>Closes the topmost panel, or opens the game's menu when none is open.</summary>
    public const string Back = "Back";

    /// <summary>The window's own actions: borderless full screen and back, and a screenshot.</summary>
    public const string FullScreen = "FullScreen", Screenshot = "Screenshot";

    /// <summary>The contexts of an action that acts everywhere, and so shares every key with nothing else.</summary>
    public const int Everywhere = -1;

    private sealed class Entry
    {
        public readonly List<InputKey> Keys = new();
        public int Contexts = Everywhere;
    }

    private readonly Input? _input;
    private readonly Dictionary<string, Entry> _map = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    // Every bound combination with its action's contexts, for hiding the plain keys it is held over.
    private readonly List<(InputKey Key, int Contexts)> _combos = new();
    private KeyListening _listening;
    private KeyboardKey _lonelyModifier;
    // The key or button last heard acts for nothing until it is let go, even once it is bound.
    private InputKey _swallowed;

    /// <summary>Bindings read by no input: every action reads as not held (for building and checking a table).</summary>
    public KeyBindings() : this(null) { }

    internal KeyBindings(Input? input)
    {
        _input = input;
        Bind(MoveUp, KeyboardKey.W, KeyboardKey.Up);
        Bind(MoveDown, KeyboardKey.S, KeyboardKey.Down);
        Bind(MoveLeft, KeyboardKey.A, KeyboardKey.Left);
        Bind(MoveRight, KeyboardKey.D, KeyboardKey.Right);
        Bind(Back, KeyboardKey.Escape);
        Bind(FullScreen, KeyboardKey.F11);
        Bind(Screenshot, KeyboardKey.F12);
    }

    /// <summary>Every bound action name.</summary>
    public IEnumerable<string> Actions => _map.Keys;

    /// <summary>Counts every change of the bindings, so readers that show them know when to look again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Set while a text field takes the keyboard: keys that type a character then press no action (their
    /// combinations with Ctrl or Alt, and keys that type nothing, still do).
    /// </summary>
    public bool Typing { get; set; }

    /// <summary>Binds <paramref name="action"/> to exactly <paramref name="keys"/>, replacing earlier keys.</summary>
    public void Bind(string action, params InputKey[] keys)
    {
        if (string.IsNullOrWhiteSpace(action))
        {
            Log.Warning("key bindings: an action needs a name; the binding is ignored");
            return;
        }
        var entry = EntryOf(action);
        entry.Keys.Clear();
        foreach (var k in keys)
            if (!k.IsNone && !entry.Keys.Contains(k)) entry.Keys.Add(k);
        Changed();
    }

    /// <summary>Binds by key names such as "Space", "Ctrl+Z" or "MouseLeft"; unknown names are skipped with a warning.</summary>
    public void Bind(string action, params string[] keyNames)
    {
        var keys = new List<InputKey>();
        foreach (var name in keyNames)
        {
            if (InputKey.TryParse(name, out var k)) keys.Add(k);
            else Log.Warning($"key bindings: '{name}' is not a key name; '{action}' is bound without it");
        }
        Bind(action, keys.ToArray());
    }

    /// <summary>Adds one more key to <paramref name="action"/>.</summary>
    public void Add(string action, InputKey key)
    {
        var entry = EntryOf(action);
        if (key.IsNone || entry.Keys.Contains(key)) return;
        entry.Keys.Add(key);
        Changed();
    }

    /// <summary>Removes the action.</summary>
    public void Unbind(string action)
    {
        if (_map.Remove(action)) Changed();
    }

    /// <summary>The keys of <paramref name="action"/> (empty when unbound).</summary>
    public IReadOnlyList<InputKey> KeysOf(string action) =>
        _map.TryGetValue(action, out var entry) ? entry.Keys : Array.Empty<InputKey>();

    /// <summary>
    /// Says where <paramref name="action"/> acts, as bits the game gives meaning to (in play, in a menu, in the
    /// lobby...). Two actions with no bit in common may share a key. Unset, an action acts <see cref="Everywhere"/>.
    /// </summary>
    public void SetContexts(string action, int contexts)
    {
        EntryOf(action).Contexts = contexts;
        Changed();
    }

    /// <summary>Where <paramref name="action"/> acts (<see cref="Everywhere"/> unless set).</summary>
    public int ContextsOf(string action) => _map.TryGetValue(action, out var entry) ? entry.Contexts : Everywhere;

    /// <summary>
    /// The other action that already has <paramref name="key"/> where <paramref name="action"/> acts, so that binding
    /// it here too would make one key do two things at once; null when there is none.
    /// </summary>
    public string? ConflictOf(string action, InputKey key)
    {
        int contexts = ContextsOf(action);
        foreach (var (name, entry) in _map)
            if (!string.Equals(name, action, StringComparison.Ordinal) && (entry.Contexts & contexts) != 0 && entry.Keys.Contains(key)) return name;
        return null;
    }

    /// <summary>True while any key of the action is held.</summary>
    public bool IsDown(string action, InputDevices from = InputDevices.All) =>
        Acting && _map.TryGetValue(action, out var entry) ? Down(entry, from, previous: false) : Missing(action);

    /// <summary>True in the frame the action went down (its first key pressed while none was held).</summary>
    public bool WasPressed(string action, InputDevices from = InputDevices.All)
    {
        if (!Acting || !_map.TryGetValue(action, out var entry)) return Missing(action);
        if (Down(entry, from, previous: true)) return false;
        // Indexed: a foreach over the interface would allocate an enumerator on every query.
        var keys = entry.Keys;
        for (int i = 0; i < keys.Count; i++)
            if (Reads(keys[i], from) && WentDown(keys[i]) && Held(keys[i], entry.Contexts, previous: false)) return true;
        return false;
    }

    /// <summary>True in the frame the action went up (its last held key released).</summary>
    public bool WasReleased(string action, InputDevices from = InputDevices.All) =>
        Acting && _map.TryGetValue(action, out var entry) ? !Down(entry, from, previous: false) && Down(entry, from, previous: true) : Missing(action);

    /// <summary>
    /// True in the frame one of the action's keys that type a character went down, whether or not a field takes the
    /// keyboard: for a field that leaves that character alone, so the key may act through it.
    /// </summary>
    public bool WasTyped(string action)
    {
        if (!Acting || !_map.TryGetValue(action, out var entry)) return Missing(action);
        var keys = entry.Keys;
        for (int i = 0; i < keys.Count; i++)
            if (keys[i].Types && WentDown(keys[i]) && Held(keys[i], entry.Contexts, previous: false)) return true;
        return false;
    }

    /// <summary>-1, 0 or 1 from two opposing actions (both held cancel out).</summary>
    public float Axis(string negative, string positive) => (IsDown(positive) ? 1f : 0f) - (IsDown(negative) ? 1f : 0f);

    // ------------------------------------------------------------------ listening for a new key

    /// <summary>
    /// Waits for the next key or mouse button, for rebinding: the next key that goes down (with the Ctrl, Shift and Alt
    /// held with it), a modifier let go with no key after it, or a mouse button is <see cref="Heard"/>; Esc cancels.
    /// Until <see cref="StopListening"/> no action acts, and the key heard acts for nothing until it is let go, so it
    /// does nothing else, not even what it was just bound to.
    /// </summary>
    public void Listen()
    {
        _listening = KeyListening.Listening;
        _lonelyModifier = KeyboardKey.Null;
        Heard = default;
    }

    /// <summary>Where listening stands.</summary>
    public KeyListening Listening => _listening;

    /// <summary>What was heard, once <see cref="Listening"/> is <see cref="KeyListening.Heard"/>.</summary>
    public InputKey Heard { get; private set; }

    /// <summary>Stops listening; the actions act again from the next key that goes down.</summary>
    public void StopListening()
    {
        if (_listening == KeyListening.Heard) _swallowed = Heard;
        _listening = KeyListening.Off;
    }

    // Called by the input after each poll, so what was heard is there for the whole frame.
    internal void AfterPoll()
    {
        if (_input is null) return;
        if (!_swallowed.IsNone && !(_swallowed.IsMouse ? _input.GetMouseButton(_swallowed.Button) : _input.GetKey(_swallowed.Key))) _swallowed = default;
        if (_listening != KeyListening.Listening) return;
        if (_input.GetKeyDown(KeyboardKey.Escape))
        {
            _listening = KeyListening.Cancelled;
            return;
        }
        foreach (var b in _input.HeldButtons)
            if (!_input.WasMouseButtonHeld(b))
            {
                Hear(b);
                return;
            }
        foreach (var k in _input.HeldKeys)
        {
            if (_input.WasKeyHeld(k)) continue;
            if (InputKey.IsModifierKey(k)) _lonelyModifier = k;
            else
            {
                Hear(InputKey.Of(k, HeldModifiers()));
                return;
            }
        }
        // A modifier let go with nothing pressed with it is the key wanted.
        if (_lonelyModifier != KeyboardKey.Null && !_input.GetKey(_lonelyModifier)) Hear(_lonelyModifier);
    }

    private void Hear(InputKey key)
    {
        Heard = key;
        _listening = KeyListening.Heard;
    }

    private KeyModifiers HeldModifiers() =>
        (ModifierHeld(KeyModifiers.Ctrl, false) ? KeyModifiers.Ctrl : 0)
        | (ModifierHeld(KeyModifiers.Shift, false) ? KeyModifiers.Shift : 0)
        | (ModifierHeld(KeyModifiers.Alt, false) ? KeyModifiers.Alt : 0);

    // ------------------------------------------------------------------ reading

    private bool Acting => _input is not null && _listening == KeyListening.Off;

    private bool Missing(string action)
    {
        if (!_map.ContainsKey(action) && _warned.Add(action)) Log.Warning($"key bindings: nothing is bound to '{action}'");
        return false;
    }

    private bool Reads(InputKey key, InputDevices from) =>
        (from & (key.IsMouse ? InputDevices.Mouse : InputDevices.Keyboard)) != 0 && !(Typing && key.Types);

    private bool Down(Entry entry, InputDevices from, bool previous)
    {
        var keys = entry.Keys;
        for (int i = 0; i < keys.Count; i++)
            if (Reads(keys[i], from) && Held(keys[i], entry.Contexts, previous)) return true;
        return false;
    }

    private bool WentDown(InputKey key) => key.IsMouse ? _input!.GetMouseButtonDown(key.Button) : _input!.GetKeyDown(key.Key);

    private bool KeyHeld(KeyboardKey key, bool previous) => previous ? _input!.WasKeyHeld(key) : _input!.GetKey(key);

    private bool ModifierHeld(KeyModifiers modifier, bool previous) => modifier switch
    {
        KeyModifiers.Ctrl => KeyHeld(KeyboardKey.LeftControl, previous) || KeyHeld(KeyboardKey.RightControl, previous),
        KeyModifiers.Shift => KeyHeld(KeyboardKey.LeftShift, previous) || KeyHeld(KeyboardKey.RightShift, previous),
        KeyModifiers.Alt => KeyHeld(KeyboardKey.LeftAlt, previous) || KeyHeld(KeyboardKey.RightAlt, previous),
        _ => true,
    };

    private bool ModifiersHeld(KeyModifiers modifiers, bool previous) =>
        ((modifiers & KeyModifiers.Ctrl) == 0 || ModifierHeld(KeyModifiers.Ctrl, previous))
        && ((modifiers & KeyModifiers.Shift) == 0 || ModifierHeld(KeyModifiers.Shift, previous))
        && ((modifiers & KeyModifiers.Alt) == 0 || ModifierHeld(KeyModifiers.Alt, previous));

    private bool Held(InputKey key, int contexts, bool previous)
    {
        if (!_swallowed.IsNone && _swallowed.IsMouse == key.IsMouse && (key.IsMouse ? _swallowed.Button == key.Button : _swallowed.Key == key.Key)) return false;
        if (key.IsMouse) return previous ? _input!.WasMouseButtonHeld(key.Button) : _input!.GetMouseButton(key.Button);
        if (!KeyHeld(key.Key, previous) || !ModifiersHeld(key.Modifiers, previous)) return false;
        // A longer combination of the same key, held where this one acts, takes the press.
        for (int i = 0; i < _combos.Count; i++)
        {
            var (combo, where) = _combos[i];
            if (combo.Key != key.Key || (where & contexts) == 0 || combo.Modifiers == key.Modifiers
                || (combo.Modifiers & key.Modifiers) != key.Modifiers) continue;
            if (ModifiersHeld(combo.Modifiers, previous)) return false;
        }
        return true;
    }

    private Entry EntryOf(string action)
    {
        if (!_map.TryGetValue(action, out var entry)) _map[action] = entry = new Entry();
        return entry;
    }

    private void Changed()
    {
        Version++;
        _combos.Clear();
        foreach (var entry in _map.Values)
            foreach (var k in entry.Keys)
                if (!k.IsMouse && k.Modifiers != KeyModifiers.None) _combos.Add((k, entry.Contexts));
    }
}

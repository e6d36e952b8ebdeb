using Raylib_cs;

namespace Sandbox.Engine;

/// <summary>
/// Action names bound to keys, kept in one place so that buttons and keys can share a name ("Jump" is the
/// jump button and the space bar). An action counts as pressed in the frame its first key goes down.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>The movement actions the virtual joystick reads on a desktop.</summary>
    public const string MoveUp = "MoveUp", MoveDown = "MoveDown", MoveLeft = "MoveLeft", MoveRight = "MoveRight";

    /// <summary>Closes the topmost panel, or opens the game's menu when none is open.</summary>
    public const string Back = "Back";

    private readonly Input _input;
    private readonly Dictionary<string, List<KeyboardKey>> _map = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    internal KeyBindings(Input input)
    {
        _input = input;
        Bind(MoveUp, KeyboardKey.W, KeyboardKey.Up);
        Bind(MoveDown, KeyboardKey.S, KeyboardKey.Down);
        Bind(MoveLeft, KeyboardKey.A, KeyboardKey.Left);
        Bind(MoveRight, KeyboardKey.D, KeyboardKey.Right);
        Bind(Back, KeyboardKey.Escape);
    }

    /// <summary>Every bound action name.</summary>
    public IEnumerable<string> Actions => _map.Keys;

    /// <summary>Binds <paramref name="action"/> to exactly <paramref name="keys"/>, replacing earlier keys.</summary>
    public void Bind(string action, params KeyboardKey[] keys)
    {
        if (string.IsNullOrWhiteSpace(action))
        {
            Log.Warning("key bindings: an action needs a name; the binding is ignored");
            return;
        }
        _map[action] = keys.Where(k => k != KeyboardKey.Null).Distinct().ToList();
    }

    /// <summary>Binds by key names such as "Space" or "LeftShift"; unknown names are skipped with a warning.</summary>
    public void Bind(string action, params string[] keyNames)
    {
        var keys = new List<KeyboardKey>();
        foreach (var name in keyNames)
        {
            if (Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var k) && Enum.IsDefined(k)) keys.Add(k);
            else Log.Warning($"key bindings: '{name}' is not a key name; '{action}' is bound without it");
        }
        Bind(action, keys.ToArray());
    }

    /// <summary>Adds one more key to <paramref name="action"/>.</summary>
    public void Add(string action, KeyboardKey key)
    {
        if (!_map.TryGetValue(action, out var list)) _map[action] = list = new List<KeyboardKey>();
        if (!list.Contains(key)) list.Add(key);
    }

    /// <summary>Removes the action.</summary>
    public void Unbind(string action) => _map.Remove(action);

    /// <summary>The keys of <paramref name="action"/> (empty when unbound).</summary>
    public IReadOnlyList<KeyboardKey> KeysOf(string action) =>
        _map.TryGetValue(action, out var list) ? list : Array.Empty<KeyboardKey>();

    /// <summary>True while any key of the action is held.</summary>
    public bool IsDown(string action)
    {
        // Indexed: a foreach over the interface would allocate an enumerator on every query.
        var keys = Lookup(action);
        for (int i = 0; i < keys.Count; i++)
            if (_input.GetKey(keys[i])) return true;
        return false;
    }

    /// <summary>True in the frame the action went down (its first key pressed while none was held).</summary>
    public bool WasPressed(string action) => IsDown(action) && !WasHeld(action);

    /// <summary>True in the frame the action went up (its last held key released).</summary>
    public bool WasReleased(string action) => !IsDown(action) && WasHeld(action);

    /// <summary>-1, 0 or 1 from two opposing actions (both held cancel out).</summary>
    public float Axis(string negative, string positive) => (IsDown(positive) ? 1f : 0f) - (IsDown(negative) ? 1f : 0f);

    private bool WasHeld(string action)
    {
        var keys = Lookup(action);
        for (int i = 0; i < keys.Count; i++)
            if (_input.WasKeyHeld(keys[i])) return true;
        return false;
    }

    // The concrete list, so the per-frame loops over it use its struct enumerator rather than a boxed one.
    private List<KeyboardKey> Lookup(string action)
    {
        if (_map.TryGetValue(action, out var list)) return list;
        if (_warned.Add(action)) Log.Warning($"key bindings: nothing is bound to '{action}'");
        return NoKeys;
    }

    private static readonly List<KeyboardKey> NoKeys = new();
}

using System.Text;
using Raylib_cs;

namespace Sandbox.Game.Frame;

/// <summary>
/// The game's keys as the player keeps them: the table of <see cref="GameKeys"/> laid over the engine's
/// <see cref="KeyBindings"/>, with the player's changes read from the preferences and written back to them. An action
/// at its default keys writes nothing, so a player who never rebinds keeps the preferences file they always had. One
/// for the whole run of a host, among its services.
/// </summary>
public sealed class Keymap
{
    /// <summary>What a rebound action's keys are stored under, before the action's name ("Keys.Jump").</summary>
    public const string PreferencePrefix = "Keys.";

    private readonly Host _host;
    private readonly KeyValueStore _prefs;
    private KeyBindings? _applied;
    private KeyBindings? _detached;
    // Actions whose stored keys were refused: their entries stay as the player wrote them until the action is rebound.
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);

    public Keymap(Host host, KeyValueStore prefs)
    {
        _host = host;
        _prefs = prefs;
    }

    /// <summary>
    /// The bindings the game reads: the host's input's, set up from the table and the preferences the first time they
    /// are asked for. A host without input gets bindings that read nothing, so the screens can still show the keys.
    /// </summary>
    public KeyBindings Bindings
    {
        get
        {
            var current = _host.GetSystem<Input>()?.Bindings ?? (_detached ??= new KeyBindings());
            if (!ReferenceEquals(current, _applied))
            {
                _applied = current;
                Load(current);
            }
            return current;
        }
    }

    /// <summary>The keys of <paramref name="action"/> now.</summary>
    public IReadOnlyList<InputKey> KeysOf(string action) => Bindings.KeysOf(action);

    /// <summary>True when <paramref name="action"/> has exactly its default keys, in their order.</summary>
    public bool IsDefault(string action) =>
        GameKeys.Find(action) is { } a && KeysOf(action).SequenceEqual(a.Defaults);

    /// <summary>
    /// The first <paramref name="most"/> keys of <paramref name="action"/> as a player reads them ("LMB / F"), or an
    /// empty string when it has none. It makes a string: readers call it when <see cref="KeyBindings.Version"/> moves.
    /// </summary>
    public string Shown(string action, int most = 1)
    {
        var keys = KeysOf(action);
        var sb = new StringBuilder();
        for (int i = 0; i < keys.Count && i < most; i++)
        {
            if (i > 0) sb.Append(" / ");
            sb.Append(keys[i].DisplayName);
        }
        return sb.ToString();
    }

    /// <summary>The four walking keys as one reminder: "WASD" when each is one letter, else their names in a row.</summary>
    public string ShownWalk()
    {
        string up = Shown(GameKeys.MoveUp), left = Shown(GameKeys.MoveLeft), down = Shown(GameKeys.MoveDown), right = Shown(GameKeys.MoveRight);
        if (up.Length == 1 && left.Length == 1 && down.Length == 1 && right.Length == 1) return up + left + down + right;
        return string.Join(" ", new[] { up, left, down, right }.Where(s => s.Length > 0));
    }

    /// <summary>The non-empty ones of <paramref name="shown"/>, joined as key chips join alternatives ("Q / Esc").</summary>
    public static string Either(params string[] shown) => string.Join(" / ", shown.Where(s => s.Length > 0));

    /// <summary>True when one of <paramref name="action"/>'s keys types <paramref name="c"/> (either case).</summary>
    public bool Types(string action, char c)
    {
        var keys = KeysOf(action);
        char lower = char.ToLowerInvariant(c);
        for (int i = 0; i < keys.Count; i++)
            if (keys[i].TypedChar == lower) return true;
        return false;
    }

    // ------------------------------------------------------------------ changing

    /// <summary>
    /// Puts <paramref name="key"/> in place <paramref name="slot"/> of <paramref name="action"/>'s keys (after the last
    /// when the slot is empty). Null when done; otherwise the short reason it was refused, and nothing changes.
    /// </summary>
    public string? Bind(string action, int slot, InputKey key)
    {
        if (GameKeys.Find(action) is not { } a) return $"there is no action '{action}'";
        var keys = KeysOf(action).ToList();
        int at = keys.IndexOf(key);
        if (at >= 0) return at == slot ? null : $"{key.DisplayName} is already a key of {a.Label}";
        if (Refusal(a, key) is { } why) return why;
        if (Bindings.ConflictOf(action, key) is { } other) return $"{key.DisplayName} is already the key of {GameKeys.Find(other)?.Label ?? other}";
        if (slot >= 0 && slot < keys.Count) keys[slot] = key;
        else if (keys.Count < GameKeys.MaxKeys) keys.Add(key);
        else return $"{a.Label} has {GameKeys.MaxKeys} keys already";
        Bindings.Bind(action, keys.ToArray());
        _refused.Remove(action);
        return null;
    }

    /// <summary>Takes the key in place <paramref name="slot"/> off <paramref name="action"/>; null when done, else why not.</summary>
    public string? Clear(string action, int slot)
    {
        var keys = KeysOf(action).ToList();
        if (slot < 0 || slot >= keys.Count) return null;
        if (action == GameKeys.Back && keys.Count == 1) return "Back needs a key: it is the way to the menu";
        keys.RemoveAt(slot);
        Bindings.Bind(action, keys.ToArray());
        _refused.Remove(action);
        return null;
    }

    /// <summary>Gives every action its default keys again.</summary>
    public void ResetToDefaults()
    {
        var b = Bindings;
        foreach (var a in GameKeys.All) b.Bind(a.Name, a.Defaults);
    }

    // Keys an action can never take, whatever else is bound.
    private static string? Refusal(KeyAction a, InputKey key)
    {
        if (a.Name == GameKeys.Back && key.IsMouse) return "Back must be a key: the mouse clicks the menus it closes";
        if (a.Name == GameKeys.Back && key.Types) return "Back must be a key that types nothing: it leaves text fields";
        if (key.IsMouse && key.Button == MouseButton.Left && (a.Where & ~KeyContexts.Play) != 0)
            return $"the left button clicks in menus, so it cannot be {a.Label}";
        return null;
    }

    // ------------------------------------------------------------------ the preferences

    /// <summary>Writes the rebound actions into the preferences (the caller saves the file) and drops the ones back at their defaults.</summary>
    public void Store()
    {
        foreach (var a in GameKeys.All)
        {
            string key = PreferencePrefix + a.Name;
            if (!IsDefault(a.Name)) _prefs.SetString(key, InputKey.FormatList(KeysOf(a.Name)));
            else if (!_refused.Contains(a.Name) && _prefs.HasKey(key)) _prefs.DeleteKey(key);
        }
    }

    private void Load(KeyBindings b)
    {
        _refused.Clear();
        foreach (var a in GameKeys.All)
        {
            b.Bind(a.Name, a.Defaults);
            b.SetContexts(a.Name, (int)a.Where);
        }
        var stored = new List<KeyAction>();
        foreach (var a in GameKeys.All)
        {
            string key = PreferencePrefix + a.Name;
            if (!_prefs.HasKey(key)) continue;
            string? text = _prefs.GetString(key, null!);
            if (!InputKey.TryParseList(text, out var keys)) Refuse(a, text is null ? "it is not text" : $"'{text}' is not a list of keys");
            else if (keys.Count > GameKeys.MaxKeys) Refuse(a, $"'{text}' is more than {GameKeys.MaxKeys} keys");
            else if (keys.Select(k => Refusal(a, k)).FirstOrDefault(r => r is not null) is { } why) Refuse(a, $"'{text}': {why}");
            else if (a.Name == GameKeys.Back && keys.Count == 0) Refuse(a, "no key: Back needs one");
            else
            {
                b.Bind(a.Name, keys.ToArray());
                stored.Add(a);
            }
        }
        // A stored key another action holds (by default, or stored for an action listed before it) gives way; each round
        // frees keys, so it ends.
        stored.Reverse();
        for (bool changed = true; changed;)
        {
            changed = false;
            foreach (var a in stored)
            {
                if (_refused.Contains(a.Name)) continue;
                foreach (var k in b.KeysOf(a.Name))
                {
                    if (b.ConflictOf(a.Name, k) is not { } other) continue;
                    Refuse(a, $"{k.DisplayName} is already the key of {GameKeys.Find(other)?.Label ?? other}");
                    b.Bind(a.Name, a.Defaults);
                    changed = true;
                    break;
                }
            }
        }
    }

    private void Refuse(KeyAction a, string why)
    {
        _refused.Add(a.Name);
        Log.Warning($"settings: the keys stored for {a.Label} ({PreferencePrefix}{a.Name}) are not used: {why}; it keeps {DefaultsShown(a)}");
    }

    private static string DefaultsShown(KeyAction a) => string.Join(" / ", a.Defaults.Select(k => k.DisplayName));
}

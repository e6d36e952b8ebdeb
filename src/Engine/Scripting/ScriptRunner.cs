using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Scripting;

/// <summary>A script line that cannot be carried out; the run stops with its message.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Plays a text script through the real input path: the pointer and touches go through the scripted input
/// source, so controls are pressed the way a player presses them. One action a line, '#' starts a comment:
/// <c>tap HANDLER [LABEL]</c>, <c>hold HANDLER [LABEL]</c>, <c>release</c>, <c>touch down|move|up ID X Y</c>
/// (fractions of the window, Y from the bottom), <c>key down|up|tap KEY</c>, <c>joystick H V</c>,
/// <c>wait SECONDS</c>, <c>frames N</c>, <c>screenshot FILE</c>, <c>drop FILE</c> (as if dropped on the window), <c>quit</c>.
/// Add it before the input system so that what it does is seen in the same frame.
/// </summary>
public sealed class ScriptRunner : IEngineSystem
{
    private readonly Host _host;
    private readonly List<(int Line, string[] Words)> _lines;
    private readonly Action<string>? _screenshot;
    private int _next;
    private int _waitFrames;
    private double _waitUntil = double.NegativeInfinity;
    private bool _releaseTapNextFrame;

    /// <param name="host">The engine to drive.</param>
    /// <param name="scriptText">The script, one action a line.</param>
    /// <param name="screenshot">Saves the finished frame to a path; null where there is no window (a warning is logged).</param>
    public ScriptRunner(Host host, string scriptText, Action<string>? screenshot)
    {
        _host = host;
        _screenshot = screenshot;
        _lines = Parse(scriptText);
    }

    /// <summary>Reads a script file.</summary>
    public static ScriptRunner FromFile(Host host, string path, Action<string>? screenshot)
    {
        if (!File.Exists(path)) throw new ScriptException($"script file '{path}' not found");
        return new ScriptRunner(host, File.ReadAllText(path), screenshot);
    }

    /// <summary>True once the script ran to its end or reached <c>quit</c>.</summary>
    public bool Finished { get; private set; }

    /// <summary>True once the script asked to end the run.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Why the script stopped early, or null.</summary>
    public string? Error { get; private set; }

    private static List<(int, string[])> Parse(string text)
    {
        var list = new List<(int, string[])>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = Tokenize(line);
            if (words.Length > 0) list.Add((i + 1, words));
        }
        return list;
    }

    // Words are split on spaces; a label with spaces can be quoted: tap PressButtonSelectItem "Wooden Crate".
    private static string[] Tokenize(string line)
    {
        var words = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            if (line[i] == '"')
            {
                int end = line.IndexOf('"', i + 1);
                if (end < 0) end = line.Length;
                words.Add(line[(i + 1)..end]);
                i = end + 1;
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            words.Add(line[start..i]);
        }
        return words.ToArray();
    }

    private ScriptedInputSource Source
    {
        get
        {
            var input = _host.GetSystem<Input>() ?? throw new ScriptException("the engine has no input system to drive");
            if (input.Source is ScriptedInputSource s) return s;
            // A script takes the input over: the real mouse and keys would fight it.
            var scripted = new ScriptedInputSource();
            input.Source = scripted;
            return scripted;
        }
    }

    public void BeginFrame()
    {
        if (Finished) return;
        try { Step(); }
        catch (ScriptException e) { Fail(e.Message); }
    }

    private void Fail(string message)
    {
        Error = message;
        Finished = QuitRequested = true;
        Log.Error($"script stopped: {message}");
    }

    private void Step()
    {
        if (_releaseTapNextFrame)
        {
            _releaseTapNextFrame = false;
            Source.ReleaseTouch(0);
            return;
        }
        if (_waitFrames > 0) { _waitFrames--; return; }
        if (_host.Time.RealtimeSinceStartup < _waitUntil) return;
        while (_next < _lines.Count)
        {
            var (line, w) = _lines[_next++];
            if (!Execute(line, w)) return;
        }
        Finished = true;
    }

    // Runs one line; false when the script must wait for later frames.
    private bool Execute(int line, string[] w)
    {
        string Where() => $"line {line} '{string.Join(' ', w)}'";
        switch (w[0].ToLowerInvariant())
        {
            case "tap":
            case "hold":
            {
                if (w.Length is < 2 or > 3) throw new ScriptException($"{Where()}: expected {w[0]} HANDLER [LABEL]");
                var ui = _host.GetSystem<UiSystem>() ?? throw new ScriptException($"{Where()}: there is no interface to press");
                ui.RunLayout();
                string? label = w.Length == 3 ? w[2] : null;
                var control = ui.FindControlByHandler(w[1], label)
                    ?? throw new ScriptException($"{Where()}: no visible control is wired to {w[1]}{(label is null ? "" : $" with the label '{label}'")}");
                var point = ui.PressPoint(control) ?? throw new ScriptException($"{Where()}: the control wired to {w[1]} is off screen");
                Source.MovePointer(point);
                Source.PressTouch(0, point);
                if (w[0].Equals("tap", StringComparison.OrdinalIgnoreCase)) _releaseTapNextFrame = true;
                return false;
            }
            case "release":
                Source.ReleaseTouch(0);
                return false;
            case "type":
                if (w.Length < 2) throw new ScriptException($"{Where()}: expected type TEXT");
                Source.TypeText(string.Join(' ', w[1..]));
                return false;
            case "touch":
            {
                if (w.Length != 5) throw new ScriptException($"{Where()}: expected touch down|move|up ID X Y");
                int id = Int(w[2], Where());
                var p = new Vector2(Fraction(w[3], Where()) * _host.Screen.Width, Fraction(w[4], Where()) * _host.Screen.Height);
                switch (w[1].ToLowerInvariant())
                {
                    case "down": Source.PressTouch(id, p); break;
                    case "move": Source.MoveTouch(id, p); break;
                    case "up": Source.MoveTouch(id, p); Source.ReleaseTouch(id); break;
                    default: throw new ScriptException($"{Where()}: touch takes down, move or up, not '{w[1]}'");
                }
                if (id == 0) Source.MovePointer(p);
                return false;
            }
            case "key":
            {
                if (w.Length != 3) throw new ScriptException($"{Where()}: expected key down|up|tap KEY");
                var key = Key(w[2], Where());
                switch (w[1].ToLowerInvariant())
                {
                    case "down": Source.PressKey(key); return false;
                    case "up": Source.ReleaseKey(key); return false;
                    case "tap":
                        Source.PressKey(key);
                        _pendingKeyUp = key;
                        _waitFrames = 0;
                        _keyUpNextFrame = true;
                        return false;
                    default: throw new ScriptException($"{Where()}: key takes down, up or tap, not '{w[1]}'");
                }
            }
            case "joystick":
            {
                if (w.Length != 3) throw new ScriptException($"{Where()}: expected joystick H V");
                float h = Number(w[1], Where()), v = Number(w[2], Where());
                if (h is < -1 or > 1 || v is < -1 or > 1) throw new ScriptException($"{Where()}: the stick's axes lie in -1..1");
                // The stick may be hidden (the dead screen hides it), yet it is still the stick the script drives.
                var stick = _host.FindObjectOfType<VirtualJoystick>()
                    ?? _host.AllObjects().Select(o => o.GetComponent<VirtualJoystick>()).FirstOrDefault(j => j is not null)
                    ?? throw new ScriptException($"{Where()}: there is no joystick in the scene");
                if (h == 0 && v == 0) stick.ClearOverride();
                else stick.SetAxes(h, v);
                return true;
            }
            case "wait":
            {
                if (w.Length != 2) throw new ScriptException($"{Where()}: expected wait SECONDS");
                float s = Number(w[1], Where());
                if (s < 0) throw new ScriptException($"{Where()}: cannot wait a negative time");
                _waitUntil = _host.Time.RealtimeSinceStartup + s;
                return false;
            }
            case "frames":
            {
                if (w.Length != 2) throw new ScriptException($"{Where()}: expected frames N");
                int n = Int(w[1], Where());
                if (n < 0) throw new ScriptException($"{Where()}: cannot wait a negative number of frames");
                _waitFrames = Math.Max(0, n - 1);
                return false;
            }
            case "screenshot":
            {
                if (w.Length != 2) throw new ScriptException($"{Where()}: expected screenshot FILE");
                if (_screenshot is null) Log.Warning($"{Where()}: screenshots need a window; skipped in this run");
                else _screenshot(w[1]);
                // The picture is this frame's; what follows waits for the next one so it cannot change the shot.
                return false;
            }
            case "drop":
                // As the player drops a file on the window: the game takes it from the same list.
                if (w.Length < 2) throw new ScriptException($"{Where()}: expected drop FILE");
                Platform.FileDrops.Of(_host).Add(Path.GetFullPath(string.Join(' ', w[1..])));
                return false;
            case "quit":
                Finished = QuitRequested = true;
                return false;
            default:
                throw new ScriptException($"{Where()}: unknown action '{w[0]}'");
        }
    }

    private KeyboardKey _pendingKeyUp;
    private bool _keyUpNextFrame;

    public void LateUpdate()
    {
        if (!_keyUpNextFrame) return;
        _keyUpNextFrame = false;
        Source.ReleaseKey(_pendingKeyUp);
    }

    private static float Number(string s, string where) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new ScriptException($"{where}: '{s}' is not a number");

    private static int Int(string s, string where) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new ScriptException($"{where}: '{s}' is not a whole number");

    private static float Fraction(string s, string where)
    {
        float v = Number(s, where);
        return v is >= 0 and <= 1 ? v : throw new ScriptException($"{where}: '{s}' must be a fraction 0..1 of the window");
    }

    private static KeyboardKey Key(string name, string where)
    {
        string n = name.StartsWith("KEY_", StringComparison.OrdinalIgnoreCase) ? name[4..] : name;
        n = n.Replace("_", "");
        if (n.Length == 1 && char.IsDigit(n[0]))
            n = new[] { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" }[n[0] - '0'];
        return Enum.TryParse<KeyboardKey>(n, ignoreCase: true, out var key) && Enum.IsDefined(key)
            ? key : throw new ScriptException($"{where}: '{name}' is not a key name");
    }
}

using System.Numerics;
using Raylib_cs;

namespace Sandbox.Engine;

/// <summary>A pointer that is down right now, as a source reports it (bottom-left pixel frame, y up).</summary>
public readonly record struct PointerSample(int FingerId, Vector2 Position, bool Cancelled = false);

/// <summary>What a source saw since the previous poll; <see cref="Input"/> turns it into phases and edges.</summary>
public sealed class InputSnapshot
{
    /// <summary>Pointers down now, in the order they went down. A cancelled one is listed once with its flag set.</summary>
    public List<PointerSample> Pointers { get; } = new();

    /// <summary>Keys held now.</summary>
    public HashSet<KeyboardKey> KeysDown { get; } = new();

    /// <summary>Where the mouse (or the last finger) is, even when nothing is pressed; bottom-left frame.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel notches turned since the last poll; positive turns away from the user (scrolls up).</summary>
    public float Wheel { get; set; }

    internal void Clear()
    {
        Pointers.Clear();
        KeysDown.Clear();
        Wheel = 0f;
    }
}

/// <summary>
/// Where input comes from: the window's devices, or a script. Keeping the source behind this seam lets
/// tests and a script runner drive exactly the path that real fingers, mice and keys take.
/// </summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> (already cleared) with the current state; called once a frame.</summary>
    void Poll(InputSnapshot into);

    /// <summary>Shows or hides the system pointer; sources without one ignore it.</summary>
    void SetCursorVisible(bool visible) { }
}

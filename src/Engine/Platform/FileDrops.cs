using Raylib_cs;

namespace Sandbox.Engine.Platform;

/// <summary>
/// Paths the player dropped on the window (or a script dropped), held until the game takes them. One per host, in
/// its services, so a screen asks for it by injection; the window feeds it between frames.
/// </summary>
public sealed class FileDrops
{
    private readonly object _gate = new();
    private readonly List<string> _pending = new();

    /// <summary>The host's drops, made on first use.</summary>
    public static FileDrops Of(Host host) => host.Services.Get<FileDrops>() ?? host.Services.Add(new FileDrops());

    /// <summary>How many paths wait to be taken; reading it allocates nothing, so a screen may look every frame.</summary>
    public int Pending
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>Adds a dropped path (the window's, a script's, a test's).</summary>
    public void Add(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return;
        lock (_gate) _pending.Add(path);
    }

    /// <summary>Moves the waiting paths into <paramref name="into"/>, oldest first; the number taken.</summary>
    public int TakeAll(List<string> into)
    {
        lock (_gate)
        {
            int n = _pending.Count;
            into.AddRange(_pending);
            _pending.Clear();
            return n;
        }
    }

    /// <summary>Takes what Raylib has seen dropped since the last call; only on the window's thread, between frames.</summary>
    public void PollWindow()
    {
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        try
        {
            unsafe
            {
                for (int i = 0; i < list.Count; i++)
                    if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { Length: > 0 } path) Add(path);
            }
        }
        finally { Raylib.UnloadDroppedFiles(list); }
    }
}

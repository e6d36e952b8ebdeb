using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sandbox.Engine.Platform;

/// <summary>
/// Remembers mouse presses between two frames. Raylib only keeps each button's state at the end of its event
/// poll, so a click whose press and release land in the same poll (any click shorter than a frame at a low
/// frame rate) vanishes. On Linux this chains a callback in front of Raylib's own on the window library's
/// button event, found through the symbol table of the Raylib library; where that is not possible it stays
/// off and input falls back to the per-frame state.
/// </summary>
public static unsafe class MouseClickLatch
{
    // Written from the native callback, which runs on the main thread inside Raylib's event poll: the
    // callback has no instance to reach, hence static.
    private static readonly bool[] Pressed = new bool[8];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    /// <summary>True once the callback is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>True if <paramref name="button"/> went down since the last call for it; clears the mark.</summary>
    public static bool TakePressed(MouseButton button)
    {
        int i = (int)button;
        if ((uint)i >= (uint)Pressed.Length || !Pressed[i]) return false;
        Pressed[i] = false;
        return true;
    }

    /// <summary>Installs the callback on the current window; call once after the window opened.</summary>
    public static void Install()
    {
        if (Installed || !OperatingSystem.IsLinux()) return;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint initWindow = NativeLibrary.GetExport(lib, "InitWindow");
            string? path = MappedFileOf(initWindow);
            if (path is null) return;
            var symbols = ReadSymbols(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols.Count < 3) return;
            nint bias = initWindow - (nint)symbols["InitWindow"];
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            nint window = getContext();
            if (window == 0) return;
            _previous = setCallback(window, &OnButton);
            Installed = true;
            Log.Info("mouse clicks shorter than a frame are latched");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or ArgumentException)
        {
            Log.Info($"short mouse clicks are read per frame only: {e.Message}");
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == 1 && (uint)button < (uint)Pressed.Length) Pressed[button] = true;
        if (_previous != null) _previous(window, button, action, mods);
    }

    private static string? MappedFileOf(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong start = Convert.ToUInt64(line[..dash], 16), end = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < start || a >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }

    // The full symbol table of a 64-bit little-endian ELF file (Raylib's build is not stripped).
    internal static Dictionary<string, ulong> ReadSymbols(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[4] != 2 || data[5] != 1) return found;
        var span = data.AsSpan();
        var wantedBytes = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int s = 0; s < shnum; s++)
        {
            var sh = span[(int)(shoff + (ulong)(s * shentsize))..];
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strSh = span[(int)(shoff + (ulong)(link * shentsize))..];
            ulong strOffset = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            for (ulong o = offset; o + 24 <= offset + size; o += 24)
            {
                var sym = span[(int)o..];
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                var name = span[(int)(strOffset + nameAt)..];
                int end = name.IndexOf((byte)0);
                if (end <= 0) continue;
                for (int w = 0; w < names.Length; w++)
                    if (!found.ContainsKey(names[w]) && name[..end].SequenceEqual(wantedBytes[w]))
                        found[names[w]] = value;
            }
        }
        return found;
    }
}

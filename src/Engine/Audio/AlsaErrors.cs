using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sandbox.Engine.Audio;

/// <summary>
/// Holds back ALSA's own error lines while the audio device starts. On a machine with no sound card the library
/// prints some thirty lines to the terminal as the device search tries each of its names; the game says in one line
/// that it runs silent, and the log keeps a word of what ALSA found. Where there is no ALSA this does nothing.
/// </summary>
internal static unsafe class AlsaErrors
{
    // int snd_lib_error_set_handler(snd_lib_error_handler_t handler); null gives the library its own printer back.
    private static readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int> SetHandler;
    private static int _count;
    private static string? _first;

    static AlsaErrors()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        // The same library the audio device loads: a second load of one soname is the one already in the process.
        if (NativeLibrary.TryLoad("libasound.so.2", out var lib) && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
            SetHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set;
    }

    /// <summary>From now until <see cref="Release"/>, ALSA's errors are counted instead of printed.</summary>
    public static void Hold()
    {
        if (SetHandler == null) return;
        _count = 0;
        _first = null;
        SetHandler(&OnError);
    }

    /// <summary>Gives ALSA its printer back and writes one line to the log file about what it held.</summary>
    public static void Release()
    {
        if (SetHandler == null) return;
        SetHandler(null);
        if (_count > 0) Log.Quiet(LogLevel.Info, $"audio: ALSA reported {_count} problems while the device started; the first: {_first}");
    }

    // ALSA's handler is variadic; the arguments after the format are left unread, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            if (Interlocked.Increment(ref _count) == 1)
                _first = $"{Marshal.PtrToStringUTF8((nint)file)}:{line} {Marshal.PtrToStringUTF8((nint)function)}: {Marshal.PtrToStringUTF8((nint)format)}";
        }
        catch (Exception) { }
    }
}

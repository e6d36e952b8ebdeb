using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sandbox.Engine.Platform;

/// <summary>Sends Raylib's own log lines (its warnings and errors) to the game's log file instead of the console.</summary>
public static unsafe class RaylibLog
{
    private static int _installed;

    /// <summary>Takes over Raylib's log; call before the window or the audio device opens. Calling again does nothing more.</summary>
    public static void Install()
    {
        // Its information lines (every texture, every shader) are many and say nothing when things work.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Interlocked.Exchange(ref _installed, 1) == 0) Raylib.SetTraceLogCallback(&OnLine);
    }

    // Called by Raylib on whatever thread logs, the audio thread included; nothing may escape into native code.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            var severity = level >= (int)TraceLogLevel.Error ? LogLevel.Error : level >= (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
            Log.Quiet(severity, "raylib: " + message);
        }
        catch (Exception) { } // a lost line of the library's own is better than a crash in its thread
    }
}

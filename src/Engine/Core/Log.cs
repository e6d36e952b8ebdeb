using System.Globalization;
using Serilog;
using Serilog.Events;

namespace Sandbox.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: lines go to the console (standard error) and to the log file once one is opened.
/// Tests can capture what their own code logs with <see cref="Capture"/>, even when tests run in parallel.
/// Writing a line never throws: a full disk or a closed console costs lines, never the game.
/// </summary>
public static class Log
{
    /// <summary>Longest message written; longer ones are cut, so a hostile file quoted in an error cannot flood the disk.</summary>
    public const int MaxMessageLength = 2000;

    /// <summary>Size at which the log file rolls over to a fresh one.</summary>
    public const long DefaultFileSizeLimit = 4 * 1024 * 1024;

    /// <summary>Old log files kept beside the current one.</summary>
    public const int DefaultRetainedFiles = 3;

    private static readonly object Gate = new();
    private static readonly AsyncLocal<List<(LogLevel, string)>?> Captured = new();
    private static Serilog.Core.Logger? _file;

    /// <summary>Writes to the console as well (on by default; tests may turn it off).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The open log file, or null.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>
    /// Opens (appending) the log file, rolling over to <c>name_001</c>, <c>name_002</c>... past
    /// <paramref name="fileSizeLimit"/> bytes and keeping <paramref name="retainedFiles"/> old files. Lines reach the
    /// file as they are written so a crash keeps them. Returns false, with a warning on the console, when the file
    /// cannot be written (a read-only folder); the game then logs to the console only.
    /// </summary>
    public static bool OpenFile(string path, long fileSizeLimit = DefaultFileSizeLimit, int retainedFiles = DefaultRetainedFiles)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                string full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                // The sink swallows its own failures; trying the file first is what tells the caller it is unwritable.
                using (new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
                _file = new LoggerConfiguration()
                    .MinimumLevel.Verbose()
                    .WriteTo.File(full, outputTemplate: "{Message:l}{NewLine}", formatProvider: CultureInfo.InvariantCulture,
                        fileSizeLimitBytes: fileSizeLimit, rollOnFileSizeLimit: true, retainedFileCountLimit: retainedFiles + 1,
                        shared: false)
                    .CreateLogger();
                FilePath = full;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _file = null;
                FilePath = null;
                WriteConsole($"{Stamp()} [WARNING] cannot write the log file {path}: {e.Message}; logging to the console only");
                return false;
            }
        }
    }

    /// <summary>Closes the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        // The last flush meets the same full disk as the lines did; closing must not be what crashes.
        try { _file?.Dispose(); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        _file = null;
        FilePath = null;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one line, cut to <see cref="MaxMessageLength"/>.</summary>
    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        if (message.Length > MaxMessageLength)
            message = string.Concat(message.AsSpan(0, MaxMessageLength), $"… ({(message.Length - MaxMessageLength).ToString(CultureInfo.InvariantCulture)} more characters cut)");
        Captured.Value?.Add((level, message));
        string line = $"{Stamp()} [{Name(level)}] {message}";
        lock (Gate)
        {
            if (ToConsole && Captured.Value is null) WriteConsole(line);
            _file?.Write(level switch { LogLevel.Error => LogEventLevel.Error, LogLevel.Warning => LogEventLevel.Warning, _ => LogEventLevel.Information }, "{Line}", line);
        }
    }

    // The invariant culture, so a Thai or Persian calendar never puts another year in the log.
    private static string Stamp() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static string Name(LogLevel level) => level switch { LogLevel.Warning => "WARNING", LogLevel.Error => "ERROR", _ => "INFO" };

    private static void WriteConsole(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Collects the lines logged by the calling flow of execution until disposed.</summary>
    public static LogCapture Capture() => new();

    /// <summary>What a <see cref="Capture"/> collected.</summary>
    public sealed class LogCapture : IDisposable
    {
        private readonly List<(LogLevel, string)>? _previous;
        private readonly List<(LogLevel Level, string Message)> _lines = new();

        internal LogCapture()
        {
            _previous = Captured.Value;
            Captured.Value = _lines;
        }

        /// <summary>Lines so far, in order.</summary>
        public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

        /// <summary>Warning lines so far.</summary>
        public IEnumerable<string> Warnings => _lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

        public void Dispose() => Captured.Value = _previous;
    }
}

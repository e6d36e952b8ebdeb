using System.Globalization;
using Serilog;
using Serilog.Events;

namespace Sandbox.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: lines go to the console (standard error) and to the log file once one is opened.
/// Tests can capture what their own code logs with <see cref="Capture"/>, or send it to a file of their own with
/// <see cref="Scope"/>, even when tests run in parallel.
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
    private static readonly AsyncLocal<LogScope?> Scoped = new();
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
            _file = OpenSink(path, fileSizeLimit, retainedFiles, out string? full, out string? error);
            FilePath = full;
            if (_file is not null) return true;
            WriteConsole($"{Stamp()} [WARNING] cannot write the log file {path}: {error}; logging to the console only");
            return false;
        }
    }

    /// <summary>
    /// A rolling file sink, or null with the reason when the file cannot be written. The process-wide file and
    /// the scoped ones are made here alike, so a scope keeps every promise the game's own log makes.
    /// </summary>
    private static Serilog.Core.Logger? OpenSink(string path, long fileSizeLimit, int retainedFiles, out string? fullPath, out string? error)
    {
        fullPath = null;
        error = null;
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // A link would carry the lines out of the data folder, and opening a pipe blocks until someone reads it.
            if (DataEntry.Inspect(full) is (EntryKind.Link or EntryKind.Special) and var kind) throw new NotAFileException(full, kind);
            // The sink swallows its own failures; trying the file first is what tells the caller it is unwritable.
            using (new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
            var sink = new LoggerConfiguration()
                .MinimumLevel.Verbose()
                .WriteTo.File(full, outputTemplate: "{Message:l}{NewLine}", formatProvider: CultureInfo.InvariantCulture,
                    fileSizeLimitBytes: fileSizeLimit, rollOnFileSizeLimit: true, retainedFileCountLimit: retainedFiles + 1,
                    shared: false)
                .CreateLogger();
            fullPath = full;
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    private static void CloseSink(Serilog.Core.Logger? sink)
    {
        // The last flush meets the same full disk as the lines did; closing must not be what crashes.
        try { sink?.Dispose(); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    private static LogEventLevel Severity(LogLevel level) =>
        level switch { LogLevel.Error => LogEventLevel.Error, LogLevel.Warning => LogEventLevel.Warning, _ => LogEventLevel.Information };

    /// <summary>Closes the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        CloseSink(_file);
        _file = null;
        FilePath = null;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one line, cut to <see cref="MaxMessageLength"/>.</summary>
    public static void Write(LogLevel level, string message) => Write(level, message, console: true);

    /// <summary>
    /// Writes one line to the log file only: for what a native library says about itself, which helps whoever reads
    /// the log after a problem and only clutters the player's terminal.
    /// </summary>
    public static void Quiet(LogLevel level, string message) => Write(level, message, console: false);

    private static void Write(LogLevel level, string message, bool console)
    {
        message ??= "";
        if (message.Length > MaxMessageLength)
            message = string.Concat(message.AsSpan(0, MaxMessageLength), $"… ({(message.Length - MaxMessageLength).ToString(CultureInfo.InvariantCulture)} more characters cut)");
        Captured.Value?.Add((level, message));
        string line = $"{Stamp()} [{Name(level)}] {message}";
        for (var scope = Scoped.Value; scope is not null; scope = scope.Previous)
            if (scope.TryWrite(Severity(level), line)) return;
        lock (Gate)
        {
            if (console && ToConsole && Captured.Value is null) WriteConsole(line);
            _file?.Write(Severity(level), "{Line}", line);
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

    /// <summary>
    /// Sends the lines logged by the calling flow of execution (and the tasks it starts) to a log file of its own
    /// until disposed, instead of the console and the process-wide file. The file rolls over and keeps old files as
    /// <see cref="OpenFile"/> does, and a full disk costs lines, never an exception. Where the file cannot be written,
    /// a warning is logged and the flow's lines go where they went before (see <see cref="LogScope.FilePath"/>).
    /// </summary>
    public static LogScope Scope(string path, long fileSizeLimit = DefaultFileSizeLimit, int retainedFiles = DefaultRetainedFiles)
    {
        var sink = OpenSink(path, fileSizeLimit, retainedFiles, out string? full, out string? error);
        if (sink is null) Warning($"cannot write the log file {path}: {error}; this flow logs as it did before");
        return new LogScope(sink, full);
    }

    /// <summary>A log file of one flow of execution, opened by <see cref="Scope"/>.</summary>
    public sealed class LogScope : IDisposable
    {
        private readonly object _gate = new();
        private readonly bool _installed;
        private Serilog.Core.Logger? _sink;

        internal LogScope(Serilog.Core.Logger? sink, string? fullPath)
        {
            _sink = sink;
            FilePath = fullPath;
            if (sink is null) return;
            Previous = Scoped.Value;
            Scoped.Value = this;
            _installed = true;
        }

        /// <summary>The scope's file, or null when it could not be written.</summary>
        public string? FilePath { get; }

        internal LogScope? Previous { get; }

        // False once closed: a task the flow started may outlive the scope, and its lines then go to the scope around it.
        internal bool TryWrite(LogEventLevel level, string line)
        {
            lock (_gate)
            {
                if (_sink is null) return false;
                _sink.Write(level, "{Line}", line);
                return true;
            }
        }

        /// <summary>Closes the file; the flow logs where it did before the scope.</summary>
        public void Dispose()
        {
            lock (_gate)
            {
                CloseSink(_sink);
                _sink = null;
            }
            if (_installed && ReferenceEquals(Scoped.Value, this)) Scoped.Value = Previous;
        }
    }
}

namespace Sandbox.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: lines go to the console (standard error) and to the log file once one is opened.
/// Tests can capture what their own code logs with <see cref="Capture"/>, even when tests run in parallel.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly AsyncLocal<List<(LogLevel, string)>?> Captured = new();
    private static StreamWriter? _file;

    /// <summary>Writes to the console as well (on by default; tests may turn it off).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The open log file, or null.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Opens (appending) the log file; lines are flushed as they are written so a crash keeps them.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    /// <summary>Closes the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes one line.</summary>
    public static void Write(LogLevel level, string message)
    {
        Captured.Value?.Add((level, message));
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss} [{level.ToString().ToUpperInvariant()}] {message}";
        lock (Gate)
        {
            if (ToConsole && Captured.Value is null) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
        }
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

namespace Tolvane.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every log line; the console, the log file and tests are sinks.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>Whether lines of <paramref name="level"/> are kept; a sink that keeps every line need not say.</summary>
    bool Wants(LogLevel level) => true;
}

/// <summary>
/// The process-wide log at three levels. It lives outside the engine instance so that start-up code
/// and plain classes can log before a scene exists.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks = _sinks;
        for (int i = 0; i < sinks.Length; i++) sinks[i].Write(level, message);
    }

    /// <summary>
    /// Whether any sink keeps lines of <paramref name="level"/>: a line that is costly to build (joined lists, numbers
    /// formatted on a hot path) is built only when this says so.
    /// </summary>
    public static bool IsEnabled(LogLevel level)
    {
        ILogSink[] sinks = _sinks;
        for (int i = 0; i < sinks.Length; i++)
        {
            if (sinks[i].Wants(level)) return true;
        }
        return false;
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Replaces the console sink's minimum level (headless tools keep the console quiet).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    private static int _consoleQuiet;

    /// <summary>Whether a <see cref="QuietConsole"/> scope is open.</summary>
    public static bool ConsoleIsQuiet => Volatile.Read(ref _consoleQuiet) > 0;

    /// <summary>
    /// Keeps lines off the console (the log file still gets them) until disposed: for a search that tries many
    /// things expected to fail, whose outcome is then said in one line.
    /// </summary>
    public static IDisposable QuietConsole()
    {
        Interlocked.Increment(ref _consoleQuiet);
        return new QuietScope();
    }

    private sealed class QuietScope : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0) Interlocked.Decrement(ref _consoleQuiet);
        }
    }

    /// <summary>Collects log lines while disposed-of scope is open; used by tests.</summary>
    public static LogCapture Capture() => new();
}

public sealed class ConsoleLogSink : ILogSink
{
    public bool Wants(LogLevel level) => level >= Log.ConsoleLevel && !Log.ConsoleIsQuiet;

    public void Write(LogLevel level, string message)
    {
        if (level < Log.ConsoleLevel || Log.ConsoleIsQuiet) return;
        TextWriter w = level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine(level switch { LogLevel.Info => "[info] ", LogLevel.Warning => "[warn] ", _ => "[error] " } + message);
    }
}

/// <summary>
/// Appends every line to a log file; opened once, flushed per line so a crash keeps the tail. A line that
/// cannot be written (a full disk, a vanished file) is dropped and counted, never thrown into the caller:
/// the first failure is reported once on the console.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private int _failures;

    /// <summary>A log this long at start-up is moved to "NAME.1" (replacing the older one) and a new one begun.</summary>
    public const long MAX_BYTES = 4 * 1024 * 1024;

    private readonly TextWriter? _report;

    /// <summary>Opens (or creates) the log file; throws the file system's exception when it cannot be opened.</summary>
    /// <param name="path">The log file.</param>
    /// <param name="report">Where the first failed write is reported; null: the console's error stream.</param>
    public FileLogSink(string path, TextWriter? report = null)
    {
        _report = report;
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var existing = new FileInfo(Path);
        if (existing.Exists && existing.Length > MAX_BYTES) File.Move(Path, Path + ".1", overwrite: true);
        _writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    /// <summary>How many lines could not be written.</summary>
    public int Failures => Volatile.Read(ref _failures);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            try
            {
                _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level,-7} {message}");
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                if (++_failures == 1)
                    (_report ?? Console.Error).WriteLine($"Tolvane: the log file {Path} cannot be written ({e.Message}); later lines go to the console only.");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _writer.Dispose();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The last buffered line could not be written; it was counted when it failed.
            }
        }
    }
}

/// <summary>
/// Collects the log lines written on the thread that opened it, until disposed; used by tests. Lines of other
/// threads (another game running beside this one) are left out, so games on parallel threads keep their logs apart.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];
    private readonly int _thread = Environment.CurrentManagedThreadId;

    internal LogCapture() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_lines) return _lines.Exists(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Write(LogLevel level, string message)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add((level, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}

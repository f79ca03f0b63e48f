namespace Pivot.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine log: information, warnings and errors, to every sink added.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> sinks = [];

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        foreach (var s in sinks) s.Write(level, message);
    }

    /// <summary>Starts recording everything logged; for tests.</summary>
    public LogCapture Capture()
    {
        var c = new LogCapture();
        AddSink(c);
        return c;
    }
}

/// <summary>Keeps what was logged, for tests.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> entries = [];
    private readonly Lock gate = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>Warnings and errors.</summary>
    public IEnumerable<LogEntry> Problems => Entries.Where(e => e.Level != LogLevel.Info);

    public void Write(LogLevel level, string message)
    {
        lock (gate) entries.Add(new LogEntry(level, message));
    }
}

/// <summary>Writes "info: …" lines to standard error, so standard output stays for a run's summary.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) =>
        Console.Error.WriteLine($"{Label(level)}: {message}");

    internal static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>
/// Appends timestamped lines to a file; a file that cannot be written is given up after one console
/// message: a warning when writing failed, an error when the path names no regular file (a pipe
/// or a device, which would block or swallow the log).
/// </summary>
public sealed class FileLogSink(string path) : ILogSink
{
    private bool broken;

    public void Write(LogLevel level, string message)
    {
        if (broken) return;
        if (FileKinds.NotAFile(path) is { } refused)
        {
            broken = true;
            Console.Error.WriteLine($"error: the log file {refused}; the log is not written to it this run");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, $"{DateTime.UtcNow:O} {ConsoleLogSink.Label(level)}: {message}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = true;
            Console.Error.WriteLine($"warning: cannot write the log file {path}: {e.Message}");
        }
    }
}

/// <summary>The current runtime's log; before any runtime exists it writes to the console.</summary>
public static class Log
{
    private static readonly Logger Fallback = CreateFallback();

    private static Logger Current => Runtime.CurrentOrNull?.Log ?? Fallback;

    public static void Info(string message) => Current.Info(message);
    public static void Warning(string message) => Current.Warning(message);
    public static void Error(string message) => Current.Error(message);

    private static Logger CreateFallback()
    {
        var l = new Logger();
        l.AddSink(new ConsoleLogSink());
        return l;
    }
}

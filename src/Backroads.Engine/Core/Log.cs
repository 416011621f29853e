namespace Backroads.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, double UnscaledTime);

/// <summary>
/// The engine log: to the console, to a log file in the data folder, and kept in memory for tests.
/// Thread-safe, since advertising and analytics callbacks may log from other threads.
/// </summary>
public sealed class Logger : IDisposable
{
    readonly object _lock = new();
    readonly List<LogEntry> _entries = new();
    StreamWriter? _file;
    const int MaxKept = 20000;

    public bool WriteToConsole { get; set; }
    public string? FilePath { get; private set; }

    public Logger(bool console, string? filePath)
    {
        WriteToConsole = console;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = filePath;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"[Log] cannot write the log file {filePath}: {ex.Message}");
        }
    }

    /// <summary>The clock of the world this log belongs to; entries are stamped with its real time.</summary>
    internal TimeState? Clock { get; set; }

    public event Action<LogEntry>? Written;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var time = Clock?.UnscaledTime ?? 0;
        var entry = new LogEntry(level, message, time);
        lock (_lock)
        {
            if (_entries.Count == MaxKept) _entries.RemoveRange(0, MaxKept / 4);
            _entries.Add(entry);
            var line = $"{DateTime.Now:HH:mm:ss.fff} {Prefix(level)}{message}";
            if (WriteToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            try { _file?.WriteLine(line); } catch (IOException) { }
        }
        Written?.Invoke(entry);
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN  ",
        LogLevel.Error => "ERROR ",
        _ => "INFO  ",
    };

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_lock) return _entries.ToArray(); }
    }

    public int Count(LogLevel level, string? contains = null)
    {
        lock (_lock)
            return _entries.Count(e => e.Level == level && (contains == null || e.Message.Contains(contains, StringComparison.Ordinal)));
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>Static face of the current world's log; without a world it writes to the console.</summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception ex, string tag = "") => Write(LogLevel.Error, $"{tag}{ex}");

    static void Write(LogLevel level, string message)
    {
        if (World.HasCurrent) World.Current.Log.Write(level, message);
        else (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(message);
    }
}

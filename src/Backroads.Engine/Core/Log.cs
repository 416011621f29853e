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
/// Thread-safe, since advertising and analytics callbacks may log from other threads. The previous run's log file
/// is kept as <see cref="PreviousSuffix"/> beside the new one, so a crashed run's log survives the restart. A log
/// file that can't be written (a full disk) never stops the game: the log goes on to the console, with a warning.
/// </summary>
public sealed class Logger : IDisposable
{
    public const string PreviousSuffix = ".1";

    readonly object _lock = new();
    readonly List<LogEntry> _entries = new();
    StreamWriter? _file;
    Stream? _fileStream;
    const int MaxKept = 20000;

    public bool WriteToConsole { get; set; }
    /// <summary>The log file being written; null without one, or after it failed.</summary>
    public string? FilePath { get; private set; }

    public Logger(bool console, string? filePath, DataFileSystem? fileSystem = null)
    {
        WriteToConsole = console;
        if (filePath == null) return;
        var fs = fileSystem ?? DataFileSystem.Real;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            var mode = FileMode.Create;
            // An empty log (a run on a full disk) holds nothing worth more than the older one already kept.
            if (File.Exists(filePath) && new FileInfo(filePath).Length > 0)
            {
                // Appending beats truncating when the old log can't be moved: it is all the player has of that run.
                try { fs.Replace(filePath, filePath + PreviousSuffix); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { mode = FileMode.Append; }
            }
            _fileStream = fs.Open(filePath, mode, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(_fileStream) { AutoFlush = true };
            FilePath = filePath;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CloseFile();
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
        string? fallback = null;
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
            if (_file != null)
            {
                try { _file.WriteLine(line); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    if (!WriteToConsole) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
                    fallback = FallBackToConsole(ex);
                }
            }
        }
        Written?.Invoke(entry);
        if (fallback != null) Write(LogLevel.Warning, fallback);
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

    // Called under the lock. Drops the file for good (a full disk rarely frees itself mid-run) and says so once.
    string FallBackToConsole(Exception ex)
    {
        var path = FilePath;
        CloseFile();
        WriteToConsole = true;
        return $"[Log] cannot write the log file {path} ({ex.Message}); the log goes to the console from now on";
    }

    // Lines the disk refused are still in the writer's buffer; closing must not try them again and fail.
    void CloseFile()
    {
        var writer = _file;
        var stream = _fileStream;
        _file = null;
        _fileStream = null;
        FilePath = null;
        try { writer?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        try { stream?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        lock (_lock) CloseFile();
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

using System.Buffers;
using System.Text.Json;
using System.Threading.Channels;

namespace Backroads.Platform.Analytics;

/// <summary>
/// Analytics on the desktop: each event becomes one JSON line (name, parameters, UTC time, session id) appended
/// to "analytics.jsonl" in the data folder. Events pass through a bounded queue to one worker thread, so logging
/// never waits for the disk; when the queue is full the event is dropped and counted. The file is rotated by
/// size, keeping <see cref="KeptFiles"/> older ones. Each line is handed to the OS in one write, so a game killed
/// mid-write leaves at most the last line cut short; the next run starts its lines on a fresh line.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    public const long DefaultMaxBytes = 1 << 20;
    public const int KeptFiles = 3;
    public const int DefaultCapacity = 4096;

    readonly record struct Pending(string Name, AnalyticsParameter[] Parameters, DateTime Utc);

    readonly DataFolder _folder;
    readonly Logger _log;
    readonly long _maxBytes;
    readonly Func<Stream, Stream>? _wrap;
    readonly Channel<Pending> _queue;
    readonly Task _worker;
    readonly ArrayBufferWriter<byte> _line = new(256);
    Stream? _file;
    long _size;
    long _dropped;
    bool _failing;
    int _disposed;

    /// <param name="wrap">Lets tests put a failing stream between the writer and the file.</param>
    public JsonLinesAnalytics(DataFolder folder, Logger log, long maxBytes = DefaultMaxBytes, int capacity = DefaultCapacity, Func<Stream, Stream>? wrap = null)
    {
        _folder = folder;
        _log = log;
        _maxBytes = Math.Max(256, maxBytes);
        _wrap = wrap;
        _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(Math.Max(1, capacity))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait, // never waited on: writers use TryWrite and drop
        });
        _worker = Task.Run(WriteLoop);
    }

    public string SessionId { get; } = Guid.NewGuid().ToString("N");
    public string FilePath => Path.Combine(_folder.Path, FileName);
    public long Dropped => Interlocked.Read(ref _dropped);

    public void CheckDependencies(Action<AnalyticsDependencyStatus> completed)
    {
        _ = Task.Run(() =>
        {
            var status = AnalyticsDependencyStatus.Available;
            if (_folder.HeldByAnotherGame)
            {
                status = AnalyticsDependencyStatus.UnavailableOther;
                _log.Warning($"[Analytics] another running game holds {_folder.Path}; no events are written");
            }
            else if (!Directory.Exists(_folder.Path))
            {
                status = AnalyticsDependencyStatus.UnavailableOther;
                _log.Warning($"[Analytics] the data folder {_folder.Path} does not exist; no events are written");
            }
            completed(status);
        });
    }

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (!_queue.Writer.TryWrite(new Pending(name, parameters ?? Array.Empty<AnalyticsParameter>(), DateTime.UtcNow)))
            Interlocked.Increment(ref _dropped);
    }

    async Task WriteLoop()
    {
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var e)) Write(e);
            var dropped = Interlocked.Exchange(ref _dropped, 0);
            if (dropped > 0) _log.Warning($"[Analytics] {dropped} events were dropped: the writer fell behind");
        }
        Close();
    }

    void Write(in Pending e)
    {
        _line.Clear();
        using (var json = new Utf8JsonWriter(_line))
        {
            json.WriteStartObject();
            json.WriteString("name", e.Name);
            json.WriteStartObject("params");
            foreach (var p in e.Parameters)
            {
                if (p.IsText) json.WriteString(p.Name, p.Text);
                else json.WriteNumber(p.Name, p.Number);
            }
            json.WriteEndObject();
            json.WriteString("utc", e.Utc.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("session", SessionId);
            json.WriteEndObject();
        }
        _line.Write("\n"u8);
        try
        {
            if (_file != null && _size + _line.WrittenCount > _maxBytes) Rotate();
            _file ??= Open();
            _file.Write(_line.WrittenSpan);
            _size += _line.WrittenCount;
            _failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_failing) _log.Warning($"[Analytics] cannot write {FilePath}: {ex.Message}; events are dropped until it works again");
            _failing = true;
            Close();
        }
    }

    Stream Open()
    {
        if (_folder.HeldByAnotherGame) throw new IOException("another running game holds the data folder");
        var fs = _folder.FileSystem;
        var stream = fs.Open(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        try
        {
            _size = stream.Length;
            // A run killed mid-line left it without its end: the next line must not be glued onto it.
            bool cut = false;
            if (_size > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                cut = stream.ReadByte() != '\n';
            }
            stream.Seek(0, SeekOrigin.End);
            var wrapped = _wrap?.Invoke(stream) ?? stream;
            if (cut)
            {
                wrapped.Write("\n"u8);
                _size++;
            }
            return wrapped;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    void Rotate()
    {
        Close();
        var fs = _folder.FileSystem;
        string Older(int n) => Path.Combine(_folder.Path, $"analytics.{n}.jsonl");
        if (File.Exists(Older(KeptFiles))) fs.Delete(Older(KeptFiles));
        for (int n = KeptFiles - 1; n >= 1; n--)
            if (File.Exists(Older(n))) fs.Rename(Older(n), Older(n + 1));
        fs.Rename(FilePath, Older(1));
    }

    void Close()
    {
        var f = _file;
        _file = null;
        try { f?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes what is queued (waiting at most a few seconds for a slow disk), then closes the file.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _queue.Writer.TryComplete();
        try
        {
            if (!_worker.Wait(TimeSpan.FromSeconds(5))) _log.Warning("[Analytics] the writer did not finish in time; the last events may be missing");
        }
        catch (AggregateException ex)
        {
            _log.Warning($"[Analytics] the writer stopped: {ex.InnerException?.Message}");
        }
    }
}

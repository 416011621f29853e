using System.Globalization;
using Backroads.Engine.Core;

namespace Backroads.Engine.Localization;

/// <summary>
/// The string tables and the selected locale of one world. Asynchronous lookups are answered in the frame
/// loop (after routines resume) on a frame later than the one they were asked in; the initialisation operation
/// finishes the same way, after the tables in the content folder are read.
/// </summary>
public sealed class LocalizationSystem : EngineSubsystem
{
    public const string DefaultLocaleCode = "ru";

    readonly Dictionary<(string table, string locale), StringTable> _tables = new();
    readonly List<PendingLookup> _pending = new();
    readonly List<PendingLookup> _due = new();
    readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);
    Locale? _selected;
    int _createdFrame;

    public override int Order => 150;

    public AvailableLocales AvailableLocales { get; } = new(new[]
    {
        new Locale("ru", "Русский"),
        new Locale("en", "English"),
        new Locale("hi", "हिन्दी"),
    });

    public LocalizationOperation<LocalizationSystem> InitializationOperation { get; } = new();

    /// <summary>Where the shipped tables are read from at initialisation (if the folder exists).</summary>
    public string ContentFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content", "Localization");

    public Locale ProjectLocale => AvailableLocales.GetLocale(DefaultLocaleCode)!;

    public event Action<Locale>? SelectedLocaleChanged;

    protected internal override void OnAttached()
    {
        _createdFrame = World.Time.FrameCount;
        // In a window the tables are read on a worker meanwhile, so the frame that initialises finds them parsed;
        // headless runs read them when asked, on the thread that asks.
        if (!World.App.IsHeadless) BeginReadingContentTables();
    }

    // The content folder's tables read and parsed off the frame: the folder read, and each file's table or
    // the log lines it would have written, in file order, so initialising logs exactly what reading in place does.
    sealed record ReadTables(string Folder, List<(StringTable? table, string file, List<(LogLevel level, string text)> lines)> Files);
    Task<ReadTables?>? _reading;

    /// <summary>
    /// Starts reading and parsing the tables in <see cref="ContentFolder"/> on a worker; initialisation then adds
    /// them instead of reading the folder itself (if the folder is still the same). Tables are added, and their
    /// problems logged, only when the system initialises, as without it.
    /// </summary>
    public void BeginReadingContentTables()
    {
        if (_reading != null || InitializationOperation.IsDone) return;
        var folder = ContentFolder;
        _reading = Task.Run(() => ReadFolder(folder));
    }

    static ReadTables? ReadFolder(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        var files = new List<(StringTable?, string, List<(LogLevel, string)>)>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var lines = new List<(LogLevel, string)>();
            StringTable? table = null;
            try { table = ParseTable(File.ReadAllText(file), file, lines); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                lines.Add((LogLevel.Error, $"[Localization] cannot read {file}: {ex.Message}"));
            }
            files.Add((table, file, lines));
        }
        return new ReadTables(folder, files);
    }

    static StringTable? ParseTable(string json, string sourceName, List<(LogLevel level, string text)> lines)
    {
        var table = StringTable.FromJson(json, out var error, w => lines.Add((LogLevel.Warning, $"[Localization] {sourceName}: {w}")));
        if (table == null) lines.Add((LogLevel.Error, $"[Localization] {sourceName} is not a string table: {error}"));
        return table;
    }

    /// <summary>Adds what the worker read; false when it read another folder or failed, so the caller reads in place.</summary>
    bool TryTakeReadTables(string folder, out int added)
    {
        added = 0;
        var reading = _reading;
        _reading = null;
        if (reading == null) return false;
        ReadTables? read;
        try { read = reading.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            World.Log.Warning($"[Localization] reading the tables ahead failed ({ex.GetType().Name}: {ex.Message}); they are read now");
            return false;
        }
        if (read == null || read.Folder != folder) return false;
        added = AddRead(read);
        return true;
    }

    int AddRead(ReadTables read)
    {
        int n = 0;
        foreach (var (table, file, lines) in read.Files)
        {
            foreach (var (level, text) in lines) World.Log.Write(level, text);
            if (table != null && AddReadTable(table, file)) n++;
        }
        return n;
    }

    /// <summary>The language texts are looked up in; Russian until changed. Setting it to another raises the event once.</summary>
    public Locale SelectedLocale
    {
        get => _selected ?? ProjectLocale;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var known = AvailableLocales.GetLocale(value.Identifier.Code);
            if (known == null)
            {
                World.Log.Warning($"[Localization] locale \"{value.Identifier.Code}\" is not one the game offers: the selection stays {SelectedLocale.Identifier.Code}");
                return;
            }
            if (known == SelectedLocale) return;
            _selected = known;
            World.Log.Info($"[Localization] selected locale: {known.Identifier.Code}");
            var handler = SelectedLocaleChanged;
            if (handler == null) return;
            foreach (var d in handler.GetInvocationList())
            {
                try { ((Action<Locale>)d)(known); }
                catch (Exception ex) { World.Log.Error($"[Localization] locale-changed listener failed: {ex.GetType().Name}: {ex.Message}"); }
            }
        }
    }

    // ---------------- tables ----------------

    /// <summary>Reads every *.json table in <paramref name="folder"/>; broken files are logged and skipped. Returns how many were read.</summary>
    public int LoadTablesFromFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            World.Log.Warning($"[Localization] no string-table folder at {folder}");
            return 0;
        }
        return ReadFolder(folder) is { } read ? AddRead(read) : 0;
    }

    /// <summary>Adds (or replaces) one table from its JSON text; false, with a log line, when the text is not a table.</summary>
    public bool LoadTableJson(string json, string sourceName = "text")
    {
        var lines = new List<(LogLevel level, string text)>();
        var table = ParseTable(json, sourceName, lines);
        foreach (var (level, text) in lines) World.Log.Write(level, text);
        return table != null && AddReadTable(table, sourceName);
    }

    bool AddReadTable(StringTable table, string sourceName)
    {
        if (AvailableLocales.GetLocale(table.LocaleIdentifier.Code) == null)
            World.Log.Warning($"[Localization] {sourceName}: locale \"{table.LocaleIdentifier.Code}\" is not one the game offers; the table is kept but never selected");
        AddTable(table);
        return true;
    }

    public void AddTable(StringTable table) => _tables[(table.TableName, table.LocaleIdentifier.Code.ToLowerInvariant())] = table;

    public StringTable? GetTable(string tableName, Locale? locale = null)
    {
        EnsureInitialized();
        return _tables.GetValueOrDefault((tableName, (locale ?? SelectedLocale).Identifier.Code.ToLowerInvariant()));
    }

    public LocalizationOperation<StringTable?> GetTableAsync(string tableName, Locale? locale = null)
    {
        var op = new LocalizationOperation<StringTable?>();
        var at = locale ?? SelectedLocale;
        Queue(() => op.Finish(GetTable(tableName, at), OperationStatus.Succeeded));
        return op;
    }

    // ---------------- lookups ----------------

    /// <summary>The text now; a missing table or key gives <paramref name="fallback"/> (the key when null), logged once.</summary>
    public string GetLocalizedString(string tableName, string key, string? fallback = null, Locale? locale = null, params object?[] arguments)
    {
        var at = locale ?? SelectedLocale;
        var table = GetTable(tableName, at);
        var text = table?.GetEntry(key);
        if (text == null)
        {
            var id = $"{tableName}/{key}/{at.Identifier.Code}";
            if (_missingLogged.Add(id))
                World.Log.Warning(table == null
                    ? $"[Localization] no string table \"{tableName}\" for {at.Identifier.Code}: \"{key}\" shows its fallback"
                    : $"[Localization] no entry \"{key}\" in the table \"{tableName}\" for {at.Identifier.Code}: it shows its fallback");
            return fallback ?? key;
        }
        if (arguments is { Length: > 0 })
        {
            try { return string.Format(at.Formatter, text, arguments); }
            catch (FormatException ex)
            {
                World.Log.Warning($"[Localization] {tableName}/{key} ({at.Identifier.Code}) cannot take its arguments: {ex.Message}");
            }
        }
        return text;
    }

    /// <summary>Answers on a later frame, in the locale selected when asked.</summary>
    public LocalizationOperation<string> GetLocalizedStringAsync(string tableName, string key, string? fallback = null, Locale? locale = null, params object?[] arguments)
    {
        var op = new LocalizationOperation<string>();
        var at = locale ?? SelectedLocale;
        Queue(() => op.Finish(GetLocalizedString(tableName, key, fallback, at, arguments), OperationStatus.Succeeded));
        return op;
    }

    sealed record PendingLookup(int Frame, Action Complete);

    void Queue(Action complete) => _pending.Add(new PendingLookup(World.Time.FrameCount, complete));

    void EnsureInitialized()
    {
        if (InitializationOperation.IsDone) return;
        var path = ContentFolder;
        if (!TryTakeReadTables(path, out var n)) n = Directory.Exists(path) ? LoadTablesFromFolder(path) : 0;
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"[Localization] ready: {n} string tables from the content folder, {_tables.Count} in all, locale {SelectedLocale.Identifier.Code}"));
        InitializationOperation.Finish(this, OperationStatus.Succeeded);
    }

    protected internal override void AfterUpdate()
    {
        var frame = World.Time.FrameCount;
        if (!InitializationOperation.IsDone && frame > _createdFrame) EnsureInitialized();
        if (_pending.Count == 0) return;
        _due.Clear();
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Frame < frame) _due.Add(_pending[i]);
            else _pending[kept++] = _pending[i];
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        if (_due.Count == 0) return;
        foreach (var p in _due)
        {
            try { p.Complete(); }
            catch (Exception ex) { World.Log.Error($"[Localization] a lookup's listener failed: {ex.GetType().Name}: {ex.Message}"); }
        }
        _due.Clear();
    }
}

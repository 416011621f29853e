using System.Globalization;
using System.Text.Json;

namespace Backroads.Engine.Core;

/// <summary>Stored key/value settings: typed values, has-key, delete and an explicit flush.</summary>
public interface IPrefsStore
{
    int GetInt(string key, int fallback = 0);
    float GetFloat(string key, float fallback = 0f);
    string GetString(string key, string fallback = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes every change to storage.</summary>
    void Save();
}

/// <summary>Values kept in memory, typed as they were set.</summary>
public class MemoryPrefs : IPrefsStore
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    protected readonly object Sync = new();

    /// <summary>Every set, in order, as "key=value"; tests read it.</summary>
    public List<string> Writes { get; } = new();
    public int Flushes { get; private set; }
    public bool Dirty { get; protected set; }

    public int GetInt(string key, int fallback = 0)
    {
        lock (Sync) return Values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    }

    public float GetFloat(string key, float fallback = 0f)
    {
        lock (Sync) return Values.TryGetValue(key, out var v) && v is float f ? f : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (Sync) return Values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Sync)
        {
            // Setting what is already stored (settings screens re-save what they just loaded) leaves nothing to flush.
            if (!Values.TryGetValue(key, out var old) || !old.Equals(value)) Dirty = true;
            Values[key] = value;
            Writes.Add($"{key}={Convert.ToString(value, CultureInfo.InvariantCulture)}");
        }
    }

    public bool HasKey(string key)
    {
        lock (Sync) return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (Sync) Dirty |= Values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (Sync) { Values.Clear(); Dirty = true; }
    }

    public void Save()
    {
        lock (Sync)
        {
            Flushes++;
            // Nothing changed since the last good write: the file already says it, and an atomic write costs a
            // disk sync. A failed write stays dirty, so the next flush tries again.
            if (Dirty && Persist()) Dirty = false;
        }
    }

    /// <summary>Writes the values to storage; false when that failed (they stay in memory, still dirty).</summary>
    protected virtual bool Persist() => true;
}

/// <summary>
/// Settings kept in one JSON file in the data folder, replaced atomically on every flush that has a change to write.
/// A damaged file (bad JSON, a repeated key, a value that is not finite, a folder or a dangling link in its place,
/// a file that can't be read) is logged once, set aside under a new name, and the defaults stand. A flush that
/// can't be written keeps every value in memory, is logged once, and is tried again by the next flush.
/// </summary>
public sealed class FilePrefs : MemoryPrefs
{
    readonly Logger _log;
    readonly DataFolder _folder;
    // False when a damaged file could not be moved aside: writing would destroy what the player might still want.
    readonly bool _mayWrite = true;
    bool _failing;
    readonly HashSet<string> _skippedLogged = new(StringComparer.Ordinal);

    public string FilePath { get; }

    public FilePrefs(string filePath, Logger log, DataFolder? folder = null)
    {
        FilePath = filePath;
        _log = log;
        _folder = folder ?? new DataFolder(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        var fs = _folder.FileSystem;
        bool present = File.Exists(filePath) || Directory.Exists(filePath) || new FileInfo(filePath).LinkTarget != null;
        if (!present) return;
        try
        {
            if (Directory.Exists(filePath)) throw new InvalidDataException("it is a folder");
            // Read with the document reader, not the node tree: its first use costs a fraction of the tree's, and
            // this is on the way to the first frame. A name given twice is damage, found here by hand: the
            // reader's own check hashes names with a random seed, whose first use loads the crypto library.
            using var doc = JsonDocument.Parse(fs.ReadAllBytes(filePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("top level is not an object");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var key = property.Name;
                var entry = property.Value;
                if (loaded.ContainsKey(key)) throw new InvalidDataException($"entry '{key}' is given twice");
                if (entry.ValueKind == JsonValueKind.Object && HasRepeatedName(entry)) throw new InvalidDataException($"entry '{key}' repeats a field");
                if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("t", out var type) || type.ValueKind == JsonValueKind.Null
                    || !entry.TryGetProperty("v", out var v) || v.ValueKind is JsonValueKind.Object or JsonValueKind.Array or JsonValueKind.Null)
                    throw new InvalidDataException($"entry '{key}' is malformed");
                var t = type.GetString();
                loaded[key] = t switch
                {
                    "i" => v.GetInt32(),
                    "f" => Finite(key, v.GetSingle()),
                    "s" => v.GetString()!,
                    _ => throw new InvalidDataException($"entry '{key}' has unknown type '{t}'"),
                };
            }
            foreach (var kv in loaded) Values[kv.Key] = kv.Value;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException or FormatException
                                       or ArgumentException or OverflowException or IOException or UnauthorizedAccessException)
        {
            var aside = SetAside(filePath, fs, out var moved);
            _mayWrite = moved;
            log.Write(LogLevel.Warning, moved
                ? $"[Prefs] settings file {filePath} is damaged ({ex.Message}); kept as {aside}, using defaults"
                : $"[Prefs] settings file {filePath} is damaged ({ex.Message}) and could not be kept aside ({aside}); using defaults and leaving it as it is");
        }
    }

    static bool HasRepeatedName(JsonElement entry)
    {
        var seen = new List<string>(2);
        foreach (var field in entry.EnumerateObject())
        {
            if (seen.Contains(field.Name)) return true;
            seen.Add(field.Name);
        }
        return false;
    }

    static float Finite(string key, float value)
        => float.IsFinite(value) ? value : throw new InvalidDataException($"entry '{key}' is not a finite number");

    static string SetAside(string path, DataFileSystem fs, out bool moved)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.bad-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.bad-{stamp}-{n}";
        try
        {
            fs.Rename(path, aside);
            moved = true;
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            moved = false;
            return ex.Message;
        }
    }

    protected override bool Persist()
    {
        var json = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(json, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in Values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                // JSON has no infinity: such a value lives for this run only, and the rest of the file is still written.
                if (value is float bad && !float.IsFinite(bad))
                {
                    if (_skippedLogged.Add(key)) _log.Write(LogLevel.Warning, $"[Prefs] '{key}' is {bad.ToString(CultureInfo.InvariantCulture)}, which can't be stored; it is kept for this run only");
                    continue;
                }
                writer.WriteStartObject(key);
                switch (value)
                {
                    case int i: writer.WriteString("t", "i"); writer.WriteNumber("v", i); break;
                    case float f: writer.WriteString("t", "f"); writer.WriteNumber("v", f); break;
                    default: writer.WriteString("t", "s"); writer.WriteString("v", (string)value); break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        try
        {
            if (!_mayWrite)
            {
                _folder.MarkWriteFailed();
                throw new IOException("the damaged settings file that could not be kept aside is left as it is");
            }
            _folder.WriteAllBytes(FilePath, json.WrittenSpan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Once per spell of failures: a flush after every change would otherwise fill the log.
            if (!_failing) _log.Write(LogLevel.Error, $"[Prefs] could not write the settings file {FilePath} ({ex.Message}); settings are kept for this run");
            _failing = true;
            return false;
        }
        if (_failing) _log.Write(LogLevel.Info, $"[Prefs] the settings file {FilePath} is written again");
        _failing = false;
        return true;
    }
}

/// <summary>Static face of the current world's stored settings.</summary>
public static class Prefs
{
    static IPrefsStore S => World.Current.Prefs;

    public static int GetInt(string key, int fallback = 0) => S.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => S.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => S.GetString(key, fallback);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}

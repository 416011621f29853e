using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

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
            Values[key] = value;
            Writes.Add($"{key}={Convert.ToString(value, CultureInfo.InvariantCulture)}");
            Dirty = true;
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
            Persist();
            Dirty = false;
        }
    }

    protected virtual void Persist() { }
}

/// <summary>
/// Settings kept in one JSON file in the data folder, replaced atomically on every flush.
/// A damaged file is logged once, set aside under a new name, and the defaults stand.
/// </summary>
public sealed class FilePrefs : MemoryPrefs
{
    public string FilePath { get; }

    public FilePrefs(string filePath, Logger log)
    {
        FilePath = filePath;
        if (!File.Exists(filePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(filePath)) as JsonObject
                       ?? throw new InvalidDataException("top level is not an object");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry["t"]?.GetValue<string>() is not { } t || entry["v"] is not JsonValue v)
                    throw new InvalidDataException($"entry '{key}' is malformed");
                loaded[key] = t switch
                {
                    "i" => v.GetValue<int>(),
                    "f" => v.GetValue<float>(),
                    "s" => v.GetValue<string>(),
                    _ => throw new InvalidDataException($"entry '{key}' has unknown type '{t}'"),
                };
            }
            foreach (var kv in loaded) Values[kv.Key] = kv.Value;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            var aside = SetAside(filePath);
            log.Write(LogLevel.Warning, $"[Prefs] settings file {filePath} is damaged ({ex.Message}); kept as {aside}, using defaults");
        }
    }

    static string SetAside(string path)
    {
        var aside = $"{path}.bad-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.bad-{DateTime.UtcNow:yyyyMMddHHmmss}-{n}";
        try { File.Move(path, aside); }
        catch (IOException) { return "(could not move it)"; }
        return aside;
    }

    protected override void Persist()
    {
        var root = new JsonObject();
        foreach (var (key, value) in Values.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["t"] = "i", ["v"] = i },
                float f => new JsonObject { ["t"] = "f", ["v"] = f },
                _ => new JsonObject { ["t"] = "s", ["v"] = (string)value },
            };
        }
        AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}

/// <summary>Writes a whole file so that a crash never leaves half of it: temporary file, then a move over the old one.</summary>
public static class AtomicFile
{
    /// <param name="wrap">Lets tests put a failing stream between the writer and the file.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Func<Stream, Stream>? wrap = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var target = wrap?.Invoke(fs) ?? fs)
            {
                target.Write(bytes);
                target.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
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

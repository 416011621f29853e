using System.Text.Json.Nodes;

namespace Backroads.Platform.Cloud;

/// <summary>
/// A tree of JSON nodes addressed by paths of child names ("saves/uid/b64"): read a node whole, merge children
/// into a node in one step. Work runs off the caller's thread; the tasks may complete on any thread.
/// </summary>
public interface IRealtimeDatabase
{
    DatabaseReference RootReference => new(this, "");

    /// <summary>The node at <paramref name="path"/> (which may not exist).</summary>
    Task<DataSnapshot> GetValueAsync(string path);

    /// <summary>
    /// Sets each child of the node at <paramref name="path"/> to its value (null removes it); other children stay.
    /// All or nothing: a reader never sees part of one merge.
    /// </summary>
    Task UpdateChildrenAsync(string path, IReadOnlyDictionary<string, JsonNode?> children);
}

/// <summary>A place in the database tree.</summary>
public sealed class DatabaseReference
{
    readonly IRealtimeDatabase _db;

    public DatabaseReference(IRealtimeDatabase db, string path)
    {
        _db = db;
        Path = path;
    }

    public string Path { get; }
    public string Key => Path.Length == 0 ? "" : Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The child named <paramref name="name"/>; a name that can't be a node name throws <see cref="ArgumentException"/>.</summary>
    public DatabaseReference Child(string name)
    {
        NodePath.CheckName(name);
        return new DatabaseReference(_db, Path.Length == 0 ? name : Path + "/" + name);
    }

    public Task<DataSnapshot> GetValueAsync() => _db.GetValueAsync(Path);

    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, JsonNode?> children) => _db.UpdateChildrenAsync(Path, children);
}

/// <summary>A node as read: whether it exists, its children and its value.</summary>
public sealed class DataSnapshot
{
    public DataSnapshot(string key, JsonNode? value)
    {
        Key = key;
        Value = value;
    }

    public string Key { get; }
    /// <summary>The node's JSON value; null when it does not exist.</summary>
    public JsonNode? Value { get; }
    public bool Exists => Value != null;

    public DataSnapshot Child(string name) => new(name, Value is JsonObject obj && obj.TryGetPropertyValue(name, out var v) ? v : null);

    /// <summary>The value as text: a string as it is, a number or flag as written, an object or list as JSON; null when absent.</summary>
    public string? Text => Value switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => Value.ToJsonString(),
    };
}

/// <summary>Rules of node names and paths, shared by every database.</summary>
public static class NodePath
{
    /// <summary>Long enough for any id we make, short enough that no store trips on it.</summary>
    public const int MaxPathLength = 768;

    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 256) return false;
        foreach (var ch in name)
            if (ch is '/' or '.' or '#' or '$' or '[' or ']' || char.IsControl(ch)) return false;
        return true;
    }

    public static void CheckName(string name)
    {
        if (!IsValidName(name)) throw new ArgumentException($"'{name}' is not a node name (empty, too long, or holds / . # $ [ ] or a control character)", nameof(name));
    }

    /// <summary>Splits a path into its names; throws <see cref="ArgumentException"/> for the root or a bad name.</summary>
    public static string[] Split(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxPathLength)
            throw new ArgumentException($"'{path}' is not a node path (empty or longer than {MaxPathLength})", nameof(path));
        var names = path.Split('/');
        foreach (var n in names) CheckName(n);
        return names;
    }
}

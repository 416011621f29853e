using System.Data.Common;
using System.Text.Json.Nodes;

namespace Backroads.Platform.Cloud;

/// <summary>
/// The node tree on an SQL database: one row per leaf, its path and its JSON value. No row ever lies above
/// another (writing a leaf removes what was above and below it), so a node is either one row, inside one row's
/// value, or the rows under it. Each merge is one transaction, so readers in other processes see it whole or not
/// at all. Calls block: <see cref="NodeStoreDatabase"/> runs them off the main thread.
/// </summary>
public abstract class NodeStore : IDisposable
{
    protected const string Table = "backroads_nodes";

    /// <summary>Where the tree lives, for the log; never holds a password.</summary>
    public abstract string Describe();

    protected abstract DbConnection OpenConnection();
    protected abstract void EnsureTable(DbConnection connection);
    protected abstract DbTransaction BeginWrite(DbConnection connection);
    /// <summary>Keeps two merges of the same node from interleaving, where the engine's own locks don't already.</summary>
    protected virtual void LockNode(DbConnection connection, DbTransaction tx, string path) { }

    bool _tableReady;

    DbConnection Open()
    {
        var c = OpenConnection();
        try
        {
            if (!_tableReady)
            {
                EnsureTable(c);
                _tableReady = true;
            }
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>Opens the database and makes its table; throws when it can't be reached.</summary>
    public void Ping()
    {
        using var c = Open();
    }

    /// <summary>The node's value, or null when there is no such node.</summary>
    public JsonNode? Read(string path)
    {
        var names = NodePath.Split(path);
        var ancestors = Ancestors(names);
        using var c = Open();
        using var cmd = c.CreateCommand();
        var inList = new List<string>();
        for (int i = 0; i < ancestors.Count; i++)
        {
            inList.Add("@a" + i);
            AddParameter(cmd, "@a" + i, ancestors[i]);
        }
        AddParameter(cmd, "@p", path);
        AddParameter(cmd, "@lo", path + "/");
        AddParameter(cmd, "@hi", path + "0"); // '0' follows '/': every path under the node sorts between the two
        cmd.CommandText = $"SELECT path, value FROM {Table} WHERE path = @p OR (path > @lo AND path < @hi)"
            + (inList.Count > 0 ? $" OR path IN ({string.Join(", ", inList)})" : "");
        var rows = new SortedDictionary<string, string>(StringComparer.Ordinal);
        using (var reader = cmd.ExecuteReader())
            while (reader.Read()) rows[reader.GetString(0)] = reader.GetString(1);
        return Assemble(path, names, ancestors, rows);
    }

    static JsonNode? Assemble(string path, string[] names, List<string> ancestors, SortedDictionary<string, string> rows)
    {
        for (int i = 0; i < ancestors.Count; i++)
        {
            if (!rows.TryGetValue(ancestors[i], out var above)) continue;
            // A leaf above the node: the node is inside its value, if at all.
            JsonNode? node = Parse(ancestors[i], above);
            for (int n = i + 1; n < names.Length && node != null; n++)
                node = node is JsonObject o && o.TryGetPropertyValue(names[n], out var child) ? child : null;
            return node?.DeepClone();
        }
        if (rows.TryGetValue(path, out var own)) return Parse(path, own);
        if (rows.Count == 0) return null;
        var root = new JsonObject();
        foreach (var (rowPath, value) in rows)
        {
            var rest = rowPath[(path.Length + 1)..].Split('/');
            var at = root;
            for (int n = 0; n < rest.Length - 1; n++)
            {
                if (at[rest[n]] is not JsonObject next)
                {
                    next = new JsonObject();
                    at[rest[n]] = next;
                }
                at = next;
            }
            at[rest[^1]] = Parse(rowPath, value);
        }
        return root;
    }

    static JsonNode? Parse(string path, string json)
    {
        try
        {
            return JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException ex)
        {
            throw new InvalidDataException($"the stored value at {path} is not JSON: {ex.Message}", ex);
        }
    }

    /// <summary>Sets the given children of the node at <paramref name="path"/> in one transaction; null removes a child.</summary>
    public void Merge(string path, IReadOnlyDictionary<string, JsonNode?> children)
    {
        var names = NodePath.Split(path);
        foreach (var key in children.Keys) NodePath.CheckName(key);
        var leaves = new List<(string Path, string? Json)>();
        // One order for every writer, so two merges of the same node never wait on each other crosswise.
        foreach (var key in children.Keys.OrderBy(static k => k, StringComparer.Ordinal))
            Flatten(path + "/" + key, children[key], leaves);
        if (leaves.Exists(static l => l.Path.Length > NodePath.MaxPathLength))
            throw new ArgumentException($"a path under {path} is longer than {NodePath.MaxPathLength}");

        using var c = Open();
        using var tx = BeginWrite(c);
        LockNode(c, tx, path);
        if (leaves.Exists(static l => l.Json != null))
        {
            // The node becomes an object: a leaf at it or above it goes.
            var above = Ancestors(names);
            above.Add(path);
            foreach (var a in above) Execute(c, tx, $"DELETE FROM {Table} WHERE path = @p", ("@p", a));
        }
        foreach (var key in children.Keys.OrderBy(static k => k, StringComparer.Ordinal))
        {
            var child = path + "/" + key;
            Execute(c, tx, $"DELETE FROM {Table} WHERE path > @lo AND path < @hi", ("@lo", child + "/"), ("@hi", child + "0"));
        }
        foreach (var (leaf, json) in leaves)
        {
            if (json == null) Execute(c, tx, $"DELETE FROM {Table} WHERE path = @p", ("@p", leaf));
            else Execute(c, tx, $"INSERT INTO {Table} (path, value) VALUES (@p, @v) ON CONFLICT (path) DO UPDATE SET value = excluded.value", ("@p", leaf), ("@v", json));
        }
        tx.Commit();
    }

    // An object becomes one row per leaf; null, an empty object, removes the child.
    static void Flatten(string path, JsonNode? value, List<(string, string?)> into)
    {
        if (value is JsonObject obj)
        {
            if (obj.Count == 0)
            {
                into.Add((path, null));
                return;
            }
            into.Add((path, null));
            foreach (var (k, v) in obj)
            {
                NodePath.CheckName(k);
                Flatten(path + "/" + k, v, into);
            }
            return;
        }
        into.Add((path, value?.ToJsonString()));
    }

    static List<string> Ancestors(string[] names)
    {
        var list = new List<string>();
        for (int i = 1; i < names.Length; i++) list.Add(string.Join('/', names, 0, i));
        return list;
    }

    static void Execute(DbConnection c, DbTransaction tx, string sql, params (string Name, string Value)[] parameters)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) AddParameter(cmd, name, value);
        cmd.ExecuteNonQuery();
    }

    protected static void AddParameter(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

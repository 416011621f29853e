using System.Text.Json.Nodes;

namespace Backroads.Platform.Cloud;

/// <summary>
/// The realtime database we ship: a <see cref="NodeStore"/> whose blocking calls run on the thread pool, so the
/// frame never waits on a disk or a server. <paramref name="inline"/> runs them on the caller's thread instead,
/// for tests and tools that want each call done when it returns.
/// </summary>
public sealed class NodeStoreDatabase(NodeStore store, bool inline = false) : IRealtimeDatabase, IDisposable
{
    public NodeStore Store { get; } = store;

    public Task<DataSnapshot> GetValueAsync(string path)
        => Run(() => new DataSnapshot(KeyOf(path), Store.Read(path)));

    public Task UpdateChildrenAsync(string path, IReadOnlyDictionary<string, JsonNode?> children)
    {
        // Copied now: the caller may change its dictionary while the write waits for a thread.
        var copy = children.ToDictionary(static kv => kv.Key, static kv => kv.Value?.DeepClone());
        return Run(() =>
        {
            Store.Merge(path, copy);
            return true;
        });
    }

    /// <summary>Whether the store can be reached; an exception says why not.</summary>
    public Task PingAsync() => Run(() =>
    {
        Store.Ping();
        return true;
    });

    Task<T> Run<T>(Func<T> work)
    {
        if (!inline) return Task.Run(work);
        try
        {
            return Task.FromResult(work());
        }
        catch (Exception ex)
        {
            return Task.FromException<T>(ex);
        }
    }

    static string KeyOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    public void Dispose() => Store.Dispose();
}

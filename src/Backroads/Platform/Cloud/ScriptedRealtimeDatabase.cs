using System.Text.Json.Nodes;

namespace Backroads.Platform.Cloud;

/// <summary>
/// A realtime database for tests, in front of a real one: reads and writes can be made to fail, held until the
/// test lets them go, or finished on another thread. It counts what passed through.
/// </summary>
public sealed class ScriptedRealtimeDatabase(IRealtimeDatabase inner) : IRealtimeDatabase, IDisposable
{
    readonly object _gate = new();
    readonly List<Action> _held = new();
    readonly AnswerThreads _threads = new("Scripted database");

    public IRealtimeDatabase Inner { get; } = inner;
    /// <summary>Thrown by every read while set (an unreachable database).</summary>
    public Exception? ReadFailure { get; set; }
    public Exception? WriteFailure { get; set; }
    /// <summary>While set, calls wait until <see cref="ReleaseHeld"/>.</summary>
    public bool Hold { get; set; }
    /// <summary>Finish calls on a thread of their own.</summary>
    public bool CompleteOnOtherThread { get; set; }
    public int Reads { get; private set; }
    public int Writes { get; private set; }
    public int HeldCount { get { lock (_gate) return _held.Count; } }

    public Task<DataSnapshot> GetValueAsync(string path)
    {
        Reads++;
        var failure = ReadFailure;
        return Through(() => failure != null ? Task.FromException<DataSnapshot>(failure) : Inner.GetValueAsync(path));
    }

    public Task UpdateChildrenAsync(string path, IReadOnlyDictionary<string, JsonNode?> children)
    {
        Writes++;
        var failure = WriteFailure;
        var copy = children.ToDictionary(static kv => kv.Key, static kv => kv.Value?.DeepClone());
        return Through(async () =>
        {
            if (failure != null) throw failure;
            await Inner.UpdateChildrenAsync(path, copy).ConfigureAwait(false);
            return true;
        });
    }

    Task<T> Through<T>(Func<Task<T>> call)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Go()
        {
            if (CompleteOnOtherThread)
                _threads.Start(() => Forward(call, done));
            else Forward(call, done);
        }
        if (Hold)
        {
            lock (_gate) _held.Add(Go);
        }
        else Go();
        return done.Task;
    }

    static void Forward<T>(Func<Task<T>> call, TaskCompletionSource<T> done)
    {
        Task<T> t;
        try { t = call(); }
        catch (Exception ex) { done.TrySetException(ex); return; }
        t.ContinueWith(r =>
        {
            if (r.IsFaulted) done.TrySetException(r.Exception!.InnerExceptions);
            else if (r.IsCanceled) done.TrySetCanceled();
            else done.TrySetResult(r.Result);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Waits until the calls finished on other threads have handed over their results.</summary>
    public void JoinCompletions() => _threads.JoinAll();

    /// <summary>Lets every held call go, in the order they came.</summary>
    public void ReleaseHeld()
    {
        Action[] go;
        lock (_gate)
        {
            go = _held.ToArray();
            _held.Clear();
        }
        foreach (var a in go) a();
    }

    public void Dispose() => (Inner as IDisposable)?.Dispose();
}

namespace Backroads.Services.CloudSave;

/// <summary>
/// Brings asynchronous work back to the main thread: work started through <see cref="Run"/> resumes after each
/// wait in <see cref="Drain"/>, which the owner calls once a frame. Continuations may be posted from any thread;
/// one lock guards the queue and is never held while a continuation runs.
/// </summary>
public sealed class MainThreadQueue : SynchronizationContext
{
    readonly object _gate = new();
    readonly Queue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public int Pending { get { lock (_gate) return _queue.Count; } }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate) _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("the main thread is only reached by posting");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Starts <paramref name="work"/> here and now; everything it awaits resumes on the main thread.</summary>
    public Task Run(Func<Task> work)
    {
        var before = Current;
        SetSynchronizationContext(this);
        try
        {
            return work();
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
        finally
        {
            SetSynchronizationContext(before);
        }
    }

    /// <summary>Runs what is queued, including what those runs queue, until nothing is left.</summary>
    public void Drain()
    {
        var before = Current;
        SetSynchronizationContext(this);
        try
        {
            while (true)
            {
                (SendOrPostCallback Callback, object? State) next;
                lock (_gate)
                {
                    if (_queue.Count == 0) return;
                    next = _queue.Dequeue();
                }
                next.Callback(next.State);
            }
        }
        finally
        {
            SetSynchronizationContext(before);
        }
    }
}

namespace Backroads.Platform.Advertising;

/// <summary>
/// Runs callbacks one after another, in the order posted, on thread-pool threads, the way an advertising
/// service reports its events: never on the caller's thread, never two at once, never out of order.
/// </summary>
internal sealed class SerialDispatcher(Logger log, string tag)
{
    readonly Queue<Action> _queue = new();
    bool _running;

    public void Post(Action action)
    {
        lock (_queue)
        {
            _queue.Enqueue(action);
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static d => d.Drain(), this, preferLocal: false);
    }

    void Drain()
    {
        while (true)
        {
            Action next;
            lock (_queue)
            {
                if (_queue.Count == 0)
                {
                    _running = false;
                    return;
                }
                next = _queue.Dequeue();
            }
            try { next(); }
            catch (Exception ex) { log.Warning($"[{tag}] a listener failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}

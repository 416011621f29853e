namespace Backroads.Engine.Core;

/// <summary>
/// One thing made on a worker ahead of its first use, for the next taker in this process (the physics library's
/// world, the sound device): making it is start-up time the first scene's build need not wait for. Starting
/// again while one waits does nothing; a taker with nothing waiting makes its own.
/// </summary>
internal sealed class MadeAhead<T>
{
    Task<T>? _ahead;

    public void Start(Func<T> make)
    {
        if (Volatile.Read(ref _ahead) != null) return;
        var making = new Task<T>(make);
        if (Interlocked.CompareExchange(ref _ahead, making, null) == null) making.Start();
    }

    /// <summary>What was made ahead (waiting for it, its failure rethrown here), else <paramref name="make"/>'s.</summary>
    public T Take(Func<T> make) => Interlocked.Exchange(ref _ahead, null) is { } ahead ? ahead.GetAwaiter().GetResult() : make();
}

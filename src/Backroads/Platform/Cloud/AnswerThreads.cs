namespace Backroads.Platform.Cloud;

/// <summary>
/// The threads a scripted service answers on, kept so a test can wait until every answer has been handed over
/// and then step a frame, instead of stepping frames until the thread happens to have run.
/// </summary>
public sealed class AnswerThreads(string name)
{
    readonly List<Thread> _threads = new();

    public void Start(Action answer)
    {
        var t = new Thread(() => answer()) { IsBackground = true, Name = name };
        lock (_threads) _threads.Add(t);
        t.Start();
    }

    public void JoinAll()
    {
        Thread[] threads;
        lock (_threads)
        {
            threads = _threads.ToArray();
            _threads.Clear();
        }
        foreach (var t in threads) t.Join();
    }
}

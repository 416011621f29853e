namespace Backroads.Services.CloudSave;

public static class TaskExt
{
    /// <summary>Lets a task run on its own; its failure is observed and dropped, without a log line.</summary>
    public static void Forget(this Task task)
        => task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}

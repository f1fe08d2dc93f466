namespace Engine;

public static class TaskForgetExtensions
{
    /// <summary>Lets a task run on unobserved; a failure goes to <see cref="UnhandledFailures"/> (a cancellation does not).</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted) { Observe(task); return; }
        task.ContinueWith(static t => Observe(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void Forget(this ValueTask task)
    {
        if (task.IsCompletedSuccessfully) return;
        task.AsTask().Forget();
    }

    private static void Observe(Task t)
    {
        if (!t.IsFaulted) return;
        var e = t.Exception!;
        UnhandledFailures.Report(e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e);
    }
}

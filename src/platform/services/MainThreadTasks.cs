namespace BuildSite.Platform;

/// <summary>
/// Continuations of service tasks that run on the main thread: the task finishes on a worker, its continuation
/// is posted to the world's main-thread queue and runs at the start of the next frame.
/// </summary>
public static class MainThreadTasks
{
    public static void ContinueWithOnMainThread(this Task task, MainThreadQueue mainThread, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(continuation);
        var ticket = mainThread.BeginOutsideWork("task");
        task.ContinueWith(t => ticket.Post(() => continuation(t)), TaskScheduler.Default);
    }

    public static void ContinueWithOnMainThread<T>(this Task<T> task, MainThreadQueue mainThread, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentNullException.ThrowIfNull(continuation);
        var ticket = mainThread.BeginOutsideWork("task");
        task.ContinueWith(t => ticket.Post(() => continuation(t)), TaskScheduler.Default);
    }
}

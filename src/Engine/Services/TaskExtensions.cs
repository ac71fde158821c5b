namespace Tubeshift.Engine.Services;

/// <summary>Continuations of service tasks that run on the engine's main thread.</summary>
public static class TaskExtensions
{
    /// <summary>Runs <paramref name="continuation"/> on <paramref name="engine"/>'s main thread once the task has finished.</summary>
    public static void ContinueOnMainThread<T>(this Task<T> task, GameEngine engine, Action<Task<T>> continuation) =>
        task.ContinueWith(t => engine.MainThread.Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);

    public static void ContinueOnMainThread(this Task task, GameEngine engine, Action<Task> continuation) =>
        task.ContinueWith(t => engine.MainThread.Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
}

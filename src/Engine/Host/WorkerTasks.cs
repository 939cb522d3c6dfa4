using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Pooled worker tasks whose continuations run on the main thread, pumped once per frame.
/// With <see cref="RunInline"/> (tests) the work runs at once on the caller and the continuation
/// still waits for the next pump, so a headless run is deterministic.
/// </summary>
public static class WorkerTasks
{
    private static readonly ConcurrentQueue<Action> MainQueue = new();

    static WorkerTasks() { StaticState.Register(() => { while (MainQueue.TryDequeue(out _)) { } }); }

    public static bool RunInline { get; set; }

    public static Task Run(Action work, CancellationToken token = default)
    {
        if (RunInline)
        {
            if (token.IsCancellationRequested) return Task.FromCanceled(token);
            try { work(); return Task.CompletedTask; }
            catch (OperationCanceledException) { return Task.FromCanceled(token.IsCancellationRequested ? token : new CancellationToken(true)); }
            catch (Exception e) { return Task.FromException(e); }
        }
        return Task.Run(work, token);
    }

    public static Task<T> Run<T>(Func<T> work, CancellationToken token = default)
    {
        if (RunInline)
        {
            if (token.IsCancellationRequested) return Task.FromCanceled<T>(token);
            try { return Task.FromResult(work()); }
            catch (OperationCanceledException) { return Task.FromCanceled<T>(token.IsCancellationRequested ? token : new CancellationToken(true)); }
            catch (Exception e) { return Task.FromException<T>(e); }
        }
        return Task.Run(work, token);
    }

    /// <summary>Runs <paramref name="continuation"/> on the main thread once the task has ended (in any way).</summary>
    public static void ContinueOnMainThread(this Task task, Action<Task> continuation)
    {
        task.ContinueWith(t => MainQueue.Enqueue(() => continuation(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        task.ContinueWith(t => MainQueue.Enqueue(() => continuation(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Queues an action for the main thread's next pump (safe from any thread).</summary>
    public static void Post(Action action) => MainQueue.Enqueue(action);

    internal static void Pump()
    {
        int n = MainQueue.Count; // what arrives while pumping waits for the next frame
        for (int i = 0; i < n && MainQueue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error("[Engine] Main-thread continuation failed: " + e); }
        }
    }
}

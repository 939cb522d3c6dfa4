using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Pooled worker tasks whose continuations run on the main thread, pumped once per frame.
/// A job started on the main thread hands its continuations over at the first pump after the one
/// before it started, waiting for the worker there if it hasn't finished: how busy the machine is
/// changes how long a frame takes, never which frame sees the result. Continuations of other tasks
/// (a download, a timer) arrive at the first pump after they end.
/// With <see cref="RunInline"/> (tests) the work runs at once on the caller.
/// </summary>
public static class WorkerTasks
{
    /// <summary>Longest the main thread waits for one job before letting it arrive later (logged).</summary>
    public const int JobWaitMilliseconds = 5000;

    private sealed class Job(Task task, long pump)
    {
        public readonly Task Task = task;
        public readonly long Pump = pump;
        public readonly List<Action> Continuations = new();
    }

    private static readonly ConcurrentQueue<Action> MainQueue = new();
    private static readonly List<Job> Jobs = new();   // main thread only
    private static long _pumps;
    private static int _mainThread = -1;

    static WorkerTasks()
    {
        StaticState.Register(() =>
        {
            while (MainQueue.TryDequeue(out _)) { }
            Jobs.Clear();
            _mainThread = -1;
        });
    }

    public static bool RunInline { get; set; }

    /// <summary>Test hook: extra time every job sleeps on its worker, to show that results don't depend on it.</summary>
    public static int ExtraJobMilliseconds { get; set; }

    public static Task Run(Action work, CancellationToken token = default)
    {
        if (RunInline)
        {
            if (token.IsCancellationRequested) return Task.FromCanceled(token);
            try { work(); return Task.CompletedTask; }
            catch (OperationCanceledException) { return Task.FromCanceled(token.IsCancellationRequested ? token : new CancellationToken(true)); }
            catch (Exception e) { return Task.FromException(e); }
        }
        int extra = ExtraJobMilliseconds;
        return Track(Task.Run(() => { if (extra > 0) Thread.Sleep(extra); work(); }, token));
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
        int extra = ExtraJobMilliseconds;
        return Track(Task.Run(() => { if (extra > 0) Thread.Sleep(extra); return work(); }, token));
    }

    private static TTask Track<TTask>(TTask task) where TTask : Task
    {
        if (OnMainThread) Jobs.Add(new Job(task, _pumps));
        return task;
    }

    private static bool OnMainThread => _mainThread == Environment.CurrentManagedThreadId;

    /// <summary>Runs <paramref name="continuation"/> on the main thread once the task has ended (in any way).</summary>
    public static void ContinueOnMainThread(this Task task, Action<Task> continuation)
    {
        if (FindJob(task) is { } job) { job.Continuations.Add(() => continuation(task)); return; }
        task.ContinueWith(t => MainQueue.Enqueue(() => continuation(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        if (FindJob(task) is { } job) { job.Continuations.Add(() => continuation(task)); return; }
        task.ContinueWith(t => MainQueue.Enqueue(() => continuation(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static Job? FindJob(Task task)
    {
        if (!OnMainThread) return null;
        for (int i = Jobs.Count - 1; i >= 0; i--)
            if (ReferenceEquals(Jobs[i].Task, task)) return Jobs[i];
        return null;
    }

    /// <summary>Queues an action for the main thread's next pump (safe from any thread).</summary>
    public static void Post(Action action) => MainQueue.Enqueue(action);

    /// <summary>The thread that runs the frames; the host calls it when it is made.</summary>
    internal static void BindMainThread() => _mainThread = Environment.CurrentManagedThreadId;

    internal static void Pump()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        long pump = _pumps++;
        int n = MainQueue.Count; // what arrives while pumping waits for the next frame
        // Jobs due now, in the order they started; a continuation that starts a job starts it for a later pump.
        int due = 0;
        while (due < Jobs.Count && Jobs[due].Pump < pump + 1) due++;
        for (int i = 0; i < due; i++)
        {
            var job = Jobs[0];
            if (job.Continuations.Count > 0 && !job.Task.IsCompleted)
            {
                try
                {
                    if (!job.Task.Wait(JobWaitMilliseconds))
                    {
                        Log.Warning("[Engine] A worker job took longer than " + JobWaitMilliseconds + " ms; its result arrives later.");
                        Jobs.RemoveAt(0);
                        foreach (var c in job.Continuations) job.Task.ContinueWith(_ => MainQueue.Enqueue(c), TaskScheduler.Default);
                        continue;
                    }
                }
                catch (AggregateException) { /* the continuation sees the fault */ }
            }
            Jobs.RemoveAt(0);
            foreach (var c in job.Continuations) Invoke(c);
        }
        for (int i = 0; i < n && MainQueue.TryDequeue(out var a); i++) Invoke(a);
    }

    private static void Invoke(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error("[Engine] Main-thread continuation failed: " + e); }
    }
}

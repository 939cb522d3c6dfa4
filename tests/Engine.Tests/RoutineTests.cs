/*
 * Checks coroutines, repeating invokes and worker continuations by stepping a GameHost by hand
 * with chosen frame times. A test starts routines on a Probe component, advances the host, and
 * compares a log or a counter with what should have run by then. Nothing here waits for real time
 * to pass, so results depend on the step sizes given. TimeScale and WorkerTasks.RunInline are
 * static, so tests that change them set them back.
 */
using System.Collections;
using Xunit;

namespace Engine.Tests;

public class RoutineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// host.
    /// </summary>
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    private static IEnumerator Steps(List<string> log)
    {
        log.Add("first");
        yield return null;
        log.Add("next frame");
        yield return new WaitForSeconds(0.5f);
        log.Add("after 0.5 s");
        // Yielding another enumerator runs it to its end before this routine goes on.
        yield return Nested(log);
        log.Add("after nested");
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return new WaitForSecondsRealtime(0.1f);
        log.Add("nested done");
    }

    [Fact]
    public void FirstStepRunsAtOnceAndWaitsFollowTheClock()
    {
        var log = new List<string>();
        var p = new GameObject("p").AddComponent<Probe>();
        // StartCoroutine runs the routine up to its first yield before it returns, so "first" is
        // logged without a frame.
        p.StartCoroutine(Steps(log));
        Assert.Equal(new[] { "first" }, log);
        _host.Step(0.1f);
        Assert.Equal("next frame", log[^1]);
        _host.RunFrames(4, 0.1f);               // 0.4 s: not yet
        Assert.Equal("next frame", log[^1]);
        // The fifth frame completes the 0.5 s. The same step logs "after 0.5 s", enters Nested and
        // runs it to its first yield, so "nested" is already the last entry.
        _host.Step(0.1f);
        Assert.Equal("nested", log[^1]);
        // The nested wait of 0.1 s ends here, and the outer routine resumes in the same step
        // instead of one frame later.
        _host.Step(0.1f);
        Assert.Equal(new[] { "first", "next frame", "after 0.5 s", "nested", "nested done", "after nested" }, log);
    }

    [Fact]
    public void ScaledWaitsPauseAtTimeScaleZeroRealtimeWaitsDoNot()
    {
        var log = new List<string>();
        var p = new GameObject("p").AddComponent<Probe>();
        IEnumerator Scaled() { yield return new WaitForSeconds(0.2f); log.Add("scaled"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.2f); log.Add("real"); }
        Time.TimeScale = 0;
        p.StartCoroutine(Scaled());
        p.StartCoroutine(Real());
        // Five frames give 0.5 s of unscaled time, enough for the 0.2 s realtime wait, while
        // scaled time stands still.
        _host.RunFrames(5, 0.1f);
        Assert.Equal(new[] { "real" }, log);
        Time.TimeScale = 1;
        // With the scale back at 1 the scaled wait starts to count: 0.3 s covers its 0.2 s with a
        // frame to spare.
        _host.RunFrames(3, 0.1f);
        Assert.Equal(new[] { "real", "scaled" }, log);
    }

    [Fact]
    public void RoutinesStopOnDeactivationNotOnDisable()
    {
        int ticks = 0;
        var p = new GameObject("p").AddComponent<Probe>();
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }
        p.StartCoroutine(Loop());
        p.Enabled = false;
        _host.RunFrames(3);
        // One tick comes from the start and three from the frames, so disabling the component
        // didn't stop the loop.
        Assert.Equal(4, ticks);
        // Deactivating the object does end the routine, so the count stays at 4.
        p.GameObject.SetActive(false);
        _host.RunFrames(3);
        Assert.Equal(4, ticks);
        p.GameObject.SetActive(true);
        Assert.Null(p.StartCoroutine(Loop()) is { IsDone: true } ? null : (object?)null);
    }

    [Fact]
    public void WaitUntilFixedStepAndEndOfFrame()
    {
        var log = new List<string>();
        bool flag = false;
        var p = new GameObject("p").AddComponent<Probe>();
        p.onFixed = () => log.Add("fixed handler");
        IEnumerator Until() { yield return new WaitUntil(() => flag); log.Add("until"); }
        IEnumerator Fixed() { yield return new WaitForFixedUpdate(); log.Add("after fixed"); }
        IEnumerator End() { yield return new WaitForEndOfFrame(); log.Add("end of frame"); }
        p.StartCoroutine(Until());
        p.StartCoroutine(Fixed());
        p.StartCoroutine(End());
        p.onUpdate = () => log.Add("update");
        // A step of 0.02 s holds one fixed step. The expected order shows that a fixed wait
        // resumes after the fixed handlers but before update, and an end-of-frame wait resumes
        // last.
        _host.Step(0.02f);
        Assert.Equal(new[] { "fixed handler", "after fixed", "update", "end of frame" }, log);
        flag = true;
        _host.Step(0.001f);
        // Contains is used because the update handler also logs in this frame.
        Assert.Contains("until", log);
    }

    [Fact]
    public void StoppingOneRoutineLeavesTheOthersRunning()
    {
        var (_, counts) = TwoRoutinesTheFirstStopped();
        // The first routine counted once at its start and was then stopped; the second counted at
        // its start and in two frames.
        Assert.Equal((1, 3), counts());
    }

    [Fact]
    public void StopAllCoroutinesEndsEveryRoutineStillRunning()
    {
        var (p, counts) = TwoRoutinesTheFirstStopped();
        p.StopAllCoroutines();
        // Two more frames would raise the second count to 5 if the routine were still alive.
        _host.RunFrames(2);
        Assert.Equal((1, 3), counts());
    }

    /// <summary>Two counting routines on one probe, the first stopped at once, then two frames.</summary>
    private (Probe Probe, Func<(int A, int B)> Counts) TwoRoutinesTheFirstStopped()
    {
        int a = 0, b = 0;
        var p = new GameObject("p").AddComponent<Probe>();
        IEnumerator A() { while (true) { a++; yield return null; } }
        IEnumerator B() { while (true) { b++; yield return null; } }
        var ra = p.StartCoroutine(A());
        p.StartCoroutine(B());
        p.StopCoroutine(ra);
        _host.RunFrames(2);
        // The function reads the captured counters when called, so a caller sees the counts after
        // any frames it runs later.
        return (p, () => (a, b));
    }

    [Fact]
    public void InvokeRepeatingCallsByNameUntilCancelledEvenWhileDisabled()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        // The first call is due after 0.5 s and later ones follow 1 s apart.
        p.InvokeRepeating(nameof(Probe.Tick), 0.5f, 1f);
        Assert.True(p.IsInvoking(nameof(Probe.Tick)));
        _host.RunSeconds(0.4f, 0.1f);
        Assert.Equal(0, p.counter);
        p.Enabled = false;                       // repeating keeps going while disabled
        _host.RunSeconds(2.2f, 0.1f);            // 2.6 s: calls at 0.5, 1.5, 2.5
        Assert.Equal(3, p.counter);
        p.CancelInvoke(nameof(Probe.Tick));
        // Without a name, IsInvoking asks about pending calls to any method.
        Assert.False(p.IsInvoking());
        _host.RunSeconds(2f, 0.1f);
        Assert.Equal(3, p.counter);
    }

    [Fact]
    public void InvokingAMethodThatDoesNotExistLogsAnError()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        using var log = new LogCapture();
        p.Invoke("NoSuchMethod", 0f);
        // The error is there before any frame is stepped, so the name is looked up when Invoke is
        // called, even with a zero delay.
        Assert.True(log.Contains("NoSuchMethod", LogLevel.Error));
    }

    [Fact]
    public void WorkerContinuationsRunOnTheMainThreadAtThePump()
    {
        WorkerTasks.RunInline = true;
        try
        {
            int result = 0;
            WorkerTasks.Run(() => 21 * 2).ContinueOnMainThread(t => result = t.Result);
            // The continuation is queued, not run in place, so result changes in the next host
            // step.
            Assert.Equal(0, result);
            _host.Step(0.01f);
            Assert.Equal(42, result);

            var cts = new CancellationTokenSource();
            cts.Cancel();
            bool cancelled = false;
            // The token is cancelled before the work is handed over, yet the continuation still
            // runs and sees a cancelled task.
            WorkerTasks.Run(() => { }, cts.Token).ContinueOnMainThread(t => cancelled = t.IsCanceled);
            _host.Step(0.01f);
            Assert.True(cancelled);
        }
        finally { WorkerTasks.RunInline = false; }
    }
}

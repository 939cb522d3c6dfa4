/*
 * Runs iterator-based routines for behaviours: each yielded value says what to wait for, and the
 * host's clock and frame phases decide when the routine goes on. Start runs a routine at once up
 * to its first real wait. After that the frame, fixed and end-of-frame passes look for routines
 * whose wait is over and hand them to Advance, which records the next wait. Stopping only marks a
 * routine done; a pass removes the marked ones at its end, so stopping a routine during a pass
 * doesn't shift the list.
 */
using System.Collections;

namespace Engine;

/// <summary>Waits this many seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds(float seconds) { public readonly float Seconds = seconds; }

/// <summary>Waits this many seconds of real time; runs while the time scale is 0.</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public readonly float Seconds = seconds; }

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>Resumes after the next fixed step (after its physics and contact reports).</summary>
public sealed class WaitForFixedUpdate { public static readonly WaitForFixedUpdate Instance = new(); }

/// <summary>
/// Goes on once the predicate returns true. It is tested at the yield itself, so a condition that
/// already holds costs no wait.
/// </summary>
public sealed class WaitUntil(Func<bool> predicate) { public readonly Func<bool> Predicate = predicate; }

public sealed class WaitWhile(Func<bool> predicate) { public readonly Func<bool> Predicate = predicate; }

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    /// <summary>
    /// Innermost iterator on top: yielding an IEnumerator pushes it, and its end pops back to the
    /// one that yielded it.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal readonly IEnumerator root;
    internal WaitKind kind;
    /// <summary>
    /// Clock time at which a timed wait ends, in game or real time depending on the kind; 0.5
    /// seconds yielded at time 2 gives 2.5.
    /// </summary>
    internal double until;
    internal Func<bool>? predicate;
    internal Routine? awaited;
    /// <summary>
    /// Keeps a next-frame wait from being stepped twice in one frame, as when a handler starts the
    /// routine shortly before RunFrame.
    /// </summary>
    internal int lastStepFrame = -1;
    internal bool done;

    internal Routine(Behaviour owner, IEnumerator root)
    {
        this.owner = owner;
        this.root = root;
        stack.Push(root);
    }

    public bool IsDone => done;
}

internal enum WaitKind { NextFrame, Seconds, Realtime, EndOfFrame, Fixed, Until, While, Routine }

/// <summary>Steps every routine of the host at the right point of the frame.</summary>
internal sealed class RoutineScheduler(GameHost host)
{
    private readonly List<Routine> _all = new();
    private bool _dirty;

    public Routine Start(Behaviour owner, IEnumerator e)
    {
        var r = new Routine(owner, e);
        _all.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r) { r.done = true; _dirty = true; }

    public void Stop(Behaviour owner, IEnumerator e)
    {
        foreach (var r in _all) if (!r.done && ReferenceEquals(r.owner, owner) && ReferenceEquals(r.root, e)) { r.done = true; _dirty = true; }
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _all) if (!r.done && ReferenceEquals(r.owner, owner)) { r.done = true; _dirty = true; }
    }

    public void StopAll(GameObject go)
    {
        foreach (var r in _all) if (!r.done && ReferenceEquals(r.owner.GameObject, go)) { r.done = true; _dirty = true; }
    }

    public int Count => _all.Count;

    /// <summary>After the frame handlers: next-frame, timed and conditional waits.</summary>
    public void RunFrame()
    {
        var c = host.Clock;
        int frame = c.frameCount;
        // The count is read afresh each turn, so routines started during this pass are looked at
        // too.
        for (int i = 0; i < _all.Count; i++)
        {
            var r = _all[i];
            if (r.done) continue;
            bool ready = r.kind switch
            {
                WaitKind.NextFrame => r.lastStepFrame != frame,
                WaitKind.Seconds => c.time >= r.until,
                WaitKind.Realtime => c.realTime >= r.until,
                WaitKind.Until => Check(r, true),
                WaitKind.While => Check(r, false),
                WaitKind.Routine => r.awaited!.done,
                _ => false,
            };
            if (ready) Advance(r);
        }
        Prune();
    }

    public void RunFixed() => RunKind(WaitKind.Fixed);

    public void RunEndOfFrame() => RunKind(WaitKind.EndOfFrame);

    private void RunKind(WaitKind kind)
    {
        int n = _all.Count; // routines that start waiting now wait for the next one
        for (int i = 0; i < n; i++)
        {
            var r = _all[i];
            if (!r.done && r.kind == kind) Advance(r);
        }
        Prune();
    }

    /// <summary>
    /// A predicate that throws is reported and ends its routine; the false result keeps the caller
    /// from advancing it.
    /// </summary>
    private bool Check(Routine r, bool until)
    {
        try { return r.predicate!() == until; }
        catch (Exception e) { Scene.ReportException(r.owner, e); r.done = true; _dirty = true; return false; }
    }

    private void Advance(Routine r)
    {
        r.lastStepFrame = host.Clock.frameCount;
        // Goes round until a step yields something to wait for. Ended iterators, conditions that
        // already hold and nested iterators carry on within the same call. Done is tested first
        // because the routine's own code may have stopped it.
        while (true)
        {
            if (r.done) return;
            if (r.stack.Count == 0) { Finish(r); return; }
            var top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // A throw from a nested iterator ends the whole routine; the iterators that
                // yielded it don't get to catch it.
                Scene.ReportException(r.owner, e);
                Finish(r);
                return;
            }
            if (!more)
            {
                r.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null: r.kind = WaitKind.NextFrame; return;
                case WaitForSeconds w: r.kind = WaitKind.Seconds; r.until = host.Clock.time + w.Seconds; return;
                case WaitForSecondsRealtime w: r.kind = WaitKind.Realtime; r.until = host.Clock.realTime + w.Seconds; return;
                case WaitForEndOfFrame: r.kind = WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate: r.kind = WaitKind.Fixed; return;
                case WaitUntil w: r.predicate = w.Predicate; if (Check(r, true)) continue; r.kind = WaitKind.Until; return;
                case WaitWhile w: r.predicate = w.Predicate; if (Check(r, false)) continue; r.kind = WaitKind.While; return;
                // A stopped routine counts as done too. When the awaited one ends during RunFrame,
                // the waiter goes on in that same pass if it stands later in the list, otherwise
                // in the next frame.
                case Routine other: if (other.done) continue; r.awaited = other; r.kind = WaitKind.Routine; return;
                case IEnumerator nested: r.stack.Push(nested); continue;
                default: r.kind = WaitKind.NextFrame; return; // unknown yields wait a frame
            }
        }
    }

    private void Finish(Routine r) { r.done = true; _dirty = true; r.stack.Clear(); }

    private void Prune()
    {
        if (!_dirty) return;
        _all.RemoveAll(r => r.done);
        _dirty = false;
    }

    public void Clear() { foreach (var r in _all) r.done = true; _all.Clear(); }
}

/*
 * Decides which behaviours get each message and in what order. Newly enabled behaviours wait in
 * the pending lists until Flush, which each Run method calls first, so Start comes before a
 * behaviour's first message. Walk then goes through one sorted list. Disabling or destroying takes
 * effect at once through flags that Walk checks, while the entries themselves stay until a later
 * Flush compacts the lists.
 */
namespace Engine;

/// <summary>
/// The behaviours that get frame, fixed-step and late messages, sorted by execution order then by
/// creation. Shared by all loaded scenes. Changes during a pass take effect at the next phase start.
/// </summary>
internal sealed class MessageLists(GameHost host)
{
    internal readonly List<Behaviour> updaters = new();
    internal readonly List<Behaviour> fixedUpdaters = new();
    internal readonly List<Behaviour> lateUpdaters = new();
    internal readonly List<Behaviour> pendingStart = new();
    internal readonly List<Behaviour> pendingList = new();
    internal int stale;


    /// <summary>Runs pending starts and brings newly enabled behaviours into the message lists.</summary>
    internal void Flush()
    {
        if (stale > 0) { Compact(); stale = 0; }
        // A Start may enable or create more behaviours, so rounds repeat until both queues are
        // empty. The limit of 64 stops an endless chain of spawning Starts; whatever remains waits
        // for the next Flush.
        for (int guard = 0; guard < 64 && (pendingStart.Count > 0 || pendingList.Count > 0); guard++)
        {
            if (pendingStart.Count > 0)
            {
                // Copied and cleared first, so behaviours queued by a Start land in the next round
                // instead of changing the batch being walked.
                var batch = pendingStart.ToArray();
                pendingStart.Clear();
                Array.Sort(batch, (a, b) => BehaviourTypeInfo.Of(a.GetType()).Order.CompareTo(BehaviourTypeInfo.Of(b.GetType()).Order) is var r && r != 0 ? r : a.seq.CompareTo(b.seq));
                foreach (var b in batch)
                {
                    b.startQueued = false;
                    if (b.destroyed || b.started) continue;
                    if (!b.enabledCalled) continue; // starts when enabled again
                    // Set before the call, so Start runs once even if it throws or the behaviour
                    // is queued again meanwhile.
                    b.started = true;
                    Scene.Safe(b, b.Start);
                }
            }
            if (pendingList.Count > 0)
            {
                Compact();
                foreach (var b in pendingList)
                {
                    if (b.destroyed || !b.wantListed || b.physicallyListed) continue;
                    b.physicallyListed = true;
                    var info = BehaviourTypeInfo.Of(b.GetType());
                    if (info.HasUpdate) InsertSorted(updaters, b, info.Order);
                    if (info.HasFixedUpdate) InsertSorted(fixedUpdaters, b, info.Order);
                    if (info.HasLateUpdate) InsertSorted(lateUpdaters, b, info.Order);
                }
                pendingList.Clear();
            }
        }
    }

    /// <summary>
    /// Binary search for the first entry that sorts after b by order, then seq. With (order, seq)
    /// entries (0,1), (0,5), (10,2), adding (0,3) narrows to index 1. It relies on the list already
    /// being sorted.
    /// </summary>
    private static void InsertSorted(List<Behaviour> list, Behaviour b, int order)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = list[mid];
            int mo = BehaviourTypeInfo.Of(m.GetType()).Order;
            if (mo < order || (mo == order && m.seq < b.seq)) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, b);
    }

    /// <summary>
    /// Dead objects are purged from a scene only after more than 64 destroys, which spreads the
    /// cost of scanning its whole object list.
    /// </summary>
    private void Compact()
    {
        Prune(updaters); Prune(fixedUpdaters); Prune(lateUpdaters);
        foreach (var s in new[] { host.ActiveScene, host.Persistent })
            if (s.destroyedSinceCompact > 64) { s.objects.RemoveAll(o => o.destroyed); s.destroyedSinceCompact = 0; }
    }

    /// <summary>
    /// Shifts kept entries down in place, preserving their order, which InsertSorted depends on.
    /// </summary>
    private static void Prune(List<Behaviour> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b.wantListed && !b.destroyed) list[w++] = b;
            else b.physicallyListed = false; // all three lists prune together, on the same rule
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    internal void RunUpdate() { Flush(); Walk(updaters, 0); }
    internal void RunFixedUpdate() { Flush(); Walk(fixedUpdaters, 1); }
    internal void RunLateUpdate() { Flush(); Walk(lateUpdaters, 2); }

    private static void Walk(List<Behaviour> list, int which)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // An entry can be disabled or destroyed by an earlier handler in this same pass, or be
            // listed before its Start has run; it is skipped here, not removed, so the indexes
            // stay valid.
            if (!b.wantListed || b.destroyed || !b.started) continue;
            try
            {
                switch (which)
                {
                    case 0: b.Update(); break;
                    case 1: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { Scene.ReportException(b, e); }
        }
    }

}

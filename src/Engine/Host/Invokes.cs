/*
 * Holds timed calls and fires the due ones once per frame. Add turns a method name into a delegate
 * through Resolve and stores it with its due time; GameHost.Step calls Run after the frame
 * handlers and routines, once the clock has advanced. Cancelling only marks entries dead, and Run
 * removes them after its loop, so a called method can cancel entries while the list is being
 * walked.
 */
using System.Reflection;

namespace Engine;

/// <summary>Delayed and repeated calls of parameterless methods by name, in game time.</summary>
internal sealed class InvokeScheduler(GameHost host)
{
    private sealed class Entry
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Action Call = null!;
        public double Next;
        public float Rate;
        public bool Dead;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly List<Entry> _entries = new();
    private bool _dirty;

    // A repeated call that fell far behind (a long hitch) catches up at most this many times per frame.
    private const int MaxCatchUp = 10;

    public void Add(Behaviour owner, string name, float delay, float rate)
    {
        var m = Resolve(owner.GetType(), name);
        if (m == null)
        {
            Log.Error("[Engine] Trying to Invoke method: " + owner.GetType().Name + "." + name + " couldn't be called.");
            return;
        }
        _entries.Add(new Entry
        {
            Owner = owner, Name = name, Rate = rate,
            Call = m.CreateDelegate<Action>(owner),
            Next = host.Clock.time + Math.Max(0f, delay),
        });
    }

    /// <summary>
    /// Searches from the concrete type up through its bases with DeclaredOnly, because reflection
    /// doesn't return a base class's private methods from a derived type. The nearest match
    /// decides: if it returns a value, the result is null even when a base has a void one. Misses
    /// are cached too.
    /// </summary>
    private static MethodInfo? Resolve(Type t, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((t, name), out var m)) return m;
            for (var x = t; x != null && m == null; x = x.BaseType)
                m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType != typeof(void)) m = null;
            Methods[(t, name)] = m;
            return m;
        }
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Dead && ReferenceEquals(e.Owner, owner) && (name == null || e.Name == name)) { e.Dead = true; _dirty = true; }
    }

    public void CancelAll(GameObject go)
    {
        foreach (var e in _entries)
            if (!e.Dead && ReferenceEquals(e.Owner.GameObject, go)) { e.Dead = true; _dirty = true; }
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Dead && ReferenceEquals(e.Owner, owner) && (name == null || e.Name == name)) return true;
        return false;
    }

    public void Run()
    {
        double now = host.Clock.time;
        int count = _entries.Count; // calls added now wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            for (int n = 0; n < MaxCatchUp && !e.Dead && e.Next <= now; n++)
            {
                if (e.Owner.destroyed) { e.Dead = true; _dirty = true; break; }
                // The entry is advanced or marked dead before the call, so a throwing one-shot
                // isn't retried and doesn't count as pending inside its own call.
                if (e.Rate > 0) e.Next += e.Rate;
                else { e.Dead = true; _dirty = true; }
                try { e.Call(); }
                catch (Exception ex) { Scene.ReportException(e.Owner, ex); }
            }
            // Drops the backlog left after the catch-up limit. With rate 0.5, Next 1.0 and now
            // 2.2, the loop fires three times and leaves Next at 2.5, so nothing is dropped.
            if (!e.Dead && e.Rate > 0 && e.Next <= now) e.Next = now + e.Rate;
        }
        if (_dirty) { _entries.RemoveAll(x => x.Dead); _dirty = false; }
    }

    public void Clear() => _entries.Clear();
}

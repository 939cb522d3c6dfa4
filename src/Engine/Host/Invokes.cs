using System.Reflection;

namespace Engine;

/// <summary>Delayed and repeated calls of parameterless methods by name, in game time.</summary>
internal sealed class InvokeScheduler(GameHost host)
{
    private sealed class Entry
    {
        public Behaviour owner = null!;
        public string name = "";
        public Action call = null!;
        public double next;
        public float rate;
        public bool dead;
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
            owner = owner, name = name, rate = rate,
            call = m.CreateDelegate<Action>(owner),
            next = host.Clock.time + Math.Max(0f, delay),
        });
    }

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
            if (!e.dead && ReferenceEquals(e.owner, owner) && (name == null || e.name == name)) { e.dead = true; _dirty = true; }
    }

    public void CancelAll(GameObject go)
    {
        foreach (var e in _entries)
            if (!e.dead && ReferenceEquals(e.owner.GameObject, go)) { e.dead = true; _dirty = true; }
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.dead && ReferenceEquals(e.owner, owner) && (name == null || e.name == name)) return true;
        return false;
    }

    public void Run()
    {
        double now = host.Clock.time;
        int count = _entries.Count; // calls added now wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            for (int n = 0; n < MaxCatchUp && !e.dead && e.next <= now; n++)
            {
                if (e.owner.destroyed) { e.dead = true; _dirty = true; break; }
                if (e.rate > 0) e.next += e.rate;
                else { e.dead = true; _dirty = true; }
                try { e.call(); }
                catch (Exception ex) { Scene.ReportException(e.owner, ex); }
            }
            if (!e.dead && e.rate > 0 && e.next <= now) e.next = now + e.rate;
        }
        if (_dirty) { _entries.RemoveAll(x => x.dead); _dirty = false; }
    }

    public void Clear() => _entries.Clear();
}

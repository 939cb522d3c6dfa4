using System.Buffers;
using System.Reflection;

namespace Engine.UI;

/// <summary>What a persistent call passes to its method.</summary>
public enum PersistentArgument
{
    /// <summary>A method without parameters.</summary>
    Void,
    /// <summary>The event's own value (a slider's value, a toggle's state).</summary>
    EventValue,
    Int,
    Float,
    String,
    Bool,
    /// <summary>An engine object (a panel to open, a slider to read).</summary>
    Object,
}

/// <summary>
/// A listener set up as data, as an editor would save it: a target object and the name of a
/// public or private instance method on it, with a fixed argument or the event's value. It copies
/// with its object (the target is remapped into the copy). A missing method is reported once.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    [NonSerialized] private Delegate? _call;
    [NonSerialized] private MethodInfo? _method;
    [NonSerialized] private bool _resolved;

    public EngineObject? Target { get; set; }
    public string MethodName { get; set; } = "";
    public PersistentArgument Argument { get; set; }
    public int IntArgument { get; set; }
    public float FloatArgument { get; set; }
    public string StringArgument { get; set; } = "";
    public bool BoolArgument { get; set; }
    public EngineObject? ObjectArgument { get; set; }

    internal void Invoke<T>(T value, bool hasValue)
    {
        var target = Target;
        if (target == null) return; // destroyed or never set: nothing to call
        if (!_resolved) Resolve(typeof(T), hasValue);
        if (_method == null) return;
        switch (Argument)
        {
            case PersistentArgument.Void: ((Action)_call!)(); break;
            case PersistentArgument.EventValue:
                if (_call is Action<T> a) a(value);
                else _method.Invoke(target, new object?[] { value });
                break;
            case PersistentArgument.Int: ((Action<int>)_call!)(IntArgument); break;
            case PersistentArgument.Float: ((Action<float>)_call!)(FloatArgument); break;
            case PersistentArgument.String: ((Action<string>)_call!)(StringArgument); break;
            case PersistentArgument.Bool: ((Action<bool>)_call!)(BoolArgument); break;
            case PersistentArgument.Object: _method.Invoke(target, new object?[] { ObjectArgument == null ? null : ObjectArgument }); break;
        }
    }

    private void Resolve(Type valueType, bool hasValue)
    {
        _resolved = true;
        var target = Target!;
        Type? param = Argument switch
        {
            PersistentArgument.Void => null,
            PersistentArgument.EventValue => hasValue ? valueType : null,
            PersistentArgument.Int => typeof(int),
            PersistentArgument.Float => typeof(float),
            PersistentArgument.String => typeof(string),
            PersistentArgument.Bool => typeof(bool),
            _ => null,
        };
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? m = null;
        if (Argument == PersistentArgument.Object)
        {
            var argType = ObjectArgument == null ? typeof(EngineObject) : ObjectArgument.GetType();
            foreach (var c in target.GetType().GetMethods(Flags))
            {
                if (c.Name != MethodName) continue;
                var ps = c.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argType)) { m = c; break; }
            }
        }
        else if (Argument == PersistentArgument.EventValue && !hasValue)
            m = null;
        else
            m = target.GetType().GetMethod(MethodName, Flags, param == null ? Type.EmptyTypes : new[] { param });
        if (m == null)
        {
            Log.Error("[UI] Persistent listener " + target.GetType().Name + "." + MethodName + " (" + Argument + ") not found on '" + target.Name + "'.");
            return;
        }
        _method = m;
        try
        {
            _call = Argument switch
            {
                PersistentArgument.Void => m.CreateDelegate<Action>(target),
                PersistentArgument.EventValue => m.CreateDelegate(typeof(Action<>).MakeGenericType(valueType), target),
                PersistentArgument.Int => m.CreateDelegate<Action<int>>(target),
                PersistentArgument.Float => m.CreateDelegate<Action<float>>(target),
                PersistentArgument.String => m.CreateDelegate<Action<string>>(target),
                PersistentArgument.Bool => m.CreateDelegate<Action<bool>>(target),
                _ => null,
            };
        }
        catch (ArgumentException) { _call = null; } // signature only assignable: fall back to reflection
        if (_call == null && Argument is not (PersistentArgument.Object or PersistentArgument.EventValue)) _method = null;
    }
}

/// <summary>
/// Shared by the UI events: persistent calls (data) run first, then listeners added in code, each
/// guarded so one that throws is logged and the rest still run. Listeners may add or remove
/// listeners while the event runs; the change applies from the next invocation.
/// </summary>
[Serializable]
public abstract class UiEventBase
{
    private List<PersistentCall> _persistent = new();

    public int PersistentCount => _persistent.Count;

    public PersistentCall GetPersistentCall(int index) => _persistent[index];

    /// <summary>Adds a call to a method without parameters.</summary>
    public PersistentCall AddPersistentListener(EngineObject target, string methodName) =>
        AddPersistent(new PersistentCall { Target = target, MethodName = methodName, Argument = PersistentArgument.Void });

    public PersistentCall AddPersistent(PersistentCall call)
    {
        if (call == null) return null!;
        _persistent.Add(call);
        return call;
    }

    public void RemovePersistentListeners() => _persistent.Clear();

    protected void InvokePersistent<T>(T value, bool hasValue)
    {
        var list = _persistent;
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Invoke(value, hasValue); }
            catch (TargetInvocationException e) { Report(list[i], e.InnerException ?? e); }
            catch (Exception e) { Report(list[i], e); }
        }
    }

    private static void Report(PersistentCall c, Exception e) =>
        Log.Error("[UI] " + e.GetType().Name + " in listener " + c.MethodName + " of '" + (c.Target == null ? "" : c.Target.Name) + "': " + e.Message + "\n" + e.StackTrace);

    protected static void ReportListener(Delegate d, Exception e) =>
        Log.Error("[UI] " + e.GetType().Name + " in listener " + d.Method.Name + ": " + e.Message + "\n" + e.StackTrace);
}

/// <summary>An event without a value (a button's click).</summary>
[Serializable]
public class UiEvent : UiEventBase
{
    [NonSerialized] private List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) { if (listener != null) _listeners.Add(listener); }

    /// <summary>Removes one registration of the listener (delegates compare by target and method).</summary>
    public void RemoveListener(Action listener) { if (listener != null) _listeners.Remove(listener); }

    /// <summary>Removes the listeners added in code; persistent calls stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        InvokePersistent<object?>(null, false);
        int n = _listeners.Count;
        if (n == 0) return;
        var snapshot = ArrayPool<Action>.Shared.Rent(n);
        _listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snapshot[i](); }
                catch (Exception e) { ReportListener(snapshot[i], e); }
            }
        }
        finally { Array.Clear(snapshot, 0, n); ArrayPool<Action>.Shared.Return(snapshot); }
    }
}

/// <summary>An event with a value (a slider's value, a toggle's state, a text).</summary>
[Serializable]
public class UiEvent<T> : UiEventBase
{
    [NonSerialized] private List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) { if (listener != null) _listeners.Add(listener); }

    public void RemoveListener(Action<T> listener) { if (listener != null) _listeners.Remove(listener); }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Adds a call that receives the event's value.</summary>
    public PersistentCall AddPersistentValueListener(EngineObject target, string methodName) =>
        AddPersistent(new PersistentCall { Target = target, MethodName = methodName, Argument = PersistentArgument.EventValue });

    public void Invoke(T value)
    {
        InvokePersistent(value, true);
        int n = _listeners.Count;
        if (n == 0) return;
        var snapshot = ArrayPool<Action<T>>.Shared.Rent(n);
        _listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snapshot[i](value); }
                catch (Exception e) { ReportListener(snapshot[i], e); }
            }
        }
        finally { Array.Clear(snapshot, 0, n); ArrayPool<Action<T>>.Shared.Return(snapshot); }
    }
}

using System.Reflection;
using Engine;

namespace Game.World;

/// <summary>Marks a record of the gameplay event bus.</summary>
public interface IRuko_GameEvent
{
}

/// <summary>Every publish of a record of this class adds <see cref="Amount"/> felony before delivery.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ChangeFelonyAttribute(float amount) : Attribute
{
    public float Amount { get; } = amount;
}

/// <summary>As <see cref="ChangeFelonyAttribute"/>, but only while the wanted level shows no stars.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ChangeFelonyIfNoStarsAttribute(float amount) : Attribute
{
    public float Amount { get; } = amount;
}

/// <summary>
/// The process-wide, type-keyed hub of gameplay facts. A record's felony tags reach the police
/// manager before any handler runs; a handler subscribed to <see cref="IRuko_GameEvent"/> hears every
/// record. Keys are visited in the order they were first subscribed.
/// </summary>
/// <remarks>
/// Delivery works on copies: handlers may subscribe, unsubscribe and publish while a record is being
/// delivered; a key added meanwhile is not reached by the delivery in progress. A handler that throws
/// is logged and the others still run.
/// </remarks>
public static class Ruko_GameEventBus
{
    public sealed class Subscription
    {
        public Subscription(Delegate original, Action<IRuko_GameEvent> wrapper)
        {
            Original = original;
            Wrapper = wrapper;
        }

        public Delegate Original { get; }
        public Action<IRuko_GameEvent> Wrapper { get; }
    }

    public static readonly Dictionary<Type, List<Subscription>> Subscribers = new();
    private static readonly List<Type> KeyOrder = new();

    static Ruko_GameEventBus()
    {
        StaticState.Register(() => { Subscribers.Clear(); KeyOrder.Clear(); });
    }

    public static void Subscribe<T>(Action<T> handler) where T : class, IRuko_GameEvent
    {
        if (handler == null) return;
        if (!Subscribers.TryGetValue(typeof(T), out var list))
        {
            Subscribers[typeof(T)] = list = new List<Subscription>();
            KeyOrder.Add(typeof(T));
        }
        list.Add(new Subscription(handler, e => handler((T)e)));
    }

    /// <summary>Removes every entry of the handler (same target and method) under T; the key stays.</summary>
    public static void Unsubscribe<T>(Action<T> handler) where T : class, IRuko_GameEvent
    {
        if (handler == null || !Subscribers.TryGetValue(typeof(T), out var list)) return;
        list.RemoveAll(s => s.Original.Equals(handler));
    }

    public static void Publish<T>(T record) where T : class, IRuko_GameEvent
    {
        if (record == null) return;
        var type = record.GetType();
        ApplyFelonyTags(type);

        int keys = KeyOrder.Count;
        for (int k = 0; k < keys; k++)
        {
            var key = KeyOrder[k];
            if (!key.IsAssignableFrom(type)) continue;
            var list = Subscribers[key];
            if (list.Count == 0) continue;
            var copy = list.ToArray();
            for (int i = 0; i < copy.Length; i++)
            {
                try { copy[i].Wrapper(record); }
                catch (Exception e)
                {
                    Log.Error("[GameEventBus] A handler of " + type.Name + " failed: " + e.Message);
                }
            }
        }
    }

    private static void ApplyFelonyTags(Type type)
    {
        var felony = type.GetCustomAttribute<ChangeFelonyAttribute>(true);
        var ifNoStars = type.GetCustomAttribute<ChangeFelonyIfNoStarsAttribute>(true);
        if (felony == null && ifNoStars == null) return;
        var police = Ruko_PoliceManager.Instance;
        if (!police) return;
        if (felony != null) police.AddFelony(felony.Amount);
        if (ifNoStars != null) AddIfNoStars(police, ifNoStars.Amount);
    }

    /// <summary>Adds the amount while the current wanted level shows no stars; no level, nothing.</summary>
    internal static void AddIfNoStars(Ruko_PoliceManager police, float amount)
    {
        if (police.TryGetCurrentFelonyLevel(out var level) && level.starsNumber == 0) police.AddFelony(amount);
    }
}

using Engine;

namespace Kits.Character;

/// <summary>The named events a character (or anything with a health component) raises on its own object.</summary>
public static class CharacterEventNames
{
    /// <summary>(Vector3 position, Vector3 force, GameObject? attacker): the health reached zero.</summary>
    public const string OnDeath = "OnDeath";
    /// <summary>(): the character comes back to life; its health refills.</summary>
    public const string OnRespawn = "OnRespawn";
    /// <summary>(DamageData): damage was taken, before any death it causes.</summary>
    public const string OnHealthDamageWithData = "OnHealthDamageWithData";
    /// <summary>(CharacterItem item, int slotId).</summary>
    public const string OnInventoryEquipItem = "OnInventoryEquipItem";
    /// <summary>(CharacterItem item, int slotId).</summary>
    public const string OnInventoryUnequipItem = "OnInventoryUnequipItem";
    /// <summary>(Ability ability, bool active): raised when an ability starts and when it stops.</summary>
    public const string OnCharacterAbilityActive = "OnCharacterAbilityActive";
    /// <summary>Raised by the item actions when a use starts; the argument is the action.</summary>
    public const string OnUseAbilityActionStart = "OnUseAbilityActionStart";
    /// <summary>Raised by shootable items when their clip changes; the arguments are the item and its clip.</summary>
    public const string OnShootableItemClipChange = "OnShootableItemClipChange";
    /// <summary>(bool snap): the character was turned or moved at once; a camera should snap rather than blend.</summary>
    public const string OnCharacterImmediateTransformChangeForCamera = "OnCharacterImmediateTransformChangeForCamera";
    /// <summary>(): animation events of the vehicle enter and exit clips.</summary>
    public const string OnAnimatorEnteredVehicle = "OnAnimatorEnteredVehicle";
    public const string OnAnimatorExitedVehicle = "OnAnimatorExitedVehicle";
}

/// <summary>
/// Named events per object: subscribers register a handler under an event name on one object and
/// only hear that object's events. Handlers are typed by their arguments; raising with other argument
/// types than a handler was registered with logs an error and skips that handler.
/// </summary>
/// <remarks>
/// Each name keeps an array of handlers that is replaced (not changed) on every register, so raising
/// allocates nothing and a handler that registers or unregisters during a raise takes effect from the
/// next raise. One failing handler is logged and the rest still run.
/// </remarks>
public static class CharacterEvents
{
    private static readonly Dictionary<GameObject, Dictionary<string, Delegate[]>> ByOwner = new(ReferenceEqualityComparer.Instance);

    static CharacterEvents() { StaticState.Register(() => ByOwner.Clear()); }

    public static void Register(GameObject owner, string eventName, Action handler) => Add(owner, eventName, handler);
    public static void Register<T1>(GameObject owner, string eventName, Action<T1> handler) => Add(owner, eventName, handler);
    public static void Register<T1, T2>(GameObject owner, string eventName, Action<T1, T2> handler) => Add(owner, eventName, handler);
    public static void Register<T1, T2, T3>(GameObject owner, string eventName, Action<T1, T2, T3> handler) => Add(owner, eventName, handler);

    public static void Unregister(GameObject owner, string eventName, Action handler) => Remove(owner, eventName, handler);
    public static void Unregister<T1>(GameObject owner, string eventName, Action<T1> handler) => Remove(owner, eventName, handler);
    public static void Unregister<T1, T2>(GameObject owner, string eventName, Action<T1, T2> handler) => Remove(owner, eventName, handler);
    public static void Unregister<T1, T2, T3>(GameObject owner, string eventName, Action<T1, T2, T3> handler) => Remove(owner, eventName, handler);

    /// <summary>How many handlers listen to the event on the object.</summary>
    public static int HandlerCount(GameObject owner, string eventName) => Handlers(owner, eventName).Length;

    public static void Raise(GameObject owner, string eventName)
    {
        var list = Handlers(owner, eventName);
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is not Action h) { Mismatch(eventName, list[i]); continue; }
            try { h(); }
            catch (Exception e) { Failed(eventName, e); }
        }
    }

    public static void Raise<T1>(GameObject owner, string eventName, T1 a)
    {
        var list = Handlers(owner, eventName);
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is not Action<T1> h) { Mismatch(eventName, list[i]); continue; }
            try { h(a); }
            catch (Exception e) { Failed(eventName, e); }
        }
    }

    public static void Raise<T1, T2>(GameObject owner, string eventName, T1 a, T2 b)
    {
        var list = Handlers(owner, eventName);
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is not Action<T1, T2> h) { Mismatch(eventName, list[i]); continue; }
            try { h(a, b); }
            catch (Exception e) { Failed(eventName, e); }
        }
    }

    public static void Raise<T1, T2, T3>(GameObject owner, string eventName, T1 a, T2 b, T3 c)
    {
        var list = Handlers(owner, eventName);
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is not Action<T1, T2, T3> h) { Mismatch(eventName, list[i]); continue; }
            try { h(a, b, c); }
            catch (Exception e) { Failed(eventName, e); }
        }
    }

    /// <summary>Forgets every handler on the object (it is being destroyed).</summary>
    public static void Clear(GameObject owner)
    {
        if (!ReferenceEquals(owner, null)) ByOwner.Remove(owner);
    }

    private static Delegate[] Handlers(GameObject owner, string eventName)
    {
        if (ReferenceEquals(owner, null) || eventName == null) return Array.Empty<Delegate>();
        return ByOwner.TryGetValue(owner, out var byName) && byName.TryGetValue(eventName, out var list) ? list : Array.Empty<Delegate>();
    }

    private static void Add(GameObject owner, string eventName, Delegate handler)
    {
        if (ReferenceEquals(owner, null) || string.IsNullOrEmpty(eventName) || handler == null)
        {
            Log.Error("[Character] Couldn't register a handler for \"" + eventName + "\": the object, the name or the handler is missing.");
            return;
        }
        if (!ByOwner.TryGetValue(owner, out var byName)) ByOwner[owner] = byName = new Dictionary<string, Delegate[]>(StringComparer.Ordinal);
        byName.TryGetValue(eventName, out var old);
        old ??= Array.Empty<Delegate>();
        var list = new Delegate[old.Length + 1];
        old.CopyTo(list, 0);
        list[^1] = handler;
        byName[eventName] = list;
    }

    private static void Remove(GameObject owner, string eventName, Delegate handler)
    {
        if (ReferenceEquals(owner, null) || eventName == null || handler == null) return;
        if (!ByOwner.TryGetValue(owner, out var byName) || !byName.TryGetValue(eventName, out var old)) return;
        // Delegates compare by target and method, so a fresh delegate of the same method finds its entry.
        int at = Array.IndexOf(old, handler);
        if (at < 0) return;
        if (old.Length == 1)
        {
            byName.Remove(eventName);
            if (byName.Count == 0) ByOwner.Remove(owner);
            return;
        }
        var list = new Delegate[old.Length - 1];
        Array.Copy(old, 0, list, 0, at);
        Array.Copy(old, at + 1, list, at, old.Length - at - 1);
        byName[eventName] = list;
    }

    private static void Mismatch(string eventName, Delegate handler) =>
        Log.Error("[Character] A handler of \"" + eventName + "\" takes " + handler.GetType().Name + ", not what the event carries; skipped.");

    private static void Failed(string eventName, Exception e) =>
        Log.Error("[Character] A handler of \"" + eventName + "\" failed: " + e);
}

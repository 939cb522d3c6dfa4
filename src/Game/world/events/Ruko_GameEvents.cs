using Engine;
using Kits.Character;

namespace Game.World;

public enum AggressiveEventRangeType { Melee = 0, Ranged = 1 }

/// <summary>Marks an item-action class as aggressive, whatever its kind.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class AggressiveActionAttribute : Attribute
{
}

/// <summary>A character started an aggressive use of an item.</summary>
public sealed class Ruko_AggressiveActionEvent(UsableAction? action, AggressiveEventRangeType rangeType, GameObject? actionSource) : IRuko_GameEvent
{
    public UsableAction? Action { get; } = action;
    public AggressiveEventRangeType RangeType { get; } = rangeType;
    public GameObject? ActionSource { get; } = actionSource;
}

/// <summary>The player damaged a character that is not police.</summary>
[ChangeFelony(30f)]
public sealed class Ruko_PlayerDamageEvent(DamageData? damageData, GameObject? target) : IRuko_GameEvent
{
    public DamageData? DamageData { get; } = damageData;
    public GameObject? Target { get; } = target;
}

/// <summary>The player damaged an officer or a police car.</summary>
[ChangeFelonyIfNoStars(4f)]
public sealed class Ruko_CopDamageEvent(DamageData? damageData, GameObject? target) : IRuko_GameEvent
{
    public DamageData? DamageData { get; } = damageData;
    public GameObject? Target { get; } = target;
}

/// <summary>The player killed an officer. <see cref="Cop"/> is null for the crew of an exploded car, who were never let out.</summary>
[ChangeFelony(4f)]
public sealed class Ruko_CopDeathByPlayerEvent(GameObject? cop, GameObject? attacker) : IRuko_GameEvent
{
    public GameObject? Cop { get; } = cop;
    public GameObject? Attacker { get; } = attacker;
}

[ChangeFelony(3f)]
public sealed class Ruko_CitizenDeathByPlayerEvent(GameObject? citizen, GameObject? attacker) : IRuko_GameEvent
{
    public GameObject? Citizen { get; } = citizen;
    public GameObject? Attacker { get; } = attacker;
}

/// <summary>The player wrecked a police car.</summary>
[ChangeFelony(6f)]
public sealed class Ruko_CopCarDestroyedEvent(GameObject? copCar) : IRuko_GameEvent
{
    public GameObject? CopCar { get; } = copCar;
}

/// <summary>The player blew up a car that is not police.</summary>
[ChangeFelony(3f)]
public sealed class Ruko_VehicleExplosionEvent : IRuko_GameEvent
{
}

/// <summary>The player blew up a police car.</summary>
[ChangeFelony(6f)]
public sealed class Ruko_PoliceVehicleExplosionEvent : IRuko_GameEvent
{
}

/// <summary>Which item-action kinds count as aggressive, and their range.</summary>
public static class Ruko_AggressiveActionsConfig
{
    public static readonly HashSet<Type> AggressiveTypes = new()
    {
        typeof(MeleeAction), typeof(ShootableAction), typeof(ThrowableAction), typeof(MagicAction),
    };

    public static readonly Dictionary<Type, AggressiveEventRangeType> RangeByType = new()
    {
        [typeof(MeleeAction)] = AggressiveEventRangeType.Melee,
        [typeof(ShootableAction)] = AggressiveEventRangeType.Ranged,
        [typeof(ThrowableAction)] = AggressiveEventRangeType.Ranged,
        [typeof(MagicAction)] = AggressiveEventRangeType.Ranged,
    };

    public static bool IsAggressive(UsableAction? action)
    {
        if (action == null) return false;
        for (var t = action.GetType(); t != null; t = t.BaseType)
            if (AggressiveTypes.Contains(t)) return true;
        return false;
    }

    /// <summary>The range of the nearest listed class up the hierarchy; a class with none is ranged.</summary>
    public static AggressiveEventRangeType GetRageTypeByActionType(Type? actionType)
    {
        for (var t = actionType; t != null; t = t.BaseType)
            if (RangeByType.TryGetValue(t, out var range)) return range;
        return AggressiveEventRangeType.Ranged;
    }
}

/// <summary>On a character: publishes an aggressive-action record when the character starts an aggressive item use.</summary>
public class Avo_AggressiveActionEventRelay : Behaviour
{
    [NonSerialized] private Action<UsableAction?>? _handler;

    public override void OnEnable()
    {
        _handler ??= OnUseActionStart;
        CharacterEvents.Register(GameObject, CharacterEventNames.OnUseAbilityActionStart, _handler);
    }

    public override void OnDisable()
    {
        if (_handler != null) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnUseAbilityActionStart, _handler);
    }

    public void OnUseActionStart(UsableAction? action)
    {
        if (action == null)
        {
            Log.Info("null action on OnUseActionStart");
            return;
        }
        bool tagged = action.GetType().IsDefined(typeof(AggressiveActionAttribute), true);
        if (!tagged && !Ruko_AggressiveActionsConfig.IsAggressive(action)) return;
        var range = Ruko_AggressiveActionsConfig.GetRageTypeByActionType(action.GetType());
        Ruko_GameEventBus.Publish(new Ruko_AggressiveActionEvent(action, range, GameObject));
    }
}

/// <summary>
/// Applies a record's if-no-stars felony once more on delivery. The bus has already applied it, so a
/// scene holding this relay doubles that felony while the level stays starless; the game's scenes
/// don't place it.
/// </summary>
public class Ruko_ChangeFelonyIfNoStarsEventRelay : Behaviour
{
    [NonSerialized] private Action<IRuko_GameEvent>? _handler;

    public override void OnEnable()
    {
        _handler ??= OnGameEvent;
        Ruko_GameEventBus.Subscribe(_handler);
    }

    public override void OnDisable()
    {
        if (_handler != null) Ruko_GameEventBus.Unsubscribe(_handler);
    }

    public void OnGameEvent(IRuko_GameEvent record)
    {
        if (record == null) return;
        var tag = (ChangeFelonyIfNoStarsAttribute?)Attribute.GetCustomAttribute(record.GetType(), typeof(ChangeFelonyIfNoStarsAttribute), true);
        var police = Ruko_PoliceManager.Instance;
        if (tag == null || !police) return;
        Ruko_GameEventBus.AddIfNoStars(police, tag.Amount);
    }
}

/// <summary>Logs every aggressive action.</summary>
public class Ruko_AggressiveActionEventLogger : Behaviour
{
    [NonSerialized] private Action<Ruko_AggressiveActionEvent>? _handler;

    public override void OnEnable()
    {
        _handler ??= OnAggressiveAction;
        Ruko_GameEventBus.Subscribe(_handler);
    }

    public override void OnDisable()
    {
        if (_handler != null) Ruko_GameEventBus.Unsubscribe(_handler);
    }

    public void OnAggressiveAction(Ruko_AggressiveActionEvent record)
    {
        var action = record == null ? null : record.Action;
        Log.Info("[" + GameObject.Name + "] Aggressive action used: " + (action == null ? "" : action.GetType().Name));
    }
}

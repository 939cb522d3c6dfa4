using Engine;
using Kits.BehaviorTree;

namespace Content.Characters;

/// <summary>
/// The behaviour trees of the city's people, as tree assets: a pedestrian's Patrol, Hide, Run and
/// Attack, and a police officer's chase and attack. Each reads its target from the shared object
/// "Target"; the attacks keep to the shared float "AttackDistance"; Patrol raises "TargetReached"
/// with the target when it gets there (the route then hands it the next waypoint).
/// </summary>
public static class CharacterBehaviors
{
    public const string Target = "Target", AttackDistance = "AttackDistance", Threat = "Threat", TargetReached = "TargetReached";

    /// <summary>Walk to the target waypoint; on arrival say so, and start again with the next one.</summary>
    public static readonly ExternalBehavior Patrol = new("Citizen Patrol",
        () => new Sequence(new MoveToTarget { ArriveDistance = 0.8f }, new SendEvent(TargetReached)),
        Variables(5f));

    /// <summary>Get behind the nearest wall out of the player's sight, then stay there.</summary>
    public static readonly ExternalBehavior Hide = new("Citizen Hide",
        () => new Sequence(new HideBehindCover(), new Repeater(new Wait(1f))),
        Variables(5f));

    /// <summary>Run to the run point, then mill about near it.</summary>
    public static readonly ExternalBehavior Run = new("Citizen Run",
        () => new Sequence(new MoveToTarget { ArriveDistance = 1f }, new Repeater(new Sequence(new Wait(1.5f), new Wander { Radius = 6f }))),
        Variables(5f));

    /// <summary>Close in on the target to the attack distance and use the weapon in hand until the target is down.</summary>
    public static readonly ExternalBehavior Attack = new("Citizen Attack", AttackLoop, Variables(5f));

    /// <summary>An officer out of the car: draw, chase the target to pistol range and shoot until it is down.</summary>
    public static readonly ExternalBehavior OfficerChaseAndAttack = new("Officer Chase And Attack",
        () => new Sequence(new Equip(), AttackLoop()),
        Variables(14f));

    private static BehaviorTask AttackLoop() =>
        new Repeater(new Selector(
            new Sequence(new Inverter(new TargetAlive()), new Wait(1f)),
            new Sequence(new WithinDistance(), new Attack()),
            new MoveToTarget { StopAtVariable = AttackDistance }));

    private static SharedVariable[] Variables(float attackDistance) => new SharedVariable[]
    {
        new SharedVariable<GameObject>(Target, null!),
        new SharedVariable<float>(AttackDistance, attackDistance),
        new SharedVariable<GameObject>(Threat, null!),
    };
}

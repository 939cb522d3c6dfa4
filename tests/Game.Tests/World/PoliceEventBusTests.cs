/*
 * Publishes records on the static game event bus and checks the felony they add to the pursued
 * target, as well as the bus's own delivery rules. Tests that look at the felony call Load first,
 * which creates the police manager and makes Target its current target; tests of delivery alone
 * run without that scene. Handlers write what they hear into local lists or _calls, and the
 * assertions compare order and count. The last tests add relay components, which turn one event
 * into further felony or into another record.
 */
using Engine;
using Game.World;
using Kits.Character;
using Xunit;

namespace Game.Tests;

public class PoliceEventBusTests : PoliceTest
{
    /// <summary>
    /// The last column is the total after publishing, not the amount added: a damaged cop takes 0
    /// to 4, but leaves 10 at 10.
    /// </summary>
    public static TheoryData<string, float, float> Records => new()
    {
        // record, felony before, felony after
        { nameof(Ruko_PlayerDamageEvent), 0f, 30f },
        { nameof(Ruko_CopDamageEvent), 0f, 4f },
        { nameof(Ruko_CopDamageEvent), 10f, 10f },          // one star: nothing
        { nameof(Ruko_CopDeathByPlayerEvent), 0f, 4f },
        { nameof(Ruko_CitizenDeathByPlayerEvent), 0f, 3f },
        { nameof(Ruko_CopCarDestroyedEvent), 0f, 6f },
        { nameof(Ruko_VehicleExplosionEvent), 0f, 3f },
        { nameof(Ruko_PoliceVehicleExplosionEvent), 0f, 6f },
        { nameof(Ruko_AggressiveActionEvent), 0f, 0f },
    };

    /// <summary>
    /// Theory rows carry only a name, and this turns it into a record. A name without its own case
    /// falls to the default and is published as an aggressive action, so a new row needs a new case
    /// as well.
    /// </summary>
    private static void PublishByName(string name)
    {
        switch (name)
        {
            case nameof(Ruko_PlayerDamageEvent): Ruko_GameEventBus.Publish(new Ruko_PlayerDamageEvent(null, null)); break;
            case nameof(Ruko_CopDamageEvent): Ruko_GameEventBus.Publish(new Ruko_CopDamageEvent(null, null)); break;
            case nameof(Ruko_CopDeathByPlayerEvent): Ruko_GameEventBus.Publish(new Ruko_CopDeathByPlayerEvent(null, null)); break;
            case nameof(Ruko_CitizenDeathByPlayerEvent): Ruko_GameEventBus.Publish(new Ruko_CitizenDeathByPlayerEvent(null, null)); break;
            case nameof(Ruko_CopCarDestroyedEvent): Ruko_GameEventBus.Publish(new Ruko_CopCarDestroyedEvent(null)); break;
            case nameof(Ruko_VehicleExplosionEvent): Ruko_GameEventBus.Publish(new Ruko_VehicleExplosionEvent()); break;
            case nameof(Ruko_PoliceVehicleExplosionEvent): Ruko_GameEventBus.Publish(new Ruko_PoliceVehicleExplosionEvent()); break;
            default: Ruko_GameEventBus.Publish(new Ruko_AggressiveActionEvent(null, AggressiveEventRangeType.Melee, null)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void EachRecordAddsItsFelonyTag(string record, float before, float after)
    {
        Load();
        // Set after Load, because the target is created there and the starting value decides
        // whether a star is showing.
        Target.Felony = before;
        PublishByName(record);
        Assert.Equal(after, Target.Felony);
    }

    [Fact]
    public void HandlersSeeTheFelonyAlreadyAddedAndCatchAllHandlersHearEveryRecord()
    {
        Load();
        // Starts at a value no felony here takes, so 30 can only come from the handler, and only
        // if the manager added its share before the handler ran.
        float seen = -1f;
        var all = new List<string>();
        Ruko_GameEventBus.Subscribe<Ruko_PlayerDamageEvent>(_ => seen = Target.Felony);
        // Subscribing under the interface is what makes this handler a catch-all; the list shows
        // one entry for each record, in publishing order.
        Ruko_GameEventBus.Subscribe<IRuko_GameEvent>(e => all.Add(e.GetType().Name));

        Ruko_GameEventBus.Publish(new Ruko_PlayerDamageEvent(null, null));
        Ruko_GameEventBus.Publish(new Ruko_VehicleExplosionEvent());

        Assert.Equal(30f, seen);
        Assert.Equal(new[] { nameof(Ruko_PlayerDamageEvent), nameof(Ruko_VehicleExplosionEvent) }, all);
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this count starts at zero.
    /// </summary>
    private int _calls;
    /// <summary>
    /// A named method rather than a lambda, because unsubscribing relies on two delegates of the
    /// same method and instance being equal.
    /// </summary>
    private void Count(Ruko_VehicleExplosionEvent e) => _calls++;

    [Fact]
    public void AHandlerSubscribedTwiceRunsTwiceAndOneUnsubscribeRemovesBoth()
    {
        Ruko_GameEventBus.Subscribe<Ruko_VehicleExplosionEvent>(Count);
        Ruko_GameEventBus.Subscribe<Ruko_VehicleExplosionEvent>(Count);
        Ruko_GameEventBus.Publish(new Ruko_VehicleExplosionEvent());
        Assert.Equal(2, _calls);

        Ruko_GameEventBus.Unsubscribe<Ruko_VehicleExplosionEvent>(Count);   // a fresh delegate of the same method
        Ruko_GameEventBus.Publish(new Ruko_VehicleExplosionEvent());
        // Had the unsubscribe taken away just one of the two entries, this publish would have made
        // it 3.
        Assert.Equal(2, _calls);
    }

    [Fact]
    public void DeliveryToleratesThrowingHandlersNewKeysAndNestedPublishes()
    {
        var order = new List<string>();
        // Subscribed first, so the second handler runs only if the bus catches the exception,
        // which it must also log as an error.
        Ruko_GameEventBus.Subscribe<Ruko_VehicleExplosionEvent>(_ => throw new InvalidOperationException("boom"));
        Ruko_GameEventBus.Subscribe<Ruko_VehicleExplosionEvent>(_ =>
        {
            order.Add("second");
            // A new key during delivery is not reached by this delivery; a nested publish is delivered at once.
            Ruko_GameEventBus.Subscribe<IRuko_GameEvent>(_ => order.Add("late"));
            Ruko_GameEventBus.Publish(new Ruko_CopCarDestroyedEvent(null));
        });
        Ruko_GameEventBus.Subscribe<Ruko_CopCarDestroyedEvent>(_ => order.Add("nested"));

        Ruko_GameEventBus.Publish(new Ruko_VehicleExplosionEvent());

        // The outer delivery adds "second", and its nested publish adds "nested" and then "late"
        // through the interface key. If the outer delivery also reached the new key, a second
        // "late" would follow.
        Assert.Equal(new[] { "second", "nested", "late" }, order);   // the nested record reaches the new key
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    [Fact]
    public void PublishingWithoutAPoliceManagerStillDelivers()
    {
        bool heard = false;
        Ruko_GameEventBus.Subscribe<Ruko_PlayerDamageEvent>(_ => heard = true);
        Ruko_GameEventBus.Publish(new Ruko_PlayerDamageEvent(null, null));
        // The handler has already been heard by now, so this line tests something else: a null
        // record must neither throw nor log an error.
        Ruko_GameEventBus.Publish<Ruko_PlayerDamageEvent>(null!);
        Assert.True(heard);
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void TheIfNoStarsRelayDoublesPoliceDamageWhileNoStarsShow()
    {
        Load(() => new GameObject("Relay").AddComponent<Ruko_ChangeFelonyIfNoStarsEventRelay>());
        Ruko_GameEventBus.Publish(new Ruko_CopDamageEvent(null, null));
        // The manager adds 4 for the damaged cop, and the relay adds another 4 because 4 still
        // shows no star. In the second round the felony is below 10 before the event, yet the
        // relay stays quiet, so it judges by the value after the manager's share.
        Assert.Equal(8f, Target.Felony);
        Target.Felony = 8f;
        Ruko_GameEventBus.Publish(new Ruko_CopDamageEvent(null, null));   // 12 shows a star: the relay adds nothing
        Assert.Equal(12f, Target.Felony);
    }

    /// <summary>
    /// One action for each way of being classified: by a shootable base, by a melee base, by the
    /// attribute alone, and not at all.
    /// </summary>
    private sealed class Pistol : ShootableAction { }
    private sealed class Bat : MeleeAction { }
    [AggressiveAction] private sealed class Curse : UsableAction { }
    private sealed class Map : UsableAction { }

    [Fact]
    public void AggressiveActionsArePublishedWithTheRangeOfTheirNearestListedKind()
    {
        Load();
        var character = new GameObject("Character");
        character.AddComponent<Avo_AggressiveActionEventRelay>();
        var items = new GameObject("Items");
        var seen = new List<(string, AggressiveEventRangeType)>();
        Ruko_GameEventBus.Subscribe<Ruko_AggressiveActionEvent>(e => seen.Add((e.Action!.GetType().Name, e.RangeType)));

        // The order of the array is the order expected in seen. Map is raised too but must publish
        // nothing, which is why only three entries are compared.
        foreach (var action in new UsableAction[] { items.AddComponent<Pistol>(), items.AddComponent<Bat>(), items.AddComponent<Curse>(), items.AddComponent<Map>() })
            CharacterEvents.Raise<UsableAction?>(character, CharacterEventNames.OnUseAbilityActionStart, action);
        // A null action is logged and publishes no record.
        CharacterEvents.Raise<UsableAction?>(character, CharacterEventNames.OnUseAbilityActionStart, null);

        Assert.Equal(new[] { ("Pistol", AggressiveEventRangeType.Ranged), ("Bat", AggressiveEventRangeType.Melee), ("Curse", AggressiveEventRangeType.Ranged) }, seen);
        Assert.Contains(Logged.Lines, l => l.Text == "null action on OnUseActionStart");
        Assert.Equal(0f, Target.Felony);
    }
}

/*
 * Checks three parts that characters rely on: health, the events raised on an object, and the
 * inventory with its equip abilities. The health tests share a citizen whose damage and death
 * events are collected in two lists from the start, so a test can tell that something happened and
 * also that it happened just once. The event tests use bare objects and cover who hears an event,
 * removal, faulty handlers and changes during a raise. The inventory tests read the order of equip
 * and unequip events and the active item of a slot.
 */
using System.Numerics;
using Engine;
using Kits.Character;
using Xunit;

namespace Game.Tests;

public class CharacterHealthTests : CharacterTest
{
    private readonly CharacterLocomotion _c;
    private readonly Health _health;
    private readonly List<DamageData> _damage = new();
    /// <summary>
    /// Filled by the death event, so its length shows how often the character died.
    /// </summary>
    private readonly List<(Vector3 Position, Vector3 Force, GameObject? Attacker)> _deaths = new();

    public CharacterHealthTests()
    {
        _c = SpawnCitizen(Vector3.Zero);
        _health = _c.GetComponent<Health>()!;
        CharacterEvents.Register<DamageData>(_c.GameObject, CharacterEventNames.OnHealthDamageWithData, d => _damage.Add(d));
        CharacterEvents.Register<Vector3, Vector3, GameObject?>(_c.GameObject, CharacterEventNames.OnDeath, (p, f, a) => _deaths.Add((p, f, a)));
        Run(0.1f);
    }

    [Fact]
    public void DamageLowersTheHealthAttributeAndCarriesItsRecord()
    {
        var shooter = new GameObject("Shooter");
        _health.Damage(30f, new Vector3(0f, 1.2f, 0.3f), Vector3.UnitZ, 5f, shooter);
        Assert.Equal(70f, _health.Value);
        // The health and the attribute named "Health" must agree after the damage: 100 - 30 = 70
        // in both.
        Assert.Equal(70f, _c.GetComponent<AttributeManager>()!.GetAttribute("Health")!.Value);
        Assert.Equal(100f, _health.MaxHealth);
        var d = Assert.Single(_damage);
        Assert.Equal((30f, new Vector3(0f, 1.2f, 0.3f), Vector3.UnitZ, 5f), (d.Amount, d.Position, d.Direction, d.ForceMagnitude));
        Assert.Same(shooter, d.Attacker);
        Assert.Same(shooter, d.SourceOwner);
        Assert.Empty(_deaths);
    }

    [Fact]
    public void TheBlowThatEmptiesTheHealthKillsOnceWithItsPointForceAndAttacker()
    {
        var car = new GameObject("Car");
        // Leaves 40, so the next blow of 60 is more than enough. The value must stop at 0 and not
        // go to -20.
        _health.Damage(60f);
        _health.Damage(60f, new Vector3(1f, 1f, 0f), new Vector3(-1f, 0f, 0f), 400f, car);
        Assert.Equal(0f, _health.Value);
        Assert.False(_health.IsAlive);
        Assert.False(_c.Alive);
        var death = Assert.Single(_deaths);
        // The force of the death is direction times magnitude: (-1, 0, 0) times 400.
        Assert.Equal((new Vector3(1f, 1f, 0f), new Vector3(-400f, 0f, 0f)), (death.Position, death.Force));
        Assert.Same(car, death.Attacker);

        // The dead take no more damage and die no more.
        _health.Damage(10f);
        _health.ImmediateDeath(Vector3.Zero, Vector3.Zero, null);
        // The two blows that counted are the only records. Neither the later damage nor the later
        // death call may raise anything.
        Assert.Equal(2, _damage.Count);
        Assert.Single(_deaths);
    }

    [Fact]
    public void ImmediateDeathKillsAtFullHealthAndTheBodyIgnoresItsInput()
    {
        var attacker = new GameObject("Truck");
        // Set before the death, so a body that still obeyed its input would walk on and fail the
        // speed check below.
        _c.InputVector = new Vector2(0f, 1f);
        _health.ImmediateDeath(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 160f), attacker);   // 160 N·s on 80 kg: 2 m/s
        Assert.Equal((new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 160f), (GameObject?)attacker), Assert.Single(_deaths));
        // A direct kill raises the death event without a damage event.
        Assert.Empty(_damage);
        Run(0.04f);
        // The push gives 2 m/s at the start. The upper bound leaves room for rounding, the lower
        // one for the slowing down during the first 0.04 s.
        Assert.InRange(_c.Velocity.Z, 1.2f, 2.01f);
        Run(2f);
        Assert.True(_c.Velocity.Length() < 0.05f, "a dead character still walks");
        Assert.InRange(_c.Transform.Position.Y, -0.03f, 0.03f);
    }

    [Fact]
    public void RespawnRefillsTheHealthAndHealingStopsAtTheMaximum()
    {
        _health.Damage(100f);
        // The health is not called directly: raising the event on its object has to be enough to
        // refill it.
        CharacterEvents.Raise(_c.GameObject, CharacterEventNames.OnRespawn);
        Assert.Equal(100f, _health.Value);
        Assert.True(_c.Alive);
        _health.Damage(40f);
        // 60 + 25 = 85, and the next 100 would give 185 but is cut to the maximum.
        _health.Heal(25f);
        Assert.Equal(85f, _health.Value);
        _health.Heal(100f);
        Assert.Equal(100f, _health.Value);
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void BadDamageIsLoggedAndIgnored(float amount)
    {
        _health.Damage(amount);
        Assert.Equal(100f, _health.Value);
        Assert.Empty(_damage);
        Assert.Contains(Problems, p => p.Contains("was ignored"));
    }

    [Fact]
    public void AHealthWithoutAnAttributeKeepsItsOwnValue()
    {
        var go = new GameObject("Crate");
        // The object stays inactive while StartValue is set, so the health comes into use with 50
        // as its value and maximum.
        go.SetActive(false);
        var h = go.AddComponent<Health>();
        h.StartValue = 50f;
        go.SetActive(true);
        Assert.Null(h.HealthAttribute);
        h.Damage(20f);
        Assert.Equal(30f, h.Value);
        Assert.Equal(50f, h.MaxHealth);
        CharacterEvents.Raise(go, CharacterEventNames.OnRespawn);
        Assert.Equal(50f, h.Value);
    }

    [Fact]
    public void TheHealthPassesOnCollisionsOfTheBody()
    {
        var hits = new List<Collider>();
        _health.OnCollision += c => hits.Add(c.Collider);
        var box = new GameObject("Box");
        // Dropped from 3 m right above the character. A free fall from there takes about 0.8 s,
        // well within the 1.5 s that are run.
        box.Transform.Position = new Vector3(0f, 3f, 0f);
        var boxCollider = box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>().Mass = 5f;
        Run(1.5f);
        // Other contacts may be reported as well, so the box only has to be among them.
        Assert.Contains(boxCollider, hits);
    }
}

/// <summary>
/// Exercises the events on plain objects, with no character involved.
/// </summary>
public class CharacterEventTests : VehicleTest
{
    [Fact]
    public void EventsReachOnlyTheSubscribersOfTheirObject()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var heard = new List<string>();
        CharacterEvents.Register<bool>(a, "OnCharacterImmediateTransformChangeForCamera", v => heard.Add("a" + v));
        CharacterEvents.Register<bool>(b, "OnCharacterImmediateTransformChangeForCamera", v => heard.Add("b" + v));
        CharacterEvents.Raise(a, "OnCharacterImmediateTransformChangeForCamera", true);
        // Same object but another name, so this must not be heard either. The list below would
        // otherwise have a second entry.
        CharacterEvents.Raise(a, "OnSomethingElse", true);
        Assert.Equal(new[] { "aTrue" }, heard);
    }

    [Fact]
    public void UnregisteringAMethodTakesItOutAndTheLastOneForgetsTheName()
    {
        var a = new GameObject("A");
        var counter = new Counter();
        CharacterEvents.Register(a, "OnRespawn", counter.Hit);
        CharacterEvents.Register(a, "OnRespawn", counter.Hit);
        // Delegates are equal when target and method are equal, so this matches. It takes out one
        // of the two registrations, which is why the next raise counts 1 and not 0 or 2.
        CharacterEvents.Unregister(a, "OnRespawn", counter.Hit);   // a fresh delegate of the same method
        CharacterEvents.Raise(a, "OnRespawn");
        Assert.Equal(1, counter.Count);
        CharacterEvents.Unregister(a, "OnRespawn", counter.Hit);
        Assert.Equal(0, CharacterEvents.HandlerCount(a, "OnRespawn"));
        CharacterEvents.Raise(a, "OnRespawn");
        Assert.Equal(1, counter.Count);
    }

    [Fact]
    public void AFailingOrMistypedHandlerIsLoggedAndTheOthersStillRun()
    {
        var a = new GameObject("A");
        int heard = 0;
        CharacterEvents.Register<int>(a, "OnDeath", _ => throw new InvalidOperationException("boom"));
        // Adds 100 so that a wrong call would show in the sum: 107 instead of 7.
        CharacterEvents.Register<string>(a, "OnDeath", _ => heard += 100);
        CharacterEvents.Register<int>(a, "OnDeath", v => heard += v);
        CharacterEvents.Raise(a, "OnDeath", 7);
        Assert.Equal(7, heard);
        // One error for the handler that throws and one for the handler with the wrong argument
        // type.
        Assert.Equal(2, Errors);
    }

    [Fact]
    public void AHandlerAddedDuringARaiseHearsTheNextOne()
    {
        var a = new GameObject("A");
        int late = 0;
        // The first raise adds one late handler but does not run it. The second runs that one and
        // adds another, which again has to wait, so the count is 1 and not 2.
        CharacterEvents.Register(a, "OnRespawn", () => CharacterEvents.Register(a, "OnRespawn", () => late++));
        CharacterEvents.Raise(a, "OnRespawn");
        Assert.Equal(0, late);
        CharacterEvents.Raise(a, "OnRespawn");
        Assert.Equal(1, late);
    }

    [Fact]
    public void ANewGameHostForgetsEveryHandler()
    {
        var a = new GameObject("A");
        CharacterEvents.Register(a, "OnRespawn", () => { });
        // Checked while the new host exists, so it is creating the host that clears the handlers
        // and not disposing of it.
        using (new GameHost()) Assert.Equal(0, CharacterEvents.HandlerCount(a, "OnRespawn"));
    }

    /// <summary>
    /// A named method on an object gives an equal delegate each time it is written, which separate
    /// lambdas would not, so it can be unregistered without keeping the delegate.
    /// </summary>
    private sealed class Counter
    {
        public int Count;
        public void Hit() => Count++;
    }
}

public class CharacterInventoryTests : CharacterTest
{
    /// <summary>
    /// The number is the slot. Without it an item belongs to slot 0, so the vest alone uses slot 1.
    /// </summary>
    private static readonly ItemDefinition Body = new("Body"), Pistol = new("Pistol"), Bat = new("Bat"), Vest = new("Vest", 1);

    [Fact]
    public void EquipNextAndPreviousCycleTheSlotAndRaiseUnequipBeforeEquip()
    {
        var c = SpawnCitizen(Vector3.Zero);
        var inventory = c.GetComponent<Inventory>()!;
        var log = new List<string>();
        CharacterEvents.Register<CharacterItem, int>(c.GameObject, CharacterEventNames.OnInventoryEquipItem, (i, s) => log.Add("+" + i.Name + s));
        CharacterEvents.Register<CharacterItem, int>(c.GameObject, CharacterEventNames.OnInventoryUnequipItem, (i, s) => log.Add("-" + i.Name + s));
        Assert.False(c.GetAbility<EquipNext>()!.StartAbility());   // nothing to equip
        // The order of adding is the order of the cycle.
        foreach (var d in new[] { Body, Pistol, Bat, Vest }) inventory.AddItem(d);

        var next = c.GetAbility<EquipNext>()!;
        var previous = c.GetAbility<EquipPrevious>()!;
        Assert.True(next.StartAbility());
        Assert.False(next.IsActive);   // instant
        Assert.True(next.StartAbility());
        Assert.True(next.StartAbility());
        Assert.True(next.StartAbility());
        // Four steps forward give Body, Pistol, Bat and, past the end, Body again. One step back
        // from there wraps round to Bat. The vest is never reached because it belongs to the other
        // slot.
        Assert.True(previous.StartAbility());
        // The sign tells equip from unequip and the digit is the slot. The old item always leaves
        // before the new one comes.
        Assert.Equal(new[] { "+Body0", "-Body0", "+Pistol0", "-Pistol0", "+Bat0", "-Bat0", "+Body0", "-Body0", "+Bat0" }, log);
        Assert.Same(inventory.GetItem(Bat), inventory.GetActiveItem(0));
        Assert.Null(inventory.GetActiveItem(1));
    }

    [Fact]
    public void EquipUnequipTogglesItsItem()
    {
        var c = SpawnCitizen(Vector3.Zero);
        var inventory = c.GetComponent<Inventory>()!;
        var vest = inventory.AddItem(Vest)!;
        // Adding the same definition again raises its amount, 1 + 2 = 3.
        inventory.AddItem(Vest, 2);
        Assert.Equal(3, inventory.GetItemAmount(Vest));
        var toggle = c.GetAbility<EquipUnequip>()!;
        Assert.True(toggle.StartEquipUnequip(vest));
        Assert.Same(vest, inventory.GetActiveItem(1));
        // The same call with the same item takes it off again, so the result depends on whether
        // the item is active.
        Assert.True(toggle.StartEquipUnequip(vest));
        Assert.Null(inventory.GetActiveItem(1));
        // An item for a slot the inventory does not have is refused with null and a logged
        // problem, not with an exception.
        Assert.Null(inventory.AddItem(new ItemDefinition("Backpack", 5)));
        Assert.Contains(Problems, p => p.Contains("slot 5"));
    }
}

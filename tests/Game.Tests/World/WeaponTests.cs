/*
 * Fires and reloads a pistol and swings a bat at spawned characters, then checks who was hurt and
 * what the inventory holds. Gunman arms a character, and Victim adds a target whose damage events
 * land in the shared _hits list. The tests with targets step the host once before they attack,
 * then read _hits. The reload tests advance time with Run and compare clip and reserve.
 */
using System.Numerics;
using Content.Characters;
using Engine;
using Kits.Character;
using Xunit;

namespace Game.Tests;

public class WeaponTests : CharacterTest
{
    /// <summary>
    /// xUnit builds a new instance for each test and theory row, so the list starts empty. Every
    /// victim writes here, so Assert.Single also proves that the other victims were spared.
    /// </summary>
    private readonly List<DamageData> _hits = new();

    private CharacterLocomotion Gunman(Vector3 at, int reserve = 24)
    {
        var c = SpawnCitizen(at);
        var inv = c.GetComponent<Inventory>()!;
        var pistol = inv.AddItem(Weapons.Pistol)!;
        // With a reserve of 0 no ammo item is added at all, which the refused reload relies on.
        if (reserve > 0) inv.AddItem(Weapons.PistolAmmo, reserve);
        Assert.True(inv.EquipItem(pistol));
        ((ShootableAction)pistol.Action!).Shooter.Spread = 0f;
        return c;
    }

    private CharacterLocomotion Victim(Vector3 at)
    {
        var c = SpawnCitizen(at, yaw: 180f);
        CharacterEvents.Register<DamageData>(c.GameObject, CharacterEventNames.OnHealthDamageWithData, d => _hits.Add(d));
        return c;
    }

    /// <summary>
    /// Reads slot 0, so the character must already have a gun equipped; an empty slot or another
    /// kind of action throws.
    /// </summary>
    private static ShootableAction Gun(CharacterLocomotion c) => (ShootableAction)c.GetComponent<Inventory>()!.GetActiveItem(0)!.Action!;

    private static Vector3 Chest(CharacterLocomotion c) => c.Transform.Position + new Vector3(0f, 1.3f, 0f);

    [Fact]
    public void APistolShotDamagesTheFirstCharacterOnItsLineOnly()
    {
        var shooter = Gunman(Vector3.Zero);
        var near = Victim(new Vector3(0f, 0f, 5f));
        var far = Victim(new Vector3(0f, 0f, 9f));
        Host.Step(Step);
        var gun = Gun(shooter);
        var clips = new List<int>();
        // Registered after the pistol is equipped, so both lists hold only what the shot itself
        // raises.
        CharacterEvents.Register<CharacterItem, ShootableClip>(shooter.GameObject, CharacterEventNames.OnShootableItemClipChange, (_, clip) => clips.Add(clip.ClipRemaining));
        var uses = new List<UsableAction?>();
        CharacterEvents.Register<UsableAction?>(shooter.GameObject, CharacterEventNames.OnUseAbilityActionStart, a => uses.Add(a));

        // Aimed at the far victim, with the near one on the same line at Z 5: the hit must come
        // from the line of fire, not from the aim point.
        Assert.True(gun.TryUse(Chest(far)));
        Assert.Single(_hits);
        Assert.Same(near.GameObject, _hits[0].HitCollider!.GetComponentInParent<Health>()!.GameObject);
        Assert.Same(shooter.GameObject, _hits[0].Attacker);
        Assert.Same(gun, _hits[0].DamageSource);
        Assert.Equal(Weapons.Pistol.Action is ShootableWeaponData d ? d.Damage : 0f, _hits[0].Amount);
        Assert.Equal(new[] { gun.Clip.ClipSize - 1 }, clips);
        Assert.Equal(new UsableAction?[] { gun }, uses);
        Assert.False(gun.TryUse(Chest(far))); // the fire rate: not again in the same instant
    }

    [Fact]
    public void AWallStopsTheShot()
    {
        var shooter = Gunman(Vector3.Zero);
        Block("Wall", new Vector3(0f, 1.5f, 3f), new Vector3(4f, 3f, 0.3f));
        var hidden = Victim(new Vector3(0f, 0f, 6f));
        Host.Step(Step);
        Assert.True(Gun(shooter).TryUse(Chest(hidden)));
        Assert.Empty(_hits);
        // The wall is 0.3 thick around Z 3, so its near face is at 2.85, where the shot should
        // end.
        Assert.InRange(Gun(shooter).LastShotTo.Z, 2.7f, 3.1f);
    }

    /// <summary>
    /// A reload moves the smaller of the missing rounds and the reserve. After 5 of 12 shots, 7
    /// remain: a reserve of 24 gives 5 and keeps 19, while a reserve of 3 gives all it has, for 10
    /// and 0.
    /// </summary>
    [Theory]
    // rounds fired, reserve, clip after the reload, reserve after it
    [InlineData(5, 24, 12, 19)]
    [InlineData(5, 3, 10, 0)]
    [InlineData(12, 40, 12, 28)]
    public void AReloadMovesRoundsFromTheReserveIntoTheClip(int fired, int reserve, int clipAfter, int reserveAfter)
    {
        var shooter = Gunman(Vector3.Zero, reserve);
        var gun = Gun(shooter);
        // The 0.4 s after each shot outlasts the fire rate, which would otherwise refuse the next
        // one.
        for (int i = 0; i < fired; i++) { Assert.True(gun.TryUse(new Vector3(0f, 1.4f, 30f))); Run(0.4f); }
        Assert.Equal(12 - fired, gun.Clip.ClipRemaining);
        Assert.Equal(fired == 12, gun.Clip.IsEmpty);
        Assert.True(gun.StartReload());
        Assert.False(gun.TryUse(new Vector3(0f, 1.4f, 30f))); // no shots while reloading
        Run(0.5f);
        Assert.Equal(12 - fired, gun.Clip.ClipRemaining); // not before the reload time
        Run(1f);
        Assert.Equal(clipAfter, gun.Clip.ClipRemaining);
        Assert.Equal(reserveAfter, gun.Reserve);
    }

    [Fact]
    public void AReloadIsRefusedWithAFullClipOrNoReserve()
    {
        var gun = Gun(Gunman(Vector3.Zero, reserve: 0));
        Assert.False(gun.StartReload()); // full
        // One shot makes room in the clip, so the second refusal can only come from the empty
        // reserve.
        Assert.True(gun.TryUse(new Vector3(0f, 1.4f, 30f)));
        Assert.False(gun.StartReload()); // nothing to load
    }

    [Fact]
    public void AMeleeBlowHitsTheCharacterInFrontWithinReachOnly()
    {
        var c = SpawnCitizen(Vector3.Zero);
        var inv = c.GetComponent<Inventory>()!;
        var bat = inv.AddItem(Weapons.Bat)!;
        Assert.True(inv.EquipItem(bat));
        var front = Victim(new Vector3(0f, 0f, 1f));
        var behind = Victim(new Vector3(0f, 0f, -1f));
        // About 3.35 away and off to the side, whereas the victim behind is as near as the front
        // one: one tests reach, the other direction.
        var far = Victim(new Vector3(1.5f, 0f, 3f));
        Host.Step(Step);
        Assert.True(bat.Action!.TryUse(Chest(front)));
        Assert.Single(_hits);
        Assert.Same(front.GameObject, _hits[0].HitCollider!.GetComponentInParent<Health>()!.GameObject);
        _ = behind; _ = far;
    }

    [Fact]
    public void DeathPutsAwayWhatTheCharacterHeldAndItemSetsStepThroughHeldItems()
    {
        var c = Gunman(Vector3.Zero);
        var inv = c.GetComponent<Inventory>()!;
        inv.AddItem(Weapons.Bat);
        var sets = c.GetComponent<ItemSetManager>()!;
        sets.UpdateItemSets();
        int active = sets.ActiveItemSetIndex(0);
        Assert.Equal(Weapons.Pistol, sets.Sets[active].SlotItems[0]);
        int next = sets.NextActiveItemSetIndex(0, active, forward: true);
        Assert.NotEqual(active, next);
        // The bat is checked with no step in between, so the switch must be complete when this
        // call returns.
        Assert.True(c.GetAbility<EquipUnequip>()!.StartEquipUnequip(next));
        Assert.Equal(Weapons.Bat, inv.GetActiveItem(0)!.ItemDefinition);

        // Listening starts after the switch to the bat, so the list holds only what death puts
        // away.
        var unequipped = new List<string>();
        CharacterEvents.Register<CharacterItem, int>(c.GameObject, CharacterEventNames.OnInventoryUnequipItem, (item, _) => unequipped.Add(item.Name));
        c.GetComponent<Health>()!.ImmediateDeath(c.Transform.Position, Vector3.Zero, null);
        Assert.Equal(new[] { "Bat" }, unequipped);
        Assert.Null(inv.GetActiveItem(0));
        Assert.False(inv.AddItem(Weapons.PistolAmmo, 5) == null); // ammo is carried, never equipped
        Assert.False(inv.EquipItem(inv.GetItem(Weapons.PistolAmmo)!));
    }
}

/*
 * Covers the on-foot weapon panel and the weapons that dead characters drop. Panel builds a
 * monitor with its next and previous buttons round the player, so the scene must be loaded first.
 * The panel tests change the player's inventory, click a button, step a frame and read the text.
 * The drop test arms and kills a character, then lets a citizen and the player come to the pickup
 * in turn.
 */
using System.Numerics;
using Content;
using Content.Characters;
using Content.Police;
using Engine;
using Engine.UI;
using Game.World;
using Kits.Character;
using Xunit;

namespace Game.Tests;

/// <summary>The on-foot weapon panel and the weapons the dead leave behind.</summary>
public sealed class WeaponPickupTests : OnFootTest
{
    private Inventory PlayerInventory => Character.GetComponent<Inventory>()!;

    private (SlotItemMonitor Monitor, Button Next, Button Previous) Panel()
    {
        var go = new GameObject("Weapon Panel");
        go.SetActive(false);   // wakes wired, as a built scene does
        var monitor = go.AddComponent<SlotItemMonitor>();
        monitor.Character = Character.GameObject;
        monitor.EmptyText = "Unarmed";
        monitor.ItemText = new GameObject("Weapon", go.Transform).AddComponent<Text>();
        monitor.CountText = new GameObject("Rounds", go.Transform).AddComponent<Text>();
        // Builds one button whose switcher points at the shared monitor. It relies on the panel
        // still being inactive, so the switcher does not wake before its three fields are set.
        Button Switch(SwitchType type)
        {
            var b = new GameObject(type + " Weapon", go.Transform);
            var button = b.AddComponent<Button>();
            var switcher = b.AddComponent<SlotItemMonitorSwitcher>();
            switcher._switchButton = button;
            switcher._switchType = type;
            switcher._monitor = monitor;
            return button;
        }
        var buttons = (monitor, Switch(SwitchType.Next), Switch(SwitchType.Previous));
        go.SetActive(true);
        return buttons;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // no equip-next or equip-previous to start: the item sets step instead
    public void The_switch_buttons_step_the_held_weapon_and_the_monitor_shows_it(bool stepAbilities)
    {
        LoadOnFoot();
        var (monitor, next, previous) = Panel();
        if (!stepAbilities)
        {
            // With both abilities off the buttons must reach the same weapons by another way, so
            // the expected list is the same for both cases.
            Character.GetAbility<EquipNext>()!.Enabled = false;
            Character.GetAbility<EquipPrevious>()!.Enabled = false;
        }
        PlayerInventory.AddItem(Weapons.Pistol);
        PlayerInventory.AddItem(Weapons.PistolAmmo, 24);
        PlayerInventory.AddItem(Weapons.Bat);
        Host.Step(Frame);
        Assert.Equal("Fists", monitor.ItemText!.Value);
        // Fists use no rounds, so the count is an empty text and not a zero.
        Assert.Equal("", monitor.CountText!.Value);

        var held = new List<string>();
        foreach (var button in new[] { next, next, next, previous })
        {
            button.OnClick.Invoke();
            Host.Step(Frame);
            held.Add(monitor.ItemText.Value);
        }
        // The steps wrap round at both ends: from Fists forward to Pistol, Bat and Fists again,
        // then back from Fists to Bat.
        Assert.Equal(new[] { "Pistol", "Bat", "Fists", "Bat" }, held);
        previous.OnClick.Invoke();
        Host.Step(Frame);
        Assert.Same(Weapons.Pistol, PlayerInventory.GetActiveItem(0)!.ItemDefinition);
        // The number after the slash is the 24 rounds added above, still whole after all the
        // switching.
        Assert.Equal("12 / 24", monitor.CountText.Value);
    }

    [Fact]
    public void With_one_weapon_and_an_empty_slot_the_buttons_equip_it_and_the_monitor_says_unarmed_before()
    {
        LoadOnFoot();
        var (monitor, next, _) = Panel();
        // The fists are taken out of the slot and then out of the inventory, so they cannot be
        // stepped to. Adding the bat must not equip it by itself, which the "Unarmed" text
        // confirms.
        PlayerInventory.UnequipItem(0);
        PlayerInventory.RemoveItem(Weapons.Body, 1);
        PlayerInventory.AddItem(Weapons.Bat);
        Host.Step(Frame);
        Assert.Equal("Unarmed", monitor.ItemText!.Value);
        next.OnClick.Invoke();
        Host.Step(Frame);
        Assert.Equal("Bat", monitor.ItemText.Value);
        next.OnClick.Invoke();   // nothing else to step to
        Host.Step(Frame);
        Assert.Equal("Bat", monitor.ItemText.Value);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the weapon comes as a name and is looked up among
    /// the four definitions below. A null pickup name means that no drop is expected.
    /// </summary>
    [Theory]
    [InlineData(true, "Pistol", "Pistol Pick-up")]
    [InlineData(true, "Baton", "Baton Pick-up")]
    [InlineData(false, "Bat", "Bat Pick-up")]
    [InlineData(false, "Body", null)]   // bare fists leave nothing
    public void A_dead_armed_character_leaves_its_weapon_for_the_player_and_passers_by_leave_it(bool officer, string weapon, string? pickupName)
    {
        LoadOnFoot(SpawnAt + new Vector3(-8f, 0f, -6f));
        var definition = new[] { Weapons.Pistol, Weapons.Baton, Weapons.Bat, Weapons.Body }.Single(w => w.Name == weapon);
        // Six metres from the player, so the drop stays out of reach until the player is moved
        // onto it.
        var at = Character.Transform.Position + new Vector3(0f, 0f, -6f);
        var template = officer ? PoliceCars.Officer() : PedestrianScene.CitizenTemplate().GetComponent<CharacterLocomotion>()!;
        var npc = EngineObject.Instantiate(template, at, Quaternion.Identity);
        Host.Step(Frame);
        var inventory = npc.GetComponent<Inventory>()!;
        // Uses the item the template already carries, or adds it if there is none, so the weapon
        // is in hand at death whatever the template holds.
        Assert.True(inventory.EquipItem(inventory.GetItem(definition) ?? inventory.AddItem(definition)!));

        npc.GetComponent<Health>()!.ImmediateDeath(at, Vector3.Zero, null);
        Host.Step(Frame);
        // Drops are looked for among the scene's root objects, so a pickup parented to the body
        // would be missed.
        var drops = npc.GameObject.Scene!.RootObjects.Where(o => o.GetComponent<ItemPickup>()).ToList();
        if (pickupName == null)
        {
            Assert.Empty(drops);
            return;
        }
        var pickup = Assert.Single(drops);
        Assert.StartsWith(pickupName, pickup.Name);

        // The citizen's origin is 1 m below the pickup, which puts its body around the weapon.
        // Three frames of contact must leave the pickup in the scene and the citizen's inventory
        // without the weapon.
        var passerBy = EngineObject.Instantiate(CharacterTemplates.Citizen(), pickup.Transform.Position - new Vector3(0f, 1f, 0f), Quaternion.Identity);
        Host.RunFrames(3, Frame);
        Assert.True(pickup);
        Assert.Null(passerBy.GetComponent<Inventory>()!.GetItem(definition));

        // The player takes the pickup's x and z but keeps its own height, so it stays on the
        // ground.
        Character.SetPosition(pickup.Transform.Position with { Y = Character.Transform.Position.Y });
        Host.RunFrames(3, Frame);
        Assert.False(pickup);
        Assert.Equal(1, PlayerInventory.GetItemAmount(definition));
        // A dropped pistol brings 12 rounds with it; the baton and the bat bring none.
        Assert.Equal(weapon == "Pistol" ? 12 : 0, PlayerInventory.GetItemAmount(Weapons.PistolAmmo));
    }
}

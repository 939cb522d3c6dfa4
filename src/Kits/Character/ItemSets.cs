using System.Numerics;
using Engine;

namespace Kits.Character;

/// <summary>One choice of what the character holds: an item definition per slot (null leaves the slot empty).</summary>
public sealed class ItemSet
{
    public ItemSet(params ItemDefinition?[] slotItems) { SlotItems = slotItems ?? Array.Empty<ItemDefinition?>(); }

    public ItemDefinition?[] SlotItems { get; }

    /// <summary>Whether the inventory holds every item of the set (kept by <see cref="ItemSetManager.UpdateItemSets"/>).</summary>
    public bool Enabled { get; internal set; }

    public override string ToString() => string.Join("+", SlotItems.Select(d => d == null ? "-" : d.Name));
}

/// <summary>
/// The choices of held items, in the order the weapon-switch buttons step through them. Without
/// sets of its own it makes one per equippable item the inventory holds, in the order they came.
/// </summary>
public sealed class ItemSetManager : Behaviour
{
    /// <summary>Sets given by the template; empty makes one per held item.</summary>
    public List<ItemSet> ItemSets = new();

    [NonSerialized] private readonly List<ItemSet> _auto = new();
    [NonSerialized] private Inventory? _inventory;

    public Inventory? Inventory { get { if (_inventory == null) _inventory = GetComponent<Inventory>(); return _inventory; } }

    /// <summary>The sets in use: the template's, or the ones made from the inventory.</summary>
    public IReadOnlyList<ItemSet> Sets => ItemSets.Count > 0 ? ItemSets : _auto;

    /// <summary>Marks which sets the inventory can hold now (and remakes the automatic ones).</summary>
    public void UpdateItemSets()
    {
        var inv = Inventory;
        if (inv == null) return;
        if (ItemSets.Count == 0)
        {
            _auto.Clear();
            foreach (var item in inv.Items)
            {
                if (item.SlotID < 0 || item.Amount <= 0) continue;
                var slots = new ItemDefinition?[inv.SlotCount];
                slots[item.SlotID] = item.ItemDefinition;
                _auto.Add(new ItemSet(slots));
            }
        }
        foreach (var set in Sets)
        {
            bool ok = true;
            foreach (var d in set.SlotItems) if (d != null && inv.GetItemAmount(d) <= 0) ok = false;
            set.Enabled = ok;
        }
    }

    /// <summary>The set matching what is equipped now, -1 when none does. One group of sets: the group index is kept for callers.</summary>
    public int ActiveItemSetIndex(int groupIndex = 0)
    {
        var inv = Inventory;
        if (inv == null) return -1;
        var sets = Sets;
        for (int i = 0; i < sets.Count; i++)
        {
            bool match = true;
            var slots = sets[i].SlotItems;
            for (int s = 0; s < inv.SlotCount && match; s++)
            {
                var want = s < slots.Length ? slots[s] : null;
                var have = inv.GetActiveItem(s);
                match = want == null ? have == null : have != null && ReferenceEquals(have.ItemDefinition, want);
            }
            if (match) return i;
        }
        return -1;
    }

    /// <summary>The next enabled set after (or before) the index, wrapping; -1 when there is none other.</summary>
    public int NextActiveItemSetIndex(int groupIndex, int index, bool forward)
    {
        var sets = Sets;
        int n = sets.Count;
        for (int k = 1; k <= n; k++)
        {
            int i = ((index + (forward ? k : -k)) % n + n) % n;
            if (i != index && sets[i].Enabled) return i;
        }
        return -1;
    }

    /// <summary>Equips the set's items (and empties its empty slots); false for an index out of range or a set the inventory can't hold.</summary>
    public bool EquipItemSet(int index)
    {
        var inv = Inventory;
        var sets = Sets;
        if (inv == null || index < 0 || index >= sets.Count) return false;
        var slots = sets[index].SlotItems;
        for (int s = 0; s < inv.SlotCount; s++)
        {
            var want = s < slots.Length ? slots[s] : null;
            if (want == null) { inv.UnequipItem(s); continue; }
            var item = inv.GetItem(want);
            if (item == null || item.Amount <= 0) return false;
            inv.EquipItem(item);
        }
        return true;
    }

    /// <summary>Equips the first set holding the definition; false when no set does.</summary>
    public bool EquipItem(ItemDefinition definition)
    {
        UpdateItemSets();
        var sets = Sets;
        for (int i = 0; i < sets.Count; i++)
            if (sets[i].Enabled && Array.IndexOf(sets[i].SlotItems, definition) >= 0) return EquipItemSet(i);
        return false;
    }
}

/// <summary>
/// Uses the item equipped in <see cref="SlotID"/>: a shot or a blow toward <see cref="AimPoint"/> (or
/// straight ahead), again as soon as the item allows while the ability stays active (the player's
/// fire button); <see cref="UseOnce"/> is a single use for game code and behaviour trees.
/// </summary>
public sealed class Use : ItemAbility
{
    public int SlotID;

    /// <summary>World point to aim at; null aims straight ahead of the character.</summary>
    [NonSerialized] public Vector3? AimPoint;

    /// <summary>The action of the equipped item, or null.</summary>
    public UsableAction? EquippedAction
    {
        get
        {
            var inv = Inventory;
            return inv == null ? null : inv.GetActiveAction(SlotID);
        }
    }

    public override bool CanStartAbility() => base.CanStartAbility() && EquippedAction != null;

    public bool UseOnce(Vector3 aimPoint)
    {
        var loco = Locomotion;
        var action = EquippedAction;
        return loco != null && loco.Alive && action != null && action.TryUse(aimPoint);
    }

    protected internal override void UpdateAbility()
    {
        var action = EquippedAction;
        if (action == null) { StopAbility(force: true); return; }
        if (action is ShootableAction gun && gun.Clip.IsEmpty && !gun.IsReloading) { gun.StartReload(); return; }
        action.TryUse(AimPoint ?? Transform.Position + new Vector3(0f, UsableAction.UseHeight, 0f) + Transform.Forward * 20f);
    }
}

/// <summary>Reloads the gun equipped in <see cref="SlotID"/>; the ability ends when the clip is filled.</summary>
public sealed class Reload : ItemAbility
{
    public int SlotID;

    private ShootableAction? Gun
    {
        get
        {
            var inv = Inventory;
            return inv == null ? null : inv.GetActiveAction(SlotID) as ShootableAction;
        }
    }

    public override bool CanStartAbility()
    {
        var gun = Gun;
        return base.CanStartAbility() && gun != null && !gun.IsReloading && gun.Clip.ClipRemaining < gun.Clip.ClipSize && gun.Reserve > 0;
    }

    protected internal override void AbilityStarted()
    {
        var gun = Gun;
        if (gun == null || !gun.StartReload()) StopAbility(force: true);
    }

    protected internal override void UpdateAbility()
    {
        var gun = Gun;
        if (gun == null || !gun.IsReloading) StopAbility(force: true);
    }
}

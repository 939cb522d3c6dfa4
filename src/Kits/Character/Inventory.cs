using Engine;

namespace Kits.Character;

/// <summary>A kind of item (a pistol, a bat, the bare hands): an asset shared by every character that holds one.</summary>
public sealed class ItemDefinition
{
    public ItemDefinition(string name, int slotId = 0)
    {
        Name = name ?? "";
        SlotID = slotId;
    }

    public string Name { get; }

    /// <summary>The slot the item is equipped in (0 the main hand).</summary>
    public int SlotID { get; }

    public override string ToString() => Name;
}

/// <summary>An item a character holds: its definition and how many.</summary>
public sealed class CharacterItem
{
    internal CharacterItem(ItemDefinition definition, Inventory inventory)
    {
        ItemDefinition = definition;
        Inventory = inventory;
    }

    public ItemDefinition ItemDefinition { get; }
    public Inventory Inventory { get; }
    public string Name => ItemDefinition.Name;
    public int SlotID => ItemDefinition.SlotID;
    public int Amount { get; internal set; }

    public override string ToString() => Name;
}

/// <summary>
/// What a character carries and holds: items in the order they came, at most one equipped per slot.
/// Equipping raises "OnInventoryEquipItem" (item, slot) on the inventory's object; unequipping,
/// also when another item takes the slot, raises "OnInventoryUnequipItem" first.
/// </summary>
public sealed class Inventory : Behaviour
{
    /// <summary>Slots 0 .. SlotCount-1.</summary>
    public int SlotCount = 2;

    /// <summary>Items the character has when it wakes (one of each).</summary>
    public List<ItemDefinition> DefaultLoadout = new();

    [NonSerialized] private readonly List<CharacterItem> _items = new();
    [NonSerialized] private CharacterItem?[] _equipped = new CharacterItem?[2];

    public IReadOnlyList<CharacterItem> Items => _items;

    public override void Awake()
    {
        if (SlotCount < 1) { Log.Warning("[Character] " + Name + ": an inventory needs a slot; it has 1."); SlotCount = 1; }
        _equipped = new CharacterItem?[SlotCount];
        foreach (var d in DefaultLoadout) if (d != null) AddItem(d);
    }

    /// <summary>The held item of that definition, or null.</summary>
    public CharacterItem? GetItem(ItemDefinition definition)
    {
        for (int i = 0; i < _items.Count; i++) if (ReferenceEquals(_items[i].ItemDefinition, definition)) return _items[i];
        return null;
    }

    public int GetItemAmount(ItemDefinition definition) { var item = GetItem(definition); return item == null ? 0 : item.Amount; }

    /// <summary>Adds to the amount held (the item is created on the first one); returns the item, or null for bad input.</summary>
    public CharacterItem? AddItem(ItemDefinition definition, int amount = 1)
    {
        if (definition == null || amount < 1)
        {
            Log.Warning("[Character] " + Name + ": couldn't add " + amount + " of " + (definition == null ? "nothing" : definition.Name) + ".");
            return null;
        }
        if (definition.SlotID < 0 || definition.SlotID >= SlotCount)
        {
            Log.Warning("[Character] " + Name + ": " + definition.Name + " goes in slot " + definition.SlotID + ", which this inventory does not have.");
            return null;
        }
        var item = GetItem(definition);
        if (item == null)
        {
            item = new CharacterItem(definition, this);
            _items.Add(item);
        }
        item.Amount = (int)Math.Min((long)item.Amount + amount, int.MaxValue);
        return item;
    }

    /// <summary>The item equipped in the slot, or null.</summary>
    public CharacterItem? GetActiveItem(int slot) => slot >= 0 && slot < _equipped.Length ? _equipped[slot] : null;

    /// <summary>Equips a held item in its slot, unequipping what was there. False for an item this inventory does not hold.</summary>
    public bool EquipItem(CharacterItem item)
    {
        if (item == null || !ReferenceEquals(item.Inventory, this) || !_items.Contains(item))
        {
            Log.Warning("[Character] " + Name + ": couldn't equip an item it does not hold.");
            return false;
        }
        int slot = item.SlotID;
        if (ReferenceEquals(_equipped[slot], item)) return true;
        UnequipItem(slot);
        _equipped[slot] = item;
        CharacterEvents.Raise(GameObject, CharacterEventNames.OnInventoryEquipItem, item, slot);
        return true;
    }

    /// <summary>Empties the slot; false when it was empty.</summary>
    public bool UnequipItem(int slot)
    {
        var item = GetActiveItem(slot);
        if (item == null) return false;
        _equipped[slot] = null;
        CharacterEvents.Raise(GameObject, CharacterEventNames.OnInventoryUnequipItem, item, slot);
        return true;
    }

    /// <summary>The next (or previous) held item of the slot after the equipped one, wrapping; null when there is no other.</summary>
    internal CharacterItem? Neighbour(int slot, int step)
    {
        var current = GetActiveItem(slot);
        int count = 0, at = -1;
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i].SlotID != slot) continue;
            if (ReferenceEquals(_items[i], current)) at = count;
            count++;
        }
        if (count == 0 || (current != null && count == 1)) return null;
        int want = at < 0 ? (step > 0 ? 0 : count - 1) : ((at + step) % count + count) % count;
        for (int i = 0, k = 0; i < _items.Count; i++)
        {
            if (_items[i].SlotID != slot) continue;
            if (k++ == want) return _items[i];
        }
        return null;
    }
}

/// <summary>Abilities that handle items. They run beside movement and riding.</summary>
public abstract class ItemAbility : Ability
{
    [NonSerialized] private Inventory? _inventory;

    public override bool IsConcurrent => true;

    public Inventory? Inventory
    {
        get
        {
            if (_inventory == null) _inventory = GetComponent<Inventory>();
            return _inventory;
        }
    }
}

/// <summary>Equips the next item of its slot (wrapping); the switch is instant and the ability ends with it.</summary>
public sealed class EquipNext : ItemAbility
{
    public int SlotID;

    public override bool CanStartAbility()
    {
        var inv = Inventory;
        return base.CanStartAbility() && inv != null && inv.Neighbour(SlotID, +1) != null;
    }

    protected internal override void AbilityStarted()
    {
        var item = Inventory!.Neighbour(SlotID, +1);
        if (item != null) Inventory.EquipItem(item);
        StopAbility(force: true);
    }
}

/// <summary>Equips the previous item of its slot (wrapping); instant like <see cref="EquipNext"/>.</summary>
public sealed class EquipPrevious : ItemAbility
{
    public int SlotID;

    public override bool CanStartAbility()
    {
        var inv = Inventory;
        return base.CanStartAbility() && inv != null && inv.Neighbour(SlotID, -1) != null;
    }

    protected internal override void AbilityStarted()
    {
        var item = Inventory!.Neighbour(SlotID, -1);
        if (item != null) Inventory.EquipItem(item);
        StopAbility(force: true);
    }
}

/// <summary>Equips the given item, or unequips it when it is the one equipped; instant.</summary>
public sealed class EquipUnequip : ItemAbility
{
    [NonSerialized] private CharacterItem? _item;

    /// <summary>Starts the switch for that item.</summary>
    public bool StartEquipUnequip(CharacterItem item, bool ignorePriority = false)
    {
        if (item == null) { Log.Warning("[Character] " + Name + ": EquipUnequip was given no item."); return false; }
        _item = item;
        return StartAbility(ignorePriority);
    }

    public override bool CanStartAbility()
    {
        var inv = Inventory;
        return base.CanStartAbility() && inv != null && _item != null && inv.Items.Contains(_item);
    }

    protected internal override void AbilityStarted()
    {
        var inv = Inventory!;
        var item = _item!;
        _item = null;
        if (ReferenceEquals(inv.GetActiveItem(item.SlotID), item)) inv.UnequipItem(item.SlotID);
        else inv.EquipItem(item);
        StopAbility(force: true);
    }
}

/// <summary>Aiming the equipped item; active while the character aims. Weapons read it.</summary>
public sealed class Aim : ItemAbility
{
}

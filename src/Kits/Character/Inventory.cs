using System.Numerics;
using Engine;

namespace Kits.Character;

/// <summary>A kind of item (a pistol, a bat, the bare hands): an asset shared by every character that holds one.</summary>
public sealed class ItemDefinition
{
    /// <summary>The slot of items that are carried and never held (ammunition).</summary>
    public const int NotEquippable = -1;

    public ItemDefinition(string name, int slotId = 0, ItemActionData? action = null)
    {
        Name = name ?? "";
        SlotID = slotId;
        Action = action;
    }

    public string Name { get; }

    /// <summary>What the screen calls it; the name unless set.</summary>
    public string DisplayName { get => _displayName ?? Name; init => _displayName = value; }
    private readonly string? _displayName;

    /// <summary>The slot the item is equipped in (0 the main hand); <see cref="NotEquippable"/> for carried things.</summary>
    public int SlotID { get; }

    /// <summary>What the item does when used (a gun, a blow); null for items that are only carried.</summary>
    public ItemActionData? Action { get; }

    public override string ToString() => Name;
}

/// <summary>An amount of an item a template gives its characters.</summary>
[Serializable]
public sealed class LoadoutEntry
{
    public ItemDefinition? Item;
    public int Amount = 1;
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

    /// <summary>The item's working part (its gun or its blow), or null.</summary>
    public UsableAction? Action { get; internal set; }

    public override string ToString() => Name;
}

/// <summary>
/// What a character carries and holds: items in the order they came, at most one equipped per slot.
/// Equipping raises "OnInventoryEquipItem" (item, slot) on the inventory's object; unequipping,
/// also when another item takes the slot, raises "OnInventoryUnequipItem" first. An item that does
/// something gets its working part (<see cref="UsableAction"/>) on a child object when it first comes.
/// A death puts away everything held (so what the character drops can follow the unequip).
/// </summary>
public sealed class Inventory : Behaviour
{
    /// <summary>Slots 0 .. SlotCount-1.</summary>
    public int SlotCount = 2;

    /// <summary>Items the character has when it wakes (one of each).</summary>
    public List<ItemDefinition> DefaultLoadout = new();

    /// <summary>Items the character has when it wakes, by amount (ammunition), after <see cref="DefaultLoadout"/>.</summary>
    public List<LoadoutEntry> Loadout = new();

    /// <summary>Whether the character wakes holding the first item of <see cref="DefaultLoadout"/> for each slot.</summary>
    public bool EquipDefaultLoadout;

    [NonSerialized] private readonly List<CharacterItem> _items = new();
    /// <summary>Whether a death unequips every slot.</summary>
    public bool UnequipOnDeath = true;

    [NonSerialized] private CharacterItem?[] _equipped = new CharacterItem?[2];
    [NonSerialized] private Action<Vector3, Vector3, GameObject?>? _onDeath;

    public IReadOnlyList<CharacterItem> Items => _items;

    public override void Awake()
    {
        if (SlotCount < 1) { Log.Warning("[Character] " + Name + ": an inventory needs a slot; it has 1."); SlotCount = 1; }
        _equipped = new CharacterItem?[SlotCount];
        foreach (var d in DefaultLoadout) if (d != null) AddItem(d);
        foreach (var e in Loadout) if (e != null && e.Item != null) AddItem(e.Item, e.Amount);
        if (EquipDefaultLoadout)
            foreach (var d in DefaultLoadout)
            {
                var item = d == null || d.SlotID < 0 ? null : GetItem(d);
                if (item != null && GetActiveItem(d!.SlotID) == null) EquipItem(item);
            }
        _onDeath = (_, _, _) => { if (UnequipOnDeath) for (int s = 0; s < _equipped.Length; s++) UnequipItem(s); };
        CharacterEvents.Register(GameObject, CharacterEventNames.OnDeath, _onDeath);
    }

    public override void OnDestroy()
    {
        if (_onDeath != null) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnDeath, _onDeath);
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
        if (definition.SlotID != ItemDefinition.NotEquippable && (definition.SlotID < 0 || definition.SlotID >= SlotCount))
        {
            Log.Warning("[Character] " + Name + ": " + definition.Name + " goes in slot " + definition.SlotID + ", which this inventory does not have.");
            return null;
        }
        var item = GetItem(definition);
        if (item == null)
        {
            item = new CharacterItem(definition, this);
            _items.Add(item);
            item.Action = MakeAction(item);
        }
        item.Amount = (int)Math.Min((long)item.Amount + amount, int.MaxValue);
        return item;
    }

    /// <summary>Takes up to <paramref name="amount"/> of the item away (ammunition into a clip); returns how many went.</summary>
    public int RemoveItem(ItemDefinition definition, int amount)
    {
        var item = definition == null ? null : GetItem(definition);
        if (item == null || amount <= 0) return 0;
        int taken = Math.Min(amount, item.Amount);
        item.Amount -= taken;
        if (item.Amount == 0 && item.SlotID >= 0 && ReferenceEquals(GetActiveItem(item.SlotID), item)) UnequipItem(item.SlotID);
        return taken;
    }

    private UsableAction? MakeAction(CharacterItem item)
    {
        var data = item.ItemDefinition.Action;
        if (data == null) return null;
        var holder = new GameObject("Item " + item.Name, Transform);
        UsableAction action;
        switch (data)
        {
            case ShootableWeaponData gun:
                var shoot = holder.AddComponent<ShootableAction>();
                shoot.Setup(gun);
                action = shoot;
                break;
            case MeleeWeaponData melee:
                var blow = holder.AddComponent<MeleeAction>();
                blow.Setup(melee);
                action = blow;
                break;
            default:
                Log.Warning("[Character] " + Name + ": " + item.Name + " has an action of a kind the kit doesn't know; it is carried only.");
                EngineObject.Destroy(holder);
                return null;
        }
        action.Item = item;
        return action;
    }

    /// <summary>The item equipped in the slot, or null.</summary>
    public CharacterItem? GetActiveItem(int slot) => slot >= 0 && slot < _equipped.Length ? _equipped[slot] : null;

    /// <summary>The working part (gun, blow) of the item equipped in the slot, or null.</summary>
    public UsableAction? GetActiveAction(int slot) { var item = GetActiveItem(slot); return item == null ? null : item.Action; }

    /// <summary>Equips a held item in its slot, unequipping what was there. False for an item this inventory does not hold.</summary>
    public bool EquipItem(CharacterItem item)
    {
        if (item == null || !ReferenceEquals(item.Inventory, this) || !_items.Contains(item))
        {
            Log.Warning("[Character] " + Name + ": couldn't equip an item it does not hold.");
            return false;
        }
        int slot = item.SlotID;
        if (slot < 0 || slot >= _equipped.Length || item.Amount <= 0)
        {
            Log.Warning("[Character] " + Name + ": " + item.Name + " can't be held.");
            return false;
        }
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
        if (item.Action is ShootableAction gun) gun.CancelReload();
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
            if (_items[i].SlotID != slot || _items[i].Amount <= 0) continue;
            if (ReferenceEquals(_items[i], current)) at = count;
            count++;
        }
        if (count == 0 || (current != null && count == 1)) return null;
        int want = at < 0 ? (step > 0 ? 0 : count - 1) : ((at + step) % count + count) % count;
        for (int i = 0, k = 0; i < _items.Count; i++)
        {
            if (_items[i].SlotID != slot || _items[i].Amount <= 0) continue;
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
    /// <summary>The group of item sets the weapon-switch buttons step through (one group: 0).</summary>
    public int ItemSetGroupIndex;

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
    public int ItemSetGroupIndex;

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
    [NonSerialized] private int _itemSet = -1;

    /// <summary>Starts the switch to an item set of the character's <see cref="ItemSetManager"/> (its items equipped at once).</summary>
    public bool StartEquipUnequip(int itemSetIndex, bool forceEquipUnequip = false, bool immediateEquipUnequip = true)
    {
        var sets = GetComponent<ItemSetManager>();
        if (sets == null || itemSetIndex < 0 || itemSetIndex >= sets.Sets.Count)
        {
            Log.Warning("[Character] " + Name + ": no item set " + itemSetIndex + " to equip.");
            return false;
        }
        _item = null;
        _itemSet = itemSetIndex;
        bool started = StartAbility(forceEquipUnequip);
        _itemSet = -1;
        return started;
    }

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
        if (_itemSet >= 0) return base.CanStartAbility() && inv != null;
        return base.CanStartAbility() && inv != null && _item != null && inv.Items.Contains(_item);
    }

    protected internal override void AbilityStarted()
    {
        var inv = Inventory!;
        if (_itemSet >= 0)
        {
            var sets = GetComponent<ItemSetManager>();
            if (sets != null) sets.EquipItemSet(_itemSet);
            StopAbility(force: true);
            return;
        }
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

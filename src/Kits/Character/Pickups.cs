using Engine;

namespace Kits.Character;

/// <summary>
/// Something lying in the world that a character takes by walking into its trigger. A taker is an
/// enabled inventory among the collider's parents whose layer manager counts the collider's layer as
/// a character layer; taking hands it to <see cref="OnPickup"/> and removes the pick-up.
/// </summary>
public abstract class ObjectPickup : Behaviour
{
    [NonSerialized] private bool _taken;

    public bool IsTaken => _taken;

    public override void OnEnable() => _taken = false;

    public override void OnTriggerEnter(Collider other)
    {
        if (_taken || !other) return;
        var inventory = other.GetComponentInParent<Inventory>();
        if (inventory == null || !inventory.IsActiveAndEnabled) return;
        var layers = inventory.GetComponent<CharacterLayerManager>();
        if (layers == null || !layers.IsCharacterLayer(other.GameObject.Layer)) return;
        if (!CanPickup(inventory)) return;
        _taken = true;
        OnPickup(other.GameObject, inventory);
        Destroy(GameObject);
    }

    /// <summary>Whether this taker may have it; a refused taker leaves it lying.</summary>
    protected virtual bool CanPickup(Inventory inventory) => true;

    /// <summary>The pick-up is taken by the object that touched it (a collider of the character).</summary>
    protected abstract void OnPickup(GameObject taker, Inventory inventory);
}

/// <summary>A pick-up that gives items (a weapon and its rounds) to the character that takes it.</summary>
public sealed class ItemPickup : ObjectPickup
{
    public List<LoadoutEntry> Items = new();

    /// <summary>Refused when the character can hold none of the items (a slot it lacks).</summary>
    protected override bool CanPickup(Inventory inventory)
    {
        foreach (var e in Items)
            if (e != null && e.Item != null && e.Amount > 0 && (e.Item.SlotID == ItemDefinition.NotEquippable || e.Item.SlotID < inventory.SlotCount))
                return true;
        return false;
    }

    protected override void OnPickup(GameObject taker, Inventory inventory)
    {
        foreach (var e in Items)
            if (e != null && e.Item != null && e.Amount > 0) inventory.AddItem(e.Item, e.Amount);
    }
}

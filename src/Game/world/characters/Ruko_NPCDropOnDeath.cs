/*
 * Spawns pick-ups when a character dies. Awake turns the configured drops into a map from item
 * definition to prefab; the death event then rolls for money, and an unequip event that arrives
 * once the character is no longer alive spawns the mapped weapon. The two events are handled
 * separately, so the weapon drop depends only on Health already reporting death when the unequip
 * arrives.
 */
using System.Numerics;
using Engine;
using Kits.Character;

namespace Game.World;

/// <summary>A weapon a character leaves behind, and the pick-up that stands for it.</summary>
public sealed class WeaponDrop
{
    public ItemDefinition? ItemDefinitionBase;
    public GameObject? PickupPrefab;
}

/// <summary>
/// What a non-player character leaves when it dies: sometimes money, and the weapons it was holding.
/// A weapon is dropped only when it is put away by the death, not on every change of weapon.
/// </summary>
public class Ruko_NPCDropOnDeath : Behaviour
{
    public WeaponDrop[] _weaponDrops = Array.Empty<WeaponDrop>();
    public GameObject? _moneyPickupPrefab;
    public Vector3 _spawnOffset = new(0f, 1f, 0f);
    public float _moneyDropChance = 0.5f;
    [NonSerialized] private Inventory? _inventory;
    [NonSerialized] private Health? _health;
    [NonSerialized] private readonly Dictionary<ItemDefinition, GameObject> _dropMap = new();
    [NonSerialized] private Action<CharacterItem, int>? _onUnequip;
    [NonSerialized] private Action<Vector3, Vector3, GameObject?>? _onDeath;

    public override void Awake()
    {
        _inventory = GetComponent<Inventory>();
        _health = GetComponent<Health>();
        // Entries without a definition or prefab are skipped, and of two entries for one
        // definition the first wins.
        foreach (var d in _weaponDrops)
            if (d != null && d.ItemDefinitionBase != null && d.PickupPrefab && !_dropMap.ContainsKey(d.ItemDefinitionBase))
                _dropMap[d.ItemDefinitionBase] = d.PickupPrefab!;
    }

    public override void OnEnable()
    {
        _onDeath ??= OnDeath;
        CharacterEvents.Register(GameObject, CharacterEventNames.OnDeath, _onDeath);
        // Without an inventory there are no unequips to hear, so only the money drop remains.
        if (!_inventory) return;
        _onUnequip ??= OnUnequip;
        CharacterEvents.Register(_inventory!.GameObject, CharacterEventNames.OnInventoryUnequipItem, _onUnequip);
    }

    public override void OnDisable()
    {
        if (_onDeath != null) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnDeath, _onDeath);
        if (_inventory && _onUnequip != null) CharacterEvents.Unregister(_inventory!.GameObject, CharacterEventNames.OnInventoryUnequipItem, _onUnequip);
    }

    private void OnUnequip(CharacterItem item, int slot)
    {
        if (item == null || item.ItemDefinition == null) return;
        Log.Info(item.Name);
        if (string.Equals(item.ItemDefinition.Name, "Body", StringComparison.OrdinalIgnoreCase)) return;
        // A living character is just changing weapons. With no Health this check lets every
        // unequip through.
        if (_health && _health!.IsAlive) return;
        if (_dropMap.TryGetValue(item.ItemDefinition, out var template)) Instantiate(template, DropPosition(), Quaternion.Identity);
    }

    public void OnDeath(Vector3 position, Vector3 force, GameObject? attacker)
    {
        Log.Info("On death");
        if (_moneyPickupPrefab && Rand.Value <= _moneyDropChance) Instantiate(_moneyPickupPrefab!, DropPosition(), Quaternion.Identity);
    }

    /// <summary>
    /// Each call draws anew, so the drops of one death spread out: at (10, 0, 5) with the default
    /// offset, x falls in 9.5 to 10.5, y is 1 and z falls in 4.5 to 5.5.
    /// </summary>
    private Vector3 DropPosition() =>
        Transform.Position + _spawnOffset + new Vector3(Rand.Range(-0.5f, 0.5f), 0f, Rand.Range(-0.5f, 0.5f));
}

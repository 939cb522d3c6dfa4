using Engine;
using Engine.UI;

namespace Kits.Character;

/// <summary>
/// The HUD's view of one slot of a character: the display name of the item held there and, for a gun, the
/// rounds in the clip and in reserve. It reads the inventory every frame and rewrites its texts only
/// when something changed, so a steady screen costs no strings.
/// </summary>
public sealed class SlotItemMonitor : Behaviour
{
    /// <summary>The character whose slot is shown; without one the monitor shows <see cref="EmptyText"/>.</summary>
    public GameObject? Character;
    public int SlotID;
    public Text? ItemText;
    public Text? CountText;
    /// <summary>Shown while the slot is empty.</summary>
    public string EmptyText = "";

    [NonSerialized] private Inventory? _inventory;
    [NonSerialized] private GameObject? _inventoryOf;
    [NonSerialized] private CharacterItem? _shownItem;
    [NonSerialized] private int _shownClip = -1, _shownReserve = -1;
    [NonSerialized] private bool _drawn;

    /// <summary>The item the monitor shows now, or null.</summary>
    public CharacterItem? ShownItem => _shownItem;

    public override void OnEnable() => _drawn = false;

    public override void Update()
    {
        var inventory = CharacterInventory();
        var item = inventory != null ? inventory.GetActiveItem(SlotID) : null;
        int clip = -1, reserve = -1;
        if (item != null && item.Action is ShootableAction gun)
        {
            clip = gun.Clip.ClipRemaining;
            reserve = gun.Reserve;
        }
        if (_drawn && ReferenceEquals(item, _shownItem) && clip == _shownClip && reserve == _shownReserve) return;
        _drawn = true;
        _shownItem = item;
        _shownClip = clip;
        _shownReserve = reserve;
        if (ItemText != null) ItemText.Value = item != null ? item.ItemDefinition.DisplayName : EmptyText;
        if (CountText != null) CountText.Value = clip >= 0 ? clip + " / " + reserve : "";
    }

    private Inventory? CharacterInventory()
    {
        if (Character == null) return null;
        if (_inventory == null || !ReferenceEquals(_inventoryOf, Character))
        {
            _inventoryOf = Character;
            _inventory = Character.GetComponent<Inventory>();
        }
        return _inventory;
    }
}

/*
 * Turns a button click into a weapon change for the character shown by a slot monitor. Start looks
 * up the character's abilities and item sets once, while OnEnable and OnDisable attach and detach
 * the click handler. Switch first tries the equip ability for its direction and, if that is
 * missing or won't start, picks the neighbouring item set and hands it to EquipUnequip.
 */
using Engine;
using Engine.UI;
using Kits.Character;

namespace Game.World;

public enum SwitchType { Previous = 0, Next = 1 }

/// <summary>
/// A HUD button beside a slot monitor that steps the monitor's character to its next or previous
/// weapon: through the character's equip-next or equip-previous ability, or, when that has nothing to
/// step to, through its item sets.
/// </summary>
public class SlotItemMonitorSwitcher : Behaviour
{
    public Button? _switchButton;
    public SwitchType _switchType = SwitchType.Next;
    public SlotItemMonitor? _monitor;
    [NonSerialized] private CharacterLocomotion? _locomotion;
    [NonSerialized] private EquipNext? _equipNext;
    [NonSerialized] private EquipPrevious? _equipPrevious;
    [NonSerialized] private ItemSetManager? _itemSetManager;
    [NonSerialized] private EquipUnequip? _equipUnequip;
    [NonSerialized] private Action? _onClick;

    public override void Start()
    {
        // If the character or its locomotion is missing here, _locomotion stays null and a click
        // does nothing.
        var character = _monitor ? _monitor.Character : null;
        if (character == null) return;
        _locomotion = character.GetComponent<CharacterLocomotion>();
        _itemSetManager = character.GetComponent<ItemSetManager>();
        if (_locomotion == null) return;
        _equipUnequip = _locomotion.GetAbility<EquipUnequip>();
        _equipNext = _locomotion.GetAbility<EquipNext>();
        _equipPrevious = _locomotion.GetAbility<EquipPrevious>();
    }

    public override void OnEnable()
    {
        _onClick ??= Switch;
        if (_switchButton) _switchButton.OnClick.AddListener(_onClick);
    }

    public override void OnDisable()
    {
        if (_switchButton && _onClick != null) _switchButton.OnClick.RemoveListener(_onClick);
    }

    /// <summary>What a click does.</summary>
    public void Switch()
    {
        if (_locomotion == null) return;
        bool next = _switchType == SwitchType.Next;
        Ability? step = next ? _equipNext : _equipPrevious;
        if (step != null && _locomotion.TryStartAbility(step)) return;
        if (_itemSetManager == null || _equipUnequip == null) return;
        // Both directions take the group from the equip-next ability, and group 0 stands in when
        // there is none.
        int group = _equipNext != null ? _equipNext.ItemSetGroupIndex : 0;
        // Has to come before the active index is read, so that the step starts from the updated
        // sets.
        _itemSetManager.UpdateItemSets();
        int active = _itemSetManager.ActiveItemSetIndex(group);
        if (active < 0) return;
        int target = _itemSetManager.NextActiveItemSetIndex(group, active, next);
        // A negative target, or one equal to the active set, means there is nothing to step to.
        if (target >= 0 && target != active) _equipUnequip.StartEquipUnequip(target, immediateEquipUnequip: true);
    }
}

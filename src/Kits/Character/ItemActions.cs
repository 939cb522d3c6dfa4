using System.Numerics;
using Engine;

namespace Kits.Character;

/// <summary>
/// What an item does when used (swing, fire, throw, cast): the working part of an item a character
/// holds, one per held item on a child object of the character. Starting a use raises
/// "OnUseAbilityActionStart" on the character with the action. It deals damage in the character's
/// name: the damage record's attacker is the character and its source this action.
/// </summary>
public abstract class UsableAction : Behaviour, IDamageSource
{
    /// <summary>Metres above the feet that uses start from (the chest).</summary>
    public const float UseHeight = 1.4f;

    [NonSerialized] private CharacterItem? _item;
    [NonSerialized] protected float NextUseTime;

    public CharacterItem? Item { get => _item; internal set => _item = value; }

    public Inventory? Inventory => _item == null ? null : _item.Inventory;

    /// <summary>The character holding the item.</summary>
    public GameObject? Character
    {
        get
        {
            var inv = Inventory;
            return inv == null ? null : inv.GameObject;
        }
    }

    public GameObject? SourceOwner => Character;
    public IDamageSource? OwnerDamageSource => null;
    public Component? SourceComponent => this;

    /// <summary>Whether the item is equipped in its slot.</summary>
    public bool IsEquipped
    {
        get
        {
            var inv = Inventory;
            return inv != null && _item != null && ReferenceEquals(inv.GetActiveItem(_item.SlotID), _item);
        }
    }

    /// <summary>Whether a use now would go off (equipped, rested since the last, loaded).</summary>
    public virtual bool CanUse => false;

    /// <summary>Uses the item toward a world point; false when it can't go off now.</summary>
    public virtual bool TryUse(Vector3 aimPoint) => false;

    protected Vector3 Origin()
    {
        var c = Character;
        var t = c != null ? c.Transform : Transform;
        return t.Position + new Vector3(0f, UseHeight, 0f) + t.Forward * 0.3f;
    }

    protected bool OwnCollider(Collider c)
    {
        var owner = Character;
        return owner != null && c.Transform.IsChildOf(owner.Transform);
    }

    protected void RaiseUseStart()
    {
        var owner = Character;
        if (owner != null) CharacterEvents.Raise<UsableAction>(owner, CharacterEventNames.OnUseAbilityActionStart, this);
    }

    protected static Health? HealthOf(Collider c)
    {
        var h = c.GetComponentInParent<Health>();
        return h != null ? h : null;
    }
}

/// <summary>A thrown item: a grenade, a bottle.</summary>
public class ThrowableAction : UsableAction { }

/// <summary>A cast ability.</summary>
public class MagicAction : UsableAction { }

/*
 * Holds two character behaviours, both driven by CharacterEvents on their own GameObject. The
 * first writes one spread value into the child ShootableActions when an item is equipped or
 * SetInaccuracy is called. The second listens for damage between OnEnable and OnDisable and starts
 * the camera shake if the chain of damage sources contains an explosion. Both keep their handler
 * in a field, so that the delegate they unregister is the one they registered.
 */
using Engine;
using Kits.Character;

namespace Game.World;

/// <summary>Gives every gun the character equips the same small spread.</summary>
public class Avo_WeaponInaccuracy : Behaviour
{
    /// <summary>
    /// A value written straight to this field reaches the guns at the next equip; SetInaccuracy
    /// applies it at once.
    /// </summary>
    public float m_Inaccuracy = 0.01f;   // radians
    [NonSerialized] private ShootableAction[] m_ShootableActions = Array.Empty<ShootableAction>();
    [NonSerialized] private Action<CharacterItem, int>? _onEquip;

    public override void Awake()
    {
        // Refresh comes first because the equip may have added actions that the cached array
        // lacks.
        _onEquip = (_, _) => { Refresh(); Apply(); };
        CharacterEvents.Register(GameObject, CharacterEventNames.OnInventoryEquipItem, _onEquip);
    }

    public override void OnDestroy()
    {
        if (_onEquip != null) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnInventoryEquipItem, _onEquip);
    }

    public void SetInaccuracy(float inaccuracy)
    {
        m_Inaccuracy = inaccuracy;
        if (m_ShootableActions.Length == 0) Refresh();
        Apply();
    }

    /// <summary>
    /// Inactive children are included so that guns not in hand get the spread too.
    /// </summary>
    private void Refresh() => m_ShootableActions = GetComponentsInChildren<ShootableAction>(includeInactive: true);

    private void Apply()
    {
        foreach (var a in m_ShootableActions)
            if (a) a.Shooter.Spread = m_Inaccuracy;
    }
}

/// <summary>Shakes the player's camera when an explosion hurts the character.</summary>
public class Avo_CameraShakeFromExplosion : Behaviour
{
    [NonSerialized] private Health? m_Health;
    [NonSerialized] private CharacterLocomotion? m_Locomotion;
    [NonSerialized] private CameraShake? m_ShakeEffect;
    [NonSerialized] private Action<DamageData>? _onDamage;

    public override void Awake()
    {
        m_Health = GetComponent<Health>();
        m_Locomotion = GetComponent<CharacterLocomotion>();
        m_ShakeEffect = GetComponent<CameraShake>();
    }

    public override void OnEnable()
    {
        _onDamage ??= OnDamage;
        CharacterEvents.Register(GameObject, Avo_EventNamesConverter.ToString(Avo_EventNames.OnHealthDamageWithData), _onDamage);
    }

    public override void OnDisable()
    {
        if (_onDamage != null) CharacterEvents.Unregister(GameObject, Avo_EventNamesConverter.ToString(Avo_EventNames.OnHealthDamageWithData), _onDamage);
    }

    private void OnDamage(DamageData data)
    {
        if (m_ShakeEffect && data != null && IsExplosion(data.DamageSource)) m_ShakeEffect!.StartEffect();
    }

    /// <summary>Whether the source, or any source it came from, is an explosion (a source naming itself ends the chain).</summary>
    public static bool IsExplosion(IDamageSource? source)
    {
        // The limit of 16 links ends a longer loop, such as A to B to A, which the self-reference
        // check below can't see.
        for (int guard = 0; source != null && guard < 16; guard++)
        {
            var c = source.SourceComponent;
            // Other component types count by name, so renaming a class can change which damage
            // shakes the camera.
            if (c is SimpleExplosion || (c != null && c.GetType().Name.Contains("Explosion", StringComparison.Ordinal))) return true;
            var next = source.OwnerDamageSource;
            if (ReferenceEquals(next, source)) return false;
            source = next;
        }
        return false;
    }
}

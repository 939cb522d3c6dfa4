using System.Numerics;
using Engine;

namespace Kits.Character;

/// <summary>How an inactive ability gets started.</summary>
public enum AbilityStartType
{
    /// <summary>Only when game code asks.</summary>
    Manual,
    /// <summary>The character tries every frame.</summary>
    Automatic,
    /// <summary>One of the ability's input names pressed this frame (through the character's input handler).</summary>
    ButtonDown,
}

/// <summary>How an active ability gets stopped.</summary>
public enum AbilityStopType
{
    /// <summary>Only when game code asks, or the ability stops itself.</summary>
    Manual,
    /// <summary>The character tries every frame; the ability's own stop check decides.</summary>
    Automatic,
    /// <summary>One of the ability's input names released this frame.</summary>
    ButtonUp,
    /// <summary>One of the ability's input names pressed again, in a later frame than the start.</summary>
    ButtonToggle,
}

/// <summary>
/// One thing a character can do (walk somewhere, crouch, run, equip, ride). An ability is a component
/// on the character's object, beside its <see cref="CharacterLocomotion"/>; the order of the
/// components is the priority, first highest. The locomotion starts and stops abilities and calls the
/// protected operations below while the ability is active.
/// </summary>
/// <remarks>
/// Overrides of <see cref="Awake"/>, <see cref="OnDisable"/> and <see cref="OnDestroy"/> call the base:
/// a disabled or destroyed ability is stopped with force. Abilities that are not concurrent exclude
/// each other: a new one stops active ones of lower priority and is refused while one of higher
/// priority is active (unless started with <c>ignorePriority</c>).
/// </remarks>
public abstract class Ability : Behaviour
{
    public AbilityStartType StartType = AbilityStartType.Manual;
    public AbilityStopType StopType = AbilityStopType.Manual;

    /// <summary>Input names read by the character's input handler for the button start and stop types.</summary>
    public string[] InputNames = Array.Empty<string>();

    /// <summary>Item slots that may hold an equipped item while this ability is active, as bits; -1 is every slot.</summary>
    public int AllowEquippedSlotsMask = -1;

    /// <summary>Which animation set the character's animator plays for this ability; -1 none.</summary>
    public int AbilityIndexParameter = -1;

    [NonSerialized] private CharacterLocomotion? _locomotion;
    [NonSerialized] internal bool active;
    [NonSerialized] private int _startFrame = -1;
    [NonSerialized] private float _startTime;

    /// <summary>The character's locomotion on the same object; null when the object has none.</summary>
    public CharacterLocomotion? Locomotion
    {
        get
        {
            if (_locomotion == null) _locomotion = GetComponent<CharacterLocomotion>();
            return _locomotion;
        }
    }

    public bool IsActive => active;

    /// <summary>Frame and game time (s) of the last start.</summary>
    public int StartFrame => _startFrame;
    public float StartTime => _startTime;

    /// <summary>Priority: the place among the character's abilities, 0 first; -1 without a locomotion.</summary>
    public int Index
    {
        get
        {
            var loco = Locomotion;
            return loco == null ? -1 : loco.IndexOf(this);
        }
    }

    /// <summary>Whether the ability's animations play mirrored (left for right).</summary>
    public bool MirrorAnimation { get; set; }

    /// <summary>Concurrent abilities run beside any other ability and neither stop nor block by priority.</summary>
    public virtual bool IsConcurrent => false;

    /// <summary>True asks for the rotation and position updates once per drawn frame as well as per fixed step.</summary>
    public virtual bool RequiresSmoothMovement => false;

    /// <summary>Values the animator reads while the ability is active.</summary>
    public virtual int AbilityIntData => 0;
    public virtual float AbilityFloatData => 0f;

    /// <summary>Scales the character's walking speed while the ability is active.</summary>
    public virtual float SpeedMultiplier => 1f;

    // ---- what callers use ----

    public bool StartAbility(bool ignorePriority = false, bool ignoreCanStartCheck = false)
    {
        var loco = Locomotion;
        return loco != null && loco.TryStartAbility(this, ignorePriority, ignoreCanStartCheck);
    }

    public bool StopAbility(bool force = false)
    {
        var loco = Locomotion;
        return loco != null && loco.TryStopAbility(this, force);
    }

    // ---- the framework's operations, in the order a start and a stop meet them ----

    /// <summary>The may-start check. The base refuses while the ability or its character is switched off, or the character is dead.</summary>
    public virtual bool CanStartAbility()
    {
        var loco = Locomotion;
        return IsActiveAndEnabled && loco != null && loco.IsActiveAndEnabled && loco.Alive;
    }

    /// <summary>Places the character walks to before the ability starts (the nearest is taken); null or empty starts on the spot.</summary>
    public virtual MoveTowardsLocation[]? GetMoveTowardsLocations() => null;

    /// <summary>Asked of every active ability before another starts; true refuses the start.</summary>
    public virtual bool ShouldBlockAbilityStart(Ability startingAbility) => false;

    /// <summary>Asked of a starting ability for each active one; true stops that one with force.</summary>
    public virtual bool ShouldStopActiveAbility(Ability activeAbility) => false;

    /// <summary>The ability has become active; "OnCharacterAbilityActive" has been raised.</summary>
    protected internal virtual void AbilityStarted() { }

    /// <summary>Each frame while active.</summary>
    protected internal virtual void UpdateAbility() { }

    /// <summary>Each fixed step while active: may change where the character walks (world direction, length 0..1).</summary>
    protected internal virtual void UpdateMovement(ref Vector3 moveDirection) { }

    /// <summary>Each fixed step while active, after the character has turned toward its movement.</summary>
    protected internal virtual void UpdateRotation() { }

    /// <summary>Each fixed step while active, after the rotation update; may place the character.</summary>
    protected internal virtual void UpdatePosition() { }

    /// <summary>A stop is being asked for (forced or not), before the may-stop check.</summary>
    protected internal virtual void WillTryStopAbility() { }

    /// <summary>The may-stop check of an unforced stop; a forced stop does not ask.</summary>
    public virtual bool CanStopAbility() => true;

    /// <summary>The ability is no longer active; "OnCharacterAbilityActive" has been raised.</summary>
    protected internal virtual void AbilityStopped(bool force) { }

    internal void MarkStarted()
    {
        active = true;
        _startFrame = Time.FrameCount;
        _startTime = Time.GameTime;
    }

    // ---- lifecycle ----

    public override void Awake()
    {
        var loco = Locomotion;
        if (loco == null) Log.Warning("[Character] " + ToString() + " has no CharacterLocomotion on its object; it can never start.");
        else loco.AbilitiesChanged();
    }

    public override void OnDisable()
    {
        if (active) StopAbility(force: true);
    }

    public override void OnDestroy()
    {
        if (active) StopAbility(force: true);
        var loco = Locomotion;
        if (loco != null) loco.AbilitiesChanged();
    }
}

/// <summary>What a move-towards location is for, as the game marks the ones on its vehicles.</summary>
public enum LocationType { None = 0, Enter = 1, Exit = 2 }

/// <summary>
/// A place a character walks to before an ability starts (a car door, a seat, a ladder): a point
/// offset from this object and a facing. The character arrives within <see cref="Distance"/> metres.
/// </summary>
public sealed class MoveTowardsLocation : Behaviour
{
    /// <summary>Metres in this object's frame.</summary>
    public Vector3 Offset;

    /// <summary>Degrees about up, added to this object's facing.</summary>
    public float YawOffset;

    /// <summary>On arrival the character is put exactly on the point (otherwise only turned).</summary>
    public bool PrecisionStart;

    /// <summary>Metres, on the ground plane, that count as arrived.</summary>
    public float Distance = 0.1f;

    public LocationType LocationType;

    public Vector3 TargetPosition => Transform.TransformPoint(Offset);

    public Quaternion TargetRotation => Transform.Rotation * Mathx.Euler(0f, YawOffset, 0f);

    /// <summary>Ground-plane distance (m) from a point to the target.</summary>
    public float DistanceFrom(Vector3 position)
    {
        var d = TargetPosition - position;
        d.Y = 0f;
        return d.Length();
    }

    public bool IsReached(Vector3 position) => DistanceFrom(position) <= Distance;
}

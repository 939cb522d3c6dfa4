using Engine;
using Kits.Character;

namespace Game.World;

/// <summary>
/// Turns a character's colliders into triggers while it boards or rides (so it doesn't push the car)
/// and back. Calls nest: each all-to-trigger is paired with a restore, and only the last restore gives
/// every collider back the state it had before the first.
/// </summary>
public sealed class TriggerStateController
{
    private readonly Collider[] _allColliders;
    private readonly HashSet<Collider> _originallyTriggers = new();
    private int _depth;

    public TriggerStateController(GameObject root)
    {
        _allColliders = root.GetComponentsInChildren<Collider>();
    }

    public bool IsTriggered => _depth > 0;

    public void SetAllToTrigger()
    {
        if (_depth++ > 0) return;
        _originallyTriggers.Clear();
        foreach (var c in _allColliders)
        {
            if (!c) continue;
            if (c.IsTrigger) _originallyTriggers.Add(c);
            c.IsTrigger = true;
        }
    }

    public void RestoreOriginalTriggerState()
    {
        if (_depth == 0) return;   // an unpaired restore leaves things as they are
        if (--_depth > 0) return;
        foreach (var c in _allColliders)
            if (c) c.IsTrigger = _originallyTriggers.Contains(c);
        _originallyTriggers.Clear();
    }

    /// <summary>Drops every pending all-to-trigger at once (a pooled character going back).</summary>
    public void ResetToOriginal()
    {
        if (_depth == 0) return;
        _depth = 1;
        RestoreOriginalTriggerState();
    }
}

/// <summary>Owns the character's <see cref="TriggerStateController"/>.</summary>
public class TriggerStateControllerWrapper : Behaviour
{
    [NonSerialized] private TriggerStateController? _controller;

    public TriggerStateController? Controller => _controller;

    public override void Awake() => _controller = new TriggerStateController(GameObject);

    public void SetAllToTrigger() => _controller?.SetAllToTrigger();

    public void RestoreOriginalTriggerState() => _controller?.RestoreOriginalTriggerState();
}

/// <summary>Makes the character's colliders triggers whenever its drive ability is active.</summary>
public class DriveCollisionAbilityHandler : Behaviour
{
    public TriggerStateControllerWrapper? m_TriggerController;

    [NonSerialized] private Action<Ability, bool>? _onActive;
    [NonSerialized] private bool _triggered;

    public override void Awake()
    {
        if (!m_TriggerController) m_TriggerController = GetComponent<TriggerStateControllerWrapper>();
        _onActive = OnAbilityActive;
        CharacterEvents.Register(GameObject, CharacterEventNames.OnCharacterAbilityActive, _onActive);
    }

    public override void OnDestroy()
    {
        if (_onActive != null) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnCharacterAbilityActive, _onActive);
    }

    private void OnAbilityActive(Ability ability, bool active)
    {
        if (ability is not Drive || !m_TriggerController || m_TriggerController.Controller == null) return;
        if (active == _triggered) return;
        _triggered = active;
        if (active) m_TriggerController.Controller.SetAllToTrigger();
        else m_TriggerController.Controller.RestoreOriginalTriggerState();
    }
}

/// <summary>Forces the character out when its drive ability finds no place to get out.</summary>
public class CarForceExitManager : Behaviour
{
    [NonSerialized] private CharacterLocomotion? _locomotion;
    public Drive? drive;
    [NonSerialized] private bool _subscribed;

    public void Initialize()
    {
        _locomotion = GetComponent<CharacterLocomotion>();
        if (!drive) drive = GetComponent<Drive>();
        if (!drive || _subscribed) return;
        drive.OnCantStopDrive += CantStopDrive;
        _subscribed = true;
    }

    public override void OnDestroy()
    {
        if (_subscribed && drive) drive.OnCantStopDrive -= CantStopDrive;
    }

    public void CantStopDrive()
    {
        bool stopped = _locomotion != null && drive && _locomotion.TryStopAbility(drive, force: true);
        Log.Info(string.Format("stop ability: {0}", stopped ? "True" : "False"));
    }
}

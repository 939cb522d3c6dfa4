/*
 * Joins a citizen's state machine, target resolver and scare controller behind one component, and
 * passes on the tree's arrival event and the controller's death event as its own. Awake builds the
 * parts, a Setup call supplies targets, and Scare then makes the single switch out of walking.
 * ResetState undoes all this for reuse and drops the targets, so a reused citizen needs Setup
 * again before it can be scared towards a proper target.
 */
using System.Numerics;
using Engine;
using Kits.BehaviorTree;
using Kits.Character;

namespace Game.World;

/// <summary>
/// A pedestrian as the rest of the game talks to it: walks its route in Patrol and, at its first
/// scare, switches once to one of its other states (Hide, Run, Attack) with a target for that state.
/// Each state runs its own behaviour tree, given its target through the tree's "Target".
/// </summary>
public class Ruko_CitizenBTAdapter : Behaviour, ICitizen
{
    public const string TargetReachedEvent = "TargetReached";

    public CharacterLocomotion? _locomotion;
    public BehaviorTree? _behaviorTree;
    public List<CitizenStateConfig?> _stateConfigs = new();
    [NonSerialized] private Ruko_CitizenScareTargetSelector _scareTargetSelector = new();
    public Ruko_CitizenScareController? _scareController;
    public float _deathEventDelay = 5f;   // s after death until the route lets the body go
    /// <summary>
    /// Set by Scare and cleared by ResetState; neither Setup clears it.
    /// </summary>
    [NonSerialized] private bool _alreadyScared;
    [NonSerialized] private GameObject? _mainCharacter;
    [NonSerialized] private Ruko_CitizenTargetResolver _targetResolver = new();
    [NonSerialized] private CitizenStateMachine? _stateMachine;
    [NonSerialized] private Dictionary<CitizenStateId, ICitizenState> _states = new();
    /// <summary>
    /// This delegate and the next are kept so that the same instances can be taken off again.
    /// </summary>
    [NonSerialized] private Action<GameObject>? _onTreeReached;
    [NonSerialized] private Action? _onScareDeath;

    public event Action<ICitizen, GameObject>? OnTargetReached;
    public event Action<ICitizen>? OnDeath;

    public CitizenStateId? CurrentState => _stateMachine?.Current?.Id;
    public bool IsScared => _alreadyScared;
    /// <summary>
    /// Yields a plain null when the engine object no longer counts as present, so callers can use
    /// ordinary null checks.
    /// </summary>
    public GameObject? MainCharacterObject => _mainCharacter ? _mainCharacter : null;
    public Transform? MainCharacterTransform => _mainCharacter ? _mainCharacter!.Transform : null;
    public bool IsPlayerDriving { get { var p = Ruko_CharacterPlayerManager.Instance; return p && p!.IsDriving; } }
    public GameObject? CurrentPlayerObject { get { var p = Ruko_CharacterPlayerManager.Instance; return p ? p!.CurrentPlayerObject : null; } }

    public override void Awake()
    {
        // References set beforehand are kept; the lookup fills in those that are missing.
        if (!_locomotion) _locomotion = GetComponent<CharacterLocomotion>();
        if (!_behaviorTree) _behaviorTree = GetComponent<BehaviorTree>();
        if (!_scareController) _scareController = GetComponent<Ruko_CitizenScareController>();
        _states = CitizenStateFactory.Create(_stateConfigs, GameObject);
        _stateMachine = new CitizenStateMachine(_states, _behaviorTree, _locomotion);
        _targetResolver = new Ruko_CitizenTargetResolver();
        // Looks the event up when the tree reports, so subscribers added after Awake are reached
        // as well.
        _onTreeReached = reached => OnTargetReached?.Invoke(this, reached);
        _onScareDeath = HandleDeath;
        // Comes last because it subscribes _onScareDeath, which has to exist by then.
        InitScare();
    }

    public override void OnEnable()
    {
        if (_behaviorTree && _onTreeReached != null) _behaviorTree!.RegisterEvent(TargetReachedEvent, _onTreeReached);
    }

    public override void OnDisable()
    {
        if (_behaviorTree && _onTreeReached != null) _behaviorTree!.UnregisterEvent(TargetReachedEvent, _onTreeReached);
    }

    public override void OnDestroy()
    {
        if (_scareController && _onScareDeath != null) _scareController!.OnDeath -= _onScareDeath;
        // The run marker is an object of its own, not a child of the citizen, so it has to be
        // destroyed explicitly.
        _scareTargetSelector.Reset();
    }

    private void InitScare()
    {
        if (!_scareController) return;
        _scareController!.Initialize(this, _deathEventDelay);
        // Removing before adding keeps one subscription however often this runs; otherwise one
        // death could be announced twice.
        _scareController.OnDeath -= _onScareDeath;
        _scareController.OnDeath += _onScareDeath;
    }

    public void SetMainCharacter(GameObject? character) => _mainCharacter = character;

    public void SetTargetResolver(CitizenStateId state, Func<GameObject?> resolver) => _targetResolver.SetResolver(state, resolver);

    /// <summary>
    /// Places the citizen and starts it on its route. SetMainCharacter should come first, because
    /// the player's transform is handed to the scare selector here; without it, Run falls back to
    /// the default target.
    /// </summary>
    public void Setup(Vector3 position, GameObject? initialTarget)
    {
        if (_locomotion) _locomotion!.SetPositionAndRotation(position, Quaternion.Identity);
        else Transform.SetPositionAndRotation(position, Quaternion.Identity);
        CharacterEvents.Raise(GameObject, CharacterEventNames.OnRespawn);
        _targetResolver.SetDefaultTarget(initialTarget);
        _stateMachine?.SetState(CitizenStateId.Patrol, initialTarget);
        PrepareScareTargets();
    }

    /// <summary>Set-up of a citizen that is already where it should be (an occupant out of a car).</summary>
    public void Setup()
    {
        var players = Ruko_CharacterPlayerManager.Instance;
        var main = players ? players!.MainCharacter : null;
        // A main character set earlier stays when the manager has none to offer. No state is
        // started here, so the tree waits for a SetState such as the one in Scare.
        if (main) _mainCharacter = main!.GameObject;
        PrepareScareTargets();
    }

    /// <summary>
    /// Replaces resolvers set earlier for these three states, so a custom one must be given after
    /// Setup.
    /// </summary>
    private void PrepareScareTargets()
    {
        _scareTargetSelector.Initialize(Transform, MainCharacterTransform);
        _targetResolver.SetResolver(CitizenStateId.Attack, _scareTargetSelector.GetShootTarget);
        _targetResolver.SetResolver(CitizenStateId.Run, _scareTargetSelector.GetRunTarget);
        _targetResolver.SetResolver(CitizenStateId.Hide, _scareTargetSelector.GetHideTarget);
    }

    /// <summary>
    /// Changes the running tree's target at once, whatever the state, and keeps it as the fallback
    /// for later requests. A missing target is ignored.
    /// </summary>
    public void UpdateTarget(GameObject? target)
    {
        if (!target) return;
        _targetResolver.SetDefaultTarget(target);
        if (_behaviorTree) _behaviorTree!.SetVariableValue("Target", target);
    }

    /// <summary>The first scare after set-up turns the citizen to one of its other states, once.</summary>
    public void Scare()
    {
        if (_alreadyScared) return;
        // Set before the choice, so a citizen with nothing to switch to is not examined and logged
        // again at the next scare.
        _alreadyScared = true;
        int count = 0;
        foreach (var c in _stateConfigs) if (c != null && c.Id != CitizenStateId.Patrol) count++;
        if (count == 0)
        {
            Log.Info("[Citizens] " + Name + " has no state to be scared into; it keeps walking.");
            return;
        }
        int pick = Rand.Range(0, count);
        foreach (var c in _stateConfigs)
        {
            if (c == null || c.Id == CitizenStateId.Patrol) continue;
            // Counts down over the states that qualify. With Patrol, Hide and Run there are two: a
            // pick of 1 passes Hide, falls to 0 and takes Run.
            if (pick-- > 0) continue;
            _stateMachine?.SetState(c.Id, SelectTargetForState(c.Id));
            return;
        }
    }

    private GameObject? SelectTargetForState(CitizenStateId id)
    {
        var target = _targetResolver.Resolve(id);
        // Attack has a second fallback, the main character, for when neither the selector nor the
        // default gives a target.
        if (!target && id == CitizenStateId.Attack) target = _mainCharacter;
        return target;
    }

    /// <summary>Back to the pool: calm, revived, with fresh targets.</summary>
    public void ResetState()
    {
        _alreadyScared = false;
        if (_scareController)
        {
            // Unsubscribed first, so nothing the controller does while shutting down is passed on
            // as a death; InitScare subscribes again at the end.
            _scareController!.OnDeath -= _onScareDeath;
            _scareController.Deinitialize();
        }
        // Leaves the state while its ability changes can still be undone, so the next use does not
        // start with the speed or crouch of this one.
        _stateMachine?.Clear();
        CharacterEvents.Raise(GameObject, CharacterEventNames.OnRespawn);
        // A new resolver forgets the default target and the functions together.
        _targetResolver = new Ruko_CitizenTargetResolver();
        _scareTargetSelector.Reset();
        InitScare();
    }

    private void HandleDeath() => OnDeath?.Invoke(this);
}

/*
 * Builds a citizen's behaviour from configs: the factory turns them into state objects, and the
 * state machine runs one of these at a time over a shared behaviour tree and locomotion. A switch
 * disables the tree, exits the old state and then enters the new one, which loads its own tree,
 * writes the target and speed, and enables the tree again. Patrol and Attack can also hand out
 * weapons and watch the clip, so that an empty gun gives way to the melee weapon. The resolver and
 * the scare selector supply the target object that the caller passes to a switch.
 */
using System.Numerics;
using Engine;
using Kits.BehaviorTree;
using Kits.Character;
using Kits.Navigation;

namespace Game.World;

/// <summary>
/// Patrol is 0, so a config whose Id was left unset counts as Patrol.
/// </summary>
public enum CitizenStateId { Patrol = 0, Hide = 1, Run = 2, Attack = 3 }

/// <summary>A weapon a citizen may fight with, and how close it gets to use it.</summary>
public sealed class CitizenWeaponConfig
{
    public ItemDefinition? _itemDefinition;
    /// <summary>
    /// Written to the tree as "AttackDistance" by Apply; the inventory does not use it.
    /// </summary>
    public float _attackDistance = 5f;   // m
    public int _magazines = 1;

    /// <summary>Rounds a gun is topped up to: its clip (30 without one) times the magazines.</summary>
    public static int WantedAmmo(int clipSize, int magazines) => (clipSize > 0 ? clipSize : 30) * magazines;

    /// <summary>
    /// Brings the inventory up to what the weapon needs, so applying it again adds nothing while
    /// the item and its ammunition are still there. A null citizen ends the call before the tree is
    /// touched.
    /// </summary>
    public void Apply(GameObject? citizen, BehaviorTree? tree)
    {
        if (!citizen) return;
        var inventory = citizen.GetComponent<Inventory>();
        if (inventory && _itemDefinition != null)
        {
            // Read before the item is added, because the branch without an ItemSetManager equips
            // an item that was held on arrival.
            bool held = inventory.GetItemAmount(_itemDefinition) > 0;
            var sets = citizen.GetComponent<ItemSetManager>();
            if (!held)
            {
                inventory.AddItem(_itemDefinition, 1);
                if (sets) sets.UpdateItemSets();
            }
            if (_itemDefinition.Action is ShootableWeaponData gun && gun.AmmoDefinition != null)
            {
                // A clip of 12 and 2 magazines want 24 rounds: with 10 in reserve 14 are added,
                // with 30 none. A clip of 0 counts as 30, which makes 60.
                int wanted = WantedAmmo(gun.ClipSize, _magazines);
                int have = inventory.GetItemAmount(gun.AmmoDefinition);
                if (have < wanted) inventory.AddItem(gun.AmmoDefinition, wanted - have);
                if (sets) sets.UpdateItemSets();
            }
            if (sets) sets.EquipItem(_itemDefinition);
            else if (held)
            {
                var item = inventory.GetItem(_itemDefinition);
                if (item != null)
                {
                    Log.Info(string.Format("Equip {0}, {1}", _itemDefinition.Name, _itemDefinition.SlotID));
                    inventory.EquipItem(item);
                }
            }
        }
        // Stands outside the inventory check, so the tree learns the distance even when the
        // citizen has no inventory or the config no item.
        if (tree) tree.SetVariableValue("AttackDistance", _attackDistance);
    }
}

/// <summary>What one state of a citizen does: its tree, its speed and its weapons.</summary>
public sealed class CitizenStateConfig
{
    public CitizenStateId Id;
    public ExternalBehavior? Behavior;
    /// <summary>Times the walking speed; 0 or less leaves the speed alone.</summary>
    public float SpeedMultiplier = 1f;
    /// <summary>
    /// When this is empty, Patrol and Attack both stop after the common entry: no weapon is
    /// applied, the melee one included, and no monitor is made.
    /// </summary>
    public List<CitizenWeaponConfig> _weaponConfigs = new();
    public CitizenWeaponConfig? _meleeWeapon;
}

public interface ICitizenState
{
    CitizenStateId Id { get; }
    ExternalBehavior? Behavior { get; }
    void Enter(BehaviorTree? tree, GameObject? target, CharacterLocomotion? locomotion);
    void Exit(CharacterLocomotion? locomotion);
}

/// <summary>
/// Common entry and exit of the states. The multiplier found on entry is kept in the instance until
/// the exit, so Enter and Exit must alternate: a second Enter in a row would save the state's own
/// multiplier as the one to go back to.
/// </summary>
public abstract class CitizenStateBase : ICitizenState
{
    private float _prevMultiplier;
    /// <summary>
    /// True when this state started the SpeedChange ability itself. An ability that was already
    /// running on entry is left running on exit.
    /// </summary>
    private bool _speedChangeStarted;
    public CitizenStateConfig Config { get; }

    protected CitizenStateBase(CitizenStateConfig config) { Config = config; }

    public CitizenStateId Id => Config.Id;
    public ExternalBehavior? Behavior => Config.Behavior;

    /// <summary>
    /// The tree gets its behaviour and its "Target" before it is enabled, so its first tasks
    /// already find the target of this state.
    /// </summary>
    public virtual void Enter(BehaviorTree? tree, GameObject? target, CharacterLocomotion? locomotion)
    {
        if (tree)
        {
            tree.ExternalBehavior = Config.Behavior;
            tree.SetVariableValue("Target", target);
        }
        ApplySpeed(locomotion);
        if (tree) tree.EnableBehavior();
    }

    public virtual void Exit(CharacterLocomotion? locomotion) => ResetSpeed(locomotion);

    private void ApplySpeed(CharacterLocomotion? locomotion)
    {
        var run = Config.SpeedMultiplier > 0f && locomotion ? locomotion.GetAbility<SpeedChange>() : null;
        if (run == null) return;
        // Saved before the overwrite: with 1 in the ability and 2 in the config, 1 is kept here
        // and ResetSpeed writes it back.
        _prevMultiplier = run.SpeedChangeMultiplier;
        run.SpeedChangeMultiplier = Config.SpeedMultiplier;
        run.AnimatorSpeed = Config.SpeedMultiplier;
        if (!run.IsActive) _speedChangeStarted = locomotion!.TryStartAbility(run, ignorePriority: true, ignoreCanStartCheck: true);
    }

    protected void ResetSpeed(CharacterLocomotion? locomotion)
    {
        // The same test as in ApplySpeed. A state with a multiplier of 0 or less saved nothing,
        // and without the test it would write its unset 0 into the ability.
        var run = Config.SpeedMultiplier > 0f && locomotion ? locomotion.GetAbility<SpeedChange>() : null;
        if (run == null) return;
        run.SpeedChangeMultiplier = _prevMultiplier;
        if (_speedChangeStarted && run.IsActive) locomotion!.TryStopAbility(run, force: true);
        _speedChangeStarted = false;
    }
}

/// <summary>Falls back to the melee weapon once a gun and its reserve are empty.</summary>
public sealed class CitizenWeaponMonitor : IDisposable
{
    private readonly GameObject _owner;
    private readonly Inventory? _inventory;
    private readonly BehaviorTree? _tree;
    private readonly CitizenWeaponConfig? _meleeWeapon;
    /// <summary>
    /// Held in a field so that Register and Unregister are given the same delegate.
    /// </summary>
    private readonly Action<CharacterItem, int> _onClip;

    public CitizenWeaponMonitor(GameObject owner, BehaviorTree? tree, CitizenWeaponConfig? melee)
    {
        _owner = owner;
        _inventory = owner.GetComponent<Inventory>();
        _tree = tree;
        _meleeWeapon = melee;
        _onClip = OnClipChange;
        CharacterEvents.Register(owner, CharacterEventNames.OnShootableItemClipChange, _onClip);
    }

    /// <summary>
    /// Must run before a monitor is dropped, or the owner's event would keep calling it.
    /// </summary>
    public void Dispose() => CharacterEvents.Unregister(_owner, CharacterEventNames.OnShootableItemClipChange, _onClip);

    /// <summary>
    /// An empty clip is not enough: with 0 in the clip and 24 in reserve the gun can still be
    /// reloaded and nothing changes, while 0 and 0 bring in the melee weapon. With no melee weapon
    /// configured the call has no effect.
    /// </summary>
    private void OnClipChange(CharacterItem item, int clip)
    {
        if (clip > 0 || item == null || _inventory == null) return;
        if (item.ItemDefinition.Action is ShootableWeaponData gun && gun.AmmoDefinition != null && _inventory.GetItemAmount(gun.AmmoDefinition) > 0) return;
        _meleeWeapon?.Apply(_owner, _tree);
    }
}

public sealed class CitizenPatrolState : CitizenStateBase
{
    private CitizenWeaponMonitor? _weaponMonitor;
    private readonly GameObject _owner;

    public CitizenPatrolState(CitizenStateConfig config, GameObject owner) : base(config) { _owner = owner; }

    public override void Enter(BehaviorTree? tree, GameObject? target, CharacterLocomotion? locomotion)
    {
        base.Enter(tree, target, locomotion);
        // The list acts as a switch here: its weapons are not used while patrolling, but without
        // any the citizen walks without its melee weapon too.
        if (Config._weaponConfigs.Count == 0) return;
        Config._meleeWeapon?.Apply(_owner, tree);
        // Takes the handler of an earlier entry off first, so that entering Patrol again does not
        // leave two monitors reacting to one clip change.
        _weaponMonitor?.Dispose();
        _weaponMonitor = new CitizenWeaponMonitor(_owner, tree, Config._meleeWeapon);
    }
}

public sealed class CitizenHideState : CitizenStateBase
{
    private HeightChange? _crouch;
    /// <summary>
    /// Remembers that the lookup was made, even when it found no ability, so it is not repeated on
    /// later entries. An entry without locomotion does not count as a lookup.
    /// </summary>
    private bool _looked;

    public CitizenHideState(CitizenStateConfig config) : base(config) { }

    public override void Enter(BehaviorTree? tree, GameObject? target, CharacterLocomotion? locomotion)
    {
        base.Enter(tree, target, locomotion);
        if (!_looked && locomotion)
        {
            _crouch = locomotion.GetAbility<HeightChange>();
            _looked = true;
            Log.Info(string.Format("ability is null {0}", _crouch == null ? "True" : "False"));
        }
        if (_crouch != null && !_crouch.IsActive) locomotion!.TryStartAbility(_crouch, ignorePriority: true);
    }

    public override void Exit(CharacterLocomotion? locomotion)
    {
        // Ends the crouch if it is active, whether or not this state started it; the base class
        // then restores the speed.
        if (_crouch != null && _crouch.IsActive && locomotion) locomotion.TryStopAbility(_crouch, force: true);
        base.Exit(locomotion);
    }
}

/// <summary>
/// Adds no behaviour of its own: what sets running apart is the tree and the speed multiplier in
/// its config, and the target it is given.
/// </summary>
public sealed class CitizenRunState : CitizenStateBase
{
    public CitizenRunState(CitizenStateConfig config) : base(config) { }
}

public sealed class CitizenShootState : CitizenStateBase
{
    private CitizenWeaponConfig? _selectedWeapon;
    private CitizenWeaponMonitor? _weaponMonitor;
    private readonly GameObject _owner;

    public CitizenShootState(CitizenStateConfig config, GameObject owner) : base(config) { _owner = owner; }

    public override void Enter(BehaviorTree? tree, GameObject? target, CharacterLocomotion? locomotion)
    {
        base.Enter(tree, target, locomotion);
        var weapons = Config._weaponConfigs;
        if (weapons.Count == 0) return;
        // Drawn anew on every entry, so the same citizen may fight with a different weapon next
        // time.
        _selectedWeapon = weapons[Rand.Range(0, weapons.Count)];
        _selectedWeapon.Apply(_owner, tree);
        _weaponMonitor?.Dispose();
        _weaponMonitor = new CitizenWeaponMonitor(_owner, tree, Config._meleeWeapon);
    }

    public override void Exit(CharacterLocomotion? locomotion)
    {
        // Disposed on leaving, so a clip change reported later cannot put the melee weapon in the
        // hands of a citizen in another state.
        _weaponMonitor?.Dispose();
        _weaponMonitor = null;
        base.Exit(locomotion);
    }
}

public static class CitizenStateFactory
{
    /// <summary>
    /// Null configs are skipped, and of two configs with the same id the later one wins. An id
    /// outside the named values gets a Patrol state, stored under that id.
    /// </summary>
    public static Dictionary<CitizenStateId, ICitizenState> Create(IEnumerable<CitizenStateConfig?> configs, GameObject owner)
    {
        var states = new Dictionary<CitizenStateId, ICitizenState>();
        foreach (var c in configs)
        {
            if (c == null) continue;
            states[c.Id] = c.Id switch
            {
                CitizenStateId.Hide => new CitizenHideState(c),
                CitizenStateId.Run => new CitizenRunState(c),
                CitizenStateId.Attack => new CitizenShootState(c, owner),
                _ => new CitizenPatrolState(c, owner),
            };
        }
        return states;
    }
}

public sealed class CitizenStateMachine
{
    private readonly Dictionary<CitizenStateId, ICitizenState> _states;
    private readonly BehaviorTree? _behaviorTree;
    private readonly CharacterLocomotion? _locomotion;
    /// <summary>
    /// Null before the first SetState and after Clear.
    /// </summary>
    private ICitizenState? _current;

    public CitizenStateMachine(Dictionary<CitizenStateId, ICitizenState> states, BehaviorTree? tree, CharacterLocomotion? locomotion)
    {
        _states = states;
        _behaviorTree = tree;
        _locomotion = locomotion;
    }

    public ICitizenState? Current => _current;

    /// <summary>
    /// An id without a state changes nothing, and the running state goes on. Asking for the current
    /// id again is a full restart, exit and entry included.
    /// </summary>
    public void SetState(CitizenStateId id, GameObject? target)
    {
        if (!_states.TryGetValue(id, out var next)) return;
        if (_behaviorTree) _behaviorTree.DisableBehavior();
        // Must come before the next Enter. Leaving Patrol at 0.8 for Run at 2 first restores, say,
        // 1, and Run then saves that 1. In the other order Run would save 0.8, and Patrol's exit
        // would overwrite the 2.
        _current?.Exit(_locomotion);
        _current = next;
        next.Enter(_behaviorTree, target, _locomotion);
    }

    /// <summary>Leaves the running state (the citizen goes back to the pool).</summary>
    public void Clear()
    {
        if (_behaviorTree) _behaviorTree.DisableBehavior();
        _current?.Exit(_locomotion);
        _current = null;
    }
}

/// <summary>
/// Finds a state's target by calling its function at each request, so the answer follows the game
/// as it is then. A state with no function, or whose function yields no object, gets the default
/// target, which may be null.
/// </summary>
public sealed class Ruko_CitizenTargetResolver
{
    private readonly Dictionary<CitizenStateId, Func<GameObject?>> _resolvers = new();
    private GameObject? _defaultTarget;

    public void SetResolver(CitizenStateId state, Func<GameObject?>? resolver)
    {
        // A null function is ignored and does not remove the one already set.
        if (resolver != null) _resolvers[state] = resolver;
    }

    public void SetDefaultTarget(GameObject? target) => _defaultTarget = target;

    public GameObject? Resolve(CitizenStateId state)
    {
        if (_resolvers.TryGetValue(state, out var f))
        {
            var o = f();
            if (o) return o;
        }
        return _defaultTarget;
    }
}

/// <summary>Where a scared citizen goes: away from the player (run), where it stands (hide), or at the player (attack).</summary>
public sealed class Ruko_CitizenScareTargetSelector
{
    public float runDistance = 40f;    // m
    public float randomOffset = 5f;    // m
    public float sampleRadius = 3f;    // m
    /// <summary>
    /// Cast to int at use: 10 gives 10 tries away from the player, then 20 in random directions.
    /// </summary>
    public float maxAttempts = 10f;
    private Transform? _owner;
    private Transform? _player;
    /// <summary>
    /// A marker object made and destroyed by this class; its position is the place to run to.
    /// </summary>
    private GameObject? _currentRunTarget;
    private bool _runTargetCreated;
    /// <summary>
    /// Overwritten by every IsReachable call, so its content is good for the latest query alone.
    /// </summary>
    private readonly NavMeshPath _path = new();

    /// <summary>
    /// Has to run before targets are asked for. With a null player the shoot and run targets are
    /// null, and the resolver falls back to its default.
    /// </summary>
    public void Initialize(Transform owner, Transform? player)
    {
        _owner = owner;
        _player = player;
    }

    public GameObject? GetShootTarget() => _player ? _player.GameObject : null;

    public GameObject? GetHideTarget() => _owner ? _owner.GameObject : null;

    /// <summary>
    /// Chooses a point once and returns the same marker until Reset, even if the player has moved
    /// since. The choice weakens step by step: a reachable point away from the player, one in any
    /// direction, the nearest mesh point, and at last the citizen's own position.
    /// </summary>
    public GameObject? GetRunTarget()
    {
        if (!_player || !_owner) return null;
        if (_runTargetCreated && _currentRunTarget) return _currentRunTarget;
        if (!_currentRunTarget) _currentRunTarget = new GameObject("RunTarget");
        _runTargetCreated = true;

        var from = _owner.Position;
        var away = from - _player.Position;
        // A vector of almost no length cannot be normalized sensibly, so zero stands for "no
        // direction". With the citizen at (3,0,4) and the player at the origin it is (0.6,0,0.8),
        // and 40 m on from the citizen lies (27,0,36).
        var direction = away.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(away);
        if (NavMesh.Active == null)
        {
            // No mesh to plan over at all: run straight away from the player rather than stand there.
            var flat = direction == Vector3.Zero ? Vector3.UnitZ : direction;
            _currentRunTarget.Transform.Position = from + new Vector3(flat.X, 0f, flat.Z) * runDistance;
            return _currentRunTarget;
        }
        if (TryFind(from, direction, true, (int)maxAttempts, out var point)
            || TryFind(from, Vector3.Zero, false, (int)(2 * maxAttempts), out point))
        {
            _currentRunTarget.Transform.Position = point;
            return _currentRunTarget;
        }
        // Searches within 100 m of the citizen and, unlike the tries above, does not ask whether a
        // path leads there.
        if (NavMesh.SamplePosition(from, out var near, 100f))
        {
            Log.Warning("Last-resort NavMesh point used near origin.");
            _currentRunTarget.Transform.Position = near.Position;
        }
        else
        {
            Log.Error("UNREACHABLE STATE: Failed to find any valid NavMesh position.");
            _currentRunTarget.Transform.Position = from;
        }
        return _currentRunTarget;
    }

    /// <summary>
    /// Draws candidates until one lies within sampleRadius of the mesh and has a complete path.
    /// With away false the direction is ignored and each try takes a random horizontal heading. No
    /// attempts, or none that succeed, give false and a default point.
    /// </summary>
    private bool TryFind(Vector3 from, Vector3 direction, bool away, int attempts, out Vector3 point)
    {
        for (int i = 0; i < attempts; i++)
        {
            Vector3 candidate;
            if (away)
            {
                var r = Rand.InsideUnitSphere * randomOffset;
                candidate = from + direction * runDistance + new Vector3(r.X, 0f, r.Z);
            }
            else
            {
                var r = Rand.InsideUnitSphere;
                var flat = new Vector3(r.X, 0f, r.Z);
                var d = flat.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(flat);
                candidate = from + d * runDistance;
            }
            if (NavMesh.SamplePosition(candidate, out var hit, sampleRadius) && IsReachable(from, hit.Position))
            {
                point = hit.Position;
                return true;
            }
        }
        point = default;
        return false;
    }

    /// <summary>
    /// Asks for a complete path, since a calculation can also succeed with a path that stops short
    /// of the goal.
    /// </summary>
    public bool IsReachable(Vector3 from, Vector3 to) =>
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, _path) && _path.Status == NavMeshPathStatus.PathComplete;

    /// <summary>
    /// Lets the next GetRunTarget choose a new point. Harmless to call when no marker was made.
    /// </summary>
    public void Reset()
    {
        if (_currentRunTarget) EngineObject.Destroy(_currentRunTarget);
        _currentRunTarget = null;
        _runTargetCreated = false;
    }
}

/*
 * Creates a police car's officers ahead of time, lets them out on foot and reports when none is
 * left. Initialize must run first: it fills _preSpawnedEnemies with inactive officers parented to
 * the car, and SpawnEnemy pairs that list with enemySpawnPoint by index. LetOut then detaches an
 * officer, records it in _spawnedEnemies and switches its components on. The small notifier
 * behaviours on the officer call back into EnemyRemoved, which shrinks that second list and raises
 * AllEnemiesDead at zero. ReseatCrew refills the first list for another outing, while
 * DespawnAllEnemies destroys the officers on the second.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Kits.BehaviorTree;
using Kits.Character;
using Kits.Navigation;

namespace Game.World;

/// <summary>
/// A police car's crew. Officers are made when the car is set up and ride along hidden under the car
/// (driver first), navigation and behaviour tree off; when the car stops to bust they get out at the
/// spawn points beside it, draw a weapon and their tree goes after the main character on foot. The
/// car hears when the last one is gone.
/// </summary>
public class Mesk_Cop_EnemySpawner : Behaviour, IOrderedInitializable
{
    public const float GroundProbe = 100f;               // m down from a spawn point
    public const float SeatedOffset = 0.6f;              // m above the car's origin where riders wait

    public byte enemiesNumber;
    public List<Transform?> enemySpawnPoint = new();
    public CharacterLocomotion? copEnemyPrefab;
    public float enemyDespawnDelay = 5f;                 // s from an officer's death to its removal
    public event Action? AllEnemiesDead;
    /// <summary>
    /// Officers made for this car; the index decides the spawn point. One who got out stays listed
    /// until ReseatCrew drops it.
    /// </summary>
    [NonSerialized] public List<GameObject?> _preSpawnedEnemies = new();
    [NonSerialized] public List<GameObject> _spawnedEnemies = new();
    [NonSerialized] private Action<GameObject>? _onRemoved;

    public byte EnemiesNumber => enemiesNumber;

    public void Initialize(Action onInitialized)
    {
        PreSpawn();
        onInitialized?.Invoke();
    }

    /// <summary>
    /// Appends enemiesNumber officers without clearing the list, which is why ReseatCrew empties it
    /// before calling.
    /// </summary>
    private void PreSpawn()
    {
        if (!copEnemyPrefab)
        {
            if (enemiesNumber > 0) Log.Error("No officer template for the cop enemy spawner of " + GameObject.Name);
            return;
        }
        for (int i = 0; i < enemiesNumber; i++)
        {
            var officer = Instantiate(copEnemyPrefab, Transform);
            officer.Transform.LocalPosition = new Vector3(0f, SeatedOffset, 0f);
            officer.Transform.LocalRotation = Quaternion.Identity;
            // Index 0 is the driver, so passengers count from 0 as well: i = 2 gives passenger 1.
            officer.Name = (i == 0 ? "Officer (driver)" : "Officer (passenger " + (i - 1) + ")");
            var agent = officer.GetComponent<NavMeshAgent>();
            if (!agent) Log.Error("Cant get navmesh agent from cop enemy");
            else
            {
                // The agent and the movement abilities go off together, and LetOut turns both on
                // again once the officer stands outside.
                agent.Enabled = false;
                SetMovement(officer, false);
            }
            var tree = officer.GetComponent<BehaviorTree>();
            if (tree) tree.Enabled = false;
            // Being inactive is also the mark by which SpawnEnemy knows an officer who is still
            // waiting.
            officer.GameObject.SetActive(false);
            _preSpawnedEnemies.Add(officer.GameObject);
        }
    }

    /// <summary>A car back from the pool gets a full crew again in place of the officers who got out.</summary>
    public void ReseatCrew()
    {
        // An officer who got out no longer has the car as parent, so it leaves this list even if
        // it is still alive on foot; it stays in _spawnedEnemies.
        _preSpawnedEnemies.RemoveAll(o => !o || o.Transform.Parent != Transform);
        int missing = enemiesNumber - _preSpawnedEnemies.Count;
        if (missing <= 0) return;
        byte wanted = enemiesNumber;
        // PreSpawn counts up to enemiesNumber, so the field holds the missing number during that
        // call and gets the full crew size back at the end. With a crew of 4 and 1 still seated,
        // it is 3 meanwhile.
        enemiesNumber = (byte)missing;
        var seated = new List<GameObject?>(_preSpawnedEnemies);
        _preSpawnedEnemies.Clear();
        PreSpawn();
        // Those who stayed seated come first and so take the first spawn points.
        seated.AddRange(_preSpawnedEnemies);
        _preSpawnedEnemies = seated;
        enemiesNumber = wanted;
    }

    public void SpawnEnemy()
    {
        if (enemySpawnPoint.Count < enemiesNumber)
            Log.Warning(string.Format("There is {0} for {1} enemies. {2} enemies will be spawned", enemySpawnPoint.Count, enemiesNumber, enemySpawnPoint.Count));
        // Matched up to the shorter list: 4 officers and 3 points let out 3, and the fourth stays
        // hidden under the car.
        int pairs = Math.Min(enemySpawnPoint.Count, _preSpawnedEnemies.Count);
        for (int i = 0; i < pairs; i++)
        {
            var officer = _preSpawnedEnemies[i];
            var point = enemySpawnPoint[i];
            // An active officer is already out, so a second call doesn't move it or wire it again.
            if (!officer || officer.ActiveSelf || !point) continue;
            StartCoroutine(LetOut(officer, point));
        }
    }

    private IEnumerator LetOut(GameObject officer, Transform point)
    {
        _onRemoved ??= EnemyRemoved;
        var destroyed = officer.GetComponent<Ruko_ObjectDestroyNotifier>() ?? officer.AddComponent<Ruko_ObjectDestroyNotifier>();
        // Unsubscribing first keeps a single subscription if the component was wired before;
        // removing a handler that isn't there does nothing. Death and destruction both lead to
        // EnemyRemoved, so an officer destroyed without dying is counted off too.
        destroyed.OnDestroyed -= _onRemoved;
        destroyed.OnDestroyed += _onRemoved;
        var died = officer.GetComponent<Ruko_HealthDeathNotifier>() ?? officer.AddComponent<Ruko_HealthDeathNotifier>();
        died.OnDeath -= _onRemoved;
        died.OnDeath += _onRemoved;
        var despawner = officer.GetComponent<Mesk_CopEnemyDespawner>() ?? officer.AddComponent<Mesk_CopEnemyDespawner>();
        // Replaces the despawner's own default of 8 s; the value is read when the officer dies.
        despawner.despawnDelay = enemyDespawnDelay;
        if (!_spawnedEnemies.Contains(officer)) _spawnedEnemies.Add(officer);

        // Out of the car beside its door, on the ground when there is some below.
        var at = point.Position;
        if (Physics.Raycast(at, -Vector3.UnitY, out var hit, GroundProbe, Layers.DefaultRaycastMask, QueryTriggerInteraction.Ignore)) at = hit.Point;
        else Log.Warning("No ground below spawnPoint: " + point.Name + ". Using original position.");
        // Detached before being placed, so the officer no longer moves with the car and ReseatCrew
        // sees the seat as empty.
        officer.Transform.SetParent(null, worldPositionStays: true);
        officer.Transform.SetPositionAndRotation(at, point.Rotation);
        officer.SetActive(true);
        // The weapon, agent and tree wait until the officer is active at its final place.
        yield return null;

        var locomotion = officer.GetComponent<CharacterLocomotion>();
        if (!locomotion)
        {
            Log.Error("[SpawnEnemy] " + officer.Name + " has no character locomotion");
            yield break;
        }
        var equip = officer.GetComponent<EquipNext>();
        if (equip) locomotion.TryStartAbility(equip);
        var agent = officer.GetComponent<NavMeshAgent>();
        if (!agent)
        {
            Log.Error("[SpawnEnemy] Can't get NavMeshAgent from enemy");
            yield break;
        }
        agent.Enabled = true;
        SetMovement(locomotion, true);
        var tree = officer.GetComponent<BehaviorTree>();
        if (!tree)
        {
            Log.Warning("[SpawnEnemy] BehaviorTree component not found");
            yield break;
        }
        var players = Ruko_CharacterPlayerManager.Instance;
        var character = players ? players.MainCharacter : null;
        // The target goes in before the tree starts; without a main character it is set to null.
        if (tree.GetVariable("Target") == null) Log.Warning("[SpawnEnemy] Target variable not found in BehaviorTree");
        else tree.SetVariableValue("Target", character ? character.GameObject : null);
        tree.EnableBehavior();
    }

    /// <summary>
    /// Shared scratch list, cleared at the start of each SetMovement call so that one officer's
    /// abilities aren't switched along with another's.
    /// </summary>
    private static readonly List<NavMeshAgentMovement> Movements = new();

    private static void SetMovement(Component officer, bool on)
    {
        Movements.Clear();
        var locomotion = officer.GetComponent<CharacterLocomotion>();
        if (locomotion) locomotion.GetAbilities(Movements);
        foreach (var m in Movements) m.Enabled = on;
    }

    private void EnemyRemoved(GameObject officer)
    {
        _spawnedEnemies.Remove(officer);
        if (_spawnedEnemies.Count == 0) AllEnemiesDead?.Invoke();
    }

    public void DespawnAllEnemies()
    {
        // Loops over a copy, since a destroy notification takes officers out of the list itself.
        foreach (var officer in _spawnedEnemies.ToArray())
            if (officer) Destroy(officer);
        _spawnedEnemies.Clear();
    }
}

/// <summary>Removes a dead officer after a while.</summary>
public class Mesk_CopEnemyDespawner : Behaviour
{
    public float despawnDelay = 8f;                      // s
    [NonSerialized] private Health? _health;
    [NonSerialized] private Routine? _despawnRoutine;
    /// <summary>
    /// Kept in a field so that OnDisable unregisters the same delegate OnEnable registered.
    /// </summary>
    [NonSerialized] private Action<Vector3, Vector3, GameObject?>? _onDeath;

    public override void Awake()
    {
        _health = GetComponent<Health>();
        _onDeath = (_, _, _) => Restart();
    }

    public override void OnEnable()
    {
        if (_health) CharacterEvents.Register(GameObject, CharacterEventNames.OnDeath, _onDeath!);
    }

    public override void OnDisable()
    {
        if (_health) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnDeath, _onDeath!);
        // A pending removal is dropped when the object is disabled, and OnEnable doesn't resume
        // it.
        if (_despawnRoutine != null) StopCoroutine(_despawnRoutine);
        _despawnRoutine = null;
    }

    private void Restart()
    {
        // A further death event starts the wait over instead of running two removals.
        if (_despawnRoutine != null) StopCoroutine(_despawnRoutine);
        _despawnRoutine = StartCoroutine(RemoveLater());
    }

    private IEnumerator RemoveLater()
    {
        yield return new WaitForSeconds(despawnDelay);
        Destroy(GameObject);
    }
}

/// <summary>Reports its object's death.</summary>
public class Ruko_HealthDeathNotifier : Behaviour
{
    public event Action<GameObject>? OnDeath;
    [NonSerialized] private Health? _health;
    [NonSerialized] private Action<Vector3, Vector3, GameObject?>? _onDeath;

    public override void Awake()
    {
        _health = GetComponent<Health>();
        // Passes on this object and drops the event's own arguments, so the listener learns who
        // died.
        _onDeath = (_, _, _) => OnDeath?.Invoke(GameObject);
    }

    public override void OnEnable()
    {
        if (_health) CharacterEvents.Register(GameObject, CharacterEventNames.OnDeath, _onDeath!);
    }

    public override void OnDisable()
    {
        if (_health) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnDeath, _onDeath!);
    }
}

/// <summary>Reports its object's destruction.</summary>
public class Ruko_ObjectDestroyNotifier : Behaviour
{
    public event Action<GameObject>? OnDestroyed;

    public override void OnDestroy() => OnDestroyed?.Invoke(GameObject);
}

/*
 * Keeps pedestrians on routes near the player and reuses their objects. The container builds one
 * factory and pool in Awake, prewarms it and hands it to each bootstrapper, which makes a
 * controller and a spawn manager for its route. Each Update then ticks the spawn managers: they
 * ask the controller for one citizen when the player is near a waypoint, and send back those that
 * stay too far away. The controller owns the list of living citizens and their event handlers, so
 * spawning and despawning go through it. Initialize must come before Tick, which otherwise does
 * nothing.
 */
using System.Numerics;
using Engine;
using Kits.Navigation;

namespace Game.World;

/// <summary>A route waypoint; the next one is only for drawing the route.</summary>
public class Ruko_CitizenWaypoint : Behaviour
{
    public Ruko_CitizenWaypoint? _nextWaypoint;
}

/// <summary>
/// A pedestrian route: waypoints in order, shared by every citizen on it. A spawn may reverse the list
/// in place, so the route is walked either way.
/// </summary>
public class Ruko_CitizenWaypointRoute : Behaviour
{
    public List<Transform?> _waypoints = new();

    public int Count => _waypoints.Count;

    public IReadOnlyList<Transform?> All => _waypoints;

    public GameObject? Get(int index)
    {
        if (_waypoints.Count == 0) return null;
        // The double modulo wraps negative indices too: with 4 waypoints, -1 gives (-1 + 4) % 4 =
        // 3, and 4 gives 0.
        int i = ((index % _waypoints.Count) + _waypoints.Count) % _waypoints.Count;
        return _waypoints[i] ? _waypoints[i]!.GameObject : null;
    }

    /// <summary>
    /// An empty slot can be drawn, in which case this returns null and SpawnAt spawns nobody.
    /// </summary>
    public GameObject? GetRandom() => _waypoints.Count == 0 ? null : Get(Rand.Range(0, _waypoints.Count));

    /// <summary>The waypoint after this one, round from the last to the first; the first for an object not on the route.</summary>
    public GameObject? GetNext(GameObject? current)
    {
        if (_waypoints.Count == 0) return null;
        // The search runs on the list as it now stands, so after a reversal a citizen already on
        // its way is sent the other way at its next waypoint. Of duplicate entries the first match
        // counts.
        for (int i = 0; i < _waypoints.Count; i++)
            if (_waypoints[i] && current && _waypoints[i]!.GameObject == current) return Get(i + 1);
        return Get(0);
    }

    public void RandomizeDirection()
    {
        if (Rand.Value < 0.5f) _waypoints.Reverse();
    }
}

/// <summary>A citizen as the population sees it.</summary>
public interface ICitizen
{
    void Setup(Vector3 position, GameObject? initialTarget);
    void UpdateTarget(GameObject? target);
    event Action<ICitizen, GameObject>? OnTargetReached;
    event Action<ICitizen>? OnDeath;
    void Scare();
}

public interface ICitizenFactory
{
    ICitizen? Spawn(Vector3 position, GameObject? initialTarget, bool needToSetup);
    void Release(ICitizen citizen);
}

/// <summary>Inactive citizens waiting for a route, oldest first.</summary>
public sealed class Ruko_CitizenPool
{
    private readonly Ruko_CitizenBTAdapter _prefab;
    private readonly Transform? _parent;
    private readonly Queue<Ruko_CitizenBTAdapter> _pool = new();

    public Ruko_CitizenPool(Ruko_CitizenBTAdapter prefab, Transform? parent)
    {
        _prefab = prefab;
        _parent = parent;
    }

    public int Count => _pool.Count;

    /// <summary>
    /// Always instantiates and doesn't touch the queue; the new citizen joins the pool only through
    /// Release.
    /// </summary>
    public Ruko_CitizenBTAdapter Prewarm(Vector3 position) => EngineObject.Instantiate(_prefab, position, Quaternion.Identity, _parent);

    /// <summary>
    /// Falls back to a new instance once the queue is empty, so the prewarmed number is not an
    /// upper limit.
    /// </summary>
    public Ruko_CitizenBTAdapter Get(Vector3 position)
    {
        while (_pool.Count > 0)
        {
            var c = _pool.Dequeue();
            if (!c) continue;   // destroyed by something else while pooled
            c.Transform.SetPositionAndRotation(position, Quaternion.Identity);
            c.GameObject.SetActive(true);
            return c;
        }
        return Prewarm(position);
    }

    /// <summary>
    /// The queue does not look for duplicates, so a citizen must be released only once per use; the
    /// controller ensures this by removing it from its list first.
    /// </summary>
    public void Release(Ruko_CitizenBTAdapter citizen)
    {
        if (!citizen) return;
        citizen.ResetState();
        citizen.GameObject.SetActive(false);
        _pool.Enqueue(citizen);
    }
}

public sealed class Ruko_CitizenFactory : ICitizenFactory
{
    private readonly Ruko_CitizenBTAdapter _prefab;
    private readonly Transform? _parent;
    private readonly GameObject? _mainCharacter;
    private readonly Ruko_CitizenPool _pool;

    public Ruko_CitizenFactory(Ruko_CitizenBTAdapter prefab, Transform? parent, GameObject? mainCharacter)
    {
        _prefab = prefab;
        _parent = parent;
        _mainCharacter = mainCharacter;
        _pool = new Ruko_CitizenPool(prefab, parent);
    }

    public Ruko_CitizenPool Pool => _pool;

    public ICitizen? Spawn(Vector3 position, GameObject? initialTarget, bool needToSetup)
    {
        // Prewarming must bypass the queue: Get would hand back the citizen just released, and the
        // container's loop would end with one instance instead of _totalCitizenCount.
        var citizen = needToSetup ? _pool.Get(position) : _pool.Prewarm(position);
        citizen.SetMainCharacter(_mainCharacter);
        if (needToSetup) citizen.Setup(position, initialTarget);
        return citizen;
    }

    public void Release(ICitizen citizen)
    {
        if (citizen is Ruko_CitizenBTAdapter adapter) _pool.Release(adapter);
    }
}

/// <summary>The living citizens of one route and how many it may have.</summary>
public sealed class Ruko_CitizensController
{
    private readonly List<ICitizen> _citizens = new();
    private readonly Ruko_CitizenWaypointRoute _waypointRoute;
    private readonly ICitizenFactory _factory;
    private readonly int _count;
    private readonly float _offset;
    /// <summary>
    /// One delegate of each kind serves all the route's citizens, so Despawn can remove exactly
    /// what SpawnAt added.
    /// </summary>
    private readonly Action<ICitizen, GameObject> _onReached;
    private readonly Action<ICitizen> _onDeath;

    public Ruko_CitizensController(Ruko_CitizenWaypointRoute route, ICitizenFactory factory, int count, float offset)
    {
        _waypointRoute = route;
        _factory = factory;
        _count = count;
        _offset = offset;
        _onReached = (citizen, reached) => citizen.UpdateTarget(_waypointRoute.GetNext(reached));
        _onDeath = Despawn;
    }

    public int CurrentCount => _citizens.Count;
    public bool CanSpawn => _citizens.Count < _count;
    public IReadOnlyList<ICitizen> Citizens => _citizens;

    /// <summary>
    /// Returns null when the route is full, the waypoint is gone or the factory yields nothing;
    /// only a citizen that was really made is subscribed to and listed.
    /// </summary>
    public ICitizen? SpawnAt(GameObject? baseWaypoint)
    {
        if (!CanSpawn || !baseWaypoint) return null;
        _waypointRoute.RandomizeDirection();
        var point = baseWaypoint.Transform.Position + Scatter();
        if (NavMesh.SamplePosition(point, out var hit, 100f))
        {
            var d = hit.Position - point;
            // The navmesh point is taken only if it lies within 1 unit horizontally and no higher
            // than the scattered point; otherwise the scattered point itself is used. A hit 0.6
            // off in both x and z passes (0.72), one 0.8 off in both does not (1.28).
            if (d.X * d.X + d.Z * d.Z <= 1f && hit.Position.Y <= point.Y) point = hit.Position;
        }
        var citizen = _factory.Spawn(point, baseWaypoint, needToSetup: true);
        if (citizen == null) return null;
        citizen.OnTargetReached += _onReached;
        if (citizen is Ruko_CitizenBTAdapter) citizen.OnDeath += _onDeath;
        _citizens.Add(citizen);
        return citizen;
    }

    private Vector3 Scatter()
    {
        float angle = Rand.Range(0f, MathF.PI * 2f);
        // The square root spreads points evenly over the disc instead of crowding the centre: with
        // _offset 0.5, a draw of 0.25 gives r = 0.25, a circle that holds a quarter of the area.
        float r = _offset * MathF.Sqrt(Rand.Value);
        return new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
    }

    public void Despawn(ICitizen citizen)
    {
        // Removal from the list is the guard: a second call for the same citizen finds nothing to
        // remove and stops, so it can't be queued twice.
        if (!_citizens.Remove(citizen)) return;
        citizen.OnTargetReached -= _onReached;
        citizen.OnDeath -= _onDeath;
        _factory.Release(citizen);
    }

    public void DespawnAll()
    {
        for (int i = _citizens.Count - 1; i >= 0; i--) Despawn(_citizens[i]);
    }

    public void Spawn()
    {
        DespawnAll();
        for (int i = 0; i < _count; i++) SpawnAt(_waypointRoute.GetRandom());
    }

    public void ScareAll()
    {
        // Backwards, so a citizen that leaves the list while being scared doesn't make the loop
        // skip another.
        for (int i = _citizens.Count - 1; i >= 0; i--) _citizens[i].Scare();
    }
}

/// <summary>Brings a route's citizens in near the player and lets them go a while after they fall far behind.</summary>
public sealed class Ruko_CitizensSpawnManager
{
    private readonly Ruko_CitizensController _controller;
    private readonly Ruko_CitizenWaypointRoute _waypointRoute;
    private readonly float _spawnDistance, _despawnDistance, _despawnDelay;
    /// <summary>
    /// Seconds left for citizens beyond the despawn distance; coming back within range deletes the
    /// entry, so the delay starts over in full.
    /// </summary>
    private readonly Dictionary<ICitizen, float> _despawnTimers = new();

    public Ruko_CitizensSpawnManager(Ruko_CitizensController controller, Ruko_CitizenWaypointRoute route, float spawnDistance, float despawnDistance, float despawnDelay)
    {
        _controller = controller;
        _waypointRoute = route;
        _spawnDistance = spawnDistance;
        _despawnDistance = despawnDistance;
        _despawnDelay = despawnDelay;
    }

    public int PendingTimers => _despawnTimers.Count;

    /// <summary>
    /// Spawns at most one citizen a call, at the first waypoint in list order within range rather
    /// than the nearest. Filling a route of 3 thus takes at least three ticks.
    /// </summary>
    public void TrySpawnCitizens(Vector3 playerPosition)
    {
        if (!_controller.CanSpawn) return;
        var points = _waypointRoute.All;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!p) continue;
            if (Vector3.Distance(p.Position, playerPosition) > _spawnDistance) continue;
            _controller.SpawnAt(p.GameObject);
            // Leaves at once, since SpawnAt may have reversed the list being walked.
            return;
        }
    }

    public void HandleDespawn(Vector3 playerPosition, float deltaTime)
    {
        var citizens = _controller.Citizens;
        for (int i = citizens.Count - 1; i >= 0; i--)
        {
            var citizen = citizens[i];
            if (citizen is not Component c || !c)
            {
                // Gone without going through the route: drop it and its timer.
                _despawnTimers.Remove(citizen);
                _controller.Despawn(citizen);
                continue;
            }
            if (Vector3.Distance(c.Transform.Position, playerPosition) > _despawnDistance)
            {
                // The first tick out of range only stores the delay; counting starts on the next.
                // With 5 s and ticks of 0.5 s, the citizen goes on the tenth tick after that.
                if (!_despawnTimers.TryGetValue(citizen, out float left)) { _despawnTimers[citizen] = _despawnDelay; continue; }
                left -= deltaTime;
                if (left <= 0f)
                {
                    _despawnTimers.Remove(citizen);
                    _controller.Despawn(citizen);
                }
                else _despawnTimers[citizen] = left;
            }
            else _despawnTimers.Remove(citizen);
        }
        // A citizen that left the route another way (its death) takes its timer with it.
        if (_despawnTimers.Count > citizens.Count) Prune(citizens);
    }

    private readonly List<ICitizen> _stale = new();

    /// <summary>
    /// Stale keys are gathered first and removed once the enumeration of the dictionary's keys has
    /// ended.
    /// </summary>
    private void Prune(IReadOnlyList<ICitizen> citizens)
    {
        _stale.Clear();
        foreach (var key in _despawnTimers.Keys)
        {
            bool found = false;
            for (int i = 0; i < citizens.Count && !found; i++) found = ReferenceEquals(citizens[i], key);
            if (!found) _stale.Add(key);
        }
        foreach (var k in _stale) _despawnTimers.Remove(k);
    }

    public void Tick(Vector3 playerPosition, float deltaTime)
    {
        TrySpawnCitizens(playerPosition);
        HandleDespawn(playerPosition, deltaTime);
    }
}

/// <summary>One route's population settings and its controller.</summary>
public class Ruko_CitizensBootstrapper : Behaviour
{
    public Ruko_CitizenWaypointRoute? _waypointRoute;
    public int _citizenCount = 3;
    public float _spawnOffset = 0.5f;      // m
    public float _spawnDistance = 30f;     // m
    /// <summary>
    /// Should exceed _spawnDistance: with 30 and 50, a citizen spawned at the edge of range must
    /// fall about 20 further behind before its timer starts.
    /// </summary>
    public float _despawnDistance = 50f;   // m
    public float _despawnDelay = 5f;       // s
    [NonSerialized] private Ruko_CitizensController? _controller;
    [NonSerialized] private ICitizenFactory? _factory;
    [NonSerialized] private Ruko_CitizensSpawnManager? _spawnManager;
    [NonSerialized] private GameObject? _mainCharacter;

    public Ruko_CitizensController? Controller => _controller;
    public Ruko_CitizensSpawnManager? SpawnManager => _spawnManager;

    public void Initialize(ICitizenFactory factory, GameObject? mainCharacter)
    {
        _factory = factory;
        _mainCharacter = mainCharacter;
        if (!_waypointRoute)
        {
            Log.Error("[Citizens] " + Name + " has no route; nobody walks it.");
            return;
        }
        _controller = new Ruko_CitizensController(_waypointRoute, factory, _citizenCount, _spawnOffset);
        _spawnManager = new Ruko_CitizensSpawnManager(_controller, _waypointRoute, _spawnDistance, _despawnDistance, _despawnDelay);
    }

    public void Tick(float deltaTime)
    {
        if (!_mainCharacter || _spawnManager == null) return;
        _spawnManager.Tick(_mainCharacter.Transform.Position, deltaTime);
    }
}

/// <summary>The pedestrians' entry point: fills the pool at scene start and ticks every route's population.</summary>
public class Ruko_CitizensBootstrapContainer : Behaviour
{
    public Ruko_CitizensBootstrapper?[] _bootstrappers = Array.Empty<Ruko_CitizensBootstrapper?>();
    public Ruko_CitizenBTAdapter? _citizenPrefab;
    /// <summary>
    /// Number of citizens made in advance, not a limit: if three routes of 3 fill up from a pool of
    /// 5, the other 4 are instantiated when needed.
    /// </summary>
    public int _totalCitizenCount = 5;
    public Transform? _spawnPosition;
    [NonSerialized] private Ruko_CitizenFactory? _factory;
    [NonSerialized] private GameObject? _mainCharacter;

    public Ruko_CitizenFactory? Factory => _factory;
    public int TotalCitizenCount => _totalCitizenCount;

    public override void Awake()
    {
        // The player is read once here, so its manager has to be ready before this Awake; with no
        // main character the bootstrappers' Tick returns at once.
        var players = Ruko_CharacterPlayerManager.Instance;
        var main = players ? players.MainCharacter : null;
        _mainCharacter = main ? main.GameObject : null;
        if (!_citizenPrefab)
        {
            Log.Error("[Citizens] No citizen template; the streets stay empty.");
            return;
        }
        _factory = new Ruko_CitizenFactory(_citizenPrefab, Transform, _mainCharacter);
        var at = _spawnPosition ? _spawnPosition.Position : Transform.Position;
        for (int i = 0; i < _totalCitizenCount; i++)
            if (_factory.Spawn(at, null, needToSetup: false) is ICitizen c) _factory.Release(c);
        foreach (var b in _bootstrappers)
            if (b) b.Initialize(_factory, _mainCharacter);
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        foreach (var b in _bootstrappers)
            if (b) b.Tick(dt);
    }
}

/*
 * Runs the search zones that put police cars around a wanted player. Once felony reaches the
 * border, Ruko_ZonesManager creates a main zone and gives it the spawn routes and a Ruko_CopPool;
 * the zone fills its zoneCops list by coroutine while its detector watches the player. An entry
 * cancels a pending despawn, resets the main zone and asks for more cars; an exit starts the timer
 * that returns cars to the pool. The manager links touching detectors every frame, and those links
 * pass entries and exits on to neighbours. A zone cannot spawn before Setup, which supplies its
 * pool.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Vehicle;

namespace Game.World;

/// <summary>
/// The scene's search zones. From the border felony on, a main zone is opened around the player; its
/// police cars come from a pool made at wake. Zones whose circles touch are neighbours.
/// </summary>
public class Ruko_ZonesManager : Behaviour
{
    /// <summary>
    /// Not a cap: Get builds another car when the pool is empty, and Release takes that one in as
    /// well.
    /// </summary>
    public const int PrewarmCount = 4;

    private static Ruko_ZonesManager? instance;

    static Ruko_ZonesManager() { StaticState.Register(() => instance = null); }

    public List<Velk_AIWaypointsContainer?> waypointsForSpawn = new();
    public Ruko_PoliceZoneCopsSpanwer? zoneCopsSpanwerPrefab;
    public Mesk_AI_Cop? copPrefabToCreate;
    [NonSerialized] private Ruko_CopPool? _copPool;
    [NonSerialized] public List<Ruko_PoliceZonePlayerDetector> zoneDetectors = new();
    [NonSerialized] private Ruko_PoliceZoneCopsSpanwer? _mainZone;
    [NonSerialized] private Ruko_PoliceManager? _police;
    [NonSerialized] private Action<float>? _onFelony;

    public static Ruko_ZonesManager? Instance
    {
        get
        {
            // This search is what fills the field. A destroyed manager tests false, so it is
            // looked up again, and callers get a plain null if none exists.
            if (!instance) instance = FindObjectOfType<Ruko_ZonesManager>();
            return instance ? instance : null;
        }
    }

    public Ruko_CopPool? CopPool => _copPool;
    /// <summary>
    /// Maps a destroyed zone to null, so a zone that is gone does not stop PlayerFelonyChange from
    /// opening a new one.
    /// </summary>
    public Ruko_PoliceZoneCopsSpanwer? MainZone => _mainZone ? _mainZone : null;

    public override void Awake()
    {
        _police = Ruko_PoliceManager.Instance;
        _onFelony = PlayerFelonyChange;
        if (_police) _police.OnPlayerFelonyChange += _onFelony;
        var cops = Mesk_CopsManager.Instance;
        _copPool = new Ruko_CopPool(copPrefabToCreate, cops ? cops.Transform : null);
        _copPool.Prewarm(PrewarmCount);
    }

    // The police manager applies a start felony when it wakes, which may be before this subscribed.
    public override void Start()
    {
        var target = _police ? _police.CurrentTarget : null;
        if (target) PlayerFelonyChange(target.Felony);
    }

    public override void OnDestroy()
    {
        if (_police) _police.OnPlayerFelonyChange -= _onFelony;
    }

    private void PlayerFelonyChange(float felony)
    {
        var police = Ruko_PoliceManager.Instance;
        // Without a police manager the border is taken as 10. Felony equal to the border is enough
        // to open the zone.
        float border = police ? police.BorderFelony : 10f;
        // An existing main zone is left alone, so repeated felony changes do not stack zones. A
        // fall below the border does not close it here.
        if (felony < border || MainZone || !zoneCopsSpanwerPrefab) return;
        _mainZone = Instantiate(zoneCopsSpanwerPrefab);
        _mainZone.Name = "Main Search Zone";
        ResetMainZone();
    }

    public void ResetMainZone()
    {
        var zone = MainZone;
        if (!zone)
        {
            Log.Warning("MainZone is null");
            return;
        }
        // Setup also asks for a spawn round, so calling this on a live zone keeps its cars and
        // tops them up to copsInZoneNumber.
        zone.Setup(waypointsForSpawn, _copPool);
        MoveToPlayer(zone);
    }

    private static void MoveToPlayer(Ruko_PoliceZoneCopsSpanwer zone)
    {
        var player = Ruko_PoliceManager.PlayerObject;
        if (player) zone.Transform.SetPositionAndRotation(player.Transform.Position, Quaternion.Identity);
    }

    public void DestroyMainZone()
    {
        var zone = MainZone;
        // The zone hands its cars back to the pool before it is destroyed. Clearing the field then
        // lets the next felony change open a fresh zone.
        if (zone) zone.DestroyZone();
        _mainZone = null;
    }

    public override void Update()
    {
        for (int i = 0; i < zoneDetectors.Count; i++)
        {
            var a = zoneDetectors[i];
            if (!a) continue;
            // Starting at i + 1 tests each pair once, 3 tests for 3 detectors, so the link must be
            // written on both sides.
            for (int j = i + 1; j < zoneDetectors.Count; j++)
            {
                var b = zoneDetectors[j];
                if (!b) continue;
                // Circles touch when the centres are no further apart than both radii together:
                // two zones of 100 m are neighbours at 200 m but not at 201 m.
                bool touch = Vector3.Distance(a.Transform.Position, b.Transform.Position) <= a.detectorDistance + b.detectorDistance;
                if (touch) { a.AddZoneNearby(b); b.AddZoneNearby(a); }
                else { a.RemoveZoneNearby(b); b.RemoveZoneNearby(a); }
            }
        }
        var main = MainZone;
        var detector = main ? main.detector : null;
        // The main zone trails the player while it has a neighbour and has detected the player;
        // otherwise it stays where the last ResetMainZone put it.
        if (detector && detector.zonesNearby.Count > 0 && detector.IsPlayerDetected) MoveToPlayer(main!);
    }
}

/// <summary>The zones' police cars between uses, first in first out.</summary>
public class Ruko_CopPool
{
    private readonly Mesk_AI_Cop? _prefab;
    private readonly Transform? _parent;
    private readonly Queue<Mesk_AI_Cop> _pool = new();

    public Ruko_CopPool(Mesk_AI_Cop? prefab, Transform? parent)
    {
        _prefab = prefab;
        _parent = parent;
    }

    public int Count => _pool.Count;

    public void Prewarm(int count)
    {
        if (!_prefab) return;
        for (int i = 0; i < count; i++)
        {
            var cop = EngineObject.Instantiate(_prefab, Vector3.Zero, Quaternion.Identity, _parent);
            // Pooled cars wait inactive; Get switches them on after placing them.
            cop.GameObject.SetActive(false);
            _pool.Enqueue(cop);
        }
    }

    public Mesk_AI_Cop? Get(Vector3 position)
    {
        while (_pool.Count > 0)
        {
            var cop = _pool.Dequeue();
            // A car may have been destroyed while it waited in the queue; such entries are dropped
            // and the next one is tried.
            if (!cop) continue;
            var body = cop.GetComponent<Rigidbody>();
            // Body and transform are both moved while the car is still inactive, so it does not
            // come alive at the place where it was released.
            if (body) { body.Position = position; body.Rotation = Quaternion.Identity; }
            cop.Transform.SetPositionAndRotation(position, Quaternion.Identity);
            cop.GameObject.SetActive(true);
            return cop;
        }
        if (!_prefab) return null;
        return EngineObject.Instantiate(_prefab, position, Quaternion.Identity, _parent);
    }

    public void Release(Mesk_AI_Cop? cop)
    {
        // The Contains test stops a car from being queued twice, which would let Get hand out the
        // same car for two spawns.
        if (!cop || _pool.Contains(cop)) return;
        Log.Info("Release");
        cop.GameObject.SetActive(false);
        _pool.Enqueue(cop);
    }
}

/// <summary>A spawn candidate: a waypoint of a route and its distance to the player.</summary>
public sealed record WaypointBorderData(Velk_AIWaypointsContainer Container, int Index, Velk_Waypoint Waypoint, float Distance);

/// <summary>
/// A search zone: keeps <see cref="copsInZoneNumber"/> police cars, spawned one by one at the nearest
/// free waypoint 300 to 400 m from the player, and sends them back to the pool when the player has
/// been out of the zone for <see cref="despawnTime"/> seconds.
/// </summary>
public class Ruko_PoliceZoneCopsSpanwer : Behaviour
{
    /// <summary>Half extents (m) of the free-waypoint test, centred <see cref="FreeCheckHeight"/> above it: it reaches the body of a car standing there.</summary>
    public static readonly Vector3 FreeCheckHalfExtents = new(2.5f, 0.5f, 2.5f);
    public const float FreeCheckHeight = 1f;
    public const int IgnoredLayer = 2;
    /// <summary>s a zone keeps looking for a free waypoint before it gives up until the next entry.</summary>
    public const float SearchGiveUp = 10f;

    /// <summary>
    /// Setup gives the detector this same list object, so change it in place; a new list assigned
    /// here would leave the detector with the old one.
    /// </summary>
    [NonSerialized] public List<Mesk_AI_Cop> zoneCops = new();
    public Ruko_PoliceZonePlayerDetector? detector;
    public float nearBorderDistance = 300f;              // m from the player
    public float farBorderDistance = 400f;               // m
    public int copsInZoneNumber;
    public float despawnTime = 5f;                       // s
    [NonSerialized] private List<Velk_AIWaypointsContainer?> _waypointContainers = new();
    [NonSerialized] private Ruko_CopPool? _pool;
    [NonSerialized] private Velk_AIWaypointsContainer? _freeWaypointContainer;
    [NonSerialized] private Velk_Waypoint? _freeWaypoint;
    /// <summary>
    /// Result of the last search, with -1 for none found. It is set and cleared together with the
    /// waypoint and its route.
    /// </summary>
    [NonSerialized] private int _freeWaypointIndex = -1;
    [NonSerialized] private bool _copsAreOnOrderToDespawn;
    /// <summary>
    /// Filled from zoneCops by the detector when the player enters; these are the cars the despawn
    /// timer releases.
    /// </summary>
    [NonSerialized] public HashSet<Mesk_AI_Cop> ChaseCops = new();
    /// <summary>
    /// True while SpawnRoutine runs. Setup and an entry can both ask for cars at nearly the same
    /// moment, and this keeps it to one round.
    /// </summary>
    [NonSerialized] private bool _spawnInProcess;
    [NonSerialized] private Action? _onEntered;
    private static readonly Collider[] Overlaps = new Collider[10];

    public int CurrentCopsNumber => zoneCops.Count;

    public override void Awake()
    {
        _onEntered = SpawnCops;
        if (detector) detector.OnPlayerEntered += _onEntered;
    }

    public override void OnDestroy()
    {
        if (detector) detector.OnPlayerEntered -= _onEntered;
    }

    public void Setup(List<Velk_AIWaypointsContainer?> routes, Ruko_CopPool? pool)
    {
        if (detector) detector.Setup(this);
        _waypointContainers = routes ?? new List<Velk_AIWaypointsContainer?>();
        _pool = pool;
        SpawnCops();
    }

    public void SpawnCops()
    {
        // Before Setup has run there is no pool and nothing is spawned. An entry event that comes
        // that early is ignored.
        if (_spawnInProcess || _pool == null) return;
        StartCoroutine(SpawnRoutine());
    }

    private IEnumerator SpawnRoutine()
    {
        _spawnInProcess = true;
        var pause = new WaitForSeconds(0.1f);
        while (CurrentCopsNumber < copsInZoneNumber)
        {
            yield return FindSpawnWaypoint();
            // The search timed out. The round ends short of the target number, and the flag below
            // is cleared so that a later SpawnCops can start over.
            if (_freeWaypointIndex < 0) break;
            SpawnOne();
            yield return pause;
        }
        _spawnInProcess = false;
    }

    private IEnumerator FindSpawnWaypoint()
    {
        var pause = new WaitForSeconds(0.1f);
        float started = Time.GameTime;
        while (true)
        {
            var player = Ruko_PoliceManager.PlayerObject;
            var from = player ? player.Transform.Position : Transform.Position;
            // The previous waypoint is reused while it is free and still in the ring, even if a
            // nearer one has come up. This saves the full scan.
            if (_freeWaypoint && IsFree(_freeWaypoint.Transform.Position) && InRing(from, _freeWaypoint.Transform.Position)) yield break;
            _freeWaypointIndex = -1;
            _freeWaypoint = null;
            _freeWaypointContainer = null;
            float best = float.PositiveInfinity;
            for (int r = 0; r < _waypointContainers.Count; r++)
            {
                var route = _waypointContainers[r];
                if (!route) continue;
                var points = route.waypoints;
                for (int i = 0; i < points.Count; i++)
                {
                    var w = points[i];
                    if (!w) continue;
                    var at = w.Transform.Position;
                    float d = Vector3.Distance(from, at);
                    // The distance tests come first because IsFree costs a physics query. With
                    // free waypoints at 280, 350 and 320 m and the default ring, 280 is rejected,
                    // 350 is taken, and 320 then replaces it as nearer.
                    if (d < nearBorderDistance || d > farBorderDistance || d >= best || !IsFree(at)) continue;
                    best = d;
                    _freeWaypoint = w;
                    _freeWaypointContainer = route;
                    _freeWaypointIndex = i;
                }
            }
            if (_freeWaypointIndex >= 0) yield break;
            // Tested after a full scan, so at least one scan is made however long the frame was.
            if (Time.GameTime - started >= SearchGiveUp)
            {
                Log.Warning(Name + " found no free waypoint " + nearBorderDistance + " to " + farBorderDistance + " m from the player; it tries again when the player next enters it.");
                yield break;
            }
            yield return pause;
        }
    }

    private bool InRing(Vector3 from, Vector3 at)
    {
        float d = Vector3.Distance(from, at);
        return d >= nearBorderDistance && d <= farBorderDistance;
    }

    private bool IsFree(Vector3 waypoint)
    {
        // Clears the bit of the ignored layer: 1 << 2 is 4, so colliders on layer 2 do not block a
        // waypoint. Ruko_PolicePatrols builds its mask from the same constant.
        int mask = Physics.AllLayers & ~(1 << IgnoredLayer);
        int n = Physics.OverlapBoxNonAlloc(waypoint + Vector3.UnitY * FreeCheckHeight, FreeCheckHalfExtents, Overlaps, Transform.Rotation, mask);
        return n == 0;
    }

    private void SpawnOne()
    {
        var cop = _pool!.Get(_freeWaypoint!.Transform.Position);
        // The pool returns null when it holds no usable car and has no prefab; the zone's count
        // then stays as it was.
        if (!cop) return;
        zoneCops.Add(cop);
        cop.detector = detector;
        var cops = Mesk_CopsManager.Instance;
        if (cops)
        {
            cop.Transform.SetParent(cops.Transform, worldPositionStays: true);
            cops.AddNewCop(cop);
        }
        cop.GameObject.SetActive(true);
        var police = Ruko_PoliceManager.Instance;
        cop.Setup(police ? police.CurrentTarget : null, _freeWaypointContainer, _freeWaypointIndex);
        cop.spawnedBy = this;
    }

    public void ReleaseCop(Mesk_AI_Cop? cop)
    {
        if (!cop) return;
        // The car leaves both collections first, so the zone no longer counts it once it is pooled
        // and may be handed out again.
        zoneCops.Remove(cop);
        ChaseCops.Remove(cop);
        cop.ResetState();
        _pool?.Release(cop);
    }

    public void ZoneCopDestroyed(float delay)
    {
        // The notice can arrive after the zone itself was destroyed, and then there is nothing
        // left to run the coroutine.
        if (this) StartCoroutine(Respawn(delay));
    }

    private IEnumerator Respawn(float delay)
    {
        yield return new WaitForSeconds(delay);
        // The count is tested here and again after the search, because SpawnRoutine may fill the
        // zone during either wait. The lost car must be off zoneCops by now for a replacement to
        // come.
        if (CurrentCopsNumber >= copsInZoneNumber) yield break;
        yield return FindSpawnWaypoint();
        if (_freeWaypointIndex >= 0 && CurrentCopsNumber < copsInZoneNumber) SpawnOne();
    }

    public void CancelDespawnOrder() => _copsAreOnOrderToDespawn = false;

    public void StartDespawnTimer()
    {
        // Repeated exits do not start further timers: the flag stays set until CancelDespawnOrder
        // clears it on an entry.
        if (_copsAreOnOrderToDespawn) return;
        _copsAreOnOrderToDespawn = true;
        StartCoroutine(DespawnLater());
    }

    private IEnumerator DespawnLater()
    {
        yield return new WaitForSeconds(despawnTime);
        // An entry during the wait has cleared the flag, and the cars stay.
        if (!_copsAreOnOrderToDespawn) yield break;
        // Loops over a copy, since ReleaseCop removes the car from ChaseCops and changing a set
        // while looping over it throws.
        foreach (var cop in ChaseCops.ToArray()) ReleaseCop(cop);
        ChaseCops.Clear();
    }

    public void DestroyZone()
    {
        // Stopped first, so no waiting spawn or respawn can add a car after the list is emptied.
        StopAllCoroutines();
        foreach (var cop in zoneCops.ToArray())
            if (cop) ReleaseCop(cop);
        zoneCops.Clear();
        Destroy(GameObject);
    }
}

/// <summary>Tells whether the player is inside the zone's circle, and shares entries and exits with touching zones.</summary>
public class Ruko_PoliceZonePlayerDetector : Behaviour
{
    [NonSerialized] public List<Mesk_AI_Cop>? zoneCops;
    [NonSerialized] public HashSet<Ruko_PoliceZonePlayerDetector> zonesNearby = new();
    public float detectorDistance = 100f;                // m, the zone's radius
    public Ruko_ZoneMarkerController? zoneMarkerController;
    [NonSerialized] public bool IsPlayerDetected;
    [NonSerialized] private Ruko_PoliceZoneCopsSpanwer? _copsSpanwer;
    public event Action? OnPlayerEntered;

    public override void Awake()
    {
        var zones = Ruko_ZonesManager.Instance;
        if (zones) zones.zoneDetectors.Add(this);
    }

    public override void OnDestroy()
    {
        var zones = Ruko_ZonesManager.Instance;
        if (zones) zones.zoneDetectors.Remove(this);
        // The manager's pair loop no longer visits this detector, so its neighbours have to be
        // told here to drop their links.
        foreach (var other in zonesNearby.ToArray())
            if (other) other.RemoveZoneNearby(this);
    }

    public void Setup(Ruko_PoliceZoneCopsSpanwer spawner)
    {
        _copsSpanwer = spawner;
        zoneCops = spawner.zoneCops;
    }

    public void AddZoneNearby(Ruko_PoliceZonePlayerDetector other) { if (other && other != this) zonesNearby.Add(other); }
    public void RemoveZoneNearby(Ruko_PoliceZonePlayerDetector other) => zonesNearby.Remove(other);

    public bool IsPlayerInside()
    {
        var police = Ruko_PoliceManager.Instance;
        var target = police ? police.CurrentTarget : null;
        return target && Vector3.Distance(target.Position, Transform.Position) <= detectorDistance;
    }

    public override void Update()
    {
        var police = Ruko_PoliceManager.Instance;
        var target = police ? police.CurrentTarget : null;
        // Below the border felony the state is frozen: neither an entry nor an exit is noticed,
        // and IsPlayerDetected keeps its last value.
        if (!target || target!.Felony < police!.BorderFelony) return;
        bool inside = IsPlayerInside();
        if (inside && !IsPlayerDetected)
        {
            Log.Info("enter");
            PlayerEnteredDetector(true);
        }
        else if (!inside && IsPlayerDetected) PlayerExitDetector(true);
    }

    public void PlayerEnteredDetector(bool notifyZonesNearby)
    {
        IsPlayerDetected = true;
        var spawner = _copsSpanwer;
        if (spawner)
        {
            spawner.CancelDespawnOrder();
            foreach (var cop in spawner.zoneCops) if (cop) spawner.ChaseCops.Add(cop);
        }
        if (zoneMarkerController) zoneMarkerController.ChangeVisibility(true);
        var zones = Ruko_ZonesManager.Instance;
        // Entering any zone, not just the main one, brings the main zone to the player.
        if (zones) zones.ResetMainZone();
        if (zoneCops != null)
            foreach (var cop in zoneCops.ToArray()) if (cop) cop.MakeCopZoneCop();
        // Neighbours are called with false, so they do not notify onwards; two linked zones would
        // otherwise call each other without end.
        if (notifyZonesNearby)
            foreach (var other in zonesNearby.ToArray()) if (other) other.PlayerEnteredDetector(false);
        // Raised last, when the flag, marker and cars are already in their new state; the zone's
        // SpawnCops listens to it.
        OnPlayerEntered?.Invoke();
    }

    public void PlayerExitDetector(bool notifyZonesNearby)
    {
        // A neighbour told of an entry is marked as detected though the player is outside its own
        // circle, so its Update tries to exit each frame. This test holds the exit back until the
        // player has also left the touching zones.
        foreach (var other in zonesNearby)
            if (other && other.IsPlayerInside()) return;
        Log.Info("exit");
        IsPlayerDetected = false;
        if (_copsSpanwer) _copsSpanwer.StartDespawnTimer();
        if (zoneMarkerController) zoneMarkerController.ChangeVisibility(false);
        if (zoneCops != null)
            foreach (var cop in zoneCops.ToArray()) if (cop) cop.MakeCopPatrolCop();
        if (notifyZonesNearby)
            foreach (var other in zonesNearby.ToArray()) if (other) other.PlayerExitDetector(false);
    }
}

/// <summary>Scales a zone's marker (or a police car's minimap icon) to the zone's size.</summary>
public class Ruko_ZoneMarkerController : Behaviour
{
    public float sizeMultiplier = 1.3f;
    public MeshRenderer? renderer;
    public float zoneRadius = 10f;                       // m
    public Transform? markerTransform;

    public override void Update()
    {
        if (!markerTransform) return;
        // Diameter times the multiplier, divided by 1.8: the defaults give 10 * 2 * 1.3 / 1.8,
        // about 14.4. It is recomputed every frame, so a changed radius shows at once.
        float x = zoneRadius * 2f * sizeMultiplier / 1.8f;
        markerTransform.LocalScale = new Vector3(x, 1f, x);
    }

    public void ChangeVisibility(bool visible)
    {
        if (renderer) renderer.Enabled = visible;
    }
}

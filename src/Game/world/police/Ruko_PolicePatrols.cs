/*
 * Keeps police patrol cars on routes near the player, as many as the current felony level asks
 * for. A felony change reaches CheckFelony, which stores the level and starts the Adjust coroutine
 * unless one is still running; Adjust adds cars through PickRouteNearPlayer and SpawnOn, or drops
 * them through RemovePatrol. A lost car comes back by another path, PatrolCopDestroyed and then
 * Replace, which ends in the same SpawnOn. Both paths count cars from the containerCops lists of
 * the routes, so a change to how cars enter or leave those lists changes how many are spawned.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Vehicle;

namespace Game.World;

/// <summary>A patrol route and the patrol cars on it.</summary>
[Serializable]
public class Ruko_PatrolWaypointsContainer
{
    /// <summary>
    /// Checked by PickRouteNearPlayer alone: a full route is skipped there, and 0 keeps it from
    /// being picked. Replace puts a car back on its given route without looking at this limit.
    /// </summary>
    public byte maxPatrolsNumber;
    public Velk_AIWaypointsContainer? container;
    /// <summary>The route is eligible while this point is within the patrols' spawn distance of the player.</summary>
    public Transform? distancePoint;
    /// <summary>
    /// Entries count towards the patrol total until they are removed, even if their car has been
    /// destroyed meanwhile.
    /// </summary>
    [NonSerialized] public List<Mesk_AI_Cop> containerCops = new();
}

/// <summary>
/// Keeps the patrol count of the current wanted level around the player: adds a car a second on a
/// random nearby route, or removes a random surplus car a second. One adjustment runs at a time and
/// always aims at the latest level.
/// </summary>
public class Ruko_PolicePatrols : Behaviour
{
    public static readonly Vector3 FreeCheckHalfExtents = new(2.5f, 0.5f, 2.5f);   // m
    public const float FreeCheckHeight = 1f;             // m above the waypoint
    public const float SpawnHeight = 3f;                 // m above the waypoint

    public static Ruko_PolicePatrols? Instance { get; private set; }

    static Ruko_PolicePatrols() { StaticState.Register(() => Instance = null); }

    public float spawnDistance = 200f;                   // m
    public float minDistanceBetweenPatrols = 10f;        // m
    public float spawnDelay = 1f;                        // s
    public Mesk_AI_Cop? copPrefabToCreate;
    public List<Ruko_PatrolWaypointsContainer> patrolWaypointsContainers = new();

    [NonSerialized] private Ruko_PoliceManager? _police;
    [NonSerialized] private Action<float>? _onFelony;
    /// <summary>
    /// Adjust reads this afresh on each pass, so a change during a run shifts the target of the
    /// loop in progress.
    /// </summary>
    [NonSerialized] private Ruko_FelonyLevel? _wanted;
    [NonSerialized] private Routine? _adjusting;
    [NonSerialized] private readonly RandomSource _random = new();
    /// <summary>
    /// Scratch buffer for the overlap test; the hit count alone is used, so its size does not limit
    /// the result.
    /// </summary>
    private static readonly Collider[] Overlaps = new Collider[10];

    public int CurrentCopsNumber
    {
        get
        {
            int n = 0;
            foreach (var route in patrolWaypointsContainers)
                if (route != null) n += route.containerCops.Count;
            return n;
        }
    }

    public Ruko_PatrolWaypointsContainer? FirstWaypointContainer =>
        patrolWaypointsContainers.Count > 0 ? patrolWaypointsContainers[0] : null;

    public override void Awake()
    {
        Instance = this;
        // The delegate looks up Instance when it is called instead of capturing this object, so it
        // returns null once the instance is gone.
        Velk_AI.PolicePatrolRoute = () =>
        {
            var first = Instance ? Instance.FirstWaypointContainer : null;
            return first != null ? first.container : null;
        };
        _police = Ruko_PoliceManager.Instance;
        _onFelony = CheckFelony;
        if (_police) _police.OnPlayerFelonyChange += _onFelony;
    }

    public override void OnDestroy()
    {
        if (_police) _police.OnPlayerFelonyChange -= _onFelony;
        // Cleared only if it still points here, so another instance that took over in its own
        // Awake is kept.
        if (Instance == this) Instance = null;
    }

    public void CheckFelony(float felony)
    {
        // The raw felony value is not used: the level is read from the manager, and if none can be
        // read the earlier target stays.
        _ = felony;
        var police = Ruko_PoliceManager.Instance;
        if (!police || !police.TryGetCurrentFelonyLevel(out var level)) return;
        _wanted = level;
        if (_adjusting == null || _adjusting.IsDone) _adjusting = StartCoroutine(Adjust());
    }

    private IEnumerator Adjust()
    {
        if (patrolWaypointsContainers == null || patrolWaypointsContainers.Count == 0)
        {
            Log.Error("No cop patrol waypoints containers found.");
            yield break;
        }
        var pause = new WaitForSeconds(spawnDelay);
        while (_wanted != null && CurrentCopsNumber < _wanted.patrolsNumber)
        {
            var route = PickRouteNearPlayer();
            if (route == null)
            {
                Log.Warning("no spawnable containers");
                break;
            }
            // Waits for the spawn to finish. SpawnOn can end without a car, for example on a route
            // with no waypoints; the next pass then picks again after the pause.
            yield return SpawnOn(route);
            yield return pause;
        }
        while (_wanted != null && CurrentCopsNumber > _wanted.patrolsNumber)
        {
            var carrying = patrolWaypointsContainers.FindAll(r => r != null && r.containerCops.Count > 0);
            if (carrying.Count == 0) yield break;
            var route = carrying[_random.Range(0, carrying.Count)];
            var cop = route.containerCops[_random.Range(0, route.containerCops.Count)];
            RemovePatrol(route, cop);
            yield return pause;
        }
    }

    private Ruko_PatrolWaypointsContainer? PickRouteNearPlayer()
    {
        var player = Ruko_PoliceManager.PlayerObject;
        if (!player) return null;
        var at = player.Transform.Position;
        // A route needs room, a distance point and a player in range. With spawnDistance 200, a
        // point exactly 200 m away still qualifies.
        var eligible = patrolWaypointsContainers.FindAll(r =>
            r != null && r.containerCops.Count < r.maxPatrolsNumber && r.distancePoint
            && Vector3.Distance(r.distancePoint.Position, at) <= spawnDistance);
        return eligible.Count == 0 ? null : eligible[_random.Range(0, eligible.Count)];
    }

    private void RemovePatrol(Ruko_PatrolWaypointsContainer route, Mesk_AI_Cop? cop)
    {
        // Runs before the test for a destroyed car, so a dead entry leaves the list too; otherwise
        // it would go on counting as a patrol.
        route.containerCops.Remove(cop!);
        if (!cop) return;
        cop.ignoreDeathNotification = true;
        var cops = Mesk_CopsManager.Instance;
        if (cops) cops.RemoveCop(cop);
        Destroy(cop.GameObject);
    }

    private IEnumerator SpawnOn(Ruko_PatrolWaypointsContainer route)
    {
        var points = route.container ? route.container.waypoints : null;
        if (points == null || points.Count == 0 || !copPrefabToCreate) yield break;
        var order = new int[points.Count];
        var pause = new WaitForSeconds(0.1f);
        int free = -1;
        // Repeats every 0.1 s until some waypoint is free, so whoever waits on this coroutine
        // waits just as long.
        while (free < 0)
        {
            for (int i = 0; i < order.Length; i++) order[i] = i;
            // Fisher-Yates shuffle: each slot from the last down swaps with a random one at or
            // below it, so a pass tries the waypoints in random order without repeats.
            for (int i = order.Length - 1; i > 0; i--)
            {
                int j = _random.Range(0, i + 1);
                (order[i], order[j]) = (order[j], order[i]);
            }
            foreach (int index in order)
                if (points[index] && IsFree(points[index]!.Transform.Position)) { free = index; break; }
            if (free < 0) yield return pause;
        }

        var waypoint = points[free]!.Transform.Position;
        var cops = Mesk_CopsManager.Instance;
        var cop = Instantiate(copPrefabToCreate, waypoint + Vector3.UnitY * SpawnHeight, Quaternion.Identity, cops ? cops.Transform : null);
        if (cops) cops.AddNewCop(cop);
        route.containerCops.Add(cop);
        cop.patrolContainer = route;
        cop.ignoreDeathNotification = false;
        cop.GameObject.SetActive(true);
        // Hands over the index after the spawn waypoint, wrapping at the end: with 5 points and
        // free = 4 it is 0.
        cop.Setup(route.container, (free + 1) % points.Count);
        yield return null;
    }

    private bool IsFree(Vector3 waypoint)
    {
        int mask = Physics.AllLayers & ~(1 << Ruko_PoliceZoneCopsSpanwer.IgnoredLayer);
        if (Physics.OverlapBoxNonAlloc(waypoint + Vector3.UnitY * FreeCheckHeight, FreeCheckHalfExtents, Overlaps, Transform.Rotation, mask) > 0) return false;
        // The box covers just the waypoint's surroundings; this loop also keeps the new car
        // minDistanceBetweenPatrols away from the patrols of all routes.
        foreach (var route in patrolWaypointsContainers)
        {
            if (route == null) continue;
            foreach (var cop in route.containerCops)
                if (cop && Vector3.Distance(cop.Transform.Position, waypoint) < minDistanceBetweenPatrols) return false;
        }
        return true;
    }

    public void PatrolCopDestroyed(Ruko_PatrolWaypointsContainer? route, float delay)
    {
        if (route == null) return;
        var police = Ruko_PoliceManager.Instance;
        // No replacement when the remaining cars already meet the level. If no level can be read,
        // the replacement goes ahead.
        if (police && police.TryGetCurrentFelonyLevel(out var level) && CurrentCopsNumber >= level.patrolsNumber) return;
        StartCoroutine(Replace(route, delay));
    }

    private IEnumerator Replace(Ruko_PatrolWaypointsContainer route, float delay)
    {
        yield return new WaitForSeconds(delay);
        yield return SpawnOn(route);
    }
}

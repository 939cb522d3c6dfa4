using System.Collections;
using System.Numerics;
using Engine;
using Game.World;

namespace Game.Traffic;

/// <summary>
/// Keeps the city populated around the camera without creating or destroying cars during play: the
/// whole pool is made, inactive, when the spawner wakes; a periodic check then places pooled cars on
/// random lane waypoints in a ring around the spawner (which follows the camera) and activates them
/// up to a maximum, and cars that leave the ring are put back. Activation and deactivation wait for a
/// car's ordered initialiser, so its set-up is done before it moves and undone before it goes.
/// </summary>
public class Plin_TrafficSpawner : Plin_Core
{
    /// <summary>One kind of pooled car.</summary>
    [Serializable]
    public class TrafficVehicle
    {
        public Plin_CarController? trafficVehicle;
        public int amount = 100;
    }

    public enum FollowType { FollowCamera = 0, ParentCamera = 1, Off = 2 }

    public const string ContainerName = "Plin_TrafficVehiclesContainer";

    /// <summary>Metres: a candidate this close to an active pooled car is refused.</summary>
    private const float MinimumSpacing = 15f;

    /// <summary>m/s along the car's forward when it has been set up: a rolling start.</summary>
    private const float StartingPush = 5f;

    /// <summary>Seconds a leaving car keeps driving before it is put back.</summary>
    private const float LeaveDelay = 1f;

    public TrafficVehicle[] trafficVehicles = Array.Empty<TrafficVehicle>();
    public int maximumActiveVehicles = 6;
    /// <summary>Metres: the outer radius of the ring, beyond which cars are put back.</summary>
    public float radius = 300f;
    /// <summary>Metres: the inner radius of the ring.</summary>
    public float closeRadius = 150f;
    /// <summary>Keeps <see cref="closeRadius"/> at half of <see cref="radius"/>.</summary>
    public bool autoCalculateCloseRadius = true;
    /// <summary>Lets the first check after enabling fill the inside of the ring too.</summary>
    public bool ignoreCloseRadiusOnEnable = true;
    public Camera? mainCamera;
    public bool checkMainCameraRuntime;
    public FollowType followType = FollowType.FollowCamera;
    public bool dontSpawnBehindCamera;
    public bool disableVehiclesBehindCamera;
    /// <summary>Metres: how far behind the camera a car may be before it is put back.</summary>
    public float distanceToDisable = 50f;

    /// <summary>Every pooled car, in random order.</summary>
    public List<Plin_CarController> spawnedTrafficVehicles = new();
    public Transform? container;
    public float radiusSqr;
    public float closeRadiusSqr;
    /// <summary>Cars on their way out: active, still driving, not to be started out twice.</summary>
    [NonSerialized] public HashSet<Plin_CarController> deactivatingVehicles = new();
    /// <summary>Seconds between checks (an interval, whatever the name says).</summary>
    public int checkTrafficPerSecond = 1;
    /// <summary>Copied into every pooled car when the pool is made.</summary>
    public bool isNight;

    public static event Action<Plin_TrafficSpawner>? OnSpawnerSpawned;

    public List<Plin_Waypoint> waypointsInRadius = new();
    public List<Camera> mainCameras = new();

    /// <summary>Cars whose set-up, started by an activation, has not reported back yet.</summary>
    [NonSerialized] private readonly HashSet<Plin_CarController> _initializing = new();
    [NonSerialized] private bool _closeRadiusIgnored;
    [NonSerialized] private float _savedCloseRadius;
    [NonSerialized] private bool _savedAutoCalculate;
    [NonSerialized] private float _nextCameraSearch;

    static Plin_TrafficSpawner() { StaticState.Register(() => OnSpawnerSpawned = null); }

    private float CheckInterval => checkTrafficPerSecond > 0 ? checkTrafficPerSecond : 1f;

    public override void Awake()
    {
        var found = GameObject.Find(ContainerName);
        container = found ? found!.Transform : new GameObject(ContainerName).Transform;
        container.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);

        if (checkTrafficPerSecond <= 0)
            Log.Error("[Traffic] The traffic check period of " + checkTrafficPerSecond + " s is not positive; the traffic is checked every second.");
        CreatePool();
        FindMainCameras();
    }

    private void CreatePool()
    {
        var entries = trafficVehicles ?? Array.Empty<TrafficVehicle>();
        for (int e = 0; e < entries.Length; e++)
        {
            var entry = entries[e];
            if (entry == null || !entry.trafficVehicle) continue;
            if (entry.amount < 0) Log.Warning("[Traffic] " + entry.trafficVehicle!.Name + ": a pool of " + entry.amount + " cars makes none.");
            for (int i = 0; i < entry.amount; i++)
            {
                var car = Instantiate(entry.trafficVehicle!, Vector3.Zero, Quaternion.Identity, container);
                car.GameObject.SetActive(false);
                spawnedTrafficVehicles.Add(car);
            }
        }
        spawnedTrafficVehicles = spawnedTrafficVehicles.OrderBy(_ => Rand.Value).ToList();
        CheckIsNight();
    }

    private void FindMainCameras()
    {
        mainCameras.Clear();
        var tagged = GameObject.FindGameObjectsWithTag(Camera.MainCameraTag);
        for (int i = 0; i < tagged.Length; i++)
        {
            if (!tagged[i].ActiveInHierarchy) continue;
            var cam = tagged[i].GetComponent<Camera>();
            if (cam) mainCameras.Add(cam!);
        }
    }

    public override void OnEnable()
    {
        if (ignoreCloseRadiusOnEnable) StartCoroutine(IgnoreCloseRadiusForAWhile());
    }

    public override void OnDisable()
    {
        // A routine cut short by the deactivation would leave the inner radius at 0 for good.
        RestoreCloseRadius();
        if (!GameObject.ActiveInHierarchy)
        {
            // The routines that would have finished these stopped with the object.
            deactivatingVehicles.Clear();
            _initializing.Clear();
        }
    }

    public override void Start()
    {
        _ = PlinSceneManager;   // a registry to hear the announcement
        OnSpawnerSpawned?.Invoke(this);
        InvokeRepeating(nameof(Check), 0.04f, CheckInterval);
    }

    private IEnumerator IgnoreCloseRadiusForAWhile()
    {
        RestoreCloseRadius();
        _savedCloseRadius = closeRadius;
        _savedAutoCalculate = autoCalculateCloseRadius;
        _closeRadiusIgnored = true;
        autoCalculateCloseRadius = false;
        closeRadius = 0f;
        yield return new WaitForSeconds(CheckInterval + 0.1f);
        RestoreCloseRadius();
    }

    private void RestoreCloseRadius()
    {
        if (!_closeRadiusIgnored) return;
        _closeRadiusIgnored = false;
        closeRadius = _savedCloseRadius;
        autoCalculateCloseRadius = _savedAutoCalculate;
    }

    /// <summary>Copies <see cref="isNight"/> into every pooled car.</summary>
    public void CheckIsNight()
    {
        var pool = spawnedTrafficVehicles;
        if (pool == null) return;
        for (int i = 0; i < pool.Count; i++)
            if (pool[i]) pool[i].isNight = isNight;
    }

    public override void Update()
    {
        if (autoCalculateCloseRadius) closeRadius = radius * 0.5f;
        if (closeRadius > radius) closeRadius = radius;
        if (radius < 0f) radius = 0f;
        if (closeRadius < 0f) closeRadius = 0f;
        radiusSqr = radius * radius;
        closeRadiusSqr = closeRadius * closeRadius;

        var position = Transform.Position;
        var pool = spawnedTrafficVehicles;
        for (int i = 0; i < pool.Count; i++)
        {
            var car = pool[i];
            if (car && car.GameObject.ActiveSelf && Vector3.DistanceSquared(car.Transform.Position, position) > radiusSqr) DeactivateVehicle(car);
        }
    }

    /// <summary>Follows the first active main camera.</summary>
    public override void LateUpdate()
    {
        var cam = FirstActiveCamera();
        if (!cam)
        {
            // A camera made after the spawner woke (the player's) is only found by looking again.
            if (Time.GameTime < _nextCameraSearch) return;
            _nextCameraSearch = Time.GameTime + CheckInterval;
            FindMainCameras();
            cam = FirstActiveCamera();
            if (!cam) return;
        }
        mainCamera = cam;
        var t = Transform;
        var camTransform = cam!.Transform;
        switch (followType)
        {
            case FollowType.FollowCamera:
                if (ReferenceEquals(t.Parent, camTransform)) t.SetParent(null, true);
                t.Position = camTransform.Position;
                t.Forward = camTransform.Forward;
                break;
            case FollowType.ParentCamera:
                if (!ReferenceEquals(t.Parent, camTransform))
                {
                    t.SetParent(camTransform, false);
                    t.LocalPosition = Vector3.Zero;
                    t.LocalRotation = Quaternion.Identity;
                }
                break;
        }
    }

    private Camera? FirstActiveCamera()
    {
        var list = mainCameras;
        for (int i = 0; i < list.Count; i++)
            if (list[i] && list[i].GameObject.ActiveInHierarchy) return list[i];
        return null;
    }

    private int ActiveCount()
    {
        int n = 0;
        var pool = spawnedTrafficVehicles;
        for (int i = 0; i < pool.Count; i++)
            if (pool[i] && pool[i].GameObject.ActiveSelf) n++;
        return n;
    }

    /// <summary>The periodic check: fills the ring from the pool and puts back cars left behind the camera.</summary>
    private void Check()
    {
        if (!Enabled) return;

        var position = Transform.Position;
        waypointsInRadius.Clear();
        var all = PlinSceneManager.allWaypoints;
        for (int i = 0; i < all.Length; i++)
        {
            var w = all[i];
            if (!w) continue;
            float d = Vector3.DistanceSquared(w.Transform.Position, position);
            if (d < radiusSqr && d > closeRadiusSqr) waypointsInRadius.Add(w);
        }
        if (waypointsInRadius.Count == 0) return;

        var pool = spawnedTrafficVehicles;
        for (int i = 0; i < pool.Count; i++)
        {
            var car = pool[i];
            if (!car) continue;
            if (!car.GameObject.ActiveSelf)
            {
                // Put out by someone else while its own way out is still winding down.
                if (deactivatingVehicles.Contains(car)) continue;
                if (ActiveCount() >= maximumActiveVehicles) continue;
                var w = waypointsInRadius[Rand.Range(0, waypointsInRadius.Count)];
                car.Transform.SetPositionAndRotation(w.Transform.Position, w.Transform.Rotation);
                car.SetWaypoint(w);
                if (CheckTraffic(car)) StartCoroutine(Activation(car));
            }
            else if (disableVehiclesBehindCamera && mainCamera)
            {
                var offset = car.Transform.Position - position;
                if (Vector3.Dot(offset, mainCamera!.Transform.Forward) < 0f && offset.LengthSquared() >= distanceToDisable * distanceToDisable)
                    DeactivateVehicle(car);
            }
        }
    }

    /// <summary>Whether the candidate, already placed on its waypoint, may be activated there.</summary>
    public bool CheckTraffic(Plin_CarController candidate)
    {
        var position = candidate.Transform.Position;
        var pool = spawnedTrafficVehicles;
        for (int i = 0; i < pool.Count; i++)
        {
            var other = pool[i];
            if (!other || other == candidate || !other.GameObject.ActiveSelf) continue;
            if (Vector3.DistanceSquared(other.Transform.Position, position) < MinimumSpacing * MinimumSpacing) return false;
        }

        var lane = candidate.CurrentLane;
        if (lane && !Plin.EqualVehicleType(candidate.vehicleType, lane)) return false;

        var zones = PlinSceneManager.dontSpawnArounds;
        for (int i = 0; i < zones.Length; i++)
        {
            var zone = zones[i];
            if (zone && Vector3.DistanceSquared(zone.Transform.Position, position) <= zone.radius * zone.radius) return false;
        }

        if (mainCamera && dontSpawnBehindCamera && Vector3.Dot(position - Transform.Position, mainCamera!.Transform.Forward) < 0f) return false;
        return true;
    }

    /// <summary>Starts the activation of a pooled car.</summary>
    public void ActivateVehicle(Plin_CarController car)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartCoroutine(Activation(car));
    }

    private IEnumerator Activation(Plin_CarController car)
    {
        if (!car) yield break;
        car.GameObject.SetActive(true);

        var initializer = car.GetComponent<Ruko_OrderedInitializer>();
        if (initializer)
        {
            bool done = false;
            _initializing.Add(car);
            initializer!.Initialize(() => done = true);
            while (!done)
            {
                // Put out before its set-up finished: that set-up stopped with it and will never report back.
                if (!car || !car.GameObject.ActiveSelf)
                {
                    _initializing.Remove(car);
                    yield break;
                }
                yield return null;
            }
            _initializing.Remove(car);
        }

        var rb = car.Rigid;
        if (rb) rb!.AddForce(car.Transform.Forward * StartingPush, ForceMode.VelocityChange);
    }

    /// <summary>Starts putting a car back into the pool, unless that is already under way.</summary>
    public void DeactivateVehicle(Plin_CarController car)
    {
        if (!car || deactivatingVehicles.Contains(car) || !GameObject.ActiveInHierarchy) return;
        deactivatingVehicles.Add(car);
        StartCoroutine(Deactivation(car));
    }

    private IEnumerator Deactivation(Plin_CarController car)
    {
        var initializer = car.GetComponent<Ruko_OrderedInitializer>();
        // The initialiser's own flag only ever tells of its first set-up; a later one is known here.
        while (_initializing.Contains(car) || (initializer && !initializer!.isInitialized))
        {
            if (!StillOut(car)) yield break;
            yield return null;
        }

        // Keeps driving a second, watched frame by frame: someone else may put it out meanwhile.
        float waited = 0f;
        while (waited < LeaveDelay)
        {
            if (!StillOut(car)) yield break;
            yield return null;
            waited += Time.DeltaTime;
        }
        if (!StillOut(car)) yield break;

        DespawnPassengers(car);
        car.GameObject.SetActive(false);
        deactivatingVehicles.Remove(car);
    }

    /// <summary>False, and the car no longer counted as leaving, once it is gone or already inactive.</summary>
    private bool StillOut(Plin_CarController car)
    {
        if (car && car.GameObject.ActiveSelf) return true;
        deactivatingVehicles.Remove(car);
        return false;
    }

    /// <summary>Gives the car's occupants back to their pool before the car goes.</summary>
    private static void DespawnPassengers(Plin_CarController car)
    {
        var passengers = car ? car.GetComponent<Game.World.Ruko_TrafficPassengerSpawner>() : null;
        if (passengers) passengers!.DespawnAllPassengers();
    }
}

using System.Numerics;
using Engine;
using Kits.Navigation;

namespace Game.Vehicle;

/// <summary>
/// The AI driver add-on: drives its car along a waypoint route lap after lap, chases a target or
/// follows it at a distance, steers round obstacles with five look-ahead rays, backs out when it has
/// stood still too long and keeps to the speed of the brake zone it is in. It only produces pedal and
/// steering values; the car's input part takes them as the player's would be taken, so the rest of
/// the car drives as for a player. A car carrying one is announced by it, not by the car.
/// </summary>
public class Velk_AI : Velk_Component
{
    public enum NavigationMode { FollowWaypoints = 0, ChaseTarget = 1, FollowTarget = 2, Off = 3 }

    public Velk_AIWaypointsContainer? waypointsContainer;
    public int currentWaypointIndex;               // the waypoint being driven to
    public string targetTag = "Player";            // roots carrying it are picked up by the detector
    public NavigationMode navigationMode = NavigationMode.FollowWaypoints;

    public float raycastLength = 10f;              // m
    public float raycastAngle = 30f;               // degrees, the outer rays
    public int obstacleLayers = Physics.AllLayers;
    public int ignoredPedLayers;
    [NonSerialized] public GameObject? obstacle;   // what the last counted ray hit
    public bool useRaycasts = true;
    public float rayInput;                         // the rays' share of the steering, -1..1
    public bool raycasting;                        // a ray counted in the last cast

    public float resetTime;                        // s standing still
    public bool reversingNow;

    public float steerInput, throttleInput, brakeInput, handbrakeInput;

    public bool limitSpeed;
    public float maximumSpeed = 100f;              // km/h
    public bool smoothedSteer = true;

    public int lap;
    public int stopLap = 10;
    public bool stopAfterLap;
    public int totalWaypointsPassed;
    public int nextWaypointPassDistance = 20;      // m
    public bool ignoreWaypointNow;

    public int startChaseDistance = 300;           // m: targets farther than this are dropped
    public int startFollowDistance = 300;          // m
    public int stopFollowDistance = 30;            // m of path: a follower stops inside it

    [NonSerialized] public Velk_AIBrakeZone? brakeZone;
    /// <summary>
    /// The guide the car steers after: a navigation agent standing at the front axle, planning over the
    /// scene's navigation mesh. Without a mesh under it, the guide points straight at the destination.
    /// </summary>
    public NavMeshAgent? navigator;
    public SphereCollider? detector;
    [NonSerialized] public List<Transform> targetsInZone = new();
    [NonSerialized] public Transform? targetChase;
    public bool isCop;

    /// <summary>The police patrol route a cop car takes when it starts; the police layer provides it.</summary>
    public static Func<Velk_AIWaypointsContainer?>? PolicePatrolRoute;

    static Velk_AI()
    {
        StaticState.Register(() =>
        {
            PolicePatrolRoute = null;
            SharedScans.Clear();
        });
    }

    private const float GuideSpeed = 2f;           // m/s: the guide's desired velocity, scaled into the steer
    private const float StandstillSpeed = 5f;      // km/h
    private const float ReverseAfter = 2f, ReverseUntil = 4f;   // s standing
    private const float UnstuckSpeed = 25f;        // km/h
    private const float SteerRate = 3f;            // per second, smoothed steering
    private const string NoRoute = "Waypoints Container Couldn't Found!";
    private const string EmptyRoute = "Waypoints Container Doesn't Have Any Waypoints!";

    [NonSerialized] private readonly Velk_Inputs _record = new();
    [NonSerialized] private readonly List<Vector3> _path = new();
    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private bool _hasDestination;
    [NonSerialized] private float _frontZ;          // m ahead of the AI: the front axle's left wheel
    [NonSerialized] private string? _reportedRoute;  // the route fault last logged, so it is said once
    [NonSerialized] private readonly int[] _rayAngles = new int[5];
    [NonSerialized] private readonly List<(Transform Root, Collider[] Colliders)> _candidates = new();
    [NonSerialized] private float _nextCandidateScan;
    private const float CandidateScanInterval = 0.5f;   // s

    /// <summary>The guide's current path corners, from the guide to the destination; empty without one.</summary>
    public IReadOnlyList<Vector3> NavigatorPath => _path;

    public override void OnEnable()
    {
        base.OnEnable();
        var car = CarController;
        if (!car) return;
        Velk_Events.Event_OnVelkAISpawned(car);
        var input = car.Inputs;
        if (input) input.overridePlayerInputs = true;
        car.externalControl = true;
    }

    public override void OnDisable()
    {
        base.OnDisable();
        var car = CarController;
        if (!car) return;
        Velk_Events.Event_OnVelkAIDestroyed(car);
        var input = car.Inputs;
        if (input) input.overridePlayerInputs = false;
        car.externalControl = false;
    }

    public override void Start()
    {
        base.Start();
        var car = CarController;
        if (!car) return;

        // The rays start at the front wheels and the guide stands there: a car without them can't be driven.
        var front = car.FrontAxle;
        var wheel = front ? front.leftWheelCollider : null;
        if (!wheel)
        {
            Log.Error("The AI driver of " + car.GameObject.Name + " needs a front axle with a left wheel collider; the AI is switched off.");
            Enabled = false;
            return;
        }
        _frontZ = car.Transform.InverseTransformPoint(wheel.Transform.Position).Z;

        if (isCop)
        {
            var route = PolicePatrolRoute?.Invoke();
            if (route) waypointsContainer = route;
            else Log.Warning("No police patrol route for the cop car " + car.GameObject.Name + "; it keeps its own route.");
        }

        if (!navigator)
        {
            var guide = new GameObject("Navigator", Transform);
            var agent = guide.AddComponent<NavMeshAgent>();
            agent.Radius = 1f;
            agent.Speed = 2f;
            agent.AngularSpeed = 250f;
            agent.Acceleration = 20f;
            agent.Height = 1f;
            agent.AvoidancePriority = 0;
            // The driver may sit above the road (the rays start at bumper height); the guide's feet are on it.
            agent.BaseOffset = MathF.Max(0f, car.Transform.InverseTransformPoint(Transform.Position).Y);
            // The car carries the guide: it only plans and points, it never moves itself.
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
            // A car keeps to the carriageway rather than cutting across pavements.
            agent.SetAreaCost(NavMeshAreas.Road, 1f);
            agent.SetAreaCost(NavMeshAreas.Walkable, 5f);
            navigator = agent;
        }

        if (!detector)
        {
            detector = GameObject.AddComponent<SphereCollider>();
            detector.IsTrigger = true;
            detector.Radius = 10f;
            GameObject.Layer = Layers.IgnoreRaycast;
        }
        // The sphere is tested against the tagged targets here, not by the physics world: a trigger of
        // 300 m or more would be tested against every collider of the city each step.
        detector.Enabled = false;
    }

    public override void Update()
    {
        var car = CarController;
        if (!car) return;

        if (!car.canControl)
        {
            steerInput = throttleInput = brakeInput = handbrakeInput = 0f;
            return;
        }

        if (navigator) navigator.Transform.Position = Transform.Position + Transform.Forward * _frontZ;

        HandOver(car);
        StuckCheck(car);
        PickTarget();
    }

    private void HandOver(Velk_CarController car)
    {
        var input = car.Inputs;
        if (!input) return;
        _record.throttleInput = throttleInput;
        _record.brakeInput = brakeInput;
        _record.steerInput = steerInput;
        _record.handbrakeInput = handbrakeInput;
        input.OverrideInputs(_record);
    }

    private void StuckCheck(Velk_CarController car)
    {
        if (navigationMode == NavigationMode.FollowTarget && GetPathLength(_path) < stopFollowDistance)
        {
            reversingNow = false;
            resetTime = 0f;
            return;
        }
        if (car.absoluteSpeed <= StandstillSpeed) resetTime += Time.DeltaTime;
        if (resetTime >= ReverseAfter) reversingNow = true;
        if (resetTime >= ReverseUntil || car.absoluteSpeed >= UnstuckSpeed)
        {
            reversingNow = false;
            resetTime = 0f;
        }
    }

    private void PickTarget()
    {
        var position = Transform.Position;
        for (int i = targetsInZone.Count - 1; i >= 0; i--)
        {
            var t = targetsInZone[i];
            if (!t || !t.GameObject.ActiveInHierarchy || Vector3.Distance(position, t.Position) > startChaseDistance)
                targetsInZone.RemoveAt(i);
        }
        targetChase = targetsInZone.Count > 0 ? GetClosestEnemy(targetsInZone) : null;
    }

    // Picks up every root tagged targetTag with a solid collider inside the detector's sphere.
    private void Detect()
    {
        if (!detector) return;
        float radius = detector.Radius;
        if (!(radius > 0f)) return;
        if (Time.FixedTime >= _nextCandidateScan) ScanCandidates();
        var centre = detector.Transform.TransformPoint(detector.Center);
        float reach = radius * radius;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var (root, colliders) = _candidates[i];
            if (!root || !root.GameObject.ActiveInHierarchy || targetsInZone.Contains(root)) continue;
            for (int c = 0; c < colliders.Length; c++)
            {
                var collider = colliders[c];
                if (!collider || !collider.Enabled || collider.IsTrigger || !collider.GameObject.ActiveInHierarchy) continue;
                if (collider.Bounds.SqrDistance(centre) > reach) continue;
                targetsInZone.Add(root);
                break;
            }
        }
    }

    // The tagged roots and their colliders, looked up again twice a second (a player who boards a car
    // changes them); one look-up serves every driver after the same tag.
    private void ScanCandidates()
    {
        _nextCandidateScan = Time.FixedTime + CandidateScanInterval;
        if (!SharedScans.TryGetValue(targetTag, out var shared))
        {
            shared = new CandidateScan();
            SharedScans[targetTag] = shared;
        }
        if (shared.Time != Time.FixedTime)
        {
            shared.Time = Time.FixedTime;
            shared.Candidates.Clear();
            var tagged = GameObject.FindGameObjectsWithTag(targetTag);
            for (int i = 0; i < tagged.Length; i++)
            {
                var root = tagged[i].Transform.Root;
                if (!root.GameObject.CompareTag(targetTag)) continue;
                bool known = false;
                for (int k = 0; k < shared.Candidates.Count; k++) if (shared.Candidates[k].Root == root) { known = true; break; }
                if (!known) shared.Candidates.Add((root, root.GetComponentsInChildren<Collider>()));
            }
        }
        _candidates.Clear();
        _candidates.AddRange(shared.Candidates);
    }

    private sealed class CandidateScan
    {
        public float Time = float.NaN;
        public readonly List<(Transform Root, Collider[] Colliders)> Candidates = new();
    }

    private static readonly Dictionary<string, CandidateScan> SharedScans = new();

    public override void FixedUpdate()
    {
        var car = CarController;
        if (!car) return;
        if (Enabled) Detect();
        Navigation(car);
        if (useRaycasts) Raycasts();
        // Every step as well as every frame: the input part takes it at the next step.
        if (car.canControl) HandOver(car);
    }

    private void Navigation(Velk_CarController car)
    {
        UpdateGuide();
        float s = GuideSteer();
        float speed = car.absoluteSpeed;
        float signedSpeed = car.speed;
        float throttle = throttleInput, brake = brakeInput, handbrake = handbrakeInput;

        switch (navigationMode)
        {
            case NavigationMode.FollowWaypoints:
            {
                SetDetectorRadius(0f);
                var route = waypointsContainer;
                if (!route) { ReportRoute(NoRoute); HoldStill(); return; }
                var waypoints = route.waypoints;
                if (waypoints == null || waypoints.Count == 0) { ReportRoute(EmptyRoute); HoldStill(); return; }
                _reportedRoute = null;
                if (stopAfterLap && lap >= stopLap) { HoldStill(); return; }
                if (currentWaypointIndex < 0 || currentWaypointIndex >= waypoints.Count) currentWaypointIndex = 0;
                var w = waypoints[currentWaypointIndex];
                if (!w)
                {
                    // A deleted waypoint is passed over rather than driven to the origin.
                    Advance(waypoints.Count);
                    HoldStill();
                    return;
                }
                var at = w.Transform.Position;
                float d = Vector3.Distance(Transform.Position, at);
                SetDestination(at);
                if (d > 0f && d < nextWaypointPassDistance) Advance(waypoints.Count);
                if (!reversingNow)
                {
                    bool near = d < speed * nextWaypointPassDistance / 30f;
                    throttle = near ? Mathx.Clamp01(w.targetSpeed - speed) : 1f;
                    throttle *= SpeedLimitFactor(speed);
                    brake = near ? Mathx.Clamp01(speed - w.targetSpeed) : 0f;
                    handbrake = 0f;
                    if (signedSpeed > 10f)
                    {
                        throttle -= MathF.Abs(s) / 3f;
                        brake += MathF.Abs(s) / 3f;
                    }
                }
                break;
            }
            case NavigationMode.ChaseTarget:
            {
                SetDetectorRadius(startChaseDistance);
                if (!targetChase) { HoldStill(); return; }
                SetDestination(targetChase.Position);
                if (!reversingNow)
                {
                    throttle = limitSpeed ? SpeedLimitFactor(speed) : 1f;
                    brake = 0f;
                    handbrake = 0f;
                    if (signedSpeed > 30f)
                    {
                        throttle -= MathF.Abs(s) / 3f;
                        brake += MathF.Abs(s) / 3f;
                    }
                }
                break;
            }
            case NavigationMode.FollowTarget:
            {
                SetDetectorRadius(startFollowDistance);
                if (!targetChase) { HoldStill(); return; }
                SetDestination(targetChase.Position);
                float p = GetPathLength(_path);
                if (!reversingNow)
                {
                    float k = 1f + 4f * Mathx.Clamp01(speed / 50f);
                    throttle = p < k * stopFollowDistance ? 6f * Mathx.Clamp01(p / stopFollowDistance) - 5f : 1f;
                    throttle *= SpeedLimitFactor(speed);
                    // Speed in km/h inside clamp01: the brake window opens fully from 1 km/h on.
                    float m = 1f + 4f * Mathx.Clamp01(speed);
                    brake = p < m * stopFollowDistance / 50f ? 5f - 5f * Mathx.Clamp01(p / stopFollowDistance) : 0f;
                    handbrake = 0f;
                    if (signedSpeed > 30f)
                    {
                        throttle -= MathF.Abs(s) / 3f;
                        brake += MathF.Abs(s) / 3f;
                    }
                    if (throttle < 0.05f) throttle = 0f;
                    if (brake < 0.05f) brake = 0f;
                }
                break;
            }
            case NavigationMode.Off:
                // The last inputs stay: whoever switched the driver off holds the car.
                return;
        }

        float target = ignoreWaypointNow ? rayInput : rayInput + s;
        float steer = smoothedSteer ? Mathx.MoveTowards(steerInput, target, SteerRate * Time.DeltaTime) : target;

        steerInput = Mathx.Clamp(steer, -1f, 1f) * car.direction;
        throttleInput = Mathx.Clamp01(throttle - 3f * brake);
        brakeInput = Mathx.Clamp01(brake);
        handbrakeInput = Mathx.Clamp01(handbrake);

        if (reversingNow)
        {
            // Braking at a standstill puts the gearbox in reverse.
            throttleInput = 0f;
            brakeInput = 1f;
            handbrakeInput = 0f;
        }
        else if (signedSpeed < 5f && brakeInput >= 0.5f)
        {
            brakeInput = 0f;
            handbrakeInput = 1f;
        }

        if (brakeZone && signedSpeed > brakeZone.targetSpeed)
        {
            throttleInput = 0f;
            brakeInput = 1f;
        }
        else if (brakeInput < 0.15f) brakeInput = 0f;
    }

    private void Advance(int count)
    {
        currentWaypointIndex++;
        totalWaypointsPassed++;
        if (currentWaypointIndex >= count)
        {
            currentWaypointIndex = 0;
            lap++;
        }
    }

    // Full throttle up to 90 % of the limit, none at it.
    private float SpeedLimitFactor(float speed) =>
        limitSpeed ? Mathx.Clamp01(10f - 10f * Mathx.Clamp01(speed / maximumSpeed)) : 1f;

    private void ReportRoute(string text)
    {
        if (_reportedRoute == text) return;
        _reportedRoute = text;
        Log.Error(text + " (" + (CarController ? CarController.GameObject.Name : Name) + ")");
    }

    private void HoldStill()
    {
        steerInput = 0f;
        throttleInput = 0f;
        brakeInput = 0f;
        handbrakeInput = 1f;
    }

    private void SetDetectorRadius(float radius)
    {
        if (detector && detector.Radius != radius) detector.Radius = radius;
    }

    private void SetDestination(Vector3 at)
    {
        _destination = at;
        _hasDestination = true;
        UpdateGuide();
    }

    /// <summary>Whether the guide plans over a navigation mesh (else it points in a straight line).</summary>
    public bool GuideOnMesh => navigator && NavMesh.Active != null && navigator.IsOnNavMesh;

    // Over the mesh, the agent's path; without one, a straight line from the guide to the destination.
    private void UpdateGuide()
    {
        _path.Clear();
        if (!_hasDestination || !navigator) return;
        var agent = navigator;
        if (GuideOnMesh)
        {
            agent.SetDestination(_destination);
            var corners = agent.Path.Corners;
            if (agent.HasPath)
            {
                for (int i = 0; i < corners.Count; i++) _path.Add(corners[i]);
                return;
            }
        }
        _path.Add(agent.Transform.Position);
        _path.Add(_destination);
    }

    // The guide's desired velocity seen from the car: its sideways part, scaled, is the steer.
    private float GuideSteer()
    {
        Vector3 desired;
        if (GuideOnMesh && navigator!.HasPath) desired = navigator.DesiredVelocity;
        else
        {
            if (_path.Count < 2) return 0f;
            var to = _path[1] - _path[0];
            to.Y = 0f;
            if (to.LengthSquared() < 0.01f) return 0f;
            desired = Vector3.Normalize(to) * GuideSpeed;
        }
        var local = Transform.InverseTransformDirection(desired);
        return Mathx.Clamp(1.25f * local.X, -1f, 1f);
    }

    private void Raycasts()
    {
        int a = (int)raycastAngle;
        _rayAngles[0] = 0;
        _rayAngles[1] = (int)(raycastAngle / 3f);
        _rayAngles[2] = a;
        _rayAngles[3] = -a;
        _rayAngles[4] = (int)(-raycastAngle / 3f);

        var origin = Transform.Position + Transform.Forward * _frontZ;
        var up = Transform.Up;
        var self = Transform.Root;
        var target = navigationMode == NavigationMode.ChaseTarget && targetChase ? targetChase : null;
        float input = 0f;
        raycasting = false;

        for (int i = 0; i < _rayAngles.Length; i++)
        {
            int angle = _rayAngles[i];
            var direction = Vector3.Transform(Transform.Forward, Quaternion.CreateFromAxisAngle(up, angle * Mathx.Deg2Rad));
            if (!Physics.Raycast(origin, direction, out var hit, raycastLength, obstacleLayers, QueryTriggerInteraction.Ignore)) continue;
            var collider = hit.Collider;
            bool counts = collider && !collider.IsTrigger
                && collider.Transform.Root != self
                && (ignoredPedLayers & (1 << collider.GameObject.Layer)) == 0
                && !(target && (collider.Transform == target || collider.Transform.IsChildOf(target)));
            if (counts)
            {
                if (angle != 0) input -= MathF.Sign(angle) * (1f - Mathx.Clamp01(hit.Distance / raycastLength));
                obstacle = collider.GameObject;
                raycasting = true;
            }
            else if (!raycasting) obstacle = null;
        }

        rayInput = Mathx.Clamp(input, -1f, 1f);
        ignoreWaypointNow = raycasting && MathF.Abs(rayInput) > 0.5f;
    }

    /// <summary>Steer, throttle and brake 0, handbrake full.</summary>
    public void Stop() => HoldStill();

    /// <summary>Forgets the obstacle, the stuck timer and every produced input.</summary>
    public void Reload()
    {
        obstacle = null;
        reversingNow = false;
        resetTime = 0f;
        raycasting = false;
        rayInput = 0f;
        steerInput = throttleInput = brakeInput = handbrakeInput = 0f;
    }

    public void EnteredBrakeZone(Velk_AIBrakeZone zone) => brakeZone = zone;

    public void ExitedBrakeZone() => brakeZone = null;

    /// <summary>A navigation path's length along its corners; 0 for an invalid path or fewer than two corners.</summary>
    public static float GetPathLength(NavMeshPath? path) =>
        path == null || path.Status == NavMeshPathStatus.PathInvalid ? 0f : GetPathLength(path.Corners);

    /// <summary>Sum of the distances between consecutive corners; 0 without at least two.</summary>
    public static float GetPathLength(IReadOnlyList<Vector3>? corners)
    {
        if (corners == null || corners.Count < 2) return 0f;
        float length = 0f;
        for (int i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }

    /// <summary>The transform nearest to the driver, the first on ties; null for none.</summary>
    public Transform? GetClosestEnemy(IReadOnlyList<Transform> enemies)
    {
        Transform? best = null;
        float bestDistance = float.MaxValue;
        var position = Transform.Position;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!e) continue;
            float d = Vector3.DistanceSquared(position, e.Position);
            if (d < bestDistance) { bestDistance = d; best = e; }
        }
        return best;
    }
}

using System.Numerics;
using Content.Traffic;
using Engine;
using Game.Traffic;

namespace Game.Tests;

/// <summary>
/// Stands in for the traffic car's drive train: turns the driver's throttle, brake, steering and
/// direction into the motion of a gravity-free body kept level, after the driver's fixed step.
/// Contacts still slow it: each step starts from the body's own forward speed.
/// </summary>
[ExecutionOrder(10)]
public sealed class StandInDrive : Behaviour
{
    public float acceleration = 2.5f;  // m/s² at full throttle: 0 to 100 km/h in about 11 s
    public float deceleration = 9f;    // m/s² at full brake
    public float rolling = 0.2f;       // m/s² lost when coasting
    public float wheelBase = 2.6f;     // metres
    /// <summary>m/s; when not negative the car keeps this speed whatever its driver says.</summary>
    public float holdSpeed = -1f;

    private Plin_CarController _car = null!;
    private Rigidbody _body = null!;

    public override void Awake()
    {
        _car = GetComponent<Plin_CarController>()!;
        _body = GetComponent<Rigidbody>()!;
    }

    public override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        var f = Transform.Forward;
        var forward = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        float v = Vector3.Dot(_body.Velocity, forward);
        if (holdSpeed >= 0f) v = holdSpeed;
        else
        {
            v += _car.throttleInput * acceleration * _car.direction * dt;
            v = Mathx.MoveTowards(v, 0f, (_car.brakeInput * deceleration + rolling) * dt);
        }
        // Bicycle model: positive yaw about world up turns right.
        float yawRate = v / wheelBase * MathF.Tan(_car.steerInput * _car.steerAngle * Mathx.Deg2Rad);
        _body.Velocity = forward * v;
        _body.AngularVelocity = new Vector3(0f, yawRate, 0f);
    }
}

/// <summary>A game host with the traffic test city (optional) and traffic cars driven by <see cref="StandInDrive"/>.</summary>
public abstract class TrafficTest : VehicleTest
{
    protected const float Frame = 0.02f;

    protected TrafficTestCity.City City = null!;

    protected Plin_SceneManager Registry => Plin_SceneManager.Instance;

    /// <summary>Builds the city as a scene load would: everything exists before anything wakes.</summary>
    protected TrafficTestCity.City BuildCity()
    {
        using (Host.ActiveScene.SuspendLifecycle()) City = TrafficTestCity.Build();
        return City;
    }

    /// <summary>
    /// The city on solid ground, for cars on wheels, with a straight lane off the block along x = 300
    /// from z = -550 northwards: waypoints every <paramref name="spacing"/> metres at <paramref name="limitKmh"/>.
    /// Returns the straight lane's first waypoint.
    /// </summary>
    protected Plin_Waypoint BuildCityOnGround(float limitKmh = 50f, float spacing = 20f)
    {
        Plin_Waypoint first;
        using (Host.ActiveScene.SuspendLifecycle())
        {
            City = TrafficTestCity.Build();
            TrafficTestCity.BuildStreets(City);
            var lane = new GameObject("Straight").AddComponent<Plin_Lane>();
            Plin_Waypoint? previous = null;
            first = null!;
            for (float z = -550f; z <= 550f; z += spacing)
            {
                var go = new GameObject("Waypoint", lane.Transform);
                go.Transform.Position = new Vector3(300f, 0f, z);
                var w = go.AddComponent<Plin_Waypoint>();
                w.targetSpeed = limitKmh;
                if (previous) { previous!.nextWaypoint = w; w.previousWaypoint = previous; }
                else first = w;
                previous = w;
            }
            first.firstWaypoint = true;
        }
        return first;
    }

    /// <summary>Warnings and errors, less the one about the straight lane's far end, which leads nowhere on purpose.</summary>
    protected string[] ProblemsBesidesTheStraightsEnd => Problems.Where(p => !p.Contains("leads nowhere")).ToArray();

    /// <summary>A live copy of a traffic car template on the waypoint, facing along the lane, as the spawner places it.</summary>
    protected static Plin_CarController PlaceCar(Plin_CarController template, Plin_Waypoint at)
    {
        var next = at.nextWaypoint ? at.nextWaypoint!.Transform.Position : at.Transform.Position + Vec3.Forward;
        var car = EngineObject.Instantiate(template, at.Transform.Position, Mathx.LookRotation(next - at.Transform.Position));
        car.SetWaypoint(at);
        car.GameObject.SetActive(true);
        return car;
    }

    /// <summary>A live copy of a traffic car template standing at a pose with no route (braked, unless its inputs are set by hand).</summary>
    protected static Plin_CarController ParkCar(Plin_CarController template, Vector3 position, float headingDegrees = 0f)
    {
        var car = EngineObject.Instantiate(template, position, Mathx.Euler(0f, headingDegrees, 0f));
        car.GameObject.SetActive(true);
        return car;
    }

    /// <summary>A 5 m by 2 m car template on the traffic-vehicle layer, inactive until placed.</summary>
    protected static GameObject CarTemplate(string name, Action<Plin_CarController>? configure = null)
    {
        var root = GameObject.CreateTemplate(name);
        root.SetActive(false);
        root.Layer = TrafficTestCity.TrafficVehicleLayer;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ | RigidbodyConstraints.FreezePositionY;
        var shell = new GameObject("Body", root.Transform);
        shell.Layer = TrafficTestCity.TrafficVehicleLayer;
        shell.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 5f);
        var car = root.AddComponent<Plin_CarController>();
        root.AddComponent<StandInDrive>();
        configure?.Invoke(car);
        return root;
    }

    /// <summary>Places a copy on the waypoint facing its next one, gives it the waypoint and activates it, as the spawner does.</summary>
    protected static Plin_CarController SpawnCar(Plin_Waypoint at, string name = "TrafficCar", Action<Plin_CarController>? configure = null)
    {
        var next = at.nextWaypoint ? at.nextWaypoint!.Transform.Position : at.Transform.Position + at.Transform.Forward;
        var rotation = Mathx.LookRotation(next - at.Transform.Position);
        var copy = EngineObject.Instantiate(CarTemplate(name, configure), at.Transform.Position, rotation);
        var car = copy.GetComponent<Plin_CarController>()!;
        car.SetWaypoint(at);
        copy.SetActive(true);
        return car;
    }

    /// <summary>A car at a pose with no route of its own (it takes the nearest waypoint, if any).</summary>
    protected static Plin_CarController SpawnCarAt(Vector3 position, float headingDegrees, string name = "TrafficCar", Action<Plin_CarController>? configure = null)
    {
        var copy = EngineObject.Instantiate(CarTemplate(name, configure), position, Mathx.Euler(0f, headingDegrees, 0f));
        copy.SetActive(true);
        return copy.GetComponent<Plin_CarController>()!;
    }

    /// <summary>A parked box on the road (something that is not a traffic car).</summary>
    protected static GameObject Obstacle(Vector3 center, Vector3 size)
    {
        var go = new GameObject("Obstacle");
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>Steps until the condition holds or the time runs out; true when it held.</summary>
    protected bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Step(Frame);
        }
        return condition();
    }

    protected void Run(float seconds) => Host.RunSeconds(seconds, Frame);

    protected static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

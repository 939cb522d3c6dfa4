using System.Numerics;
using Content.Traffic;
using Engine;
using Game.Traffic;
using Game.World;
using Xunit;

namespace Game.Tests;

/// <summary>A set-up step that reports back only when the test lets it.</summary>
public sealed class HeldSetUp : Behaviour, IOrderedInitializable
{
    private Action? _done;
    public int started;

    public void Initialize(Action onInitialized)
    {
        started++;
        _done = onInitialized;
    }

    public void Release()
    {
        var done = _done;
        _done = null;
        done?.Invoke();
    }
}

/// <summary>The traffic spawner on the test city: its pool, the ring round the camera, activation, recycling and clearing.</summary>
public sealed class TrafficSpawnerTests : TrafficTest
{
    private Plin_TrafficSpawner _spawner = null!;
    private Camera _cam = null!;

    /// <summary>Metres: the ring runs from half of this to this, round the camera.</summary>
    private const float Radius = 90f;

    /// <summary>
    /// The city, a main camera looking north from <paramref name="cameraAt"/> and a spawner with
    /// <paramref name="perKind"/> stand-in cars of each template (a sedan and a bus unless given),
    /// built as a scene is: everything exists before anything wakes.
    /// </summary>
    private void Build(Vector3 cameraAt, Action<Plin_TrafficSpawner>? configure = null, int perKind = 5, params GameObject[] templates)
    {
        using (Host.ActiveScene.SuspendLifecycle())
        {
            City = TrafficTestCity.Build();
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = cameraAt;
            _cam = cam.AddComponent<Camera>();
            if (templates.Length == 0)
                templates = new[]
                {
                    CarTemplate("Sedan", c => c.vehicleType = Plin_VehicleTypes.VehicleType.Sedan),
                    CarTemplate("Bus", c => c.vehicleType = Plin_VehicleTypes.VehicleType.Bus),
                };
            _spawner = new GameObject("Plin_TrafficSpawner").AddComponent<Plin_TrafficSpawner>();
            _spawner.radius = Radius;
            _spawner.trafficVehicles = templates
                .Select(t => new Plin_TrafficSpawner.TrafficVehicle { trafficVehicle = t.GetComponent<Plin_CarController>(), amount = perKind })
                .ToArray();
            configure?.Invoke(_spawner);
        }
    }

    public TrafficSpawnerTests() => Rand.Reseed(1);

    private List<Plin_CarController> Pool => _spawner.spawnedTrafficVehicles;

    private List<Plin_CarController> Active => Pool.Where(c => c.GameObject.ActiveSelf).ToList();

    /// <summary>What the game flow does at a mission start: every listed car out at once.</summary>
    private void ClearTraffic()
    {
        foreach (var car in Registry.allVehicles) car.GameObject.SetActive(false);
    }

    /// <summary>Where each car stood when it was activated, from now on.</summary>
    private List<(Plin_CarController Car, Vector3 At, Vector3 Spawner)> RecordActivations()
    {
        var list = new List<(Plin_CarController, Vector3, Vector3)>();
        Plin_CarController.OnTrafficSpawned += car => list.Add((car, car.Transform.Position, _spawner.Transform.Position));
        return list;
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector3.Distance(TrafficTest.Flat(a), TrafficTest.Flat(b));

    [Fact]
    public void WhenItWakesItMakesTheWholePoolInactiveUnderItsContainerShuffledAndWithTheNightFlag()
    {
        Rand.Reseed(3);
        Build(new Vector3(50f, 0f, 0f), s =>
        {
            s.isNight = true;
            s.trafficVehicles = s.trafficVehicles
                .Append(new Plin_TrafficSpawner.TrafficVehicle())                                                   // no template: no cars
                .Append(new Plin_TrafficSpawner.TrafficVehicle { trafficVehicle = s.trafficVehicles[0].trafficVehicle, amount = -2 })
                .ToArray();
        });

        Assert.Equal(10, Pool.Count);
        Assert.Equal(10, Pool.Distinct().Count());
        Assert.All(Pool, c =>
        {
            Assert.False(c.GameObject.ActiveSelf);
            Assert.True(c.isNight);
            Assert.Same(_spawner.container, c.Transform.Parent);
        });
        Assert.Equal(Plin_TrafficSpawner.ContainerName, _spawner.container!.Name);
        Assert.Equal(Vector3.Zero, _spawner.container.Position);
        Assert.Equal(5, Pool.Count(c => c.vehicleType == Plin_VehicleTypes.VehicleType.Bus));
        // Shuffled: not five of one kind and then five of the other.
        var kinds = Pool.Select(c => c.vehicleType).ToArray();
        Assert.NotEqual(kinds.OrderBy(k => k).ToArray(), kinds);
        Assert.NotEqual(kinds.OrderByDescending(k => k).ToArray(), kinds);
        Assert.Empty(Registry.allVehicles);
        Assert.Contains(Problems, p => p.Contains("-2"));
        Assert.Equal(new[] { _cam }, _spawner.mainCameras);
    }

    [Fact]
    public void TheFirstCheckAfterFourHundredthsOfASecondFillsTheRingUpToTheMaximumAndPushesEachCarOff()
    {
        Rand.Reseed(5);
        Build(new Vector3(50f, 0f, 0f), perKind: 10);
        Host.Step(Frame);
        Assert.Empty(Active);
        Host.Step(Frame);
        Host.Step(Frame);

        var active = Active;
        Assert.Equal(6, active.Count);
        Assert.Equal(6, Registry.allVehicles.Length);
        foreach (var car in active)
        {
            Assert.True(Flat(car.Transform.Position, _spawner.Transform.Position) < Radius);
            // A rolling start: 5 m/s along the car.
            Assert.Equal(5f, Vector3.Dot(car.Rigid!.Velocity, car.Transform.Forward), 0.5f);
            foreach (var other in active)
                if (other != car) Assert.True(Flat(car.Transform.Position, other.Transform.Position) >= 15f, "two cars placed within 15 m");
        }
    }

    [Fact]
    public void PastTheFirstSecondCarsAppearOnlyInTheRingAndNeverInANoSpawnZone()
    {
        // The camera a little north of the no-spawn corner, which is widened to take in four waypoints.
        Build(new Vector3(50f, 0f, -50f), perKind: 6);
        City.NoSpawnZone.radius = 40f;
        var activations = RecordActivations();
        Run(1.2f);
        Assert.Equal(Radius * 0.5f, _spawner.closeRadius);
        activations.Clear();

        for (int i = 0; i < 12; i++)
        {
            ClearTraffic();
            Run(1f);
        }

        Assert.True(activations.Count >= 40, "only " + activations.Count + " activations");
        foreach (var (car, at, spawner) in activations)
        {
            float d = Flat(at, spawner);
            Assert.InRange(d, _spawner.closeRadius, Radius);
            Assert.True(Flat(at, City.NoSpawnZone.Transform.Position) > City.NoSpawnZone.radius, car.Name + " appeared in the no-spawn zone at " + at);
        }
    }

    [Fact]
    public void RightAfterEnablingTheInnerRadiusIsIgnoredForJustOverOneCheckPeriod()
    {
        Build(new Vector3(50f, 0f, 0f));
        Run(0.5f);
        Assert.Equal(0f, _spawner.closeRadius);
        Assert.False(_spawner.autoCalculateCloseRadius);
        Run(0.7f);
        Assert.Equal(45f, _spawner.closeRadius);
        Assert.True(_spawner.autoCalculateCloseRadius);

        // Put away in the middle of the window, it comes back with its inner radius, not with 0.
        _spawner.GameObject.SetActive(false);
        _spawner.GameObject.SetActive(true);
        Run(0.5f);
        _spawner.GameObject.SetActive(false);
        Assert.Equal(45f, _spawner.closeRadius);
        Assert.True(_spawner.autoCalculateCloseRadius);
        _spawner.GameObject.SetActive(true);
        Run(1.2f);
        Assert.Equal(45f, _spawner.closeRadius);
    }

    [Fact]
    public void ClearingTheTrafficPutsEveryCarOutAtOnceAndTheNextCheckRefillsTheRing()
    {
        Build(new Vector3(50f, 0f, 0f));
        Assert.True(RunUntil(() => Active.Count == 6, 3.1f));

        ClearTraffic();
        Assert.Empty(Registry.allVehicles);
        Assert.Empty(Active);
        Assert.Equal(10, Pool.Count);
        Assert.All(Pool, c => Assert.True(c));

        // Each pooled car gets one draw of a waypoint per check, and a draw too near another car is refused.
        Assert.True(RunUntil(() => Active.Count == 6, 3.1f), "refilled only " + Active.Count);
        Assert.Equal(6, Registry.allVehicles.Length);
    }

    [Fact]
    public void ACarLeftBeyondTheRingGoesBackToThePoolAboutASecondLaterAndTheRingRefillsWhereTheCameraIs()
    {
        Build(new Vector3(50f, 0f, 0f));
        Assert.True(RunUntil(() => Active.Count == 6, 3.1f));
        var out1 = Active;

        // The camera jumps well away from the block; the spawner follows at the end of the frame.
        _cam.Transform.Position = new Vector3(50f, 0f, 400f);
        Run(0.9f);
        Assert.All(out1, c => Assert.True(c.GameObject.ActiveSelf, "put out early"));
        Assert.All(out1, c => Assert.Contains(c, _spawner.deactivatingVehicles));
        Run(0.3f);
        Assert.Empty(Active);
        Assert.Empty(_spawner.deactivatingVehicles);
        Assert.Equal(10, Pool.Count);

        // Nothing there to drive on: the checks do nothing.
        Run(2f);
        Assert.Empty(Active);

        _cam.Transform.Position = new Vector3(50f, 0f, 0f);
        Assert.True(RunUntil(() => Active.Count == 6, 3.1f));
        Assert.All(Active, c => Assert.True(Flat(c.Transform.Position, _cam.Transform.Position) < Radius));
    }

    [Fact]
    public void ACarPutOutWhileOnItsWayOutCanComeBackAndLeaveAgain()
    {
        Build(new Vector3(50f, 0f, 0f), perKind: 3);   // six cars: every one comes back on a refill
        Run(0.2f);
        var car = Active[0];
        _spawner.DeactivateVehicle(car);
        Run(0.3f);
        ClearTraffic();
        Assert.True(RunUntil(() => car.GameObject.ActiveSelf, 3f), "never came back");

        // Not put out again by the way out it was on before.
        Run(2f);
        Assert.True(car.GameObject.ActiveSelf);
        Assert.DoesNotContain(car, _spawner.deactivatingVehicles);
        _spawner.DeactivateVehicle(car);
        Run(1.1f);
        Assert.False(car.GameObject.ActiveSelf);
    }

    [Fact]
    public void ACandidateIsRefusedNearAnActiveCarOnALaneThatBarsItsKindOrInANoSpawnZone()
    {
        Build(new Vector3(50f, 0f, 0f), s => s.maximumActiveVehicles = 0, perKind: 3);
        Run(0.2f);
        var sedans = Pool.Where(c => c.vehicleType == Plin_VehicleTypes.VehicleType.Sedan).ToArray();
        var bus = Pool.First(c => c.vehicleType == Plin_VehicleTypes.VehicleType.Bus);
        bool Accepted(Plin_CarController car, Plin_Waypoint at)
        {
            car.Transform.SetPositionAndRotation(at.Transform.Position, at.Transform.Rotation);
            car.SetWaypoint(at);
            return _spawner.CheckTraffic(car);
        }

        _spawner.ActivateVehicle(sedans[0]);
        Assert.True(sedans[0].GameObject.ActiveSelf);
        sedans[0].Transform.Position = City.LoopAt(100f, 0f).Transform.Position;

        // Within 15 m of an active car, on another lane too.
        Assert.False(Accepted(sedans[1], City.CrossAt(92f, 0f)));
        Assert.True(Accepted(sedans[1], City.CrossAt(71f, 0f)));
        // The cross street takes no buses, at any of its waypoints.
        foreach (var w in City.CrossStreet.waypoints.Take(4)) Assert.False(Accepted(bus, w));
        Assert.True(Accepted(bus, City.LoopAt(0f, 40f)));
        // The no-spawn corner.
        Assert.False(Accepted(sedans[1], City.LoopAt(0f, -100f)));
        Assert.False(Accepted(sedans[1], City.LoopAt(20f, -100f)));
        Assert.True(Accepted(sedans[1], City.LoopAt(40f, -100f)));
    }

    [Fact]
    public void WithTheCameraSwitchesCarsAreNeitherPlacedNorKeptFarBehindIt()
    {
        Build(new Vector3(50f, 0f, 0f), s =>
        {
            s.dontSpawnBehindCamera = true;
            s.disableVehiclesBehindCamera = true;
            s.ignoreCloseRadiusOnEnable = false;
        }, perKind: 6);
        var activations = RecordActivations();
        Run(3.2f);
        Assert.NotEmpty(activations);
        Assert.All(activations, a => Assert.True(a.At.Z - a.Spawner.Z >= 0f, "placed behind the camera at " + a.At));

        // Every car stands still from here, so where it is decides alone. Turned round, the camera has
        // the cars 50 m or more behind it put out after the next check, and keeps the nearer ones.
        foreach (var car in Pool) car.GetComponent<StandInDrive>()!.holdSpeed = 0f;
        Run(0.1f);
        bool FarBehind(Plin_CarController c)
        {
            var offset = c.Transform.Position - _spawner.Transform.Position;
            return offset.Z > 0f && TrafficTest.Flat(offset).Length() >= _spawner.distanceToDisable;
        }
        var farBehind = Active.Where(FarBehind).ToList();
        var nearBehind = Active.Where(c => !FarBehind(c) && c.Transform.Position.Z > _spawner.Transform.Position.Z).ToList();
        Assert.NotEmpty(farBehind);
        _cam.Transform.Rotation = Mathx.Euler(0f, 180f, 0f);
        Run(2.2f);
        // Put out; a car may be back already, placed afresh in front.
        Assert.All(farBehind, c => Assert.False(c.GameObject.ActiveSelf && FarBehind(c), c.Name + " kept far behind the camera"));
        Assert.All(nearBehind, c => Assert.True(c.GameObject.ActiveSelf, c.Name + " put out though near"));
        Assert.DoesNotContain(Active, FarBehind);
    }

    [Theory]
    [InlineData(Plin_TrafficSpawner.FollowType.FollowCamera)]
    [InlineData(Plin_TrafficSpawner.FollowType.ParentCamera)]
    [InlineData(Plin_TrafficSpawner.FollowType.Off)]
    public void TheSpawnerFollowsTheCameraTheWayItIsSetTo(Plin_TrafficSpawner.FollowType follow)
    {
        Build(new Vector3(50f, 10f, 0f), s =>
        {
            s.followType = follow;
            s.Transform.Position = new Vector3(-300f, 0f, 0f);
        });
        _cam.Transform.Rotation = Mathx.Euler(20f, 90f, 0f);
        Host.Step(Frame);
        _cam.Transform.Position = new Vector3(60f, 10f, 5f);
        Host.Step(Frame);

        var t = _spawner.Transform;
        switch (follow)
        {
            case Plin_TrafficSpawner.FollowType.FollowCamera:
                Assert.Null(t.Parent);
                Assert.Equal(_cam.Transform.Position, t.Position);
                Assert.True(Vector3.Distance(_cam.Transform.Forward, t.Forward) < 1e-4f);
                break;
            case Plin_TrafficSpawner.FollowType.ParentCamera:
                Assert.Same(_cam.Transform, t.Parent);
                Assert.Equal(Vector3.Zero, t.LocalPosition);
                Assert.Equal(_cam.Transform.Position, t.Position);
                break;
            default:
                Assert.Equal(new Vector3(-300f, 0f, 0f), t.Position);
                break;
        }
        Assert.Same(_cam, _spawner.mainCamera);
    }

    [Fact]
    public void ACameraMadeAfterTheSpawnerWokeIsFoundAndFollowed()
    {
        Build(new Vector3(50f, 0f, 0f));
        _cam.GameObject.SetActive(false);
        Run(0.5f);
        var late = new GameObject("Player Camera") { Tag = Camera.MainCameraTag };
        late.Transform.Position = new Vector3(0f, 5f, 40f);
        var camera = late.AddComponent<Camera>();
        Run(1.1f);
        Assert.Same(camera, _spawner.mainCamera);
        Assert.Equal(late.Transform.Position, _spawner.Transform.Position);
    }

    [Fact]
    public void ADisabledSpawnerChecksNothingUntilItIsEnabledAgain()
    {
        Build(new Vector3(50f, 0f, 0f), s => s.Enabled = false);
        Run(2.5f);
        Assert.Empty(Active);
        _spawner.Enabled = true;
        Assert.True(RunUntil(() => Active.Count > 0, 1.1f));
    }

    /// <summary>A stand-in car whose set-up is held by a <see cref="HeldSetUp"/> until released.</summary>
    private static GameObject HeldCar(string name) => CarTemplate(name, c =>
    {
        var setUp = c.GameObject.AddComponent<HeldSetUp>();
        var initializer = c.GameObject.AddComponent<Ruko_OrderedInitializer>();
        initializer.initOnStart = false;
        initializer.initDelay = 0f;
        initializer.initializables.Add(setUp);
    });

    [Fact]
    public void ACarMovesOffOnlyOnceItsSetUpIsDoneAndLeavesOnlyAfterItsSetUpAndASecond()
    {
        Build(new Vector3(50f, 0f, 0f), s => s.maximumActiveVehicles = 1, perKind: 1, HeldCar("Held"));
        Run(0.1f);
        var car = Pool[0];
        var setUp = car.GetComponent<HeldSetUp>()!;
        Assert.True(car.GameObject.ActiveSelf);
        Assert.Equal(1, setUp.started);

        // Held: no push; asked to leave meanwhile, it stays while the set-up runs.
        car.GetComponent<StandInDrive>()!.holdSpeed = 0f;
        Run(0.5f);
        _spawner.DeactivateVehicle(car);
        Run(2f);
        Assert.True(car.GameObject.ActiveSelf);
        Assert.Equal(0f, car.Rigid!.Velocity.Length(), 2);

        car.GetComponent<StandInDrive>()!.holdSpeed = -1f;
        setUp.Release();
        Assert.True(RunUntil(() => car.Rigid.Velocity.Length() > 4f, 0.1f), "no push after the set-up");
        Run(0.8f);
        Assert.True(car.GameObject.ActiveSelf);
        Run(0.4f);
        Assert.False(car.GameObject.ActiveSelf);

        // The second outing: the initialiser has been through once, yet this set-up too is waited for.
        Assert.True(RunUntil(() => car.GameObject.ActiveSelf, 1.1f));
        Assert.Equal(2, setUp.started);
        _spawner.DeactivateVehicle(car);
        Run(2f);
        Assert.True(car.GameObject.ActiveSelf);
        setUp.Release();
        Run(1.2f);
        Assert.False(car.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)]   // worker tasks forced slow, as on a loaded machine
    public void TheShippedCarsFillTheTrafficCityAndDrive(int slowWorkerMilliseconds)
    {
        if (slowWorkerMilliseconds > 0) { WorkerTasks.RunInline = false; WorkerTasks.ExtraJobMilliseconds = slowWorkerMilliseconds; }
        try
        {
            using (Host.ActiveScene.SuspendLifecycle()) TrafficCityScene.Build(Host.ActiveScene, night: true);
            Run(6f);
        }
        finally { WorkerTasks.ExtraJobMilliseconds = 0; }
        var spawner = Registry.spawner!;
        Assert.Equal(TrafficCarTemplates.All.Length * TrafficCityScene.CarsPerTemplate, spawner.spawnedTrafficVehicles.Count);
        var cars = Registry.allVehicles;
        Assert.Equal(spawner.maximumActiveVehicles, cars.Length);
        Assert.All(cars, c => Assert.True(c.isNight));
        Assert.True(cars.Count(c => c.currentSpeed > 10f) >= cars.Length / 2, "most cars stand still");
        Assert.DoesNotContain(Problems, p => !p.Contains("[TrafficCity]"));
    }
}

/*
 * Drives cars with a Velk_AI on the test ground and on the built city, and checks the outcome
 * rather than each decision: where the car went, how fast, and what the driver's inputs read. Each
 * test sets the driver up on a template, spawns the car, then steps the host while small callbacks
 * record extremes such as the closest distance or the highest speed. Routes, brake zones and
 * police cars come from AIDriving; targets and obstacles are plain boxes made here. Time caps on
 * the loops make a stalled driver fail an assertion instead of hanging the run.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The AI driver on the test ground: routes, brake zones, targets, obstacles, getting unstuck.</summary>
public sealed class AIDriverTests : DrivingTest
{
    private static Velk_AI Driver(Velk_CarController car) => car.OtherAddonsManager!.AI!;

    /// <summary>
    /// The set-up action is handed over with the template, before the car is spawned; tests then
    /// read the live driver from the spawned car through Driver.
    /// </summary>
    private static Velk_CarController AICar(Action<Velk_AI> setUp, Vector3 at, float yaw = 0f) =>
        Spawn(AIDriving.WithDriver(CarTemplates.Hatchback(), setUp), at, yaw);

    /// <summary>A car-sized box tagged as the player; kinematic, so the test moves it.</summary>
    private static GameObject Target(Vector3 at)
    {
        var go = new GameObject("Target") { Tag = "Player" };
        // Half the box's 1.5 m height is added, so the given point is where its underside rests.
        go.Transform.Position = at + new Vector3(0f, 0.75f, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4f);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        return go;
    }

    private static GameObject Block(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    // Metres from the point to the closed polygon, on the ground plane.
    private static float OffRoute(Vector3 p, IReadOnlyList<Vector3> corners)
    {
        // Takes the nearest distance over all edges, wrapping from the last corner back to the
        // first. Clamping t keeps the nearest point on the edge itself: for an edge from (0, 0) to
        // (0, 10) and a point (5, 4), t is 40 / 100 = 0.4 and the distance 5. Neighbouring corners
        // must differ, as the division is by the edge's squared length.
        float best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (int i = 0; i < corners.Count; i++)
        {
            var a = new Vector2(corners[i].X, corners[i].Z);
            var b = new Vector2(corners[(i + 1) % corners.Count].X, corners[(i + 1) % corners.Count].Z);
            float t = Math.Clamp(Vector2.Dot(q - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + (b - a) * t));
        }
        return best;
    }

    // A frame of 0.2 s runs ten physics steps: the driver must drive the same at 5 frames a second.
    [Theory]
    [InlineData(Step)]
    [InlineData(0.2f)]
    public void DrivesAClosedRouteOnTheRoadAndStopsAfterItsLastLap(float frameTime)
    {
        var corners = AIDriving.TestGroundBlock;
        var route = AIDriving.Loop("Route", corners, 60f, 30f);
        var car = AICar(ai => { ai.waypointsContainer = route; ai.stopAfterLap = true; ai.stopLap = 1; ai.nextWaypointPassDistance = 10; }, corners[0]);
        var ai = Driver(car);
        float worst = 0f, fastest = 0f, lapTime = 0f;
        // Ends on the lap counter or after 90 simulated seconds, whichever comes first, so a
        // driver that never gets round fails the lap check below.
        while (ai.lap < 1 && lapTime < 90f)
        {
            Host.Step(frameTime);
            lapTime += frameTime;
            worst = MathF.Max(worst, OffRoute(car.Transform.Position, corners));
            fastest = MathF.Max(fastest, car.speed);
        }
        Assert.Equal(1, ai.lap);
        Assert.True(lapTime < 60f, "a lap of 360 m took " + lapTime + " s");
        // One count per waypoint over the lap: a waypoint skipped or counted twice would break the
        // equality.
        Assert.Equal(route.waypoints.Count, ai.totalWaypointsPassed);
        // A road is some 7 m wide: the car keeps within a lane's width of the line through the corners.
        Assert.InRange(worst, 0f, 6f);
        // The straights' speed, not much more.
        Assert.InRange(fastest, 45f, 72f);

        // Time to brake from route speed to a halt. The lap counter must still read 1 afterwards,
        // so stopping does not start another lap.
        Run(8f);
        Assert.InRange(car.absoluteSpeed, 0f, 1f);
        Assert.Equal(1f, ai.handbrakeInput);
        Assert.Equal(1, ai.lap);
        Assert.Empty(Problems);
    }

    [Fact]
    public void ABrakeZoneHoldsTheCarToItsSpeedAndLetsGoAfterIt()
    {
        var start = DrivingTestGround.StraightStart;
        var route = AIDriving.Loop("Straight", new[] { start + new Vector3(0f, 0f, 60f), start + new Vector3(0f, 0f, 370f) }, 80f, 80f);
        // Centred 200 m along and 80 m long, the zone spans 160 m to 240 m from the start. The
        // checks at 163 m and 238 m therefore fall just inside its two ends.
        AIDriving.BrakeZone("Zone", start + new Vector3(0f, 0f, 200f), new Vector3(12f, 3f, 80f), 25f);
        var car = AICar(ai => ai.waypointsContainer = route, start);
        var ai = Driver(car);

        RunUntil(() => car.Transform.Position.Z > start.Z + 163f, 40f);
        float entering = car.speed;
        Assert.True(entering > 45f, "the car should come in fast, came at " + entering);
        Assert.True(ai.brakeZone, "the zone reached the driver");
        // Still above 45 km/h against the zone's 25, the driver must be fully off the throttle and
        // fully on the brake.
        Assert.Equal(0f, ai.throttleInput);
        Assert.Equal(1f, ai.brakeInput);

        float fastestLate = 0f;
        RunUntil(() => car.Transform.Position.Z > start.Z + 238f, 30f, () =>
        {
            // Only the zone's second half counts, which leaves the first 40 m for slowing down.
            if (car.Transform.Position.Z > start.Z + 200f) fastestLate = MathF.Max(fastestLate, car.speed);
        });
        Assert.InRange(fastestLate, 10f, 28f);

        RunUntil(() => car.Transform.Position.Z > start.Z + 300f, 30f);
        Assert.False(ai.brakeZone);
        Assert.True(car.speed > 35f, "the car speeds up again after the zone, at " + car.speed);
    }

    [Theory]
    [InlineData(0f)]       // standing: reached
    [InlineData(25f)]      // driving away at 25 km/h: caught
    public void ChasesItsTargetDownUntilItReachesIt(float targetSpeed)
    {
        var start = DrivingTestGround.StraightStart;
        var target = Target(start + new Vector3(6f, 0f, 90f));
        var car = AICar(ai => ai.navigationMode = Velk_AI.NavigationMode.ChaseTarget, start);
        var ai = Driver(car);
        float closest = float.MaxValue;
        RunUntil(() => closest < 5f, 40f, () =>
        {
            // Converts km/h to metres per step: 25 km/h is about 6.94 m/s, multiplied by the
            // step's length. The body is kinematic, so nothing else moves it.
            target.Transform.Position += new Vector3(0f, 0f, targetSpeed / 3.6f * Step);
            closest = MathF.Min(closest, Vector3.Distance(car.Transform.Position, target.Transform.Position));
        });
        Assert.True(closest < 5f, "the chaser got no closer than " + closest + " m");
        Assert.True(ai.targetChase == target.Transform);
    }

    [Fact]
    public void OverANavigationMeshTheChaserTakesThePathRoundAWallToItsTarget()
    {
        var start = DrivingTestGround.StraightStart;
        var wallAt = start + new Vector3(0f, 1.5f, 40f);
        var wallSize = new Vector3(30f, 3f, 1f);
        Block("Wall", wallAt, wallSize);
        // A car-wide clearance, so the path keeps the car's width off the wall's end. Built on waking.
        var navigation = new GameObject("Navigation");
        // Kept inactive while the surface gets its settings and sources; activating it afterwards
        // is what builds the mesh, so the wall has to be listed before that.
        navigation.SetActive(false);
        var surface = navigation.AddComponent<Kits.Navigation.NavMeshSurface>();
        surface.Settings = new Kits.Navigation.NavMeshBuildSettings { CellSize = 0.5f, AgentRadius = 1.5f };
        surface.Sources.Add(Kits.Navigation.NavMeshBuildSource.WalkableRect(start.X - 40f, start.Z - 10f, start.X + 40f, start.Z + 110f, 0f, Kits.Navigation.NavMeshAreas.Road));
        // The mesh is given the wall as a source of its own, with the same centre and size as the
        // collider, so the path and the physics agree on where it stands.
        surface.Sources.Add(Kits.Navigation.NavMeshBuildSource.ObstacleBox(wallAt, wallSize));
        navigation.SetActive(true);
        var target = Target(start + new Vector3(0f, 0f, 80f));

        var car = AICar(ai => ai.navigationMode = Velk_AI.NavigationMode.ChaseTarget, start);
        var ai = Driver(car);
        Run(0.5f);
        Assert.True(ai.GuideOnMesh, "the guide stands on the mesh");
        // A straight path needs only its start and its end, so a third point proves a bend.
        Assert.True(ai.NavigatorPath.Count > 2, "the path bends round the wall");

        float closest = float.MaxValue;
        RunUntil(() => closest < 6f, 30f, () => closest = MathF.Min(closest, Vector3.Distance(car.Transform.Position, target.Transform.Position)));
        Assert.True(closest < 6f, "the chaser got no closer than " + closest + " m");
    }

    [Fact]
    public void TargetsBeyondTheChaseDistanceAreDroppedAndPoliceCarsReachThePoliceSpawnRing()
    {
        var start = DrivingTestGround.StraightStart;
        // The cars stand 10 m either side of the line, which puts the target about 360.1 m from
        // each: past the plain driver's 300 m but within the police car's reach.
        Target(start + new Vector3(0f, 0f, 360f));
        var plain = AICar(ai => ai.navigationMode = Velk_AI.NavigationMode.ChaseTarget, start + new Vector3(-10f, 0f, 0f));
        var police = Spawn(AIDriving.PoliceCar(), start + new Vector3(10f, 0f, 0f));
        Run(0.2f);
        Assert.False(Driver(plain).targetChase, "360 m is past the default 300 m");
        Assert.True(Driver(police).targetChase, "a police car picks up a target 360 m away");
        // Equal bounds demand exactly 1: with no target to chase, the driver holds the car on the
        // handbrake.
        Assert.InRange(Driver(plain).handbrakeInput, 1f, 1f);
    }

    [Fact]
    public void ReversesOutWhenStuckAgainstAWallThenDrivesOn()
    {
        var start = DrivingTestGround.StraightStart;
        Block("Wall", start + new Vector3(0f, 1.5f, 30f), new Vector3(30f, 3f, 1f));
        // Both waypoints lie behind the wall and the rays are off, so the driver keeps pushing at
        // the wall instead of steering round it, and only the stuck logic can free the car.
        var route = AIDriving.Loop("Beyond", new[] { start + new Vector3(0f, 0f, 100f), start + new Vector3(0f, 0f, 200f) }, 60f, 60f);
        var car = AICar(ai => { ai.waypointsContainer = route; ai.useRaycasts = false; }, start);
        var ai = Driver(car);

        RunUntil(() => car.Transform.Position.Z > start.Z + 20f && car.absoluteSpeed < 1f, 15f);
        float atWall = car.Transform.Position.Z;
        Assert.True(atWall > start.Z + 20f, "the car reached the wall");
        // RunUntil returns the seconds it ran, here how long the car stood before the driver chose
        // reverse.
        float stood = RunUntil(() => ai.reversingNow, 5f);
        Assert.InRange(stood, 1.5f, 2.5f);

        float furthestBack = atWall;
        // Follows the smallest Z while reversing, as the car may already be rolling forward again
        // when the flag drops.
        RunUntil(() => !ai.reversingNow, 5f, () => furthestBack = MathF.Min(furthestBack, car.Transform.Position.Z));
        Assert.True(atWall - furthestBack > 3f, "backed off " + (atWall - furthestBack) + " m");
        float fastestAfter = 0f;
        Run(3f, () => fastestAfter = MathF.Max(fastestAfter, car.speed));
        Assert.True(fastestAfter > 3f, "forward again, at " + fastestAfter);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void ANearObstacleOnASideRaySteersAwayAndOverridesTheRoute(float side)
    {
        var start = DrivingTestGround.StraightStart;
        // With navigation off there is no route or target to steer for, so the steering seen below
        // comes from the rays alone.
        var car = AICar(ai => ai.navigationMode = Velk_AI.NavigationMode.Off, start);
        var ai = Driver(car);
        Host.Step(Step);
        // A thin post 2 m out along the 30° ray on that side, at the rays' height.
        var origin = ai.Transform.Position + ai.Transform.Forward * car.Transform.InverseTransformPoint(car.FrontAxle!.leftWheelCollider!.Transform.Position).Z;
        var along = new Vector3(side * MathF.Sin(30f * Mathx.Deg2Rad), 0f, MathF.Cos(30f * Mathx.Deg2Rad));
        // The centre is 2.1 m out and the post 0.2 m thick, so its near face is about 2 m along
        // the ray.
        var post = Block("Post", origin + along * 2.1f, new Vector3(0.2f, 2f, 0.2f));
        Host.Step(Step);
        Host.Step(Step);

        // Multiplying by side folds both cases into one range: a post on the +X side must give
        // about -0.8, one on the -X side about +0.8, which is away from the post each time.
        Assert.InRange(ai.rayInput * side, -0.84f, -0.76f);
        Assert.True(ai.ignoreWaypointNow);
        Assert.True(ai.obstacle == post);
    }

    [Theory]
    [InlineData(false, "Waypoints Container Couldn't Found!")]
    [InlineData(true, "Waypoints Container Doesn't Have Any Waypoints!")]
    public void AMissingOrEmptyRouteIsReportedOnceAndHoldsTheCar(bool emptyRoute, string line)
    {
        var route = emptyRoute ? new GameObject("Empty").AddComponent<Velk_AIWaypointsContainer>() : null;
        var car = AICar(ai => ai.waypointsContainer = route, DrivingTestGround.StraightStart);
        Run(2f);
        // Single fails on none and on several, so the line must appear once although the driver
        // runs for the whole 2 s.
        Assert.Single(Problems, p => p.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(1f, Driver(car).handbrakeInput);
        Assert.InRange(car.absoluteSpeed, 0f, 0.5f);
    }

    [Fact]
    public void ACarWithoutAFrontLeftWheelHasItsDriverSwitchedOff()
    {
        var template = AIDriving.WithDriver(CarTemplates.Hatchback());
        // Cleared on the template, inactive axles included, so the wheel is already missing when
        // the spawned car's driver starts.
        foreach (var axle in template.GetComponentsInChildren<Velk_Axle>(true)) axle.leftWheelCollider = null;
        var car = Spawn(template, DrivingTestGround.StraightStart);
        Run(1f);
        var ai = car.GetComponentInChildren<Velk_AI>(true)!;
        Assert.False(ai.Enabled);
        Assert.Single(Problems, p => p.Contains("needs a front axle with a left wheel collider", StringComparison.Ordinal));
    }
}

/// <summary>AI cars on the city's streets.</summary>
public sealed class CityAIDriverTests : VehicleTest
{
    private const float Step = 0.02f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the city is built before the test
    /// body runs.
    /// </summary>
    public CityAIDriverTests() => Content.City.CityBuilder.Build(night: false);

    [Fact]
    public void LapsTheServicePlazaBlockWithoutLeavingTheRoad()
    {
        var lap = Content.DrivingShowcase.PlazaLap;
        var route = Content.DrivingShowcase.Route(lap, 50f, 25f);
        var car = EngineObject.Instantiate(AIDriving.WithDriver(CarTemplates.Hatchback(), ai =>
        {
            ai.waypointsContainer = route;
            ai.nextWaypointPassDistance = Content.DrivingShowcase.CityPassDistance;
        }), lap.Points[0], Content.DrivingShowcase.Facing(lap));
        var ai = car.OtherAddonsManager!.AI!;
        float t = 0f;
        int offRoad = 0;
        while (ai.lap < 1 && t < 120f)
        {
            Host.Step(Step);
            t += Step;
            // Counts steps rather than distance, and tests the car's own position, not its wheels.
            // A single step off the road is enough to fail.
            if (!Content.City.CityLayout.OnRoad(car.Transform.Position)) offRoad++;
        }
        Assert.Equal(1, ai.lap);
        Assert.True(t < 100f, "a 760 m lap took " + t + " s");
        Assert.Equal(0, offRoad);
        Assert.Empty(Problems);
    }
}

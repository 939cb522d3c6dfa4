/*
 * Follows traffic cars along the lanes of the test city and checks which waypoints they choose,
 * how closely they keep to the lane and when they stop. The waypoint fields carry the route:
 * pastWaypoint is the one behind, currentWaypoint the one being driven to, and nextWaypoint what
 * follows it. Tests step the host and watch these fields change. Where a branch would disturb a
 * test, the car is made a bus, which the cross street refuses.
 */
using System.Numerics;
using Engine;
using Game.Traffic;
using Xunit;

namespace Game.Tests;

/// <summary>A traffic car on the test city: following its lane, branching, keeping its speed, waiting.</summary>
public sealed class TrafficDrivingTests : TrafficTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each starts with a freshly built city.
    /// </summary>
    public TrafficDrivingTests() => BuildCity();

    /// <summary>Metres from the nearest segment of the lane, on the ground.</summary>
    private static float OffLane(Plin_Lane lane, Vector3 position)
    {
        // Projects the point on each segment and keeps the smallest distance. For a segment from
        // (0, 0) to (0, 20) and a point at (2, 5), t is 100 / 400 = 0.25, the foot is (0, 5) and
        // the distance 2 m. Clamping t stops the foot at the segment's ends.
        var p = Flat(position);
        float best = float.MaxValue;
        foreach (var w in lane.waypoints)
        {
            // A waypoint with nothing after it begins no segment.
            if (!w.nextWaypoint) continue;
            var a = Flat(w.Transform.Position);
            var b = Flat(w.nextWaypoint!.Transform.Position);
            float t = Mathx.Clamp01(Vector3.Dot(p - a, b - a) / Vector3.DistanceSquared(a, b));
            best = MathF.Min(best, Vector3.Distance(a + (b - a) * t, p));
        }
        return best;
    }

    [Fact]
    public void ACarFollowsItsLaneRoundTheBlockWaypointAfterWaypoint()
    {
        // A bus: the cross street refuses buses, so it keeps to the loop.
        var car = SpawnCar(City.LoopAt(0f, -100f), configure: c => c.vehicleType = Plin_VehicleTypes.VehicleType.Bus);
        City.Light.timer = City.Light.redTimer;   // green, out of the way
        var passed = new List<Plin_Waypoint>();
        float worstLateral = 0f, topSpeed = 0f;
        for (int i = 0; i < (int)(40f / Frame); i++)
        {
            Host.Step(Frame);
            var past = car.pastWaypoint;
            // Added only when it changes, so the list holds the route without repeats and can be
            // compared link by link.
            if (past && (passed.Count == 0 || passed[^1] != past)) passed.Add(past!);
            worstLateral = MathF.Max(worstLateral, OffLane(City.Loop, car.Transform.Position));
            topSpeed = MathF.Max(topSpeed, car.currentSpeed);
        }

        Assert.True(passed.Count >= 15, "passed " + passed.Count + " waypoints");
        // Each waypoint must be the direct successor of the one before, so a skipped one fails.
        for (int i = 1; i < passed.Count; i++)
            Assert.Same(passed[i - 1].nextWaypoint, passed[i]);
        Assert.True(worstLateral < 3f, "strayed " + worstLateral + " m from the lane");
        Assert.InRange(topSpeed, 45f, 90f);   // the limit is 80 km/h, less close to a waypoint, half at a corner
        Assert.Empty(Problems);
    }

    [Fact]
    public void OneCarInThreeBranchesAtALinkAndABusNeverDoes()
    {
        // A fixed seed makes the random choices, and so the counts below, the same on each run.
        Rand.Reseed(7);
        var start = City.LoopAt(0f, -20f);
        var branch = City.CrossAt(8f, 0f);
        const int Trials = 300;

        (int Branched, int Interconnecting) Trial(Plin_CarController car)
        {
            int branched = 0, interconnecting = 0;
            for (int i = 0; i < Trials; i++)
            {
                // Puts the car back at the start and clears the waypoint behind it, so that each
                // trial makes a new choice.
                car.Transform.Position = start.Transform.Position;
                car.pastWaypoint = null;
                car.SetWaypoint(start);
                // Passing the waypoint before the junction makes the junction current and picks what follows it.
                Assert.True(RunUntil(() => car.currentWaypoint == City.Junction, 1f));
                Assert.True(car.nextWaypoint == branch || car.nextWaypoint == City.LoopAt(0f, 20f));
                if (car.nextWaypoint == branch) branched++;
                if (car.interconnecting) interconnecting++;
            }
            // Clears the road: the bus is spawned at the same waypoint once the sedan's trials are
            // over.
            car.Despawn();
            return (branched, interconnecting);
        }

        var sedan = Trial(SpawnCar(start, "Sedan", c => c.vehicleType = Plin_VehicleTypes.VehicleType.Sedan));
        var bus = Trial(SpawnCar(start, "Bus", c => c.vehicleType = Plin_VehicleTypes.VehicleType.Bus));

        // One in three of 300 is 100; the range accepts 75 to 125.
        Assert.InRange(sedan.Branched, Trials / 4, Trials * 5 / 12);
        Assert.Equal(sedan.Branched, sedan.Interconnecting);
        Assert.Equal(0, bus.Branched);
        Assert.InRange(bus.Interconnecting, Trials / 4, Trials * 5 / 12);   // refused, but it slows as for the turn
    }

    [Fact]
    public void ACarThatTakesTheLinkDrivesOntoTheCrossStreetAndRejoinsTheLoop()
    {
        var car = SpawnCar(City.LoopAt(0f, -20f));
        Assert.True(RunUntil(() => car.currentWaypoint == City.Junction, 2f));
        // The link is the car's only way on from the junction, as where a lane ends.
        car.nextWaypoint = City.CrossAt(8f, 0f);

        Assert.True(RunUntil(() => car.CurrentLane == City.CrossStreet, 10f), "never reached the cross street");
        Assert.True(RunUntil(() => car.Transform.Position.X > 60f, 20f), "never drove along the cross street");
        Assert.InRange(car.Transform.Position.Z, -2.5f, 2.5f);
        // CurrentLane alone could change right at the join, so the car must also have gone 10 m
        // down the far side.
        Assert.True(RunUntil(() => car.CurrentLane == City.Loop && car.Transform.Position.Z < -10f, 20f), "never rejoined the loop");
        Assert.InRange(car.Transform.Position.X, 97.5f, 102.5f);
    }

    [Fact]
    public void AWaypointWithAWaitHoldsTheCarFullyBrakedForThatLong()
    {
        var hold = City.LoopAt(0f, -60f);
        hold.wait = 4f;
        var car = SpawnCar(City.LoopAt(0f, -100f), configure: c => c.vehicleType = Plin_VehicleTypes.VehicleType.Bus);
        Assert.True(RunUntil(() => car.pastWaypoint == hold, 20f));
        // Just after the waypoint is passed, either the stop is already in force or nearly all of
        // the 4 s is still to run.
        Assert.True(car.stopNow || car.waitingAtWaypoint > 3.9f);

        Run(1f);
        Assert.True(car.stopNow);
        Assert.Equal(0f, car.throttleInput);
        Assert.Equal(1f, car.brakeInput);
        // 3.8 s into the wait the car is still held; after another 0.4 s, at 4.2 s, it must be
        // free.
        Run(2.8f);
        Assert.True(car.stopNow);
        Run(0.4f);
        Assert.False(car.stopNow);
        Run(2f);
        Assert.True(car.currentSpeed > 5f);
    }

    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(100f, 60f)]
    public void TheForwardRaysReachFurtherWithSpeed(float kmh, float metres)
    {
        // A straight, empty road: the south side, held at speed.
        var car = SpawnCarAt(new Vector3(500f, 0f, 500f), 0f, configure: c => c.GetComponent<StandInDrive>()!.holdSpeed = kmh / 3.6f);
        Run(2f);
        Assert.Equal(metres, car.raycastDistance, 0);
    }

    [Fact]
    public void ACarWithoutARouteTakesTheNearestWaypointWhenEnabled()
    {
        // About 3.2 m from the waypoint at (0, 40) and much further from its neighbours. Current
        // and next are both that waypoint, and the one before it counts as already passed.
        var car = SpawnCarAt(new Vector3(3f, 0f, 41f), 0f);
        Assert.Same(City.LoopAt(0f, 40f), car.currentWaypoint);
        Assert.Same(City.LoopAt(0f, 40f), car.nextWaypoint);
        Assert.Same(City.LoopAt(0f, 20f), car.pastWaypoint);
    }

    [Fact]
    public void TheDriversFrameAndStepAllocateNothing()
    {
        var lead = SpawnCar(City.LoopAt(0f, 20f), "Lead", c => c.vehicleType = Plin_VehicleTypes.VehicleType.Bus);
        var car = SpawnCar(City.LoopAt(0f, -20f), configure: c => c.vehicleType = Plin_VehicleTypes.VehicleType.Bus);
        Run(3f);   // moving, rays out, the lead car in sight
        // One call of each before measuring, so that first-call costs stay out of the count.
        car.Update();
        car.FixedUpdate();

        // The counter covers this thread only, and the loop calls the car directly without
        // stepping the host, so the difference belongs to these two methods.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            car.FixedUpdate();
            car.Update();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the lead car was moving, so the measurement covers following live traffic.
        Assert.True(lead.currentSpeed > 0f);
    }
}

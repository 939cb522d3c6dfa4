/*
 * Drives cars round the test city and checks where they stop, whether the stop counts as one with
 * a reason, and what they do next. The constructor builds a fresh city for each test, and
 * StandInDrive turns the driver's inputs into motion. Each test first waits up to 25 s for a stop,
 * then measures the distance left. Cars are 5 m long, so 2.5 m is added to or taken from the
 * centre to get a bumper.
 */
using System.Numerics;
using Game.Traffic;
using Xunit;

namespace Game.Tests;

/// <summary>A traffic car stopping for a red light, for a car ahead and for an obstacle, and getting past an obstacle.</summary>
public sealed class TrafficStoppingTests : TrafficTest
{
    public TrafficStoppingTests() => BuildCity();

    /// <summary>
    /// Builds the callback that SpawnCar runs on the template before copying it. The cross street
    /// bars buses, which makes the route predictable.
    /// </summary>
    private static Action<Plin_CarController> Bus(bool canTakeover = false) => c =>
    {
        c.vehicleType = Plin_VehicleTypes.VehicleType.Bus;   // keeps to the loop
        c.canTakeover = canTakeover;
    };

    /// <summary>
    /// A car just placed can pass this too, so each wait for a stop also asks for a position beyond
    /// the start.
    /// </summary>
    private bool Stopped(Plin_CarController car) => car.currentSpeed < 0.5f;

    [Fact]
    public void ACarStopsShortOfARedLightAndGoesOnGreen()
    {
        // Down the east side towards the light's trigger box at z = 50 (its near face at z = 50.5).
        var car = SpawnCar(City.LoopAt(80f, 100f), configure: Bus());
        Assert.True(RunUntil(() => car.Transform.Position.Z < 90f && Stopped(car), 25f), "never stopped");

        // The car heads towards smaller z, so its front lies below its centre: a centre at 54 puts
        // the front at 51.5, 1 m short of the box.
        float front = car.Transform.Position.Z - 2.5f;
        Assert.InRange(front, 50.5f, 54f);
        Assert.True(car.stoppedForReason);
        Assert.Equal(Plin_TrafficLight.LightState.Red, City.Light.lightState);
        Run(5f);
        Assert.True(Stopped(car));
        Assert.InRange(car.Transform.Position.Z - 2.5f, 50.5f, 54f);

        // Jumps to the end of the red phase instead of stepping through the rest of it.
        City.Light.timer = City.Light.redTimer;   // the cycle turns green
        Assert.True(RunUntil(() => car.Transform.Position.Z < 30f, 10f), "didn't go on at green");
        Assert.False(car.stoppedForReason);
    }

    [Fact]
    public void ACarQueuesBehindACarThatStandsForAReasonAndNeverTriesToPassIt()
    {
        var ahead = SpawnCar(City.LoopAt(0f, 40f), "Ahead", Bus());
        Run(0.1f);
        // Far longer than the 25 s and 8 s spent below, so the car stands until this is cleared.
        ahead.waitingAtWaypoint = 1000f;   // standing at a stop
        // Takeover is allowed here, so the setting can't be what keeps this car from passing.
        var behind = SpawnCar(City.LoopAt(0f, -60f), "Behind", Bus(canTakeover: true));
        Assert.True(RunUntil(() => behind.Transform.Position.Z > 0f && Stopped(behind), 25f), "never stopped");

        float gap = (ahead.Transform.Position.Z - 2.5f) - (behind.Transform.Position.Z + 2.5f);
        Assert.InRange(gap, 0.2f, 4f);
        Assert.Same(ahead, behind.raycastedVehicle);
        Assert.True(behind.stoppedForReason);
        // Well past the three seconds after which a car behind an obstacle backs up.
        Run(8f);
        Assert.Equal(1, behind.direction);
        Assert.Equal(0f, behind.stoppedTime);

        ahead.waitingAtWaypoint = 0f;
        float before = behind.Transform.Position.Z;
        Assert.True(RunUntil(() => behind.Transform.Position.Z > before + 20f, 15f), "didn't follow when the car ahead left");
    }

    [Fact]
    public void ACarStopsForAnObstacleAndWaitsThereWithoutTakeover()
    {
        Obstacle(new Vector3(0f, 0.5f, 40f), new Vector3(2f, 1.5f, 4f));
        var car = SpawnCar(City.LoopAt(0f, -40f), configure: Bus(canTakeover: false));
        Assert.True(RunUntil(() => car.Transform.Position.Z > 0f && Stopped(car), 25f), "never stopped");

        // The box is 4 m deep about z = 40, so its near face is at 38; a car centred at 33 leaves
        // 2.5 m.
        float gap = 38f - (car.Transform.Position.Z + 2.5f);
        Assert.InRange(gap, 0.2f, 4f);
        // Unlike a red light or a waiting car, an obstacle doesn't count as a reason.
        Assert.False(car.stoppedForReason);
        Run(10f);
        Assert.True(Stopped(car));
        Assert.Equal(1, car.direction);
    }

    [Fact]
    public void ACarThatCanTakeOverBacksUpAfterThreeSecondsAndGetsPastAnObstacle()
    {
        Obstacle(new Vector3(0f, 0.5f, 40f), new Vector3(2f, 1.5f, 4f));
        var car = SpawnCar(City.LoopAt(0f, -40f), configure: Bus(canTakeover: true));
        Assert.True(RunUntil(() => car.Transform.Position.Z > 0f && Stopped(car), 25f), "never stopped");

        Assert.True(RunUntil(() => car.direction == -1, 3.5f), "never backed up");
        Assert.True(car.stoppedTime >= 3f);
        Assert.True(car.ignoreInputs);
        Assert.True(RunUntil(() => car.direction == 1 && !car.ignoreInputs, 1.1f), "backed up for more than a second");

        // The obstacle ends at z = 42, so a centre past 50 puts the rear bumper at least 5.5 m
        // clear.
        Assert.True(RunUntil(() => car.Transform.Position.Z > 50f, 30f), "never got past: stuck at " + car.Transform.Position);
        Assert.True(RunUntil(() => car.Transform.Position.Z > 80f && MathF.Abs(car.Transform.Position.X) < 2f, 20f),
            "didn't get back to its lane: at " + car.Transform.Position);
    }
}

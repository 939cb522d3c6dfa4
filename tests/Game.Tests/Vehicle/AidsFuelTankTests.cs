/*
 * Runs a hatchback with a Velk_FuelTank and compares what leaves the tank with the rate the tank
 * reports, then covers running dry, refilling, and the tank's rules for a missing engine or zero
 * capacity. WithTank builds the car and holds it in neutral, so load depends on throttle and revs
 * and not on driving. The tests write fuelTankCapacity directly to set the current level, while
 * the full level is kept apart in fuelTankCapacityDefault.
 */
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The fuel tank add-on on a real hatchback: burning by load, running dry, refilling.</summary>
public sealed class AidsFuelTankTests : DrivingTest
{
    /// <summary>
    /// The change runs after the tank is added and before spawning, so it can remove parts the car
    /// would otherwise start with.
    /// </summary>
    private Velk_CarController WithTank(float litres = 60f, Action<Velk_CarController>? change = null)
    {
        var template = CarTemplates.Hatchback();
        AddPart<Velk_FuelTank>(template.OtherAddonsManager!.Transform, "FuelTank").fuelTankCapacity = litres;
        change?.Invoke(template);
        var car = Spawn(template, DrivingTestGround.StraightStart);
        car.Gearbox!.forceToNGear = true;   // revving on the spot
        return car;
    }

    private static Velk_FuelTank Tank(Velk_CarController car) => car.OtherAddonsManager!.FuelTank!;

    [Theory]
    [InlineData(0f, 50, 1f, 1.3f)]          // idle: the minimal idle load at idle revs
    [InlineData(1f, 50, 24.5f, 25f)]        // full throttle at the rev limit
    [InlineData(0f, 300, 1f, 1.3f)]         // a frame's burn at idle is far below a litre's float resolution
    [InlineData(1f, 300, 24.5f, 25f)]
    public void FuelBurnsByThrottleAndRevsWhateverTheFrameRate(float throttle, int framesPerSecond, float lowest, float highest)
    {
        var car = WithTank();
        var tank = Tank(car);
        // Lets the revs settle first, so the measured ten seconds hold a steady burn.
        Run(3f, () => Pedals(car, throttle: throttle));
        float before = tank.fuelTankCapacity;
        double rate = 0.0;
        int frames = 10 * framesPerSecond;
        for (int frame = 0; frame < frames; frame++)
        {
            Pedals(car, throttle: throttle);
            Host.Step(1f / framesPerSecond);
            // Summed as a double and averaged over the frames, so that rounding in the test does
            // not hide a small error in the tank.
            rate += tank.currentLitersPerHour;
        }
        rate /= frames;
        Assert.InRange(tank.currentLitersPerHour, lowest, highest);
        // What left the tank in 10 s is the rate over that time, in litres.
        Assert.Equal(rate * 10.0 / 3600.0, before - tank.fuelTankCapacity, 4);
        Assert.Equal(tank.fuelTankCapacity / 60f, tank.fuelTankFillAmount, 4);
    }

    [Fact]
    public void EngineStopsWhenTheTankRunsDryAndRefillRestoresTheTank()
    {
        var car = WithTank();
        var tank = Tank(car);
        Run(3f, () => Pedals(car, throttle: 1f));   // at the rev limit

        tank.fuelTankCapacity = 0.01f;
        float lasted = RunUntil(() => !car.Engine!.engineRunning, 3f, () => Pedals(car, throttle: 1f));
        // 0.01 l at 25 l/h lasts 1.44 s.
        Assert.InRange(lasted, 1.4f, 1.52f);
        Assert.Equal(0f, tank.fuelTankCapacity);

        // Dry, it stays at 0 and burns nothing.
        Run(1f, () => Pedals(car, throttle: 1f));
        Assert.Equal(0f, tank.fuelTankCapacity);
        Assert.Equal(0f, tank.fuelTankFillAmount);
        Assert.False(car.Engine!.engineRunning);

        tank.Refill();
        Assert.Equal(60f, tank.fuelTankCapacity);
        car.StartEngine();
        Run(1f, () => Pedals(car, throttle: 1f));
        Assert.True(car.Engine.engineRunning);
        Assert.True(tank.fuelTankCapacity < 60f);
        Assert.Empty(Problems);
    }

    [Fact]
    public void PumpRefillsByRateUpToAFullTankAndTheTankKeepsItsFuelWhenTheCarIsSwitchedOff()
    {
        var car = WithTank(40f);
        var tank = Tank(car);
        car.KillEngine();
        Run(0.5f);
        Assert.Equal(40f, tank.fuelTankCapacityDefault);

        tank.fuelTankCapacity = 10f;
        // Refill takes a rate and adds one step's share per call, so it has to be called on each
        // step: 10 l becomes 15 l after a second.
        for (int step = 0; step < 50; step++)   // 5 l/s at the pump for one second
        {
            tank.Refill(5f);
            Host.Step(Step);
        }
        Assert.Equal(15f, tank.fuelTankCapacity, 3);
        // Ten more seconds would bring 50 l, but the level must stop at the 40 l the tank began
        // with.
        Run(10f, () => tank.Refill(5f));
        Assert.Equal(40f, tank.fuelTankCapacity);

        tank.fuelTankCapacity = 12.5f;
        car.GameObject.SetActive(false);
        Run(0.2f);
        car.GameObject.SetActive(true);
        Run(0.2f);
        // Switching back on must leave the level alone; a tank that set itself up afresh could
        // read 40 l here.
        Assert.Equal(12.5f, tank.fuelTankCapacity);
    }

    [Fact]
    public void StopEngineOffLetsTheEngineRunOnAtZero()
    {
        // At about 25 l/h, 0.001 l is gone in some 0.14 s, so the tank is dry for nearly the whole
        // run.
        var car = WithTank(0.001f);
        Tank(car).stopEngine = false;
        Run(2f, () => Pedals(car, throttle: 1f));
        Assert.Equal(0f, Tank(car).fuelTankCapacity);
        Assert.True(car.Engine!.engineRunning);
    }

    [Fact]
    public void TankWithoutAnEngineOnlyShowsItsFill()
    {
        // Destroyed immediately and on the template, so the car is spawned with no engine at all.
        var car = WithTank(change: t => EngineObject.DestroyImmediate(t.GetComponentInChildren<Velk_Engine>(true)!.GameObject));
        var tank = Tank(car);
        Run(0.5f);
        tank.fuelTankCapacity = 30f;
        Run(2f, () => Pedals(car, throttle: 1f));
        Assert.Equal(30f, tank.fuelTankCapacity);
        Assert.Equal(0.5f, tank.fuelTankFillAmount);
    }

    [Fact]
    public void TankWithNoCapacityReadsEmptyAndStopsTheEngine()
    {
        // Fill is level over capacity, which would be 0 / 0 here; it must read 0. The full level
        // is 0 too, so pumping adds nothing.
        var car = WithTank(0f);
        var tank = Tank(car);
        Run(0.5f);
        Assert.Equal(0f, tank.fuelTankFillAmount);
        Assert.False(car.Engine!.engineRunning);
        tank.Refill(5f);
        Assert.Equal(0f, tank.fuelTankCapacity);
    }
}

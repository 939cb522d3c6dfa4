/*
 * Tests Velk_Limiter on a spawned hatchback: it cuts the engine's fuel while the car is faster
 * than the limit for its current gear. Limits sit in limitSpeedAtGear, indexed from gear 0, where
 * -1 means none; with autoSet on, the gearbox's own target speeds serve instead. The tests set a
 * limit, then drive or force the car past it and read limitingNow on the limiter and cutFuel on
 * the engine. The remaining tests check that the cut is confined to its gear, leaves the rev
 * limiter alone and goes when the limiter is switched off.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The speed limiter add-on on a real hatchback: holding a gear's limit, and its rules.</summary>
public sealed class AidsLimiterTests : DrivingTest
{
    // A hatchback template with a limiter add-on set up as an editor would: no limit in any gear.
    private static (Velk_CarController template, Velk_Limiter limiter) WithLimiter()
    {
        var template = CarTemplates.Hatchback();
        var limiter = AddPart<Velk_Limiter>(template.OtherAddonsManager!.Transform, "Limiter");
        // Reset fills the table from the vehicle's gearbox, so the limiter must already sit under
        // the car when it is called.
        limiter.Reset();
        return (template, limiter);
    }

    [Fact]
    public void SetUpGivesEveryGearNoLimit()
    {
        var (_, limiter) = WithLimiter();
        Assert.Equal(new[] { -1f, -1f, -1f, -1f, -1f }, limiter.limitSpeedAtGear);
    }

    [Fact]
    public void WithoutAGearboxTheLimiterSwitchesOffAndSaysWhy()
    {
        var bare = VehicleTemplates.MinimalCar();     // engine and clutch, no gearbox
        var orphan = AddPart<Velk_Limiter>(bare.OtherAddonsManager!.Transform, "Limiter");
        orphan.Reset();
        Assert.False(orphan.Enabled);
        Assert.Contains("No Velk_Gearbox found on this vehicle. Velk_Limiter requires a gearbox to limit speed by gear.", Problems);
    }

    [Theory]
    [InlineData(0, 30f)]
    [InlineData(1, 60f)]
    [InlineData(2, 90f)]
    public void FullThrottleIsHeldAtTheGearsLimit(int gear, float limit)
    {
        var (template, limiter) = WithLimiter();
        limiter.limitSpeedAtGear[gear] = limit;
        var car = Spawn(template, DrivingTestGround.StraightStart);
        // The limit is written again on the spawned car's own limiter, which is the one that acts
        // in this test.
        car.OtherAddonsManager!.Limiter!.limitSpeedAtGear[gear] = limit;
        var live = car.OtherAddonsManager.Limiter;

        // Waits for gear and speed together, as the car may pass through lower gears first; the
        // speed alone would not show that this gear's limit is in force.
        RunUntil(() => car.currentGear == gear && car.speed >= limit, 20f, () => Pedals(car, throttle: 1f));
        Assert.Equal(gear, car.currentGear);
        float fastest = 0f, slowest = float.MaxValue;
        bool limited = false;
        Run(3f, () =>
        {
            Pedals(car, throttle: 1f);
            fastest = MathF.Max(fastest, car.speed);
            slowest = MathF.Min(slowest, car.speed);
            // Latches, since the cut comes and goes as the speed hovers round the limit.
            limited |= live.limitingNow;
        });
        Assert.True(limited);
        Assert.Equal(gear, car.currentGear);
        // The two ranges meet at the limit: for 30 km/h the peak must lie in 30 to 32.5 and the
        // low in 27.5 to 30, so the car swings across the limit without overshooting far or
        // dropping away.
        Assert.InRange(fastest, limit, limit + 2.5f);
        Assert.InRange(slowest, limit - 2.5f, limit);
        Assert.Empty(Problems);
    }

    [Fact]
    public void LimitAppliesOnlyInItsGear()
    {
        var (template, _) = WithLimiter();
        var car = Spawn(template, DrivingTestGround.StraightStart);
        var limiter = car.OtherAddonsManager!.Limiter!;
        // Three entries only, fewer than the car has gears, so that gear index 4 falls outside the
        // table further down.
        limiter.limitSpeedAtGear = new[] { 60f, -1f, -1f };
        var gearbox = car.Gearbox!;
        // Leaves the gear to the test, so the values written to currentGear below are not shifted
        // away.
        gearbox.overrideGear = true;
        Run(0.5f);
        car.Rigid!.Velocity = new Vector3(0f, 0f, 70f / 3.6f);
        Host.Step(Step);
        Host.Step(Step);
        Assert.True(limiter.limitingNow);
        Assert.True(car.Engine!.cutFuel);

        // The speed has barely changed, so only the new gear's -1 can lift the cut.
        gearbox.currentGear = 1;
        Host.Step(Step);
        Host.Step(Step);
        Assert.False(limiter.limitingNow);
        Assert.False(car.Engine.cutFuel);

        // Beyond the table there is no limit either.
        gearbox.currentGear = 4;
        Host.Step(Step);
        Assert.False(limiter.limitingNow);
    }

    [Fact]
    public void AutoSetCutsTheFuelWheneverTheCarOutrunsItsGearsTargetSpeed()
    {
        var (template, limiter) = WithLimiter();
        limiter.autoSet = true;
        var car = Spawn(template, DrivingTestGround.StraightStart);
        var gearbox = car.Gearbox!;
        gearbox.shiftUpRPM = 1e6f;      // stays in first gear whatever the speed
        var live = car.OtherAddonsManager!.Limiter!;
        Run(0.5f, () => Pedals(car, throttle: 1f));
        // Faster than first gear can go, as down a steep hill.
        car.Rigid!.Velocity = new Vector3(0f, 0f, 80f / 3.6f);
        // One step lets the limiter react to the new speed before its state is compared.
        Host.Step(Step);

        float target = 0f;
        int above = 0, wrong = 0;
        Run(3f, () =>
        {
            target = gearbox.TargetSpeeds[0];
            bool over = car.absoluteSpeed > target;
            if (over) above++;
            // Counts mistakes both ways: limiting below the target, not limiting above it, or
            // limiting without the engine's fuel being cut. The count of steps above the target
            // keeps the test from passing when the limit was never exceeded.
            if (over != live.limitingNow || (over && !car.Engine!.cutFuel)) wrong++;
            Pedals(car, throttle: 1f);
        });
        Assert.Equal(0, car.currentGear);
        Assert.InRange(target, 45f, 60f);
        Assert.True(above > 5, $"above the target speed in {above} steps");
        Assert.Equal(0, wrong);
        Assert.InRange(car.speed, target - 3f, target + 1.5f);
    }

    [Fact]
    public void LimiterLeavesTheEnginesRevLimiterAlone()
    {
        // Free revving in neutral: the rev limiter alone decides when the fuel is cut.
        (float meanRevs, int cutFrames) RevsInNeutral(bool withLimiter)
        {
            var template = withLimiter ? WithLimiter().template : CarTemplates.Hatchback();
            var car = Spawn(template, DrivingTestGround.StraightStart);
            car.Gearbox!.forceToNGear = true;
            Run(2f, () => Pedals(car, throttle: 1f));
            float revs = 0f;
            int frames = 0, cut = 0;
            Run(2f, () =>
            {
                Pedals(car, throttle: 1f);
                revs += car.Engine!.engineRPM;
                frames++;
                // Counts frames by the fuel the engine received, which shows a cut from either
                // limiter.
                if (car.Engine.fuelInput == 0f) cut++;
            });
            // Removed at once, because the second car is spawned at the same spot.
            EngineObject.DestroyImmediate(car.GameObject);
            return (revs / frames, cut);
        }

        var alone = RevsInNeutral(withLimiter: false);
        var limited = RevsInNeutral(withLimiter: true);
        Assert.True(alone.cutFrames > 10, $"the rev limiter cut the fuel in {alone.cutFrames} frames");
        // Both runs take the same steps with the same pedals, so even one extra cut frame would
        // come from the limiter.
        Assert.Equal(alone.cutFrames, limited.cutFrames);
        Assert.Equal(alone.meanRevs, limited.meanRevs, 0);
    }

    [Fact]
    public void SwitchingTheLimiterOffLiftsItsCut()
    {
        var (template, _) = WithLimiter();
        var car = Spawn(template, DrivingTestGround.StraightStart);
        var limiter = car.OtherAddonsManager!.Limiter!;
        limiter.limitSpeedAtGear[0] = 10f;
        car.Gearbox!.overrideGear = true;
        Run(0.5f);
        // 30 km/h against a limit of 10 in gear 0, so the cut is certain to be on before the
        // limiter is switched off.
        car.Rigid!.Velocity = new Vector3(0f, 0f, 30f / 3.6f);
        Host.Step(Step);
        Host.Step(Step);
        Assert.True(car.Engine!.cutFuel);

        limiter.Enabled = false;
        // No step runs in between: disabling must itself clear both flags, or the engine would
        // stay without fuel with nothing left to release it.
        Assert.False(limiter.limitingNow);
        Assert.False(car.Engine.cutFuel);
    }
}

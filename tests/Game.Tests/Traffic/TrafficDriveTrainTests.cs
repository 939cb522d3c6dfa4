/*
 * Runs traffic cars through their engine, clutch, gearbox, brakes and wheels, and checks the
 * numbers that come out. Most tests lay solid ground with BuildCityOnGround, place a template car
 * on it with PlaceCar, and step the host while sampling its fields. The gear choice, top gear and
 * fuel tests use SpawnCarAt cars far from any road instead, where inputs can be set by hand.
 * Speeds are in km/h unless a line divides by 3.6.
 */
using System.Numerics;
using Content.Traffic;
using Engine;
using Game.Traffic;
using Xunit;

namespace Game.Tests;

/// <summary>The traffic car's own engine, clutch, gearbox and wheels: cars of the shipped templates on solid ground.</summary>
public sealed class TrafficDriveTrainTests : TrafficTest
{
    [Fact]
    public void ACarAcceleratesToItsLaneSpeedAndHoldsIt()
    {
        var start = BuildCityOnGround(limitKmh: 50f, spacing: 20f);
        var car = PlaceCar(TrafficCarTemplates.Sedan(), start);

        float minDesired = float.MaxValue, maxDesired = 0f, slowest = float.MaxValue, fastest = 0f;
        // 20 s are simulated and the first 12 s skipped, so that only settled driving enters the
        // minima and maxima.
        for (int i = 0; i < (int)(20f / Frame); i++)
        {
            Host.Step(Frame);
            if (i * Frame < 12f) continue;
            minDesired = MathF.Min(minDesired, car.desiredSpeed);
            maxDesired = MathF.Max(maxDesired, car.desiredSpeed);
            slowest = MathF.Min(slowest, car.currentSpeed);
            fastest = MathF.Max(fastest, car.currentSpeed);
        }

        // The speed target runs from 0.75 of the limit at a waypoint to more between them; the car rides
        // at the bottom of it, braking where the target dips below its speed.
        Assert.InRange(slowest, minDesired * 0.9f, maxDesired);
        // Top speed may overshoot the highest target by 2 km/h, while the slowest sample may sink
        // 10 % below the lowest one.
        Assert.InRange(fastest, minDesired, maxDesired + 2f);
        // The lane runs along x = 300, so this allows one metre of drift to either side.
        Assert.InRange(car.Transform.Position.X, 299f, 301f);
        // Front-wheel drive, front-wheel steering: nothing drives or steers at the back.
        Assert.Equal(0f, car.wheels[2].wheelCollider!.MotorTorque);
        Assert.Equal(0f, car.wheels[3].wheelCollider!.SteerAngle);
        Assert.Empty(ProblemsBesidesTheStraightsEnd);
    }

    [Fact]
    public void ACarBrakesToAStandstillShortOfARedLightAndDrivesOnWhenItTurnsGreen()
    {
        BuildCityOnGround();
        var car = PlaceCar(TrafficCarTemplates.Sedan(), City.LoopAt(100f, 100f));   // heading south towards the light at z = 50
        // The light's phase follows from its timer, so setting the timer picks the colour.
        City.Light.timer = 0f;                                                       // red for 30 s

        Assert.True(RunUntil(() => car.currentSpeed > 30f, 10f), "never got going");
        Assert.True(RunUntil(() => car.currentSpeed < 0.5f, 15f), "never stopped");
        // Lets the car settle, so that the checks see it standing and held by its brakes.
        Run(2f);
        // The car faces -Z, so its front lies at a smaller z than its centre: with a front 2 m
        // ahead, a centre at 55 puts the nose at 53.
        float nose = car.Transform.Position.Z - car.bounds.front;
        Assert.InRange(nose, 50.5f, 56f);                                            // short of the trigger box, not far short
        Assert.Equal(0f, car.throttleInput);
        Assert.True(car.brakeInput > 0f && car.stoppedForReason);
        // Each wheel gets the full product of pedal and brakeTorque; the torque isn't divided
        // among the wheels.
        foreach (var w in car.wheels)
            Assert.Equal(car.brakeInput * car.brakeTorque, w.wheelCollider!.BrakeTorque, 3);

        City.Light.timer = City.Light.redTimer;                                     // green
        Assert.True(RunUntil(() => car.Transform.Position.Z < 30f, 10f), "never drove on");
    }

    [Fact]
    public void ShiftsUpOneGearAtATimeAtLeastASecondApartWithThrottleWithheldAndClutchOpen()
    {
        // Waypoints 100 m apart: the car aims for its top speed.
        var start = BuildCityOnGround(limitKmh: 160f, spacing: 100f);
        // The high limit and long spacing keep the lane from holding the speed down, so the car
        // works its way up the gears.
        var car = PlaceCar(TrafficCarTemplates.Sedan(), start);

        var shiftTimes = new List<float>();
        int gear = car.currentGear;
        bool wasShifting = false;
        for (int i = 0; i < (int)(25f / Frame); i++)
        {
            // One step at a time, because a shift has to be caught in the step where it happens.
            Host.Step(Frame);
            // A shift starts after the step's throttle decision; from the next step on it holds.
            if (car.gearShiftingNow && wasShifting)
            {
                Assert.Equal(0f, car.throttleInputRaw);
                Assert.Equal(1f, car.clutchInputRaw);
            }
            // A changed gear must be exactly one higher, so a skipped gear or a shift down fails
            // as well.
            if (car.currentGear != gear)
            {
                Assert.Equal(gear + 1, car.currentGear);
                gear = car.currentGear;
                shiftTimes.Add(i * Frame);
            }
            // Remembered for the next pass, which checks throttle and clutch only if the shift was
            // already under way one step earlier.
            wasShifting = car.gearShiftingNow;
        }

        Assert.True(shiftTimes.Count >= 3, "shifted " + shiftTimes.Count + " times");
        // Shift times are whole multiples of Frame, so the one-second gap is checked with a margin
        // of 0.05 s.
        for (int i = 1; i < shiftTimes.Count; i++)
            Assert.True(shiftTimes[i] - shiftTimes[i - 1] >= 0.95f, "shifts " + (shiftTimes[i] - shiftTimes[i - 1]) + " s apart");
        Assert.True(car.currentSpeed > 90f, "top " + car.currentSpeed);
    }

    /// <summary>
    /// Gears count from zero. At 30 km/h the first hand-over speed above it is 42.7, which is index
    /// 1; at 127 it is 128, index 5; at 140 there is none, and the last gear is used.
    /// </summary>
    [Theory]
    [InlineData(10f, 0)]
    [InlineData(30f, 1)]
    [InlineData(100f, 4)]
    [InlineData(127f, 5)]
    [InlineData(140f, 5)]   // faster than every gear's hand-over speed: the top gear, not first
    public void TheEligibleGearIsTheFirstWhoseHandOverSpeedIsAboveTheCarsSpeed(float kmh, int gear)
    {
        var car = SpawnCarAt(new Vector3(500f, 0f, 500f), 0f);
        // The six speeds are equal steps of 128 / 6 = 21.33 km/h.
        Assert.Equal(new[] { 21.3f, 42.7f, 64f, 85.3f, 106.7f, 128f }, car.FindTargetSpeed().Select(s => MathF.Round(s, 1)));
        // Set by hand with no step run afterwards, so physics can't overwrite it before the gear
        // is chosen.
        car.currentSpeed = kmh;
        Assert.Equal(gear, car.FindEligibleGear());
    }

    [Fact]
    public void ACarFasterThanItsTopGearWithTheRevsDownStaysInTopGear()
    {
        // The stand-in body holds 140 km/h; with no wheels to turn it the engine idles, far below the down-shift revs.
        var car = SpawnCarAt(new Vector3(500f, 0f, 500f), 0f, configure: c =>
        {
            // holdSpeed is in metres per second: 140 / 3.6 is about 38.9.
            c.GetComponent<StandInDrive>()!.holdSpeed = 140f / 3.6f;
            c.useRaycasts = false;
        });
        Run(0.5f);
        // Put straight into top gear; the following 3 s give the gearbox time to shift down if it
        // were going to.
        car.currentGear = 5;
        Run(3f);
        // Confirms the premise: the revs alone would call for a lower gear, so it is the speed
        // that keeps the car in top.
        Assert.True(car.currentEngineRPM <= car.gearShiftDownRPM);
        Assert.Equal(5, car.currentGear);
        Assert.False(car.gearShiftingNow);
    }

    /// <summary>
    /// Idle feed is 1 - rpm / (1.2 x minimum): at 800 rpm that is 1 - 800 / 960 = 0.167, and at 960
    /// it reaches zero. Above that the throttle passes through unchanged, until the rev limit or a
    /// stopped engine cuts the fuel whatever the pedal says.
    /// </summary>
    [Theory]
    [InlineData(true, 800f, 0f, 1f - 800f / 960f)]    // idling at the minimum: fuel keeps it turning
    [InlineData(true, 960f, 0f, 0f)]                  // at 1.2 x the minimum the idle feed is gone
    [InlineData(true, 3000f, 0.6f, 0.6f)]
    [InlineData(true, 7000f, 1f, 0f)]                 // rev cut
    [InlineData(false, 3000f, 1f, 0f)]                // engine off
    public void FuelFollowsThrottleAndIdleAndIsCutAtTheRevLimit(bool running, float rpm, float throttle, float fuel)
    {
        var car = SpawnCarAt(new Vector3(500f, 0f, 500f), 0f, configure: c => c.engineRunning = running);
        car.currentEngineRPM = rpm;
        car.throttleInput = throttle;
        // Called directly and just once, so the revs and throttle set above are what this step
        // works with.
        car.FixedUpdate();
        Assert.Equal(fuel, car.fuelInput, 3);
        if (!running) Assert.Equal(0f, car.idleInput);
    }

    /// <summary>
    /// Each row holds a label, a change that spoils the template, and a piece of the message
    /// expected in the log. The empty torque curve also needs autoGenerateEngineRPMCurve off, so
    /// that it stands as given.
    /// </summary>
    public static TheoryData<string, Action<Plin_CarController>, string> BadData => new()
    {
        { "no gears", c => c.gearRatios = Array.Empty<float>(), "gear ratios" },
        { "a zero gear", c => c.gearRatios = new[] { 3f, 0f, 1f }, "gear ratios" },
        { "no differential", c => c.differentialRatio = 0f, "differential ratio" },
        { "no torque curve", c => { c.autoGenerateEngineRPMCurve = false; c.engineTorqueCurve = new AnimationCurve(); }, "torque curve" },
        { "rev range upside down", c => c.maxEngineRPM = 500f, "engine speeds" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void ACarWithBrokenDriveTrainDataSaysSoAndStillDrives(string what, Action<Plin_CarController> spoil, string logged)
    {
        _ = what;
        var start = BuildCityOnGround();
        var template = TrafficCarTemplates.Sedan();
        // Spoiled before PlaceCar, so the car starts up with the bad data and has to notice it by
        // itself.
        spoil(template);
        var car = PlaceCar(template, start);
        Assert.Contains(Problems, p => p.Contains(logged));
        // Reporting isn't enough: the car has to fall back to values that still get it past 20
        // km/h.
        Assert.True(RunUntil(() => car.currentSpeed > 20f, 10f), what + ": stuck at " + car.currentSpeed + " km/h");
    }

    [Fact]
    public void TheEngineLocksToTheWheelsOnceTheClutchIsIn()
    {
        var start = BuildCityOnGround(limitKmh: 80f);
        var car = PlaceCar(TrafficCarTemplates.Sedan(), start);
        // Waits for a moment with no recent shift and the clutch nearly closed (1 is fully open);
        // with a slipping clutch the two speeds need not agree.
        Assert.True(RunUntil(() => car.currentSpeed > 30f && car.lastTimeShifted == 0f && car.clutchInput < 0.05f, 10f));
        float wheelRpm = car.wheels.Where(w => w.isTraction).Average(w => MathF.Abs(w.wheelCollider!.Rpm));
        // Wheel speed times both ratios: 300 rpm with a differential of 4 and a gear of 2 would
        // mean 2400 rpm at the engine, give or take 240.
        float expected = wheelRpm * car.differentialRatio * car.gearRatios[car.currentGear];
        Assert.False(car.gearShiftingNow);
        Assert.Equal(expected, car.currentEngineRPM, expected * 0.1f);
    }

    /// <summary>
    /// Taken from TrafficCarTemplates.All, so a template added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Templates => new(TrafficCarTemplates.All.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Templates))]
    public void EveryShippedTrafficCarIsCompleteAndDrivesOff(string name)
    {
        var template = TrafficCarTemplates.All.Single(t => t.Name == name).Build();
        Assert.False(template.GameObject.ActiveSelf);   // pool copies stay asleep until placed
        Assert.Equal(TrafficTestCity.TrafficVehicleLayer, template.GameObject.Layer);
        Assert.NotNull(template.GetComponent<Rigidbody>());
        Assert.Equal(4, template.wheels.Length);
        Assert.All(template.wheels, w => Assert.True(w.wheelCollider && w.wheelModel));
        Assert.Contains(template.wheels, w => w.isTraction);
        Assert.Contains(template.wheels, w => w.isSteering);
        Assert.All(template.wheels, w => Assert.True(w.isBraking));
        // Goes through the enum, so a new LightType fails here until each template carries a
        // working light of that type.
        foreach (var type in Enum.GetValues<Plin_CarController.LightType>())
            Assert.Contains(template.lights, l => l.lightType == type && l.light);
        Assert.True(template.engineTorqueCurve.Length >= 3);
        Assert.True(template.engineSoundOn && template.engineSoundOff && template.horn);

        // The checks so far read only the template's data; from here the same template has to
        // drive.
        var start = BuildCityOnGround();
        var car = PlaceCar(template, start);
        Assert.True(RunUntil(() => car.currentSpeed > 25f, 10f), name + " reached only " + car.currentSpeed + " km/h");
        Assert.True(car.Transform.Up.Y > 0.99f);
        Assert.Empty(ProblemsBesidesTheStraightsEnd);
    }
}

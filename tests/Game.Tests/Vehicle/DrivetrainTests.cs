/*
 * Checks the drivetrain's sums part by part and, in some tests, on a whole running car. Torque
 * passes from engine to clutch to gearbox to differentials, each part handing its output to the
 * listeners of its output event. The parts read speed, revs and pedals from mirror fields on the
 * car. A test either switches the controller off, writes those fields and calls a part's
 * FixedUpdate itself, or leaves it on and drives the car through Host. Errors and Problems from
 * the base class collect what was logged on the way.
 */
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>
/// Engine, clutch, gearbox and differential arithmetic. Where a test sets the car's mirror by hand,
/// the car controller is switched off so its own fixed step doesn't overwrite the values.
/// </summary>
public sealed class DrivetrainTests : VehicleTest
{
    /// <summary>
    /// Fifty steps make a second, so the loops of 50, 100 and 150 steps below last one, two and
    /// three seconds.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Switches off the controller alone. The engine, clutch and gearbox stay enabled and still run
    /// when Host steps, which the gear shift tests rely on.
    /// </summary>
    private static Velk_CarController SpawnWithHandSetMirror(Velk_CarController template)
    {
        var car = EngineObject.Instantiate(template);
        car.Enabled = false;
        return car;
    }

    /// <summary>
    /// A known curve and limit let the expected torque be worked out by hand: 300 at 4500 rpm and
    /// 0.85 × 300 = 255 at 7000.
    /// </summary>
    private static void UseSpecCurve(Velk_Engine engine)
    {
        engine.maxEngineRPM = 7000f;
        engine.maximumTorqueAsNM = 300f;
        engine.NMCurve = new AnimationCurve(new Keyframe(750f, 0.8f), new Keyframe(4500f, 1f), new Keyframe(7000f, 0.85f));
    }

    // Holds the engine at exactly the given speed for one fixed step: no revving, coupling or drag.
    private static void StepEngineAt(Velk_Engine engine, float rpm)
    {
        // Wanted and actual speed are set alike and the velocity cleared, so nothing is left to
        // pull the engine away. The caller must also have zeroed the acceleration, coupling and
        // deceleration rates.
        engine.wantedEngineRPMRaw = rpm;
        engine.engineRPM = rpm;
        engine.engineVelocity = 0f;
        engine.FixedUpdate();
    }

    [Fact]
    public void RevLimiterCutsAtTheLimitAndRestoresOnlyBelowItsHysteresis()
    {
        var car = SpawnWithHandSetMirror(CarTemplates.Hatchback());
        var engine = car.Engine!;
        UseSpecCurve(engine);
        engine.engineAccelerationRate = 0f;
        engine.engineCouplingToWheelsRate = 0f;
        engine.engineDecelerationRate = 0f;
        car.throttleInput_P = 1f;

        // 0.995 × 7000 = 6965.
        (float rpm, bool cut)[] steps = { (6900f, false), (7000f, true), (6980f, true), (6966f, true), (6964f, false), (6990f, false), (7000f, true) };
        // The order matters, as the cut depends on what went before. 7000 sets it; 6980 and 6966
        // keep it, being above 6965; 6964 lifts it. 6990 then stays uncut although it lies above
        // 6965, because a new cut needs the full 7000.
        foreach (var (rpm, cut) in steps)
        {
            StepEngineAt(engine, rpm);
            Assert.True(engine.cutFuel == cut, $"at {rpm} rpm the fuel cut should be {cut}");
            // FixedUpdate decides the cut and Update turns it into fuel, so the fuel can be
            // checked only after both have run in this order.
            engine.Update();
            Assert.Equal(cut ? 0f : 1f, engine.fuelInput);
        }
    }

    [Fact]
    public void FreeRevvingEngineInNeutralRunsIntoTheLimiterWithoutPassingIt()
    {
        var car = EngineObject.Instantiate(CarTemplates.Hatchback());
        var engine = car.Engine!;
        Host.Step(Step);
        car.Gearbox!.ShiftToN();
        float highest = 0f;
        for (int i = 0; i < 150; i++)
        {
            car.Inputs!.throttleInput = 1f;
            Host.Step(Step);
            highest = MathF.Max(highest, engine.engineRPM);
        }
        // The lower bound proves that the limit was reached at all; the upper one leaves 100 rpm
        // for the overshoot of a step.
        Assert.InRange(highest, engine.maxEngineRPM, engine.maxEngineRPM + 100f);
        Assert.True(engine.cutFuel);
        Assert.Equal(0f, engine.producedTorqueAsNM);
        Assert.True(car.NGearNow);
    }

    [Fact]
    public void StoppedEngineTakesNoFuelAndStartsAgainAfterOneSecond()
    {
        var car = EngineObject.Instantiate(CarTemplates.Hatchback());
        var engine = car.Engine!;
        car.Gearbox!.ShiftToN();
        car.KillEngine();
        // Two seconds at full throttle, with the fuel checked after every step, so even a single
        // step of fuel fails.
        for (int i = 0; i < 100; i++)
        {
            car.Inputs!.throttleInput = 1f;
            Host.Step(Step);
            Assert.Equal(0f, engine.fuelInput);
        }
        Assert.True(engine.engineRPM < 50f, "a stopped engine spins down");
        Assert.False(car.engineRunning);

        engine.StartEngine();
        // Brackets the one-second start: still starting at 0.9 s, running at 1.1 s.
        Host.RunSeconds(0.9f, Step);
        Assert.True(engine.engineStarting);
        Assert.False(engine.engineRunning);
        Host.RunSeconds(0.2f, Step);
        Assert.True(engine.engineRunning);
        Assert.False(engine.engineStarting);
        // The car's own engineRunning is a copy, and this step lets the controller bring it up to
        // date.
        Host.Step(Step);
        Assert.True(car.engineRunning);
    }

    [Fact]
    public void TurboBoostsOnlyAboveHalfTheLimitAndBlowsOffWhenTheThrottleCloses()
    {
        var car = SpawnWithHandSetMirror(CarTemplates.SportsCar());
        var engine = car.Engine!;
        UseSpecCurve(engine);
        // Keeps FixedUpdate from changing the speeds written below. Update is never called here,
        // so the hand-set fuelInput also stays, even at the limit.
        engine.overrideEngineRPM = true;
        engine.turboCharged = true;
        engine.fuelInput = 1f;

        engine.engineRPM = 2800f;   // 40 % of the limit
        engine.FixedUpdate();
        Assert.Equal(0f, engine.turboChargePsi);
        Assert.Equal(engine.NMCurve.Evaluate(2800f) * 300f, engine.producedTorqueAsNM, 3);

        engine.engineRPM = 7000f;
        engine.FixedUpdate();
        Assert.Equal(12f, engine.turboChargePsi);
        // Full charge multiplies the plain torque by 1.75: 0.85 × 300 × 1.75 = 446.25.
        Assert.Equal(0.85f * 300f * 1.75f, engine.producedTorqueAsNM, 2);
        Assert.False(engine.turboBlowOut);

        // The throttle closes with the turbo still fully charged by the step before, which is what
        // sets off the blow-out.
        engine.fuelInput = 0f;
        engine.FixedUpdate();
        Assert.True(engine.turboBlowOut);
        Assert.Equal(0f, engine.producedTorqueAsNM);
    }

    [Fact]
    public void TorqueFadesWhenTheWheelsWouldSpinTheEngineFaster()
    {
        var car = SpawnWithHandSetMirror(CarTemplates.Hatchback());
        var engine = car.Engine!;
        UseSpecCurve(engine);
        engine.overrideEngineRPM = true;
        engine.fuelInput = 1f;
        engine.engineRPM = 3000f;

        // The wheels ask for 1750 rpm more than the engine turns, a quarter of the limit, and half
        // the torque is left. At 3500 more, half the limit, none is.
        car.tractionWheelRPM2EngineRPM = 3000f + 0.25f * 7000f;
        engine.FixedUpdate();
        Assert.Equal(engine.NMCurve.Evaluate(3000f) * 300f * 0.5f, engine.producedTorqueAsNM, 2);

        car.tractionWheelRPM2EngineRPM = 3000f + 0.5f * 7000f;
        engine.FixedUpdate();
        Assert.Equal(0f, engine.producedTorqueAsNM);
    }

    /// <summary>
    /// An input of 1 is a pressed clutch and 0 an engaged one. The second to fourth rows differ in
    /// one value at a time, so each shows which condition releases the pedal; the last two place
    /// the handbrake's threshold between 0.7 and 0.75.
    /// </summary>
    [Theory]
    [InlineData(900f, 1f, 0f, false, 0f, 1f)]       // below the engage speed: pressed
    [InlineData(1500f, 0.05f, 5f, false, 0f, 1f)]   // creeping off throttle: pressed
    [InlineData(1500f, 0.5f, 5f, false, 0f, 0f)]    // throttle open: engaged
    [InlineData(1500f, 0.05f, 15f, false, 0f, 0f)]  // rolling: engaged
    [InlineData(4000f, 1f, 60f, true, 0f, 1f)]      // shifting: pressed
    [InlineData(4000f, 1f, 60f, false, 0.75f, 1f)]  // handbrake: pressed
    [InlineData(4000f, 1f, 60f, false, 0.7f, 0f)]
    public void AutomaticClutch(float rpm, float throttle, float speed, bool shifting, float handbrake, float pressed)
    {
        var car = SpawnWithHandSetMirror(CarTemplates.Hatchback());
        var clutch = car.Clutch!;
        clutch.engageRPM = 1000f;
        // Starts at the opposite end, so the clutch has to travel the whole way in each row.
        clutch.clutchInput = 1f - pressed;
        car.engineRPM = rpm;
        car.throttleInput_V = throttle;
        car.speed = speed;
        car.shiftingNow = shifting;
        car.handbrakeInput_V = handbrake;

        clutch.FixedUpdate();
        // The raw value is the target and is right after one step; clutchInput follows it
        // gradually.
        Assert.Equal(pressed, clutch.clutchInputRaw);
        // Smoothed, then snapped once close: settled well within half a second.
        for (int i = 0; i < 25; i++) clutch.FixedUpdate();
        Assert.Equal(pressed, clutch.clutchInput);

        // The clutch passes on the share 1 − clutchInput, here all 200 or nothing.
        clutch.receivedTorqueAsNM = 200f;
        clutch.FixedUpdate();
        Assert.Equal(200f * (1f - pressed), car.Gearbox!.receivedTorqueAsNM);
    }

    [Fact]
    public void AutomaticUpShiftPassesThroughNeutralThenHoldsForOneSecond()
    {
        var car = SpawnWithHandSetMirror(CarTemplates.Hatchback());
        var gearbox = car.Gearbox!;
        gearbox.gearRatios = new[] { 4.35f, 2.5f, 1.66f, 1.23f, 1.0f, 0.85f };
        gearbox.shiftUpRPM = 5500f;
        gearbox.shiftingTime = 0.2f;
        // Gears count from 0, so this is the third one, with ratio 1.66.
        gearbox.currentGear = 2;
        car.maximumSpeed = 200f;
        car.engineRPM = 5600f;
        void AtShareOfTarget(int gear)
        {
            float target = gearbox.TargetSpeeds[gear];
            // Both speeds are written because the disabled controller no longer refreshes either.
            // At 85 % of the gear's target speed and 5600 rpm, above shiftUpRPM, the gearbox wants
            // the next gear.
            car.speed = car.wheelRPM2Speed = 0.85f * target;
        }
        AtShareOfTarget(2);

        Host.Step(Step);
        Assert.True(gearbox.shiftingNow);
        Assert.Equal(Velk_Gearbox.CurrentGearState.GearState.Neutral, gearbox.currentGearState.gearState);
        Assert.Equal(0f, gearbox.gearInput);
        // Torque arriving in mid-shift must not reach the wheels.
        gearbox.receivedTorqueAsNM = 100f;
        gearbox.FixedUpdate();
        Assert.Equal(0f, gearbox.producedTorqueAsNM);

        // 0.16 s after the start the 0.2 s shift is still under way; at 0.26 s it is done.
        Host.RunSeconds(0.14f, Step);
        Assert.Equal(2, gearbox.currentGear);
        Host.RunSeconds(0.1f, Step);
        Assert.Equal(3, gearbox.currentGear);
        Assert.False(gearbox.shiftingNow);
        Assert.Equal(1f, gearbox.gearInput);

        // Makes the next up-shift due at once, so only the hold can delay it. About 1.11 s after
        // the first shift began the hold still counts, since it ends near 0.2 + 1 = 1.2 s; at 1.31
        // s it is over.
        AtShareOfTarget(3);
        Host.RunSeconds(0.85f, Step);
        Assert.Equal(3, gearbox.currentGear);
        Assert.False(gearbox.shiftingNow);
        Host.RunSeconds(0.2f, Step);
        // The second shift may be running or already finished by now, so either counts.
        Assert.True(gearbox.shiftingNow || gearbox.currentGear == 4, "the hold is over after a second");
    }

    [Fact]
    public void UpShiftInTheLastGearChangesNothing()
    {
        var car = SpawnWithHandSetMirror(CarTemplates.Hatchback());
        var gearbox = car.Gearbox!;
        int last = gearbox.gearRatios.Length - 1;
        gearbox.currentGear = last;
        car.maximumSpeed = 200f;
        car.engineRPM = 6400f;
        // Full target speed and high revs also tempt the automatic, so the half second below
        // covers its shifts as well as the direct call.
        car.speed = car.wheelRPM2Speed = gearbox.TargetSpeeds[last];

        gearbox.ShiftUp();
        Host.RunSeconds(0.5f, Step);
        Assert.False(gearbox.shiftingNow);
        Assert.Equal(last, gearbox.currentGear);
        Assert.Equal(Velk_Gearbox.CurrentGearState.GearState.InForwardGear, gearbox.currentGearState.gearState);
    }

    [Theory]
    [InlineData(15f, true)]
    [InlineData(25f, false)]
    public void ShiftDownFromFirstEngagesReverseOnlyBelowTwentyKmh(float speed, bool engages)
    {
        var car = SpawnWithHandSetMirror(CarTemplates.Hatchback());
        var gearbox = car.Gearbox!;
        car.Inputs!.autoReverse = false;   // the driver's help would take a standing car out of reverse
        car.speed = speed;
        gearbox.ShiftDown();
        Host.RunSeconds(0.4f, Step);
        var expected = engages ? Velk_Gearbox.CurrentGearState.GearState.InReverseGear : Velk_Gearbox.CurrentGearState.GearState.InForwardGear;
        Assert.Equal(expected, gearbox.currentGearState.gearState);
        // Reverse has no index of its own: currentGear stays 0 and the gear state alone tells the
        // direction.
        Assert.Equal(0, gearbox.currentGear);

        if (!engages) return;
        gearbox.receivedTorqueAsNM = 100f;
        gearbox.FixedUpdate();
        // Reverse borrows the first gear's ratio with the sign turned round.
        Assert.Equal(-100f * gearbox.gearRatios[0], gearbox.producedTorqueAsNM, 3);
    }

    [Fact]
    public void ActiveDifferentialsShareTheGearboxTorque()
    {
        var car = SpawnWithHandSetMirror(CarTemplates.Suv());
        var gearbox = car.Gearbox!;
        var differentials = car.Differentials;
        Assert.Equal(2, differentials.Length);

        gearbox.receivedTorqueAsNM = 100f;
        gearbox.FixedUpdate();
        float atWheels = 100f * gearbox.gearRatios[0];
        Assert.All(differentials, d => Assert.Equal(atWheels / 2f, d.receivedTorqueAsNM, 3));

        // A differential whose object is off drops out of the count, and the other one takes the
        // whole torque instead of half.
        differentials[0].GameObject.SetActive(false);
        gearbox.FixedUpdate();
        Assert.Equal(atWheels, differentials[1].receivedTorqueAsNM, 3);

        differentials[1].GameObject.SetActive(false);
        gearbox.FixedUpdate();
        // With no differential left the output is 0, not the result of a division by zero.
        Assert.Equal(0f, gearbox.output.NM);
    }

    /// <summary>
    /// The torque to share is 50 × 2 = 100. Open moves all of the faster wheel's 50 to the slower
    /// one. Limited at 80 moves only a fifth of that, 10, which gives 40 and 60. Locked and direct
    /// ignore the speeds, and equal speeds, zero included, split evenly.
    /// </summary>
    [Theory]
    [InlineData(Velk_Differential.DifferentialType.Open, 300f, 100f, 0f, 100f)]
    [InlineData(Velk_Differential.DifferentialType.Open, 100f, 300f, 100f, 0f)]
    [InlineData(Velk_Differential.DifferentialType.Limited, 300f, 100f, 40f, 60f)]
    [InlineData(Velk_Differential.DifferentialType.Limited, 100f, 300f, 60f, 40f)]
    [InlineData(Velk_Differential.DifferentialType.FullLocked, 300f, 100f, 50f, 50f)]
    [InlineData(Velk_Differential.DifferentialType.Direct, 300f, 100f, 50f, 50f)]
    [InlineData(Velk_Differential.DifferentialType.Open, 200f, 200f, 50f, 50f)]
    [InlineData(Velk_Differential.DifferentialType.Open, 0f, 0f, 50f, 50f)]
    public void DifferentialGivesTheFasterWheelsTorqueToTheSlowerOne(Velk_Differential.DifferentialType type, float left, float right, float leftNM, float rightNM)
    {
        var car = SpawnWithHandSetMirror(CarTemplates.Hatchback());
        var differential = car.Differential!;
        differential.differentialType = type;
        differential.limitedSlipRatio = 80f;
        differential.finalDriveRatio = 2f;
        differential.receivedTorqueAsNM = 50f;

        differential.Split(left, right);
        Assert.Equal(100f, differential.producedTorqueAsNM);
        Assert.Equal(leftNM, differential.outputLeft, 3);
        Assert.Equal(rightNM, differential.outputRight, 3);
    }

    [Theory]
    [InlineData(false, false, 0f, 0f)]
    [InlineData(true, false, 1f, 0f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(true, true, 1f, 1f)]
    public void CarOutOfControlTakesNoThrottleAndBrakesAsItsInputPartSays(bool applyBrake, bool applyHandbrake, float brake, float handbrake)
    {
        var car = EngineObject.Instantiate(CarTemplates.Hatchback());
        var input = car.Inputs!;
        input.applyBrakeOnDisable = applyBrake;
        input.applyHandBrakeOnDisable = applyHandbrake;
        car.canControl = false;
        // All three inputs are non-zero, so the zeros below can come only from the lost control.
        input.throttleInput = 1f;
        input.steerInput = 0.5f;
        input.nosInput = 1f;
        Host.Step(Step);

        Assert.Equal(0f, car.throttleInput_P);
        Assert.Equal(0f, car.steerInput_P);
        Assert.Equal(0f, car.nosInput_P);
        Assert.Equal(brake, car.brakeInput_P);
        Assert.Equal(handbrake, car.handbrakeInput_P);

        // Handing control back must also let go of a brake that the row had applied.
        car.canControl = true;
        input.throttleInput = 1f;
        Host.Step(Step);
        Assert.Equal(1f, car.throttleInput_P);
        Assert.Equal(0f, car.brakeInput_P);
    }

    [Fact]
    public void ZeroRatiosAndLimitsAreRejectedWhenTheCarWakes()
    {
        var template = CarTemplates.Hatchback();
        // The bad values go on the template because the parts check them when the copy wakes.
        template.GetComponentInChildren<Velk_Gearbox>(true)!.gearRatios = new[] { 3f, 0f, 1f };
        template.GetComponentInChildren<Velk_Differential>(true)!.finalDriveRatio = 0f;
        template.GetComponentInChildren<Velk_Engine>(true)!.maxEngineRPM = 0f;

        var car = EngineObject.Instantiate(template);
        // One error for each bad value.
        Assert.Equal(3, Errors);
        Assert.All(car.Gearbox!.gearRatios, r => Assert.True(r > 0f));
        Assert.True(car.Differential!.finalDriveRatio > 0f);
        Assert.True(car.Engine!.maxEngineRPM > 0f);

        for (int i = 0; i < 50; i++)
        {
            car.Inputs!.throttleInput = 1f;
            Host.Step(Step);
        }
        // A zero ratio or limit used as a divisor would turn up here as infinity or NaN after a
        // second of driving.
        foreach (var value in new[] { car.engineRPM, car.maximumSpeed, car.targetWheelSpeedForCurrentGear, car.tractionWheelRPM2EngineRPM, car.producedDifferentialTorque })
            Assert.True(float.IsFinite(value));
        // Still three: the values were put right on waking, so driving logs nothing more.
        Assert.Equal(3, Errors);
    }

    [Fact]
    public void TemplatesWireTheDrivetrainAndCarryValidValues()
    {
        foreach (var (name, build) in CarTemplates.All)
        {
            var car = EngineObject.Instantiate(build());
            Assert.True(car.Engine, name);
            // Follows the torque path link by link; a part missing from the listeners before it
            // would leave the wheels without drive.
            Assert.Contains(car.Clutch!, car.Engine!.outputEvent.listeners);
            Assert.Contains(car.Gearbox!, car.Clutch!.outputEvent.listeners);
            Assert.NotEmpty(car.Differentials);
            foreach (var differential in car.Differentials)
            {
                Assert.Contains(differential, car.Gearbox!.outputEvent.listeners);
                Assert.True(differential.connectedAxle, name);
                // The axle must belong to this very car, so a reference to some other car's axle
                // fails.
                Assert.Contains(differential.connectedAxle!, car.AxleManager!.Axles);
            }
            Assert.True(car.FrontAxle && car.FrontAxle!.isSteer, name);
            Assert.NotEmpty(car.HandbrakedAxles);
        }
        // Gathers whatever was logged while any of the templates woke.
        Assert.Empty(Problems);

        var truck = EngineObject.Instantiate(CarTemplates.Truck());
        Assert.Equal(3, truck.AxleManager!.Axles.Count);
        Assert.True(truck.OtherAddonsManager!.TrailAttacher);
        Assert.Equal(2, EngineObject.Instantiate(CarTemplates.Suv()).ActiveDifferentials);
    }
}

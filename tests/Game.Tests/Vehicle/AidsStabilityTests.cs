/*
 * Drives spawned cars through one manoeuvre with an aid on and again with it off, then compares
 * slip, distance, yaw or speed. Threshold tests instead plant slip values on a parked car and read
 * the brake torque or cut factor that comes back. UpToSpeed prepares the moving cars and
 * ParkedWithWheelPartsOff the parked ones. A local function such as Launch or Slide spawns,
 * measures and destroys its own car, so the second run meets an empty road. Order matters: a
 * spawned car takes its switches from the behaviour preset when it starts, so tests flip them only
 * after it has run, or edit the preset before spawning.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The driving aids on real cars: ABS, TCS and ESP against the same manoeuvre without them, and their rules.</summary>
public sealed class AidsStabilityTests : DrivingTest
{
    // Up to speed first: the behaviour preset has then been applied, so switches set now stay.
    private Velk_CarController UpToSpeed(Velk_CarController template, float speed)
    {
        var car = Spawn(template, DrivingTestGround.StraightStart);
        // car.speed is in km/h, so a target of 100 is about 27.8 m/s. The car comes back still
        // rolling, and the caller's manoeuvre starts from that very moment.
        RunUntil(() => car.speed >= speed, 20f, () => Pedals(car, throttle: 1f));
        return car;
    }

    // Brakes twice as strong as shipped, so that full braking locks the wheels on asphalt.
    private static Velk_CarController LockingHatchback()
    {
        var template = CarTemplates.Hatchback();
        // Raised on the template, before the spawn, so that the spawned car carries the doubled
        // torque from its first step.
        foreach (var axle in template.GetComponentsInChildren<Velk_Axle>(true)) axle.maxBrakeTorque *= 2f;
        return template;
    }

    /// <summary>
    /// Brakes from 100 km/h to rest and returns the straight-line distance, the mean forward slip
    /// per wheel sample, the share of samples with a locked wheel and the number of callbacks with
    /// ABS engaged. Forward slip is negative under braking and nears -1 when a wheel stands still
    /// on a moving car.
    /// </summary>
    private (float distance, float meanSlip, float lockedShare, int engaged) HardStop(bool abs)
    {
        var car = UpToSpeed(LockingHatchback(), 100f);
        car.Stability!.ABS = abs;
        var start = car.Transform.Position;
        float slip = 0f;
        int samples = 0, locked = 0, engaged = 0;
        RunUntil(() => car.speed < 0.5f, 10f, () =>
        {
            Pedals(car, brake: 1f);
            // Counted before the low-speed return below, so this covers the whole stop, while the
            // slip figures cover only the part above 10 km/h.
            if (car.Stability.ABSEngaged) engaged++;
            if (car.speed < 10f) return;    // near rest every slip ratio is large
            foreach (var wheel in car.AllWheelColliders)
            {
                slip += wheel.wheelSlipAmountForward;
                samples++;
                // Locking is judged from the wheel's contact data, the mean from
                // wheelSlipAmountForward. The limit sits just short of -1, so a wheel that still
                // creeps counts as locked.
                if (wheel.wheelHit.ForwardSlip <= -0.95f) locked++;
            }
        });
        // A stop cut short by the 10 second limit would give a distance that can't be compared
        // with the other run.
        Assert.True(car.speed < 0.5f, "the car came to rest");
        // The car runs along Z, so X shows how far it veered. A car that swung off the line would
        // make the straight-line distance meaningless.
        Assert.InRange(car.Transform.Position.X, -1f, 1f);
        float distance = Vector3.Distance(start, car.Transform.Position);
        // Gone at once, since the next car drives down the same stretch of road.
        EngineObject.DestroyImmediate(car.GameObject);
        // With no samples both quotients would be NaN, and every comparison the caller makes with
        // them would come out false and fail the test.
        return (distance, slip / samples, (float)locked / samples, engaged);
    }

    [Fact]
    public void AbsKeepsTheWheelsTurningInAHardStopAndShortensIt()
    {
        var locked = HardStop(abs: false);
        var abs = HardStop(abs: true);

        // Establishes the premise first: unless the wheels really lock without ABS, the figures of
        // the other run prove nothing.
        Assert.True(locked.meanSlip < -0.8f, $"without ABS the wheels lock (mean slip {locked.meanSlip:F2})");
        Assert.True(abs.meanSlip > -0.5f, $"mean forward slip with ABS {abs.meanSlip:F2}");
        Assert.True(abs.lockedShare < 0.1f, $"wheels locked in {abs.lockedShare:P0} of the samples");
        Assert.True(abs.engaged > 0);
        // ABS has to save at least 15 %: against a locked stop of 40 m the car must halt in under
        // 34 m.
        Assert.True(abs.distance < locked.distance * 0.85f, $"{abs.distance:F1} m with ABS, {locked.distance:F1} m without");
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Two launches from rest, three seconds each at full throttle. Lower slip alone isn't enough:
    /// the controlled car must also end up faster, so an aid that merely starved the wheels of
    /// torque would fail here.
    /// </summary>
    [Fact]
    public void TcsCutsWheelspinOfAFullThrottleLaunch()
    {
        (float slip, float speed, bool engaged) Launch(bool tcs)
        {
            var car = Spawn(CarTemplates.SportsCar(), DrivingTestGround.StraightStart);
            // Lets the car settle and the preset be applied; a switch set before that would be
            // overwritten.
            Run(1f);
            car.Stability!.TCS = tcs;
            float slip = 0f;
            int samples = 0;
            bool engaged = false;
            Run(3f, () =>
            {
                Pedals(car, throttle: 1f);
                // Latches: one step with TCS engaged is enough to make the result true, and for
                // the run without TCS the flag must stay false in every step.
                engaged |= car.Stability.TCSEngaged;
                foreach (var axle in car.PoweredAxles)
                {
                    slip += axle.leftWheelCollider!.wheelSlipAmountForward + axle.rightWheelCollider!.wheelSlipAmountForward;
                    // Two wheels were added for each axle, so the divisor counts wheels and the
                    // result is a mean per wheel.
                    samples += 2;
                }
            });
            float speed = car.speed;
            EngineObject.DestroyImmediate(car.GameObject);
            return (slip / samples, speed, engaged);
        }

        var spinning = Launch(tcs: false);
        var controlled = Launch(tcs: true);
        Assert.True(spinning.slip > 0.6f, $"the sports car spins its wheels without TCS ({spinning.slip:F2})");
        Assert.False(spinning.engaged);
        Assert.True(controlled.engaged);
        // The mean must drop by more than 30 %: a launch at 1.0 without TCS calls for less than
        // 0.7 with it.
        Assert.True(controlled.slip < spinning.slip * 0.7f, $"mean slip {controlled.slip:F2} with TCS, {spinning.slip:F2} without");
        Assert.True(controlled.speed > spinning.speed, $"{controlled.speed:F1} km/h with TCS, {spinning.speed:F1} without");
    }

    /// <summary>
    /// Runs the same three-second slide twice and compares the total heading change and the highest
    /// yaw rate. Both must fall by more than 5 % with ESP, which also has to report itself engaged
    /// at least once.
    /// </summary>
    [Fact]
    public void EspReducesYawInASlidingTurn()
    {
        // A handbrake flick into full lock at 70 km/h; the helpers are off so that only ESP differs.
        (float turned, float peakRate, int engaged) Slide(bool esp)
        {
            var car = UpToSpeed(CarTemplates.SportsCar(), 70f);
            var aids = car.Stability!;
            aids.ESP = esp;
            aids.TCS = aids.ABS = aids.steeringHelper = aids.tractionHelper = false;
            float turned = 0f, last = car.Transform.EulerAngles.Y, peak = 0f, t = 0f;
            int engaged = 0;
            Run(3f, () =>
            {
                // Time is advanced before the pedals are set, so the handbrake is pulled only in
                // the steps up to 0.4 s and the rest of the slide runs without it.
                t += Step;
                Pedals(car, throttle: 0.5f, steer: 1f, handbrake: t < 0.4f ? 1f : 0f);
                float yaw = car.Transform.EulerAngles.Y;
                // Adds up wrapped differences, so that passing north doesn't spoil the sum: from
                // 350 to 10 degrees counts as +20, not -340. A car that spins beyond a full circle
                // therefore keeps adding up.
                turned += Mathx.DeltaAngle(last, yaw);
                last = yaw;
                // Taken as a magnitude, so a snap back the other way counts towards the peak as
                // well.
                peak = MathF.Max(peak, MathF.Abs(car.Rigid!.AngularVelocity.Y));
                if (aids.ESPEngaged) engaged++;
            });
            EngineObject.DestroyImmediate(car.GameObject);
            return (turned, peak, engaged);
        }

        var free = Slide(esp: false);
        var held = Slide(esp: true);
        Assert.Equal(0, free.engaged);
        Assert.True(held.engaged > 0);
        // Turned keeps its sign, and the comparison relies on a right turn being positive: 100
        // degrees without ESP demands less than 95 with it.
        Assert.True(held.turned < free.turned * 0.95f, $"turned {held.turned:F0} degrees with ESP, {free.turned:F0} without");
        Assert.True(held.peakRate < free.peakRate * 0.95f, $"peak yaw {held.peakRate:F2} rad/s with ESP, {free.peakRate:F2} without");
    }

    // The wheel parts are switched off so the torques and cut factors the aids hand them stay readable.
    private Velk_CarController ParkedWithWheelPartsOff(Velk_CarController template)
    {
        var car = Spawn(template, DrivingTestGround.StraightStart);
        Run(1f);
        // Only after the car has settled on its wheels. From here on the wheels no longer refresh
        // their slip, so the values a test plants are still there when the aids read them.
        foreach (var wheel in car.AllWheelColliders) wheel.Enabled = false;
        return car;
    }

    /// <summary>
    /// The slips of an axle's two wheels are added before the comparison, which is why 0.3 on each
    /// wheel appears as 0.6 in the products. The sign of the sum picks the one wheel that is
    /// braked: the right one for a slide to the right, on the front and rear axles alike.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 0f, 90f, 0f, 0f)]         // front sliding right: the front right wheel, 0.6 × 2000 × 0.075
    [InlineData(-0.3f, 0f, 90f, 0f, 0f, 0f)]        // front sliding left: the front left wheel
    [InlineData(0f, 0.3f, 0f, 0f, 0f, 216f)]        // rear: twice the front's share, 0.6 × 2400 × 0.15
    [InlineData(0.2f, 0.2f, 0f, 0f, 0f, 0f)]        // 0.4 on each axle, under the 0.5 threshold
    public void EspBrakesOneWheelOfASlidingAxle(float frontSlip, float rearSlip, float fl, float fr, float rl, float rr)
    {
        var car = ParkedWithWheelPartsOff(CarTemplates.Hatchback());
        var front = car.FrontAxle!;
        var rear = car.RearAxle!;
        // Fixed torques keep the expected figures independent of the template, and different ones
        // for front and rear would show up a mix-up of the axles.
        front.maxBrakeTorque = 2000f;
        rear.maxBrakeTorque = 2400f;
        // Clears whatever the parked second left behind, so that the torques read below come from
        // the one step that follows.
        foreach (var wheel in car.AllWheelColliders) wheel.brakeTorque = 0f;
        front.leftWheelCollider!.wheelSlipAmountSideways = front.rightWheelCollider!.wheelSlipAmountSideways = frontSlip;
        rear.leftWheelCollider!.wheelSlipAmountSideways = rear.rightWheelCollider!.wheelSlipAmountSideways = rearSlip;
        Host.Step(Step);

        Assert.Equal(fl, front.leftWheelCollider.brakeTorque, 2);
        Assert.Equal(fr, front.rightWheelCollider.brakeTorque, 2);
        Assert.Equal(rl, rear.leftWheelCollider.brakeTorque, 2);
        Assert.Equal(rr, rear.rightWheelCollider.brakeTorque, 2);
        // The flag must agree with the torques: set when one of the four is above zero, and clear
        // in the last row, where all four are zero.
        Assert.Equal(fl + fr + rl + rr > 0f, car.Stability!.ESPEngaged);
    }

    /// <summary>
    /// Slip counts as spin only when its sign matches the car's direction: -0.5 in reverse
    /// (direction -1) is 0.5 of spin, and in a forward gear it is none. Each wheel is judged alone,
    /// for two wheels at 0.3 would add up to 0.6 and yet stay uncut.
    /// </summary>
    [Theory]
    [InlineData(true, -0.5f, true)]     // reversing with the wheels spinning backwards
    [InlineData(false, -0.5f, false)]   // the same backward spin in a forward gear is braking, not spin
    [InlineData(false, 0.5f, true)]
    [InlineData(false, 0.3f, false)]    // under the 0.35 threshold
    public void TcsCutsOnlySpinInTheDirectionOfTravel(bool reverse, float slip, bool cut)
    {
        var car = ParkedWithWheelPartsOff(CarTemplates.SportsCar());
        car.Gearbox!.forceToRGear = reverse;
        var rear = car.RearAxle!;
        rear.leftWheelCollider!.wheelSlipAmountForward = rear.rightWheelCollider!.wheelSlipAmountForward = slip;
        Host.RunFrames(2, Step);   // the gear reaches the car's mirror a step after the gearbox takes it

        // Confirms that the gear has really taken effect, since the expected cut depends on it.
        Assert.Equal(reverse ? -1 : 1, car.direction);
        Assert.Equal(cut ? 1f : 0f, rear.leftWheelCollider.cutTractionTCS);
        Assert.Equal(cut ? 1f : 0f, rear.rightWheelCollider.cutTractionTCS);
        Assert.Equal(cut, car.Stability!.TCSEngaged);
    }

    /// <summary>
    /// The size of the slip times the brake input is held against 0.35, and reaching the limit is
    /// enough. The boundary row is dependable because halving is exact in floating point: 0.7f ×
    /// 0.5f is the very same number as 0.35f.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.5f, false)]    // 0.25: under the 0.35 threshold
    [InlineData(-0.5f, 1f, true)]
    [InlineData(-0.7f, 0.5f, true)]     // exactly 0.35
    [InlineData(-0.9f, 0f, false)]      // a locked wheel without the brake is not the brake's doing
    public void AbsWeighsSlipByTheBrakeInput(float slip, float brake, bool cut)
    {
        var car = ParkedWithWheelPartsOff(CarTemplates.Hatchback());
        foreach (var wheel in car.AllWheelColliders) wheel.wheelSlipAmountForward = slip;
        // The second step gives the pedal input, which is set in the frame, time to reach the
        // aids.
        Run(2 * Step, () => Pedals(car, brake: brake));

        Assert.All(car.AllWheelColliders, w => Assert.Equal(cut ? 1f : 0f, w.cutBrakeABS));
        Assert.Equal(cut, car.Stability!.ABSEngaged);
    }

    /// <summary>
    /// Follows one car through four states, so the order of the stages matters. The factor climbs
    /// by roughly a half per second, stops at exactly 1, is held to 0.35 by the handbrake and falls
    /// straight to 0 without contact.
    /// </summary>
    [Fact]
    public void GroundedFactorClimbsOnTheGroundDropsInTheAirAndHoldsUnderTheHandbrake()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        var aids = car.Stability!;
        Run(1f);
        Assert.InRange(aids.groundedFactor, 0.4f, 0.55f);
        Run(2f);
        Assert.Equal(1f, aids.groundedFactor);

        Run(0.5f, () => Pedals(car, handbrake: 1f));
        Assert.Equal(0.35f, aids.groundedFactor);

        // Releases the handbrake first, so that the fall to 0 can only come from the lost contact.
        Pedals(car);
        car.Transform.Position += new Vector3(0f, 6f, 0f);
        Run(2 * Step);   // the axles see the lost contact in the frame after the step
        Assert.Equal(0f, aids.groundedFactor);
    }

    [Fact]
    public void PresetSwitchesTheAidsAndClampsTheirStrengths()
    {
        // Edited in place before the spawn, because the car takes the preset over when it starts.
        var preset = Velk_RuntimeSettings.VelkSettingsInstance!.SelectedBehaviorType!;
        preset.ABS = false;
        preset.tractionHelper = false;
        preset.angularDragHelper = true;
        // The strengths are tested against both ends of their ranges: the steering helper ends up
        // at this minimum, the traction helper at its maximum of 0.04, and the angular drag
        // helper's 5 comes down to the preset's maximum.
        preset.steeringHelperStrengthMinimum = 0.2f;
        preset.tractionHelperStrengthMinimum = 0.01f;
        preset.tractionHelperStrengthMaximum = 0.04f;
        var template = CarTemplates.Hatchback();
        var aids = template.Stability!;
        aids.driftAngleLimiter = true;
        aids.angularDragHelperStrength = 5f;

        var car = Spawn(template, DrivingTestGround.StraightStart);
        Run(3 * Step);
        // Switches to the spawned car's own part; until here the variable pointed at the
        // template's.
        aids = car.Stability!;
        Assert.False(aids.ABS);
        Assert.True(aids.ESP && aids.TCS && aids.steeringHelper);
        Assert.False(aids.tractionHelper);
        Assert.True(aids.angularDragHelper);
        Assert.True(aids.driftAngleLimiter, "the preset leaves the drift-angle limiter to the car");
        Assert.Equal(0.2f, aids.steerHelperStrength);
        Assert.Equal(0.04f, aids.tractionHelperStrength);
        Assert.Equal(preset.angularDragHelperMaximum, aids.angularDragHelperStrength);
    }

    /// <summary>
    /// Covers both ways the helper can stop: its switch is turned off, or the whole stability part
    /// is disabled. In either case a front stiffness left at 0.3 has to return to 1, or the car
    /// would go on with weak front grip.
    /// </summary>
    [Fact]
    public void FrontGripComesBackWhenTheTractionHelperStops()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(0.5f);
        var front = car.FrontAxle!;
        var aids = car.Stability!;

        // As the helper leaves it while the car counter-steers into a slide.
        front.tractionHelpedSidewaysStiffness = 0.3f;
        aids.tractionHelper = false;
        Host.Step(Step);
        Assert.Equal(1f, front.tractionHelpedSidewaysStiffness);

        aids.tractionHelper = true;
        front.tractionHelpedSidewaysStiffness = 0.3f;
        // No step is run after this, so the grip must be restored by the disabling itself; a
        // disabled part gets no later update in which to do it.
        aids.Enabled = false;   // as the level of detail does on a distant car
        Assert.Equal(1f, front.tractionHelpedSidewaysStiffness);
    }

    [Theory]
    [InlineData(false, 60f, true)]      // sliding 60 degrees off its heading: the limiter acts
    [InlineData(false, 20f, false)]     // inside the 35 degree limit
    [InlineData(true, 0f, false)]       // reversing straight is no drift
    public void DriftAngleLimiterDampsTheSpinOnlyOfASlidingCar(bool reverse, float slideAngle, bool damped)
    {
        float SpinAfterOneStep(bool limiter)
        {
            var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
            Run(3f);    // grounded factor at 1
            var aids = car.Stability!;
            // These helpers act on the car's motion too and would blur a difference that is only
            // one step long.
            aids.steeringHelper = aids.tractionHelper = false;
            aids.driftAngleLimiter = limiter;
            car.Inputs!.autoReverse = false;   // the driver's help would take a standing car out of reverse
            car.Gearbox!.forceToRGear = reverse;
            Run(2 * Step);
            // The slide angle is measured from the direction of travel. In reverse that is 180
            // degrees from the nose, so the last row sends the car straight backwards, which a
            // plain comparison with the nose would take for a full drift.
            float heading = (reverse ? 180f : 0f) + slideAngle;
            // The car faces +Z, so turning that axis by the heading gives the direction of motion;
            // 8 m/s is 28.8 km/h.
            car.Rigid!.Velocity = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0f, heading, 0f)) * 8f;
            car.Rigid.AngularVelocity = new Vector3(0f, 1f, 0f);
            // A single step, so that the two runs differ by just one application of the limiter.
            Host.Step(Step);
            float spin = car.Rigid.AngularVelocity.Y;
            EngineObject.DestroyImmediate(car.GameObject);
            return spin;
        }

        float free = SpinAfterOneStep(limiter: false);
        float limited = SpinAfterOneStep(limiter: true);
        // Acting means taking off more than 7 % in that step: 0.9 rad/s without the limiter asks
        // for less than 0.837 with it. Otherwise both spins must agree to four decimals.
        if (damped) Assert.True(limited < free * 0.93f, $"spin {limited:F3} rad/s with the limiter, {free:F3} without");
        else Assert.Equal(free, limited, 4);
    }

    [Fact]
    public void ZeroSteerHelperDivisorKeepsTheCarFiniteAndIsReportedOnce()
    {
        var template = CarTemplates.Hatchback();
        template.Stability!.steerHelperSpeedDivisor = 0f;
        var car = Spawn(template, DrivingTestGround.StraightStart);
        // Standing first and driving next covers both bad quotients: zero speed over zero is NaN,
        // and any other speed over zero is infinite. Either would spread through the velocity into
        // the position.
        Run(2f);
        Run(2f, () => Pedals(car, throttle: 1f, steer: 0.3f));
        Assert.True(Finite(car.Rigid!.Velocity) && Finite(car.Transform.Position));
        Assert.True(car.speed > 20f);
        // Fails on no report as well as on a second one, so a warning repeated in each step would
        // be caught.
        Assert.Single(Problems, p => p.Contains("steerHelperSpeedDivisor"));
    }

    [Fact]
    public void DriftPresetTurnsACarUnderSteerAndThrottle()
    {
        var settings = Velk_RuntimeSettings.VelkSettingsInstance!;
        // Selected before either car is spawned, so that both start with the drift preset and
        // differ only in whether the stability part is enabled.
        settings.behaviorSelectedIndex = Array.FindIndex(settings.behaviorTypes, p => p.driftMode);
        float Turned(bool assisted)
        {
            var car = UpToSpeed(CarTemplates.SportsCar(), 40f);
            var aids = car.Stability!;
            aids.ESP = aids.TCS = aids.ABS = aids.steeringHelper = aids.tractionHelper = aids.angularDragHelper = false;
            aids.Enabled = assisted;    // with every other aid off, only the drift assistance differs
            float turned = 0f, last = car.Transform.EulerAngles.Y;
            Run(2f, () =>
            {
                Pedals(car, throttle: 1f, steer: 0.5f);
                float yaw = car.Transform.EulerAngles.Y;
                turned += Mathx.DeltaAngle(last, yaw);
                last = yaw;
            });
            Assert.True(Finite(car.Rigid!.Velocity));
            EngineObject.DestroyImmediate(car.GameObject);
            return turned;
        }

        float plain = Turned(assisted: false);
        float drifting = Turned(assisted: true);
        // Asks for a fixed margin of 10 degrees over the two seconds, so a small chance difference
        // between the runs isn't enough.
        Assert.True(drifting > plain + 10f, $"turned {drifting:F0} degrees with the drift assistance, {plain:F0} without");
    }

    /// <summary>Records the body's spin each time a contact begins, where it sits among the car's components.</summary>
    private sealed class SpinProbe : Behaviour
    {
        /// <summary>
        /// In order of arrival, one entry for each contact that begins.
        /// </summary>
        public readonly List<Vector3> Seen = new();

        public override void OnCollisionEnter(Collision collision) => Seen.Add(GetComponent<Rigidbody>()!.AngularVelocity);
    }

    /// <summary>
    /// The car's handler sits between two probes, and the test relies on collision messages
    /// reaching components in the order they were added. For the first contact the probes see the
    /// spin before and after damping; for the second, both must see the value already damped.
    /// </summary>
    [Fact]
    public void LandingDampsTheSpinOncePerStepHoweverManyCollidersTouchDown()
    {
        // A wheel-less body on two hull boxes, probed before and after the car's own collision handler.
        var template = GameObject.CreateTemplate("Lander");
        var body = template.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        // Without drag the forward speed, on which the damping factor depends, lasts until
        // touchdown.
        body.Drag = 0f;
        var before = template.AddComponent<SpinProbe>();
        template.AddComponent<Velk_CarController>();
        var after = template.AddComponent<SpinProbe>();
        new GameObject("Stability", template.Transform).AddComponent<Velk_Stability>();
        // The boxes are 0.9 wide and centred at ±0.45, so they meet in the middle without
        // overlapping. Both undersides lie at height 0 (0.25 minus half of 0.5), which lets them
        // touch down together.
        foreach (float side in new[] { -0.45f, 0.45f })
        {
            var hull = new GameObject(side < 0f ? "Hull_L" : "Hull_R", template.Transform).AddComponent<BoxCollider>();
            hull.Size = new Vector3(0.9f, 0.5f, 4f);
            hull.Center = new Vector3(side, 0.25f, 0f);
        }

        var lander = EngineObject.Instantiate(template, DrivingTestGround.StraightStart + new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
        var rigid = lander.GetComponent<Rigidbody>()!;
        var probeBefore = lander.GetComponents<SpinProbe>()[0];
        var probeAfter = lander.GetComponents<SpinProbe>()[1];
        // Lets the components start before the body is given its speed and spin.
        Host.Step(Step);
        rigid.Velocity = new Vector3(0f, 0f, 120f / 3.6f);
        // A slow yaw, so that the forward speed stays close to 120 km/h until it lands.
        rigid.AngularVelocity = new Vector3(0f, 0.2f, 0f);
        var stability = lander.GetComponent<Velk_CarController>()!.Stability!;
        RunUntil(() => probeBefore.Seen.Count > 0, 2f);

        // The run ends as soon as the first contact is seen, so two entries here mean that both
        // hulls landed in the same step.
        Assert.Equal(2, probeBefore.Seen.Count);
        Assert.Equal(2, probeAfter.Seen.Count);
        // 120 km/h: 0.95 - 0.35 × 0.5.
        Assert.Equal(0.775f, probeAfter.Seen[0].Y / probeBefore.Seen[0].Y, 3);
        // Nothing may change the spin between the two contacts: what the first one left is exactly
        // what the second one finds.
        Assert.Equal(probeAfter.Seen[0], probeBefore.Seen[1]);
        Assert.Equal(probeBefore.Seen[1], probeAfter.Seen[1]);
        Assert.False(stability.dampingAngularVelocity, "the next step may damp again");
    }
}

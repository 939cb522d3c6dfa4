/*
 * Gathers the state of one car from its parts, so that readers need not know which parts exist.
 * Each fixed step copies the player inputs, then the inputs the parts worked out, then the
 * drivetrain values; the drivetrain comes last because its formulas use the clutch and gear inputs
 * read just before. Enabling the car subscribes it to behaviour changes and schedules the selected
 * preset, and disabling it unsubscribes. Collision callbacks are passed on to the parts that react
 * to them. Parts may be missing, so they are tested before use.
 */
using System.Collections;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// The root component of a simulated vehicle. It owns the part cache (see <see cref="Velk_MainComponent"/>),
/// announces the car when enabled and disabled, applies the selected behaviour preset and keeps the
/// mirror of the drivetrain that every other part, the HUD and the AI read.
/// </summary>
public class Velk_CarController : Velk_MainComponent
{
    public bool canControl = true;          // player input is taken
    public bool externalControl;            // driven by an AI driver or a replay
    public bool ineffectiveBehavior;        // ignores behaviour presets

    // Drivetrain mirror, refreshed each fixed step.
    public float engineRPM;
    public float minEngineRPM = 800f;
    public float maxEngineRPM = 8000f;
    public int currentGear;
    /// <summary>
    /// The three ratios start at 1, so a car without a gearbox or differential still has a usable
    /// divisor in MirrorDrivetrain.
    /// </summary>
    public float currentGearRatio = 1f;
    public float lastGearRatio = 1f;
    public float differentialRatio = 1f;
    public float speed;                         // km/h, signed, forward positive
    public float wheelRPM2Speed;                // km/h
    public float maximumSpeed;                  // km/h
    public float tractionWheelRPM2EngineRPM;    // rpm
    public float targetWheelSpeedForCurrentGear; // km/h
    public float producedEngineTorque;          // N·m
    public float producedGearboxTorque;         // N·m
    public float producedDifferentialTorque;    // N·m
    public int direction = 1;                   // 1 forward, -1 in reverse
    public bool engineStarting;
    public bool engineRunning;
    public bool shiftingNow;
    public bool NGearNow;
    public bool reversingNow;
    public float steerAngle;                    // degrees

    // Vehicle inputs as processed by the parts (0..1; steer -1..1).
    public float fuelInput_V;
    public float throttleInput_V;
    public float brakeInput_V;
    public float steerInput_V;
    public float handbrakeInput_V;
    public float clutchInput_V;
    public float gearInput_V = 1f;
    public float nosInput_V;

    // Raw player inputs, copied from the input part.
    public float throttleInput_P;
    public float brakeInput_P;
    public float steerInput_P;
    public float handbrakeInput_P;
    public float clutchInput_P;
    public float nosInput_P;

    // Light flags mirrored from the lights part.
    public bool lowBeamLights;
    public bool highBeamLights;
    public bool indicatorsLeftLights;
    public bool indicatorsRightLights;
    public bool indicatorsAllLights;

    public float physicalSpeed => speed;

    /// <summary>Speed in km/h, unsigned.</summary>
    public float absoluteSpeed => MathF.Abs(speed);

    /// <summary>True while any axle touches the ground; false without axles.</summary>
    public bool IsGrounded
    {
        get
        {
            var manager = AxleManager;
            if (!manager) return false;
            var axles = manager.Axles;
            // Empty slots are skipped and the first grounded axle settles the answer.
            for (int i = 0; i < axles.Count; i++)
                if (axles[i] && axles[i].isGrounded) return true;
            return false;
        }
    }

    /// <summary>The trailer the car's hitch add-on is towing right now, or null (a parked trailer is not towed).</summary>
    public Velk_TrailerController? ConnectedTrailer
    {
        get
        {
            var addons = OtherAddonsManager;
            if (!addons) return null;
            var hitch = addons.TrailAttacher;
            if (!hitch) return null;
            var trailer = hitch.attachedTrailer;
            // Both sides must agree: the hitch holds a trailer, and that trailer names this car as
            // the one towing it.
            return trailer && trailer.carController == this ? trailer : null;
        }
    }

    public void SetCanControl(bool state) => canControl = state;

    /// <summary>
    /// Both flags count: a car with canControl set is still not the player's while externalControl
    /// is on.
    /// </summary>
    public bool IsControllableByPlayer() => canControl && !externalControl;

    /// <summary>Starts the engine at once (no start-up delay).</summary>
    public void StartEngine() { var e = Engine; if (e) e.engineRunning = true; }

    /// <summary>
    /// Like StartEngine and SetEngine, this writes the flag of the engine part; the mirrored
    /// engineRunning of this class catches up in the next MirrorDrivetrain.
    /// </summary>
    public void KillEngine() { var e = Engine; if (e) e.engineRunning = false; }

    public void SetEngine(bool state) { var e = Engine; if (e) e.engineRunning = state; }

    public void OnWheelDeflated() { var a = Audio; if (a) a.DeflateWheel(); }

    public void OnWheelInflated() { var a = Audio; if (a) a.InflateWheel(); }

    /// <summary>
    /// False also when the car has no add-on manager; such a car raises its own spawn and destroy
    /// events.
    /// </summary>
    private bool HasAIDriver
    {
        get
        {
            var addons = OtherAddonsManager;
            return addons && addons.AI;
        }
    }

    public override void Awake()
    {
        // ValidateParts walks the components list of the base class, so the base gets its turn
        // first.
        base.Awake();
        ValidateParts();
    }

    /// <summary>
    /// Template values that would divide by zero later (a zero gear or final drive ratio, a zero rev
    /// limit) are replaced by the part's defaults with an error line, once, when the car wakes.
    /// </summary>
    public void ValidateParts()
    {
        for (int i = 0; i < components.Count; i++)
        {
            // The type pattern picks the part and the when clause adds the object's own truth
            // test, as the checks elsewhere do. Empty slots and parts of other types match no case
            // and are passed over.
            switch (components[i])
            {
                case Velk_Engine e when e: e.ValidateValues(); break;
                case Velk_Gearbox g when g: g.ValidateValues(); break;
                case Velk_Differential d when d: d.ValidateValues(); break;
            }
        }
    }

    public override void FixedUpdate()
    {
        PlayerInputs();
        VehicleInputs();
        MirrorDrivetrain();
    }

    private void PlayerInputs()
    {
        var inputs = Inputs;
        // Without an input part the raw inputs keep their last values.
        if (!inputs) return;
        var input = inputs;
        if (canControl)
        {
            throttleInput_P = input.throttleInput;
            brakeInput_P = input.brakeInput;
            steerInput_P = input.steerInput;
            handbrakeInput_P = input.handbrakeInput;
            clutchInput_P = input.clutchInput;
            nosInput_P = input.nosInput;
        }
        else
        {
            // With control off, pedals and steering read 0, and two flags of the input part decide
            // whether the brake and the handbrake read fully applied or released.
            throttleInput_P = 0f;
            brakeInput_P = input.applyBrakeOnDisable ? 1f : 0f;
            steerInput_P = 0f;
            handbrakeInput_P = input.applyHandBrakeOnDisable ? 1f : 0f;
            clutchInput_P = 0f;
            nosInput_P = 0f;
        }
    }

    private void VehicleInputs()
    {
        // All eight inputs are cleared first, so one whose part or axle group is missing reads 0
        // instead of a value from an earlier step. The light flags and steerAngle are not cleared
        // and keep their last values when their part is missing.
        fuelInput_V = 0f;
        throttleInput_V = 0f;
        brakeInput_V = 0f;
        steerInput_V = 0f;
        handbrakeInput_V = 0f;
        clutchInput_V = 0f;
        gearInput_V = 0f;
        nosInput_V = 0f;

        var engine = Engine;
        if (engine) fuelInput_V = engine.fuelInput;

        throttleInput_V = AverageAxleInput(PoweredAxles, AxleInput.Throttle);
        brakeInput_V = AverageAxleInput(BrakedAxles, AxleInput.Brake);
        steerInput_V = AverageAxleInput(SteeredAxles, AxleInput.Steer);
        handbrakeInput_V = AverageAxleInput(HandbrakedAxles, AxleInput.Handbrake);

        var clutch = Clutch;
        if (clutch) clutchInput_V = clutch.clutchInput;
        var gearbox = Gearbox;
        if (gearbox) gearInput_V = gearbox.gearInput;

        var addons = OtherAddonsManager;
        if (addons)
        {
            var nos = addons.Nos;
            if (nos) nosInput_V = nos.nosInUse ? 1f : 0f;
        }

        var lights = Lights;
        if (lights)
        {
            lowBeamLights = lights.lowBeamHeadlights;
            highBeamLights = lights.highBeamHeadlights;
            indicatorsLeftLights = lights.indicatorsLeft;
            indicatorsRightLights = lights.indicatorsRight;
            indicatorsAllLights = lights.indicatorsAll;
        }

        // The angle comes from the front axle alone, while steerInput_V averages all the steered
        // axles.
        var front = FrontAxle;
        if (front) steerAngle = front.steerAngle;
    }

    private enum AxleInput { Throttle, Brake, Steer, Handbrake }

    /// <summary>
    /// Mean of one input over a group of axles: two axles at 1 and 0.5 give 0.75, and an empty
    /// group gives 0. Entries are read without a null test, so the group lists must hold existing
    /// axles.
    /// </summary>
    private static float AverageAxleInput(List<Velk_Axle> axles, AxleInput which)
    {
        if (axles.Count == 0) return 0f;
        float sum = 0f;
        for (int i = 0; i < axles.Count; i++)
        {
            var axle = axles[i];
            sum += which switch
            {
                AxleInput.Throttle => axle.throttleInput,
                AxleInput.Brake => axle.brakeInput,
                AxleInput.Steer => axle.steerInput,
                _ => axle.handbrakeInput,
            };
        }
        return sum / Math.Clamp(axles.Count, 1, 20);
    }

    private void MirrorDrivetrain()
    {
        var engine = Engine;
        if (engine)
        {
            engineStarting = engine.engineStarting;
            engineRunning = engine.engineRunning;
            engineRPM = engine.engineRPM;
            minEngineRPM = engine.minEngineRPM;
            maxEngineRPM = engine.maxEngineRPM;
            producedEngineTorque = engine.producedTorqueAsNM;
        }

        var gearbox = Gearbox;
        if (gearbox)
        {
            var g = gearbox;
            var ratios = g.gearRatios;
            currentGear = g.currentGear;
            // A gear index outside the table leaves the previous ratio in place instead of
            // throwing.
            if (currentGear >= 0 && currentGear < ratios.Length) currentGearRatio = ratios[currentGear];
            // The last entry serves as the top gear in the maximumSpeed formula below; an empty
            // table keeps the earlier ratio.
            if (ratios.Length > 0) lastGearRatio = ratios[^1];
            var state = g.currentGearState.gearState;
            // Every state other than InReverseGear counts as forward, so neutral also gives 1.
            direction = state == Velk_Gearbox.CurrentGearState.GearState.InReverseGear ? -1 : 1;
            shiftingNow = g.shiftingNow;
            reversingNow = state == Velk_Gearbox.CurrentGearState.GearState.InReverseGear;
            NGearNow = state == Velk_Gearbox.CurrentGearState.GearState.Neutral;
            producedGearboxTorque = g.producedTorqueAsNM;
        }

        var differential = Differential;
        if (differential)
        {
            differentialRatio = differential.finalDriveRatio;
            producedDifferentialTorque = differential.producedTorqueAsNM;
        }

        float rpmSum = 0f, radiusSum = 0f, slipSum = 0f;
        var powered = PoweredAxles;
        for (int i = 0; i < powered.Count; i++)
        {
            AddWheel(powered[i].leftWheelCollider, ref rpmSum, ref radiusSum, ref slipSum);
            AddWheel(powered[i].rightWheelCollider, ref rpmSum, ref radiusSum, ref slipSum);
        }
        // Two wheels per powered axle: one axle divides by 2, two axles by 4. The floor of 1
        // covers a car with no powered axle.
        float wheels = Math.Clamp(2 * powered.Count, 1, 40);
        // Tiny sums are taken as 0. A negative slip sum also ends up as 0, which skips the blend
        // with the body speed further down.
        float averageRPM = rpmSum > 0.1f ? rpmSum / wheels : 0f;
        float averageRadius = radiusSum >= 0.1f ? radiusSum / wheels : 0f;
        float averageSlip = slipSum >= 0.1f ? slipSum / wheels : 0f;

        var rigid = Rigid;
        // Only motion along the car's own forward axis counts: 20 m/s ahead reads 72, rolling
        // backwards is negative, and a pure sideways slide reads 0.
        if (rigid) speed = Transform.InverseTransformDirection(rigid.Velocity).Z * 3.6f;

        // km/h from rpm and radius (m): rpm × 2πr m per minute, × 60 / 1000.
        const float RPMToKMH = 2f * MathF.PI * 60f / 1000f;
        // Example: 800 rpm on wheels of 0.35 m radius gives 800 × 0.35 × 0.377, about 106 km/h. In
        // the blend that follows, an average slip of 0.05 gives a weight of 0.5, halfway between
        // wheel speed and body speed.
        wheelRPM2Speed = averageRPM * averageRadius * RPMToKMH;
        // Slipping a little: trust the body's speed more than the spinning wheels.
        if (averageSlip != 0f && MathF.Abs(averageSlip) < 0.15f)
            wheelRPM2Speed = Mathx.Lerp(wheelRPM2Speed, speed, 10f * MathF.Abs(averageSlip));

        // The engine speed the powered wheels would impose: 800 wheel rpm × final drive 3.5 × gear
        // 1.5 = 4200 rpm with clutchInput_V at 0 and gearInput_V at 1. A clutch input of 1 or a
        // gear input of 0 makes it 0, as the wheels are then cut off from the engine.
        tractionWheelRPM2EngineRPM = averageRPM * differentialRatio * currentGearRatio * (1f - clutchInput_V) * gearInput_V;
        // The way back: 4200 engine rpm through the same ratios is 800 wheel rpm, about 106 km/h
        // at 0.35 m. Neither ratio may be 0, because float division would not throw but pass
        // infinity on to the readers; ValidateParts guards against that when the car wakes.
        targetWheelSpeedForCurrentGear = engineRPM / currentGearRatio / differentialRatio * averageRadius * RPMToKMH;
        // Speed at the rev limit in the last gear, without drag or slip: 8000 rpm / 1 / 4 is 2000
        // wheel rpm, about 264 km/h at 0.35 m. It is 0 while no powered wheel contributes a
        // radius.
        maximumSpeed = maxEngineRPM / lastGearRatio / differentialRatio * averageRadius * RPMToKMH;
    }

    private static void AddWheel(Velk_WheelCollider? wheel, ref float rpm, ref float radius, ref float slip)
    {
        if (!wheel || !wheel.PhysicsEnabled) return;
        // The absolute value keeps wheels turning opposite ways from cancelling out, and makes the
        // averaged rpm positive in reverse too.
        rpm += MathF.Abs(wheel.RPM);
        radius += wheel.Radius;
        slip += wheel.wheelSlipAmountForward;
    }

    public override void OnEnable()
    {
        // AI drivers announce their car themselves.
        if (!HasAIDriver) Velk_Events.Event_OnVelkSpawned(this);
        Velk_Events.OnBehaviorChanged += CheckBehavior;
        // The event reports later changes, so this call picks up a preset selected before the car
        // was enabled. Its values arrive after the wait for a physics step, when ResetVehicle
        // below has already run.
        CheckBehavior();
        ResetVehicle();
    }

    public override void OnDisable()
    {
        if (!HasAIDriver) Velk_Events.Event_OnVelkDestroyed(this);
        // Has to pair with the subscription in OnEnable: otherwise the static event would keep
        // calling a disabled car, and enabling it again would subscribe it twice.
        Velk_Events.OnBehaviorChanged -= CheckBehavior;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        // Raised before the damage part is told, so a listener that runs at once sees the car as
        // it was before this hit.
        Velk_Events.Event_OnVelkCollision(this, collision);
        var damage = Damage;
        if (damage) damage.OnCollision(collision);
        var particles = Particles;
        if (particles) particles.OnCollisionEnter(collision);
        var audio = Audio;
        if (audio) audio.OnCollision(collision);
        var stability = Stability;
        if (stability) stability.OnCollision(collision);
    }

    public override void OnCollisionStay(Collision collision)
    {
        // The same event as on first contact, raised again for as long as the contact lasts, so
        // listeners must cope with repeats. Damage, audio and stability are told of the first
        // contact alone.
        Velk_Events.Event_OnVelkCollision(this, collision);
        var particles = Particles;
        if (particles) particles.OnCollisionStay(collision);
    }

    public override void OnCollisionExit(Collision collision)
    {
        var particles = Particles;
        if (particles) particles.OnCollisionExit(collision);
    }

    /// <summary>Applies the selected behaviour preset to the parts on the next fixed step.</summary>
    public void CheckBehavior()
    {
        // The car keeps its present values when it ignores presets, when the settings do not
        // override behaviour, or when no preset is selected. Values written by an earlier preset
        // are not undone here.
        if (ineffectiveBehavior) return;
        var settings = VelkSettings;
        if (settings == null || !settings.overrideBehavior) return;
        var preset = settings.SelectedBehaviorType;
        if (preset == null) return;
        StartCoroutine(ApplyBehaviorNextStep(preset));
    }

    /// <summary>
    /// The preset is fixed when the coroutine starts and is not looked up again after the wait.
    /// </summary>
    private IEnumerator ApplyBehaviorNextStep(Velk_Settings.BehaviorType preset)
    {
        yield return WaitForFixedUpdate.Instance;
        ApplyBehavior(preset);
    }

    /// <summary>
    /// Writes straight into the fields of the parts and stores no previous values, so a second
    /// preset starts from what the first one left behind.
    /// </summary>
    private void ApplyBehavior(Velk_Settings.BehaviorType preset)
    {
        var stability = Stability;
        if (stability)
        {
            var aids = stability;
            aids.ABS = preset.ABS;
            aids.ESP = preset.ESP;
            aids.TCS = preset.TCS;
            aids.steeringHelper = preset.steeringHelper;
            aids.tractionHelper = preset.tractionHelper;
            aids.angularDragHelper = preset.angularDragHelper;
            // Switches are replaced outright, but strengths are only pulled into the preset's
            // range, which preserves a car's own tuning where it fits: with a range of 0.1 to 0.5,
            // 0.3 stays and 0.9 becomes 0.5.
            aids.steerHelperStrength = Mathx.Clamp(aids.steerHelperStrength, preset.steeringHelperStrengthMinimum, preset.steeringHelperStrengthMaximum);
            aids.tractionHelperStrength = Mathx.Clamp(aids.tractionHelperStrength, preset.tractionHelperStrengthMinimum, preset.tractionHelperStrengthMaximum);
            aids.angularDragHelperStrength = Mathx.Clamp(aids.angularDragHelperStrength, preset.angularDragHelperMinimum, preset.angularDragHelperMaximum);
        }

        // The preset's steering curve is a maximum angle in degrees, the input part's a multiplier of
        // the steer input: copied, it would multiply steering by up to 40, so the input keeps its own.
        var inputs = Inputs;
        if (inputs)
        {
            var input = inputs;
            input.steeringLimiter = preset.limitSteering;
            input.counterSteering = preset.counterSteering;
            input.counterSteerFactor = Mathx.Clamp(input.counterSteerFactor, preset.counterSteeringMinimum, preset.counterSteeringMaximum);
            input.ResetInputs();
        }

        var manager = AxleManager;
        // With fewer than two axles, the axle and wheel values stay as they are.
        if (manager && manager.Axles.Count >= 2)
        {
            var axles = manager.Axles;
            for (int i = 0; i < axles.Count; i++)
            {
                var axle = axles[i];
                if (!axle) continue;
                // The preset sets a floor and no ceiling: with a minimum of 1000, a force of 500
                // rises to 1000 and one of 3000 stays.
                axle.antirollForce = MathF.Max(axle.antirollForce, preset.antiRollMinimum);
                axle.steerSpeed = Mathx.Clamp(axle.steerSpeed, preset.steeringSpeedMinimum, preset.steeringSpeedMaximum);
                PresetFrictions(axle.leftWheelCollider, preset);
                PresetFrictions(axle.rightWheelCollider, preset);
            }
        }

        var rigid = Rigid;
        if (rigid) rigid.AngularDrag = preset.angularDrag;

        var gearbox = Gearbox;
        if (gearbox)
        {
            // The threshold is replaced, while the shifting time is clamped and so stays the car's
            // own within the preset's limits.
            gearbox.shiftThreshold = preset.gearShiftingThreshold;
            gearbox.shiftingTime = Mathx.Clamp(gearbox.shiftingTime, preset.gearShiftingDelayMinimum, preset.gearShiftingDelayMaximum);
        }

        var differential = Differential;
        if (differential) differential.differentialType = preset.differentialType;
    }

    // Front wheels (ahead of the car's centre) take the preset's front curves, the others its rear ones.
    private static void PresetFrictions(Velk_WheelCollider? wheel, Velk_Settings.BehaviorType p)
    {
        if (!wheel) return;
        var w = wheel;
        w.driftMode = p.driftMode;
        w.stableFrictionCurves = p.highSpeedWheelStabilizer;
        // LocalPosition is measured from the wheel's parent, so the test tells front from rear
        // only while that parent's origin lies between the axles.
        if (w.Transform.LocalPosition.Z > 0f)
        {
            // The arguments run extremum slip, extremum value, asymptote slip, asymptote value;
            // all four curve calls must keep that order.
            w.SetFrictionCurvesForward(p.forwardExtremumSlip_F, p.forwardExtremumValue_F, p.forwardAsymptoteSlip_F, p.forwardAsymptoteValue_F);
            w.SetFrictionCurvesSideways(p.sidewaysExtremumSlip_F, p.sidewaysExtremumValue_F, p.sidewaysAsymptoteSlip_F, p.sidewaysAsymptoteValue_F);
        }
        else
        {
            w.SetFrictionCurvesForward(p.forwardExtremumSlip_R, p.forwardExtremumValue_R, p.forwardAsymptoteSlip_R, p.forwardAsymptoteValue_R);
            w.SetFrictionCurvesSideways(p.sidewaysExtremumSlip_R, p.sidewaysExtremumValue_R, p.sidewaysAsymptoteSlip_R, p.sidewaysAsymptoteValue_R);
        }
    }
}

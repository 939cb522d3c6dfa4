/*
 * Update chooses the list of input records for the frame, Merge folds it into the six public
 * values, and Process then reshapes those values in place. The order inside Process matters: gear
 * direction comes first, then the throttle cut and pedal swap, and steering last, because later
 * steps read what earlier ones left. FixedUpdate runs the same pair again while a record handed to
 * OverrideInputs is in use. Discrete actions take another path: static events of
 * Velk_InputManager, subscribed in OnEnable and dropped in OnDisable, call handlers that look up
 * the needed part through PlayerCar and do nothing when it is missing.
 */
using Engine;

namespace Game.Vehicle;

/// <summary>
/// The driver's inputs of a car: merges the input records of this frame (the player's devices, or an
/// override from the AI driver or a replay) into six processed values, helps the driver (automatic
/// reverse, throttle cut while shifting, pedal swap in reverse, counter-steering, steering limiter,
/// speed-sensitive steering) and carries out the discrete actions (lights, gears, aids, engine,
/// trailer, recorder) on its car, reporting each through the informer line.
/// </summary>
public class Velk_Input : Velk_Component
{
    /// <summary>
    /// Looked up again by the property below whenever this reference tests false, so a replaced
    /// manager is picked up on the next use.
    /// </summary>
    [NonSerialized] private Velk_InputManager? _VelkInputManager;

    public Velk_InputManager VelkInputManager
    {
        get
        {
            if (!_VelkInputManager) _VelkInputManager = Velk_InputManager.Instance;
            return _VelkInputManager;
        }
    }

    public bool overridePlayerInputs;       // the manager's records are not taken
    public bool overrideExternalInputs;     // the driver helps below are skipped
    /// <summary>
    /// May be the manager's own list, _overrideList or a fresh empty one. Replace it rather than
    /// clear it: clearing would empty a list that belongs to the manager.
    /// </summary>
    [NonSerialized] public List<Velk_Inputs> inputs = new();

    // Processed values the car controller copies each fixed step while the car is controllable.
    public float throttleInput;
    public float steerInput;                // -1..1
    public float brakeInput;
    public float handbrakeInput;
    public float clutchInput;
    public float nosInput;

    /// <summary>Steering multiplier by speed (km/h).</summary>
    public AnimationCurve steeringCurve = new(new Keyframe(0f, 1f), new Keyframe(100f, 0.2f), new Keyframe(200f, 0.15f));
    /// <summary>
    /// Applies from LimiterSpeed upward, and narrows the steering range on one side only.
    /// </summary>
    public bool steeringLimiter = true;
    public bool counterSteering = true;
    /// <summary>
    /// Share of the front axle's sideways slip that is turned into steering: a slip of 0.4 with 0.5
    /// gives a correction of 0.2 when the wheel is centred.
    /// </summary>
    public float counterSteerFactor = 0.5f;
    public bool autoReverse = true;
    public bool inverseThrottleBrakeOnReverse = true;
    public bool cutThrottleWhenShifting = true;
    public bool applyBrakeOnDisable;        // brake a car that isn't controllable
    public bool applyHandBrakeOnDisable = true;
    /// <summary>
    /// Control flags as seen by the previous Update; a difference from the car's present flags
    /// marks a change of control.
    /// </summary>
    public bool oldCanControl, oldExternalControl;

    /// <summary>
    /// Compared as a plain signed speed: up to 3 allows reverse to engage, and from -3 upward
    /// allows the return to forward.
    /// </summary>
    private const float StandstillSpeed = 3f;       // km/h either way
    private const float ReverseBrakeInput = 0.75f;  // brake held this far at a standstill engages reverse
    [NonSerialized] private bool _reverseHeld;      // reverse was picked by hand (the R key)
    private const float LimiterSpeed = 15f;         // km/h

    /// <summary>
    /// A second name for overridePlayerInputs, with no state of its own.
    /// </summary>
    public bool overrideInternalInputs { get => overridePlayerInputs; set => overridePlayerInputs = value; }

    /// <summary>The given record is the only one from now on (the AI driver every step, a replay).</summary>
    public void OverrideInputs(Velk_Inputs newInputs)
    {
        // Stays set until DisableOverrideInputs, so Update leaves the manager's records alone
        // between calls.
        overridePlayerInputs = true;
        // The driver hands its record over every frame: one list of our own, refilled, allocates nothing.
        _overrideList.Clear();
        _overrideList.Add(newInputs);
        // Assigned on every call, because Update puts an empty list here when control changes.
        // FixedUpdate recognises an override by this very reference, so a copy would stop it from
        // running.
        inputs = _overrideList;
    }

    [NonSerialized] private readonly List<Velk_Inputs> _overrideList = new(1);

    /// <summary>
    /// Clears the flag alone. The last record stays in inputs until Update takes the manager's list
    /// or sees control change.
    /// </summary>
    public void DisableOverrideInputs() => overridePlayerInputs = false;

    public void ResetInputs()
    {
        // A new list, since the current one may be the manager's. The override flag is left as it
        // is; FixedUpdate then skips its work until OverrideInputs assigns its list again.
        inputs = new List<Velk_Inputs>();
        throttleInput = 0f;
        steerInput = 0f;
        brakeInput = 0f;
        handbrakeInput = 0f;
        clutchInput = 0f;
        nosInput = 0f;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        var car = CarController;
        if (car)
        {
            // Seeded from the car so that the first Update after enabling doesn't take the present
            // state for a change of control.
            oldCanControl = car.canControl;
            oldExternalControl = car.externalControl;
        }
        // These events are static, so every enabled instance hears every key press; the PlayerCar
        // check in the handlers decides which car reacts. A handler added here needs its matching
        // removal in OnDisable, or it would run twice after the component is enabled again.
        Velk_InputManager.OnPressedLowBeamLights += LowBeamLights;
        Velk_InputManager.OnPressedHighBeamLights += HighBeamLights;
        Velk_InputManager.OnPressedLeftIndicatorLights += LeftIndicators;
        Velk_InputManager.OnPressedRightIndicatorLights += RightIndicators;
        Velk_InputManager.OnPressedIndicatorLights += AllIndicators;
        Velk_InputManager.OnSteeringHelper += SteeringHelper;
        Velk_InputManager.OnTractionHelper += TractionHelper;
        Velk_InputManager.OnAngularDragHelper += AngularDragHelper;
        Velk_InputManager.OnABS += ABS;
        Velk_InputManager.OnESP += ESP;
        Velk_InputManager.OnTCS += TCS;
        Velk_InputManager.OnStopEngine += StopEngine;
        Velk_InputManager.OnStartEngine += StartEngine;
        Velk_InputManager.OnGearShiftedUp += GearShiftedUp;
        Velk_InputManager.OnGearShiftedDown += GearShiftedDown;
        Velk_InputManager.OnGearShiftedTo += GearShiftedTo;
        Velk_InputManager.OnGearShiftedToN += GearShiftedToN;
        Velk_InputManager.OnGearToggle += GearToggle;
        Velk_InputManager.OnAutomaticGear += AutomaticGear;
        Velk_InputManager.OnTrailerDetach += TrailerDetach;
        Velk_InputManager.OnRecord += Record;
        Velk_InputManager.OnReplay += Replay;
    }

    public override void OnDisable()
    {
        base.OnDisable();
        // Mirrors the list in OnEnable line for line. A static event left subscribed would keep
        // this object referenced and go on calling it while disabled.
        Velk_InputManager.OnPressedLowBeamLights -= LowBeamLights;
        Velk_InputManager.OnPressedHighBeamLights -= HighBeamLights;
        Velk_InputManager.OnPressedLeftIndicatorLights -= LeftIndicators;
        Velk_InputManager.OnPressedRightIndicatorLights -= RightIndicators;
        Velk_InputManager.OnPressedIndicatorLights -= AllIndicators;
        Velk_InputManager.OnSteeringHelper -= SteeringHelper;
        Velk_InputManager.OnTractionHelper -= TractionHelper;
        Velk_InputManager.OnAngularDragHelper -= AngularDragHelper;
        Velk_InputManager.OnABS -= ABS;
        Velk_InputManager.OnESP -= ESP;
        Velk_InputManager.OnTCS -= TCS;
        Velk_InputManager.OnStopEngine -= StopEngine;
        Velk_InputManager.OnStartEngine -= StartEngine;
        Velk_InputManager.OnGearShiftedUp -= GearShiftedUp;
        Velk_InputManager.OnGearShiftedDown -= GearShiftedDown;
        Velk_InputManager.OnGearShiftedTo -= GearShiftedTo;
        Velk_InputManager.OnGearShiftedToN -= GearShiftedToN;
        Velk_InputManager.OnGearToggle -= GearToggle;
        Velk_InputManager.OnAutomaticGear -= AutomaticGear;
        Velk_InputManager.OnTrailerDetach -= TrailerDetach;
        Velk_InputManager.OnRecord -= Record;
        Velk_InputManager.OnReplay -= Replay;
    }

    public override void Update()
    {
        var car = CarController;
        if (!car) return;
        var c = car;

        // Control taken or given back: start from no records rather than stale ones.
        if (c.canControl != oldCanControl || c.externalControl != oldExternalControl) inputs = new List<Velk_Inputs>();
        // Stored after the comparison above, so one change of control empties the records once and
        // not on each following frame.
        oldCanControl = c.canControl;
        oldExternalControl = c.externalControl;

        // The manager's own list, not a copy: it always holds what the manager read last.
        if (!overridePlayerInputs && c.IsControllableByPlayer()) inputs = VelkInputManager.inputs;

        // Has to run before Process: it rebuilds the values from the raw records, so the steering
        // factors applied there start from the driver's input and not from the last frame's
        // result.
        Merge();
        if (!overrideExternalInputs) Process(c);
    }

    // An AI driver or a replay hands its record over every physics step: take it every step too, so a
    // slow frame rate doesn't delay what the car does by several steps.
    public override void FixedUpdate()
    {
        // Player input is left to Update. The reference test also skips the step when a control
        // change has put another list in place of the override.
        if (!overridePlayerInputs || inputs != _overrideList) return;
        var car = CarController;
        if (!car) return;
        Merge();
        if (!overrideExternalInputs) Process(car);
    }

    // Pedals, handbrake, clutch and nitrous: the largest of the records; steer: the first record that steers.
    private void Merge()
    {
        var list = inputs;
        // With no record the six values keep what they had; ResetInputs is what zeroes them.
        if (list == null || list.Count == 0) return;
        var first = list[0];
        float throttle = first.throttleInput, brake = first.brakeInput, clutch = first.clutchInput;
        float handbrake = first.handbrakeInput, nos = first.nosInput;
        float steer = first.steerInput;
        // Zero steering counts as not steering, which lets a later record take over.
        bool steered = steer != 0f;
        for (int i = 1; i < list.Count; i++)
        {
            var r = list[i];
            // Pedals are not added up: 0.2 on one device and 0.7 on another give 0.7.
            throttle = MathF.Max(throttle, r.throttleInput);
            brake = MathF.Max(brake, r.brakeInput);
            clutch = MathF.Max(clutch, r.clutchInput);
            handbrake = MathF.Max(handbrake, r.handbrakeInput);
            nos = MathF.Max(nos, r.nosInput);
            // The first non-zero value wins whatever its size: records of 0, -0.4 and 0.9 give
            // -0.4. Taking the largest would favour one direction, since steering is signed.
            if (!steered && r.steerInput != 0f)
            {
                steer = r.steerInput;
                steered = true;
            }
        }
        // Clamped once after the merge, so a record out of range can't leave these fields outside
        // 0..1, or -1..1 for steering.
        throttleInput = Mathx.Clamp01(throttle);
        brakeInput = Mathx.Clamp01(brake);
        clutchInput = Mathx.Clamp01(clutch);
        handbrakeInput = Mathx.Clamp01(handbrake);
        nosInput = Mathx.Clamp01(nos);
        steerInput = Mathx.Clamp(steer, -1f, 1f);
    }

    private void Process(Velk_CarController car)
    {
        var gearbox = car.Gearbox;
        // A car without a gearbox part falls back to the flags on the car itself.
        bool shifting = gearbox ? gearbox.shiftingNow : car.shiftingNow;
        bool reversing = gearbox ? gearbox.IsReversing : car.reversingNow;

        // Reverse picked by hand stays in until the player asks to go forward (throttle at a standstill)
        // or the gearbox didn't take it; without this the automatic return undid it at once.
        if (_reverseHeld && ((!reversing && !shifting) || (throttleInput >= ReverseBrakeInput && car.speed >= -StandstillSpeed)))
            _reverseHeld = false;

        // Other transmission types never change direction here; for them reverse comes from the
        // gear actions.
        if (gearbox && gearbox.transmissionType == Velk_Gearbox.TransmissionType.Automatic && autoReverse)
        {
            // Speed is signed, so this also holds while rolling backwards at any speed. At 2 km/h
            // with the brake at 0.8 reverse engages; at 40 km/h the same pedal only brakes.
            if (car.speed <= StandstillSpeed && AnyBrakeAtLeast(ReverseBrakeInput) && !shifting)
            {
                // Tested inside the branch and not in its condition. Otherwise a car already
                // reversing at -1 km/h with the brake held would fall to the else below and be put
                // straight back into first gear.
                if (!reversing) gearbox.ShiftReverse();
            }
            else if (car.speed >= -StandstillSpeed && reversing && !shifting && !_reverseHeld) gearbox.ShiftToGear(0);
            // Read again because the calls above may have started a shift or changed direction,
            // and the throttle cut and pedal swap depend on both.
            shifting = gearbox.shiftingNow;
            reversing = gearbox.IsReversing;
        }

        if (cutThrottleWhenShifting && shifting) throttleInput = 0f;

        // In reverse the brake pedal drives and the throttle brakes, as a player expects.
        if (inverseThrottleBrakeOnReverse && reversing && inputs.Count > 0
            && (!gearbox || gearbox.transmissionType == Velk_Gearbox.TransmissionType.Automatic))
        {
            // Taken from the records because throttleInput may just have been zeroed by the cut.
            // The starting values are only usable because the condition above demands at least one
            // record. A brake of 0.8 with no throttle becomes throttle 0.8 and brake 0.
            float maxBrake = float.MinValue, maxThrottle = float.MinValue;
            for (int i = 0; i < inputs.Count; i++)
            {
                maxBrake = MathF.Max(maxBrake, inputs[i].brakeInput);
                maxThrottle = MathF.Max(maxThrottle, inputs[i].throttleInput);
            }
            throttleInput = maxBrake;
            brakeInput = maxThrottle;
        }

        if (counterSteering)
        {
            var front = car.FrontAxle;
            // A missing axle or wheel counts as no slip, so with one wheel the average is half of
            // that wheel's slip.
            float slip = 0f;
            if (front)
            {
                float left = front.leftWheelCollider ? front.leftWheelCollider.wheelSlipAmountSideways : 0f;
                float right = front.rightWheelCollider ? front.rightWheelCollider.wheelSlipAmountSideways : 0f;
                slip = (left + right) * 0.5f;
            }
            // The correction is scaled by the steering range still free, which keeps the result
            // within -1..1. With steering 0.6, slip 0.5 and factor 0.5 it adds 0.4 * 0.25 = 0.1
            // and gives 0.7; at full lock it adds nothing.
            steerInput += (1f - MathF.Abs(steerInput)) * Mathx.Clamp(slip * counterSteerFactor, -1f, 1f);
        }

        if (steeringLimiter && car.absoluteSpeed >= LimiterSpeed)
        {
            var wheels = car.AllWheelColliders;
            float sum = 0f;
            int steered = 0;
            for (int i = 0; i < wheels.Length; i++)
            {
                var w = wheels[i];
                if (!w) continue;
                var physics = w.WheelCollider;
                // Wheels standing nearly straight are left out, so that the slip of unsteered
                // wheels doesn't water down the average.
                if (!physics || MathF.Abs(physics.SteerAngle) < 0.05f) continue;
                sum += w.wheelSlipAmountSideways;
                steered++;
            }
            // With no steered wheel the average is 0, and neither clamp below applies.
            float average = steered > 0 ? sum / steered : 0f;
            // The more the steered wheels slide, the smaller the range: an average of -0.3 gives m
            // = 0.7 and limits steering to -1..0.7, while +0.3 limits it to -0.7..1. The side left
            // open is the one counter-steering pushes toward, so the two helps don't fight. From a
            // slip of 1 the limited side closes fully.
            float m = 1f - MathF.Min(MathF.Abs(average), 1f);
            if (average < 0f) steerInput = Mathx.Clamp(steerInput, -1f, m);
            else if (average > 0f) steerInput = Mathx.Clamp(steerInput, -m, 1f);
        }

        // Comes last, so it scales the corrected and limited value too. With the default curve 0.5
        // at 100 km/h becomes 0.5 * 0.2 = 0.1.
        if (steeringCurve != null) steerInput *= steeringCurve.Evaluate(car.absoluteSpeed);
    }

    /// <summary>
    /// Looks at the records and not at brakeInput, which can still hold an old value when the list
    /// is empty; no records means no request for reverse.
    /// </summary>
    private bool AnyBrakeAtLeast(float amount)
    {
        for (int i = 0; i < inputs.Count; i++)
            if (inputs[i].brakeInput >= amount) return true;
        return false;
    }

    // ---- discrete actions: each needs its part and a car the player controls ----

    private Velk_CarController? PlayerCar
    {
        // Null when there is no car or the player doesn't control it. The part lookups below pass
        // that null on, and it ends the action before anything is changed or reported.
        get
        {
            var car = CarController;
            return car && car.IsControllableByPlayer() ? car : null;
        }
    }

    /// <summary>
    /// Reporting is optional: without settings, or with useInputDebugger off, the action still
    /// takes effect silently.
    /// </summary>
    private void Inform(string text)
    {
        var settings = VelkSettings;
        if (settings != null && settings.useInputDebugger) Velk_Events.Event_OnVelkUIInformer(text);
    }

    private Velk_Lights? PlayerLights
    {
        get { var car = PlayerCar; return car ? car.Lights : null; }
    }

    /// <summary>
    /// Flips the switch only; the lamps read it in their own Update and fade toward it.
    /// </summary>
    private void LowBeamLights()
    {
        var lights = PlayerLights;
        if (!lights) return;
        lights.lowBeamHeadlights = !lights.lowBeamHeadlights;
        Inform("Switched Low Beam Lights To " + lights.lowBeamHeadlights);
    }

    private void HighBeamLights()
    {
        var lights = PlayerLights;
        if (!lights) return;
        lights.highBeamHeadlights = !lights.highBeamHeadlights;
        Inform("Switched High Beam Lights To " + lights.highBeamHeadlights);
    }

    /// <summary>
    /// Flips the left side and clears the other two switches, so at most one indicator mode is on.
    /// Pressed during hazard lights it leaves the left side alone; pressed again it turns
    /// everything off.
    /// </summary>
    private void LeftIndicators()
    {
        var lights = PlayerLights;
        if (!lights) return;
        lights.indicatorsLeft = !lights.indicatorsLeft;
        lights.indicatorsRight = false;
        lights.indicatorsAll = false;
        Inform("Switched Left Indicators To " + lights.indicatorsLeft);
    }

    private void RightIndicators()
    {
        var lights = PlayerLights;
        if (!lights) return;
        lights.indicatorsRight = !lights.indicatorsRight;
        lights.indicatorsLeft = false;
        lights.indicatorsAll = false;
        Inform("Switched Right Indicators To " + lights.indicatorsRight);
    }

    /// <summary>
    /// Clears both sides as well, so switching the hazard lights off doesn't bring an earlier left
    /// or right signal back.
    /// </summary>
    private void AllIndicators()
    {
        var lights = PlayerLights;
        if (!lights) return;
        lights.indicatorsAll = !lights.indicatorsAll;
        lights.indicatorsLeft = false;
        lights.indicatorsRight = false;
        Inform("Switched All Indicators To " + lights.indicatorsAll);
    }

    /// <summary>
    /// Shared by the driving aid toggles below; a car without a stability part ignores them.
    /// </summary>
    private Velk_Stability? PlayerStability
    {
        get { var car = PlayerCar; return car ? car.Stability : null; }
    }

    private void SteeringHelper()
    {
        var s = PlayerStability;
        if (!s) return;
        s.steeringHelper = !s.steeringHelper;
        Inform("Switched Steering Helper To " + s.steeringHelper);
    }

    private void TractionHelper()
    {
        var s = PlayerStability;
        if (!s) return;
        s.tractionHelper = !s.tractionHelper;
        Inform("Switched Traction Helper To " + s.tractionHelper);
    }

    private void AngularDragHelper()
    {
        var s = PlayerStability;
        if (!s) return;
        s.angularDragHelper = !s.angularDragHelper;
        Inform("Switched Angular Drag Helper To " + s.angularDragHelper);
    }

    private void ABS()
    {
        var s = PlayerStability;
        if (!s) return;
        s.ABS = !s.ABS;
        Inform("Switched ABS To " + s.ABS);
    }

    private void ESP()
    {
        var s = PlayerStability;
        if (!s) return;
        s.ESP = !s.ESP;
        Inform("Switched ESP To " + s.ESP);
    }

    private void TCS()
    {
        var s = PlayerStability;
        if (!s) return;
        s.TCS = !s.TCS;
        Inform("Switched TCS To " + s.TCS);
    }

    private Velk_Engine? PlayerEngine
    {
        get { var car = PlayerCar; return car ? car.Engine : null; }
    }

    private void StopEngine()
    {
        var engine = PlayerEngine;
        if (!engine) return;
        engine.StopEngine();
        Inform("Stopped Engine");
    }

    /// <summary>
    /// Works as a toggle: with the engine already running, the start action stops it.
    /// </summary>
    private void StartEngine()
    {
        var engine = PlayerEngine;
        if (!engine) return;
        if (engine.engineRunning)
        {
            Inform("Killing Engine");
            engine.StopEngine();
        }
        else
        {
            Inform("Starting Engine");
            engine.StartEngine();
        }
    }

    private Velk_Gearbox? PlayerGearbox
    {
        get { var car = PlayerCar; return car ? car.Gearbox : null; }
    }

    // A request the gearbox turns down (busy shifting, already in top gear) says nothing.
    private static bool Shifted(Velk_Gearbox gearbox, int gearBefore, Velk_Gearbox.CurrentGearState.GearState stateBefore) =>
        gearbox.shiftingNow || gearbox.currentGear != gearBefore || gearbox.currentGearState.gearState != stateBefore;

    /// <summary>
    /// Skipped during a shift, because Shifted takes a running shift as proof of success and would
    /// report a request that had no effect.
    /// </summary>
    private void GearShiftedUp()
    {
        var gearbox = PlayerGearbox;
        if (!gearbox || gearbox.shiftingNow) return;
        // Gear and state are noted before the request, as Shifted finds out whether it was
        // accepted by comparing them with what the gearbox shows afterwards.
        int gear = gearbox.currentGear;
        var state = gearbox.currentGearState.gearState;
        gearbox.ShiftUp();
        if (Shifted(gearbox, gear, state)) Inform("Shifted Up");
    }

    private void GearShiftedDown()
    {
        var gearbox = PlayerGearbox;
        if (!gearbox || gearbox.shiftingNow) return;
        int gear = gearbox.currentGear;
        var state = gearbox.currentGearState.gearState;
        gearbox.ShiftDown();
        if (Shifted(gearbox, gear, state)) Inform("Shifted Down");
    }

    /// <summary>
    /// Gears count from 0 and a negative index means reverse: -1 is reported as R, 0 as 1 and 2 as
    /// 3.
    /// </summary>
    private void GearShiftedTo(int gearIndex)
    {
        var gearbox = PlayerGearbox;
        if (!gearbox || gearbox.shiftingNow) return;
        int gear = gearbox.currentGear;
        var state = gearbox.currentGearState.gearState;
        if (gearIndex < 0) gearbox.ShiftReverse();
        else gearbox.ShiftToGear(gearIndex);
        if (!Shifted(gearbox, gear, state)) return;
        // Set after the gearbox has accepted, so a refused request doesn't change it; a forward
        // gear clears it. While it is true, Process doesn't return the car to first gear at a
        // standstill.
        _reverseHeld = gearIndex < 0;
        // Named as the dashboard names gears: R, then 1 for the first.
        Inform("Shifted To: " + (gearIndex < 0 ? "R" : (gearIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The text follows the state read after the call, which tells entering neutral from leaving
    /// it.
    /// </summary>
    private void GearShiftedToN()
    {
        var gearbox = PlayerGearbox;
        if (!gearbox || gearbox.shiftingNow) return;
        gearbox.ShiftToN();
        Inform(gearbox.currentGearState.gearState == Velk_Gearbox.CurrentGearState.GearState.Neutral ? "Shifted To N" : "Shifted From N");
    }

    /// <summary>
    /// Not held back by a running shift. Any type other than Automatic also ends the automatic
    /// reverse and the pedal swap in Process.
    /// </summary>
    private void GearToggle(Velk_Gearbox.TransmissionType transmissionType)
    {
        var gearbox = PlayerGearbox;
        if (!gearbox) return;
        gearbox.transmissionType = transmissionType;
        Inform("Automatic Gearbox = " + transmissionType);
    }

    /// <summary>
    /// Sets the type along with the selector. In this type Process neither picks the direction nor
    /// swaps the pedals.
    /// </summary>
    private void AutomaticGear(Velk_Gearbox.SemiAutomaticDNRPGear semiAutomaticDNRPGear)
    {
        var gearbox = PlayerGearbox;
        if (!gearbox) return;
        gearbox.transmissionType = Velk_Gearbox.TransmissionType.Automatic_DNRP;
        gearbox.automaticGearSelector = semiAutomaticDNRPGear;
        Inform("Automatic Gearbox = " + semiAutomaticDNRPGear);
    }

    private Velk_OtherAddons? PlayerAddons
    {
        get { var car = PlayerCar; return car ? car.OtherAddonsManager : null; }
    }

    /// <summary>
    /// Needs a hitch with a trailer on it; otherwise nothing happens and nothing is reported.
    /// </summary>
    private void TrailerDetach()
    {
        var addons = PlayerAddons;
        var hitch = addons ? addons.TrailAttacher : null;
        if (!hitch || !hitch.attachedTrailer) return;
        hitch.attachedTrailer.DetachTrailer();
        Inform("Trailer Detached");
    }

    private void Record()
    {
        var addons = PlayerAddons;
        var recorder = addons ? addons.Recorder : null;
        if (!recorder) return;
        // The recorder ignores a record request during a replay: say so rather than "Recording Stopped".
        if (recorder.mode == Velk_Recorder.RecorderMode.Play)
        {
            recorder.Record();
            Inform("Can't Record While Replaying");
            return;
        }
        // The same call starts and stops a recording, so the mode is read afterwards to choose the
        // text.
        recorder.Record();
        Inform(recorder.mode == Velk_Recorder.RecorderMode.Record ? "Recording Started" : "Recording Stopped");
    }

    private void Replay()
    {
        var addons = PlayerAddons;
        var recorder = addons ? addons.Recorder : null;
        // Nothing recorded yet: nothing to replay, and nothing to report.
        if (!recorder || recorder.recorded == null) return;
        // Also a toggle judged by the mode after the call.
        recorder.Play();
        Inform(recorder.mode == Velk_Recorder.RecorderMode.Play ? "Replaying Started" : "Replaying Stopped");
    }
}

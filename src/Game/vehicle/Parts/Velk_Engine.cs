/*
 * Models engine speed and torque from throttle, clutch, gear and wheel speed. Update sets
 * fuelInput each frame; FixedUpdate then runs RevModel, Turbo, Torque, TorqueFeedback and Output
 * in that order, because each step reads what the earlier ones wrote. The fuel cut goes the other
 * way: RevModel sets cutFuel and the next Update obeys it. wantedEngineRPMRaw is the unsmoothed
 * speed that engineRPM follows. With overrideEngineRPM set, Update and RevModel are skipped, so
 * engineRPM and fuelInput keep whatever outside code gives them, while torque is still produced
 * and sent.
 */
using System.Collections;
using Engine;

namespace Game.Vehicle;

/// <summary>The engine: turns fuel input into engine speed (rpm) and torque (N·m).</summary>
public class Velk_Engine : Velk_Component
{
    public bool overrideEngineRPM;          // external code drives engineRPM
    /// <summary>
    /// Also cleared from outside: the fuel tank does so when it runs dry.
    /// </summary>
    public bool engineRunning = true;
    public bool engineStarting;
    public float engineRPM;
    public float minEngineRPM = 750f;       // idle
    public float maxEngineRPM = 7000f;      // rev limit
    public float engineAccelerationRate = 0.75f;
    public float engineCouplingToWheelsRate = 1.5f;
    public float engineDecelerationRate = 0.35f;
    public float wantedEngineRPMRaw;
    public float engineVelocity;            // smoothing state
    /// <summary>Normalised torque by engine speed (rpm).</summary>
    public AnimationCurve NMCurve = new(new Keyframe(750f, 0.8f), new Keyframe(4500f, 1f), new Keyframe(7000f, 0.85f));
    public bool autoCreateNMCurve = true;   // editor aid
    public float maxTorqueAtRPM = 4500f;    // editor aid
    public bool engineRevLimiter = true;
    /// <summary>
    /// Rewritten by RevModel from engineRPM and the limiter setting, and read in Update, where it
    /// blocks the idle fuel as well as the throttle.
    /// </summary>
    public bool cutFuel;
    public bool turboCharged;
    public float turboChargePsi;
    public float turboChargePsi_Old;
    public float maxTurboChargePsi = 12f;
    public float turboChargerCoEfficient = 1.75f;
    public bool turboBlowOut;
    public float multiplier = 1f;           // one-step torque factor
    public float engineFriction = 0.2f;     // kept for the editor; the model below doesn't use it
    public float engineInertia = 0.15f;
    public float sensitiveEngineInertia = 0.15f;    // s, smoothing time actually used
    public float fuelInput;
    public float idleInput;
    public float maximumTorqueAsNM = 300f;
    public float torqueMultiplier = 1f;
    public float torqueToForce;             // N of forward push per N·m; 0 is off
    public float torqueForceMaxSpeed;       // km/h; 0 is no limit
    public float producedTorqueAsNM;
    public Velk_Event_Output outputEvent = new();
    public Velk_Output output = new();

    [NonSerialized] private WaitForSeconds? _startDelay;

    /// <summary>Starts the engine after a 1 s start sequence.</summary>
    public void StartEngine()
    {
        // The second test keeps repeated calls from stacking start sequences during the one-second
        // wait.
        if (engineRunning || engineStarting) return;
        StartCoroutine(StartEngineDelayed());
    }

    private IEnumerator StartEngineDelayed()
    {
        engineRunning = false;
        engineStarting = true;
        // The wait object is created once and reused by later starts.
        yield return _startDelay ??= new WaitForSeconds(1f);
        engineRunning = true;
        engineStarting = false;
    }

    public void StopEngine() => engineRunning = false;

    /// <summary>
    /// Lasts only with overrideEngineRPM set; otherwise RevModel goes on smoothing from this value
    /// back towards wantedEngineRPMRaw.
    /// </summary>
    public void OverrideRPM(float targetRPM) => engineRPM = targetRPM;

    /// <summary>Multiplies the torque of the next step only (nitrous).</summary>
    public void Multiply(float factor) => multiplier = factor;

    public override void Update()
    {
        if (overrideEngineRPM) return;
        var car = CarController;
        if (!car) return;

        // Idle fuel fades out across a band of 10 % either side of minEngineRPM. At 750 the band
        // is 675 to 825: a wanted speed of 675 gives 1, 750 gives 0.5 and 825 gives 0.
        if (engineRPM <= minEngineRPM * 1.1f)
        {
            float low = minEngineRPM * 0.9f, high = minEngineRPM * 1.1f;
            // The bounds coincide when minEngineRPM is 0; the test avoids dividing by zero.
            idleInput = low == high ? 1f : 1f - Mathx.Clamp01((wantedEngineRPMRaw - low) / (high - low));
        }
        else idleInput = 0f;

        fuelInput = cutFuel ? 0f : Mathx.Clamp01(car.throttleInput_P + idleInput);

        // Comes after the fuel calculation so that a stopped engine gets neither throttle nor idle
        // fuel.
        if (!engineRunning)
        {
            fuelInput = 0f;
            idleInput = 0f;
        }
    }

    public override void FixedUpdate()
    {
        var car = CarController;
        if (!car) return;
        float dt = Time.FixedDeltaTime;

        if (!overrideEngineRPM) RevModel(car, dt);
        Turbo();
        Torque();
        TorqueFeedback(car);
        Output(car);
    }

    private void RevModel(Velk_CarController car, float dt)
    {
        float clutch = car.clutchInput_V;
        float gear = car.gearInput_V;
        // How freely the engine spins: 1 with the clutch fully in or no gear engaged, 0 with a
        // gear in and the clutch released. Clutch 0.3 in gear gives 0.3.
        float disengaged = Mathx.Clamp01(clutch + (1f - gear));

        // Runs from twice engineInertia without fuel to a quarter of it at full fuel, so the
        // engine answers faster under throttle: 0.15 gives 0.3 s down to 0.0375 s. The next line
        // eases towards that target instead of jumping.
        float targetInertia = 2f * engineInertia + (0.25f * engineInertia - 2f * engineInertia) * Mathx.Clamp01(fuelInput);
        sensitiveEngineInertia = Mathx.Lerp(sensitiveEngineInertia, targetInertia, 2f * dt);

        // Only a disengaged engine gains speed from fuel here: 0.75 * 7000 = 5250 rpm per second
        // at full fuel. In gear, the next line pulls it towards the speed the wheels dictate,
        // closing 6 % of the gap in a 0.02 s step at the default rate.
        wantedEngineRPMRaw += dt * engineAccelerationRate * fuelInput * maxEngineRPM * disengaged;
        wantedEngineRPMRaw += 2f * engineCouplingToWheelsRate * dt * (1f - clutch) * gear * (car.tractionWheelRPM2EngineRPM - wantedEngineRPMRaw);
        wantedEngineRPMRaw -= dt * engineDecelerationRate * wantedEngineRPMRaw * clutch;
        if (!engineRunning)
            wantedEngineRPMRaw -= 5f * dt * engineDecelerationRate * wantedEngineRPMRaw * disengaged;

        // Wheels driving the engine past its limit: brake them instead of letting it over-rev.
        if (wantedEngineRPMRaw > maxEngineRPM)
        {
            var powered = car.PoweredAxles;
            if (powered.Count > 0)
            {
                // The brake grows over the first 400 rpm above the limit and is shared among the
                // powered axles, with both wheels of an axle getting the full axle share. At 7200
                // with a limit of 7000, two axles and the clutch released, that is 0.5 * 4000 / 2
                // = 1000 per wheel.
                float brake = Mathx.Clamp01((wantedEngineRPMRaw - maxEngineRPM) / 400f) * 4000f * (1f - clutch) * gear / powered.Count;
                for (int i = 0; i < powered.Count; i++)
                {
                    var axle = powered[i];
                    if (axle.leftWheelCollider) axle.leftWheelCollider.AddBrakeTorque(brake);
                    if (axle.rightWheelCollider) axle.rightWheelCollider.AddBrakeTorque(brake);
                }
            }
        }

        // Has to follow the braking above, which needs the unclamped excess. The 100 rpm of
        // headroom lets the smoothed engineRPM reach the limit and trigger the cut.
        wantedEngineRPMRaw = Mathx.Clamp(wantedEngineRPMRaw, 0f, maxEngineRPM + 100f);
        engineRPM = Mathx.SmoothDamp(engineRPM, wantedEngineRPMRaw, ref engineVelocity, sensitiveEngineInertia, float.PositiveInfinity, dt);

        // Cut at the limit, restore only below 99.5 % of it, so the cut doesn't flicker every step.
        if (engineRevLimiter)
        {
            // With a limit of 7000 the cut starts at 7000 and ends below 6965; in between cutFuel
            // keeps its value.
            if (engineRPM >= maxEngineRPM) cutFuel = true;
            else if (engineRPM < maxEngineRPM * 0.995f) cutFuel = false;
        }
        else cutFuel = false;
    }

    private void Turbo()
    {
        if (engineRunning && turboCharged)
        {
            // Boost begins at half the rev limit and is full at the limit. At 5250 of 7000 rpm t
            // is 0.5, so full fuel gives 6 of 12 psi.
            float t = Mathx.Clamp01(2f * Mathx.Clamp01(engineRPM / maxEngineRPM) - 1f);
            turboChargePsi = maxTurboChargePsi * Mathx.Clamp01(fuelInput * t);
            // Without fuel the pressure drops to 0 at once, so this is true for a single physics
            // step, the one in which the pressure vanishes. It must be tested before
            // turboChargePsi_Old is updated.
            turboBlowOut = fuelInput == 0f && turboChargePsi < turboChargePsi_Old;
            turboChargePsi_Old = turboChargePsi;
        }
        else
        {
            turboChargePsi = 0f;
            turboBlowOut = false;
        }
    }

    private void Torque()
    {
        if (NMCurve == null) return;
        // Fuel scales the torque directly, so a fuel cut means zero torque. The turbo factor below
        // rises from 1 to turboChargerCoEfficient: half pressure at 1.75 gives 1.375.
        producedTorqueAsNM = NMCurve.Evaluate(engineRPM) * maximumTorqueAsNM * fuelInput * torqueMultiplier * multiplier;
        if (turboCharged)
            producedTorqueAsNM *= 1f + (turboChargerCoEfficient - 1f) * Mathx.Clamp01(turboChargePsi / maxTurboChargePsi);
        // Multiply therefore has to be called again for each step that should be boosted.
        multiplier = 1f;
    }

    // Wheels that would spin the engine faster than it runs take its torque away, down to 0 at half the rev limit above.
    private void TorqueFeedback(Velk_CarController car) =>
        producedTorqueAsNM *= 1f - Mathx.Clamp01((car.tractionWheelRPM2EngineRPM - engineRPM) / (0.5f * maxEngineRPM));

    private void Output(Velk_CarController car)
    {
        // The same Velk_Output object is sent every step, so a receiver that needs the torque
        // later has to copy NM.
        output.NM = producedTorqueAsNM;
        if (torqueToForce != 0f && !car.reversingNow && !(torqueForceMaxSpeed > 0f && car.speed >= torqueForceMaxSpeed))
        {
            var rigid = car.Rigid;
            if (rigid) rigid.AddForce(car.Transform.Forward * (producedTorqueAsNM * torqueToForce));
        }
        outputEvent.Invoke(output);
    }

    internal void ValidateValues()
    {
        // Written as a negated comparison so that NaN is caught too. Turbo and TorqueFeedback
        // divide by this value.
        if (!(maxEngineRPM > 0f) || !float.IsFinite(maxEngineRPM))
        {
            Log.Error(this + ": maxEngineRPM " + maxEngineRPM + " is not above 0; using 7000.");
            maxEngineRPM = 7000f;
        }
        if (!(maxTurboChargePsi > 0f) || !float.IsFinite(maxTurboChargePsi))
        {
            Log.Error(this + ": maxTurboChargePsi " + maxTurboChargePsi + " is not above 0; using 12.");
            maxTurboChargePsi = 12f;
        }
    }

    public void Reload()
    {
        engineStarting = false;
        cutFuel = false;
        turboBlowOut = false;
        producedTorqueAsNM = 0f;
        fuelInput = 0f;
        idleInput = 0f;
        turboChargePsi = 0f;
        turboChargePsi_Old = 0f;
        // Both speeds start equal, at idle or at 0, so there is no gap to smooth over.
        // engineRunning itself is left as it was.
        wantedEngineRPMRaw = engineRunning ? minEngineRPM : 0f;
        engineRPM = wantedEngineRPMRaw;
    }
}

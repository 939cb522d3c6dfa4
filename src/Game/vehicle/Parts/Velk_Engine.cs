using Engine;

namespace Game.Vehicle;

/// <summary>The engine: turns fuel input into engine speed (rpm) and torque (N·m).</summary>
public class Velk_Engine : Velk_Component
{
    public bool overrideEngineRPM;          // external code drives engineRPM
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
    public bool cutFuel;
    public bool turboCharged;
    public float turboChargePsi;
    public float turboChargePsi_Old;
    public float maxTurboChargePsi = 12f;
    public float turboChargerCoEfficient = 1.75f;
    public bool turboBlowOut;
    public float multiplier = 1f;           // one-step torque factor
    public float engineFriction = 0.2f;
    public float engineInertia = 0.15f;
    public float sensitiveEngineInertia = 0.15f;
    public float fuelInput;
    public float idleInput;
    public float maximumTorqueAsNM = 300f;
    public float torqueMultiplier = 1f;
    public float torqueToForce;             // N of forward push per N·m; 0 is off
    public float torqueForceMaxSpeed;       // km/h; 0 is no limit
    public float producedTorqueAsNM;

    // Switches only; the start-up sequence comes with the engine model.
    public void StartEngine() => engineRunning = true;

    public void StopEngine() => engineRunning = false;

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
        wantedEngineRPMRaw = engineRunning ? minEngineRPM : 0f;
        engineRPM = wantedEngineRPMRaw;
    }
}

using System.Numerics;
using Engine;

namespace Game.Traffic;

/// <summary>The base of the traffic car and the traffic spawner: the registry, found or made on first use, and shared car operations.</summary>
public abstract class Plin_Core : Behaviour
{
    public Plin_CarController? carController;
    public Plin_SceneManager? sceneManager;

    /// <summary>The scene's traffic registry; the first access creates one when the scene has none.</summary>
    public Plin_SceneManager PlinSceneManager
    {
        get
        {
            if (!sceneManager) sceneManager = Plin_Singleton<Plin_SceneManager>.Instance;
            return sceneManager;
        }
    }

    /// <summary>Positive when <paramref name="targetDirection"/> lies to the right of <paramref name="forward"/> seen along <paramref name="up"/>.</summary>
    public static float AngleDir(Vector3 forward, Vector3 targetDirection, Vector3 up) =>
        Vector3.Dot(Vector3.Cross(forward, targetDirection), up);

    [NonSerialized] private float[] _gearSpeeds = Array.Empty<float>();

    /// <summary>
    /// km/h at which each gear of the car hands over to the next: an even share of its top speed per
    /// gear, times the shift threshold. The array is the caller's to read, not to keep: it is refilled
    /// on every call.
    /// </summary>
    public float[] FindTargetSpeed()
    {
        var car = carController;
        if (!car) return Array.Empty<float>();
        int n = car.gearRatios.Length;
        if (_gearSpeeds.Length != n) _gearSpeeds = new float[n];
        for (int i = 0; i < n; i++) _gearSpeeds[i] = car.maximumSpeed / n * (i + 1) * car.gearShiftThreshold;
        return _gearSpeeds;
    }

    /// <summary>The lowest gear whose hand-over speed is above the car's speed; the top gear when the car is faster than all of them.</summary>
    public int FindEligibleGear()
    {
        var car = carController;
        if (!car) return 0;
        var speeds = FindTargetSpeed();
        for (int i = 0; i < speeds.Length; i++)
            if (speeds[i] > car.currentSpeed) return i;
        // Gear 0 here would drop a car at top speed into first.
        return Math.Max(0, speeds.Length - 1);
    }

    /// <summary>Clears the car's driving state (inputs, route timers, drive train, motion); its damage stays.</summary>
    public void ResetVehicle()
    {
        var car = carController;
        if (!car) return;
        car.targetWheelSpeedForCurrentGear = 0f;
        car.currentGear = 0;
        car.lastTimeShifted = 0f;
        car.tractionWheelRPM2EngineRPM = 0f;
        car.wheelRPM2Speed = 0f;
        car.desiredSpeed = 0f;
        car.throttleInput = car.brakeInput = car.steerInput = car.clutchInput = 0f;
        car.throttleInputRaw = car.brakeInputRaw = car.steerInputRaw = car.clutchInputRaw = 0f;
        car.currentSpeed = 0f;
        car.waitingAtWaypoint = 0f;
        car.stoppedTime = 0f;
        car.overtakingTimer = 0f;
        car.waitForHorn = 0f;
        car.raycastHitDistance = 0f;
        car.indicatorTimer = 0f;
        car.m_disableAfterCrash = 0f;
        car.m_checkUpsideDown = 0f;
        car.gearShiftingNow = false;
        car.interconnecting = false;
        car.willTurnLeft = false;
        car.willTurnRight = false;
        car.crashed = false;
        car.stoppedForReason = false;
        car.passingObstacle = false;
        car.stopNow = false;
        // A car pooled in the middle of its reversing manoeuvre would otherwise ignore its driver for good.
        car.ignoreInputs = false;
        car.direction = 1;
        car.raycastedVehicle = null;

        var rb = car.Rigid;
        if (rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        var wheels = car.wheels;
        if (wheels != null)
            for (int i = 0; i < wheels.Length; i++)
            {
                var wc = wheels[i] == null ? null : wheels[i].wheelCollider;
                if (!wc) continue;
                wc.MotorTorque = 0f;
                wc.SteerAngle = 0f;
                wc.BrakeTorque = 0f;
            }

        car.wantedEngineRPMRaw = car.currentEngineRPM = car.engineRunning ? car.minEngineRPM : 0f;
        if (car.engineSoundOnSource) { car.engineSoundOnSource.Volume = 0f; car.engineSoundOnSource.Pitch = 0f; }
        if (car.engineSoundOffSource) { car.engineSoundOffSource.Volume = 0f; car.engineSoundOffSource.Pitch = 0f; }
    }
}

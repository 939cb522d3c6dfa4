using System.Collections;
using Engine;

namespace Game.Traffic;

/// <summary>The vehicle under the driver: engine, automatic clutch, automatic gearbox, and wheel torques, steering and brakes.</summary>
public partial class Plin_CarController
{
    private const float SmoothingTime = 0.15f;         // seconds, engine speed and clutch
    private const float RpmToKmh = 2f * MathF.PI * 60f / 1000f;   // times rpm and metres of radius

    [NonSerialized] private WaitForSeconds? _gearShiftWait;

    partial void DriveTrainAwake()
    {
        CheckDriveTrainData();
        if (engineSoundOn) engineSoundOnSource = Plin.NewAudioSource(GameObject, default, engineSoundOn.Name, minAudioRadius, maxAudioRadius, 0f, engineSoundOn, true, true);
        if (engineSoundOff) engineSoundOffSource = Plin.NewAudioSource(GameObject, default, engineSoundOff.Name, minAudioRadius, maxAudioRadius, 0f, engineSoundOff, true, true);
        if (horn) hornSource = Plin.NewAudioSource(GameObject, default, horn.Name, minAudioRadius, maxAudioRadius, 0.5f, horn, false, false);
    }

    partial void DriveTrainEnable()
    {
        if (paints != null && paints.Length > 0) PaintBody();
    }

    partial void DriveTrainFixedStep()
    {
        float dt = Time.FixedDeltaTime;
        Engine(dt);
        Clutch(dt);
        Gearbox();
    }

    /// <summary>
    /// The torque curve the editor makes when asked to: half the peak torque at idle, the peak at
    /// <see cref="maxEngineTorqueAtRPM"/>, two thirds of it at the rev limit.
    /// </summary>
    public void GenerateEngineTorqueCurve()
    {
        engineTorqueCurve = new AnimationCurve(
            new Keyframe(minEngineRPM, engineTorque * 0.5f),
            new Keyframe(maxEngineTorqueAtRPM, engineTorque),
            new Keyframe(maxEngineRPM, engineTorque / 1.5f));
    }

    /// <summary>Template data that would stall, divide by zero or never move the car: a log line and a working value.</summary>
    private void CheckDriveTrainData()
    {
        if (gearRatios == null || gearRatios.Length == 0 || Array.Exists(gearRatios, r => !(r > 0f)))
        {
            Log.Error("[Traffic] " + GameObject.Name + ": gear ratios must be positive and at least one; the default six gears are used.");
            gearRatios = new[] { 4.35f, 2.5f, 1.66f, 1.23f, 1.0f, 0.85f };
        }
        if (!(differentialRatio > 0f))
        {
            Log.Error("[Traffic] " + GameObject.Name + ": differential ratio " + differentialRatio + " is not positive; 3.6 is used.");
            differentialRatio = 3.6f;
        }
        if (!(minEngineRPM > 0f) || !(maxEngineRPM > minEngineRPM))
        {
            Log.Error("[Traffic] " + GameObject.Name + ": engine speeds " + minEngineRPM + ".." + maxEngineRPM + " rpm are unusable; 800..7000 are used.");
            minEngineRPM = 800f;
            maxEngineRPM = 7000f;
        }
        if (engineTorqueCurve == null || engineTorqueCurve.Length == 0)
        {
            // With the switch on, the editor would have made the curve; without it, the template is broken.
            if (!autoGenerateEngineRPMCurve)
                Log.Warning("[Traffic] " + GameObject.Name + " has no engine torque curve; one is made from its engine torque of " + engineTorque + " N·m.");
            GenerateEngineTorqueCurve();
        }
    }

    private float CurrentGearRatio => gearRatios[Math.Clamp(currentGear, 0, gearRatios.Length - 1)];

    private void Engine(float dt)
    {
        if (engineRunning)
        {
            float idleLimit = 1.2f * minEngineRPM;
            idleInput = currentEngineRPM <= idleLimit ? 1f - Mathx.Clamp01(currentEngineRPM / idleLimit) : 0f;
            fuelInput = Mathx.Clamp01(throttleInput + idleInput);
            if (currentEngineRPM >= maxEngineRPM) fuelInput = 0f;   // rev cut
        }
        else
        {
            fuelInput = 0f;
            idleInput = 0f;
        }

        // Means over the driven wheels; near-zero sums stand as they are.
        float rpmSum = 0f, radiusSum = 0f;
        int count = 0;
        var list = wheels;
        for (int i = 0; i < list.Length; i++)
        {
            var w = list[i];
            if (w == null || !w.isTraction) continue;
            var wc = w.wheelCollider;
            if (!wc || !wc.Enabled) continue;
            rpmSum += MathF.Abs(wc.Rpm);
            radiusSum += wc.Radius;
            count++;
        }
        int n = Math.Clamp(count, 1, 40);
        float wheelRpm = rpmSum > 0.1f ? rpmSum / n : rpmSum;
        float wheelRadius = radiusSum >= 0.1f ? radiusSum / n : radiusSum;

        float ratio = CurrentGearRatio;
        tractionWheelRPM2EngineRPM = wheelRpm * differentialRatio * ratio * (1f - clutchInput);
        // Revs freely while declutched, is pulled to the wheels' speed as the clutch bites, and drags down.
        wantedEngineRPMRaw += dt * clutchInput * fuelInput * maxEngineRPM;
        wantedEngineRPMRaw += dt * (1f - clutchInput) * (tractionWheelRPM2EngineRPM - wantedEngineRPMRaw) * 5f;
        wantedEngineRPMRaw -= maxEngineRPM * 0.15f * dt;
        wantedEngineRPMRaw = Mathx.Clamp(wantedEngineRPMRaw, 0f, maxEngineRPM);
        currentEngineRPM = Mathx.SmoothDamp(currentEngineRPM, wantedEngineRPMRaw, ref engineVelocity, SmoothingTime, float.PositiveInfinity, dt);

        wheelRPM2Speed = wheelRpm * wheelRadius * RpmToKmh;
        targetWheelSpeedForCurrentGear = wheelRadius * RpmToKmh * (currentEngineRPM / ratio / differentialRatio);
    }

    private void Clutch(float dt)
    {
        float speed = MathF.Abs(currentSpeed);
        if (currentEngineRPM <= engageClutchRPM) clutchInputRaw = 1f;
        else if (speed >= 20f) clutchInputRaw = 0f;
        else
        {
            // Slips less as the car gathers speed, and more with the throttle down at a standstill.
            float pedal = MathF.Min(MathF.Abs(throttleInput * direction), 1f);
            float target = 1f - pedal * (0.5f + 0.5f * MathF.Min(speed / 20f, 1f));
            clutchInputRaw = Mathx.Lerp(clutchInputRaw, target, Mathx.Clamp01(dt * 20f));
        }
        if (gearShiftingNow) clutchInputRaw = 1f;
        clutchInput = Mathx.SmoothDamp(clutchInput, clutchInputRaw, ref clutchVelocity, SmoothingTime, float.PositiveInfinity, dt);
    }

    private void Gearbox()
    {
        var speeds = FindTargetSpeed();
        int gear = Math.Clamp(currentGear, 0, speeds.Length - 1);
        float gearSpeed = speeds[gear];
        bool up = currentEngineRPM >= gearShiftUpRPM && wheelRPM2Speed >= gearSpeed && currentSpeed >= gearSpeed;
        int eligible = FindEligibleGear();
        bool down = currentGear >= 1 && currentEngineRPM <= gearShiftDownRPM && eligible != currentGear;

        if (!dontGearShiftTimer) lastTimeShifted = 0f;
        if (gearShiftingNow || lastTimeShifted > 0.02f) return;
        if (down) ShiftToGear(eligible);
        else if (up) ShiftUp();
    }

    /// <summary>Starts a timed shift to the next gear, unless the car is in its top gear.</summary>
    public void ShiftUp()
    {
        if (currentGear < gearRatios.Length - 1) ShiftToGear(currentGear + 1);
    }

    /// <summary>Starts a timed shift: throttle withheld and clutch open for <see cref="gearShiftingTime"/> seconds, then the gear is in.</summary>
    public void ShiftToGear(int gear)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartCoroutine(ChangeGear(gear));
    }

    private IEnumerator ChangeGear(int gear)
    {
        lastTimeShifted = 1f;
        gearShiftingNow = true;
        if (_gearShiftWait == null || _gearShiftWait.Seconds != gearShiftingTime) _gearShiftWait = new WaitForSeconds(gearShiftingTime);
        yield return _gearShiftWait;
        gearShiftingNow = false;
        currentGear = Math.Clamp(gear, 0, gearRatios.Length - 1);
    }

    partial void WheelsFixedStep()
    {
        var list = wheels;
        if (list.Length == 0) return;
        float ratio = CurrentGearRatio;
        // Only while the driven wheels are not already spinning at twice what the gear gives at these revs.
        bool drive = wheelRPM2Speed * 0.5f < targetWheelSpeedForCurrentGear;
        float motor = drive
            ? engineTorqueCurve.Evaluate(currentEngineRPM) * ratio * differentialRatio * throttleInput * direction * (1f - clutchInput) * fuelInput
            : 0f;
        float steer = steerInput * steerAngle;
        float brake = brakeInput * brakeTorque;
        for (int i = 0; i < list.Length; i++)
        {
            var w = list[i];
            if (w == null) continue;
            var wc = w.wheelCollider;
            if (!wc) continue;
            wc.MotorTorque = w.isTraction ? motor : 0f;
            wc.SteerAngle = w.isSteering ? steer : 0f;
            wc.BrakeTorque = w.isBraking ? brake : 0f;
        }
    }
}

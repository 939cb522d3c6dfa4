/*
 * Multiplies received torque by a gear ratio and passes it on to the differentials, choosing gears
 * itself in the automatic modes. ReceiveOutput stores the torque; FixedUpdate settles the gear
 * state, derives gearInput from it and calls Output. Shifts go through the ShiftTo coroutine,
 * whose shiftingNow flag holds the state at neutral and turns away further shift requests until it
 * ends. Automatic compares the car with the speeds that EligibleGear computes, and waits out the
 * pause in lastTimeShifted between shifts.
 */
using System.Collections;
using Engine;

namespace Game.Vehicle;

/// <summary>The gearbox: multiplies the clutch's torque by the current gear's ratio and shifts in the automatic modes.</summary>
public class Velk_Gearbox : Velk_Component, IVelk_OutputReceiver
{
    public enum TransmissionType { Manual = 0, Automatic = 1, Automatic_DNRP = 2 }

    public enum SemiAutomaticDNRPGear { D = 0, N = 1, R = 2, P = 3 }

    [Serializable]
    public class CurrentGearState
    {
        public enum GearState { Park = 0, InReverseGear = 1, Neutral = 2, InForwardGear = 3 }

        public GearState gearState = GearState.InForwardGear;
    }

    public bool overrideGear;               // external code sets the gear
    public float[] gearRatios = { 4.35f, 2.5f, 1.66f, 1.23f, 1.0f, 0.85f };
    public float[] gearRPMs = Array.Empty<float>();
    public int currentGear;                 // index into gearRatios
    /// <summary>
    /// Recomputed by FixedUpdate from the gear state, except under overrideGear, where it keeps its
    /// last value.
    /// </summary>
    public float gearInput;                 // 1 with a gear engaged, 0 in park or neutral
    public bool forceToNGear;
    public bool forceToRGear;
    public CurrentGearState currentGearState = new();
    public CurrentGearState.GearState defaultGearState = CurrentGearState.GearState.InForwardGear;
    public float[] targetSpeeds = Array.Empty<float>();     // km/h per gear
    public float shiftingTime = 0.2f;       // s
    public bool shiftingNow;
    public bool dontShiftTimer = true;      // pause after each shift
    public float lastTimeShifted;           // s of pause left
    public bool automaticTransmission = true;   // kept for the editor and the interface
    public TransmissionType transmissionType = TransmissionType.Automatic;
    public SemiAutomaticDNRPGear automaticGearSelector = SemiAutomaticDNRPGear.D;
    public float shiftThreshold = 0.8f;     // fraction of the gear's target speed needed to shift up
    public float shiftUpRPM = 5500f;
    public float shiftDownRPM = 2750f;
    public float receivedTorqueAsNM;
    public float producedTorqueAsNM;
    public Velk_Event_Output outputEvent = new();
    public Velk_Output output = new();

    [NonSerialized] private WaitForSeconds? _shiftWait;
    [NonSerialized] private float _shiftWaitLength = -1f;

    public void ReceiveOutput(Velk_Output output) => receivedTorqueAsNM = output.NM;

    /// <summary>Per gear, the speed (km/h) the car reaches at the rev limit in it; recomputed on every read.</summary>
    public float[] TargetSpeeds
    {
        get
        {
            // Called for its side effect of filling targetSpeeds; the returned array is the
            // gearbox's own and changes with later calls.
            EligibleGear();
            return targetSpeeds;
        }
    }

    /// <summary>Final drive ratio over each gear's ratio (a new array).</summary>
    public float[] GearRPMs
    {
        get
        {
            var car = CarController;
            // Without a differential the final drive counts as 1. With 3.73 and a first gear of
            // 4.35 the entry is 0.857.
            float finalDrive = car && car.Differential ? car.Differential.finalDriveRatio : 1f;
            gearRPMs = new float[gearRatios.Length];
            for (int i = 0; i < gearRatios.Length; i++) gearRPMs[i] = finalDrive / gearRatios[i];
            return gearRPMs;
        }
    }

    /// <summary>
    /// Reads false during a shift into reverse, because FixedUpdate holds the state at neutral
    /// until the shift ends.
    /// </summary>
    public bool IsReversing => currentGearState.gearState == CurrentGearState.GearState.InReverseGear;

    public override void Update()
    {
        if (lastTimeShifted > 0f) lastTimeShifted -= Time.DeltaTime;
        // Stops the countdown at 0 after the last subtraction overshoots.
        lastTimeShifted = Mathx.Clamp(lastTimeShifted, 0f, 10f);
    }

    public override void FixedUpdate()
    {
        var car = CarController;
        if (!car) return;

        if (!overrideGear)
        {
            // Manual has no case: the state stays as the shift methods left it.
            switch (transmissionType)
            {
                case TransmissionType.Automatic:
                    Automatic(car);
                    break;
                case TransmissionType.Automatic_DNRP:
                    // The selector is written into the state every step, so in this mode it
                    // overrides what ShiftToN or a finished shift has set, and moving it takes
                    // effect without a shift pause.
                    currentGearState.gearState = automaticGearSelector switch
                    {
                        SemiAutomaticDNRPGear.D => CurrentGearState.GearState.InForwardGear,
                        SemiAutomaticDNRPGear.N => CurrentGearState.GearState.Neutral,
                        SemiAutomaticDNRPGear.R => CurrentGearState.GearState.InReverseGear,
                        _ => CurrentGearState.GearState.Park,
                    };
                    Automatic(car);
                    break;
            }

            // The order sets the priority: reverse beats neutral, and a running shift beats both,
            // which cuts the torque through gearInput until it is over.
            if (forceToNGear) currentGearState.gearState = CurrentGearState.GearState.Neutral;
            if (forceToRGear) currentGearState.gearState = CurrentGearState.GearState.InReverseGear;
            if (shiftingNow) currentGearState.gearState = CurrentGearState.GearState.Neutral;

            var state = currentGearState.gearState;
            gearInput = state == CurrentGearState.GearState.Park || state == CurrentGearState.GearState.Neutral ? 0f : 1f;
        }

        // Runs under overrideGear as well, so a gear set from outside still passes torque on.
        Output(car);
    }

    private void Output(Velk_CarController car)
    {
        // An index outside the list gives ratio 0 and so no torque. Reverse uses the ratio at
        // currentGear, which ShiftTo sets to 0 for it: 100 N·m at 4.35 becomes -435.
        float ratio = currentGear >= 0 && currentGear < gearRatios.Length ? gearRatios[currentGear] : 0f;
        producedTorqueAsNM = receivedTorqueAsNM * ratio * gearInput;
        if (IsReversing) producedTorqueAsNM = -producedTorqueAsNM;
        int differentials = car.ActiveDifferentials;
        // Each receiver is sent the same NM, so it carries one differential's share: 435 N·m over
        // two gives 217.5 each. With none active the test avoids a division by zero.
        output.NM = differentials > 0 ? producedTorqueAsNM / differentials : 0f;
        outputEvent.Invoke(output);
    }

    // Fills targetSpeeds and answers the lowest gear that still has speed left above the car's.
    private int EligibleGear()
    {
        int count = gearRatios.Length;
        // The array is reallocated only when the number of gears has changed.
        if (targetSpeeds.Length != count) targetSpeeds = new float[count];
        var car = CarController;
        if (!car || count == 0) return 0;

        float last = gearRatios[count - 1];
        int eligible = 0;
        bool found = false;
        for (int i = count - 1; i >= 0; i--)
        {
            // The last gear reaches maximumSpeed and the others less, in proportion to their
            // ratios. At 240 km/h with the default ratios, first gear reaches 240 / 4.35 * 0.85 =
            // 46.9 and second 81.6, so a car at 60 km/h gets index 1.
            targetSpeeds[i] = car.maximumSpeed / gearRatios[i] * last;
        }
        for (int i = 0; i < count && !found; i++)
        {
            if (targetSpeeds[i] > car.speed) { eligible = i; found = true; }
        }
        return eligible;
    }

    private void Automatic(Velk_CarController car)
    {
        float rpm = car.engineRPM;
        // Must run before the shift-up test, which reads the targetSpeeds it fills.
        int eligible = EligibleGear();
        bool reversing = IsReversing;

        bool shiftUp = false;
        if (!shiftingNow && currentGear < gearRatios.Length && !reversing && rpm >= shiftUpRPM)
        {
            // With a first-gear target of 46.9 km/h and a threshold of 0.8, 37.5 km/h is needed.
            // Wheel speed and car speed must both reach it, so wheelspin alone doesn't cause a
            // shift up.
            float needed = targetSpeeds[Math.Clamp(currentGear, 0, gearRatios.Length - 1)] * shiftThreshold;
            shiftUp = car.wheelRPM2Speed >= needed && car.speed >= needed;
        }
        // The shift goes straight to the eligible gear and can skip some: from index 3 at 60 km/h
        // in the example above it lands on 1.
        bool shiftDown = currentGear >= 1 && !reversing && rpm <= shiftDownRPM && eligible != currentGear;

        // Clearing dontShiftTimer drops the pause, so only a running shift can still hold back the
        // next one.
        if (!dontShiftTimer) lastTimeShifted = 0f;
        if (shiftingNow || lastTimeShifted > 0.02f) return;

        if (shiftDown) ShiftToGear(eligible);
        if (shiftUp) ShiftUp();
    }

    public void ShiftUp()
    {
        if (shiftingNow) return;
        if (transmissionType == TransmissionType.Automatic_DNRP && automaticGearSelector != SemiAutomaticDNRPGear.D) return;
        // From reverse, shifting up engages the first gear; in the top gear nothing happens.
        if (IsReversing) StartCoroutine(ShiftTo(0));
        else if (currentGear < gearRatios.Length - 1) StartCoroutine(ShiftTo(currentGear + 1));
    }

    public void ShiftDown()
    {
        if (shiftingNow) return;
        if (transmissionType == TransmissionType.Automatic_DNRP && automaticGearSelector != SemiAutomaticDNRPGear.D) return;
        // Below the first gear comes reverse, with the checks of ShiftReverse. In Automatic_DNRP
        // that step does nothing, since this method needs the selector at D and ShiftReverse needs
        // it at R.
        if (currentGear <= 0) ShiftReverse();
        else StartCoroutine(ShiftTo(currentGear - 1));
    }

    /// <summary>Engages reverse; not while the car rolls forward faster than 20 km/h.</summary>
    public void ShiftReverse()
    {
        if (shiftingNow) return;
        if (transmissionType == TransmissionType.Automatic_DNRP && automaticGearSelector != SemiAutomaticDNRPGear.R) return;
        var car = CarController;
        // Rolling backwards gives a negative speed and passes.
        if (car && car.speed > 20f) return;
        StartCoroutine(ShiftTo(-1));
    }

    /// <summary>Shifts to a gear index; -1 is reverse.</summary>
    public void ShiftToGear(int gear)
    {
        // Unlike the other shift methods, this one checks neither the selector nor the speed, even
        // for -1. An index past the end is clamped in ShiftTo: 9 becomes 5 with six gears.
        if (shiftingNow) return;
        StartCoroutine(ShiftTo(gear));
    }

    /// <summary>Toggles neutral at once, without the shift pause.</summary>
    public void ShiftToN()
    {
        if (shiftingNow) return;
        // Leaving neutral leads to forward, even if the car was in reverse before.
        currentGearState.gearState = currentGearState.gearState == CurrentGearState.GearState.Neutral
            ? CurrentGearState.GearState.InForwardGear
            : CurrentGearState.GearState.Neutral;
    }

    public void OverrideGear(int gear, CurrentGearState.GearState state)
    {
        // gearInput isn't touched here. Without overrideGear, the next FixedUpdate goes on from
        // this state and may replace it.
        currentGear = gear;
        currentGearState.gearState = state;
    }

    // The gear state is held at neutral (see FixedUpdate) while shiftingNow is set.
    private IEnumerator ShiftTo(int gear)
    {
        shiftingNow = true;
        // The wait object is reused until shiftingTime changes, then rebuilt with the new length.
        if (_shiftWait == null || _shiftWaitLength != shiftingTime)
        {
            _shiftWait = new WaitForSeconds(shiftingTime);
            _shiftWaitLength = shiftingTime;
        }
        yield return _shiftWait;
        // Starts the one-second pause that Automatic respects; manual shift calls don't look at
        // it.
        lastTimeShifted = 1f;
        currentGearState.gearState = gear == -1 ? CurrentGearState.GearState.InReverseGear : CurrentGearState.GearState.InForwardGear;
        shiftingNow = false;
        // Turns -1 into index 0 for reverse. The inner Max keeps the upper bound from going below
        // 0, where Math.Clamp would throw.
        currentGear = Math.Clamp(gear, 0, Math.Max(0, gearRatios.Length - 1));
    }

    internal void ValidateValues()
    {
        // Null and empty are tested first so that the loop can read the list. One bad ratio, NaN
        // included, replaces the whole list, because the ratios are used as divisors.
        bool bad = gearRatios == null || gearRatios.Length == 0;
        if (!bad)
            foreach (var ratio in gearRatios!)
                if (!(ratio > 0f) || !float.IsFinite(ratio)) bad = true;
        if (!bad) return;
        Log.Error(this + ": gear ratios must be a non-empty list of ratios above 0 (" + (gearRatios == null ? "none" : string.Join(", ", gearRatios)) + "); using 4.35, 2.5, 1.66, 1.23, 1.0, 0.85.");
        gearRatios = new[] { 4.35f, 2.5f, 1.66f, 1.23f, 1.0f, 0.85f };
        // The replacement list may be shorter than the old one, so the index is brought back into
        // range.
        currentGear = Math.Clamp(currentGear, 0, gearRatios.Length - 1);
    }

    public void Reload()
    {
        shiftingNow = false;
        lastTimeShifted = 0f;
        currentGearState.gearState = defaultGearState;
        currentGear = 0;
        // Stays 0, passing no torque, until FixedUpdate derives it from the default state.
        gearInput = 0f;
    }
}

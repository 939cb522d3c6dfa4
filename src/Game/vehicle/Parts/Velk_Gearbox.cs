using Engine;

namespace Game.Vehicle;

/// <summary>The gearbox: multiplies the clutch's torque by the current gear's ratio and shifts in the automatic modes.</summary>
public class Velk_Gearbox : Velk_Component
{
    // The shifting itself comes with the drivetrain; the driver's side needs the modes and the requests.
    public enum TransmissionType { Manual = 0, Automatic = 1, Automatic_DNRP = 2 }

    public enum SemiAutomaticDNRPGear { D = 0, N = 1, R = 2, P = 3 }

    [Serializable]
    public class CurrentGearState
    {
        public enum GearState { Park = 0, InReverseGear = 1, Neutral = 2, InForwardGear = 3 }

        public GearState gearState = GearState.InForwardGear;
    }

    public float[] gearRatios = { 4.35f, 2.5f, 1.66f, 1.23f, 1.0f, 0.85f };
    public int currentGear;
    public CurrentGearState currentGearState = new();
    public bool shiftingNow;
    public TransmissionType transmissionType = TransmissionType.Automatic;
    public SemiAutomaticDNRPGear automaticGearSelector = SemiAutomaticDNRPGear.D;

    public bool IsReversing => currentGearState.gearState == CurrentGearState.GearState.InReverseGear;

    public void ShiftUp()
    {
        if (shiftingNow) return;
        if (IsReversing) ShiftTo(0);
        else if (currentGear < gearRatios.Length - 1) ShiftTo(currentGear + 1);
    }

    public void ShiftDown()
    {
        if (shiftingNow) return;
        if (currentGear <= 0) ShiftReverse();
        else ShiftTo(currentGear - 1);
    }

    public void ShiftReverse()
    {
        if (shiftingNow) return;
        ShiftTo(-1);
    }

    public void ShiftToGear(int gear)
    {
        if (shiftingNow) return;
        ShiftTo(gear);
    }

    public void ShiftToN()
    {
        if (shiftingNow) return;
        currentGearState.gearState = currentGearState.gearState == CurrentGearState.GearState.Neutral
            ? CurrentGearState.GearState.InForwardGear
            : CurrentGearState.GearState.Neutral;
    }

    private void ShiftTo(int gear)
    {
        currentGearState.gearState = gear == -1 ? CurrentGearState.GearState.InReverseGear : CurrentGearState.GearState.InForwardGear;
        currentGear = Math.Clamp(gear, 0, Math.Max(0, gearRatios.Length - 1));
    }

    public void Reload()
    {
        shiftingNow = false;
        currentGear = 0;
    }
}

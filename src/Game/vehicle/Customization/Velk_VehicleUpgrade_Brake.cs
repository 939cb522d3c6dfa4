using Engine;

namespace Game.Vehicle;

/// <summary>
/// Brake upgrade: each level adds a fifth of (efficiency - 1) to every axle's brake torque. Each
/// axle is scaled from its own value, so the car's front-to-rear brake balance stays as built.
/// </summary>
public class Velk_VehicleUpgrade_Brake : Velk_Component
{
    private const string Missing = "Axles couldn't found in your vehicle. Velk_VehicleUpgrade_Brake needs it to upgrade the brake level.";

    [SerializeField] private int _brakeLevel;
    public float defBrake = -1f;            // N·m, the front axle's own brake torque; 0 or less: not yet taken from the car
    public float efficiency = 1.2f;         // torque factor at level 5

    // N·m, every axle's own brake torque in the axle manager's order; the front axle's is defBrake.
    [SerializeField] private float[]? _axleDefaults;

    public int BrakeLevel
    {
        get => _brakeLevel;
        set { if (Velk_VehicleUpgrade_UpgradeManager.AcceptLevel(this, value, _brakeLevel)) _brakeLevel = value; }
    }

    public void Initialize() => UpdateStats();

    public void UpdateStats()
    {
        if (!TryDefaults(out var axles)) return;
        float t = Mathx.Clamp01(_brakeLevel / (float)Velk_CustomizationLoadout.MaxLevel);
        for (int i = 0; i < axles.Count; i++)
        {
            if (!axles[i]) continue;
            float def = _axleDefaults![i];
            axles[i].maxBrakeTorque = def + t * (def * efficiency - def);
        }
    }

    public void Restore()
    {
        _brakeLevel = 0;
        var car = CarController;
        var manager = car ? car.AxleManager : null;
        if (!manager || manager.Axles.Count == 0) return;
        TryDefaults(out var axles);
        for (int i = 0; i < axles.Count; i++)
            if (axles[i]) axles[i].maxBrakeTorque = _axleDefaults![i];
    }

    private bool TryDefaults(out List<Velk_Axle> axles)
    {
        var car = CarController;
        var manager = car ? car.AxleManager : null;
        if (!manager || manager.Axles.Count == 0)
        {
            Log.Error(Missing);
            Enabled = false;
            axles = null!;
            return false;
        }
        axles = manager.Axles;
        // One axle makes no front axle; that axle is then the reference.
        var front = car!.FrontAxle;
        if (!front) front = axles[0];
        if (defBrake <= 0f && front) defBrake = front.maxBrakeTorque;
        if (_axleDefaults == null || _axleDefaults.Length != axles.Count)
        {
            _axleDefaults = new float[axles.Count];
            for (int i = 0; i < axles.Count; i++)
                _axleDefaults[i] = !axles[i] ? 0f : axles[i] == front ? defBrake : axles[i].maxBrakeTorque;
        }
        return true;
    }
}

using Engine;

namespace Game.Vehicle;

/// <summary>
/// Speed upgrade: a lower final drive for a higher top speed. At level 5 the ratio is
/// (1 - 0.4 × (efficiency - 1)) of the car's own, 0.92 with the default efficiency. Every
/// differential of the car takes the same factor, so a four-wheel-drive car's axles stay matched.
/// </summary>
public class Velk_VehicleUpgrade_Speed : Velk_Component
{
    private const string Missing = "Differential couldn't found in the vehicle. Velk_VehicleUpgrade_Speed needs it to upgrade the speed level";

    [SerializeField] private int _speedLevel;
    public float defRatio = -1f;            // the main differential's own final drive; 0 or less: not yet taken from the car
    public float efficiency = 1.2f;

    // Every differential's own final drive, in the car's differential order; the main one's is defRatio.
    [SerializeField] private float[]? _differentialDefaults;

    public int SpeedLevel
    {
        get => _speedLevel;
        set { if (Velk_VehicleUpgrade_UpgradeManager.AcceptLevel(this, value, _speedLevel)) _speedLevel = value; }
    }

    public void Initialize() => UpdateStats();

    public void UpdateStats()
    {
        if (!TryDefaults(out var differentials)) return;
        float t = Mathx.Clamp01(_speedLevel / (float)Velk_CustomizationLoadout.MaxLevel);
        for (int i = 0; i < differentials.Length; i++)
        {
            if (!differentials[i]) continue;
            float def = _differentialDefaults![i];
            float target = def + (0.6f * def - def) * Mathx.Clamp01(efficiency - 1f);
            differentials[i].finalDriveRatio = def + t * (target - def);
        }
    }

    public void Restore()
    {
        _speedLevel = 0;
        var car = CarController;
        if (!car || car.Differentials.Length == 0) return;
        TryDefaults(out var differentials);
        for (int i = 0; i < differentials.Length; i++)
            if (differentials[i]) differentials[i].finalDriveRatio = _differentialDefaults![i];
    }

    private bool TryDefaults(out Velk_Differential[] differentials)
    {
        var car = CarController;
        if (!car || car.Differentials.Length == 0)
        {
            Log.Error(Missing);
            Enabled = false;
            differentials = Array.Empty<Velk_Differential>();
            return false;
        }
        differentials = car.Differentials;
        var main = car.Differential;
        if (!main) main = differentials[0];
        if (defRatio <= 0f && main) defRatio = main.finalDriveRatio;
        if (_differentialDefaults == null || _differentialDefaults.Length != differentials.Length)
        {
            _differentialDefaults = new float[differentials.Length];
            for (int i = 0; i < differentials.Length; i++)
                _differentialDefaults[i] = !differentials[i] ? 0f : differentials[i] == main ? defRatio : differentials[i].finalDriveRatio;
        }
        return true;
    }
}

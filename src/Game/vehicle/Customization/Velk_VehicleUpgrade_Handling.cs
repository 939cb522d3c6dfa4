using Engine;

namespace Game.Vehicle;

/// <summary>Handling upgrade: each level adds a fifth of (efficiency - 1) to the stability part's steering help.</summary>
public class Velk_VehicleUpgrade_Handling : Velk_Component
{
    private const string Missing = "Stability component couldn't found in the vehicle. Velk_VehicleUpgrade_Handling needs it to upgrade handling.";

    [SerializeField] private int _handlingLevel;
    public float defHandling = -1f;         // the car's own steerHelperStrength; 0 or less: not yet taken from the car
    public float efficiency = 1.2f;         // factor at level 5

    // What this component last wrote, to tell when someone else (a behaviour preset) has set the value.
    [NonSerialized] private float _written;
    [NonSerialized] private bool _hasWritten;

    public int HandlingLevel
    {
        get => _handlingLevel;
        set { if (Velk_VehicleUpgrade_UpgradeManager.AcceptLevel(this, value, _handlingLevel)) _handlingLevel = value; }
    }

    public void Initialize() => UpdateStats();

    public void UpdateStats()
    {
        var stability = Target();
        if (!stability) return;
        if (defHandling <= 0f) defHandling = stability.steerHelperStrength;
        float t = Mathx.Clamp01(_handlingLevel / (float)Velk_CustomizationLoadout.MaxLevel);
        Write(stability, defHandling + t * (defHandling * efficiency - defHandling));
    }

    public void Restore()
    {
        _handlingLevel = 0;
        var car = CarController;
        var stability = car ? car.Stability : null;
        if (!stability) return;
        if (defHandling <= 0f) defHandling = stability.steerHelperStrength;
        Write(stability, defHandling);
    }

    private void Write(Velk_Stability stability, float value)
    {
        stability.steerHelperStrength = value;
        _written = value;
        _hasWritten = true;
    }

    public override void Update()
    {
        var stability = Target();
        if (!stability) return;
        // A behaviour preset clamps the steering help a fixed step after the car is enabled, after
        // the level was applied: its value becomes the car's own, and the level goes on top again.
        if (_hasWritten && stability.steerHelperStrength != _written)
        {
            defHandling = stability.steerHelperStrength;
            UpdateStats();
        }
    }

    private Velk_Stability? Target()
    {
        var car = CarController;
        var stability = car ? car.Stability : null;
        if (stability) return stability;
        Log.Error(Missing);
        Enabled = false;
        return null;
    }
}

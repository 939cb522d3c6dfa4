using Engine;

namespace Game.Vehicle;

/// <summary>Engine upgrade: each level adds a fifth of (efficiency - 1) to the car's own maximum torque.</summary>
public class Velk_VehicleUpgrade_Engine : Velk_Component
{
    private const string Missing = "Engine couldn't found in the vehicle. Velk_VehicleUpgrade_Engine needs it to upgrade the engine level";

    [SerializeField] private int _engineLevel;
    public float defEngine = -1f;           // N·m, the car's own maximum torque; 0 or less: not yet taken from the car
    public float efficiency = 1.2f;         // torque factor at level 5

    public int EngineLevel
    {
        get => _engineLevel;
        set { if (Velk_VehicleUpgrade_UpgradeManager.AcceptLevel(this, value, _engineLevel)) _engineLevel = value; }
    }

    public void Initialize() => UpdateStats();

    public void UpdateStats()
    {
        var engine = Target();
        if (!engine) return;
        if (defEngine <= 0f) defEngine = engine.maximumTorqueAsNM;
        float t = Mathx.Clamp01(_engineLevel / (float)Velk_CustomizationLoadout.MaxLevel);
        engine.maximumTorqueAsNM = defEngine + t * (defEngine * efficiency - defEngine);
    }

    public void Restore()
    {
        _engineLevel = 0;
        var car = CarController;
        var engine = car ? car.Engine : null;
        if (!engine) return;
        if (defEngine <= 0f) defEngine = engine.maximumTorqueAsNM;
        engine.maximumTorqueAsNM = defEngine;
    }

    public override void Update() => Target();

    private Velk_Engine? Target()
    {
        var car = CarController;
        var engine = car ? car.Engine : null;
        if (engine) return engine;
        Log.Error(Missing);
        Enabled = false;
        return null;
    }
}

using Engine;

namespace Game.Vehicle;

/// <summary>
/// Base of every vehicle part. A part finds its car among its parents and registers in the car's
/// part cache; the car in turn initialises every part it finds when it wakes.
/// The type-name prefix "Velk_" matters: the traffic-car switcher turns parts off by it.
/// </summary>
public abstract class Velk_Component : Behaviour, IVelk_Component
{
    [NonSerialized] private Velk_GroundMaterials? _velkGroundMaterials;
    [NonSerialized] private Velk_ChangableWheels? _velkChangableWheels;
    [NonSerialized] private Velk_SceneManager? _velkSceneManager;
    [NonSerialized] private Velk_CarController? _carController;

    // Set when registration switched this part off for a missing car or manager, so that it comes
    // back on when the car or manager turns up later, whatever order the objects woke in.
    [NonSerialized] internal bool disabledByRegistration;

    public Velk_Settings? VelkSettings => Velk_RuntimeSettings.VelkSettingsInstance;

    public Velk_GroundMaterials? VelkGroundMaterials => _velkGroundMaterials ??= Velk_RuntimeSettings.VelkGroundMaterialsInstance;

    public Velk_ChangableWheels? VelkChangableWheels => _velkChangableWheels ??= Velk_RuntimeSettings.VelkChangableWheelsInstance;

    public Velk_SceneManager VelkSceneManager
    {
        get
        {
            if (!_velkSceneManager) _velkSceneManager = Velk_SceneManager.Instance;
            return _velkSceneManager;
        }
    }

    /// <summary>The owning car: looked up among the parents (inactive ones too) while absent; finding it registers this part.</summary>
    public Velk_CarController? CarController
    {
        get
        {
            if (!_carController)
            {
                var found = GetComponentInParent<Velk_CarController>(true);
                if (found)
                {
                    _carController = found;
                    Register(found, this);
                }
            }
            return _carController ? _carController : null;
        }
        set => _carController = value;
    }

    public virtual void Initialize(Velk_CarController carController)
    {
        _carController = carController;
        Register(CarController, this);
    }

    public override void Awake()
    {
        if (CarController) return;
        if (this is Velk_Light || this is Velk_TrailerAttacher || this is Velk_WheelSlipParticles) return;
        Log.Error("Couldn't find Velk_CarController in parent, this component named " + Name + " is disabled!");
        DisableByRegistration();
    }

    public override void Start() { }

    public override void OnEnable()
    {
        // Switched on by its owner: from now on the owner decides, not a late manager.
        disabledByRegistration = false;
        CheckOnEnableDisable();
    }

    public override void OnDisable() => CheckOnEnableDisable();

    /// <summary>Clears the part's transient state, so a re-enabled car starts clean.</summary>
    public void CheckOnEnableDisable()
    {
        switch (this)
        {
            case Velk_Engine p: p.Reload(); break;
            case Velk_Clutch p: p.Reload(); break;
            case Velk_Gearbox p: p.Reload(); break;
            case Velk_Differential p: p.Reload(); break;
            case Velk_Axle p: p.Reload(); break;
            case Velk_WheelCollider p: p.Reload(); break;
            case Velk_AeroDynamics p: p.Reload(); break;
            case Velk_AI p: p.Reload(); break;
            case Velk_Audio p: p.Reload(); break;
            case Velk_Input p: p.ResetInputs(); break;
            case Velk_Light p: p.Reload(); break;
            case Velk_Lights p: p.Reload(); break;
            case Velk_Limiter p: p.Reload(); break;
            case Velk_Nos p: p.Reload(); break;
            case Velk_Recorder p: p.Reload(); break;
            case Velk_Stability p: p.Reload(); break;
            case Velk_Visual_Dashboard p: p.Reload(); break;
            case Velk_Customizer p: p.Reload(); break;
            case Velk_WheelBlur p: p.Reload(); break;
            case Velk_FuelTank p: p.Reload(); break;
            case Velk_BodyTilt p: p.Reload(); break;
            case Velk_Lod p: p.Reload(); break;
        }
    }

    /// <summary>Stores the part in the car's part cache (or add-on registry); disables it when it can't be placed.</summary>
    public void Register(Velk_CarController? carController, Velk_Component component)
    {
        if (!carController)
        {
            Log.Error("This component named " + component + " is missing Velk_CarController on parent. Be sure this component is a child object of the Velk_CarController!");
            component.DisableByRegistration();
            return;
        }
        var car = carController;
        component.CarController = car;

        switch (component)
        {
            case Velk_Engine p: car.Engine = p; break;
            case Velk_Clutch p: car.Clutch = p; break;
            case Velk_Gearbox p: car.Gearbox = p; break;
            case Velk_Differential p: car.Differential = p; break;
            case Velk_Axles p: car.AxleManager = p; car.RetryDeferredParts(); break;
            case Velk_Axle p:
                var manager = car.AxleManager;
                if (!manager) { component.DisableByRegistration(); return; }
                if (!manager.Axles.Contains(p)) manager.Axles.Add(p);
                break;
            case Velk_WheelCollider: break;
            case Velk_AeroDynamics p: car.AeroDynamics = p; break;
            case Velk_Audio p: car.Audio = p; break;
            case Velk_Input p: car.Inputs = p; break;
            case Velk_Lights p: car.Lights = p; break;
            case Velk_Light p:
                var lights = car.Lights;
                if (lights) lights.RegisterLight(p);
                break;
            case Velk_Stability p: car.Stability = p; break;
            case Velk_Damage p: car.Damage = p; break;
            case Velk_Particles p: car.Particles = p; break;
            case Velk_Customizer p: car.Customizer = p; break;
            case Velk_Lod p: car.LOD = p; break;
            case Velk_Recorder p: if (!RegisterAddon(car, component, a => a.Recorder = p)) return; break;
            case Velk_OtherAddons p: car.OtherAddonsManager = p; car.RetryDeferredParts(); break;
            case Velk_Exhausts p: if (!RegisterAddon(car, component, a => a.Exhausts = p)) return; break;
            case Velk_Limiter p: if (!RegisterAddon(car, component, a => a.Limiter = p)) return; break;
            case Velk_Nos p: if (!RegisterAddon(car, component, a => a.Nos = p)) return; break;
            case Velk_TrailerAttacher p: if (!RegisterAddon(car, component, a => a.TrailAttacher = p)) return; break;
            case Velk_Visual_Dashboard p: if (!RegisterAddon(car, component, a => a.Dashboard = p)) return; break;
            case Velk_Exterior_Cameras p: if (!RegisterAddon(car, component, a => a.ExteriorCameras = p)) return; break;
            case Velk_AI p: if (!RegisterAddon(car, component, a => a.AI = p)) return; break;
            case Velk_WheelBlur p: if (!RegisterAddon(car, component, a => a.WheelBlur = p)) return; break;
            case Velk_FuelTank p: if (!RegisterAddon(car, component, a => a.FuelTank = p)) return; break;
            case Velk_BodyTilt p: if (!RegisterAddon(car, component, a => a.BodyTilt = p)) return; break;
        }

        if (component.disabledByRegistration)
        {
            component.disabledByRegistration = false;
            component.Enabled = true;
        }
    }

    // Without an add-on registry a car can't carry add-ons: the add-on is switched off without a message.
    private static bool RegisterAddon(Velk_CarController car, Velk_Component addon, Action<Velk_OtherAddons> store)
    {
        var registry = car.OtherAddonsManager;
        if (!registry) { addon.DisableByRegistration(); return false; }
        store(registry);
        return true;
    }

    private void DisableByRegistration()
    {
        // A part its owner switched off stays off when the car or manager turns up later.
        if (!Enabled) return;
        disabledByRegistration = true;
        Enabled = false;
    }

    /// <summary>For parts that can't run without the settings: false (and the part disabled) when they are missing.</summary>
    protected bool RequireSettings()
    {
        if (VelkSettings != null) return true;
        Enabled = false;
        return false;
    }
}


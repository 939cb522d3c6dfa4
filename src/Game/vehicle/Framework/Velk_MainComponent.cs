using Engine;

namespace Game.Vehicle;

/// <summary>
/// The car's side of the part framework: the part cache. Parts on direct children are found by the
/// car's own lookups; deeper parts only by their registration. Base of <see cref="Velk_CarController"/> only.
/// </summary>
public abstract class Velk_MainComponent : Behaviour
{
    [NonSerialized] public List<IVelk_Component> components = new();
    [NonSerialized] public IVelk_UpgradeComponent[] upgradeComponents = Array.Empty<IVelk_UpgradeComponent>();

    [NonSerialized] private Velk_CarController? _carController;
    [NonSerialized] private Rigidbody? _rigid;
    [NonSerialized] private Velk_Input? _inputs;
    [NonSerialized] private Velk_Engine? _engine;
    [NonSerialized] private Velk_Clutch? _clutch;
    [NonSerialized] private Velk_Gearbox? _gearbox;
    [NonSerialized] private Velk_Differential? _differential;
    [NonSerialized] private Velk_Differential[]? _differentials;
    [NonSerialized] private Velk_Axles? _axleManager;
    [NonSerialized] private Velk_Axle? _frontAxle;
    [NonSerialized] private Velk_Axle? _rearAxle;
    [NonSerialized] private readonly List<Velk_Axle> _poweredAxles = new();
    [NonSerialized] private readonly List<Velk_Axle> _brakedAxles = new();
    [NonSerialized] private readonly List<Velk_Axle> _steeredAxles = new();
    [NonSerialized] private readonly List<Velk_Axle> _handbrakedAxles = new();
    [NonSerialized] private Velk_AeroDynamics? _aeroDynamics;
    [NonSerialized] private Velk_Audio? _audio;
    [NonSerialized] private Velk_Lights? _lights;
    [NonSerialized] private Velk_Stability? _stability;
    [NonSerialized] private Velk_Damage? _damage;
    [NonSerialized] private Velk_Particles? _particles;
    [NonSerialized] private Velk_OtherAddons? _otherAddonsManager;
    [NonSerialized] private Velk_WheelCollider[]? _allWheelColliders;
    [NonSerialized] private Velk_Customizer? _customizer;
    [NonSerialized] private Velk_Lod? _lod;
    [NonSerialized] private Transform? _centerPosition;

    public Velk_Settings? VelkSettings => Velk_RuntimeSettings.VelkSettingsInstance;

    public Velk_CarController CarController
    {
        get { if (!_carController) _carController = GetComponent<Velk_CarController>(); return _carController!; }
        set => _carController = value;
    }

    /// <summary>The car's rigid body, on the car's own object.</summary>
    public Rigidbody? Rigid
    {
        get { if (!_rigid) _rigid = GetComponent<Rigidbody>(); return _rigid ? _rigid : null; }
        set => _rigid = value;
    }

    // A cached part that is absent (never found or destroyed) is looked up again among the direct children.
    private T? Child<T>(ref T? cache) where T : Component
    {
        if (!cache) cache = Velk_TryGetComponentInChildren.Get<T>(Transform);
        return cache ? cache : null;
    }

    public Velk_Input? Inputs { get => Child(ref _inputs); set => _inputs = value; }
    public Velk_Engine? Engine { get => Child(ref _engine); set => _engine = value; }
    public Velk_Clutch? Clutch { get => Child(ref _clutch); set => _clutch = value; }
    public Velk_Gearbox? Gearbox { get => Child(ref _gearbox); set => _gearbox = value; }
    public Velk_Differential? Differential { get => Child(ref _differential); set => _differential = value; }
    public Velk_Axles? AxleManager { get => Child(ref _axleManager); set => _axleManager = value; }
    public Velk_AeroDynamics? AeroDynamics { get => Child(ref _aeroDynamics); set => _aeroDynamics = value; }
    public Velk_Audio? Audio { get => Child(ref _audio); set => _audio = value; }
    public Velk_Lights? Lights { get => Child(ref _lights); set => _lights = value; }
    public Velk_Stability? Stability { get => Child(ref _stability); set => _stability = value; }
    public Velk_Damage? Damage { get => Child(ref _damage); set => _damage = value; }
    public Velk_Particles? Particles { get => Child(ref _particles); set => _particles = value; }
    public Velk_Customizer? Customizer { get => Child(ref _customizer); set => _customizer = value; }
    public Velk_Lod? LOD { get => Child(ref _lod); set => _lod = value; }
    public Velk_OtherAddons? OtherAddonsManager { get => Child(ref _otherAddonsManager); set => _otherAddonsManager = value; }

    /// <summary>Every differential below the car, inactive ones too; an empty answer stays cached.</summary>
    public Velk_Differential[] Differentials
    {
        get => _differentials ??= GetComponentsInChildren<Velk_Differential>(true);
        set => _differentials = value;
    }

    /// <summary>Every wheel below the car, inactive ones too; looked up again while none were found.</summary>
    public Velk_WheelCollider[] AllWheelColliders
    {
        get
        {
            if (_allWheelColliders == null || _allWheelColliders.Length == 0)
                _allWheelColliders = GetComponentsInChildren<Velk_WheelCollider>(true);
            return _allWheelColliders;
        }
        set => _allWheelColliders = value;
    }

    /// <summary>Differentials that exist, are switched on in an active object and drive an axle.</summary>
    public int ActiveDifferentials
    {
        get
        {
            var all = Differentials;
            int count = 0;
            for (int i = 0; i < all.Length; i++)
            {
                var d = all[i];
                if (d && d.IsActiveAndEnabled && d.GameObject.ActiveSelf && d.connectedAxle) count++;
            }
            return count;
        }
    }

    /// <summary>The axle whose left wheel sits furthest forward (car-local z); null with fewer than two axles.</summary>
    public Velk_Axle? FrontAxle
    {
        get { _frontAxle = ExtremeAxle(front: true); return _frontAxle; }
        set => _frontAxle = value;
    }

    /// <summary>The axle whose left wheel sits furthest back (car-local z); null with fewer than two axles.</summary>
    public Velk_Axle? RearAxle
    {
        get { _rearAxle = ExtremeAxle(front: false); return _rearAxle; }
        set => _rearAxle = value;
    }

    private Velk_Axle? ExtremeAxle(bool front)
    {
        var manager = AxleManager;
        if (!manager || manager.Axles == null || manager.Axles.Count < 2) return null;
        var axles = manager.Axles;
        Velk_Axle? best = null;
        bool found = false;
        float bestZ = 0f;
        for (int i = 0; i < axles.Count; i++)
        {
            var axle = axles[i];
            if (!axle || !axle.leftWheelCollider) continue;
            float z = axle.leftWheelCollider.Transform.LocalPosition.Z;
            // ">=" and "<=": on equal z the later axle in the list wins.
            if (!found || (front ? z >= bestZ : z <= bestZ)) { best = axle; bestZ = z; found = true; }
        }
        return best;
    }

    public List<Velk_Axle> PoweredAxles => FilterAxles(_poweredAxles, static a => a.isPower);
    public List<Velk_Axle> BrakedAxles => FilterAxles(_brakedAxles, static a => a.isBrake);
    public List<Velk_Axle> SteeredAxles => FilterAxles(_steeredAxles, static a => a.isSteer);
    public List<Velk_Axle> HandbrakedAxles => FilterAxles(_handbrakedAxles, static a => a.isHandbrake);

    // The car owns the four lists and refills them in place, so the per-step readers allocate nothing.
    private List<Velk_Axle> FilterAxles(List<Velk_Axle> into, Func<Velk_Axle, bool> flag)
    {
        var manager = AxleManager;
        if (!manager || manager.Axles == null || manager.Axles.Count == 0) return into;
        into.Clear();
        var axles = manager.Axles;
        for (int i = 0; i < axles.Count; i++)
            if (axles[i] && flag(axles[i])) into.Add(axles[i]);
        return into;
    }

    /// <summary>World centre of what the car draws, kept on a child "_CenterPosition" made on first read.</summary>
    public System.Numerics.Vector3 CenterPosition
    {
        get
        {
            if (!_centerPosition)
            {
                var marker = new GameObject("_CenterPosition", Transform);
                marker.Transform.SetPositionAndRotation(Velk_GetBounds.GetBoundsCenter(Transform), Transform.Rotation);
                _centerPosition = marker.Transform;
            }
            return _centerPosition.Position;
        }
    }

    public override void Awake() => GetAllComponents();

    /// <summary>Fills the part cache and initialises every part below the car, so each registers.</summary>
    public void GetAllComponents()
    {
        CarController = (Velk_CarController)this;
        _ = CarController; _ = Rigid; _ = Engine; _ = Clutch; _ = Gearbox; _ = Differential; _ = AxleManager;
        _ = FrontAxle; _ = RearAxle; _ = AllWheelColliders; _ = AeroDynamics; _ = Inputs; _ = Audio;
        _ = Lights; _ = Stability; _ = Damage; _ = Particles; _ = Customizer; _ = LOD; _ = OtherAddonsManager;
        _ = PoweredAxles; _ = BrakedAxles; _ = SteeredAxles; _ = HandbrakedAxles;

        GameObject.GetComponentsInChildren(true, components);
        upgradeComponents = GetComponentsInChildren<IVelk_UpgradeComponent>(true);

        var car = CarController;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Component c && c) components[i].Initialize(car);
        // An upgrade manager is in both lists and so is initialised twice; its registration does nothing.
        for (int i = 0; i < upgradeComponents.Length; i++)
            if (upgradeComponents[i] is Component c && c) upgradeComponents[i].Initialize(car);
    }

    /// <summary>
    /// A manager (axles, add-on registry) that turns up after its parts: parts that registration had
    /// switched off for lack of it register again and come back on.
    /// </summary>
    internal void RetryDeferredParts()
    {
        var car = CarController;
        var parts = GetComponentsInChildren<Velk_Component>(true);
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].disabledByRegistration) parts[i].Register(car, parts[i]);
    }

    /// <summary>Zeroes the car controller's drive state: gear 0, ratios 1, inputs and light flags off.</summary>
    public void ResetVehicle()
    {
        var c = CarController;
        c.engineRPM = 0f;
        c.currentGear = 0;
        c.currentGearRatio = 1f;
        c.lastGearRatio = 1f;
        c.differentialRatio = 1f;
        c.speed = 0f;
        c.wheelRPM2Speed = 0f;
        c.tractionWheelRPM2EngineRPM = 0f;
        c.targetWheelSpeedForCurrentGear = 0f;
        c.maximumSpeed = 0f;
        c.producedEngineTorque = 0f;
        c.producedGearboxTorque = 0f;
        c.producedDifferentialTorque = 0f;
        c.direction = 1;
        c.engineStarting = false;
        c.engineRunning = false;
        c.shiftingNow = false;
        c.NGearNow = false;
        c.reversingNow = false;
        c.steerAngle = 0f;
        c.fuelInput_V = 0f;
        c.throttleInput_V = 0f;
        c.brakeInput_V = 0f;
        c.steerInput_V = 0f;
        c.handbrakeInput_V = 0f;
        c.clutchInput_V = 0f;
        c.gearInput_V = 0f;
        c.nosInput_V = 0f;
        c.throttleInput_P = 0f;
        c.brakeInput_P = 0f;
        c.steerInput_P = 0f;
        c.handbrakeInput_P = 0f;
        c.clutchInput_P = 0f;
        c.nosInput_P = 0f;
        c.lowBeamLights = false;
        c.highBeamLights = false;
        c.indicatorsLeftLights = false;
        c.indicatorsRightLights = false;
        c.indicatorsAllLights = false;
    }
}

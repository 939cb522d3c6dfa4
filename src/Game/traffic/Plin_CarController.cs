using System.Numerics;
using Engine;
using Game.Flow;
using Game.World;
using Kits.Character;

namespace Game.Traffic;

/// <summary>
/// A self-driving traffic car: follows lane waypoints at speeds taken from them, looks ahead with
/// rays for cars, traffic lights and obstacles, waits where a waypoint asks, backs up and swerves
/// round something that keeps it standing, rights itself when turned over and takes crash damage.
/// </summary>
/// <remarks>
/// The driver decides; the vehicle under it moves. What the driver hands over, each fixed step and
/// frame: <see cref="throttleInput"/> and <see cref="brakeInput"/> (0..1), <see cref="steerInput"/>
/// (-1 left .. 1 right, times <see cref="steerAngle"/> degrees), <see cref="direction"/> (1 forward,
/// -1 reverse), <see cref="isNight"/>, <see cref="willTurnLeft"/>/<see cref="willTurnRight"/> and
/// <see cref="crashed"/> for the lamps. What it reads back: <see cref="currentSpeed"/> from the body,
/// and <see cref="gearShiftingNow"/>, which withholds throttle. The drive train, lights, sound and
/// level of detail plug into the partial methods below, at their places in the frame and step order.
/// </remarks>
public partial class Plin_CarController : Plin_Core, IDamageable, IDespawnable
{
    [Serializable]
    public class Wheel
    {
        public Transform? wheelModel;
        public WheelCollider? wheelCollider;
        public bool isTraction;
        public bool isSteering;
        public bool isBraking;
    }

    /// <summary>The car's extent in metres, in its own frame.</summary>
    [Serializable]
    public class Bound
    {
        public float front = 2.5f;
        public float rear = -2.5f;
        public float left = -1f;
        public float right = 1f;
        public float up = 0.5f;
        public float down = -0.5f;
    }

    public enum LightType { Brake = 0, Indicator_L = 1, Indicator_R = 2, Headlight = 3 }

    [Serializable]
    public class Lights
    {
        public Light? light;
        public LightType lightType;
        public float intensity = 1f;
        public float smoothness = 20f;
        public LensFlare? flare;
        public float flareIntensity = 0.85f;
        public MeshRenderer? meshRenderer;
        public string shaderKeyword = "_EmissionColor";
        public int materialIndex;

        // The lamp glass's own material, taken from the renderer once: reading a renderer's materials copies them.
        [NonSerialized] internal Material? lampMaterial;
        [NonSerialized] internal MeshRenderer? lampMaterialOf;
        [NonSerialized] internal bool reportedBadMaterial;
    }

    [Serializable]
    public class Paint
    {
        public MeshRenderer? meshRenderer;
        public int materialIndex;
        public string colorString = "_BaseColor";
    }

    /// <summary>The layer whose objects a car stops for as a reason of its own (traffic-light trigger boxes).</summary>
    public const string TrafficLightLayerName = "Plin_TrafficLight";

    // ---- references ----
    [NonSerialized] private Rigidbody? rigid;
    [NonSerialized] private Transform? mainCameraTransform;
    /// <summary>Marks the centre of mass.</summary>
    public Transform? COM;
    public Wheel[] wheels = Array.Empty<Wheel>();
    public Plin_VehicleTypes.VehicleType vehicleType = Plin_VehicleTypes.VehicleType.Light;
    public Bound bounds = new();

    // ---- inputs: the raw values are decided each fixed step, the plain ones follow them each frame ----
    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    public float clutchInput = 1f;
    public float fuelInput;
    public float idleInput;
    public float throttleInputRaw;
    public float brakeInputRaw;
    public float steerInputRaw;
    public float clutchInputRaw = 1f;
    public float clutchVelocity;
    public float engineVelocity;

    // ---- drive train ----
    public bool engineRunning = true;
    public AnimationCurve engineTorqueCurve = new();   // N·m by rpm
    public bool autoGenerateEngineRPMCurve = true;
    public float maxEngineTorqueAtRPM = 4000f;
    public float wantedEngineRPMRaw;
    public float engageClutchRPM = 600f;
    public float currentEngineRPM;
    public float minEngineRPM = 800f;
    public float maxEngineRPM = 7000f;
    public float tractionWheelRPM2EngineRPM;
    public float wheelRPM2Speed;                       // km/h
    public float targetWheelSpeedForCurrentGear;       // km/h
    public float[] gearRatios = { 4.35f, 2.5f, 1.66f, 1.23f, 1.0f, 0.85f };
    public int currentGear;
    public float gearShiftThreshold = 0.8f;
    public float gearShiftUpRPM = 5000f;
    public float gearShiftDownRPM = 3250f;
    public float gearShiftingTime = 0.2f;              // seconds
    public bool gearShiftingNow;
    public bool dontGearShiftTimer = true;
    public float lastTimeShifted;                      // seconds
    public float differentialRatio = 3.6f;
    public float engineTorque = 200f;                  // N·m
    public float maximumSpeed = 160f;                  // km/h
    public float desiredSpeed;                         // km/h
    public float brakeTorque = 1000f;                  // N·m
    public float steerAngle = 40f;                     // degrees at full lock
    /// <summary>1 forward, -1 reverse.</summary>
    public int direction = 1;
    /// <summary>km/h, unsigned.</summary>
    public float currentSpeed;

    // ---- route ----
    /// <summary>Seconds left standing at the last waypoint passed.</summary>
    public float waitingAtWaypoint;
    public bool stopNow;
    public Plin_Waypoint? currentWaypoint;
    public Plin_Waypoint? nextWaypoint;
    public Plin_Waypoint? pastWaypoint;
    /// <summary>Seconds of look-ahead per km/h (plus 10) along the lane.</summary>
    public float lookAhead = 0.125f;
    public bool interconnecting;
    public bool willTurnLeft;
    public bool willTurnRight;
    public bool isNight;

    // ---- crash and health ----
    public bool checkUpsideDown;
    public float m_checkUpsideDown;                    // seconds spent on its side or roof
    public bool canCrash;
    public float crashImpact = 3f;                     // m/s of relative speed
    public float disableAfterCrash;                    // seconds; 0 keeps a crashed car in the scene
    public float m_disableAfterCrash;                  // seconds left
    public bool crashed;
    public const string HealthAttributeName = "Health";
    [NonSerialized] public AttributeManager? _attributeManager;
    [NonSerialized] public CharacterAttribute? _healthAttribute;
    /// <summary>
    /// Damage limit, read from the car's "Health" attribute when it wakes; without the attribute the
    /// template's value stands (0: the car counts as wrecked and takes no damage).
    /// </summary>
    public float _healthValue;
    public Transform? engineSmokePoint;
    [NonSerialized] public Mesk_EngineSmoke? engineSmoke;
    public float damage;
    public float damageMP = 1f;

    // ---- takeover and overtaking ----
    public bool canTakeover;
    public bool stoppedForReason;
    public float stoppedTime;                          // seconds
    public float timeNeededToTakeover = 3f;            // seconds
    public bool passingObstacle;
    public bool ignoreInputs;
    public bool useSideRaycasts;
    public float overtakingTimer;                      // seconds
    public float waitForHorn;                          // seconds
    public bool smoothInputs = true;

    // ---- perception ----
    public List<GameObject> raycastIgnoredObjects = new();
    public bool useRaycasts = true;
    /// <summary>Hits gathered over one fan of three forward rays.</summary>
    public List<RaycastHit> hit = new();
    public int raycastOrder = -1;
    public LayerMask raycastLayermask = Layers.Everything;
    public float raycastDistanceOrg = 3f;              // metres
    public float raycastDistance = 3f;                 // metres
    public float raycastDistanceRate = 20f;
    /// <summary>Metres to what the rays found; 0 = nothing ahead.</summary>
    public float raycastHitDistance;
    public Vector3 raycastOrigin;
    /// <summary>The traffic car ahead.</summary>
    public Plin_CarController? raycastedVehicle;

    // ---- lights and level of detail ----
    public Lights[] lights = Array.Empty<Lights>();
    public float indicatorTimer;
    public Vector3 spawnPositionOffset = new(0f, 0.5f, 0f);
    public Transform? navigator;
    public Transform? navigatorPoint;
    public BoxCollider? projection;
    public bool optimization = true;
    public float distanceForLOD = 100f;                // metres from the camera
    public bool wheelAligning = true;
    public bool lighting = true;
    public bool sounding = true;

    // ---- sound ----
    public AudioSource? engineSoundOnSource;
    public AudioSource? engineSoundOffSource;
    public AudioSource? hornSource;
    public AudioClip? engineSoundOn;
    public AudioClip? engineSoundOff;
    public AudioClip? horn;
    public float minAudioRadius = 5f;
    public float maxAudioRadius = 50f;
    public float minAudioVolume = 0.1f;
    public float maxAudioVolume = 0.5f;
    public float minAudioPitch = 0.6f;
    public float maxAudioPitch = 1.2f;

    public Paint[] paints = Array.Empty<Paint>();
    /// <summary>Other active traffic cars less than 15 m ahead.</summary>
    public List<Plin_CarController> closerVehicles = new();

    public static event Action<Plin_CarController>? OnTrafficSpawned;
    public static event Action<Plin_CarController>? OnTrafficDeSpawned;

    public Plin_Event_Output outputEvent_OnEnable = new();
    public Plin_Event_Output outputEvent_OnDisable = new();
    public Plin_Event_Output outputEvent_OnCollision = new();
    public Plin_Output outputOnEnable = new();
    public Plin_Output outputOnDisable = new();
    public Plin_Output outputOnCollision = new();

    static Plin_CarController()
    {
        StaticState.Register(() => { OnTrafficSpawned = null; OnTrafficDeSpawned = null; });
    }

    // ---- derived values ----

    public Rigidbody? Rigid
    {
        get
        {
            if (!rigid) rigid = GetComponent<Rigidbody>();
            return rigid;
        }
    }

    /// <summary>The main camera's transform, found on first use and kept until it is destroyed.</summary>
    public Transform? MainCameraTransform
    {
        get
        {
            if (!mainCameraTransform)
            {
                var cam = Camera.Main;
                mainCameraTransform = cam ? cam.Transform : null;
            }
            return mainCameraTransform;
        }
    }

    public Plin_Lane? CurrentLane => currentWaypoint ? currentWaypoint.connectedLane : null;

    public Plin_Lane? NextLane => nextWaypoint ? nextWaypoint.connectedLane : null;

    /// <summary>Below its damage limit. (Hides the engine's static object test, which takes an argument.)</summary>
    public new bool IsAlive => damage < _healthValue;

    public float Damage { get => damage; set => damage = value; }

    // ---- interfaces ----

    /// <summary>Places the car's route on the waypoint (the spawner's placement).</summary>
    public void SetWaypoint(Plin_Waypoint? waypoint)
    {
        currentWaypoint = waypoint;
        nextWaypoint = waypoint;
    }

    public void Despawn() => GameObject.SetActive(false);

    // ---- the vehicle under the driver ----

    /// <summary>Creates the car's sound sources (wake).</summary>
    partial void DriveTrainAwake();
    /// <summary>Paints the body (enable).</summary>
    partial void DriveTrainEnable();
    /// <summary>Engine, clutch and gearbox, after the throttle and brake decisions.</summary>
    partial void DriveTrainFixedStep();
    /// <summary>Wheel torques, steer angles and brakes, after the steering decision and the rays.</summary>
    partial void WheelsFixedStep();
    /// <summary>Level of detail, wheel alignment and lights, after navigation.</summary>
    partial void PresentationUpdate();
    /// <summary>Engine sound and horn, after the nearby-car scan.</summary>
    partial void SoundUpdate();

    /// <summary>The car's engine smoke: its own, else one made from the game flow's template under the smoke point.</summary>
    public Mesk_EngineSmoke? EngineSmoke
    {
        get
        {
            if (!engineSmoke) engineSmoke = GetComponent<Mesk_EngineSmoke>();
            if (!engineSmoke)
            {
                var settings = Mesk_Settings.Instance;
                var template = settings != null ? settings.engineSmoke : null;
                if (!template) return null;
                var smoke = Instantiate(template, engineSmokePoint ? engineSmokePoint! : Transform);
                smoke.Transform.LocalPosition = Vector3.Zero;
                smoke.Transform.LocalRotation = Quaternion.Identity;
                smoke.Transform.LocalPosition += smoke.positionOffset;
                smoke._maxHeath = _healthValue;
                engineSmoke = smoke;
            }
            return engineSmoke ? engineSmoke : null;
        }
    }

    /// <summary>Shows or hides the engine smoke where the game flow's settings switch it on.</summary>
    private void ShowEngineSmoke(bool show)
    {
        var settings = Mesk_Settings.Instance;
        if (settings == null || !settings.showEngineSmoke) return;
        var smoke = EngineSmoke;
        if (smoke) smoke.GameObject.SetActive(show);
    }

    // ---- life cycle ----

    public override void Awake()
    {
        _attributeManager = GetComponent<AttributeManager>();
        _healthAttribute = _attributeManager ? _attributeManager.GetAttribute(HealthAttributeName) : null;
        if (_healthAttribute != null) _healthValue = _healthAttribute.Value;

        carController = this;
        var rb = Rigid;
        if (rb && COM) rb.CenterOfMass = Transform.InverseTransformPoint(COM.Position);
        raycastDistanceOrg = raycastDistance;

        navigator = new GameObject("Navigator", Transform).Transform;
        navigatorPoint = new GameObject("NavigatorPoint", Transform).Transform;
        var projector = new GameObject("Projector", Transform);
        projector.Transform.LocalPosition = new Vector3(0f, 0f, bounds.front);
        projector.Transform.LocalScale = new Vector3(2f * bounds.right, 2f * bounds.up, 1f);
        projection = projector.AddComponent<BoxCollider>();
        projection.IsTrigger = true;

        DriveTrainAwake();

        SetTyreSubsteps(far: false);
    }

    // Tyre steps per physics step (below / above 5 m/s): full near the camera, where the player can see
    // a car's grip, fewer further out, where the wheels also cast for the ground every fourth step and
    // the sweep for people run over covers two steps at a time.
    private const int NearSubstepsSlow = 9, NearSubstepsFast = 6, FarSubstepsSlow = 4, FarSubstepsFast = 3;
    private const float FarSubstepDistance = 40f;
    private bool _farSubsteps;
    [NonSerialized] private Ruko_VehicleCollisionDetector? _runOverSweep;
    [NonSerialized] private bool _runOverSweepLooked;

    private void SetTyreSubsteps(bool far)
    {
        _farSubsteps = far;
        if (!_runOverSweepLooked) { _runOverSweep = GetComponent<Ruko_VehicleCollisionDetector>(); _runOverSweepLooked = true; }
        if (_runOverSweep) _runOverSweep._stepsPerSweep = far ? 2 : 1;
        if (wheels.Length == 0 || wheels[0] == null || !wheels[0].wheelCollider) return;
        var wc = wheels[0].wheelCollider!;
        wc.ConfigureVehicleSubsteps(5f, far ? FarSubstepsSlow : NearSubstepsSlow, far ? FarSubstepsFast : NearSubstepsFast);
        wc.ConfigureGroundReuse(far ? 3 : 0);
    }

    private void UpdateTyreSubsteps()
    {
        var cam = MainCameraTransform;
        bool far = cam && Vector3.DistanceSquared(cam.Position, Transform.Position) > FarSubstepDistance * FarSubstepDistance;
        if (far != _farSubsteps) SetTyreSubsteps(far);
    }

    public override void OnEnable()
    {
        // A car enabled in a scene without a registry would announce itself to nobody and never be listed.
        _ = PlinSceneManager;
        OnTrafficSpawned?.Invoke(this);

        var rb = Rigid;
        if (rb) rb.Position += spawnPositionOffset;
        else Transform.Position += spawnPositionOffset;

        if (!currentWaypoint) TakeClosestWaypoint();
        ResetVehicle();
        DriveTrainEnable();
        ShowEngineSmoke(true);
        outputEvent_OnEnable.Invoke(outputOnEnable);
    }

    public override void OnDisable()
    {
        OnTrafficDeSpawned?.Invoke(this);
        ResetVehicle();
        outputEvent_OnDisable.Invoke(outputOnDisable);
        ShowEngineSmoke(false);
    }

    public override void Update()
    {
        FollowInputs();
        Navigation();
        PresentationUpdate();
        FindCloserVehicles();
        SoundUpdate();
        Takeover();
        UpsideDownAndCrashTimers();
        lastTimeShifted = Mathx.Clamp(lastTimeShifted - Time.DeltaTime, 0f, 10f);
    }

    public override void FixedUpdate()
    {
        var rb = Rigid;
        currentSpeed = rb ? rb.Velocity.Length() * 3.6f : 0f;
        ThrottleDecision();
        BrakeDecision();
        DriveTrainFixedStep();
        SteeringDecision();
        ForwardRays();
        SideRays();
        WheelsFixedStep();
        UpdateTyreSubsteps();
    }

    /// <summary>The registry's waypoint nearest to the car (the first on ties) becomes current and next.</summary>
    private void TakeClosestWaypoint()
    {
        var all = PlinSceneManager.allWaypoints;
        var position = Transform.Position;
        Plin_Waypoint? best = null;
        float bestSqr = float.PositiveInfinity;
        for (int i = 0; i < all.Length; i++)
        {
            var w = all[i];
            if (!w) continue;
            float d = Vector3.DistanceSquared(position, w.Transform.Position);
            if (d < bestSqr) { bestSqr = d; best = w; }
        }
        currentWaypoint = best;
        nextWaypoint = best;
        pastWaypoint = best ? best.previousWaypoint : null;
    }
}

using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// The scene's registry of vehicles: the player vehicle, every enabled vehicle, the vehicle camera and
/// dashboard. It also applies the frame-rate and physics-step overrides of the settings, probes once
/// whether worker tasks can be used, and moves vehicles (with their trailer) to a new pose.
/// </summary>
public class Velk_SceneManager : Velk_Singleton<Velk_SceneManager>
{
    public Velk_CarController? activePlayerVehicle;
    public Velk_Camera? activePlayerCamera;
    public Velk_UIManager? activePlayerCanvas;
    public Camera? activeMainCamera;
    public Velk_CarController? lastActivePlayerVehicle;
    public bool registerLastVehicleAsPlayer = true;   // a newly spawned non-AI car becomes the player vehicle
    public bool disableUIWhenNoPlayerVehicle;

    /// <summary>Result of the worker-task probe; deformation, damage store and skidmarks use worker tasks only while true.</summary>
    public static bool mutlithreadingSupported;

    /// <summary>One active terrain with its texture-layer weights, read by the wheels' ground detection.</summary>
    public sealed class Terrains
    {
        public Terrain? terrain;
        public TerrainData? mTerrainData;
        public PhysicsMaterial? terrainCollider;   // the material of its terrain collider
        public int alphamapWidth;
        public int alphamapHeight;
        public float[,,] mSplatmapData = new float[0, 0, 0];   // [y, x, layer]
        public float mNumTextures;                            // layers; 0 for an empty map
    }

    [NonSerialized] public List<Velk_CarController> allVehicles = new();
    [NonSerialized] public Terrain[] allTerrains = Array.Empty<Terrain>();
    [NonSerialized] public Terrains[] terrains = Array.Empty<Terrains>();
    public bool terrainsInitialized;
    public bool asyncAttempted;
    public bool asyncReceived;

    static Velk_SceneManager() { StaticState.Register(() => mutlithreadingSupported = false); }

    public override void Awake()
    {
        Velk_Events.OnVelkCameraSpawned += Velk_Events_OnVelkCameraSpawned;
        Velk_Events.OnVelkSpawned += Velk_Events_OnVelkSpawned;
        Velk_Events.OnVelkAISpawned += Velk_Events_OnVelkAISpawned;
        Velk_Events.OnVelkUISpawned += Velk_Events_OnVelkUISpawned;
        Velk_Events.OnVelkDestroyed += Velk_Events_OnVelkPlayerDestroyed;
        Velk_Events.OnVelkAIDestroyed += Velk_Events_OnVelkAIDestroyed;

        var settings = VelkSettings;
        if (settings == null) return;   // reported once by the settings store; nothing to override
        if (settings.useTelemetry && settings.VelkTelemetry)
            Instantiate(settings.VelkTelemetry, Vector3.Zero, Quaternion.Identity);
        if (settings.overrideFixedTimeStep) Time.FixedDeltaTime = settings.fixedTimeStep;
        if (settings.overrideFPS) Time.TargetFrameRate = settings.maxFPS;
        if (settings.autoSaveLoadInputRebind) Velk_RebindSaveLoad.Load();
    }

    public override void OnDisable()
    {
        var settings = VelkSettings;
        if (settings != null && settings.autoSaveLoadInputRebind) Velk_RebindSaveLoad.Save();
    }

    public override void OnDestroy()
    {
        Velk_Events.OnVelkCameraSpawned -= Velk_Events_OnVelkCameraSpawned;
        Velk_Events.OnVelkSpawned -= Velk_Events_OnVelkSpawned;
        Velk_Events.OnVelkAISpawned -= Velk_Events_OnVelkAISpawned;
        Velk_Events.OnVelkUISpawned -= Velk_Events_OnVelkUISpawned;
        Velk_Events.OnVelkDestroyed -= Velk_Events_OnVelkPlayerDestroyed;
        Velk_Events.OnVelkAIDestroyed -= Velk_Events_OnVelkAIDestroyed;
    }

    public override void Start()
    {
        StartCoroutine(InitTerrains());
        StartCoroutine(CheckMultithreading());
        Invoke(nameof(CheckCamera), 0.5f);
    }

    public override void Update()
    {
        // Only a change to another car is announced; losing the player vehicle raises nothing.
        if (activePlayerVehicle && activePlayerVehicle != lastActivePlayerVehicle)
        {
            Velk_Events.Event_OnVehicleChanged();
            Velk_Events.Event_OnVehicleChangedToVehicle(activePlayerVehicle);
            lastActivePlayerVehicle = activePlayerVehicle;
        }
        var main = Camera.Main;
        if (main) activeMainCamera = main;
    }

    // Lens flares and post-processing show only through the pipeline's per-camera data.
    private void CheckCamera()
    {
        if (!activeMainCamera) return;
        var data = activeMainCamera.GetComponent<CameraRenderData>();
        if (data == null)
            Log.Error("The main camera " + activeMainCamera.Name + " has no CameraRenderData; lens flares and post-processing can't be seen.");
        else if (!data.RenderPostProcessing)
            data.RenderPostProcessing = true;
    }

    // ---- the player vehicle ----

    public void RegisterPlayer(Velk_CarController playerVehicle)
    {
        activePlayerVehicle = playerVehicle;
        if (activePlayerCamera) activePlayerCamera.SetTarget(playerVehicle);
    }

    public void RegisterPlayer(Velk_CarController playerVehicle, bool isControllable)
    {
        activePlayerVehicle = playerVehicle;
        if (playerVehicle) playerVehicle.canControl = isControllable;
        if (activePlayerCamera) activePlayerCamera.SetTarget(playerVehicle);
    }

    public void RegisterPlayer(Velk_CarController playerVehicle, bool isControllable, bool engineState)
    {
        activePlayerVehicle = playerVehicle;
        if (playerVehicle)
        {
            playerVehicle.canControl = isControllable;
            playerVehicle.SetEngine(engineState);
        }
        if (activePlayerCamera) activePlayerCamera.SetTarget(playerVehicle);
    }

    public void DeRegisterPlayer()
    {
        if (activePlayerVehicle) activePlayerVehicle.canControl = false;
        activePlayerVehicle = null;
        if (activePlayerCamera) activePlayerCamera.RemoveTarget();
    }

    public void SetBehavior(int behaviorIndex)
    {
        var settings = VelkSettings;
        if (settings == null) return;
        settings.overrideBehavior = true;
        settings.behaviorSelectedIndex = behaviorIndex;
        Velk_Events.Event_OnBehaviorChanged();
    }

    public void SetMobileController(Velk_Settings.MobileController mobileController)
    {
        var settings = VelkSettings;
        if (settings != null) settings.mobileController = mobileController;
    }

    public void ChangeCamera()
    {
        if (activePlayerCamera) activePlayerCamera.ChangeCamera();
    }

    // ---- transport ----

    /// <summary>Moves the player vehicle (and the trailer it tows) to the pose at rest; nothing without a player vehicle.</summary>
    public void Transport(Vector3 position, Quaternion rotation)
    {
        if (!activePlayerVehicle) return;
        MoveAtRest(activePlayerVehicle, position, rotation, withTrailer: true);
        Physics.SyncTransforms();
    }

    /// <summary>As the player transport, for any car; a kinematic car is moved as a dynamic one and stays kinematic.</summary>
    public void Transport(Velk_CarController vehicle, Vector3 position, Quaternion rotation)
    {
        if (!vehicle) return;
        var rigid = vehicle.Rigid;
        bool kinematic = rigid && rigid.IsKinematic;
        if (kinematic) rigid!.IsKinematic = false;
        MoveAtRest(vehicle, position, rotation, withTrailer: true);
        Physics.SyncTransforms();
        if (kinematic) rigid!.IsKinematic = true;
    }

    /// <summary>With <paramref name="resetVelocity"/> the car arrives at rest (its trailer stays); without, only its pose changes.</summary>
    public void Transport(Velk_CarController vehicle, Vector3 position, Quaternion rotation, bool resetVelocity)
    {
        if (!vehicle) return;
        if (resetVelocity) MoveAtRest(vehicle, position, rotation, withTrailer: false);
        else MovePose(vehicle, vehicle.Rigid, position, rotation);
        Physics.SyncTransforms();
    }

    private static void MoveAtRest(Velk_CarController vehicle, Vector3 position, Quaternion rotation, bool withTrailer)
    {
        // The pose before the move, so a trailer keeps its place relative to the car.
        var oldPosition = vehicle.Transform.Position;
        var oldRotation = vehicle.Transform.Rotation;

        Teleport(vehicle, vehicle.Rigid, position, rotation);

        var wheels = vehicle.AllWheelColliders;
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i] ? wheels[i].WheelCollider : null;
            if (wheel) wheel.MotorTorque = 0f;
        }

        if (!withTrailer) return;
        var trailer = vehicle.ConnectedTrailer;
        if (!trailer || !trailer.Rigid) return;
        var relative = rotation * Quaternion.Inverse(oldRotation);
        var trailerRotation = rotation * (Quaternion.Inverse(oldRotation) * trailer.Transform.Rotation);
        var trailerPosition = position + Vector3.Transform(trailer.Transform.Position - oldPosition, relative);
        Teleport(trailer, trailer.Rigid, trailerPosition, trailerRotation);
    }

    // Interpolation off for the jump and velocities zeroed on both sides of it, so nothing carries over.
    private static void Teleport(Component owner, Rigidbody? rigid, Vector3 position, Quaternion rotation)
    {
        if (!rigid)
        {
            owner.Transform.SetPositionAndRotation(position, rotation);
            return;
        }
        var interpolation = rigid.Interpolation;
        rigid.Interpolation = RigidbodyInterpolation.None;
        rigid.Velocity = Vector3.Zero;
        rigid.AngularVelocity = Vector3.Zero;
        rigid.Position = position;
        rigid.Rotation = rotation;
        rigid.Velocity = Vector3.Zero;
        rigid.AngularVelocity = Vector3.Zero;
        rigid.Interpolation = interpolation;
    }

    private static void MovePose(Component owner, Rigidbody? rigid, Vector3 position, Quaternion rotation)
    {
        if (!rigid)
        {
            owner.Transform.SetPositionAndRotation(position, rotation);
            return;
        }
        rigid.Position = position;
        rigid.Rotation = rotation;
    }

    // ---- event handlers ----

    private void Velk_Events_OnVelkSpawned(Velk_CarController car)
    {
        if (!allVehicles.Contains(car)) allVehicles.Add(car);
        if (registerLastVehicleAsPlayer) RegisterPlayer(car);
    }

    private void Velk_Events_OnVelkAISpawned(Velk_CarController car)
    {
        if (!allVehicles.Contains(car)) allVehicles.Add(car);
    }

    private void Velk_Events_OnVelkPlayerDestroyed(Velk_CarController car) => allVehicles.Remove(car);

    private void Velk_Events_OnVelkAIDestroyed(Velk_CarController car) => allVehicles.Remove(car);

    private void Velk_Events_OnVelkCameraSpawned(Velk_Camera camera) => activePlayerCamera = camera;

    private void Velk_Events_OnVelkUISpawned(Velk_UIManager canvas) => activePlayerCanvas = canvas;

    // ---- terrains ----

    private IEnumerator InitTerrains()
    {
        yield return WaitForFixedUpdate.Instance;
        allTerrains = Terrain.ActiveTerrains;
        yield return WaitForFixedUpdate.Instance;

        var records = new List<Terrains>(allTerrains.Length);
        foreach (var terrain in allTerrains)
        {
            if (!terrain) continue;
            var data = terrain.TerrainData;
            if (!data)
            {
                Log.Error("Terrain data of the " + terrain.Name + " is missing! Check the terrain data...");
                yield return null;
                // Without data there are no texture layers to match: the terrain gets no record.
                continue;
            }
            int width = data.AlphamapWidth, height = data.AlphamapHeight;
            var weights = data.GetAlphamaps(0, 0, width, height);
            var collider = terrain.GetComponent<TerrainCollider>();
            records.Add(new Terrains
            {
                terrain = terrain,
                mTerrainData = data,
                terrainCollider = collider ? collider.SharedMaterial : null,
                alphamapWidth = width,
                alphamapHeight = height,
                mSplatmapData = weights,
                mNumTextures = width * height == 0 ? 0f : weights.Length / (float)(width * height),
            });
        }
        terrains = records.ToArray();
        terrainsInitialized = true;
    }

    // ---- worker-task probe ----

    private IEnumerator CheckMultithreading()
    {
        asyncAttempted = false;
        asyncReceived = false;
        var settings = VelkSettings;
        if (settings == null || !settings.multithreading)
        {
            mutlithreadingSupported = false;
            yield break;
        }

        CheckAsync();
        // Real time, so a scene that starts paused (time scale 0) still finishes its probe.
        float remaining = 1f;
        while (true)
        {
            remaining -= Time.UnscaledDeltaTime;
            if (remaining <= 0f) break;
            yield return null;
        }

        mutlithreadingSupported = asyncAttempted && asyncReceived;
        if (!mutlithreadingSupported)
            Log.Warning("Multithreading is disabled on this platform, async can't be used with it. Regular methods will be used.");
    }

    private void CheckAsync()
    {
        asyncAttempted = true;
        asyncReceived = false;
        WorkerTasks.Run(() => { }).ContinueOnMainThread(_ => asyncReceived = true);
    }
}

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
    public Velk_CarController? lastActivePlayerVehicle;
    public bool registerLastVehicleAsPlayer = true;   // a newly spawned non-AI car becomes the player vehicle
    public bool disableUIWhenNoPlayerVehicle;

    /// <summary>Result of the worker-task probe; deformation, damage store and skidmarks use worker tasks only while true.</summary>
    public static bool mutlithreadingSupported;

    [NonSerialized] public List<Velk_CarController> allVehicles = new();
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
            Instantiate(settings.VelkTelemetry!, Vector3.Zero, Quaternion.Identity);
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
        StartCoroutine(CheckMultithreading());
    }

    public override void Update()
    {
        // Only a change to another car is announced; losing the player vehicle raises nothing.
        if (activePlayerVehicle && activePlayerVehicle != lastActivePlayerVehicle)
        {
            Velk_Events.Event_OnVehicleChanged();
            Velk_Events.Event_OnVehicleChangedToVehicle(activePlayerVehicle!);
            lastActivePlayerVehicle = activePlayerVehicle;
        }
    }

    // ---- the player vehicle ----

    public void RegisterPlayer(Velk_CarController playerVehicle)
    {
        activePlayerVehicle = playerVehicle;
        if (activePlayerCamera) activePlayerCamera!.SetTarget(playerVehicle);
    }

    public void RegisterPlayer(Velk_CarController playerVehicle, bool isControllable)
    {
        activePlayerVehicle = playerVehicle;
        if (playerVehicle) playerVehicle.canControl = isControllable;
        if (activePlayerCamera) activePlayerCamera!.SetTarget(playerVehicle);
    }

    public void RegisterPlayer(Velk_CarController playerVehicle, bool isControllable, bool engineState)
    {
        activePlayerVehicle = playerVehicle;
        if (playerVehicle)
        {
            playerVehicle.canControl = isControllable;
            playerVehicle.SetEngine(engineState);
        }
        if (activePlayerCamera) activePlayerCamera!.SetTarget(playerVehicle);
    }

    public void DeRegisterPlayer()
    {
        if (activePlayerVehicle) activePlayerVehicle!.canControl = false;
        activePlayerVehicle = null;
        if (activePlayerCamera) activePlayerCamera!.RemoveTarget();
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
        if (activePlayerCamera) activePlayerCamera!.ChangeCamera();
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

using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>The static facade through which the game flow and the open-world layer drive vehicles.</summary>
public static class Velk
{
    /// <summary>A copy of the car template at the pose, active, with control and engine as asked.</summary>
    public static Velk_CarController? SpawnVelq(Velk_CarController vehiclePrefab, Vector3 position, Quaternion rotation, bool registerAsPlayerVehicle, bool isControllable, bool isEngineRunning)
    {
        if (!vehiclePrefab)
        {
            Log.Error("Couldn't spawn the vehicle: its template is missing.");
            return null;
        }
        // The registry must be listening before the copy wakes, or the copy misses its own spawn event.
        var sceneManager = Velk_SceneManager.Instance;
        var spawned = EngineObject.Instantiate(vehiclePrefab, position, rotation);
        spawned.GameObject.SetActive(true);
        spawned.SetCanControl(isControllable);
        if (registerAsPlayerVehicle) sceneManager.RegisterPlayer(spawned);
        if (isEngineRunning) spawned.StartEngine();
        else spawned.KillEngine();
        return spawned;
    }

    public static void RegisterPlayerVehicle(Velk_CarController vehicle) => Velk_SceneManager.Instance.RegisterPlayer(vehicle);

    public static void RegisterPlayerVehicle(Velk_CarController vehicle, bool isControllable) =>
        Velk_SceneManager.Instance.RegisterPlayer(vehicle, isControllable);

    public static void RegisterPlayerVehicle(Velk_CarController vehicle, bool isControllable, bool engineState) =>
        Velk_SceneManager.Instance.RegisterPlayer(vehicle, isControllable, engineState);

    public static void DeRegisterPlayerVehicle() => Velk_SceneManager.Instance.DeRegisterPlayer();

    public static void SetControl(Velk_CarController vehicle, bool isControllable)
    {
        if (vehicle) vehicle.canControl = isControllable;
    }

    /// <summary>Sets the same switch as <see cref="SetControl"/>; <c>externalControl</c> is left alone.</summary>
    public static void SetExternalControl(Velk_CarController vehicle, bool isExternal)
    {
        if (vehicle) vehicle.canControl = isExternal;
    }

    public static void SetEngine(Velk_CarController vehicle, bool engineState)
    {
        if (!vehicle) return;
        if (engineState) vehicle.StartEngine();
        else vehicle.KillEngine();
    }

    public static void SetMobileController(Velk_Settings.MobileController mobileController)
    {
        Velk_SceneManager.Instance.SetMobileController(mobileController);
        Log.Info("Mobile Controller has been changed to " + mobileController);
    }

    /// <summary>Starts or stops (and saves) the car's recording; nothing without a recorder.</summary>
    public static void StartStopRecord(Velk_CarController vehicle) { var r = RecorderOf(vehicle); if (r) r.Record(); }

    /// <summary>Starts or stops replaying the car's last recording; nothing without a recorder.</summary>
    public static void StartStopReplay(Velk_CarController vehicle) { var r = RecorderOf(vehicle); if (r) r.Play(); }

    public static void StartStopReplay(Velk_CarController vehicle, Velk_Recorder.RecordedClip clip) { var r = RecorderOf(vehicle); if (r) r.Play(clip); }

    public static void StopRecordReplay(Velk_CarController vehicle) { var r = RecorderOf(vehicle); if (r) r.Stop(); }

    private static Velk_Recorder? RecorderOf(Velk_CarController vehicle)
    {
        if (!vehicle) return null;
        var addons = vehicle.OtherAddonsManager;
        return addons ? addons.Recorder : null;
    }

    public static void SetBehavior(int behaviorIndex)
    {
        Velk_SceneManager.Instance.SetBehavior(behaviorIndex);
        Log.Info("Behavior has been changed to " + behaviorIndex);
    }

    public static void ChangeCamera() => Velk_SceneManager.Instance.ChangeCamera();

    /// <summary>Automatic or manual gears; nothing for a car without a gearbox.</summary>
    public static void SetAutomaticGear(Velk_CarController vehicle, bool automatic) =>
        SetAutomaticGear(vehicle, automatic ? Velk_Gearbox.TransmissionType.Automatic : Velk_Gearbox.TransmissionType.Manual);

    public static void SetAutomaticGear(Velk_CarController vehicle, Velk_Gearbox.TransmissionType transmissionType)
    {
        if (!vehicle) return;
        var gearbox = vehicle.Gearbox;
        if (gearbox) gearbox.transmissionType = transmissionType;
    }

    /// <summary>Asks the car's damage part to repair it.</summary>
    public static void Repair(Velk_CarController vehicle)
    {
        if (!vehicle) return;
        var damage = vehicle.Damage;
        if (damage) damage.repairNow = true;
    }

    /// <summary>Repairs the player vehicle, when there is one.</summary>
    public static void Repair()
    {
        var player = Velk_SceneManager.Instance.activePlayerVehicle;
        if (player) Repair(player);
    }

    public static void CleanSkidmarks() => Velk_SkidmarksManager.Instance.CleanSkidmarks();

    public static void CleanSkidmarks(int index) => Velk_SkidmarksManager.Instance.CleanSkidmarks(index);

    /// <summary>Moves the player vehicle, with its trailer, to the pose at rest.</summary>
    public static void Transport(Vector3 position, Quaternion rotation) => Velk_SceneManager.Instance.Transport(position, rotation);

    public static void Transport(Velk_CarController vehicle, Vector3 position, Quaternion rotation) =>
        Velk_SceneManager.Instance.Transport(vehicle, position, rotation);

    public static void Transport(Velk_CarController vehicle, Vector3 position, Quaternion rotation, bool resetVelocity) =>
        Velk_SceneManager.Instance.Transport(vehicle, position, rotation, resetVelocity);
}

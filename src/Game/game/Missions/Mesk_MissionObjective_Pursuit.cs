/*
 * Holds one AI car still until the mission starts, then follows its position and damage until it
 * is wrecked. Awake finds the car, records its pose and hands it the route. OnEnable puts it back
 * and subscribes to the mission-started event, whose handler gives the car control. Update reads
 * the vehicle's state and reports the result to the gameplay manager; OnDisable unsubscribes and
 * holds the car again.
 */
using System.Numerics;
using Engine;
using Game.Vehicle;

namespace Game.Flow;

/// <summary>
/// A pursuit: wreck the target car (the mission's child AI car) as it drives its route. The target
/// waits through the countdown; the HUD shows its damage.
/// </summary>
public class Mesk_MissionObjective_Pursuit : AMesk_Mission, IMesk_CheckEditorError
{
    public AMesk_Vehicle? pursuitVehicle;
    public Velk_AIWaypointsContainer? waypointPath;
    public Vector3 defaultPosition;
    public Quaternion defaultRotation = Quaternion.Identity;

    /// <summary>
    /// Limits the missing-target error and the failed result to one per enabling; Update would
    /// otherwise repeat both every frame.
    /// </summary>
    [NonSerialized] private bool _reportedNoTarget;

    public override void Awake() => Initialize();

    public void Initialize()
    {
        GetVehicle();
        if (pursuitVehicle)
        {
            defaultPosition = pursuitVehicle.Transform.Position;
            defaultRotation = pursuitVehicle.Transform.Rotation;
            SetControl(false);
            // The mission's route replaces one set on the car itself, unlike in a race, where an
            // opponent keeps its own.
            pursuitVehicle.waypointPath = waypointPath;
            pursuitVehicle.damage = 0f;
        }
        ResetProgress();
    }

    /// <summary>The first pursuit target among the children, inactive ones included.</summary>
    public void GetVehicle() => pursuitVehicle = GetComponentInChildren<Mesk_MissionObjective_Pursuit_Vehicle>(true);

    public void SetVehicle(AMesk_Vehicle vehicle)
    {
        var child = GetComponentInChildren<Mesk_MissionObjective_Pursuit_Vehicle>(true);
        // The old target must be gone at once, because GetVehicle takes the first one it finds
        // among the children.
        if (child && child != vehicle) DestroyImmediate(child.GameObject);
        pursuitVehicle = vehicle;
    }

    public override void OnEnable()
    {
        _reportedNoTarget = false;
        Restart();
        Mesk_Events.OnMissionStarted += OnMissionStarted;
    }

    public override void OnDisable()
    {
        // Paired with OnEnable: a handler left behind would release this car when some other
        // mission starts.
        Mesk_Events.OnMissionStarted -= OnMissionStarted;
        ResetProgress();
        if (!pursuitVehicle) return;
        SetControl(false);
        pursuitVehicle.damage = 0f;
        var driver = pursuitVehicle.AI;
        if (driver) driver.currentWaypointIndex = 0;
    }

    /// <summary>The target back where it stood, held and undamaged.</summary>
    public void Restart()
    {
        ResetProgress();
        if (!pursuitVehicle) return;
        SetControl(false);
        pursuitVehicle.damage = 0f;
        var car = pursuitVehicle.CarController;
        // A position within 0.00001 of the world origin counts as not recorded, and the car is
        // left where it is. A car recorded at (0, 0, 5) has a squared length of 25 and is moved
        // back.
        if (car && defaultPosition.LengthSquared() >= 1e-10f) Velk.Transport(car, defaultPosition, defaultRotation);
        var driver = pursuitVehicle.AI;
        if (driver) driver.currentWaypointIndex = 0;
    }

    private void OnMissionStarted() => SetControl(true);

    public override void Update()
    {
        if (!pursuitVehicle)
        {
            // Nothing to chase can't be won: say so once and give the mission up.
            if (_reportedNoTarget) return;
            _reportedNoTarget = true;
            Log.Error("Pursuit vehicle is not selected for the " + GameObject.Name + "! Therefore, pursuit mission will not work properly. Please select the pursuit vehicle.");
            Completed(false);
            return;
        }
        currentTarget = pursuitVehicle.Transform.Position;
        // Damage runs from 0 to 100, so 40 becomes 0.4 and then 40 percent; the clamp holds values
        // outside that range at its ends.
        percentage = Mathx.Clamp01(pursuitVehicle.damage / 100f) * 100f;
        if (!pursuitVehicle.IsAlive) Completed(true);
    }

    public void Completed(bool success)
    {
        var gameplay = Mesk_GameplayManager.Instance;
        if (gameplay) gameplay.MissionCompleted(success);
    }

    private void SetControl(bool state)
    {
        // With no target or no controller this does nothing, so callers needn't test for the
        // controller.
        var car = pursuitVehicle ? pursuitVehicle.CarController : null;
        if (car) car.canControl = state;
    }

    public List<string> CheckErrors()
    {
        var errors = new List<string>();
        // Looks among the children before complaining, so a target that was merely not fetched yet
        // is no error.
        if (!pursuitVehicle) GetVehicle();
        if (!pursuitVehicle) errors.Add("Pursuit vehicle is not selected for " + GameObject.Name + ".");
        if (!waypointPath) errors.Add("Waypoint path is not selected for " + GameObject.Name + ".");
        else if (waypointPath.waypoints.Count == 0) errors.Add("The waypoint path of " + GameObject.Name + " has no waypoints.");
        return errors;
    }
}

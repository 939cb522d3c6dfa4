using Engine;
using Game.Vehicle;

namespace Game.Flow;

/// <summary>
/// How far one car has got along a race route: the lengths of the segments whose end waypoint it
/// has come within 20 m of, in order. Races rank their cars by it.
/// </summary>
public class Mesk_RacePositioner : AMesk_Component
{
    public const float PassDistance = 20f;     // m

    public Velk_AIWaypointsContainer? waypointPath;
    public Transform? currentWaypoint;
    public int currentWaypointIndex;
    public float totalDistance;                // m of whole segments completed
    public float curDistance;                  // m to the current waypoint

    public override void OnEnable()
    {
        currentWaypointIndex = 0;
        totalDistance = curDistance = 0f;
        if (waypointPath) GetClosestWaypoint();
    }

    public override void OnDisable()
    {
        currentWaypointIndex = 0;
        totalDistance = curDistance = 0f;
    }

    /// <summary>The nearest waypoint becomes the next; on a tie the earlier one.</summary>
    public void GetClosestWaypoint()
    {
        if (!waypointPath)
        {
            Log.Error("Waypoint Path is not selected on the " + GameObject.Name + ". Can't get the closest waypoint...");
            currentWaypointIndex = -1;
            return;
        }
        var waypoints = waypointPath.waypoints;
        var position = Transform.Position;
        float best = float.MaxValue;
        for (int i = 0; i < waypoints.Count; i++)
        {
            var waypoint = waypoints[i];
            if (!waypoint) continue;
            float distance = System.Numerics.Vector3.Distance(position, waypoint.Transform.Position);
            if (distance >= best) continue;
            best = distance;
            currentWaypoint = waypoint.Transform;
            currentWaypointIndex = i;
        }
    }

    public override void Update()
    {
        var waypoints = waypointPath ? waypointPath.waypoints : null;
        if (waypoints == null || waypoints.Count == 0)
        {
            // An empty route can't be followed either; said once, as the component stops here.
            Log.Error(waypoints == null
                ? "Waypoint Path is not selected for " + GameObject.Name + "!"
                : "Waypoint Path of " + GameObject.Name + " has no waypoints!");
            currentWaypointIndex = -1;
            Enabled = false;
            return;
        }
        if (currentWaypointIndex >= waypoints.Count || currentWaypointIndex < 0) currentWaypointIndex = 0;

        var current = waypoints[currentWaypointIndex];
        var previous = waypoints[Math.Max(currentWaypointIndex - 1, 0)];
        currentWaypoint = current ? current.Transform : null;
        if (!current) return;
        float segment = previous ? System.Numerics.Vector3.Distance(previous.Transform.Position, current.Transform.Position) : 0f;

        curDistance = System.Numerics.Vector3.Distance(Transform.Position, current.Transform.Position);
        if (curDistance != 0f && curDistance <= PassDistance)
        {
            currentWaypointIndex++;
            totalDistance += segment;
        }
    }
}

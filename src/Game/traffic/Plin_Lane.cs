using Engine;

namespace Game.Traffic;

/// <summary>A lane: an ordered chain of waypoints, its child objects, and the kinds of vehicle allowed on it.</summary>
public class Plin_Lane : Behaviour
{
    /// <summary>The waypoints under the lane in hierarchy order, rebuilt by <see cref="UpdateLane"/>.</summary>
    public Plin_Waypoint[] waypoints = Array.Empty<Plin_Waypoint>();

    /// <summary>The lane object's index among its siblings.</summary>
    public int laneIndex;

    public bool supportedLight = true;
    public bool supportedMedium = true;
    public bool supportedHeavy = true;
    public bool supportedSedan = true;
    public bool supportedTaxi = true;
    public bool supportedBus = true;
    public bool supportedExotic = true;
    public bool supportedVan = true;
    public bool supportedPolice = true;

    /// <summary>Editor drawing only.</summary>
    public bool hideMiddleWaypointsGizmos;

    /// <summary>Names the lane and its waypoints, turns each waypoint to face the direction of travel and measures its links.</summary>
    public void UpdateLane()
    {
        laneIndex = Transform.GetSiblingIndex();
        Name = "Lane_" + laneIndex;
        waypoints = GetComponentsInChildren<Plin_Waypoint>(true);

        int n = waypoints.Length;
        if (n == 0) Log.Warning("Lane " + Name + " has no waypoints; no traffic car can drive it.");
        for (int i = 0; i < n; i++)
        {
            var w = waypoints[i];
            var t = w.Transform;
            w.waypointPosition = t.Position;
            if (w.nextWaypoint && w.firstWaypoint) t.LookAt(w.nextWaypoint.Transform.Position);
            if (w.previousWaypoint)
            {
                // Faces the way a car arrives from the previous waypoint.
                t.LookAt(w.previousWaypoint.Transform.Position);
                t.Rotate(new System.Numerics.Vector3(0f, 180f, 0f));
            }

            w.index = t.GetSiblingIndex();
            if (w.index == 0) { w.firstWaypoint = true; w.lastWaypoint = false; }
            else if (n > 1 && w.index == n - 1) { w.firstWaypoint = false; w.lastWaypoint = true; }
            else if (n > 1) { w.firstWaypoint = false; w.lastWaypoint = false; }

            w.ignoreGizmos = hideMiddleWaypointsGizmos && i != 0 && i != n - 1;
            w.Name = "Waypoint" + i;
            w.UpdateWaypoint();
        }
    }
}

using Engine;

namespace Game.Vehicle;

/// <summary>A route of waypoints for AI drivers, driven in list order and round again.</summary>
public class Velk_AIWaypointsContainer : Velk_GenericComponent
{
    public List<Velk_Waypoint?> waypoints = new();

    /// <summary>The waypoints under the route (inactive ones too), in hierarchy order, replace the list.</summary>
    public override void Awake() => Refresh();

    public void Refresh()
    {
        waypoints.Clear();
        waypoints.AddRange(GetComponentsInChildren<Velk_Waypoint>(true));
    }
}

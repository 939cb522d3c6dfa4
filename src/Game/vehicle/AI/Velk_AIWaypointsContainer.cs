using Engine;

namespace Game.Vehicle;

/// <summary>A route of waypoints for AI drivers.</summary>
public class Velk_AIWaypointsContainer : Velk_GenericComponent
{
    public List<Velk_Waypoint?> waypoints = new();
}

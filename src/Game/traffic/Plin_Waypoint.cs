using System.Numerics;
using Engine;

namespace Game.Traffic;

/// <summary>A point of a lane with its neighbours, an optional branch to another lane and the speed limit there.</summary>
public class Plin_Waypoint : Behaviour
{
    /// <summary>World position, cached by the lane update.</summary>
    public Vector3 waypointPosition;

    /// <summary>The lane among the waypoint's parents.</summary>
    public Plin_Lane? connectedLane;

    /// <summary>Neighbours on the same lane; on a closed circuit the last one's next is the first.</summary>
    public Plin_Waypoint? nextWaypoint;
    public Plin_Waypoint? previousWaypoint;

    /// <summary>A waypoint on another lane a car may branch off to here.</summary>
    public Plin_Waypoint? interConnectionWaypoint;

    public int index;
    public bool firstWaypoint;
    public bool lastWaypoint;

    /// <summary>Metres: a car's aim point this close passes the waypoint.</summary>
    public float radius = 1.5f;

    /// <summary>km/h: the speed limit here.</summary>
    public float targetSpeed = 80f;

    /// <summary>Seconds a car stands after passing the waypoint.</summary>
    public float wait;

    /// <summary>km/h: <see cref="targetSpeed"/> reduced by the turn towards the next waypoint or the link.</summary>
    public float desiredSpeedForNextWaypoint = 50f;
    public float desiredSpeedForInterConnectionWaypoint = 50f;

    public float distanceToNextWaypoint;               // metres
    public float distanceToInterConnectionWaypoint;    // metres
    public float angleToNextWaypoint;                  // degrees, 0..180
    public float angleToInterConnectionWaypoint;       // degrees, 0..180

    /// <summary>Editor drawing only.</summary>
    public bool ignoreGizmos;

    /// <summary>Finds the lane and measures distance, turn angle and desired speed towards the next waypoint and the link.</summary>
    public void UpdateWaypoint()
    {
        connectedLane = GetComponentInParent<Plin_Lane>(true);
        if (!connectedLane) Log.Warning("Waypoint " + Name + " is not under a lane; cars on it can't tell which vehicles it allows.");
        if (!nextWaypoint && !interConnectionWaypoint)
            Log.Warning("Waypoint " + Name + (connectedLane ? " of " + connectedLane.Name : "") + " leads nowhere; traffic cars stop there.");

        var position = Transform.Position;
        var forward = Transform.Forward;
        Measure(nextWaypoint, position, forward, out distanceToNextWaypoint, out angleToNextWaypoint);
        Measure(interConnectionWaypoint, position, forward, out distanceToInterConnectionWaypoint, out angleToInterConnectionWaypoint);

        // Straight on keeps the full limit, a right-angle turn halves it, a U-turn gives 0.
        desiredSpeedForNextWaypoint = targetSpeed * (1f - Mathx.Clamp01(angleToNextWaypoint / 180f));
        desiredSpeedForInterConnectionWaypoint = targetSpeed * (1f - Mathx.Clamp01(angleToInterConnectionWaypoint / 180f));
    }

    private static void Measure(Plin_Waypoint? target, Vector3 position, Vector3 forward, out float distance, out float angle)
    {
        if (!target) { distance = 0f; angle = 0f; return; }
        var to = target.Transform.Position - position;
        distance = to.Length();
        angle = Mathx.Angle(to, forward);
    }
}

using System.Numerics;
using Engine;

namespace Game.World;

/// <summary>The points around a drivable car, in order, that the boarding walk follows to the door.</summary>
public class CarPathfindPoints : Behaviour
{
    /// <summary>Where the character stands to get in.</summary>
    public Transform? enterCarTarget;
    public List<Transform?> Points = new();

    /// <summary>
    /// From the character's nearest point, the free end of the path to walk to and the direction to
    /// walk in; false when the start is blocked or both ways are.
    /// </summary>
    public (bool Found, int Target, int Direction) CalculateTargetIndex(int startIndex)
    {
        if (IsPointBlocked(startIndex)) return (false, 0, 0);
        bool blockedBelow = false;
        for (int i = startIndex; i >= 0; i--)
            if (i < startIndex && IsPointBlocked(i)) { blockedBelow = true; break; }
        for (int i = startIndex; i < Points.Count; i++)
        {
            if (!IsPointBlocked(i)) continue;
            return blockedBelow ? (false, -1, 0) : (true, 0, -1);
        }
        if (startIndex < Points.Count / 2 && !blockedBelow) return (true, 0, -1);
        return (true, Points.Count - 1, +1);
    }

    public bool IsPointBlocked(int index)
    {
        if (index < 0 || index >= Points.Count) return true;
        var point = Points[index];
        if (!point) return true;
        var trigger = point.GetComponent<CarPathfindPointTrigger>();
        return trigger && trigger.IsBlocked;
    }

    /// <summary>The nearest point (first of equals); -1 when there is none.</summary>
    public int GetClosestPointIndex(Vector3 position)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < Points.Count; i++)
        {
            var p = Points[i];
            if (!p) continue;
            float d = Vector3.Distance(p.Position, position);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    public int IndexOf(Transform point) => Points.IndexOf(point);
}

/// <summary>A path point's volume: anything solid standing in it (a wall, another car) blocks the point.</summary>
public class CarPathfindPointTrigger : Behaviour
{
    public LayerMask m_BlockMask = ~0;
    /// <summary>Colliders below this object never block (the car itself).</summary>
    public GameObject? m_IgnoredBlocker;
    public int m_BlockCount;

    public bool IsBlocked => m_BlockCount > 0;

    public override void OnTriggerEnter(Collider other)
    {
        if (Counts(other)) m_BlockCount++;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (Counts(other) && m_BlockCount > 0) m_BlockCount--;
    }

    public override void OnDisable() => m_BlockCount = 0;

    private bool Counts(Collider other)
    {
        if (!other || !m_BlockMask.Contains(other.GameObject.Layer)) return false;
        return !(m_IgnoredBlocker && other.Transform.IsChildOf(m_IgnoredBlocker.Transform));
    }
}

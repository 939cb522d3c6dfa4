using System.Numerics;

namespace Kits.Navigation;

/// <summary>The kinds of walkable ground, as area indexes; an area mask has bit <c>1 &lt;&lt; area</c> set for each area allowed.</summary>
public static class NavMeshAreas
{
    /// <summary>Sidewalks, plazas, building entrances: cost 1.</summary>
    public const int Walkable = 0;
    /// <summary>Marked pedestrian crossings: cost 1, but kept apart so a car's guide can tell them.</summary>
    public const int Crossing = 3;
    /// <summary>Carriageway: walkable at a higher cost, so walkers keep to the sidewalk.</summary>
    public const int Road = 4;

    public const int Count = 32;
    public const int AllAreas = -1;

    internal static float DefaultCost(int area) => area == Road ? 5f : 1f;
}

public enum NavMeshPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    PathComplete = 0,
    /// <summary>The destination can't be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,
    /// <summary>No path: the start is not on the mesh.</summary>
    PathInvalid = 2,
}

/// <summary>The answer of a sampling query.</summary>
public struct NavMeshHit
{
    /// <summary>The point on the mesh.</summary>
    public Vector3 Position;
    /// <summary>Metres from the query point to <see cref="Position"/>.</summary>
    public float Distance;
    public int Area;
    public bool Hit;
}

/// <summary>A planned path: its status and its corners, start and end included.</summary>
public sealed class NavMeshPath
{
    private readonly List<Vector3> _corners = new();

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public IReadOnlyList<Vector3> Corners => _corners;

    public int CornerCount => _corners.Count;

    /// <summary>Copies the corners into the array; returns how many were written.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        if (results == null) return 0;
        int n = Math.Min(results.Length, _corners.Count);
        for (int i = 0; i < n; i++) results[i] = _corners[i];
        return n;
    }

    /// <summary>Metres along the corners; 0 for an invalid path or fewer than two corners.</summary>
    public float Length
    {
        get
        {
            if (Status == NavMeshPathStatus.PathInvalid || _corners.Count < 2) return 0f;
            float d = 0f;
            for (int i = 1; i < _corners.Count; i++) d += Vector3.Distance(_corners[i - 1], _corners[i]);
            return d;
        }
    }

    public void ClearCorners()
    {
        _corners.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal List<Vector3> CornerList => _corners;
}

/// <summary>How a mesh is built: the grid's cell and the walker it is made for.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Metres per grid cell; a doorway needs to be about two cells wider than twice the radius.</summary>
    public float CellSize = 0.25f;
    /// <summary>Metres kept clear of walls and drops.</summary>
    public float AgentRadius = 0.3f;
    /// <summary>Metres of headroom an obstacle must leave above the ground to be walked under.</summary>
    public float AgentHeight = 1.8f;
    /// <summary>Metres of kerb or step climbed between neighbouring cells.</summary>
    public float MaxStepHeight = 0.4f;
    /// <summary>Degrees: steeper surfaces are not walkable.</summary>
    public float MaxSlope = 45f;
    /// <summary>Connected pieces of fewer cells are dropped (a table top, a car roof).</summary>
    public int MinRegionCells = 12;
}

/// <summary>What the mesh is built from: a walkable surface or an obstacle, as an oriented box or triangles.</summary>
public sealed class NavMeshBuildSource
{
    public bool IsObstacle;
    public int Area = NavMeshAreas.Walkable;

    /// <summary>A box: centre, full size and rotation in the world.</summary>
    public Vector3 Center, Size;
    public Quaternion Rotation = Quaternion.Identity;

    /// <summary>Triangles in world space (three vertices each); when set, the box is not used.</summary>
    public Vector3[]? Triangles;

    public static NavMeshBuildSource WalkableBox(Vector3 center, Vector3 size, int area = NavMeshAreas.Walkable) =>
        new() { Center = center, Size = size, Area = area };

    /// <summary>A walkable rectangle whose top is at <paramref name="topY"/> (a sidewalk slab, a plaza).</summary>
    public static NavMeshBuildSource WalkableRect(float minX, float minZ, float maxX, float maxZ, float topY, int area = NavMeshAreas.Walkable) =>
        new() { Center = new Vector3((minX + maxX) * 0.5f, topY - 0.05f, (minZ + maxZ) * 0.5f), Size = new Vector3(maxX - minX, 0.1f, maxZ - minZ), Area = area };

    public static NavMeshBuildSource ObstacleBox(Vector3 center, Vector3 size, Quaternion? rotation = null) =>
        new() { IsObstacle = true, Center = center, Size = size, Rotation = rotation ?? Quaternion.Identity };
}

using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Kits.Navigation;

/// <summary>
/// The scene's navigation mesh as game code asks it: sampling, path planning and random points on the
/// active <see cref="NavMeshData"/>. Without a mesh every query answers "not on the mesh".
/// </summary>
public static class NavMesh
{
    public const int AllAreas = NavMeshAreas.AllAreas;

    private static NavMeshData? _active;
    internal static readonly List<NavMeshAgent> Agents = new();

    static NavMesh()
    {
        StaticState.Register(() => { _active = null; Agents.Clear(); });
    }

    /// <summary>The mesh queries run on; a <see cref="NavMeshSurface"/> sets it when its scene builds.</summary>
    public static NavMeshData? Active { get => _active; set => _active = value; }

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        return _active != null && _active.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);
    }

    /// <summary>Plans a path into <paramref name="path"/>; false (and an invalid path) when the start is off the mesh.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        if (path == null) return false;
        if (_active == null) { path.ClearCorners(); return false; }
        return _active.CalculatePath(sourcePosition, targetPosition, areaMask, path);
    }

    /// <summary>A random point of the mesh within the radius of the centre, reachable from the mesh point nearest to it.</summary>
    public static bool RandomPoint(Vector3 center, float radius, out Vector3 result, int areaMask = AllAreas)
    {
        result = center;
        return _active != null && _active.RandomPoint(center, radius, out result, null, areaMask);
    }

    /// <summary>True when the straight walk between the points leaves the mesh (a wall, a gap, an edge).</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, int areaMask = AllAreas) =>
        _active == null || _active.Raycast(sourcePosition, targetPosition, areaMask);

    public static float GetAreaCost(int area) => _active == null ? NavMeshAreas.DefaultCost(area) : _active.GetAreaCost(area);

    public static void SetAreaCost(int area, float cost) { if (_active != null) _active.SetAreaCost(area, cost); }

    /// <summary>The agents on the mesh, for avoidance.</summary>
    public static IReadOnlyList<NavMeshAgent> ActiveAgents => Agents;
}

/// <summary>
/// Builds the scene's navigation mesh when it wakes and makes it the active one: from a
/// <see cref="Provider"/>'s mesh, else from the given sources, else from the static colliders on
/// <see cref="Layers"/>.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public NavMeshBuildSettings Settings = new();

    /// <summary>Layers whose static colliders are walked on when no sources are given.</summary>
    public LayerMask Layers = ~0;

    /// <summary>Sources to build from; when empty the scene's colliders are collected.</summary>
    public List<NavMeshBuildSource> Sources = new();

    /// <summary>Hands over a mesh built before (a city built from fixed data once per process); used instead of building.</summary>
    [NonSerialized] public Func<NavMeshData>? Provider;

    /// <summary>Picks a collected collider's area (roads, crossings); null takes plain walkable ground.</summary>
    [NonSerialized] public Func<Collider, int>? AreaOf;

    [NonSerialized] private NavMeshData? _data;

    public NavMeshData? Data => _data;

    /// <summary>Milliseconds the last build took.</summary>
    public double BuildMilliseconds { get; private set; }

    public override void Awake() => Build();

    public override void OnDestroy()
    {
        if (_data != null && NavMesh.Active == _data) NavMesh.Active = null;
    }

    /// <summary>Builds (again) and makes the result active.</summary>
    public NavMeshData Build()
    {
        var watch = Stopwatch.StartNew();
        if (Provider != null)
        {
            _data = Provider();
            _data.ResetAreaCosts();
            BuildMilliseconds = watch.Elapsed.TotalMilliseconds;
            NavMesh.Active = _data;
            return _data;
        }
        var sources = Sources.Count > 0 ? Sources : NavMeshBuilder.CollectSources(Layers, AreaOf);
        _data = NavMeshBuilder.Build(Settings, sources);
        BuildMilliseconds = watch.Elapsed.TotalMilliseconds;
        NavMesh.Active = _data;
        Log.Info("[Navigation] Built a navigation mesh of " + _data.WalkableCellCount + " cells in " + _data.RegionCount
                 + " regions from " + sources.Count + " sources in " + BuildMilliseconds.ToString("0") + " ms.");
        return _data;
    }
}

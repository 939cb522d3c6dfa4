using System.Numerics;
using Engine;
using Kits.Navigation;

namespace Content.City;

/// <summary>
/// The city's navigation mesh: roads (walkable at the road's cost), the raised blocks with their
/// sidewalks and the ground between their buildings, the plaza, the park over its hill, and the
/// crossings over the roads; the buildings stand in it as obstacles.
/// </summary>
public static class CityNavigation
{
    /// <summary>Half-metre cells: every sidewalk, gap between buildings and crossing is several cells wide.</summary>
    public const float CellSize = 0.5f;

    public static NavMeshBuildSettings Settings() => new() { CellSize = CellSize, AgentRadius = 0.3f, MaxStepHeight = 0.4f };

    /// <summary>What the city's mesh is built from, in the order it is laid down (a later source wins a cell at the same height).</summary>
    public static List<NavMeshBuildSource> Sources()
    {
        var list = new List<NavMeshBuildSource>();
        float w = CityLayout.WallInner;
        list.Add(NavMeshBuildSource.WalkableRect(-w, -w, w, w, 0f, NavMeshAreas.Road));
        foreach (var b in CityLayout.Blocks)
        {
            switch (b.Kind)
            {
                case CityBlockKind.Buildings:
                case CityBlockKind.Plaza:
                    list.Add(NavMeshBuildSource.WalkableRect(b.Min.X, b.Min.Y, b.Max.X, b.Max.Y, CityLayout.Kerb));
                    break;
                case CityBlockKind.Park:
                    list.Add(new NavMeshBuildSource { Triangles = ParkSurface(b) });
                    break;
            }
        }
        foreach (var a in CityPlaces.WalkableAreas)
            if (a.Kind == CityAreaKind.Crossing)
                list.Add(NavMeshBuildSource.WalkableRect(a.Min.X, a.Min.Z, a.Max.X, a.Max.Z, a.Min.Y, NavMeshAreas.Crossing));
        foreach (var b in CityLayout.Blocks)
            foreach (var building in b.Buildings)
                list.Add(NavMeshBuildSource.ObstacleBox((building.Min + building.Max) * 0.5f, building.Max - building.Min));
        return list;
    }

    private static NavMeshData? _built;
    private static readonly object Gate = new();

    /// <summary>
    /// The city's mesh: the city is fixed data, so it is built once per process (the first load of a
    /// city scene pays for it) and every later scene takes the same mesh with its area costs reset.
    /// </summary>
    public static NavMeshData Mesh()
    {
        lock (Gate) return _built ??= NavMeshBuilder.Build(Settings(), Sources());
    }

    /// <summary>Adds the scene object that makes the city's mesh the active one when the scene wakes.</summary>
    public static NavMeshSurface AddSurface()
    {
        var surface = new GameObject("City NavMesh").AddComponent<NavMeshSurface>();
        surface.Settings = Settings();
        surface.Provider = Mesh;
        return surface;
    }

    // The park's ground, hill included, as triangles every 2 m.
    private static Vector3[] ParkSurface(CityBlock b)
    {
        const float Step = 2f;
        int nx = (int)MathF.Ceiling((b.Max.X - b.Min.X) / Step), nz = (int)MathF.Ceiling((b.Max.Y - b.Min.Y) / Step);
        var tris = new Vector3[nx * nz * 6];
        int k = 0;
        Vector3 P(int i, int j)
        {
            float x = MathF.Min(b.Min.X + i * Step, b.Max.X), z = MathF.Min(b.Min.Y + j * Step, b.Max.Y);
            return new Vector3(x, CityLayout.SurfaceHeight(new Vector3(x, 0f, z)), z);
        }
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                var a = P(i, j); var c = P(i + 1, j); var d = P(i + 1, j + 1); var e = P(i, j + 1);
                tris[k++] = a; tris[k++] = c; tris[k++] = d;
                tris[k++] = a; tris[k++] = d; tris[k++] = e;
            }
        return tris;
    }
}

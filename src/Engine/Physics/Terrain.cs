using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>
/// A height field and its texture-layer weights. Heights are 0..1 of <see cref="Size"/>.Y on a square
/// grid of <see cref="HeightmapResolution"/> samples spanning <see cref="Size"/>.X by <see cref="Size"/>.Z metres;
/// arrays are indexed [z, x] (heights) and [z, x, layer] (weights).
/// </summary>
public sealed class TerrainData : EngineObject
{
    private float[,] _heights = new float[2, 2];
    private float[,,] _alphamaps = new float[1, 1, 1];

    public TerrainData() { Name = "TerrainData"; }

    public int HeightmapResolution => _heights.GetLength(0);

    /// <summary>Metres: width (X), maximum height (Y), length (Z).</summary>
    public Vector3 Size { get; set; } = new(100f, 10f, 100f);

    public int AlphamapWidth => _alphamaps.GetLength(1);
    public int AlphamapHeight => _alphamaps.GetLength(0);
    public int AlphamapLayers => _alphamaps.GetLength(2);

    internal int version;

    /// <summary>Replaces the whole height field (square, at least 2 × 2; values clamped to 0..1).</summary>
    public void SetHeights(float[,] heights)
    {
        int n = heights.GetLength(0);
        if (n < 2 || heights.GetLength(1) != n)
        {
            Log.Error("[Physics] Terrain heights must be square and at least 2 × 2; '" + Name + "' kept its old heights.");
            return;
        }
        var copy = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                copy[z, x] = float.IsFinite(heights[z, x]) ? Mathx.Clamp01(heights[z, x]) : 0f;
        _heights = copy;
        version++;
    }

    public float[,] GetHeights() => (float[,])_heights.Clone();

    /// <summary>Height in metres at normalised coordinates (0..1 across X and Z), bilinear.</summary>
    public float GetInterpolatedHeight(float x01, float z01)
    {
        int n = HeightmapResolution - 1;
        float fx = Mathx.Clamp01(x01) * n, fz = Mathx.Clamp01(z01) * n;
        int x0 = Math.Min((int)fx, n - 1), z0 = Math.Min((int)fz, n - 1);
        float tx = fx - x0, tz = fz - z0;
        float a = _heights[z0, x0] + (_heights[z0, x0 + 1] - _heights[z0, x0]) * tx;
        float b = _heights[z0 + 1, x0] + (_heights[z0 + 1, x0 + 1] - _heights[z0 + 1, x0]) * tx;
        return (a + (b - a) * tz) * Size.Y;
    }

    /// <summary>Replaces the texture-layer weights ([z, x, layer]).</summary>
    public void SetAlphamaps(float[,,] weights)
    {
        if (weights.GetLength(0) < 1 || weights.GetLength(1) < 1 || weights.GetLength(2) < 1)
        {
            Log.Error("[Physics] Terrain weights of '" + Name + "' need at least one cell and one layer; kept the old ones.");
            return;
        }
        _alphamaps = (float[,,])weights.Clone();
    }

    /// <summary>A copy of the weights from cell (x, y) over width × height cells, indexed [y, x, layer].</summary>
    public float[,,] GetAlphamaps(int x, int y, int width, int height)
    {
        x = Math.Clamp(x, 0, AlphamapWidth - 1);
        y = Math.Clamp(y, 0, AlphamapHeight - 1);
        width = Math.Clamp(width, 0, AlphamapWidth - x);
        height = Math.Clamp(height, 0, AlphamapHeight - y);
        int layers = AlphamapLayers;
        var r = new float[height, width, layers];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                for (int l = 0; l < layers; l++)
                    r[j, i, l] = _alphamaps[y + j, x + i, l];
        return r;
    }
}

/// <summary>A terrain in the scene: its data placed at the object's position (no rotation or scale).</summary>
public sealed class Terrain : Component
{
    private static readonly List<Terrain> Active = new();

    static Terrain() => StaticState.Register(Active.Clear);

    public TerrainData? TerrainData { get; set; }

    /// <summary>Terrains whose objects are active, in the order they woke.</summary>
    public static Terrain[] ActiveTerrains => Active.ToArray();

    public Vector3 GetPosition() => Transform.Position;

    /// <summary>Terrain height at a world point, metres above the terrain's own position (0 off the terrain or without data).</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var data = TerrainData;
        if (!data) return 0f;
        var local = worldPosition - Transform.Position;
        return data.GetInterpolatedHeight(local.X / data.Size.X, local.Z / data.Size.Z);
    }

    internal override void EngineEnable() { if (!Active.Contains(this)) Active.Add(this); }

    internal override void EngineDisable() => Active.Remove(this);
}

/// <summary>Static ground from a <see cref="TerrainData"/> height field (one quad per pair of samples).</summary>
public sealed class TerrainCollider : Collider
{
    private TerrainData? _data;
    [NonSerialized] private int _builtVersion = -1;

    public TerrainData? TerrainData { get => _data; set { _data = value; MarkDirty(); } }

    internal override bool IsTriangleMesh => true;

    internal override void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool forDynamicBody, List<RigidBodyShape> into)
    {
        var data = _data;
        if (!data) return;
        if (forDynamicBody) { Log.Warning("[Physics] Terrain collider '" + Name + "' can't move with a body; it is left out."); return; }
        var heights = data.GetHeights();
        int n = heights.GetLength(0);
        var verts = new Vector3[n * n];
        var size = data.Size;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                verts[z * n + x] = new Vector3(x * size.X / (n - 1), heights[z, x] * size.Y, z * size.Z / (n - 1));
        var tris = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int i = z * n + x;
                tris[k++] = i; tris[k++] = i + n; tris[k++] = i + 1;
                tris[k++] = i + 1; tris[k++] = i + n; tris[k++] = i + n + 1;
            }
        _builtVersion = data.version;
        TriangleShapes.Add(this, verts, tris, position, rotation, Vector3.One, into);
    }

    internal bool Stale => _data && _data.version != _builtVersion;
}

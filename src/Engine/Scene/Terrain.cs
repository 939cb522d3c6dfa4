using System.Numerics;

namespace Engine;

/// <summary>
/// A terrain's data asset: its size and the weights of its texture layers over a grid (the
/// alphamap) that spans the terrain's x and z. Heights and collision belong to the terrain
/// object's own collider.
/// </summary>
public sealed class TerrainData : EngineObject
{
    // [row along z, column along x, layer]; each cell's layer weights normally sum to 1.
    private float[,,] _alphamaps = new float[0, 0, 0];

    public TerrainData() { Name = "TerrainData"; }

    /// <summary>World size in metres: x and z are the extent of the alphamap, y the height range.</summary>
    public Vector3 Size { get; set; } = new(100f, 30f, 100f);

    public int AlphamapWidth => _alphamaps.GetLength(1);

    public int AlphamapHeight => _alphamaps.GetLength(0);

    public int AlphamapLayers => _alphamaps.GetLength(2);

    /// <summary>Replaces the whole alphamap: [row along z, column along x, layer].</summary>
    public void SetAlphamaps(float[,,] weights) => _alphamaps = weights ?? new float[0, 0, 0];

    /// <summary>A copy of a block of the alphamap, [row, column, layer]; cells outside the map read 0.</summary>
    public float[,,] GetAlphamaps(int x, int y, int width, int height)
    {
        int layers = AlphamapLayers;
        var block = new float[Math.Max(0, height), Math.Max(0, width), layers];
        for (int row = 0; row < height; row++)
        {
            int sy = y + row;
            if (sy < 0 || sy >= AlphamapHeight) continue;
            for (int col = 0; col < width; col++)
            {
                int sx = x + col;
                if (sx < 0 || sx >= AlphamapWidth) continue;
                for (int l = 0; l < layers; l++) block[row, col, l] = _alphamaps[sy, sx, l];
            }
        }
        return block;
    }
}

/// <summary>A terrain in the scene: its data asset, placed with its minimum corner at the object's position.</summary>
public sealed class Terrain : Component
{
    private static readonly List<Terrain> Live = new();

    static Terrain() { StaticState.Register(Live.Clear); }

    public TerrainData? TerrainData { get; set; }

    /// <summary>The terrains in active objects, in the order they became live.</summary>
    public static Terrain[] ActiveTerrains => Live.ToArray();

    internal override void EngineEnable() { if (!Live.Contains(this)) Live.Add(this); }

    internal override void EngineDisable() => Live.Remove(this);

    internal override void EngineDestroy() => Live.Remove(this);
}

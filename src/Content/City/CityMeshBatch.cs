using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Content.City;

/// <summary>
/// Static city geometry merged into one vertex-coloured mesh per square chunk of the map, so a block
/// of buildings, kerbs and lamps is one draw call and whole chunks drop out of view at once.
/// </summary>
public sealed class CityMeshBatch
{
    /// <summary>Side of a chunk, metres: one street pitch, so a chunk is about one block.</summary>
    public const float ChunkSize = CityLayout.Pitch;

    private sealed class Chunk
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Color> Colors = new();
        public readonly List<int> Indices = new();
    }

    private readonly Dictionary<(int, int), Chunk> _chunks = new();
    private readonly string _name;

    public CityMeshBatch(string name) { _name = name; }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var c in _chunks.Values) n += c.Indices.Count / 3;
            return n;
        }
    }

    private Chunk At(Vector3 p)
    {
        var key = ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));
        if (!_chunks.TryGetValue(key, out var c)) _chunks[key] = c = new Chunk();
        return c;
    }

    /// <summary>A flat four-cornered face; wound so it faces along <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color colour)
    {
        var chunk = At((a + c) * 0.5f);
        int i = chunk.Positions.Count;
        chunk.Positions.Add(a); chunk.Positions.Add(b); chunk.Positions.Add(c); chunk.Positions.Add(d);
        for (int k = 0; k < 4; k++) { chunk.Normals.Add(normal); chunk.Colors.Add(colour); }
        bool flip = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0f;
        if (flip) { chunk.Indices.AddRange(new[] { i, i + 2, i + 1, i, i + 3, i + 2 }); }
        else { chunk.Indices.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 }); }
    }

    /// <summary>An upward face over an axis-aligned rectangle at height y.</summary>
    public void Flat(Vector2 min, Vector2 max, float y, Color colour) =>
        Quad(new Vector3(min.X, y, min.Y), new Vector3(max.X, y, min.Y), new Vector3(max.X, y, max.Y), new Vector3(min.X, y, max.Y), Vector3.UnitY, colour);

    /// <summary>An axis-aligned box without its bottom face (nothing sees under the city), and without its top when another face covers it.</summary>
    public void Box(Vector3 min, Vector3 max, Color colour, bool top = true)
    {
        Vector3 Corner(float x, float y, float z) => new(x, y, z);
        if (top) Quad(Corner(min.X, max.Y, min.Z), Corner(max.X, max.Y, min.Z), Corner(max.X, max.Y, max.Z), Corner(min.X, max.Y, max.Z), Vector3.UnitY, colour);
        Quad(Corner(min.X, min.Y, min.Z), Corner(max.X, min.Y, min.Z), Corner(max.X, max.Y, min.Z), Corner(min.X, max.Y, min.Z), -Vector3.UnitZ, colour);
        Quad(Corner(min.X, min.Y, max.Z), Corner(max.X, min.Y, max.Z), Corner(max.X, max.Y, max.Z), Corner(min.X, max.Y, max.Z), Vector3.UnitZ, colour);
        Quad(Corner(min.X, min.Y, min.Z), Corner(min.X, min.Y, max.Z), Corner(min.X, max.Y, max.Z), Corner(min.X, max.Y, min.Z), -Vector3.UnitX, colour);
        Quad(Corner(max.X, min.Y, min.Z), Corner(max.X, min.Y, max.Z), Corner(max.X, max.Y, max.Z), Corner(max.X, max.Y, min.Z), Vector3.UnitX, colour);
    }

    /// <summary>One object per chunk under <paramref name="parent"/>, drawn with <paramref name="material"/> tinted by the vertex colours.</summary>
    public List<MeshRenderer> Emit(Transform parent, Material material, bool castShadows)
    {
        var renderers = new List<MeshRenderer>();
        foreach (var ((cx, cz), chunk) in _chunks)
        {
            if (chunk.Indices.Count == 0) continue;
            var mesh = new Mesh { Name = _name + " " + cx + "," + cz };
            mesh.SetVertices(CollectionsMarshal.AsSpan(chunk.Positions));
            mesh.Normals = chunk.Normals.ToArray();
            mesh.Colors = chunk.Colors.ToArray();
            mesh.SetTriangles(CollectionsMarshal.AsSpan(chunk.Indices), 0);
            var go = new GameObject(mesh.Name, parent);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            renderer.ShadowCastingMode = castShadows ? ShadowCastingMode.On : ShadowCastingMode.Off;
            renderers.Add(renderer);
        }
        return renderers;
    }
}

using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle mesh asset: positions, normals, UVs and vertex colours, with one index list per sub-mesh
/// (one material each). Reading <see cref="Vertices"/> and the other channels gives a copy; every
/// change bumps <see cref="Version"/> so the renderer uploads it again.
/// Front faces wind clockwise seen from outside (left-handed), so cross(b - a, c - a) points outward.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[][] _subMeshes = { Array.Empty<int>() };
    private Bounds _bounds;

    public Mesh() { Name = "Mesh"; }

    /// <summary>An independent copy (what a filter's own instance starts from).</summary>
    public Mesh(Mesh source)
    {
        Name = source.Name;
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _uv = (Vector2[])source._uv.Clone();
        _colors = (Color[])source._colors.Clone();
        _subMeshes = new int[source._subMeshes.Length][];
        for (int i = 0; i < _subMeshes.Length; i++) _subMeshes[i] = (int[])source._subMeshes[i].Clone();
        _bounds = source._bounds;
        IsDynamic = source.IsDynamic;
    }

    /// <summary>Bumped on every change; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the vertex count or the triangles change (a full re-upload, not just new positions).</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>Hint that the mesh changes often (dents, skid marks): the renderer keeps its buffers updatable.</summary>
    public bool IsDynamic { get; private set; }

    public bool IsReadable { get; private set; } = true;

    public int VertexCount => _vertices.Length;

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == _subMeshes.Length) return;
            var next = new int[n][];
            for (int i = 0; i < n; i++) next[i] = i < _subMeshes.Length ? _subMeshes[i] : Array.Empty<int>();
            _subMeshes = next;
            Changed(true);
        }
    }

    /// <summary>Local-space box around the vertices (see <see cref="RecalculateBounds"/>).</summary>
    public Bounds Bounds { get => _bounds; set => _bounds = value; }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>After this with true, reads of the vertex data fail as on a mesh whose CPU copy was dropped.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        if (markNoLongerReadable) IsReadable = false;
    }

    // ---- channels (copies) ----

    public Vector3[] Vertices
    {
        get => CanRead() ? (Vector3[])_vertices.Clone() : Array.Empty<Vector3>();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => CanRead() ? (Vector3[])_normals.Clone() : Array.Empty<Vector3>();
        set { if (Fits(value, "normals")) { _normals = Copy(value); Changed(false); } }
    }

    public Vector2[] Uv
    {
        get => CanRead() ? (Vector2[])_uv.Clone() : Array.Empty<Vector2>();
        set { if (Fits(value, "uv")) { _uv = Copy(value); Changed(false); } }
    }

    public Color[] Colors
    {
        get => CanRead() ? (Color[])_colors.Clone() : Array.Empty<Color>();
        set { if (Fits(value, "colors")) { _colors = Copy(value); Changed(false); } }
    }

    /// <summary>All sub-meshes' indices in order; setting makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (!CanRead()) return Array.Empty<int>();
            int n = 0;
            foreach (var s in _subMeshes) n += s.Length;
            var all = new int[n];
            int at = 0;
            foreach (var s in _subMeshes) { s.CopyTo(all, at); at += s.Length; }
            return all;
        }
        set
        {
            if (!ValidIndices(value, 0)) return;
            _subMeshes = new[] { Copy(value) };
            Changed(true);
        }
    }

    /// <summary>Copies the positions into <paramref name="into"/> without a new array.</summary>
    public void GetVertices(List<Vector3> into)
    {
        into.Clear();
        if (CanRead()) into.AddRange(_vertices);
    }

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        bool countChanged = vertices.Length != _vertices.Length;
        if (countChanged)
        {
            _vertices = vertices.ToArray();
            // Other channels follow the new count; a stale index list would point past the end.
            if (_normals.Length > 0) Array.Resize(ref _normals, _vertices.Length);
            if (_uv.Length > 0) Array.Resize(ref _uv, _vertices.Length);
            if (_colors.Length > 0) Array.Resize(ref _colors, _vertices.Length);
            for (int s = 0; s < _subMeshes.Length; s++)
                foreach (int i in _subMeshes[s])
                    if (i >= _vertices.Length)
                    {
                        Log.Error("[Engine] Mesh '" + Name + "': sub-mesh " + s + " points past the new vertex count; its triangles were cleared.");
                        _subMeshes[s] = Array.Empty<int>();
                        break;
                    }
        }
        else vertices.CopyTo(_vertices);
        Changed(countChanged);
    }

    /// <summary>
    /// Channel setters that copy into the mesh's own array when the length is unchanged, for meshes
    /// rebuilt often (skid marks); the length must be the vertex count.
    /// </summary>
    public void SetNormals(ReadOnlySpan<Vector3> normals) { if (Fits(normals.Length, "normals")) { Into(ref _normals, normals); Changed(false); } }

    public void SetUv(ReadOnlySpan<Vector2> uv) { if (Fits(uv.Length, "uv")) { Into(ref _uv, uv); Changed(false); } }

    public void SetColors(ReadOnlySpan<Color> colors) { if (Fits(colors.Length, "colors")) { Into(ref _colors, colors); Changed(false); } }

    private bool Fits(int length, string channel)
    {
        if (length == _vertices.Length) return true;
        Log.Error("[Engine] Mesh '" + Name + "': " + channel + " need one entry per vertex (" + _vertices.Length + "), got " + length + ".");
        return false;
    }

    private static void Into<T>(ref T[] own, ReadOnlySpan<T> values)
    {
        if (own.Length != values.Length) own = values.ToArray();
        else values.CopyTo(own);
    }

    public int[] GetTriangles(int subMesh)
    {
        if (!CanRead()) return Array.Empty<int>();
        if ((uint)subMesh >= (uint)_subMeshes.Length) { Log.Error("[Engine] Mesh '" + Name + "' has no sub-mesh " + subMesh + "."); return Array.Empty<int>(); }
        return (int[])_subMeshes[subMesh].Clone();
    }

    /// <summary>Sets one sub-mesh's indices (three per triangle); the sub-mesh count grows to fit.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh, bool calculateBounds = true)
    {
        if (subMesh < 0) { Log.Error("[Engine] Mesh '" + Name + "': sub-mesh index " + subMesh + " is negative."); return; }
        if (!ValidIndices(triangles, subMesh)) return;
        if (subMesh >= _subMeshes.Length) SubMeshCount = subMesh + 1;
        Into(ref _subMeshes[subMesh], triangles);
        if (calculateBounds) RecalculateBounds();
        Changed(true);
    }

    public int TriangleCount
    {
        get { int n = 0; foreach (var s in _subMeshes) n += s.Length; return n / 3; }
    }

    /// <summary>Empties the mesh (positions, channels, triangles).</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _subMeshes = new[] { Array.Empty<int>() };
        _bounds = default;
        Changed(true);
    }

    // ---- derived data ----

    /// <summary>Smooth normals over shared vertices, weighted by triangle area; split vertices stay hard edges.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        Changed(false);
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    // ---- read-only views for the renderer (no copies; game code uses the properties above) ----

    public ReadOnlySpan<Vector3> VertexData => _vertices;
    public ReadOnlySpan<Vector3> NormalData => _normals;
    public ReadOnlySpan<Vector2> UvData => _uv;
    public ReadOnlySpan<Color> ColorData => _colors;
    public ReadOnlySpan<int> IndexData(int subMesh) => (uint)subMesh < (uint)_subMeshes.Length ? _subMeshes[subMesh] : ReadOnlySpan<int>.Empty;

    // ---- helpers ----

    private void Changed(bool topology)
    {
        Version++;
        if (topology) TopologyVersion++;
    }

    private bool CanRead()
    {
        if (IsReadable) return true;
        Log.Error("[Engine] Not allowed to read the data of mesh '" + Name + "': it is not readable.");
        return false;
    }

    private bool Fits<T>(T[]? values, string channel)
    {
        if (values != null && (values.Length == 0 || values.Length == _vertices.Length)) return true;
        Log.Error("[Engine] Mesh '" + Name + "': " + channel + " need one entry per vertex (" + _vertices.Length + "), got " + (values == null ? "null" : values.Length.ToString()) + ".");
        return false;
    }

    private bool ValidIndices(ReadOnlySpan<int> tris, int subMesh)
    {
        if (tris.Length % 3 != 0)
        {
            Log.Error("[Engine] Mesh '" + Name + "': sub-mesh " + subMesh + " index count " + tris.Length + " is not a multiple of 3.");
            return false;
        }
        foreach (int i in tris)
            if ((uint)i >= (uint)_vertices.Length)
            {
                Log.Error("[Engine] Mesh '" + Name + "': sub-mesh " + subMesh + " points at vertex " + i + " of " + _vertices.Length + ".");
                return false;
            }
        return true;
    }

    private static T[] Copy<T>(T[] a) => a.Length == 0 ? Array.Empty<T>() : (T[])a.Clone();
    private static int[] Copy(ReadOnlySpan<int> a) => a.Length == 0 ? Array.Empty<int>() : a.ToArray();
}

/*
 * Keeps Raylib-side copies of engine meshes, textures and render targets, held in three
 * dictionaries keyed by asset instance. A caller starts each frame with BeginFrame, then asks for
 * what it draws through Get, GetTexture and Target, which compare the stored version or size with
 * the asset's and upload only on a difference. Mesh and texture lookups stamp the entry with the
 * shared frame counter, and Evict reads those stamps to decide what to release. Mesh data is
 * mirrored along Z on the way to the GPU, so triangle winding is swapped as well.
 */
using Raylib_cs;
using EMesh = Engine.Mesh;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of meshes and textures, made on first draw and refreshed only when the asset's
/// version changes: new positions go into the existing buffers, a new vertex count or new
/// triangles re-upload. Copies of destroyed or long-unused assets are released.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>One drawable piece of a mesh: a sub-mesh with its own vertices (Raylib indices are 16-bit).</summary>
    internal sealed class Part
    {
        public RMesh Mesh;
        /// <summary>
        /// Kept after the build so that Refresh can write new vertex data in the same order without
        /// working out the layout again.
        /// </summary>
        public int[] Source = Array.Empty<int>(); // GPU vertex -> mesh vertex
        /// <summary>
        /// False for a sub-mesh with fewer than three indices, which has no buffers to update or
        /// unload.
        /// </summary>
        public bool Valid => Mesh.VertexCount > 0;
    }

    internal sealed class GpuMesh
    {
        public Part[] Parts = Array.Empty<Part>();
        /// <summary>
        /// Starting at -1 makes a new entry differ from an asset version of zero or more, so the
        /// first lookup uploads.
        /// </summary>
        public int Version = -1, Topology = -1, LastUsed;
        public int Triangles;
    }

    private sealed class GpuTexture
    {
        public RTexture Texture;
        public int Version = -1, LastUsed;
    }

    private const int EvictAfterFrames = 600;

    /// <summary>
    /// Compared by reference, so two assets that count as equal still get separate copies.
    /// </summary>
    private readonly Dictionary<EMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _evict = new();
    private int _frame;

    /// <summary>
    /// Counts mesh and texture uploads since BeginFrame; a mesh adds one however many parts it has,
    /// and render targets are not counted.
    /// </summary>
    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        Uploads = 0;
        // Eviction is checked every 120 frames, so an idle entry goes 601 to 720 frames after its
        // last use: one last used at frame 130 survives frame 720 (590 idle) and goes at 840 (710
        // idle).
        if (_frame % 120 == 0) Evict();
    }

    public GpuMesh? Get(EMesh? mesh)
    {
        if (!mesh) return null;
        if (!_meshes.TryGetValue(mesh, out var g)) { g = new GpuMesh(); _meshes[mesh] = g; }
        g.LastUsed = _frame;
        if (g.Version != mesh.Version)
        {
            // Refresh reuses Source and the index buffer, so it is valid only while triangles and
            // sub-mesh count are unchanged; otherwise the old parts are released before Build
            // replaces the array.
            if (g.Topology == mesh.TopologyVersion && g.Parts.Length == mesh.SubMeshCount) Refresh(mesh, g);
            else { Release(g); Build(mesh, g); }
            g.Version = mesh.Version;
            g.Topology = mesh.TopologyVersion;
            Uploads++;
        }
        return g;
    }

    private static void Build(EMesh mesh, GpuMesh g)
    {
        g.Parts = new Part[mesh.SubMeshCount];
        g.Triangles = 0;
        for (int s = 0; s < g.Parts.Length; s++)
        {
            var part = new Part();
            g.Parts[s] = part;
            var idx = mesh.IndexData(s);
            // The empty part stays in the array, so part positions still match sub-mesh numbers.
            if (idx.Length < 3) continue;
            // Compact the sub-mesh's vertices; beyond 16-bit indices draw it unindexed.
            var map = new Dictionary<int, int>();
            var source = new List<int>();
            var local = new int[idx.Length];
            for (int i = 0; i < idx.Length; i++)
            {
                // Numbers vertices in order of first use: indices 40, 41, 42, 42, 41, 43 give
                // source 40, 41, 42, 43 and local 0, 1, 2, 2, 1, 3.
                if (!map.TryGetValue(idx[i], out int k)) { k = source.Count; map[idx[i]] = k; source.Add(idx[i]); }
                local[i] = k;
            }
            bool indexed = source.Count <= ushort.MaxValue;
            if (!indexed)
            {
                source.Clear();
                // Without indices each corner needs its own vertex, so the winding swap is made
                // here in the vertex order; one or two leftover indices are dropped.
                for (int t = 0; t + 2 < idx.Length; t += 3) { source.Add(idx[t]); source.Add(idx[t + 2]); source.Add(idx[t + 1]); }
            }
            part.Source = source.ToArray();
            int n = part.Source.Length;
            var m = new RMesh { VertexCount = n, TriangleCount = idx.Length / 3 };
            // Raylib's UnloadMesh frees these arrays, so they must come from its own allocator.
            m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            // With no colours at build time the pointer stays null, which Fill and Refresh test
            // before touching colours.
            if (mesh.ColorData.Length > 0) m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            if (indexed)
            {
                m.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort)));
                // Mirroring Z turns the winding around; swap two corners back.
                for (int t = 0; t + 2 < idx.Length; t += 3)
                {
                    m.Indices[t] = (ushort)local[t];
                    m.Indices[t + 1] = (ushort)local[t + 2];
                    m.Indices[t + 2] = (ushort)local[t + 1];
                }
            }
            part.Mesh = m;
            Fill(mesh, part);
            // Must run on the stored field, not the local copy, because it writes the GPU buffer
            // ids into the struct that Refresh and Release use later.
            Raylib.UploadMesh(ref part.Mesh, mesh.IsDynamic);
            g.Triangles += idx.Length / 3;
        }
    }

    private static void Fill(EMesh mesh, Part part)
    {
        var v = mesh.VertexData; var nrm = mesh.NormalData; var uv = mesh.UvData; var col = mesh.ColorData;
        // Copies the struct only; its pointers still lead to the part's own arrays.
        var m = part.Mesh;
        for (int i = 0; i < part.Source.Length; i++)
        {
            int s = part.Source[i];
            var p = v[s];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = -p.Z;
            // Normal and UV arrays may be shorter than the vertex array; missing entries become an
            // up normal, a zero UV or, below, white.
            var n = s < nrm.Length ? nrm[s] : System.Numerics.Vector3.UnitY;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = -n.Z;
            var t = s < uv.Length ? uv[s] : System.Numerics.Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            if (m.Colors != null)
            {
                var c = s < col.Length ? Rl.Color(col[s]) : new Raylib_cs.Color(255, 255, 255, 255);
                m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
            }
        }
    }

    private static void Refresh(EMesh mesh, GpuMesh g)
    {
        foreach (var part in g.Parts)
        {
            if (!part.Valid) continue;
            Fill(mesh, part);
            int n = part.Mesh.VertexCount;
            // The numbers 0 to 3 are Raylib's buffer slots for positions, texture coordinates,
            // normals and colours; sizes are in bytes, so 100 vertices send 1200 bytes of
            // positions.
            Raylib.UpdateMeshBuffer(part.Mesh, 0, part.Mesh.Vertices, n * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(part.Mesh, 1, part.Mesh.TexCoords, n * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(part.Mesh, 2, part.Mesh.Normals, n * 3 * sizeof(float), 0);
            if (part.Mesh.Colors != null) Raylib.UpdateMeshBuffer(part.Mesh, 3, part.Mesh.Colors, n * 4, 0);
        }
    }

    private static void Release(GpuMesh g)
    {
        foreach (var p in g.Parts) if (p.Valid) Raylib.UnloadMesh(p.Mesh);
        g.Parts = Array.Empty<Part>();
    }

    // ---- textures ----

    public RTexture? GetTexture(Texture? texture)
    {
        if (!texture) return null;
        // Only looks the target up: the result is null until Target has created it.
        if (texture is RenderTexture rt) return _targets.TryGetValue(rt, out var t) ? t.Texture : null;
        if (texture is not Engine.Texture2D tex) return null;
        if (!_textures.TryGetValue(tex, out var g)) { g = new GpuTexture(); _textures[tex] = g; }
        g.LastUsed = _frame;
        if (g.Version != tex.Version)
        {
            var pixels = tex.PixelData;
            fixed (byte* p = pixels)
            {
                // With an unchanged size the pixels are overwritten in place and the texture id
                // stays the same; a new size needs a new texture.
                if (g.Texture.Id != 0 && g.Texture.Width == tex.Width && g.Texture.Height == tex.Height) Raylib.UpdateTexture(g.Texture, p);
                else
                {
                    if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
                    uint id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    g.Texture = new RTexture { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
            }
            // Only the base level was uploaded, so the smaller levels are rebuilt after each
            // change, and before the filter is set, since Raylib's trilinear mode needs them.
            if (tex.FilterMode == FilterMode.Trilinear) Raylib.GenTextureMipmaps(ref g.Texture);
            Raylib.SetTextureFilter(g.Texture, tex.FilterMode switch
            {
                FilterMode.Point => TextureFilter.Point,
                FilterMode.Trilinear => TextureFilter.Trilinear,
                _ => TextureFilter.Bilinear,
            });
            Raylib.SetTextureWrap(g.Texture, tex.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            g.Version = tex.Version;
            Uploads++;
        }
        return g.Texture;
    }

    /// <summary>The GPU target of a render texture, made (or remade after a size change) on demand.</summary>
    public RenderTexture2D Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var t) && t.Texture.Width == rt.Width && t.Texture.Height == rt.Height) return t;
        // On a failed lookup t is the default value with id 0, so only a target of the wrong size
        // is unloaded.
        if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        t = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _targets[rt] = t;
        return t;
    }

    private void Evict()
    {
        // One list serves all three passes and is cleared between them, because each pass casts
        // its entries to its own key type. Keys are removed after each loop, so no dictionary
        // changes while it is being enumerated.
        _evict.Clear();
        foreach (var (m, g) in _meshes)
            if (m.IsDestroyed || _frame - g.LastUsed > EvictAfterFrames) { Release(g); _evict.Add(m); }
        foreach (var o in _evict) _meshes.Remove((EMesh)o);
        _evict.Clear();
        foreach (var (t, g) in _textures)
            if (t.IsDestroyed || _frame - g.LastUsed > EvictAfterFrames) { Raylib.UnloadTexture(g.Texture); _evict.Add(t); }
        foreach (var o in _evict) _textures.Remove((Texture)o);
        _evict.Clear();
        foreach (var (rt, target) in _targets)
            if (rt.IsDestroyed) { Raylib.UnloadRenderTexture(target); _evict.Add(rt); }
        foreach (var o in _evict) _targets.Remove((RenderTexture)o);
    }

    /// <summary>
    /// The unload calls need the graphics context, so this must run before the Raylib window
    /// closes. Clearing the dictionaries makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _meshes.Values) Release(g);
        foreach (var g in _textures.Values) if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _meshes.Clear(); _textures.Clear(); _targets.Clear();
    }
}

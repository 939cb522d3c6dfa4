using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// One ground material's skid marks: a ring of <see cref="maxMarks"/> mark sections turned into one
/// world-space mesh of quads, each section joined to the previous one of its mark. The mesh is rebuilt
/// after the frame's updates when something changed, on a worker task when the scene registry found
/// them usable. The worker reads a copy of the ring taken when the build starts, and a change made
/// while a build runs waits for the next frame, so no mark and no clean is lost.
/// </summary>
public class Velk_Skidmarks : Behaviour
{
    public struct MarkSection
    {
        public Vector3 pos;
        public Vector3 normal;
        public Vector4 tangent;
        public Vector3 posl;
        public Vector3 posr;
        public float intensity;             // 0..1
        public int lastIndex;               // the mark's previous section; -1 starts a mark
    }

    [NonSerialized] public CancellationTokenSource? cancellationTokenSource = new();
    [NonSerialized] public bool asyncDrawing;
    public MeshFilter? meshFilter;
    [NonSerialized] public Mesh? mesh;
    public int maxMarks = 1024;
    public float groundOffset = 0.02f;      // m above the ground along its normal
    public float minDistance = 0.04f;       // m², squared distance below which a wheel adds nothing
    public int numMarks;                    // sections added since the last clean
    [NonSerialized] public MarkSection[] skidmarks = Array.Empty<MarkSection>();
    [NonSerialized] public bool updated;

    // Build buffers at full capacity, four vertices and six indices per ring slot; slots not drawn stay
    // zero (invisible), so the mesh keeps one size and a rebuild allocates nothing.
    [NonSerialized] private Vector3[] _vertices = Array.Empty<Vector3>();
    [NonSerialized] private Vector3[] _normals = Array.Empty<Vector3>();
    [NonSerialized] private Vector4[] _tangents = Array.Empty<Vector4>();
    [NonSerialized] private Color[] _colors = Array.Empty<Color>();
    [NonSerialized] private Vector2[] _uvs = Array.Empty<Vector2>();
    [NonSerialized] private int[] _triangles = Array.Empty<int>();
    [NonSerialized] private MarkSection[] _ringCopy = Array.Empty<MarkSection>();
    [NonSerialized] private int _copyCount;
    [NonSerialized] private int _builds;

    /// <summary>Mesh builds finished since waking; for tests and the benchmark.</summary>
    public int Builds => _builds;

    public override void Awake()
    {
        Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        maxMarks = Math.Max(1, maxMarks);
        skidmarks = new MarkSection[maxMarks];
        _ringCopy = new MarkSection[maxMarks];
        if (!meshFilter) meshFilter = GetComponent<MeshFilter>();
        if (meshFilter)
        {
            mesh = meshFilter.Mesh;
            mesh.MarkDynamic();
        }
        _vertices = new Vector3[4 * maxMarks];
        _normals = new Vector3[4 * maxMarks];
        _tangents = new Vector4[4 * maxMarks];
        _colors = new Color[4 * maxMarks];
        _uvs = new Vector2[4 * maxMarks];
        _triangles = new int[6 * maxMarks];
        updated = false;
        asyncDrawing = false;
    }

    public override void OnEnable() => updated = false;

    public override void OnDisable() => updated = false;

    public override void OnDestroy()
    {
        cancellationTokenSource ??= new CancellationTokenSource();
        cancellationTokenSource.Cancel();
    }

    /// <summary>Adds a section and returns its index, or -1 when nothing was added (bad input).</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, float width, int lastIndex)
    {
        if (skidmarks.Length == 0) return -1;
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f || !float.IsFinite(intensity)) return -1;
        if (pos.LengthSquared() < 1e-10f || normal.LengthSquared() < 1e-10f) return -1;
        if (lastIndex >= 1 && Vector3.DistanceSquared(pos, skidmarks[lastIndex % maxMarks].pos) < minDistance) return lastIndex;

        ref var section = ref skidmarks[numMarks % maxMarks];
        section.pos = pos + normal * groundOffset;
        section.normal = normal;
        section.intensity = intensity;
        section.lastIndex = lastIndex;
        if (lastIndex != -1)
        {
            ref var last = ref skidmarks[lastIndex % maxMarks];
            var x = Vector3.Cross(section.pos - last.pos, normal);
            x = x.Length() > 0.00001f ? Vector3.Normalize(x) : Vector3.Zero;
            section.tangent = new Vector4(x, 1f);
            section.posl = section.pos + x * width * 0.5f;
            section.posr = section.pos - x * width * 0.5f;
            if (last.lastIndex == -1)
            {
                last.tangent = section.tangent;
                last.posl = section.pos + x * width * 0.5f;
                last.posr = section.pos - x * width * 0.5f;
            }
        }
        updated = true;
        return numMarks++;
    }

    public void Clean()
    {
        numMarks = 0;
        updated = true;
    }

    public override void LateUpdate()
    {
        if (!updated || asyncDrawing) return;
        updated = false;
        _copyCount = numMarks;
        Array.Copy(skidmarks, _ringCopy, skidmarks.Length);
        if (!Velk_SceneManager.mutlithreadingSupported)
        {
            Build(_ringCopy, _copyCount, CancellationToken.None);
            SetMesh();
            return;
        }
        asyncDrawing = true;
        cancellationTokenSource ??= new CancellationTokenSource();
        var token = cancellationTokenSource.Token;
        WorkerTasks.Run(() => Build(_ringCopy, _copyCount, token), token).ContinueOnMainThread(task =>
        {
            if (token.IsCancellationRequested) return;
            asyncDrawing = false;
            if (task.IsCompletedSuccessfully) SetMesh();
        });
    }

    // Reads the ring copy and writes the build buffers only: safe on a worker.
    private void Build(MarkSection[] ring, int count, CancellationToken token)
    {
        Array.Clear(_vertices);
        Array.Clear(_normals);
        Array.Clear(_tangents);
        Array.Clear(_uvs);
        Array.Clear(_triangles);
        Array.Fill(_colors, new Color(0f, 0f, 0f, 1f));
        int slots = Math.Min(count, maxMarks);
        int k = 0;
        for (int i = 0; i < slots; i++)
        {
            if (token.IsCancellationRequested) return;
            var c = ring[i];
            // The previous section is still in the ring from index count - maxMarks on.
            if (c.lastIndex == -1 || c.lastIndex < count - maxMarks) continue;
            var l = ring[c.lastIndex % maxMarks];
            if (l.pos.LengthSquared() >= 1e-10f && l.normal.LengthSquared() >= 1e-10f && (c.pos - l.pos).Length() < 10f)
            {
                int v = 4 * k, t = 6 * k;
                _vertices[v] = l.posl; _vertices[v + 1] = l.posr; _vertices[v + 2] = c.posl; _vertices[v + 3] = c.posr;
                _normals[v] = l.normal; _normals[v + 1] = l.normal; _normals[v + 2] = c.normal; _normals[v + 3] = c.normal;
                _tangents[v] = l.tangent; _tangents[v + 1] = l.tangent; _tangents[v + 2] = c.tangent; _tangents[v + 3] = c.tangent;
                _colors[v] = new Color(0f, 0f, 0f, l.intensity); _colors[v + 1] = _colors[v];
                _colors[v + 2] = new Color(0f, 0f, 0f, c.intensity); _colors[v + 3] = _colors[v + 2];
                _uvs[v] = new Vector2(0f, 0f); _uvs[v + 1] = new Vector2(1f, 0f); _uvs[v + 2] = new Vector2(0f, 1f); _uvs[v + 3] = new Vector2(1f, 1f);
                _triangles[t] = v; _triangles[t + 1] = v + 2; _triangles[t + 2] = v + 1;
                _triangles[t + 3] = v + 2; _triangles[t + 4] = v + 3; _triangles[t + 5] = v + 1;
            }
            k++;
        }
        Quads = k;
    }

    /// <summary>Quads written by the last build (joined sections, degenerate ones included).</summary>
    public int Quads { get; private set; }

    private void SetMesh()
    {
        _builds++;
        if (!mesh) return;
        var m = mesh;
        m.SetVertices(_vertices);
        m.SetNormals(_normals);
        m.SetColors(_colors);
        m.SetUv(_uvs);
        m.SetTriangles(_triangles, 0, calculateBounds: false);
        // World-space marks anywhere in the city: a generous box, so the renderer never culls them.
        m.Bounds = new Bounds(Vector3.Zero, new Vector3(100000f));
    }
}

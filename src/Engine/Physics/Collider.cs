using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Jitter shapes that know the collider they were made for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(RigidBodyShape inner, Vector3 translation, Quaternion rotation, Collider owner)
        : base(inner, translation, PhysicsMath.ToMatrix(rotation)) { Owner = owner; }

    public Collider Owner { get; }
}

internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(TriangleMesh mesh, int index, Collider owner) : base(mesh, index) { Owner = owner; }

    public Collider Owner { get; }
}

/// <summary>
/// A collision shape on an object. Under an object with a <see cref="Rigidbody"/> (here or on a parent)
/// it is part of that body; otherwise it is static. Disabling or destroying it ends its contacts and
/// trigger overlaps, with exit messages.
/// </summary>
public abstract class Collider : SwitchableComponent
{
    private bool _isTrigger;
    private PhysicsMaterial? _material;
    private LayerMask _excludeLayers;

    // World bookkeeping.
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal Rigidbody? body;            // owning body, null when static
    [NonSerialized] internal RigidBody? staticBody;      // own static Jitter body when there is no owning body
    [NonSerialized] internal readonly List<RigidBodyShape> shapes = new(1);
    [NonSerialized] internal Vector3 framePosition;      // pose relative to the frame owner's transform, metres
    [NonSerialized] internal Quaternion frameRotation = Quaternion.Identity;
    [NonSerialized] internal Vector3 builtScale;
    [NonSerialized] internal int seenMoveVersion = -1;
    [NonSerialized] internal int seenLayer = -1;
    [NonSerialized] internal bool dirty;
    [NonSerialized] internal bool inBodyMass;            // its shapes count in its body's mass and inertia (solid, on a body)
    [NonSerialized] internal bool live;
    [NonSerialized] internal JBoundingBox localBox;      // triangle meshes: bounds in the Jitter body's frame


    /// <summary>Triggers make no contacts; they report enter, stay and exit with overlapping colliders.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; MarkDirty(); } }
    }

    /// <summary>Surface material; null uses friction 0.6, no bounce, combine average.</summary>
    public PhysicsMaterial? SharedMaterial { get => _material; set => _material = value; }

    /// <summary>Layers this collider never touches (contacts and triggers).</summary>
    public LayerMask ExcludeLayers { get => _excludeLayers; set => _excludeLayers = value; }

    /// <summary>The body this collider belongs to, or null when static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (world != null) { world.Sync(); return body; }
            return FindOwner(false);
        }
    }

    /// <summary>World-space box around the collider (empty at its position when not in the world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (world == null || !live) return new Bounds(Transform.Position, Vector3.Zero);
            world.Sync();
            return ComputeBounds();
        }
    }

    /// <summary>The point on the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (world == null || !live) return Transform.Position;
        world.Sync();
        return PhysicsQueries.ClosestPoint(this, position);
    }

    // ---- lifecycle ----

    internal override void EngineEnable()
    {
        var scene = GameObject.SceneOrNull;
        if (scene == null) return;
        scene.PhysicsWorld.AddCollider(this);
    }

    internal override void EngineDisable()
    {
        world?.RemoveCollider(this);
    }

    /// <summary>Geometry or flags changed: rebuild the shapes at the next sync.</summary>
    protected void MarkDirty()
    {
        if (world != null && live) world.MarkDirty(this);
    }

    /// <summary>Wheels are colliders without a solid shape.</summary>
    internal virtual bool HasShapes => true;

    /// <summary>Non-convex triangle meshes can only be static or kinematic.</summary>
    internal virtual bool IsTriangleMesh => false;

    /// <summary>Adds this collider's Jitter shapes, placed by <paramref name="position"/> and <paramref name="rotation"/>
    /// in the Jitter body's frame (metres) and scaled by <paramref name="scale"/>.</summary>
    internal abstract void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool forDynamicBody, List<RigidBodyShape> into);

    internal float Friction => _material ? _material.DynamicFriction : 0.6f;
    internal float Bounce => _material ? _material.Bounciness : 0f;
    internal PhysicsMaterialCombine FrictionMode => _material ? _material.FrictionCombine : PhysicsMaterialCombine.Average;
    internal PhysicsMaterialCombine BounceMode => _material ? _material.BounceCombine : PhysicsMaterialCombine.Average;

    /// <summary>The nearest live body at or above this object.</summary>
    internal Rigidbody? FindOwner(bool liveOnly = true)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && (!liveOnly || rb.jbody != null)) return rb;
        }
        return null;
    }

    internal RigidBody? JitterBody => body != null ? body.jbody : staticBody;

    internal Bounds ComputeBounds()
    {
        var jb = JitterBody;
        if (jb == null || shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var ori = jb.Orientation;
        var pos = jb.Position;
        JBoundingBox box;
        if (IsTriangleMesh)
        {
            var m = JMatrix.CreateFromQuaternion(ori);
            box = JBoundingBox.CreateTransformed(in localBox, in m);
            box.Min += pos;
            box.Max += pos;
        }
        else
        {
            shapes[0].CalculateBoundingBox(in ori, in pos, out box);
            for (int i = 1; i < shapes.Count; i++)
            {
                shapes[i].CalculateBoundingBox(in ori, in pos, out var b);
                JBoundingBox.CreateMerged(in box, in b, out box);
            }
        }
        return Bounds.FromMinMax(box.Min, box.Max);
    }
}

/// <summary>A box: <see cref="Center"/> and <see cref="Size"/> in the object's local space (metres before scale).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; MarkDirty(); } }

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Log.Error("[Physics] Box size on '" + Name + "' is not finite; kept " + _size + "."); return; }
            _size = PhysicsMath.Abs(value);
            MarkDirty();
        }
    }

    internal override void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool forDynamicBody, List<RigidBodyShape> into)
    {
        var s = Vector3.Max(_size * scale, new Vector3(0.001f));
        into.Add(new ColliderShape(new BoxShape(s), position + PhysicsMath.Rotate(rotation, _center * scale), rotation, this));
    }
}

/// <summary>A sphere; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; MarkDirty(); } }

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value)) { Log.Error("[Physics] Sphere radius on '" + Name + "' is not finite; kept " + _radius + "."); return; }
            _radius = MathF.Abs(value);
            MarkDirty();
        }
    }

    internal override void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool forDynamicBody, List<RigidBodyShape> into)
    {
        float r = MathF.Max(_radius * PhysicsMath.MaxComponent(scale), 0.001f);
        into.Add(new ColliderShape(new SphereShape(r), position + PhysicsMath.Rotate(rotation, _center * scale), rotation, this));
    }
}

/// <summary>A capsule: <see cref="Height"/> includes both caps; <see cref="Direction"/> 0 = X, 1 = Y, 2 = Z.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; MarkDirty(); } }

    public float Radius { get => _radius; set { if (float.IsFinite(value)) { _radius = MathF.Abs(value); MarkDirty(); } } }

    public float Height { get => _height; set { if (float.IsFinite(value)) { _height = MathF.Abs(value); MarkDirty(); } } }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) { Log.Error("[Physics] Capsule direction " + value + " on '" + Name + "' must be 0, 1 or 2; kept " + _direction + "."); return; }
            _direction = value;
            MarkDirty();
        }
    }

    internal override void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool forDynamicBody, List<RigidBodyShape> into)
    {
        float axisScale = _direction == 0 ? scale.X : _direction == 1 ? scale.Y : scale.Z;
        float radialScale = _direction == 0 ? MathF.Max(scale.Y, scale.Z) : _direction == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        float r = MathF.Max(_radius * radialScale, 0.001f);
        float length = MathF.Max(_height * axisScale - 2f * r, 0f);
        // Jitter's capsule runs along Y.
        var axisRot = _direction == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)
            : _direction == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) : Quaternion.Identity;
        into.Add(new ColliderShape(new CapsuleShape(r, length), position + PhysicsMath.Rotate(rotation, _center * scale), rotation * axisRot, this));
    }
}

/// <summary>
/// A mesh: a triangle mesh for static (or kinematic) ground and buildings, or its convex hull with
/// <see cref="Convex"/> (required on moving bodies; a non-convex mesh on a dynamic body uses its hull).
/// Triangles face where cross(b - a, c - a) points; rays hit their front side only.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private bool _convex;

    public bool Convex { get => _convex; set { if (_convex != value) { _convex = value; MarkDirty(); } } }

    public int VertexCount => _vertices.Length;

    private Mesh? _sharedMesh;

    /// <summary>The mesh the collider was built from; setting it copies the mesh's geometry in (all sub-meshes).</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            if (!value) { SetMesh(ReadOnlySpan<Vector3>.Empty, ReadOnlySpan<int>.Empty); return; }
            SetMesh(value.VertexData, value.Triangles);
        }
    }

    /// <summary>Copies the geometry in (object-local vertices, three indices per triangle).</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            Log.Error("[Physics] Mesh for '" + Name + "' has " + triangles.Length + " indices, not a multiple of 3; the last triangle is dropped.");
            triangles = triangles[..(triangles.Length - triangles.Length % 3)];
        }
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length)
            {
                Log.Error("[Physics] Mesh for '" + Name + "' has an index out of range; the collider is left empty.");
                _vertices = Array.Empty<Vector3>();
                _triangles = Array.Empty<int>();
                MarkDirty();
                return;
            }
        _vertices = vertices.ToArray();
        _triangles = triangles.ToArray();
        MarkDirty();
    }

    internal override bool IsTriangleMesh => !_convex && !(body != null && !body.IsKinematic);

    internal override void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool forDynamicBody, List<RigidBodyShape> into)
    {
        if (_vertices.Length == 0) return;
        if (_convex || forDynamicBody)
        {
            if (!_convex) Log.Warning("[Physics] Mesh collider '" + Name + "' is not convex but sits on a moving body; using its convex hull.");
            if (_vertices.Length < 4) { Log.Warning("[Physics] Mesh collider '" + Name + "' has fewer than 4 vertices; no convex shape made."); return; }
            var pts = new JVector[_vertices.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = _vertices[i] * scale;
            List<JVector> hull;
            try { hull = pts.Length > 64 ? ShapeHelper.SampleHull(pts, 3) : new List<JVector>(pts); }
            catch (Exception e) { Log.Warning("[Physics] Convex hull of '" + Name + "' failed (" + e.Message + "); no shape made."); return; }
            var cloud = new PointCloudShape(hull);
            into.Add(new ColliderShape(cloud, position, rotation, this));
            return;
        }
        if (_triangles.Length < 3) return;
        TriangleShapes.Add(this, _vertices, _triangles, position, rotation, scale, into);
    }
}

/// <summary>Builds one Jitter triangle shape per triangle, in the Jitter body's frame.</summary>
internal static class TriangleShapes
{
    public static void Add(Collider owner, Vector3[] vertices, int[] triangles, Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var placed = new Vector3[vertices.Length];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < placed.Length; i++)
        {
            var v = position + PhysicsMath.Rotate(rotation, vertices[i] * scale);
            placed[i] = v;
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        owner.localBox = new JBoundingBox(min, max);
        TriangleMesh mesh;
        try { mesh = TriangleMesh.Create<Vector3>(placed, triangles, true); }
        catch (Exception e) { Log.Warning("[Physics] Triangle mesh of '" + owner.Name + "' failed (" + e.Message + "); no shape made."); return; }
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangle(mesh, i, owner));
    }
}

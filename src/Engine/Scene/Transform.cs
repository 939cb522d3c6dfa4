/*
 * Places an object in the parent-child tree and converts between local and world space. The local
 * values and the parent link are the source of truth; world values are a cache that setters mark
 * stale down the subtree and that reads rebuild from the topmost stale ancestor down. World
 * setters convert into the parent's space and store a local value. SetParent also keeps the
 * scene's root list, its object list and the activity flags in step with the tree, while the two
 * internal attach and detach methods change links only and leave that bookkeeping to their
 * callers.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. Left-handed, Y up, +Z forward, X right.
/// World values are cached and recomputed after a change up the chain. Scale is treated per axis
/// without shear, which is exact for uniform scale (all the game uses).
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Kept in sibling order and changed together with the child's _parent; GameObject and Scene
    /// walk this list directly for searches, waking and destruction.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// True while the cached world values are stale. A clean transform has only clean ancestors,
    /// because Refresh cleans the parent first and MarkDirty reaches the whole subtree.
    /// </summary>
    private bool _dirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    /// <summary>Bumped whenever game code moves this transform or a parent; physics uses it to see teleports.</summary>
    internal int moveVersion;

    /// <summary>Set on any change; the owner may clear it.</summary>
    public bool HasChanged { get; set; }

    public Transform? Parent => _parent;

    /// <summary>
    /// Follows raw references, so a destroyed parent still counts as a link and the scene can be
    /// found during teardown.
    /// </summary>
    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// A root gives 0 wherever it stands in the scene's root list.
    /// </summary>
    public int GetSiblingIndex() => _parent is null ? 0 : _parent.children.IndexOf(this);

    // ---- local ----

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(true); } }

    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(true); } }

    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(true); } }

    /// <summary>
    /// Angles are not stored: a read derives them from the quaternion, so they can differ from the
    /// ones set while meaning the same rotation.
    /// </summary>
    public Vector3 LocalEulerAngles { get => Mathx.ToEuler(_localRotation); set => LocalRotation = Mathx.Euler(value); }

    // ---- world ----

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            // World rotation is parent * local, so the parent's inverse goes on the left to leave
            // the local part.
            _localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            Changed(true);
        }
    }

    public Vector3 EulerAngles { get => Mathx.ToEuler(Rotation); set => Rotation = Mathx.Euler(value); }

    public Vector3 LossyScale { get { Refresh(); return _worldScale; } }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Mathx.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); }

    /// <summary>
    /// Goes through both world setters, so moveVersion rises by two here, against one in
    /// SetLocalPositionAndRotation.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Changed(true);
    }

    /// <summary>World-to-local and back as row-vector matrices (v * M), scale, rotation, translation.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition); }
    }

    /// <summary>
    /// A zero scale on an axis makes the matrix singular and yields identity, whereas
    /// InverseTransformPoint gives 0 on that axis alone.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Scales, then rotates, then moves: at (10,0,0) with scale 2 and no rotation, local (1,0,0)
    /// becomes (12,0,0). InverseTransformPoint undoes the steps in reverse order.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) { Refresh(); return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation); }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var v = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return SafeDivide(v, _worldScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Applies scale and rotation but not position; TransformDirection leaves out scale too.
    /// </summary>
    public Vector3 TransformVector(Vector3 local) { Refresh(); return Vector3.Transform(local * _worldScale, _worldRotation); }

    public Vector3 InverseTransformVector(Vector3 world) { Refresh(); return SafeDivide(Vector3.Transform(world, Quaternion.Inverse(_worldRotation)), _worldScale); }

    /// <summary>
    /// The delta is turned but not scaled, so its length is in world units even on a scaled object.
    /// </summary>
    public void Translate(Vector3 delta, bool relativeToSelf = true) => Position += relativeToSelf ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler degrees, about the local axes unless <paramref name="relativeToSelf"/> is false.</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = Mathx.Euler(eulerDegrees);
        // Multiplying on the right turns about the object's own axes, on the left about the world
        // axes.
        if (relativeToSelf) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        // Turns the offset from the point; the same turn is then applied to the rotation, so the
        // object keeps its side towards the point.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var d = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation stays as it
        // was.
        if (d.LengthSquared() > 1e-12f) Rotation = Mathx.LookRotation(d, up);
    }

    // ---- hierarchy ----

    /// <summary>Finds a direct child by name, or a descendant by a path ("Body/Door").</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first sibling with the name wins and there is no backtracking: if the first
            // "Body" has no "Door", a second "Body" is not tried.
            foreach (var c in t.children) if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// True for the transform itself as well, which lets SetParent refuse self-parenting and cycles
    /// with one test.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && (parent.destroyed || parent.IsChildOf(this)))
        {
            Log.Error("[Engine] Can't parent '" + GameObject.Name + "' under itself or a destroyed object.");
            return;
        }
        // Read before the link changes, since world values and the scene are both resolved through
        // the current parent.
        var pos = Position; var rot = Rotation; var scl = LossyScale;
        var go = GameObject;
        var oldScene = go.SceneOrNull;
        bool wasActive = go.activeInHierarchy;

        if (_parent is not null) _parent.children.Remove(this);
        else oldScene?.RemoveRoot(go);
        _parent = parent;
        if (parent is not null) parent.children.Add(this);

        // With no parent this reads the object's own scene field, which is not maintained on
        // children, so the block below replaces it.
        var newScene = go.SceneOrNull;
        if (parent is null)
        {
            // A root keeps the scene it was in; a template child taken out becomes a template root.
            newScene = oldScene;
            if (newScene != null) newScene.AddRootRaw(go);
        }
        if (!ReferenceEquals(oldScene, newScene))
        {
            oldScene?.Untrack(go);
            newScene?.Track(go);
        }

        // Fields are written directly so that one Changed call covers them. World scale 2 under a
        // parent of scale 4 becomes local 0.5. When the flag is false the local values stay and
        // the object jumps with its new parent.
        if (worldPositionStays)
        {
            _localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            _localScale = parent is null ? scl : SafeDivide(scl, parent.LossyScale);
        }
        Changed(true);

        bool nowActive = go.activeSelf && (parent is null ? newScene != null : parent.GameObject.activeInHierarchy);
        // DeactivateTree returns early on an object already flagged inactive, so the flag must
        // still hold its old value here and is written only afterwards.
        if (wasActive && !nowActive) oldScene!.DeactivateTree(go, nowActive);
        else if (!wasActive && nowActive) newScene!.ActivateTree(go);
        else if (wasActive && nowActive && !ReferenceEquals(oldScene, newScene)) { /* moved between live scenes: stays awake */ }
        go.activeInHierarchy = nowActive;
    }

    public void DetachChildren()
    {
        // Runs backwards because each SetParent call removes the child from this list.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null);
    }

    /// <summary>
    /// For an object with no parent yet. The caller must track it in the scene and set its
    /// activity, as the GameObject constructor does.
    /// </summary>
    internal void AttachToParentUnregistered(Transform parent)
    {
        _parent = parent;
        parent.children.Add(this);
        Changed(false);
    }

    /// <summary>
    /// GameObject.DestroyNow calls this after the destroy handlers, which can therefore still reach
    /// the parent.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null) { _parent.children.Remove(this); _parent = null; }
    }

    /// <summary>Physics writes body poses back through here so the move is not seen as a teleport.</summary>
    internal void SetWorldPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        if (_parent is null) { _localPosition = position; _localRotation = rotation; }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        Changed(false);
    }

    private void Changed(bool byUser)
    {
        HasChanged = true;
        if (byUser) moveVersion++;
        MarkDirty(byUser);
    }

    /// <summary>
    /// Does not stop at a child that is already dirty, because HasChanged and moveVersion must be
    /// updated on every descendant for each move.
    /// </summary>
    private void MarkDirty(bool byUser)
    {
        _dirty = true;
        var list = children;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.HasChanged = true;
            if (byUser) c.moveVersion++;
            c.MarkDirty(byUser);
        }
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent is null)
        {
            _worldPosition = _localPosition; _worldRotation = _localRotation; _worldScale = _localScale;
        }
        else
        {
            // The parent's cached fields are read directly below, so they must be current first.
            _parent.Refresh();
            _worldScale = _parent._worldScale * _localScale;
            // Normalizing at each level keeps rounding errors from building up down a deep chain.
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            // The parent's scale stretches the offset before its rotation turns it; this
            // transform's own scale plays no part in its position.
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
        }
        _dirty = false;
    }

    /// <summary>
    /// An axis scaled to zero has lost its value, so it gives 0 instead of infinity or NaN.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
}

/*
 * Mirrors a scene's Rigidbody, Collider and Joint components into a Jitter2 world and carries the
 * solved motion back. Bodies and colliders come and go through the Add and Remove methods, while a
 * later change puts a collider on the dirty list, which Sync turns into calls to Rebuild. Rebuild
 * hangs the shapes on the owning body, or on a static body made for that collider when there is no
 * owner. Step first brings bodies, masses and velocities up to date, then runs the solver, then
 * writes poses and reports contacts. During the solver step the world calls back into the two
 * Filter methods, which decide through MayCollide whether a pair may touch.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// One scene's physics: a Jitter2 world plus the bookkeeping that maps its bodies and shapes back to
/// components. A fixed step runs: structural changes, teleports and kinematic moves, parent
/// constraints, queued forces and drag, wheels, the solver, pose write-back, joint breaks, then
/// contact and trigger messages.
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable, IBroadPhaseFilter, INarrowPhaseFilter
{
    internal readonly World world;
    internal readonly Scene scene;
    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<Joint> joints = new();
    internal readonly List<ParentConstraint> parentConstraints = new();
    /// <summary>
    /// Shape id to collider. Entries are added and removed together with those in the collider's
    /// own shapes list, so the two must change in the same place.
    /// </summary>
    internal readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<RigidBodyShape> _shapeBuffer = new();
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    /// <summary>
    /// Body pairs exempt from collision, keyed by PairKey. A pair is stored once, so a single
    /// remove undoes repeated adds.
    /// </summary>
    private readonly HashSet<long> _noCollideBodies = new();
    private bool _bodiesUnsorted;
    internal bool disposed;

    public PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        world = new World();
        world.BroadPhaseFilter = this;
        world.NarrowPhaseFilter = this;
        ApplySettings();
    }

    /// <summary>
    /// Copies the global Physics settings into the world. Step calls this again before solving, so
    /// a setting changed by game code takes effect at the next step.
    /// </summary>
    private void ApplySettings()
    {
        world.Gravity = Physics.Gravity;
        world.SubstepCount = Physics.Substeps;
        world.SolverIterations = (Physics.SolverIterations, Physics.RelaxationIterations);
        world.SolveMode = Physics.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
    }

    public void Dispose()
    {
        if (disposed) return;
        // Raised before the teardown, so that a call such as AddBody, Rebuild or Sync arriving
        // during it returns at once instead of touching a world about to go.
        disposed = true;
        foreach (var b in bodies) b.ClearJitterBody();
        foreach (var c in colliders) { c.world = null; c.live = false; c.body = null; c.staticBody = null; c.shapes.Clear(); }
        foreach (var j in joints) j.Detach();
        bodies.Clear();
        colliders.Clear();
        joints.Clear();
        parentConstraints.Clear();
        world.Dispose();
    }

    // ---- membership ----

    internal void AddBody(Rigidbody rb)
    {
        if (disposed || rb.jbody != null) return;
        // The Jitter body must exist before the loop below, because Rebuild adds shapes to
        // owner.jbody. The FindOwner test there leaves out colliders that belong to a body further
        // down.
        rb.CreateJitterBody(this);
        bodies.Add(rb);
        _bodiesUnsorted = true;
        // Colliders below this body (down to the next body) now belong to it.
        var list = rb.GameObject.GetComponentsInChildren<Collider>(true);
        foreach (var c in list)
            if (c.live && c.world == this && c.FindOwner() == rb) Rebuild(c);
        foreach (var j in joints) if (j.Involves(rb)) j.MarkDirty();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.jbody == null) return;
        bodies.Remove(rb);
        var attached = rb.colliders.ToArray();
        foreach (var c in attached)
        {
            // Shapes are not taken off the Jitter body one by one, as the whole body leaves the
            // world below. Clearing body and shapes here means a later Rebuild finds nothing to
            // detach from it.
            foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
            c.shapes.Clear();
            c.body = null;
            if (c.live) MarkDirty(c); // becomes static or joins a parent body at the next sync
        }
        foreach (var w in rb.wheels.ToArray())
        {
            w.Detach();
            if (w.live) MarkDirty(w);
        }
        foreach (var j in joints) if (j.Involves(rb)) j.OnBodyRemoved();
        if (!disposed) world.Remove(rb.jbody);
        // Last, because it nulls jbody, which world.Remove above still needs, and empties the
        // body's collider list and pending forces.
        rb.ClearJitterBody();
    }

    internal void AddCollider(Collider c)
    {
        if (disposed || c.live) return;
        c.world = this;
        c.live = true;
        colliders.Add(c);
        Rebuild(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.live) return;
        // Cleared first: if the collider is still waiting in the dirty list, Sync sees that it is
        // not live and does not rebuild it.
        c.live = false;
        colliders.Remove(c);
        EndPairsOf(c);
        RemoveShapes(c);
        c.world = null;
    }

    internal void MarkDirty(Collider c)
    {
        // The flag keeps repeated changes between two syncs from queuing the collider again, so
        // they cost one rebuild.
        if (c.dirty) return;
        c.dirty = true;
        _dirty.Add(c);
    }

    internal void AddNoCollide(Rigidbody a, Rigidbody b) => _noCollideBodies.Add(PairKey(a.InstanceId, b.InstanceId));

    internal void RemoveNoCollide(Rigidbody a, Rigidbody b) => _noCollideBodies.Remove(PairKey(a.InstanceId, b.InstanceId));

    /// <summary>
    /// Gives the same key for either order by putting the smaller id in the upper 32 bits: (7, 3)
    /// and (3, 7) both become 3 * 2^32 + 7. The uint cast stops a negative id in the lower half
    /// from spreading its sign bits over the upper one.
    /// </summary>
    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // ---- shapes ----

    private void RemoveShapes(Collider c)
    {
        if (c is WheelCollider wheel) { wheel.Detach(); return; }
        foreach (var s in c.shapes) shapeOwners.Remove(s.ShapeId);
        if (c.body != null)
        {
            var jb = c.body.jbody;
            // Preserve leaves the mass alone while shapes come off; massDirty makes EnsureMass
            // recompute it once afterwards, however many shapes changed.
            if (jb != null && !disposed) foreach (var s in c.shapes) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.body.colliders.Remove(c);
            // A trigger never counted in the mass: rebuilding one (a box that grows with speed) leaves the mass be.
            if (c.inBodyMass) c.body.massDirty = true;
            c.inBodyMass = false;
            c.body = null;
        }
        if (c.staticBody != null)
        {
            if (!disposed) world.Remove(c.staticBody);
            c.staticBody = null;
        }
        c.shapes.Clear();
    }

    /// <summary>(Re)makes a collider's shapes on its current owner: its body, or a static body of its own.</summary>
    internal void Rebuild(Collider c)
    {
        if (disposed) return;
        // Runs before the new owner is looked up, so the shapes leave whichever body held them
        // until now, which may not be the one they join.
        RemoveShapes(c);
        c.dirty = false;
        var t = c.Transform;
        // The version, layer and scale recorded here are what SyncTransforms compares against, so
        // a change already built in is not taken for a new one.
        c.seenMoveVersion = t.moveVersion;
        c.seenLayer = c.GameObject.Layer;
        c.builtScale = PhysicsMath.Abs(t.LossyScale);
        var owner = c.FindOwner();
        if (c is WheelCollider wheel)
        {
            wheel.Attach(owner);
            return;
        }
        if (owner != null)
        {
            var bt = owner.Transform;
            var q = bt.Rotation;
            // The collider's pose in the body's frame. With an unrotated body at (10, 0, 0) and
            // the collider at (10, 1, 0) this is (0, 1, 0); a centre of mass at (0, 0.2, 0) then
            // puts the shape at (0, 0.8, 0) in the Jitter body.
            c.framePosition = PhysicsMath.InverseRotate(q, t.Position - bt.Position);
            c.frameRotation = Quaternion.Normalize(Quaternion.Conjugate(q) * t.Rotation);
            c.body = owner;
            owner.colliders.Add(c);
            _shapeBuffer.Clear();
            // Shapes sit relative to the centre of mass, the Jitter body's origin.
            c.CreateShapes(c.framePosition - owner.ComLocal, c.frameRotation, c.builtScale, !owner.IsKinematic, _shapeBuffer);
            foreach (var s in _shapeBuffer)
            {
                c.shapes.Add(s);
                owner.jbody!.AddShape(s, MassInertiaUpdateMode.Preserve);
                shapeOwners[s.ShapeId] = c;
            }
            if (!c.IsTrigger)
            {
                // Remembers that the collider counted when it was built, so RemoveShapes still
                // marks the mass dirty if it has become a trigger since.
                c.inBodyMass = true;
                owner.massDirty = true;
                owner.sprungDirty = true;
            }
        }
        else
        {
            // The static body carries the transform's pose itself, so the shapes sit at its origin
            // and a later move needs no new shapes.
            c.framePosition = Vector3.Zero;
            c.frameRotation = Quaternion.Identity;
            _shapeBuffer.Clear();
            c.CreateShapes(Vector3.Zero, Quaternion.Identity, c.builtScale, false, _shapeBuffer);
            // With no geometry no static body is made; body and staticBody both stay null, and
            // pose changes have nothing to update.
            if (_shapeBuffer.Count == 0) return;
            var sb = world.CreateRigidBody();
            sb.Tag = c;
            sb.Position = t.Position;
            sb.Orientation = t.Rotation;
            foreach (var s in _shapeBuffer)
            {
                c.shapes.Add(s);
                sb.AddShape(s, MassInertiaUpdateMode.Preserve);
                shapeOwners[s.ShapeId] = c;
            }
            sb.MotionType = MotionType.Static;
            c.staticBody = sb;
        }
    }

    // ---- synchronisation ----

    /// <summary>Applies pending structural changes (new owners, new geometry). Cheap when nothing changed.</summary>
    internal void Sync()
    {
        if (disposed || _dirty.Count == 0) return;
        // Count is read again on every pass, so a collider marked during a rebuild is handled in
        // the same sync. One listed twice is rebuilt once, since Rebuild clears the flag.
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            if (c.live && c.dirty) Rebuild(c);
            c.dirty = false;
        }
        _dirty.Clear();
    }

    /// <summary>Picks up transforms moved by game code since the last step: teleports, re-homed colliders, layer changes.</summary>
    internal void SyncTransforms()
    {
        if (disposed) return;
        Sync();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var t = c.Transform;
            if (c is TerrainCollider tc && tc.Stale) { MarkDirty(c); continue; }
            // Two integer compares let an unmoved collider skip the costlier pose check.
            if (t.moveVersion == c.seenMoveVersion && c.GameObject.Layer == c.seenLayer) continue;
            c.seenMoveVersion = t.moveVersion;
            CheckColliderPose(c);
        }
        // Applies what the loop above marked, before bodies are teleported.
        Sync();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // Kinematic bodies are left out: DriveKinematic turns their move into a velocity, so
            // that they push what is in the way.
            if (!rb.IsKinematic && rb.Transform.moveVersion != rb.seenMoveVersion) rb.TeleportToTransform();
        }
    }

    private void CheckColliderPose(Collider c)
    {
        var t = c.Transform;
        if (c.GameObject.Layer != c.seenLayer || c.FindOwner() != c.body
            || Vector3.DistanceSquared(PhysicsMath.Abs(t.LossyScale), c.builtScale) > 1e-10f)
        {
            MarkDirty(c);
            return;
        }
        if (c.body != null)
        {
            var bt = c.body.Transform;
            var q = bt.Rotation;
            // A collider carried along by its body has a new move version but the same pose
            // relative to it, so it is not rebuilt. The tolerances are 1e-5 m (squared here) and
            // about 0.001 rad; Abs is needed because q and -q are the same rotation.
            var p = PhysicsMath.InverseRotate(q, t.Position - bt.Position);
            var r = Quaternion.Normalize(Quaternion.Conjugate(q) * t.Rotation);
            if (Vector3.DistanceSquared(p, c.framePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(r, c.frameRotation)) < 0.9999999f)
                MarkDirty(c);
        }
        else if (c.staticBody != null)
        {
            c.staticBody.Position = t.Position;
            c.staticBody.Orientation = t.Rotation;
        }
    }

    private void SortBodies()
    {
        if (!_bodiesUnsorted) return;
        _bodiesUnsorted = false;
        foreach (var b in bodies)
        {
            // Counts all ancestors, not just those with a body: a root object gets 0, its
            // grandchild 2. If a child were written first, writing its parent afterwards would
            // carry it off its solved pose.
            int d = 0;
            for (var p = b.Transform.Parent; p is not null; p = p.Parent) d++;
            b.depth = d;
        }
        // Parents write their pose before their children; ties keep creation order (stable).
        var sorted = bodies.OrderBy(b => b.depth).ToList();
        bodies.Clear();
        bodies.AddRange(sorted);
    }

    // ---- the fixed step ----

    internal void Step(float dt)
    {
        // A zero step is refused also because DriveKinematic divides by dt.
        if (disposed || dt <= 0f) return;
        ApplySettings();
        // Ahead of SyncTransforms, so that transforms these constraints move are picked up in this
        // same step.
        for (int i = 0; i < parentConstraints.Count; i++) parentConstraints[i].Apply();
        SyncTransforms();
        SortBodies();
        for (int i = 0; i < joints.Count; i++) joints[i].SyncConstraints();

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // Must precede the two calls below: it can shift the centre of mass that
            // DriveKinematic aims for and sets the inertia ApplyPending turns angular impulses
            // with.
            rb.EnsureMass();
            if (rb.IsKinematic) DriveKinematic(rb, dt);
            else rb.ApplyPending(dt);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.wheels.Count > 0) VehicleSolver.Step(rb, dt);
        }
        // Taken after forces and wheels but before the solver, so contact reports see the approach
        // speed rather than the speed after the bounce.
        for (int i = 0; i < bodies.Count; i++) bodies[i].preStepVelocity = bodies[i].jbody!.Velocity;

        BeginContactStep();
        try { world.Step(dt, Physics.MultiThreaded); }
        catch (Exception e)
        {
            // A solver fault must not take the frame loop down; this step's motion is lost, the game goes on.
            Log.Error("[Physics] Step failed in scene " + scene.Name + ": " + e.GetType().Name + ": " + e.Message);
            return;
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // A kinematic body's transform is the source of its pose, so nothing is written back;
            // a sleeping body has not moved.
            if (rb.IsKinematic) continue;
            if (!rb.jbody!.IsActive) continue;
            rb.ClampAngularVelocity();
            rb.WritePose();
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            for (int k = 0; k < rb.wheels.Count; k++) rb.wheels[k].AfterStep(dt);
        }
        // Goes backwards and tests the index again because a breaking joint may take itself, and
        // possibly others, out of the list.
        for (int i = joints.Count - 1; i >= 0; i--) if (i < joints.Count) joints[i].CheckBreak(dt);
        ReportContacts();
        ReportTriggers();
    }

    /// <summary>Kinematic bodies get the velocity that takes them to their transform's pose in one step.</summary>
    private static void DriveKinematic(Rigidbody rb, float dt)
    {
        var b = rb.jbody!;
        var t = rb.Transform;
        Quaternion q = b.Orientation;
        // The Jitter body's position is the centre of mass, so the target is that point and not
        // the transform's origin. A target 0.1 m away with a 0.02 s step gives 5 m/s.
        var target = t.Position + PhysicsMath.Rotate(t.Rotation, rb.ComLocal);
        var v = ((Vector3)target - (Vector3)b.Position) / dt;
        var w = PhysicsMath.RotationDelta(q, t.Rotation) / dt;
        rb.previousPosition = t.Position;
        rb.previousRotation = t.Rotation;
        rb.seenMoveVersion = t.moveVersion;
        // A jump of more than 50 m in one step is a placement, not a motion.
        if (v.LengthSquared() * dt * dt > 2500f) { rb.TeleportToTransform(); v = Vector3.Zero; w = Vector3.Zero; }
        // Written through the raw data: the property setters would keep the body from ever sleeping.
        b.Data.Velocity = v;
        b.Data.AngularVelocity = w;
        // A kinematic body at rest gets zero velocity and is not woken, so it can fall asleep.
        if ((v != Vector3.Zero || w != Vector3.Zero) && !b.IsActive) b.SetActivationState(true);
    }

    // ---- filters (may run on worker threads when stepping multithreaded: read only) ----

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Broad phase: turns pairs away before contact points are computed. Proxies that are not
        // collider shapes are let through.
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
        return MayCollide(sa.Owner, sb.Owner);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape sa && shapeB is IColliderShape sb)
        {
            var a = sa.Owner;
            var b = sb.Owner;
            if (!MayCollide(a, b)) return false;
            if (a.SharedMaterial || b.SharedMaterial)
            {
                // Friction and bounce belong to the pair, so they are written to its arbiter.
                // Friction 0.6 with Average against 0.2 with Minimum gives 0.2, as the later
                // combine mode wins. When neither side has a material the arbiter's values are
                // left untouched.
                world.GetOrCreateArbiter(shapeA.ShapeId, shapeB.ShapeId, shapeA.RigidBody, shapeB.RigidBody, out var arbiter);
                ref var cd = ref arbiter.Handle.Data;
                cd.Friction = PhysicsMaterial.Combine(a.Friction, b.Friction, a.FrictionMode, b.FrictionMode);
                cd.Restitution = Math.Clamp(PhysicsMaterial.Combine(a.Bounce, b.Bounce, a.BounceMode, b.BounceMode), 0f, 1f);
            }
        }
        // The edge filter has the last word and takes the contact by reference, so it can adjust
        // the point, normal and depth as well as reject it.
        return _edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    internal bool MayCollide(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger) return false; // triggers are tested on their own after the step
        if (!LayersMayTouch(a, b)) return false;
        var ra = a.body;
        var rb = b.body;
        // Applies when both sides have a body; a static collider has none and never matches. The
        // count test saves building a key when no pair is registered.
        if (ra != null && rb != null && _noCollideBodies.Count > 0 && _noCollideBodies.Contains(PairKey(ra.InstanceId, rb.InstanceId))) return false;
        return true;
    }

    internal static bool LayersMayTouch(Collider a, Collider b)
    {
        int la = a.GameObject.Layer, lb = b.GameObject.Layer;
        if (Physics.GetIgnoreLayerCollision(la, lb)) return false;
        // One side's exclusion is enough. Each mask is tested against the other side's layer, so
        // layer 8 is looked up as bit 256; the masks of the owning bodies add to those of the
        // colliders.
        if (((int)a.ExcludeLayers & (1 << lb)) != 0 || ((int)b.ExcludeLayers & (1 << la)) != 0) return false;
        var ra = a.body;
        var rb = b.body;
        if (ra != null && ((int)ra.ExcludeLayers & (1 << lb)) != 0) return false;
        if (rb != null && ((int)rb.ExcludeLayers & (1 << la)) != 0) return false;
        if (Physics.IsPairIgnored(a, b)) return false;
        return true;
    }
}

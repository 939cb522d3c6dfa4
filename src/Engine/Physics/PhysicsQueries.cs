/*
 * Ray, sweep and overlap queries against the collision trees of the loaded physics worlds. The
 * public methods on Physics mostly pack their arguments and forward to PhysicsQueries, which
 * checks the input, asks Physics.QueryWorlds for up to two synced worlds and runs the query in
 * each. Jitter calls back into filter methods while it walks a tree; these read the mask, trigger
 * choice, ray and collecting list from static fields, so the fields must be set before the tree
 * call. A query either keeps one nearest hit, narrowing the reach for the second world, or gathers
 * one hit per collider into a list that is sorted at the end.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

public static partial class Physics
{
    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.Ray(origin, direction, maxDistance, layerMask, triggers, null, out _);

    /// <summary>First hit along the ray within <paramref name="maxDistance"/> metres. Colliders the ray starts inside are skipped.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.Ray(origin, direction, maxDistance, layerMask, triggers, null, out hit);

    /// <summary>Every collider along the ray (nearest hit of each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // A fresh list is used rather than the shared scratch list, and the caller owns the array
        // copied from it.
        var list = new List<RaycastHit>();
        PhysicsQueries.RayAll(origin, direction, maxDistance, layerMask, triggers, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> nearest first; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // The list is borrowed from PhysicsQueries and must be empty first, because RayAll adds to
        // whatever it is given and compares new hits with the entries already there.
        var list = PhysicsQueries.Scratch;
        list.Clear();
        PhysicsQueries.RayAll(origin, direction, maxDistance, layerMask, triggers, list);
        // All hits are gathered and sorted before the cut, so a short array loses the farthest
        // ones: with hits at 2, 5 and 9 m and room for two, 2 and 5 are written and 2 is returned.
        // Slots past the returned count keep their old contents.
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        // Emptying the list here keeps the static field from holding colliders alive after the
        // query.
        list.Clear();
        return n;
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, triggers);

    /// <summary>
    /// Turns the segment into a unit direction plus a length, so the reported distance is in metres
    /// from start. From (0,0,0) to (0,0,5) the ray runs along (0,0,1) for 5 m. A segment shorter
    /// than 1e-6 has no usable direction and counts as a miss.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-6f) { hit = default; return false; }
        return PhysicsQueries.Ray(start, d / len, len, layerMask, triggers, null, out hit);
    }

    // ---- sweeps ----

    /// <summary>Sweeps a sphere; colliders it overlaps at the start are skipped.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.Sweep(PhysicsQueries.SweepKind.Sphere, origin, new Vector3(radius), Quaternion.Identity, direction, maxDistance, layerMask, triggers, out hit, null);

    /// <summary>Every collider the sphere sweeps into (nearest touch of each), nearest first.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Passing a list switches Sweep to collecting, which is why its single-hit result is
        // discarded here.
        var list = new List<RaycastHit>();
        PhysicsQueries.Sweep(PhysicsQueries.SweepKind.Sphere, origin, new Vector3(radius), Quaternion.Identity, direction, maxDistance, layerMask, triggers, out _, list);
        return list.ToArray();
    }

    /// <summary>As <see cref="SphereCastAll"/> into <paramref name="results"/>; returns how many were written. Allocates nothing.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = PhysicsQueries.Scratch;
        list.Clear();
        PhysicsQueries.Sweep(PhysicsQueries.SweepKind.Sphere, origin, new Vector3(radius), Quaternion.Identity, direction, maxDistance, layerMask, triggers, out _, list);
        // Sweep has already sorted the list by distance, so copying from the front keeps the
        // nearest touches when the array is too short.
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.Sweep(PhysicsQueries.SweepKind.Box, center, halfExtents, orientation, direction, maxDistance, layerMask, triggers, out _, null);

    /// <summary>Sweeps an oriented box (half extents in metres).</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => PhysicsQueries.Sweep(PhysicsQueries.SweepKind.Box, center, halfExtents, orientation, direction, maxDistance, layerMask, triggers, out hit, null);

    /// <summary>
    /// Collects through the shared scratch list as the sphere version does: sorted nearest first,
    /// cut to the array's length, and the list emptied again before returning.
    /// </summary>
    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = PhysicsQueries.Scratch;
        list.Clear();
        PhysicsQueries.Sweep(PhysicsQueries.SweepKind.Box, center, halfExtents, orientation, direction, maxDistance, layerMask, triggers, out _, list);
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        list.Clear();
        return n;
    }

    /// <summary>
    /// Returns one entry per collider, nearest first, and an empty array when nothing is touched or
    /// the input is refused.
    /// </summary>
    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        PhysicsQueries.Sweep(PhysicsQueries.SweepKind.Box, center, halfExtents, orientation, direction, maxDistance, layerMask, triggers, out _, list);
        return list.ToArray();
    }

    /// <summary>Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var axis = point2 - point1;
        float len = axis.Length();
        // The capsule's own axis is Y, so it is turned from Y onto the line between the points.
        // When the points coincide there is no line to divide by the length, and any rotation
        // would do, so identity is used.
        var rot = len > 1e-6f ? PhysicsMath.FromTo(Vector3.UnitY, axis / len) : Quaternion.Identity;
        // Size carries the radius in X and half the distance between the cap centres in Y; Z is
        // unused. Points (0,0,0) and (0,2,0) with radius 0.5 give centre (0,1,0), size (0.5, 1, 0)
        // and no rotation.
        return PhysicsQueries.Sweep(PhysicsQueries.SweepKind.Capsule, (point1 + point2) * 0.5f, new Vector3(radius, len * 0.5f, 0), rot, direction, maxDistance, layerMask, triggers, out hit, null);
    }

    // ---- overlaps ----

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        // The first argument picks sphere (false) or box (true), and only X of the size counts for
        // a sphere. int.MaxValue means no limit on the number of colliders.
        PhysicsQueries.Overlap(false, position, new Vector3(radius), Quaternion.Identity, layerMask, triggers, list, int.MaxValue);
        return list.ToArray();
    }

    /// <summary>Writes up to <c>results.Length</c> colliders and returns how many; allocates nothing.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = PhysicsQueries.ScratchColliders;
        list.Clear();
        // The array's length is passed as the limit, so the list can't outgrow the array and the
        // copy below needs no bounds check. An empty array makes Overlap return at once. Overlaps
        // aren't sorted by distance, so a full array holds the first ones found, not the nearest.
        PhysicsQueries.Overlap(false, position, new Vector3(radius), Quaternion.Identity, layerMask, triggers, list, results.Length);
        for (int i = 0; i < list.Count; i++) results[i] = list[i];
        // The count has to be read before the list is cleared.
        int n = list.Count;
        list.Clear();
        return n;
    }

    /// <summary>
    /// Half extents are in the box's own axes, before orientation is applied. Each collider appears
    /// once, in the order found.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        PhysicsQueries.Overlap(true, center, halfExtents, orientation, layerMask, triggers, list, int.MaxValue);
        return list.ToArray();
    }

    /// <summary>
    /// Returns the number written, at most the array's length. As with the sphere version, which
    /// colliders fill a short array depends on the order of the search, not on distance.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = PhysicsQueries.ScratchColliders;
        list.Clear();
        PhysicsQueries.Overlap(true, center, halfExtents, orientation, layerMask, triggers, list, results.Length);
        for (int i = 0; i < list.Count; i++) results[i] = list[i];
        int n = list.Count;
        list.Clear();
        return n;
    }

    /// <summary>
    /// Asks for at most one collider, so the search stops at the first overlap. The default mask is
    /// DefaultRaycastLayers, whereas the overlap methods default to AllLayers, so the same sphere
    /// can give different answers under the defaults.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = PhysicsQueries.ScratchColliders;
        list.Clear();
        PhysicsQueries.Overlap(false, position, new Vector3(radius), Quaternion.Identity, layerMask, triggers, list, 1);
        bool any = list.Count > 0;
        list.Clear();
        return any;
    }
}

/// <summary>
/// Query plumbing over Jitter's dynamic tree. Main thread only: the filters read static fields set
/// for the query in progress.
/// </summary>
internal static class PhysicsQueries
{
    internal enum SweepKind { Sphere, Box, Capsule }

    /// <summary>
    /// Working lists shared by the non-allocating queries. They keep their capacity between calls,
    /// so repeated queries reuse the same storage. Each user clears them before and after.
    /// </summary>
    internal static readonly List<RaycastHit> Scratch = new();
    internal static readonly List<Collider> ScratchColliders = new();
    private static readonly List<IDynamicTreeProxy> Proxies = new();
    /// <summary>
    /// Two slots match the most that Physics.QueryWorlds writes: the active scene's world and the
    /// persistent one. Only the first n entries, n being its return value, belong to the current
    /// query.
    /// </summary>
    private static readonly PhysicsWorld?[] Worlds = new PhysicsWorld?[2];

    /// <summary>
    /// State of the query in progress, read by the filters below. A null _collect means the nearest
    /// hit is wanted; otherwise hits go into that list.
    /// </summary>
    private static int _mask;
    private static bool _triggers;
    private static Rigidbody? _skipBody;
    private static List<RaycastHit>? _collect;
    private static Vector3 _origin, _direction;
    private static bool _sweepCollect;

    /// <summary>
    /// The filters are kept as delegates in static fields, so each query passes the same objects
    /// instead of creating new ones.
    /// </summary>
    private static readonly DynamicTree.RayCastFilterPre RayPre = RayPreImpl;

    // Triangles are tested here, edges included: Jitter's own test lets a ray exactly on a shared edge
    // through, which a car driving along a mesh grid line would fall into.
    private static float _triBest;
    /// <summary>
    /// Nearest triangle hit of the current single-hit ray. It is valid only when _triBest has
    /// dropped below the ray's reach.
    /// </summary>
    private static RaycastHit _triHit;
    private static float _rayMax;

    /// <summary>
    /// Decides per shape whether Jitter should test it. Refused colliders give false, accepted
    /// shapes that aren't triangles give true, and triangles give false after being tested right
    /// here, so their hits reach the caller through _collect or _triHit and not through Jitter's
    /// result.
    /// </summary>
    private static bool RayPreImpl(IDynamicTreeProxy p)
    {
        if (p is not IColliderShape cs || !Accept(cs.Owner)) return false;
        if (p is not ColliderTriangle tri) return true;
        tri.GetWorldVertices(out var ja, out var jb, out var jc);
        Vector3 a = ja, b = jb, c = jc;
        var e1 = b - a;
        var e2 = c - a;
        // The winding of a, b, c sets the facing side. For a (0,0,0), b (0,0,1), c (1,0,0) the
        // normal is (0,1,0), so a ray going down hits and one going up passes through.
        var n = Vector3.Cross(e1, e2);
        if (Vector3.Dot(n, _direction) >= 0f) return false;       // back face
        var pv = Vector3.Cross(_direction, e2);
        float det = Vector3.Dot(e1, pv);
        // A determinant near zero means a ray almost parallel to the triangle or a triangle with
        // almost no area; dividing by it would give meaningless coordinates.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var tv = _origin - a;
        // u and v are the hit's fractions along e1 and e2, and t its distance. With the triangle
        // above and a ray from (0.25, 2, 0.25) straight down, det is 1, u and v are 0.25 and t is
        // 2.
        float u = Vector3.Dot(tv, pv) * inv;
        // Slack in those fractions, not in metres: along a 10 m edge it amounts to 0.1 mm.
        // Neighbouring triangles may both accept a ray on their shared edge, which does no harm as
        // one collider keeps only its nearest hit.
        const float Edge = 1e-5f;
        if (u < -Edge || u > 1f + Edge) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(_direction, qv) * inv;
        if (v < -Edge || u + v > 1f + Edge) return false;
        float t = Vector3.Dot(e2, qv) * inv;
        // The direction has unit length, so t is in metres and can be compared with the reach
        // directly. Hits at or behind the origin are dropped.
        if (t <= 0f || t >= _rayMax) return false;
        var hit = Hit(cs.Owner, _origin + _direction * t, Vector3.Normalize(n), t);
        if (_collect != null) AddOrKeepNearest(_collect, hit);
        else if (t < _triBest) { _triBest = t; _triHit = hit; }
        return false;
    }
    private static readonly DynamicTree.RayCastFilterPost RayPost = RayPostImpl;
    private static readonly DynamicTree.SweepCastFilterPre SweepPre = p => p is IColliderShape cs && Accept(cs.Owner);
    private static readonly DynamicTree.SweepCastFilterPost SweepPost = SweepPostImpl;

    /// <summary>
    /// Shared test for all queries: the collider must be live and have shapes, its layer's bit must
    /// be set in the mask, triggers pass only if wanted, and the skipped body's colliders are left
    /// out. A mask of 5 (binary 101) admits layers 0 and 2.
    /// </summary>
    private static bool Accept(Collider c) =>
        c.live && c.HasShapes && (_mask & (1 << c.GameObject.Layer)) != 0 && (_triggers || !c.IsTrigger)
        && (_skipBody == null || !ReferenceEquals(c.body, _skipBody));

    private static bool Triggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Physics.QueriesHitTriggers);

    private static bool RayPostImpl(DynamicTree.RayCastResult r)
    {
        // The ray starts inside this shape: look past it.
        if (r.Lambda <= 0f) return false;
        // With no list, true lets Jitter keep this hit as a candidate for the nearest. When
        // collecting, the hit is stored and false is returned, so it is not taken as the result
        // and the tree goes on to the other shapes.
        if (_collect == null) return true;
        if (r.Entity is IColliderShape cs) AddOrKeepNearest(_collect, Hit(cs.Owner, _origin + _direction * r.Lambda, r.Normal, r.Lambda));
        return false;
    }

    private static bool SweepPostImpl(DynamicTree.SweepCastResult r)
    {
        // Already overlapping at the start: not a hit.
        if (r.Lambda <= 0f) return false;
        if (!_sweepCollect) return true;
        // The normal is negated here and in Sweep's single-hit path; the two must agree so that
        // both forms report the same direction.
        if (r.Entity is IColliderShape cs) AddOrKeepNearest(_collect!, Hit(cs.Owner, r.PointB, -(Vector3)r.Normal, r.Lambda));
        return false;
    }

    private static RaycastHit Hit(Collider c, Vector3 point, Vector3 normal, float distance) =>
        new() { Collider = c, Point = point, Normal = normal, Distance = distance };

    /// <summary>
    /// Keeps one entry per collider, since a collider can have several shapes or triangles on the
    /// path. Hits at 7 m and then 4 m on one collider leave only the 4 m one. The list is not kept
    /// in order; the callers sort it afterwards.
    /// </summary>
    private static void AddOrKeepNearest(List<RaycastHit> list, RaycastHit hit)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Collider, hit.Collider))
            {
                if (hit.Distance < list[i].Distance) list[i] = hit;
                return;
            }
        list.Add(hit);
    }

    /// <summary>
    /// Checks the input, scales the direction to unit length, caps the reach and sets the mask and
    /// trigger fields. It changes the caller's direction and maxDistance through ref, and false
    /// means the query should report nothing.
    /// </summary>
    private static bool Prepare(ref Vector3 direction, ref float maxDistance, int mask, QueryTriggerInteraction triggers)
    {
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length is refused too, along with a zero
        // direction.
        if (!(len > 1e-9f) || !PhysicsMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        direction /= len;
        // The default reach is infinity; the cap keeps it finite and below float.MaxValue, which
        // RayIn uses to mean that no triangle was hit.
        if (maxDistance > 1e9f) maxDistance = 1e9f;
        _mask = mask;
        _triggers = Triggers(triggers);
        return true;
    }

    /// <summary>First hit. <paramref name="skipBody"/> leaves one body's colliders out (wheels skip their car).</summary>
    internal static bool Ray(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, Rigidbody? skipBody, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(ref direction, ref maxDistance, mask, triggers)) return false;
        var worlds = Worlds;
        int n = Physics.QueryWorlds(worlds);
        bool any = false;
        // The second world is searched only as far as the first world's hit. If that was at 8 m of
        // a 100 m reach, the second ray is 8 m long, so what it finds can replace the hit without
        // another comparison.
        for (int i = 0; i < n; i++)
            if (RayIn(worlds[i]!, origin, direction, any ? hit.Distance : maxDistance, skipBody, out var h)) { hit = h; any = true; }
        return any;
    }

    /// <summary>
    /// Single-hit ray in one world. It relies on a unit direction, a finite reach, and _mask and
    /// _triggers already being set by Prepare or WheelRay.
    /// </summary>
    internal static bool RayIn(PhysicsWorld w, Vector3 origin, Vector3 direction, float maxDistance, Rigidbody? skipBody, out RaycastHit hit)
    {
        _skipBody = skipBody;
        _collect = null;
        _origin = origin;
        _direction = direction;
        _rayMax = maxDistance;
        _triBest = float.MaxValue;
        bool ok = w.world.DynamicTree.RayCast(origin, direction, maxDistance, RayPre, RayPost, out var proxy, out var normal, out float lambda);
        // Reset at once, because the shared Accept test reads it in later sweeps and overlaps as
        // well.
        _skipBody = null;
        // A triangle hit is always nearer than maxDistance, and without one _triBest is still
        // float.MaxValue, so this comparison tells the two apart.
        bool tri = _triBest < maxDistance;
        // Jitter's result covers the other shapes and _triHit the triangles; the nearer wins, and
        // a tie goes to Jitter's. With a box at 6 m and a mesh triangle at 4 m, the triangle is
        // returned.
        if (ok && proxy is IColliderShape cs && (!tri || lambda <= _triBest))
        {
            hit = Hit(cs.Owner, origin + direction * lambda, normal, lambda);
            return true;
        }
        hit = tri ? _triHit : default;
        _triHit = default;
        return tri;
    }

    /// <summary>Ray query used by wheels: their own layer mask, no triggers, their car left out.</summary>
    internal static bool WheelRay(PhysicsWorld w, Vector3 origin, Vector3 direction, float maxDistance, int mask, Rigidbody skipBody, out RaycastHit hit)
    {
        // Sets the filter fields itself instead of calling Prepare, so the caller must supply a
        // unit direction and a finite distance. Only the given world is searched, and it isn't
        // synced first.
        _mask = mask;
        _triggers = false;
        return RayIn(w, origin, direction, maxDistance, skipBody, out hit);
    }

    internal static void RayAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, List<RaycastHit> into)
    {
        if (!Prepare(ref direction, ref maxDistance, mask, triggers)) return;
        var worlds = Worlds;
        int n = Physics.QueryWorlds(worlds);
        _origin = origin;
        _direction = direction;
        _rayMax = maxDistance;
        _collect = into;
        // The finally block makes sure that _collect is reset even if a tree call throws;
        // otherwise a later query would write into this caller's list.
        try
        {
            for (int i = 0; i < n; i++) worlds[i]!.world.DynamicTree.RayCast(origin, direction, maxDistance, RayPre, RayPost, out _, out _, out _);
        }
        finally { _collect = null; }
        // Sorted only after both worlds have been searched, so the order holds across them.
        into.Sort((a, b) => a.Distance.CompareTo(b.Distance));
    }

    /// <summary>
    /// Common path for all shape sweeps. Without a list it returns the nearest touch in hit; with
    /// one it fills the list, leaves hit at its default and returns whether anything was found.
    /// </summary>
    internal static bool Sweep(SweepKind kind, Vector3 position, Vector3 size, Quaternion orientation, Vector3 direction, float maxDistance,
        int mask, QueryTriggerInteraction triggers, out RaycastHit hit, List<RaycastHit>? all)
    {
        hit = default;
        if (!Prepare(ref direction, ref maxDistance, mask, triggers) || !PhysicsMath.IsFinite(orientation)) return false;
        var worlds = Worlds;
        int n = Physics.QueryWorlds(worlds);
        JVector pos = position, dir = direction;
        JQuaternion ori = Quaternion.Normalize(orientation);
        size = NoSmallerThanAPoint(size);
        // Must be taken after the minimum size is applied, as the box sweep reads half and not
        // size.
        JVector half = size;
        bool any = false;
        _collect = all;
        _sweepCollect = all != null;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var tree = worlds[i]!.world.DynamicTree;
                // In the single-hit form the second world is searched only up to the first hit's
                // distance. When collecting, any stays false, so both worlds get the full reach.
                float limit = any ? hit.Distance : maxDistance;
                bool ok;
                IDynamicTreeProxy? proxy;
                JVector pointB, normal;
                float lambda;
                switch (kind)
                {
                    case SweepKind.Sphere:
                        ok = tree.SweepCastSphere(size.X, in pos, in dir, limit, SweepPre, SweepPost, out proxy, out _, out pointB, out normal, out lambda);
                        break;
                    case SweepKind.Box:
                        ok = tree.SweepCastBox(in half, in ori, in pos, in dir, limit, SweepPre, SweepPost, out proxy, out _, out pointB, out normal, out lambda);
                        break;
                    default:
                        ok = tree.SweepCastCapsule(size.X, size.Y, in ori, in pos, in dir, limit, SweepPre, SweepPost, out proxy, out _, out pointB, out normal, out lambda);
                        break;
                }
                if (ok && all == null && proxy is IColliderShape cs)
                {
                    hit = Hit(cs.Owner, pointB, -(Vector3)normal, lambda);
                    any = true;
                }
            }
        }
        finally { _collect = null; _sweepCollect = false; }
        if (all != null)
        {
            all.Sort((a, b) => a.Distance.CompareTo(b.Distance));
            return all.Count > 0;
        }
        return any;
    }

    // The physics' shapes refuse a zero extent (a box flat on one axis, a sphere of no radius): such a query stands for a point.
    private static Vector3 NoSmallerThanAPoint(Vector3 size) => Vector3.Max(PhysicsMath.Abs(size), new Vector3(1e-4f));

    /// <summary>
    /// Adds colliders that truly overlap the shape, up to max entries in the list. Each world's
    /// tree first yields candidates by bounding box, then the exact test runs on each.
    /// </summary>
    internal static void Overlap(bool box, Vector3 center, Vector3 size, Quaternion orientation, int mask, QueryTriggerInteraction triggers, List<Collider> into, int max)
    {
        if (max <= 0 || !PhysicsMath.IsFinite(center) || !PhysicsMath.IsFinite(size)) return;
        _mask = mask;
        _triggers = Triggers(triggers);
        var worlds = Worlds;
        int n = Physics.QueryWorlds(worlds);
        JQuaternion ori = Quaternion.Normalize(orientation);
        JVector pos = center;
        size = NoSmallerThanAPoint(size);
        var sphere = SupportPrimitives.CreateSphere(MathF.Abs(size.X));
        var cube = SupportPrimitives.CreateBox(PhysicsMath.Abs(size));
        JBoundingBox aabb;
        if (box)
        {
            var r = PhysicsMath.Abs(size);
            // World-axis extents of the turned box: each is the sum of the half extents weighted
            // by the absolute matrix entries. Half extents (1, 2, 3) turned 90° about Z give (2,
            // 1, 3).
            var m = Matrix4x4.CreateFromQuaternion(orientation);
            var e = new Vector3(
                MathF.Abs(m.M11) * r.X + MathF.Abs(m.M21) * r.Y + MathF.Abs(m.M31) * r.Z,
                MathF.Abs(m.M12) * r.X + MathF.Abs(m.M22) * r.Y + MathF.Abs(m.M32) * r.Z,
                MathF.Abs(m.M13) * r.X + MathF.Abs(m.M23) * r.Y + MathF.Abs(m.M33) * r.Z);
            aabb = new JBoundingBox(center - e, center + e);
        }
        else aabb = new JBoundingBox(center - new Vector3(MathF.Abs(size.X)), center + new Vector3(MathF.Abs(size.X)));
        for (int i = 0; i < n && into.Count < max; i++)
        {
            Proxies.Clear();
            worlds[i]!.world.DynamicTree.Query(Proxies, in aabb);
            foreach (var p in Proxies)
            {
                if (p is not RigidBodyShape shape || p is not IColliderShape cs) continue;
                var c = cs.Owner;
                // A collider with several shapes is reported once, and checking the list here also
                // spares the exact test for its remaining shapes.
                if (!Accept(c) || into.Contains(c)) continue;
                var body = shape.RigidBody;
                if (body == null) continue;
                JQuaternion bo = body.Orientation;
                JVector bp = body.Position;
                var s = shape;
                bool hit = box
                    ? NarrowPhase.Overlap(in cube, in s, in ori, in bo, in pos, in bp)
                    : NarrowPhase.Overlap(in sphere, in s, in ori, in bo, in pos, in bp);
                if (!hit) continue;
                into.Add(c);
                if (into.Count >= max) break;
            }
        }
        // Drops the references to the last world's shapes, so the static list doesn't keep them
        // alive.
        Proxies.Clear();
    }

    /// <summary>
    /// Nearest point on the collider in world space, taken over all its shapes. A collider with no
    /// body or no shapes gives its transform's position instead.
    /// </summary>
    internal static Vector3 ClosestPoint(Collider c, Vector3 point)
    {
        var jb = c.JitterBody;
        if (jb == null || c.shapes.Count == 0) return c.Transform.Position;
        var pt = SupportPrimitives.CreatePoint();
        JQuaternion id = JQuaternion.Identity, bo = jb.Orientation;
        JVector p = point, bp = jb.Position;
        float best = float.MaxValue;
        Vector3 result = point;
        foreach (var shape in c.shapes)
        {
            var s = shape;
            // The query point is treated as a shape of its own at p. Distance returns false when
            // the two overlap, and then the point is its own closest point whatever the other
            // shapes would give.
            if (!NarrowPhase.Distance(in pt, in s, in id, in bo, in p, in bp, out _, out var pointB, out _, out float dist))
                return point; // inside
            if (dist < best) { best = dist; result = pointB; }
        }
        return result;
    }
}

using System.Numerics;

namespace Engine;

/// <summary>
/// Physics settings, the layer collision matrix and scene queries. Each loaded scene has its own world;
/// queries look in the active scene and in the objects kept across loads. Settings apply from the next
/// fixed step and reset with every new <see cref="GameHost"/>.
/// </summary>
public static partial class Physics
{
    private static readonly uint[] IgnoreMatrix = new uint[Layers.Count];
    private static readonly HashSet<long> IgnoredPairs = new();

    static Physics() { Reset(); StaticState.Register(Reset); }

    private static void Reset()
    {
        Array.Clear(IgnoreMatrix);
        IgnoredPairs.Clear();
        Gravity = new Vector3(0f, -9.81f, 0f);
        Substeps = 1;
        SolverIterations = 6;
        RelaxationIterations = 4;
        Deterministic = true;
        MultiThreaded = false;
        QueriesHitTriggers = true;
    }

    /// <summary>m/s².</summary>
    public static Vector3 Gravity { get; set; }

    /// <summary>Solver substeps per fixed step (1 = none). More is steadier for stiff joints and stacks, and dearer.</summary>
    public static int Substeps { get => _substeps; set => _substeps = Math.Clamp(value, 1, 16); }
    private static int _substeps = 1;

    public static int SolverIterations { get => _iterations; set => _iterations = Math.Clamp(value, 1, 64); }
    private static int _iterations = 6;

    public static int RelaxationIterations { get => _relax; set => _relax = Math.Clamp(value, 0, 64); }
    private static int _relax = 4;

    /// <summary>Same inputs, same results across runs of the same build (about 45 % dearer single-threaded). On by default.</summary>
    public static bool Deterministic { get; set; }

    /// <summary>Steps worlds on Jitter's thread pool. Pays off above a few hundred awake bodies; off by default.</summary>
    public static bool MultiThreaded { get; set; }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public static bool QueriesHitTriggers { get; set; }

    public const int DefaultRaycastLayers = Layers.DefaultRaycastMask;
    public const int AllLayers = Layers.Everything;
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;

    // ---- layer matrix ----

    /// <summary>Makes colliders on the two layers pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or >= Layers.Count || layer2 is < 0 or >= Layers.Count)
        {
            Log.Error("[Physics] IgnoreLayerCollision: layers " + layer1 + ", " + layer2 + " must be 0..31.");
            return;
        }
        if (ignore)
        {
            IgnoreMatrix[layer1] |= 1u << layer2;
            IgnoreMatrix[layer2] |= 1u << layer1;
        }
        else
        {
            IgnoreMatrix[layer1] &= ~(1u << layer2);
            IgnoreMatrix[layer2] &= ~(1u << layer1);
        }
        if (ignore) ForEachWorld(w => w.DropContacts(c => c.GameObject.Layer == layer1 || c.GameObject.Layer == layer2));
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and < Layers.Count && layer2 is >= 0 and < Layers.Count && (IgnoreMatrix[layer1] & (1u << layer2)) != 0;

    /// <summary>Layers that collide with <paramref name="layer"/>, as a mask (handy for queries made "as" that layer).</summary>
    public static int GetLayerCollisionMask(int layer) => layer is >= 0 and < Layers.Count ? (int)~IgnoreMatrix[layer] : 0;

    /// <summary>Makes two particular colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        if (!collider1 || !collider2) { Log.Error("[Physics] IgnoreCollision needs two live colliders."); return; }
        long key = PhysicsWorld.PairKey(collider1.InstanceId, collider2.InstanceId);
        if (ignore)
        {
            IgnoredPairs.Add(key);
            ForEachWorld(w => w.DropContacts(c => c == collider1 || c == collider2));
        }
        else IgnoredPairs.Remove(key);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        collider1 && collider2 && IgnoredPairs.Contains(PhysicsWorld.PairKey(collider1.InstanceId, collider2.InstanceId));

    internal static bool IsPairIgnored(Collider a, Collider b) =>
        IgnoredPairs.Count > 0 && IgnoredPairs.Contains(PhysicsWorld.PairKey(a.InstanceId, b.InstanceId));

    /// <summary>Applies transform moves made since the last step now (teleports, moved static colliders).</summary>
    public static void SyncTransforms() => ForEachWorld(w => w.SyncTransforms());

    private static void ForEachWorld(Action<PhysicsWorld> action)
    {
        var host = GameHost.Current;
        if (host == null) return;
        var a = host.ActiveScene.physicsWorld;
        var p = host.Persistent.physicsWorld;
        if (a != null) action(a);
        if (p != null) action(p);
    }

    /// <summary>The worlds a query looks in: the active scene first, then the objects kept across loads.</summary>
    internal static int QueryWorlds(PhysicsWorld?[] into)
    {
        int n = 0;
        var host = GameHost.Current;
        if (host == null) return 0;
        var a = host.ActiveScene.physicsWorld;
        var p = host.Persistent.physicsWorld;
        if (a != null && !a.disposed) { a.Sync(); into[n++] = a; }
        if (p != null && !p.disposed) { p.Sync(); into[n++] = p; }
        return n;
    }
}

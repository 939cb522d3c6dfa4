using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// Damage, deformation and repair of a car. A collision's dents, wheel pushes and panel and light
/// damage are worked out at once inside the contact report, into stored target positions only; a
/// later pass started from the frame update moves the meshes and wheels onto them, inline or mesh by
/// mesh on worker tasks (see <see cref="Velk_SceneManager.mutlithreadingSupported"/>). A repair pass
/// moves everything back onto the positions captured when the part was installed.
/// </summary>
public class Velk_Damage : Velk_Component
{
    /// <summary>The positions of one mesh's vertices in that mesh's local space, in vertex order.</summary>
    [Serializable]
    public class OriginalMeshVerts
    {
        public Vector3[] meshVerts = Array.Empty<Vector3>();
    }

    /// <summary>A wheel part's local pose.</summary>
    [Serializable]
    public class OriginalWheelPos
    {
        public Vector3 wheelPosition;
        public Quaternion wheelRotation = Quaternion.Identity;
    }

    /// <summary>The stored form of a car's damage (see <see cref="Velk_DamageData"/>).</summary>
    [Serializable]
    public class DamageData
    {
        public OriginalMeshVerts[] originalMeshData = Array.Empty<OriginalMeshVerts>();
        public OriginalMeshVerts[] damagedMeshData = Array.Empty<OriginalMeshVerts>();
        public OriginalWheelPos[] originalWheelData = Array.Empty<OriginalWheelPos>();
        public OriginalWheelPos[] damagedWheelData = Array.Empty<OriginalWheelPos>();
        public bool[] lightData = Array.Empty<bool>();

        /// <summary>Takes the part's four arrays as they are (no copy) and each light's broken flag.</summary>
        public void Initialize(Velk_Damage damage)
        {
            originalMeshData = damage.originalMeshData;
            damagedMeshData = damage.damagedMeshData;
            originalWheelData = damage.originalWheelData;
            damagedWheelData = damage.damagedWheelData;
            var all = damage.lights;
            lightData = new bool[all.Length];
            for (int i = 0; i < all.Length; i++) lightData[i] = all[i] && all[i].broken;
        }
    }

    private const float ImpulseScale = 7500f;       // N·s of total collision impulse per unit of damage impulse
    private const float MaximumImpulse = 10f;

    public bool initialized;
    [NonSerialized] public CancellationTokenSource? cancellationTokenSource = new();
    public string saveName = "";
    public MeshFilter[] meshFilters = Array.Empty<MeshFilter>();
    public Velk_Light[] lights = Array.Empty<Velk_Light>();
    public Velk_DetachablePart[] parts = Array.Empty<Velk_DetachablePart>();
    public Velk_WheelCollider[] wheels = Array.Empty<Velk_WheelCollider>();
    public bool automaticInstallation = true;
    public LayerMask damageFilter = -1;
    public float maximumDamage = 0.75f;                 // m: vertex displacement cap, and wheel push before it comes off
    public bool processInactiveGameobjects;
    public bool meshDeformation = true;
    public float deformationRadius = 0.75f;             // m
    public float deformationMultiplier = 1f;
    public float minimumCollisionImpulse = 0.5f;
    public float minimumVertDistanceForDamagedMesh = 0.002f;   // m
    public OriginalMeshVerts[] originalMeshData = Array.Empty<OriginalMeshVerts>();
    public OriginalMeshVerts[] damagedMeshData = Array.Empty<OriginalMeshVerts>();
    public OriginalWheelPos[] originalWheelData = Array.Empty<OriginalWheelPos>();
    public OriginalWheelPos[] damagedWheelData = Array.Empty<OriginalWheelPos>();
    [NonSerialized] public DamageData damageData = new();
    public bool repairNow;
    public bool repaired = true;                        // also cleared by the repair worker
    public bool deformingNow;
    public bool deformed;
    public bool recalculateNormals;
    public bool recalculateBounds;
    public bool wheelDamage = true;
    public float wheelDamageRadius = 2f;                // m
    public float wheelDamageMultiplier = 1f;
    public bool wheelDetachment = true;
    public bool lightDamage = true;
    public float lightDamageRadius = 0.75f;             // m
    public float lightDamageMultiplier = 1f;
    public bool partDamage = true;
    public float partDamageRadius = 1f;                 // m
    public float partDamageMultiplier = 1f;
    [NonSerialized] public ContactPoint contactPoint;
    [NonSerialized] public Velk_Octree?[] octrees = Array.Empty<Velk_Octree?>();

    // One pass at a time: two in flight would upload their copies in whatever order their workers
    // finish, and a repair racing a deformation could leave a mesh showing the dents it just undid.
    [NonSerialized] private bool _passInFlight;
    // Counts damaging hits and loads: a repair pass that sees it change stops, so it doesn't write
    // its repaired copies over dents that landed meanwhile.
    [NonSerialized] private int _damageVersion;

    internal bool PassInFlight => _passInFlight;

    private CancellationToken Token
    {
        get
        {
            cancellationTokenSource ??= new CancellationTokenSource();
            return cancellationTokenSource.Token;
        }
    }

    private bool CancelRequested => cancellationTokenSource != null && cancellationTokenSource.IsCancellationRequested;

    // ---- lifecycle ----

    public override void Start()
    {
        base.Start();
        repairNow = false;
        repaired = true;
        deformingNow = false;
        deformed = false;
        Initialize();
    }

    public override void OnDestroy()
    {
        cancellationTokenSource ??= new CancellationTokenSource();
        cancellationTokenSource.Cancel();
        // A panel that fell off sits at the scene root: it goes with its car.
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part && part.broken && !part.Transform.IsChildOf(Transform.Root)) Destroy(part.GameObject);
        }
    }

    public void Reload()
    {
        repairNow = false;
        repaired = true;
        deformingNow = false;
        deformed = false;
    }

    // ---- installation ----

    /// <summary>Finds the body meshes, panels, lights and wheels (when automatic) and captures their undamaged state, once.</summary>
    public void Initialize()
    {
        if (initialized) return;
        var car = CarController;
        if (automaticInstallation && car)
        {
            var carWheels = car.AllWheelColliders;
            var found = car.GetComponentsInChildren<MeshFilter>(processInactiveGameobjects);
            var filters = new List<MeshFilter>(found.Length);
            for (int i = 0; i < found.Length; i++)
            {
                var filter = found[i];
                if (!filter || !filter.GetComponent<MeshRenderer>()) continue;
                var mesh = filter.SharedMesh;
                if (mesh && !mesh.IsReadable)
                    Log.Error("Not deformable mesh detected. Mesh of the " + filter.GameObject.Name + " isReadable is false; Read/Write must be enabled in import settings!");
                if (IsWheelModel(filter.Transform, carWheels)) continue;
                if (!filters.Contains(filter)) filters.Add(filter);
            }
            meshFilters = filters.ToArray();
            parts = car.GetComponentsInChildren<Velk_DetachablePart>(processInactiveGameobjects);
            lights = car.GetComponentsInChildren<Velk_Light>(processInactiveGameobjects);
            wheels = car.GetComponentsInChildren<Velk_WheelCollider>(processInactiveGameobjects);
        }
        meshFilters ??= Array.Empty<MeshFilter>();
        parts ??= Array.Empty<Velk_DetachablePart>();
        lights ??= Array.Empty<Velk_Light>();
        wheels ??= Array.Empty<Velk_WheelCollider>();
        CheckMeshData();
        CheckWheelData();
        initialized = true;
    }

    private static bool IsWheelModel(Transform t, Velk_WheelCollider[] carWheels)
    {
        for (int i = 0; i < carWheels.Length; i++)
        {
            var wheel = carWheels[i];
            if (!wheel || !wheel.wheelModel) continue;
            if (t.IsChildOf(wheel.wheelModel)) return true;
        }
        return false;
    }

    /// <summary>Captures every body mesh's vertices twice: the undamaged positions and the (first) damaged targets.</summary>
    public void CheckMeshData()
    {
        int n = meshFilters.Length;
        originalMeshData = new OriginalMeshVerts[n];
        damagedMeshData = new OriginalMeshVerts[n];
        for (int k = 0; k < n; k++)
        {
            var verts = Array.Empty<Vector3>();
            var filter = meshFilters[k];
            if (filter)
            {
                // The filter's own instance: denting it never changes another car built from the same asset.
                var mesh = filter.Mesh;
                mesh.MarkDynamic();
                if (mesh.IsReadable) verts = mesh.Vertices;
            }
            originalMeshData[k] = new OriginalMeshVerts { meshVerts = verts };
        }
        for (int k = 0; k < n; k++)
            damagedMeshData[k] = new OriginalMeshVerts { meshVerts = (Vector3[])originalMeshData[k].meshVerts.Clone() };
    }

    /// <summary>Captures each wheel's local pose twice: undamaged and (first) damaged.</summary>
    public void CheckWheelData()
    {
        var car = CarController;
        var all = car ? car.AllWheelColliders : Array.Empty<Velk_WheelCollider>();
        originalWheelData = new OriginalWheelPos[all.Length];
        damagedWheelData = new OriginalWheelPos[all.Length];
        for (int i = 0; i < all.Length; i++)
        {
            var pose = new OriginalWheelPos();
            if (all[i])
            {
                pose.wheelPosition = all[i].Transform.LocalPosition;
                pose.wheelRotation = all[i].Transform.LocalRotation;
            }
            originalWheelData[i] = pose;
            damagedWheelData[i] = new OriginalWheelPos { wheelPosition = pose.wheelPosition, wheelRotation = pose.wheelRotation };
        }
    }

    // ---- collision intake ----

    /// <summary>Called by the car controller on every collision enter.</summary>
    public void OnCollision(Collision collision)
    {
        int n = collision.ContactCount;
        if (n == 0) return;
        // A face against a face reports the corners of the touching patch, the first of them in no
        // particular order; the hit is where the patch is, so its centre stands for the contact.
        var first = collision.GetContact(0);
        var sum = Vector3.Zero;
        for (int i = 0; i < n; i++) sum += collision.GetContact(i).Point;
        first.Point = sum / n;
        TakeHit(collision.Impulse, collision.GameObject.Layer, first);
    }

    internal void TakeHit(Vector3 totalImpulse, int otherLayer, ContactPoint firstContact)
    {
        if (!Enabled || !damageFilter.Contains(otherLayer)) return;
        float impulse = totalImpulse.Length() / ImpulseScale;
        if (impulse < minimumCollisionImpulse) impulse = 0f;
        if (impulse > MaximumImpulse) impulse = MaximumImpulse;
        if (!(impulse > 0f)) return;

        repairNow = false;
        repaired = false;
        deformingNow = true;
        deformed = false;
        contactPoint = firstContact;
        _damageVersion++;

        var car = CarController;
        if (meshDeformation && meshFilters.Length > 0) DamageMesh(impulse);
        if (wheelDamage && car && car.AllWheelColliders.Length > 0) DamageWheel(impulse);
        if (partDamage && parts.Length > 0) DamagePart(impulse);
        if (lightDamage && car)
        {
            var manager = car.Lights;
            if (manager && manager.lights.Count > 0) DamageLight(impulse);
        }
    }

    // ---- damage steps (targets only; the meshes change in the next pass) ----

    public void DamageMesh(float impulse)
    {
        var car = CarController;
        if (!car || !initialized || meshFilters.Length == 0) return;
        if (originalMeshData.Length == 0) CheckMeshData();

        var root = car.Transform;
        var local = root.InverseTransformPoint(contactPoint.Point);
        var dirInRoot = local.Length() > 0.00001f ? Vector3.Normalize(local) : Vector3.Zero;
        if (octrees.Length == 0) octrees = new Velk_Octree?[meshFilters.Length];
        float radiusSq = deformationRadius * deformationRadius;

        for (int k = 0; k < meshFilters.Length; k++)
        {
            var filter = meshFilters[k];
            if (!filter || !filter.GameObject.ActiveSelf) continue;
            var mesh = filter.SharedMesh;
            if (!mesh || !mesh.IsReadable) continue;
            if (k < octrees.Length && octrees[k] == null) octrees[k] = BuildOctree(filter, mesh);

            var t = filter.Transform;
            var p = t.InverseTransformPoint(contactPoint.Point);
            var nearest = NearestVertexWithOctree(k, p, filter);
            if (Vector3.DistanceSquared(nearest, p) > radiusSq) continue;
            if (k >= damagedMeshData.Length || k >= originalMeshData.Length) continue;
            var damaged = damagedMeshData[k].meshVerts;
            var original = originalMeshData[k].meshVerts;
            if (damaged.Length == 0 || damaged.Length != original.Length) continue;

            // The push is inward, toward the car's origin; a mesh turned against the car gets it in its own axes.
            var dir = t.InverseTransformDirection(root.TransformDirection(dirInRoot));
            float strength = deformationMultiplier / 10f;
            for (int i = 0; i < damaged.Length; i++)
            {
                var v = damaged[i];
                float d2 = Vector3.DistanceSquared(p, v);
                if (d2 > radiusSq) continue;
                float f = (1f - Mathx.Clamp01(MathF.Sqrt(d2) / deformationRadius)) * impulse;
                v -= dir * (f * strength);
                if (maximumDamage > 0f)
                {
                    var u = original[i];
                    var off = v - u;
                    if (off.LengthSquared() > maximumDamage * maximumDamage) v = u + Vector3.Normalize(off) * maximumDamage;
                }
                damaged[i] = v;
            }
        }
    }

    private static Velk_Octree BuildOctree(MeshFilter filter, Mesh mesh)
    {
        var tree = new Velk_Octree(filter);
        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Length; i++) tree.Insert(verts[i]);
        return tree;
    }

    public Vector3 NearestVertexWithOctree(int meshIndex, Vector3 contactPoint, MeshFilter meshFilter)
    {
        if (meshIndex < 0 || meshIndex >= octrees.Length || octrees[meshIndex] == null)
        {
            Log.Warning("Invalid Octree or mesh index.");
            return Vector3.Zero;
        }
        return octrees[meshIndex]!.FindNearestVertex(contactPoint, meshFilter);
    }

    public void DamageWheel(float impulse)
    {
        var car = CarController;
        if (!car || !initialized) return;
        if (originalWheelData.Length == 0) CheckWheelData();

        var root = car.Transform;
        var point = contactPoint.Point;
        var away = point - root.Position;
        var dir = away.Length() > 0.00001f ? Vector3.Normalize(away) : Vector3.Zero;
        float radiusSq = wheelDamageRadius * wheelDamageRadius;
        float maxSq = maximumDamage * maximumDamage;

        int n = Math.Min(wheels.Length, Math.Min(damagedWheelData.Length, originalWheelData.Length));
        for (int i = 0; i < n; i++)
        {
            var wheel = wheels[i];
            if (!wheel || !wheel.GameObject.ActiveSelf) continue;
            var wc = wheel.WheelCollider;
            if (!wc) continue;
            var closest = wc.Bounds.ClosestPoint(point);
            float d2 = Vector3.DistanceSquared(closest, point);
            if (d2 >= radiusSq) continue;

            float amount = wheelDamageMultiplier * impulse / 30f * (1f - 0.5f * Mathx.Clamp01(d2 / radiusSq));
            var moved = root.TransformPoint(damagedWheelData[i].wheelPosition) - dir * amount;
            var w = root.InverseTransformPoint(moved);
            var undamaged = originalWheelData[i].wheelPosition;
            if (maximumDamage > 0f && Vector3.DistanceSquared(w, undamaged) > maxSq)
            {
                if (wheelDetachment && wheel.GameObject.ActiveSelf) DetachWheel(wheel);
                // A wheel that stays on can't be driven deeper into the car than a dent can go.
                else if (!wheelDetachment) w = undamaged + Vector3.Normalize(w - undamaged) * maximumDamage;
            }
            damagedWheelData[i].wheelPosition = w;
        }
    }

    public void DamagePart(float impulse)
    {
        var car = CarController;
        if (!car || !initialized || parts.Length == 0) return;
        var point = contactPoint.Point;
        float radiusSq = partDamageRadius * partDamageRadius;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (!part || !part.GameObject.ActiveSelf) continue;
            var colliders = part.partColliders;
            if (colliders.Length > 0)
            {
                var first = colliders[0];
                if (!first) continue;
                float d2 = Vector3.DistanceSquared(first.Bounds.ClosestPoint(point), point);
                if (d2 <= radiusSq)
                    part.OnCollision(partDamageMultiplier * impulse * (1f - 0.5f * Mathx.Clamp01(d2 / radiusSq)));
            }
            else if (Vector3.DistanceSquared(point, part.Transform.Position) < radiusSq)
                part.OnCollision(impulse);
        }
    }

    public void DamageLight(float impulse)
    {
        var car = CarController;
        if (!car || !initialized || lights.Length == 0) return;
        var point = contactPoint.Point;
        float radiusSq = lightDamageRadius * lightDamageRadius;
        for (int i = 0; i < lights.Length; i++)
        {
            var light = lights[i];
            if (!light || !light.GameObject.ActiveSelf) continue;
            float d2 = Vector3.DistanceSquared(light.Transform.Position, point);
            if (d2 < radiusSq)
                light.OnCollision(lightDamageMultiplier * impulse * (1f - 0.5f * Mathx.Clamp01(d2 / radiusSq)));
        }
    }

    public void DetachWheel(Velk_WheelCollider wheel)
    {
        if (!CarController || !initialized || !wheel || !wheel.Enabled) return;
        wheel.DetachWheel();
    }

    // ---- passes ----

    public override void Update()
    {
        if (Velk_SceneManager.mutlithreadingSupported)
        {
            if (!repaired && repairNow) CheckRepair();
            if (!deformed && deformingNow) CheckDamage();
        }
        else
        {
            if (!repaired && repairNow) CheckRepairRaw();
            if (!deformed && deformingNow) CheckDamageRaw();
        }
    }

    private bool DeformationDue => CarController && initialized && !deformed && deformingNow && !_passInFlight;

    private bool RepairDue => CarController && initialized && !repaired && repairNow && !_passInFlight;

    /// <summary>Moves every body mesh and wheel onto its damaged targets, within this frame.</summary>
    public void CheckDamageRaw()
    {
        if (!DeformationDue) return;
        deformingNow = false;
        deformed = true;
        for (int k = 0; k < meshFilters.Length; k++)
        {
            if (!TakeCopies(k, out var current, out var damaged)) continue;
            MoveOnto(current, (Vector3[])damaged.Clone(), CancellationToken.None);
            Upload(k, current);
        }
        DeformWheels();
        deformingNow = false;
        deformed = true;
    }

    /// <summary>The same as <see cref="CheckDamageRaw"/>, each mesh's element loop on a worker task.</summary>
    public void CheckDamage()
    {
        if (!DeformationDue) return;
        deformingNow = false;
        deformed = true;
        _passInFlight = true;
        DeformFrom(0);
    }

    private void DeformFrom(int k)
    {
        var token = Token;
        for (; k < meshFilters.Length; k++)
        {
            if (!TakeCopies(k, out var current, out var damaged)) continue;
            var target = (Vector3[])damaged.Clone();
            int index = k;
            WorkerTasks.Run(() => MoveOnto(current, target, token), token)
                .ContinueOnMainThread(task => AfterDeformStep(task, index, current));
            return;
        }
        DeformWheels();
        _passInFlight = false;
    }

    private void AfterDeformStep(Task task, int k, Vector3[] current)
    {
        if (CancelRequested) return;
        if (!task.IsCompletedSuccessfully)
        {
            if (task.IsFaulted) Log.Error(Name + ": a mesh deformation step failed: " + task.Exception.GetBaseException().Message);
            _passInFlight = false;
            return;
        }
        Upload(k, current);
        DeformFrom(k + 1);
    }

    // The deformation worker: tests for cancellation before every element.
    private static void MoveOnto(Vector3[] current, Vector3[] target, CancellationToken token)
    {
        for (int i = 0; i < current.Length; i++)
        {
            if (token.IsCancellationRequested) return;
            current[i] += target[i] - current[i];
        }
    }

    private void DeformWheels()
    {
        var car = CarController;
        if (!car) return;
        var all = car.AllWheelColliders;
        int n = Math.Min(all.Length, damagedWheelData.Length);
        for (int i = 0; i < n; i++)
        {
            if (!all[i]) continue;
            var t = all[i].Transform;
            var current = t.LocalPosition;
            t.LocalPosition = current + (damagedWheelData[i].wheelPosition - current);
        }
    }

    /// <summary>Moves every body mesh and wheel back to its undamaged state and repairs panels and lights, within this frame.</summary>
    public void CheckRepairRaw()
    {
        if (!RepairDue) return;
        repairNow = false;
        repaired = true;
        for (int k = 0; k < meshFilters.Length; k++)
        {
            if (!TakeCopies(k, out var current, out _)) continue;
            RepairOnto(current, originalMeshData[k].meshVerts);
            damagedMeshData[k].meshVerts = current;
            Upload(k, current);
        }
        FinishRepair();
    }

    /// <summary>The same as <see cref="CheckRepairRaw"/>, each mesh's element loop on a worker task.</summary>
    public void CheckRepair()
    {
        if (!RepairDue) return;
        repairNow = false;
        repaired = true;
        _passInFlight = true;
        RepairFrom(0, _damageVersion);
    }

    private void RepairFrom(int k, int version)
    {
        var token = Token;
        for (; k < meshFilters.Length; k++)
        {
            if (!TakeCopies(k, out var current, out _)) continue;
            var original = originalMeshData[k].meshVerts;
            int index = k;
            WorkerTasks.Run(() => RepairOnto(current, original), token)
                .ContinueOnMainThread(task => AfterRepairStep(task, index, current, version));
            return;
        }
        FinishRepair();
        _passInFlight = false;
    }

    private void AfterRepairStep(Task task, int k, Vector3[] current, int version)
    {
        if (CancelRequested) return;
        // Hit again meanwhile: the new dents stay, the car stays damaged until the next request.
        if (version != _damageVersion || !task.IsCompletedSuccessfully)
        {
            if (task.IsFaulted) Log.Error(Name + ": a mesh repair step failed: " + task.Exception.GetBaseException().Message);
            _passInFlight = false;
            return;
        }
        damagedMeshData[k].meshVerts = current;
        Upload(k, current);
        RepairFrom(k + 1, version);
    }

    // The repair worker reads the undamaged positions (never written after installation) and only
    // ever clears the flag, which is a single atomic write.
    private void RepairOnto(Vector3[] current, Vector3[] original)
    {
        float minSq = minimumVertDistanceForDamagedMesh * minimumVertDistanceForDamagedMesh;
        for (int i = 0; i < current.Length; i++)
        {
            current[i] += original[i] - current[i];
            if (Vector3.DistanceSquared(current[i], original[i]) >= minSq) Volatile.Write(ref repaired, false);
        }
    }

    private void FinishRepair()
    {
        var car = CarController;
        if (!car) return;
        var all = car.AllWheelColliders;
        float minSq = minimumVertDistanceForDamagedMesh * minimumVertDistanceForDamagedMesh;
        int n = Math.Min(all.Length, Math.Min(damagedWheelData.Length, originalWheelData.Length));
        for (int i = 0; i < n; i++)
        {
            var wheel = all[i];
            if (!wheel) continue;
            var t = wheel.Transform;
            var current = t.LocalPosition;
            var undamaged = originalWheelData[i].wheelPosition;
            var w = current + (undamaged - current);
            if (Vector3.DistanceSquared(w, undamaged) >= minSq) repaired = false;
            damagedWheelData[i].wheelPosition = w;
            t.LocalPosition = w;
            t.LocalRotation = Quaternion.Identity;
            wheel.OnRepair();
        }
        for (int i = 0; i < parts.Length; i++)
            if (parts[i]) parts[i].OnRepair();
        var manager = car.Lights;
        if (manager)
        {
            var list = manager.lights;
            for (int i = 0; i < list.Count; i++)
                if (list[i]) list[i].OnRepair();
        }
        if (repaired) repairNow = false;
    }

    /// <summary>
    /// A copy of mesh k's current vertices and its stored damaged targets, when the mesh can take a
    /// pass: it exists, is readable and still has the vertex count its data was captured with.
    /// </summary>
    private bool TakeCopies(int k, out Vector3[] current, out Vector3[] damaged)
    {
        current = damaged = Array.Empty<Vector3>();
        var filter = meshFilters[k];
        if (!filter) return false;
        var mesh = filter.SharedMesh;
        if (!mesh || !mesh.IsReadable) return false;
        if (k >= damagedMeshData.Length || k >= originalMeshData.Length) return false;
        damaged = damagedMeshData[k].meshVerts;
        int count = mesh.VertexCount;
        if (damaged.Length != count || originalMeshData[k].meshVerts.Length != count)
        {
            // Uploading a copy of another length would cut the mesh's triangles away.
            if (count > 0 || damaged.Length > 0)
                Log.Warning(filter.GameObject.Name + ": its mesh no longer has the vertex count its damage data was captured with; it is left as it is.");
            return false;
        }
        current = mesh.Vertices;
        return true;
    }

    private void Upload(int k, Vector3[] vertices)
    {
        if (k >= meshFilters.Length) return;
        var filter = meshFilters[k];
        if (!filter) return;
        var mesh = filter.SharedMesh;
        if (!mesh || mesh.VertexCount != vertices.Length) return;
        mesh.SetVertices(vertices);
        if (recalculateNormals) mesh.RecalculateNormals();
        if (recalculateBounds) mesh.RecalculateBounds();
    }

    // ---- nearest vertex (tools) ----

    /// <summary>The vertex of the filter's mesh nearest a world point, in the transform's local space (zero for an empty mesh).</summary>
    public Vector3 NearestVertexRaw(Transform transform, MeshFilter meshFilter, Vector3 point)
    {
        var local = transform.InverseTransformPoint(point);
        var mesh = meshFilter ? meshFilter.SharedMesh : null;
        return Nearest(mesh ? mesh.Vertices : Array.Empty<Vector3>(), local, CancellationToken.None);
    }

    /// <summary>The same scan on a worker task.</summary>
    public Task<Vector3> NearestVertex(Transform transform, MeshFilter meshFilter, Vector3 point)
    {
        var local = transform.InverseTransformPoint(point);
        var mesh = meshFilter ? meshFilter.SharedMesh : null;
        var verts = mesh ? mesh.Vertices : Array.Empty<Vector3>();
        var token = Token;
        return WorkerTasks.Run(() => Nearest(verts, local, token), token);
    }

    private static Vector3 Nearest(Vector3[] verts, Vector3 point, CancellationToken token)
    {
        var best = Vector3.Zero;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < verts.Length; i++)
        {
            if (token.IsCancellationRequested) break;
            float d = Vector3.DistanceSquared(verts[i], point);
            if (d < bestDistance) { bestDistance = d; best = verts[i]; }
        }
        return best;
    }

    // ---- snapshot ----

    public void Save()
    {
        var car = CarController;
        if (!car || !initialized) return;
        if (Velk_SceneManager.mutlithreadingSupported) Velk_DamageData.SaveDamage(car, saveName);
        else Velk_DamageData.SaveDamageRaw(car, saveName);
    }

    public void Load()
    {
        var car = CarController;
        if (!car || !initialized) return;
        if (Velk_SceneManager.mutlithreadingSupported) Velk_DamageData.LoadDamage(car, saveName);
        else Velk_DamageData.LoadDamageRaw(car, saveName);
    }

    public void Delete() => Prefs.DeleteKey(saveName + Velk_DamageData.KeySuffix);

    /// <summary>Puts a loaded snapshot in place (already checked against this car) and makes a deformation pass due.</summary>
    internal void ApplySnapshot(DamageData data)
    {
        originalMeshData = data.originalMeshData;
        damagedMeshData = data.damagedMeshData;
        originalWheelData = data.originalWheelData;
        damagedWheelData = data.damagedWheelData;
        if (lights.Length > 0)
        {
            int n = Math.Min(lights.Length, data.lightData.Length);
            for (int i = 0; i < n; i++)
                if (lights[i]) lights[i].broken = data.lightData[i];
        }
        repairNow = false;
        repaired = false;
        deformingNow = true;
        deformed = false;
        _damageVersion++;
    }
}

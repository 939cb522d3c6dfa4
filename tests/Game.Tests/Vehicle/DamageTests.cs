/*
 * Tests mesh, wheel and repair behaviour of the damage part, on a base class shared with the panel
 * and snapshot tests. A hit changes the damagedMeshData record at once, and a later pass, one mesh
 * per frame, brings the shown meshes into line, so tests read the record directly after Hit but
 * call Settle or Run before reading meshes. Passes run within the frame or on workers, and several
 * tests cover both. The flags repaired, repairNow and deformingNow steer which pass runs. The
 * nearest-vertex octree is checked against a full scan.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>Cars on the test ground with their damage part; hits go in through the part's own intake.</summary>
public abstract class DamageTest : DrivingTest
{
    /// <summary>Whether the passes run on worker tasks (inline in tests, continuations a frame later) or within the frame.</summary>
    protected static void UseWorkers(bool on)
    {
        // The setting and the support flag are switched together, so a test never runs with one on
        // and the other off.
        Velk_RuntimeSettings.VelkSettingsInstance!.multithreading = on;
        Velk_SceneManager.mutlithreadingSupported = on;
    }

    /// <summary>
    /// Without arguments this is a hatchback at the start of the straight. The 0.3 s let it start
    /// up and come to rest on its wheels before a test measures anything.
    /// </summary>
    protected Velk_CarController Parked(Velk_CarController? template = null, Vector3? at = null)
    {
        var car = Spawn(template ?? CarTemplates.Hatchback(), at ?? DrivingTestGround.StraightStart);
        Run(0.3f);
        return car;
    }

    /// <summary>A hit of the given total impulse (N·s) at a world point, from an object on the layer.</summary>
    protected static void Hit(Velk_CarController car, Vector3 point, float impulse, int layer = Layers.Default) =>
        car.Damage!.TakeHit(new Vector3(0f, 0f, -impulse), layer, new ContactPoint { Point = point });

    /// <summary>Long enough for any pass to reach its last mesh.</summary>
    protected void Settle() => Run(0.2f);

    /// <summary>
    /// Gives -1 when no mesh object has that name, and indexing with that throws in the caller.
    /// </summary>
    protected static int MeshIndex(Velk_Damage damage, string objectName) =>
        Array.FindIndex(damage.meshFilters, f => f.GameObject.Name == objectName);

    /// <summary>
    /// What the mesh displays now, which trails damagedMeshData until a pass has reached mesh k.
    /// </summary>
    protected static Vector3[] Shown(Velk_Damage damage, int k) => damage.meshFilters[k].SharedMesh!.Vertices;

    /// <summary>The front-most body vertex nearest the centre line, and where it is in the world.</summary>
    protected static (int Index, Vector3 World) NoseVertex(Velk_Damage damage)
    {
        int k = MeshIndex(damage, "Body");
        // Searches the undamaged shape, so the answer is the same vertex and the same point on the
        // body after any number of hits.
        var verts = damage.originalMeshData[k].meshVerts;
        int best = 0;
        for (int i = 1; i < verts.Length; i++)
        {
            var v = verts[i];
            var b = verts[best];
            // Z decides first. Values within 0.0001 count as level, and then the smaller sideways
            // distance wins: of two front vertices at x 0.4 and x -0.1, the second is taken.
            if (v.Z > b.Z + 1e-4f || (MathF.Abs(v.Z - b.Z) <= 1e-4f && MathF.Abs(v.X) < MathF.Abs(b.X))) best = i;
        }
        return (best, damage.meshFilters[k].Transform.TransformPoint(verts[best]));
    }

    /// <summary>Same positions up to float rounding (a pass moves a vertex by current + (target - current)).</summary>
    protected static void AssertClose(Vector3[] expected, Vector3[] actual, float tolerance = 1e-5f)
    {
        // Lengths come first, so that a shorter array gives a clear failure and not an index
        // error.
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) <= tolerance, $"vertex {i}: {actual[i]} against {expected[i]}");
    }

    protected static GameObject Wall(Vector3 centre)
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = centre;
        // 20 m wide, 3 m high and 1 m thick; the tests centre it at 1.5 m so that it stands on
        // height 0. It has no rigidbody and so doesn't give way.
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 3f, 1f);
        return wall;
    }
}

/// <summary>
/// Covers when damage is accepted, how far it may go, repair, teardown in mid-pass, wheel loss,
/// installation and the octree.
/// </summary>
public sealed class DamageTests : DamageTest
{
    [Fact]
    public void HowBusyTheWorkersAreNeverChangesWhichFrameShowsADent()
    {
        UseWorkers(true);
        // Real background threads are needed here, since inline jobs could not finish late.
        WorkerTasks.RunInline = false;
        // Takes 13 pictures of the body mesh, one straight after the hit and one after each of
        // twelve 0.02 s runs. They are cloned so that a later pass can't alter an earlier picture.
        List<Vector3[]> Frames(int workerMilliseconds)
        {
            // Makes each job this much longer, to stand for a machine under load.
            WorkerTasks.ExtraJobMilliseconds = workerMilliseconds;
            var damage = Parked().Damage!;
            int body = MeshIndex(damage, "Body");
            var (_, point) = NoseVertex(damage);
            Hit(damage.CarController!, point, 40000f);
            var frames = new List<Vector3[]> { (Vector3[])Shown(damage, body).Clone() };
            for (int i = 0; i < 12; i++) { Run(0.02f); frames.Add((Vector3[])Shown(damage, body).Clone()); }
            // Clears the spot so the second round starts under the same conditions as the first.
            EngineObject.DestroyImmediate(damage.CarController!.GameObject);
            return frames;
        }
        try
        {
            var quick = Frames(0);
            var slow = Frames(30);
            // Without this, a body that never changed would pass the frame-by-frame comparison.
            Assert.NotEqual(quick[0], quick[^1]);
            for (int i = 0; i < quick.Count; i++) Assert.Equal(quick[i], slow[i]);
        }
        finally { WorkerTasks.ExtraJobMilliseconds = 0; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACrashIntoAWallDentsTheNoseWithinTheCapAndLeavesTheTailAlone(bool workers)
    {
        UseWorkers(workers);
        Wall(new Vector3(0f, 1.5f, -175f));
        var car = Parked();
        // A second car of the same kind, 30 m aside and out of the crash, to show whether a dent
        // leaks through the shared mesh asset.
        var other = Parked(at: DrivingTestGround.StraightStart + new Vector3(30f, 0f, 0f));
        var damage = car.Damage!;
        int body = MeshIndex(damage, "Body");

        car.Rigid!.Velocity = new Vector3(0f, 0f, 20f);
        Run(1.5f);

        Assert.False(damage.repaired);
        var original = damage.originalMeshData[body].meshVerts;
        var shown = Shown(damage, body);
        int dented = 0;
        for (int i = 0; i < original.Length; i++)
        {
            float moved = Vector3.Distance(original[i], shown[i]);
            Assert.True(moved <= damage.maximumDamage + 1e-4f, $"vertex {i} moved {moved:F3} m");
            // The tail is metres from anything the wall touched.
            if (original[i].Z < 0f) Assert.Equal(original[i], shown[i]);
            else if (moved > 0.01f) dented++;
        }
        Assert.True(dented > 10, $"{dented} nose vertices dented");
        // What the pass put on the mesh is what the collision worked out.
        AssertClose(damage.damagedMeshData[body].meshVerts, shown);
        // The other car of the same kind shares the body asset, not the dent.
        var otherDamage = other.Damage!;
        Assert.Equal(otherDamage.originalMeshData[body].meshVerts, Shown(otherDamage, body));
        Assert.Empty(Problems);
    }

    /// <summary>
    /// One unit is 7500 N·s, so 3750 is exactly 0.5 and is accepted, while 3749 falls just short.
    /// </summary>
    [Theory]
    [InlineData(3749f, false)]      // just under the smallest damaging impulse
    [InlineData(3750f, true)]       // exactly the smallest: half a unit
    public void OnlyAHitOfAtLeastTheMinimumImpulseDamages(float impulse, bool damages)
    {
        var car = Parked();
        var damage = car.Damage!;
        var (index, point) = NoseVertex(damage);
        int body = MeshIndex(damage, "Body");
        // Vector3 is a value, so this keeps the old position even though the array entry changes.
        var before = damage.damagedMeshData[body].meshVerts[index];

        Hit(car, point, impulse);

        // No frame has run since the hit: the flag and the record must change within the call
        // itself, and only the mesh waits for a pass.
        Assert.Equal(damages, damage.deformingNow);
        Assert.Equal(!damages, damage.repaired);
        float moved = Vector3.Distance(before, damage.damagedMeshData[body].meshVerts[index]);
        // At the contact the dent is the impulse × multiplier / 10: 0.05 m for half a unit.
        Assert.Equal(damages ? 0.05f : 0f, moved, 4);
    }

    /// <summary>
    /// 75000 is exactly 10 units; 1,000,000 would be about 133, but is cut down to 10, so both rows
    /// must give the same dent.
    /// </summary>
    [Theory]
    [InlineData(75000f)]
    [InlineData(1_000_000f)]
    public void AnyImpulseFromTenUnitsUpActsAsTen(float impulse)
    {
        var car = Parked();
        var damage = car.Damage!;
        damage.deformationMultiplier = 0.5f;    // keeps the dent under the cap: 10 × 0.5 / 10 = 0.5 m
        var (index, point) = NoseVertex(damage);
        int body = MeshIndex(damage, "Body");
        var before = damage.damagedMeshData[body].meshVerts[index];

        Hit(car, point, impulse);

        Assert.Equal(0.5f, Vector3.Distance(before, damage.damagedMeshData[body].meshVerts[index]), 4);
    }

    [Theory]
    [InlineData(true, false)]       // the other object's layer is filtered out
    [InlineData(false, true)]       // the part is switched off
    public void AFilteredOrDisabledHitChangesNothing(bool filtered, bool disabled)
    {
        var car = Parked();
        var damage = car.Damage!;
        // A mask with all bits set except that of layer 8, the layer the hit below comes from.
        if (filtered) damage.damageFilter = ~(1 << 8);
        if (disabled) damage.Enabled = false;
        var (_, point) = NoseVertex(damage);
        // Copies of each array, because comparing the live arrays with themselves would prove
        // nothing.
        var before = damage.damagedMeshData.Select(m => (Vector3[])m.meshVerts.Clone()).ToArray();

        Hit(car, point, 75000f, layer: 8);
        Settle();

        Assert.True(damage.repaired);
        Assert.False(damage.deformingNow);
        for (int k = 0; k < before.Length; k++) Assert.Equal(before[k], damage.damagedMeshData[k].meshVerts);
    }

    [Fact]
    public void RepeatedHitsNeverTakeAVertexFurtherThanTheCap()
    {
        var car = Parked();
        var damage = car.Damage!;
        var (_, point) = NoseVertex(damage);
        // Six hits of the full 10 units at one point, with no frame between them, so the cap has
        // to hold in the record and not only on the mesh.
        for (int i = 0; i < 6; i++) Hit(car, point, 75000f);
        int body = MeshIndex(damage, "Body");
        var original = damage.originalMeshData[body].meshVerts;
        var damaged = damage.damagedMeshData[body].meshVerts;
        float worst = 0f;
        for (int i = 0; i < original.Length; i++) worst = MathF.Max(worst, Vector3.Distance(original[i], damaged[i]));
        // The lower bound shows that the hits really reached the cap; the upper one allows 0.1 mm
        // for rounding.
        Assert.InRange(worst, damage.maximumDamage - 1e-3f, damage.maximumDamage + 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RepairPutsEveryMeshWheelPanelAndLampBack(bool workers)
    {
        UseWorkers(workers);
        var car = Parked();
        var damage = car.Damage!;
        var wheel = car.FrontAxle!.leftWheelCollider!;
        var bumper = damage.parts.Single();
        // Three full hits are what it takes to detach the wheel, as checked below.
        for (int i = 0; i < 3; i++) Hit(car, wheel.Transform.Position, 75000f);
        // One such hit takes 75 of the bumper's 100, so it breaks only together with what the
        // wheel hits beside it have already taken.
        Hit(car, bumper.partColliders[0].Bounds.Center, 75000f);
        Settle();
        Assert.False(wheel.PhysicsEnabled);
        Assert.True(bumper.broken);
        Assert.Contains(damage.lights, l => l.broken);

        // Both flags together make the request; repairNow on its own is ignored for a car marked
        // as repaired.
        damage.repaired = false;
        damage.repairNow = true;
        // A pass hands the car's meshes over one per frame: lamps, trim and the body all take their turn.
        Run(0.8f);

        Assert.True(damage.repaired);
        Assert.False(damage.repairNow);
        for (int k = 0; k < damage.meshFilters.Length; k++)
        {
            var original = damage.originalMeshData[k].meshVerts;
            var shown = Shown(damage, k);
            for (int i = 0; i < original.Length; i++)
                Assert.True(Vector3.Distance(original[i], shown[i]) < damage.minimumVertDistanceForDamagedMesh);
        }
        var wheels = car.AllWheelColliders;
        for (int i = 0; i < wheels.Length; i++)
        {
            // The wheel data runs parallel to AllWheelColliders, so the same index means the same
            // wheel.
            Assert.True(Vector3.Distance(damage.originalWheelData[i].wheelPosition, wheels[i].Transform.LocalPosition) < 1e-4f);
            Assert.Equal(Quaternion.Identity, wheels[i].Transform.LocalRotation);
            Assert.True(wheels[i].PhysicsEnabled);
        }
        Assert.False(bumper.broken);
        Assert.Equal(100f, bumper.strength);
        Assert.True(bumper.Transform.IsChildOf(car.Transform));
        Assert.All(damage.lights, l => { Assert.False(l.broken); Assert.Equal(100f, l.strength); });
        Assert.Empty(Problems);
    }

    [Fact]
    public void ARepairRequestLeavesAnUndamagedCarAlone()
    {
        var car = Parked();
        var damage = car.Damage!;
        // The version changes when a mesh is written, so an equal number afterwards shows that it
        // was left untouched, which equal vertices alone could not.
        int version = damage.meshFilters[0].SharedMesh!.Version;
        damage.repairNow = true;        // only the flag, as a police reset sets it
        Settle();
        Assert.Equal(version, damage.meshFilters[0].SharedMesh!.Version);
        Assert.True(damage.repaired);
    }

    [Fact]
    public void AHitDuringAWorkerRepairKeepsItsDentAndTheCarStaysDamaged()
    {
        UseWorkers(true);
        var car = Parked();
        var damage = car.Damage!;
        var (index, point) = NoseVertex(damage);
        int body = MeshIndex(damage, "Body");
        // A first dent of 4 units, half a metre beside the nose vertex, gives the repair something
        // to do. Settling finishes its pass, so only the repair is under way when the second hit
        // comes.
        Hit(car, point + new Vector3(0.5f, 0f, 0f), 30000f);
        Settle();

        damage.repaired = false;
        damage.repairNow = true;
        // Called directly, without a frame step, so that the next hit surely falls between the
        // start of the repair and its result.
        damage.CheckRepair();           // the body's repair step is on its worker
        Assert.True(damage.PassInFlight);
        Hit(car, point, 30000f);
        Settle();

        var original = damage.originalMeshData[body].meshVerts[index];
        Assert.True(Vector3.Distance(original, damage.damagedMeshData[body].meshVerts[index]) > 0.1f, "the new dent is kept");
        // Record and mesh must agree again, so the repair's late result may not overwrite the new
        // dent in one of them only.
        AssertClose(damage.damagedMeshData[body].meshVerts, Shown(damage, body));
        // The repair is over and its request is cleared, but the car must count as damaged because
        // of the newer dent, or a later repair request would be ignored.
        Assert.False(damage.repaired);
        Assert.False(damage.repairNow);
        Assert.Empty(Problems);
    }

    [Fact]
    public void ARepairAskedForWhileADentWaitsLeavesTheCarWhole()
    {
        UseWorkers(true);
        var car = Parked();
        var damage = car.Damage!;
        var (_, point) = NoseVertex(damage);
        // No frame runs after the hit, so its dent is still waiting when the repair is requested.
        Hit(car, point, 30000f);
        damage.repaired = false;
        damage.repairNow = true;        // both passes are due in the same frame
        Settle();

        // The repair must win for the whole car: a dent pass that ran last would put the dent back
        // on some mesh.
        for (int k = 0; k < damage.meshFilters.Length; k++)
        {
            var original = damage.originalMeshData[k].meshVerts;
            var shown = Shown(damage, k);
            for (int i = 0; i < original.Length; i++)
                Assert.True(Vector3.Distance(original[i], shown[i]) < damage.minimumVertDistanceForDamagedMesh);
        }
        Assert.True(damage.repaired);
    }

    [Fact]
    public void DestroyingTheCarMidDeformationCancelsTheWorkerQuietly()
    {
        UseWorkers(true);
        var car = Parked();
        var damage = car.Damage!;
        var (_, point) = NoseVertex(damage);
        Hit(car, point, 75000f);
        Host.Step(Step);                // the pass has uploaded its first mesh and handed on the next
        Assert.True(damage.PassInFlight);
        // Meshes, wheel and cancellation source are fetched while the car exists, since they can't
        // be reached through it after it is destroyed.
        var meshes = damage.meshFilters.Select(f => f.SharedMesh!).ToArray();
        var versions = meshes.Select(m => m.Version).ToArray();
        var wheel = car.AllWheelColliders[0].Transform;
        var source = damage.cancellationTokenSource!;

        EngineObject.DestroyImmediate(car.GameObject);
        Settle();

        Assert.True(source.IsCancellationRequested);
        // Unchanged versions show that no continuation wrote to a mesh after the car was gone.
        Assert.Equal(versions, meshes.Select(m => m.Version).ToArray());
        // The wheel converts to false once destroyed, so this confirms that the whole hierarchy
        // went.
        Assert.False(wheel);
        Assert.Empty(Problems);
    }

    [Fact]
    public void DestroyingTheCarWhileRealWorkersRunLeavesNoErrors()
    {
        // Here the jobs run on pooled threads, so the car may vanish while one is really
        // computing; the test before this has them inline.
        WorkerTasks.RunInline = false;
        UseWorkers(true);
        var car = Parked();
        var damage = car.Damage!;
        var (_, point) = NoseVertex(damage);
        var meshes = damage.meshFilters.Select(f => f.SharedMesh!).ToArray();
        Hit(car, point, 75000f);
        Host.Step(Step);                // hands the first mesh to a pooled worker
        var versions = meshes.Select(m => m.Version).ToArray();
        EngineObject.DestroyImmediate(car.GameObject);
        // About 100 ms of real time lets the threads finish, and the steps let their continuations
        // come back and find the car destroyed.
        for (int i = 0; i < 20; i++) { Thread.Sleep(5); Host.Step(Step); }

        Assert.Equal(versions, meshes.Select(m => m.Version).ToArray());
        Assert.Empty(Problems);
    }

    [Fact]
    public void HardHitsPushAWheelInAndTakeItOff()
    {
        var car = Parked();
        var damage = car.Damage!;
        var wheel = car.FrontAxle!.leftWheelCollider!;
        int i = Array.IndexOf(car.AllWheelColliders, wheel);
        // A value copied before the hits, to measure how far the wheel is pushed.
        var undamaged = damage.originalWheelData[i].wheelPosition;

        Hit(car, wheel.Transform.Position, 75000f);
        Settle();
        float pushed = Vector3.Distance(undamaged, wheel.Transform.LocalPosition);
        // The first hit moves the wheel visibly but stays within the cap, so it must still carry
        // the car.
        Assert.InRange(pushed, 0.1f, damage.maximumDamage);
        Assert.True(wheel.PhysicsEnabled);

        // Two more full hits would push it past the cap, and with detachment on that takes the
        // wheel off.
        Hit(car, wheel.Transform.Position, 75000f);
        Hit(car, wheel.Transform.Position, 75000f);
        Settle();
        Assert.False(wheel.PhysicsEnabled);
        Assert.False(wheel.wheelModel!.GameObject.ActiveSelf);
        // The rear wheel is too far from the blows to come off, so the loss is limited to the
        // wheel that was hit.
        Assert.True(car.RearAxle!.leftWheelCollider!.PhysicsEnabled);
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData(0f)]        // no cap: nothing ever comes off
    [InlineData(0.75f)]     // a cap, but detaching is off: the wheel stops at the cap
    public void WithoutDetachmentAWheelStaysOn(float maximumDamage)
    {
        var car = Parked();
        var damage = car.Damage!;
        damage.maximumDamage = maximumDamage;
        // True only in the row without a cap: there detachment is allowed but has no limit to
        // trigger it, while in the other row the limit exists and detachment is off.
        damage.wheelDetachment = maximumDamage == 0f;
        var wheel = car.FrontAxle!.leftWheelCollider!;
        int i = Array.IndexOf(car.AllWheelColliders, wheel);
        for (int n = 0; n < 6; n++) Hit(car, wheel.Transform.Position, 75000f);
        Settle();

        Assert.True(wheel.PhysicsEnabled);
        float pushed = Vector3.Distance(damage.originalWheelData[i].wheelPosition, wheel.Transform.LocalPosition);
        // With a cap the wheel ends on it, to within 1 mm. Without one, six hits take it further
        // than the 0.75 m of the other row.
        if (maximumDamage > 0f) Assert.InRange(pushed, maximumDamage - 1e-3f, maximumDamage + 1e-4f);
        else Assert.True(pushed > 0.75f);
    }

    [Fact]
    public void AFastCrashThroughTheCollisionReportTakesTheFrontWheelsOff()
    {
        Wall(new Vector3(0f, 1.5f, -175f));
        var template = CarTemplates.Hatchback();
        // Set on the template because the crash comes from the physics step and not from Hit; the
        // raised multiplier makes one impact enough to push the wheels past the cap.
        template.GetComponentInChildren<Velk_Damage>()!.wheelDamageMultiplier = 12f;
        var car = Parked(template);
        car.Rigid!.Velocity = new Vector3(0f, 0f, 20f);
        Run(1.5f);

        Assert.False(car.FrontAxle!.leftWheelCollider!.PhysicsEnabled);
        Assert.False(car.FrontAxle.rightWheelCollider!.PhysicsEnabled);
        Assert.True(car.RearAxle!.leftWheelCollider!.PhysicsEnabled);
        Assert.Empty(Problems);
    }

    [Fact]
    public void InstallationTakesTheBodyButNoWheelAndKeepsAnUnreadableMeshUntouched()
    {
        var template = CarTemplates.Hatchback();
        var glass = template.Transform.Find("Glass")!.GetComponent<MeshFilter>()!;
        // A copy of the glass mesh is locked and put on this template, so the shared asset stays
        // readable for other cars.
        var locked = new Mesh(glass.SharedMesh!);
        // Passing true gives up the readable copy of the mesh data, so the damage part can't get
        // at its vertices.
        locked.UploadMeshData(true);
        glass.SharedMesh = locked;
        var car = Parked(template);
        var damage = car.Damage!;

        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Error && l.Text == "Not deformable mesh detected. Mesh of the Glass isReadable is false; Read/Write must be enabled in import settings!");
        var names = damage.meshFilters.Select(f => f.GameObject.Name).ToArray();
        // The unreadable glass keeps its place in the list, so that mesh indices still line up
        // with the data arrays.
        Assert.Equal(new[] { "Body", "Glass", "Lamps" }, names.Take(3));
        Assert.Contains("Mesh", names);
        // Wheels move as whole objects, so meshes below a wheel model must not be picked up for
        // deforming.
        Assert.DoesNotContain(damage.meshFilters, f => car.AllWheelColliders.Any(w => f.Transform.IsChildOf(w.wheelModel!)));
        Assert.Equal(4, damage.wheels.Length);
        // Same wheels in the same order, which is what lets one index serve both arrays and the
        // wheel data.
        Assert.Equal(car.AllWheelColliders, damage.wheels);

        var (_, point) = NoseVertex(damage);
        Hit(car, point, 75000f);
        Settle();
        Assert.Equal(locked.TriangleCount, new Mesh(glass.SharedMesh!).TriangleCount);
        Assert.True(glass.SharedMesh!.VertexCount > 0, "the pass leaves the unreadable mesh as it was");
    }

    [Theory]
    [InlineData(200)]       // one leaf
    [InlineData(12000)]     // splits into boxes
    public void TheOctreeFindsTheNearestVertexAFullScanFinds(int count)
    {
        // A fixed seed gives the same points and queries in each run, so a failure can be
        // repeated.
        var rand = new Random(7);
        var points = new Vector3[count];
        for (int i = 0; i < count; i++) points[i] = new Vector3(rand.NextSingle() * 4f - 2f, rand.NextSingle() * 1.5f, rand.NextSingle() * 2f - 1f);
        var go = new GameObject("Shape");
        var filter = go.AddComponent<MeshFilter>();
        filter.Mesh.SetVertices(points);
        // Done before the tree is built from this filter, so that its bounds enclose the points
        // inserted next.
        filter.Mesh.RecalculateBounds();
        var tree = new Velk_Octree(filter);
        foreach (var p in points) tree.Insert(p);
        // Makes sure that the two rows really test different things: 200 points stay in the root,
        // 12000 force it to split.
        Assert.Equal(count <= tree.maxVerticesPerNode, tree.root.IsLeaf);

        for (int q = 0; q < 50; q++)
        {
            // The points fill x -2 to 2, y 0 to 1.5 and z -1 to 1; the queries reach about half a
            // metre to a metre further, so many start outside all boxes, where a search that looks
            // only in the containing box would fail.
            var at = new Vector3(rand.NextSingle() * 6f - 3f, rand.NextSingle() * 3f - 0.5f, rand.NextSingle() * 4f - 2f);
            var scanned = points.MinBy(p => Vector3.DistanceSquared(p, at));
            // Distances are compared and not vertices, since two points equally near would both be
            // right answers.
            Assert.Equal(Vector3.DistanceSquared(scanned, at), Vector3.DistanceSquared(tree.FindNearestVertex(at, filter), at));
        }
    }

    [Fact]
    public void AMissingOctreeWarnsAndAnswersZero()
    {
        var car = Parked();
        var damage = car.Damage!;
        // No mesh has index 99, so the lookup must fall back to zero with a warning and not throw
        // in the middle of a collision.
        Assert.Equal(Vector3.Zero, damage.NearestVertexWithOctree(99, Vector3.One, damage.meshFilters[0]));
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Warning && l.Text == "Invalid Octree or mesh index.");
    }
}

/*
 * Asks the physics world what rays, swept shapes and overlap shapes meet, and checks the collider,
 * distance, point and normal reported. StaticBox and the fixture's helpers place colliders at easy
 * coordinates, so expected distances follow from face positions and shape sizes. Queries run
 * straight after the colliders are added, without a step, so new colliders must be visible at
 * once. A collider moved through its transform is different: the last test makes it visible with a
 * sync or a step.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public class PhysicsQueryTests : PhysicsFixture
{
    /// <summary>
    /// No Rigidbody is added, so the box is static. Layer and trigger flag are what masks and
    /// trigger rules select on.
    /// </summary>
    private static BoxCollider StaticBox(Vector3 at, Vector3 size, string name, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    [Fact]
    public void ARayReportsPointNormalDistanceAndWhatItHit()
    {
        var ground = Ground();
        var car = DynamicBox(new Vector3(5, 1, 0), new Vector3(2, 1, 4), 1000f, "Car");
        var roof = new GameObject("Roof", car.Transform);
        roof.Transform.LocalPosition = new Vector3(0, 1f, 0);
        roof.AddComponent<BoxCollider>();

        // The direction has length 2 on purpose: the distance below must still come out as 10, in
        // world units and not in multiples of the direction.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), new Vector3(0, -2, 0), out var hit));
        Assert.Equal(new Vector3(0, 0, 0), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(10f, hit.Distance, 4);
        Assert.Same(ground, hit.Collider);
        Assert.Null(hit.Rigidbody);
        Assert.Same(ground.Transform, hit.Transform);
        // The ground is 10 m away, so a ray limited to 9.5 must miss.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 9.5f));

        Assert.True(Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Roof", hit.Collider.Name);
        Assert.Same(car, hit.Rigidbody);
        // The collider named is the child that was hit, but the hit's transform is that of the
        // body it belongs to. For the static ground above, it was the collider's own.
        Assert.Same(car.Transform, hit.Transform);
        Assert.Equal(7.5f, hit.Distance, 3); // roof top at 2.5 m
    }

    [Fact]
    public void AFlareIsHiddenOnlyBySolidCollidersBetweenItAndTheEye()
    {
        var lamp = new GameObject("Lamp");
        lamp.Transform.Position = new Vector3(0, 5, 20);
        var flare = lamp.AddComponent<LensFlare>();
        // Its own housing, a few centimetres round it, never hides it.
        StaticBox(new Vector3(0, 5, 19.8f), new Vector3(0.6f, 0.4f, 0.6f), "Housing");
        var eye = new Vector3(0, 5, 0);
        // The housing spans z = 19.5 to 20.1 and so encloses the lamp at 20; it is in the way and
        // must be disregarded.
        Assert.False(flare.IsOccludedFrom(eye));

        StaticBox(new Vector3(0, 5, 10), new Vector3(4, 4, 0.5f), "Zone", trigger: true);
        StaticBox(new Vector3(0, 5, 8), new Vector3(4, 4, 0.5f), "Hidden", layer: Layers.IgnoreRaycast);
        Assert.False(flare.IsOccludedFrom(eye));

        var wall = StaticBox(new Vector3(0, 5, 12), new Vector3(4, 4, 0.5f), "Wall");
        Assert.True(flare.IsOccludedFrom(eye));
        // This eye is between the wall, which ends at z = 12.25, and the lamp.
        Assert.False(flare.IsOccludedFrom(new Vector3(0, 5, 15)));   // from the far side of the wall
        wall.Enabled = false;
        Assert.False(flare.IsOccludedFrom(eye));
    }

    [Fact]
    public void MasksAndTheTriggerRuleDecideWhatQueriesSee()
    {
        // The colliders form a stack at heights 0, 2, 4 and 6 under one downward ray, so each
        // change of mask or trigger rule reveals the next one down.
        Ground();
        StaticBox(new Vector3(0, 2, 0), Vector3.One, "Hidden", layer: Layers.IgnoreRaycast);
        StaticBox(new Vector3(0, 4, 0), Vector3.One, "Zone", trigger: true);
        StaticBox(new Vector3(0, 6, 0), Vector3.One, "Layer9", layer: 9);
        var from = new Vector3(0, 10, 0);

        Physics.Raycast(from, -Vector3.UnitY, out var hit);
        Assert.Equal("Layer9", hit.Collider.Name);
        // Clears bit 9 and keeps the other default layers.
        const int NotNine = Physics.DefaultRaycastLayers & ~(1 << 9);
        Physics.Raycast(from, -Vector3.UnitY, out hit, 100f, NotNine);
        Assert.Equal("Zone", hit.Collider.Name);
        // The rule passed with the call ignores the trigger here; below, the same result comes
        // from the global switch, with no rule passed.
        Physics.Raycast(from, -Vector3.UnitY, out hit, 100f, NotNine, QueryTriggerInteraction.Ignore);
        Assert.Equal("Ground", hit.Collider.Name);
        Physics.QueriesHitTriggers = false;
        Physics.Raycast(from, -Vector3.UnitY, out hit, 100f, NotNine);
        Assert.Equal("Ground", hit.Collider.Name);
        // AllLayers brings in the layer that the default mask leaves out. The zone above it is
        // still skipped because the global switch is off.
        Physics.Raycast(from, -Vector3.UnitY, out hit, 100f, Physics.AllLayers & ~(1 << 9));
        Assert.Equal("Hidden", hit.Collider.Name);
        // The switch is static and the checks that follow expect triggers to be seen.
        Physics.QueriesHitTriggers = true;

        var all = Physics.RaycastAll(from, -Vector3.UnitY, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        // Hits are expected in order of distance, nearest first.
        Assert.Equal(new[] { "Layer9", "Zone", "Hidden", "Ground" }, all.Select(h => h.Collider.Name));
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(from, -Vector3.UnitY, buffer, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        // With room for two of the four hits, the buffer must hold the nearest two, not just any
        // two.
        Assert.Equal("Zone", buffer[1].Collider.Name);

        Assert.Equal(new[] { "Zone" }, Physics.OverlapSphere(new Vector3(0, 4, 0), 0.2f).Select(c => c.Name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 4, 0), 0.2f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        // The box at y = 2 is on the layer that the default mask leaves out, so it takes AllLayers
        // to find it.
        Assert.False(Physics.CheckSphere(new Vector3(0, 2, 0), 0.2f));
        Assert.True(Physics.CheckSphere(new Vector3(0, 2, 0), 0.2f, Physics.AllLayers));
    }

    [Fact]
    public void ARayStartingInsideAColliderLooksPastIt()
    {
        Ground();
        StaticBox(new Vector3(0, 3, 0), new Vector3(2, 2, 2), "Box");
        // The ray starts at the centre of the box, which spans y = 2 to 4. A collider that
        // contains the origin is not reported.
        Assert.True(Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Ground", hit.Collider.Name);
    }

    [Fact]
    public void TriangleMeshesAreHitFromTheFrontOnly()
    {
        MeshGround(size: 20f, cells: 4, top: 1f);
        Assert.True(Physics.Raycast(new Vector3(1.3f, 5, -2.2f), -Vector3.UnitY, out var hit));
        Assert.Equal(1f, hit.Point.Y, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // From below, the ray meets the back of the upward-facing triangles and passes through.
        Assert.False(Physics.Raycast(new Vector3(1.3f, -5, -2.2f), Vector3.UnitY));
    }

    /// <summary>
    /// Cells are 5 m wide, with diagonals such as x + z = 10, which holds (2.5, 7.5). On such lines
    /// a strict inside test could reject the point for each neighbouring triangle and let the ray
    /// slip through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.3f)]      // on a grid line
    [InlineData(5f, 5f)]        // on a vertex
    [InlineData(2.5f, 7.5f)]    // on a diagonal
    public void ARayExactlyOnAMeshEdgeStillHits(float x, float z)
    {
        MeshGround(size: 20f, cells: 4);
        Assert.True(Physics.Raycast(new Vector3(x, 3, z), -Vector3.UnitY, out var hit));
        Assert.Equal(3f, hit.Distance, 4);
    }

    [Fact]
    public void SweepsStopWhereTheShapeFirstTouches()
    {
        Ground();
        StaticBox(new Vector3(0, 0.5f, 10), new Vector3(4, 1, 1), "Kerb", layer: 9);
        StaticBox(new Vector3(0, 0.5f, 14), new Vector3(4, 1, 1), "Kerb2", layer: 9);

        Assert.True(Physics.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out var hit));
        // A sweep's distance is how far the centre travels: 5 less the radius of 0.5.
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.True(hit.Normal.Y > 0.99f, "normal " + hit.Normal);

        Assert.True(Physics.BoxCast(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.25f, 0.5f), Vector3.UnitZ, out hit, Quaternion.Identity, 50f, 1 << 9));
        Assert.Equal("Kerb", hit.Collider.Name);
        // The kerb's near face is at z = 9.5 and the box's half depth is 0.5, so it travels 9.
        Assert.Equal(9f, hit.Distance, 2);
        Assert.True(hit.Normal.Z < -0.99f, "normal " + hit.Normal);
        var all = Physics.BoxCastAll(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.25f, 0.5f), Vector3.UnitZ, Quaternion.Identity, 50f);
        // No mask is given here, so the ground may be among the hits; it is filtered out to
        // compare the kerbs and their order.
        Assert.Equal(new[] { "Kerb", "Kerb2" }, all.Select(h => h.Collider.Name).Where(n => n != "Ground"));

        var spheres = new RaycastHit[4];
        int n = Physics.SphereCastNonAlloc(new Vector3(0, 0.5f, 0), 0.3f, Vector3.UnitZ, spheres, 50f, 1 << 9);
        // Just the first n entries were written; the rest of the buffer is not looked at.
        Assert.Equal(new[] { "Kerb", "Kerb2" }, spheres.Take(n).Select(h => h.Collider.Name));
        Assert.Equal(9.2f, spheres[0].Distance, 2);
        Assert.Equal(n, Physics.SphereCastAll(new Vector3(0, 0.5f, 0), 0.3f, Vector3.UnitZ, 50f, 1 << 9).Length);

        Assert.True(Physics.CapsuleCast(new Vector3(-1, 0.6f, 0), new Vector3(1, 0.6f, 0), 0.3f, Vector3.UnitZ, out hit, 50f));
        Assert.Equal(9.2f, hit.Distance, 2);
        // Contact comes at 9.2 m, so a sweep of 9 must find nothing.
        Assert.False(Physics.CapsuleCast(new Vector3(-1, 0.6f, 0), new Vector3(1, 0.6f, 0), 0.3f, Vector3.UnitZ, out _, 9f));
    }

    [Fact]
    public void OverlapsFindWhatTheShapeTouchesUpToTheSizeOfAGivenArray()
    {
        for (int i = 0; i < 12; i++) StaticBox(new Vector3(i * 0.5f, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), "B" + i);
        var results = new Collider[8];
        // All twelve boxes are in reach; the count returned stops at the array's length.
        Assert.Equal(8, Physics.OverlapSphereNonAlloc(new Vector3(2.75f, 0, 0), 10f, results));
        // The box covers x = 0.4 to 1.6. That touches B1, B2 and B3, while B0 ends at 0.2 and B4
        // begins at 1.8.
        Assert.Equal(3, Physics.OverlapBox(new Vector3(1, 0, 0), new Vector3(0.6f, 0.1f, 0.1f), Quaternion.Identity).Length);
        // Turned by 90 degrees, the long side lies along Z and just x = 0.9 to 1.1 is covered.
        var rotated = Physics.OverlapBox(new Vector3(1, 0, 0), new Vector3(0.6f, 0.1f, 0.1f), Mathx.AngleAxis(90f, Vector3.UnitY));
        Assert.Equal(new[] { "B2" }, rotated.Select(c => c.Name));
    }

    [Fact]
    public void AShapeQueryOfNoSizeActsAsAPointAndNeverThrows()
    {
        StaticBox(new Vector3(0, 0.5f, 10), new Vector3(4, 1, 1), "Kerb", layer: 9);
        // A box that shrinks to nothing along one axis (a car's look-ahead box at a standstill, say).
        Assert.Equal(new[] { "Kerb" }, Physics.OverlapBox(new Vector3(0, 0.5f, 10), new Vector3(0.5f, 0.5f, 0f), Quaternion.Identity).Select(c => c.Name));
        Assert.Empty(Physics.OverlapBox(new Vector3(0, 0.5f, 5), Vector3.Zero, Quaternion.Identity));
        Assert.Equal(new[] { "Kerb" }, Physics.OverlapSphere(new Vector3(0, 0.5f, 10), 0f).Select(c => c.Name));
        // Flat in Y, the box still has its half depth of 0.5 along the sweep, so the distance
        // stays 9.
        Assert.True(Physics.BoxCast(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0f, 0.5f), Vector3.UnitZ, out var hit, Quaternion.Identity, 50f, 1 << 9));
        Assert.Equal(9f, hit.Distance, 2);
        Assert.True(Physics.SphereCast(new Vector3(0, 0.5f, 0), 0f, Vector3.UnitZ, out hit, 50f, 1 << 9));
        // With radius 0 the sweep acts like a ray and reaches the kerb's face itself, at 9.5.
        Assert.Equal(9.5f, hit.Distance, 2);
    }

    [Fact]
    public void ABoxColliderReportsItsBoundsAndTheClosestPointOnIt()
    {
        var b0 = StaticBox(Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f), "B0");
        Assert.Equal(new Vector3(0.2f, 0.2f, 0.2f), b0.Bounds.Max);
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0f, 0f), b0.ClosestPoint(new Vector3(3, 0, 0))) < 1e-4f);
        // A point inside the box is its own closest point and comes back unchanged.
        Assert.Equal(new Vector3(0.1f, 0.1f, 0f), b0.ClosestPoint(new Vector3(0.1f, 0.1f, 0f)));
    }

    [Fact]
    public void QueriesSeeAMovedStaticColliderAfterASyncOrAStep()
    {
        var box = StaticBox(new Vector3(0, 0, 0), Vector3.One, "Mover");
        box.Transform.Position = new Vector3(0, 0, 10);
        // Carries the transform change into the physics world without advancing time; below, a
        // step has the same effect.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(0, 5, 10), -Vector3.UnitY));
        box.Transform.Position = new Vector3(0, 0, 20);
        Steps(1);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 20), -Vector3.UnitY));
        // The collider must also be gone from its old place, not just present at the new one.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 10), -Vector3.UnitY));
    }
}

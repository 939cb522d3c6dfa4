using System.Numerics;
using Engine;
using Kits.Navigation;
using Xunit;

namespace Game.Tests;

/// <summary>
/// Queries on small fixture meshes: an L-shaped corridor (a 10 m square floor with a block filling its
/// upper right), a second floor across a 2 m gap, and a room whose wall has a door.
/// </summary>
public class NavigationMeshTests
{
    private static NavMeshData LCorridorAndIsland() => NavMeshBuilder.Build(new NavMeshBuildSettings(), new[]
    {
        NavMeshBuildSource.WalkableRect(0f, 0f, 10f, 10f, 0f),
        NavMeshBuildSource.ObstacleBox(new Vector3(6.5f, 2f, 6.5f), new Vector3(7f, 4f, 7f)),   // x and z 3..10
        NavMeshBuildSource.WalkableRect(12f, 0f, 16f, 4f, 0f),                                   // across a 2 m gap
    });

    private static NavMeshData Room(float doorWidth) => NavMeshBuilder.Build(new NavMeshBuildSettings(), new[]
    {
        NavMeshBuildSource.WalkableRect(0f, 0f, 10f, 10f, 0f),
        // A wall across z = 5 with a door of the given width centred at x = 5.
        NavMeshBuildSource.ObstacleBox(new Vector3((5f - doorWidth / 2f) / 2f, 1.5f, 5f), new Vector3(5f - doorWidth / 2f, 3f, 0.5f)),
        NavMeshBuildSource.ObstacleBox(new Vector3(10f - (5f - doorWidth / 2f) / 2f, 1.5f, 5f), new Vector3(5f - doorWidth / 2f, 3f, 0.5f)),
    });

    [Theory]
    // query point, radius, expected hit, expected point (x, y, z) when hit
    [InlineData(1f, 0.5f, 1f, 1f, true, 1f, 0f, 1f)]      // above the floor: straight down, not above
    [InlineData(1f, -0.3f, 1f, 1f, true, 1f, 0f, 1f)]     // just under it: straight up
    [InlineData(6f, 0f, 6f, 1f, false, 0f, 0f, 0f)]       // inside the block, 3 m from the corridor
    [InlineData(6f, 0f, 6f, 3.5f, true, 6f, 0f, 2.7f)]    // the corridor's edge, kept a radius off the block
    [InlineData(10.9f, 0f, 1f, 1f, false, 0f, 0f, 0f)]    // in the gap, over 1 m from either side
    [InlineData(10.9f, 0f, 1f, 3f, true, 9.75f, 0f, 1f)]  // the nearer side of the gap
    [InlineData(50f, 0f, 50f, 100f, true, 15.75f, 0f, 3.75f)] // far away: the nearest corner
    public void SamplingFindsTheNearestPointWithinTheRadius(float x, float y, float z, float radius, bool found, float ex, float ey, float ez)
    {
        var mesh = LCorridorAndIsland();
        Assert.Equal(found, mesh.SamplePosition(new Vector3(x, y, z), out var hit, radius));
        if (!found) return;
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), hit.Position) < 0.2f, "sampled " + hit.Position);
        Assert.True(hit.Distance <= radius);
    }

    [Fact]
    public void APathAroundTheCornerIsCompleteAndStaysOnTheMesh()
    {
        var mesh = LCorridorAndIsland();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(9f, 0f, 1f), new Vector3(1f, 0f, 9f), NavMeshAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.CornerCount >= 3, "a straight line would cross the block");
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 9f), path.Corners[^1]) < 0.05f);
        // Every leg runs over the mesh, so nothing cuts through the block.
        for (int i = 1; i < path.CornerCount; i++) Assert.False(mesh.Raycast(path.Corners[i - 1], path.Corners[i]));
        Assert.InRange(path.Length, 11.3f, 16f); // the two legs of the L, corner cut
    }

    [Fact]
    public void PathStatusTellsReachableFromPartialAndInvalid()
    {
        var mesh = LCorridorAndIsland();
        var path = new NavMeshPath();

        // The island across the gap: partial, ending at the edge nearest to it.
        Assert.True(mesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(14f, 0f, 1f), NavMeshAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.InRange(path.Corners[^1].X, 9.3f, 10f);

        // Inside the block (off the mesh, more than 2 m in): partial, to the reachable point nearest to it.
        Assert.True(mesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(7f, 0f, 7f), NavMeshAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);

        // A start off the mesh: no path.
        Assert.False(mesh.CalculatePath(new Vector3(7f, 0f, 7f), new Vector3(1f, 0f, 1f), NavMeshAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        Assert.Equal(0f, path.Length);
    }

    [Theory]
    [InlineData(1.2f, NavMeshPathStatus.PathComplete)]
    [InlineData(0.4f, NavMeshPathStatus.PathPartial)] // narrower than a walker
    public void ADoorLetsAWalkerThroughOnlyWhenItIsWideEnough(float doorWidth, NavMeshPathStatus expected)
    {
        var mesh = Room(doorWidth);
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(1f, 0f, 9f), NavMeshAreas.AllAreas, path));
        Assert.Equal(expected, path.Status);
        if (expected == NavMeshPathStatus.PathComplete)
            Assert.Contains(path.Corners, c => MathF.Abs(c.X - 5f) < 0.7f && MathF.Abs(c.Z - 5f) < 1f);
    }

    [Fact]
    public void RoadsCostMoreSoWalkersKeepToTheSidewalk()
    {
        // A 20 m road with sidewalks on both sides; going from one sidewalk end to the other's far end
        // crosses only at the end, not diagonally over the road.
        var mesh = NavMeshBuilder.Build(new NavMeshBuildSettings(), new[]
        {
            NavMeshBuildSource.WalkableRect(0f, 0f, 20f, 2f, 0.15f),
            NavMeshBuildSource.WalkableRect(0f, 2f, 20f, 9f, 0f, NavMeshAreas.Road),
            NavMeshBuildSource.WalkableRect(0f, 9f, 20f, 11f, 0.15f),
        });
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(1f, 0.15f, 1f), new Vector3(19f, 0.15f, 10f), NavMeshAreas.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Without the road's cost the straight diagonal would do.
        Assert.True(path.CornerCount >= 3);
        Assert.True(mesh.CalculatePath(new Vector3(1f, 0.15f, 1f), new Vector3(19f, 0.15f, 10f), 1 << NavMeshAreas.Walkable, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status); // sidewalks alone don't connect
    }

    [Fact]
    public void RandomPointsLieOnTheReachablePieceWithinTheRadius()
    {
        var mesh = LCorridorAndIsland();
        var rng = new RandomSource(7);
        var centre = new Vector3(9f, 0f, 2f); // 3 m from the island
        for (int i = 0; i < 40; i++)
        {
            Assert.True(mesh.RandomPoint(centre, 6f, out var p, rng));
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)) <= 6f);
            Assert.True(mesh.SamplePosition(p, out var hit, 0.01f));
            Assert.True(mesh.SameRegion(p, new Vector3(1f, 0f, 1f)), "a point on the island at " + p);
        }
    }

    [Fact]
    public void TinyPiecesAndUnbuildableInputAreLeftOut()
    {
        var mesh = NavMeshBuilder.Build(new NavMeshBuildSettings(), new[]
        {
            NavMeshBuildSource.WalkableRect(0f, 0f, 10f, 10f, 0f),
            NavMeshBuildSource.WalkableRect(20f, 20f, 21f, 20.6f, 0f), // a table top: eroded to nothing much
            NavMeshBuildSource.WalkableRect(30f, 30f, 31f, 31f, 0f, area: 99),
        });
        Assert.Equal(1, mesh.RegionCount);
        Assert.False(mesh.SamplePosition(new Vector3(20.5f, 0f, 20.3f), out _, 0.5f));

        var empty = NavMeshBuilder.Build(new NavMeshBuildSettings(), Array.Empty<NavMeshBuildSource>());
        Assert.False(empty.SamplePosition(Vector3.Zero, out _, 100f));
        Assert.False(empty.CalculatePath(Vector3.Zero, Vector3.One, NavMeshAreas.AllAreas, new NavMeshPath()));
    }
}

/*
 * Sends characters to destinations with the NavMeshAgentMovement ability and checks the way they
 * take, the distance they keep and where they stop. A test places its boxes first, then adds the
 * surface, then sets a destination and starts the ability, and steps frames until HasArrived. The
 * last test begins without a surface to cover the straight walk, and adds one later for warping.
 */
using System.Numerics;
using Engine;
using Kits.Character;
using Kits.Navigation;
using Xunit;

namespace Game.Tests;

public class NavigationAgentTests : CharacterTest
{
    /// <summary>
    /// The mesh data is expected as soon as the component has been added, so obstacles have to be
    /// placed before this is called.
    /// </summary>
    private static NavMeshSurface Surface() => new GameObject("NavMesh").AddComponent<NavMeshSurface>();

    private static NavMeshAgentMovement Walker(CharacterLocomotion c) => c.GetAbility<NavMeshAgentMovement>()!;

    [Fact]
    public void ACharacterWalksAroundABuildingAndStopsWithinItsArriveDistance()
    {
        Block("Building", new Vector3(0f, 2f, 5f), new Vector3(8f, 4f, 2f));
        var surface = Surface();
        Assert.NotNull(surface.Data);
        var c = SpawnCitizen(Vector3.Zero);
        var walk = Walker(c);
        var goal = new Vector3(0.5f, 0f, 10f);
        Assert.True(walk.SetDestination(goal));
        Assert.True(walk.StartAbility());
        Assert.Equal(NavMeshPathStatus.PathComplete, walk.PathStatus);
        // The building spans X from -4 to 4 across the direct line, so a remaining distance near
        // 10 m would mean a path straight through it.
        Assert.True(walk.RemainingDistance > 12f, "the way round is longer than the 10 m straight line");

        float widest = 0f;
        bool inside = false;
        Assert.True(RunUntil(() =>
        {
            // The position is sampled on each step, since the end point alone could not show
            // whether the character cut through the building on its way.
            var p = c.Transform.Position;
            widest = MathF.Max(widest, MathF.Abs(p.X));
            inside |= MathF.Abs(p.X) < 4f && MathF.Abs(p.Z - 5f) < 1f;
            return walk.HasArrived;
        }, 15f));
        // HasArrived can turn true while the character is still slowing down; half a second lets
        // it come to rest before its distance and speed are checked.
        Run(0.5f);
        Assert.False(inside);
        Assert.True(widest > 4f);
        var end = c.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(goal.X, goal.Z)) <= walk.ArriveDistance + 0.05f);
        Assert.True(c.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void TenWalkersMeetingOnOneSidewalkKeepApartAndAllGetThrough()
    {
        // A 3 m sidewalk between two building fronts; five walk east, five west.
        Block("North", new Vector3(0f, 2f, 4f), new Vector3(40f, 4f, 2f));
        Block("South", new Vector3(0f, 2f, -1f), new Vector3(40f, 4f, 2f));
        Surface();
        var walkers = new List<(CharacterLocomotion c, Vector3 goal)>();
        for (int i = 0; i < 5; i++)
        {
            // The eastbound lanes lie at z = 0.6, 1.05, 1.5, 1.95 and 2.4. The westbound walkers
            // start at 0.6, 1.5 or 2.4 and all aim for 1.5, so the two groups have to pass through
            // each other.
            float z = 0.6f + 0.45f * i;
            var east = SpawnCitizen(new Vector3(-10f - 1.2f * i, 0f, z), yaw: 90f);
            var west = SpawnCitizen(new Vector3(10f + 1.2f * i, 0f, 1.5f + 0.9f * ((i % 3) - 1)), yaw: -90f);
            walkers.Add((east, new Vector3(12f + 1.2f * i, 0f, z)));
            walkers.Add((west, new Vector3(-12f - 1.2f * i, 0f, 1.5f)));
        }
        foreach (var (c, goal) in walkers)
        {
            Assert.True(Walker(c).SetDestination(goal));
            Assert.True(Walker(c).StartAbility());
        }

        float closest = float.MaxValue;
        bool done = RunUntil(() =>
        {
            for (int i = 0; i < walkers.Count; i++)
                for (int j = i + 1; j < walkers.Count; j++)
                {
                    var d = walkers[i].c.Transform.Position - walkers[j].c.Transform.Position;
                    closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
                }
            return walkers.All(w => Walker(w.c).HasArrived);
        }, 25f);
        Assert.True(done, "stuck: " + string.Join(", ", walkers.Where(w => !Walker(w.c).HasArrived).Select(w => w.c.Transform.Position)));
        // Two capsules touch when their centres are two radii apart; 6 cm of overlap is tolerated.
        Assert.True(closest >= 2f * CharacterTemplatesRadius - 0.06f, "two walkers came within " + closest + " m");
        Assert.All(walkers, w => Assert.InRange(w.c.Transform.Position.Z, 0.2f, 2.8f));
    }

    [Fact]
    public void WarpPutsTheAgentOnTheMeshAndAnAgentWithoutAMeshWalksStraight()
    {
        var c = SpawnCitizen(Vector3.Zero);
        var agent = c.GetComponent<NavMeshAgent>()!;
        // No mesh yet: the old straight walk.
        Assert.True(Walker(c).SetDestination(new Vector3(3f, 0f, 0f)));
        // The destination is accepted without a mesh, yet the agent has no path, so the walk that
        // follows is the straight one.
        Assert.False(agent.HasPath);
        Assert.True(Walker(c).StartAbility());
        Assert.True(RunUntil(() => Walker(c).HasArrived, 4f));

        Surface();
        Assert.True(agent.Warp(new Vector3(5f, 0.6f, 5f)));
        // The warp was asked for at a height of 0.6 and lands at 0: the agent is put on the mesh
        // below the point, before any frame is stepped.
        Assert.Equal(new Vector3(5f, 0f, 5f), c.Transform.Position);
        Assert.False(agent.Warp(new Vector3(500f, 0f, 0f))); // off the mesh: placed there, reported false
        Assert.False(agent.IsOnNavMesh);
    }

    private const float CharacterTemplatesRadius = Content.Characters.CharacterTemplates.Radius;
}

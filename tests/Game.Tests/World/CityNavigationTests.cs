/*
 * Checks the city's walking data against its navigation mesh, then watches walkers use a street
 * corner in a loaded scene. The first two tests query the mesh without stepping a frame: route
 * points must lie on it and connect, building insides must be off it, and a crossing must carry
 * its own area. The last one loads the sidewalk scene and follows its walkers for 24 seconds.
 */
using System.Numerics;
using Content;
using Content.City;
using Engine;
using Kits.BehaviorTree;
using Kits.Character;
using Kits.Navigation;
using Xunit;

namespace Game.Tests;

public class CityNavigationTests : CharacterTest
{
    [Fact]
    public void EveryPedestrianRouteLiesOnTheCityMeshAndItsLegsConnect()
    {
        var mesh = CityNavigation.Mesh();
        var path = new NavMeshPath();
        foreach (var route in CityPlaces.PedestrianRoutes)
        {
            var pts = route.Points;
            for (int i = 0; i < pts.Length; i++)
            {
                Assert.True(mesh.SamplePosition(pts[i], out var hit, 1f), route.Name + " point " + i + " at " + pts[i] + " is off the mesh");
                Assert.True(Vector2.Distance(new Vector2(hit.Position.X, hit.Position.Z), new Vector2(pts[i].X, pts[i].Z)) <= 1f);
                // The first point of an open route has no leg leading to it. On a loop the index
                // wraps round instead: with 4 points, i = 0 gives (0 + 3) % 4 = 3, the closing leg
                // from last to first.
                if (i == 0 && !route.Loop) continue;
                var from = pts[(i + pts.Length - 1) % pts.Length];
                Assert.True(mesh.CalculatePath(from, pts[i], NavMeshAreas.AllAreas, path));
                // A true result from CalculatePath is not enough here; the status has to say that
                // the path reaches the end.
                Assert.True(path.Status == NavMeshPathStatus.PathComplete, route.Name + ": no way from " + from + " to " + pts[i]);
            }
        }
    }

    [Fact]
    public void BuildingsAreOffTheMeshAndWalkersCrossStreetsOnTheCrossings()
    {
        var mesh = CityNavigation.Mesh();
        foreach (var b in CityLayout.Blocks.Where(b => b.Buildings.Count > 0).Take(6))
        {
            // The middle of the building's bounds is brought down to kerb height, so that the
            // query looks at walking level rather than halfway up the building.
            var centre = (b.Buildings[0].Min + b.Buildings[0].Max) * 0.5f;
            Assert.False(mesh.SamplePosition(centre with { Y = CityLayout.Kerb }, out _, 0.5f), "a building's inside is walkable at " + centre);
        }
        var crossing = CityPlaces.WalkableAreas.First(a => a.Kind == CityAreaKind.Crossing);
        Assert.True(mesh.SamplePosition(crossing.Centre, out var hit, 0.3f));
        Assert.Equal(NavMeshAreas.Crossing, hit.Area);
    }

    [Fact]
    public void TheSidewalkScenesWalkersGoRoundTheCornerWithoutAnError()
    {
        ContentScenes.RegisterAll();
        Assert.True(Host.LoadSceneNow(ContentScenes.Sidewalk));
        var walkers = EngineObject.FindObjectsOfType<SidewalkScene.RouteWalker>().Select(w => w.GetComponent<CharacterLocomotion>()!).ToList();
        Assert.True(walkers.Count >= 6);
        var corner = SidewalkScene.Route[1];
        var turned = new HashSet<CharacterLocomotion>();
        Run(24f, () =>
        {
            foreach (var w in walkers)
            {
                var p = w.Transform.Position;
                // The set keeps a walker once it has come within 1.5 m of the corner, even though
                // it is counted again on many frames and later walks on.
                if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(corner.X, corner.Z)) < 1.5f) turned.Add(w);
                Assert.False(p.X < -4.1f && p.Z > 4.1f, w.Name + " walked into the building at " + p);
            }
        });
        // One walker may still be on its way when the time is up.
        Assert.True(turned.Count >= walkers.Count - 1, turned.Count + " of " + walkers.Count + " walkers came round the corner");
        Assert.Empty(Problems);
    }
}

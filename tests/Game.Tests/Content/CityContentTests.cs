/*
 * Loads the shipped gameplay scene and holds the city's content to rules: lane chains, traffic
 * lights, named places, routes, the outer wall and the cars that drive there. Tests of placement
 * compare points from CityPlaces with the answers of CityLayout and need no scene. Tests of lanes,
 * lights, walls and cars call LoadCity first, because they read the scene managers or cast rays at
 * the colliders. Where one run may find many faults they are gathered in a list and asserted once
 * at the end; elsewhere the first bad point stops the test with its position in the message.
 */
using System.Numerics;
using Content;
using Content.City;
using Content.Traffic;
using Engine;
using Game.Traffic;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>The city as shipped: its lanes, its named places and its edge, checked like code.</summary>
public sealed class CityContentTests : VehicleTest
{
    /// <summary>
    /// Scenes must be registered before one can be loaded by its index. The two short frames let
    /// the scene run before a test reads it.
    /// </summary>
    private void LoadCity()
    {
        ContentScenes.RegisterAll();
        Assert.True(Host.LoadSceneNow(ContentScenes.Gameplay));
        Host.RunFrames(2, 0.02f);
    }

    /// <summary>
    /// Passing true takes in waypoints on inactive objects too. The order of the array matters: the
    /// chain test takes index 0 as the start of the lane and the last index as its end.
    /// </summary>
    private static Plin_Waypoint[] WaypointsOf(Plin_Lane lane) => lane.GetComponentsInChildren<Plin_Waypoint>(true);

    [Fact]
    public void EveryLaneIsAConsistentChainOnTheRoadAndEveryLinkLeadsToAnotherLane()
    {
        LoadCity();
        var lanes = Plin_SceneManager.Instance.allLanes;
        // Both ways of seven streets across each way, the avenues twice, and four round the ring.
        Assert.Equal(36, lanes.Length);
        var problems = new List<string>();
        foreach (var lane in lanes)
        {
            var ws = WaypointsOf(lane);
            if (ws.Length < 2) { problems.Add(lane.Name + ": " + ws.Length + " waypoints"); continue; }
            // A predecessor on the first waypoint marks the lane as a loop. With three waypoints,
            // a closed lane needs ws[2].nextWaypoint set and an open lane needs it empty; the
            // chain end check below compares the two.
            bool closed = ws[0].previousWaypoint;
            for (int i = 0; i < ws.Length; i++)
            {
                var w = ws[i];
                var p = w.Transform.Position;
                string at = lane.Name + " #" + i + " " + p;
                var next = w.nextWaypoint;
                // The forward and backward links are stored separately, so both directions are
                // compared. For the last waypoint of a closed lane this also proves that the
                // waypoint it leads to points back at it.
                if (next && next!.previousWaypoint != w) problems.Add(at + ": next's previous is not this one");
                if (i + 1 < ws.Length && next != ws[i + 1]) problems.Add(at + ": next is not the following waypoint");
                if (i + 1 == ws.Length && closed != (bool)next) problems.Add(at + ": chain end does not match the lane being closed");
                if (next && Vector3.Distance(p, next!.Transform.Position) >= 40f) problems.Add(at + ": next waypoint 40 m or more away");
                if (!CityLayout.OnRoad(p) || CityLayout.InsideBuilding(p)) problems.Add(at + ": off the road");
                // A link is optional on a waypoint in mid-lane, but when present it must belong to
                // another lane and lie within the same 40 m limit as an ordinary step.
                var link = w.interConnectionWaypoint;
                if (link && link!.connectedLane == lane) problems.Add(at + ": links into its own lane");
                if (link && Vector3.Distance(p, link!.Transform.Position) >= 40f) problems.Add(at + ": link 40 m or more away");
            }
            // A car reaching the end of an open lane would stop there for good.
            if (!closed && !ws[^1].interConnectionWaypoint) problems.Add(lane.Name + ": ends without a way on");
        }
        // The count covers every problem found, while the message shows only the first 20 to stay
        // readable.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    [Fact]
    public void EveryTrafficLightHasATriggerOnItsRoadAndTheCrossStreetRunsOpposite()
    {
        LoadCity();
        var lights = EngineObject.FindObjectsOfType<Plin_TrafficLight>();
        Assert.NotEmpty(lights);
        // The trigger's own position is tested against the road, not that of the light. The
        // existence check comes first because the next line dereferences the trigger.
        foreach (var light in lights)
        {
            Assert.True(light.triggerCollider, light.Name + " has no trigger");
            Assert.True(CityLayout.OnRoad(light.triggerCollider!.Transform.Position), light.Name + "'s trigger is off the road");
            Assert.Equal(Layers.NameToLayer("Plin_TrafficLight"), light.GameObject.Layer);
        }
        // The comparison is made at a single moment, after five seconds of running. A light whose
        // partner is red must be green just then, and with a partner in any other state it must be
        // red, so a different wait could land in another phase and change the outcome.
        Host.RunSeconds(5f, 0.1f);
        foreach (var light in lights)
            if (light.waitForThisLight)
                Assert.True(light.waitForThisLight!.lightState == Plin_TrafficLight.LightState.Red ? light.lightState == Plin_TrafficLight.LightState.Green
                    : light.lightState == Plin_TrafficLight.LightState.Red, light.Name + " runs with its cross street, not against it");
    }

    // Road places: where cars start, pass or stop. Pavement places: where people and stations stand.
    public static IEnumerable<object[]> RoadPlaces()
    {
        // Each case is a label and an array of points, matching the two parameters of the theory
        // below. A single place is wrapped in an array of one.
        yield return new object[] { "player spawn", new[] { CityPlaces.PlayerSpawn.Position } };
        // A site's marker, start and objects go into one case, so a failure names the site and the
        // message gives the point.
        foreach (var site in CityPlaces.AllMissionSites())
            yield return new object[] { site.Name, new[] { site.Marker.Position, site.Start.Position }.Concat(site.Objects.Select(o => o.Position)).ToArray() };
        yield return new object[] { "race AI starts", CityPlaces.Race.AiStarts.Select(p => p.Position).ToArray() };
        yield return new object[] { "pursuit target start", new[] { CityPlaces.Pursuit.TargetStart.Position } };
        yield return new object[] { "search-zone spawn points", CityPlaces.SearchZoneSpawnPoints };
        // The pursuit route and the police patrols are driven by cars like the race routes, so
        // their points are held to the same rule.
        foreach (var route in CityPlaces.Race.Routes.Append(CityPlaces.Pursuit.Route).Concat(CityPlaces.PolicePatrolRoutes))
            yield return new object[] { route.Name, route.Points };
    }

    [Theory]
    [MemberData(nameof(RoadPlaces))]
    public void RoadPlacesLieOnTheRoadClearOfBuildings(string what, Vector3[] points)
    {
        // An empty array would pass the loop without testing anything, so it fails here instead.
        Assert.NotEmpty(points);
        foreach (var p in points)
            Assert.True(CityLayout.OnRoad(p) && !CityLayout.InsideBuilding(p, 1f) && MathF.Abs(p.Y) < 0.01f, what + ": " + p + " is not on a road");
    }

    [Fact]
    public void PavementPlacesAndWalkableAreasLieOnPavementOrCrossings()
    {
        // Stations get a wider clearance from buildings, 4 where road places get 1.
        var stations = new[] { CityPlaces.GarageMarker, CityPlaces.RepairStation, CityPlaces.GasStation, CityPlaces.CustomisationStation, CityPlaces.CarSpawn };
        foreach (var s in stations)
            Assert.True(CityLayout.OnPavement(s.Position) && !CityLayout.InsideBuilding(s.Position, 4f), s + " is not on open pavement");
        // Sidewalk points must sit within 1 cm of kerb height, whereas road points are held to
        // height zero.
        foreach (var route in CityPlaces.PedestrianRoutes)
            foreach (var p in route.Points)
                Assert.True(CityLayout.OnPavement(p) && MathF.Abs(p.Y - CityLayout.Kerb) < 0.01f, route.Name + ": " + p + " is not on a sidewalk");
        foreach (var area in CityPlaces.WalkableAreas)
        {
            // Corners are pulled in by 0.1 m so that none is judged exactly on the border between
            // two surfaces. An area from (10, 0, 20) to (14, 0, 50) is tested at (10.1, 0, 20.1),
            // at (13.9, 0, 49.9) and at its centre.
            var inset = new Vector3(0.1f, 0f, 0.1f);
            foreach (var corner in new[] { area.Min + inset, area.Max - inset, area.Centre })
            {
                // A crossing is walkable although it lies on the road, so it takes the opposite
                // test from other areas. Those may also lie in a park; BlockAt can give null,
                // which then counts as no park.
                bool ok = area.Kind == CityAreaKind.Crossing ? CityLayout.OnRoad(corner) : CityLayout.OnPavement(corner) || CityLayout.BlockAt(corner)?.Kind == CityBlockKind.Park;
                Assert.True(ok && !CityLayout.InsideBuilding(corner), area.Name + ": " + corner + " is not walkable");
            }
        }
    }

    [Fact]
    public void RoutesHaveNoGapsMissionNamesAreUniqueAndThePlayerSpawnsWhereNoTrafficDoes()
    {
        foreach (var route in CityPlaces.AllRoutes())
        {
            var pts = route.Points;
            Assert.True(pts.Length >= 2, route.Name);
            // A loop has one segment more than an open route, the one back to the start. With four
            // points a loop checks 3 to 0 through the modulo, while an open route stops after 2 to
            // 3.
            int segments = route.Loop ? pts.Length : pts.Length - 1;
            for (int i = 0; i < segments; i++)
                Assert.True(Vector3.Distance(pts[i], pts[(i + 1) % pts.Length]) < 40f, route.Name + ": gap after point " + i);
        }
        var names = CityPlaces.AllMissionSites().Select(s => s.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.InRange(CityPlaces.CheckpointRuns.Length, 2, int.MaxValue);
        Assert.All(CityPlaces.CheckpointRuns, run => Assert.InRange(run.Objects.Length, 4, 8));
        Assert.InRange(CityPlaces.ConeRun.Objects.Length, 5, 10);
        // One zone around the spawn is enough, and the spawn must lie strictly inside its radius.
        Assert.Contains(CityPlaces.NoSpawnZones, z => Vector3.Distance(z.Centre, CityPlaces.PlayerSpawn.Position) < z.Radius);
    }

    [Fact]
    public void TheWorldsEdgeIsClosedAndSolidGroundLiesUnderEverything()
    {
        LoadCity();
        var gaps = new List<string>();
        // Outward rays from just inside the wall, all round it and at wheel, body and roof height.
        float inside = CityLayout.WallInner - 5f;
        // Rays start 5 m inside the wall and reach 20 m, so something solid must stand no more
        // than 15 m beyond the wall's inner face. Each step of 4 m along a side casts at three
        // heights on all four sides.
        for (float s = -inside; s <= inside; s += 4f)
            foreach (float h in new[] { 0.3f, 1f, 2.5f })
                foreach (var (from, dir) in new[]
                {
                    (new Vector3(s, h, inside), Vector3.UnitZ), (new Vector3(s, h, -inside), -Vector3.UnitZ),
                    (new Vector3(inside, h, s), Vector3.UnitX), (new Vector3(-inside, h, s), -Vector3.UnitX),
                })
                    if (!Physics.Raycast(from, dir, 20f)) gaps.Add("edge open at " + from + " towards " + dir);
        // Straight down from above the roofs everywhere inside: something solid at or above the road.
        for (float x = -inside; x <= inside; x += 25f)
            for (float z = -inside; z <= inside; z += 25f)
            {
                // From 120 m up a ray of 200 m reaches down to -80 m, so a surface below the city
                // can still be hit. A first hit lower than 1 cm under road level therefore counts
                // as missing ground.
                var from = new Vector3(x, 120f, z);
                if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, 200f) || hit.Point.Y < -0.01f) gaps.Add("no ground at " + from);
            }
        Assert.True(gaps.Count == 0, string.Join("\n", gaps.Take(10)));
    }

    /// <summary>
    /// The angle is taken off a heading of 90 degrees: 0 meets the wall head-on and 45 strikes it
    /// on the slant.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    public void ACarDrivenFlatOutIntoTheWallStaysInTheCity(float angle)
    {
        LoadCity();
        var car = Velk_SceneManager.Instance.activePlayerVehicle!;
        // Across the ring road's eastern side, straight at the wall or glancing off it, at 200 km/h.
        var heading = Mathx.Euler(0f, 90f - angle, 0f);
        Velk.Transport(car, new Vector3(CityLayout.WallInner - 30f, 0.1f, 100f), heading);
        // 200 km/h is 55.6 m/s, which covers the 30 m to the wall's inner face in about 0.54 s
        // when driven straight. The 150 steps of 0.02 s make 3 s, so most of the run watches what
        // happens after the impact.
        car.Rigid!.Velocity = Vector3.Transform(Vector3.UnitZ, heading) * (200f / 3.6f);
        Velk_InputManager.Instance.OverrideInputs(new Velk_Inputs(1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f));
        for (int i = 0; i < 150; i++)
        {
            Host.Step(0.02f);
            var p = car.Transform.Position;
            // The origin rides a little low on hard suspension; through the ground it would be metres down.
            Assert.True(CityLayout.InsideWalls(p) && p.Y > -1f, "left the city at " + p);
        }
    }

    [Fact]
    public void TrafficDrivesInTheCityAndNeverAppearsInANoSpawnZone()
    {
        LoadCity();
        var registry = Plin_SceneManager.Instance;
        var zones = registry.dontSpawnArounds;
        Assert.Equal(CityPlaces.NoSpawnZones.Length, zones.Length);
        int moving = 0;
        var seen = new HashSet<Plin_CarController>();
        // Twelve rounds of one second, with the list of cars read only after each round.
        for (int s = 0; s < 12; s++)
        {
            Host.RunSeconds(1f, 0.02f);
            foreach (var car in registry.allVehicles)
            {
                // Slots without a live car are passed over.
                if (!car) continue;
                // Add returns true only the first time a car is met, so driving into a zone later
                // is allowed. The car may have moved for up to a second since it appeared, hence
                // the 15 m of slack: with a radius of 50 it must be more than 35 m from the
                // centre.
                if (seen.Add(car))
                    foreach (var z in zones)
                        Assert.True(Vector3.Distance(car.Transform.Position, z.Transform.Position) > z.radius - 15f, car.Name + " appeared in " + z.Name);
                // Speed is counted in the last round only, so each car adds at most one and has
                // had time to get going.
                if (s == 11 && car.currentSpeed > 5f) moving++;
            }
        }
        Assert.True(seen.Count >= 5, "only " + seen.Count + " traffic cars came out");
        Assert.True(moving >= 3, "only " + moving + " traffic cars are moving");
        // Health must still be exactly 100 for each car met during the run, so traffic that
        // damages itself fails here even when enough cars are moving.
        Assert.All(seen, car => Assert.Equal(100f, car._healthValue));
    }
}

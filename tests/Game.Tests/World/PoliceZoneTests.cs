/*
 * Checks how police zones and patrols follow the player's felony level, by driving a simulated
 * scene frame by frame. Each test builds its scene through LoadZones or LoadPatrols, whose edit
 * callback changes the setup before the components wake. It then sets Target.Felony or moves the
 * target, steps the host and reads the manager's state. The fields are filled during that load, so
 * a loader has to run before they are read. Zone cars come out of a prewarmed pool and return to
 * it, which is why several tests end by comparing the pool's count with PrewarmCount.
 */
using System.Numerics;
using Content.Police;
using Engine;
using Game.Vehicle;
using Game.World;
using Xunit;

namespace Game.Tests;

public class PoliceZoneTests : PoliceTest
{
    private Ruko_ZonesManager _zones = null!;
    private Ruko_PolicePatrols _patrols = null!;
    private Velk_AIWaypointsContainer _route = null!;

    /// <summary>A route of waypoints along +x at the given distances from the origin, where the target stands.</summary>
    private static Velk_AIWaypointsContainer Route(string name, params float[] xs)
    {
        // The waypoints become children before the container component is added, so whatever the
        // container does on waking can already find them. They are numbered in the order of xs,
        // which callers pass from near to far.
        var route = new GameObject(name);
        for (int i = 0; i < xs.Length; i++)
        {
            var w = new GameObject("Waypoint " + i, route.Transform).AddComponent<Velk_Waypoint>();
            w.Transform.Position = new Vector3(xs[i], 0f, 0f);
            w.targetSpeed = 40f;
        }
        return route.AddComponent<Velk_AIWaypointsContainer>();
    }

    /// <summary>
    /// The edit runs last, inside the load, when _route and _zones are already set. A test can
    /// therefore add obstacles, clear the waypoints or raise the felony before the manager wakes.
    /// </summary>
    private void LoadZones(Action? edit = null) => Load(() =>
    {
        _route = Route("Spawns", 250f, 300f, 320f, 340f, 360f, 400f, 450f);
        _zones = new GameObject("Ruko_ZonesManager").AddComponent<Ruko_ZonesManager>();
        _zones.zoneCopsSpanwerPrefab = PoliceCars.Zone;
        _zones.copPrefabToCreate = PoliceCars.Car;
        _zones.waypointsForSpawn.Add(_route);
        edit?.Invoke();
    });

    /// <summary>
    /// An engine object converts to false once it is destroyed, so a closed zone gives an empty
    /// list instead of a failed access. With a zone open this is the zone's own list, not a copy,
    /// and its content changes as the simulation steps.
    /// </summary>
    private List<Mesk_AI_Cop> ZoneCars() => _zones.MainZone ? _zones.MainZone!.zoneCops : new List<Mesk_AI_Cop>();

    [Fact]
    public void AtTheBorderFelonyAZoneOpensRoundThePlayerAndFillsFromThePoolAtFreeFarWaypoints()
    {
        LoadZones(() =>
        {
            // A parked car on the nearest waypoint: a zone car must not appear inside it.
            var parked = new GameObject("Parked");
            parked.Transform.Position = new Vector3(300f, 0.75f, 0f);
            parked.AddComponent<BoxCollider>().Size = new Vector3(1.9f, 1.5f, 4.5f);
        });
        Target.Transform.Position = new Vector3(0f, 0f, 0f);
        // Taken before any crime, with inactive objects included, because the pooled cars are
        // asleep. The list later proves that the zone reused these cars and created no new ones.
        var pooled = EngineObject.FindObjectsOfType<Mesk_AI_Cop>(includeInactive: true).ToList();
        Assert.Equal(Ruko_ZonesManager.PrewarmCount, pooled.Count);

        Target.Felony = 9.9f;
        // The border is inclusive: 9.9 opens nothing and 10 opens a zone. Both answers are read
        // without a step, so the zone has to open inside the felony change itself.
        Assert.False(_zones.MainZone);
        Target.Felony = 10f;
        Assert.True(_zones.MainZone);
        Host.Step(Frame);
        Assert.True(_zones.MainZone!.detector!.IsPlayerDetected);

        Assert.True(StepUntil(() => ZoneCars().Count == 3, 100), "the zone never filled");
        var cars = ZoneCars();
        Assert.All(cars, c => Assert.Contains(c, pooled));
        var xs = cars.Select(c => MathF.Round(c.Transform.Position.X)).OrderBy(x => x).ToArray();
        // The waypoint at 250 is passed over although nothing stands on it, and 300 is under the
        // parked car. The three cars take the next free ones, 320, 340 and 360, and leave 400 and
        // 450 unused. Sorting and rounding make the check independent of spawn order and small
        // drift.
        Assert.Equal(new[] { 320f, 340f, 360f }, xs);
        // Each car must be registered exactly once; taking one from the pool must not add it to
        // the list twice.
        Assert.All(cars, c => Assert.Single(Cops.allCops, c));
    }

    [Fact]
    public void LeavingTheZoneSendsItsCarsOnPatrolAndBackToThePoolUnlessThePlayerReturns()
    {
        LoadZones();
        Target.Felony = 20f;
        Assert.True(StepUntil(() => ZoneCars().Count == 3, 100));
        Run(1.5f);
        Assert.All(ZoneCars(), c => Assert.True(c.IsPursuit));

        // The zone opened round the origin with a 100 m radius, so 100.1 m is just outside. One
        // step is enough for the detector to notice and for the cars to drop the pursuit, though
        // they stay in the zone's list for now.
        Target.Transform.Position = new Vector3(-100.1f, 0f, 0f);
        Host.Step(Frame);
        Assert.False(_zones.MainZone!.detector!.IsPlayerDetected);
        Assert.All(ZoneCars(), c => Assert.False(c.IsPursuit));
        Run(3f);
        Target.Transform.Position = new Vector3(-60f, 0f, 0f);   // back in before 5 s: they all stay
        Host.Step(Frame);
        Assert.All(ZoneCars(), c => Assert.True(c.IsPursuit));

        // Copied, because the zone's own list can change once the cars are sent away, and the
        // assertion below needs the same three cars.
        var cars = ZoneCars().ToList();
        Target.Transform.Position = new Vector3(-400f, 0f, 0f);
        // Half a second beyond the 5 s limit that the earlier 3 s absence stayed under. By then
        // the cars are inactive and the pool is back to its full count.
        Run(5.5f);
        Assert.All(cars, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Equal(Ruko_ZonesManager.PrewarmCount, _zones.CopPool!.Count);
    }

    [Fact]
    public void TheZoneShowsOnTheMinimapAtItsTrueSizeWhileThePlayerIsInsideAndGoesWithIt()
    {
        LoadZones(() => Police.felonyResetTime = 2f);
        Target.Transform.Position = new Vector3(5f, 0f, 5f);
        Target.Felony = 10f;
        Host.Step(Frame);
        // The marker and its renderer are kept in locals so that they can still be tested after
        // MainZone is gone.
        var marker = _zones.MainZone!.detector!.zoneMarkerController!;
        var veil = marker.renderer!;
        Assert.True(veil.Enabled);
        Assert.Equal(Content.FrontTemplates.MinimapLayer, veil.GameObject.Layer);
        var centre = veil.Transform.Position;
        // The zone is centred where the player stood when the felony rose, at x 5 and z 5, not at
        // the origin.
        Assert.Equal(new Vector2(5f, 5f), new Vector2(centre.X, centre.Z));
        Assert.Equal(200f, veil.Bounds.Size.X, 1);                  // the 100 m radius, not more

        // 205 m from the centre, so the veil hides. The next position is 45 m from it, and the
        // veil shows again.
        Target.Transform.Position = new Vector3(5f, 0f, -200f);
        Host.Step(Frame);
        Assert.False(veil.Enabled);
        Target.Transform.Position = new Vector3(5f, 0f, 50f);
        Host.Step(Frame);
        Assert.True(veil.Enabled);

        Target.Transform.Position = new Vector3(0f, 0f, -500f);
        Run(8f);                                                     // the wanted level runs out
        Assert.False(_zones.MainZone);
        // False here means the renderer was destroyed with its zone, not merely disabled as it was
        // outside the border.
        Assert.False(veil);
    }

    [Fact]
    public void AFelonyAboveTheBorderBeforeTheZonesWakeOpensAZoneAtTheStart()
    {
        // The felony is raised inside the load, so no change happens after the manager wakes. It
        // has to read the level it finds, and the zone must exist before the first step.
        LoadZones(() => Target.Felony = 35f);
        Assert.True(_zones.MainZone);
        Host.Step(Frame);
        Assert.True(_zones.MainZone!.detector!.IsPlayerDetected);
    }

    [Fact]
    public void WhenTheFelonyResetsTheZoneClosesAndItsCarsGoBackToThePool()
    {
        // The helper returns the zone it saw open. Testing that reference, and not MainZone, shows
        // that this very zone was destroyed.
        var first = ZoneAfterTheFelonyReset();
        Assert.Equal(0f, Target.Felony);
        Assert.False(first);
        Assert.Equal(Ruko_ZonesManager.PrewarmCount, _zones.CopPool!.Count);
    }

    [Fact]
    public void TheFirstCrimeAfterAFelonyResetOpensANewZone()
    {
        ZoneAfterTheFelonyReset();
        // The reset must leave the manager ready to react again: 12 is above the border of 10, so
        // a zone opens at once.
        Target.Felony = 12f;
        Assert.True(_zones.MainZone);
    }

    /// <summary>A crime opens a zone with its three cars; the target then waits outside it until the felony resets. Returns that first zone.</summary>
    private Ruko_PoliceZoneCopsSpanwer? ZoneAfterTheFelonyReset()
    {
        LoadZones(() => Police.felonyResetTime = 2f);
        Target.Felony = 15f;
        Assert.True(StepUntil(() => ZoneCars().Count == 3, 100));
        // Held before the target leaves, since MainZone no longer leads to this zone after the
        // reset.
        var first = _zones.MainZone;
        Target.Transform.Position = new Vector3(0f, 0f, -500f);   // out of the zone; the cars don't chase out there
        Run(8f);
        return first;
    }

    [Fact]
    public void AZoneThatFindsNoFreeWaypointGivesUpAndSaysSo()
    {
        // With no waypoints the zone still opens but can place no car. The run lasts one second
        // longer than SearchGiveUp, so the warning has to be logged by then.
        LoadZones(() => _zones.waypointsForSpawn.Clear());
        Target.Felony = 10f;
        Run(Ruko_PoliceZoneCopsSpanwer.SearchGiveUp + 1f);
        Assert.Empty(ZoneCars());
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("found no free waypoint"));
    }

    private void LoadPatrols(Action? edit = null) => Load(() =>
    {
        _patrols = new GameObject("Ruko_PolicePatrols").AddComponent<Ruko_PolicePatrols>();
        _patrols.copPrefabToCreate = PoliceCars.Car;
        // Three routes of at most two patrols each give room for six cars, more than the four the
        // tests ask for, so the felony level sets the count and not the routes. Moving a route
        // carries its waypoints along, and the centre lies midway between 40 and 160.
        for (int r = 0; r < 3; r++)
        {
            var route = Route("Patrol " + r, 40f, 80f, 120f, 160f);
            route.Transform.Position = new Vector3(0f, 0f, 60f * r);
            var centre = new GameObject("Centre", route.Transform);
            centre.Transform.Position = new Vector3(100f, 0f, 60f * r);
            _patrols.patrolWaypointsContainers.Add(new Ruko_PatrolWaypointsContainer { maxPatrolsNumber = 2, container = route, distancePoint = centre.Transform });
        }
        edit?.Invoke();
    });

    [Fact]
    public void PatrolsGrowOneASecondToTheLevelsCountAndShrinkBackWhenItFalls()
    {
        LoadPatrols();
        Target.Felony = 35f;                     // two patrols
        Host.Step(Frame);
        // The first car comes with the first step, and later ones follow a second apart. Hence two
        // after another 1.1 s, and four after 2.5 s more.
        Assert.Equal(1, _patrols.CurrentCopsNumber);
        Run(1.1f);
        Assert.Equal(2, _patrols.CurrentCopsNumber);
        Target.Felony = 75f;                     // four
        Run(2.5f);
        Assert.Equal(4, _patrols.CurrentCopsNumber);
        Assert.Equal(4, Cops.allCops.Count);

        Target.Felony = 12f;                     // one, removed a car a second
        Run(1.5f);
        // A range, because after 1.5 s one or two of the four cars may have gone, depending on
        // where the one-second timer stood when the level fell.
        Assert.InRange(_patrols.CurrentCopsNumber, 2, 3);
        Run(3f);
        Assert.Equal(1, _patrols.CurrentCopsNumber);
        Assert.Single(Cops.allCops);
        // This search leaves out inactive objects, so a removed car must be gone from the active
        // scene as well as from the count and from allCops.
        Assert.Single(EngineObject.FindObjectsOfType<Mesk_AI_Cop>());
    }

    [Fact]
    public void AScenePatrolRouteListThatIsEmptyIsReportedNotDereferenced()
    {
        LoadPatrols(() => _patrols.patrolWaypointsContainers.Clear());
        Target.Felony = 35f;
        Run(1f);
        Assert.Contains(Logged.Lines, l => l.Text == "No cop patrol waypoints containers found.");
        Assert.Equal(0, _patrols.CurrentCopsNumber);
    }
}

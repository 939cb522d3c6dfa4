/*
 * Checks the road network that traffic cars drive on: its lanes and waypoints, its traffic lights,
 * and the small helpers around them. A static checker walks lanes and waypoints and returns its
 * findings as text, and the tests run it on a sound test city and on a deliberately broken
 * network. Other tests build a few objects by hand, run an update or step the host, and compare
 * the derived angles, speeds, light states, layers or audio settings. The checker reads values
 * that the lane update fills in, such as connectedLane and the desired speeds, so it is only
 * meaningful after that update.
 */
using System.Numerics;
using Content.Traffic;
using Engine;
using Game.Traffic;
using Xunit;

namespace Game.Tests;

/// <summary>
/// Checks a road network the way a content linter would: every lane has waypoints, every waypoint
/// leads on, neighbours sit on their own lane and agree with each other, links go to other lanes,
/// no waypoint asks cars to stop dead, and every lane can be reached from every other.
/// </summary>
public static class TrafficContentCheck
{
    /// <summary>
    /// Gathers each finding as a line of text and neither throws nor logs, so one call reports all
    /// problems at once and an empty list means the network passed. Both lists must come from the
    /// same network, since links are judged against the waypoints the lanes hold.
    /// </summary>
    public static List<string> Problems(IReadOnlyList<Plin_Lane> lanes, IReadOnlyList<Plin_Waypoint> waypoints)
    {
        var problems = new List<string>();
        // Filled from all lanes before any check runs, because a link may point to a lane that
        // comes later in the list.
        var known = new HashSet<Plin_Waypoint>();
        foreach (var lane in lanes) foreach (var w in lane.waypoints) known.Add(w);
        foreach (var w in waypoints)
            if (!known.Contains(w)) problems.Add(w.Name + ": belongs to no lane");

        foreach (var lane in lanes)
        {
            if (lane.waypoints.Length < 2) problems.Add(lane.Name + ": fewer than two waypoints");
            foreach (var w in lane.waypoints)
            {
                string at = lane.Name + "/" + w.Name;
                if (w.connectedLane != lane) problems.Add(at + ": not under its lane");
                // The last waypoint of a lane may lack a next one as long as it links to another
                // lane; only having neither is a dead end.
                if (!w.nextWaypoint && !w.interConnectionWaypoint) problems.Add(at + ": leads nowhere");
                if (w.nextWaypoint)
                {
                    if (w.nextWaypoint!.connectedLane != lane) problems.Add(at + ": next waypoint is on another lane");
                    // Each pair is tested from both ends, here forwards and below backwards, so a
                    // one-sided connection is found whichever side is missing. If a leads to b but
                    // b has no previous waypoint, this line reports it at a, and the backward test
                    // skips b.
                    if (w.nextWaypoint.previousWaypoint != w) problems.Add(at + ": next waypoint doesn't lead back here");
                    // The update lowers the desired speed as the turn gets sharper, down to 0 for
                    // a turn straight back, so this catches a next waypoint placed behind the car.
                    if (w.desiredSpeedForNextWaypoint <= 0f) problems.Add(at + ": cars would stop dead here");
                }
                if (w.previousWaypoint && w.previousWaypoint!.nextWaypoint != w) problems.Add(at + ": previous waypoint doesn't lead here");
                if (w.interConnectionWaypoint)
                {
                    var link = w.interConnectionWaypoint!;
                    // A link outside the network is reported as that alone; the lane comparison is
                    // only made for known waypoints.
                    if (!known.Contains(link)) problems.Add(at + ": link leaves the network");
                    else if (link.connectedLane == lane) problems.Add(at + ": link stays on its own lane");
                }
                if (w.radius <= 0f) problems.Add(at + ": no radius");
            }
        }

        // Every lane reachable from every lane, following next waypoints and links.
        foreach (var lane in lanes)
        {
            // An empty lane has no waypoint to start from. It is skipped here and as a target
            // below, since it was already reported as too short.
            if (lane.waypoints.Length == 0) continue;
            // One search per lane, starting at its first waypoint. Reachability isn't symmetric:
            // if A links to B with no way back, the search from A finds both, but the one from B
            // reports A.
            var seen = new HashSet<Plin_Waypoint>();
            var open = new Stack<Plin_Waypoint>();
            open.Push(lane.waypoints[0]);
            while (open.Count > 0)
            {
                var w = open.Pop();
                // A waypoint can be pushed more than once, and lanes may be loops. Dropping those
                // already seen is what makes the search end.
                if (!seen.Add(w)) continue;
                if (w.nextWaypoint) open.Push(w.nextWaypoint!);
                if (w.interConnectionWaypoint && known.Contains(w.interConnectionWaypoint!)) open.Push(w.interConnectionWaypoint!);
            }
            // Reaching any one waypoint counts as reaching the lane, because links may join it
            // part of the way along.
            foreach (var other in lanes)
                if (other.waypoints.Length > 0 && !other.waypoints.Any(seen.Contains))
                    problems.Add(other.Name + ": can't be reached from " + lane.Name);
        }
        return problems;
    }
}

public sealed class TrafficNetworkTests : TrafficTest
{
    [Fact]
    public void TheTestCityPassesTheContentCheckAndItsUpdateWarnsOfNothing()
    {
        BuildCity();
        var registry = Registry;

        Assert.Empty(TrafficContentCheck.Problems(registry.allLanes, registry.allWaypoints));
        // This is the inherited member, not the checker's method of the same name, so the network
        // must pass both.
        Assert.Empty(Problems);
        // Sorted by name, so the order in which the registry lists the lanes doesn't matter.
        Assert.Equal(new[] { "Lane_0", "Lane_1" }, registry.allLanes.Select(l => l.Name).OrderBy(n => n));
        Assert.Equal("Waypoint0", City.Loop.waypoints[0].Name);
        Assert.Same(City.Loop, City.Junction.connectedLane);
    }

    [Fact]
    public void TheContentCheckAndTheUpdateReportABrokenNetworkWithoutFailing()
    {
        var root = new GameObject("Lanes");
        var empty = new GameObject("Lane", root.Transform).AddComponent<Plin_Lane>();
        var laneObject = new GameObject("Lane", root.Transform);
        var lane = laneObject.AddComponent<Plin_Lane>();
        // Both waypoints are created as "W" but expected below as Waypoint0 and Waypoint1: the
        // update renames them by their place in the lane. The lanes are renamed too, which is why
        // their names are read from the objects.
        var a = new GameObject("W", laneObject.Transform).AddComponent<Plin_Waypoint>();
        var b = new GameObject("W", laneObject.Transform).AddComponent<Plin_Waypoint>();
        b.Transform.Position = new Vector3(0f, 0f, 20f);
        a.nextWaypoint = b;                                   // b leads nowhere and doesn't point back
        var stray = new GameObject("Stray").AddComponent<Plin_Waypoint>();   // under no lane

        // Taken only once the whole broken network stands, so that its lists and warnings cover
        // all of it.
        var registry = Registry;

        var problems = TrafficContentCheck.Problems(registry.allLanes, registry.allWaypoints);
        Assert.Contains(empty.Name + ": fewer than two waypoints", problems);
        Assert.Contains(lane.Name + "/Waypoint1: leads nowhere", problems);
        Assert.Contains(lane.Name + "/Waypoint0: next waypoint doesn't lead back here", problems);
        Assert.Contains("Stray: belongs to no lane", problems);
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(empty.Name + " has no waypoints"));
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Waypoint1 of " + lane.Name + " leads nowhere"));
        Assert.Equal(0, Errors);
        Assert.Null(stray.connectedLane);   // not part of any lane's update

        // A car on the broken lane drives to its end and stands there braked.
        var car = SpawnCar(a);
        // The route ends when the car has no current waypoint left. The three seconds after that
        // are its time to brake to a stand.
        Assert.True(RunUntil(() => !car.currentWaypoint, 20f), "the route never ended");
        Run(3f);
        Assert.True(car.currentSpeed < 0.5f);
        Assert.Equal(1f, car.brakeInput);
        Assert.Equal(0f, car.throttleInput);
    }

    [Fact]
    public void TheLaneUpdateFlagsEndsAndMeasuresTurns()
    {
        // A single waypoint; and an L of three: straight on, then a right-angle right turn, then the end.
        var lonely = new GameObject("Lone").AddComponent<Plin_Lane>();
        var only = new GameObject("W", lonely.Transform).AddComponent<Plin_Waypoint>();
        var laneObject = new GameObject("L");
        var l = laneObject.AddComponent<Plin_Lane>();
        var w = new Plin_Waypoint[3];
        var at = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 20f), new Vector3(20f, 0f, 20f) };
        for (int i = 0; i < 3; i++)
        {
            w[i] = new GameObject("W", laneObject.Transform).AddComponent<Plin_Waypoint>();
            w[i].Transform.Position = at[i];
        }
        w[0].nextWaypoint = w[1]; w[1].previousWaypoint = w[0];
        w[1].nextWaypoint = w[2]; w[2].previousWaypoint = w[1];
        // Positions, connections and this flag are set before the update, which works out angles,
        // distances and speeds from them.
        w[0].firstWaypoint = true;

        lonely.UpdateLane();
        l.UpdateLane();

        // A lane of one waypoint is flagged as first but not as last, unlike the L, whose final
        // waypoint is flagged as last.
        Assert.True(only.firstWaypoint);
        Assert.False(only.lastWaypoint);
        Assert.True(w[0].firstWaypoint && !w[0].lastWaypoint);
        Assert.True(!w[1].firstWaypoint && !w[1].lastWaypoint);
        Assert.True(!w[2].firstWaypoint && w[2].lastWaypoint);
        Assert.Equal(new Vector3(0f, 0f, 20f), w[1].waypointPosition);

        Assert.Equal(0f, w[0].angleToNextWaypoint, 3);   // faces along the lane
        // The three speeds in this test fit 80 x (1 - angle / 180): 80 straight on, 40 at 90
        // degrees and 0 at 180.
        Assert.Equal(80f, w[0].desiredSpeedForNextWaypoint, 2);
        Assert.Equal(20f, w[1].distanceToNextWaypoint, 3);
        Assert.Equal(90f, w[1].angleToNextWaypoint, 2);
        Assert.Equal(40f, w[1].desiredSpeedForNextWaypoint, 2);   // a right angle halves the limit
        // With no next waypoint there is nothing to measure, so distance and angle are 0 and the
        // desired speed falls back to the waypoint's own target speed.
        Assert.Equal(0f, w[2].distanceToNextWaypoint);
        Assert.Equal(0f, w[2].angleToNextWaypoint);
        Assert.Equal(w[2].targetSpeed, w[2].desiredSpeedForNextWaypoint);

        // A link straight back the way the car came: a U-turn, so no speed.
        w[1].interConnectionWaypoint = w[0];
        // Updating the one waypoint is enough to measure a link added later. The way back to w[0]
        // runs along -z, opposite to the +z heading on arrival, hence 180 degrees.
        w[1].UpdateWaypoint();
        Assert.Equal(180f, w[1].angleToInterConnectionWaypoint, 1);
        Assert.Equal(0f, w[1].desiredSpeedForInterConnectionWaypoint, 2);
    }

    /// <summary>
    /// Red lasts 30 s, green 20 s and yellow 2 s, so the changes fall at 30, 50 and 52 s. Most rows
    /// sit 0.1 s either side of a change; the trigger is on in yellow as well as in red.
    /// </summary>
    [Theory]
    [InlineData(0.5f, Plin_TrafficLight.LightState.Red)]
    [InlineData(29.9f, Plin_TrafficLight.LightState.Red)]
    [InlineData(30.1f, Plin_TrafficLight.LightState.Green)]
    [InlineData(49.9f, Plin_TrafficLight.LightState.Green)]
    [InlineData(50.1f, Plin_TrafficLight.LightState.Yellow)]
    [InlineData(51.9f, Plin_TrafficLight.LightState.Yellow)]
    [InlineData(52.1f, Plin_TrafficLight.LightState.Red)]
    public void ALightCyclesRedGreenYellowAndItsTriggerIsOffOnlyInGreen(float seconds, Plin_TrafficLight.LightState state)
    {
        BuildCity();
        Run(seconds);
        Assert.Equal(state, City.Light.lightState);
        Assert.Equal(state != Plin_TrafficLight.LightState.Green, City.Light.triggerCollider!.Enabled);
    }

    [Fact]
    public void ALightShowsLastFramesStateAndCanRunOppositeAnother()
    {
        BuildCity();
        var light = City.Light;
        // Two steps are needed because the lamps show the state from the frame before: the first
        // sets it, the second displays it.
        Host.Step(Frame);
        Host.Step(Frame);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), light.redLight!.Material!.GetColor(Material.EmissionColorProperty));
        Assert.Equal(1f, light.redLightSource!.Intensity);
        Assert.Equal(0f, light.greenLightSource!.Intensity);

        light.timer = light.redTimer;   // turns green this frame; the lamps follow in the next
        Host.Step(Frame);
        Assert.Equal(Plin_TrafficLight.LightState.Green, light.lightState);
        Assert.Equal(1f, light.redLightSource.Intensity);
        Host.Step(Frame);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), light.greenLight!.Material!.GetColor(Material.EmissionColorProperty));
        // An unlit lamp's emission is zero in all four channels, alpha included, while a lit one
        // has alpha 1.
        Assert.Equal(new Color(0f, 0f, 0f, 0f), light.redLight.Material!.GetColor(Material.EmissionColorProperty));

        var opposite = new GameObject("Opposite").AddComponent<Plin_TrafficLight>();
        // From here only timers are set by hand, with one step after each, so the second light has
        // to take over the first one's state within that same frame.
        opposite.waitForThisLight = light;
        light.timer = 0f;                       // red: the other one shows green whatever its own timer
        Host.Step(Frame);
        Assert.Equal(Plin_TrafficLight.LightState.Green, opposite.lightState);
        light.timer = light.redTimer;           // green: the other one red
        Host.Step(Frame);
        Assert.Equal(Plin_TrafficLight.LightState.Red, opposite.lightState);
        // 30 + 20 + 0.5 = 50.5 s lies inside the yellow stretch from 50 to 52 s.
        light.timer = light.redTimer + light.greenTimer + 0.5f;   // yellow: the other one follows its own timer (green at 35 s)
        opposite.timer = 35f;
        Host.Step(Frame);
        Assert.Equal(Plin_TrafficLight.LightState.Yellow, light.lightState);
        Assert.Equal(Plin_TrafficLight.LightState.Green, opposite.lightState);
    }

    [Fact]
    public void ALightPutsItselfOnTheTrafficLightLayerOrKeepsItsLayersWhenTheLayerIsUnknown()
    {
        BuildCity();
        int layer = Layers.NameToLayer("Plin_TrafficLight");
        Assert.Equal(TrafficTestCity.TrafficLightLayer, layer);
        Assert.Equal(layer, City.Light.GameObject.Layer);
        Assert.Equal(layer, City.Light.triggerCollider!.GameObject.Layer);
        Assert.Equal(layer, City.Light.redLight!.GameObject.Layer);

        // Taking the name off the layer makes the lookup fail for lights added from now on. The
        // child exists before the light is added, so it would have been moved if the layer were
        // known.
        Layers.SetName(TrafficTestCity.TrafficLightLayer, "");
        var post = new GameObject("Unnamed");
        var child = new GameObject("Trigger", post.Transform);
        post.AddComponent<Plin_TrafficLight>();
        Assert.Equal(Layers.Default, child.Layer);
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Plin_TrafficLight\" is not defined"));
    }

    [Fact]
    public void TheShippedTrafficAssetsLoadWithTheirDefaults()
    {
        var settings = Plin_Settings.Instance;
        var types = Plin_VehicleTypes.Instance;
        Assert.NotNull(settings);
        Assert.NotNull(types);
        // Comparing the JSON covers the serialized values in one go, so changing a default in the
        // class or in the shipped asset, but not in both, fails here.
        Assert.Equal(Json.ToJson(new Plin_Settings()), Json.ToJson(settings));
        Assert.Equal(Json.ToJson(new Plin_VehicleTypes()), Json.ToJson(types));
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void TheHelpersFindPointsOnLinesSidesAndAllowedKinds()
    {
        // The direction has length 3, so it must be normalised first: used as it is, the
        // projection would land at 15 x 3 = 45 along z instead of 5.
        Assert.Equal(new Vector3(0f, 0f, 5f), Plin.NearestPointOnLine(Vector3.Zero, new Vector3(0f, 0f, 3f), new Vector3(4f, 0f, 5f)));
        // A direction this short can't be normalised usefully, so the line's own starting point is
        // expected back.
        Assert.Equal(new Vector3(1f, 2f, 3f), Plin.NearestPointOnLine(new Vector3(1f, 2f, 3f), new Vector3(0f, 1e-6f, 0f), new Vector3(9f, 9f, 9f)));
        Assert.True(Plin_Core.AngleDir(Vec3.Forward, Vec3.Right, Vec3.Up) > 0f);
        Assert.True(Plin_Core.AngleDir(Vec3.Forward, Vec3.Left, Vec3.Up) < 0f);

        var lane = new GameObject("Lane").AddComponent<Plin_Lane>();
        lane.supportedBus = false;
        foreach (var kind in Enum.GetValues<Plin_VehicleTypes.VehicleType>())
            Assert.Equal(kind != Plin_VehicleTypes.VehicleType.Bus, Plin.EqualVehicleType(kind, lane));
        Assert.False(Plin.EqualVehicleType((Plin_VehicleTypes.VehicleType)42, lane));
        Assert.False(Plin.EqualVehicleType(Plin_VehicleTypes.VehicleType.Light, null));
    }

    [Fact]
    public void ALayerSetterPutsItsOwnObjectOnTheLayerAtTheEndOfItsFirstFrame()
    {
        // No city is built in this test, so the layer names have to be set up before the component
        // looks one up.
        TrafficTestCity.NameLayers();
        var go = new GameObject("Sign");
        var child = new GameObject("Plate", go.Transform);
        // The name is assigned after the component is added, which works because the layer is only
        // applied at the end of the first frame. An unknown name leaves the object's layer alone
        // and logs a warning.
        go.AddComponent<Plin_SetLayer>().layerName = "Plin_TrafficLight";
        var bad = new GameObject("Bad");
        bad.AddComponent<Plin_SetLayer>().layerName = "No Such Layer";

        Host.Step(Frame);

        Assert.Equal(TrafficTestCity.TrafficLightLayer, go.Layer);
        Assert.Equal(Layers.Default, child.Layer);
        Assert.Equal(Layers.Default, bad.Layer);
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"No Such Layer\" is not defined"));
    }

    [Fact]
    public void NewAudioSourcesGoUnderTheCarsAudioChildAtTheirOffset()
    {
        var car = new GameObject("Car");
        // The car is moved and turned so that an offset applied in world space would give a
        // different local position from the one expected below.
        car.Transform.Position = new Vector3(10f, 0f, 5f);
        car.Transform.Rotation = Mathx.Euler(0f, 90f, 0f);
        var clip = AudioClip.Create("Idle", new float[4410], 1, 44100);

        var engine = Plin.NewAudioSource(car, new Vector3(0f, 0.5f, 1.5f), "Engine", 5f, 50f, 0.3f, clip, loop: true, playNow: true);
        var horn = Plin.NewAudioSource(car, Vector3.Zero, "Horn", 0f, 0f, 0.5f, clip, loop: false, playNow: false);

        var container = car.Transform.Find("All Audio Sources");
        Assert.NotNull(container);
        // The first call creates the container and the second reuses it, so both sources hang
        // under a single child.
        Assert.Equal(2, container!.ChildCount);
        Assert.Same(container, horn.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0.5f, 1.5f), engine.Transform.LocalPosition);
        Assert.Equal(1f, engine.SpatialBlend);
        Assert.Equal(0f, horn.SpatialBlend);     // no distances: heard everywhere
        Assert.True(engine.IsPlaying && engine.Loop);
        Assert.False(horn.IsPlaying);
        Assert.Equal(0f, engine.DopplerLevel);
        Assert.Equal((5f, 50f, 0.3f), (engine.MinDistance, engine.MaxDistance, engine.Volume));
    }
}

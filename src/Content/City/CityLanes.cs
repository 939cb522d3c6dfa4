using System.Numerics;
using Content.Traffic;
using Engine;
using Game.Traffic;
using static Content.City.CityLayout;

namespace Content.City;

/// <summary>
/// The traffic network of the city, as the lane editor would have saved it: one lane per direction
/// and lane of every street, from the ring road across the city to the ring road, and four closed
/// lanes round the ring. At each junction a lane has a waypoint before it linked to the cross street's
/// kerb lane (a right turn) and, on its inner lane, one in the middle linked to the cross street's
/// inner lane (a left turn); street ends turn onto the ring and the ring turns into every street.
/// The avenues' junctions have traffic lights; the cross street's lights run opposite.
/// </summary>
public static class CityLanes
{
    /// <summary>km/h through a junction.</summary>
    public const float JunctionSpeed = 30f;
    /// <summary>Metres from the cross street's kerb line to the waypoints before and after a junction.</summary>
    public const float JunctionClearance = 3f;
    /// <summary>Where a street's lanes begin and end, short of the ring road (|s|).</summary>
    public static float StreetEnd => Extent - HalfRoad(0) - JunctionClearance;

    public sealed class Network
    {
        public readonly List<Plin_Lane> Lanes = new();
        public readonly List<Plin_TrafficLight> Lights = new();
        public readonly List<Plin_DontSpawnAround> NoSpawnZones = new();
    }

    private enum Axis { AlongZ, AlongX }

    // A street lane: on line `Line` running along `Axis` in direction `Dir` at lane `Lane` (0 inner, 1 kerb).
    private readonly record struct StreetKey(Axis Axis, int Line, int Dir, int Lane);

    private sealed class Draft
    {
        public readonly string Name;
        public readonly List<(Vector3 P, float Speed)> Points = new();
        public readonly bool Closed;
        public Plin_Waypoint[] Waypoints = Array.Empty<Plin_Waypoint>();
        public Draft(string name, bool closed) { Name = name; Closed = closed; }

        public Plin_Waypoint Nearest(Vector3 p)
        {
            Plin_Waypoint best = Waypoints[0];
            float d = float.MaxValue;
            foreach (var w in Waypoints)
            {
                float dd = Vector3.DistanceSquared(w.Transform.Position, p);
                if (dd < d) { d = dd; best = w; }
            }
            return best;
        }
    }

    private static Vector3 StreetPoint(StreetKey k, float s)
    {
        float c = Line(k.Line), off = LaneOffsets(k.Line)[k.Lane];
        return k.Axis == Axis.AlongZ ? new Vector3(c + k.Dir * off, 0f, s) : new Vector3(s, 0f, c - k.Dir * off);
    }

    private static int KerbLane(int line) => LaneOffsets(line).Length - 1;

    public static Network Build()
    {
        TrafficTestCity.NameLayers();
        var net = new Network();
        var root = new GameObject("Plin_Lanes").Transform;

        var streets = new Dictionary<StreetKey, Draft>();
        for (int i = 1; i < Lines - 1; i++)
            foreach (var axis in new[] { Axis.AlongZ, Axis.AlongX })
                foreach (int dir in new[] { 1, -1 })
                    for (int lane = 0; lane < LaneOffsets(i).Length; lane++)
                    {
                        var key = new StreetKey(axis, i, dir, lane);
                        streets[key] = StreetDraft(key);
                    }
        // The ring: clockwise inside its centre line, anticlockwise outside; inner lane first.
        var cw = new[] { RingDraft("Ring CW Inner", InnerLane, true), RingDraft("Ring CW Kerb", OuterLane, true) };
        var ccw = new[] { RingDraft("Ring CCW Inner", InnerLane, false), RingDraft("Ring CCW Kerb", OuterLane, false) };

        foreach (var d in streets.Values.Concat(cw).Concat(ccw)) MakeLane(root, d, net);

        foreach (var (key, d) in streets) StreetLinks(key, d, streets, cw[1], ccw[0]);
        foreach (var light in TrafficLights()) net.Lights.Add(light);
        foreach (var zone in CityPlaces.NoSpawnZones)
        {
            var go = new GameObject(zone.Name);
            go.Transform.Position = zone.Centre;
            var z = go.AddComponent<Plin_DontSpawnAround>();
            z.radius = zone.Radius;
            net.NoSpawnZones.Add(z);
        }
        return net;
    }

    // Waypoints every 20 m or less; before, in and after each junction the special ones.
    private static Draft StreetDraft(StreetKey k)
    {
        var d = new Draft((k.Axis == Axis.AlongZ ? "Street X" : "Street Z") + Line(k.Line) + (k.Dir > 0 ? " +" : " -") + (k.Lane == 0 ? " Inner" : " Kerb"), false);
        float end = StreetEnd, limit = SpeedLimit(k.Line);
        var specials = new List<(float S, float Speed)>();
        for (int j = 1; j < Lines - 1; j++)
        {
            float c = Line(j), clear = HalfRoad(j) + JunctionClearance;
            specials.Add((c - k.Dir * clear, JunctionSpeed));
            if (k.Lane == 0) specials.Add((c + k.Dir * InnerLane, JunctionSpeed));
            specials.Add((c + k.Dir * clear, JunctionSpeed));
        }
        specials.Add((-k.Dir * end, JunctionSpeed));
        specials.Add((k.Dir * end, JunctionSpeed));
        var all = new List<(float S, float Speed)>(specials);
        for (float s = -end; s <= end; s += CityPlaces.MaxRouteSpacing)
        {
            bool inJunction = false;
            for (int j = 1; j < Lines - 1; j++)
                if (MathF.Abs(s - Line(j)) < HalfRoad(j) + JunctionClearance + 2f) inJunction = true;
            if (!inJunction && MathF.Abs(s) < end - 2f) all.Add((s, limit));
        }
        all.Sort((a, b) => (k.Dir * a.S).CompareTo(k.Dir * b.S));
        foreach (var (s, speed) in all)
            if (d.Points.Count == 0 || MathF.Abs(s - SOf(k, d.Points[^1].P)) > 0.5f) d.Points.Add((StreetPoint(k, s), speed));
        // The inner lane runs on onto the ring's anticlockwise inner lane, where it turns left.
        if (k.Lane == 0) d.Points.Add((StreetPoint(k, k.Dir * (Extent + InnerLane)), JunctionSpeed));
        return d;
    }

    private static float SOf(StreetKey k, Vector3 p) => k.Axis == Axis.AlongZ ? p.Z : p.X;

    // The edges of the ring clockwise: where the edge lies, which way clockwise runs on it, inward.
    private static readonly (Vector2 Centre, Vector2 Along, Vector2 Inward)[] RingEdges =
    {
        (new Vector2(0f, -Extent), new Vector2(-1f, 0f), new Vector2(0f, 1f)),   // south, westwards
        (new Vector2(-Extent, 0f), new Vector2(0f, 1f), new Vector2(1f, 0f)),    // west, northwards
        (new Vector2(0f, Extent), new Vector2(1f, 0f), new Vector2(0f, -1f)),    // north, eastwards
        (new Vector2(Extent, 0f), new Vector2(0f, -1f), new Vector2(-1f, 0f)),   // east, southwards
    };

    private static Vector3 RingPoint(int edge, float along, float inset)
    {
        var (centre, dir, inward) = RingEdges[edge];
        var axis = new Vector2(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var p = centre + axis * along + inward * inset;
        return new Vector3(p.X, 0f, p.Y);
    }

    /// <summary>Clockwise (inset inward) or anticlockwise (outward) round the ring, with waypoints on both sides of each junction.</summary>
    private static Draft RingDraft(string name, float offset, bool clockwise)
    {
        var d = new Draft(name, true);
        float inset = clockwise ? offset : -offset, r = CornerRadius - inset, limit = SpeedLimit(0);
        var pts = new List<(Vector3, float)>();
        for (int e = 0; e < 4; e++)
        {
            var (_, dir, _) = RingEdges[e];
            float sign = dir.X + dir.Y;   // +1 where clockwise runs towards +x or +z
            var along = new List<(float S, float Speed)>();
            for (int i = 1; i < Lines - 1; i++)
            {
                float clear = HalfRoad(i) + JunctionClearance;
                along.Add((Line(i) - clear, JunctionSpeed + 20f));
                along.Add((Line(i) + clear, JunctionSpeed + 20f));
            }
            for (float s = -CornerStart; s <= CornerStart + 0.01f; s += CityPlaces.MaxRouteSpacing)
            {
                bool near = false;
                for (int i = 1; i < Lines - 1; i++)
                    if (MathF.Abs(s - Line(i)) < HalfRoad(i) + JunctionClearance + 2f) near = true;
                if (!near) along.Add((s, limit));
            }
            along.Sort((a, b) => (sign * a.S).CompareTo(sign * b.S));
            foreach (var (s, speed) in along) pts.Add((RingPoint(e, s, inset), speed));
            // The curve into the next edge: a quarter turn about the corner's centre, from one edge's
            // outward direction to the next one's.
            var nextEdge = RingEdges[(e + 1) % 4];
            var corner = dir * CornerStart - nextEdge.Along * CornerStart;
            var fromDir = -RingEdges[e].Inward;
            var toDir = -nextEdge.Inward;
            for (int k = 1; k < 9; k++)
            {
                float t = k / 9f * MathF.PI * 0.5f;
                var radial = fromDir * MathF.Cos(t) + toDir * MathF.Sin(t);
                var p = corner + radial * r;
                pts.Add((new Vector3(p.X, 0f, p.Y), limit));
            }
        }
        if (!clockwise) pts.Reverse();
        d.Points.AddRange(pts);
        return d;
    }

    private static void MakeLane(Transform root, Draft d, Network net)
    {
        var laneObject = new GameObject(d.Name, root);
        var lane = laneObject.AddComponent<Plin_Lane>();
        var ws = new Plin_Waypoint[d.Points.Count];
        for (int i = 0; i < ws.Length; i++)
        {
            var w = new GameObject("Waypoint", laneObject.Transform);
            w.Transform.Position = d.Points[i].P;
            ws[i] = w.AddComponent<Plin_Waypoint>();
            ws[i].targetSpeed = d.Points[i].Speed;
        }
        for (int i = 0; i < ws.Length; i++)
        {
            if (i + 1 < ws.Length || d.Closed) ws[i].nextWaypoint = ws[(i + 1) % ws.Length];
            if (i > 0 || d.Closed) ws[i].previousWaypoint = ws[(i - 1 + ws.Length) % ws.Length];
        }
        ws[0].firstWaypoint = true;
        d.Waypoints = ws;
        net.Lanes.Add(lane);
    }

    // Turns: right from the waypoint before a junction onto the cross street's kerb lane, left from the
    // middle of the junction onto its inner lane; at the ring, off the street and on to it.
    private static void StreetLinks(StreetKey k, Draft d, Dictionary<StreetKey, Draft> streets, Draft cwKerb, Draft ccwInner)
    {
        var cross = k.Axis == Axis.AlongZ ? Axis.AlongX : Axis.AlongZ;
        int rightDir = k.Axis == Axis.AlongZ ? k.Dir : -k.Dir;
        float clear = HalfRoad(k.Line) + JunctionClearance;
        float c = Line(k.Line);
        for (int j = 1; j < Lines - 1; j++)
        {
            float cj = Line(j), clearJ = HalfRoad(j) + JunctionClearance;
            if (k.Lane == KerbLane(k.Line))
            {
                var target = streets[new StreetKey(cross, j, rightDir, KerbLane(j))];
                Link(d, StreetPoint(k, cj - k.Dir * clearJ), target, StreetPoint(new StreetKey(cross, j, rightDir, KerbLane(j)), c + rightDir * clear));
            }
            if (k.Lane == 0)
            {
                var key = new StreetKey(cross, j, -rightDir, 0);
                Link(d, StreetPoint(k, cj + k.Dir * InnerLane), streets[key], StreetPoint(key, c - rightDir * clear));
            }
        }
        // The street's far end meets the ring's edge; turning right runs clockwise, left anticlockwise.
        int endEdge = EdgeOf(k, far: true), startEdge = EdgeOf(k, far: false);
        float CwSign(int e) => RingEdges[e].Along.X + RingEdges[e].Along.Y;
        if (k.Lane == KerbLane(k.Line))
            Link(d, StreetPoint(k, k.Dir * StreetEnd), cwKerb, RingPoint(endEdge, c + CwSign(endEdge) * clear, OuterLane));
        if (k.Lane == 0)
            Link(d, StreetPoint(k, k.Dir * (Extent + InnerLane)), ccwInner, RingPoint(endEdge, c - CwSign(endEdge) * clear, -InnerLane));
        // And the ring turns into the street at its near end.
        var first = d.Waypoints[0];
        if (k.Lane == KerbLane(k.Line)) From(cwKerb, RingPoint(startEdge, c - CwSign(startEdge) * clear, OuterLane), first);
        if (k.Lane == 0) From(ccwInner, RingPoint(startEdge, c + CwSign(startEdge) * clear, -InnerLane), first);
    }

    // Which ring edge a street lane starts from or runs into.
    private static int EdgeOf(StreetKey k, bool far)
    {
        int dir = far ? k.Dir : -k.Dir;
        return k.Axis == Axis.AlongZ ? (dir > 0 ? 2 : 0) : (dir > 0 ? 3 : 1);
    }

    private static void Link(Draft from, Vector3 at, Draft to, Vector3 target) =>
        from.Nearest(at).interConnectionWaypoint = to.Nearest(target);

    private static void From(Draft ring, Vector3 at, Plin_Waypoint target) => ring.Nearest(at).interConnectionWaypoint = target;

    // ---- traffic lights ----

    /// <summary>The junctions with lights: every junction of the two avenues with another inner street.</summary>
    public static IEnumerable<(int I, int J)> LightJunctions()
    {
        int mid = Lines / 2;
        for (int i = 1; i < Lines - 1; i++)
            for (int j = 1; j < Lines - 1; j++)
                if (i == mid || j == mid) yield return (i, j);
    }

    private static IEnumerable<Plin_TrafficLight> TrafficLights()
    {
        var root = new GameObject("Traffic Lights").Transform;
        foreach (var (i, j) in LightJunctions())
        {
            Plin_TrafficLight? master = null;
            var pending = new List<Plin_TrafficLight>();
            foreach (var axis in new[] { Axis.AlongZ, Axis.AlongX })
                foreach (int dir in new[] { 1, -1 })
                {
                    var light = Approach(root, i, j, axis, dir);
                    if (axis == Axis.AlongZ) master ??= light;
                    else pending.Add(light);
                    yield return light;
                }
            foreach (var l in pending) l.waitForThisLight = master;
        }
    }

    // One light per way into the junction: its trigger across that side's lanes at the stop line, its post on the corner.
    private static Plin_TrafficLight Approach(Transform root, int i, int j, Axis axis, int dir)
    {
        int line = axis == Axis.AlongZ ? i : j, crossLine = axis == Axis.AlongZ ? j : i;
        float c = Line(line), hw = HalfRoad(line), cc = Line(crossLine), stop = cc - dir * (HalfRoad(crossLine) + 1.5f);
        var key = new StreetKey(axis, line, dir, 0);
        var yaw = axis == Axis.AlongZ ? (dir > 0 ? 0f : 180f) : (dir > 0 ? 90f : 270f);
        var rotation = Mathx.Euler(0f, yaw, 0f);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var middle = StreetPoint(key, stop) + right * (hw - InnerLane) * 0.5f;

        var post = new GameObject("TrafficLight " + i + "-" + j + (axis == Axis.AlongZ ? " Z" : " X") + (dir > 0 ? "+" : "-"), root);
        post.Transform.SetPositionAndRotation(new Vector3(0f, Kerb, 0f) + (axis == Axis.AlongZ ? new Vector3(c, 0f, stop) : new Vector3(stop, 0f, c)) + right * (hw + 1f),
            rotation * Mathx.Euler(0f, 180f, 0f));
        var light = post.AddComponent<Plin_TrafficLight>();
        var trigger = new GameObject("Trigger", post.Transform);
        trigger.Transform.SetPositionAndRotation(middle + new Vector3(0f, 1f, 0f), rotation);
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(hw, 2f, 1f);
        light.triggerCollider = box;
        TrafficTestCity.Lamps(light, post.Transform);
        return light;
    }
}

using System.Numerics;
using Engine;
using static Content.City.CityLayout;

namespace Content.City;

/// <summary>A place and the way it faces: <see cref="Yaw"/> in degrees about Y, 0 facing +z, 90 facing +x.</summary>
public readonly record struct CityPoint(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => Mathx.Euler(0f, Yaw, 0f);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>A route as a list of points at most <see cref="CityPlaces.MaxRouteSpacing"/> apart; a loop returns from its last point to its first.</summary>
public sealed record CityRoute(string Name, Vector3[] Points, bool Loop);

/// <summary>An axis-aligned walkable rectangle; Min.Y = Max.Y is its surface height.</summary>
public sealed record CityArea(string Name, CityAreaKind Kind, Vector3 Min, Vector3 Max)
{
    public Vector3 Centre => (Min + Max) * 0.5f;
}

public enum CityAreaKind { Sidewalk, Plaza, Crossing }

/// <summary>A zone in which no traffic car may be placed.</summary>
public sealed record CityZone(string Name, Vector3 Centre, float Radius);

/// <summary>
/// Where a mission is: the marker that starts it, where its car is placed, and its objects in order
/// (checkpoint gates, cones, or the finish). Gates face the way the car passes them.
/// </summary>
public sealed record CityMissionSite(string Name, CityPoint Marker, CityPoint Start, CityPoint[] Objects);

/// <summary>A race: its site (marker, player start, finish as the one object), AI start places and one route per lane.</summary>
public sealed record CityRace(CityMissionSite Site, CityPoint[] AiStarts, CityRoute[] Routes);

/// <summary>A pursuit: its site (marker, player start), where the chased car starts, and the route it drives.</summary>
public sealed record CityPursuit(CityMissionSite Site, CityPoint TargetStart, CityRoute Route);

/// <summary>
/// The city's named places, as plain data read by the scenes and the game code that fills them:
/// spawn points, stations, mission sites, routes for AI cars, police and pedestrians, and the walkable
/// areas for the navigation mesh. Positions are world metres on the road (y = 0) or on pavement
/// (y = <see cref="CityLayout.Kerb"/>). Built once from the city's plan.
/// </summary>
public static class CityPlaces
{
    /// <summary>Route points are never further apart than this (metres).</summary>
    public const float MaxRouteSpacing = 20f;

    // Street line centres, west to east and south to north.
    private static float X(int i) => Line(i);

    private static float Z(int j) => Line(j);

    /// <summary>The player's car, in the eastbound lane of the street south of the service plaza.</summary>
    public static readonly CityPoint PlayerSpawn = new(new Vector3(40f, 0f, Z(3) - InnerLane), 90f);

    // The service plaza's stations stand in a row along its south side, facing the street.
    public static readonly CityPoint GarageMarker = new(new Vector3(35f, Kerb, -160f), 180f);
    public static readonly CityPoint RepairStation = new(new Vector3(75f, Kerb, -160f), 180f);
    public static readonly CityPoint GasStation = new(new Vector3(115f, Kerb, -160f), 180f);
    public static readonly CityPoint CustomisationStation = new(new Vector3(155f, Kerb, -160f), 180f);
    /// <summary>Where a car called up by the player appears.</summary>
    public static readonly CityPoint CarSpawn = new(new Vector3(60f, Kerb, -110f), 90f);

    // Car zones on the street east of the spawn, past the free-roam finish and the next junction, in
    // the order a car heading east meets them; the last sends it back to the spawn.
    public static readonly CityPoint PropSpeedZone = new(new Vector3(Line(6) + 60f, 0f, Z(3)), 90f);
    public static readonly CityPoint PropSpikeStrip = new(new Vector3(Line(6) + 100f, 0f, Z(3)), 90f);
    public static readonly CityPoint PropRepairZone = new(new Vector3(Line(6) + 130f, 0f, Z(3)), 90f);
    public static readonly CityPoint PropTeleporter = new(new Vector3(Line(6) + 170f, 0f, Z(3)), 90f);
    /// <summary>A zone west of the spawn that moves a car to <see cref="PropShortcutTarget"/>, the start of that street's zones, facing east.</summary>
    public static readonly CityPoint PropShortcut = new(new Vector3(-40f, 0f, Z(3)), 90f);
    public static readonly CityPoint PropShortcutTarget = new(new Vector3(Line(6) + 20f, 0f, Z(3) - InnerLane), 90f);
    // Crash props on the street running north from that street's first junction.
    public static readonly CityPoint PropHammer = new(new Vector3(Line(6), 0f, Z(3) + 50f), 0f);
    public static readonly CityPoint PropPress = new(new Vector3(Line(6), 0f, Z(3) + 90f), 0f);
    public static readonly CityPoint PropShredder = new(new Vector3(Line(6), 0f, Z(3) + 130f), 0f);

    /// <summary>The free-roam run: from its marker ahead of the spawn along the street to a finish before the next junction.</summary>
    public static readonly CityMissionSite FreeRoamRun = new("Straight Run",
        new CityPoint(new Vector3(65f, 0f, Z(3) - InnerLane), 90f),
        new CityPoint(new Vector3(80f, 0f, Z(3) - InnerLane), 90f),
        new[] { new CityPoint(new Vector3(340f, 0f, Z(3)), 90f) });

    public static readonly CityMissionSite[] CheckpointRuns =
    {
        // North up the street west of the centre, east across the middle, north again to the ring.
        new("Checkpoint Run: Midtown",
            new CityPoint(new Vector3(X(3) + InnerLane, 0f, -330f), 0f),
            new CityPoint(new Vector3(X(3) + InnerLane, 0f, -300f), 0f),
            new[]
            {
                new CityPoint(new Vector3(X(3), 0f, -100f), 0f), new CityPoint(new Vector3(X(3), 0f, 100f), 0f),
                new CityPoint(new Vector3(-100f, 0f, Z(5)), 90f), new CityPoint(new Vector3(100f, 0f, Z(5)), 90f),
                new CityPoint(new Vector3(X(5), 0f, 290f), 0f), new CityPoint(new Vector3(X(5), 0f, 480f), 0f),
            }),
        // West along a northern street, north to the ring, east along it.
        new("Checkpoint Run: Northside",
            new CityPoint(new Vector3(-80f, 0f, Z(6) + InnerLane), 270f),
            new CityPoint(new Vector3(-110f, 0f, Z(6) + InnerLane), 270f),
            new[]
            {
                new CityPoint(new Vector3(-290f, 0f, Z(6)), 270f), new CityPoint(new Vector3(-480f, 0f, Z(6)), 270f),
                new CityPoint(new Vector3(X(1), 0f, 480f), 0f), new CityPoint(new Vector3(X(1), 0f, 660f), 0f),
                new CityPoint(new Vector3(-480f, 0f, Z(8)), 90f), new CityPoint(new Vector3(-290f, 0f, Z(8)), 90f),
                new CityPoint(new Vector3(-100f, 0f, Z(8)), 90f),
            }),
    };

    /// <summary>A slalom of cones down the eastbound lane of a southern street.</summary>
    public static readonly CityMissionSite ConeRun = new("Cone Run: Southside",
        new CityPoint(new Vector3(200f, 0f, Z(2) - InnerLane), 90f),
        new CityPoint(new Vector3(215f, 0f, Z(2) - InnerLane), 90f),
        Enumerable.Range(0, 7).Select(k => new CityPoint(new Vector3(245f + 18f * k, 0f, Z(2) - InnerLane + (k % 2 == 0 ? -1.2f : 1.2f)), 90f)).ToArray());

    /// <summary>One lap of the ring road clockwise, from a grid on its southern side.</summary>
    public static readonly CityRace Race = MakeRace();

    /// <summary>A chase round the blocks east of the centre avenue.</summary>
    public static readonly CityPursuit Pursuit = MakePursuit();

    /// <summary>Police patrols, one loop of streets in each quarter of the city and one round the centre.</summary>
    public static readonly CityRoute[] PolicePatrolRoutes =
    {
        StreetRoute("Patrol: North-West", true, (1, 5), (1, 7), (3, 7), (3, 5)),
        StreetRoute("Patrol: North-East", true, (5, 7), (7, 7), (7, 5), (5, 5)),
        StreetRoute("Patrol: South-East", true, (7, 3), (7, 1), (5, 1), (5, 3)),
        StreetRoute("Patrol: South-West", true, (3, 1), (1, 1), (1, 3), (3, 3)),
        StreetRoute("Patrol: Centre", true, (3, 3), (3, 5), (5, 5), (5, 3)),
    };

    /// <summary>Places on the roads where police cars of a search zone may appear: beside every junction, spread over the city.</summary>
    public static readonly Vector3[] SearchZoneSpawnPoints = MakeSearchPoints();

    /// <summary>Pedestrian walks round blocks along the middle of their sidewalks, and across the plaza.</summary>
    public static readonly CityRoute[] PedestrianRoutes = MakePedestrianRoutes();

    /// <summary>Sidewalks, plazas and crossings: where pedestrians and the navigation mesh may go.</summary>
    public static readonly CityArea[] WalkableAreas = MakeWalkableAreas();

    /// <summary>No traffic car is placed here: round the player's spawn, the stations and every mission marker.</summary>
    public static readonly CityZone[] NoSpawnZones = MakeNoSpawnZones();

    /// <summary>Every mission site, for looking one up by name.</summary>
    public static IEnumerable<CityMissionSite> AllMissionSites()
    {
        yield return FreeRoamRun;
        foreach (var s in CheckpointRuns) yield return s;
        yield return ConeRun;
        yield return Race.Site;
        yield return Pursuit.Site;
    }

    /// <summary>Every route of the city.</summary>
    public static IEnumerable<CityRoute> AllRoutes() =>
        Race.Routes.Append(Pursuit.Route).Concat(PolicePatrolRoutes).Concat(PedestrianRoutes);

    private static CityRace MakeRace()
    {
        // The southern ring runs west when clockwise; the grid stands in its two westbound lanes.
        float inner = Z(0) + InnerLane, outer = Z(0) + OuterLane;
        var site = new CityMissionSite("Race: Ring Road",
            new CityPoint(new Vector3(-60f, 0f, inner), 270f),
            new CityPoint(new Vector3(-200f, 0f, inner), 270f),
            new[] { new CityPoint(new Vector3(-200f, 0f, Z(0)), 270f) });
        var ai = new[]
        {
            new CityPoint(new Vector3(-200f, 0f, outer), 270f),
            new CityPoint(new Vector3(-188f, 0f, inner), 270f),
            new CityPoint(new Vector3(-188f, 0f, outer), 270f),
        };
        return new CityRace(site, ai, new[] { RingRoute("Race: Inner Lane", InnerLane, -200f), RingRoute("Race: Kerb Lane", OuterLane, -200f) });
    }

    private static CityPursuit MakePursuit()
    {
        var route = StreetRoute("Pursuit: East Blocks", true, (4, 2), (4, 6), (7, 6), (7, 2));
        var site = new CityMissionSite("Pursuit: East Blocks",
            new CityPoint(new Vector3(X(4) + InnerLane, 0f, -640f), 0f),
            new CityPoint(new Vector3(X(4) + InnerLane, 0f, -610f), 0f),
            Array.Empty<CityPoint>());
        return new CityPursuit(site, new CityPoint(route.Points[0], 0f), route);
    }

    /// <summary>
    /// A route along streets through junctions (i, j) of the grid, keeping to the inner lane of the
    /// way it goes; consecutive junctions share a street line.
    /// </summary>
    public static CityRoute StreetRoute(string name, bool loop, params (int I, int J)[] junctions)
    {
        var corners = new List<Vector3>();
        int n = junctions.Length;
        for (int k = 0; k < n; k++)
        {
            var here = junctions[k];
            var from = junctions[(k - 1 + n) % n];
            var to = junctions[(k + 1) % n];
            if (!loop && k == 0) from = (here.I - (to.I - here.I), here.J - (to.J - here.J));
            if (!loop && k == n - 1) to = (here.I + (here.I - from.I), here.J + (here.J - from.J));
            // The corner lies where the lane arriving meets the lane leaving.
            var inOffset = LaneSide(from, here);
            var outOffset = LaneSide(here, to);
            corners.Add(new Vector3(X(here.I), 0f, Z(here.J)) + inOffset + outOffset);
        }
        return new CityRoute(name, Densify(corners, loop), loop);
    }

    // The lane of a street segment lies to the right of the way it goes.
    private static Vector3 LaneSide((int I, int J) a, (int I, int J) b)
    {
        var dir = Vector3.Normalize(new Vector3(b.I - a.I, 0f, b.J - a.J));
        return new Vector3(dir.Z, 0f, -dir.X) * InnerLane;
    }

    /// <summary>The ring road clockwise at a lane offset inward of its centre line, starting at x on its southern side.</summary>
    public static CityRoute RingRoute(string name, float inset, float startX) =>
        new(name, RingPoints(inset, clockwise: true, startX), true);

    /// <summary>Points round the ring road, at an offset from its centre line (inward for clockwise) every 20 m or less.</summary>
    public static Vector3[] RingPoints(float offset, bool clockwise, float startX)
    {
        var pts = new List<Vector3>();
        float r = clockwise ? CornerRadius - offset : CornerRadius + offset;
        // Clockwise seen from above: west along the south side, north up the west side, east, south.
        (Vector2 Centre, float From)[] corners =
        {
            (new Vector2(-CornerStart, -CornerStart), 270f), (new Vector2(-CornerStart, CornerStart), 180f),
            (new Vector2(CornerStart, CornerStart), 90f), (new Vector2(CornerStart, -CornerStart), 0f),
        };
        for (int c = 0; c < 4; c++)
        {
            var (centre, from) = corners[c];
            for (int k = 0; k <= 9; k++)
            {
                float a = (from - 10f * k) * Mathx.Deg2Rad;
                pts.Add(new Vector3(centre.X + MathF.Cos(a) * r, 0f, centre.Y + MathF.Sin(a) * r));
            }
            var next = corners[(c + 1) % 4];
            float na = next.From * Mathx.Deg2Rad;
            var end = new Vector3(next.Centre.X + MathF.Cos(na) * r, 0f, next.Centre.Y + MathF.Sin(na) * r);
            var start = pts[^1];
            int steps = (int)MathF.Ceiling(Vector3.Distance(start, end) / MaxRouteSpacing);
            for (int s = 1; s < steps; s++) pts.Add(Vector3.Lerp(start, end, s / (float)steps));
        }
        if (!clockwise) pts.Reverse();
        // Begin at the point nearest to startX on the southern side.
        int first = 0;
        float best = float.MaxValue;
        for (int i = 0; i < pts.Count; i++)
        {
            float d = MathF.Abs(pts[i].X - startX) + MathF.Abs(pts[i].Z + Extent) * 10f;
            if (d < best) { best = d; first = i; }
        }
        return pts.Skip(first).Concat(pts.Take(first)).ToArray();
    }

    /// <summary>Inserts points so that no two in a row are further apart than <see cref="MaxRouteSpacing"/>.</summary>
    public static Vector3[] Densify(IReadOnlyList<Vector3> corners, bool loop)
    {
        var pts = new List<Vector3>();
        int segments = loop ? corners.Count : corners.Count - 1;
        for (int k = 0; k < segments; k++)
        {
            var a = corners[k];
            var b = corners[(k + 1) % corners.Count];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / MaxRouteSpacing));
            for (int s = 0; s < steps; s++) pts.Add(Vector3.Lerp(a, b, s / (float)steps));
        }
        if (!loop) pts.Add(corners[^1]);
        return pts.ToArray();
    }

    private static Vector3[] MakeSearchPoints()
    {
        var pts = new List<Vector3>();
        for (int i = 1; i < Lines - 1; i++)
            for (int j = 1; j < Lines - 1; j++)
            {
                // In the northbound lane, 20 m short of the junction.
                pts.Add(new Vector3(X(i) + InnerLane, 0f, Z(j) - HalfRoad(j) - 20f));
            }
        // And on the ring, halfway between its junctions.
        for (int k = 0; k < Lines - 1; k++)
        {
            float mid = (Line(k) + Line(k + 1)) * 0.5f;
            if (MathF.Abs(mid) > CornerStart) continue;
            pts.Add(new Vector3(mid, 0f, Z(0) + InnerLane));
            pts.Add(new Vector3(mid, 0f, Z(Lines - 1) - InnerLane));
            pts.Add(new Vector3(X(0) + InnerLane, 0f, mid));
            pts.Add(new Vector3(X(Lines - 1) - InnerLane, 0f, mid));
        }
        return pts.ToArray();
    }

    private static CityRoute[] MakePedestrianRoutes()
    {
        // Blocks whose sidewalks carry a walk, spread over the city.
        (int I, int J)[] walkBlocks = { (1, 1), (3, 2), (2, 5), (1, 6), (3, 4), (5, 4), (6, 2), (6, 6), (4, 6), (5, 1) };
        var routes = new List<CityRoute>();
        foreach (var (i, j) in walkBlocks)
        {
            var b = Block(i, j);
            float m = Sidewalk * 0.5f;
            var lo = b.Min + new Vector2(m);
            var hi = b.Max - new Vector2(m);
            var corners = new[]
            {
                new Vector3(lo.X, Kerb, lo.Y), new Vector3(lo.X, Kerb, hi.Y), new Vector3(hi.X, Kerb, hi.Y), new Vector3(hi.X, Kerb, lo.Y),
            };
            routes.Add(new CityRoute("Walk: Block " + i + "-" + j, Densify(corners, true), true));
        }
        var plaza = Block(PlazaBlock.I, PlazaBlock.J);
        var across = new[]
        {
            new Vector3(plaza.Min.X + 2f, Kerb, plaza.Max.Y - 2f), new Vector3(plaza.Max.X - 2f, Kerb, plaza.Max.Y - 40f),
            new Vector3(plaza.Max.X - 2f, Kerb, plaza.Max.Y - 2f),
        };
        routes.Add(new CityRoute("Walk: Plaza", Densify(across, true), true));
        return routes.ToArray();
    }

    private static CityArea[] MakeWalkableAreas()
    {
        var areas = new List<CityArea>();
        foreach (var b in Blocks)
        {
            string name = "Block " + b.I + "-" + b.J;
            switch (b.Kind)
            {
                case CityBlockKind.Buildings:
                    float s = Sidewalk;
                    areas.Add(Area(name + " South", CityAreaKind.Sidewalk, b.Min, new Vector2(b.Max.X, b.Min.Y + s), Kerb));
                    areas.Add(Area(name + " North", CityAreaKind.Sidewalk, new Vector2(b.Min.X, b.Max.Y - s), b.Max, Kerb));
                    areas.Add(Area(name + " West", CityAreaKind.Sidewalk, new Vector2(b.Min.X, b.Min.Y + s), new Vector2(b.Min.X + s, b.Max.Y - s), Kerb));
                    areas.Add(Area(name + " East", CityAreaKind.Sidewalk, new Vector2(b.Max.X - s, b.Min.Y + s), new Vector2(b.Max.X, b.Max.Y - s), Kerb));
                    break;
                case CityBlockKind.Plaza:
                case CityBlockKind.Park:
                    areas.Add(Area(name + (b.Kind == CityBlockKind.Park ? " Park" : " Plaza"), CityAreaKind.Plaza, b.Min, b.Max, Kerb));
                    break;
            }
        }
        foreach (var c in Crossings()) areas.Add(c);
        return areas.ToArray();
    }

    /// <summary>Zebra crossings over each arm of every inner junction, in line with the sidewalks.</summary>
    public static IEnumerable<CityArea> Crossings()
    {
        for (int i = 1; i < Lines - 1; i++)
            for (int j = 1; j < Lines - 1; j++)
            {
                float x = X(i), z = Z(j), hx = HalfRoad(i), hz = HalfRoad(j);
                string at = "Crossing " + i + "-" + j;
                // Across the street along x = const, north and south of the junction; then along z = const.
                yield return Area(at + " N", CityAreaKind.Crossing, new Vector2(x - hx, z + hz + 0.5f), new Vector2(x + hx, z + hz + Sidewalk - 0.5f), 0f);
                yield return Area(at + " S", CityAreaKind.Crossing, new Vector2(x - hx, z - hz - Sidewalk + 0.5f), new Vector2(x + hx, z - hz - 0.5f), 0f);
                yield return Area(at + " E", CityAreaKind.Crossing, new Vector2(x + hx + 0.5f, z - hz), new Vector2(x + hx + Sidewalk - 0.5f, z + hz), 0f);
                yield return Area(at + " W", CityAreaKind.Crossing, new Vector2(x - hx - Sidewalk + 0.5f, z - hz), new Vector2(x - hx - 0.5f, z + hz), 0f);
            }
    }

    private static CityArea Area(string name, CityAreaKind kind, Vector2 min, Vector2 max, float y) =>
        new(name, kind, new Vector3(min.X, y, min.Y), new Vector3(max.X, y, max.Y));

    private static CityZone[] MakeNoSpawnZones()
    {
        var zones = new List<CityZone>
        {
            new("No Spawn: Player Spawn", PlayerSpawn.Position, 45f),
            new("No Spawn: Service Plaza", new Vector3(95f, 0f, -160f), 60f),
        };
        foreach (var site in AllMissionSites()) zones.Add(new CityZone("No Spawn: " + site.Name, site.Marker.Position, 30f));
        return zones.ToArray();
    }
}

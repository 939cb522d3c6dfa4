using System.Numerics;
using Engine;

namespace Content.City;

/// <summary>What a city block holds.</summary>
public enum CityBlockKind
{
    /// <summary>Sidewalks round a ring of buildings.</summary>
    Buildings,
    /// <summary>Paved all over: the service stations and the car-spawn point stand on it.</summary>
    Plaza,
    /// <summary>Grass, trees and the hill.</summary>
    Park,
    /// <summary>A corner of the ring road: grass at road level, crossed by the ring's curve.</summary>
    Corner,
}

/// <summary>One building: an axis-aligned box standing on its block's pavement.</summary>
public readonly record struct CityBuilding(Vector3 Min, Vector3 Max, Color Paint)
{
    public bool Contains(Vector3 p, float margin) =>
        p.X > Min.X - margin && p.X < Max.X + margin && p.Z > Min.Z - margin && p.Z < Max.Z + margin;
}

/// <summary>A block between four streets; <see cref="Min"/> and <see cref="Max"/> are its kerb lines (x, z).</summary>
public sealed class CityBlock
{
    public required int I, J;
    public required CityBlockKind Kind;
    public required Vector2 Min, Max;
    public readonly List<CityBuilding> Buildings = new();

    public Vector2 Centre => (Min + Max) * 0.5f;

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Z >= Min.Y && p.Z <= Max.Y;

    /// <summary>Inside the sidewalk band along the kerb (raised blocks only).</summary>
    public bool InSidewalkBand(Vector3 p) =>
        Contains(p) && (p.X < Min.X + CityLayout.Sidewalk || p.X > Max.X - CityLayout.Sidewalk
                        || p.Z < Min.Y + CityLayout.Sidewalk || p.Z > Max.Y - CityLayout.Sidewalk);
}

/// <summary>
/// The city's plan, generated from a fixed seed so every run and every test sees the same city: a
/// 9 × 9 grid of streets 190 m apart (x and z from −760 to 760 m), the outermost lines a four-lane ring
/// road with curved corners, the middle lines four-lane avenues, the rest two-lane streets; blocks
/// between them with sidewalks, kerbs and buildings; a park with a hill; a wall round the whole.
/// Roads lie at y = 0, pavements at <see cref="Kerb"/>. Traffic keeps to the right.
/// </summary>
public static class CityLayout
{
    public const int Seed = 1513;
    public const int Lines = 9;
    /// <summary>Metres between street centre lines.</summary>
    public const float Pitch = 190f;
    public const float Extent = 760f;
    /// <summary>Metres of pavement along every kerb.</summary>
    public const float Sidewalk = 4f;
    /// <summary>Height of the kerb and of every pavement, metres.</summary>
    public const float Kerb = 0.15f;
    /// <summary>Radius of the ring road's corner curves (centre line), metres.</summary>
    public const float CornerRadius = 60f;
    /// <summary>Where the straight parts of the ring end and its curves begin.</summary>
    public const float CornerStart = Extent - CornerRadius;
    /// <summary>Inner face of the wall round the city (|x| and |z|).</summary>
    public const float WallInner = 792f;
    public const float WallThickness = 4f, WallHeight = 6f;
    /// <summary>Lane centres from a street's centre line: the inner (fast) lane and, on four lanes, the kerb lane.</summary>
    public const float InnerLane = 2f, OuterLane = 5.5f;
    /// <summary>Block of the park with the hill, and of the service plaza.</summary>
    public static readonly (int I, int J) ParkBlock = (5, 5), PlazaBlock = (4, 3);
    public static readonly Vector3 HillCentre = new(285f, Kerb, 285f);
    public const float HillRadius = 60f, HillHeight = 8f;

    public static float Line(int i) => -Extent + Pitch * i;

    public static bool IsRing(int i) => i == 0 || i == Lines - 1;

    public static bool IsFourLane(int i) => IsRing(i) || i == Lines / 2;

    /// <summary>Half the asphalt width of street line <paramref name="i"/>, metres.</summary>
    public static float HalfRoad(int i) => IsFourLane(i) ? 8f : 5f;

    /// <summary>Lane centre offsets of a line, kerb lane last.</summary>
    public static float[] LaneOffsets(int i) => IsFourLane(i) ? new[] { InnerLane, OuterLane } : new[] { InnerLane };

    /// <summary>km/h for cars on a line: 80 on the ring, 60 on the avenues, 50 elsewhere.</summary>
    public static float SpeedLimit(int i) => IsRing(i) ? 80f : IsFourLane(i) ? 60f : 50f;

    private static List<CityBlock>? _blocks;

    public static IReadOnlyList<CityBlock> Blocks => _blocks ??= MakeBlocks();

    public static CityBlock Block(int i, int j) => Blocks[i * (Lines - 1) + j];

    /// <summary>The block whose kerb lines enclose <paramref name="p"/>, or null on a road or outside.</summary>
    public static CityBlock? BlockAt(Vector3 p)
    {
        foreach (var b in Blocks) if (b.Contains(p)) return b;
        return null;
    }

    public static bool InsideBuilding(Vector3 p, float margin = 0f)
    {
        var b = BlockAt(p);
        if (b == null) return false;
        foreach (var building in b.Buildings) if (building.Contains(p, margin)) return true;
        return false;
    }

    /// <summary>On asphalt: a street, the ring's straight parts or its curves.</summary>
    public static bool OnRoad(Vector3 p)
    {
        for (int i = 0; i < Lines; i++)
        {
            float c = Line(i), hw = HalfRoad(i);
            float reach = IsRing(i) ? CornerStart : Extent + HalfRoad(0);
            if (MathF.Abs(p.X - c) <= hw && MathF.Abs(p.Z) <= reach) return true;
            if (MathF.Abs(p.Z - c) <= hw && MathF.Abs(p.X) <= reach) return true;
        }
        if (MathF.Abs(p.X) > CornerStart && MathF.Abs(p.Z) > CornerStart)
        {
            var centre = new Vector2(MathF.Sign(p.X) * CornerStart, MathF.Sign(p.Z) * CornerStart);
            float r = Vector2.Distance(new Vector2(p.X, p.Z), centre);
            return MathF.Abs(r - CornerRadius) <= HalfRoad(0);
        }
        return false;
    }

    /// <summary>On pavement a pedestrian may walk: a sidewalk band, the plaza or the park.</summary>
    public static bool OnPavement(Vector3 p)
    {
        var b = BlockAt(p);
        if (b == null) return false;
        return b.Kind switch
        {
            CityBlockKind.Buildings => b.InSidewalkBand(p) && !InsideBuilding(p),
            CityBlockKind.Plaza or CityBlockKind.Park => true,
            _ => false,
        };
    }

    /// <summary>Inside the wall, on the ground the city stands on.</summary>
    public static bool InsideWalls(Vector3 p) => MathF.Abs(p.X) < WallInner && MathF.Abs(p.Z) < WallInner;

    /// <summary>Height of the walkable or drivable surface at (x, z): road, pavement or the hill.</summary>
    public static float SurfaceHeight(Vector3 p)
    {
        if (OnRoad(p)) return 0f;
        var b = BlockAt(p);
        if (b == null || b.Kind == CityBlockKind.Corner) return 0f;
        float y = Kerb;
        if (b.Kind == CityBlockKind.Park) y += Hill(p.X - HillCentre.X, p.Z - HillCentre.Z);
        return y;
    }

    /// <summary>The hill's height above the park (metres) at an offset from its centre: a smooth dome.</summary>
    public static float Hill(float dx, float dz)
    {
        float r = MathF.Sqrt(dx * dx + dz * dz) / HillRadius;
        if (r >= 1f) return 0f;
        float s = 0.5f + 0.5f * MathF.Cos(r * MathF.PI);
        return HillHeight * s;
    }

    private static List<CityBlock> MakeBlocks()
    {
        var rnd = new RandomSource(Seed);
        var list = new List<CityBlock>();
        for (int i = 0; i < Lines - 1; i++)
            for (int j = 0; j < Lines - 1; j++)
            {
                bool corner = (i == 0 || i == Lines - 2) && (j == 0 || j == Lines - 2);
                var kind = corner ? CityBlockKind.Corner
                    : (i, j) == ParkBlock ? CityBlockKind.Park
                    : (i, j) == PlazaBlock ? CityBlockKind.Plaza
                    : CityBlockKind.Buildings;
                var block = new CityBlock
                {
                    I = i, J = j, Kind = kind,
                    Min = new Vector2(Line(i) + HalfRoad(i), Line(j) + HalfRoad(j)),
                    Max = new Vector2(Line(i + 1) - HalfRoad(i + 1), Line(j + 1) - HalfRoad(j + 1)),
                };
                if (kind == CityBlockKind.Buildings) AddBuildings(block, rnd);
                list.Add(block);
            }
        return list;
    }

    private static readonly Color[] Paints =
    {
        new(0.78f, 0.72f, 0.6f), new(0.55f, 0.62f, 0.7f), new(0.7f, 0.45f, 0.35f), new(0.45f, 0.55f, 0.45f),
        new(0.85f, 0.82f, 0.78f), new(0.6f, 0.5f, 0.65f), new(0.82f, 0.66f, 0.42f), new(0.5f, 0.5f, 0.55f),
        new(0.72f, 0.3f, 0.25f), new(0.36f, 0.45f, 0.58f),
    };

    /// <summary>Metres between buildings and from the sidewalk band to the buildings.</summary>
    private const float Gap = 6f, Setback = 2f;

    // A 3 × 3 grid of lots inside the sidewalks; the middle lot is a courtyard. Taller towards the centre.
    private static void AddBuildings(CityBlock block, RandomSource rnd)
    {
        var lo = block.Min + new Vector2(Sidewalk + Setback);
        var hi = block.Max - new Vector2(Sidewalk + Setback);
        var lot = (hi - lo - new Vector2(2f * Gap)) / 3f;
        float central = 1f - Math.Clamp(block.Centre.Length() / 1000f, 0f, 0.8f);
        for (int a = 0; a < 3; a++)
            for (int b = 0; b < 3; b++)
            {
                if (a == 1 && b == 1) continue;
                var min = lo + new Vector2(a * (lot.X + Gap), b * (lot.Y + Gap));
                var max = min + lot;
                // Ragged frontages: each building stands back a little from its lot's edges.
                min += new Vector2(rnd.Range(0f, 4f), rnd.Range(0f, 4f));
                max -= new Vector2(rnd.Range(0f, 4f), rnd.Range(0f, 4f));
                float height = rnd.Range(8f, 20f) + rnd.Range(0f, 50f) * central;
                var paint = Paints[rnd.Range(0, Paints.Length)];
                block.Buildings.Add(new CityBuilding(new Vector3(min.X, Kerb, min.Y), new Vector3(max.X, Kerb + height, max.Y), paint));
            }
    }
}

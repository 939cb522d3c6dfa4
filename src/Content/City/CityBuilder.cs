/*
 * Turns the layout's lines, blocks and buildings into scene objects. Build runs the steps in a
 * fixed order; they append faces to three shared mesh batches and hang collision boxes under one
 * "Colliders" object, and only after the last step are the batches emitted as renderers, one
 * material each. Solid shapes and drawn shapes are therefore separate and must be changed
 * together. The hill and the props stand outside the batches and carry their own meshes beside
 * their colliders. Trees, lamps and props take their places from public iterators that compute
 * positions from the layout alone, so other code can ask for the same spots without building
 * anything.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Flow;
using static Content.City.CityLayout;

namespace Content.City;

/// <summary>
/// Builds the city of <see cref="CityLayout"/> into the active scene: solid ground and the wall round
/// it, roads with markings and crossings, raised blocks with kerbs and sidewalks, buildings with static
/// colliders, the park and its hill, street lamps and props. What never moves is merged per chunk.
/// </summary>
public static class CityBuilder
{
    /// <summary>What the scene and the tests reach for after the build.</summary>
    public sealed class Built
    {
        public GameObject Root = null!;
        /// <summary>Lamp heads: glowing at night, plain by day.</summary>
        public Material LampGlass = null!;
        /// <summary>
        /// One material shared by the window bands of all buildings: emissive at night, glossy and
        /// lit by day.
        /// </summary>
        public Material Windows = null!;
        /// <summary>
        /// Filled only by a night build; by day the list stays empty although the posts are there.
        /// </summary>
        public readonly List<Light> LampLights = new();
        /// <summary>
        /// Sum of the three batches; the hill and the props are not counted.
        /// </summary>
        public int StaticTriangles;
        /// <summary>
        /// Number of posts, the same by day and by night.
        /// </summary>
        public int Lamps;
    }

    /// <summary>
    /// These colours go into the batches face by face, so a single white material can draw surfaces
    /// of different colours.
    /// </summary>
    private static readonly Color Asphalt = new(0.17f, 0.17f, 0.19f);
    private static readonly Color Marking = new(0.88f, 0.88f, 0.84f);
    private static readonly Color Yellow = new(0.9f, 0.75f, 0.2f);
    private static readonly Color Pavement = new(0.58f, 0.57f, 0.55f);
    private static readonly Color KerbStone = new(0.72f, 0.72f, 0.7f);
    private static readonly Color Yard = new(0.42f, 0.42f, 0.42f);
    private static readonly Color PlazaStone = new(0.66f, 0.6f, 0.52f);
    private static readonly Color Grass = new(0.26f, 0.42f, 0.2f);
    private static readonly Color Verge = new(0.3f, 0.4f, 0.24f);
    private static readonly Color Concrete = new(0.55f, 0.55f, 0.53f);
    private static readonly Color Metal = new(0.25f, 0.26f, 0.28f);
    private static readonly Color Bark = new(0.35f, 0.25f, 0.15f);
    private static readonly Color Leaves = new(0.2f, 0.4f, 0.16f);

    /// <summary>Metres between street lamps along a sidewalk.</summary>
    public const float LampSpacing = 38f;
    /// <summary>
    /// Metres from the sidewalk to the top of the post; the head, the arm and the light are all
    /// placed from it.
    /// </summary>
    public const float LampHeight = 6f;
    /// <summary>A street lamp's flare factor; seen from the road, far off the lamp's downward axis, a small share of it shows.</summary>
    public const float LampFlareBrightness = 8f;

    /// <summary>
    /// The night flag changes the glass and window materials and adds the lamp lights; the geometry
    /// and colliders are the same either way.
    /// </summary>
    public static Built Build(bool night)
    {
        var built = new Built { Root = new GameObject("City") };
        var root = built.Root.Transform;
        // Three batches because each is drawn with a material of its own: painted surfaces, lamp
        // heads and window panes.
        var statics = new CityMeshBatch("City Static");
        var glow = new CityMeshBatch("City Glow");
        var windows = new CityMeshBatch("City Windows");
        var colliders = new GameObject("Colliders", root).Transform;

        // Near occluders first and flat ground last: within a chunk the triangles draw in this order,
        // so the depth test throws away the pavement, road and ground hidden behind a building.
        foreach (var block in Blocks) Buildings(block, colliders, statics, windows);
        Trees(colliders, statics);
        built.Lamps = Lamps(built, colliders, statics, glow, night);
        Walls(colliders, statics);
        foreach (var block in Blocks) BlockTop(block, colliders, statics);
        Roads(statics);
        Ground(root, statics);
        // Neither the hill nor the props add to the batches, so their place in this sequence does
        // not affect the draw order within the chunks.
        Hill(colliders);
        Props(root);

        var lit = new Material(ShaderKind.Lit, "City") { Color = Color.White };
        built.LampGlass = new Material(night ? ShaderKind.Emissive : ShaderKind.Lit, "Lamp Glass")
            { Color = night ? new Color(1f, 0.86f, 0.6f) : new Color(0.85f, 0.85f, 0.8f) };
        built.Windows = new Material(night ? ShaderKind.Emissive : ShaderKind.Lit, "Windows")
            { Color = night ? new Color(0.75f, 0.62f, 0.38f) : new Color(0.22f, 0.3f, 0.4f) };
        // Smoothness is set for the lit daytime glass only; at night the material is emissive.
        if (!night) built.Windows.SetFloat(Material.SmoothnessProperty, 0.8f);
        var drawn = new GameObject("Static Geometry", root).Transform;
        // Emitting comes after every step has added its faces. Lamp heads and panes cast no
        // shadows; the panes lie flat against walls that already cast their own.
        statics.Emit(drawn, lit, castShadows: true);
        glow.Emit(drawn, built.LampGlass, castShadows: false);
        windows.Emit(drawn, built.Windows, castShadows: false);
        built.StaticTriangles = statics.TriangleCount + glow.TriangleCount + windows.TriangleCount;
        return built;
    }

    /// <summary>
    /// The surface Solid gives to each box it makes, so ground, walls and raised blocks share the
    /// asphalt's physics material; Buildings takes it off again.
    /// </summary>
    private static PhysicsMaterial? Road => DrivingTestGround.Asphalt;

    /// <summary>
    /// Makes a collision box without anything drawn. The object sits at the middle of the two
    /// corners and the box spans their difference: the ground, from y = -20 to 0, gets its centre
    /// at -10 and a height of 20. Each component of min must be below that of max, or the size
    /// turns negative.
    /// </summary>
    private static GameObject Solid(Transform parent, string name, Vector3 min, Vector3 max)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = (min + max) * 0.5f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = max - min;
        box.SharedMaterial = Road;
        return go;
    }

    // 20 m of rock under everything, its top at y = 0; green where no road or block covers it.
    private static void Ground(Transform root, CityMeshBatch statics)
    {
        // The ground runs 40 m past the inner face of the wall.
        const float Half = WallInner + 40f;
        Solid(root, "Ground", new Vector3(-Half, -20f, -Half), new Vector3(Half, 0f, Half));
        // One collider carries the whole ground, but it is drawn in chunk-sized tiles, the last
        // ones cut off at the edge. Flat layers are kept apart by small heights to stop them
        // flickering: this one at -0.002, corner lawns at 0.001, asphalt at 0.004, markings at
        // 0.012. A new layer needs a height of its own between its neighbours.
        for (float x = -Half; x < Half; x += CityMeshBatch.ChunkSize)
            for (float z = -Half; z < Half; z += CityMeshBatch.ChunkSize)
                statics.Flat(new Vector2(x, z), new Vector2(MathF.Min(Half, x + CityMeshBatch.ChunkSize), MathF.Min(Half, z + CityMeshBatch.ChunkSize)), -0.002f, Verge);
    }

    private static void Walls(Transform colliders, CityMeshBatch statics)
    {
        // The two walls along x run the full outer width and own the corners; the two along z fit
        // between them, from -a to a, so no boxes overlap.
        float a = WallInner, b = WallInner + WallThickness, h = WallHeight;
        var boxes = new[]
        {
            (new Vector3(-b, 0f, a), new Vector3(b, h, b)), (new Vector3(-b, 0f, -b), new Vector3(b, h, -a)),
            (new Vector3(a, 0f, -a), new Vector3(b, h, a)), (new Vector3(-b, 0f, -a), new Vector3(-a, h, a)),
        };
        foreach (var (min, max) in boxes)
        {
            Solid(colliders, "Wall", min, max);
            // Drawn in pieces so the far walls drop out of view with their chunks.
            var size = max - min;
            bool alongX = size.X > size.Z;
            float length = alongX ? size.X : size.Z;
            for (float s = 0f; s < length; s += CityMeshBatch.ChunkSize)
            {
                float e = MathF.Min(length, s + CityMeshBatch.ChunkSize);
                // Both ends are measured from min, so the last piece ends exactly at the wall's
                // end. With a chunk of 40 m, a 100 m wall would give pieces 0 to 40, 40 to 80 and
                // 80 to 100.
                var lo = alongX ? min with { X = min.X + s } : min with { Z = min.Z + s };
                var hi = alongX ? max with { X = min.X + e } : max with { Z = min.Z + e };
                statics.Box(lo, hi, Concrete);
            }
        }
    }

    // ---- roads ----

    private const float Lift = 0.004f, MarkLift = 0.012f;

    /// <summary>
    /// Each line index stands for two streets, one along z at x = Line(i) and one along x at z =
    /// Line(i), so the network mirrors itself across the diagonal. Ring lines stop where the corner
    /// curves begin; the others run on to the outer edge of the ring road.
    /// </summary>
    private static void Roads(CityMeshBatch statics)
    {
        float reach = Extent + HalfRoad(0);
        // Markings before the asphalt under them (see the build order).
        for (int i = 0; i < Lines; i++)
        {
            float from = IsRing(i) ? -CornerStart : -reach;
            Markings(statics, i, from, -from);
        }
        foreach (var crossing in CityPlaces.Crossings()) Zebra(statics, crossing);
        for (int corner = 0; corner < 4; corner++) CornerCurve(statics, corner, markings: true);
        for (int corner = 0; corner < 4; corner++) CornerCurve(statics, corner, markings: false);
        for (int i = 0; i < Lines; i++)
        {
            float c = Line(i), hw = HalfRoad(i);
            float from = IsRing(i) ? -CornerStart : -reach, to = -from;
            // Half-pitch pieces, the last one shortened to end at the street's end.
            for (float s = from; s < to; s += Pitch / 2f)
            {
                float e = MathF.Min(to, s + Pitch / 2f);
                statics.Flat(new Vector2(c - hw, s), new Vector2(c + hw, e), Lift, Asphalt);
                // The cross streets' asphalt stops at the kerbs of this one: no junction drawn twice.
                if (IsRing(i)) statics.Flat(new Vector2(s, c - hw), new Vector2(e, c + hw), Lift, Asphalt);
                else CrossPieces(statics, c, hw, s, e);
            }
        }
    }

    // A street along x between s and e, split round the junctions with the streets along z.
    private static void CrossPieces(CityMeshBatch statics, float c, float hw, float s, float e)
    {
        // The position up to which the street is dealt with. It jumps over each junction in turn,
        // which needs the lines in ascending order. For a piece from 0 to 60 with a junction from
        // 20 to 30, it draws 0 to 20, moves to 30, and the remainder after the loop draws 30 to
        // 60.
        float at = s;
        for (int j = 0; j < Lines && at < e; j++)
        {
            float lo = Line(j) - HalfRoad(j), hi = Line(j) + HalfRoad(j);
            // Junctions wholly behind the cursor or beyond the piece do not cut it. One that
            // straddles the start passes, draws nothing before it and only moves the cursor.
            if (hi <= at || lo >= e) continue;
            if (lo > at) statics.Flat(new Vector2(at, c - hw), new Vector2(lo, c + hw), Lift, Asphalt);
            at = hi;
        }
        if (at < e) statics.Flat(new Vector2(at, c - hw), new Vector2(e, c + hw), Lift, Asphalt);
    }

    // Dashed lines between lanes, a double yellow line down four-lane roads; none inside junctions.
    private static void Markings(CityMeshBatch statics, int i, float from, float to)
    {
        // The pattern repeats every 9 m: a 3 m dash and a 6 m gap. A dash that would not end
        // before the street does is left out.
        float c = Line(i);
        for (float s = from; s + 3f < to; s += 9f)
        {
            // The middle of the 3 m dash, 1.5 m in, decides whether this step is drawn.
            if (InJunction(s + 1.5f)) continue;
            if (IsFourLane(i))
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    // As long as the step itself, so successive pieces join into an unbroken line.
                    // The two lines are 0.24 m wide and centred 0.2 m either side of the middle,
                    // which leaves 0.16 m between them.
                    Dash(statics, c + side * 0.2f, s, s + 9f, 0.12f, Yellow);
                    // The lane divider, halfway between the two lane offsets on each side of the
                    // road.
                    Dash(statics, c + side * (InnerLane + OuterLane) * 0.5f, s, s + 3f, 0.12f, Marking);
                }
            }
            else Dash(statics, c, s, s + 3f, 0.12f, Marking);
        }

        // Draws the stroke twice with x and z swapped, once for each of the two streets the line
        // stands for. The half argument is half the stroke's width.
        void Dash(CityMeshBatch b, float across, float s0, float s1, float half, Color colour)
        {
            b.Flat(new Vector2(across - half, s0), new Vector2(across + half, s1), MarkLift, colour);
            b.Flat(new Vector2(s0, across - half), new Vector2(s1, across + half), MarkLift, colour);
        }
    }

    /// <summary>Whether the point <paramref name="s"/> along any street line lies in a junction with a cross street (kerb to kerb).</summary>
    public static bool InJunction(float s)
    {
        // One test serves both directions, since streets along x and along z share the same lines.
        // A metre is added beyond each kerb: with a half width of 5 m, points up to 6 m from the
        // line count, the limit included.
        for (int j = 0; j < Lines; j++)
            if (MathF.Abs(s - Line(j)) <= HalfRoad(j) + 1f) return true;
        return false;
    }

    private static void CornerCurve(CityMeshBatch statics, int corner, bool markings)
    {
        // Corners go round in order: 0 is (-x, -z), 1 is (+x, -z), 2 is (+x, +z), 3 is (-x, +z).
        // The angles below always sweep 90 degrees between the two axes; corner 1 runs from 270 to
        // 360 rather than to 0, since interpolating to 0 would sweep three quarters of a circle
        // the other way.
        float sx = corner is 0 or 3 ? -1f : 1f, sz = corner < 2 ? -1f : 1f;
        var centre = new Vector3(sx * CornerStart, 0f, sz * CornerStart);
        float hw = HalfRoad(0);
        // A quarter turn outward from the centre, from the z side to the x side of the corner.
        float a0 = sz > 0 ? 90f : 270f, a1 = sx > 0 ? (sz > 0 ? 0f : 360f) : 180f;
        // Eighteen straight pieces of 5 degrees each.
        const int Steps = 18;
        for (int k = 0; k < Steps; k++)
        {
            float t0 = (a0 + (a1 - a0) * k / Steps) * Mathx.Deg2Rad, t1 = (a0 + (a1 - a0) * (k + 1) / Steps) * Mathx.Deg2Rad;
            Vector3 P(float t, float r, float y) => centre + new Vector3(MathF.Cos(t) * r, y, MathF.Sin(t) * r);
            float ri = CornerRadius - hw, ro = CornerRadius + hw;
            // Both values are radii, not heights: the inner and outer edge of a 0.4 m yellow line
            // along the middle of the curve.
            float y = CornerRadius - 0.2f, y2 = CornerRadius + 0.2f;
            if (markings) statics.Quad(P(t0, y, MarkLift), P(t0, y2, MarkLift), P(t1, y2, MarkLift), P(t1, y, MarkLift), Vector3.UnitY, Yellow);
            else statics.Quad(P(t0, ri, Lift), P(t0, ro, Lift), P(t1, ro, Lift), P(t1, ri, Lift), Vector3.UnitY, Asphalt);
        }
    }

    /// <summary>
    /// The direction is read from the end of the crossing's name: " E" or " W" gives bars along x,
    /// any other name bars along z. Renaming crossings where they are made can turn their bars.
    /// </summary>
    private static void Zebra(CityMeshBatch statics, CityArea crossing)
    {
        var size = crossing.Max - crossing.Min;
        // Bars run the way people walk: across the road.
        bool walkAlongX = crossing.Name.EndsWith(" E") || crossing.Name.EndsWith(" W");
        float length = walkAlongX ? size.Z : size.X;
        // Bars are 0.5 m wide and start 1 m apart; only whole bars are drawn. A length of 4 m
        // gives four, at 0.3, 1.3, 2.3 and 3.3, the last ending at 3.8.
        for (float s = 0.3f; s + 0.5f <= length; s += 1f)
        {
            if (walkAlongX)
                statics.Flat(new Vector2(crossing.Min.X, crossing.Min.Z + s), new Vector2(crossing.Max.X, crossing.Min.Z + s + 0.5f), MarkLift, Marking);
            else
                statics.Flat(new Vector2(crossing.Min.X + s, crossing.Min.Z), new Vector2(crossing.Min.X + s + 0.5f, crossing.Max.Z), MarkLift, Marking);
        }
    }

    // ---- blocks ----

    private static void Buildings(CityBlock block, Transform colliders, CityMeshBatch statics, CityMeshBatch windows)
    {
        foreach (var b in block.Buildings)
        {
            // The collision box ends at the wall tops; the 0.6 m roof slab above is only drawn.
            var go = Solid(colliders, "Building", b.Min, b.Max);
            // Solid has just put the road surface on this box; a building goes without it.
            go.GetComponent<BoxCollider>()!.SharedMaterial = null;
            // A darker roof slab, set in from the walls.
            statics.Box(new Vector3(b.Min.X + 0.5f, b.Max.Y, b.Min.Z + 0.5f), new Vector3(b.Max.X - 0.5f, b.Max.Y + 0.6f, b.Max.Z - 0.5f),
                Color.Lerp(b.Paint, Color.Black, 0.3f));
            statics.Box(b.Min, b.Max, b.Paint);
            Windows(windows, b);
        }
    }

    private static void BlockTop(CityBlock block, Transform colliders, CityMeshBatch statics)
    {
        // Corner blocks are not raised: they get a lawn just above the ground and no collider of
        // their own, so the ground box carries whatever stands there.
        if (block.Kind == CityBlockKind.Corner)
        {
            statics.Flat(block.Min, block.Max, 0.001f, Grass);
            return;
        }
        // Block corners are two-dimensional, so their Y is the world's z. The collider reaches 1 m
        // into the ground, while the drawn kerb starts at 0.
        var min3 = new Vector3(block.Min.X, -1f, block.Min.Y);
        var max3 = new Vector3(block.Max.X, Kerb, block.Max.Y);
        Solid(colliders, "Block " + block.I + "-" + block.J, min3, max3);
        // Kerb faces round the edge; the top by what the block is.
        // The inner part a hair above the sidewalk and drawn before it (see the build order).
        switch (block.Kind)
        {
            case CityBlockKind.Buildings:
                // The 3 mm step keeps the yard from flickering against the pavement, which is
                // drawn as one sheet under the whole block.
                statics.Flat(block.Min + new Vector2(Sidewalk), block.Max - new Vector2(Sidewalk), Kerb + 0.003f, Yard);
                statics.Flat(block.Min, block.Max, Kerb, Pavement);
                break;
            case CityBlockKind.Plaza:
                statics.Flat(block.Min, block.Max, Kerb, PlazaStone);
                break;
            case CityBlockKind.Park:
                statics.Flat(block.Min + new Vector2(Sidewalk), block.Max - new Vector2(Sidewalk), Kerb + 0.003f, Grass);
                statics.Flat(block.Min, block.Max, Kerb, Pavement);
                break;
        }
        // The top face is left off because the flat sheet at the same height already covers it; a
        // second one would flicker against it.
        statics.Box(new Vector3(block.Min.X, 0f, block.Min.Y), new Vector3(block.Max.X, Kerb, block.Max.Y), KerbStone, top: false);
    }

    /// <summary>Bands of windows, one per 3.5 m storey, on every face.</summary>
    private static void Windows(CityMeshBatch windows, CityBuilding b)
    {
        // In metres: sill and pane height within a storey, how far the panes stand off the wall so
        // the two don't flicker, and the bare strip left at each corner.
        const float Storey = 3.5f, Sill = 1.1f, Pane = 1.5f, Proud = 0.04f, Margin = 1.2f;
        // Starts one storey up, so the ground storey stays blank, and stops when a whole storey no
        // longer fits. A 14 m building gets bands starting at 3.5, 7 and 10.5 m; one lower than 7
        // m gets none.
        for (float y = b.Min.Y + Storey; y + Storey <= b.Max.Y; y += Storey)
        {
            float lo = y + Sill, hi = lo + Pane;
            var c = Color.White;
            float x0 = b.Min.X + Margin, x1 = b.Max.X - Margin, z0 = b.Min.Z + Margin, z1 = b.Max.Z - Margin;
            // Each band is a single strip along the face, not separate windows, so a storey costs
            // four quads.
            windows.Quad(new(x0, lo, b.Min.Z - Proud), new(x1, lo, b.Min.Z - Proud), new(x1, hi, b.Min.Z - Proud), new(x0, hi, b.Min.Z - Proud), -Vector3.UnitZ, c);
            windows.Quad(new(x0, lo, b.Max.Z + Proud), new(x1, lo, b.Max.Z + Proud), new(x1, hi, b.Max.Z + Proud), new(x0, hi, b.Max.Z + Proud), Vector3.UnitZ, c);
            windows.Quad(new(b.Min.X - Proud, lo, z0), new(b.Min.X - Proud, lo, z1), new(b.Min.X - Proud, hi, z1), new(b.Min.X - Proud, hi, z0), -Vector3.UnitX, c);
            windows.Quad(new(b.Max.X + Proud, lo, z0), new(b.Max.X + Proud, lo, z1), new(b.Max.X + Proud, hi, z1), new(b.Max.X + Proud, hi, z0), Vector3.UnitX, c);
        }
    }

    // The park's hill: a smooth dome on the park's lawn, solid to drive and walk over.
    private static void Hill(Transform colliders)
    {
        // A grid of 32 by 32 cells, so 33 by 33 vertices, over the square that encloses the hill.
        // Vertex (a, b) is stored at a * 33 + b, with a along x and b along z; the triangle
        // indices rely on that layout.
        const int N = 32;
        float r = HillRadius;
        var vertices = new Vector3[(N + 1) * (N + 1)];
        var colours = new Color[vertices.Length];
        for (int a = 0; a <= N; a++)
            for (int b = 0; b <= N; b++)
            {
                float dx = -r + 2f * r * a / N, dz = -r + 2f * r * b / N;
                // The class name is needed here: plain Hill would mean this class's own method,
                // not the layout's height function.
                vertices[a * (N + 1) + b] = HillCentre + new Vector3(dx, CityLayout.Hill(dx, dz) + 0.01f, dz);
                // The green lightens with height, from the lawn's colour at the foot to the
                // lighter one at full height.
                colours[a * (N + 1) + b] = Color.Lerp(Grass, new Color(0.35f, 0.5f, 0.25f), CityLayout.Hill(dx, dz) / HillHeight);
            }
        var triangles = new List<int>();
        for (int a = 0; a < N; a++)
            for (int b = 0; b < N; b++)
            {
                // The four corners of a cell: i1 is one step along z from i0, i2 one step along x,
                // i3 both. For the first cell these are 0, 1, 33 and 34.
                int i0 = a * (N + 1) + b, i1 = i0 + 1, i2 = i0 + N + 1, i3 = i2 + 1;
                // Wound so that cross(b − a, c − a) points up.
                triangles.AddRange(new[] { i0, i1, i2, i1, i3, i2 });
            }
        var go = new GameObject("Hill", colliders);
        var collider = go.AddComponent<MeshCollider>();
        // The collider takes the same vertices and triangles as the drawn mesh, so what is driven
        // on matches what is seen.
        collider.SetMesh(vertices, triangles.ToArray());
        collider.SharedMaterial = DrivingTestGround.Grass;
        var mesh = new Mesh { Name = "Hill" };
        mesh.SetVertices(vertices);
        mesh.Colors = colours;
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateNormals();
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit, "Hill") { Color = Color.White };
    }

    /// <summary>Tree positions: round the park's hill and in the ring road's corners.</summary>
    public static IEnumerable<Vector3> TreeSpots()
    {
        var park = Block(ParkBlock.I, ParkBlock.J);
        for (float x = park.Min.X + 12f; x < park.Max.X - 10f; x += 16f)
            for (float z = park.Min.Y + 12f; z < park.Max.Y - 10f; z += 16f)
            {
                var p = new Vector3(x, Kerb, z);
                // Keeps trunks at least 4 m off the foot of the hill; the crowns reach 2 m out
                // from them.
                if (Vector3.Distance(p, HillCentre) > HillRadius + 4f) yield return p;
            }
        foreach (var b in Blocks)
        {
            if (b.Kind != CityBlockKind.Corner) continue;
            // The same point CornerCurve turns about, found from the signs of the block's centre,
            // so the distance to the curve can be measured from it.
            var centre = new Vector3(MathF.Sign(b.Centre.X) * CornerStart, 0f, MathF.Sign(b.Centre.Y) * CornerStart);
            for (float x = b.Min.X + 10f; x < b.Max.X - 8f; x += 22f)
                for (float z = b.Min.Y + 10f; z < b.Max.Y - 8f; z += 22f)
                {
                    var p = new Vector3(x, 0f, z);
                    // Clear of the curve by more than a lane.
                    float fromCurve = MathF.Abs(Vector3.Distance(p, centre) - CornerRadius);
                    // The curve is tested by its radius and other roads by OnRoad; a spot must be
                    // clear of both.
                    if (fromCurve > HalfRoad(0) + 6f && !OnRoad(p)) yield return p;
                }
        }
    }

    private static void Trees(Transform colliders, CityMeshBatch statics)
    {
        foreach (var p in TreeSpots())
        {
            var go = new GameObject("Tree", colliders);
            // Only the trunk is solid, a 3 m box centred at half its height. The crown, from 2.5
            // to 6.5 m, is drawn without a collider.
            go.Transform.Position = p + new Vector3(0f, 1.5f, 0f);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 3f, 0.5f);
            statics.Box(p + new Vector3(-0.25f, 0f, -0.25f), p + new Vector3(0.25f, 3f, 0.25f), Bark);
            statics.Box(p + new Vector3(-2f, 2.5f, -2f), p + new Vector3(2f, 6.5f, 2f), Leaves);
        }
    }

    // ---- lamps ----

    /// <summary>Street lamp positions on the sidewalks, each with the direction towards its road.</summary>
    public static IEnumerable<CityPoint> LampSpots()
    {
        for (int i = 0; i < Lines; i++)
        {
            float c = Line(i), hw = HalfRoad(i);
            for (int k = 0; k < Lines - 1; k++)
            {
                // The stretch between two neighbouring cross streets, kept 8 m back from their
                // kerbs.
                float lo = Line(k) + HalfRoad(k) + 8f, hi = Line(k + 1) - HalfRoad(k + 1) - 8f;
                // The spacing is rounded so that lamps fall evenly with one at each end. A 100 m
                // stretch gives 100 / 38 = 2.6, so 3 gaps and 4 lamps per side, 33.3 m apart. At
                // least one gap is kept, which also avoids dividing by zero below.
                int count = Math.Max(1, (int)MathF.Round((hi - lo) / LampSpacing));
                for (int n = 0; n <= count; n++)
                {
                    float s = lo + (hi - lo) * n / count;
                    foreach (float side in new[] { -1f, 1f })
                    {
                        // Lamps stand 0.6 m behind the kerb on both sides of both streets of the
                        // line. The angles turn each one back to its road: on the +x side, 270
                        // degrees faces -x.
                        var alongZ = new Vector3(c + side * (hw + 0.6f), Kerb, s);
                        var alongX = new Vector3(s, Kerb, c + side * (hw + 0.6f));
                        if (OnLampPavement(alongZ)) yield return new CityPoint(alongZ, side > 0 ? 270f : 90f);
                        if (OnLampPavement(alongX)) yield return new CityPoint(alongX, side > 0 ? 180f : 0f);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Drops spots outside every block and those in corner blocks, which have no raised sidewalk to
    /// stand on.
    /// </summary>
    private static bool OnLampPavement(Vector3 p)
    {
        var b = BlockAt(p);
        return b != null && b.Kind != CityBlockKind.Corner;
    }

    private static int Lamps(Built built, Transform colliders, CityMeshBatch statics, CityMeshBatch glow, bool night)
    {
        int count = 0;
        var lights = new GameObject("Street Lamps", built.Root.Transform).Transform;
        foreach (var spot in LampSpots())
        {
            var p = spot.Position;
            var toRoad = spot.Forward;
            var post = new GameObject("Lamp Post", colliders);
            post.Transform.Position = p + new Vector3(0f, LampHeight * 0.5f, 0f);
            post.AddComponent<BoxCollider>().Size = new Vector3(0.2f, LampHeight, 0.2f);
            statics.Box(p + new Vector3(-0.1f, 0f, -0.1f), p + new Vector3(0.1f, LampHeight, 0.1f), Metal);
            // The head hangs 1.3 m out from the post, which puts it 0.7 m past the kerb, over the
            // road.
            var head = p + toRoad * 1.3f + new Vector3(0f, LampHeight, 0f);
            // The arm may point along either sign of x or z, so the box corners are sorted with
            // Min and Max before it is widened by 5 cm to each side.
            statics.Box(Vector3.Min(p + new Vector3(0f, LampHeight - 0.1f, 0f), head) - new Vector3(0.05f, 0f, 0.05f),
                Vector3.Max(p + new Vector3(0f, LampHeight, 0f), head) + new Vector3(0.05f, 0f, 0.05f), Metal);
            // White, so the glow material alone decides the colour by day and night.
            glow.Box(head + new Vector3(-0.3f, -0.15f, -0.3f), head + new Vector3(0.3f, 0f, 0.3f), Color.White);
            if (night)
            {
                var go = new GameObject("Lamp Light", lights);
                // Facing the street below, so the flare is brightest from right under the lamp.
                go.Transform.SetPositionAndRotation(head - new Vector3(0f, 0.4f, 0f), Mathx.Euler(90f, 0f, 0f));
                var light = go.AddComponent<Light>();
                light.Type = LightType.Point;
                light.Color = new Color(1f, 0.85f, 0.6f);
                light.Range = 22f;
                light.Intensity = 1.4f;
                var flare = go.AddComponent<LensFlare>();
                flare.Color = light.Color;
                flare.Scale = 0.1f;
                // The flare's own brightness starts at zero; the lamp's factor is handed to the
                // Mesk_URPLensFlare on the same object.
                flare.Brightness = 0f;
                go.AddComponent<Mesk_URPLensFlare>().flareBrightness = LampFlareBrightness;
                built.LampLights.Add(light);
            }
            count++;
        }
        return count;
    }

    // ---- props ----

    /// <summary>Bins by the building side of the sidewalks near each block's corners, bollards along the plaza's kerb.</summary>
    public static IEnumerable<(string Kind, Vector3 Position)> PropSpots()
    {
        // The kind doubles as the object's name and as the key by which Props picks the mesh. A
        // kind it does not know is built as a barrier, so a new one needs a case there as well.
        foreach (var b in Blocks)
        {
            if (b.Kind == CityBlockKind.Buildings)
            {
                // Distance from the kerb to a bin's middle. With a radius of 0.3 m, the bin stops
                // 0.3 m short of the sidewalk's inner edge. The four bins take one side of the
                // block each, 12 m from a corner.
                float m = Sidewalk - 0.6f;
                yield return ("Bin", new Vector3(b.Min.X + m, Kerb, b.Min.Y + 12f));
                yield return ("Bin", new Vector3(b.Max.X - m, Kerb, b.Max.Y - 12f));
                yield return ("Bin", new Vector3(b.Min.X + 12f, Kerb, b.Max.Y - m));
                yield return ("Bin", new Vector3(b.Max.X - 12f, Kerb, b.Min.Y + m));
            }
            else if (b.Kind == CityBlockKind.Plaza)
            {
                for (float x = b.Min.X + 3f; x < b.Max.X - 2f; x += 6f)
                    yield return ("Bollard", new Vector3(x, Kerb, b.Max.Y - 0.8f));
                yield return ("Road Barrier", new Vector3(b.Min.X + 30f, Kerb, b.Max.Y - 20f));
            }
        }
    }

    private static void Props(Transform root)
    {
        var parent = new GameObject("Props", root).Transform;
        // Meshes and looks are made once and shared by all props of a kind, so changing one of
        // these materials recolours them all.
        var bin = MeshBuilder.Cylinder(0.3f, 0.9f, 10);
        var bollard = MeshBuilder.Cylinder(0.12f, 0.9f, 8);
        var barrier = MeshBuilder.Box(new Vector3(2.4f, 0.9f, 0.3f));
        var binLook = new Material(ShaderKind.Lit, "Bin") { Color = new Color(0.15f, 0.35f, 0.2f) };
        var bollardLook = new Material(ShaderKind.Lit, "Bollard") { Color = new Color(0.2f, 0.2f, 0.22f) };
        var barrierLook = new Material(ShaderKind.Lit, "Barrier") { Color = new Color(0.9f, 0.5f, 0.1f) };
        foreach (var (kind, p) in PropSpots())
        {
            var go = new GameObject(kind, parent);
            // All three shapes are 0.9 m high, so raising the middle by half of that stands them
            // on the sidewalk. A prop of another height needs its own offset.
            go.Transform.Position = p + new Vector3(0f, 0.45f, 0f);
            // Bins and bollards collide as square boxes as wide as their diameter, for instance
            // 0.6 m for a bin of radius 0.3. Sizes are repeated here by hand and must follow the
            // meshes above.
            var (mesh, look, size) = kind switch
            {
                "Bin" => (bin, binLook, new Vector3(0.6f, 0.9f, 0.6f)),
                "Bollard" => (bollard, bollardLook, new Vector3(0.24f, 0.9f, 0.24f)),
                _ => (barrier, barrierLook, new Vector3(2.4f, 0.9f, 0.3f)),
            };
            go.AddComponent<BoxCollider>().Size = size;
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = look;
        }
    }
}

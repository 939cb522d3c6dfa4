using System.Numerics;

namespace Engine;

/// <summary>
/// Procedural meshes for what an editor would have modelled. Each comes centred on its own origin,
/// in metres, with outward normals, UVs and recalculated bounds.
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box with hard edges (four vertices per face).</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        b.Box(Vector3.Zero, size * 0.5f);
        return b.ToMesh("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A UV sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var b = new Builder();
        b.Capsule(radius, 0f, Math.Max(3, segments), Math.Max(1, rings / 2));
        return b.ToMesh("Sphere");
    }

    /// <summary>Upright cylinder (Y axis) with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var b = new Builder();
        b.Tube(Vector3.UnitY, radius, -height * 0.5f, height * 0.5f, Math.Max(3, segments), outward: true);
        b.Disc(Vector3.UnitY, radius, 0f, height * 0.5f, Math.Max(3, segments), facingPositive: true);
        b.Disc(Vector3.UnitY, radius, 0f, -height * 0.5f, Math.Max(3, segments), facingPositive: false);
        return b.ToMesh("Cylinder");
    }

    /// <summary>Upright capsule (Y axis); <paramref name="height"/> is the total height, caps included.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        var b = new Builder();
        b.Capsule(radius, MathF.Max(0f, height - 2f * radius), Math.Max(3, segments), Math.Max(1, capRings));
        return b.ToMesh("Capsule");
    }

    /// <summary>A flat ground piece in the XZ plane facing +Y, split into a grid.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        int n = Math.Max(1, subdivisions);
        var b = new Builder();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float u = x / (float)n, v = z / (float)n;
                b.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int i = z * (n + 1) + x;
                b.Quad(i, i + n + 1, i + n + 2, i + 1);
            }
        return b.ToMesh("Plane");
    }

    /// <summary>A single quad in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, new Vector3(width * 0.5f, 0, 0), new Vector3(0, height * 0.5f, 0), -Vector3.UnitZ);
        return b.ToMesh("Quad");
    }

    /// <summary>
    /// A wheel turning about X: sub-mesh 0 is the tyre (tread and sidewalls), sub-mesh 1 the rim,
    /// recessed by a quarter of the width on each side.
    /// </summary>
    public static Mesh Wheel(float radius = 0.33f, float width = 0.22f, float rimRadius = 0.21f, int segments = 20)
    {
        int seg = Math.Max(6, segments);
        rimRadius = Math.Clamp(rimRadius, 0.05f * radius, 0.95f * radius);
        float hw = width * 0.5f, inset = width * 0.25f;
        var tyre = new Builder();
        tyre.Tube(Vector3.UnitX, radius, -hw, hw, seg, outward: true);
        tyre.Disc(Vector3.UnitX, radius, rimRadius, hw, seg, facingPositive: true);
        tyre.Disc(Vector3.UnitX, radius, rimRadius, -hw, seg, facingPositive: false);
        var rim = new Builder();
        rim.Tube(Vector3.UnitX, rimRadius, hw - inset, hw, seg, outward: false);
        rim.Tube(Vector3.UnitX, rimRadius, -hw, -hw + inset, seg, outward: false);
        rim.Disc(Vector3.UnitX, rimRadius, 0f, hw - inset, seg, facingPositive: true);
        rim.Disc(Vector3.UnitX, rimRadius, 0f, -hw + inset, seg, facingPositive: false);
        return Builder.Combine("Wheel", tyre, rim);
    }

    /// <summary>
    /// A low-poly car from a few measures: a hull with a sloped bonnet, a tapered cabin, glass panels,
    /// head and tail lamps, and one wheel mesh with the four wheel centres. Origin on the ground under
    /// the middle of the car, +Z forward.
    /// </summary>
    public static CarMeshes CarBody(CarBodyShape shape)
    {
        float bl = MathF.Max(1f, shape.Length), bw = MathF.Max(0.6f, shape.Width), bh = MathF.Max(0.6f, shape.Height);
        float wr = Math.Clamp(shape.WheelRadius, 0.1f, bh * 0.45f);
        float ground = wr * 0.55f;                  // sill height
        float belt = ground + (bh - ground) * 0.48f; // where the cabin starts
        float cabinLen = Math.Clamp(shape.CabinLength, 0.3f * bl, 0.85f * bl);
        float cabinMid = Math.Clamp(shape.CabinOffset, -0.25f * bl, 0.25f * bl);

        // Hull profile in (z, y), a convex outline extruded across the width.
        var hull = new[]
        {
            new Vector2(-bl * 0.5f, ground + 0.05f),
            new Vector2(-bl * 0.5f + 0.1f, ground),
            new Vector2(bl * 0.5f - 0.15f, ground),
            new Vector2(bl * 0.5f, ground + 0.08f),
            new Vector2(bl * 0.5f, belt - 0.12f),
            new Vector2(bl * 0.5f - 0.3f, belt),
            new Vector2(-bl * 0.5f + 0.15f, belt),
            new Vector2(-bl * 0.5f, belt - 0.06f),
        };
        float cz0 = cabinMid - cabinLen * 0.5f, cz1 = cabinMid + cabinLen * 0.5f;
        float slopeFront = cabinLen * 0.3f, slopeRear = cabinLen * 0.18f;
        var cabin = new[]
        {
            new Vector2(cz0, belt),
            new Vector2(cz1, belt),
            new Vector2(cz1 - slopeFront, bh),
            new Vector2(cz0 + slopeRear, bh),
        };
        float cabinBottomHalf = bw * 0.46f, cabinTopHalf = bw * 0.38f;

        var body = new Builder();
        body.Prism(hull, bw * 0.5f, bw * 0.5f, ground, belt);
        body.Prism(cabin, cabinBottomHalf, cabinTopHalf, belt, bh);

        // Glass: panels lifted 1 cm off the cabin faces, inset from its edges.
        var glass = new Builder();
        const float Lift = 0.01f, Frame = 0.06f;
        Vector3 P(Vector2 zy, float halfAt) => new(halfAt, zy.Y, zy.X);
        float HalfAt(float y) => cabinBottomHalf + (cabinTopHalf - cabinBottomHalf) * (y - belt) / (bh - belt);
        float yLo = belt + Frame, yHi = bh - Frame;
        Vector2 OnEdge(Vector2 a, Vector2 b, float y) => Vector2.Lerp(a, b, (y - a.Y) / (b.Y - a.Y));
        // windscreen (front slope) and rear window (rear slope)
        var cabinCentre = (cabin[0] + cabin[1] + cabin[2] + cabin[3]) * 0.25f;
        glass.Panel(cabin[1], cabin[2], yLo, yHi, HalfAt, Frame, Lift, OnEdge, cabinCentre);
        glass.Panel(cabin[3], cabin[0], yLo, yHi, HalfAt, Frame, Lift, OnEdge, cabinCentre);
        // side windows, both sides
        for (int side = -1; side <= 1; side += 2)
        {
            var fLo = OnEdge(cabin[1], cabin[2], yLo); var fHi = OnEdge(cabin[1], cabin[2], yHi);
            var rLo = OnEdge(cabin[0], cabin[3], yLo); var rHi = OnEdge(cabin[0], cabin[3], yHi);
            Vector3 S(Vector2 zy, float dz) { var p = P(new Vector2(zy.X + dz, zy.Y), HalfAt(zy.Y)); p.X *= side; return p; }
            var a = S(rLo, Frame); var b = S(fLo, -Frame); var c = S(fHi, -Frame); var d = S(rHi, Frame);
            var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
            if (n.X * side < 0) n = -n;
            glass.QuadPoints(a + n * Lift, b + n * Lift, c + n * Lift, d + n * Lift, n);
        }

        // Lamps: sub-mesh 0 the headlights on the nose, sub-mesh 1 the tail lamps.
        var head = new Builder();
        var tail = new Builder();
        float lampY = belt - 0.16f, lampH = 0.07f, lampW = bw * 0.16f, lampX = bw * 0.5f - lampW * 0.5f - 0.08f;
        for (int side = -1; side <= 1; side += 2)
        {
            head.Face(new Vector3(side * lampX, lampY, bl * 0.5f + Lift), new Vector3(lampW * 0.5f, 0, 0), new Vector3(0, lampH, 0), Vector3.UnitZ);
            tail.Face(new Vector3(side * lampX, lampY + 0.02f, -bl * 0.5f - Lift), new Vector3(lampW * 0.5f, 0, 0), new Vector3(0, lampH, 0), -Vector3.UnitZ);
        }

        float wheelWidth = MathF.Max(0.12f, bw * 0.12f);
        float wx = bw * 0.5f - wheelWidth * 0.5f - 0.03f;
        float front = bl * 0.5f - MathF.Max(wr * 2.1f, bl * 0.18f), rear = -bl * 0.5f + MathF.Max(wr * 2.0f, bl * 0.17f);
        return new CarMeshes(
            body.ToMesh("CarBody"),
            glass.ToMesh("CarGlass"),
            Builder.Combine("CarLights", head, tail),
            Wheel(wr, wheelWidth, wr * 0.62f),
            new[] { new Vector3(-wx, wr, front), new Vector3(wx, wr, front), new Vector3(-wx, wr, rear), new Vector3(wx, wr, rear) });
    }

    /// <summary>Collects vertices and triangles; each triangle is wound so its face agrees with its vertex normals.</summary>
    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<int> Indices = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p); Normals.Add(n); Uvs.Add(uv);
            return Positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            if (Vector3.Dot(face, Normals[a] + Normals[b] + Normals[c]) < 0) (b, c) = (c, b);
            Indices.Add(a); Indices.Add(b); Indices.Add(c);
        }

        public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

        /// <summary>A flat rectangle: centre, half-axes u and v, facing n.</summary>
        public void Face(Vector3 c, Vector3 u, Vector3 v, Vector3 n)
        {
            int i0 = Vertex(c - u - v, n, new Vector2(0, 0));
            int i1 = Vertex(c + u - v, n, new Vector2(1, 0));
            int i2 = Vertex(c + u + v, n, new Vector2(1, 1));
            int i3 = Vertex(c - u + v, n, new Vector2(0, 1));
            Quad(i0, i1, i2, i3);
        }

        public void QuadPoints(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n) =>
            Quad(Vertex(a, n, new Vector2(0, 0)), Vertex(b, n, new Vector2(1, 0)), Vertex(c, n, new Vector2(1, 1)), Vertex(d, n, new Vector2(0, 1)));

        public void Box(Vector3 c, Vector3 h)
        {
            Face(c + new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), Vector3.UnitX);
            Face(c - new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), -Vector3.UnitX);
            Face(c + new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), Vector3.UnitY);
            Face(c - new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), -Vector3.UnitY);
            Face(c + new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), Vector3.UnitZ);
            Face(c - new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), -Vector3.UnitZ);
        }

        private static (Vector3 U, Vector3 V) Basis(Vector3 axis) =>
            axis == Vector3.UnitX ? (Vector3.UnitY, Vector3.UnitZ) : axis == Vector3.UnitY ? (Vector3.UnitZ, Vector3.UnitX) : (Vector3.UnitX, Vector3.UnitY);

        /// <summary>A cylinder wall along <paramref name="axis"/> from a0 to a1, normals out or in.</summary>
        public void Tube(Vector3 axis, float r, float a0, float a1, int seg, bool outward)
        {
            var (u, v) = Basis(axis);
            int start = Positions.Count;
            for (int i = 0; i <= seg; i++)
            {
                float t = i / (float)seg, ang = t * MathF.Tau;
                var radial = u * MathF.Cos(ang) + v * MathF.Sin(ang);
                var n = outward ? radial : -radial;
                Vertex(axis * a0 + radial * r, n, new Vector2(t, 0));
                Vertex(axis * a1 + radial * r, n, new Vector2(t, 1));
            }
            for (int i = 0; i < seg; i++)
            {
                int k = start + i * 2;
                Quad(k, k + 1, k + 3, k + 2);
            }
        }

        /// <summary>A flat disc or ring across <paramref name="axis"/> at height a, between radii rIn and rOut.</summary>
        public void Disc(Vector3 axis, float rOut, float rIn, float a, int seg, bool facingPositive)
        {
            var (u, v) = Basis(axis);
            var n = facingPositive ? axis : -axis;
            if (rIn <= 0f)
            {
                int centre = Vertex(axis * a, n, new Vector2(0.5f, 0.5f));
                int first = Positions.Count;
                for (int i = 0; i < seg; i++)
                {
                    float ang = i / (float)seg * MathF.Tau;
                    float c = MathF.Cos(ang), s = MathF.Sin(ang);
                    Vertex(axis * a + (u * c + v * s) * rOut, n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
                }
                for (int i = 0; i < seg; i++) Triangle(centre, first + i, first + (i + 1) % seg);
                return;
            }
            int start = Positions.Count;
            for (int i = 0; i < seg; i++)
            {
                float ang = i / (float)seg * MathF.Tau;
                var radial = u * MathF.Cos(ang) + v * MathF.Sin(ang);
                Vertex(axis * a + radial * rOut, n, new Vector2(i / (float)seg, 1));
                Vertex(axis * a + radial * rIn, n, new Vector2(i / (float)seg, 0));
            }
            for (int i = 0; i < seg; i++)
            {
                int k = start + i * 2, k2 = start + (i + 1) % seg * 2;
                Quad(k, k2, k2 + 1, k + 1);
            }
        }

        /// <summary>Two hemispheres joined by a wall of length <paramref name="mid"/> (0 gives a sphere); poles are fans.</summary>
        public void Capsule(float r, float mid, int seg, int capRings)
        {
            // Latitude rows from the top pole to the bottom pole, the equator row doubled when there is a wall.
            var rows = new List<(float Y, float Radius, float NormalY)>();
            for (int i = 1; i <= capRings; i++)
            {
                float phi = i / (float)capRings * MathF.PI * 0.5f;
                rows.Add((mid * 0.5f + r * MathF.Cos(phi), r * MathF.Sin(phi), MathF.Cos(phi)));
            }
            for (int i = (mid > 0f ? 0 : 1); i < capRings; i++)
            {
                float phi = MathF.PI * 0.5f + i / (float)capRings * MathF.PI * 0.5f;
                rows.Add((-mid * 0.5f + r * MathF.Cos(phi), r * MathF.Sin(phi), MathF.Cos(phi)));
            }
            float total = mid + 2f * r;
            int rowStart = Positions.Count;
            foreach (var row in rows)
                for (int j = 0; j <= seg; j++)
                {
                    float t = j / (float)seg, ang = t * MathF.Tau;
                    float c = MathF.Cos(ang), s = MathF.Sin(ang);
                    float side = MathF.Sqrt(MathF.Max(0f, 1f - row.NormalY * row.NormalY));
                    Vertex(new Vector3(c * row.Radius, row.Y, s * row.Radius), new Vector3(c * side, row.NormalY, s * side),
                        new Vector2(t, 0.5f + row.Y / total));
                }
            int stride = seg + 1;
            for (int k = 0; k + 1 < rows.Count; k++)
                for (int j = 0; j < seg; j++)
                {
                    int a = rowStart + k * stride + j;
                    Quad(a, a + 1, a + 1 + stride, a + stride);
                }
            int top = Vertex(new Vector3(0, mid * 0.5f + r, 0), Vector3.UnitY, new Vector2(0.5f, 1));
            int bottom = Vertex(new Vector3(0, -mid * 0.5f - r, 0), -Vector3.UnitY, new Vector2(0.5f, 0));
            int last = rowStart + (rows.Count - 1) * stride;
            for (int j = 0; j < seg; j++)
            {
                Triangle(top, rowStart + j, rowStart + j + 1);
                Triangle(bottom, last + j, last + j + 1);
            }
        }

        /// <summary>
        /// A convex (z, y) outline extruded across X, its half-width growing linearly from halfLo at yLo
        /// to halfHi at yHi (a tapered cabin). Flat faces.
        /// </summary>
        public void Prism(Vector2[] outline, float halfLo, float halfHi, float yLo, float yHi)
        {
            float Half(float y) => halfLo + (halfHi - halfLo) * (y - yLo) / MathF.Max(1e-4f, yHi - yLo);
            Vector3 At(Vector2 zy, float side) => new(side * Half(zy.Y), zy.Y, zy.X);
            var centre = Vector2.Zero;
            foreach (var p in outline) centre += p;
            centre /= outline.Length;
            // Side caps, fanned from the first corner (the outline is convex).
            for (int side = -1; side <= 1; side += 2)
            {
                int first = Positions.Count;
                for (int i = 0; i < outline.Length; i++) Positions.Add(At(outline[i], side));
                var n = Vector3.Normalize(Vector3.Cross(Positions[first + 1] - Positions[first], Positions[first + 2] - Positions[first]));
                if (n.X * side < 0) n = -n;
                for (int i = 0; i < outline.Length; i++) { Normals.Add(n); Uvs.Add(new Vector2(outline[i].X, outline[i].Y)); }
                for (int i = 1; i + 1 < outline.Length; i++) Triangle(first, first + i, first + i + 1);
            }
            // The band around the outline, one flat quad per edge.
            for (int i = 0; i < outline.Length; i++)
            {
                var p0 = outline[i]; var p1 = outline[(i + 1) % outline.Length];
                var a = At(p0, -1); var b = At(p1, -1); var c = At(p1, 1); var d = At(p0, 1);
                var n = Vector3.Cross(b - a, d - a);
                var mid = (p0 + p1) * 0.5f - centre;
                if (Vector3.Dot(n, new Vector3(0, mid.Y, mid.X)) < 0) n = -n;
                QuadPoints(a, b, c, d, Vector3.Normalize(n));
            }
        }

        /// <summary>A window on a sloped cabin face between outline corners lo and hi, framed and lifted off the face.</summary>
        public void Panel(Vector2 lo, Vector2 hi, float yLo, float yHi, Func<float, float> halfAt, float frame, float lift,
            Func<Vector2, Vector2, float, Vector2> onEdge, Vector2 cabinCentre)
        {
            var bottom = onEdge(lo, hi, yLo); var top = onEdge(lo, hi, yHi);
            var a = new Vector3(-(halfAt(bottom.Y) - frame), bottom.Y, bottom.X);
            var b = new Vector3(halfAt(bottom.Y) - frame, bottom.Y, bottom.X);
            var c = new Vector3(halfAt(top.Y) - frame, top.Y, top.X);
            var d = new Vector3(-(halfAt(top.Y) - frame), top.Y, top.X);
            var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
            var away = (bottom + top) * 0.5f - cabinCentre;
            if (Vector3.Dot(n, new Vector3(0, away.Y, away.X)) < 0) n = -n;
            QuadPoints(a + n * lift, b + n * lift, c + n * lift, d + n * lift, n);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh { Name = name };
            m.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Positions));
            m.Normals = Normals.ToArray();
            m.Uv = Uvs.ToArray();
            m.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Indices), 0);
            return m;
        }

        /// <summary>One mesh with one sub-mesh per part.</summary>
        public static Mesh Combine(string name, params Builder[] parts)
        {
            var all = new Builder();
            var ranges = new List<int[]>();
            foreach (var p in parts)
            {
                int offset = all.Positions.Count;
                all.Positions.AddRange(p.Positions); all.Normals.AddRange(p.Normals); all.Uvs.AddRange(p.Uvs);
                var idx = new int[p.Indices.Count];
                for (int i = 0; i < idx.Length; i++) idx[i] = p.Indices[i] + offset;
                ranges.Add(idx);
            }
            var m = all.ToMesh(name);
            m.SubMeshCount = ranges.Count;
            for (int s = 0; s < ranges.Count; s++) m.SetTriangles(ranges[s], s, calculateBounds: false);
            m.RecalculateBounds();
            return m;
        }
    }
}

/// <summary>Measures of a procedural car, in metres.</summary>
public sealed class CarBodyShape
{
    public float Length = 4.2f;
    public float Width = 1.8f;
    public float Height = 1.45f;
    /// <summary>Length of the cabin along the car.</summary>
    public float CabinLength = 2.2f;
    /// <summary>Cabin centre along the car, positive towards the front.</summary>
    public float CabinOffset = -0.2f;
    public float WheelRadius = 0.34f;
}

/// <summary>The parts of a procedural car. <see cref="Lights"/> has sub-mesh 0 for the headlights and 1 for the tail lamps.</summary>
public sealed record CarMeshes(Mesh Body, Mesh Glass, Mesh Lights, Mesh Wheel, Vector3[] WheelPositions)
{
    public const int FrontLeft = 0, FrontRight = 1, RearLeft = 2, RearRight = 3;
}

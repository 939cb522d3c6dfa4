/*
 * Checks generated meshes by their geometry, then the rules Mesh keeps when its data is read or
 * edited. MeshGeometry holds stateless helpers: Weld merges vertices by position, ClosedProblem
 * and Shells work on the merged ids, and Inside counts ray hits, if asked for one shell only. The
 * closed-shape theory builds each shape by name and puts it through all of them. Helpers and loops
 * read the mesh channels into locals first, because each read of Vertices returns a new copy.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

/// <summary>Geometry checks shared by the mesh tests.</summary>
internal static class MeshGeometry
{
    /// <summary>Vertex indices merged by position, so split (hard-edged) vertices count as one.</summary>
    public static int[] Weld(Vector3[] v, float tolerance = 1e-4f)
    {
        var id = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            id[i] = i;
            // Takes over the id of the first earlier vertex within tolerance, so a whole group
            // ends up with the index of its first member: if vertex 2 lies on vertex 0, the ids
            // are 0, 1, 0. Each vertex is compared with the earlier ones, so the cost grows with
            // the square of the count.
            for (int j = 0; j < i; j++)
                if (Vector3.DistanceSquared(v[i], v[j]) < tolerance * tolerance) { id[i] = id[j]; break; }
        }
        return id;
    }

    /// <summary>Every welded edge is used once in each direction: closed and consistently wound.</summary>
    public static string? ClosedProblem(Mesh m)
    {
        var v = m.Vertices; var t = m.Triangles; var id = Weld(v);
        var directed = new Dictionary<(int, int), int>();
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                // The modulo closes the loop, giving the edges 0-1, 1-2 and 2-0 in winding order.
                int a = id[t[i + k]], b = id[t[i + (k + 1) % 3]];
                // Two corners at one position leave a triangle without area, and its edge would
                // lead from a vertex to itself.
                if (a == b) return "degenerate triangle " + i / 3;
                directed[(a, b)] = directed.GetValueOrDefault((a, b)) + 1;
            }
        // Two neighbours with the same winding run along their shared edge in opposite directions,
        // so each direction counts 1. A hole leaves the reverse at 0, and a flipped neighbour
        // gives 2 one way and 0 the other. The ids are vertex indices, so v[a] gives the position
        // for the message.
        foreach (var ((a, b), n) in directed)
            if (n != 1 || directed.GetValueOrDefault((b, a)) != 1) return "edge " + v[a] + " -> " + v[b] + " used " + n + " times, reverse " + directed.GetValueOrDefault((b, a));
        return null;
    }

    /// <summary>
    /// Ray-crossing parity: inside a closed shell a ray crosses it an odd number of times. With
    /// <paramref name="shellOf"/>, only triangles of that shell count (a mesh may hold several).
    /// </summary>
    public static bool Inside(Mesh m, Vector3 p, int[]? shells = null, int shellOf = -1)
    {
        // A skew direction, so that the ray is unlikely to run along a face or through an edge of
        // these mostly axis-aligned shapes. A hit on a shared edge could count for both triangles
        // and upset the parity.
        var dir = Vector3.Normalize(new Vector3(0.5377f, 0.8112f, 0.2291f));
        var v = m.Vertices; var t = m.Triangles;
        int hits = 0;
        // The shells array has one entry per triangle, while i steps through corner indices, hence
        // i / 3.
        for (int i = 0; i < t.Length; i += 3)
            if ((shells == null || shells[i / 3] == shellOf) && RayHits(p, dir, v[t[i]], v[t[i + 1]], v[t[i + 2]])) hits++;
        return hits % 2 == 1;
    }

    /// <summary>Which connected shell each triangle belongs to.</summary>
    public static int[] Shells(Mesh m)
    {
        var t = m.Triangles; var id = Weld(m.Vertices);
        var parent = Enumerable.Range(0, id.Length).ToArray();
        // Union-find lookup: walks up to the root and shortens the path on the way by pointing
        // each visited entry at its grandparent.
        int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        for (int i = 0; i < t.Length; i += 3)
        {
            // Ties the second and third corners to the root of the first, so triangles that share
            // any welded vertex end up under one root.
            parent[Find(id[t[i + 1]])] = Find(id[t[i]]);
            parent[Find(id[t[i + 2]])] = Find(id[t[i]]);
        }
        var r = new int[t.Length / 3];
        // Read only after all the joins, since a root can still change before that. The labels are
        // welded vertex ids, not 0, 1, 2; they are good only for comparing.
        for (int i = 0; i < r.Length; i++) r[i] = Find(id[t[i * 3]]);
        return r;
    }

    /// <summary>
    /// Möller–Trumbore test: solves for the hit as a + u·e1 + w·e2. Triangles count from both
    /// sides, which the parity needs, since a ray enters through some faces and leaves through
    /// others.
    /// </summary>
    private static bool RayHits(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means that the ray is parallel to the triangle or the triangle
        // has no area; dividing by it would give useless numbers.
        if (MathF.Abs(det) < 1e-12f) return false;
        var s = o - a;
        float u = Vector3.Dot(s, p) / det;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) / det;
        if (w < 0 || u + w > 1) return false;
        // Counts only hits ahead of the origin, and the small threshold leaves out a surface the
        // origin lies on.
        return Vector3.Dot(e2, q) / det > 1e-6f;
    }

    /// <summary>
    /// The direction follows from the winding. Here i is the position of the triangle's first
    /// corner in the index list, not the triangle number. A triangle without area gives NaN, which
    /// fails the comparisons made with it.
    /// </summary>
    public static Vector3 FaceNormal(Vector3[] v, int[] t, int i) => Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
}

public class RenderingMeshTests
{
    /// <summary>
    /// Each row pairs a name known to Build with the expected size of the bounds: radius 0.6 gives
    /// a 1.2 sphere, and the wheel has its 0.22 width along X and its 0.66 diameter along Y and Z.
    /// The car body row depends on the defaults of CarBodyShape and must change with them.
    /// </summary>
    public static TheoryData<string, Vector3> ClosedShapes => new()
    {
        { "box", new Vector3(2, 3, 4) },
        { "sphere", new Vector3(1.2f) },
        { "cylinder", new Vector3(1, 2, 1) },
        { "capsule", new Vector3(1, 3, 1) },
        { "wheel", new Vector3(0.22f, 0.66f, 0.66f) },
        { "car body", new Vector3(1.8f, 1.45f - 0.34f * 0.55f, 4.2f) },
    };

    private static Mesh Build(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 3, 4)),
        "sphere" => MeshBuilder.Sphere(0.6f),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f),
        "capsule" => MeshBuilder.Capsule(0.5f, 3f),
        "wheel" => MeshBuilder.Wheel(0.33f, 0.22f, 0.2f),
        "car body" => MeshBuilder.CarBody(new CarBodyShape()).Body,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void BuildersGiveClosedMeshesWithOutwardFacesAndNormalsAndTightBounds(string shape, Vector3 size)
    {
        var m = Build(shape);
        Assert.Null(MeshGeometry.ClosedProblem(m));

        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        var shells = MeshGeometry.Shells(m);
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, m.Uv.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = MeshGeometry.FaceNormal(v, t, i);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            int shell = shells[i / 3];
            // Steps 2 mm off the middle of the face to each side: outside in front, inside behind.
            // Only the face's own shell is counted, because an overlapping shell would add hits
            // and flip the parity.
            Assert.False(MeshGeometry.Inside(m, centroid + face * 2e-3f, shells, shell), shape + ": face " + i / 3 + " points inwards");
            Assert.True(MeshGeometry.Inside(m, centroid - face * 2e-3f, shells, shell), shape + ": face " + i / 3 + " has outside behind it");
            // Above 0.2 means less than about 78° between the two, which leaves room for smoothed
            // normals but catches flipped ones.
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(face, n[t[i + k]]) > 0.2f, shape + ": vertex normal disagrees with its face");
        }

        Assert.True(Vector3.Distance(size, m.Bounds.Size) < 1e-3f, shape + ": bounds " + m.Bounds.Size + ", expected " + size);
    }

    [Fact]
    public void FlatBuildersFaceTheirDocumentedSideAndSpanTheirSize()
    {
        var plane = MeshBuilder.Plane(10f, 6f, 4);
        var quad = MeshBuilder.Quad(2f, 1f);
        // The plane lies in XZ and faces up; the quad stands in XY and faces -Z, towards a viewer
        // looking along +Z.
        foreach (var (m, facing, size) in new[] { (plane, Vector3.UnitY, new Vector3(10, 0, 6)), (quad, -Vector3.UnitZ, new Vector3(2, 1, 0)) })
        {
            var v = m.Vertices; var t = m.Triangles;
            for (int i = 0; i < t.Length; i += 3) Assert.True(Vector3.Dot(MeshGeometry.FaceNormal(v, t, i), facing) > 0.999f);
            Assert.All(m.Normals, x => Assert.Equal(facing, x));
            Assert.Equal(size, m.Bounds.Size);
        }
        // Four cells along each side and two triangles per cell make 32.
        Assert.Equal(4 * 4 * 2, plane.TriangleCount);
    }

    [Fact]
    public void CarPartsSitWhereACarHasThem()
    {
        var shape = new CarBodyShape();
        var car = MeshBuilder.CarBody(shape);
        var body = car.Body.Bounds;

        // Glass lies on the cabin's outside; lamps on the nose and the tail.
        var gv = car.Glass.Vertices; var gt = car.Glass.Triangles;
        // A rough point inside the cabin, needed only to tell outwards from inwards for the glass.
        var cabinCentre = new Vector3(0, (body.Max.Y + body.Min.Y) * 0.5f + 0.3f, shape.CabinOffset);
        for (int i = 0; i < gt.Length; i += 3)
        {
            var centroid = (gv[gt[i]] + gv[gt[i + 1]] + gv[gt[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(MeshGeometry.FaceNormal(gv, gt, i), centroid - cabinCentre) > 0f, "glass faces inwards");
            Assert.False(MeshGeometry.Inside(car.Body, centroid), "glass is inside the body");
        }
        Assert.Equal(2, car.Lights.SubMeshCount);
        var lv = car.Lights.Vertices;
        // Submesh 0 holds the front lamps, at or beyond the nose, and submesh 1 the rear ones, at
        // or beyond the tail.
        Assert.All(car.Lights.GetTriangles(0), i => Assert.True(lv[i].Z >= shape.Length * 0.5f));
        Assert.All(car.Lights.GetTriangles(1), i => Assert.True(lv[i].Z <= -shape.Length * 0.5f));
        Assert.Equal(2, car.Wheel.SubMeshCount);

        // Wheels stand on the ground at the four corners, front ones ahead.
        Assert.Equal(4, car.WheelPositions.Length);
        foreach (var w in car.WheelPositions)
        {
            Assert.Equal(shape.WheelRadius, w.Y, 3);
            // The wheel centres must lie in the outer part of the car but not past its sides, and
            // likewise for its length below.
            Assert.InRange(MathF.Abs(w.X), shape.Width * 0.3f, shape.Width * 0.5f);
            Assert.InRange(MathF.Abs(w.Z), shape.Length * 0.2f, shape.Length * 0.5f);
        }
        // Fixes the meaning of the indices: front is +Z and left is -X.
        Assert.True(car.WheelPositions[CarMeshes.FrontLeft].Z > 0 && car.WheelPositions[CarMeshes.RearRight].Z < 0);
        Assert.True(car.WheelPositions[CarMeshes.FrontLeft].X < 0 && car.WheelPositions[CarMeshes.FrontRight].X > 0);
        Assert.Equal(shape.Height, body.Max.Y, 3);
    }

    [Fact]
    public void ReadingChannelsGivesCopiesAndEditsBumpTheUploadVersions()
    {
        var m = MeshBuilder.Box(1f);
        int version = m.Version, topology = m.TopologyVersion;

        var v = m.Vertices;
        v[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(v[0], m.Vertices[0]);
        // Changing the array that was read out touches neither the mesh nor its version.
        Assert.Equal(version, m.Version);

        m.Vertices = v;
        Assert.Equal(new Vector3(9, 9, 9), m.Vertices[0]);
        Assert.True(m.Version > version);
        // Moving vertices raises Version alone; TopologyVersion rises when the index lists change,
        // as with the added submesh below.
        Assert.Equal(topology, m.TopologyVersion);

        m.RecalculateBounds();
        Assert.Equal(9f, m.Bounds.Max.X);

        // Index 1 is one past the only submesh, so the call adds a second one.
        m.SetTriangles(new[] { 0, 1, 2 }, 1);
        Assert.Equal(2, m.SubMeshCount);
        Assert.True(m.TopologyVersion > topology);
    }

    [Fact]
    public void BadEditsAreRefusedWithAnErrorAndChangeNothing()
    {
        using var log = new QuietLog();
        var m = MeshBuilder.Quad();
        int version = m.Version;

        // Each of the three edits breaks one rule on a quad of four vertices: three normals do not
        // match the vertex count, index 7 is past the last vertex, and two indices do not make a
        // triangle.
        m.Normals = new Vector3[3];
        m.SetTriangles(new[] { 0, 1, 7 }, 0);
        m.SetTriangles(new[] { 0, 1 }, 0);

        Assert.Equal(3, log.Errors);
        Assert.Equal(version, m.Version);
        Assert.Equal(4, m.Normals.Length);
        Assert.Equal(6, m.Triangles.Length);

        // Shrinking the vertices drops index lists that would point past the end.
        m.Vertices = new Vector3[2];
        // Going from four vertices to two leaves the quad's indices pointing past the end, so they
        // go and the normals are cut to match. This is reported as well, which makes the fourth
        // error.
        Assert.Empty(m.Triangles);
        Assert.Equal(2, m.Normals.Length);
        Assert.Equal(4, log.Errors);
    }

    [Fact]
    public void RecalculatedNormalsAreSmoothOverSharedVerticesAndFaceOutwards()
    {
        var m = new Mesh();
        // A tetrahedron with shared corners: each normal is the mean of three outward faces.
        m.Vertices = new[] { new Vector3(0, 1, 0), new Vector3(-1, -1, -1), new Vector3(1, -1, -1), new Vector3(0, -1, 1) };
        m.Triangles = new[] { 0, 2, 1, 0, 3, 2, 0, 1, 3, 1, 2, 3 };
        m.RecalculateNormals();
        // The mean of the four corners, so the line from it to a corner points outwards.
        var centre = new Vector3(0, -0.5f, -0.25f);
        var v = m.Vertices;
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Dot(m.Normals[i], v[i] - centre) > 0.5f);
        // Shows that the hand-written index list is closed and wound one way, without which the
        // normals check would mean little.
        Assert.Null(MeshGeometry.ClosedProblem(m));
    }

    [Fact]
    public void AnUnreadableMeshRefusesReadsButKeepsItsDataForDrawing()
    {
        using var log = new QuietLog();
        var m = MeshBuilder.Box(1f);
        m.UploadMeshData(markNoLongerReadable: true);
        Assert.Empty(m.Vertices);
        Assert.Equal(1, log.Errors);
        // Six faces with four corners each: the box splits its corners so that each face has its
        // own normals. The data is still there although Vertices reads as empty.
        Assert.Equal(24, m.VertexData.Length);
    }
}

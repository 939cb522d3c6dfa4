/*
 * Turns boxes and triangles into a grid of walkable cells by testing cell centres against each
 * shape seen from above. Build sizes the grid and then passes one NavMeshData through the private
 * steps, which keep no state of their own and hand results on only through its cells. Surfaces go
 * in first, then obstacles clear cells, Erode trims the edges and Regions numbers what is left.
 * Each step reads what the one before wrote, so their order matters. CollectSources is a separate
 * way to make the input from scene colliders.
 */
using System.Numerics;
using Engine;

namespace Kits.Navigation;

/// <summary>
/// Builds a <see cref="NavMeshData"/> from walkable surfaces and obstacles: each cell takes the highest
/// walkable top face over it (a later one at the same height wins: a crossing laid over a road); obstacles that leave less than the walker's height free clear their
/// cells; cells closer than the walker's radius to a wall or a drop are taken off; pieces too small to
/// matter are dropped and the rest are numbered as connected regions.
/// </summary>
public static class NavMeshBuilder
{
    public static NavMeshData Build(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources)
    {
        settings ??= new NavMeshBuildSettings();
        // The negated comparison also catches NaN, which would pass a plain "less than" test. The
        // correction is written into the caller's settings object, which the mesh then keeps.
        if (!(settings.CellSize >= 0.05f) || !float.IsFinite(settings.CellSize))
        {
            Log.Warning("[Navigation] A cell size of " + settings.CellSize + " m can't be built; 0.25 m is used.");
            settings.CellSize = 0.25f;
        }
        float cs = settings.CellSize;

        // The grid covers the walkable sources, a cell to spare.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var s in sources)
        {
            if (s == null || s.IsObstacle) continue;
            foreach (var p in Points(s)) { minX = MathF.Min(minX, p.X); minZ = MathF.Min(minZ, p.Z); maxX = MathF.Max(maxX, p.X); maxZ = MathF.Max(maxZ, p.Z); }
        }
        // The bounds stay inverted when no source gave a point, as with an empty list or one
        // holding only obstacles.
        if (minX > maxX)
        {
            Log.Warning("[Navigation] Nothing walkable to build a navigation mesh from; the mesh is empty.");
            return new NavMeshData(settings, 0f, 0f, 1, 1);
        }
        float ox = minX - cs, oz = minZ - cs;
        // With cells of 0.25 m and surfaces from 0 to 10 m, the origin is -0.25 and the count is
        // 10.25 / 0.25 + 1 = 42: cells 1 to 40 hold the surface, and 0 and 41 stay empty around
        // it.
        int cellsX = (int)MathF.Ceiling((maxX - ox) / cs) + 1, cellsZ = (int)MathF.Ceiling((maxZ - oz) / cs) + 1;
        var mesh = new NavMeshData(settings, ox, oz, cellsX, cellsZ);

        // The slope limit becomes the least upward part of a unit normal: 45 degrees gives about
        // 0.707. Holding it to 89 keeps the limit above zero, so vertical faces don't pass.
        float minNormalY = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 89f) * MathF.PI / 180f);
        foreach (var s in sources)
        {
            if (s == null || s.IsObstacle) continue;
            // The area is stored as a byte and later indexes the cost table in path searches, so a
            // value outside the table must not reach a cell; 0xFF already marks an empty one.
            if (s.Area is < 0 or >= NavMeshAreas.Count || s.Area == NavMeshData.None)
            {
                Log.Warning("[Navigation] A walkable source with area " + s.Area + " was left out.");
                continue;
            }
            if (s.Triangles != null)
            {
                var t = s.Triangles;
                // One or two points left over at the end are ignored: 7 points make two triangles.
                for (int i = 0; i + 2 < t.Length; i += 3) Triangle(mesh, t[i], t[i + 1], t[i + 2], (byte)s.Area, minNormalY);
            }
            else TopFace(mesh, s, minNormalY);
        }
        // Obstacles wait until every surface is laid, because they are measured against the final
        // ground height and a later surface would fill a cleared cell again.
        foreach (var s in sources) if (s != null && s.IsObstacle) Obstacle(mesh, s);

        // Erosion can cut a piece in two at a narrow neck, so regions are numbered and counted
        // only afterwards.
        Erode(mesh);
        Regions(mesh);
        return mesh;
    }

    /// <summary>
    /// The static, solid box and mesh colliders of the loaded scenes on the given layers, as walkable
    /// sources (tall boxes become islands that the walls around them cut off). Bodies that move are left out.
    /// </summary>
    public static List<NavMeshBuildSource> CollectSources(LayerMask layers, Func<Collider, int>? areaOf = null)
    {
        var list = new List<NavMeshBuildSource>();
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
        {
            if (!c.Enabled || !c.GameObject.ActiveInHierarchy || c.IsTrigger || !layers.Contains(c.GameObject.Layer)) continue;
            var body = c.AttachedRigidbody;
            if (body != null && !body.IsKinematic) continue;
            // The callback's number isn't checked here; Build warns about one out of range, such
            // as -1, and leaves that source out.
            int area = areaOf == null ? NavMeshAreas.Walkable : areaOf(c);
            var t = c.Transform;
            if (c is BoxCollider box)
            {
                list.Add(new NavMeshBuildSource
                {
                    Center = t.TransformPoint(box.Center),
                    Size = Vector3.Abs(box.Size * t.LossyScale),
                    Rotation = t.Rotation,
                    Area = area,
                });
            }
            else if (c is MeshCollider mc && mc.SharedMesh != null)
            {
                var m = mc.SharedMesh;
                var v = m.VertexData;
                var idx = m.Triangles;
                var tris = new Vector3[idx.Length - idx.Length % 3];
                // The index list is unrolled into world-space corners, three to a triangle, which
                // is the form Build reads.
                for (int i = 0; i < tris.Length; i++) tris[i] = t.TransformPoint(v[idx[i]]);
                list.Add(new NavMeshBuildSource { Triangles = tris, Area = area });
            }
        }
        return list;
    }

    private static IEnumerable<Vector3> Points(NavMeshBuildSource s)
    {
        if (s.Triangles != null) { foreach (var p in s.Triangles) yield return p; yield break; }
        var h = s.Size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            // Each bit of i picks the side on one axis: i = 5 (binary 101) gives +X, -Y, +Z.
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            yield return s.Center + Vector3.Transform(local, s.Rotation);
        }
    }

    private static void TopFace(NavMeshData mesh, NavMeshBuildSource s, float minNormalY)
    {
        var rot = Quaternion.Normalize(s.Rotation);
        // A quaternion and its negative are the same turn, hence the absolute value. The limit
        // lets through turns of up to about half a degree, which are treated as level and skip the
        // slope test.
        if (MathF.Abs(rot.W) > 0.99999f)
        {
            // Unturned (most of a city): fill the cells whose centres lie on the top face directly.
            var half = Vector3.Abs(s.Size) * 0.5f;
            Rect(mesh, s.Center.X - half.X, s.Center.Z - half.Z, s.Center.X + half.X, s.Center.Z + half.Z, s.Center.Y + half.Y, (byte)s.Area);
            return;
        }
        var h = Vector3.Abs(s.Size) * 0.5f;
        var ax = Vector3.Transform(Vector3.UnitX, rot) * h.X;
        var ay = Vector3.Transform(Vector3.UnitY, rot) * h.Y;
        var az = Vector3.Transform(Vector3.UnitZ, rot) * h.Z;
        // The face whose normal points most nearly up.
        Vector3 n, u, v;
        // The local axis with the largest vertical part carries the top face. A box tipped 90
        // degrees about X has its Z axis upright, so its Z face is used.
        float fx = MathF.Abs(Vector3.Transform(Vector3.UnitX, rot).Y), fy = MathF.Abs(Vector3.Transform(Vector3.UnitY, rot).Y), fz = MathF.Abs(Vector3.Transform(Vector3.UnitZ, rot).Y);
        if (fy >= fx && fy >= fz) { n = ay; u = ax; v = az; }
        else if (fx >= fz) { n = ax; u = ay; v = az; }
        else { n = az; u = ax; v = ay; }
        // An upside-down box has this axis pointing at the ground; flipping it gives the upper
        // face.
        if (n.Y < 0f) n = -n;
        var c = s.Center + n;
        Triangle(mesh, c - u - v, c + u - v, c + u + v, (byte)s.Area, minNormalY);
        Triangle(mesh, c - u - v, c + u + v, c - u + v, (byte)s.Area, minNormalY);
    }

    private static void Rect(NavMeshData mesh, float minX, float minZ, float maxX, float maxZ, float y, byte area)
    {
        float cs = mesh.CellSize;
        // A cell counts when its centre, at (x + 0.5) * cs, is inside. With cells of 0.25 m and an
        // origin of 0, a span of 1.1 to 2.0 m gives cells 4 to 7, with centres from 1.125 to
        // 1.875. A strip that covers no centre lays nothing.
        int x0 = Math.Max(0, (int)MathF.Ceiling((minX - mesh.OriginX) / cs - 0.5f)), x1 = Math.Min(mesh.CellsX - 1, (int)MathF.Floor((maxX - mesh.OriginX) / cs - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Ceiling((minZ - mesh.OriginZ) / cs - 0.5f)), z1 = Math.Min(mesh.CellsZ - 1, (int)MathF.Floor((maxZ - mesh.OriginZ) / cs - 0.5f));
        if (x0 <= x1 && z0 <= z1) mesh.FillRect(x0, z0, x1, z1, y, area);
    }

    // A later surface takes a cell from an earlier one at its height or below (a crossing over a road).
    private static void Lay(NavMeshData mesh, int x, int z, float y, byte area)
    {
        // The slack matches the 2 cm in FillRect, so turned and unturned boxes layer alike. Over a
        // cell at 0.10 m, a later surface at 0.09 m wins and one at 0.05 m is refused.
        if (mesh.AreaAt(x, z) == NavMeshData.None || y >= mesh.HeightAt(x, z) - 0.02f) mesh.SetCell(x, z, y, area);
    }

    private static void Triangle(NavMeshData mesh, Vector3 a, Vector3 b, Vector3 c, byte area, float minNormalY)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-9f)) return;
        n /= len;
        // Either winding passes, so callers needn't order the corners.
        if (MathF.Abs(n.Y) < minNormalY) return;
        float cs = mesh.CellSize;
        int x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) - mesh.OriginX) / cs));
        int x1 = Math.Min(mesh.CellsX - 1, (int)MathF.Floor((MathF.Max(a.X, MathF.Max(b.X, c.X)) - mesh.OriginX) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - mesh.OriginZ) / cs));
        int z1 = Math.Min(mesh.CellsZ - 1, (int)MathF.Floor((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - mesh.OriginZ) / cs));
        // Twice the signed area seen from above. The weights below are divided by it, so its sign
        // cancels out.
        float d = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
        if (MathF.Abs(d) < 1e-12f) return;
        // A slightly negative limit lets both triangles claim a centre on their shared edge, so
        // rounding leaves no gap along it.
        const float Eps = -1e-4f;
        for (int z = z0; z <= z1; z++)
        {
            float pz = mesh.OriginZ + (z + 0.5f) * cs;
            for (int x = x0; x <= x1; x++)
            {
                float px = mesh.OriginX + (x + 0.5f) * cs;
                float w1 = ((px - a.X) * (c.Z - a.Z) - (c.X - a.X) * (pz - a.Z)) / d;
                float w2 = ((b.X - a.X) * (pz - a.Z) - (px - a.X) * (b.Z - a.Z)) / d;
                if (w1 < Eps || w2 < Eps || w1 + w2 > 1f - Eps) continue;
                // The weights blend the corner heights: with corners at 0, 1 and 2 m, w1 = 0.5 and
                // w2 = 0.25 give 1 m.
                float y = a.Y + w1 * (b.Y - a.Y) + w2 * (c.Y - a.Y);
                Lay(mesh, x, z, y, area);
            }
        }
    }

    private static void Obstacle(NavMeshData mesh, NavMeshBuildSource s)
    {
        var rot = Quaternion.Normalize(s.Rotation);
        var inv = Quaternion.Inverse(rot);
        var h = Vector3.Abs(s.Size) * 0.5f;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in Points(s))
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        float cs = mesh.CellSize, headroom = mesh.Settings.AgentHeight;
        int x0 = Math.Max(0, (int)MathF.Floor((minX - mesh.OriginX) / cs)), x1 = Math.Min(mesh.CellsX - 1, (int)MathF.Floor((maxX - mesh.OriginX) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((minZ - mesh.OriginZ) / cs)), z1 = Math.Min(mesh.CellsZ - 1, (int)MathF.Floor((maxZ - mesh.OriginZ) / cs));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (mesh.AreaAt(x, z) == NavMeshData.None) continue;
                var p = new Vector3(mesh.OriginX + (x + 0.5f) * cs, s.Center.Y, mesh.OriginZ + (z + 0.5f) * cs);
                var local = Vector3.Transform(p - s.Center, inv);
                // Only the footprint is tested here, in the box's own axes, so a turned box
                // doesn't clear the corners of its world bounds.
                if (MathF.Abs(local.X) > h.X || MathF.Abs(local.Z) > h.Z) continue;
                float ground = mesh.HeightAt(x, z);
                // For a walker 2 m tall on ground at 0, a box from 1.9 m up clears the cell and
                // one from 2 m up leaves it. A box whose top is no more than 5 cm above the ground
                // is ignored too.
                if (minY < ground + headroom && maxY > ground + 0.05f) mesh.ClearCell(x, z);
            }
    }

    /// <summary>
    /// Read in pairs with Dz: the four side neighbours, then the four diagonals.
    /// </summary>
    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>Takes off every cell whose centre lies closer than the radius to a wall or a drop.</summary>
    private static void Erode(NavMeshData mesh)
    {
        // An edge cell's centre is already half a cell from the edge. A radius of 0.4 m with cells
        // of 0.25 m gives 1.6 - 0.5 = 1.1, so two rings go; the third ring's centres lie 2.5 cells
        // in and stay.
        float reach = mesh.Settings.AgentRadius / mesh.CellSize - 0.5f;
        if (!(reach > 0f)) return;
        int rings = (int)MathF.Ceiling(reach); // rings of cells, the edge cell itself the first
        // Finding the edge cells only reads, so the rows go in parallel.
        var rows = new List<int>?[mesh.CellsZ];
        // Each pass writes only its own slot in rows, so no lock is needed. Clearing cells in here
        // would make their neighbours look like edges.
        Parallel.For(0, mesh.CellsZ, z =>
        {
            List<int>? row = null;
            for (int x = 0; x < mesh.CellsX; x++)
            {
                if (mesh.AreaAt(x, z) == NavMeshData.None) continue;
                // Cells outside the grid count as not connected, so the border is an edge too. The
                // break lists a cell once however many sides are open.
                for (int d = 0; d < 8; d++)
                    if (!mesh.Connected(x, z, x + Dx[d], z + Dz[d])) { (row ??= new List<int>()).Add(z * mesh.CellsX + x); break; }
            }
            rows[z] = row;
        });
        var front = new List<int>();
        foreach (var row in rows) if (row != null) front.AddRange(row);
        var next = new List<int>();
        for (int ring = 0; ring < rings && front.Count > 0; ring++)
        {
            // The whole ring is cleared before its neighbours are gathered, so the search below
            // finds only cells further in. A cell listed twice is simply cleared again.
            foreach (int key in front) mesh.ClearCell(key % mesh.CellsX, key / mesh.CellsX);
            if (ring == rings - 1) break;
            next.Clear();
            foreach (int key in front)
            {
                int x = key % mesh.CellsX, z = key / mesh.CellsX;
                for (int d = 0; d < 8; d++)
                {
                    int nx = x + Dx[d], nz = z + Dz[d];
                    if (mesh.AreaAt(nx, nz) == NavMeshData.None) continue;
                    next.Add(nz * mesh.CellsX + nx);
                }
            }
            (front, next) = (next, front);
        }
    }

    /// <summary>Numbers the connected pieces of the mesh and drops the ones too small to matter.</summary>
    private static void Regions(NavMeshData mesh)
    {
        var stack = new List<int>(4096);
        int region = 0, walkable = 0, minCells = Math.Max(1, mesh.Settings.MinRegionCells);
        for (int z = 0; z < mesh.CellsZ; z++)
            for (int x = 0; x < mesh.CellsX; x++)
            {
                if (mesh.AreaAt(x, z) == NavMeshData.None || mesh.RegionAt(x, z) != 0) continue;
                // The number is provisional until the piece proves large enough. With a minimum of
                // 10, pieces of 500, 3 and 200 cells end as 1, dropped and 2, so the numbers have
                // no gaps.
                int id = region + 1;
                // Flood spreads over the four sides only, so pieces that touch just at a corner
                // get separate numbers.
                int count = mesh.Flood(x, z, id, stack, clear: false);
                if (count < minCells) { mesh.Flood(x, z, id, stack, clear: true); continue; }
                region = id;
                walkable += count;
            }
        mesh.FinishBuild(walkable, region);
    }
}

using System.Numerics;
using Engine;

namespace Kits.Navigation;

/// <summary>
/// A walkable grid: square cells on the ground plane, each with a surface height and an area, kept
/// <see cref="NavMeshBuildSettings.AgentRadius"/> clear of walls and drops. Neighbouring cells connect
/// when their heights differ by no more than a step. Cells are stored in 32×32 tiles, made only where
/// something walkable lies, so a city of streets costs what its streets cost.
/// </summary>
/// <remarks>
/// The queries are those of a polygon mesh: sampling the nearest point, planning a path (A* over the
/// cells, then pulled straight where the line of sight allows), a line-of-sight test, a random point
/// within reach. Search scratch lives in the tiles it touched, so a query allocates nothing once warm.
/// </remarks>
public sealed class NavMeshData
{
    internal const int TileShift = 5, TileSize = 1 << TileShift, TileMask = TileSize - 1, TileCells = TileSize * TileSize;
    internal const byte None = 0xFF;

    private sealed class Tile
    {
        public readonly short[] Height = new short[TileCells]; // centimetres
        public readonly byte[] Area = new byte[TileCells];
        public readonly ushort[] Region = new ushort[TileCells];
        // Search scratch, made on the first search that reaches the tile.
        public float[]? G;
        public int[]? Parent;
        public int[]? Stamp;

        public Tile() { Array.Fill(Area, None); }
    }

    private readonly Tile?[] _tiles;
    private readonly int _tilesX, _tilesZ;
    private readonly float[] _areaCost = new float[NavMeshAreas.Count];
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _cells = new();
    private int _search;

    public NavMeshBuildSettings Settings { get; }
    public float CellSize { get; }
    /// <summary>World x and z of the grid's lower corner.</summary>
    public float OriginX { get; }
    public float OriginZ { get; }
    public int CellsX { get; }
    public int CellsZ { get; }
    public int WalkableCellCount { get; private set; }
    public int RegionCount { get; private set; }

    /// <summary>Searches stop after expanding this many cells and return the best partial path.</summary>
    public int MaxSearchNodes = 200_000;

    /// <summary>How much the search trusts its distance estimate; above 1 trades a little path length for speed.</summary>
    public float HeuristicWeight = 1.5f;

    /// <summary>Cells the last path search expanded (for the benchmark).</summary>
    public int LastSearchExpanded { get; private set; }

    internal NavMeshData(NavMeshBuildSettings settings, float originX, float originZ, int cellsX, int cellsZ)
    {
        Settings = settings;
        CellSize = settings.CellSize;
        OriginX = originX;
        OriginZ = originZ;
        CellsX = cellsX;
        CellsZ = cellsZ;
        _tilesX = (cellsX + TileMask) >> TileShift;
        _tilesZ = (cellsZ + TileMask) >> TileShift;
        _tiles = new Tile?[_tilesX * _tilesZ];
        for (int i = 0; i < _areaCost.Length; i++) _areaCost[i] = NavMeshAreas.DefaultCost(i);
    }

    /// <summary>Puts every area back at its default cost (a mesh handed to a new scene).</summary>
    public void ResetAreaCosts()
    {
        for (int i = 0; i < _areaCost.Length; i++) _areaCost[i] = NavMeshAreas.DefaultCost(i);
    }

    /// <summary>Cost per metre of walking on the area (1 for plain ground).</summary>
    public float GetAreaCost(int area) => area is >= 0 and < NavMeshAreas.Count ? _areaCost[area] : 1f;

    public void SetAreaCost(int area, float cost)
    {
        if (area is < 0 or >= NavMeshAreas.Count || !float.IsFinite(cost) || cost < 1f)
        {
            Log.Warning("[Navigation] An area cost of " + cost + " for area " + area + " was ignored; costs are 1 or more.");
            return;
        }
        _areaCost[area] = cost;
    }

    // ---- cells ----

    internal bool InGrid(int cx, int cz) => (uint)cx < (uint)CellsX && (uint)cz < (uint)CellsZ;

    private Tile? TileOf(int cx, int cz) => _tiles[(cz >> TileShift) * _tilesX + (cx >> TileShift)];

    private static int Local(int cx, int cz) => ((cz & TileMask) << TileShift) | (cx & TileMask);

    private Tile GetOrMakeTile(int cx, int cz)
    {
        int i = (cz >> TileShift) * _tilesX + (cx >> TileShift);
        return _tiles[i] ??= new Tile();
    }

    /// <summary>The cell's area, or 0xFF when it is not walkable (or outside the grid).</summary>
    internal byte AreaAt(int cx, int cz)
    {
        if (!InGrid(cx, cz)) return None;
        var t = TileOf(cx, cz);
        return t == null ? None : t.Area[Local(cx, cz)];
    }

    internal float HeightAt(int cx, int cz)
    {
        var t = TileOf(cx, cz);
        return t == null ? 0f : t.Height[Local(cx, cz)] * 0.01f;
    }

    internal int RegionAt(int cx, int cz)
    {
        if (!InGrid(cx, cz)) return 0;
        var t = TileOf(cx, cz);
        return t == null ? 0 : t.Region[Local(cx, cz)];
    }

    internal void SetCell(int cx, int cz, float height, byte area)
    {
        var t = GetOrMakeTile(cx, cz);
        int l = Local(cx, cz);
        t.Height[l] = (short)Math.Clamp(MathF.Round(height * 100f), short.MinValue, short.MaxValue);
        t.Area[l] = area;
    }

    /// <summary>
    /// Lays a surface over the cells x0..x1, z0..z1 (inclusive, inside the grid): a cell takes it when it
    /// is empty or no more than 2 cm higher. Works along tile rows, for the big rectangles of a city.
    /// </summary>
    internal void FillRect(int x0, int z0, int x1, int z1, float height, byte area)
    {
        short h = (short)Math.Clamp(MathF.Round(height * 100f), short.MinValue, short.MaxValue);
        for (int tz = z0 >> TileShift; tz <= z1 >> TileShift; tz++)
            for (int tx = x0 >> TileShift; tx <= x1 >> TileShift; tx++)
            {
                var t = _tiles[tz * _tilesX + tx] ??= new Tile();
                int lx0 = Math.Max(x0, tx << TileShift) & TileMask, lx1 = Math.Min(x1, (tx << TileShift) + TileMask) & TileMask;
                int lz0 = Math.Max(z0, tz << TileShift) & TileMask, lz1 = Math.Min(z1, (tz << TileShift) + TileMask) & TileMask;
                for (int lz = lz0; lz <= lz1; lz++)
                {
                    int row = lz << TileShift;
                    for (int l = row + lx0; l <= row + lx1; l++)
                    {
                        if (t.Area[l] != None && h < t.Height[l] - 2) continue;
                        t.Height[l] = h;
                        t.Area[l] = area;
                    }
                }
            }
    }

    /// <summary>Labels (or, with <paramref name="clear"/>, takes off) the piece of mesh connected to the cell; returns its size.</summary>
    internal int Flood(int x, int z, int id, List<int> stack, bool clear)
    {
        int count = 0;
        short step = (short)MathF.Ceiling(Settings.MaxStepHeight * 100f + 0.5f);
        ushort mark = (ushort)Math.Min(id, ushort.MaxValue);
        stack.Clear();
        stack.Add(z * CellsX + x);
        var t0 = TileOf(x, z)!;
        if (clear) { t0.Area[Local(x, z)] = None; t0.Region[Local(x, z)] = 0; } else t0.Region[Local(x, z)] = mark;
        while (stack.Count > 0)
        {
            int key = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            count++;
            int cx = key % CellsX, cz = key / CellsX;
            short h = clear ? (short)0 : TileOf(cx, cz)!.Height[Local(cx, cz)];
            for (int d = 0; d < 4; d++)
            {
                int nx = cx + Dx[d], nz = cz + Dz[d];
                if (!InGrid(nx, nz)) continue;
                var t = TileOf(nx, nz);
                if (t == null) continue;
                int l = Local(nx, nz);
                if (clear)
                {
                    if (t.Area[l] == None || t.Region[l] != mark) continue;
                    t.Area[l] = None;
                    t.Region[l] = 0;
                }
                else
                {
                    if (t.Area[l] == None || t.Region[l] != 0 || Math.Abs(t.Height[l] - h) > step) continue;
                    t.Region[l] = mark;
                }
                stack.Add(nz * CellsX + nx);
            }
        }
        return count;
    }

    internal void ClearCell(int cx, int cz)
    {
        var t = TileOf(cx, cz);
        if (t != null) { int l = Local(cx, cz); t.Area[l] = None; t.Region[l] = 0; }
    }

    internal void SetRegion(int cx, int cz, int region)
    {
        var t = TileOf(cx, cz);
        if (t != null) t.Region[Local(cx, cz)] = (ushort)Math.Min(region, ushort.MaxValue);
    }

    internal bool Walkable(int cx, int cz, int areaMask)
    {
        byte a = AreaAt(cx, cz);
        return a != None && (areaMask & (1 << a)) != 0;
    }

    /// <summary>Whether a walker steps from one cell to its neighbour (both walkable, the step low enough).</summary>
    internal bool Connected(int ax, int az, int bx, int bz) =>
        AreaAt(bx, bz) != None && MathF.Abs(HeightAt(ax, az) - HeightAt(bx, bz)) <= Settings.MaxStepHeight + 0.005f;

    public bool CellOf(Vector3 p, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((p.X - OriginX) / CellSize);
        cz = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        return InGrid(cx, cz);
    }

    internal Vector3 CellCentre(int cx, int cz) =>
        new(OriginX + (cx + 0.5f) * CellSize, HeightAt(cx, cz), OriginZ + (cz + 0.5f) * CellSize);

    internal void FinishBuild(int walkable, int regions)
    {
        WalkableCellCount = walkable;
        RegionCount = regions;
    }

    // ---- sampling ----

    /// <summary>The point of the mesh nearest to <paramref name="position"/>, within <paramref name="maxDistance"/> metres.</summary>
    public bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance, int areaMask = NavMeshAreas.AllAreas)
    {
        hit = default;
        if (!IsFinite(position) || !(maxDistance >= 0f)) return false;
        int pcx = (int)MathF.Floor((position.X - OriginX) / CellSize);
        int pcz = (int)MathF.Floor((position.Z - OriginZ) / CellSize);
        int rings = (int)MathF.Ceiling(MathF.Min(maxDistance, 1e5f) / CellSize) + 1;
        float best = float.MaxValue;
        int bx = 0, bz = 0;
        Vector3 bestPoint = default;
        for (int r = 0; r <= rings; r++)
        {
            if ((r - 1) * CellSize > best) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int z = pcz + dz;
                if ((uint)z >= (uint)CellsZ) continue;
                bool edgeRow = dz == -r || dz == r;
                for (int dx = -r; dx <= r; dx += edgeRow ? 1 : 2 * r)
                {
                    int x = pcx + dx;
                    if ((uint)x < (uint)CellsX && Walkable(x, z, areaMask))
                    {
                        var q = NearestInCell(x, z, position);
                        float d = Vector3.Distance(q, position);
                        if (d < best) { best = d; bx = x; bz = z; bestPoint = q; }
                    }
                    if (r == 0) break;
                }
            }
        }
        if (best > maxDistance) return false;
        hit = new NavMeshHit { Position = bestPoint, Distance = best, Area = AreaAt(bx, bz), Hit = true };
        return true;
    }

    private Vector3 NearestInCell(int cx, int cz, Vector3 p)
    {
        float x0 = OriginX + cx * CellSize, z0 = OriginZ + cz * CellSize;
        return new Vector3(Math.Clamp(p.X, x0, x0 + CellSize), HeightAt(cx, cz), Math.Clamp(p.Z, z0, z0 + CellSize));
    }

    /// <summary>Whether two mesh points lie in one connected piece of the mesh (a path between them can be complete).</summary>
    public bool SameRegion(Vector3 a, Vector3 b)
    {
        if (!CellOf(a, out int ax, out int az) || !CellOf(b, out int bx, out int bz)) return false;
        int r = RegionAt(ax, az);
        return r != 0 && r == RegionAt(bx, bz);
    }

    // ---- line of sight ----

    /// <summary>Whether the straight line between the points stays on cells of the mask, each connected to the one before.</summary>
    internal bool LineWalkable(Vector3 a, Vector3 b, int areaMask) => LineCost(a, b, areaMask, _areaCost) < float.MaxValue;

    /// <summary>
    /// The cost of walking the straight line between two points over the cells (metres in each cell
    /// times its area's cost); float.MaxValue when it leaves the mesh, the mask or climbs too high.
    /// </summary>
    internal float LineCost(Vector3 a, Vector3 b, int areaMask, float[] costs)
    {
        float ax = (a.X - OriginX) / CellSize, az = (a.Z - OriginZ) / CellSize;
        float bx = (b.X - OriginX) / CellSize, bz = (b.Z - OriginZ) / CellSize;
        int cx = (int)MathF.Floor(ax), cz = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!CellOk(cx, cz, areaMask)) return float.MaxValue;
        float length = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = dx != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        float tdz = dz != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tx = dx != 0 ? ((sx > 0 ? cx + 1 - ax : ax - cx) * tdx) : float.MaxValue;
        float tz = dz != 0 ? ((sz > 0 ? cz + 1 - az : az - cz) * tdz) : float.MaxValue;
        int guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2;
        float t = 0f, cost = 0f;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            int px = cx, pz = cz;
            float tNext = MathF.Min(MathF.Min(tx, tz), 1f);
            cost += (tNext - t) * length * costs[AreaAt(cx, cz)];
            t = tNext;
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                // Through a corner: both side cells must be open, so the line can't slip between two walls.
                if (!CellOk(cx + sx, cz, areaMask) || !CellOk(cx, cz + sz, areaMask)) return float.MaxValue;
                cx += sx; cz += sz; tx += tdx; tz += tdz;
            }
            else if (tx < tz) { cx += sx; tx += tdx; }
            else { cz += sz; tz += tdz; }
            if (!CellOk(cx, cz, areaMask) || !Connected(px, pz, cx, cz)) return float.MaxValue;
        }
        return cost + (1f - t) * length * costs[AreaAt(cx, cz)];
    }

    private bool CellOk(int cx, int cz, int areaMask)
    {
        byte a = AreaAt(cx, cz);
        return a != None && (areaMask & (1 << a)) != 0;
    }

    /// <summary>Whether a walker could go straight from one mesh point to another without leaving the mesh.</summary>
    public bool Raycast(Vector3 from, Vector3 to, int areaMask = NavMeshAreas.AllAreas) =>
        !LineWalkable(from, to, areaMask);

    // ---- paths ----

    /// <summary>
    /// Plans a path. The start must be within 1.5 m of the mesh (else the path is invalid); an end off the
    /// mesh or out of reach gives a partial path to the reachable cell nearest to it.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 end, int areaMask, NavMeshPath path, float[]? areaCosts = null)
    {
        if (path == null) return false;
        path.ClearCorners();
        if (!IsFinite(start) || !IsFinite(end)) return false;
        if (!SamplePosition(start, out var s, 1.5f, areaMask)) return false;
        bool endOnMesh = SamplePosition(end, out var e, 2f, areaMask);
        // An end well off the mesh aims at the mesh point nearest to it, so the search stays directed.
        var goal = endOnMesh ? e.Position : SamplePosition(end, out var near, 50f, areaMask) ? near.Position : end;
        CellOf(s.Position, out int sx, out int sz);
        CellOf(goal, out int gx, out int gz);

        bool complete = Search(sx, sz, gx, gz, areaMask, areaCosts ?? _areaCost, out int reached);
        complete &= endOnMesh;
        var corners = path.CornerList;
        corners.Add(s.Position);
        Reconstruct(reached);
        var costs = areaCosts ?? _areaCost;
        int anchor = 0;
        var anchorPoint = s.Position;
        var finalPoint = complete ? e.Position : CellCentre(reached % CellsX, reached / CellsX);
        // Pull the cell chain straight: a cell stays a corner only where the straight line to the next
        // one leaves the mesh or costs more than the cells it replaces (so no diagonal over a road).
        for (int i = 1; i < _cells.Count; i++)
        {
            var next = i == _cells.Count - 1 ? finalPoint : Centre(_cells[i]);
            float chain = GAt(_cells[i]) - GAt(_cells[anchor]);
            if (LineCost(anchorPoint, next, areaMask, costs) <= chain * 1.01f + CellSize) continue;
            anchor = i - 1;
            anchorPoint = Centre(_cells[anchor]);
            corners.Add(anchorPoint);
        }
        if (Vector3.DistanceSquared(corners[^1], finalPoint) > 1e-6f || corners.Count == 1) corners.Add(finalPoint);
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private Vector3 Centre(int key) => CellCentre(key % CellsX, key / CellsX);

    private float GAt(int key)
    {
        int cx = key % CellsX, cz = key / CellsX;
        return TileOf(cx, cz)!.G![Local(cx, cz)];
    }

    private void Reconstruct(int end)
    {
        _cells.Clear();
        int key = end, guard = MaxSearchNodes + 2;
        while (key >= 0 && guard-- > 0)
        {
            _cells.Add(key);
            int cx = key % CellsX, cz = key / CellsX;
            var t = TileOf(cx, cz)!;
            key = t.Parent![Local(cx, cz)];
        }
        _cells.Reverse();
    }

    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    private bool Search(int sx, int sz, int gx, int gz, int areaMask, float[] costs, out int reached)
    {
        int stamp = ++_search;
        if (stamp == int.MaxValue) { ResetStamps(); stamp = _search = 1; }
        _open.Clear();
        float minCost = float.MaxValue;
        for (int i = 0; i < NavMeshAreas.Count; i++) if ((areaMask & (1 << i)) != 0) minCost = MathF.Min(minCost, costs[i]);
        if (!(minCost < float.MaxValue)) minCost = 1f;
        // A greedier heuristic: paths come out at most this much dearer than the best, found far sooner.
        minCost *= HeuristicWeight;

        int start = sz * CellsX + sx, goal = InGrid(gx, gz) ? gz * CellsX + gx : -1;
        Touch(sx, sz, stamp, 0f, -1);
        _open.Enqueue(start, Heuristic(sx, sz, gx, gz) * minCost);
        reached = start;
        float bestH = Heuristic(sx, sz, gx, gz);
        int expanded = 0;
        float diag = CellSize * 1.41421356f;
        while (_open.TryDequeue(out int key, out float f))
        {
            int cx = key % CellsX, cz = key / CellsX;
            var tile = TileOf(cx, cz)!;
            int l = Local(cx, cz);
            float g = tile.G![l];
            if (f > g + Heuristic(cx, cz, gx, gz) * minCost + 1e-4f) continue; // a stale queue entry
            if (key == goal) { reached = key; return true; }
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH) { bestH = h; reached = key; }
            LastSearchExpanded = ++expanded;
            if (expanded > MaxSearchNodes) break;
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + Dx[d], nz = cz + Dz[d];
                byte a = AreaAt(nx, nz);
                if (a == None || (areaMask & (1 << a)) == 0 || !Connected(cx, cz, nx, nz)) continue;
                if (d >= 4 && (!Connected(cx, cz, nx, cz) || !Connected(cx, cz, cx, nz)
                               || (areaMask & (1 << AreaAt(nx, cz))) == 0 || (areaMask & (1 << AreaAt(cx, nz))) == 0)) continue;
                float ng = g + (d >= 4 ? diag : CellSize) * costs[a];
                var nt = GetSearchTile(nx, nz);
                int nl = Local(nx, nz);
                if (nt.Stamp![nl] == stamp && nt.G![nl] <= ng) continue;
                nt.Stamp[nl] = stamp;
                nt.G![nl] = ng;
                nt.Parent![nl] = key;
                _open.Enqueue(nz * CellsX + nx, ng + Heuristic(nx, nz, gx, gz) * minCost);
            }
        }
        return false;
    }

    private float Heuristic(int ax, int az, int bx, int bz)
    {
        int dx = Math.Abs(ax - bx), dz = Math.Abs(az - bz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi - lo + lo * 1.41421356f) * CellSize;
    }

    private Tile GetSearchTile(int cx, int cz)
    {
        var t = TileOf(cx, cz)!;
        if (t.G == null) { t.G = new float[TileCells]; t.Parent = new int[TileCells]; t.Stamp = new int[TileCells]; }
        return t;
    }

    private void Touch(int cx, int cz, int stamp, float g, int parent)
    {
        var t = GetSearchTile(cx, cz);
        int l = Local(cx, cz);
        t.Stamp![l] = stamp;
        t.G![l] = g;
        t.Parent![l] = parent;
    }

    private void ResetStamps()
    {
        foreach (var t in _tiles) if (t?.Stamp != null) Array.Clear(t.Stamp);
    }

    // ---- random points ----

    /// <summary>A random mesh point within <paramref name="radius"/> of the centre, in the piece of mesh nearest to it.</summary>
    public bool RandomPoint(Vector3 center, float radius, out Vector3 result, RandomSource? random = null, int areaMask = NavMeshAreas.AllAreas)
    {
        result = center;
        if (!(radius > 0f) || !SamplePosition(center, out var s, radius, areaMask)) return false;
        CellOf(s.Position, out int sx, out int sz);
        int region = RegionAt(sx, sz);
        var rng = random ?? Rand.Shared;
        for (int i = 0; i < 30; i++)
        {
            var d = rng.InsideUnitCircle * radius;
            var p = new Vector3(center.X + d.X, center.Y, center.Z + d.Y);
            if (!CellOf(p, out int cx, out int cz) || !Walkable(cx, cz, areaMask) || RegionAt(cx, cz) != region) continue;
            result = new Vector3(p.X, HeightAt(cx, cz), p.Z);
            return true;
        }
        result = s.Position;
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

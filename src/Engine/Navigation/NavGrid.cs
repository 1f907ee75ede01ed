using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// The walkable area as a grid of square cells on the ground plane. A cell is walkable when a surface
/// covers its centre and no part of it lies within an obstacle widened by the clearance. Obstacles are stamped as counts,
/// so switching one off frees exactly its cells even where obstacles overlap. Every change bumps
/// <see cref="Version"/>; connected regions (for reachability) are labelled lazily after a change.
/// </summary>
internal sealed class NavGrid
{
    private const float InsetFraction = 1e-3f;

    public float CellSize = 0.25f;
    public float OriginX;
    public float OriginZ;
    public int Width;
    public int Depth;
    public byte[] Covered = Array.Empty<byte>();

    /// <summary>Covered and not blocked, kept in step with both: the one array the hot tests read.</summary>
    public byte[] Open = Array.Empty<byte>();
    public float[] Height = Array.Empty<float>();
    public ushort[] Blocked = Array.Empty<ushort>();
    public int[] Region = Array.Empty<int>();
    private int[] queue = Array.Empty<int>();
    private bool regionsDirty = true;
    public int Version;

    public int CellCount => Width * Depth;

    public bool IsEmpty => Width == 0 || Depth == 0;

    public void Reset(float minX, float minZ, float maxX, float maxZ, float cellSize)
    {
        CellSize = cellSize;
        OriginX = MathF.Floor(minX / cellSize) * cellSize;
        OriginZ = MathF.Floor(minZ / cellSize) * cellSize;
        Width = Math.Max(1, (int)MathF.Ceiling((maxX - OriginX) / cellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling((maxZ - OriginZ) / cellSize));
        var n = Width * Depth;
        if (Covered.Length < n)
        {
            Covered = new byte[n];
            Open = new byte[n];
            Height = new float[n];
            Blocked = new ushort[n];
            Region = new int[n];
            queue = new int[n];
        }
        else
        {
            Array.Clear(Covered, 0, n);
            Array.Clear(Open, 0, n);
            Array.Clear(Height, 0, n);
            Array.Clear(Blocked, 0, n);
        }
        regionsDirty = true;
        flatHeight = null;
        anySurface = false;
        Version++;
    }

    public void Clear()
    {
        Width = 0;
        Depth = 0;
        regionsDirty = true;
        Version++;
    }

    public int Index(int ix, int iz) => iz * Width + ix;

    public bool InRange(int ix, int iz) => (uint)ix < (uint)Width && (uint)iz < (uint)Depth;

    public bool Walkable(int index) => Open[index] != 0;

    public bool Walkable(int ix, int iz) => InRange(ix, iz) && Walkable(Index(ix, iz));

    public int CellX(float x) => (int)MathF.Floor((x - OriginX) / CellSize);

    public int CellZ(float z) => (int)MathF.Floor((z - OriginZ) / CellSize);

    public bool WalkableAt(Vector2 p) => !IsEmpty && Walkable(CellX(p.X), CellZ(p.Y));

    /// <summary>Where a move from <paramref name="from"/> toward <paramref name="to"/> ends on walkable cells: there, else slid along the blocked cell's side (x first), else nowhere.</summary>
    public Vector2 Slide(Vector2 from, Vector2 to)
    {
        if (WalkableAt(to)) return to;
        var alongX = new Vector2(to.X, from.Y);
        if (WalkableAt(alongX)) return alongX;
        var alongZ = new Vector2(from.X, to.Y);
        return WalkableAt(alongZ) ? alongZ : from;
    }

    /// <summary>The cell index under a point, or -1 outside the grid.</summary>
    public int CellAt(Vector2 p)
    {
        if (IsEmpty || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return -1;
        int ix = CellX(p.X), iz = CellZ(p.Y);
        return InRange(ix, iz) ? Index(ix, iz) : -1;
    }

    public Vector2 CellCenter(int index) =>
        new(OriginX + (index % Width + 0.5f) * CellSize, OriginZ + (index / Width + 0.5f) * CellSize);

    /// <summary>Set while every surface lies at one height, so lookups need not touch <see cref="Height"/>.</summary>
    private float? flatHeight;
    private bool anySurface;

    public float HeightAt(Vector2 p)
    {
        if (flatHeight is { } h) return h;
        var i = CellAt(p);
        return i >= 0 ? Height[i] : 0f;
    }

    /// <summary>Marks the cells whose centres lie in a surface area, at that height (the highest surface wins).</summary>
    public void AddSurface(in Footprint area, float height)
    {
        flatHeight = !anySurface || flatHeight == height ? height : null;
        anySurface = true;
        ForCells(area, 0f, (grid, i) =>
        {
            if (grid.Covered[i] == 0 || height > grid.Height[i]) grid.Height[i] = height;
            grid.Covered[i] = 1;
            grid.Open[i] = grid.Blocked[i] == 0 ? (byte)1 : (byte)0;
        });
        regionsDirty = true;
        Version++;
    }

    /// <summary>Half a cell's diagonal, in cells: no point of a cell is farther than this from its centre.</summary>
    private const float HalfDiagonal = 0.70710677f;

    /// <summary>
    /// Adds (+1) or removes (−1) an obstacle: every cell any part of which may lie within the area widened
    /// by the clearance (its centre within the clearance plus half a cell's diagonal). So every point of a
    /// walkable cell, not only its centre, keeps at least the clearance from the obstacle, and an agent
    /// whose centre stays on walkable cells keeps a body as wide as the clearance out of it.
    /// </summary>
    public void Stamp(in Footprint area, float clearance, int delta)
    {
        var widen = clearance + CellSize * HalfDiagonal;
        if (delta > 0)
            ForCells(area, widen, static (grid, i) =>
            {
                if (grid.Blocked[i] < ushort.MaxValue) grid.Blocked[i]++;
                grid.Open[i] = 0;
            });
        else
            ForCells(area, widen, static (grid, i) =>
            {
                if (grid.Blocked[i] > 0) grid.Blocked[i]--;
                grid.Open[i] = grid.Blocked[i] == 0 && grid.Covered[i] != 0 ? (byte)1 : (byte)0;
            });
        regionsDirty = true;
        Version++;
    }

    private void ForCells(in Footprint area, float widen, Action<NavGrid, int> apply)
    {
        if (IsEmpty || !area.IsFinite) return;
        var (min, max) = area.Bounds;
        var x0 = Math.Max(0, CellX(min.X - widen));
        var z0 = Math.Max(0, CellZ(min.Y - widen));
        var x1 = Math.Min(Width - 1, CellX(max.X + widen));
        var z1 = Math.Min(Depth - 1, CellZ(max.Y + widen));
        for (var iz = z0; iz <= z1; iz++)
            for (var ix = x0; ix <= x1; ix++)
            {
                var i = Index(ix, iz);
                if (area.Distance(CellCenter(i)) <= widen) apply(this, i);
            }
    }

    /// <summary>
    /// Whether a straight walk from a to b stays on walkable cells: every cell the segment touches is
    /// walkable, and where it passes exactly through a cell corner both side cells must be.
    /// </summary>
    public bool LineClear(Vector2 a, Vector2 b)
    {
        if (IsEmpty) return false;
        var gx = (a.X - OriginX) / CellSize;
        var gz = (a.Y - OriginZ) / CellSize;
        var ex = (b.X - OriginX) / CellSize;
        var ez = (b.Y - OriginZ) / CellSize;
        var ix = (int)MathF.Floor(gx);
        var iz = (int)MathF.Floor(gz);
        var endX = (int)MathF.Floor(ex);
        var endZ = (int)MathF.Floor(ez);
        if (!Walkable(ix, iz) || !Walkable(endX, endZ)) return false;
        var dx = ex - gx;
        var dz = ez - gz;
        var stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var tDeltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var tMaxX = stepX > 0 ? (ix + 1 - gx) * tDeltaX : stepX < 0 ? (gx - ix) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = stepZ > 0 ? (iz + 1 - gz) * tDeltaZ : stepZ < 0 ? (gz - iz) * tDeltaZ : float.PositiveInfinity;
        var steps = Math.Abs(endX - ix) + Math.Abs(endZ - iz);
        while (steps > 0 && (ix != endX || iz != endZ))
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                if (!Walkable(ix + stepX, iz) || !Walkable(ix, iz + stepZ)) return false;
                ix += stepX;
                iz += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                steps -= 2;
            }
            else if (tMaxX < tMaxZ)
            {
                ix += stepX;
                tMaxX += tDeltaX;
                steps--;
            }
            else
            {
                iz += stepZ;
                tMaxZ += tDeltaZ;
                steps--;
            }
            if (!Walkable(ix, iz)) return false;
        }
        return true;
    }

    /// <summary>
    /// The nearest walkable point to p within maxDistance (3D: the surface height counts), searching
    /// rings of cells outward. The point returned lies just inside its cell.
    /// </summary>
    public bool Nearest(Vector3 p, float maxDistance, out Vector3 result, out float distance)
    {
        result = VectorMath.Infinity;
        distance = float.PositiveInfinity;
        if (IsEmpty || !VectorMath.IsFinite(p) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        var xz = new Vector2(p.X, p.Z);
        var gridMin = new Vector2(OriginX, OriginZ);
        var gridMax = new Vector2(OriginX + Width * CellSize, OriginZ + Depth * CellSize);
        var outside = Vector2.Max(Vector2.Max(gridMin - xz, xz - gridMax), Vector2.Zero);
        if (outside.Length() > maxDistance) return false;

        long cx = (long)MathF.Floor((p.X - OriginX) / CellSize);
        long cz = (long)MathF.Floor((p.Z - OriginZ) / CellSize);
        if (cx >= 0 && cx < Width && cz >= 0 && cz < Depth)
        {
            // Perf: a point standing on a walkable cell at its height is at distance 0, which no other cell
            // can beat; agents and units on the ground ask this every frame.
            var own = Index((int)cx, (int)cz);
            if (Walkable(own) && Height[own] == p.Y)
            {
                result = new Vector3(p.X, Height[own], p.Z);
                distance = 0f;
                return true;
            }
        }
        // Rings nearer than the grid hold no cells: start where the grid begins.
        var startRing = Math.Max(Math.Max(Math.Max(0L, -cx), Math.Max(0L, cx - (Width - 1))), Math.Max(Math.Max(0L, -cz), Math.Max(0L, cz - (Depth - 1))));
        var lastRing = startRing + Width + Depth;
        var best = float.PositiveInfinity;
        var bestPoint = Vector3.Zero;
        for (var r = startRing; r <= lastRing; r++)
        {
            var ringMin = r <= 1 ? 0f : (r - 1) * CellSize;
            if (ringMin > best || ringMin > maxDistance) break;
            var zLo = Math.Max(0L, cz - r);
            var zHi = Math.Min(Depth - 1L, cz + r);
            var xLo = Math.Max(0L, cx - r);
            var xHi = Math.Min(Width - 1L, cx + r);
            for (var iz = zLo; iz <= zHi; iz++)
            {
                var edgeRow = iz == cz - r || iz == cz + r;
                if (edgeRow)
                {
                    for (var ix = xLo; ix <= xHi; ix++) TryCell((int)ix, (int)iz, p, ref best, ref bestPoint);
                }
                else
                {
                    if (cx - r >= 0) TryCell((int)(cx - r), (int)iz, p, ref best, ref bestPoint);
                    if (r > 0 && cx + r < Width) TryCell((int)(cx + r), (int)iz, p, ref best, ref bestPoint);
                }
            }
        }
        if (best > maxDistance) return false;
        result = bestPoint;
        distance = best;
        return true;
    }

    private void TryCell(int ix, int iz, Vector3 p, ref float best, ref Vector3 bestPoint)
    {
        var i = Index(ix, iz);
        if (!Walkable(i)) return;
        // A point over a walkable cell is its own answer; otherwise the nearest point just inside the cell.
        var own = ix == CellX(p.X) && iz == CellZ(p.Z);
        var q = own ? new Vector2(p.X, p.Z) : ClampIntoCell(ix, iz, new Vector2(p.X, p.Z));
        var h = Height[i];
        var dx = q.X - p.X;
        var dz = q.Y - p.Z;
        var dy = h - p.Y;
        var d = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        if (d < best)
        {
            best = d;
            bestPoint = new Vector3(q.X, h, q.Y);
        }
    }

    public Vector2 ClampIntoCell(int ix, int iz, Vector2 p)
    {
        var inset = CellSize * InsetFraction;
        var x0 = OriginX + ix * CellSize;
        var z0 = OriginZ + iz * CellSize;
        return new Vector2(Math.Clamp(p.X, x0 + inset, x0 + CellSize - inset), Math.Clamp(p.Y, z0 + inset, z0 + CellSize - inset));
    }

    /// <summary>The nearest point (ground plane) to p on cells of one connected region.</summary>
    public bool NearestInRegion(Vector2 p, int region, out Vector2 result)
    {
        result = p;
        if (IsEmpty || region <= 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        EnsureRegions();
        // Outside the grid the search starts at the nearest edge cell; ring distances still bound the result from below.
        long cx = Math.Clamp((long)MathF.Floor((p.X - OriginX) / CellSize), 0, Width - 1);
        long cz = Math.Clamp((long)MathF.Floor((p.Y - OriginZ) / CellSize), 0, Depth - 1);
        var best = float.PositiveInfinity;
        var lastRing = Width + Depth;
        for (long r = 0; r <= lastRing; r++)
        {
            var ringMin = r <= 1 ? 0f : (r - 1) * CellSize;
            if (ringMin > best) break;
            var zLo = Math.Max(0L, cz - r);
            var zHi = Math.Min(Depth - 1L, cz + r);
            var xLo = Math.Max(0L, cx - r);
            var xHi = Math.Min(Width - 1L, cx + r);
            for (var iz = zLo; iz <= zHi; iz++)
            {
                if (iz == cz - r || iz == cz + r)
                {
                    for (var ix = xLo; ix <= xHi; ix++) TryRegionCell((int)ix, (int)iz, p, region, ref best, ref result);
                }
                else
                {
                    if (cx - r >= 0) TryRegionCell((int)(cx - r), (int)iz, p, region, ref best, ref result);
                    if (r > 0 && cx + r < Width) TryRegionCell((int)(cx + r), (int)iz, p, region, ref best, ref result);
                }
            }
        }
        return !float.IsPositiveInfinity(best);
    }

    private void TryRegionCell(int ix, int iz, Vector2 p, int region, ref float best, ref Vector2 result)
    {
        if (Region[Index(ix, iz)] != region) return;
        var q = ClampIntoCell(ix, iz, p);
        var d = Vector2.Distance(q, p);
        if (d < best)
        {
            best = d;
            result = q;
        }
    }

    public int RegionOf(int index)
    {
        EnsureRegions();
        return index >= 0 ? Region[index] : 0;
    }

    /// <summary>Labels the 4-connected walkable regions (diagonal steps need both side cells, so they add no connection).</summary>
    public void EnsureRegions()
    {
        if (!regionsDirty) return;
        regionsDirty = false;
        var n = CellCount;
        Array.Clear(Region, 0, n);
        var label = 0;
        for (var s = 0; s < n; s++)
        {
            if (Region[s] != 0 || !Walkable(s)) continue;
            label++;
            var head = 0;
            var tail = 0;
            queue[tail++] = s;
            Region[s] = label;
            while (head < tail)
            {
                var i = queue[head++];
                var ix = i % Width;
                var iz = i / Width;
                if (ix > 0) Visit(i - 1, label, ref tail);
                if (ix < Width - 1) Visit(i + 1, label, ref tail);
                if (iz > 0) Visit(i - Width, label, ref tail);
                if (iz < Depth - 1) Visit(i + Width, label, ref tail);
            }
        }
    }

    private void Visit(int i, int label, ref int tail)
    {
        if (Region[i] != 0 || !Walkable(i)) return;
        Region[i] = label;
        queue[tail++] = i;
    }
}

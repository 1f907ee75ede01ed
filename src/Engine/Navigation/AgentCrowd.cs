using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Local avoidance for one navigation update, in two steps. First, before the agents move, each pair
/// closer than the sum of its radii is found once (from the larger agent, whose search reach covers any
/// smaller partner) and pushed apart, and the stopping rules are read: a standing agent that is at its
/// destination does not yield to a walking one, so walkers slide around it; anything else splits the
/// push. A walker whose spot is taken stops: next to an agent standing on its destination, behind an
/// agent stopped short of the same spot, or behind one reaching the same spot first. Then, once every
/// agent has proposed where its step takes it (<see cref="Next"/>), <see cref="Separate"/> takes the
/// pairs that those steps would still leave overlapping and moves them apart on the walkable area: a
/// walker yields wholly to an agent standing on its destination, so a walk cannot carry one body into or
/// through another; any other pair shares it. The agents are filed by cell, in a
/// dense grid while they stand close together and in the ground hash (<see cref="GroundHash"/>) when
/// they are spread thin. An agent of radius 0 has no body and takes no part. Each step reads the state
/// at its start, so the result does not depend on the agents' order.
/// </summary>
internal sealed class AgentCrowd
{
    /// <summary>Extra gap within which agents count as touching for the stopping rules.</summary>
    public const float ContactMargin = 0.05f;

    public Vector2[] Position = new Vector2[64];
    public Vector2[] Target = new Vector2[64];
    public Vector2[] Heading = new Vector2[64];
    public float[] Radius = new float[64];
    public float[] Remaining = new float[64];
    public float[] Stopping = new float[64];
    public bool[] Arrived = new bool[64];
    public bool[] WasBlocked = new bool[64];
    public int[] Serial = new int[64];
    public Vector2[] Correction = new Vector2[64];
    public bool[] Blocked = new bool[64];
    public bool[] Touching = new bool[64];

    /// <summary>Where each agent's step takes it this update; <see cref="Separate"/> moves these apart.</summary>
    public Vector2[] Next = new Vector2[64];

    /// <summary>Whether the agent stands this update: at its destination, or stopped to give way.</summary>
    public bool[] Still = new bool[64];

    /// <summary>Whether the agent stopped this update short of its destination (it gave way).</summary>
    public bool[] StoppedShort = new bool[64];

    public int Count;

    /// <summary>Checking aid: every separation pass scans the whole crowd (the result is the same, only slower).</summary>
    internal bool ScanEveryPass;

    // The separation's pushes of one pass, and whether that pass found any overlap.
    private Vector2[] delta = new Vector2[64];
    private bool overlaps;

    /// <summary>Passes of <see cref="Separate"/>: each settles the overlaps the one before left, mostly where three or more bodies meet.</summary>
    public const int SeparationPasses = 3;

    private int[] cellX = new int[64];
    private int[] cellZ = new int[64];
    private readonly GroundHash hash = new();
    private float cell = 1f;

    public void Clear()
    {
        Count = 0;
        resolvedCount = -1;
    }

    // How many agents the last resolution saw (its overlapping pairs are then in overlapPairs), or -1.
    private int resolvedCount = -1;

    /// <summary>Adds an agent; returns its slot.</summary>
    public int Add(NavAgent a)
    {
        if (Count == Position.Length) Grow();
        var i = Count++;
        Position[i] = a.position;
        Target[i] = a.target;
        Heading[i] = VectorMath.Normalized(a.steer);
        Radius[i] = a.Radius;
        Remaining[i] = a.remaining;
        Stopping[i] = a.StoppingDistance;
        Arrived[i] = a.arrived;
        WasBlocked[i] = a.blocked;
        Serial[i] = a.serial;
        Correction[i] = Vector2.Zero;
        Blocked[i] = false;
        Touching[i] = false;
        Next[i] = a.position;
        Still[i] = true;
        StoppedShort[i] = false;
        return i;
    }

    private void Grow()
    {
        var n = Position.Length * 2;
        Array.Resize(ref Position, n);
        Array.Resize(ref Target, n);
        Array.Resize(ref Heading, n);
        Array.Resize(ref Radius, n);
        Array.Resize(ref Remaining, n);
        Array.Resize(ref Stopping, n);
        Array.Resize(ref Arrived, n);
        Array.Resize(ref WasBlocked, n);
        Array.Resize(ref Serial, n);
        Array.Resize(ref Correction, n);
        Array.Resize(ref Blocked, n);
        Array.Resize(ref Touching, n);
        Array.Resize(ref Next, n);
        Array.Resize(ref Still, n);
        Array.Resize(ref StoppedShort, n);
        Array.Resize(ref delta, n);
        Array.Resize(ref cellX, n);
        Array.Resize(ref cellZ, n);
        moved = new bool[n];
        entryOf = new int[n];
        // About as many overlapping pairs as agents in a tight press; more grow them.
        if (pairOrder.Length < n) pairOrder = new long[n];
        if (pairSorted.Length < n) pairSorted = new long[n];
        pairsBefore = new int[n + 1];
        if (overlapPairs.Length < 2 * n)
        {
            Array.Resize(ref overlapPairs, 2 * n);
            earlierPairs = new int[2 * n];
        }
        // The dense grid's largest size for this many agents, so that a spreading crowd needs no new one.
        runStart = new int[DenseCellsPerAgent * n + 65];
        runEntries = new int[n];
        runPosition = new Vector2[n];
        runRadius = new float[n];
    }

    public void Resolve()
    {
        if (Count < 2) return;
        BuildHash(Position);
        overlapCount = 0;
        ForEachPair(Position, projecting: false);
        resolvedCount = Count;
        for (var i = 0; i < Count; i++)
        {
            // A pile-up can push hard: never more than the agent's radius in one update.
            var c = Correction[i];
            var limit = MathF.Max(Radius[i], 0.05f);
            var len = c.Length();
            if (len > limit) Correction[i] = c * (limit / len);
        }
    }

    /// <summary>
    /// Moves apart the proposed positions (<see cref="Next"/>) of every pair that would overlap, keeping
    /// each on walkable cells of <paramref name="grid"/>; a standing agent ignores a nudge too small to see
    /// (<paramref name="deadZone"/>), so a settled crowd stays at rest.
    /// </summary>
    public void Separate(NavGrid grid, float deadZone)
    {
        if (Count < 2) return;
        // The first pass starts from the steps: the agents that stepped have moved, and the overlapping
        // pairs of the others are the ones the resolution before the steps found.
        var fromResolved = resolvedCount == Count;
        resolvedCount = -1;
        if (fromResolved)
            for (var i = 0; i < Count; i++) moved[i] = !VectorMath.SameBits(Next[i], Position[i]);
        for (var pass = 0; pass < SeparationPasses; pass++)
        {
            Array.Clear(delta, 0, Count);
            overlaps = false;
            BuildHash(Next);
            if ((pass > 0 || fromResolved) && dense && !ScanEveryPass) ProjectAroundMoved();
            else
            {
                overlapCount = 0;
                ForEachPair(Next, projecting: true);
            }
            if (!overlaps) return;
            Array.Clear(moved, 0, Count);
            for (var i = 0; i < Count; i++)
            {
                var d = delta[i];
                if (d == Vector2.Zero) continue;
                var len = d.Length();
                if (Still[i] && len <= deadZone) continue;
                var limit = MathF.Max(Radius[i], 0.05f);
                if (len > limit) d *= limit / len;
                Next[i] = grid.Slide(Next[i], Next[i] + d);
                moved[i] = true;
            }
        }
    }

    // Perf: a pass looks for overlaps only around the agents the pass before moved (the first pass:
    // the agents whose step moved them). Two agents that both kept their places overlap now only if
    // they overlapped then, and those pairs are kept from the pass before (from the resolution). The pairs are then pushed in the order a whole pass visits them
    // (by the first agent, then by the partner's place in the cell order), so that every push adds up
    // as it would have.
    private bool[] moved = new bool[64];
    private int[] entryOf = new int[64];
    private long[] pairOrder = new long[64];
    private float largestRadius;

    // The overlapping pairs the current pass pushed apart, and those of the pass before (first agent, partner).
    private int[] overlapPairs = new int[128];
    private int overlapCount;
    private int[] earlierPairs = new int[128];

    private void ProjectAroundMoved()
    {
        (overlapPairs, earlierPairs) = (earlierPairs, overlapPairs);
        var earlier = overlapCount;
        overlapCount = 0;
        var found = 0;
        if (pairOrder.Length < earlier / 2) Array.Resize(ref pairOrder, earlier);
        for (var n = 0; n < earlier; n += 2)
        {
            int i = earlierPairs[n], j = earlierPairs[n + 1];
            if (!moved[i] && !moved[j]) pairOrder[found++] = PairKey(i, entryOf[j]);
        }
        for (var f = 0; f < Count; f++)
        {
            if (!moved[f]) continue;
            var rf = Radius[f];
            if (rf <= 0f) continue;
            // Far enough for any partner: one of the largest radius is reached from its own side.
            var reach = rf + largestRadius + ContactMargin;
            var p = Next[f];
            CellRange(p, reach, out var x0, out var x1, out var z0, out var z1);
            if (!ClipToDenseGrid(ref x0, ref x1, ref z0, ref z1)) continue;
            for (var cz = z0; cz <= z1; cz++)
            {
                var row = (cz - gridMinZ) * gridWidth - gridMinX;
                var end = runStart[row + x1 + 1];
                for (var k = runStart[row + x0]; k < end; k++)
                {
                    var g = runEntries[k];
                    var rg = runRadius[k];
                    // The pair's first agent, as a whole pass takes it: the larger, or the lower slot among equals.
                    var fFirst = rf > rg | (rf == rg & f < g);
                    // A pair of two moved agents is taken from its first agent's side only.
                    var take = (g != f) & (rg > 0f) & (fFirst | !moved[g]) & Near(p, runPosition[k], rf + rg);
                    if (!take) continue;
                    var (i, j) = fFirst ? (f, g) : (g, f);
                    if (found == pairOrder.Length) Array.Resize(ref pairOrder, found * 2);
                    pairOrder[found++] = PairKey(i, entryOf[j]);
                }
            }
        }
        if (found == 0) return;
        var sorted = SortPairs(found);
        for (var n = 0; n < found; n++)
        {
            var key = sorted[n];
            Project((int)(key >> 32), runEntries[(int)key]);
        }
    }

    /// <summary>A pair's place in a whole pass's order: its first agent, then the partner's entry in the cell order.</summary>
    private static long PairKey(int first, int partnerEntry) => ((long)first << 32) | (uint)partnerEntry;

    private long[] pairSorted = new long[64];
    private int[] pairsBefore = new int[65];

    /// <summary>
    /// The found pairs in order: counted out by first agent (one pass over the agents), then put in
    /// order within each agent's few pairs.
    /// </summary>
    private long[] SortPairs(int found)
    {
        if (pairSorted.Length < found) pairSorted = new long[Math.Max(found, pairSorted.Length * 2)];
        if (pairsBefore.Length < Count + 1) pairsBefore = new int[Count + 1];
        var before = pairsBefore;
        Array.Clear(before, 0, Count + 1);
        for (var n = 0; n < found; n++) before[(int)(pairOrder[n] >> 32) + 1]++;
        for (var i = 0; i < Count; i++) before[i + 1] += before[i];
        var sorted = pairSorted;
        for (var n = 0; n < found; n++)
        {
            var key = pairOrder[n];
            sorted[before[(int)(key >> 32)]++] = key;
        }
        // Each agent's pairs now lie together in agent order: only they can be out of order.
        for (var n = 1; n < found; n++)
        {
            var key = sorted[n];
            var m = n - 1;
            while (m >= 0 && sorted[m] > key)
            {
                sorted[m + 1] = sorted[m];
                m--;
            }
            sorted[m + 1] = key;
        }
        return sorted;
    }

    /// <summary>Whether the agent stands at its destination this update, so walkers yield to it.</summary>
    private bool Holds(int i) => Still[i] && !StoppedShort[i];

    /// <summary>Visits every pair within touching reach at the positions <paramref name="at"/>, each once.</summary>
    private void ForEachPair(Vector2[] at, bool projecting)
    {
        for (var i = 0; i < Count; i++)
        {
            var ri = Radius[i];
            // No body, nothing to keep apart.
            if (ri <= 0f) continue;
            var reach = 2f * ri + ContactMargin;
            var p = at[i];
            CellRange(p, reach, out var x0, out var x1, out var z0, out var z1);
            if (dense)
            {
                // The same cells in the same order as the hash walk below, each row one run of entries.
                if (!ClipToDenseGrid(ref x0, ref x1, ref z0, ref z1)) continue;
                var starts = runStart;
                var entries = runEntries;
                var runAt = runPosition;
                var runR = runRadius;
                for (var cz = z0; cz <= z1; cz++)
                {
                    var row = (cz - gridMinZ) * gridWidth - gridMinX;
                    var end = starts[row + x1 + 1];
                    for (var k = starts[row + x0]; k < end; k++)
                    {
                        // Perf: the tests are combined without branches; only a near pair is taken.
                        var rj = runR[k];
                        var j = entries[k];
                        var take = (rj < ri | (rj == ri & j > i)) & (rj > 0f) & Near(p, runAt[k], ri + rj);
                        if (!take) continue;
                        if (projecting) Project(i, j);
                        else Pair(i, j);
                    }
                }
                continue;
            }
            for (var cz = z0; cz <= z1; cz++)
                for (var cx = x0; cx <= x1; cx++)
                {
                    var b = hash.Bucket(0, cx, cz);
                    var end = hash.End(b);
                    for (var k = hash.Start(b); k < end; k++)
                    {
                        var j = hash.Entry(k);
                        if (cellX[j] != cx || cellZ[j] != cz) continue;
                        var rj = Radius[j];
                        // Each pair once: from the larger agent, or the lower slot among equals.
                        if (rj > ri || (rj == ri && j <= i) || rj <= 0f) continue;
                        if (ClearlyApart(p, at[j], ri + rj)) continue;
                        if (projecting) Project(i, j);
                        else Pair(i, j);
                    }
                }
        }
    }

    private void RecordOverlap(int i, int j)
    {
        if (overlapCount + 2 > overlapPairs.Length) Array.Resize(ref overlapPairs, overlapPairs.Length * 2);
        overlapPairs[overlapCount++] = i;
        overlapPairs[overlapCount++] = j;
    }

    /// <summary>The cells within <paramref name="reach"/> of a point along each axis.</summary>
    private void CellRange(Vector2 p, float reach, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = (int)MathF.Floor((p.X - reach) / cell);
        x1 = (int)MathF.Floor((p.X + reach) / cell);
        z0 = (int)MathF.Floor((p.Y - reach) / cell);
        z1 = (int)MathF.Floor((p.Y + reach) / cell);
    }

    /// <summary>Clips a range of cells to the dense grid; false when nothing of it is left.</summary>
    private bool ClipToDenseGrid(ref int x0, ref int x1, ref int z0, ref int z1)
    {
        x0 = Math.Max(x0, gridMinX);
        x1 = Math.Min(x1, gridMinX + gridWidth - 1);
        z0 = Math.Max(z0, gridMinZ);
        z1 = Math.Min(z1, gridMinZ + gridDepth - 1);
        return x0 <= x1;
    }

    /// <summary>Pushes the proposed positions of an overlapping pair apart, all of it onto a walker that meets an agent standing on its destination.</summary>
    private void Project(int i, int j)
    {
        var d = Next[i] - Next[j];
        var dist = d.Length();
        var rr = Radius[i] + Radius[j];
        if (dist >= rr) return;
        overlaps = true;
        RecordOverlap(i, j);
        var n = dist > 1e-6f ? d / dist : Apart(Serial[i], Serial[j]);
        var push = rr - dist;
        // The same shares as before the step: only an agent standing on its destination holds against a walker.
        var wi = Holds(j) && !Still[i] ? 1f : Holds(i) && !Still[j] ? 0f : 0.5f;
        delta[i] += n * (push * wi);
        delta[j] -= n * (push * (1f - wi));
    }

    /// <summary>
    /// Perf: whether two agents are certainly farther apart than touching, by the squared distance with a
    /// small margin, so that <see cref="Pair"/>, which decides by the distance itself, would do nothing.
    /// </summary>
    private static bool ClearlyApart(Vector2 pi, Vector2 pj, float rr)
    {
        var reach = rr + ContactMargin;
        return Vector2.DistanceSquared(pi, pj) > reach * reach * 1.001f;
    }

    /// <summary>The opposite of <see cref="ClearlyApart"/>: the pair may be within touching reach.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Near(Vector2 pi, Vector2 pj, float rr) => !ClearlyApart(pi, pj, rr);

    private void Pair(int i, int j)
    {
        var d = Position[i] - Position[j];
        var dist = d.Length();
        var rr = Radius[i] + Radius[j];
        if (dist >= rr + ContactMargin) return;
        Touching[i] = true;
        Touching[j] = true;
        var n = dist > 1e-6f ? d / dist : Apart(Serial[i], Serial[j]);
        if (dist < rr)
        {
            RecordOverlap(i, j);
            var push = rr - dist;
            var (wi, wj) = Shares(i, j);
            if (wi > 0f) Correction[i] += (n + Sidestep(i, -n)) * (push * wi);
            if (wj > 0f) Correction[j] += (-n + Sidestep(j, n)) * (push * wj);
        }
        if (!Blocked[i] && Stops(i, j)) Blocked[i] = true;
        if (!Blocked[j] && Stops(j, i)) Blocked[j] = true;
    }

    private bool Standing(int i) => Arrived[i] || WasBlocked[i];

    private (float, float) Shares(int i, int j)
    {
        bool si = Standing(i), sj = Standing(j);
        if (!si && sj && Arrived[j]) return (1f, 0f);
        if (si && !sj && Arrived[i]) return (0f, 1f);
        return (0.5f, 0.5f);
    }

    /// <summary>A walker meeting someone head-on also steps to its right, so two walkers pass instead of pushing.</summary>
    private Vector2 Sidestep(int i, Vector2 towardOther)
    {
        if (Standing(i)) return Vector2.Zero;
        var h = Heading[i];
        if (Vector2.Dot(h, towardOther) < 0.8f) return Vector2.Zero;
        return new Vector2(h.Y, -h.X) * 0.5f;
    }

    /// <summary>Whether agent i, touching j, has to stop because j holds the spot i is heading for.</summary>
    private bool Stops(int i, int j)
    {
        if (Arrived[i]) return false;
        var rr = Radius[i] + Radius[j];
        var near = rr + ContactMargin + Stopping[i];
        var ti = Target[i];
        var remI = Remaining[i];
        var jToSpot = Vector2.Distance(Position[j], ti);
        // j stands on i's destination.
        if (Arrived[j] && remI <= near && jToSpot < rr) return true;
        if (Vector2.Distance(Target[j], ti) >= rr) return false;
        // j stopped short of about the same spot, just ahead of i.
        if (WasBlocked[j] && jToSpot < remI && remI <= jToSpot + rr + ContactMargin) return true;
        // Both reach the spot together: the one farther away gives way.
        return !Standing(j) && remI <= near && (jToSpot < remI || (jToSpot == remI && Serial[j] < Serial[i]));
    }

    /// <summary>A fixed direction for agents on exactly the same point, opposite for the two sides.</summary>
    private static Vector2 Apart(int si, int sj)
    {
        var lo = Math.Min(si, sj);
        var hi = Math.Max(si, sj);
        var angle = (lo * 7919 + hi * 104729) % 6283 * 0.001f;
        var v = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return si < sj ? v : -v;
    }

    // Perf: while the agents stand close together, a dense grid over their cells instead of the hash:
    // the entries counting-sorted by cell, row by row (entry order within a cell), so that a row of
    // cells is one run and no entry of another cell is walked. Up to 16 cells an agent: two armies
    // of 800 still marching towards each other span about 4.6 an agent, and clearing and counting
    // that many cells costs far less than the hash's look-ups.
    private const int DenseCellsPerAgent = 16;
    private bool dense;
    private int gridMinX, gridMinZ, gridWidth, gridDepth;
    private int[] runStart = new int[DenseCellsPerAgent * 64 + 65];
    private int[] runEntries = new int[64];

    // Perf: the position and radius of each entry beside it, in entry order, so that a row of cells is
    // read as one stretch of memory; the pairs are still visited in the same order.
    private Vector2[] runPosition = new Vector2[64];
    private float[] runRadius = new float[64];

    private void BuildHash(Vector2[] at)
    {
        var sum = 0f;
        var largest = 0f;
        for (var i = 0; i < Count; i++)
        {
            sum += Radius[i];
            largest = MathF.Max(largest, Radius[i]);
        }
        largestRadius = largest;
        // Cells about one typical contact wide; larger agents just look at more cells.
        cell = MathF.Max(0.25f, 2f * sum / Count + ContactMargin);
        int minX = int.MaxValue, maxX = int.MinValue, minZ = int.MaxValue, maxZ = int.MinValue;
        for (var i = 0; i < Count; i++)
        {
            var x = cellX[i] = (int)MathF.Floor(at[i].X / cell);
            var z = cellZ[i] = (int)MathF.Floor(at[i].Y / cell);
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minZ = Math.Min(minZ, z);
            maxZ = Math.Max(maxZ, z);
        }
        var cells = ((long)maxX - minX + 1) * ((long)maxZ - minZ + 1);
        dense = cells <= DenseCellsPerAgent * Count + 64;
        if (!dense)
        {
            hash.Build(Count, ReadOnlySpan<int>.Empty, cellX.AsSpan(0, Count), cellZ.AsSpan(0, Count));
            return;
        }
        gridMinX = minX;
        gridMinZ = minZ;
        gridWidth = maxX - minX + 1;
        gridDepth = maxZ - minZ + 1;
        var n = gridWidth * gridDepth;
        if (runStart.Length < n + 1) runStart = new int[Math.Max(n + 1, runStart.Length * 2)];
        if (runEntries.Length < Count)
        {
            var size = Math.Max(Count, runEntries.Length * 2);
            runEntries = new int[size];
            runPosition = new Vector2[size];
            runRadius = new float[size];
        }
        Array.Clear(runStart, 0, n + 1);
        for (var i = 0; i < Count; i++) runStart[(cellZ[i] - minZ) * gridWidth + (cellX[i] - minX) + 1]++;
        for (var c = 0; c < n; c++) runStart[c + 1] += runStart[c];
        for (var i = 0; i < Count; i++)
        {
            var k = runStart[(cellZ[i] - minZ) * gridWidth + (cellX[i] - minX)]++;
            runEntries[k] = i;
            entryOf[i] = k;
            runPosition[k] = at[i];
            runRadius[k] = Radius[i];
        }
        // runStart[c] now ends cell c; shift back so that it starts it.
        Array.Copy(runStart, 0, runStart, 1, n);
        runStart[0] = 0;
    }
}

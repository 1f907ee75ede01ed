/*
 * Turns two ground points into a list of corners, trying a straight line first and searching the
 * grid only when that is blocked. Search leaves a chain of parents from goal to start, FindPath
 * reads it back into points, and Smooth thins those into the caller's list. The arrays, heap and
 * lists are fields overwritten by later calls, so one instance must not run two queries at once.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A* over the grid's cells (8 neighbours, no corner cutting, octile distance), then string pulling:
/// from each corner, skip ahead to the farthest path point still in a straight clear line. The search
/// arrays live as long as the grid and are reset by a search stamp, so a search allocates nothing.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;

    private float[] cost = Array.Empty<float>();
    private int[] parent = Array.Empty<int>();
    private int[] seen = Array.Empty<int>();
    private int[] closed = Array.Empty<int>();
    private float[] heapKey = new float[256];
    private int[] heapCell = new int[256];
    private int heapCount;
    private int search;
    private readonly List<int> cells = new();
    private readonly List<Vector2> points = new();

    /// <summary>Cells expanded by the last search (diagnostics and benchmarks).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Grid searches run so far (straight walks need none).</summary>
    public int Searches { get; private set; }

    private void Fit(int n)
    {
        // Arrays only grow. Fresh ones hold zeros, and the first search after a reset uses stamp
        // 1, so no cell looks visited.
        if (cost.Length >= n) return;
        cost = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
        search = 0;
    }

    /// <summary>Corners of a path from <paramref name="from"/> to <paramref name="to"/> (both on walkable cells of one region), excluding the start.</summary>
    public bool FindPath(NavGrid grid, Vector2 from, Vector2 to, List<Vector2> corners)
    {
        corners.Clear();
        var start = grid.CellAt(from);
        var goal = grid.CellAt(to);
        if (start < 0 || goal < 0 || !grid.Walkable(start) || !grid.Walkable(goal)) return false;
        if (start == goal || grid.LineClear(from, to))
        {
            corners.Add(to);
            return true;
        }
        if (!Search(grid, start, goal)) return false;
        cells.Clear();
        // Start is left out because the exact start point is added below. It differs from goal
        // here, so at least one cell is collected.
        for (var c = goal; c != start; c = parent[c]) cells.Add(c);
        cells.Reverse();
        points.Clear();
        points.Add(from);
        // The last cell is the goal's; its centre is skipped in favour of the exact end point.
        for (var i = 0; i < cells.Count - 1; i++) points.Add(grid.CellCenter(cells[i]));
        points.Add(to);
        Smooth(grid, corners);
        return true;
    }

    private void Smooth(NavGrid grid, List<Vector2> corners)
    {
        var anchor = points[0];
        var i = 1;
        while (i < points.Count)
        {
            // The next point is accepted untested, so the loop always advances and ends on the
            // last point. If anchor 0 sees points 1 and 2 but not 3, corner 2 is added and becomes
            // the anchor.
            var j = i;
            while (j + 1 < points.Count && grid.LineClear(anchor, points[j + 1])) j++;
            corners.Add(points[j]);
            anchor = points[j];
            i = j + 1;
        }
    }

    private bool Search(NavGrid grid, int start, int goal)
    {
        Fit(grid.CellCount);
        Searches++;
        // Before the stamp can overflow, old marks are wiped and counting restarts at 1, since 0
        // means never visited.
        if (++search == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            search = 1;
        }
        var w = grid.Width;
        var gx = goal % w;
        var gz = goal / w;
        heapCount = 0;
        cost[start] = 0f;
        parent[start] = start;
        seen[start] = search;
        Push(Heuristic(start % w, start / w, gx, gz), start);
        LastExpanded = 0;
        while (heapCount > 0)
        {
            var cur = Pop();
            // A cell can sit in the heap several times; its cheapest entry came out first, so
            // later ones are dropped.
            if (closed[cur] == search) continue;
            closed[cur] = search;
            LastExpanded++;
            if (cur == goal) return true;
            var cx = cur % w;
            var cz = cur / w;
            var g = cost[cur];
            // Relax does no bounds check, so these tests must fail off the grid: at width 10, cell
            // 9 plus 1 is cell 10, the start of the next row.
            var east = grid.Walkable(cx + 1, cz);
            var west = grid.Walkable(cx - 1, cz);
            var north = grid.Walkable(cx, cz + 1);
            var south = grid.Walkable(cx, cz - 1);
            if (east) Relax(cur + 1, g + 1f, cur, cx + 1, cz, gx, gz);
            if (west) Relax(cur - 1, g + 1f, cur, cx - 1, cz, gx, gz);
            if (north) Relax(cur + w, g + 1f, cur, cx, cz + 1, gx, gz);
            if (south) Relax(cur - w, g + 1f, cur, cx, cz - 1, gx, gz);
            if (east && north && grid.Walkable(cx + 1, cz + 1)) Relax(cur + w + 1, g + Diagonal, cur, cx + 1, cz + 1, gx, gz);
            if (west && north && grid.Walkable(cx - 1, cz + 1)) Relax(cur + w - 1, g + Diagonal, cur, cx - 1, cz + 1, gx, gz);
            if (east && south && grid.Walkable(cx + 1, cz - 1)) Relax(cur - w + 1, g + Diagonal, cur, cx + 1, cz - 1, gx, gz);
            if (west && south && grid.Walkable(cx - 1, cz - 1)) Relax(cur - w - 1, g + Diagonal, cur, cx - 1, cz - 1, gx, gz);
        }
        return false;
    }

    private void Relax(int cell, float g, int from, int x, int z, int gx, int gz)
    {
        if (closed[cell] == search) return;
        // The stamp is tested first because cost may be left over from an earlier search.
        if (seen[cell] == search && cost[cell] <= g) return;
        seen[cell] = search;
        cost[cell] = g;
        parent[cell] = from;
        // The older, dearer entry stays in the heap and is skipped when popped.
        Push(g + Heuristic(x, z, gx, gz), cell);
    }

    // Perf: a hair above the true octile distance breaks ties toward the goal and expands fewer cells.
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        // For offsets 3 and 1: 4 - 0.586 = 3.414, times 1.001 is about 3.418. Overestimating
        // slightly means the path found can be marginally longer than the shortest.
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return (dx + dz + (Diagonal - 2f) * Math.Min(dx, dz)) * 1.001f;
    }

    private void Push(float key, int cell)
    {
        if (heapCount == heapKey.Length)
        {
            Array.Resize(ref heapKey, heapKey.Length * 2);
            Array.Resize(ref heapCell, heapCell.Length * 2);
        }
        var i = heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (!Less(key, cell, heapKey[p], heapCell[p])) break;
            heapKey[i] = heapKey[p];
            heapCell[i] = heapCell[p];
            i = p;
        }
        heapKey[i] = key;
        heapCell[i] = cell;
    }

    private int Pop()
    {
        var top = heapCell[0];
        // Needs a non-empty heap. The last entry is lifted out and sinks from the root while
        // smaller children move up.
        var key = heapKey[--heapCount];
        var cell = heapCell[heapCount];
        var i = 0;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= heapCount) break;
            var r = l + 1;
            var m = r < heapCount && Less(heapKey[r], heapCell[r], heapKey[l], heapCell[l]) ? r : l;
            if (!Less(heapKey[m], heapCell[m], key, cell)) break;
            heapKey[i] = heapKey[m];
            heapCell[i] = heapCell[m];
            i = m;
        }
        heapKey[i] = key;
        heapCell[i] = cell;
        return top;
    }

    /// <summary>
    /// Equal keys are ordered by cell index, which keeps the pop order deterministic.
    /// </summary>
    private static bool Less(float ka, int ca, float kb, int cb) => ka < kb || (ka == kb && ca < cb);
}

using System.Numerics;

namespace Tarnwick.Engine;

public sealed partial class NavigationWorld
{
    // ---- planning: placing agents and finding their paths ---------------------------------------

    private void Prepare(NavAgent a)
    {
        var p = a.Node.Position;
        // Below a millimetre it is the rounding of a parent transform, not a move.
        var moved = a.placed && Vector3.DistanceSquared(p, a.lastWritten) > 1e-6f;
        if (!a.placed || a.needsSnap || moved || (!a.onMesh && a.placeTriedVersion != grid.Version)) Snap(a, p);
        if (!a.onMesh)
        {
            a.velocity = Vector3.Zero;
            a.steer = Vector2.Zero;
            return;
        }
        if (a.destinationDirty || a.pathVersion != grid.Version) Plan(a);
    }

    private void Snap(NavAgent a, Vector3 p)
    {
        a.needsSnap = false;
        a.placeTriedVersion = grid.Version;
        if (!grid.Nearest(p, PlacementRadius, out var q, out _))
        {
            a.onMesh = false;
            a.lastWritten = p;
            return;
        }
        var node = a.Node;
        if (Vector3.DistanceSquared(q, p) > 1e-12f) node.Position = q;
        a.lastWritten = node.Position;
        a.position = new Vector2(a.lastWritten.X, a.lastWritten.Z);
        a.onMesh = true;
        // Replan from where it now stands: the old path may not be walkable from here.
        a.destinationDirty = true;
        a.recheck = true;
        if (!a.placed)
        {
            a.placed = true;
            a.placedPosition = a.lastWritten;
        }
    }

    /// <summary>The destination, or the closest point reachable from <paramref name="from"/>; <paramref name="clear"/> tells a straight line was found on the way.</summary>
    private Vector2 ReachableTarget(Vector2 from, Vector3 destination, out bool clear)
    {
        clear = false;
        var want = new Vector2(destination.X, destination.Z);
        var cell = grid.CellAt(want);
        // Perf: a clear straight line proves the two are connected without reading the region labels.
        if (cell >= 0 && grid.Walkable(cell) && grid.LineClear(from, want))
        {
            clear = true;
            return want;
        }
        var region = grid.RegionOf(grid.CellAt(from));
        if (cell >= 0 && grid.Walkable(cell) && grid.RegionOf(cell) == region) return want;
        return grid.NearestInRegion(want, region, out var closest) ? closest : from;
    }

    private void Plan(NavAgent a)
    {
        var previousVersion = a.pathVersion;
        a.destinationDirty = false;
        a.pathVersion = grid.Version;
        var from = a.position;
        if (!grid.WalkableAt(from))
        {
            // The area changed under the agent (an obstacle came on): step off it first.
            Snap(a, a.Node.Position);
            a.destinationDirty = false;
            if (!a.onMesh) return;
            from = a.position;
        }
        var destination = a.Destination;
        // Perf: the same destination written again (units renew theirs every frame) keeps the path.
        if (a.hasTarget && destination == a.plannedFor && previousVersion == grid.Version && !a.recheck && a.corners.Count > 0) return;
        a.plannedFor = destination;
        var target = ReachableTarget(from, destination, out var clear);
        var sameTarget = a.hasTarget && Vector2.DistanceSquared(target, a.target) < 1e-8f;
        var areaUnchanged = previousVersion == grid.Version;
        var corners = a.corners;
        var recheck = a.recheck;
        a.recheck = false;
        if (sameTarget && corners.Count > 0)
        {
            // Same destination: keep the path unless it no longer holds.
            if (areaUnchanged && !recheck) return;
            if (areaUnchanged ? grid.LineClear(from, corners[a.cornerIndex]) : PathClear(a, from)) return;
        }
        if (clear || grid.LineClear(from, target))
        {
            corners.Clear();
            corners.Add(target);
            a.cornerIndex = 0;
        }
        else if (areaUnchanged && !recheck && a.hasTarget && corners.Count - a.cornerIndex >= 2 &&
                 Vector2.Distance(target, a.target) < SpliceDistance && grid.LineClear(corners[^2], target))
        {
            // Perf: a destination renewed every frame near the end of a detour keeps the detour.
            corners[^1] = target;
        }
        else
        {
            if (!finder.FindPath(grid, from, target, corners))
            {
                corners.Clear();
                target = from;
                corners.Add(from);
            }
            a.cornerIndex = 0;
        }
        a.pathEdits++;
        if (!sameTarget) a.arrived = false;
        a.target = target;
        a.hasTarget = true;
        MeasureRemaining(a, from);
    }

    private bool PathClear(NavAgent a, Vector2 from)
    {
        var corners = a.corners;
        var p = from;
        for (var i = a.cornerIndex; i < corners.Count; i++)
        {
            if (!grid.LineClear(p, corners[i])) return false;
            p = corners[i];
        }
        return true;
    }

    /// <summary>Sets the agent's remaining distance to the length of its path from <paramref name="from"/>.</summary>
    private static void MeasureRemaining(NavAgent a, Vector2 from)
    {
        a.remaining = PathLength(a, from);
        a.remainingFrom = from;
        a.remainingCorner = a.cornerIndex;
        a.remainingEdits = a.pathEdits;
    }

    /// <summary>The length of the agent's path from <paramref name="from"/>: its remaining distance when that was measured from the same point of the same path.</summary>
    private static float RemainingFrom(NavAgent a, Vector2 from) => RemainingHolds(a, from) ? a.remaining : PathLength(a, from);

    /// <summary>Whether the agent's remaining distance was measured from <paramref name="from"/> on the path it has now.</summary>
    private static bool RemainingHolds(NavAgent a, Vector2 from) =>
        a.remainingEdits == a.pathEdits && a.remainingCorner == a.cornerIndex && VectorMath.SameBits(a.remainingFrom, from);

    private static float PathLength(NavAgent a, Vector2 from)
    {
        var corners = a.corners;
        var length = 0f;
        var p = from;
        for (var i = a.cornerIndex; i < corners.Count; i++)
        {
            length += Vector2.Distance(p, corners[i]);
            p = corners[i];
        }
        return length;
    }
}

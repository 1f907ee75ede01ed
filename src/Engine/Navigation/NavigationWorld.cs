using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// The walkable area and the agents on it. The area is a grid of square cells (<see cref="CellSize"/>,
/// 0.25 by default, fine enough for units of radius 0.3) built from every enabled
/// <see cref="NavSurface"/> on an active node, merged into one, minus every enabled
/// <see cref="NavObstacle"/> widened by <see cref="Clearance"/>. Surfaces are read again when one is
/// added, removed, switched or moved; obstacles carve at once when switched and are re-read each frame
/// for movement.
/// <para>Each frame (navigation phase, scaled time) every enabled agent on an active node is placed on
/// the area if needed, replans if its destination was written or the area changed, then all agents
/// move together: steering along their paths, then kept apart by their radii (neighbours found through a
/// spatial grid; see <see cref="AgentCrowd"/>), on walkable cells. At time scale 0 destinations are accepted and planned, but
/// nothing moves.</para>
/// </summary>
public sealed class NavigationWorld : WorldSystem
{
    /// <summary>Grids beyond this many cells get coarser cells instead (with a warning).</summary>
    public const int MaxCells = 16_000_000;

    /// <summary>A destination that moved less than this keeps the path found around obstacles, with a new end.</summary>
    private const float SpliceDistance = 1.5f;

    private const float CornerReached = 0.05f;

    private const float StandingDeadZone = 1e-3f;

    // Giving up in a press: less than this progress in this time, unless the destination moved this much.
    private const float StallProgress = 0.1f;
    private const float StallTime = 0.5f;
    private const float StallTargetShift = 0.25f;

    // Order only matters for determinism, which removing by moving the last member keeps.
    private readonly Registry<NavAgent> agents = new(keepOrder: false);
    private readonly List<NavSurface> surfaces = new();
    private readonly Registry<NavObstacle> obstacles = new(keepOrder: false);
    private readonly NavGrid grid = new();
    private readonly NavPathfinder finder = new();
    private readonly AgentCrowd crowd = new();
    private readonly List<Vector2> queryPath = new();
    private NavAgent[] stepAgents = new NavAgent[64];
    private int[] crowdSlot = new int[64];
    private bool surfacesDirty = true;
    private long syncedFrame = -1;
    private float cellSize = 0.25f;
    private float clearance = 0.3f;
    private int nextSerial;

    public NavigationWorld(World world) : base(world) { }

    /// <summary>Width of a grid cell in world units.</summary>
    public float CellSize
    {
        get => cellSize;
        set
        {
            if (!float.IsFinite(value) || value < 0.01f)
            {
                World.Log.Warning($"Navigation: ignored the cell size {value}");
                return;
            }
            cellSize = value;
            surfacesDirty = true;
        }
    }

    /// <summary>How far beyond an obstacle's footprint the area is blocked, so agent centres keep clear.</summary>
    public float Clearance
    {
        get => clearance;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                World.Log.Warning($"Navigation: ignored the clearance {value}");
                return;
            }
            clearance = value;
            surfacesDirty = true;
        }
    }

    /// <summary>How far from the area an agent may be placed (or warped) and still be snapped onto it.</summary>
    public float PlacementRadius { get; set; } = 5f;

    public int AgentCount => agents.Count;

    public int SurfaceCount => surfaces.Count;

    public int ObstacleCount => obstacles.Count;

    /// <summary>Whether any surface is in the walkable area.</summary>
    public bool HasWalkableArea
    {
        get { Sync(); return !grid.IsEmpty; }
    }

    /// <summary>Bumped by every change of the walkable area.</summary>
    public int AreaVersion => grid.Version;

    internal NavGrid Grid
    {
        get { Sync(); return grid; }
    }

    internal NavPathfinder Pathfinder => finder;

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>
    /// The nearest walkable point within <paramref name="maxDistance"/> of a point (3D distance; the
    /// surface height counts). Not found: false, and the hit's position is (+∞, +∞, +∞).
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        Sync();
        if (grid.Nearest(point, maxDistance, out var p, out var d))
        {
            hit = new NavHit(true, p, d);
            return true;
        }
        hit = NavHit.None;
        return false;
    }

    /// <summary>
    /// <see cref="SamplePosition(Vector3, float, out NavHit)"/> for a caller that asks again and again
    /// about a point that mostly stays put: the answer is kept in <paramref name="memory"/> and given
    /// again, without the search, while the point (bit for bit), the distance and the walkable area
    /// are the same. The answer is the same as a fresh search's.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, ref NavSampleMemory memory, out NavHit hit)
    {
        Sync();
        if (memory.Matches(grid, point, maxDistance))
        {
            hit = memory.Hit;
            return hit.Hit;
        }
        var found = grid.Nearest(point, maxDistance, out var p, out var d);
        hit = found ? new NavHit(true, p, d) : NavHit.None;
        memory = new NavSampleMemory(grid, point, maxDistance, hit);
        return found;
    }

    /// <summary>Whether the cell under a point (height ignored) is walkable.</summary>
    public bool IsWalkable(Vector3 point)
    {
        Sync();
        return grid.WalkableAt(new Vector2(point.X, point.Z));
    }

    /// <summary>
    /// The corners of the path an agent standing at <paramref name="from"/> would take to
    /// <paramref name="to"/> (unreachable: to the closest reachable point), starting with the snapped
    /// start. False when the start is not within <see cref="PlacementRadius"/> of the area.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        Sync();
        if (!VectorMath.IsFinite(to) || !grid.Nearest(from, PlacementRadius, out var start, out _)) return false;
        var s = new Vector2(start.X, start.Z);
        var t = ReachableTarget(s, to, out _);
        if (!finder.FindPath(grid, s, t, queryPath)) return false;
        corners.Add(start);
        foreach (var c in queryPath) corners.Add(new Vector3(c.X, grid.HeightAt(c), c.Y));
        return true;
    }

    // ---- registration --------------------------------------------------------------------------

    internal void AddSurface(NavSurface s)
    {
        surfaces.Add(s);
        surfacesDirty = true;
    }

    internal void RemoveSurface(NavSurface s)
    {
        surfaces.Remove(s);
        surfacesDirty = true;
    }

    internal void SurfacesChanged() => surfacesDirty = true;

    internal void AddObstacle(NavObstacle o)
    {
        obstacles.Add(o);
        ObstacleChanged(o);
    }

    internal void RemoveObstacle(NavObstacle o)
    {
        Unstamp(o);
        obstacles.Remove(o);
    }

    /// <summary>Carves or frees an obstacle's cells now, so queries in the same frame see it.</summary>
    internal void ObstacleChanged(NavObstacle o)
    {
        // A pending rebuild stamps every obstacle anyway.
        if (surfacesDirty) return;
        Unstamp(o);
        if (!o.IsActiveAndEnabled || grid.IsEmpty) return;
        var area = o.WorldArea();
        grid.Stamp(area, clearance, +1);
        o.stamped = true;
        o.stampedArea = area;
    }

    private void Unstamp(NavObstacle o)
    {
        if (!o.stamped) return;
        grid.Stamp(o.stampedArea, clearance, -1);
        o.stamped = false;
    }

    internal void AddAgent(NavAgent a)
    {
        a.serial = ++nextSerial;
        agents.Add(a);
    }

    internal void RemoveAgent(NavAgent a)
    {
        agents.Remove(a);
    }

    // ---- keeping the area current ---------------------------------------------------------------

    /// <summary>Rebuilds after surface changes and re-stamps moved obstacles, at most once per frame unless forced by a change.</summary>
    private void Sync()
    {
        var frame = World.Time.FrameCount;
        if (!surfacesDirty && frame == syncedFrame) return;
        syncedFrame = frame;
        if (!surfacesDirty)
        {
            foreach (var s in surfaces)
                if (s.IsActiveAndEnabled && s.Node.WorldMatrix != s.builtPlacement) { surfacesDirty = true; break; }
        }
        if (surfacesDirty)
        {
            Rebuild();
            return;
        }
        foreach (var o in obstacles)
        {
            if (!o.stamped) continue;
            var area = o.WorldArea();
            if (area.Equals(o.stampedArea)) continue;
            grid.Stamp(o.stampedArea, clearance, -1);
            grid.Stamp(area, clearance, +1);
            o.stampedArea = area;
        }
    }

    private void Rebuild()
    {
        surfacesDirty = false;
        foreach (var o in obstacles) o.stamped = false;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var any = false;
        foreach (var s in surfaces)
        {
            if (!s.IsActiveAndEnabled) continue;
            var (area, height) = s.WorldArea();
            if (!area.IsFinite || !float.IsFinite(height)) continue;
            var (a, b) = area.Bounds;
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
            any = true;
        }
        if (!any)
        {
            grid.Clear();
            return;
        }
        var size = cellSize;
        while ((double)((max.X - min.X) / size + 1) * ((max.Y - min.Y) / size + 1) > MaxCells) size *= 2f;
        if (size != cellSize)
            World.Log.Warning($"Navigation: the walkable area {max - min} is too large for cells of {cellSize}; using {size}");
        grid.Reset(min.X, min.Y, max.X, max.Y, size);
        foreach (var s in surfaces)
        {
            if (!s.IsActiveAndEnabled) continue;
            var (area, height) = s.WorldArea();
            if (!area.IsFinite || !float.IsFinite(height)) continue;
            grid.AddSurface(area, height);
            s.builtPlacement = s.Node.WorldMatrix;
        }
        foreach (var o in obstacles)
        {
            if (!o.IsActiveAndEnabled) continue;
            var area = o.WorldArea();
            grid.Stamp(area, clearance, +1);
            o.stamped = true;
            o.stampedArea = area;
        }
    }

    // ---- the agents ----------------------------------------------------------------------------

    public override void NavigationStep(float deltaTime)
    {
        Sync();
        var count = 0;
        if (stepAgents.Length < agents.Count)
        {
            stepAgents = new NavAgent[Math.Max(agents.Count, stepAgents.Length * 2)];
            crowdSlot = new int[stepAgents.Length];
        }
        foreach (var a in agents)
            if (a.IsActiveAndEnabled) stepAgents[count++] = a;

        for (var i = 0; i < count; i++) Prepare(stepAgents[i]);
        if (deltaTime > 0f)
        {
            crowd.Clear();
            for (var i = 0; i < count; i++) crowdSlot[i] = stepAgents[i].onMesh ? crowd.Add(stepAgents[i]) : -1;
            crowd.Resolve();
            for (var i = 0; i < count; i++)
                if (crowdSlot[i] >= 0) Step(stepAgents[i], crowdSlot[i], deltaTime);
            // Every agent has taken its step; now the bodies those steps pressed together are moved apart.
            crowd.Separate(grid, StandingDeadZone);
            for (var i = 0; i < count; i++)
                if (crowdSlot[i] >= 0) Move(stepAgents[i], crowdSlot[i], deltaTime);
        }
        Array.Clear(stepAgents, 0, count);
    }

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
        if (!sameTarget) a.arrived = false;
        a.target = target;
        a.hasTarget = true;
        a.remaining = PathLength(a, from);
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

    /// <summary>Where the agent's own step takes it this update (<see cref="AgentCrowd.Next"/>), before the crowd keeps the bodies apart.</summary>
    private void Step(NavAgent a, int slot, float dt)
    {
        var p = a.position;
        var remaining = PathLength(a, p);
        var stop = MathF.Max(a.StoppingDistance, 1e-4f);
        // Once stopped, a nudge smaller than the agent's radius does not send it back.
        a.arrived = a.corners.Count == 0 || remaining <= (a.arrived ? stop + a.Radius : stop);
        if (a.stalled && (!crowd.Touching[slot] || Vector2.Distance(a.target, a.stallTarget) > StallTargetShift)) a.stalled = false;
        a.blocked = !a.arrived && (crowd.Blocked[slot] || a.stalled);
        var move = Vector2.Zero;
        if (a.arrived || a.blocked)
        {
            a.steer = Vector2.Zero;
        }
        else
        {
            var corner = a.corners[a.cornerIndex];
            var toCorner = corner - p;
            var dc = toCorner.Length();
            var dir = dc > 1e-6f ? toCorner / dc : Vector2.Zero;
            var accel = a.Acceleration;
            var top = a.Speed;
            if (accel > 0f) top = MathF.Min(top, MathF.Sqrt(2f * accel * remaining));
            var desired = dir * top;
            a.steer = accel > 0f ? MoveTowards(a.steer, desired, accel * dt) : desired;
            move = a.steer * dt;
            if (a.cornerIndex == a.corners.Count - 1 && move.LengthSquared() > dc * dc) move = toCorner;
        }
        var push = crowd.Correction[slot];
        // Standing agents ignore pushes too small to see, so a settled crowd comes to an exact rest.
        if (!(a.arrived || a.blocked) || push.LengthSquared() > StandingDeadZone * StandingDeadZone) move += push;

        var next = p + move;
        if (move != Vector2.Zero && !grid.WalkableAt(next))
        {
            // Slide along the blocked cell's side; the path is checked again next frame.
            next = grid.Slide(p, next);
            a.destinationDirty = true;
            a.recheck = true;
        }
        crowd.Next[slot] = next;
        crowd.Still[slot] = a.arrived || a.blocked;
        crowd.StoppedShort[slot] = a.blocked;
    }

    /// <summary>Takes the agent to where the crowd left its step, and turns it.</summary>
    private void Move(NavAgent a, int slot, float dt)
    {
        var p = a.position;
        var next = crowd.Next[slot];
        // The heading is read only for an agent that turns (a standing one does not), and before the node
        // is written, while its transform is still up to date.
        var turns = a.UpdateRotation && a.steer.LengthSquared() > 1e-6f;
        var yaw = turns ? VectorMath.YawOf(a.Node.Forward) : 0f;
        if (next == p)
        {
            a.velocity = Vector3.Zero;
        }
        else
        {
            var before = a.lastWritten;
            var now = new Vector3(next.X, grid.HeightAt(next), next.Y);
            // Perf: the written point is kept as is; reading it back would rebuild the node's transform.
            a.Node.Position = now;
            a.lastWritten = now;
            a.position = next;
            a.velocity = (now - before) / dt;
            AdvanceCorners(a, p);
        }
        a.remaining = PathLength(a, a.position);
        WatchProgress(a, slot, dt);
        if (turns) Turn(a, yaw, dt);
    }

    /// <summary>
    /// A walker pressed against others that has hardly moved for a while gives up and stands, until
    /// its destination moves or the press ends: crowds around one spot come to rest this way.
    /// </summary>
    private void WatchProgress(NavAgent a, int slot, float dt)
    {
        if (a.arrived || a.blocked || Vector2.Distance(a.target, a.stallTarget) > StallTargetShift)
        {
            a.stallClock = 0f;
            a.stallOrigin = a.position;
            a.stallTarget = a.target;
            return;
        }
        if (Vector2.Distance(a.position, a.stallOrigin) >= MathF.Min(StallProgress, a.Speed * StallTime * 0.25f))
        {
            a.stallClock = 0f;
            a.stallOrigin = a.position;
            return;
        }
        a.stallClock += dt;
        if (a.stallClock >= StallTime && crowd.Touching[slot]) a.stalled = true;
    }

    private void AdvanceCorners(NavAgent a, Vector2 previous)
    {
        var corners = a.corners;
        var p = a.position;
        while (a.cornerIndex < corners.Count - 1)
        {
            var c = corners[a.cornerIndex];
            if (Vector2.Distance(c, p) > CornerReached && Vector2.Dot(c - p, c - previous) > 0f) break;
            a.cornerIndex++;
            // Cutting a corner short is fine only if the next leg is still clear.
            if (!grid.LineClear(p, corners[a.cornerIndex]))
            {
                a.destinationDirty = true;
                a.recheck = true;
            }
        }
    }

    private static void Turn(NavAgent a, float current, float dt)
    {
        var node = a.Node;
        var wanted = VectorMath.YawOf(new Vector3(a.steer.X, 0f, a.steer.Y));
        var delta = ((wanted - current) % 360f + 540f) % 360f - 180f;
        if (MathF.Abs(delta) < 1e-3f) return;
        var step = a.AngularSpeed * dt;
        var yaw = MathF.Abs(delta) <= step ? wanted : current + MathF.Sign(delta) * step;
        node.Rotation = VectorMath.FromEuler(0f, yaw, 0f);
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }
}

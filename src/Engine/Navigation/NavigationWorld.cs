using System.Numerics;

namespace Tarnwick.Engine;

// Written in three parts: this file (the area, queries and the frame step), NavigationWorld.Planning
// (placing agents and finding their paths) and NavigationWorld.Moving (steering along them).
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
public sealed partial class NavigationWorld : WorldSystem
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
}

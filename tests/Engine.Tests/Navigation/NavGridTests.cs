/*
 * Checks the navigation grid and its path finder on small maps whose answers can be worked out by
 * hand or by brute force. A map is made by Reset, then AddSurface, then Stamp; the Grid helper
 * does this for a 10 × 10 map with chosen cells blocked, which serves the tests of lines, paths
 * and regions. The last test builds a finer map with random discs and compares the nearest-point
 * search with a plain loop over the cells.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Navigation;

public class NavGridTests
{
    /// <summary>A 10 × 10 grid of 1-unit cells over [0, 10]², all covered, with the given cells blocked.</summary>
    private static NavGrid Grid(params (int x, int z)[] blocked)
    {
        var g = new NavGrid();
        g.Reset(0f, 0f, 10f, 10f, 1f);
        g.AddSurface(Footprint.Quad(new(0, 0), new(10, 0), new(10, 10), new(0, 10)), 0f);
        // A disc of radius 0.1 at the cell's centre stays 0.4 away from its sides, so one stamp
        // blocks exactly one cell.
        foreach (var (x, z) in blocked) g.Stamp(Footprint.Circle(new Vector2(x + 0.5f, z + 0.5f), 0.1f), 0f, +1);
        return g;
    }

    [Fact]
    public void A_line_may_not_slip_between_two_blocked_cells_that_touch_at_a_corner()
    {
        var g = Grid((5, 5), (4, 4));
        // Exactly through the shared corner (5, 5) of the two blocked cells: the other two cells are free.
        Assert.False(g.LineClear(new Vector2(3.5f, 6.5f), new Vector2(6.5f, 3.5f)));
        // This line is also at z = 5 when x = 5, but it gets there through (4, 4) and goes on into
        // (5, 5).
        Assert.False(g.LineClear(new Vector2(4.5f, 3.5f), new Vector2(5.5f, 6.5f)));
        Assert.True(g.LineClear(new Vector2(0.5f, 9.5f), new Vector2(9.5f, 9.5f)));
        // Passing through corners is allowed while the cells around them are free; this diagonal
        // ends in (3, 3), just short of (4, 4).
        Assert.True(g.LineClear(new Vector2(0.5f, 0.5f), new Vector2(3.5f, 3.5f)));
        Assert.False(g.LineClear(new Vector2(0.5f, 0.5f), new Vector2(9.5f, 9.5f)));
        Assert.False(g.LineClear(new Vector2(0.5f, 0.5f), new Vector2(10.5f, 0.5f)), "leaving the grid");
    }

    [Fact]
    public void A_path_never_cuts_a_blocked_corner_and_smoothing_leaves_only_the_turns()
    {
        // A wall across x = 5 from z = 0 to 7; the way round is above it.
        var g = Grid(Enumerable.Range(0, 8).Select(z => (5, z)).ToArray());
        var finder = new NavPathfinder();
        var corners = new List<Vector2>();
        Assert.True(finder.FindPath(g, new Vector2(2.5f, 2.5f), new Vector2(8.5f, 2.5f), corners));
        Assert.InRange(corners.Count, 2, 4);
        var p = new Vector2(2.5f, 2.5f);
        var length = 0f;
        foreach (var c in corners)
        {
            // p begins at the start point, so the leg to the first corner is checked too.
            Assert.True(g.LineClear(p, c), $"leg {p} → {c} crosses a blocked cell");
            length += Vector2.Distance(p, c);
            p = c;
        }
        Assert.Equal(new Vector2(8.5f, 2.5f), corners[^1]);
        // The shortest way touches the wall's top corners (5, 8) and (6, 8): 13.1. Waypoints sit on cell
        // centres, which costs up to a cell per turn; the unsmoothed grid path would be about 17.
        Assert.InRange(length, 13.08f, 15f);
    }

    [Fact]
    public void Regions_split_where_a_wall_closes_and_join_when_it_opens()
    {
        var wall = Enumerable.Range(0, 10).Select(z => (5, z)).ToArray();
        var g = Grid(wall);
        Assert.NotEqual(g.RegionOf(g.Index(2, 2)), g.RegionOf(g.Index(8, 2)));
        // The same disc as in Grid, stamped with -1, takes back its +1 and opens (5, 9) as the
        // only gap.
        g.Stamp(Footprint.Circle(new Vector2(5.5f, 9.5f), 0.1f), 0f, -1);
        Assert.Equal(g.RegionOf(g.Index(2, 2)), g.RegionOf(g.Index(8, 2)));
        // A cell that is still blocked belongs to region 0.
        Assert.Equal(0, g.RegionOf(g.Index(5, 3)));
    }

    [Fact]
    public void The_ring_search_finds_the_same_nearest_point_as_a_search_of_every_cell()
    {
        // The host only supplies random numbers; the fixed seed makes a failure repeatable.
        using var host = TestWorld.Create(seed: 11);
        var rnd = host.World.Random;
        var g = new NavGrid();
        g.Reset(-10f, -10f, 10f, 10f, 0.25f);
        g.AddSurface(Footprint.Quad(new(-10, -10), new(10, -10), new(10, 10), new(-10, 10)), 0f);
        for (var i = 0; i < 40; i++)
            g.Stamp(Footprint.Circle(new Vector2(rnd.Range(-10f, 10f), rnd.Range(-10f, 10f)), rnd.Range(0.2f, 2.5f)), 0f, +1);
        for (var i = 0; i < 300; i++)
        {
            // Points lie up to 4 outside the grid and up to 1 off its height, so clamping at the
            // edge and misses are covered too.
            var p = new Vector3(rnd.Range(-14f, 14f), rnd.Range(-1f, 1f), rnd.Range(-14f, 14f));
            var radius = rnd.Range(0.5f, 6f);
            var found = g.Nearest(p, radius, out var q, out var d);
            var best = float.PositiveInfinity;
            for (var c = 0; c < g.CellCount; c++)
            {
                if (!g.Walkable(c)) continue;
                // Cells are numbered row by row along x: c = iz * Width + ix.
                var ix = c % g.Width;
                var iz = c / g.Width;
                var cq = g.ClampIntoCell(ix, iz, new Vector2(p.X, p.Z));
                // The surface lies at height 0, so -p.Y is the vertical part; cq.Y holds a world
                // z.
                best = MathF.Min(best, new Vector3(cq.X - p.X, -p.Y, cq.Y - p.Z).Length());
            }
            // With no walkable cell best stays infinite, and a miss is expected.
            Assert.Equal(best <= radius, found);
            if (found)
            {
                Assert.Equal(best, d, 2);
                Assert.True(g.WalkableAt(new Vector2(q.X, q.Z)), $"{q} is not walkable");
            }
        }
    }
}

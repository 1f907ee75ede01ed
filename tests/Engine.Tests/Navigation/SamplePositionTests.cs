/*
 * Tests the world-level queries SamplePosition and IsWalkable against surfaces and obstacles that
 * are added, switched, moved and destroyed. Most tests build a NavArena, whose ground reaches from
 * -20 to 20 by default, put walls on it and query at once or after a frame. The difference
 * matters: switching a component or node shows in the very next query, while moving an obstacle or
 * destroying a node is only expected to show once a frame has run.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Navigation;

public class SamplePositionTests
{
    /// <summary>
    /// Columns are name, point, radius, whether a hit is expected, and where. The radius is
    /// measured in three dimensions and from the nearest walkable point: off the corner, (23, 23.9)
    /// is √(3² + 3.9²) ≈ 4.92 away and within 5, but (24, 24) is √32 ≈ 5.66 away and is not. Inside
    /// the block, z = 11.3 wins at a distance of 1.1 because the opposite side, z = 8.7, is 1.5
    /// away.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, Vector3> Samples => new()
    {
        { "on the ground", new Vector3(3.3f, 0f, -7.1f), 2f, true, new Vector3(3.3f, 0f, -7.1f) },
        { "above the ground", new Vector3(1f, 1.5f, 1f), 2f, true, new Vector3(1f, 0f, 1f) },
        { "too high above", new Vector3(1f, 2.5f, 1f), 2f, false, VectorMath.Infinity },
        { "beside the ground's edge", new Vector3(23f, 0f, 5f), 5f, true, new Vector3(20f, 0f, 5f) },
        { "too far beside the edge", new Vector3(26f, 0f, 5f), 5f, false, VectorMath.Infinity },
        { "off a corner, diagonally", new Vector3(23f, 0f, 23.9f), 5f, true, new Vector3(20f, 0f, 20f) },
        { "off a corner, out of reach", new Vector3(24f, 0f, 24f), 5f, false, VectorMath.Infinity },
        { "inside the obstacle", new Vector3(0f, 0f, 10.2f), 5f, true, new Vector3(0f, 0f, 11.3f) },
        { "far away", new Vector3(1000f, 0f, 0f), 5f, false, VectorMath.Infinity },
        { "negative radius", Vector3.Zero, -1f, false, VectorMath.Infinity },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_nearest_walkable_point_within_the_radius_or_infinity(string name, Vector3 point, float radius, bool found, Vector3 expected)
    {
        using var arena = new NavArena();
        // A 4 × 2 block centred at (0, 0, 10): blocked up to z = 11 plus the clearance of 0.3.
        arena.Wall("block", new Vector3(0f, 0f, 10f), new Vector3(4f, 1f, 2f));
        // No frame has run since the ground and the wall were made, so the query itself has to see
        // them.
        var ok = arena.Navigation.SamplePosition(point, radius, out var hit);
        Assert.True(found == ok, name);
        Assert.Equal(found, hit.Hit);
        if (!found)
        {
            // A miss must be infinite on all three axes. The test stops here because infinity
            // minus infinity is NaN, and the distance check below would fail.
            Assert.True(float.IsPositiveInfinity(hit.Position.X) && float.IsPositiveInfinity(hit.Position.Y) && float.IsPositiveInfinity(hit.Position.Z), name);
            return;
        }
        // Within a cell of the exact answer: the area is a grid of 0.25.
        Assert.True(Vector3.Distance(expected, hit.Position) <= 0.25f, $"{name}: {hit.Position}");
        // The reported distance belongs to the point really returned, not to the exact answer in
        // the table.
        Assert.Equal(Vector3.Distance(point, hit.Position), hit.Distance, 3);
    }

    [Fact]
    public void Switching_an_obstacle_off_frees_its_area_at_once_and_on_again_blocks_it_at_once()
    {
        using var arena = new NavArena();
        var wall = arena.Wall("wall", new Vector3(5f, 0f, 5f), new Vector3(2f, 1f, 2f));
        var nav = arena.Navigation;
        var inside = new Vector3(5f, 0f, 5f);
        Assert.False(nav.IsWalkable(inside));
        // No frame runs between a switch and the query after it, so the change must reach the map
        // by the time of the query.
        wall.Enabled = false;
        Assert.True(nav.IsWalkable(inside));
        wall.Enabled = true;
        Assert.False(nav.IsWalkable(inside));
        wall.Node.SetActive(false);
        Assert.True(nav.IsWalkable(inside));
        // Active again first, so that the destroyed wall is one that really blocks.
        wall.Node.SetActive(true);
        arena.World.Destroy(wall.Node);
        // Destroying waits for the end of the frame: until then the wall still blocks.
        Assert.False(nav.IsWalkable(inside));
        arena.Frames(1);
        Assert.True(nav.IsWalkable(inside));
    }

    [Fact]
    public void A_remembered_query_answers_as_a_fresh_one_while_the_wall_comes_and_goes_and_the_point_moves()
    {
        using var arena = new NavArena();
        var wall = arena.Wall("wall", new Vector3(5f, 0f, 5f), new Vector3(2f, 1f, 2f));
        var nav = arena.Navigation;
        // The empty memory stands for a caller that has not asked before; it is then carried
        // through all the calls below.
        var memory = default(NavSampleMemory);
        var inside = new Vector3(5.2f, 0f, 5.1f);
        // Asks once without and once with the memory and demands the same answer, the same hit,
        // and that the memory now holds that hit. The order of the calls below matters, since each
        // one starts from what the previous one left behind.
        void Same(Vector3 point, float radius)
        {
            var fresh = nav.SamplePosition(point, radius, out var expected);
            Assert.Equal(fresh, nav.SamplePosition(point, radius, ref memory, out var hit));
            Assert.Equal(expected, hit);
            Assert.Equal(expected, memory.Hit);
        }
        Same(inside, 5f);
        // The repeat of an unchanged question, where a remembered answer is right.
        Same(inside, 5f);
        wall.Enabled = false;
        // Same point and radius, but the wall is gone: the old answer outside the wall would now
        // be wrong.
        Same(inside, 5f);
        wall.Enabled = true;
        Same(inside, 5f);
        // Only the radius changes. The nearest way out is at x = 6.3, which is 1.1 away, so the
        // hit must turn into a miss.
        Same(inside, 0.1f);
        Same(inside + new Vector3(0.01f, 0f, 0f), 5f);
        // A miss is remembered as well, and the next call must get from it back to a hit.
        Same(new Vector3(1000f, 0f, 0f), 5f);
        Same(inside, 5f);
    }

    [Fact]
    public void Overlapping_obstacles_each_free_only_their_own_share()
    {
        using var arena = new NavArena();
        var a = arena.Wall("a", new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f));
        arena.Wall("b", new Vector3(2f, 0f, 0f), new Vector3(4f, 1f, 4f));
        var nav = arena.Navigation;
        // a covers x from -2 to 2 and b from 0 to 4. At -1.5 only a stood, so that point is freed;
        // at 1 both stood, and b must go on blocking.
        a.Enabled = false;
        Assert.True(nav.IsWalkable(new Vector3(-1.5f, 0f, 0f)));
        Assert.False(nav.IsWalkable(new Vector3(1f, 0f, 0f)));
    }

    [Fact]
    public void A_moved_obstacle_is_carved_where_it_now_stands_from_the_next_frame()
    {
        using var arena = new NavArena();
        var wall = arena.Wall("wall", new Vector3(5f, 0f, 5f), new Vector3(2f, 1f, 2f));
        var nav = arena.Navigation;
        // Lets the wall be carved at its first place, so that the move has something to clear
        // there.
        arena.Frames(1);
        wall.Node.Position = new Vector3(-5f, 0f, 5f);
        arena.Frames(1);
        Assert.True(nav.IsWalkable(new Vector3(5f, 0f, 5f)));
        Assert.False(nav.IsWalkable(new Vector3(-5f, 0f, 5f)));
    }

    [Fact]
    public void A_copied_map_brings_its_ground_while_active_and_takes_it_away_when_destroyed()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var nav = w.GetSystem<NavigationWorld>();
        var template = w.CreateTemplate("map");
        var ground = w.CreateNode("ground", template);
        ground.AddComponent<NavSurface>().Size = new Vector2(10f, 10f);
        // Taken before the copy exists, this shows that the later hit comes from the copy alone.
        Assert.False(nav.SamplePosition(new Vector3(100f, 0f, 0f), 1f, out _));

        var map = w.Instantiate(template, new Vector3(100f, 2f, 0f), Quaternion.Identity);
        // The ground hangs on a child of the template, and the copy lifts it to height 2; a radius
        // of 0.5 would not reach down to height 0.
        Assert.True(nav.SamplePosition(new Vector3(100f, 2f, 0f), 0.5f, out var hit));
        Assert.Equal(2f, hit.Position.Y, 4);
        map.SetActive(false);
        Assert.False(nav.SamplePosition(new Vector3(100f, 2f, 0f), 0.5f, out _));
        // Switched on again so that the destruction, and not the earlier switch, is what removes
        // the ground.
        map.SetActive(true);
        w.Destroy(map);
        host.RunFrame();
        Assert.False(nav.SamplePosition(new Vector3(100f, 2f, 0f), 0.5f, out _));
    }

    [Fact]
    public void Two_surfaces_make_one_area_with_the_higher_one_winning_where_they_overlap()
    {
        using var arena = new NavArena(size: 10f);
        var deck = arena.World.CreateNode("deck");
        deck.Position = new Vector3(8f, 1f, 0f);
        deck.EulerAngles = new Vector3(0f, 45f, 0f);
        deck.AddComponent<NavSurface>().Size = new Vector2(6f, 2f);
        var nav = arena.Navigation;
        // With a radius of 0.1 only a surface at height 1 can answer, since the ground lies a full
        // unit lower.
        Assert.True(nav.SamplePosition(new Vector3(8f, 1f, 0f), 0.1f, out var onDeck));
        Assert.Equal(1f, onDeck.Position.Y, 4);
        Assert.True(nav.SamplePosition(new Vector3(0f, 0f, 0f), 0.1f, out var onGround));
        Assert.Equal(0f, onGround.Position.Y, 4);
        // The deck is turned by 45°: its long side runs toward +x, −z.
        Assert.False(nav.IsWalkable(new Vector3(9.5f, 0f, 0f)));
        // From the deck's centre (8, 0), the point (9, -1) lies 1.41 along the long side, which
        // reaches 3, and 0 across it. The point (9.5, 0) above lies 1.06 across, past the half
        // width of 1, though an unturned deck would hold it.
        Assert.True(nav.IsWalkable(new Vector3(9f, 0f, -1f)));
    }
}

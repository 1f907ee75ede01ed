/*
 * Runs navigation agents through small simulated scenes and checks where they stop, how they move
 * and what they report. Each test builds its own NavArena, places walls and agents in it, writes
 * destinations and then advances the world, either by a fixed number of frames or with UntilStill,
 * which takes a frame limit and the agents to wait for. A first frame usually runs before
 * destinations are written, so that the agents are already on the ground and startup work does not
 * count in the measurements. Flat measures the results, and Skirmish supplies a whole scene that
 * can be repeated.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Navigation;

/// <summary>
/// The numbers in these tests rest on the arena's layout: level ground at y = 0 whose edges lie at
/// x = ±20, and frames of 1/60 second, so 600 frames are ten seconds. A wall is given by its centre
/// and its full size, so a depth of 0.5 at z = 0 covers z from −0.25 to 0.25.
/// </summary>
public class AgentTests
{
    /// <summary>
    /// Distance over the ground with height left out: from (0, 3, 4) to (3, 0, 0) it is 5, whatever
    /// the two y values are.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void An_agent_walks_around_a_wall_to_its_destination_and_stops_within_its_stopping_distance()
    {
        using var arena = new NavArena();
        // A wall across the straight line, from x = −6 to 6 at z = 0.
        arena.Wall("wall", Vector3.Zero, new Vector3(12f, 1f, 0.5f));
        var agent = arena.Agent("unit", new Vector3(0f, 0f, -5f));
        agent.StoppingDistance = 0.2f;
        arena.Frames(1);
        var goal = new Vector3(0f, 0f, 5f);
        agent.Destination = goal;
        var nav = arena.Navigation;
        var maxAbsX = 0f;
        var touchedWall = false;
        // The velocity is still zero until the agent gets going, so standing still counts as
        // arrival only after the first six passes. The 600 ends the loop if the agent never stops,
        // and the checks below then fail.
        for (var i = 0; i < 600 && !(i > 5 && agent.Velocity == Vector3.Zero); i++)
        {
            arena.Frames(1);
            var p = agent.Node.Position;
            maxAbsX = MathF.Max(maxAbsX, MathF.Abs(p.X));
            touchedWall |= MathF.Abs(p.X) < 6f && MathF.Abs(p.Z) < 0.25f;
        }
        var end = agent.Node.Position;
        Assert.False(touchedWall, "walked through the wall");
        Assert.True(maxAbsX >= 6f, $"never went round the wall's end (max |x| {maxAbsX})");
        Assert.True(Flat(end, goal) <= 0.2f + 1e-4f, $"stopped at {end}");
        // The lower bound catches an agent that walks on to the goal itself and ignores
        // StoppingDistance, which the upper bound alone would let through.
        Assert.True(Flat(end, goal) >= 0.1f, "it should stop as soon as it is within the stopping distance");
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.RemainingDistance <= 0.2f + 1e-4f);
        Assert.Equal(goal, agent.Destination);
        Assert.True(nav.Pathfinder.Searches >= 1);
    }

    [Fact]
    public void A_clear_line_is_walked_without_any_search_even_when_the_destination_changes_every_frame()
    {
        using var arena = new NavArena();
        arena.Wall("aside", new Vector3(10f, 0f, 10f), new Vector3(2f, 1f, 2f));
        var agent = arena.Agent("unit", new Vector3(-10f, 0f, -10f), speed: 2f);
        arena.Frames(1);
        // Counted after the first frame, so a search made while the scene starts up is not held
        // against the walk.
        var searches = arena.Navigation.Pathfinder.Searches;
        var previous = agent.Node.Position;
        for (var i = 0; i < 120; i++)
        {
            // One unit ahead toward a target, renewed every frame.
            var p = agent.Node.Position;
            agent.Destination = p + Vector3.Normalize(new Vector3(1f, 0f, 0.5f));
            arena.Frames(1);
        }
        Assert.Equal(searches, arena.Navigation.Pathfinder.Searches);
        // Continuous walking at full speed once accelerated: 2 u/s for about 2 s.
        Assert.InRange(Flat(agent.Node.Position, previous), 3.8f, 4.05f);
        // 120 frames at 2 u/s would give 4 units. Speeding up at 30 u/s² takes about 0.07 s and
        // costs about 0.07 of a unit, which is why the range above starts below 4.
        Assert.Equal(2f, new Vector2(agent.Velocity.X, agent.Velocity.Z).Length(), 3);
    }

    [Fact]
    public void A_detour_destination_renewed_every_frame_does_not_search_every_frame()
    {
        using var arena = new NavArena();
        arena.Wall("wall", Vector3.Zero, new Vector3(12f, 1f, 0.5f));
        var agent = arena.Agent("unit", new Vector3(0f, 0f, -5f));
        arena.Frames(1);
        var before = arena.Navigation.Pathfinder.Searches;
        for (var i = 0; i < 120; i++)
        {
            // The goal creeps 0.01 sideways each frame, so it is a new value every time, and the
            // wall stays across the straight line from the start.
            agent.Destination = new Vector3(i * 0.01f, 0f, 5f);
            arena.Frames(1);
        }
        // At least one search proves that the detour needed one; at most 12 in 120 frames means
        // that a path is reused for about ten frames on average although the goal keeps changing.
        Assert.InRange(arena.Navigation.Pathfinder.Searches - before, 1, 12);
    }

    /// <summary>
    /// The radii add up to 0.65, so the gap may lie between 0.6175, a slight overlap, and 0.75.
    /// Only one agent can hold the shared goal; the other has to come to rest beside it instead of
    /// pushing for the spot for ever, which the frame limit would reveal.
    /// </summary>
    [Fact]
    public void Two_agents_sent_to_the_same_point_end_standing_apart_by_about_their_radii()
    {
        using var arena = new NavArena();
        var a = arena.Agent("a", new Vector3(-4f, 0f, 0f), radius: 0.35f);
        var b = arena.Agent("b", new Vector3(4f, 0f, 0.1f), radius: 0.3f);
        arena.Frames(1);
        var goal = new Vector3(0f, 0f, 3f);
        a.Destination = goal;
        b.Destination = goal;
        var frames = arena.UntilStill(600, a, b);
        Assert.True(frames < 600, "the two agents never came to rest");
        var gap = Flat(a.Node.Position, b.Node.Position);
        Assert.InRange(gap, 0.65f * 0.95f, 0.65f + 0.1f);
        Assert.True(Math.Min(Flat(a.Node.Position, goal), Flat(b.Node.Position, goal)) < 0.05f, "one of them should hold the spot");
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.Equal(Vector3.Zero, b.Velocity);
    }

    /// <summary>
    /// No destination is written, so the agents have nowhere to walk to and it is the pushing apart
    /// that must spread them. Two radii make 0.6, and the closest of all pairs may overlap by a
    /// tenth of that, down to 0.54.
    /// </summary>
    [Fact]
    public void A_crowd_placed_on_one_point_spreads_out_instead_of_stacking()
    {
        using var arena = new NavArena();
        var agents = Enumerable.Range(0, 24).Select(i => arena.Agent($"u{i}", new Vector3(2f, 0f, 2f), radius: 0.3f)).ToArray();
        arena.Frames(90);
        var closest = float.MaxValue;
        for (var i = 0; i < agents.Length; i++)
            for (var j = i + 1; j < agents.Length; j++)
                closest = MathF.Min(closest, Flat(agents[i].Node.Position, agents[j].Node.Position));
        Assert.True(closest >= 0.6f * 0.9f, $"two agents stand {closest} apart");
    }

    [Fact]
    public void A_wall_between_two_crowds_keeps_them_apart_and_nobody_stands_in_it()
    {
        using var arena = new NavArena();
        arena.Wall("wall", Vector3.Zero, new Vector3(20f, 1f, 1f));
        var nav = arena.Navigation;
        var agents = new List<NavAgent>();
        for (var i = 0; i < 10; i++)
        {
            agents.Add(arena.Agent($"n{i}", new Vector3(i - 5f, 0f, 3f)));
            agents.Add(arena.Agent($"s{i}", new Vector3(i - 5f, 0f, -3f)));
        }
        arena.Frames(1);
        // Each crowd is sent to a single point on its own side, 0.8 from the wall's face at z =
        // ±0.5, so that ten agents crowd together there and press one another toward the wall.
        foreach (var a in agents) a.Destination = new Vector3(0f, 0f, a.Node.Position.Z > 0 ? 1.3f : -1.3f);
        arena.Frames(240);
        foreach (var a in agents)
        {
            Assert.True(nav.IsWalkable(a.Node.Position), $"{a.Node.Name} stands at {a.Node.Position}");
            // The first letter of the name records the starting side: 'n' began at z = 3 and 's'
            // at z = −3. Comparing the two conditions checks both crowds at once.
            Assert.Equal(a.Node.Name[0] == 'n', a.Node.Position.Z > 0f);
        }
    }

    /// <summary>
    /// The walls are 4.5 long with centres 2 from the middle, so each reaches 2.25 out and covers
    /// the corners, leaving no gap to slip through. The west wall's outer face is at x = 7.75; less
    /// a clearance of 0.3 that gives about 7.45, inside the accepted range. The destination still
    /// reads as written, not as the point that was reached.
    /// </summary>
    [Fact]
    public void An_unreachable_destination_takes_the_agent_to_the_closest_reachable_point()
    {
        using var arena = new NavArena();
        // A closed pen of four walls around (10, 0, 10); the agent starts outside it.
        arena.Wall("n", new Vector3(10f, 0f, 12f), new Vector3(4.5f, 1f, 0.5f));
        arena.Wall("s", new Vector3(10f, 0f, 8f), new Vector3(4.5f, 1f, 0.5f));
        arena.Wall("e", new Vector3(12f, 0f, 10f), new Vector3(0.5f, 1f, 4.5f));
        arena.Wall("w", new Vector3(8f, 0f, 10f), new Vector3(0.5f, 1f, 4.5f));
        var agent = arena.Agent("unit", new Vector3(0f, 0f, 10f));
        arena.Frames(1);
        // Nearer the west wall, the side the agent comes from.
        var inside = new Vector3(9f, 0f, 10f);
        agent.Destination = inside;
        arena.UntilStill(600, agent);
        var p = agent.Node.Position;
        Assert.InRange(p.X, 7f, 7.6f);
        Assert.InRange(p.Z, 9.5f, 10.5f);
        Assert.Equal(inside, agent.Destination);
    }

    [Fact]
    public void A_destination_off_the_ground_ends_at_the_nearest_edge()
    {
        using var arena = new NavArena();
        var agent = arena.Agent("unit", Vector3.Zero);
        arena.Frames(1);
        // Ten units beyond the edge at x = 20, level with z = 5, so the nearest ground is (20, 0,
        // 5).
        agent.Destination = new Vector3(30f, 0f, 5f);
        arena.UntilStill(900, agent);
        Assert.True(Flat(agent.Node.Position, new Vector3(20f, 0f, 5f)) < 0.1f, $"{agent.Node.Position}");
    }

    [Fact]
    public void A_non_finite_destination_is_ignored_with_a_warning_and_the_previous_one_kept()
    {
        using var arena = new NavArena();
        var agent = arena.Agent("unit", Vector3.Zero);
        arena.Frames(1);
        agent.Destination = new Vector3(5f, 0f, 0f);
        // Both bad writes are refused in the setter, since the old value is read back before
        // another frame runs. Together they may log only one warning: Assert.Single fails on a
        // second matching line.
        agent.Destination = VectorMath.Infinity;
        agent.Destination = new Vector3(float.NaN, 0f, 0f);
        Assert.Equal(new Vector3(5f, 0f, 0f), agent.Destination);
        arena.UntilStill(600, agent);
        Assert.True(Flat(agent.Node.Position, new Vector3(5f, 0f, 0f)) < 0.01f);
        Assert.Single(arena.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("non-finite destination"));
    }

    [Fact]
    public void Before_any_write_the_destination_is_where_the_agent_was_placed_and_it_stands_still()
    {
        using var arena = new NavArena();
        var agent = arena.Agent("unit", new Vector3(3f, 0.4f, 4f));
        // Before the first frame the destination is the placed position, height included. Once
        // frames run, agent and destination are both brought down to the ground at y = 0, so the
        // remaining distance is exactly zero.
        Assert.Equal(new Vector3(3f, 0.4f, 4f), agent.Destination);
        arena.Frames(5);
        Assert.Equal(new Vector3(3f, 0f, 4f), agent.Destination);
        Assert.Equal(new Vector3(3f, 0f, 4f), agent.Node.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.True(agent.IsOnNavMesh);
    }

    [Fact]
    public void A_disabled_agent_stays_put_keeps_a_written_destination_and_is_snapped_back_when_enabled()
    {
        using var arena = new NavArena();
        var agent = arena.Agent("unit", Vector3.Zero);
        arena.Frames(1);
        agent.Enabled = false;
        // Written while disabled and not acted on, but kept: it is the place the agent walks to at
        // the end of the test, after being enabled again.
        agent.Destination = new Vector3(5f, 0f, 0f);
        arena.Frames(30);
        Assert.Equal(Vector3.Zero, agent.Node.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.False(agent.IsOnNavMesh);

        // Moved freely while disabled, even off the ground; enabling snaps it back and it walks on.
        agent.Node.Position = new Vector3(-22f, 3f, 0f);
        arena.Frames(5);
        // The position is compared exactly after five frames, so navigation must not touch the
        // node of a disabled agent, even 2 units outside the ground and 3 above it.
        Assert.Equal(new Vector3(-22f, 3f, 0f), agent.Node.Position);
        agent.Enabled = true;
        arena.Frames(1);
        Assert.True(agent.Node.Position.X >= -20f && agent.Node.Position.Y == 0f, $"{agent.Node.Position}");
        arena.UntilStill(900, agent);
        Assert.True(Flat(agent.Node.Position, new Vector3(5f, 0f, 0f)) < 0.01f);
    }

    /// <summary>
    /// With both enabled, two radii of 0.5 would hold the agents about one unit apart. The walker
    /// coming within 0.01 of the parked agent's centre shows that it is not avoided, and the parked
    /// one's unchanged position that it is not pushed either.
    /// </summary>
    [Fact]
    public void Disabled_agents_take_no_part_in_avoidance()
    {
        using var arena = new NavArena();
        var parked = arena.Agent("parked", new Vector3(0f, 0f, 0f), radius: 0.5f);
        var walker = arena.Agent("walker", new Vector3(-3f, 0f, 0f), radius: 0.5f);
        arena.Frames(1);
        parked.Enabled = false;
        walker.Destination = new Vector3(0f, 0f, 0f);
        arena.UntilStill(600, walker);
        Assert.True(Flat(walker.Node.Position, Vector3.Zero) < 0.01f);
        Assert.Equal(Vector3.Zero, parked.Node.Position);
    }

    [Fact]
    public void Writing_the_node_position_of_an_enabled_agent_warps_it_there()
    {
        using var arena = new NavArena();
        var agent = arena.Agent("unit", Vector3.Zero);
        arena.Frames(1);
        agent.Destination = new Vector3(0f, 0f, 10f);
        arena.Frames(10);
        agent.Node.Position = new Vector3(8f, 0f, 10f);
        arena.Frames(1);
        // One frame of walking toward x = 0 takes less than 0.1 off the 8, while an agent that
        // overruled the write would be back near x = 0. The destination outlives the warp, as the
        // final check shows.
        Assert.True(agent.Node.Position.X > 7.9f, "the agent should continue from where it was put");
        arena.UntilStill(900, agent);
        Assert.True(Flat(agent.Node.Position, new Vector3(0f, 0f, 10f)) < 0.01f);
    }

    [Fact]
    public void A_warp_across_a_wall_drops_the_old_detour()
    {
        using var arena = new NavArena();
        arena.Wall("wall", Vector3.Zero, new Vector3(12f, 1f, 0.5f));
        var agent = arena.Agent("unit", new Vector3(0f, 0f, -5f));
        arena.Frames(1);
        var goal = new Vector3(0f, 0f, 5f);
        agent.Destination = goal;
        arena.Frames(10);
        // Now past the wall, with a clear line of 2 units to the goal. The old path still leads
        // round a wall end at x = ±6, so following it would show up as a large |x|.
        agent.Node.Position = new Vector3(0f, 0f, 3f);
        var frames = 0;
        var maxAbsX = 0f;
        while (frames++ < 300 && Flat(agent.Node.Position, goal) > 0.01f)
        {
            // The same value is written each frame, so the agent has to drop its old path because
            // it was moved, not because the goal changed.
            agent.Destination = goal;
            arena.Frames(1);
            maxAbsX = MathF.Max(maxAbsX, MathF.Abs(agent.Node.Position.X));
        }
        Assert.True(maxAbsX < 0.5f, $"went back round the wall (|x| up to {maxAbsX})");
        Assert.True(frames < 90, $"took {frames} frames for 2 units");
    }

    [Fact]
    public void At_time_scale_zero_agents_do_not_move_but_accept_destinations()
    {
        using var arena = new NavArena();
        var agent = arena.Agent("unit", Vector3.Zero);
        arena.Frames(1);
        arena.World.Time.TimeScale = 0f;
        // Written while time stands still: it must cause no movement during the 20 frames, yet be
        // kept and walked to once the scale is 1 again.
        agent.Destination = new Vector3(4f, 0f, 0f);
        arena.Frames(20);
        Assert.Equal(Vector3.Zero, agent.Node.Position);
        arena.World.Time.TimeScale = 1f;
        arena.UntilStill(600, agent);
        Assert.True(Flat(agent.Node.Position, new Vector3(4f, 0f, 0f)) < 0.01f);
    }

    [Fact]
    public void The_agent_speeds_up_at_its_acceleration_and_turns_its_yaw_toward_its_velocity_at_its_angular_speed()
    {
        using var arena = new NavArena();
        var agent = arena.Agent("unit", Vector3.Zero, speed: 3.5f);
        arena.Frames(1);
        agent.Destination = new Vector3(10f, 0f, 0f);
        arena.Frames(1);
        var dt = 1f / 60f;
        // One frame at 30 u/s² gives 0.5 u/s, and at 720 degrees per second 12 degrees of yaw.
        // Full speed then takes 7 frames and the 90 degrees of +x takes 8, so the 20 further
        // frames are enough for both.
        Assert.Equal(30f * dt, agent.Velocity.X, 3);
        Assert.Equal(720f * dt, agent.Node.EulerAngles.Y, 2);
        arena.Frames(20);
        Assert.Equal(3.5f, agent.Velocity.X, 3);
        Assert.Equal(90f, agent.Node.EulerAngles.Y, 2);
        agent.Destination = new Vector3(agent.Node.Position.X, 0f, -10f);
        arena.Frames(60);
        // Heading for −z now; the sideways speed it had is braked at the acceleration, so it swings a little past.
        Assert.InRange(agent.Node.EulerAngles.Y, 175f, 185f);
    }

    [Fact]
    public void A_pen_opened_by_switching_its_walls_off_lets_the_agent_out_at_once()
    {
        using var arena = new NavArena();
        var cage = arena.World.CreateNode("cage");
        var walls = new[]
        {
            arena.Wall("n", new Vector3(0f, 0f, 2f), new Vector3(4.5f, 1f, 0.5f), cage),
            arena.Wall("s", new Vector3(0f, 0f, -2f), new Vector3(4.5f, 1f, 0.5f), cage),
            arena.Wall("e", new Vector3(2f, 0f, 0f), new Vector3(0.5f, 1f, 4.5f), cage),
            arena.Wall("w", new Vector3(-2f, 0f, 0f), new Vector3(0.5f, 1f, 4.5f), cage),
        };
        var captive = arena.Agent("captive", Vector3.Zero);
        arena.Frames(1);
        captive.Destination = new Vector3(10f, 0f, 0f);
        arena.UntilStill(300, captive);
        // Walls at x = ±2, 0.5 thick, widened by the clearance of 0.3: the inside ends at the cell edge x = 1.5.
        Assert.InRange(captive.Node.Position.X, 1.2f, 1.5f);

        // The destination is not written again: the walls going away must by itself make the
        // standing agent look for a new path.
        foreach (var w in walls) w.Enabled = false;
        arena.UntilStill(600, captive);
        Assert.True(Flat(captive.Node.Position, new Vector3(10f, 0f, 0f)) < 0.01f, $"{captive.Node.Position}");
    }

    /// <summary>
    /// Plays 200 frames of thirty units chasing one another and returns their final positions. Even
    /// units start at negative z and odd ones at positive z, so neighbours in the chain chase
    /// across the wall, and the last unit chases the first. Starting places come from the world's
    /// own Random, so each run must draw the same numbers from a new arena.
    /// </summary>
    private static Vector3[] Skirmish()
    {
        using var arena = new NavArena();
        arena.Wall("wall", new Vector3(0f, 0f, 0f), new Vector3(6f, 1f, 1f));
        var agents = new List<NavAgent>();
        for (var i = 0; i < 30; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            agents.Add(arena.Agent($"u{i}", new Vector3(arena.World.Random.Range(-4f, 4f), 0f, side * arena.World.Random.Range(3f, 8f))));
        }
        arena.Frames(1);
        for (var f = 0; f < 200; f++)
        {
            // Every unit chases the one after it, renewing its destination every frame.
            for (var i = 0; i < agents.Count; i++) agents[i].Destination = agents[(i + 1) % agents.Count].Node.Position;
            arena.Frames(1);
        }
        return agents.Select(a => a.Node.Position).ToArray();
    }

    [Fact]
    public void The_same_scene_run_twice_moves_every_agent_to_exactly_the_same_place()
    {
        var first = Skirmish();
        var second = Skirmish();
        // Compared element by element without a tolerance, so a difference in the last bit of a
        // coordinate fails the test.
        Assert.Equal(first, second);
        Assert.True(first.Distinct().Count() == first.Length, "agents should not stack");
    }

    [Fact]
    public void An_agent_copied_from_a_template_starts_fresh_where_the_copy_is_placed()
    {
        using var arena = new NavArena();
        var template = arena.World.CreateTemplate("unit");
        var t = template.AddComponent<NavAgent>();
        t.Speed = 6f;
        t.Radius = 0.35f;
        var first = arena.World.Instantiate(template, new Vector3(5f, 0f, 5f), Quaternion.Identity).GetComponent<NavAgent>()!;
        arena.Frames(1);
        first.Destination = new Vector3(-5f, 0f, 5f);
        arena.Frames(10);
        // Copied from an agent in mid-walk, not from the template. Speed and radius must carry
        // over, while the destination and velocity must not: the copy's destination is where it
        // was placed.
        var second = arena.World.Instantiate(first.Node, new Vector3(5f, 0f, -5f), Quaternion.Identity).GetComponent<NavAgent>()!;
        arena.Frames(2);
        Assert.Equal(6f, second.Speed);
        Assert.Equal(0.35f, second.Radius);
        Assert.Equal(new Vector3(5f, 0f, -5f), second.Destination);
        Assert.Equal(Vector3.Zero, second.Velocity);
        // The two copies count as agents; the template, which also has a NavAgent, does not.
        Assert.Equal(2, arena.Navigation.AgentCount);
    }

    [Fact]
    public void The_remaining_distance_follows_the_agent_while_it_walks_and_after_it_is_moved_by_hand()
    {
        using var arena = new NavArena();
        var agent = arena.Agent("unit", new Vector3(-5f, 0f, 0f));
        arena.Frames(1);
        var goal = new Vector3(5f, 0f, 0f);
        agent.Destination = goal;
        for (var i = 0; i < 20; i++)
        {
            arena.Frames(1);
            // Nothing stands in the way, so the path length equals the straight distance and can
            // be checked against it on each frame.
            Assert.Equal(Flat(agent.Node.Position, goal), agent.RemainingDistance, 3);
        }
        arena.UntilStill(600, agent);
        Assert.True(agent.RemainingDistance < 0.01f);

        // Standing at its destination, then put 3 units away: the distance is measured again from there,
        // so the agent does not take itself for arrived and walks back.
        agent.Node.Position = goal + new Vector3(0f, 0f, 3f);
        arena.Frames(1);
        // One frame has passed since the agent was put 3 units away, so it may already have walked
        // a little of the way back.
        Assert.InRange(agent.RemainingDistance, 2.5f, 3f);
        arena.UntilStill(600, agent);
        Assert.True(Flat(agent.Node.Position, goal) < 0.05f, $"stopped at {agent.Node.Position}");

        // A new destination while standing: a new path, and its length from where the agent stands.
        var next = new Vector3(5f, 0f, -6f);
        agent.Destination = next;
        arena.Frames(1);
        Assert.Equal(Flat(agent.Node.Position, next), agent.RemainingDistance, 3);
    }
}

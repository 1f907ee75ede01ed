/*
 * Checks LookPointTween, which keeps one mover per point and feeds it new moves, against a plain
 * reference that adds a separate tween for each start. The first test drives both forms with the
 * same random starts, pauses and kills and compares positions after every frame. The others cover
 * when a remembered mover may be reused, zero durations, destroyed points and killing with
 * completion. Mover looks inside the tween manager to find which mover serves a point.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Tests.Combat;

public class LookPointTweenTests
{
    /// <summary>The plain form: one world tween per start, each capturing the point on its first update.</summary>
    private sealed class OneTweenPerStart(Node point, Vector3 end, float duration) : Tween
    {
        private Vector3 start;

        public static void Start(World world, Node point, Vector3 end, float duration)
        {
            // The duration is set before the manager receives the tween. Adding it with the point
            // as its target is what lets Kill(point) find it later.
            var t = new OneTweenPerStart(point, end, duration);
            t.Init();
            world.Tweens.Add(t, point);
        }

        private void Init() => Duration = duration;

        /// <summary>
        /// The start is read when the tween begins, not when it is created, so a move started
        /// during another one sets off from wherever the point has got to by then.
        /// </summary>
        protected override void Begin() => start = point.Position;

        /// <summary>
        /// Overlapping tweens all write an absolute position, so within a frame the last one to be
        /// applied decides where the point is. The kept mover has to reproduce that outcome.
        /// </summary>
        protected override void Apply(float eased, int loop) => point.Position = start + (end - start) * eased;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_kept_mover_puts_the_point_exactly_where_one_tween_per_start_does(int seed)
    {
        using var host = GameTestHost.Start(_ => { }, seed);
        var world = host.World;
        var kept = world.CreateNode("kept");
        var plain = world.CreateNode("plain");
        var remembered = world.CreateNode("remembered");
        LookPointTween? mover = null;
        var random = new Random(seed);
        var durations = new[] { 0.15f, 0.25f, 0.5f, 0.25f, 0.8f };
        var most = 0;
        for (var frame = 0; frame < 1500; frame++)
        {
            // Bursts of a start every frame, pauses, changes of duration, and stretches at time scale 0.
            world.Time.TimeScale = frame % 300 is >= 200 and < 215 ? 0f : 1f;
            // Starts come in cycles of 120 frames: 80 frames with an 80% chance of a start on
            // each, then 40 frames with none, so that running moves can finish.
            var starting = (frame / 40) % 3 != 2 && random.Next(10) < 8;
            if (starting)
            {
                var end = new Vector3(random.NextSingle() * 20f - 10f, 0f, random.NextSingle() * 20f - 10f);
                var duration = durations[random.Next(durations.Length)];
                LookPointTween.Start(world, kept, end, duration);
                OneTweenPerStart.Start(world, plain, end, duration);
                LookPointTween.Start(world, remembered, end, duration, ref mover);
            }
            // Now and then the point's moves are stopped: a remembered mover must not be used after that.
            if (frame % 250 == 125) world.Tweens.Kill(remembered, complete: false);
            // The three points are stopped on the same frames (125, 375, 625 and so on). Stopping
            // just one would make the paths differ for a reason unrelated to the mover.
            if (frame % 250 == 125) world.Tweens.Kill(kept, complete: false);
            if (frame % 250 == 125) world.Tweens.Kill(plain, complete: false);
            host.RunFrame();
            // The comparison has no tolerance, so the kept mover must arrive at the very same
            // floats as the reference and not merely at close ones.
            Assert.Equal(plain.Position, kept.Position);
            Assert.Equal(plain.Position, remembered.Position);
            most = Math.Max(most, Mover(world, kept)?.MoveCount ?? 0);
        }
        // A start every frame, yet only the moves that can still show are kept.
        Assert.InRange(most, 1, 4);
    }

    [Fact]
    public void A_remembered_mover_serves_only_its_own_point_and_only_while_it_runs()
    {
        using var host = GameTestHost.Start(_ => { });
        var world = host.World;
        var a = world.CreateNode("a");
        var b = world.CreateNode("b");
        LookPointTween? mover = null;
        LookPointTween.Start(world, a, new Vector3(1f, 0f, 0f), 0.5f, ref mover);
        var first = mover;
        Assert.Same(Mover(world, a), first);

        // The remembered mover still belongs to a. Starting a move for b must therefore make
        // another mover and replace the reference, leaving a's move running.
        LookPointTween.Start(world, b, new Vector3(0f, 0f, 1f), 0.5f, ref mover);
        Assert.NotSame(first, mover);
        Assert.Same(Mover(world, b), mover);

        world.Tweens.Kill(a, complete: false);
        // The reference is deliberately stale: killing a's tweens ended this mover, so Start must
        // replace it instead of adding a move to a tween that no longer runs.
        LookPointTween? again = first;
        LookPointTween.Start(world, a, new Vector3(2f, 0f, 0f), 0.5f, ref again);
        Assert.NotSame(first, again);
        Assert.True(again!.IsActive);
        host.RunFrames(60);
        Assert.Equal(new Vector3(2f, 0f, 0f), a.Position);
        Assert.Equal(new Vector3(0f, 0f, 1f), b.Position);
    }

    [Fact]
    public void A_move_of_no_duration_places_the_point_at_once_and_a_destroyed_point_ends_its_moves()
    {
        using var host = GameTestHost.Start(_ => { });
        var world = host.World;
        var point = world.CreateNode("point");
        LookPointTween.Start(world, point, new Vector3(3f, 0f, 4f), 0f);
        // No frame has run since Start, so the position was set inside the call itself.
        Assert.Equal(new Vector3(3f, 0f, 4f), point.Position);

        LookPointTween.Start(world, point, Vector3.Zero, 1f);
        host.RunFrame();
        Assert.NotNull(Mover(world, point));
        world.Destroy(point);
        host.RunFrames(2);
        Assert.Null(Mover(world, point));
    }

    [Fact]
    public void Killing_the_point_s_tweens_with_completion_puts_it_at_the_newest_move_s_end()
    {
        using var host = GameTestHost.Start(_ => { });
        var world = host.World;
        var point = world.CreateNode("point");
        LookPointTween.Start(world, point, new Vector3(1f, 0f, 0f), 0.5f);
        host.RunFrame();
        LookPointTween.Start(world, point, new Vector3(0f, 0f, 2f), 0.5f);
        // Two moves were started, yet the count is 1 because both live in the same mover.
        // Completion takes the end of the newer move, not of the first.
        Assert.Equal(1, world.Tweens.Kill(point, complete: true));
        Assert.Equal(new Vector3(0f, 0f, 2f), point.Position);
        host.RunFrame();
        Assert.Equal(new Vector3(0f, 0f, 2f), point.Position);
    }

    private static LookPointTween? Mover(World world, Node point)
    {
        // The list is private, so it is read by reflection. Renaming the manager's "tweens" field
        // breaks these tests at run time, not at compile time.
        var list = (System.Collections.IEnumerable)typeof(TweenManager)
            .GetField("tweens", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(world.Tweens)!;
        foreach (var t in list)
            if (t is LookPointTween m && ReferenceEquals(m.Target, point)) return m;
        return null;
    }
}

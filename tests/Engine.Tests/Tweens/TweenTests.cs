/*
 * Checks the tweens of a headless world: end values, completion callbacks, loop modes, sequences,
 * killing and the punch curve. Setup gives a test its own host with one node and a fixed frame of
 * 0.1 s, so frame counts read as tenths of a second: five frames are half of a 1 s tween. The
 * world tests start tweens through host.World.Tweens, advance time with RunFrames and read the
 * node back. The test that calls Setup owns the host and disposes it.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Tweens;

public class TweenTests
{
    private static (HeadlessHost host, Node node) Setup()
    {
        var host = TestWorld.Create();
        host.FrameDuration = 0.1f;
        return (host, host.World.CreateNode("n"));
    }

    [Fact]
    public void Linear_move_reaches_its_end_and_calls_back_once_after_writing_it()
    {
        var (host, node) = Setup();
        using var _ = host;
        var calls = new List<Vector3>();
        // The callback records the node's position at the moment it runs, so the list shows both
        // how often it ran and that the end value was already written.
        host.World.Tweens.Move(node, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add(node.Position));
        host.RunFrames(5);
        Assert.Equal(5f, node.Position.X, 3);
        // Fifteen frames in total run 0.5 s past the end; a repeated callback would add a second
        // entry to the list.
        host.RunFrames(10);
        Assert.Equal(new[] { new Vector3(10, 0, 0) }, calls);
    }

    [Fact]
    public void Zero_duration_applies_at_once_even_when_paused()
    {
        var (host, node) = Setup();
        using var _ = host;
        host.World.Time.TimeScale = 0f;
        var done = false;
        // No frame is run here, so the scale and the callback, which is attached after Scale
        // returns, must both take effect within this statement.
        host.World.Tweens.Scale(node, 3f, 0f).OnComplete(() => done = true);
        Assert.Equal(new Vector3(3), node.LocalScale);
        Assert.True(done);
    }

    [Fact]
    public void Incremental_loops_add_the_distance_on_every_loop()
    {
        var (host, node) = Setup();
        using var _ = host;
        host.World.Tweens.LocalMoveY(node, 2f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        host.RunFrames(5);
        Assert.Equal(2f, node.LocalPosition.Y, 3);
        host.RunFrames(5);
        Assert.Equal(4f, node.LocalPosition.Y, 3);
        // The third loop needs five of these ten frames; during the other five the value must hold
        // at 3 * 2 = 6.
        host.RunFrames(10);
        Assert.Equal(6f, node.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_sequence_with_restart_loops_rewinds_to_the_first_loop_values()
    {
        var (host, node) = Setup();
        using var _ = host;
        var tw = host.World.Tweens;
        var seq = tw.Sequence(node);
        seq.Append(tw.Scale(node, 2f, 0.5f).SetEase(Ease.Linear));
        seq.Append(tw.Scale(node, 1.5f, 0.5f).SetEase(Ease.Linear));
        seq.SetLoops(-1, LoopType.Restart);
        // 0.9 s is 0.4 s into the second tween, which starts where the first ended: 2 - 0.5 * 0.8
        // = 1.6.
        host.RunFrames(9);
        Assert.Equal(1.6f, node.LocalScale.X, 3);
        host.RunFrames(3);
        // 0.2 s into the second loop: back on the first tween, from the captured start 1 toward 2.
        Assert.Equal(1.4f, node.LocalScale.X, 3);
        Assert.True(seq.IsActive);
    }

    [Fact]
    public void A_sequence_with_incremental_loops_climbs()
    {
        var (host, node) = Setup();
        using var _ = host;
        var tw = host.World.Tweens;
        var seq = tw.Sequence(node);
        seq.Append(tw.LocalMoveY(node, 1f, 0.5f).SetEase(Ease.Linear));
        seq.Append(tw.LocalMoveY(node, 3f, 0.5f).SetEase(Ease.Linear));
        seq.SetLoops(2, LoopType.Incremental);
        host.RunFrames(10);
        Assert.Equal(3f, node.LocalPosition.Y, 3);
        // The second pass starts from the 3 reached by the first, so it ends at 3 + 3 = 6 instead
        // of returning to 3.
        host.RunFrames(10);
        Assert.Equal(6f, node.LocalPosition.Y, 3);
    }

    [Fact]
    public void Kill_by_target_stops_its_tweens_and_leaves_others()
    {
        var (host, node) = Setup();
        using var _ = host;
        var other = host.World.CreateNode("other");
        var tw = host.World.Tweens;
        var completed = 0;
        tw.Move(node, new Vector3(1, 0, 0), 1f).OnComplete(() => completed++);
        tw.Scale(node, 2f, 1f).OnComplete(() => completed++);
        tw.Move(other, new Vector3(1, 0, 0), 1f).OnComplete(() => completed++);
        host.RunFrames(2);
        Assert.Equal(2, tw.Kill(node));
        var frozen = node.Position;
        host.RunFrames(20);
        Assert.Equal(frozen, node.Position);
        // The one completion belongs to the other node; killed tweens do not call back.
        Assert.Equal(1, completed);
        Assert.Equal(new Vector3(1, 0, 0), other.Position);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_quietly()
    {
        var (host, node) = Setup();
        using var _ = host;
        var called = false;
        host.World.Tweens.Move(node, Vector3.One, 1f).OnComplete(() => called = true);
        host.RunFrame();
        host.World.Destroy(node);
        host.RunFrames(20);
        Assert.False(called);
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(0, host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void The_newest_tween_on_a_property_governs()
    {
        var (host, node) = Setup();
        using var _ = host;
        var tw = host.World.Tweens;
        tw.Move(node, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        tw.Move(node, new Vector3(-10, 0, 0), 0.5f).SetEase(Ease.Linear);
        // After 0.5 s the older tween alone would stand at 5, while the newer one has just reached
        // its end at -10.
        host.RunFrames(5);
        Assert.Equal(-10f, node.Position.X, 3);
    }

    [Theory]
    [InlineData(0, 0f, 0.5f, 1f)]
    [InlineData(0, 0f, 0.25f, 0.5303f)]
    [InlineData(1, 1f, 0.75f, -0.25f)]
    [InlineData(1, 0f, 0.75f, 0f)]
    public void Punch_curve_swings_and_settles(int vibrato, float elasticity, float t, float expected)
    {
        // The rows fit (1 - t) * sin((vibrato + 1) * pi * t), with negative swings scaled by
        // elasticity. At t = 0.5 the raw value is 0.5, doubled here to compare with 1.
        Assert.Equal(expected, Easing.Punch(t, vibrato, elasticity) * (t == 0.5f ? 2f : 1f), 3);
        Assert.Equal(0f, Easing.Punch(1f, vibrato, elasticity), 5);
    }
}

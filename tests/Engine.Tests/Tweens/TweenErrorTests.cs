/*
 * Checks that an exception thrown by a tween's callback is logged and that the tween, its later
 * callbacks and its enclosing sequence still carry on. The callbacks throw on purpose, the host
 * runs past the tweens' end, and the tests then compare final values, completion counts and the
 * error lines in the world's log.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Tweens;

/// <summary>An exception in a tween's step or callback abandons only that call.</summary>
public class TweenErrorTests
{
    public static TheoryData<string> Failures() => new() { "step callback", "value callback", "completion callback" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_tween_whose_callback_throws_once_still_reaches_its_end(string where)
    {
        using var host = TestWorld.Create();
        var world = host.World;
        var node = world.CreateNode("mover");
        var thrown = false;
        // Throws only when called from the place named by the test case, and only the first time.
        // The flag is set before the throw, so later calls from the same place pass.
        void ThrowOnce(string here)
        {
            if (here != where || thrown) return;
            thrown = true;
            throw new InvalidOperationException($"{here} failed");
        }

        var completed = 0;
        var move = world.Tweens.Move(node, new Vector3(10, 0, 0), 0.5f);
        // The counter goes up after the possible throw, so a failing completion callback is not
        // counted.
        move.SetEase(Ease.Linear).OnUpdate(() => ThrowOnce("step callback")).OnComplete(() => { ThrowOnce("completion callback"); completed++; });
        // A second OnComplete adds to the first instead of replacing it, which gives the count of
        // 2 when neither throws.
        move.OnComplete(() => completed++);
        var last = 0f;
        world.Tweens.Value(null, 0f, 1f, 0.5f, v => { ThrowOnce("value callback"); last = v; });

        // Runs 0.25 s beyond both tweens, leaving time for the completion callbacks.
        host.RunSeconds(0.75f);

        Assert.True(thrown);
        Assert.Equal(new Vector3(10, 0, 0), node.Position);
        Assert.True(move.IsComplete);
        // In the value case the first call threw before assigning, so reaching 1 shows that later
        // steps still called back.
        Assert.Equal(1f, last);
        // The throwing completion callback is abandoned; the one after it still runs.
        Assert.Equal(where == "completion callback" ? 1 : 2, completed);
        var error = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains($"{where} failed", error.Message);
        Assert.Contains(nameof(InvalidOperationException), error.Message);
    }

    [Fact]
    public void A_callback_that_always_throws_is_logged_every_time_and_the_value_still_moves()
    {
        using var host = TestWorld.Create();
        var node = host.World.CreateNode("mover");
        host.World.Tweens.LocalMoveY(node, 3f, 0.1f).OnUpdate(() => throw new ArgumentException("bad"));
        host.RunSeconds(0.2f);
        Assert.Equal(3f, node.LocalPosition.Y);
        // A 0.1 s tween takes about 6 frames and each step throws, so repeated errors are not
        // merged into one line.
        Assert.True(host.World.Log.Lines.Count(l => l.Level == LogLevel.Error) >= 6);
    }

    [Fact]
    public void A_failing_tween_inside_a_sequence_does_not_stop_the_sequence()
    {
        using var host = TestWorld.Create();
        var world = host.World;
        var node = world.CreateNode("bag");
        var fails = true;
        var first = world.Tweens.Scale(node, 2f, 0.2f);
        first.OnComplete(() =>
        {
            if (!fails) return;
            fails = false;
            throw new InvalidOperationException("first");
        });
        // The two parts take 0.4 s together, within the 0.5 s run below.
        var s = world.Tweens.Sequence(node).Append(first).Append(world.Tweens.Scale(node, 3f, 0.2f));
        host.RunSeconds(0.5f);
        // The flag is cleared just before the throw, so this proves that the callback really
        // failed during the run.
        Assert.False(fails);
        Assert.True(s.IsComplete);
        // Scale 3 is the second part's target, so the sequence moved on after the first part's
        // error.
        Assert.Equal(new Vector3(3f), node.LocalScale);
    }
}

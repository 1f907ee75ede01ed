/*
 * Registers three scenes whose builders append their name to a list, then issues overlapping Load
 * and LoadAsync calls and steps frames. The list shows which builders ran, ActiveSceneName which
 * scene is current, and the operation how a request ended. Requests take effect only while frames
 * run, so the frames between calls are part of each case.
 */
namespace Tarnwick.Engine.Tests.Scene;

/// <summary>Which of several load requests wins when an asynchronous one is still on its way.</summary>
public class SceneLoadOrderTests
{
    private static (HeadlessHost Host, List<string> Built) Scenes()
    {
        var built = new List<string>();
        var host = TestWorld.Create();
        foreach (var name in new[] { "A", "B", "C" })
            host.World.Scenes.Register(name, _ => built.Add(name));
        return (host, built);
    }

    [Fact]
    public void A_later_synchronous_load_wins_over_an_asynchronous_one_that_has_not_switched_yet()
    {
        var (host, built) = Scenes();
        // The host arrives inside a tuple, which cannot itself be declared with using, so this
        // variable disposes it when the test ends.
        using var _ = host;
        var scenes = host.World.Scenes;
        var op = scenes.LoadAsync("A");
        host.RunFrame();
        Assert.True(op.Progress is > 0f and < 1f);
        Assert.False(op.IsDone);

        scenes.Load("B");
        host.RunFrame();
        Assert.Equal("B", scenes.ActiveSceneName);
        // These extra frames would let a surviving load of A switch late and add "A" to built.
        host.RunFrames(3);
        Assert.Equal("B", scenes.ActiveSceneName);
        Assert.Equal(["B"], built);
        // The overtaken load never switches; it ends so that nothing waits on it for ever.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
    }

    [Fact]
    public void A_later_asynchronous_load_wins_over_an_earlier_one_still_reporting_progress()
    {
        var (host, built) = Scenes();
        using var _ = host;
        var scenes = host.World.Scenes;
        var first = scenes.LoadAsync("A");
        host.RunFrame();
        var second = scenes.LoadAsync("C");
        host.RunFrames(4);
        Assert.Equal("C", scenes.ActiveSceneName);
        Assert.Equal(["C"], built);
        Assert.True(first.Failed);
        Assert.True(second is { IsDone: true, Failed: false, Progress: 1f });
    }

    [Fact]
    public void An_asynchronous_load_after_a_synchronous_one_in_the_same_frame_wins()
    {
        var (host, built) = Scenes();
        using var _ = host;
        var scenes = host.World.Scenes;
        scenes.Load("B");
        var op = scenes.LoadAsync("C");
        host.RunFrame();
        // Load("B") alone would have switched by now; staying on "Test" shows the later request
        // replaced it and needs a second frame.
        Assert.Equal("Test", scenes.ActiveSceneName);
        host.RunFrame();
        Assert.Equal("C", scenes.ActiveSceneName);
        Assert.Equal(["C"], built);
        Assert.True(op.IsDone);
    }
}

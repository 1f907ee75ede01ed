/*
 * Checks that SFXDisable switches its node off after a delay on the game clock, only when killable
 * is set, and only once.
 */
using Tarnwick.Game.Effects;

namespace Tarnwick.Game.Tests.Effects;

public class SFXDisableTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_node_goes_off_once_the_game_clock_passes_the_kill_time(bool killable, bool activeAfter)
    {
        SFXDisable? d = null;
        using var host = GameTestHost.Start(w =>
        {
            d = w.CreateNode("fx").AddComponent<SFXDisable>();
            d.killable = killable;
            d.timeToKill = 0.5f;
        });
        // At 60 frames a second 0.5 s is 30 frames, so the checks at 20 and 40 fall on either
        // side.
        host.RunFrames(20);
        Assert.True(d!.Node.ActiveSelf);
        host.RunFrames(20);
        Assert.Equal(activeAfter, d.Node.ActiveSelf);
        Assert.False(d.killable);

        // It acts once: switched on again, the node stays on.
        d.Node.SetActive(true);
        host.RunFrames(5);
        Assert.True(d.Node.ActiveSelf);
    }
}

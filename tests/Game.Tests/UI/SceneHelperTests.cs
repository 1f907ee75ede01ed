/*
 * Exercises small scene components, some through key presses and frames and others by direct
 * calls. The file name rule is checked as a plain function, while the other two tests start a
 * GameTestHost whose callback builds the nodes. Tapped keys act only when a frame runs, so those
 * checks follow a frame call, whereas the results of direct calls are checked at once.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.UI;
using Particle = Tarnwick.Game.Effects.Particle;

namespace Tarnwick.Game.Tests.UI;

/// <summary>The small scene helpers: screenshots and the pause key, show and hide targets, the pinned graphic, the one-shot effect.</summary>
public class SceneHelperTests
{
    /// <summary>
    /// The first three sizes have a device tag, and the number follows it with no separator; the
    /// last two have none. The number keeps its shortest form, so 2 gives "2" and not "2.0".
    /// </summary>
    [Theory]
    [InlineData(1242, 2688, 0.5f, "SS_X_MAX0.5_.png")]
    [InlineData(2048, 2732, 2f, "SS_IPAD2_.png")]
    [InlineData(1242, 2208, 0.25f, "SS_IPHONE_8_PLUS0.25_.png")]
    [InlineData(1080, 1920, 0.016666668f, "SS_0.016666668_.png")]
    [InlineData(720, 1280, 12.5f, "SS_12.5_.png")]
    public void Screenshot_names_carry_the_device_tag_and_the_number(int width, int height, float number, string expected) =>
        Assert.Equal(expected, ScreenshotModule.FileName(width, height, number));

    [Fact]
    public void Space_and_the_button_take_numbered_captures_and_escape_pauses_and_resumes()
    {
        using var host = GameTestHost.Start(w => w.CreateNode("Shots").AddComponent<ScreenshotModule>());
        var module = host.World.FindComponent<ScreenshotModule>()!;
        host.Input.TapKey(Keys.Space);
        host.RunFrames(30);
        module.DoScreenshot();
        var captures = host.World.GetSystem<ScreenCapture>();
        Assert.Equal(2, host.World.Preferences.GetInt(ScreenshotModule.CountKey));
        // No frame has run since the second request, so captures are gathered from both the
        // waiting and the finished lists; Distinct keeps one that appears in both from counting
        // twice.
        var names = captures.Pending.Concat(captures.History).Select(c => c.FileName).Distinct().ToArray();
        Assert.Equal(2, names.Length);
        Assert.All(names, n => Assert.Matches(@"^SS_[0-9.E-]+_\.png$", n));

        host.Input.TapKey(Keys.Escape);
        host.RunFrame();
        Assert.Equal(0f, host.World.Time.TimeScale);
        host.Input.TapKey(Keys.Escape);
        host.RunFrame();
        Assert.Equal(1f, host.World.Time.TimeScale);
        // Escape pauses only from a running scale of 1 here: 1 goes to 0, 0 goes to 1, and a
        // slowed 0.5 goes to 1 rather than to a pause.
        host.World.Time.TimeScale = 0.5f;
        host.Input.TapKey(Keys.Escape);
        host.RunFrame();
        Assert.Equal(1f, host.World.Time.TimeScale);
    }

    [Fact]
    public void Show_and_hide_targets_the_pinned_graphic_the_debug_switch_and_the_one_shot_effect()
    {
        Node target = null!, pinned = null!, debug = null!;
        ParticleSystem fx = null!;
        using var host = GameTestHost.Start(w =>
        {
            target = w.CreateNode("Target");
            // Starts hidden, so that TurnOn has a visible effect to check.
            target.SetActive(false);
            w.CreateNode("On").AddComponent<TurnOnObject>().g = target;
            w.CreateNode("Off").AddComponent<TurnOffObject>().g = target;
            // The offset (3, 2, 1) makes the later check meaningful: the local position is zero
            // only if the component moved it there.
            pinned = w.CreateNode("Pinned", w.CreateNode("Parent"), new Vector3(3, 2, 1));
            pinned.AddComponent<fixGrafix>();
            debug = w.CreateNode("Debug");
            // Two children are created so that the name check shows which one DebugOptions takes
            // as its container.
            w.CreateNode("Panel", debug);
            w.CreateNode("Other", debug);
            debug.AddComponent<DebugOptions>();
            var effect = w.CreateNode("Effect");
            fx = effect.AddComponent<ParticleSystem>();
            // Five seconds is far longer than the single frame run below, so the effect is still
            // playing when checked.
            fx.duration = 5f;
            var particle = effect.AddComponent<Particle>();
            particle.fx = fx;
            effect.AddComponent<SelfDelete>().fx = particle;
        });
        host.RunFrame();
        Assert.Equal(Vector3.Zero, pinned.LocalPosition);
        Assert.True(fx.isPlaying);
        host.World.FindComponent<TurnOnObject>()!.TurnOn();
        Assert.True(target.ActiveSelf);
        host.World.FindComponent<TurnOffObject>()!.TurnOff();
        Assert.False(target.ActiveSelf);

        var options = debug.GetComponent<DebugOptions>()!;
        Assert.Equal("Panel", options.Container!.Name);
        options.ToggleDebugOptions();
        Assert.False(options.Container.ActiveSelf);
        options.ToggleDebugOptions();
        Assert.True(options.Container.ActiveSelf);
        // Nothing is asserted after this call; it passes as long as it does not throw in a scene
        // where the test has added no debug text.
        DebugText.Text("Unit targetted: nobody");
    }
}

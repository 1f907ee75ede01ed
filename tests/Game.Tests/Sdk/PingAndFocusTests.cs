/*
 * Tests how the SDK reports the frame rate in ping events and how it reacts to losing and
 * regaining focus. Each test starts an SdkRun on its own temporary folder, drives the frames by
 * hand and reads back what was sent through the plugin. The ping tests wait with RunUntilPings and
 * decode an event's sample text with Samples. The focus tests set RealNow themselves, since the
 * time away is measured on the real clock, while the one-second ticks follow game time.
 */
using Tarnwick.Game.Sdk;

namespace Tarnwick.Game.Tests.Sdk;

public class PingAndFocusTests
{
    /// <summary>
    /// An empty list needs its own case: trimming "[]" leaves "", which splits into one empty piece
    /// that int.Parse rejects.
    /// </summary>
    private static int[] Samples(SentEvent ping) =>
        ping.Fps == "[]" ? [] : ping.Fps.Trim('[', ']').Split(',').Select(int.Parse).ToArray();

    private static List<SentEvent> Pings(SdkRun run) => run.Events().Where(e => e.Name == "ping").ToList();

    /// <summary>
    /// Stops after 10,000 frames, about 166 s of game time at 1/60 s, so a missing ping ends in a
    /// failed assertion of the caller instead of an endless loop. Three regular pings need about 60
    /// s, or 3,600 frames.
    /// </summary>
    private static void RunUntilPings(SdkRun run, int count)
    {
        for (var i = 0; i < 10_000 && Pings(run).Count < count; i++) run.Host.RunFrame();
    }

    [Fact]
    public void The_first_ping_carries_nineteen_one_second_samples_and_every_later_regular_one_twenty()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path);
        Assert.True(run.RunUntilInitialized());

        RunUntilPings(run, 3);

        var pings = Pings(run);
        Assert.Equal([19, 20, 20], pings.Select(p => Samples(p).Length));
        // Fixed frames of 1/60 s: every sample is the frame rate, truncated.
        Assert.All(pings.SelectMany(Samples), s => Assert.InRange(s, 59, 60));
        Assert.All(pings, p => Assert.Equal((0, 0, ""), (p.Level, p.Stage, p.Context)));
        // Eighteen numbers with a comma and one without make the 19 samples.
        Assert.Matches("^\\[(\\d+,){18}\\d+\\]$", pings[0].Fps);
    }

    [Fact]
    public void A_level_start_and_end_each_close_the_period_with_a_ping_of_its_own_samples_dropping_the_tick_of_the_change()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path);
        Assert.True(run.RunUntilInitialized());
        Quillora.StageStart(1, 2);
        run.Host.RunSeconds(3.5f); // three ticks outside a level

        Quillora.LevelStart(4);
        RunUntilPings(run, 1);
        var opening = Pings(run)[0];
        // The opening ping describes the period that ended, so it still has level 0 and stage 0
        // although StageStart and LevelStart have already run.
        Assert.Equal((0, 0), (opening.Level, opening.Stage));
        Assert.Equal(3, Samples(opening).Length);

        run.Host.RunSeconds(2.5f); // the tick of the change, then two ticks inside the level
        Quillora.LevelComplete(4);
        RunUntilPings(run, 2);
        var closing = Pings(run)[1];
        Assert.Equal((4, 2), (closing.Level, closing.Stage));
        Assert.Equal(2, Samples(closing).Length);
    }

    [Fact]
    public void While_the_time_scale_is_zero_no_tick_ends_but_frames_are_counted_into_the_next_sample()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path);
        Assert.True(run.RunUntilInitialized());
        // Stops halfway through the second tick, so the pause falls into samples[1]; the 300
        // paused frames lift that one sample and leave the other 18 near 60.
        run.Host.RunSeconds(1.5f);
        run.World.Time.TimeScale = 0f;
        run.Host.RunFrames(300);
        run.World.Time.TimeScale = 1f;
        RunUntilPings(run, 1);

        var samples = Samples(Pings(run)[0]);
        Assert.Equal(19, samples.Length);
        // The second second of game time took 300 paused frames and about 30 more.
        Assert.InRange(samples[1], 300, 400);
        Assert.All(samples.Where((_, i) => i != 1), s => Assert.InRange(s, 59, 60));
    }

    [Theory]
    [InlineData(new[] { 59, 60 }, "[59,60]")]
    [InlineData(new int[0], "[]")]
    [InlineData(new[] { 7 }, "[7]")]
    public void Samples_are_written_as_whole_numbers_in_brackets_without_spaces(int[] samples, string expected) =>
        Assert.Equal(expected, Quillora.FpsText(samples));

    [Theory]
    [InlineData(119.0, false)]
    [InlineData(119.999, false)]
    [InlineData(120.0, true)]
    [InlineData(3600.0, true)]
    public void Focus_regained_after_at_least_120_real_seconds_initialises_the_plugin_again_and_sends_app_start(double away, bool newSession)
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path);
        Assert.True(run.RunUntilInitialized());
        Quillora.LevelStart(3);
        run.RealNow = 1000;
        run.World.ReportFocus(false);
        run.Host.RunFrame();
        // The count taken here separates start-up's own calls from those the return of focus
        // causes.
        var before = run.Calls().Count;

        run.RealNow = 1000 + away;
        run.World.ReportFocus(true);
        run.Host.RunFrame();

        var added = run.MethodNames().Skip(before).ToList();
        if (!newSession) Assert.Empty(added);
        else
        {
            Assert.Equal(["Init", "SendEvent"], added);
            var e = run.Events().Last();
            Assert.Equal(("app_start", 3, 0), (e.Name, e.Level, e.Stage));
        }
        // Regaining focus leaves timePause at the moment of leaving.
        Assert.Equal(1000, Quillora.timePause);
    }

    [Fact]
    public void A_pause_sets_the_moment_away_and_the_focus_path_does_not_wait_for_start_up()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path);
        run.World.Time.TimeScale = 0f; // holds start-up in its waits
        run.Host.RunFrame();
        run.RealNow = 50;
        run.World.ReportPause(true);
        run.Host.RunFrame();
        Assert.Equal(50, Quillora.timePause);
        run.RealNow = 60;
        run.World.ReportPause(false);
        run.World.ReportFocus(false);
        run.Host.RunFrame();
        Assert.Equal(60, Quillora.timePause);

        // 140 s after the focus was lost at 60, past the limit of 120.
        run.RealNow = 200;
        run.World.ReportFocus(true);
        run.Host.RunFrame();

        // Start-up is still held, so the two calls come from the focus path alone.
        Assert.False(Quillora.initialized);
        Assert.Equal(["Init", "SendEvent"], run.MethodNames());
        Assert.Equal("app_start", run.Events()[0].Name);
    }
}

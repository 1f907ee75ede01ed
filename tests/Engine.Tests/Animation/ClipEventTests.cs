/*
 * Checks when the animator fires the events placed on clips, how often, in what order and with
 * which argument. Each test builds a controller, has AnimatedModel place it on a node beside an
 * EventRecorder, runs a chosen number of frames and compares the recorder's firings with counts
 * worked out from normalised time, in which 1 is one full play of the clip. Frame lengths, speeds
 * and clip lengths are picked so that crossings can be computed by hand, so changing one number
 * means recomputing the expected values. Tests without a recording to check read the host's log
 * instead.
 */
namespace Tarnwick.Engine.Tests.Animation;

public class ClipEventTests
{
    /// <summary>
    /// Clip length in seconds. At speed 1 a 1/60 s frame adds 1/48, about 0.0208, to the normalised
    /// time.
    /// </summary>
    private const float Length = 0.8f;

    /// <summary>
    /// The events at 0 and 1 are there for the seam: the end of one loop and the start of the next
    /// fall on the same moment, so both counts and order can be tested there.
    /// </summary>
    private static AnimatorController Looping(float length = Length)
    {
        var c = new AnimatorController("loop");
        c.AddState("Cycle", length, loop: true)
            .AddEvent(0f, "Mark0")
            .AddEvent(0.25f, "Mark25")
            .AddEvent(0.5f, "Mark50")
            .AddEvent(1f, "MarkEnd");
        return c;
    }

    [Theory]
    [InlineData(1f, 200)]
    [InlineData(2.5f, 200)]
    [InlineData(2.5f, 37)]
    public void Each_event_fires_once_per_cycle_when_its_time_is_crossed(float speed, int frames)
    {
        var (host, animator, recorder) = AnimatedModel.Create(Looping(), speed);
        using var _ = host;
        host.RunFrames(frames);

        // Normalised time gained per frame; at speed 2.5 it is 0.01667 * 2.5 / 0.8, about 0.0521.
        var step = host.FrameDuration * speed / Length;
        var total = frames * (double)step;
        Assert.Equal(total, animator.NormalizedTime, 3);

        foreach (var (name, time) in new[] { ("Mark0", 0f), ("Mark25", 0.25f), ("Mark50", 0.5f), ("MarkEnd", 1f) })
        {
            var fired = recorder.Named(name).ToList();
            // Crossings of k + time for k = 0, 1, 2 ... up to the total normalised time played.
            var expected = total >= time ? (int)Math.Floor(total - time + 1e-9) + 1 : 0;
            // With speed 2.5 and 37 frames the total is about 1.927: Mark0 is crossed at 0 and 1,
            // Mark25 at 0.25 and 1.25, Mark50 at 0.5 and 1.5, MarkEnd only at 1. The 1e-9 keeps
            // rounding from losing a crossing that falls right on the total.
            Assert.Equal(expected, fired.Count);
            for (var k = 0; k < fired.Count; k++)
            {
                // Fired in the frame whose advance crossed k + time: the time read then is just past it.
                var at = fired[k].NormalizedTime;
                // The handler sees the time at the end of the frame's advance, so it may lag the
                // event by up to one step; 1e-4 on both sides absorbs float rounding.
                Assert.InRange(at - (k + time), -1e-4, step + 1e-4);
            }
        }
    }

    [Fact]
    public void Events_arrive_in_time_order_with_the_end_of_one_loop_before_the_start_of_the_next()
    {
        var (host, _, recorder) = AnimatedModel.Create(Looping(), 1f);
        using var _ = host;
        // 100 frames give about 2.083 loops, hence nine events: two whole cycles and the Mark0
        // that opens the third.
        host.RunFrames(100);
        var names = recorder.Fired.Select(f => f.Name).ToList();
        var cycle = new[] { "Mark0", "Mark25", "Mark50", "MarkEnd" };
        for (var i = 0; i < names.Count; i++) Assert.Equal(cycle[i % 4], names[i]);
        // Without this minimum the loop above would pass on an empty list.
        Assert.True(names.Count >= 8);
    }

    [Fact]
    public void A_clip_shorter_than_a_frame_fires_every_crossed_event_in_that_frame()
    {
        // 0.01 s clip, 0.1 s frames: ten loops per frame.
        var (host, animator, recorder) = AnimatedModel.Create(Looping(0.01f), 1f);
        using var _ = host;
        host.FrameDuration = 0.1f;
        host.RunFrames(1);
        Assert.Equal(10.0, animator.NormalizedTime, 3);
        // One frame covers 0 to 10 with both ends included, so Mark0 fires at 0, 1 ... 10, eleven
        // times, while Mark50 (0.5 ... 9.5) and MarkEnd (1 ... 10) fire ten times each.
        Assert.Equal(11, recorder.Named("Mark0").Count());
        Assert.Equal(10, recorder.Named("Mark50").Count());
        Assert.Equal(10, recorder.Named("MarkEnd").Count());
        Assert.All(recorder.Fired, f => Assert.Equal(1, f.Frame));
    }

    [Fact]
    public void A_non_looping_clip_fires_its_events_once_and_its_end_event_when_the_end_is_reached()
    {
        var c = new AnimatorController("once");
        c.AddState("Strike", 0.8f).AddEvent(0.5f, "Mark50").AddEvent(1f, "MarkEnd");
        var (host, animator, recorder) = AnimatedModel.Create(c, 2.5f);
        using var _ = host;
        // 0.8 s at speed 2.5 lasts 0.32 s: 19.2 frames of 1/60 s.
        host.RunFrames(19);
        Assert.Single(recorder.Named("Mark50"));
        // After 19 frames the normalised time is about 0.990, just short of the end; the next
        // frame takes it to about 1.042.
        Assert.Empty(recorder.Named("MarkEnd"));
        host.RunFrame();
        Assert.Single(recorder.Named("MarkEnd"));
        Assert.Equal(20, recorder.Named("MarkEnd").Single().Frame);
        // The clock runs on to about 7.29, passing 1.5, 2, 2.5 and so on, which must not fire the
        // events of a clip that does not loop again.
        host.RunFrames(120);
        Assert.Single(recorder.Named("Mark50"));
        Assert.Single(recorder.Named("MarkEnd"));
        Assert.True(animator.NormalizedTime > 5f, "a finished clip's normalised time keeps growing");
    }

    /// <summary>
    /// An event on a frame boundary belongs to the frame that ends there, not also to the one that
    /// starts there. Frame 4 ends at 1.0, so it fires MarkEnd and then the Mark0 of the next loop;
    /// only the very first frame also takes in its own start, which gives Mark0@1.
    /// </summary>
    [Theory]
    [InlineData(false, "MarkEnd@4")]
    [InlineData(true, "Mark0@1 Mark25@1 Mark50@2 MarkEnd@4 Mark0@4 Mark25@5 Mark50@6 MarkEnd@8 Mark0@8")]
    public void Frames_that_land_exactly_on_event_times_fire_each_event_once(bool loop, string expected)
    {
        // 0.5 s clip, 0.125 s frames: every frame ends exactly on a quarter of the clip.
        var c = new AnimatorController("exact");
        var s = c.AddState("Clip", 0.5f, loop);
        if (loop) s.AddEvent(0f, "Mark0").AddEvent(0.25f, "Mark25").AddEvent(0.5f, "Mark50");
        s.AddEvent(1f, "MarkEnd");
        var (host, animator, recorder) = AnimatedModel.Create(c, 1f);
        using var _ = host;
        host.FrameDuration = 0.125f;
        host.RunFrames(8);
        // Compared without a tolerance because the step of 0.25 is exact in binary.
        Assert.Equal(2f, animator.NormalizedTime);
        Assert.Equal(expected, string.Join(" ", recorder.Fired.Select(f => $"{f.Name}@{f.Frame}")));
    }

    /// <summary>
    /// Each row holds the receiver's name, a step that adds the event with one kind of argument,
    /// and the value the recorder should note. The asset row uses the same SharedThing on both
    /// sides.
    /// </summary>
    public static TheoryData<string, Action<AnimatorState>, object?> Arguments() => new()
    {
        { "TakeNothing", s => s.AddEvent(0.5f, "TakeNothing"), null },
        { "TakeInt", s => s.AddEvent(0.5f, "TakeInt", 7), 7 },
        { "TakeFloat", s => s.AddEvent(0.5f, "TakeFloat", 2.5f), 2.5f },
        { "TakeString", s => s.AddEvent(0.5f, "TakeString", "horn"), "horn" },
        { "TakeAsset", s => s.AddEvent(0.5f, "TakeAsset", SharedThing), SharedThing },
    };

    private static readonly AnimatorController SharedThing = new("an asset passed as an argument");

    [Theory]
    [MemberData(nameof(Arguments))]
    public void Events_pass_their_argument_to_the_named_operation(string receiver, Action<AnimatorState> addEvent, object? expected)
    {
        var c = new AnimatorController("args");
        addEvent(c.AddState("Clip", 0.2f));
        var (host, _, recorder) = AnimatedModel.Create(c);
        using var _ = host;
        // 12 frames last the clip's whole 0.2 s, so the event at 0.5 is crossed once.
        host.RunFrames(12);
        var fired = Assert.Single(recorder.Fired);
        Assert.Equal(receiver, fired.Name);
        Assert.Equal(expected, fired.Argument);
        // A receiver that was not found would leave a warning here.
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_later_events_and_frames_carry_on()
    {
        var c = new AnimatorController("throws");
        // The throwing event comes before Mark50 in the clip, so Mark50 shows that the failure did
        // not cut off what follows. Mark50 is only a receiver name here; its event sits at 0.4.
        c.AddState("Clip", 0.5f, loop: true).AddEvent(0.2f, "Mark").AddEvent(0.4f, "Mark50");
        var (host, _, recorder) = AnimatedModel.Create(c);
        using var _ = host;
        recorder.ThrowOnMark = true;
        // 90 frames are 1.5 s, three loops of 0.5 s, so each event is crossed three times.
        host.RunFrames(90);
        Assert.Equal(3, host.World.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("boom")));
        Assert.Equal(3, recorder.Named("Mark50").Count());
    }

    [Fact]
    public void An_event_without_a_receiver_warns_and_does_not_stop_the_animator()
    {
        var c = new AnimatorController("nobody");
        c.AddState("Clip", 0.25f, loop: true).AddEvent(0.5f, "NobodyListens");
        var (host, animator, _) = AnimatedModel.Create(c);
        using var _ = host;
        // 30 frames are 0.5 s, two loops, and the warning comes at each firing rather than once
        // per name.
        host.RunFrames(30);
        Assert.Equal(2, host.World.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("NobodyListens")));
        Assert.Equal(2f, animator.NormalizedTime, 3);
    }

    [Fact]
    public void An_inactive_model_is_not_evaluated_and_fires_nothing()
    {
        var (host, animator, recorder) = AnimatedModel.Create(Looping());
        using var _ = host;
        animator.Node.SetActive(false);
        host.RunFrames(60);
        Assert.Empty(recorder.Fired);
        Assert.Equal(0f, animator.NormalizedTime);
        animator.Node.SetActive(true);
        // Running again after reactivation proves that the silence came from the inactive node and
        // not from a broken setup.
        host.RunFrames(60);
        Assert.NotEmpty(recorder.Fired);
    }

    [Fact]
    public void Playback_speed_zero_freezes_time_and_events()
    {
        var (host, animator, recorder) = AnimatedModel.Create(Looping());
        using var _ = host;
        host.RunFrames(10);
        // Ten frames first, so that both the time and the event list are past their starting
        // values when frozen.
        var time = animator.NormalizedTime;
        var fired = recorder.Fired.Count;
        animator.speed = 0f;
        host.RunFrames(120);
        Assert.Equal(time, animator.NormalizedTime);
        Assert.Equal(fired, recorder.Fired.Count);
        Assert.Equal(0f, animator.speed);
    }
}

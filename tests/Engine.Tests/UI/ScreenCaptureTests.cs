/*
 * Checks how a capture request travels through ScreenCapture: code asks for a picture by file
 * name, a renderer drains the pending requests within the same frame, and whatever remains is
 * dropped when the frame ends. Shooter raises its request from inside a frame's update, while the
 * other tests call Request directly. The outcome is read from the pending list, the history and
 * the log of a fresh headless world.
 */
namespace Tarnwick.Engine.Tests.UI;

public class ScreenCaptureTests
{
    [Fact]
    public void A_request_is_handed_to_the_renderer_of_the_same_frame_under_the_exact_name()
    {
        Shooter shooter = null!;
        using var host = TestWorld.Create(w => shooter = w.CreateNode("module").AddComponent<Shooter>());
        var capture = host.World.GetSystem<ScreenCapture>();
        var taken = new List<(CaptureRequest Request, long Frame)>();
        var buffer = new List<CaptureRequest>();
        host.Render = w =>
        {
            w.GetSystem<ScreenCapture>().TakePending(buffer);
            foreach (var r in buffer) taken.Add((r, w.Time.FrameCount));
            buffer.Clear();
        };
        // This frame passes with Next still null, so the request falls in the second frame, and
        // both the request and the render hook must report frame 2.
        host.RunFrame();
        shooter.Next = "SS_X_MAX0.016666668_.png";
        host.RunFrames(2);
        var (request, frame) = Assert.Single(taken);
        Assert.Equal("SS_X_MAX0.016666668_.png", request.FileName);
        Assert.Equal(Path.Combine(host.World.DataFolder, "screenshots", "SS_X_MAX0.016666668_.png"), request.Path);
        Assert.True(Directory.Exists(capture.Folder));
        Assert.Equal(2, request.Frame);
        Assert.Equal(2, frame);
        Assert.Empty(capture.Pending);
    }

    private sealed class Shooter : Behaviour
    {
        public string? Next;

        protected internal override void OnUpdate()
        {
            if (Next is null) return;
            World.GetSystem<ScreenCapture>().Request(Next);
            // Cleared so that one name gives one request; the second of the two frames would
            // otherwise ask again and break the single-item check.
            Next = null;
        }
    }

    [Fact]
    public void Without_a_renderer_pending_captures_are_dropped_at_the_end_of_the_frame()
    {
        using var host = TestWorld.Create();
        var capture = host.World.GetSystem<ScreenCapture>();
        capture.Request("a.png");
        capture.Request("b.png");
        host.RunFrame();
        Assert.Empty(capture.Pending);
        Assert.Equal(new[] { "a.png", "b.png" }, capture.History.Select(h => h.FileName));
        Assert.True(host.World.Log.Contains("Screen capture: no renderer, 'a.png' was not written"));
    }

    /// <summary>
    /// A null in the second column means refused: Request returns null and logs an error. A folder
    /// prefix is cut off with a warning, and a name that is kept whole logs nothing above Info.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("shots/SS_1_.png", "SS_1_.png")]
    [InlineData("SS_IPAD3.5_.png", "SS_IPAD3.5_.png")]
    public void Names_are_kept_exactly_or_refused_with_a_log_line(string given, string? written)
    {
        using var host = TestWorld.Create();
        var request = host.World.GetSystem<ScreenCapture>().Request(given);
        Assert.Equal(written, request?.FileName);
        if (written is null) Assert.Contains(host.World.Log.Lines, l => l.Level == LogLevel.Error);
        else if (written != given) Assert.Contains(host.World.Log.Lines, l => l.Level == LogLevel.Warning);
        else Assert.DoesNotContain(host.World.Log.Lines, l => l.Level != LogLevel.Info);
    }
}

/*
 * Checks the tweens that move, resize and fade interface elements, from their start through
 * completion, pausing, destruction and killing. Build makes a sheet, a canvas group and a black
 * image with known starting values, and each test starts tweens on them through the world's
 * Tweens. Progress comes only from running the host for some frames or seconds, with the exception
 * of zero durations, which finish on the spot.
 */
using System.Numerics;
using static Tarnwick.Engine.Tests.UI.UiFixture;

namespace Tarnwick.Engine.Tests.UI;

public class UiTweenTests
{
    private sealed record Scene(RectTransform Sheet, CanvasGroup Filter, Image Black);

    /// <summary>
    /// Starts the sheet at (0, 900) with a width of 720, the filter fully transparent and the black
    /// image opaque, so each tween has a visible distance to cover. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost, Scene) Build()
    {
        Scene scene = null!;
        var host = TestWorld.Create(w =>
        {
            var canvas = Canvas(w, "canvas").Node;
            var sheet = Rect(w, "master", canvas, new Vector2(0, 900), new Vector2(720, 900));
            var filter = Rect(w, "bgFilter", canvas, Vector2.Zero, new Vector2(720, 1280)).Node.AddComponent<CanvasGroup>();
            filter.Alpha = 0f;
            var black = Image(w, "blackScreen", canvas, Vector2.Zero, new Vector2(720, 1280));
            black.Color = new Vector4(0, 0, 0, 1);
            scene = new Scene(sheet, filter, black);
        });
        return (host, scene);
    }

    [Fact]
    public void Interface_tweens_reach_their_end_values_and_call_back_once()
    {
        var (host, s) = Build();
        using (host)
        {
            var tweens = host.World.Tweens;
            var done = new List<string>();
            tweens.AnchoredPosition(s.Sheet, new Vector2(0, 0), 0.25f).OnComplete(() => done.Add("slide"));
            tweens.SizeDelta(s.Sheet, new Vector2(270, 900), 0.5f).OnComplete(() => done.Add("size"));
            tweens.Fade(s.Filter, 1f, 0.5f).OnComplete(() => done.Add("filter"));
            tweens.Fade(s.Black, 0f, 1f).OnComplete(() => done.Add("black"));
            host.RunSeconds(0.3f);
            // At 0.3 seconds only the 0.25 second slide has ended, while the 0.5 second fade is
            // still on its way.
            Assert.Equal(new[] { "slide" }, done);
            Assert.Equal(0f, s.Sheet.Node.LocalPosition.Y);
            Assert.InRange(s.Filter.Alpha, 0.1f, 0.99f);
            host.RunSeconds(1f);
            // Size and filter both last 0.5 seconds, and their callbacks come in the order the
            // tweens were started. The single entry for each name shows that no callback repeats.
            Assert.Equal(new[] { "slide", "size", "filter", "black" }, done);
            Assert.Equal(new Vector2(270, 900), s.Sheet.SizeDelta);
            Assert.Equal(1f, s.Filter.Alpha);
            Assert.Equal(new Vector4(0, 0, 0, 0), s.Black.Color);
        }
    }

    [Fact]
    public void Interface_tweens_freeze_at_time_scale_zero_except_zero_durations()
    {
        var (host, s) = Build();
        using (host)
        {
            var tweens = host.World.Tweens;
            host.World.Time.TimeScale = 0f;
            tweens.Fade(s.Filter, 1f, 0.5f);
            var atOnce = false;
            tweens.AnchoredPosition(s.Sheet, new Vector2(0, 900), 0f);
            tweens.AnchoredPosition(s.Sheet, new Vector2(5, 0), 0f).OnComplete(() => atOnce = true);
            // No frame has run since the tween was created, so the callback must have fired within
            // OnComplete itself, even with time frozen.
            Assert.True(atOnce);
            Assert.Equal(new Vector2(5, 0), s.Sheet.AnchoredPosition);
            host.RunSeconds(1f);
            Assert.Equal(0f, s.Filter.Alpha);
            host.World.Time.TimeScale = 1f;
            // The frozen second did not count, so the fade still needs its full 0.5 seconds, and
            // 0.6 covers it.
            host.RunSeconds(0.6f);
            Assert.Equal(1f, s.Filter.Alpha);
        }
    }

    [Fact]
    public void A_tween_on_a_destroyed_element_stops_quietly()
    {
        var (host, s) = Build();
        using (host)
        {
            var called = false;
            host.World.Tweens.Fade(s.Black, 0f, 1f).OnComplete(() => called = true);
            host.World.Tweens.AnchoredPosition(s.Sheet, Vector2.Zero, 1f);
            // Lets both tweens get under way before their targets are destroyed.
            host.RunFrame();
            host.World.Destroy(s.Black.Node);
            host.World.Destroy(s.Sheet.Node);
            // Runs past the 1 second duration, when the callback would have fired had the tween
            // lived on.
            host.RunSeconds(1.5f);
            Assert.False(called);
            Assert.Equal(0, host.World.Tweens.ActiveCount);
            Assert.DoesNotContain(host.World.Log.Lines, l => l.Level == LogLevel.Error);
        }
    }

    [Fact]
    public void Killing_the_node_stops_its_interface_tweens()
    {
        var (host, s) = Build();
        using (host)
        {
            host.World.Tweens.SizeDelta(s.Sheet, new Vector2(0, 900), 1f);
            host.RunFrames(3);
            // Kill returns how many tweens it stopped.
            Assert.Equal(1, host.World.Tweens.Kill(s.Sheet.Node));
            var width = s.Sheet.SizeDelta.X;
            host.RunSeconds(1f);
            Assert.Equal(width, s.Sheet.SizeDelta.X);
            // A width strictly between the 720 start and the 0 target proves that the tween was
            // halted midway, neither unstarted nor finished.
            Assert.InRange(width, 1f, 719f);
        }
    }
}

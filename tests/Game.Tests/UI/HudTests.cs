/*
 * Checks what the player sees during a battle: countdown, unit counters, title, marker button and
 * tutorial hint, and that the layout fits several screen shapes. Each test builds its own
 * InterfaceFixture and clicks Play to get from the menu to the game panel. It then runs frames and
 * reads nodes by their path under the interface root. ManagerUI.Instance is static, so it has to
 * be read after the fixture is built.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Formation;
using Tarnwick.Game.UI;

namespace Tarnwick.Game.Tests.UI;

public class HudTests
{
    private const string Play = "Sheet/Sheet card/Card/Main menu/Menu body/Play";

    [Fact]
    public void The_countdown_shows_three_two_one_zero_a_second_apart_and_hides_at_zero()
    {
        using var f = new InterfaceFixture();
        f.Click(Play);
        var hud = ManagerUI.Instance!;
        var label = f.At("Game/Countdown/Number").GetComponent<Text>()!;
        hud.StartCounter(3f);
        Assert.Equal("3", label.Content);
        Assert.True(f.At("Game/Countdown").ActiveSelf);
        // Holds each text with the time at which it first appeared. "3" is entered at time 0
        // because StartCounter sets it at once, before a frame has run.
        var seen = new List<(string Text, float At)> { ("3", 0f) };
        var t = 0f;
        // Five seconds of frames outlast the three-second countdown, so a further text after "0"
        // would be recorded and fail the comparison.
        for (var i = 0; i < 60 * 5; i++)
        {
            f.Host.RunFrame();
            t += GameTestHost.Frame;
            if (seen.Count == 0 || seen[^1].Text != label.Content) seen.Add((label.Content, t));
        }
        Assert.Equal(new[] { "3", "2", "1", "0" }, seen.Select(s => s.Text).ToArray());
        // Pairs each entry with the next: 3 to 2, 2 to 1 and 1 to 0. A change is noticed only at
        // the end of a frame, so a gap may exceed one second by up to two frames, but may not be
        // shorter.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.InRange(p.Second.At - p.First.At, 1f, 1f + 2f * GameTestHost.Frame));
        Assert.False(f.At("Game/Countdown").ActiveSelf);
    }

    [Fact]
    public void The_countdown_waits_while_the_game_is_paused()
    {
        using var f = new InterfaceFixture();
        f.Click(Play);
        ManagerUI.Instance!.StartCounter(2f);
        f.World.Time.TimeScale = 0f;
        // Three seconds of frames are longer than the countdown of two, so a counter that ignored
        // the time scale would have left "2" by now.
        f.Seconds(3f);
        Assert.Equal("2", f.At("Game/Countdown/Number").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_counters_follow_the_rosters_down_to_zero()
    {
        using var f = new InterfaceFixture(friendlies: 2, enemies: 12);
        f.Click(Play);
        var enemy = f.At("Game/Top bar/Counts/Enemy count/Number").GetComponent<Text>()!;
        var friendly = f.At("Game/Top bar/Counts/Friendly count/Number").GetComponent<Text>()!;
        Assert.Equal("12", enemy.Content);
        Assert.Equal("2", friendly.Content);
        foreach (var e in f.Registry.Enemies!.Children.Take(5)) f.World.Destroy(e);
        // The frames let the removal take effect and the counter read the roster again: 12 less 5
        // leaves 7.
        f.Host.RunFrames(2);
        Assert.Equal("7", enemy.Content);
        foreach (var e in f.Registry.Enemies!.Children) f.World.Destroy(e);
        f.Host.RunFrames(2);
        Assert.Equal("0", enemy.Content);
    }

    [Fact]
    public void A_counter_whose_roster_is_always_empty_keeps_its_own_text()
    {
        using var f = new InterfaceFixture(enemies: 0);
        f.Click(Play);
        f.Seconds(2f);
        Assert.Equal("0", f.At("Game/Top bar/Counts/Enemy count/Number").GetComponent<Text>()!.Content);
        // The dash serves as a probe. A counter that wrote its number every frame would put "0"
        // back within the next second, so the dash remains only if an unchanged empty roster
        // causes no write.
        f.At("Game/Top bar/Counts/Enemy count/Number").GetComponent<Text>()!.Content = "–";
        f.Seconds(1f);
        Assert.Equal("–", f.At("Game/Top bar/Counts/Enemy count/Number").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_title_pops_in_its_underline_grows_and_both_go_away()
    {
        using var f = new InterfaceFixture();
        f.Click(Play);
        var title = f.At("Game/Title/Text");
        var line = RectTransform.Of(f.At("Game/Title/Line"));
        var origin = line.AnchoredPosition;
        // The checks fall about 1.2, 3.7 and 4.3 seconds after this call, when the title is fully
        // shown, on its way out and gone. 270 is the width the underline has to reach. At the end
        // it must be back at its first position, or titles shown later would drift.
        ManagerUI.Instance!.Title("To Battle!", 270f);
        Assert.Equal(Vector3.Zero, title.LocalScale);
        f.Seconds(1.2f);
        Assert.True(f.At("Game/Title").ActiveSelf);
        Assert.Equal("To Battle!", title.GetComponent<Text>()!.Content);
        Assert.Equal(Vector3.One, title.LocalScale);
        Assert.Equal(270f, line.SizeDelta.X, 3);
        f.Seconds(2.5f);
        // Shrinking: the underline rises while it narrows.
        Assert.True(line.AnchoredPosition.Y > origin.Y);
        f.Seconds(0.6f);
        Assert.Equal(Vector3.Zero, title.LocalScale);
        Assert.Equal(origin, line.AnchoredPosition);
        Assert.Equal(0f, line.SizeDelta.X);
    }

    [Fact]
    public void The_marker_button_hides_every_friendly_and_captive_marker_and_shows_them_again()
    {
        using var f = new InterfaceFixture(friendlies: 0);
        var markers = new List<SpriteRenderer>();
        // The friendly root is listed twice on purpose of the count: two friendly units and one
        // captive get a marker. The fixture is built with no friendlies of its own, so the
        // friendly root holds just units that have a Rot.
        foreach (var root in new[] { f.Registry.Friendlies!, f.Registry.Friendlies!, f.Registry.Resque! })
        {
            var unit = f.World.CreateNode("unit", root);
            var rot = unit.AddComponent<Rot>();
            rot.ms = f.World.CreateNode("marker", unit).AddComponent<SpriteRenderer>();
            markers.Add(rot.ms);
        }
        f.Click(Play);
        f.Seconds(1f);
        f.Click("Game/Top bar/Markers");
        Assert.All(markers, m => Assert.False(m.Enabled));
        f.Click("Game/Top bar/Markers");
        Assert.All(markers, m => Assert.True(m.Enabled));
    }

    [Fact]
    public void On_level_one_the_hint_fades_in_while_nobody_touches_out_while_steering_and_at_most_three_times()
    {
        using var f = new InterfaceFixture();
        var hint = f.At("Game/Tutorial/Hint");
        var fade = f.At("Game/Tutorial").GetComponent<CanvasGroup>()!;
        var tutorial = f.At("Game").GetComponent<Tutorial>()!;
        f.Seconds(1f);
        // Not on the menu.
        Assert.False(hint.ActiveSelf);
        f.Click(Play);
        f.Seconds(1f);
        Assert.True(hint.ActiveSelf);
        Assert.Equal(1f, fade.Alpha);
        Assert.Equal(1, tutorial.tutCount);

        var touch = new Vector2(360, 300);
        // Each pass holds a touch for a second, which must hide the hint, then lets go for a
        // second, which must bring up the next showing. The count goes from 1 to 2 and then to 3.
        for (var shown = 2; shown <= 3; shown++)
        {
            f.Host.Input.PointerDownAt(touch);
            f.Seconds(1f);
            Assert.False(hint.ActiveSelf);
            f.Host.Input.PointerUp();
            f.Seconds(1f);
            Assert.Equal(shown, tutorial.tutCount);
        }
        // The third showing starts fading out at once, and the hint never comes back.
        Assert.True(fade.Alpha < 0.1f || !hint.ActiveSelf);
        // Nobody touches the screen during these two seconds, the condition that brought the hint
        // back before, yet the count must stay at 3.
        f.Seconds(2f);
        Assert.False(hint.ActiveSelf);
        Assert.Equal(3, tutorial.tutCount);
    }

    [Fact]
    public void The_hint_faded_out_by_a_pause_comes_back_after_it()
    {
        using var f = new InterfaceFixture();
        var hint = f.At("Game/Tutorial/Hint");
        f.Click(Play);
        f.Seconds(1f);
        f.Click("Game/Top bar/Pause");
        f.Seconds(1f);
        f.Click("Sheet/Sheet card/Card/Settings/Battle buttons/Resume");
        f.Seconds(1f);
        Assert.True(hint.ActiveSelf);
        Assert.Equal(1f, f.At("Game/Tutorial").GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void From_level_two_on_the_hint_never_shows()
    {
        // The fixture runs this callback before it builds the scene, so the tutorial already finds
        // level 2 when it starts. The component must end up disabled, not merely keep its hint
        // hidden.
        using var f = new InterfaceFixture(before: p => p.SetInt("currentlevel", 2));
        f.Click(Play);
        f.Seconds(3f);
        Assert.False(f.At("Game/Tutorial/Hint").ActiveSelf);
        Assert.False(f.At("Game").GetComponent<Tutorial>()!.Enabled);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    [InlineData(400, 700)]
    public void The_interface_stays_on_screen_and_the_hud_keeps_the_middle_of_the_battlefield_clear(int w, int h)
    {
        using var f = new InterfaceFixture(width: w, height: h);
        f.Host.RunFrame();
        Fits(f, "Sheet/Sheet card/Card", w, h);
        f.Click(Play);
        ManagerUI.Instance!.Title("To Battle!", 270f);
        // Waits until the title has grown, since it starts at scale zero and would otherwise be
        // measured too small.
        f.Seconds(1.5f);
        // The area to keep clear is the central 40% of the width and 30% of the height. At
        // 720x1280 that is x from 216 to 504 and y from 448 to 832.
        var middle = new UiRect(w * 0.3f, h * 0.35f, w * 0.4f, h * 0.3f);
        foreach (var path in new[] { "Game/Top bar/Level", "Game/Top bar/Counts", "Game/Top bar/Markers", "Game/Top bar/Pause", "Game/Title/Text", "Game/Title/Line", "Game/Tutorial", "Sheet/Top/Enemy banner" })
        {
            var r = Fits(f, path, w, h);
            Assert.False(Overlaps(r, middle), $"{path} covers the middle of the {w}x{h} battlefield: {r}");
        }
        f.Panels.UI_Complete();
        f.Host.RunFrame();
        Fits(f, "Complete/Card", w, h);
        f.Panels.UI_Defeat();
        f.Host.RunFrame();
        Fits(f, "Defeat/Card", w, h);
    }

    /// <summary>
    /// Allows half a pixel on each side for rounding: on a screen 720 wide, a right edge at 720.4
    /// passes and one at 720.6 fails. The rectangle is returned so that the caller can also test it
    /// against the middle.
    /// </summary>
    private static UiRect Fits(InterfaceFixture f, string path, int w, int h)
    {
        var r = RectTransform.Of(f.At(path)).ScreenRect;
        Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= w + 0.5f && r.Y + r.Height <= h + 0.5f, $"{path} leaves the {w}x{h} screen: {r}");
        return r;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: one
    /// ending at x 216 is clear of one starting there.
    /// </summary>
    private static bool Overlaps(UiRect a, UiRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}

/*
 * Clicks through small scenes without a window and checks which button reacts. Each test builds
 * its scene in the callback of TestWorld.Create, moves the pointer with Click, Drag or host.Input,
 * and compares the names in probe.Calls, which all the buttons of a scene share, so their order
 * counts too. Pointer positions are on a 720 by 1280 screen, while elements are placed by their
 * offset from the centre of their parent. The second class checks the Clicked event of UiSystem
 * against the same probe.
 */
using System.Numerics;
using static Tarnwick.Engine.Tests.UI.UiFixture;

namespace Tarnwick.Engine.Tests.UI;

public class ClickTests
{
    /// <summary>
    /// The centre of the screen, so an element at offset zero lies under it whatever its size.
    /// </summary>
    private static readonly Vector2 Middle = new(360, 640);

    [Theory]
    [InlineData(true, 1f, "front")]
    [InlineData(true, 0f, "front")]   // an invisible group that blocks still takes the click
    [InlineData(false, 1f, "back")]   // a group that does not block lets it through, however visible
    [InlineData(false, 0f, "back")]
    public void A_click_goes_through_a_fade_group_only_when_it_does_not_block(bool blocks, float alpha, string expected)
    {
        // Filled in by the scene callback, which has run by the time Create returns.
        ClickProbe probe = null!;
        using var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            var canvas = Canvas(w, "canvas").Node;
            // Covers the whole screen, so a click that passes through the panel always lands on
            // something and shows up by name.
            Button(w, "back", canvas, Vector2.Zero, new Vector2(720, 1280), probe);
            var panel = Rect(w, "panel", canvas, Vector2.Zero, new Vector2(720, 1280));
            var group = panel.Node.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = blocks;
            group.Alpha = alpha;
            Button(w, "front", panel.Node, Vector2.Zero, new Vector2(200, 100), probe);
        });
        Click(host, Middle);
        Assert.Equal(new[] { expected }, probe.Calls);
    }

    [Fact]
    public void Clicks_work_at_time_scale_zero_and_fire_on_the_release_frame_only()
    {
        ClickProbe probe = null!;
        using var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            Button(w, "resume", Canvas(w, "canvas").Node, Vector2.Zero, new Vector2(200, 100), probe);
        });
        // With scaled time standing still, a click that waited on game time would never come, and
        // a button on a pause screen would be dead.
        host.World.Time.TimeScale = 0f;
        host.Input.PointerDownAt(Middle);
        // Holding the pointer down for three frames must not click.
        host.RunFrames(3);
        Assert.Empty(probe.Calls);
        host.Input.PointerUp();
        host.RunFrame();
        Assert.Equal(new[] { "resume" }, probe.Calls);
        // Two more frames after the release show that the click does not repeat.
        host.RunFrames(2);
        Assert.Single(probe.Calls);
    }

    [Fact]
    public void A_tap_within_one_frame_clicks_once_on_the_next_frame()
    {
        ClickProbe probe = null!;
        using var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            Button(w, "ok", Canvas(w, "canvas").Node, Vector2.Zero, new Vector2(200, 100), probe);
        });
        // Press and release both arrive before a frame has run. They are spread over two frames,
        // the press on the first and the release, with its click, on the second, so a fast tap is
        // not lost.
        host.Input.Tap(Middle);
        host.RunFrame();
        Assert.Empty(probe.Calls);
        host.RunFrame();
        Assert.Equal(new[] { "ok" }, probe.Calls);
    }

    /// <summary>
    /// Button "a" covers x 260 to 460 and y 590 to 690; "b" sits 260 higher, at y 850 to 950. So
    /// (365, 660) is still on "a", (360, 900) is on "b" and (10, 10) is on neither.
    /// </summary>
    [Theory]
    [InlineData(360, 640, 360, 640, "a")]   // press and release on the same button
    [InlineData(360, 640, 365, 660, "a")]   // moved, but still over it
    [InlineData(360, 640, 360, 900, "")]    // released over the other button
    [InlineData(360, 900, 360, 640, "")]    // pressed over the other button
    [InlineData(10, 10, 360, 640, "")]      // pressed over nothing
    [InlineData(360, 640, 10, 10, "")]      // released over nothing
    public void A_click_needs_press_and_release_over_the_same_element(float x0, float y0, float x1, float y1, string expected)
    {
        ClickProbe probe = null!;
        using var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            var canvas = Canvas(w, "canvas").Node;
            Button(w, "a", canvas, Vector2.Zero, new Vector2(200, 100), probe);
            Button(w, "b", canvas, new Vector2(0, 260), new Vector2(200, 100), probe);
        });
        Drag(host, new Vector2(x0, y0), new Vector2(x1, y1));
        // No call at all joins to an empty text, which is what the rows without a click expect.
        Assert.Equal(expected, string.Join(",", probe.Calls));
    }

    [Theory]
    [InlineData(0, 999, "high")]   // the higher sorting order is on top whatever the creation order
    [InlineData(999, 0, "low")]
    [InlineData(5, 5, "high")]     // equal orders: the later canvas is on top
    public void The_topmost_canvas_takes_the_click(int firstOrder, int secondOrder, string expected)
    {
        ClickProbe probe = null!;
        using var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            // Both buttons are centred under the pointer and differ only in size, so the canvas
            // order alone decides between them.
            Button(w, "low", Canvas(w, "first", firstOrder).Node, Vector2.Zero, new Vector2(300, 300), probe);
            Button(w, "high", Canvas(w, "second", secondOrder).Node, Vector2.Zero, new Vector2(100, 100), probe);
        });
        Click(host, Middle);
        Assert.Equal(new[] { expected }, probe.Calls);
    }

    [Fact]
    public void Within_a_canvas_later_siblings_and_children_are_on_top()
    {
        ClickProbe probe = null!;
        using var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            var canvas = Canvas(w, "canvas").Node;
            // The parent covers x 160 to 560 and y 440 to 840. The child spans x 210 to 310 and
            // the sibling x 410 to 510, both up to y 690 only, so (360, 800) meets just the
            // parent.
            var parent = Button(w, "parent", canvas, Vector2.Zero, new Vector2(400, 400), probe);
            Button(w, "child", parent.Node, new Vector2(-100, 0), new Vector2(100, 100), probe);
            Button(w, "sibling", canvas, new Vector2(100, 0), new Vector2(100, 100), probe);
        });
        Click(host, new Vector2(260, 640));   // child over its parent
        Click(host, new Vector2(460, 640));   // the later sibling over the parent
        Click(host, new Vector2(360, 800));   // only the parent
        Assert.Equal(new[] { "child", "sibling", "parent" }, probe.Calls);
    }

    [Fact]
    public void Hidden_disabled_and_non_raycast_graphics_are_ignored_by_hit_testing()
    {
        ClickProbe probe = null!;
        Image cover = null!, strip = null!;
        Node hiddenPanel = null!;
        Canvas bannerCanvas = null!;
        using var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            var canvas = Canvas(w, "canvas").Node;
            Button(w, "under", canvas, Vector2.Zero, new Vector2(720, 1280), probe);
            // Three ways of being out of play lie over "under": an inactive node, an image with
            // RaycastTarget off and a disabled image on a higher canvas.
            hiddenPanel = Button(w, "hidden", canvas, Vector2.Zero, new Vector2(720, 1280), probe).Node;
            hiddenPanel.SetActive(false);
            cover = Image(w, "cover", canvas, Vector2.Zero, new Vector2(720, 1280));
            cover.RaycastTarget = false;
            bannerCanvas = Canvas(w, "BannerCanvas", 999);
            // The offset puts the centre at y = 640 - 640 + 85 = 85. With a height of 170 the
            // strip covers y 0 to 170, so the clicks at y 50 are inside it.
            strip = Image(w, "strip", bannerCanvas.Node, new Vector2(0, -640 + 85), new Vector2(720, 170));
            strip.Enabled = false;
        });
        Click(host, new Vector2(360, 50));
        Assert.Equal(new[] { "under" }, probe.Calls);

        // A plain image takes the pointer: the strip swallows the click over the button below it.
        strip.Enabled = true;
        Click(host, new Vector2(360, 50));
        // Still the one call from before: the strip has no button to react, but the click does not
        // fall through to "under".
        Assert.Single(probe.Calls);
        Assert.Same(strip, host.World.GetSystem<UiSystem>().HitTest(new Vector2(360, 50)));
        // Switching off the canvas node takes the strip out of play though its own Enabled is
        // still true.
        bannerCanvas.Node.SetActive(false);
        Click(host, new Vector2(360, 50));
        Assert.Equal(new[] { "under", "under" }, probe.Calls);
    }

    [Fact]
    public void A_press_on_a_label_goes_to_its_button_and_a_label_does_not_shield_by_default()
    {
        ClickProbe probe = null!;
        using var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            var canvas = Canvas(w, "canvas").Node;
            var button = Button(w, "play", canvas, Vector2.Zero, new Vector2(200, 100), probe);
            // Wider than its button: the label spans x 210 to 510 and the button x 260 to 460. At
            // x 480 only the label is hit, and the click has to climb to the parent button.
            var label = Rect(w, "label", button.Node, Vector2.Zero, new Vector2(300, 80)).Node.AddComponent<Text>();
            label.Content = "Play";
            label.RaycastTarget = true;
            // Spans y 540 to 740 and comes later than the button, so it lies on top at Middle. Its
            // RaycastTarget is left at the default, which must let the click through.
            var hud = Rect(w, "hud", canvas, Vector2.Zero, new Vector2(720, 200)).Node.AddComponent<Text>();
            hud.Content = "12";
        });
        Click(host, new Vector2(480, 640));   // on the label, outside the button's own image
        Click(host, Middle);                  // under the non-raycast HUD label
        Assert.Equal(new[] { "play", "play" }, probe.Calls);
    }

    [Fact]
    public void Non_interactable_buttons_and_groups_shield_the_pointer_without_reacting()
    {
        ClickProbe probe = null!;
        Button front = null!;
        CanvasGroup group = null!;
        using var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            var canvas = Canvas(w, "canvas").Node;
            Button(w, "back", canvas, Vector2.Zero, new Vector2(720, 1280), probe);
            var panel = Rect(w, "panel", canvas, Vector2.Zero, new Vector2(720, 1280));
            group = panel.Node.AddComponent<CanvasGroup>();
            front = Button(w, "front", panel.Node, Vector2.Zero, new Vector2(200, 100), probe);
        });
        // Refuses the click on the button itself, then below through its group. "back" fills the
        // screen behind it, so an empty list shows that the click was swallowed both times and not
        // passed on.
        front.Interactable = false;
        Click(host, Middle);
        front.Interactable = true;
        group.Interactable = false;
        Click(host, Middle);
        Assert.Empty(probe.Calls);
        group.Enabled = false;   // a disabled group has no say
        Click(host, Middle);
        Assert.Equal(new[] { "front" }, probe.Calls);
    }

    [Fact]
    public void The_raw_pointer_is_not_filtered_over_buttons()
    {
        var seen = new List<bool>();
        using var host = TestWorld.Create(w =>
        {
            Button(w, "big", Canvas(w, "canvas").Node, Vector2.Zero, new Vector2(720, 1280), Probe(w));
            w.CreateNode("reader").AddComponent<PressReader>().Seen = seen;
        });
        Click(host, Middle);
        // One entry per frame: the press is seen on the first and gone on the second, even though
        // a button covers the whole screen. Game code that must ignore presses on the interface
        // has to ask IsPointerOverElement itself.
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(host.World.GetSystem<UiSystem>().IsPointerOverElement);
    }

    private sealed class PressReader : Behaviour
    {
        public List<bool> Seen = new();

        protected internal override void OnUpdate() => Seen.Add(World.Input.PointerPressed);
    }

    [Fact]
    public void A_button_hidden_between_press_and_release_does_not_click()
    {
        ClickProbe probe = null!;
        Button button = null!;
        using var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            button = Button(w, "ok", Canvas(w, "canvas").Node, Vector2.Zero, new Vector2(200, 100), probe);
        });
        host.Input.PointerDownAt(Middle);
        host.RunFrame();
        // The button is remembered from press to release, so hiding it in between must cancel a
        // click that was already under way.
        Assert.Same(button, host.World.GetSystem<UiSystem>().PressedTarget);
        button.Node.SetActive(false);
        host.Input.PointerUp();
        host.RunFrame();
        Assert.Empty(probe.Calls);
    }
}

public class ClickReportTests
{
    private static readonly Vector2 Middle = new(360, 640);

    /// <summary>
    /// In the false row the button lies under the pointer but is not interactable, so neither a
    /// report nor a call may follow.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]   // a button that does not take clicks reports none
    public void The_interface_reports_a_pointer_click_before_the_button_acts(bool interactable, bool reported)
    {
        ClickProbe probe = null!;
        Button button = null!;
        using var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            button = Button(w, "ok", Canvas(w, "canvas").Node, Vector2.Zero, new Vector2(200, 100), probe);
            button.Interactable = interactable;
        });
        var seen = new List<string>();
        // The suffix is worked out while the event runs: with no call recorded yet the button has
        // not acted, which gives "ok before".
        host.World.GetSystem<UiSystem>().Clicked += s => seen.Add(s.Node.Name + (probe.Calls.Count == 0 ? " before" : " after"));
        Click(host, Middle);
        Assert.Equal(reported ? new[] { "ok before" } : Array.Empty<string>(), seen);
        Assert.Equal(reported ? new[] { "ok" } : Array.Empty<string>(), probe.Calls);

        // A click made by code is the button's own business: no report.
        button.Interactable = true;
        // The button was made interactable first, so the call really acts in both rows. The count
        // of reports must still be what the pointer click left, 1 or 0.
        button.Click();
        Assert.Equal(reported ? 1 : 0, seen.Count);
    }
}

/*
 * Checks the draw list that UiSystem.CollectDrawList produces: its order, colours, rectangles and
 * text, and what is left out of it. Tests build a scene, collect the list, often without running a
 * frame first, and compare node names in list order through Names. Later items are drawn over
 * earlier ones, so the order is the stacking order. A second class checks that layout, listing and
 * hit testing allocate no memory once the interface has settled.
 */
using System.Numerics;
using static Tarnwick.Engine.Tests.UI.UiFixture;

namespace Tarnwick.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Joins the node names in list order, so one string comparison checks the content, the order
    /// and the count together.
    /// </summary>
    private static string Names(IReadOnlyList<UiDrawItem> items) => string.Join(" ", items.Select(i => i.Graphic.Node.Name));

    [Fact]
    public void Canvases_draw_in_sorting_order_and_elements_in_hierarchy_order()
    {
        using var host = TestWorld.Create(w =>
        {
            // The canvases are created in the order 999, 0, 10, so a list in creation order would
            // fail. Within a canvas the walk is depth first: a parent, its children, then its next
            // sibling.
            var top = Canvas(w, "top", 999).Node;
            Image(w, "banner", top, Vector2.Zero, new Vector2(10, 10));
            var main = Canvas(w, "main", 0).Node;
            var panel = Image(w, "panel", main, Vector2.Zero, new Vector2(10, 10)).Node;
            Image(w, "panel.child", panel, Vector2.Zero, new Vector2(10, 10));
            Image(w, "after", main, Vector2.Zero, new Vector2(10, 10));
            var hud = Canvas(w, "hud", 10).Node;
            Image(w, "hud.icon", hud, Vector2.Zero, new Vector2(10, 10));
        });
        var items = host.World.GetSystem<UiSystem>().CollectDrawList();
        Assert.Equal("panel panel.child after hud.icon banner", Names(items));
        Assert.Equal(new[] { 0, 0, 0, 10, 999 }, items.Select(i => i.Canvas.SortingOrder));
    }

    [Fact]
    public void Fade_groups_multiply_the_alpha_down_the_tree()
    {
        using var host = TestWorld.Create(w =>
        {
            var canvas = Canvas(w, "canvas").Node;
            var outer = Rect(w, "outer", canvas, Vector2.Zero, new Vector2(100, 100)).Node;
            outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var inner = Rect(w, "inner", outer, Vector2.Zero, new Vector2(100, 100)).Node;
            inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
            var tinted = Image(w, "tinted", inner, Vector2.Zero, new Vector2(10, 10));
            // The item's alpha is the image's own times both groups: 0.8 * 0.5 * 0.5 = 0.2. Red,
            // green and blue pass through unchanged.
            tinted.Color = new Vector4(0.75f, 0.75f, 1f, 0.8f);
            var off = Rect(w, "off", canvas, Vector2.Zero, new Vector2(100, 100)).Node;
            var disabled = off.AddComponent<CanvasGroup>();
            disabled.Alpha = 0f;
            // A disabled group is skipped in the product, so "plain" keeps alpha 1 despite the 0
            // set above.
            disabled.Enabled = false;
            Image(w, "plain", off, Vector2.Zero, new Vector2(10, 10));
            var faded = Rect(w, "faded", canvas, Vector2.Zero, new Vector2(100, 100)).Node;
            // With a product of 0 the image yields no item at all, rather than a transparent one.
            faded.AddComponent<CanvasGroup>().Alpha = 0f;
            Image(w, "invisible", faded, Vector2.Zero, new Vector2(10, 10));
        });
        var items = host.World.GetSystem<UiSystem>().CollectDrawList();
        Assert.Equal("tinted plain", Names(items));
        var c = items[0].Color;
        Assert.Equal(new Vector3(0.75f, 0.75f, 1f), new Vector3(c.X, c.Y, c.Z));
        Assert.Equal(0.2f, c.W, 5);
        Assert.Equal(1f, items[1].Color.W);
    }

    [Fact]
    public void Items_carry_the_screen_rectangle_sprite_and_the_label_at_its_pixel_size()
    {
        var sprite = new Sprite("bag", SpriteShape.Circle);
        // The screen is 1.5 times 720 by 1280 in both directions, so the scaled canvas draws one
        // unit as 1.5 pixels.
        using var host = new HeadlessHost(new WorldOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        host.World.Scenes.Register("Test", w =>
        {
            var canvas = Canvas(w, "canvas");
            canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            Image(w, "icon", canvas.Node, Vector2.Zero, new Vector2(100, 100)).Sprite = sprite;
            var title = Rect(w, "title", canvas.Node, new Vector2(0, 200), new Vector2(400, 80));
            // Local scale multiplies with the canvas scale, so one unit of the title is 1.5 * 2 =
            // 3 pixels.
            title.Node.LocalScale = new Vector3(2, 2, 1);
            var text = title.Node.AddComponent<Text>();
            text.Content = "To Battle!";
            text.FontSize = 40;
            text.Alignment = TextAlignment.Top;
            var empty = Rect(w, "empty", canvas.Node, Vector2.Zero, new Vector2(400, 80)).Node.AddComponent<Text>();
            // An empty label adds no item, which is why two are expected from three elements.
            empty.Content = "";
        });
        host.Start("Test");
        var items = host.World.GetSystem<UiSystem>().CollectDrawList();
        Assert.Equal(2, items.Count);
        Assert.Equal(UiDrawKind.Image, items[0].Kind);
        Assert.Same(sprite, items[0].Sprite);
        // The icon's 100 units become 150 pixels, centred on the screen centre (540, 960).
        AssertRect(new UiRect(540 - 75, 960 - 75, 150, 150), items[0].Rect);
        Assert.Equal(UiDrawKind.Text, items[1].Kind);
        Assert.Equal("To Battle!", items[1].Text);
        // The font size is given in screen pixels: 40 * 1.5 * 2 = 120.
        Assert.Equal(40f * 1.5f * 2f, items[1].FontSize, 3);
        Assert.Equal(TextAlignment.Top, items[1].Alignment);
        // The offset of 200 is scaled by the canvas alone and gives 300 pixels; the size takes
        // both scales, 400 * 3 by 80 * 3. The left edge is at -60: the rectangle is not clipped to
        // the screen.
        AssertRect(new UiRect(540 - 600, 960 + 300 - 120, 1200, 240), items[1].Rect);
    }

    [Fact]
    public void Inactive_and_disabled_canvases_and_graphics_are_not_drawn()
    {
        Canvas second = null!;
        Image hidden = null!, disabled = null!;
        using var host = TestWorld.Create(w =>
        {
            var first = Canvas(w, "first").Node;
            hidden = Image(w, "hidden", first, Vector2.Zero, new Vector2(10, 10));
            disabled = Image(w, "disabled", first, Vector2.Zero, new Vector2(10, 10));
            Image(w, "shown", first, Vector2.Zero, new Vector2(10, 10));
            second = Canvas(w, "second");
            Image(w, "other", second.Node, Vector2.Zero, new Vector2(10, 10));
        });
        var ui = host.World.GetSystem<UiSystem>();
        // Three ways of leaving the list: an inactive node, a disabled graphic and a disabled
        // canvas. The canvas is then tried with its node inactive instead.
        hidden.Node.SetActive(false);
        disabled.Enabled = false;
        second.Enabled = false;
        Assert.Equal("shown", Names(ui.CollectDrawList()));
        second.Enabled = true;
        second.Node.SetActive(false);
        Assert.Equal("shown", Names(ui.CollectDrawList()));
        second.Node.SetActive(true);
        host.World.Destroy(hidden.Node);
        // Lets a frame pass after the destruction; the list must then hold the remaining graphics,
        // including those of the canvas that is active again.
        host.RunFrame();
        Assert.Equal("shown other", Names(ui.CollectDrawList()));
    }

    [Fact]
    public void A_canvas_inside_another_is_drawn_as_part_of_it()
    {
        using var host = TestWorld.Create(w =>
        {
            var outer = Canvas(w, "outer", 5).Node;
            var nestedNode = Rect(w, "nested", outer, new Vector2(100, 0), new Vector2(50, 50)).Node;
            // The nested sorting order does not take the element out of its place in the outer
            // canvas's hierarchy walk.
            nestedNode.AddComponent<Canvas>().SortingOrder = -100;
            Image(w, "inside", nestedNode, Vector2.Zero, new Vector2(10, 10));
            Image(w, "after", outer, Vector2.Zero, new Vector2(10, 10));
        });
        var items = host.World.GetSystem<UiSystem>().CollectDrawList();
        Assert.Equal("inside after", Names(items));
        // The nested node's offset still counts: its centre is at x = 360 + 100 = 460, and half
        // the image's width of 10 is taken off.
        AssertRect(new UiRect(360 + 100 - 5, 640 - 5, 10, 10), items[0].Rect);
    }
}

/// <summary>
/// Measures the memory allocated by repeated interface passes over an unchanging scene, where lists
/// and caches can be reused.
/// </summary>
public class DrawListAllocationTests
{
    [Fact]
    public void Laying_out_listing_and_hit_testing_a_steady_interface_allocates_nothing()
    {
        using var host = TestWorld.Create(w =>
        {
            for (var c = 0; c < 3; c++)
            {
                var canvas = UiFixture.Canvas(w, "canvas" + c, c).Node;
                canvas.AddComponent<CanvasGroup>().Alpha = 0.9f;
                for (var i = 0; i < 20; i++)
                {
                    var panel = UiFixture.Image(w, "panel" + i, canvas, new Vector2(i, i), new Vector2(50, 50)).Node;
                    var label = UiFixture.Rect(w, "label", panel, Vector2.Zero, new Vector2(40, 20)).Node.AddComponent<Text>();
                    label.Content = "12";
                }
            }
        });
        var ui = host.World.GetSystem<UiSystem>();
        // Warm-up: one call of each method lets first-use work and buffer growth happen before the
        // counter is read.
        ui.CollectDrawList();
        ui.HitTest(new Vector2(360, 640));
        ui.UpdateLayout();
        // This counter covers the current thread alone, so tests running on other threads do not
        // disturb it. Nothing but the three calls belongs inside the loop, as a stray allocation
        // there would fail the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            ui.UpdateLayout();
            ui.CollectDrawList();
            ui.HitTest(new Vector2(360, 640));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 3 canvases * 20 panels * 2 items, an image and a label, make 120. This shows that the
        // measured passes had real work to do.
        Assert.Equal(120, ui.CollectDrawList().Count);
    }
}

/*
 * Checks how RectTransform and Canvas turn anchors, pivots, offsets and scales into pixel
 * rectangles and node positions. Host starts a world with a chosen screen size and runs the scene
 * callback, which hands its elements to the test through captured locals. Tests then change a
 * size, a scale or a position and read back ScreenRect, AnchoredPosition or the node. Several read
 * at once, with no frame in between, because such changes must show immediately; others run a
 * frame to cover the layout pass. Screen y grows upwards from the bottom edge.
 */
using System.Numerics;
using static Tarnwick.Engine.Tests.UI.UiFixture;

namespace Tarnwick.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Registers the callback as a scene and starts it, so the elements exist when this returns.
    /// The caller owns the host and has to dispose it.
    /// </summary>
    private static HeadlessHost Host(int width, int height, Action<World> scene)
    {
        var host = new HeadlessHost(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        host.World.Scenes.Register("Test", scene);
        host.Start("Test");
        return host;
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    public void Anchored_rectangles_follow_the_screen_edges_one_unit_per_pixel(int w, int h)
    {
        RectTransform corner = null!, strip = null!, centred = null!;
        using var host = Host(w, h, world =>
        {
            var canvas = Canvas(world, "canvas").Node;
            // Anchors and pivot are all at the top right, so the offset places that corner at (w -
            // 10, h - 20); taking off the size gives the left and bottom edges, w - 110 and h -
            // 70.
            corner = Rect(world, "corner", canvas, Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -20), new Vector2(100, 50));
            // The anchors span the full width, so the -40 is added to the parent's width instead
            // of being a width itself. Centred by its pivot, the strip leaves 20 pixels on either
            // side.
            strip = Rect(world, "strip", canvas, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(-40, 170));
            centred = Rect(world, "centred", canvas, new Vector2(30, 40), new Vector2(200, 100));
        });
        host.RunFrame();
        AssertRect(new UiRect(w - 110, h - 70, 100, 50), corner.ScreenRect);
        AssertRect(new UiRect(20, 0, w - 40, 170), strip.ScreenRect);
        AssertRect(new UiRect(w / 2f + 30 - 100, h / 2f + 40 - 50, 200, 100), centred.ScreenRect);
        // The node's world position is the pixel position of its pivot.
        AssertNear(new Vector2(w - 10, h - 20), new Vector2(corner.Node.Position.X, corner.Node.Position.Y));
    }

    /// <summary>
    /// The scale is w / 720 at match 0 and h / 1280 at match 1. Between them it is blended
    /// geometrically: for 1440 by 1280 at 0.5 it is the square root of 2 * 1, about 1.4142, not the
    /// average 1.5.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0f, 1f)]
    [InlineData(1080, 1920, 0f, 1.5f)]
    [InlineData(1440, 1280, 0f, 2f)]
    [InlineData(1440, 1280, 1f, 1f)]
    [InlineData(1440, 1280, 0.5f, 1.41421354f)]
    public void A_scaled_canvas_fits_its_reference_resolution(int w, int h, float match, float scale)
    {
        Canvas canvas = null!;
        RectTransform corner = null!;
        using var host = Host(w, h, world =>
        {
            canvas = Canvas(world, "canvas");
            canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            canvas.ReferenceResolution = new Vector2(720, 1280);
            canvas.MatchWidthOrHeight = match;
            corner = Rect(world, "corner", canvas.Node, Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -20), new Vector2(100, 50));
        });
        host.RunFrame();
        Assert.Equal(scale, canvas.Scale, 4);
        // The canvas size is the screen in canvas units, so it need not equal the reference: 1440
        // by 1280 at scale 2 gives 720 by 640.
        AssertNear(new Vector2(w, h) / scale, canvas.Node.GetComponent<RectTransform>()!.Size, 1e-2f);
        AssertRect(new UiRect(w - 110 * scale, h - 70 * scale, 100 * scale, 50 * scale), corner.ScreenRect, 1e-2f);
    }

    [Fact]
    public void A_resize_keeps_anchored_positions_and_moves_the_nodes()
    {
        RectTransform corner = null!;
        Canvas canvas = null!;
        using var host = Host(720, 1280, world =>
        {
            canvas = Canvas(world, "canvas");
            canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            corner = Rect(world, "corner", canvas.Node, Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -20), new Vector2(100, 50));
        });
        host.RunFrame();
        // The scale goes from 1 to 1.5. The offset stays (-10, -20) in canvas units, but now means
        // 15 and 30 pixels from the edges.
        host.Input.ResizeScreen(1080, 1920);
        host.RunFrame();
        Assert.Equal(new Vector2(-10, -20), corner.AnchoredPosition);
        AssertNear(new Vector2(1080 - 15, 1920 - 30), new Vector2(corner.Node.Position.X, corner.Node.Position.Y));
        AssertRect(new UiRect(1080 - 165, 1920 - 105, 150, 75), corner.ScreenRect);
    }

    [Fact]
    public void Writing_the_world_position_places_the_pivot_at_that_pixel_on_a_scaled_canvas()
    {
        RectTransform stick = null!, knob = null!;
        using var host = Host(1080, 1920, world =>
        {
            var canvas = Canvas(world, "canvas");
            canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            stick = Rect(world, "joystick", canvas.Node, Vector2.Zero, new Vector2(160, 160));
            knob = Rect(world, "knob", stick.Node, Vector2.Zero, new Vector2(60, 60));
        });
        host.RunFrame();
        // The stick is placed before the knob because the knob is its child: moving the parent
        // afterwards would carry the knob away from its pixel.
        stick.Node.Position = new Vector3(300, 400, 0);
        knob.Node.Position = new Vector3(375, 400, 0);
        AssertNear(new Vector2(300, 400), stick.ScreenRect.Center);
        // The position changes but the size does not: 160 units stay 240 pixels.
        AssertRect(new UiRect(300 - 120, 400 - 120, 240, 240), stick.ScreenRect);
        AssertNear(new Vector2(375, 400), knob.ScreenRect.Center);
        // The write is adopted as the anchored position, in canvas units (scale 1.5).
        AssertNear(new Vector2((300 - 540) / 1.5f, (400 - 960) / 1.5f), stick.AnchoredPosition);
        // The knob is 75 pixels right of the stick's centre, which is 75 / 1.5 = 50 canvas units.
        AssertNear(new Vector2(50, 0), knob.AnchoredPosition);
        // And the next layout keeps it there.
        host.RunFrame();
        host.World.GetSystem<UiSystem>().CollectDrawList();
        AssertNear(new Vector2(375, 400), new Vector2(knob.Node.Position.X, knob.Node.Position.Y));
    }

    [Fact]
    public void With_anchors_at_the_parent_pivot_the_local_and_anchored_positions_coincide()
    {
        RectTransform sheet = null!;
        using var host = Host(720, 1280, world =>
        {
            var canvas = Canvas(world, "canvas").Node;
            // Stretched over the canvas with its pivot in the centre. The sheet's anchors fall on
            // that same point, so its anchored and local positions have the same origin.
            var panel = Rect(world, "panel", canvas, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
            sheet = Rect(world, "master", panel.Node, Vector2.Zero, new Vector2(720, 900));
        });
        sheet.AnchoredPosition = new Vector2(0, 900);
        Assert.Equal(900f, sheet.Node.LocalPosition.Y);
        // Writes go both ways: the anchored position showed in the node above, and here the node's
        // local position must come back as the anchored one.
        sheet.Node.LocalPosition = new Vector3(0, -300, 0);
        Assert.Equal(new Vector2(0, -300), sheet.AnchoredPosition);
        Assert.Equal(900f, sheet.SizeDelta.Y);
        Assert.Equal(900f, sheet.Height);
    }

    [Fact]
    public void Local_scale_scales_the_rectangle_about_its_pivot_down_the_tree()
    {
        RectTransform title = null!, child = null!;
        using var host = Host(720, 1280, world =>
        {
            var canvas = Canvas(world, "canvas").Node;
            title = Rect(world, "title", canvas, Vector2.Zero, new Vector2(400, 100));
            child = Rect(world, "badge", title.Node, new Vector2(100, 0), new Vector2(40, 40));
        });
        title.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The title shrinks about its central pivot, from 400 by 100 to 200 by 50, and its centre
        // stays put.
        AssertRect(new UiRect(360 - 100, 640 - 25, 200, 50), title.ScreenRect);
        // The parent's scale applies to the child's offset as well as its size: 100 becomes 50 and
        // 40 becomes 20.
        AssertRect(new UiRect(360 + 50 - 10, 640 - 10, 20, 20), child.ScreenRect);
        // A zero scale must collapse the rectangle to zero width and not break the calculation.
        title.Node.LocalScale = Vector3.Zero;
        Assert.Equal(0f, title.ScreenRect.Width);
    }

    [Fact]
    public void Changing_a_parent_size_moves_its_anchored_children_at_once()
    {
        RectTransform panel = null!, corner = null!, fill = null!;
        using var host = Host(720, 1280, world =>
        {
            var canvas = Canvas(world, "canvas").Node;
            panel = Rect(world, "panel", canvas, Vector2.Zero, new Vector2(200, 100));
            corner = Rect(world, "corner", panel.Node, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(10, 10));
            fill = Rect(world, "fill", panel.Node, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
        });
        panel.SizeDelta = new Vector2(400, 300);
        // Read the node directly: no layout pass has run since the change.
        Assert.Equal(new Vector3(200, 150, 0), corner.Node.LocalPosition);
        // The fill has a size delta of zero, so its size is exactly the panel's new size.
        Assert.Equal(new Vector2(400, 300), fill.Size);
        AssertRect(new UiRect(160, 490, 400, 300), fill.ScreenRect);
    }

    [Fact]
    public void A_grouping_node_without_a_rectangle_passes_its_parent_frame_on()
    {
        RectTransform fill = null!;
        using var host = Host(720, 1280, world =>
        {
            var canvas = Canvas(world, "canvas").Node;
            // A plain node with no RectTransform between the canvas and the background; the
            // background must stretch over the canvas as if the group were not there.
            var group = world.CreateNode("panels", canvas);
            fill = Rect(world, "background", group, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
        });
        host.RunFrame();
        AssertRect(new UiRect(0, 0, 720, 1280), fill.ScreenRect);
    }

    [Fact]
    public void Images_get_a_rectangle_and_copies_of_interface_templates_are_laid_out_under_their_new_parent()
    {
        RectTransform copy = null!;
        using var host = Host(720, 1280, world =>
        {
            var canvas = Canvas(world, "canvas").Node;
            var template = world.CreateTemplate("marker");
            var rt = template.AddComponent<RectTransform>();
            // Set on the template, which has no canvas above it. The values take on a screen
            // position once the copy has a parent: the right edge at 720 - 5 and the left at 720 -
            // 55.
            rt.SetAnchors(Vector2.One, Vector2.One);
            rt.Pivot = Vector2.One;
            rt.SizeDelta = new Vector2(50, 50);
            rt.AnchoredPosition = new Vector2(-5, -5);
            template.AddComponent<Image>();
            copy = world.Instantiate(template, canvas).GetComponent<RectTransform>()!;
        });
        // Adding an Image to a node that already has a rectangle, and then copying it, must not
        // leave a second RectTransform.
        Assert.Single(copy.Node.GetComponents<RectTransform>());
        AssertRect(new UiRect(720 - 55, 1280 - 55, 50, 50), copy.ScreenRect);

        Image added = null!;
        // This node gets no RectTransform by hand; adding the Image has to supply one.
        host.World.Scenes.Register("Second", world => added = world.CreateNode("img", Canvas(world, "c").Node).AddComponent<Image>());
        host.World.Scenes.LoadNow("Second");
        Assert.NotNull(added.Node.GetComponent<RectTransform>());
        // The supplied rectangle is 100 by 100 and centred: 360 - 50 = 310 and 640 - 50 = 590.
        AssertRect(new UiRect(310, 590, 100, 100), added.RectTransform.ScreenRect);
    }

    [Fact]
    public void Non_finite_positions_and_sizes_are_refused_with_a_warning()
    {
        RectTransform rt = null!;
        using var host = Host(720, 1280, world => rt = Rect(world, "r", Canvas(world, "canvas").Node, new Vector2(1, 2), new Vector2(3, 4)));
        rt.AnchoredPosition = new Vector2(float.NaN, 0);
        rt.SizeDelta = new Vector2(float.PositiveInfinity, 1);
        // A write with one bad component is refused as a whole: y stays 2 although the 0 offered
        // for it was finite, and the height below stays 4.
        Assert.Equal(new Vector2(1, 2), rt.AnchoredPosition);
        Assert.Equal(new Vector2(3, 4), rt.SizeDelta);
        // One warning for each refused write.
        Assert.Equal(2, host.World.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("non-finite")));
    }
}

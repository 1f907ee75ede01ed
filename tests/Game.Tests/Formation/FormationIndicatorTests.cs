/*
 * Steers a formation with simulated pointer input and checks where it lands, which way it faces,
 * whether units receive orders and how the ghost markers fade. Tests start in stick mode, where a
 * push is measured in pixels; ToggleControlls followed by a frame switches to touch mode, where
 * press and drag are points on the ground. The shared SteeringScene supplies the squad, the units
 * and the conversion from world points to pixels. Tests that look for new orders call ClearOrders
 * first, so that earlier ones do not count.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Tests.Formation;

public sealed class FormationIndicatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no scene is shared between
    /// tests.
    /// </summary>
    private readonly SteeringScene s = new();

    public void Dispose() => s.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private float Yaw(Node n) => n.EulerAngles.Y;

    [Fact]
    public void A_far_push_places_the_formation_two_units_ahead_of_the_squad_in_the_push_direction()
    {
        var squadAt = s.Squad.Node.Position;
        Near(new Vector3(0, 0, -2.5f), squadAt);
        s.ClearOrders();
        // Overwritten on each rendered frame, so the final value belongs to the last one. Starting
        // at -1 keeps a missing render from passing as a count.
        var drawn = -1;
        s.Host.Render = _ => drawn = s.Anchor.ChildCount;

        s.Host.Input.PointerDownAt(new Vector2(300, 300));
        s.Host.RunFrame();
        Assert.Equal(Vector3.Zero, s.Indicator.GetFacing());
        // A push of 80 pixels up the screen, just over the 75 needed, which becomes a facing of
        // +z.
        s.Host.Input.MovePointer(new Vector2(300, 380));
        s.Host.RunFrame();
        s.Host.RunFrame();

        Assert.Equal(new Vector3(0, 0, 1), s.Indicator.GetFacing());
        Assert.Equal(0f, Yaw(s.Formation.Node), 3);
        // Three lines of 1.5: the rear line stands on the squad + 2 along +z, the node 4.5 ahead of it.
        Near(squadAt + new Vector3(0, 0, 6.5f), s.Formation.Node.Position);
        // The squad is at z -2.5, so the node ends at -2.5 + 6.5 = 4, and the rear line, 4.5
        // behind it, at -0.5, which is the squad plus 2.
        Assert.All(s.RearSlots(), slot => Assert.Equal(squadAt.Z + 2f, slot.Position.Z, 3));
        Assert.All(s.Units, u => Assert.True(s.Ordered(u)));
        // The ghost is drawn on the frames it is placed: one marker per slot, above its slot.
        Assert.Equal(s.Units.Count, drawn);
        s.Host.Render = null;
        Assert.True(s.Stick.Node.ActiveSelf);
    }

    [Fact]
    public void A_push_below_75_pixels_moves_nothing()
    {
        var before = s.Formation.Node.Position;
        s.ClearOrders();
        s.Host.Input.PointerDownAt(new Vector2(300, 300));
        s.Host.RunFrame();
        // This push is 70 pixels long, and five frames give a late reaction time to show.
        s.Host.Input.MovePointer(new Vector2(300, 370));
        s.Host.RunFrames(5);
        Assert.Equal(before, s.Formation.Node.Position);
        Assert.All(s.Units, u => Assert.False(s.Ordered(u)));
    }

    [Fact]
    public void A_touch_drag_puts_the_rear_line_on_the_press_point_facing_the_drag_and_orders_every_unit()
    {
        s.Indicator.ToggleControlls();
        s.Host.RunFrame();
        Assert.False(s.Stick.Node.ActiveSelf);
        s.ClearOrders();

        var press = new Vector3(2, 0, 3);
        // The drag (3, 0, 4) has length 5, so the facing is (0.6, 0, 0.8) and the yaw is
        // atan(3/4), or 36.87 degrees. The node belongs at the press plus 4.5 times that facing:
        // (4.7, 0, 6.6).
        var drag = press + new Vector3(3, 0, 4);
        s.Host.Input.PointerDownAt(SteeringScene.PixelOf(press));
        s.Host.RunFrame();
        Assert.Equal(0.1f, s.Indicator.Opacity, 5);
        Assert.Equal(s.Units.Count, s.Anchor.ChildCount);
        // Moves the pointer one world unit per frame, so the drag passes through intermediate
        // points before the release.
        for (var i = 1; i <= 5; i++)
        {
            s.Host.Input.MovePointer(SteeringScene.PixelOf(press + (drag - press) * (i / 5f)));
            s.Host.RunFrame();
        }
        s.Host.Input.PointerUp();
        s.Host.RunFrame();

        var facing = Vector3.Normalize(drag - press);
        Near(press + facing * 4.5f, s.Formation.Node.Position);
        Assert.Equal(36.87f, Yaw(s.Formation.Node), 1);
        foreach (var slot in s.RearSlots())
        {
            // The rear line lies across the facing, through the press point.
            var along = Vector3.Dot(slot.Position - press, facing);
            Assert.Equal(0f, along, 2);
        }
        Assert.All(s.Units, u => Assert.True(s.Ordered(u)));
        Assert.Equal(1f, s.Indicator.Opacity);
        Assert.True(s.Indicator.WasTouched);

        // Fully opaque on release, then fading out over 4 s.
        s.Host.RunSeconds(2f);
        Assert.InRange(s.Indicator.Opacity, 0.45f, 0.55f);
        Assert.Equal(s.Units.Count, s.Anchor.ChildCount);
        // Adds up to 4.1 s since the release, just past the end of the fade, when the markers are
        // removed as well.
        s.Host.RunSeconds(2.1f);
        Assert.Equal(0f, s.Indicator.Opacity);
        Assert.Equal(0, s.Anchor.ChildCount);
    }

    [Fact]
    public void A_quick_short_tap_moves_the_formation_onto_the_ghost_without_an_order()
    {
        s.Indicator.ToggleControlls();
        s.Host.RunFrame();
        s.ClearOrders();

        var press = new Vector3(-3, 0, 4);
        // Half a unit along +x is too short for an order but still gives a direction: yaw 90 and a
        // node at (-3 + 4.5, 0, 4).
        var near = press + new Vector3(0.5f, 0, 0);
        s.Host.Input.PointerDownAt(SteeringScene.PixelOf(press));
        s.Host.RunFrame();
        s.Host.Input.MovePointer(SteeringScene.PixelOf(near));
        s.Host.RunFrame();
        s.Host.Input.PointerUp();
        s.Host.RunFrame();

        Near(press + new Vector3(4.5f, 0, 0), s.Formation.Node.Position);
        Assert.Equal(90f, Yaw(s.Formation.Node), 1);
        Assert.All(s.Units, u => Assert.False(s.Ordered(u)));
        Assert.Equal(1f, s.Indicator.Opacity);
    }

    [Fact]
    public void A_slow_short_drag_moves_the_formation_and_its_markers_fade_from_the_press_opacity()
    {
        s.Indicator.ToggleControlls();
        s.Host.RunFrame();
        var press = new Vector3(1, 0, 2);
        s.Host.Input.PointerDownAt(SteeringScene.PixelOf(press));
        s.Host.RunFrame();
        s.Host.Input.MovePointer(SteeringScene.PixelOf(press + new Vector3(0, 0, 0.5f)));
        // The drag is as short as in the quick tap, but holding it for 0.4 s makes it a slow one,
        // which does not raise the opacity to 1 on release.
        s.Host.RunSeconds(0.4f);
        s.Host.Input.PointerUp();
        s.Host.RunFrame();
        Near(press + new Vector3(0, 0, 4.5f), s.Formation.Node.Position);
        Assert.All(s.Units, u => Assert.False(s.Ordered(u)));

        s.Host.RunFrame();
        Assert.InRange(s.Indicator.Opacity, 0.09f, 0.1f);
        // A fade from 1 to 0 over 4 s loses 0.25 per second, so the press opacity of 0.1 is used
        // up in 0.4 s.
        s.Host.RunSeconds(0.42f);
        Assert.Equal(0, s.Anchor.ChildCount);
    }

    [Fact]
    public void A_press_that_misses_the_ground_starts_again_on_the_next_frame()
    {
        s.Indicator.ToggleControlls();
        s.Host.RunFrame();
        // Far beyond the 100 × 100 ground plane.
        s.Host.Input.PointerDownAt(SteeringScene.PixelOf(new Vector3(0, 0, 9)) + new Vector2(0, 4000));
        s.Host.RunFrame();
        s.Host.Input.MovePointer(SteeringScene.PixelOf(new Vector3(0, 0, 2)));
        s.Host.RunFrame();
        // One "pressed" line comes from the frame that missed the ground and one from the next,
        // where the pointer, still held, is over the plane.
        Assert.Equal(2, CountPressed());
    }

    private int CountPressed()
    {
        var n = 0;
        foreach (var l in s.World.Log.Lines)
            if (l.Message == "pressed") n++;
        return n;
    }
}

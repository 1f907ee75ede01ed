/*
 * Drives the floating joystick with simulated pointer input and checks what it reports and where
 * it draws. The constructor builds a canvas with a 200-pixel stick and its knob, plus one friendly
 * soldier, and runs a frame so the controller is ready. Tests then press, move and release the
 * pointer, with a frame after each step because the controller reads input once per frame.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Tests.Formation;

public sealed class JoystickTests : IDisposable
{
    /// <summary>
    /// Lies away from (0, 0), since a press exactly there keeps the graphic hidden until the
    /// pointer moves.
    /// </summary>
    private static readonly Vector2 Press = new(300, 400);

    private readonly HeadlessHost host;
    private JoystickController stick = null!;
    private Node graphic = null!;
    private Node friendly = null!;

    public JoystickTests()
    {
        host = GameTestHost.Start(w =>
        {
            var registry = w.CreateNode("Actors").AddComponent<ActorsManager>();
            friendly = w.CreateNode("FRIENDLY");
            registry.Friendlies = friendly;
            // With a friendly soldier present the direction comes out at unit length; one test
            // destroys it to get the raw pixel push.
            w.CreateNode("soldier", friendly);
            var canvas = w.CreateNode("Canvas").AddComponent<Canvas>();
            graphic = w.CreateNode("Joystick", canvas.Node);
            RectTransform.Of(graphic).SizeDelta = new Vector2(200, 200);
            RectTransform.Of(w.CreateNode("Knob", graphic)).SizeDelta = new Vector2(80, 80);
            // The controller sits on its own node, so hiding the graphic does not switch the
            // controller off.
            stick = w.CreateNode("Steering").AddComponent<JoystickController>();
            stick.controller = graphic;
        });
        host.RunFrame();
    }

    public void Dispose() => host.Dispose();

    private Node Knob => graphic.GetChild(0)!;

    /// <summary>
    /// The frame between press and move lets the press fix the centre first; without it the stick
    /// would see just the final position and no offset.
    /// </summary>
    private void PushFromPress(Vector2 offset)
    {
        host.Input.PointerDownAt(Press);
        host.RunFrame();
        host.Input.MovePointer(Press + offset);
        host.RunFrame();
    }

    [Fact]
    public void A_long_drag_clamps_the_knob_to_the_rim_and_reports_full_strength()
    {
        PushFromPress(new Vector2(150, 0));

        Assert.Same(stick, JoystickController.instance);
        Assert.True(graphic.ActiveSelf);
        Assert.Equal(new Vector3(Press, 0), graphic.Position);
        // The rim is half the 200-pixel graphic, so a 150-pixel drag stops at 100 and the strength
        // is 100 / 100 = 1.
        Assert.Equal(Press.X + 100, Knob.Position.X, 3);
        Assert.Equal(Press.Y, Knob.Position.Y, 3);
        Assert.Equal(1f, stick.GetScale(), 5);
        Assert.True(stick.IsFar());
        Assert.True(stick.IsTouched());
        Assert.Equal(new Vector3(1, 0, 0), stick.GetDirection());
    }

    [Fact]
    public void A_short_drag_puts_the_knob_under_the_pointer()
    {
        PushFromPress(new Vector2(30, -40));

        Assert.Equal(new Vector3(Press.X + 30, Press.Y - 40, 0), Knob.Position);
        // The offset (30, -40) is 50 pixels long: 50 / 100 gives strength 0.5, and dividing by 50
        // gives the direction (0.6, -0.8).
        Assert.Equal(0.5f, stick.GetScale(), 5);
        Assert.Equal(0.6f, stick.GetDirection().X, 5);
        Assert.Equal(-0.8f, stick.GetDirection().Y, 5);
    }

    [Theory]
    [InlineData(75f, false)]
    [InlineData(75.5f, true)]
    [InlineData(70f, false)]
    public void Far_means_strictly_beyond_75_pixels(float pixels, bool far)
    {
        PushFromPress(new Vector2(0, pixels));
        Assert.Equal(far, stick.IsFar());
    }

    [Fact]
    public void Releasing_resets_the_stick_and_hides_the_graphic()
    {
        PushFromPress(new Vector2(150, 0));
        host.Input.PointerUp();
        host.RunFrame();

        Assert.False(graphic.ActiveSelf);
        Assert.False(stick.IsTouched());
        Assert.False(stick.IsFar());
        Assert.Equal(0f, stick.GetScale());
        Assert.Equal(Vector3.Zero, stick.GetDirection());
        Assert.Equal(Vector3.Zero, stick.Origin);

        // The next press starts a new centre where it goes down.
        host.Input.PointerDownAt(new Vector2(10, 20));
        host.RunFrame();
        Assert.Equal(new Vector3(10, 20, 0), graphic.Position);
    }

    [Fact]
    public void Without_a_friendly_unit_the_push_keeps_its_pixel_length()
    {
        host.World.Destroy(friendly.GetChild(0));
        // Lets the destruction take effect before the push is measured.
        host.RunFrame();
        PushFromPress(new Vector2(40, 30));
        Assert.Equal(new Vector3(40, 30, 0), stick.GetDirection());
    }

    [Fact]
    public void A_press_at_the_screen_corner_stays_hidden_until_the_pointer_moves()
    {
        host.Input.PointerDownAt(Vector2.Zero);
        host.RunFrame();
        Assert.False(graphic.ActiveSelf);
        Assert.True(stick.IsTouched());

        host.Input.MovePointer(new Vector2(5, 5));
        host.RunFrame();
        Assert.True(graphic.ActiveSelf);
        // The centre is taken from the first position off the corner, so the offset, and with it
        // the strength, is still zero.
        Assert.Equal(new Vector3(5, 5, 0), graphic.Position);
        Assert.Equal(0f, stick.GetScale());
    }
}

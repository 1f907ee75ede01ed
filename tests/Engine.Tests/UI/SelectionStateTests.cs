/*
 * Checks what the pointer and the component settings do to the items UiSystem hands out for
 * drawing. Each test builds a small canvas through UiFixture, moves or presses the pointer, runs a
 * frame so that the system takes the input in, and then compares the button's state or the
 * collected draw list. Input set between frames has no effect on these checks until the next frame
 * runs.
 */
using System.Numerics;
using static Tarnwick.Engine.Tests.UI.UiFixture;

namespace Tarnwick.Engine.Tests.UI;

public class SelectionStateTests
{
    /// <summary>
    /// Falls on the centre of the button, which is 200 by 100 and placed in the middle of the
    /// canvas; Off lies well outside it.
    /// </summary>
    private static readonly Vector2 On = new(360, 640);
    private static readonly Vector2 Off = new(40, 40);
    private static readonly Vector4 Face = new(0.5f, 0.4f, 0.2f, 1f);

    [Fact]
    public void A_button_brightens_under_the_pointer_darkens_while_pressed_and_returns_to_normal()
    {
        Button button = null!;
        using var host = TestWorld.Create(w =>
        {
            button = Button(w, "ok", Canvas(w, "canvas").Node, Vector2.Zero, new Vector2(200, 100), Probe(w));
            var face = button.Node.GetComponent<Image>()!;
            face.Color = Face;
            button.TargetGraphic = face;
            button.HighlightedTint = new Vector4(1.2f, 1.2f, 1.2f, 1f);
            button.PressedTint = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        });
        var ui = host.World.GetSystem<UiSystem>();
        // Reads the colour from the draw list and not from the Image, because the tint is applied
        // only to what is drawn and Image.Color keeps the value set by code.
        Vector4 Drawn() => ui.CollectDrawList().Single(i => ReferenceEquals(i.Graphic, button.TargetGraphic)).Color;

        host.Input.MovePointer(Off);
        host.RunFrame();
        Assert.Equal(SelectionState.Normal, button.State);
        Assert.Equal(Face, Drawn());

        host.Input.MovePointer(On);
        host.RunFrame();
        Assert.Equal(SelectionState.Highlighted, button.State);
        // Face times 1.2 gives (0.6, 0.48, 0.24), but would also raise alpha to 1.2. The tint's
        // own alpha is 1, so the expected W is put back to 1.
        Assert.Equal((Face * 1.2f) with { W = 1f }, Drawn());

        host.Input.PointerDownAt(On);
        host.RunFrame();
        Assert.Equal(SelectionState.Pressed, button.State);
        // Pressed wins over highlighted while the pointer is still on the button: (0.25, 0.2, 0.1)
        // with alpha kept at 1.
        Assert.Equal((Face * 0.5f) with { W = 1f }, Drawn());

        // Dragged off while held: normal again; the colour set by code was never touched.
        host.Input.MovePointer(Off);
        host.RunFrame();
        Assert.Equal(SelectionState.Normal, button.State);
        Assert.Equal(Face, button.TargetGraphic!.Color);
        Assert.Equal(Face, Drawn());
    }

    [Fact]
    public void A_button_that_cannot_be_used_does_not_light_up()
    {
        Button button = null!;
        using var host = TestWorld.Create(w =>
        {
            button = Button(w, "ok", Canvas(w, "canvas").Node, Vector2.Zero, new Vector2(200, 100), Probe(w));
            button.TargetGraphic = button.Node.GetComponent<Image>();
            button.HighlightedTint = new Vector4(2f, 2f, 2f, 1f);
            // The pointer will rest on the button, so this flag alone has to keep the state at
            // Normal.
            button.Interactable = false;
        });
        host.Input.MovePointer(On);
        host.RunFrames(2);
        Assert.Equal(SelectionState.Normal, button.State);
    }

    [Fact]
    public void Labels_carry_their_shadow_and_images_their_corner_radius_in_pixels()
    {
        Text label = null!;
        Image card = null!;
        using var host = TestWorld.Create(w =>
        {
            var canvas = Canvas(w, "canvas");
            canvas.ScaleFactor = 2f;
            card = Image(w, "card", canvas.Node, Vector2.Zero, new Vector2(200, 100));
            card.CornerRadius = 12f;
            label = Rect(w, "label", canvas.Node, Vector2.Zero, new Vector2(200, 100)).Node.AddComponent<Text>();
            label.Content = "Hello";
            label.ShadowColor = new Vector4(0f, 0f, 0f, 0.5f);
        });
        host.RunFrame();
        var items = host.World.GetSystem<UiSystem>().CollectDrawList();
        // The radius is given in canvas units and drawn in pixels: 12 times the scale factor of 2
        // is 24.
        Assert.Equal(24f, items.Single(i => i.Graphic == card).CornerRadius, 3);
        Assert.Equal(0.5f, items.Single(i => i.Graphic == label).ShadowColor.W, 3);
    }
}

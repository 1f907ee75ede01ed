/*
 * Checks KeyboardSteering, which turns held direction keys into a virtual pointer dragged from an
 * anchor on the screen. Start wires a separate ScriptedInput into the steering, and the tests pass
 * the steering to World.RunFrame directly, so the world reads its pointer through it. A key drag
 * takes two frames to show: the first presses at the anchor, the second moves the pointer by
 * Reach. Results are read from World.Input, which also tells whether the pointer came from keys.
 */
using System.Numerics;
using Tarnwick.Engine.Tests.UI;
using static Tarnwick.Engine.Tests.UI.UiFixture;

namespace Tarnwick.Engine.Tests.Input;

public class KeyboardSteeringTests
{
    /// <summary>
    /// Must equal the test world's screen size: the steering reads the live size, while the
    /// expected anchor is computed from this value.
    /// </summary>
    private static readonly Vector2 Screen = new(720, 1280);
    private static readonly Vector2 Anchor = Screen * KeyboardSteering.Anchor;

    private static (HeadlessHost Host, ScriptedInput Script, KeyboardSteering Keys) Start(Action<World>? scene = null)
    {
        var host = TestWorld.Create(scene);
        var script = new ScriptedInput();
        return (host, script, new KeyboardSteering(script, () => host.World.Screen.Size));
    }

    /// <summary>
    /// A diagonal is scaled to length 1, so each axis gets 1/√2 = 0.7071 of Reach. With w, s and d
    /// held, w and s cancel and d pushes at full strength.
    /// </summary>
    [Theory]
    [InlineData(new[] { 'w' }, 0f, 1f)]
    [InlineData(new[] { 's' }, 0f, -1f)]
    [InlineData(new[] { 'a' }, -1f, 0f)]
    [InlineData(new[] { 'd' }, 1f, 0f)]
    [InlineData(new[] { 'w', 'd' }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { 'w', 's', 'd' }, 1f, 0f)]
    public void Held_keys_press_the_pointer_at_the_anchor_then_push_it_their_way(char[] keys, float x, float y)
    {
        var (host, script, steering) = Start();
        using var _ = host;
        foreach (var k in keys) script.KeyDown(Keys.Of(k));
        host.World.RunFrame(1f / 60f, steering);
        var input = host.World.Input;
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerFromKeys);
        Assert.Equal(Anchor, input.PointerPosition2D);
        host.World.RunFrame(1f / 60f, steering);
        Assert.True(input.PointerHeld);
        Assert.False(input.PointerPressed);
        var push = input.PointerPosition2D - Anchor;
        Assert.Equal(x * KeyboardSteering.Reach, push.X, 3);
        Assert.Equal(y * KeyboardSteering.Reach, push.Y, 3);
    }

    [Fact]
    public void The_arrow_keys_steer_like_the_letters_and_letting_go_releases_the_pointer()
    {
        var (host, script, steering) = Start();
        using var _ = host;
        script.KeyDown(Keys.Left);
        host.World.RunFrame(1f / 60f, steering);
        // The second frame is needed because the first one only presses at the anchor, without any
        // push.
        host.World.RunFrame(1f / 60f, steering);
        Assert.Equal(Anchor.X - KeyboardSteering.Reach, host.World.Input.PointerPosition.X, 3);
        script.KeyUp(Keys.Left);
        host.World.RunFrame(1f / 60f, steering);
        Assert.True(host.World.Input.PointerReleased);
        Assert.False(host.World.Input.PointerHeld);
        host.World.RunFrame(1f / 60f, steering);
        Assert.False(host.World.Input.PointerReleased);
    }

    [Fact]
    public void Opposite_keys_alone_steer_nowhere()
    {
        var (host, script, steering) = Start();
        using var _ = host;
        // The two directions add up to zero, so no pointer press is started at all, not even at
        // the anchor.
        script.KeyDown(Keys.Up);
        script.KeyDown(Keys.Down);
        host.World.RunFrame(1f / 60f, steering);
        Assert.False(host.World.Input.PointerHeld);
    }

    [Fact]
    public void The_real_pointer_wins_over_the_keys()
    {
        var (host, script, steering) = Start();
        using var _ = host;
        script.KeyDown(Keys.Of('w'));
        host.World.RunFrame(1f / 60f, steering);
        // The real pointer goes down while the key drag is under way and w is still held. Two
        // frames run before the check, so the state after the hand-over is tested, not the
        // hand-over itself.
        script.PointerDownAt(new Vector2(100, 900));
        host.World.RunFrame(1f / 60f, steering);
        host.World.RunFrame(1f / 60f, steering);
        Assert.True(host.World.Input.PointerHeld);
        Assert.False(host.World.Input.PointerFromKeys);
        Assert.Equal(new Vector2(100, 900), host.World.Input.PointerPosition2D);
    }

    [Fact]
    public void A_key_drag_over_a_button_neither_clicks_nor_highlights_it()
    {
        ClickProbe probe = null!;
        Button button = null!;
        var (host, script, steering) = Start(w =>
        {
            probe = Probe(w);
            // Subtracting half the screen turns the anchor into an offset from the screen's
            // centre, which puts the button where the key drag begins.
            button = Button(w, "under the anchor", Canvas(w, "canvas").Node, Anchor - Screen * 0.5f, new Vector2(300, 300), probe);
            button.TargetGraphic = button.Node.GetComponent<Image>();
        });
        using var _ = host;
        script.KeyDown(Keys.Of('d'));
        for (var i = 0; i < 5; i++) host.World.RunFrame(1f / 60f, steering);
        Assert.Equal(SelectionState.Normal, button.State);
        script.KeyUp(Keys.Of('d'));
        // The release lands on the first of these frames; the others give a late click time to
        // show up in the probe.
        for (var i = 0; i < 3; i++) host.World.RunFrame(1f / 60f, steering);
        Assert.Empty(probe.Calls);
    }
}

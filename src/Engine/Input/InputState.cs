using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Input as game code reads it, sampled once per frame before every handler. Pressed and released are
/// true for exactly one frame; on the press frame held is true, on the release frame held is false.
/// A press and release within one frame read as a press in that frame and a release in the next.
/// Input works at time scale 0, and the interface never filters the raw pointer.
/// </summary>
public sealed class InputState
{
    private readonly InputSample sample = new();
    private readonly HashSet<int> held = new();
    private readonly HashSet<int> pressed = new();
    private bool releasePending;
    private bool pressPending;

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>Pixels, x right, y up, origin bottom-left; z is 0.</summary>
    public Vector3 PointerPosition { get; private set; }

    public Vector2 PointerPosition2D => new(PointerPosition.X, PointerPosition.Y);

    /// <summary>This frame's pointer comes from held steering keys (see <see cref="KeyboardSteering"/>); the interface ignores it.</summary>
    public bool PointerFromKeys { get; private set; }

    public bool KeyPressed(int code) => pressed.Contains(code);

    public bool KeyPressed(string name) => pressed.Contains(Keys.FromName(name));

    public bool KeyHeld(int code) => held.Contains(code);

    public bool KeyHeld(string name) => held.Contains(Keys.FromName(name));

    public bool AnyKeyPressed => pressed.Count > 0;

    /// <summary>Window focus as last reported.</summary>
    public bool Focused { get; private set; } = true;

    internal void Sample(IInputSource? source, long frame)
    {
        sample.Clear();
        source?.Sample(sample, frame);

        var wasHeld = PointerHeld;
        var downNow = sample.PointerDown;
        PointerPressed = false;
        PointerReleased = false;
        if (releasePending)
        {
            // Last frame's press was released within that frame. A press made since (still down, or
            // another tap) is reported on the next frame, as held is off now.
            releasePending = false;
            PointerReleased = true;
            PointerHeld = false;
            pressPending = downNow || sample.PointerWentDown;
        }
        else if (pressPending)
        {
            pressPending = false;
            PointerPressed = true;
            PointerHeld = true;
            releasePending = !downNow;
        }
        else if (!wasHeld)
        {
            if (downNow || sample.PointerWentDown)
            {
                PointerPressed = true;
                PointerHeld = true;
                releasePending = !downNow;
            }
        }
        else if (!downNow || (sample.PointerWentUp && sample.PointerWentDown))
        {
            // Released, and possibly pressed again within the frame: that press comes next frame.
            PointerReleased = true;
            PointerHeld = false;
            pressPending = sample.PointerWentUp && sample.PointerWentDown;
        }
        PointerPosition = new Vector3(sample.PointerPosition, 0f);
        PointerFromKeys = sample.PointerFromKeys;

        pressed.Clear();
        foreach (var k in sample.KeysPressed) pressed.Add(k);
        foreach (var k in sample.KeysDown)
            if (!held.Contains(k)) pressed.Add(k);
        held.Clear();
        foreach (var k in sample.KeysDown) held.Add(k);
        if (sample.Focused is { } f) Focused = f;
        LastSample = sample;
    }

    /// <summary>The raw sample of this frame (window state for the host).</summary>
    public InputSample LastSample { get; private set; } = new();
}

using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Steering keys as a pointer drag: while the arrow keys or W, A, S, D are held and the real pointer
/// is up, the device reports the pointer held at an anchor point near the bottom centre of the screen
/// and pushed <see cref="Reach"/> pixels in the keys' direction (screen up for up / W). Everything that
/// reads the pointer (a floating joystick, gestures, indicators) therefore behaves exactly as under a
/// finger dragging that way. The pointer is marked as coming from the keys, so the interface does not
/// take it for a press on a button. The real pointer always wins: pressing it ends the key drag.
/// </summary>
public sealed class KeyboardSteering(IInputSource inner, Func<Vector2> screenSize) : IInputSource
{
    /// <summary>How far the pushed pointer sits from the anchor, in pixels.</summary>
    public const float Reach = 100f;

    /// <summary>The anchor as a fraction of the screen: centred, a fifth of the way up.</summary>
    public static readonly Vector2 Anchor = new(0.5f, 0.2f);

    private bool steering;

    /// <summary>True while the keys are steering.</summary>
    public bool Steering => steering;

    public void Sample(InputSample sample, long frame)
    {
        inner.Sample(sample, frame);
        var push = Push(sample.KeysDown);
        var wanted = push != Vector2.Zero && !sample.PointerDown && !(sample.PointerWentDown && !steering);
        if (wanted)
        {
            var anchor = screenSize() * Anchor;
            sample.PointerWentDown = !steering;
            sample.PointerWentUp = false;
            sample.PointerDown = true;
            sample.PointerFromKeys = true;
            // On the first frame the pointer goes down at the anchor, so that is where the drag starts.
            sample.PointerPosition = steering ? anchor + Vector2.Normalize(push) * Reach : anchor;
            steering = true;
        }
        else if (steering)
        {
            steering = false;
            if (!sample.PointerDown)
            {
                sample.PointerWentUp = true;
                sample.PointerFromKeys = true;
            }
        }
    }

    /// <summary>The keys' direction (x right, y up), zero when none or opposite keys cancel.</summary>
    public static Vector2 Push(IReadOnlySet<int> keys)
    {
        var x = 0f;
        var y = 0f;
        if (keys.Contains(Keys.Right) || keys.Contains(Keys.Of('d'))) x += 1f;
        if (keys.Contains(Keys.Left) || keys.Contains(Keys.Of('a'))) x -= 1f;
        if (keys.Contains(Keys.Up) || keys.Contains(Keys.Of('w'))) y += 1f;
        if (keys.Contains(Keys.Down) || keys.Contains(Keys.Of('s'))) y -= 1f;
        return new Vector2(x, y);
    }
}

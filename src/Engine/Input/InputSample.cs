using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// What an input device reports for one frame: whether the pointer (mouse button 0 or the first
/// touch) is down now, whether it went down or up during the frame, its position in pixels with y up
/// and the origin bottom-left, the keys down now and the keys pressed during the frame, and the window state.
/// </summary>
public sealed class InputSample
{
    public bool PointerDown;
    public bool PointerWentDown;
    public bool PointerWentUp;
    public Vector2 PointerPosition;

    /// <summary>The pointer state this frame was made from held keys, not from a mouse or a finger.</summary>
    public bool PointerFromKeys;
    public readonly HashSet<int> KeysDown = new();
    public readonly List<int> KeysPressed = new();
    public bool? Focused;
    public bool? Minimized;
    public int? ScreenWidth;
    public int? ScreenHeight;

    public void Clear()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        PointerFromKeys = false;
        KeysPressed.Clear();
        Focused = null;
        Minimized = null;
        ScreenWidth = null;
        ScreenHeight = null;
    }
}

/// <summary>A device that fills one <see cref="InputSample"/> per frame (the desktop backend, or a test script).</summary>
public interface IInputSource
{
    void Sample(InputSample sample, long frame);
}

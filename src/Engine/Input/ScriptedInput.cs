using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Input for tests and replays: the pointer and keys are set by code between frames, or by actions
/// registered for given frame numbers, and reported to the world as a device would.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly SortedDictionary<long, List<Action<ScriptedInput>>> atFrame = new();
    private readonly HashSet<int> keysDown = new();
    private readonly List<int> keysTapped = new();
    private bool pointerDown;
    private bool wentDown;
    private bool wentUp;
    private Vector2 position;
    private bool? focus;
    private bool? minimized;
    private (int Width, int Height)? screen;

    /// <summary>Registers an action to run just before the given frame is sampled (frames count from 1).</summary>
    public ScriptedInput At(long frame, Action<ScriptedInput> action)
    {
        if (!atFrame.TryGetValue(frame, out var list)) atFrame[frame] = list = new List<Action<ScriptedInput>>();
        list.Add(action);
        return this;
    }

    public void PointerDownAt(Vector2 pixels)
    {
        position = pixels;
        if (!pointerDown) wentDown = true;
        pointerDown = true;
    }

    public void MovePointer(Vector2 pixels) => position = pixels;

    public void PointerUp()
    {
        if (pointerDown) wentUp = true;
        pointerDown = false;
    }

    /// <summary>A press and release within one frame.</summary>
    public void Tap(Vector2 pixels)
    {
        position = pixels;
        wentDown = true;
        wentUp = true;
        pointerDown = false;
    }

    public void KeyDown(int code) => keysDown.Add(code);

    public void KeyUp(int code) => keysDown.Remove(code);

    /// <summary>A key pressed for one frame.</summary>
    public void TapKey(int code) => keysTapped.Add(code);

    public void SetFocus(bool focused) => focus = focused;

    public void SetMinimized(bool isMinimized) => minimized = isMinimized;

    /// <summary>The window's framebuffer changes size before the next frame.</summary>
    public void ResizeScreen(int width, int height) => screen = (width, height);

    public void Sample(InputSample sample, long frame)
    {
        if (atFrame.Remove(frame, out var actions))
            foreach (var a in actions) a(this);
        sample.PointerDown = pointerDown;
        sample.PointerWentDown = wentDown;
        sample.PointerWentUp = wentUp;
        sample.PointerPosition = position;
        sample.KeysDown.Clear();
        foreach (var k in keysDown) sample.KeysDown.Add(k);
        sample.KeysPressed.AddRange(keysTapped);
        sample.Focused = focus;
        sample.Minimized = minimized;
        sample.ScreenWidth = screen?.Width;
        sample.ScreenHeight = screen?.Height;
        wentDown = false;
        wentUp = false;
        keysTapped.Clear();
        focus = null;
        minimized = null;
        screen = null;
    }
}

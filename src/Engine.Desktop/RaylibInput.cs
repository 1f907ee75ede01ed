using System.Numerics;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>
/// The window's input as the engine reads it: mouse button 0 or the first touch as the pointer
/// (y flipped so it runs up from the bottom edge), the keyboard as engine key codes, and the window
/// state. A focus change is reported as a focus notice, minimising as a pause notice, a resize
/// resizes the world's screen. Nothing is reported at launch.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly World world;
    private bool focused;
    private bool minimized;
    private int width;
    private int height;

    public RaylibInput(World world)
    {
        this.world = world;
        focused = Raylib.IsWindowFocused();
        minimized = Raylib.IsWindowMinimized();
        width = Raylib.GetRenderWidth();
        height = Raylib.GetRenderHeight();
    }

    public void Sample(InputSample sample, long frame)
    {
        var screenHeight = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        var touching = Raylib.GetTouchPointCount() > 0;
        if (touching) mouse = Raylib.GetTouchPosition(0);
        sample.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left) || touching;
        sample.PointerWentDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        sample.PointerWentUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        sample.PointerPosition = new Vector2(mouse.X, screenHeight - mouse.Y);

        sample.KeysDown.Clear();
        foreach (var (key, code) in KeyMap.All)
        {
            if (Raylib.IsKeyDown(key)) sample.KeysDown.Add(code);
            if (Raylib.IsKeyPressed(key)) sample.KeysPressed.Add(code);
        }

        var nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            sample.Focused = nowFocused;
            world.ReportFocus(nowFocused);
        }
        var nowMinimized = Raylib.IsWindowMinimized();
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            sample.Minimized = nowMinimized;
            world.ReportPause(nowMinimized);
        }
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if ((w != width || h != height) && w > 0 && h > 0)
        {
            width = w;
            height = h;
            sample.ScreenWidth = w;
            sample.ScreenHeight = h;
            world.Screen.Resize(w, h);
        }
    }
}

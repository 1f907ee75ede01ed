using System.Diagnostics;
using Raylib_cs;

namespace Tarnwick.Engine.Desktop;

/// <summary>Milliseconds of one frame spent simulating, issuing the drawing, and finishing and presenting it.</summary>
public readonly record struct FrameTiming(double SimulateMs, double DrawMs, double PresentMs);

/// <summary>
/// Runs a world in a desktop window: the same frame loop as the headless host, with input from the
/// window, the world drawn after the simulation of each frame (3D, then the interface), captures
/// written before the buffers are swapped, and the end of the frame after that.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions options;
    private WorldRenderer? renderer;
    private SpriteTextures? textures;
    private FontLibrary? fonts;
    private IInputSource? input;
    private UiRenderer? ui;
    private EffectsRenderer? effects;
    private AudioOutput? audio;
    private readonly List<CaptureRequest> captures = new();
    private bool windowOpen;

    public DesktopHost(World world, DesktopOptions? options = null)
    {
        World = world;
        this.options = options ?? new DesktopOptions();
        drawEffects = DrawEffects;
    }

    private readonly Action<WorldRenderer> drawEffects;

    public World World { get; }

    public bool IsOpen => windowOpen;

    /// <summary>Frames run by <see cref="Run"/>.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Wall-clock seconds spent in <see cref="Run"/>.</summary>
    public double WallSeconds { get; private set; }

    public FrameStats LastStats => renderer?.Stats ?? default;

    /// <summary>Where the last frame's time went.</summary>
    public FrameTiming LastTiming { get; private set; }

    public WorldRenderer? Renderer => renderer;

    public UiRenderer? Interface => ui;

    public EffectsRenderer? Effects => effects;

    /// <summary>True when sound reaches a device.</summary>
    public bool HasSound => audio?.IsPlaying ?? false;

    public FontLibrary? Fonts => fonts;

    /// <summary>Called after every frame's end, with the frame number (the benchmark and tests watch frames here).</summary>
    public Action<long>? AfterFrame { get; set; }

    /// <summary>The size in pixels of the monitor the window is on; none before the window opens or when the display does not tell.</summary>
    public (int Width, int Height)? MonitorSize
    {
        get
        {
            if (!windowOpen) return null;
            var monitor = Raylib.GetCurrentMonitor();
            int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
            return w > 0 && h > 0 ? (w, h) : null;
        }
    }

    /// <summary>Why <see cref="Open"/> could not open the window; none when it did or was not tried.</summary>
    public string? WindowError { get; private set; }

    /// <summary>Whether the capture of <see cref="DesktopOptions.ScreenshotFrame"/> was written; none until that frame ran.</summary>
    public bool? ScreenshotWritten { get; private set; }

    /// <summary>Opens the window and loads the drawing resources; false (with a log line) when there is no display.</summary>
    public bool Open()
    {
        if (windowOpen) return true;
        var log = World.Log;
        // Without a display server, or with one that refuses this user, the native library crashes
        // the process: ask first, without it. The probe's accepted connection is held until the
        // window has its own.
        var why = DisplayProbe.WhyNoDisplay(out var accepted);
        using (accepted) return why is null ? OpenWindow(log) : NoWindow(log, why);
    }

    private bool NoWindow(Log log, string why)
    {
        WindowError = why;
        log.Error($"Window: could not open a window: {why}.");
        return false;
    }

    private bool OpenWindow(Log log)
    {
        try { RaylibLog.RouteTo(log); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            WindowError = $"the graphics library could not be loaded ({e.Message})";
            log.Error($"Window: could not open a window: {WindowError}.");
            return false;
        }
        ConfigFlags flags = 0;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            WindowError = "the display refused the window";
            log.Error($"Window: could not open a window: {WindowError}.");
            return false;
        }
        windowOpen = true;
        // Escape belongs to the game (it toggles the pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        World.Screen.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        log.Info($"Window: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, vsync {(options.VSync ? "on" : "off")}.");

        textures = new SpriteTextures(log, options.ContentRoot);
        renderer = new WorldRenderer(log, textures);
        fonts = new FontLibrary(log);
        ui = new UiRenderer(textures, fonts);
        effects = new EffectsRenderer(textures);
        // The steering keys drag the pointer like a finger would, before any recorder sees the input.
        IInputSource windowInput = new KeyboardSteering(new RaylibInput(World), () => World.Screen.Size);
        input = options.Input is { } choose ? choose(windowInput) : windowInput;
        if (options.Sound) audio = new AudioOutput(World);
        return true;
    }

    /// <summary>
    /// Runs the start-up hooks (once per host), loads the scene and runs frames until the window
    /// closes, <see cref="DesktopOptions.MaxFrames"/> is reached or <see cref="RequestStop"/> is called.
    /// </summary>
    public long Run(string scene, params IEnumerable<Action<World>> startupHooks)
    {
        if (!windowOpen && !Open()) return 0;
        if (!startupHooksRun)
        {
            startupHooksRun = true;
            foreach (var hook in startupHooks) World.Guarded("Start-up hook", () => hook(World));
        }
        World.Scenes.LoadNow(scene);
        var clock = Stopwatch.StartNew();
        var limiter = new FrameLimiter(options.MaxFrameRate, () => clock.Elapsed.TotalSeconds);
        var last = 0.0;
        stopRequested = false;
        FramesRun = 0;
        while (!stopRequested && !Raylib.WindowShouldClose())
        {
            if (options.MaxFrames is { } max && FramesRun >= max) break;
            var now = clock.Elapsed.TotalSeconds;
            // The first frame has no previous one to measure: take a nominal frame.
            var dt = FramesRun == 0 ? 1.0 / 60.0 : now - last;
            last = now;
            if (options.FrameDurations is { } next)
            {
                if (!next(out var given)) break;
                dt = given;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            RunFrame((float)dt);
            limiter.WaitForNextFrame(now);
        }
        WallSeconds = clock.Elapsed.TotalSeconds;
        return FramesRun;
    }

    private bool stopRequested;

    /// <summary>True while the window covers the whole monitor (F11).</summary>
    public bool IsFullscreen { get; private set; }

    private int windowedWidth;
    private int windowedHeight;

    /// <summary>
    /// Switches between the window and a borderless window over the whole monitor, keeping the
    /// window's size for the way back.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (!windowOpen) return;
        if (!IsFullscreen)
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
        }
        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
        if (!IsFullscreen && windowedWidth > 0 && windowedHeight > 0) Raylib.SetWindowSize(windowedWidth, windowedHeight);
        World.Log.Info(IsFullscreen ? "Window: full screen." : $"Window: back to {windowedWidth}x{windowedHeight}.");
    }

    private bool startupHooksRun;

    public void RequestStop() => stopRequested = true;

    /// <summary>One frame: simulate, draw, capture, swap, end of frame.</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        var frame = FramesRun + 1;
        var t0 = Stopwatch.GetTimestamp();
        World.SimulateFrame(unscaledDeltaTime, input);
        var t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        // A drawing fault costs one frame's picture, never the run.
        try { renderer!.Draw(World, width, height, drawEffects); }
        catch (Exception e) { World.Log.Error($"Renderer: {HandlerError.Describe(e)}"); }
        try { ui!.Draw(World, height); }
        catch (Exception e) { World.Log.Error($"Interface renderer: {HandlerError.Describe(e)}"); }
        var t2 = Stopwatch.GetTimestamp();
        if (options.ScreenshotPath is { } shot && frame == options.ScreenshotFrame)
        {
            var s = LastStats;
            World.Log.Info($"Frame {frame}: {s.Instances} instances, {s.Triangles} triangles, {s.DrawCalls} draw calls, {s.Models} models, {s.Sprites} sprites, {s.Shadows} shadows, {effects?.LastParticleCount ?? 0} particles, {effects?.LastTrailCount ?? 0} trails, {ui?.LastItemCount ?? 0} interface items, {s.Culled} culled.");
            ScreenshotWritten = FrameCapture.WritePng(shot, World.Log);
        }
        WriteRequestedCaptures();
        Raylib.EndDrawing();
        audio?.Pump();
        var t3 = Stopwatch.GetTimestamp();
        World.EndFrame();
        FramesRun = frame;
        LastTiming = new FrameTiming(
            Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds,
            Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds,
            Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
        AfterFrame?.Invoke(frame);
    }

    private void DrawEffects(WorldRenderer view) => effects!.Draw(World, view);

    /// <summary>Writes the captures game code asked for this frame, of the composed frame.</summary>
    private void WriteRequestedCaptures()
    {
        if (!World.TryGetSystem<ScreenCapture>(out var capture) || capture is null || capture.Pending.Count == 0) return;
        captures.Clear();
        capture.TakePending(captures);
        foreach (var c in captures) FrameCapture.WritePng(c.Path, World.Log);
    }

    public void Dispose()
    {
        audio?.Dispose();
        audio = null;
        renderer?.Dispose();
        textures?.Dispose();
        fonts?.Dispose();
        renderer = null;
        textures = null;
        fonts = null;
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
    }
}

namespace Tarnwick.Engine.Desktop;

/// <summary>How the desktop window runs.</summary>
public sealed class DesktopOptions
{
    /// <summary>The window's title: the application's <see cref="AppIdentity.WindowTitle"/>; none unless given.</summary>
    public string Title { get; init; } = "";

    /// <summary>Portrait by default: the game is made for phones.</summary>
    public int Width { get; init; } = 720;

    public int Height { get; init; } = 1280;

    public bool VSync { get; init; } = true;

    /// <summary>Frames per second the loop never exceeds, even where the driver ignores vsync; 0 leaves it free.</summary>
    public int MaxFrameRate { get; init; } = 60;

    public bool Resizable { get; init; } = true;

    /// <summary>Open the sound device and play the world's audio.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Stop after this many frames; none runs until the window is closed.</summary>
    public long? MaxFrames { get; init; }

    /// <summary>Capture the frame numbered <see cref="ScreenshotFrame"/> (from 1) to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }

    public long ScreenshotFrame { get; init; } = 1;

    /// <summary>Replaces or wraps the window's input (a recorder passes it through, a replay ignores it).</summary>
    public Func<IInputSource, IInputSource>? Input { get; init; }

    /// <summary>Gives each frame's duration instead of the measured one (a replay); false ends the run.</summary>
    public FrameDurationSource? FrameDurations { get; init; }

    /// <summary>Folder that sprite image paths are relative to.</summary>
    public string ContentRoot { get; init; } = AppContext.BaseDirectory;
}

/// <summary>The duration of the next frame, or false when there is none.</summary>
public delegate bool FrameDurationSource(out float duration);

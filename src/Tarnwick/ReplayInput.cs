using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>
/// Plays a recording back as the input device: <see cref="TryAdvance"/> moves to the next frame and
/// gives its duration, <see cref="Sample"/> then reports that frame's input. The first frame also
/// sets the screen to the recorded size, so pointer rays hit the same ground. Frames come from a
/// recording in memory or straight from its file, one at a time. Where the recorded input source
/// drew values from the world's random source (the bot does), the replay draws as many, so the
/// battle's own draws stay the same.
/// </summary>
public sealed class ReplayInput : IInputSource, IDisposable
{
    private readonly InputRecordingReader? reader;
    private readonly IReadOnlyList<RecordedFrame>? frames;
    private int listIndex;
    private RecordedFrame current;
    private RecordedFrame? next;
    private bool started;

    public ReplayInput(InputRecording recording)
    {
        Recording = recording;
        frames = recording.Frames;
        next = Read();
    }

    /// <summary>Streams the frames from <paramref name="reader"/>; the reader is disposed with this.</summary>
    public ReplayInput(InputRecordingReader reader)
    {
        this.reader = reader;
        Recording = reader.Header;
        next = Read();
    }

    /// <summary>The recording's header (and, for one held in memory, its frames).</summary>
    public InputRecording Recording { get; }

    /// <summary>The source the recorded random draws are taken from; none ignores them.</summary>
    public RandomSource? Random { get; set; }

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed { get; private set; }

    public bool Finished => next is null;

    /// <summary>Why the file stopped early (a line that could not be read), or none.</summary>
    public string? ReadError { get; private set; }

    /// <summary>Moves to the next recorded frame; false once the recording is over.</summary>
    public bool TryAdvance(out float duration)
    {
        if (next is not { } frame)
        {
            duration = 0f;
            return false;
        }
        current = frame;
        started = true;
        FramesPlayed++;
        next = Read();
        duration = current.Duration;
        return true;
    }

    public void Sample(InputSample sample, long frame)
    {
        if (!started) return;
        current.ApplyTo(sample);
        if (current.RandomDraws > 0) Random?.Skip(current.RandomDraws);
        if (FramesPlayed == 1 && sample.ScreenWidth is null)
        {
            sample.ScreenWidth = Recording.ScreenWidth;
            sample.ScreenHeight = Recording.ScreenHeight;
        }
    }

    private RecordedFrame? Read()
    {
        if (frames is not null) return listIndex < frames.Count ? frames[listIndex++] : null;
        if (reader is null || ReadError is not null) return null;
        try { return reader.TryRead(out var frame) ? frame : null; }
        catch (Exception e) when (e is FormatException or IOException)
        {
            ReadError = e.Message;
            return null;
        }
    }

    public void Dispose() => reader?.Dispose();
}

using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>
/// Plays a recording back as the input device: <see cref="TryAdvance"/> moves to the next frame and
/// gives its duration, <see cref="Sample"/> then reports that frame's input. The first frame also
/// sets the screen to the recorded size, so pointer rays hit the same ground.
/// </summary>
public sealed class ReplayInput(InputRecording recording) : IInputSource
{
    private int index = -1;

    public InputRecording Recording { get; } = recording;

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => Math.Max(0, index + 1);

    public bool Finished => index + 1 >= Recording.Frames.Count;

    /// <summary>Moves to the next recorded frame; false once the recording is over.</summary>
    public bool TryAdvance(out float duration)
    {
        if (Finished)
        {
            duration = 0f;
            return false;
        }
        index++;
        duration = Recording.Frames[index].Duration;
        return true;
    }

    public void Sample(InputSample sample, long frame)
    {
        if (index < 0 || index >= Recording.Frames.Count) return;
        Recording.Frames[index].ApplyTo(sample);
        if (index == 0 && sample.ScreenWidth is null)
        {
            sample.ScreenWidth = Recording.ScreenWidth;
            sample.ScreenHeight = Recording.ScreenHeight;
        }
    }
}

using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>
/// Passes a device's input through to the world and writes every frame of it to a recording file
/// (see <see cref="InputRecording"/> for the format). The frame's duration is the world's unscaled
/// one, which the clocks have already advanced by when input is sampled.
/// </summary>
public sealed class RecordingInput : IInputSource, IDisposable
{
    private readonly IInputSource inner;
    private readonly World world;
    private readonly StreamWriter writer;

    public RecordingInput(IInputSource inner, World world, string path, string scene, int seed)
    {
        this.inner = inner;
        this.world = world;
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        writer = new StreamWriter(Path, append: false, new System.Text.UTF8Encoding(false));
        InputRecording.WriteHeader(writer, scene, seed, world.Screen.Width, world.Screen.Height);
    }

    public string Path { get; }

    public long FramesWritten { get; private set; }

    public void Sample(InputSample sample, long frame)
    {
        inner.Sample(sample, frame);
        writer.WriteLine(InputRecording.FormatFrame(RecordedFrame.From(sample, world.Time.UnscaledDeltaTime)));
        FramesWritten++;
        // Handed to the system every frame: a crash or a killed game loses at most the frame being run.
        writer.Flush();
    }

    public void Dispose() => writer.Dispose();
}

namespace Tarnwick.Engine;

/// <summary>A screen capture waiting to be written: the name as given and the full path of the PNG file.</summary>
public readonly record struct CaptureRequest(string FileName, string Path, long Frame);

/// <summary>
/// Screen captures as an engine operation. Game code requests one by file name; the capture of the
/// composed frame (3D and interface) is written as PNG into the "screenshots" folder of the data folder
/// at the end of the frame in which it was requested. The backend that draws takes the pending requests
/// after its drawing (<see cref="TakePending"/>) and writes them; requests that no backend took by the
/// end of the frame (a headless run) are dropped with a log line.
/// </summary>
public sealed class ScreenCapture : WorldSystem
{
    public const string FolderName = "screenshots";

    private readonly List<CaptureRequest> pending = new();
    private readonly List<CaptureRequest> history = new();

    public ScreenCapture(World world) : base(world) { }

    /// <summary>The folder captures are written to.</summary>
    public string Folder => System.IO.Path.Combine(World.DataFolder, FolderName);

    /// <summary>Requests not yet taken by a backend this frame.</summary>
    public IReadOnlyList<CaptureRequest> Pending => pending;

    /// <summary>Every accepted request of this world, oldest first (for tools and tests).</summary>
    public IReadOnlyList<CaptureRequest> History => history;

    /// <summary>
    /// Asks for a capture under exactly this file name. A name with folder parts keeps only its last
    /// part; an empty name is refused. Returns the request, or none when refused.
    /// </summary>
    public CaptureRequest? Request(string fileName)
    {
        var name = string.IsNullOrWhiteSpace(fileName) ? "" : System.IO.Path.GetFileName(fileName.Trim());
        if (name.Length == 0 || name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
        {
            World.Log.Error($"Screen capture: '{fileName}' is not a usable file name");
            return null;
        }
        if (name != fileName) World.Log.Warning($"Screen capture: '{fileName}' is written as '{name}' in the screenshots folder");
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"Screen capture: cannot create '{Folder}': {e.Message}");
            return null;
        }
        var request = new CaptureRequest(name, System.IO.Path.Combine(Folder, name), World.Time.FrameCount);
        pending.Add(request);
        history.Add(request);
        return request;
    }

    /// <summary>Moves the pending requests into <paramref name="into"/> (the backend, after drawing the frame).</summary>
    public void TakePending(List<CaptureRequest> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }

    public override void EndFrame()
    {
        if (pending.Count == 0) return;
        foreach (var r in pending) World.Log.Info($"Screen capture: no renderer, '{r.FileName}' was not written");
        pending.Clear();
    }
}

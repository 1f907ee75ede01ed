using System.Text;

namespace Tarnwick.Engine;

/// <summary>Whole-file writes that never leave a half-written file: write a temporary file, flush it to disk, then rename over the target.</summary>
public static class AtomicFile
{
    public static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Set by tests to simulate a crash between writing the temporary file and the rename.</summary>
    internal static Action<string>? BeforeRenameHook;

    public static void WriteAllText(string path, string contents)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Utf8NoBom.GetBytes(contents);
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        BeforeRenameHook?.Invoke(tmp);
        File.Move(tmp, path, overwrite: true);
    }
}

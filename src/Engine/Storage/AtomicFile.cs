using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Tarnwick.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file: write a temporary file, flush it to disk,
/// then rename over the target. The temporary file is created exclusively under a fresh, unguessable
/// name in the same folder ("NAME.3f9a0c12d4e7.tmp"), private to the user, so neither a leftover
/// nor a link planted at a guessable name can block or redirect the write. The rename replaces
/// whatever stands at the target's name (a link is replaced, its target left alone).
/// </summary>
public static partial class AtomicFile
{
    public static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Set by tests to simulate a crash between writing the temporary file and the rename.</summary>
    internal static Action<string>? BeforeRenameHook;

    public static void WriteAllText(string path, string contents) => WriteAllBytes(path, Utf8NoBom.GetBytes(contents));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = TemporaryName(path);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = SafeFile.PrivateFile;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRenameHook?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e)
        {
            try { File.Delete(tmp); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            // The temporary name is new on every write: report the target's, so that the same fault
            // gives the same message each time (callers log a fault once, not once per write).
            if (e is IOException && e.GetType() == typeof(IOException) && e.Message.Contains(tmp, StringComparison.Ordinal))
                throw new IOException(e.Message.Replace(tmp, path, StringComparison.Ordinal), e);
            if (e is UnauthorizedAccessException && e.Message.Contains(tmp, StringComparison.Ordinal))
                throw new UnauthorizedAccessException(e.Message.Replace(tmp, path, StringComparison.Ordinal), e);
            throw;
        }
    }

    /// <summary>A fresh temporary name beside <paramref name="path"/>.</summary>
    public static string TemporaryName(string path) => path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) + ".tmp";

    /// <summary>
    /// Removes the temporary files a crash left beside <paramref name="path"/> (and the single fixed
    /// "NAME.tmp" earlier versions used, when it is a file or a link). Only the instance that owns the
    /// folder calls this, so no live write is disturbed. Failures are ignored.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        try
        {
            foreach (var file in Directory.EnumerateFileSystemEntries(dir, name + ".*tmp"))
            {
                var rest = Path.GetFileName(file)[name.Length..];
                if (rest != ".tmp" && !TemporarySuffix().IsMatch(rest)) continue;
                if (Directory.Exists(file) && new FileInfo(file).LinkTarget is null) continue;
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [GeneratedRegex("^\\.[0-9a-f]{12}\\.tmp$")]
    private static partial Regex TemporarySuffix();
}

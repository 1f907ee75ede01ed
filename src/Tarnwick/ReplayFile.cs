using Tarnwick.Engine;
namespace Tarnwick;

/// <summary>
/// Where replay files are opened for reading (every read goes through <see cref="OpenRead"/>) and
/// how long one may be. A recording of the longest sessions the flight recorder keeps fits under
/// <see cref="MaxBytes"/>; a larger file is refused before anything of it is read.
/// </summary>
public static class ReplayFile
{
    /// <summary>The largest recording read or written: 64 MB, about three hours of play at 60 frames a second.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>Opens a recording to read; a file over <see cref="MaxBytes"/> throws an <see cref="IOException"/> saying so.</summary>
    public static Stream OpenRead(string path)
    {
        // A regular file only: a pipe or a device in its place is refused at once, never waited on.
        var stream = SafeFile.OpenRead(path);
        try
        {
            if (stream.CanSeek && stream.Length > MaxBytes)
                throw new IOException($"the file is larger than {MaxBytes >> 20} MB ({stream.Length >> 20} MB), the longest recording this version plays");
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }
}

namespace Tarnwick.Engine;

/// <summary>Why a file was refused although it could be reached.</summary>
public enum UnusableReason
{
    /// <summary>A link stands at a name the game writes; links there are never followed.</summary>
    Link,

    /// <summary>A named pipe, a device, a socket or a folder instead of a regular file.</summary>
    NotRegular,

    /// <summary>Longer than the most that kind of file may hold.</summary>
    TooLarge,
}

/// <summary>A file that is there but is not one the game will read or write: a link, a special file, or one too large.</summary>
public sealed class UnusableFileException(string path, UnusableReason reason, string message, long size = 0) : IOException(message)
{
    public string FilePath { get; } = path;

    public UnusableReason Reason { get; } = reason;

    /// <summary>For <see cref="UnusableReason.TooLarge"/>: the size seen (at least the cap plus one byte).</summary>
    public long Size { get; } = size;
}

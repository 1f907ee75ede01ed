using System.Globalization;

namespace Tarnwick.Engine;

/// <summary>How <see cref="SafeFile.OpenWrite"/> treats the file's contents.</summary>
public enum WriteMode
{
    /// <summary>Writes go to the end (a record of calls).</summary>
    Append,

    /// <summary>Starts empty (a log).</summary>
    Truncate,

    /// <summary>Read and written in place, contents kept (a lock).</summary>
    Keep,

    /// <summary>The name must be free (a copy kept aside, a temporary file).</summary>
    CreateNew,
}

/// <summary>
/// Opening files that someone else may have tampered with, or that a mishap has turned into
/// something else: every read is of a regular file only and stops at a cap for its kind; no open ever
/// blocks (a named pipe in place of a file would otherwise hold the game for ever); a write never
/// follows a link at its name; files the game creates are private to its user (0600). Failures
/// throw: <see cref="FileNotFoundException"/> for a missing file, <see cref="UnauthorizedAccessException"/>
/// for a refused one, <see cref="UnusableFileException"/> for a link, a special file or one too
/// large, and <see cref="IOException"/> otherwise.
/// </summary>
public static class SafeFile
{
    /// <summary>Read and write for the user only.</summary>
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Read, write and enter for the user only.</summary>
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Every permission bit of the group and of others (octal 077).</summary>
    private const int OthersAnyAccess = 0x3F;

    /// <summary>
    /// The others-write bit of a mode (octal 002). A group-writable folder is left alone: with a group
    /// of one's own (the usual umask 002 set-up) it is as private as 0755.
    /// </summary>
    private const int OthersWrite = (int)UnixFileMode.OtherWrite;

    /// <summary>The whole file, at most <paramref name="maxBytes"/> long; none when there is no file. A final link is followed to a regular file.</summary>
    public static byte[]? ReadAll(string path, long maxBytes)
    {
        FileStream stream;
        try { stream = OpenRead(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        using (stream) return ReadUpTo(stream, path, maxBytes);
    }

    /// <summary>Opens a regular file for reading (a final link is followed), without blocking on whatever stands there.</summary>
    public static FileStream OpenRead(string path)
    {
        if (!UnixFile.Supported)
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new FileNotFoundException($"Could not find file '{path}'.", path);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        var fd = UnixFile.Open(path, UnixFile.ReadOnly, followLink: true, 0, out var error);
        if (fd < 0) throw Failure(path, error, UnixFile.ReadOnly);
        return Checked(path, fd, FileAccess.Read);
    }

    /// <summary>
    /// Opens a file the game writes, creating it private to the user. A link at the name is refused,
    /// never followed, as is anything but a regular file.
    /// </summary>
    public static FileStream OpenWrite(string path, WriteMode mode)
    {
        var access = mode == WriteMode.Keep ? FileAccess.ReadWrite : FileAccess.Write;
        if (!UnixFile.Supported)
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) throw Refused(path, UnusableReason.Link, "a link");
            var fileMode = mode switch { WriteMode.Append => FileMode.Append, WriteMode.Truncate => FileMode.Create, WriteMode.Keep => FileMode.OpenOrCreate, _ => FileMode.CreateNew };
            return new FileStream(path, fileMode, access, mode == WriteMode.Keep ? FileShare.None : FileShare.ReadWrite);
        }
        var flags = UnixFile.Create | mode switch
        {
            WriteMode.Append => UnixFile.WriteOnly | UnixFile.Append,
            WriteMode.Truncate => UnixFile.WriteOnly | UnixFile.Truncate,
            WriteMode.Keep => UnixFile.ReadWrite,
            _ => UnixFile.WriteOnly | UnixFile.Exclusive,
        };
        var fd = UnixFile.Open(path, flags, followLink: false, (int)PrivateFile, out var error);
        if (fd < 0) throw Failure(path, error, flags);
        return Checked(path, fd, access, makePrivate: true);
    }

    /// <summary>The bytes without a leading UTF-8 byte-order mark.</summary>
    public static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    /// <summary>Reads what is left of a stream, refusing more than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadUpTo(Stream stream, string path, long maxBytes)
    {
        if (stream.CanSeek && stream.Length > maxBytes) throw TooLarge(path, stream.Length, maxBytes);
        // The length can grow while it is read: read in chunks and stop one byte past the cap.
        using var memory = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - memory.Length))) > 0)
        {
            memory.Write(chunk, 0, n);
            if (memory.Length > maxBytes) throw TooLarge(path, memory.Length, maxBytes);
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Refuses a data folder that another user owns or that others may write to (they could plant
    /// files and links at the names the game uses). Does nothing where the system cannot tell.
    /// </summary>
    /// <param name="folder">The folder, which exists.</param>
    /// <param name="tightenOwn">For the game's own default folder: one of this user's that the group or
    /// others may use (made so by an earlier version, 0755, or under a loose umask) is made private
    /// instead of refused.</param>
    /// <returns>True when the folder's mode was tightened.</returns>
    public static bool CheckPrivateFolder(string folder, bool tightenOwn = false)
    {
        if (!UnixFile.Supported) return false;
        if (!UnixFile.TryStatusOfTarget(folder, out var status, out var error)) throw Failure(folder, error, UnixFile.ReadOnly);
        if (status.Type != UnixFile.TypeDirectory) throw new IOException($"it is {Describe(status.Type)}, not a folder");
        var me = UnixFile.EffectiveUser();
        if (status.Owner != me)
            throw new UnauthorizedAccessException($"it belongs to another user (uid {status.Owner.ToString(CultureInfo.InvariantCulture)}, this is uid {me.ToString(CultureInfo.InvariantCulture)})");
        // The game's own folder is its own to keep private, whatever an earlier version left it as.
        if (tightenOwn && (status.Mode & OthersAnyAccess) != 0 && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, PrivateFolder);
            return true;
        }
        if ((status.Mode & OthersWrite) == 0) return false;
        throw new UnauthorizedAccessException($"others may write to it (mode {Convert.ToString(status.Mode, 8)}); make it private with 'chmod o-w' or use another folder");
    }

    /// <summary>True when something, even a dangling link, has this name.</summary>
    public static bool NameExists(string path)
    {
        if (!UnixFile.Supported) return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
        return UnixFile.TryStatusOfName(path, out _, out _);
    }

    /// <summary>
    /// Renames whatever stands at <paramref name="path"/> (a file, a link, a pipe, a folder) to
    /// <paramref name="path"/> + <paramref name="infix"/> + a UTC time stamp, with "-2", "-3" …
    /// while that name is taken; nothing is overwritten, nothing is followed. Returns the new name.
    /// </summary>
    public static string MoveAside(string path, string infix)
    {
        var stem = AsideStem(path, infix);
        for (var n = 1; ; n++)
        {
            var aside = AsideName(stem, n);
            if (NameExists(aside) && n < 10000) continue;
            try
            {
                if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (NameExists(aside) && n < 10000) { }
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to a new file named like <see cref="MoveAside"/> names; none (with the reason) when that fails.</summary>
    public static string? CopyAside(string path, string infix, byte[] bytes, out string? error)
    {
        error = null;
        var stem = AsideStem(path, infix);
        for (var n = 1; n < 1000; n++)
        {
            var aside = AsideName(stem, n);
            try
            {
                using var fs = OpenWrite(aside, WriteMode.CreateNew);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
                return aside;
            }
            catch (IOException) when (NameExists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return null;
            }
        }
        error = "no free name";
        return null;
    }

    private static string AsideStem(string path, string infix) => path + infix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);

    private static string AsideName(string stem, int n) => n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);

    private static FileStream Checked(string path, int fd, FileAccess access, bool makePrivate = false)
    {
        if (!UnixFile.TryStatus(fd, out var status, out var error))
        {
            UnixFile.Close(fd);
            throw new IOException(UnixFile.Message(error));
        }
        if (status.Type != UnixFile.TypeRegular)
        {
            UnixFile.Close(fd);
            throw Refused(path, UnusableReason.NotRegular, Describe(status.Type));
        }
        // A file of this user that an earlier version made readable by others (0644) becomes private as it is written.
        if (makePrivate && (status.Mode & OthersAnyAccess) != 0 && status.Owner == UnixFile.EffectiveUser())
            UnixFile.TrySetMode(fd, status.Mode & ~OthersAnyAccess);
        UnixFile.MakeBlocking(fd);
        return new FileStream(UnixFile.Handle(fd), access, bufferSize: 4096);
    }

    private static Exception Failure(string path, int error, int flags) => error switch
    {
        UnixFile.NoSuchFile => new FileNotFoundException($"Could not find file '{path}'.", path),
        UnixFile.Denied or 1 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        UnixFile.Loop when (flags & UnixFile.Create) != 0 => Refused(path, UnusableReason.Link, "a link"),
        UnixFile.Exists when (flags & UnixFile.Exclusive) != 0 && NameIsLink(path) => Refused(path, UnusableReason.Link, "a link"),
        // A pipe nobody reads refuses a non-blocking open for writing.
        UnixFile.NoDevice => Refused(path, UnusableReason.NotRegular, "a named pipe or a device"),
        UnixFile.IsDirectory => Refused(path, UnusableReason.NotRegular, "a folder"),
        _ => new IOException(UnixFile.Message(error)),
    };

    private static bool NameIsLink(string path) => UnixFile.TryStatusOfName(path, out var s, out _) && s.Type == UnixFile.TypeLink;

    private static UnusableFileException Refused(string path, UnusableReason reason, string what) =>
        new(path, reason, reason == UnusableReason.Link
            ? "it is a link, which is never followed for a file the game writes"
            : $"it is {what}, not a regular file");

    private static UnusableFileException TooLarge(string path, long size, long maxBytes) =>
        new(path, UnusableReason.TooLarge,
            $"it is longer than the {maxBytes.ToString("N0", CultureInfo.InvariantCulture)} bytes such a file may hold", size);

    private static string Describe(int type) => type switch
    {
        UnixFile.TypePipe => "a named pipe",
        UnixFile.TypeCharacterDevice or UnixFile.TypeBlockDevice => "a device",
        UnixFile.TypeSocket => "a socket",
        UnixFile.TypeDirectory => "a folder",
        UnixFile.TypeLink => "a link",
        _ => "an unusual kind of file",
    };
}

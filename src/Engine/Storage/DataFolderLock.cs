using System.Globalization;

namespace Tarnwick.Engine;

/// <summary>
/// Who owns a data folder. The first instance holds "stem.lock" (the application's
/// <see cref="AppIdentity.LockStem"/>) for as long as it runs and owns the folder's files. A second
/// instance on the same folder is not refused: it takes the next free slot ("stem.2.lock" …),
/// writes its own log ("stem.2.log" …) and must treat the
/// preferences as read-only, so two runs never write over each other's files. The lock is an
/// operating-system lock on an open file, so a killed instance never leaves a stale one.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The most instances that can share one folder.</summary>
    public const int MaxSlots = 16;

    private FileStream? held;

    private DataFolderLock(FileStream held, int slot, string folder, string stem)
    {
        this.held = held;
        Slot = slot;
        Folder = folder;
        Stem = stem;
    }

    /// <summary>1 for the owner of the folder, 2 and up for the instances beside it.</summary>
    public int Slot { get; }

    public string Folder { get; }

    /// <summary>The start of the lock and log file names.</summary>
    public string Stem { get; }

    /// <summary>True for the first instance: it alone writes the preferences.</summary>
    public bool OwnsFolder => Slot == 1;

    /// <summary>This instance's log file: "stem.log" for the owner, "stem.N.log" for the others.</summary>
    public string LogPath => Path.Combine(Folder, Stem + SlotInfix(Slot) + ".log");

    /// <summary>
    /// Takes the first free slot of the folder. Throws <see cref="IOException"/> when every slot is
    /// taken, and the usual exceptions when the folder cannot be written.
    /// </summary>
    public static DataFolderLock Acquire(string folder, AppIdentity app)
    {
        for (var slot = 1; slot <= MaxSlots; slot++)
        {
            var path = Path.Combine(folder, app.LockStem + SlotInfix(slot) + ".lock");
            if (TryTake(path) is not { } stream) continue;
            try
            {
                // Written straight through, not buffered: nothing is left to flush (and fail on a full disk) at release.
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                RandomAccess.SetLength(stream.SafeFileHandle, 0);
                RandomAccess.Write(stream.SafeFileHandle, pid, 0);
            }
            catch (IOException)
            {
                // The lock is what counts; the process id inside is only a hint for a person.
            }
            return new DataFolderLock(stream, slot, folder, app.LockStem);
        }
        throw new IOException($"{MaxSlots} instances already use this data folder");
    }

    /// <summary>The lock file held, or none when another instance holds it. A link or a special file at the name is refused with an <see cref="UnusableFileException"/>.</summary>
    private static FileStream? TryTake(string path)
    {
        if (!UnixFile.Supported)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0); }
            catch (IOException) when (File.Exists(path)) { return null; }
        }
        FileStream stream;
        try { stream = SafeFile.OpenWrite(path, WriteMode.Keep); }
        catch (UnusableFileException e) { throw new IOException($"its lock file '{Path.GetFileName(path)}' cannot be used: {e.Message}", e); }
        if (UnixFile.TryLock(stream.SafeFileHandle, out var error)) return stream;
        stream.Dispose();
        if (error == UnixFile.WouldBlock) return null;
        throw new IOException($"cannot lock '{path}': {UnixFile.Message(error)}");
    }

    private static string SlotInfix(int slot) => slot == 1 ? "" : "." + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>Releases the lock. Nothing is written here, so a full disk cannot make the release fail.</summary>
    public void Dispose()
    {
        var stream = held;
        held = null;
        try { stream?.Dispose(); }
        catch (IOException) { }
    }
}

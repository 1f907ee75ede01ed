using System.Runtime.InteropServices;

namespace Tarnwick.Lab;

/// <summary>
/// The data folders of lab workers ("tarnwick-lab-…" in the temporary folder) that a lab killed
/// before it could delete them left behind. A lab removes those of its own user that nobody has
/// written for a while and whose data folder lock no running game holds; another user's folders,
/// links and folders in use are left alone.
/// </summary>
public static class StaleWorkerFolders
{
    /// <summary>The start of every worker's data folder name.</summary>
    public const string Prefix = "tarnwick-lab-";

    /// <summary>
    /// How long a folder must have gone unwritten. A live worker takes its folder's lock within a
    /// second of the folder being made and writes its log as it plays, so this is far past any of them.
    /// </summary>
    public static readonly TimeSpan Age = TimeSpan.FromMinutes(5);

    /// <summary>Removes the stale folders under <paramref name="parent"/>; gives how many were removed.</summary>
    public static int Remove(string parent, DateTime nowUtc, TimeSpan age)
    {
        if (!OperatingSystem.IsLinux() || Owner.Me() is not { } me) return 0;
        string[] candidates;
        try { candidates = Directory.GetDirectories(parent, Prefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        var removed = 0;
        foreach (var dir in candidates)
        {
            try
            {
                var info = new DirectoryInfo(dir);
                if (info.LinkTarget is not null || Owner.Of(dir) != me) continue;
                if (nowUtc - LastWritten(info) < age || InUse(dir)) continue;
                info.Delete(recursive: true);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>The newest write to the folder or to a file right inside it (the log, the preferences).</summary>
    private static DateTime LastWritten(DirectoryInfo dir)
    {
        var newest = dir.LastWriteTimeUtc;
        foreach (var file in dir.EnumerateFileSystemInfos())
            if (file.LastWriteTimeUtc > newest) newest = file.LastWriteTimeUtc;
        return newest;
    }

    /// <summary>True while a game holds one of the folder's locks (an operating-system lock on an open file).</summary>
    private static bool InUse(string dir)
    {
        foreach (var lockFile in Directory.EnumerateFiles(dir, ProgramIdentity.App.LockStem + "*.lock"))
        {
            try
            {
                using var probe = new FileStream(lockFile, FileMode.Open, FileAccess.Read, FileShare.None);
            }
            catch (IOException) { return true; }
            catch (UnauthorizedAccessException) { return true; }
        }
        return false;
    }

    /// <summary>User ids on Linux: this process's, and a path's owner (without following a link).</summary>
    private static class Owner
    {
        private const int CurrentDirectory = -100;
        private const int NoFollow = 0x100;
        private const uint WantUid = 0x8;

        // The kernel's extended status record: the same layout on every architecture, the owner at byte 20.
        private const int RecordSize = 256;
        private const int UidOffset = 20;

        public static uint? Me()
        {
            try { return geteuid(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        }

        public static uint? Of(string path)
        {
            var record = new byte[RecordSize];
            try
            {
                if (statx(CurrentDirectory, path, NoFollow, WantUid, record) != 0) return null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
            return BitConverter.ToUInt32(record, UidOffset);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern uint geteuid();

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
    }
}

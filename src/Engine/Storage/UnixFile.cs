using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tarnwick.Engine;

/// <summary>
/// The few system calls .NET does not offer for files: an open that never blocks (a pipe without a
/// writer would hold a plain open for ever) and never follows a final link, the type, owner and
/// size of an open file, and an advisory lock. Only on Linux (x64 and arm64, whose flag values are
/// below); <see cref="Supported"/> is false elsewhere and the callers use the plain managed calls.
/// </summary>
internal static class UnixFile
{
    public static readonly bool Supported = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    private static readonly bool Arm = RuntimeInformation.ProcessArchitecture == Architecture.Arm64;

    public const int ReadOnly = 0, WriteOnly = 1, ReadWrite = 2;
    public const int Create = 0x40, Exclusive = 0x80, NoControllingTerminal = 0x100, Truncate = 0x200, Append = 0x400;
    private const int NonBlocking = 0x800, CloseOnExec = 0x80000;
    private static int NoFollow => Arm ? 0x8000 : 0x20000;

    public const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000, TypeLink = 0xA000,
        TypePipe = 0x1000, TypeCharacterDevice = 0x2000, TypeBlockDevice = 0x6000, TypeSocket = 0xC000;

    public const int NoSuchFile = 2, NoDevice = 6, WouldBlock = 11, Denied = 13, Exists = 17, IsDirectory = 21, Loop = 40;

    private const int CurrentFolder = -100, SymlinkNoFollow = 0x100, EmptyPath = 0x1000;
    private const uint BasicStats = 0x7ff;
    private const int GetFlags = 3, SetFlags = 4;
    private const int LockExclusive = 2, LockNonBlocking = 4;

    /// <summary>What an open file (or a name, not following a link) is.</summary>
    public readonly record struct Status(int Type, int Mode, uint Owner, long Size);

    /// <summary>
    /// Opens without blocking and, when <paramref name="followLink"/> is false, without following a
    /// final link (a link gives <see cref="Loop"/>). The descriptor is left blocking again for the
    /// caller's reads and writes. Returns the descriptor, or −1 with the error number.
    /// </summary>
    public static int Open(string path, int flags, bool followLink, int createMode, out int error)
    {
        var fd = open(path, flags | NonBlocking | CloseOnExec | NoControllingTerminal | (followLink ? 0 : NoFollow), createMode);
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    /// <summary>Turns the non-blocking flag off again (regular files ignore it, but the managed stream expects a plain descriptor).</summary>
    public static void MakeBlocking(int fd)
    {
        var current = fcntl(fd, GetFlags, 0);
        if (current >= 0) fcntl(fd, SetFlags, current & ~NonBlocking);
    }

    public static void Close(int fd) => close(fd);

    public static SafeFileHandle Handle(int fd) => new((nint)fd, ownsHandle: true);

    public static bool TryStatus(int fd, out Status status, out int error) => TryStatx(fd, "", EmptyPath, out status, out error);

    /// <summary>The status of a name itself: a link is reported as a link.</summary>
    public static bool TryStatusOfName(string path, out Status status, out int error) => TryStatx(CurrentFolder, path, SymlinkNoFollow, out status, out error);

    /// <summary>The status of what a name leads to (links followed).</summary>
    public static bool TryStatusOfTarget(string path, out Status status, out int error) => TryStatx(CurrentFolder, path, 0, out status, out error);

    /// <summary>An exclusive advisory lock without waiting (the same kind the runtime takes for an unshared file); false when another holds it.</summary>
    public static bool TryLock(SafeFileHandle handle, out int error)
    {
        var ok = flock((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking) == 0;
        error = ok ? 0 : Marshal.GetLastPInvokeError();
        return ok;
    }

    public static uint EffectiveUser() => geteuid();

    /// <summary>Sets the permission bits of an open file; false when the system refuses.</summary>
    public static bool TrySetMode(int fd, int mode) => fchmod(fd, mode) == 0;

    public static string Message(int error) => Marshal.GetPInvokeErrorMessage(error);

    private static bool TryStatx(int folder, string path, int flags, out Status status, out int error)
    {
        var buffer = new byte[256];
        if (statx(folder, path, flags, BasicStats, buffer) != 0)
        {
            error = Marshal.GetLastPInvokeError();
            status = default;
            return false;
        }
        error = 0;
        var span = buffer.AsSpan();
        var mode = BinaryPrimitives.ReadUInt16LittleEndian(span[28..]);
        status = new Status(mode & TypeMask, mode & 0xFFF, BinaryPrimitives.ReadUInt32LittleEndian(span[20..]),
            (long)BinaryPrimitives.ReadUInt64LittleEndian(span[40..]));
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int command, int argument);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc")]
    private static extern uint geteuid();

    [DllImport("libc", SetLastError = true)]
    private static extern int fchmod(int fd, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}

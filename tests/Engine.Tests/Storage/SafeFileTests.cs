/*
 * Puts each kind of thing at a file name and checks how SafeFile, DataFolder, DataFolderLock and
 * AtomicFile deal with it. In the table tests Put prepares the name, Caught runs the call on
 * another thread through Within and hands back its exception, and the row says which outcome is
 * right. Target stands beside the name with a known text, so a write that went through a link
 * would show. The later tests cover folder permissions, the lock file and the names of temporary
 * files.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Tarnwick.Engine.Tests.Storage;

/// <summary>
/// What stands at a file's name, against each way the game opens files: reads take regular files
/// only and stop at their cap, writes never follow a link, and no open ever waits on a pipe.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class SafeFileTests : IDisposable
{
    private readonly string folder = DataFolder.CreateTemporary();
    private const string TargetText = "the target's own text";
    /// <summary>
    /// The refusal message is checked for the words "64 bytes", so that text has to change together
    /// with this number.
    /// </summary>
    private const int Cap = 64;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private string Name => Path.Combine(folder, "file");

    private string Target => Path.Combine(folder, "target");

    /// <summary>What is put at the name before the open.</summary>
    public enum At { Nothing, Regular, LinkToRegular, LinkToDevice, Pipe, LinkToPipe, Folder, DanglingLink, TooLarge }

    /// <summary>
    /// Target is written for every case. At.Nothing has no branch in the switch, so for it the name
    /// stays free.
    /// </summary>
    private void Put(At what)
    {
        File.WriteAllText(Target, TargetText);
        switch (what)
        {
            case At.Regular: File.WriteAllText(Name, "hello"); break;
            case At.LinkToRegular: File.CreateSymbolicLink(Name, Target); break;
            case At.LinkToDevice: File.CreateSymbolicLink(Name, "/dev/zero"); break;
            case At.Pipe: MakeFifo(Name); break;
            // The target itself becomes a pipe here, so its known text is gone and must not be
            // read afterwards.
            case At.LinkToPipe: File.Delete(Target); MakeFifo(Target); File.CreateSymbolicLink(Name, Target); break;
            case At.Folder: Directory.CreateDirectory(Name); break;
            case At.DanglingLink: File.CreateSymbolicLink(Name, Path.Combine(folder, "nowhere")); break;
            // One byte over the cap, 65 in all, to catch a limit that is off by one.
            case At.TooLarge: File.WriteAllText(Name, new string('x', Cap + 1)); break;
        }
    }

    internal static void MakeFifo(string path)
    {
        // Waits for the command to end, so the pipe exists on return, and a failed command fails
        // the test here instead of leaving an empty name behind.
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs an open on another thread: one that blocks fails the test instead of holding it.</summary>
    private static T Within<T>(Func<T> open)
    {
        var task = Task.Run(open);
        // The handle is signalled on failure as well as on success and does not throw, so only a
        // call that is still running after ten seconds fails here. That thread cannot be stopped
        // and is left behind.
        Assert.True(((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)), "the open blocked");
        // Rethrows the call's own exception, where Wait or Result would wrap it in an
        // AggregateException and break the exact type checks of the tests.
        return task.GetAwaiter().GetResult();
    }

    private static Exception? Caught(Action action)
    {
        // Null means the action finished. A timeout comes back as an exception too, so it fails
        // the caller's checks for null or for a certain type. The 0 only turns the action into a
        // function for Within.
        try { Within(() => { action(); return 0; }); return null; }
        catch (Exception e) { return e; }
    }

    /// <summary>The outcome of reading: "bytes" (the read text follows), "none", or the refusal's reason.</summary>
    public static TheoryData<At, string> Reads => new()
    {
        { At.Nothing, "none" },
        { At.Regular, "hello" },
        { At.LinkToRegular, TargetText },
        { At.LinkToDevice, nameof(UnusableReason.NotRegular) },
        { At.Pipe, nameof(UnusableReason.NotRegular) },
        { At.LinkToPipe, nameof(UnusableReason.NotRegular) },
        { At.Folder, nameof(UnusableReason.NotRegular) },
        { At.DanglingLink, "none" },
        { At.TooLarge, nameof(UnusableReason.TooLarge) },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_read_takes_a_regular_file_up_to_its_cap_and_nothing_else_without_waiting(At what, string outcome)
    {
        Put(what);
        byte[]? bytes = null;
        // The lambda sets the variable on another thread, but Within has waited for it to end, so
        // it can be read below.
        var error = Caught(() => bytes = SafeFile.ReadAll(Name, Cap));

        switch (outcome)
        {
            // A missing file, or a link that leads nowhere, is an answer and not an error: null,
            // with nothing thrown.
            case "none":
                Assert.Null(error);
                Assert.Null(bytes);
                break;
            case nameof(UnusableReason.NotRegular) or nameof(UnusableReason.TooLarge):
                var refused = Assert.IsType<UnusableFileException>(error);
                Assert.Equal(outcome, refused.Reason.ToString());
                Assert.Contains(outcome == nameof(UnusableReason.TooLarge) ? "longer than the 64 bytes" : "not a regular file", refused.Message);
                break;
            // Any other outcome is itself the text that the read must return.
            default:
                Assert.Null(error);
                Assert.Equal(outcome, System.Text.Encoding.UTF8.GetString(bytes!));
                break;
        }
    }

    /// <summary>The outcome of opening for writing: "written" or the refusal's reason.</summary>
    public static TheoryData<At, WriteMode, string> Writes()
    {
        var data = new TheoryData<At, WriteMode, string>();
        // These three modes may create the file or open one that exists, so they share their
        // outcomes: 3 x 7 rows, with 4 more for CreateNew below.
        foreach (var mode in new[] { WriteMode.Append, WriteMode.Truncate, WriteMode.Keep })
        {
            data.Add(At.Nothing, mode, "written");
            data.Add(At.Regular, mode, "written");
            data.Add(At.LinkToRegular, mode, nameof(UnusableReason.Link));
            data.Add(At.LinkToDevice, mode, nameof(UnusableReason.Link));
            data.Add(At.DanglingLink, mode, nameof(UnusableReason.Link));
            data.Add(At.Pipe, mode, nameof(UnusableReason.NotRegular));
            data.Add(At.Folder, mode, "refused");
        }
        // CreateNew differs only where a regular file is in the way. A link is still reported as a
        // link, even a dangling one.
        data.Add(At.Nothing, WriteMode.CreateNew, "written");
        data.Add(At.Regular, WriteMode.CreateNew, "refused");
        data.Add(At.LinkToRegular, WriteMode.CreateNew, nameof(UnusableReason.Link));
        data.Add(At.DanglingLink, WriteMode.CreateNew, nameof(UnusableReason.Link));
        return data;
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_never_follows_a_link_never_waits_and_creates_a_private_file(At what, WriteMode mode, string outcome)
    {
        Put(what);
        // The stream is disposed inside the action, so an error on closing is caught as well and
        // the text is on disk before the checks.
        var error = Caught(() =>
        {
            using var stream = SafeFile.OpenWrite(Name, mode);
            stream.Write("new"u8);
        });

        // Whatever happened, the link's target is as it was, and a dangling link's target was not made.
        if (what is not At.LinkToPipe) Assert.Equal(TargetText, File.ReadAllText(Target));
        Assert.False(File.Exists(Path.Combine(folder, "nowhere")));
        switch (outcome)
        {
            case "written":
                Assert.Null(error);
                // Contains fits all the modes: over "hello", Append leaves "hellonew" and Truncate
                // leaves "new".
                Assert.Contains("new", File.ReadAllText(Name));
                // A new file is made private, and so is one an earlier version left readable by others.
                Assert.Equal(SafeFile.PrivateFile, File.GetUnixFileMode(Name));
                break;
            case "refused":
                Assert.True(error is IOException or UnauthorizedAccessException, $"{error}");
                break;
            default:
                var refused = Assert.IsType<UnusableFileException>(error);
                Assert.Equal(outcome, refused.Reason.ToString());
                break;
        }
    }

    /// <summary>
    /// C# has no octal literals, hence the hex. The write bit for others, value 2, decides: 0x1FD
    /// ends in binary 1101 and passes, 0x1C2 ends in 0010 and is refused. The sticky bit in 0x3FF
    /// does not excuse it.
    /// </summary>
    public static TheoryData<int, bool> FolderModes => new()
    {
        { 0x1C0, true },   // 0700
        { 0x1ED, true },   // 0755
        { 0x1F8, true },   // 0770: the user's own group may write
        { 0x1FD, true },   // 0775, as umask 002 makes it
        { 0x1C2, false },  // 0702: others may write
        { 0x1FF, false },  // 0777
        { 0x3FF, false },  // 1777, like /tmp: anyone may add names
    };

    [Theory]
    [MemberData(nameof(FolderModes))]
    public void A_data_folder_others_may_write_to_is_refused(int mode, bool accepted)
    {
        var dir = Path.Combine(folder, "data");
        Directory.CreateDirectory(dir);
        // Set in a separate step, because the umask can take bits away from a mode given at
        // creation but not from this one.
        File.SetUnixFileMode(dir, (UnixFileMode)mode);

        var error = Caught(() => DataFolder.Prepare(dir));

        if (accepted) Assert.Null(error);
        else Assert.Contains("others may write to it", Assert.IsType<UnauthorizedAccessException>(error).Message);
    }

    [Fact]
    public void The_game_s_own_default_folder_left_open_by_an_earlier_version_is_made_private_instead()
    {
        var dir = Path.Combine(folder, "default");
        Directory.CreateDirectory(dir);
        File.SetUnixFileMode(dir, (UnixFileMode)0x1FD); // 0775, as a loose umask made it

        // The table above accepts the same 0775 as it stands; with ownDefault the folder is
        // tightened as well.
        Assert.Equal(dir, DataFolder.Prepare(dir, ownDefault: true));
        Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(dir));
    }

    [SkippableFact]
    public void A_data_folder_of_another_user_is_refused_and_a_new_one_is_private()
    {
        var fresh = Path.Combine(folder, "a", "b");
        // Neither "a" nor "b" exists yet, so this also shows that missing parents are created.
        Assert.Equal(fresh, DataFolder.Prepare(fresh));
        Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(fresh));

        // Skips only what follows; the checks on the new folder have already run for every user.
        Skip.IfNot(Environment.UserName == "root", "only root can give a folder to another user");
        using (var p = Process.Start("chown", ["nobody", fresh])!) p.WaitForExit();
        // The mode is still the private one set by Prepare, so the owner is the only thing left to
        // object to. Root could write there anyway, so trying a write would not reveal it.
        var error = Assert.IsType<UnauthorizedAccessException>(Caught(() => DataFolder.Prepare(fresh)));
        Assert.Contains("belongs to another user", error.Message);
    }

    [Theory]
    [InlineData(At.LinkToRegular)]
    [InlineData(At.Pipe)]
    public void A_lock_file_that_is_a_link_or_a_pipe_refuses_the_folder_and_is_left_alone(At what)
    {
        // Has to be the very name that the lock uses for AppIdentities.Test, or Acquire would make
        // its own file and succeed.
        var lockPath = Path.Combine(folder, "testapp.lock");
        File.WriteAllText(Target, TargetText);
        if (what == At.Pipe) MakeFifo(lockPath);
        else File.CreateSymbolicLink(lockPath, Target);

        // IsAssignableFrom also accepts derived exceptions, unlike IsType. The Dispose releases
        // the lock if Acquire succeeds against expectation.
        var error = Assert.IsAssignableFrom<IOException>(Caught(() => DataFolderLock.Acquire(folder, AppIdentities.Test).Dispose()));

        Assert.Contains("testapp.lock", error.Message);
        Assert.Equal(TargetText, File.ReadAllText(Target));
    }

    [Fact]
    public void Temporary_files_get_fresh_names_a_leftover_cannot_block_and_leftovers_are_cleared()
    {
        var path = Path.Combine(folder, "settings.json");
        // A leftover folder at the fixed name earlier versions used, and a link planted there.
        Directory.CreateDirectory(path + ".tmp");
        File.CreateSymbolicLink(path + ".1.tmp", Target);
        File.WriteAllText(Target, TargetText);
        var names = new HashSet<string>();
        // Other tests write files at the same time: only this file's names count.
        AtomicFile.BeforeRenameHook = tmp => { if (tmp.StartsWith(path, StringComparison.Ordinal)) lock (names) names.Add(tmp); };
        // The hook is static, so it is cleared in the finally even when a write throws.
        try
        {
            AtomicFile.WriteAllText(path, "one");
            AtomicFile.WriteAllText(path, "two");
        }
        finally { AtomicFile.BeforeRenameHook = null; }

        Assert.Equal("two", File.ReadAllText(path));
        // A set drops repeats, so two entries mean that the second write did not reuse the first
        // one's name.
        Assert.Equal(2, names.Count);
        Assert.All(names, n => Assert.Matches("settings\\.json\\.[0-9a-f]{12}\\.tmp$", n));
        Assert.Equal(SafeFile.PrivateFile, File.GetUnixFileMode(path));

        // Has the shape of a real temporary name, twelve hex digits before ".tmp", which is how
        // RemoveLeftovers can tell it from the folder at plain ".tmp".
        File.WriteAllText(path + ".0123456789ab.tmp", "a crash's leftover");
        AtomicFile.RemoveLeftovers(path);
        Assert.False(File.Exists(path + ".0123456789ab.tmp"));
        Assert.True(Directory.Exists(path + ".tmp"), "a folder is not the game's to remove");
        // The link at ".1.tmp" pointed here, so neither the writes nor the clearing went through
        // it.
        Assert.Equal(TargetText, File.ReadAllText(Target));
    }
}

/*
 * Exercises the log against real files in a temporary folder and against consoles that fail on
 * purpose. It covers sinks that cannot be written, the format and level filter of the lines, the
 * rotation of the previous run's file, and the lock that gives each instance on a data folder its
 * own slot and log name. The full-disk cases mount a small file system, which needs root and is
 * unmounted in Dispose.
 */
namespace Tarnwick.Engine.Tests.Storage;

/// <summary>The log file and the console: logging never stops the game, and every line says when and how bad.</summary>
public class LogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string folder = DataFolder.CreateTemporary();

    private string LogPath => Path.Combine(folder, "testapp.log");

    /// <summary>
    /// Set only once the mount has succeeded, so Dispose never tries to unmount something that was
    /// not mounted.
    /// </summary>
    private string? mounted;

    public void Dispose()
    {
        // The unmount has to finish before the delete, since a mount point cannot be removed. The
        // lazy option detaches it even while a file on it is still open.
        if (mounted is not null) System.Diagnostics.Process.Start("umount", ["-l", mounted])?.WaitForExit();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>A folder on a small tmpfs filled to the last byte (root only).</summary>
    private string FullDisk()
    {
        var disk = Path.Combine(folder, "full");
        Directory.CreateDirectory(disk);
        using (var p = System.Diagnostics.Process.Start("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", disk])!)
        {
            p.WaitForExit();
            Skip.If(p.ExitCode != 0, "no tmpfs can be mounted here");
        }
        mounted = disk;
        // With no buffer each write reaches the device at once, so the lack of space surfaces
        // inside the loop and not when the stream is closed. At 4096 bytes a write, 64k is full
        // after about 16.
        using var fill = new FileStream(Path.Combine(disk, "fill"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true) fill.Write(new byte[4096]);
        }
        catch (IOException) { }
        return disk;
    }

    /// <summary>A console that refuses every write, the way a closed or broken standard error does.</summary>
    private sealed class BrokenWriter(Func<Exception> fault) : TextWriter
    {
        /// <summary>
        /// Counted before the throw, so a test can tell whether the log tried again after a
        /// failure.
        /// </summary>
        public int Attempts { get; private set; }

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value)
        {
            Attempts++;
            throw fault();
        }

        public override void Write(string? value)
        {
            Attempts++;
            throw fault();
        }
    }

    public static TheoryData<string> Sinks => new() { "log file on a full device", "closed console", "broken console", "disposed console", "both" };

    [SkippableTheory]
    [MemberData(nameof(Sinks))]
    public void A_log_that_cannot_be_written_never_throws_and_warns_once(string sink)
    {
        var fullDevice = sink is "log file on a full device" or "both";
        Skip.If(fullDevice && Environment.UserName != "root", "only root can mount a small full disk");
        TextWriter console = sink switch
        {
            "closed console" or "both" => new BrokenWriter(() => new UnauthorizedAccessException("Bad file descriptor")),
            "broken console" => new BrokenWriter(() => new IOException("Broken pipe")),
            "disposed console" => new BrokenWriter(() => new ObjectDisposedException("stderr")),
            _ => new StringWriter(),
        };
        // Lines are kept in memory so that the warning can still be checked when the file and the
        // console both fail.
        using var log = new Log { EchoToConsole = true, Console = console, KeepInMemory = true };
        var path = fullDevice ? Path.Combine(FullDisk(), "testapp.log") : LogPath;
        log.OpenFile(path);

        // Enough text to overflow the file's buffer in the middle of a frame, then the end-of-frame flushes.
        for (var frame = 0; frame < 50; frame++)
        {
            for (var i = 0; i < 20; i++) log.Info(new string('x', 200));
            log.Flush();
        }
        // Closing flushes too and must not throw either. The using declaration disposes the log
        // again at the end, so a second call has to be harmless.
        log.Dispose();

        if (fullDevice)
        {
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot write the log file"));
            if (console is StringWriter text)
                Assert.Single(text.ToString().Split('\n'), l => l.Contains("cannot write the log file"));
            // After the failure the log gives up its path, but the file it created stays on the
            // disk.
            Assert.Null(log.FilePath);
            Assert.True(File.Exists(path));
        }
        // One attempt for 1000 lines: the log drops a console after its first failure, and in the
        // "both" case the warning about the file does not reach for it again.
        if (console is BrokenWriter broken) Assert.Equal(1, broken.Attempts);
    }

    [Fact]
    public void Each_line_carries_the_frame_number_and_its_level()
    {
        var frame = 0L;
        // The clock is read for each line, so a change of the captured variable shows in the next
        // one. The block closes the log before the file is read.
        using (var log = new Log { FrameClock = () => frame })
        {
            log.OpenFile(LogPath);
            frame = 7;
            log.Info("seven");
            frame = 120;
            log.Warning("one twenty");
            log.Error("broken");
        }
        Assert.Equal(["[frame 7] [info] seven", "[frame 120] [warning] one twenty", "[frame 120] [error] broken"], File.ReadAllLines(LogPath));
    }

    [Theory]
    [InlineData(LogLevel.Info, false)]
    [InlineData(LogLevel.Debug, true)]
    public void Debug_lines_are_written_only_when_asked_for(LogLevel minimum, bool written)
    {
        var console = new StringWriter();
        // The console accepts debug lines in both cases, so the minimum level alone decides, for
        // the file and the console alike.
        using (var log = new Log { MinimumLevel = minimum, EchoToConsole = true, Console = console, ConsoleLevel = LogLevel.Debug })
        {
            Assert.Equal(written, log.IsEnabled(LogLevel.Debug));
            log.OpenFile(LogPath);
            log.Debug("move -> idle");
            log.Info("started");
        }
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(written, lines.Contains("[frame 0] [debug] move -> idle"));
        Assert.Equal(written, console.ToString().Contains("move -> idle"));
        Assert.Contains("[frame 0] [info] started", lines);
    }

    [Fact]
    public void The_previous_run_s_log_is_kept_beside_the_new_one()
    {
        foreach (var run in new[] { "first", "second", "third" })
        {
            // Disposed at the end of each pass, before the next run opens the same path. The third
            // run shows that an older previous log is replaced: "first" is gone by then.
            using var log = new Log();
            log.OpenFile(LogPath);
            log.Info(run + " run");
        }
        Assert.Equal(["[frame 0] [info] third run"], File.ReadAllLines(LogPath));
        Assert.Equal(["[frame 0] [info] second run"], File.ReadAllLines(Log.PreviousPath(LogPath)));
        Assert.EndsWith("testapp.previous.log", Log.PreviousPath(LogPath));
    }

    [Fact]
    public void A_second_instance_on_a_data_folder_gets_its_own_slot_and_log_and_the_first_gets_it_back()
    {
        // All three locks are held at once, so the slots count up: the first owns the folder and
        // the plain log name, the later ones get numbers. Leaving the block releases them all.
        using (var first = DataFolderLock.Acquire(folder, AppIdentities.Test))
        {
            Assert.True(first.OwnsFolder);
            Assert.Equal(LogPath, first.LogPath);
            using var second = DataFolderLock.Acquire(folder, AppIdentities.Test);
            Assert.False(second.OwnsFolder);
            Assert.Equal(Path.Combine(folder, "testapp.2.log"), second.LogPath);
            using var third = DataFolderLock.Acquire(folder, AppIdentities.Test);
            Assert.Equal(3, third.Slot);
        }
        // A process another test starts at this moment shares the lock for the instant between its fork
        // and its exec (the lock belongs to the open file, which the fork copies), so the first slot may
        // come free a moment after the release.
        var until = DateTime.UtcNow.AddSeconds(2);
        var again = DataFolderLock.Acquire(folder, AppIdentities.Test);
        while (!again.OwnsFolder && DateTime.UtcNow < until)
        {
            // A failed try holds a later slot itself, so it is released before the next one. If
            // two seconds pass without success, the last lock goes on to the assertion and fails
            // there.
            again.Dispose();
            Thread.Sleep(10);
            again = DataFolderLock.Acquire(folder, AppIdentities.Test);
        }
        using (again) Assert.True(again.OwnsFolder);
    }
}

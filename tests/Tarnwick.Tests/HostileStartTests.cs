/*
 * Starts the built program as a child process under start-up faults and compares its exit code,
 * output streams and files with what each case expects. The tests share one pattern: spoil or
 * prepare a data folder, run the child through ProgramRun.Start with that folder or an environment
 * variable pointing at it, then read the result. xunit builds a new instance for each test case,
 * so each case has its own folder, which Dispose removes. Tests that depend on /dev/full, a shell
 * or a display skip themselves where the machine lacks it.
 */
using System.Text.Json;
using Tarnwick.Engine;

namespace Tarnwick.Tests;

/// <summary>The program started the way a hostile user or a broken machine would: it runs on, or stops with one clear line.</summary>
public class HostileStartTests : IDisposable
{
    private readonly string data = ProgramRun.TemporaryFolder();

    /// <summary>
    /// Deletes the folder with all its contents after each case. An IOException is swallowed, so a
    /// file still in use leaves the folder behind instead of failing a test that passed; other
    /// exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private string LogPath => Path.Combine(data, Launcher.LogFileName);

    private string PrefsPath => Path.Combine(data, Preferences.FileName);

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>A start-up fault, how the data folder is spoilt before the run, and what the run must show.</summary>
    public sealed record Fault(string Name, Action<HostileStartTests> Spoil, string[] Args, Dictionary<string, string?> Environment, int ExitCode, string Says)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Well-formed JSON text that names "currentlevel" twice, with 3 and then 4. It is held as
    /// bytes so that the kept-aside copy can be compared exactly.
    /// </summary>
    private static readonly byte[] DuplicateKey = "{\"version\":1,\"ints\":{\"currentlevel\":3,\"currentlevel\":4}}"u8.ToArray();

    /// <summary>
    /// The table is static while the data folder belongs to an instance, so each row carries an
    /// action that receives the running test and spoils that test's folder. Rows with exit code 0
    /// expect the program to carry on after its message; the Launcher.Failure rows expect it to
    /// stop.
    /// </summary>
    public static TheoryData<Fault> Faults => new()
    {
        new Fault("the log file links to a full device", t => File.CreateSymbolicLink(t.LogPath, "/dev/full"),
            ["--headless", "--frames", "60"], [], 0, "cannot open the log file"),
        new Fault("the preferences have a duplicate key", t => File.WriteAllBytes(t.PrefsPath, DuplicateKey),
            ["--headless", "--frames", "60"], [], 0, "kept aside as"),
        new Fault("window mode without a display", _ => { },
            ["--frames", "10"], new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, Launcher.Failure, "could not open a window: no display: neither DISPLAY nor WAYLAND_DISPLAY is set"),
        new Fault("window mode with a display nobody serves", _ => { },
            ["--frames", "10"], new() { ["DISPLAY"] = ":4711", ["WAYLAND_DISPLAY"] = null }, Launcher.Failure, "could not open a window: no X server answers on DISPLAY ':4711'"),
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void A_spoilt_start_runs_on_or_stops_with_its_message(Fault fault)
    {
        // The skip is tied to the words "full device" in the row's name, so renaming that row
        // means changing this condition too.
        Skip.If(fault.Name.Contains("full device") && !File.Exists("/dev/full"), "this machine has no /dev/full");
        fault.Spoil(this);
        var run = ProgramRun.Start(Timeout, fault.Environment, [.. fault.Args, "--data-dir", data]);

        Assert.True(run.ExitCode == fault.ExitCode, $"exit {run.ExitCode}: {run.StandardError}");
        // Fails when the message is missing and also when it appears on two lines.
        Assert.Single(run.StandardError.Split('\n'), l => l.Contains(fault.Says));
        // A run that carries on must still print exactly one non-empty line to standard output,
        // whatever it reported on standard error.
        if (fault.ExitCode == 0) Assert.Single(run.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_duplicate_key_file_is_kept_aside_byte_for_byte()
    {
        File.WriteAllBytes(PrefsPath, DuplicateKey);
        var run = ProgramRun.Start(Timeout, "--headless", "--frames", "60", "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.StandardError);
        // The part of the name after the infix is matched by a wildcard; one match shows that the
        // file was set aside once.
        var aside = Assert.Single(Directory.GetFiles(data, Preferences.FileName + Preferences.AsideInfix + "*"));
        Assert.Equal(DuplicateKey, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_data_folder_from_the_environment_that_cannot_be_used_is_named_in_the_message()
    {
        // An ordinary file occupies the path, so no folder can be made or opened there. No
        // --data-dir is passed, which leaves the variable to decide the folder.
        var blocker = Path.Combine(data, "a-file");
        File.WriteAllText(blocker, "");
        var run = ProgramRun.Start(Timeout, new Dictionary<string, string?> { ["TARNWICK_DATA_DIR"] = blocker }, "--headless", "--frames", "1");
        Assert.Equal(LaunchCommandLine.UsageError, run.ExitCode);
        Assert.Contains($"cannot use the data folder '{blocker}' (from TARNWICK_DATA_DIR)", run.StandardError);
        Assert.EndsWith(LaunchCommandLine.HelpHint, run.StandardError.TrimEnd());

        // Three spaces make the variable set but blank, which must give its own message and the
        // usage exit code.
        var blank = ProgramRun.Start(Timeout, new Dictionary<string, string?> { ["TARNWICK_DATA_DIR"] = "   " }, "--headless", "--frames", "1");
        Assert.Equal(LaunchCommandLine.UsageError, blank.ExitCode);
        Assert.Contains("TARNWICK_DATA_DIR is blank", blank.StandardError);
    }

    [Fact]
    public void A_second_instance_says_so_logs_to_its_own_file_and_leaves_the_preferences_alone()
    {
        File.WriteAllText(PrefsPath, "{\"version\":1,\"ints\":{\"currentlevel\":6},\"floats\":{},\"strings\":{}}");
        var before = File.ReadAllBytes(PrefsPath);
        // The test process itself plays the first instance: it holds the lock until the method
        // ends, so the child finds the folder taken.
        using var first = DataFolderLock.Acquire(data, ProgramIdentity.App);

        var run = ProgramRun.Start(Timeout, "--headless", "--frames", "30", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.StandardError);
        Assert.Single(run.StandardError.Split('\n'), l => l.Contains("another instance is using the data folder") && l.Contains("read-only"));
        Assert.Contains("ran 30 frames", File.ReadAllText(Path.Combine(data, "tarnwick.2.log")));
        Assert.False(File.Exists(LogPath));
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
    }

    [SkippableFact]
    public void A_standard_output_on_a_full_device_gives_a_failing_exit_code_and_a_log_line()
    {
        Skip.IfNot(File.Exists("/dev/full") && File.Exists("/bin/sh"), "this machine has no /dev/full or no /bin/sh");
        var info = new System.Diagnostics.ProcessStartInfo("/bin/sh") { RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        // The shell sends standard output to the full device, and exec puts dotnet in the shell's
        // place. The two arguments added after the script become $0 and $1, so paths with spaces
        // need no further quoting.
        info.ArgumentList.Add("exec dotnet \"$0\" --headless --frames 5 --data-dir \"$1\" > /dev/full");
        info.ArgumentList.Add(ProgramRun.ProgramPath);
        info.ArgumentList.Add(data);
        info.Environment.Remove(ProgramIdentity.App.DataFolderVariable);
        using var process = System.Diagnostics.Process.Start(info)!;
        // Drains the pipe before waiting for the exit; a child that filled an unread pipe would
        // block and not end.
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(Timeout), "the run did not end");

        Assert.Equal(Launcher.Failure, process.ExitCode);
        Assert.Single(error.Split('\n'), l => l.Contains("cannot write the run summary to standard output: No space left on device"));
        Assert.Contains("cannot write the run summary", File.ReadAllText(LogPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unit_state_lines_are_debug_lines_written_only_with_verbose(bool verbose)
    {
        string[] args = ["--headless", "--scene", "Skirmish", "--soldiers", "4", "--frames", "30", "--data-dir", data];
        var run = ProgramRun.Start(Timeout, verbose ? [.. args, "--verbose"] : args);
        Assert.True(run.ExitCode == 0, run.StandardError);
        var lines = File.ReadAllLines(LogPath);
        // With verbose at least one debug line must hold an arrow; without it there must be none.
        Assert.Equal(verbose, lines.Any(l => l.Contains("] [debug] ") && l.Contains(" -> ")));
        Assert.DoesNotContain(lines, l => l.Contains("] [info] ") && l.Contains(" -> "));
        // Every line needs the frame and level prefix, so a message that spilled onto a second
        // line would fail here.
        Assert.All(lines, l => Assert.Matches(@"^\[frame \d+\] \[(debug|info|warning|error)\] ", l));
    }

    [Fact]
    public void The_previous_run_s_log_is_kept_beside_the_new_one()
    {
        // Both runs use the same folder, so the second start finds the log of seed 1 and must move
        // it aside before writing its own.
        for (var seed = 1; seed <= 2; seed++)
            Assert.Equal(0, ProgramRun.Start(Timeout, "--headless", "--frames", "3", "--seed", seed.ToString(), "--data-dir", data).ExitCode);
        Assert.Contains("seed 2", File.ReadAllText(LogPath));
        Assert.Contains("seed 1", File.ReadAllText(Path.Combine(data, "tarnwick.previous.log")));
    }

    [SkippableFact]
    public void A_window_replay_ends_with_its_battle_and_prints_the_headless_line()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run for the window replay.");
        var headless = ProgramRun.Start(Timeout, "--headless", "--replay", SandboxReplayTests.ReplayPath, "--data-dir", data);
        var window = ProgramRun.Start(Timeout, "--replay", SandboxReplayTests.ReplayPath, "--data-dir", data);
        // Only a refused window skips the test; any other failure goes on to the assertion below.
        Skip.If(window.ExitCode == Launcher.Failure && window.StandardError.Contains("could not open a window"), "The display refused a window: " + window.StandardError);
        Assert.True(headless.ExitCode == 0 && window.ExitCode == 0, headless.StandardError + window.StandardError);
        var line = headless.StandardOutput.Trim();
        Assert.Equal("victory", JsonDocument.Parse(line).RootElement.GetProperty("outcome").GetString());
        // Fewer frames than the recording holds shows that the battle's end stopped the run, not
        // the end of the input.
        Assert.True(JsonDocument.Parse(line).RootElement.GetProperty("frames").GetInt64() < InputRecording.Load(SandboxReplayTests.ReplayPath).Frames.Count,
            "the battle should end before the recording does");
        // Wall-clock values differ between two runs, so they are taken out before the summaries
        // are compared.
        Assert.Equal(RunSummary.WithoutWallClock(line), RunSummary.WithoutWallClock(window.StandardOutput.Trim()));
    }

    /// <summary>
    /// The first path lies under /proc, where no folder can be created. In the second row the run
    /// ends after 5 frames, so frame 50 never comes.
    /// </summary>
    public static TheoryData<string, string[]> LostScreenshots => new()
    {
        { "a folder that cannot exist", ["--screenshot", "/proc/no-such-place/shot.png", "--screenshot-frame", "3", "--frames", "5"] },
        { "a frame after the last one", ["--screenshot", "shot.png", "--screenshot-frame", "50", "--frames", "5"] },
    };

    [SkippableTheory]
    [MemberData(nameof(LostScreenshots))]
    public void A_screenshot_that_was_not_written_fails_the_run(string _, string[] args)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run for the window.");
        // The bare name "shot.png" is replaced by a path in this test's folder, which the static
        // table cannot know; the /proc path passes unchanged.
        var run = ProgramRun.Start(Timeout, [.. args.Select(a => a == "shot.png" ? Path.Combine(data, a) : a), "--data-dir", data]);
        Skip.If(run.StandardError.Contains("could not open a window"), "The display refused a window: " + run.StandardError);
        Assert.Equal(Launcher.Failure, run.ExitCode);
        Assert.Contains("was not written", run.StandardError);
        // The run itself happened: its summary is still printed.
        Assert.Contains("\"frames\":5", run.StandardOutput);
    }
}

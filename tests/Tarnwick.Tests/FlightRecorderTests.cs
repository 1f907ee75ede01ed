using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tarnwick.Tests;

/// <summary>
/// The flight recorder and the crash report, through the real program: a window session is kept in
/// the data folder's replays and plays back headless to the same levels; a run that dies of a
/// behaviour's exception leaves a report whose recording reproduces the frames up to it, also when
/// the data folder is full or its reports folder read-only.
/// </summary>
public sealed partial class FlightRecorderTests
{
    private static void SkipWithoutDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "No display: set DISPLAY (for example run the tests under xvfb-run) to run the window tests.");

    private static JsonElement Summary(ProgramRun run)
    {
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        using var json = JsonDocument.Parse(run.StandardOutput.Trim());
        return json.RootElement.Clone();
    }

    /// <summary>The "played" entries a recording noted as they happened.</summary>
    private static string NotedPlayed(string recording) =>
        "[" + string.Join(",", File.ReadLines(recording).Where(l => l.StartsWith("# played ", StringComparison.Ordinal)).Select(l => l[9..])) + "]";

    [SkippableFact]
    public void A_bot_window_session_replayed_headless_from_the_flight_recorder_plays_the_same_levels()
    {
        SkipWithoutDisplay();
        var data = ProgramRun.TemporaryFolder();
        var live = Summary(ProgramRun.Start(TimeSpan.FromMinutes(4), "--autoplay", "--level", "1", "--play-levels", "2", "--data-dir", data));
        Assert.Equal(2, live.GetProperty("played").GetArrayLength());

        var replayed = Summary(ProgramRun.Start(TimeSpan.FromMinutes(4), "--headless", "--replay", "last", "--data-dir", data));
        Assert.Equal(live.GetProperty("played").GetRawText(), replayed.GetProperty("played").GetRawText());
        Assert.Equal(live.GetProperty("frames").GetInt64(), replayed.GetProperty("frames").GetInt64());
        Assert.Equal(live.GetProperty("gameSeconds").GetDouble(), replayed.GetProperty("gameSeconds").GetDouble());

        // The list names the session with the levels it played.
        var list = ProgramRun.Start(TimeSpan.FromMinutes(1), "replays", "--data-dir", data);
        Assert.True(list.ExitCode == 0, list.StandardError);
        var first = list.StandardOutput.Split('\n')[0];
        Assert.StartsWith("last ", first);
        Assert.Contains("level 1 victory", first);
        Assert.Contains("level 2 ", first);
    }

    [SkippableFact]
    public void Only_the_last_ten_sessions_are_kept_and_an_older_one_is_named_from_the_newest()
    {
        SkipWithoutDisplay();
        var data = ProgramRun.TemporaryFolder();
        var folder = Path.Combine(data, SessionReplays.FolderName);
        Directory.CreateDirectory(folder);
        for (var i = 0; i < 12; i++)
            File.WriteAllText(Path.Combine(folder, $"20260101-0000{i:00}.replay"), "tarnwick-input 1\nscene Sandbox\nseed 1\n0.016666668 . 1 2\n");
        var run = ProgramRun.Start(TimeSpan.FromMinutes(2), "--scene", "Sandbox", "--frames", "30", "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.StandardError);

        var kept = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(SessionReplays.Kept, kept.Count);
        // The three oldest went; the new session is the newest.
        Assert.Equal("20260101-000003.replay", kept[0]);
        Assert.StartsWith(DateTime.UtcNow.Year.ToString(), kept[^1]);

        var newest = Summary(ProgramRun.Start(TimeSpan.FromMinutes(1), "--headless", "--replay", "last", "--data-dir", data));
        Assert.Equal(30, newest.GetProperty("frames").GetInt64());
        var second = Summary(ProgramRun.Start(TimeSpan.FromMinutes(1), "--headless", "--replay", "last-2", "--data-dir", data));
        Assert.Equal(1, second.GetProperty("frames").GetInt64());
        var beyond = ProgramRun.Start(TimeSpan.FromMinutes(1), "--headless", "--replay", "last-11", "--data-dir", data);
        Assert.Equal(2, beyond.ExitCode);
        Assert.Contains("keeps 10", beyond.StandardError);
    }

    /// <summary>
    /// A crash in one place the data folder can be: each place is a test class of its own, so the three
    /// crashes (each a program of its own in a folder of its own, about twenty seconds of window time)
    /// run at once rather than one after another.
    /// </summary>
    public abstract class CrashIn(string place)
    {
        [SkippableFact]
        public void A_behaviour_fault_escalated_to_a_crash_leaves_a_report_whose_recording_replays_the_frames_up_to_it() => Crash(place);
    }

    /// <summary>The data folder is a plain folder: the report goes into it.</summary>
    public sealed class CrashInAPlainFolder() : CrashIn("plain folder");

    /// <summary>The data folder is a full disk: the report goes to the system's temporary folder.</summary>
    public sealed class CrashOnAFullDisk() : CrashIn("full disk");

    /// <summary>The data folder's reports folder is read-only: the report goes to the system's temporary folder.</summary>
    public sealed class CrashWithAReadOnlyReportsFolder() : CrashIn("read-only reports folder");

    private static void Crash(string place)
    {
        SkipWithoutDisplay();
        using var setup = Place.Make(place);
        const int faultFrame = 1300;
        var environment = new Dictionary<string, string> { [FaultProbe.Variable] = faultFrame.ToString() };
        var run = ProgramRun.StartWith(environment, TimeSpan.FromMinutes(4), "--autoplay", "--level", "1", "--play-levels", "3", "--strict", "--data-dir", setup.Data);

        Assert.True(run.ExitCode == BugReporter.CrashExitCode, $"exit {run.ExitCode}: {run.StandardError}");
        Assert.DoesNotContain("Unhandled exception", run.StandardError);
        var line = Assert.Single(run.StandardError.Split('\n'), l => l.StartsWith("tarnwick: the game crashed", StringComparison.Ordinal));
        Assert.Contains("FaultProbe.OnUpdate", line);
        var bundle = ReportIn().Match(line).Groups[1].Value;
        setup.Remove(bundle);
        // A data folder that refuses the report sends it to the system's temporary folder.
        Assert.StartsWith(place == "plain folder" ? Path.Combine(setup.Data, ReportBundle.FolderName) : Path.Combine(Path.GetTempPath(), "tarnwick-" + ReportBundle.FolderName), bundle);
        var report = File.ReadAllText(Path.Combine(bundle, ReportBundle.ReportFileName));
        Assert.Contains("reason: the run crashed: HandlerFault", report);
        Assert.Contains("window: 720x1280", report);
        Assert.Contains("operating system: ", report);
        Assert.Contains($"FaultProbe.OnUpdate on 'Fault probe': InvalidOperationException: a fault forced on frame {faultFrame}", report);
        // On the full disk the log and the recording stopped when it filled up: nothing more to compare.
        if (place == "full disk") return;
        Assert.Contains($"[frame {faultFrame}] [error] FaultProbe.OnUpdate", File.ReadAllText(Path.Combine(bundle, Launcher.LogFileName)));

        // The report's own command replays the session to the frame of the fault, through the same levels.
        var recording = Path.Combine(bundle, ReportBundle.ReplayFileName);
        Assert.Contains($"replay it: tarnwick --headless --replay \"{recording}\"", report);
        var replayed = Summary(ProgramRun.Start(TimeSpan.FromMinutes(4), "--headless", "--replay", recording, "--data-dir", ProgramRun.TemporaryFolder()));
        Assert.Equal(faultFrame, replayed.GetProperty("frames").GetInt64());
        var noted = NotedPlayed(recording);
        Assert.NotEqual("[]", noted);
        Assert.Equal(JsonDocument.Parse(noted).RootElement.GetRawText(), replayed.GetProperty("played").GetRawText());
    }

    [GeneratedRegex("a bug report is in '([^']+)'")]
    private static partial Regex ReportIn();

    /// <summary>A data folder set up as a row asks, undone when disposed.</summary>
    private sealed class Place : IDisposable
    {
        private readonly List<string> mounts = new();

        public string Data { get; private init; } = "";

        public static Place Make(string kind)
        {
            var root = ProgramRun.TemporaryFolder();
            var place = new Place { Data = Path.Combine(root, "data") };
            Directory.CreateDirectory(place.Data);
            switch (kind)
            {
                case "full disk":
                    // A small memory disk, filled but for a few kilobytes: the log and the recording fill it early in the run.
                    place.Mount("-t", "tmpfs", "-o", "size=4m,mode=0700", "tmpfs", place.Data);
                    using (var fill = new FileStream(Path.Combine(place.Data, "filler"), FileMode.Create))
                    {
                        var chunk = new byte[4096];
                        try { while (fill.Length < (4 << 20) - (48 << 10)) fill.Write(chunk); }
                        catch (IOException) { }
                    }
                    break;
                case "read-only reports folder":
                    var reports = Path.Combine(place.Data, ReportBundle.FolderName);
                    Directory.CreateDirectory(reports);
                    place.Mount("--bind", reports, reports);
                    place.Mount("-o", "remount,ro,bind", reports);
                    break;
            }
            return place;
        }

        private void Mount(params string[] args)
        {
            var info = new ProcessStartInfo("mount") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var why = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Skip.If(p.ExitCode != 0, $"this machine cannot mount a test file system (mount {string.Join(' ', args)}: {why.Trim()})");
            if (!mounts.Contains(args[^1])) mounts.Add(args[^1]);
        }

        private readonly List<string> made = new();

        /// <summary>A report written outside the test's folder, removed with it.</summary>
        public void Remove(string folder) => made.Add(folder);

        public void Dispose()
        {
            foreach (var folder in made)
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
            }
            foreach (var m in Enumerable.Reverse(mounts))
            {
                using var p = Process.Start(new ProcessStartInfo("umount", ["-l", m]) { UseShellExecute = false });
                p?.WaitForExit();
            }
        }
    }
}

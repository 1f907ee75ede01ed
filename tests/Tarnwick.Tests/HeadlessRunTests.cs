/*
 * Runs the program headless in a process of its own and checks its contract with scripts: one JSON
 * summary line on standard output, everything else on standard error and in the log file, and an
 * exit code that tells success from bad options. It also checks how simulated time follows from
 * the frame count, and that a battle ends the run early and repeats for the same seed. The tests
 * share no state.
 */
using System.Text.Json;

namespace Tarnwick.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void Six_hundred_headless_frames_print_exactly_one_summary_line_and_log_elsewhere()
    {
        var data = ProgramRun.TemporaryFolder();
        var run = ProgramRun.Start(TimeSpan.FromMinutes(2), "--headless", "--scene", "Showcase", "--frames", "600", "--seed", "7", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.StandardError);
        // Dropping empty entries ignores the final newline, so Single fails only if a second line
        // with content was printed.
        var lines = run.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal("Showcase", root.GetProperty("scene").GetString());
        Assert.Equal(600, root.GetProperty("frames").GetInt64());
        // No --dt is given, so 600 frames making 10 seconds fixes the default step at 1/60 second.
        Assert.Equal(10.0, root.GetProperty("simulatedSeconds").GetDouble(), 3);
        Assert.True(root.GetProperty("wallSeconds").GetDouble() > 0);
        // This scene has no armies to count, and the fields must then be present as JSON null
        // rather than missing or 0.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("friendly").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("enemy").ValueKind);
        Assert.Equal("none", root.GetProperty("outcome").GetString());

        // Logs go to standard error and to the log file in the data folder.
        Assert.Contains("scene 'Showcase', seed 7", run.StandardError);
        var log = File.ReadAllText(Path.Combine(data, Launcher.LogFileName));
        Assert.Contains("ran 600 frames", log);
        Assert.DoesNotContain("[error]", log);
    }

    [Fact]
    public void The_frame_duration_option_sets_the_simulated_time()
    {
        var run = ProgramRun.Start(TimeSpan.FromMinutes(1), "--headless", "--frames", "40", "--dt", "0.05", "--data-dir", ProgramRun.TemporaryFolder());
        Assert.Equal(0, run.ExitCode);
        using var json = JsonDocument.Parse(run.StandardOutput.Trim());
        // 40 frames of 0.05 seconds make 2.0, compared to three decimals to allow for
        // floating-point summing.
        Assert.Equal(2.0, json.RootElement.GetProperty("simulatedSeconds").GetDouble(), 3);
    }

    [Fact]
    public void Bad_options_stop_with_exit_code_two_and_say_why_on_standard_error()
    {
        var run = ProgramRun.Start(TimeSpan.FromMinutes(1), "--headless", "--frames", "ten");
        Assert.Equal(2, run.ExitCode);
        // Standard output must stay empty on a usage error, so a caller parsing it never mistakes
        // the message for a summary.
        Assert.Equal("", run.StandardOutput);
        Assert.Contains("--frames expects a whole number, not 'ten'", run.StandardError);
    }

    [Fact]
    public void A_headless_skirmish_stops_by_itself_when_the_battle_is_over_and_repeats_its_line_for_a_seed()
    {
        string Run()
        {
            // 36000 frames is only a ceiling, ten minutes at the default step; the frame check
            // below shows that the battle ended the run first. Each call uses a new data folder,
            // so nothing saved by the first run can influence the second.
            var run = ProgramRun.Start(TimeSpan.FromMinutes(2), "--headless", "--scene", "Skirmish", "--seed", "1", "--frames", "36000",
                "--soldiers", "12", "--data-dir", ProgramRun.TemporaryFolder());
            Assert.True(run.ExitCode == 0, run.StandardError);
            return run.StandardOutput.Trim();
        }

        var first = Run();
        using var json = JsonDocument.Parse(first);
        var root = json.RootElement;
        Assert.True(root.GetProperty("frames").GetInt64() < 36000);
        Assert.Contains(root.GetProperty("outcome").GetString(), new[] { "victory", "defeat" });
        // A decided battle means that at least one side has nobody left.
        Assert.True(root.GetProperty("friendly").GetInt32() == 0 || root.GetProperty("enemy").GetInt32() == 0);
        // Only the wall-clock field may differ between two runs of one seed.
        Assert.Equal(RunSummary.WithoutWallClock(first), RunSummary.WithoutWallClock(Run()));
    }
}

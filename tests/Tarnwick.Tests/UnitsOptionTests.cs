using System.Text.Json;
using Tarnwick.Game.Content.Units;
using Tarnwick.Lab;

namespace Tarnwick.Tests;

/// <summary>`--units FILE` on the game and the lab: another unit set plays, a bad one stops the program with one line.</summary>
public sealed class UnitsOptionTests
{
    private static readonly string[] Shipped = File.ReadAllLines(UnitsLoader.ShippedFile);

    /// <summary>The shipped file with the first line that starts with <paramref name="find"/> replaced, written to a fresh folder; and that line's number.</summary>
    private static (string Path, int Line) Spoiled(string find, string replace)
    {
        var lines = (string[])Shipped.Clone();
        var at = Array.FindIndex(lines, l => l.StartsWith(find, StringComparison.Ordinal));
        Assert.True(at >= 0, find);
        lines[at] = replace;
        var path = Path.Combine(ProgramRun.TemporaryFolder(), "my-units.yaml");
        File.WriteAllLines(path, lines);
        return (path, at + 1);
    }

    public static TheoryData<string, string, string, string> BadFiles => new()
    {
        // find, replace, field, what the line says after "file:line: field: "
        { "  range: 1.4", "  range: 0", "enemy.range", "expected a number from 0.1 to 200, found 0" },
        { "  armor: 25", "  armour: 25\n  armor: 25", "swordsman.armour", "is not a known field here" },
        { "  sensor_radius: 2", "  sensor_radius: two", "template.sensor_radius", "expected a number from 0.1 to 200, found 'two'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_units_file_stops_the_game_and_the_lab_with_one_line_naming_file_line_and_field(string find, string replace, string field, string says)
    {
        var (path, line) = Spoiled(find, replace);
        var game = ProgramRun.Start(TimeSpan.FromMinutes(1), "--headless", "--frames", "10", "--units", path, "--data-dir", ProgramRun.TemporaryFolder());
        var lab = ProgramRun.Start(TimeSpan.FromMinutes(1), "lab", "--level", "1", "--runs", "1", "--units", path);
        foreach (var (run, program) in new[] { (game, "tarnwick"), (lab, "tarnwick lab") })
        {
            Assert.Equal(LaunchCommandLine.UsageError, run.ExitCode);
            // One line names the fault; the usual hint to --help may follow it, as after a bad level file.
            var error = run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.StartsWith($"{program}: bad units file: my-units.yaml:{line}: {field}: ", error[0]);
            Assert.Contains(says, error[0]);
            Assert.Single(error, l => l.Contains("units", StringComparison.Ordinal));
            // Nothing played: no summary line, no lab table.
            Assert.Equal("", run.StandardOutput);
        }
    }

    [Fact]
    public void A_units_file_that_cannot_be_read_or_an_empty_name_is_refused_the_same_way()
    {
        var missing = Path.Combine(ProgramRun.TemporaryFolder(), "gone.yaml");
        var run = ProgramRun.Start(TimeSpan.FromMinutes(1), "--headless", "--frames", "10", "--units", missing, "--data-dir", ProgramRun.TemporaryFolder());
        Assert.Equal(LaunchCommandLine.UsageError, run.ExitCode);
        Assert.StartsWith("tarnwick: bad units file: gone.yaml:0: (file): cannot be read", run.StandardError.Trim());

        var error = new StringWriter();
        Assert.Equal(LaunchCommandLine.UsageError, Launcher.Run(["--headless", "--units", "", "--data-dir", ProgramRun.TemporaryFolder()], new StringWriter(), error));
        Assert.Contains("--units needs a file.", error.ToString());
    }

    private static JsonElement Played(params string[] units)
    {
        // The novice: the expert wins the last level with the shipped set too.
        var run = ProgramRun.Start(TimeSpan.FromMinutes(3), ["--headless", "--autoplay", "--bot", "novice", "--level", "12", "--seed", "1", .. units, "--data-dir", ProgramRun.TemporaryFolder()]);
        Assert.True(run.ExitCode == 0, run.StandardError);
        using var json = JsonDocument.Parse(run.StandardOutput.Trim());
        return json.RootElement.GetProperty("played")[0].Clone();
    }

    [Fact]
    public void Another_unit_set_plays_without_compiling_the_last_level_turns_with_feeble_enemies()
    {
        // The novice loses the last level with the shipped set and this seed; enemies that strike for 1 instead lose it.
        var (path, _) = Spoiled("  damage: 35", "  damage: 1");
        var shipped = Played();
        var feeble = Played("--units", path);
        Assert.Equal("defeat", shipped.GetProperty("outcome").GetString());
        Assert.Equal("victory", feeble.GetProperty("outcome").GetString());
        Assert.Equal(0, feeble.GetProperty("enemy").GetInt32());
    }

    [Fact]
    public void A_lab_run_replays_with_its_units_file()
    {
        var job = new LabJob(4, 17);
        Assert.Equal("tarnwick --headless --autoplay --bot expert --level 4 --seed 17 --units '/tmp/my units.yaml'", LabRun.ReplayCommand(job, null, "/tmp/my units.yaml"));
        Assert.Equal(
            new[] { "--headless", "--autoplay", "--bot", "expert", "--level", "4", "--seed", "17", "--levels", "/l", "--units", "/u.yaml", "--play-levels", "1", "--data-dir", "/d" },
            WorkerProcess.Arguments(job, "/l", "/d", "/u.yaml"));
        Assert.Contains("--units", LabRun.Failed(job, null, "stopped", "/u.yaml").Replay);
    }
}

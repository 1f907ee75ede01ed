/*
 * Starts the built program through ProgramRun and judges it by its exit code, its output streams
 * and the JSON it writes. Tests that need an altered ladder take a fresh copy from
 * LadderWithAWall, so the shipped level files stay untouched. The longest test runs one lab twice
 * with different job counts, then feeds a row's replay command back to the program, which ties the
 * lab's rows to what a single game reports. Every start has a time limit, and the temporary
 * folders are deleted in finally blocks.
 */
using System.Text.Json;

namespace Tarnwick.Tests.Lab;

/// <summary>The lab as a person runs it: the built program, its worker processes and a fixture ladder.</summary>
public class LabProgramTests
{
    /// <summary>The shipped ladder with level 2 swapped for one no bot can win.</summary>
    private static string LadderWithAWall()
    {
        // Each call makes a new folder, which the caller must delete.
        var dir = ProgramRun.TemporaryFolder();
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        foreach (var file in Directory.GetFiles(shipped, "level*.yaml")) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        // Comes after the loop and overwrites the level 2 copied there; the other way round, the
        // loop's plain copy would throw on the existing file.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Lab", "Fixtures", "hopeless.yaml"), Path.Combine(dir, "level02.yaml"), overwrite: true);
        return dir;
    }

    [Fact]
    public void A_lab_of_two_levels_and_both_skills_gives_the_same_rows_twice_and_names_the_level_no_bot_can_win()
    {
        var levels = LadderWithAWall();
        var output = ProgramRun.TemporaryFolder();
        try
        {
            // Only the JSON file and the number of jobs vary, so a difference between the two labs
            // can come from nothing else given here. Two levels, two seeds and two skills make
            // eight runs.
            ProgramRun Lab(string json, string jobs) => ProgramRun.Start(TimeSpan.FromMinutes(4),
                "lab", "--levels", levels, "--level", "1-2", "--runs", "2", "--seed", "3", "--bot", "both", "--jobs", jobs, "--json", Path.Combine(output, json));

            var first = Lab("first.json", "2");
            Assert.True(first.ExitCode == 0, first.StandardError + first.StandardOutput);
            // The second lab runs its workers one at a time: the rows do not depend on how they were spread.
            var second = Lab("second.json", "1");
            Assert.True(second.ExitCode == 0, second.StandardError + second.StandardOutput);

            var rows = File.ReadAllText(Path.Combine(output, "first.json"));
            // The whole text is compared, so a value that changes from one lab to the next, such
            // as time on the clock, would break this if it were in a row.
            Assert.Equal(rows, File.ReadAllText(Path.Combine(output, "second.json")));
            using var json = JsonDocument.Parse(rows);
            var runs = json.RootElement.EnumerateArray().ToList();
            // Rows are ordered by skill, then level, then seed, with the novice first.
            Assert.Equal(
                new[] { ("novice", 1, 3), ("novice", 1, 4), ("novice", 2, 3), ("novice", 2, 4), ("expert", 1, 3), ("expert", 1, 4), ("expert", 2, 3), ("expert", 2, 4) },
                runs.Select(r => (r.GetProperty("bot").GetString()!, r.GetProperty("level").GetInt32(), r.GetProperty("seed").GetInt32())));
            Assert.All(runs.Where(r => r.GetProperty("level").GetInt32() == 1), r => Assert.Equal("victory", r.GetProperty("outcome").GetString()));
            Assert.All(runs.Where(r => r.GetProperty("level").GetInt32() == 2), r =>
            {
                Assert.Equal("defeat", r.GetProperty("outcome").GetString());
                Assert.True(r.GetProperty("enemiesLeft").GetInt32() > 0);
            });

            // Each skill is held to its own rule, so the hopeless level gets a verdict for both.
            Assert.Contains("Verdict: Level 2: the novice wins 0% of its runs; a teaching level needs 90% or more.", first.StandardOutput);
            Assert.Contains("Verdict: Level 2: the expert wins 0% of its runs; it must win 70% or more.", first.StandardOutput);
            Assert.DoesNotContain("Verdict: Level 1", first.StandardOutput);
            Assert.Contains("the novice's runs per level", first.StandardOutput);
            Assert.Contains("the expert's runs per level", first.StandardOutput);
            // The two labs write to different files, so the line that begins "Runs written" is
            // left out of the comparison.
            static string Table(ProgramRun run) => string.Join('\n', run.StandardOutput.Split('\n').Where(l => !l.StartsWith("Runs written", StringComparison.Ordinal)));
            Assert.Equal(Table(first), Table(second));

            // A row's replay command plays exactly that run.
            var row = runs[6];
            // Row 6, counted from zero, is the expert's run of level 2 with seed 3.
            Assert.Contains("--bot expert", row.GetProperty("replay").GetString());
            // Skip(1) drops the program's name. Splitting at spaces relies on a levels path
            // without any, since the command would put such a path in quotes.
            var replay = ProgramRun.Start(TimeSpan.FromMinutes(2),
                [.. row.GetProperty("replay").GetString()!.Split(' ').Skip(1), "--data-dir", output]);
            Assert.True(replay.ExitCode == 0, replay.StandardError);
            using var line = JsonDocument.Parse(replay.StandardOutput.Trim());
            var played = Assert.Single(line.RootElement.GetProperty("played").EnumerateArray());
            // The game time is compared exactly, without a tolerance: the same level, seed and bot
            // must replay to the same number. The lab's "enemiesLeft" is the game's "enemy".
            Assert.Equal(
                (2, "defeat", row.GetProperty("gameSeconds").GetDouble(), row.GetProperty("enemiesLeft").GetInt32()),
                (played.GetProperty("level").GetInt32(), played.GetProperty("outcome").GetString(), played.GetProperty("gameSeconds").GetDouble(), played.GetProperty("enemy").GetInt32()));
        }
        finally
        {
            Directory.Delete(levels, recursive: true);
            Directory.Delete(output, recursive: true);
        }
    }

    [Fact]
    public void A_played_level_counts_the_captives_it_freed_and_the_enemies_it_left()
    {
        // The expected count is read from the level file, so the test follows when the level's
        // cages change.
        var level = Game.Content.Levels.LevelLoader.LoadFile(Path.Combine(AppContext.BaseDirectory, "content", "levels", "level03.yaml"), scenario: false);
        var caged = level.Cages.Sum(c => c.Captives.Count);
        // Without cages the test would compare 0 with 0 and prove nothing about counting captives.
        Assert.True(caged > 0, "level 3 is meant to have cages");
        var data = ProgramRun.TemporaryFolder();
        try
        {
            var run = ProgramRun.Start(TimeSpan.FromMinutes(2), "--headless", "--autoplay", "--level", "3", "--seed", "1", "--data-dir", data);
            Assert.True(run.ExitCode == 0, run.StandardError);
            using var line = JsonDocument.Parse(run.StandardOutput.Trim());
            var played = Assert.Single(line.RootElement.GetProperty("played").EnumerateArray());
            // The bot frees every cage before it attacks, and wins level 3.
            Assert.Equal(("victory", 0, caged), (played.GetProperty("outcome").GetString(), played.GetProperty("enemy").GetInt32(), played.GetProperty("captives").GetInt32()));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void A_ladder_with_a_bad_file_stops_the_lab_before_any_run_with_the_file_line_and_field()
    {
        var levels = LadderWithAWall();
        try
        {
            var path = Path.Combine(levels, "level03.yaml");
            var text = File.ReadAllLines(path);
            var at = Array.FindIndex(text, l => l.TrimStart().StartsWith("swordsmen:", StringComparison.Ordinal));
            // The indent keeps the key inside its parent, which is why the message names the field
            // army.swordsmen.
            text[at] = "  swordsmen: many";
            File.WriteAllLines(path, text);
            var run = ProgramRun.Start(TimeSpan.FromMinutes(1), "lab", "--levels", levels, "--runs", "1");
            Assert.Equal(LaunchCommandLine.UsageError, run.ExitCode);
            // The index counts from 0 and the message from 1, hence at + 1.
            Assert.Contains($"tarnwick lab: bad level file: level03.yaml:{at + 1}: army.swordsmen: expected a whole number", run.StandardError);
            // Empty output shows that the lab stopped before it printed a table.
            Assert.Equal("", run.StandardOutput);
        }
        finally { Directory.Delete(levels, recursive: true); }
    }

    [Fact]
    public void A_level_outside_the_ladder_is_a_usage_error()
    {
        // Level 12 exists and 13 does not: a range that is partly outside is refused whole, not
        // cut down to level 12.
        var run = ProgramRun.Start(TimeSpan.FromMinutes(1), "lab", "--level", "12-13");
        Assert.Equal(LaunchCommandLine.UsageError, run.ExitCode);
        Assert.Contains("there is no levels 12-13; the ladder has levels 1-12.", run.StandardError);
    }
}

/*
 * Checks what a lab hands back: its JSON rows, its plot, its printed table with verdicts, and its
 * exit code. Won and Lost build finished runs by hand, so these tests start no game. The session
 * tests pass LabSession.RunAsync a play function that answers at once with such runs, and read the
 * printed text back from a StringWriter. Tests that write files do so in a temporary folder of
 * their own, deleted in a finally block even when an assertion fails.
 */
using System.Text.Json;
using Spectre.Console;
using Tarnwick.Lab;

namespace Tarnwick.Tests.Lab;

public class LabOutputTests
{
    /// <summary>
    /// Army is left unset, so a run made here has no known losses and the rule on losses has
    /// nothing to judge. Bot is unset too, which leaves the run an expert's.
    /// </summary>
    private static LabRun Won(int level, int seed, double seconds) => new()
    {
        Level = level,
        Seed = seed,
        Outcome = LabRun.Victory,
        GameSeconds = seconds,
        FriendlyLeft = 8,
        CaptivesFreed = 2,
        EnemiesLeft = 0,
        Replay = LabRun.ReplayCommand(new LabJob(level, seed), null),
    };

    /// <summary>
    /// Only the outcome and the two counts change; the two freed captives and the replay command
    /// stay as Won sets them.
    /// </summary>
    private static LabRun Lost(int level, int seed, double seconds) => Won(level, seed, seconds) with { Outcome = LabRun.Defeat, FriendlyLeft = 0, EnemiesLeft = 5 };

    [Fact]
    public void The_json_file_holds_one_object_per_run_with_the_same_fields_in_each()
    {
        // One finished and one failed run, so that each lacks a value the other has: the first has
        // no error, the second no game time. The space in the folder's name makes the replay
        // command need quotes.
        var runs = new[] { Won(1, 1, 31.5), LabRun.Failed(new LabJob(2, 9), "/x y", "the game exited with code 1") };
        var text = LabJson.Format(runs);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length); // "[", two runs, "]"

        using var doc = JsonDocument.Parse(text);
        var rows = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(2, rows.Count);
        // Names are compared in order, so a value that is missing must be written as null in its
        // usual place, not left out.
        Assert.Equal(
            rows[0].EnumerateObject().Select(p => p.Name),
            rows[1].EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, rows[0].GetProperty("level").GetInt32());
        Assert.Equal(31.5, rows[0].GetProperty("gameSeconds").GetDouble());
        Assert.Equal(JsonValueKind.Null, rows[0].GetProperty("error").ValueKind);
        Assert.Equal(9, rows[1].GetProperty("seed").GetInt32());
        Assert.Equal("none", rows[1].GetProperty("outcome").GetString());
        Assert.Equal(JsonValueKind.Null, rows[1].GetProperty("gameSeconds").ValueKind);
        Assert.Equal("tarnwick --headless --autoplay --bot expert --level 2 --seed 9 --levels '/x y'", rows[1].GetProperty("replay").GetString());
        Assert.Equal("expert", rows[1].GetProperty("bot").GetString());

        // Without runs the brackets share one line, unlike the layout above.
        Assert.Equal("[]\n", LabJson.Format([]));
    }

    [Fact]
    public void The_plot_is_a_png_of_the_requested_size()
    {
        // The expert wins 2 of 2 at level 1, 1 of 2 at level 2 and 0 of 2 at level 3. The novice
        // copies below win only level 1, so the two skills differ at level 2.
        LabRun[] expert = [Won(1, 1, 30), Won(1, 2, 34), Won(2, 1, 45), Lost(2, 2, 60), Lost(3, 1, 70), Lost(3, 2, 90)];
        var report = LabReport.From([.. expert, .. expert.Select(r => r with { Bot = Game.Flow.BotSkill.Novice, Outcome = r.Level == 1 ? LabRun.Victory : LabRun.Defeat })]);
        var dir = ProgramRun.TemporaryFolder();
        try
        {
            // The "sub" folder does not exist yet, so the plot writer has to create it.
            var path = Path.Combine(dir, "sub", "curve.png");
            LabPlot.Write(path, report, 2, 1);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // The PNG header's width and height, big-endian.
            Assert.Equal(LabPlot.Width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4)));
            // The signature fills bytes 0 to 7 and the first chunk's length and type bytes 8 to
            // 15, so the width starts at 16 and the height at 20.
            Assert.Equal(LabPlot.Height, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4)));
            Assert.False(File.Exists(path + ".tmp"));
            // The folder is deleted below; setting this variable to a file path keeps a copy of
            // the picture to look at. Unset or empty, nothing is copied.
            if (Environment.GetEnvironmentVariable("TARNWICK_KEEP_PLOT") is { Length: > 0 } keep) File.Copy(path, keep, overwrite: true);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public async Task A_lab_prints_a_row_per_level_and_the_verdicts_and_writes_its_files()
    {
        var dir = ProgramRun.TemporaryFolder();
        try
        {
            // Three runs from seed 5 give each level the seeds 5, 6 and 7.
            var options = new LabOptions { Runs = 3, Seed = 5, Jobs = 2, JsonPath = Path.Combine(dir, "runs.json"), PlotPath = Path.Combine(dir, "curve.png") };
            var played = new List<LabJob>();
            // Level 1 is lost with seed 6, level 2 never: the expert wins level 1 too rarely.
            Task<LabRun> Play(LabJob job, CancellationToken _)
            {
                // Two jobs may call Play at the same time, and a List cannot take additions from
                // two threads at once.
                lock (played) played.Add(job);
                return Task.FromResult(job is { Level: 1, Seed: 6 } ? Lost(job.Level, job.Seed, 20) : Won(job.Level, job.Seed, 10 * job.Level + job.Seed));
            }
            var output = new StringWriter();
            var code = await LabSession.RunAsync(options, [1, 2], Play, LabCommand.Console(output), LabCommand.Console(new StringWriter()), CancellationToken.None);

            // A broken ladder rule is a finding, not a failure: the lab exits with 0 although
            // level 1 gets a verdict below.
            Assert.Equal(0, code);
            // Sorted first, because two jobs may start their runs in any order. The JSON rows
            // further down are compared unsorted, so the lab itself must put them in order of
            // level and seed.
            Assert.Equal(new[] { (1, 5), (1, 6), (1, 7), (2, 5), (2, 6), (2, 7) }, played.Select(j => (j.Level, j.Seed)).Order());
            var text = output.ToString();
            Assert.Contains("67% (2/3)", text);
            Assert.Contains("100% (3/3)", text);
            Assert.Contains("Verdict: Level 1: the expert wins 67% of its runs; it must win 70% or more.", text);
            Assert.DoesNotContain("Verdict: Level 2", text);
            using var json = JsonDocument.Parse(File.ReadAllText(options.JsonPath));
            Assert.Equal(new[] { (1, 5), (1, 6), (1, 7), (2, 5), (2, 6), (2, 7) },
                json.RootElement.EnumerateArray().Select(r => (r.GetProperty("level").GetInt32(), r.GetProperty("seed").GetInt32())));
            Assert.True(File.Exists(options.PlotPath));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public async Task A_file_that_cannot_be_written_gets_one_line_and_fails_the_lab_while_the_other_is_written()
    {
        var dir = ProgramRun.TemporaryFolder();
        try
        {
            // A folder where the JSON file should go: it cannot be replaced by a file.
            var blocked = Path.Combine(dir, "runs.json");
            Directory.CreateDirectory(blocked);
            var options = new LabOptions { Runs = 1, Jobs = 1, JsonPath = blocked, PlotPath = Path.Combine(dir, "curve.png") };
            var output = new StringWriter();
            // The line about the unwritable file is looked for in the first console; what goes to
            // the second is dropped.
            var code = await LabSession.RunAsync(options, [1], (job, _) => Task.FromResult(Won(job.Level, job.Seed, 10)),
                LabCommand.Console(output), LabCommand.Console(new StringWriter()), CancellationToken.None);
            Assert.Equal(Launcher.Failure, code);
            Assert.Contains($"tarnwick lab: cannot write '{blocked}':", output.ToString());
            Assert.True(File.Exists(options.PlotPath));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public async Task A_lab_with_runs_that_reached_no_outcome_says_so_and_fails()
    {
        var output = new StringWriter();
        // No seed is given, so the runs take seeds 1 and 2: the first wins and the second fails.
        var code = await LabSession.RunAsync(new LabOptions { Runs = 2, Jobs = 1 }, [3],
            (job, _) => Task.FromResult(job.Seed == 1 ? Won(3, 1, 12) : LabRun.Failed(job, null, "the run took longer than 600 s and was stopped")),
            LabCommand.Console(output), LabCommand.Console(new StringWriter()), CancellationToken.None);
        // Unlike a broken ladder rule, a run without an outcome makes the exit code a failure.
        Assert.Equal(Launcher.Failure, code);
        var text = output.ToString();
        Assert.Contains("Verdict: Level 3: 1 of 2 expert runs reached no outcome.", text);
        Assert.Contains("Run of level 3, seed 2: the run took longer than 600 s and was stopped", text);
    }
}

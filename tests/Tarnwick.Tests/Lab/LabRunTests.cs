/*
 * Checks how a lab run is read from the JSON line a game prints, and the two command forms built
 * from a job: the replay text for a shell and the argument list for a worker process. All of it
 * works on literal text and values in memory, so no game starts and no folder is touched.
 */
using Tarnwick.Lab;

namespace Tarnwick.Tests.Lab;

public class LabRunTests
{
    /// <summary>
    /// Shared by the tests, which change it only through "with" copies. It names no bot, and the
    /// expected commands show that this means the expert.
    /// </summary>
    private static readonly LabJob Job = new(4, 17);

    [Fact]
    public void The_played_entry_of_the_level_gives_the_outcome_and_the_counts()
    {
        // The line's own fields disagree with its played entry on purpose (victory, 75.5 s and
        // level 5 against defeat, 48.25 s and level 4), so the test passes only if the entry is
        // used.
        var line = """{"scene":"3DPlaceholder","frames":3000,"gameSeconds":75.5,"friendly":6,"enemy":0,"outcome":"victory","level":5,"played":[{"level":4,"outcome":"defeat","gameSeconds":48.25,"friendly":0,"enemy":3,"captives":2}]}""";
        var run = LabRun.FromSummaryLine(Job, null, line);
        Assert.Equal((4, 17, "defeat"), (run.Level, run.Seed, run.Outcome));
        Assert.Equal(48.25, run.GameSeconds);
        Assert.Equal((0, 3, 2), (run.FriendlyLeft, run.EnemiesLeft, run.CaptivesFreed));
        Assert.Null(run.Error);
        Assert.Equal("tarnwick --headless --autoplay --bot expert --level 4 --seed 17", run.Replay);
    }

    [Fact]
    public void Counts_missing_from_the_entry_come_from_the_line()
    {
        // Only the three counts fall back to the line; the outcome and time are still in the
        // entry.
        var line = """{"friendly":6,"enemy":0,"captives":3,"played":[{"level":4,"outcome":"victory","gameSeconds":30}]}""";
        var run = LabRun.FromSummaryLine(Job, null, line);
        Assert.Equal((6, 0, 3), (run.FriendlyLeft, run.EnemiesLeft, run.CaptivesFreed));
        Assert.True(run.Won);
    }

    [Theory]
    [InlineData("""{"played":[]}""")]
    [InlineData("""{"played":[{"level":3,"outcome":"victory","gameSeconds":1}]}""")]
    [InlineData("""{"outcome":"none","level":4}""")]
    public void A_line_without_an_outcome_of_the_level_is_a_run_without_outcome(string line)
    {
        // The cases are an empty list, an entry for another level, and no list at all. None
        // throws: each becomes a run that carries an error.
        var run = LabRun.FromSummaryLine(Job, null, line);
        Assert.Equal(LabRun.NoOutcome, run.Outcome);
        Assert.False(run.HasOutcome);
        Assert.Contains("without an outcome of level 4", run.Error);
    }

    /// <summary>
    /// An unknown outcome word or a root that is not an object throws, instead of passing as a run
    /// without outcome.
    /// </summary>
    [Theory]
    [InlineData("""{"played":[{"level":4,"outcome":"draw","gameSeconds":1}]}""")]
    [InlineData("""[1,2]""")]
    public void A_line_that_is_not_a_summary_is_refused(string line) =>
        Assert.Throws<FormatException>(() => LabRun.FromSummaryLine(Job, null, line));

    [Theory]
    // Army, freed captives, left standing, outcome: the share of the force lost.
    [InlineData(10, 0, 10, "victory", 0.0)]
    [InlineData(10, 5, 6, "victory", 0.6)]
    [InlineData(8, 0, 0, "defeat", 1.0)]
    // More standing than the data gave (units the level adds itself) counts as no loss.
    [InlineData(4, 0, 6, "victory", 0.0)]
    public void A_run_knows_the_share_of_its_force_it_lost(int army, int freed, int left, string outcome, double losses)
    {
        // The force is the army plus the freed captives: 10 + 5 with 6 standing loses 9 of 15, or
        // 0.6. With 4 and 6 standing the share would be negative, and 0 is expected.
        var run = LabRun.Failed(Job, null, "") with { Outcome = outcome, Error = null, Army = army, CaptivesFreed = freed, FriendlyLeft = left };
        Assert.Equal(losses, run.Losses!.Value, 9);
    }

    [Fact]
    public void A_run_without_an_outcome_or_an_army_has_no_losses()
    {
        Assert.Null(LabRun.Failed(Job, null, "stopped").Losses);
        // This run has an outcome but no army, so there is nothing to take a share of.
        Assert.Null((LabRun.Failed(Job, null, "") with { Outcome = LabRun.Victory, FriendlyLeft = 3 }).Losses);
    }

    /// <summary>
    /// A plain path stays bare and a space brings single quotes. An apostrophe ends the quoted
    /// part, follows as \' and opens a new one.
    /// </summary>
    [Theory]
    [InlineData("/tmp/levels", "tarnwick --headless --autoplay --bot expert --level 4 --seed 17 --levels /tmp/levels")]
    [InlineData("/tmp/my levels", "tarnwick --headless --autoplay --bot expert --level 4 --seed 17 --levels '/tmp/my levels'")]
    [InlineData("/tmp/it's", "tarnwick --headless --autoplay --bot expert --level 4 --seed 17 --levels '/tmp/it'\\''s'")]
    public void The_replay_command_quotes_a_levels_folder_for_the_shell(string dir, string expected) =>
        Assert.Equal(expected, LabRun.ReplayCommand(Job, dir));

    [Fact]
    public void A_worker_plays_one_level_in_its_own_data_folder()
    {
        // These arguments are separate list items, so the folder needs no shell quotes. The whole
        // array is compared, so the order counts too.
        var args = WorkerProcess.Arguments(Job with { Bot = Game.Flow.BotSkill.Novice }, "/l", "/tmp/d");
        Assert.Equal(new[] { "--headless", "--autoplay", "--bot", "novice", "--level", "4", "--seed", "17", "--levels", "/l", "--play-levels", "1", "--data-dir", "/tmp/d" }, args);
    }
}

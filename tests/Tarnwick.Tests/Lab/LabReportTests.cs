using Tarnwick.Lab;

namespace Tarnwick.Tests.Lab;

public class LabReportTests
{
    /// <summary>
    /// A ladder written as one text per level: each letter a run, V victory, D defeat, N no outcome.
    /// </summary>
    private static List<LabRun> Ladder(params string[] levels)
    {
        var runs = new List<LabRun>();
        for (var i = 0; i < levels.Length; i++)
        {
            var seed = 1;
            foreach (var c in levels[i])
            {
                var job = new LabJob(i + 1, seed++);
                runs.Add(c switch
                {
                    'V' => Run(job, LabRun.Victory, 30 + seed, friendly: 10, enemies: 0),
                    'D' => Run(job, LabRun.Defeat, 50 + seed, friendly: 0, enemies: 4),
                    _ => LabRun.Failed(job, null, "stopped"),
                });
            }
        }
        return runs;
    }

    private static LabRun Run(LabJob job, string outcome, double seconds, int friendly, int enemies, int captives = 0) => new()
    {
        Level = job.Level,
        Seed = job.Seed,
        Outcome = outcome,
        GameSeconds = seconds,
        FriendlyLeft = friendly,
        EnemiesLeft = enemies,
        CaptivesFreed = captives,
        Replay = LabRun.ReplayCommand(job, null),
    };

    [Theory]
    // A falling win rate (or a flat one) is a rising curve.
    [InlineData(new[] { "VVVV", "VVVD", "VVDD", "VDDD" }, new string[0])]
    [InlineData(new[] { "VV", "VV", "VD", "VD" }, new string[0])]
    // A level won more often than the one before it is a dip.
    [InlineData(new[] { "VVDD", "VVVD" }, new[] { "Level 2 is easier than level 1: the bot wins 75% of its runs against 50%." })]
    // A level never won is a wall, whatever comes before; the level after it is then easier.
    [InlineData(new[] { "VVVV", "DDDD", "VDDD" }, new[] { "Level 2: the bot never wins it (0 of 4).", "Level 3 is easier than level 2: the bot wins 25% of its runs against 0%." })]
    // Runs without an outcome count in neither rate and are named; a level with none decided is skipped in the comparison.
    [InlineData(new[] { "VVVN", "NNNN", "VVVD" }, new[] { "Level 1: 1 of 4 runs reached no outcome.", "Level 2: 4 of 4 runs reached no outcome." })]
    [InlineData(new[] { "VVDN", "VVVD" }, new[] { "Level 1: 1 of 4 runs reached no outcome.", "Level 2 is easier than level 1: the bot wins 75% of its runs against 67%." })]
    public void The_verdict_names_every_level_where_the_curve_does_not_rise(string[] ladder, string[] expected)
    {
        var report = LabReport.From(Ladder(ladder));
        Assert.Equal(expected, report.Verdicts);
        Assert.Equal(expected.Length == 0, report.CurveRises);
    }

    /// <summary>A level of four victories with an army of ten, each leaving the given number standing.</summary>
    private static IEnumerable<LabRun> Victories(int level, params int[] left) =>
        left.Select((l, i) => Run(new LabJob(level, i + 1), LabRun.Victory, 30, friendly: l, enemies: 0) with { Army = 10 });

    [Theory]
    // Losses growing over the ladder: no dip.
    [InlineData(new[] { 10, 10 }, new[] { 8, 8 }, null)]
    // Within the margin of a few seeds: no dip.
    [InlineData(new[] { 8, 8 }, new[] { 8, 9 }, null)]
    [InlineData(new[] { 6, 8 }, new[] { 9, 5 }, null)]
    // The same win rate for clearly smaller losses is a dip.
    [InlineData(new[] { 5, 5 }, new[] { 9, 9 }, "Level 2 is easier than level 1: the bot wins as often (100%) and loses 10% of its force against 50%.")]
    public void At_the_same_win_rate_clearly_smaller_losses_are_a_dip(int[] first, int[] second, string? expected)
    {
        var report = LabReport.From([.. Victories(1, first), .. Victories(2, second)]);
        Assert.Equal(expected is null ? [] : new[] { expected }, report.Verdicts);
    }

    [Fact]
    public void Losses_are_known_only_where_every_decided_run_knows_its_army()
    {
        var known = LabReport.From([.. Victories(1, 10, 4), Run(new LabJob(1, 3), LabRun.Defeat, 20, friendly: 0, enemies: 3)]).Levels[0];
        // (0 + 0.6 + 1) / 3
        Assert.Equal(1.6 / 3, known.Losses!.Value, 9);
        var unknown = LabReport.From([Run(new LabJob(1, 1), LabRun.Victory, 20, friendly: 5, enemies: 0), Run(new LabJob(1, 2), LabRun.Defeat, 20, friendly: 0, enemies: 3)]).Levels[0];
        Assert.Null(unknown.Losses);
    }

    [Fact]
    public void A_level_adds_up_its_runs_whatever_order_they_come_in()
    {
        var a = new LabJob(3, 1);
        var runs = new List<LabRun>
        {
            Run(a with { Seed = 4 }, LabRun.Defeat, 80, friendly: 0, enemies: 5, captives: 1),
            Run(a with { Seed = 1 }, LabRun.Victory, 40, friendly: 7, enemies: 0, captives: 3),
            LabRun.Failed(a with { Seed = 5 }, null, "the game exited with code 1"),
            Run(a with { Seed = 2 }, LabRun.Victory, 60, friendly: 4, enemies: 0, captives: 2),
            Run(a with { Seed = 3 }, LabRun.Defeat, 50, friendly: 0, enemies: 2, captives: 0),
            Run(new LabJob(1, 1), LabRun.Victory, 10, friendly: 9, enemies: 0),
        };
        runs.Reverse();
        var report = LabReport.From(runs);

        Assert.Equal(new[] { 1, 3 }, report.Levels.Select(l => l.Level));
        var l3 = report.Levels[1];
        Assert.Equal((5, 2, 2, 1), (l3.Runs, l3.Wins, l3.Defeats, l3.NoOutcome));
        Assert.Equal(0.5, l3.WinRate);
        // Median of 40, 50, 60, 80: the mean of the middle two.
        Assert.Equal(55, l3.MedianSeconds);
        Assert.Equal((40.0, 80.0), (l3.FastestSeconds!.Value, l3.SlowestSeconds!.Value));
        Assert.Equal(5.5, l3.FriendlyLeftOnVictory);
        Assert.Equal(1.5, l3.CaptivesFreed);
        Assert.Equal(3.5, l3.EnemiesLeftOnDefeat);
    }

    [Fact]
    public void A_level_without_defeats_or_victories_has_no_means_for_them()
    {
        var won = LabReport.From(Ladder("VVV")).Levels[0];
        Assert.Null(won.EnemiesLeftOnDefeat);
        Assert.Equal(1.0, won.WinRate);
        Assert.Equal(33, won.MedianSeconds);
        var lost = LabReport.From(Ladder("DD")).Levels[0];
        Assert.Null(lost.FriendlyLeftOnVictory);
        var none = LabReport.From(Ladder("NN")).Levels[0];
        Assert.Null(none.WinRate);
        Assert.Null(none.MedianSeconds);
    }
}

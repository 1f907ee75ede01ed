using Tarnwick.Game.Flow;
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

    /// <summary>
    /// One skill's ladder written as one "W/N" per level: W victories of N runs (the rest defeats),
    /// each victory leaving 8 of an army of 10 standing, or as many as an "@K" after it says.
    /// </summary>
    private static IEnumerable<LabRun> Skill(BotSkill bot, string ladder)
    {
        var levels = ladder.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < levels.Length; i++)
        {
            var parts = levels[i].Split('@');
            var counts = parts[0].Split('/');
            var (wins, runs) = (int.Parse(counts[0]), int.Parse(counts[1]));
            var left = parts.Length > 1 ? int.Parse(parts[1]) : 8;
            for (var seed = 1; seed <= runs; seed++)
            {
                var job = new LabJob(i + 1, seed, bot);
                yield return (seed <= wins
                    ? Run(job, LabRun.Victory, 30, friendly: left, enemies: 0)
                    : Run(job, LabRun.Defeat, 40, friendly: 0, enemies: 3)) with
                { Bot = bot, Army = 10 };
            }
        }
    }

    private const string GoodNovice = "10/10 10/10 9/10 7/10 5/10 4/10";
    private const string GoodExpert = "10/10 10/10 10/10 9/10 8/10 7/10";

    public static TheoryData<string, string, string[]> Ladders => new()
    {
        // Teaching levels, a fall without a cliff to 40% at the last level, the expert above 70% and the novice.
        { GoodNovice, GoodExpert, [] },
        // A step of exactly 25 points and a level exactly 10 points easier are allowed.
        { "10/10 10/10 10/10 15/20 17/20@4 12/20@4 8/20@4", "8/8 8/8 8/8 8/8 8/8 8/8 6/8", [] },
        { "10/10 8/10@10 9/10 7/10 5/10 4/10", GoodExpert, ["Level 2: the novice wins 80% of its runs; a teaching level needs 90% or more."] },
        { "10/10 10/10 9/10 6/10 5/10 4/10", GoodExpert, ["Level 4: the novice's win rate falls 30 points from level 3 (90% to 60%); a step may fall 25 at most."] },
        {
            "10/10 10/10 9/10 14/20 10/20 14/20@2 9/20@2 8/20@2", "10/10 10/10 10/10 9/10 8/10 8/10 7/10 7/10",
            ["Level 6 is easier than level 5 for the novice: 70% of its runs won against 50%; a level may be 10 points easier at most."]
        },
        { "10/10 10/10 9/10 7/10 6/10 5/10", GoodExpert, ["Level 6: the novice wins 50% of its runs; the last level allows 40% at most."] },
        {
            GoodNovice, "10/10 10/10 10/10 9/10 4/10 7/10",
            [
                "Level 5: the expert wins 40% of its runs; it must win 70% or more.",
                "Level 5: the novice wins more often than the expert (50% against 40%).",
                "Level 6: the expert loses 44% of its force against 68% at level 5; the force lost should rise over the ladder.",
            ]
        },
        // Dearer levels are what the ladder wants; a level up to 5 points cheaper is within a few seeds.
        { GoodNovice, "10/10 10/10 10/10 9/10 8/10 7/10@2", [] },
        { GoodNovice, "10/10 10/10 10/10 9/10 8/10 17/20", [] },
        { GoodNovice, "10/10 10/10 10/10 9/10 8/10@4 8/10@9", ["Level 6: the expert loses 28% of its force against 68% at level 5; the force lost should rise over the ladder."] },
    };

    [Theory]
    [MemberData(nameof(Ladders))]
    public void The_verdict_names_every_level_that_breaks_a_rule_of_the_ladder(string novice, string expert, string[] expected)
    {
        var report = LabReport.From([.. Skill(BotSkill.Novice, novice), .. Skill(BotSkill.Expert, expert)]);
        Assert.Equal(expected, report.Verdicts);
        Assert.Equal(expected.Length == 0, report.KeepsRules);
    }

    [Fact]
    public void A_lab_of_one_skill_is_held_only_to_that_skill_s_rules_and_names_runs_without_outcome()
    {
        // The expert alone: 60% at level 2 is too little, whatever a novice would have done.
        var expert = LabReport.From(Skill(BotSkill.Expert, "10/10 6/10"));
        Assert.Equal(["Level 2: the expert wins 60% of its runs; it must win 70% or more."], expert.Verdicts);
        Assert.Equal([BotSkill.Expert], expert.Skills);
        // The novice alone: nothing asks it to lose the last level when the ladder's last level is not played.
        var novice = LabReport.From(Skill(BotSkill.Novice, "10/10 10/10 10/10 9/10"), lastLevel: 12);
        Assert.True(novice.KeepsRules);
        var failed = LabReport.From([.. Skill(BotSkill.Novice, "3/3"), LabRun.Failed(new LabJob(1, 9, BotSkill.Novice), null, "stopped")], lastLevel: 12);
        Assert.Equal(["Level 1: 1 of 4 novice runs reached no outcome."], failed.Verdicts);
        Assert.Equal(1.0, failed.Levels[0].WinRate);
    }

    /// <summary>A level of victories with an army of ten, each leaving the given number standing.</summary>
    private static IEnumerable<LabRun> Victories(int level, params int[] left) =>
        left.Select((l, i) => Run(new LabJob(level, i + 1), LabRun.Victory, 30, friendly: l, enemies: 0) with { Army = 10 });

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

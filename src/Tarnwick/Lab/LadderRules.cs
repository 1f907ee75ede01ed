using System.Globalization;
using Tarnwick.Game.Flow;

namespace Tarnwick.Lab;

/// <summary>
/// What a good ladder looks like, measured by the two bot skills. The first levels teach: the novice
/// wins them nearly always. From the last teaching level on, the novice's win rate falls without a
/// cliff: no step loses more than <see cref="MaxStep"/> of it, and no level is more than
/// <see cref="MaxEasier"/> easier than the one before. The novice loses the last level most of the
/// time; the expert wins every level at least <see cref="ExpertWinRate"/> of the time and never less
/// often than the novice; for both, the share of the force lost grows over the ladder (a level may
/// cost up to <see cref="LossMargin"/> less than the one before, which is what a few seeds change).
/// A skill that was not played leaves out the rules that need it.
/// </summary>
public static class LadderRules
{
    public const int TeachingLevels = 3;
    public const double TeachingWinRate = 0.9;
    public const double MaxStep = 0.25;
    public const double MaxEasier = 0.10;
    public const double LastLevelNoviceWinRate = 0.40;
    public const double ExpertWinRate = 0.70;
    public const double LossMargin = 0.05;

    /// <summary>One line per broken rule, level by level; none when the ladder keeps them all.</summary>
    public static List<string> Check(IReadOnlyList<LevelStats> levels, int lastLevel)
    {
        var verdicts = new List<string>();
        var numbers = levels.Select(l => l.Level).Distinct().Order().ToList();
        var novice = Of(levels, BotSkill.Novice);
        var expert = Of(levels, BotSkill.Expert);
        foreach (var level in numbers)
        {
            var name = "Level " + Number(level);
            var n = novice.GetValueOrDefault(level);
            var e = expert.GetValueOrDefault(level);
            foreach (var s in new[] { n, e })
                if (s is { NoOutcome: > 0 })
                    verdicts.Add($"{name}: {s.NoOutcome} of {s.Runs} {s.Bot.Name()} runs reached no outcome.");
            var before = novice.GetValueOrDefault(level - 1);
            if (n?.WinRate is { } rate)
            {
                if (level <= TeachingLevels && rate < TeachingWinRate)
                    verdicts.Add($"{name}: the novice wins {Percent(rate)} of its runs; a teaching level needs {Percent(TeachingWinRate)} or more.");
                if (level - 1 >= TeachingLevels && before?.WinRate is { } earlier)
                {
                    if (earlier - rate > MaxStep + 1e-9)
                        verdicts.Add($"{name}: the novice's win rate falls {Points(earlier - rate)} points from level {Number(level - 1)} ({Percent(earlier)} to {Percent(rate)}); a step may fall {Points(MaxStep)} at most.");
                    else if (rate - earlier > MaxEasier + 1e-9)
                        verdicts.Add($"{name} is easier than level {Number(level - 1)} for the novice: {Percent(rate)} of its runs won against {Percent(earlier)}; a level may be {Points(MaxEasier)} points easier at most.");
                }
                if (level == lastLevel && rate > LastLevelNoviceWinRate + 1e-9)
                    verdicts.Add($"{name}: the novice wins {Percent(rate)} of its runs; the last level allows {Percent(LastLevelNoviceWinRate)} at most.");
            }
            if (e?.WinRate is { } expertRate)
            {
                if (expertRate < ExpertWinRate - 1e-9)
                    verdicts.Add($"{name}: the expert wins {Percent(expertRate)} of its runs; it must win {Percent(ExpertWinRate)} or more.");
                if (n?.WinRate is { } noviceRate && expertRate < noviceRate)
                    verdicts.Add($"{name}: the novice wins more often than the expert ({Percent(noviceRate)} against {Percent(expertRate)}).");
            }
            foreach (var (skill, curve) in new[] { (BotSkill.Novice, novice), (BotSkill.Expert, expert) })
            {
                if (curve.GetValueOrDefault(level) is not { Losses: { } lost } || curve.GetValueOrDefault(level - 1) is not { Losses: { } lostBefore }) continue;
                if (lost < lostBefore - LossMargin - 1e-9)
                    verdicts.Add($"{name}: the {skill.Name()} loses {Percent(lost)} of its force against {Percent(lostBefore)} at level {Number(level - 1)}; the force lost should rise over the ladder.");
            }
        }
        return verdicts;
    }

    /// <summary>The one line that says which rules a ladder played by these skills keeps.</summary>
    public static string Kept(IReadOnlyCollection<BotSkill> skills)
    {
        var novice = skills.Contains(BotSkill.Novice);
        var expert = skills.Contains(BotSkill.Expert);
        var parts = new List<string>();
        if (novice) parts.Add($"the first {Number(TeachingLevels)} levels teach, the novice's win rate falls without a cliff and it wins the last level {Percent(LastLevelNoviceWinRate)} of the time or less");
        if (expert) parts.Add($"the expert wins every level {Percent(ExpertWinRate)} of the time or more" + (novice ? " and never less often than the novice" : ""));
        parts.Add("the force lost rises over the ladder");
        return "the ladder keeps its rules: " + string.Join("; ", parts) + ".";
    }

    private static Dictionary<int, LevelStats> Of(IReadOnlyList<LevelStats> levels, BotSkill skill) =>
        levels.Where(l => l.Bot == skill).ToDictionary(l => l.Level);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Points(double share) => (share * 100).ToString("0", CultureInfo.InvariantCulture);

    private static string Percent(double rate) => LabReport.Percent(rate);
}

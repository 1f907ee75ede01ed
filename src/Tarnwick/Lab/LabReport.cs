using System.Globalization;
using Tarnwick.Game.Flow;

namespace Tarnwick.Lab;

/// <summary>What the runs of one level by one bot skill add up to.</summary>
public sealed record LevelStats
{
    public required int Level { get; init; }

    public BotSkill Bot { get; init; } = BotSkills.Default;

    public required int Runs { get; init; }

    public required int Wins { get; init; }

    public required int Defeats { get; init; }

    /// <summary>Runs that ended without an outcome; they count in neither the wins nor the defeats.</summary>
    public int NoOutcome => Runs - Wins - Defeats;

    /// <summary>Wins over the runs that reached an outcome, 0–1; none when no run did.</summary>
    public double? WinRate => Wins + Defeats == 0 ? null : (double)Wins / (Wins + Defeats);

    /// <summary>Median game seconds to the outcome, over the runs that reached one.</summary>
    public double? MedianSeconds { get; init; }

    public double? FastestSeconds { get; init; }

    public double? SlowestSeconds { get; init; }

    /// <summary>Mean friendly units left after a victory.</summary>
    public double? FriendlyLeftOnVictory { get; init; }

    /// <summary>Mean share of the player's force lost per run that reached an outcome (see <see cref="LabRun.Losses"/>).</summary>
    public double? Losses { get; init; }

    /// <summary>Mean captives freed per run that reached an outcome.</summary>
    public double? CaptivesFreed { get; init; }

    /// <summary>Mean enemy units left after a defeat.</summary>
    public double? EnemiesLeftOnDefeat { get; init; }
}

/// <summary>
/// The lab's reading of its runs: one <see cref="LevelStats"/> per skill and level (skills in the
/// order of <see cref="BotSkills.All"/>, levels in ladder order), and the verdict lines, one for every
/// rule of <see cref="LadderRules"/> the ladder breaks.
/// </summary>
public sealed record LabReport(IReadOnlyList<LevelStats> Levels, IReadOnlyList<string> Verdicts)
{
    public bool KeepsRules => Verdicts.Count == 0;

    /// <summary>The skills that played, in the order of <see cref="BotSkills.All"/>.</summary>
    public IReadOnlyList<BotSkill> Skills => BotSkills.All.Where(s => Levels.Any(l => l.Bot == s)).ToList();

    /// <summary>One skill's levels in ladder order.</summary>
    public IReadOnlyList<LevelStats> Of(BotSkill skill) => Levels.Where(l => l.Bot == skill).ToList();

    /// <param name="lastLevel">The ladder's last level; none: the last level among the runs.</param>
    public static LabReport From(IEnumerable<LabRun> runs, int? lastLevel = null)
    {
        var levels = runs.GroupBy(r => (r.Bot, r.Level))
            .OrderBy(g => Array.IndexOf(BotSkills.All, g.Key.Bot)).ThenBy(g => g.Key.Level)
            .Select(g => Stats(g.Key.Bot, g.Key.Level, g.ToList())).ToList();
        var last = lastLevel ?? (levels.Count > 0 ? levels.Max(l => l.Level) : 0);
        return new LabReport(levels, LadderRules.Check(levels, last));
    }

    private static LevelStats Stats(BotSkill bot, int level, List<LabRun> runs)
    {
        var decided = runs.Where(r => r.HasOutcome).ToList();
        var seconds = decided.Where(r => r.GameSeconds is not null).Select(r => r.GameSeconds!.Value).Order().ToList();
        return new LevelStats
        {
            Level = level,
            Bot = bot,
            Runs = runs.Count,
            Wins = decided.Count(r => r.Won),
            Defeats = decided.Count(r => r.Lost),
            MedianSeconds = Median(seconds),
            FastestSeconds = seconds.Count > 0 ? seconds[0] : null,
            SlowestSeconds = seconds.Count > 0 ? seconds[^1] : null,
            FriendlyLeftOnVictory = Mean(decided.Where(r => r.Won).Select(r => r.FriendlyLeft)),
            // Only where every decided run knows its losses: victories without an army would leave only the defeats' 100%.
            Losses = decided.Count > 0 && decided.All(r => r.Losses is not null) ? decided.Average(r => r.Losses!.Value) : null,
            CaptivesFreed = Mean(decided.Select(r => r.CaptivesFreed)),
            EnemiesLeftOnDefeat = Mean(decided.Where(r => r.Lost).Select(r => r.EnemiesLeft)),
        };
    }

    public static string Percent(double rate) => (rate * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

    private static double? Median(List<double> sorted)
    {
        if (sorted.Count == 0) return null;
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static double? Mean(IEnumerable<int?> values)
    {
        var known = values.Where(v => v is not null).Select(v => (double)v!.Value).ToList();
        return known.Count == 0 ? null : known.Average();
    }
}

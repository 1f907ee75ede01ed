using System.Globalization;

namespace Tarnwick.Lab;

/// <summary>What the runs of one level add up to.</summary>
public sealed record LevelStats
{
    public required int Level { get; init; }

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
/// The lab's reading of its runs: one <see cref="LevelStats"/> per level in ladder order, and the
/// verdict lines, one for every place where the difficulty curve does not rise.
/// </summary>
public sealed record LabReport(IReadOnlyList<LevelStats> Levels, IReadOnlyList<string> Verdicts)
{
    public bool CurveRises => Verdicts.Count == 0;

    public static LabReport From(IEnumerable<LabRun> runs)
    {
        var levels = runs.GroupBy(r => r.Level).OrderBy(g => g.Key).Select(g => Stats(g.Key, g.ToList())).ToList();
        return new LabReport(levels, Verdict(levels));
    }

    private static LevelStats Stats(int level, List<LabRun> runs)
    {
        var decided = runs.Where(r => r.HasOutcome).ToList();
        var seconds = decided.Where(r => r.GameSeconds is not null).Select(r => r.GameSeconds!.Value).Order().ToList();
        return new LevelStats
        {
            Level = level,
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

    /// <summary>
    /// How much smaller a level's losses must be than its predecessor's, at the same win rate, to count
    /// as easier: below it the difference is within what a few seeds change.
    /// </summary>
    public const double LossMargin = 0.05;

    /// <summary>
    /// Each level should be at least as hard as the one before it: a higher win rate than its
    /// predecessor's is a dip in the curve, and so is the same win rate bought with clearly smaller
    /// losses (a ladder won every time would otherwise read as rising however easy it got). A level
    /// the bot never wins, or whose runs reached no outcome, is a wall in the ladder. Levels with no
    /// outcome at all are skipped when comparing.
    /// </summary>
    private static List<string> Verdict(List<LevelStats> levels)
    {
        var verdicts = new List<string>();
        LevelStats? previous = null;
        foreach (var level in levels)
        {
            var name = "Level " + level.Level.ToString(CultureInfo.InvariantCulture);
            if (level.NoOutcome > 0)
                verdicts.Add($"{name}: {level.NoOutcome} of {level.Runs} runs reached no outcome.");
            if (level.WinRate is not { } rate) continue;
            if (level.Wins == 0)
                verdicts.Add($"{name}: the bot never wins it (0 of {level.Wins + level.Defeats}).");
            var before = previous?.Level.ToString(CultureInfo.InvariantCulture);
            if (previous is { WinRate: { } earlier } && rate > earlier)
                verdicts.Add($"{name} is easier than level {before}: the bot wins {Percent(rate)} of its runs against {Percent(earlier)}.");
            else if (previous is { WinRate: { } same, Losses: { } lostBefore } && rate == same && level.Losses is { } lost && lost < lostBefore - LossMargin)
                verdicts.Add($"{name} is easier than level {before}: the bot wins as often ({Percent(rate)}) and loses {Percent(lost)} of its force against {Percent(lostBefore)}.");
            previous = level;
        }
        return verdicts;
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

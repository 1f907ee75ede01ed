using Tarnwick.Game.Flow;

namespace Tarnwick.Lab;

/// <summary>What `tarnwick lab` was asked to do.</summary>
public sealed record LabOptions
{
    public const int DefaultRuns = 20;
    public const int DefaultSeed = 1;

    /// <summary>Folder of level files to play instead of the shipped ones.</summary>
    public string? LevelsDir { get; init; }

    /// <summary>Units file every run plays with instead of the shipped one.</summary>
    public string? UnitsFile { get; init; }

    /// <summary>Runs per level, at seeds Seed, Seed + 1, ….</summary>
    public int Runs { get; init; } = DefaultRuns;

    public int Seed { get; init; } = DefaultSeed;

    /// <summary>The first and last level to play; none plays every level of the ladder.</summary>
    public (int First, int Last)? Levels { get; init; }

    /// <summary>Worker processes playing at once.</summary>
    public int Jobs { get; init; } = Environment.ProcessorCount;

    public string? PlotPath { get; init; }

    public string? JsonPath { get; init; }

    /// <summary>The bot skills that play every run, in this order.</summary>
    public IReadOnlyList<BotSkill> Bots { get; init; } = [BotSkills.Default];

    /// <summary>The ladder's last level (where the novice must be beaten most of the time); none: the last level played.</summary>
    public int? LastLevel { get; init; }

    /// <summary>Wall-clock limit of one run in seconds.</summary>
    public double TimeoutSeconds { get; init; } = 600;

    /// <summary>The runs in the order they are listed: skill by skill, level by level, seed by seed.</summary>
    public IReadOnlyList<LabJob> RunList(IReadOnlyCollection<int> levels)
    {
        var jobs = new List<LabJob>();
        foreach (var bot in Bots)
            foreach (var level in levels)
                for (var i = 0; i < Runs; i++)
                    jobs.Add(new LabJob(level, Seed + i, bot));
        return jobs;
    }
}

using System.Globalization;
using System.Text.Json;
using Tarnwick.Game.Flow;

namespace Tarnwick.Lab;

/// <summary>One run the lab asks for: a level played once by the bot of one skill with one seed.</summary>
public sealed record LabJob(int Level, int Seed, BotSkill Bot = BotSkills.Default);

/// <summary>
/// One finished run, as it goes into the table and the --json file. <see cref="Replay"/> is the
/// command that plays exactly this run again in the window or headless.
/// </summary>
public sealed record LabRun
{
    public const string Victory = "victory";
    public const string Defeat = "defeat";

    /// <summary>The run ended without a level outcome (the worker failed, timed out or stopped early).</summary>
    public const string NoOutcome = "none";

    public required int Level { get; init; }

    public required int Seed { get; init; }

    /// <summary>The skill of the bot that played the run.</summary>
    public BotSkill Bot { get; init; } = BotSkills.Default;

    /// <summary>"victory", "defeat" or "none".</summary>
    public required string Outcome { get; init; }

    /// <summary>Game seconds from the level's start to its outcome; none without an outcome.</summary>
    public double? GameSeconds { get; init; }

    /// <summary>Friendly units still standing when the level ended.</summary>
    public int? FriendlyLeft { get; init; }

    /// <summary>Captives freed from their cages during the level.</summary>
    public int? CaptivesFreed { get; init; }

    /// <summary>Enemy units still standing when the level ended.</summary>
    public int? EnemiesLeft { get; init; }

    /// <summary>The soldiers the level's data gives the player at the start, captives not counted.</summary>
    public int? Army { get; init; }

    /// <summary>
    /// The share of the player's force lost, 0–1: after a victory the fallen among the starting army
    /// and the freed captives, after a defeat all of it. None without an outcome or a known army.
    /// </summary>
    public double? Losses
    {
        get
        {
            if (Lost) return 1;
            if (!Won || Army is not { } army || FriendlyLeft is not { } left) return null;
            var force = army + (CaptivesFreed ?? 0);
            return force <= 0 ? null : Math.Clamp(1 - (double)left / force, 0, 1);
        }
    }

    /// <summary>What went wrong when the run has no outcome; none otherwise.</summary>
    public string? Error { get; init; }

    /// <summary>The command line that replays this run (without the data folder, which each person picks).</summary>
    public required string Replay { get; init; }

    public bool Won => Outcome == Victory;

    public bool Lost => Outcome == Defeat;

    public bool HasOutcome => Won || Lost;

    /// <summary>The arguments of the game that play <paramref name="job"/> headless with the bot.</summary>
    public static List<string> ReplayArguments(LabJob job, string? levelsDir, string? unitsFile = null)
    {
        var args = new List<string>
        {
            "--headless", "--autoplay", "--bot", job.Bot.Name(),
            "--level", job.Level.ToString(CultureInfo.InvariantCulture),
            "--seed", job.Seed.ToString(CultureInfo.InvariantCulture),
        };
        if (levelsDir is not null)
        {
            args.Add("--levels");
            args.Add(levelsDir);
        }
        if (unitsFile is not null)
        {
            args.Add("--units");
            args.Add(unitsFile);
        }
        return args;
    }

    public static string ReplayCommand(LabJob job, string? levelsDir, string? unitsFile = null) =>
        "tarnwick " + string.Join(' ', ReplayArguments(job, levelsDir, unitsFile).Select(Quote));

    public static LabRun Failed(LabJob job, string? levelsDir, string error, string? unitsFile = null) => new()
    {
        Level = job.Level,
        Seed = job.Seed,
        Bot = job.Bot,
        Outcome = NoOutcome,
        Error = error,
        Replay = ReplayCommand(job, levelsDir, unitsFile),
    };

    /// <summary>
    /// Reads the JSON line a worker printed. The level's entry in "played" gives the outcome and its
    /// game seconds; the counts come from that entry where it has them, else from the line itself.
    /// </summary>
    public static LabRun FromSummaryLine(LabJob job, string? levelsDir, string line, string? unitsFile = null)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the run summary is not a JSON object");
        JsonElement? entry = null;
        if (root.TryGetProperty("played", out var played) && played.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in played.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.Object && Int(e, "level") == job.Level)
                {
                    entry = e;
                    break;
                }
            }
        }
        if (entry is not { } played1)
        {
            return Failed(job, levelsDir, "the run ended without an outcome of level " + job.Level.ToString(CultureInfo.InvariantCulture), unitsFile) with
            {
                FriendlyLeft = Int(root, "friendly"),
                CaptivesFreed = Int(root, "captives"),
                EnemiesLeft = Int(root, "enemy"),
            };
        }
        var outcome = played1.TryGetProperty("outcome", out var o) && o.ValueKind == JsonValueKind.String ? o.GetString() : null;
        if (outcome is not (Victory or Defeat)) throw new FormatException($"level {job.Level} has the outcome '{outcome}', not \"victory\" or \"defeat\"");
        return new LabRun
        {
            Level = job.Level,
            Seed = job.Seed,
            Bot = job.Bot,
            Outcome = outcome,
            GameSeconds = Number(played1, "gameSeconds"),
            FriendlyLeft = Int(played1, "friendly") ?? Int(root, "friendly"),
            CaptivesFreed = Int(played1, "captives") ?? Int(root, "captives"),
            EnemiesLeft = Int(played1, "enemy") ?? Int(root, "enemy"),
            Replay = ReplayCommand(job, levelsDir, unitsFile),
        };
    }

    private static int? Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

    private static double? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

    private static string Quote(string arg) =>
        arg.Length > 0 && arg.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '/' or '=' or ':' or ',')
            ? arg
            : "'" + arg.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}

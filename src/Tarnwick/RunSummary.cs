using System.Text;
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Game.Content;
using Tarnwick.Game.Flow;

namespace Tarnwick;

/// <summary>
/// The one JSON line printed on standard output at the end of a run with --frames or --headless.
/// Everything but "wallSeconds" is decided by the simulation, so two runs with the same seed, scene
/// and input print lines that differ only in that field (see <see cref="WithoutWallClock"/>).
/// </summary>
public sealed record RunSummary(
    string Scene,
    long Frames,
    double SimulatedSeconds,
    double GameSeconds,
    double? WallSeconds,
    int? Friendly,
    int? Enemy,
    string Outcome)
{
    /// <summary>The level counter of the level last played, or null when no level was placed.</summary>
    public int? Level { get; init; }

    /// <summary>One entry per level outcome of the run, in order.</summary>
    public IReadOnlyList<PlayedLevel> Played { get; init; } = Array.Empty<PlayedLevel>();

    /// <summary>Reads the end state of a world: the scene, its clocks, and the battle report if the scene has one.</summary>
    public static RunSummary From(World world, long frames, double? wallSeconds)
    {
        var report = world.FindComponent<IBattleReport>();
        var results = world.GetSystem<LevelResults>();
        int? friendly = report?.FriendlyUnits, enemy = report?.EnemyUnits;
        var outcome = report?.Outcome ?? BattleOutcome.None;
        // A run that ended because its levels were played ends just after the next level was chosen:
        // the counts and the outcome are those of the last level played, not of the one just placed.
        if (results.Finished && results.Played.Count > 0)
        {
            var last = results.Played[^1];
            (friendly, enemy, outcome) = (last.FriendlyLeft, last.EnemyLeft, last.Victory ? BattleOutcome.Victory : BattleOutcome.Defeat);
        }
        return new RunSummary(
            world.Scenes.ActiveSceneName,
            frames,
            world.Time.UnscaledTime,
            world.Time.Now,
            wallSeconds,
            friendly,
            enemy,
            OutcomeName(outcome))
        {
            Level = results.LastLevel,
            Played = results.Played.ToArray(),
        };
    }

    /// <summary>The line with its wall-clock field removed: the part a replay must reproduce exactly.</summary>
    public static string WithoutWallClock(string line)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(line) as System.Text.Json.Nodes.JsonObject
            ?? throw new FormatException("The run summary is not a JSON object.");
        node.Remove("wallSeconds");
        return node.ToJsonString();
    }

    public static string OutcomeName(BattleOutcome outcome) => outcome switch
    {
        BattleOutcome.Victory => "victory",
        BattleOutcome.Defeat => "defeat",
        _ => "none",
    };

    /// <summary>One "played" entry as its own JSON object (the flight recorder notes each in its recording).</summary>
    public static string PlayedJson(PlayedLevel played)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream)) WritePlayed(w, played);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WritePlayed(Utf8JsonWriter w, PlayedLevel p)
    {
        w.WriteStartObject();
        w.WriteNumber("level", p.Level);
        w.WriteString("outcome", p.Outcome);
        w.WriteNumber("gameSeconds", Math.Round(p.GameSeconds, 3));
        w.WriteNumber("friendly", p.FriendlyLeft);
        // Balance lab: the counts its table reads.
        w.WriteNumber("enemy", p.EnemyLeft);
        w.WriteNumber("captives", p.CaptivesFreed);
        w.WriteEndObject();
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("scene", Scene);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("simulatedSeconds", Math.Round(SimulatedSeconds, 6));
            w.WriteNumber("gameSeconds", Math.Round(GameSeconds, 6));
            if (WallSeconds is { } wall) w.WriteNumber("wallSeconds", Math.Round(wall, 6));
            if (Friendly is { } f) w.WriteNumber("friendly", f);
            else w.WriteNull("friendly");
            if (Enemy is { } e) w.WriteNumber("enemy", e);
            else w.WriteNull("enemy");
            w.WriteString("outcome", Outcome);
            if (Level is { } level) w.WriteNumber("level", level);
            else w.WriteNull("level");
            w.WriteStartArray("played");
            foreach (var p in Played) WritePlayed(w, p);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

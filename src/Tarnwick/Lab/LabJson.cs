using System.Text;
using System.Text.Json;
using Tarnwick.Game.Flow;

namespace Tarnwick.Lab;

/// <summary>
/// The raw runs as a JSON array, one flat object per run on its own line, every object with the same
/// fields (null where a run has no value), so a spreadsheet imports it as one table.
/// </summary>
public static class LabJson
{
    public static string Format(IEnumerable<LabRun> runs)
    {
        var text = new StringBuilder("[");
        var first = true;
        foreach (var run in runs)
        {
            text.Append(first ? "\n" : ",\n");
            text.Append(Row(run));
            first = false;
        }
        text.Append(first ? "]\n" : "\n]\n");
        return text.ToString();
    }

    public static void Write(string path, IEnumerable<LabRun> runs) => Engine.AtomicFile.WriteAllText(path, Format(runs));

    public static string Row(LabRun run)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("level", run.Level);
            w.WriteNumber("seed", run.Seed);
            w.WriteString("bot", run.Bot.Name());
            w.WriteString("outcome", run.Outcome);
            if (run.GameSeconds is { } s) w.WriteNumber("gameSeconds", Math.Round(s, 6));
            else w.WriteNull("gameSeconds");
            Count(w, "friendlyLeft", run.FriendlyLeft);
            Count(w, "captivesFreed", run.CaptivesFreed);
            Count(w, "enemiesLeft", run.EnemiesLeft);
            Count(w, "army", run.Army);
            if (run.Losses is { } l) w.WriteNumber("losses", Math.Round(l, 4));
            else w.WriteNull("losses");
            if (run.Error is { } e) w.WriteString("error", e);
            else w.WriteNull("error");
            w.WriteString("replay", run.Replay);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Count(Utf8JsonWriter w, string name, int? value)
    {
        if (value is { } v) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }
}

using System.Globalization;
using System.Text.Json;

namespace Tarnwick;

/// <summary>
/// The flight recorder's folder: "replays" in the data folder holds the recordings of the last
/// <see cref="Kept"/> window sessions, named by the UTC time they started ("20261231-012003.replay"),
/// so their names sort as their ages. "last" names the newest, "last-2" the one before it, and so on.
/// </summary>
public static class SessionReplays
{
    public const string FolderName = "replays";
    public const string Extension = ".replay";

    /// <summary>Sessions kept: the oldest goes when a new one starts.</summary>
    public const int Kept = 10;

    public static string Folder(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>The recordings, newest first.</summary>
    public static IReadOnlyList<string> Newest(string dataFolder)
    {
        var folder = Folder(dataFolder);
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*" + Extension)
            .Where(f => SessionName(Path.GetFileName(f)))
            .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToList();
    }

    private static bool SessionName(string name) => name.Length >= 15 + Extension.Length && char.IsAsciiDigit(name[0]) && name[8] == '-';

    /// <summary>
    /// Makes room for a new session (removing the oldest beyond <see cref="Kept"/> − 1, when
    /// <paramref name="prune"/>) and gives the
    /// path of its recording, not yet created.
    /// </summary>
    public static string NextPath(string dataFolder, DateTime utcNow, Engine.Log log, bool prune = true)
    {
        var folder = Folder(dataFolder);
        Directory.CreateDirectory(folder);
        // A second instance on the folder leaves the pruning to the first.
        foreach (var old in prune ? Newest(dataFolder).Skip(Kept - 1) : [])
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Record: the old recording '{Path.GetFileName(old)}' could not be removed: {e.Message}");
            }
        }
        var stem = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + Extension);
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}{Extension}");
        return path;
    }

    /// <summary>True for "last", "last-1", "last-2" …: a name for a kept session rather than a file.</summary>
    public static bool IsSessionName(string text) => TryAge(text, out _);

    private static bool TryAge(string text, out int age)
    {
        age = 0;
        if (text == "last") return true;
        return text.StartsWith("last-", StringComparison.Ordinal)
            && int.TryParse(text.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out age) && age is >= 1 and <= 1000
            && (age = age - 1) >= 0;
    }

    /// <summary>The recording "last" or "last-N" names; none (with the reason) when there is no such session.</summary>
    public static string? Resolve(string dataFolder, string name, out string why)
    {
        why = "";
        if (!TryAge(name, out var age)) return name;
        var sessions = Newest(dataFolder);
        if (age < sessions.Count) return sessions[age];
        why = sessions.Count == 0
            ? $"there is no recorded session in '{Folder(dataFolder)}' yet (every window session is recorded there)"
            : $"'{name}' asks for session {age + 1} back, but '{Folder(dataFolder)}' keeps {sessions.Count}";
        return null;
    }

    /// <summary>What the list of recordings shows of one: when it started, its scene, its frames and the levels played.</summary>
    public sealed record Entry(string Name, string Started, string Scene, long Frames, long Lost, IReadOnlyList<string> Played);

    /// <summary>Reads a recording's notes and counts its frames; none when it cannot be read.</summary>
    public static Entry? Describe(string path)
    {
        try
        {
            using var reader = new StreamReader(ReplayFile.OpenRead(path));
            string started = "?", scene = "?";
            long frames = 0, lost = 0;
            var played = new List<string>();
            var inFrames = false;
            while (reader.ReadLine() is { } line)
            {
                if (line.Length > InputRecording.MaxLineLength) continue;
                if (line.StartsWith(RecordingInput.StartedNote, StringComparison.Ordinal)) started = line[RecordingInput.StartedNote.Length..].Trim().Replace('T', ' ').TrimEnd('Z');
                else if (line.StartsWith("# played ", StringComparison.Ordinal)) played.Add(PlayedText(line[9..]));
                else if (line.StartsWith("scene ", StringComparison.Ordinal) && !inFrames) scene = OneLine.Excerpt(line[6..].Trim(), 40);
                else if (line.StartsWith("lost ", StringComparison.Ordinal) && long.TryParse(line.AsSpan(5), out var n)) lost += n;
                else if (line.Length > 0 && (char.IsAsciiDigit(line[0]) || line[0] == '.'))
                {
                    inFrames = true;
                    frames++;
                }
            }
            return new Entry(Path.GetFileName(path), started, scene, frames, lost, played);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string PlayedText(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            return FormattableString.Invariant($"level {r.GetProperty("level").GetInt32()} {r.GetProperty("outcome").GetString()} ({r.GetProperty("gameSeconds").GetDouble():0.#} s)");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return "?";
        }
    }

    /// <summary>"tarnwick replays": one line per kept session, newest first, with the name to replay it by.</summary>
    public static int List(string dataFolder, TextWriter output)
    {
        var sessions = Newest(dataFolder);
        if (sessions.Count == 0)
        {
            output.WriteLine($"No recorded sessions in '{Folder(dataFolder)}' yet: every window session is recorded there.");
            return 0;
        }
        for (var i = 0; i < sessions.Count; i++)
        {
            var name = i == 0 ? "last" : $"last-{i + 1}";
            if (Describe(sessions[i]) is not { } e)
            {
                output.WriteLine($"{name,-8} {Path.GetFileName(sessions[i])}  (cannot be read)");
                continue;
            }
            var levels = e.Played.Count == 0 ? "no level finished" : string.Join(", ", e.Played);
            var lost = e.Lost > 0 ? $", {e.Lost} frames lost" : "";
            output.WriteLine($"{name,-8} {e.Started}  {e.Scene}  {e.Frames} frames{lost}  {levels}");
        }
        output.WriteLine("Replay one with: tarnwick --replay last (or last-2 …), with --headless for no window.");
        return 0;
    }
}

using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick;

/// <summary>
/// A bug report as a folder, "reports/TIME" in the data folder, written when the player presses F9
/// and when the run dies of an unhandled exception: the session's recording so far
/// ("session.replay"), the log, the preferences, the level files in use when they are not the shipped
/// ones ("levels/"), and "report.txt" (version, operating system, window size, why the report was
/// made and the command that replays it). The publisher SDK's settings never go in: report.txt names
/// each by its length and a short hash, and any of their values met in a copied file is replaced
/// the same way. Every step that fails (a full disk, a read-only folder) is skipped with a note;
/// writing a report never throws, so the crash path cannot crash again.
/// </summary>
public static class ReportBundle
{
    public const string FolderName = "reports";
    public const string ReportFileName = "report.txt";
    public const string ReplayFileName = "session.replay";
    public const string LevelsFolderName = "levels";

    /// <summary>The largest file copied into a report (a log or a recording at its cap).</summary>
    public const long MaxCopyBytes = ReplayFile.MaxBytes;

    /// <summary>What the report is made from; every part may be missing.</summary>
    public sealed record Sources(string DataFolder, string? ReplayPath, string? LogPath, string? LevelsDir, int ScreenWidth, int ScreenHeight, string? UnitsFile = null);

    /// <summary>The name a units file given with --units is copied under.</summary>
    public const string UnitsFileName = "units.yaml";

    /// <summary>
    /// Writes a report; gives its folder, or none when nothing could be written (<paramref name="problems"/>
    /// says what was skipped either way). A data folder that refuses the report sends it to the system's
    /// temporary folder instead.
    /// </summary>
    public static string? Write(Sources from, string reason, List<string> problems, DateTime? utcNow = null)
    {
        var stamp = (utcNow ?? DateTime.UtcNow).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var secrets = Secrets();
        foreach (var parent in new[] { Path.Combine(from.DataFolder, FolderName), Path.Combine(Path.GetTempPath(), "tarnwick-" + FolderName) })
        {
            if (TryCreate(parent, stamp, problems) is not { } folder) continue;
            var tried = problems.Count;
            var replayed = Copy(from.ReplayPath, Path.Combine(folder, ReplayFileName), secrets, problems, "the recording");
            Copy(from.LogPath, Path.Combine(folder, Launcher.LogFileName), secrets, problems, "the log");
            Copy(Path.Combine(from.DataFolder, Preferences.FileName), Path.Combine(folder, Preferences.FileName), secrets, problems, "the preferences");
            var levels = from.LevelsDir is { } dir && CopyLevels(dir, Path.Combine(folder, LevelsFolderName), secrets, problems);
            var units = from.UnitsFile is { } unitsFile && Copy(unitsFile, Path.Combine(folder, UnitsFileName), secrets, problems, "the units file");
            var report = Report(from, reason, folder, replayed, levels, units, secrets, problems);
            if (TryWrite(Path.Combine(folder, ReportFileName), report, problems, "report.txt")) return folder;
            // Not even the report fits (a full disk): the next place gets the whole report.
            problems.RemoveRange(tried, problems.Count - tried);
            problems.Add($"nothing could be written into '{folder}'");
            TryDelete(folder);
        }
        return null;
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception)
        {
            // A folder that cannot be removed is left empty, or nearly.
        }
    }

    private static string? TryCreate(string parent, string stamp, List<string> problems)
    {
        try
        {
            Directory.CreateDirectory(parent);
            var path = Path.Combine(parent, stamp);
            for (var n = 2; Directory.Exists(path); n++) path = Path.Combine(parent, $"{stamp}-{n}");
            Directory.CreateDirectory(path);
            return path;
        }
        catch (Exception e)
        {
            problems.Add($"cannot make a report folder in '{parent}': {e.Message}");
            return null;
        }
    }

    /// <summary>The report's text: who, what, where, and how to replay it.</summary>
    private static string Report(Sources from, string reason, string folder, bool replayed, bool levels, bool units, IReadOnlyList<(string Name, string Value)> secrets, List<string> problems)
    {
        var text = new StringBuilder();
        text.AppendLine("Tarnwick bug report");
        text.AppendLine("version: " + Version());
        text.AppendLine($"made: {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        text.AppendLine("reason: " + OneLine.Message(reason));
        text.AppendLine($"operating system: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}");
        text.AppendLine($"window: {from.ScreenWidth}x{from.ScreenHeight}");
        text.AppendLine("levels: " + (levels ? $"the files in '{LevelsFolderName}/' (not the shipped ones)" : "the shipped ones"));
        text.AppendLine("units: " + (units ? $"'{UnitsFileName}' (not the shipped one)" : "the shipped ones"));
        if (replayed)
        {
            var command = $"tarnwick --headless --replay \"{Path.Combine(folder, ReplayFileName)}\"";
            if (levels) command += $" --levels \"{Path.Combine(folder, LevelsFolderName)}\"";
            if (units) command += $" --units \"{Path.Combine(folder, UnitsFileName)}\"";
            text.AppendLine("replay it: " + command);
            text.AppendLine("  (without --headless it plays in a window)");
        }
        else text.AppendLine("replay it: no recording of this session could be added");
        text.AppendLine("publisher SDK settings (never the values):");
        if (secrets.Count == 0) text.AppendLine("  none set");
        foreach (var (name, value) in secrets)
            text.AppendLine($"  {name}: length {value.Length}, sha256 {DesktopPluginBridge.ShortHash(value)}");
        if (problems.Count > 0)
        {
            text.AppendLine("left out:");
            foreach (var p in problems) text.AppendLine("  " + OneLine.Message(p));
        }
        return text.ToString();
    }

    private static string Version()
    {
        var assembly = typeof(ReportBundle).Assembly;
        return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? assembly.GetName().Version?.ToString() ?? "unknown";
    }

    /// <summary>The SDK's settings that hold a value, from the environment and the settings file, by name.</summary>
    public static IReadOnlyList<(string Name, string Value)> Secrets()
    {
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        try
        {
            foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
                if (e.Key is string k && k.StartsWith(QuilloraConfig.Prefix, StringComparison.Ordinal) && k != QuilloraConfig.SettingsFileVariable
                    && e.Value is string v && v.Trim().Length > 0)
                    found[k] = v.Trim();
            if (QuilloraConfig.SettingsFilePath() is { } file && File.Exists(file) && new FileInfo(file).Length <= 1 << 20)
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    foreach (var p in doc.RootElement.EnumerateObject())
                        if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { } s && s.Trim().Length > 0 && !found.ContainsKey(p.Name))
                            found[p.Name] = s.Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or System.Security.SecurityException)
        {
            // What could be read is named; an unreadable settings file has nothing to leak.
        }
        return found.Select(kv => (kv.Key, kv.Value)).ToList();
    }

    /// <summary>Replaces every secret value met in a text by its length and short hash.</summary>
    public static string Scrub(string text, IReadOnlyList<(string Name, string Value)> secrets)
    {
        // The longest first, so a value that contains another is replaced whole.
        foreach (var (name, value) in secrets.OrderByDescending(s => s.Value.Length))
            if (value.Length >= 4 && text.Contains(value, StringComparison.Ordinal))
                text = text.Replace(value, $"[{name}: length {value.Length}, sha256 {DesktopPluginBridge.ShortHash(value)}]", StringComparison.Ordinal);
        return text;
    }

    private static bool Copy(string? from, string to, IReadOnlyList<(string Name, string Value)> secrets, List<string> problems, string what)
    {
        if (from is null || !File.Exists(from)) return false;
        try
        {
            string text;
            using (var stream = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            {
                if (stream.Length > MaxCopyBytes)
                {
                    problems.Add($"{what} is larger than {MaxCopyBytes >> 20} MB");
                    return false;
                }
                using var reader = new StreamReader(stream, Encoding.UTF8);
                text = reader.ReadToEnd();
            }
            return TryWrite(to, Scrub(text, secrets), problems, what);
        }
        catch (Exception e)
        {
            problems.Add($"{what} could not be read: {e.Message}");
            return false;
        }
    }

    private static bool CopyLevels(string dir, string to, IReadOnlyList<(string Name, string Value)> secrets, List<string> problems)
    {
        try
        {
            var full = Path.GetFullPath(dir);
            if (!Directory.Exists(full)) return false;
            var copied = false;
            foreach (var file in Directory.EnumerateFiles(full, "*.yaml", SearchOption.AllDirectories).Take(200))
            {
                var target = Path.Combine(to, Path.GetRelativePath(full, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                copied |= Copy(file, target, secrets, problems, "the level file " + Path.GetFileName(file));
            }
            return copied;
        }
        catch (Exception e)
        {
            problems.Add($"the level files could not be copied: {e.Message}");
            return false;
        }
    }

    private static bool TryWrite(string path, string text, List<string> problems, string what)
    {
        try
        {
            File.WriteAllText(path, text, new UTF8Encoding(false));
            return true;
        }
        catch (Exception e)
        {
            problems.Add($"{what} could not be written: {e.Message}");
            try { File.Delete(path); }
            catch (Exception) { /* a full disk may refuse even this; the partial file is harmless */ }
            return false;
        }
    }
}

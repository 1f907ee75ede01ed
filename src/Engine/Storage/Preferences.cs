using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarnwick.Engine;

/// <summary>
/// Persistent key-value preferences: integers, floats and strings by exact, case-sensitive key, in one
/// key space (reading a key with another type gives the default). Every set is written through to
/// disk atomically, so a crash never loses the previous contents.
/// <para>Nothing the player stored is lost silently:</para>
/// <list type="bullet">
/// <item>A file that is not JSON of the expected form (bad text, a duplicate key, more than
/// <see cref="MaxFileBytes"/>), or that is not a regular file at all (a named pipe, a device), is
/// moved aside under a unique name, logged once, and the game starts with empty preferences.</item>
/// <item>A file that is valid but holds parts this version does not understand (a newer version,
/// unknown sections, a list where a table belongs, a value of the wrong type, one key under two
/// types, a version that is not the number 1, a text with bytes that are not UTF-8) is copied aside first; what is understood is loaded and the file is rewritten.</item>
/// <item>A file that cannot be read for another reason (a transient I/O error) is left as it is and
/// not written over: changes are held in memory and merged into it once it can be read again.</item>
/// <item>A value that could never be saved (a non-finite float, a broken UTF-16 string) is refused
/// by its setter with an exception; the file and later saves stay good.</item>
/// <item>A failed write is logged and reported to the caller: the setters and <see cref="Save"/>
/// return false and <see cref="LastWriteError"/> says why.</item>
/// </list>
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>The largest file loaded (a few dozen keys take a few hundred bytes).</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The version of the file's layout this code writes and fully understands.</summary>
    public const int FormatVersion = 1;

    /// <summary>Kept-aside copies are named "preferences.json.corrupt-STAMP" (with "-2", "-3" … if taken).</summary>
    public const string AsideInfix = ".corrupt-";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly Func<string, byte[]?> readFile;
    private readonly List<(string? Key, object? Value)> heldChanges = new();
    private string? unreadable;
    private string? lastLoggedError;
    private bool dirty;

    public Preferences(string path, Log log, bool readOnly = false) : this(path, log, readOnly, null) { }

    /// <summary>Tests give <paramref name="readFile"/> to simulate read errors; it returns none for a missing file.</summary>
    internal Preferences(string path, Log log, bool readOnly, Func<string, byte[]?>? readFile)
    {
        Path = path;
        this.log = log;
        ReadOnly = readOnly;
        this.readFile = readFile ?? ReadBounded;
        Load();
    }

    public string Path { get; }

    /// <summary>Values are kept in memory only and the file is never written (a second instance on the same data folder).</summary>
    public bool ReadOnly { get; }

    /// <summary>Write each change to disk at once (on by default).</summary>
    public bool WriteThrough { get; set; } = true;

    /// <summary>Why the last write did not reach the disk; none after a write that did.</summary>
    public string? LastWriteError { get; private set; }

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public float GetFloat(string key, float fallback = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : fallback;

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Every stored value (an int, a float or a string) by key, in key order: what a run starts from.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries() => values.OrderBy(v => v.Key, StringComparer.Ordinal).ToList();

    /// <summary>Sets a value; false when it could not be written to disk (see <see cref="LastWriteError"/>). The value is set in memory either way.</summary>
    public bool SetInt(string key, int value) => Set(key, value);

    /// <summary>Sets a finite float; a NaN or an infinity throws <see cref="ArgumentOutOfRangeException"/> and changes nothing.</summary>
    public bool SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Preferences: the float for '{key}' must be a finite number, not {value.ToString(CultureInfo.InvariantCulture)}.");
        return Set(key, value);
    }

    /// <summary>Sets a text; one with a broken surrogate pair (which no file can hold) throws <see cref="ArgumentException"/>.</summary>
    public bool SetString(string key, string value)
    {
        value ??= "";
        if (!IsWellFormed(value)) throw new ArgumentException($"Preferences: the text for '{key}' has a broken UTF-16 surrogate pair and cannot be stored.", nameof(value));
        return Set(key, value);
    }

    public bool DeleteKey(string key) => values.Remove(key) ? Changed(key, null) : LastWriteError is null;

    public bool DeleteAll()
    {
        values.Clear();
        return Changed(null, null);
    }

    /// <summary>Writes to disk now; false (with <see cref="LastWriteError"/>) when that failed.</summary>
    public bool Save()
    {
        dirty = true;
        return Flush();
    }

    internal bool Flush()
    {
        if (!dirty) return true;
        if (ReadOnly) return Failed("the preferences are read-only in this instance (another instance uses the data folder)", log: false);
        if (unreadable is not null && !Recover()) return Failed($"'{Path}' could not be read ({unreadable}), so it is not written over", log: true);
        try
        {
            AtomicFile.WriteAllText(Path, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return Failed($"cannot write '{Path}': {e.Message}", log: true);
        }
        dirty = false;
        LastWriteError = null;
        lastLoggedError = null;
        return true;
    }

    private bool Failed(string why, bool log)
    {
        LastWriteError = why;
        // A full disk fails every write of the session: one line per distinct reason.
        if (log && lastLoggedError != why) this.log.Error("Preferences: " + why + ".");
        lastLoggedError = why;
        return false;
    }

    private bool Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        return Changed(key, value);
    }

    private bool Changed(string? key, object? value)
    {
        if (unreadable is not null) heldChanges.Add((key, value));
        dirty = true;
        return !WriteThrough || Flush();
    }

    private string Serialize()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (v)
            {
                case int i: ints[k] = i; break;
                case float f: floats[k] = f; break;
                case string s: strings[k] = s; break;
            }
        }
        var root = new JsonObject { ["version"] = FormatVersion, ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    // ---- loading -------------------------------------------------------------------------------

    private void Load()
    {
        // A temporary file left by a crash before the rename is never the truth: the target still is.
        if (!ReadOnly) AtomicFile.RemoveLeftovers(Path);
        byte[]? bytes;
        try { bytes = readFile(Path); }
        catch (UnusableFileException e) when (e.Reason == UnusableReason.TooLarge)
        {
            Corrupt($"is more than the {MaxFileBytes.ToString("N0", CultureInfo.InvariantCulture)} bytes a preferences file may hold, and is refused");
            return;
        }
        catch (UnusableFileException e)
        {
            // A pipe, a device or a folder holds no preferences: moved out of the way so the game can save again.
            Corrupt($"cannot be used ({e.Message})");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not the content's fault: the file may be perfectly good, so it is neither moved nor replaced.
            unreadable = e.Message;
            log.Error($"Preferences: cannot read '{Path}' ({e.Message}); it is left as it is, and this session's changes are kept until it can be read.");
            return;
        }
        if (bytes is null) return;
        Take(bytes);
    }

    /// <summary>Reads the file again after a read error; on success its values are loaded and this session's changes applied over them.</summary>
    private bool Recover()
    {
        byte[]? bytes;
        try { bytes = readFile(Path); }
        catch (UnusableFileException) { bytes = null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = e.Message;
            return false;
        }
        values.Clear();
        unreadable = null;
        if (bytes is not null) Take(bytes);
        foreach (var (key, value) in heldChanges)
        {
            if (key is null) values.Clear();
            else if (value is null) values.Remove(key);
            else values[key] = value;
        }
        // Still blocked (its odd parts could not be copied aside): keep the changes for the next try.
        if (unreadable is not null) return false;
        heldChanges.Clear();
        log.Info($"Preferences: '{Path}' can be read again; this session's changes are merged into it.");
        return true;
    }

    private void Take(byte[] bytes)
    {
        var puzzles = new List<string>();
        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        // A byte that is not UTF-8 spoils only the text it stands in: read the rest, and count the texts
        // that hold a replacement character as not understood (the whole file is copied aside).
        var repaired = !System.Text.Unicode.Utf8.IsValid(text.Span);
        if (repaired) text = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(text.Span));
        try { Parse(text, values, puzzles, repaired); }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Invalid JSON, or a name that is not valid UTF-8 / UTF-16.
            values.Clear();
            Corrupt($"is not valid ({Shorten(e.Message, 160)})");
            return;
        }
        if (puzzles.Count == 0) return;
        var what = string.Join("; ", puzzles.Take(3)) + (puzzles.Count > 3 ? $"; and {puzzles.Count - 3} more" : "");
        if (ReadOnly)
        {
            log.Error($"Preferences: '{Path}' holds what this version does not understand ({what}); the rest is loaded.");
            return;
        }
        var aside = CopyAside(bytes, out var copyError);
        if (aside is null)
        {
            // Without a copy, rewriting would drop what was not understood: leave the file alone this session.
            unreadable = $"no copy of its not-understood parts could be kept: {copyError}";
            log.Error($"Preferences: '{Path}' holds what this version does not understand ({what}) and could not be kept aside ({copyError}); it is left as it is and not written this session.");
            return;
        }
        log.Error($"Preferences: '{Path}' holds what this version does not understand ({what}); the whole file is kept aside as '{aside}'; the rest is loaded.");
        // Rewrite at once in the form this version writes, so the copy is made only once.
        Save();
    }

    private static void Parse(ReadOnlyMemory<byte> bytes, Dictionary<string, object> into, List<string> puzzles, bool repaired)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowDuplicateProperties = false, MaxDepth = 16 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"the top level is {Article(root.ValueKind)}, not an object");
        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "version":
                    if (section.Value.ValueKind != JsonValueKind.Number || !section.Value.TryGetInt32(out var v) || v != FormatVersion)
                        puzzles.Add($"version {Shorten(section.Value.GetRawText())}");
                    break;
                case "ints":
                case "floats":
                case "strings":
                    if (section.Value.ValueKind != JsonValueKind.Object)
                    {
                        puzzles.Add($"'{section.Name}' is {Article(section.Value.ValueKind)}, not a table");
                        break;
                    }
                    foreach (var entry in section.Value.EnumerateObject())
                    {
                        var value = Read(section.Name, entry.Value);
                        if (repaired && (entry.Name.Contains('\uFFFD') || value is string text && text.Contains('\uFFFD')))
                            puzzles.Add($"'{Shorten(entry.Name)}' in '{section.Name}' holds bytes that are not UTF-8");
                        else if (value is null) puzzles.Add($"'{Shorten(entry.Name)}' in '{section.Name}' is {Shorten(entry.Value.GetRawText())}");
                        else if (!into.TryAdd(entry.Name, value)) puzzles.Add($"'{Shorten(entry.Name)}' appears under two types");
                    }
                    break;
                default:
                    puzzles.Add($"the section '{Shorten(section.Name)}'");
                    break;
            }
        }
    }

    private static object? Read(string section, JsonElement e) => section switch
    {
        "ints" => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : null,
        "floats" => e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue ? (float)d : null,
        _ => e.ValueKind == JsonValueKind.String ? TextOf(e) : null,
    };

    /// <summary>The text of a string value; none for one that no string can hold (a broken surrogate escape).</summary>
    private static string? TextOf(JsonElement e)
    {
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    private static string Article(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    /// <summary>A short, single-line excerpt for log lines.</summary>
    private static string Shorten(string text, int max = 40)
    {
        var sb = new StringBuilder(Math.Min(text.Length, 48));
        foreach (var c in text)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }

    private static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>A file whose content cannot be used: moved aside under a unique name, and the game starts empty.</summary>
    private void Corrupt(string reason)
    {
        if (ReadOnly)
        {
            log.Error($"Preferences: '{Path}' {reason}; starting with empty preferences (read-only: the file is left as it is).");
            return;
        }
        try
        {
            var aside = MoveAside();
            log.Error($"Preferences: '{Path}' {reason}; kept aside as '{aside}'; starting with empty preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Rewriting would destroy the only copy: leave it and do not write this session.
            unreadable = $"it could not be kept aside: {e.Message}";
            log.Error($"Preferences: '{Path}' {reason} and could not be kept aside ({e.Message}); starting with empty preferences, not saved this session.");
        }
    }

    private string MoveAside() => SafeFile.MoveAside(Path, AsideInfix);

    private string? CopyAside(byte[] bytes, out string? error) => SafeFile.CopyAside(Path, AsideInfix, bytes, out error);

    /// <summary>Reads at most <see cref="MaxFileBytes"/> of a regular file, without blocking on anything else; none for a missing file.</summary>
    private static byte[]? ReadBounded(string path) => SafeFile.ReadAll(path, MaxFileBytes);
}

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarnwick.Engine;

/// <summary>
/// Persistent key-value preferences: integers, floats and strings by exact, case-sensitive key, in one
/// key space (reading a key with another type gives the default). Every set is written through to
/// disk atomically, so a crash never loses the previous contents. A corrupt file is logged once, kept
/// aside for inspection, and the game starts with empty preferences.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Log log;
    private bool dirty;

    public Preferences(string path, Log log)
    {
        Path = path;
        this.log = log;
        Load();
    }

    public string Path { get; }

    /// <summary>Write each change to disk at once (on by default).</summary>
    public bool WriteThrough { get; set; } = true;

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public float GetFloat(string key, float fallback = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : fallback;

    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        values.Clear();
        Changed();
    }

    /// <summary>Writes to disk now.</summary>
    public void Save()
    {
        dirty = true;
        Flush();
    }

    internal void Flush()
    {
        if (!dirty) return;
        try
        {
            AtomicFile.WriteAllText(Path, Serialize());
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences: cannot write '{Path}': {e.Message}");
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        Changed();
    }

    private void Changed()
    {
        dirty = true;
        if (WriteThrough) Flush();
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
        var root = new JsonObject { ["version"] = 1, ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void Load()
    {
        // A temporary file left by a crash before the rename is never the truth: the target still is.
        var tmp = Path + ".tmp";
        if (File.Exists(tmp))
        {
            try { File.Delete(tmp); } catch (IOException) { }
        }
        if (!File.Exists(Path)) return;
        string text;
        try { text = File.ReadAllText(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside($"cannot be read ({e.Message})");
            return;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            if (root["ints"] is JsonObject ints)
                foreach (var (k, v) in ints) values[k] = v!.GetValue<int>();
            if (root["floats"] is JsonObject floats)
                foreach (var (k, v) in floats) values[k] = v!.GetValue<float>();
            if (root["strings"] is JsonObject strings)
                foreach (var (k, v) in strings) values[k] = v!.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            values.Clear();
            KeepAside($"is not valid ({e.Message})");
        }
    }

    private void KeepAside(string reason)
    {
        var aside = Path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(Path, aside, overwrite: true);
            log.Error($"Preferences: '{Path}' {reason}; kept aside as '{aside}'; starting with empty preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences: '{Path}' {reason} and could not be kept aside ({e.Message}); starting with empty preferences.");
        }
    }
}

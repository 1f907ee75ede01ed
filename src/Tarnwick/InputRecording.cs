using System.Globalization;
using System.Numerics;
using System.Text;
using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>
/// A run's input as a small text file, one line per frame, so that a run replayed with the same seed
/// and scene reproduces the same battle. The format (UTF-8; '#' starts a comment line; blank lines
/// are ignored):
/// <code>
/// tarnwick-input 1              first line: the format and its version
/// scene Sandbox                 optional: the scene the run was recorded in
/// seed 1                        optional: the seed of the recorded run
/// screen 720 1280               optional: the framebuffer size in pixels (720 1280 when missing)
/// window 1                      optional: recorded in a window (a person or the bot closes advertisements)
/// play-levels 2                 optional: the run ended after this many level outcomes
/// stored                        optional: the preferences the run started from follow (none: empty)
/// stored int currentlevel 3       one per value: int, float or text (text as "=VALUE"); key and text
/// stored text lastpanel =UI_Game  percent-escaped
/// 0.016666668 . 0 0             then one line per frame, in order:
/// 0.016666668 D+ 360 420          duration pointer x y [h=KEYS] [p=KEYS] [focus=0|1] [min=0|1] [size=WxH] [r=N]
/// 0.016666668 D 380 520 h=122
/// 0.016666668 - 380 520 p=122
/// </code>
/// <list type="bullet">
/// <item>duration: the frame's unscaled duration in seconds (the clamped value the world used).</item>
/// <item>pointer: "D" the pointer (mouse button 0 or the first touch) is down at the end of the frame,
/// "+" it went down during the frame, "-" it went up during the frame, in any combination ("D+" a
/// press, "+-" a tap within one frame); "." for none of them.</item>
/// <item>x y: the pointer position in pixels, x right, y up from the bottom edge.</item>
/// <item>h=: engine key codes held at the end of the frame; p=: codes pressed during the frame
/// (comma separated, e.g. "h=122,32").</item>
/// <item>focus=, min=, size=: a window focus, minimise or framebuffer size change reported in that frame.</item>
/// <item>r=: values the input source drew from the world's random source in that frame (the bot's
/// choices); a replay draws as many, so the battle's own draws stay in step.</item>
/// <item>"lost N" between frames: N frames the recorder could not keep (the replay drifts from there).</item>
/// <item>Comments the recorder writes: "# started TIME" and "# played {…}" per level outcome (the
/// list of sessions reads them).</item>
/// </list>
/// Recordings made before the stored values were kept still play, from the data folder's preferences.
/// Numbers use the invariant culture; durations and positions are written in round-trip form.
/// A line may be at most <see cref="MaxLineLength"/> characters long; screen sizes follow the rule of
/// --window-size. Error messages quote at most a short, escaped excerpt of a bad line.
/// </summary>
public sealed class InputRecording
{
    public const string Magic = "tarnwick-input";
    public const int Version = 1;

    /// <summary>The longest line read; a frame line takes about 60 characters.</summary>
    public const int MaxLineLength = 4096;

    public string? Scene { get; set; }

    public int? Seed { get; set; }

    public int ScreenWidth { get; set; } = 720;

    public int ScreenHeight { get; set; } = 1280;

    public List<RecordedFrame> Frames { get; } = new();

    /// <summary>Values the run read from the data folder's preferences at its start, by key (an int, a float or a string each).</summary>
    public List<KeyValuePair<string, object>> Stored { get; } = new();

    /// <summary>True when the header carries the stored values (recordings made before they were kept have none).</summary>
    public bool HasStored { get; set; }

    /// <summary>True for a recording made in a window (where a person, or the bot, closes advertisements).</summary>
    public bool RecordedInWindow { get; set; }

    /// <summary>The number of level outcomes that ended the recorded run (its --play-levels), or none when it played on.</summary>
    public int? PlayLevels { get; set; }

    /// <summary>Frames the recorder could not keep (a stalled disk); a replay of such a recording drifts from the run.</summary>
    public long LostFrames { get; set; }

    /// <summary>Reads a whole recording; a malformed file throws a <see cref="FormatException"/> naming the file and line.</summary>
    public static InputRecording Load(string path)
    {
        using var reader = InputRecordingReader.Open(path);
        return ReadAll(reader);
    }

    public static InputRecording Parse(TextReader reader, string source)
    {
        using var frames = new InputRecordingReader(reader, source, ownsReader: false);
        return ReadAll(frames);
    }

    /// <summary>
    /// Reads a recording through once to check every line, keeping only its header (and the number of
    /// frames in <see cref="FrameCount"/>); a replay then streams the frames from the file.
    /// </summary>
    public static InputRecording Check(string path)
    {
        using var reader = InputRecordingReader.Open(path);
        var header = reader.Header;
        long count = 0;
        while (reader.TryRead(out _)) count++;
        header.FrameCount = count;
        header.LostFrames = reader.LostFrames;
        return header;
    }

    /// <summary>The frames of the recording: those held in <see cref="Frames"/>, or those counted by <see cref="Check"/>.</summary>
    public long FrameCount
    {
        get => Math.Max(frameCount, Frames.Count);
        private set => frameCount = value;
    }

    private long frameCount;

    private static InputRecording ReadAll(InputRecordingReader reader)
    {
        var recording = reader.Header;
        while (reader.TryRead(out var frame)) recording.Frames.Add(frame);
        recording.LostFrames = reader.LostFrames;
        return recording;
    }

    internal static RecordedFrame ParseFrame(string[] parts, Func<string, FormatException> bad)
    {
        if (parts.Length < 4) throw bad("a frame needs a duration, the pointer state and the pointer position");
        if (!TryFloat(parts[0], out var duration) || duration < 0f) throw bad($"'{OneLine.Excerpt(parts[0], 20)}' is not a frame duration in seconds");
        var pointer = parts[1];
        bool down = false, wentDown = false, wentUp = false;
        if (pointer != ".")
        {
            foreach (var c in pointer)
            {
                switch (c)
                {
                    case 'D': down = true; break;
                    case '+': wentDown = true; break;
                    case '-': wentUp = true; break;
                    default: throw bad($"'{OneLine.Excerpt(pointer, 20)}' is not a pointer state (use D, +, - or .)");
                }
            }
        }
        if (!TryFloat(parts[2], out var x) || !TryFloat(parts[3], out var y)) throw bad("the pointer position must be two numbers");
        int[] held = [], pressed = [];
        bool? focus = null, minimized = null;
        var draws = 0;
        (int, int)? size = null;
        for (var i = 4; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.StartsWith("h=", StringComparison.Ordinal)) held = Keys(p[2..], bad);
            else if (p.StartsWith("p=", StringComparison.Ordinal)) pressed = Keys(p[2..], bad);
            else if (p is "focus=0" or "focus=1") focus = p[^1] == '1';
            else if (p is "min=0" or "min=1") minimized = p[^1] == '1';
            else if (p.StartsWith("size=", StringComparison.Ordinal)) size = Size(p[5..], bad);
            else if (p.StartsWith("r=", StringComparison.Ordinal))
            {
                if (!int.TryParse(p.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out draws)) throw bad($"'{OneLine.Excerpt(p, 20)}' is not a count of random draws");
            }
            else throw bad($"unknown field '{OneLine.Excerpt(p, 20)}'");
        }
        return new RecordedFrame(duration, down, wentDown, wentUp, new Vector2(x, y), held, pressed, focus, minimized, size, draws);
    }

    private static (int, int) Size(string text, Func<string, FormatException> bad)
    {
        var wh = text.Split('x');
        if (wh.Length == 2 && int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && LaunchCommandLine.SideInRange(w, h))
            return (w, h);
        throw bad($"'size={OneLine.Excerpt(text, 20)}' is not a framebuffer size like size=720x1280 (each side from {LaunchCommandLine.MinScreenSide} to {LaunchCommandLine.MaxScreenSide} pixels)");
    }

    private static int[] Keys(string list, Func<string, FormatException> bad)
    {
        if (list.Length == 0) return [];
        var items = list.Split(',');
        var codes = new int[items.Length];
        for (var i = 0; i < items.Length; i++)
            if (!int.TryParse(items[i], NumberStyles.None, CultureInfo.InvariantCulture, out codes[i])) throw bad($"'{OneLine.Excerpt(items[i], 20)}' is not a key code");
        return codes;
    }

    internal static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>The header lines, up to the first frame.</summary>
    public static void WriteHeader(TextWriter writer, string? scene, int? seed, int screenWidth, int screenHeight) =>
        WriteHeader(writer, scene, seed, screenWidth, screenHeight, stored: null, inWindow: false);

    /// <summary>The header lines with the values the run read from the preferences and whether it ran in a window.</summary>
    public static void WriteHeader(TextWriter writer, string? scene, int? seed, int screenWidth, int screenHeight,
        IReadOnlyList<KeyValuePair<string, object>>? stored, bool inWindow, int? playLevels = null)
    {
        writer.WriteLine($"{Magic} {Version}");
        writer.WriteLine("# one line per frame: duration pointer(D down, + went down, - went up, . none) x y [h=held keys] [p=pressed keys]");
        if (scene is not null) writer.WriteLine("scene " + scene);
        if (seed is { } s) writer.WriteLine("seed " + s.ToString(CultureInfo.InvariantCulture));
        writer.WriteLine(FormattableString.Invariant($"screen {screenWidth} {screenHeight}"));
        if (inWindow) writer.WriteLine("window 1");
        if (playLevels is { } k) writer.WriteLine("play-levels " + k.ToString(CultureInfo.InvariantCulture));
        if (stored is not null)
        {
            // "stored" alone says the preferences were empty; each value follows on its own line.
            writer.WriteLine("stored");
            foreach (var (key, value) in stored) writer.WriteLine(StoredLine(key, value));
        }
        writer.Flush();
    }

    public static string FormatFrame(in RecordedFrame frame)
    {
        var sb = new StringBuilder(48);
        sb.Append(frame.Duration.ToString("R", CultureInfo.InvariantCulture)).Append(' ');
        if (frame.Down) sb.Append('D');
        if (frame.WentDown) sb.Append('+');
        if (frame.WentUp) sb.Append('-');
        if (!frame.Down && !frame.WentDown && !frame.WentUp) sb.Append('.');
        sb.Append(' ').Append(frame.Position.X.ToString("R", CultureInfo.InvariantCulture));
        sb.Append(' ').Append(frame.Position.Y.ToString("R", CultureInfo.InvariantCulture));
        AppendKeys(sb, "h=", frame.KeysDown);
        AppendKeys(sb, "p=", frame.KeysPressed);
        if (frame.Focused is { } f) sb.Append(f ? " focus=1" : " focus=0");
        if (frame.Minimized is { } m) sb.Append(m ? " min=1" : " min=0");
        if (frame.ScreenSize is { } size) sb.Append(CultureInfo.InvariantCulture, $" size={size.Width}x{size.Height}");
        if (frame.RandomDraws > 0) sb.Append(" r=").Append(frame.RandomDraws.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>"stored int KEY VALUE", "stored float KEY VALUE" or "stored text KEY =VALUE"; key and text percent-escaped.</summary>
    public static string StoredLine(string key, object value) => value switch
    {
        int i => $"stored int {Uri.EscapeDataString(key)} {i.ToString(CultureInfo.InvariantCulture)}",
        float f => $"stored float {Uri.EscapeDataString(key)} {f.ToString("R", CultureInfo.InvariantCulture)}",
        _ => $"stored text {Uri.EscapeDataString(key)} ={Uri.EscapeDataString(value.ToString() ?? "")}",
    };

    /// <summary>Reads a "stored" line's parts (after the word); false when they do not make a value.</summary>
    internal static bool TryStored(string[] parts, out KeyValuePair<string, object> entry)
    {
        entry = default;
        if (parts.Length != 4) return false;
        string key;
        try { key = Uri.UnescapeDataString(parts[2]); }
        catch (UriFormatException) { return false; }
        if (key.Length == 0) return false;
        switch (parts[1])
        {
            case "int" when int.TryParse(parts[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i):
                entry = new(key, i);
                return true;
            case "float" when TryFloat(parts[3], out var f):
                entry = new(key, f);
                return true;
            case "text" when parts[3].StartsWith('='):
                try { entry = new(key, Uri.UnescapeDataString(parts[3][1..])); }
                catch (UriFormatException) { return false; }
                return true;
        }
        return false;
    }

    private static void AppendKeys(StringBuilder sb, string prefix, IReadOnlyList<int> keys)
    {
        if (keys.Count == 0) return;
        sb.Append(' ').Append(prefix);
        for (var i = 0; i < keys.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(keys[i].ToString(CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>One frame of recorded input: its duration and what the input device reported.</summary>
public readonly record struct RecordedFrame(
    float Duration,
    bool Down,
    bool WentDown,
    bool WentUp,
    Vector2 Position,
    IReadOnlyList<int> KeysDown,
    IReadOnlyList<int> KeysPressed,
    bool? Focused = null,
    bool? Minimized = null,
    (int Width, int Height)? ScreenSize = null,
    int RandomDraws = 0)
{
    /// <summary>What a device reported in a sample, with the frame's duration and the random values it drew.</summary>
    public static RecordedFrame From(InputSample sample, float duration, int randomDraws = 0)
    {
        var held = new int[sample.KeysDown.Count];
        sample.KeysDown.CopyTo(held);
        Array.Sort(held);
        return new RecordedFrame(duration, sample.PointerDown, sample.PointerWentDown, sample.PointerWentUp, sample.PointerPosition,
            held, sample.KeysPressed.ToArray(), sample.Focused, sample.Minimized,
            sample.ScreenWidth is { } w && sample.ScreenHeight is { } h ? (w, h) : null, randomDraws);
    }

    /// <summary>Fills a sample as the device did.</summary>
    public void ApplyTo(InputSample sample)
    {
        sample.PointerDown = Down;
        sample.PointerWentDown = WentDown;
        sample.PointerWentUp = WentUp;
        sample.PointerPosition = Position;
        sample.KeysDown.Clear();
        foreach (var k in KeysDown) sample.KeysDown.Add(k);
        sample.KeysPressed.Clear();
        foreach (var k in KeysPressed) sample.KeysPressed.Add(k);
        sample.Focused = Focused;
        sample.Minimized = Minimized;
        sample.ScreenWidth = ScreenSize?.Width;
        sample.ScreenHeight = ScreenSize?.Height;
    }
}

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
/// 0.016666668 . 0 0             then one line per frame, in order:
/// 0.016666668 D+ 360 420          duration pointer x y [h=KEYS] [p=KEYS] [focus=0|1] [min=0|1] [size=WxH]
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
/// </list>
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

    /// <summary>Reads a recording; a malformed file throws a <see cref="FormatException"/> naming the file and line.</summary>
    public static InputRecording Load(string path)
    {
        // A regular file only: a pipe or a device in its place is refused at once, never waited on.
        using var reader = new StreamReader(SafeFile.OpenRead(path), Encoding.UTF8);
        return Parse(reader, path);
    }

    public static InputRecording Parse(TextReader reader, string source)
    {
        var recording = new InputRecording();
        var sawMagic = false;
        var lineNumber = 0;
        var buffer = new StringBuilder(128);
        while (ReadLine(reader, buffer) is { } raw)
        {
            lineNumber++;
            if (raw.Length > MaxLineLength)
                throw new FormatException($"{OneLine.Excerpt(source, 200)}:{lineNumber}: the line is longer than {MaxLineLength} characters (it starts '{OneLine.Excerpt(raw)}')");
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            FormatException Bad(string why) => new($"{OneLine.Excerpt(source, 200)}:{lineNumber}: {why} (line: '{OneLine.Excerpt(line)}')");
            if (!sawMagic)
            {
                if (parts.Length != 2 || parts[0] != Magic) throw Bad($"expected the first line '{Magic} {Version}'");
                if (parts[1] != Version.ToString(CultureInfo.InvariantCulture)) throw Bad($"version {OneLine.Excerpt(parts[1], 12)} is not supported (only {Version})");
                sawMagic = true;
                continue;
            }
            switch (parts[0])
            {
                case "scene" when recording.Frames.Count == 0:
                    if (parts.Length != 2) throw Bad("'scene' takes one name");
                    recording.Scene = parts[1];
                    continue;
                case "seed" when recording.Frames.Count == 0:
                    if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        throw Bad("'seed' takes one whole number");
                    recording.Seed = seed;
                    continue;
                case "screen" when recording.Frames.Count == 0:
                    if (parts.Length != 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || !LaunchCommandLine.SideInRange(w, h))
                        throw Bad($"'screen' takes a width and a height, each a whole number of pixels from {LaunchCommandLine.MinScreenSide} to {LaunchCommandLine.MaxScreenSide}");
                    recording.ScreenWidth = w;
                    recording.ScreenHeight = h;
                    continue;
            }
            recording.Frames.Add(ParseFrame(parts, Bad));
        }
        if (!sawMagic) throw new FormatException($"{OneLine.Excerpt(source, 200)}: empty file; expected the first line '{Magic} {Version}'");
        return recording;
    }

    /// <summary>One line without its end; at most a little more than <see cref="MaxLineLength"/> characters are read, so an endless line cannot fill the memory.</summary>
    private static string? ReadLine(TextReader reader, StringBuilder buffer)
    {
        buffer.Clear();
        while (true)
        {
            var c = reader.Read();
            if (c < 0) return buffer.Length == 0 ? null : buffer.ToString();
            if (c == '\n') return buffer.ToString();
            if (c == '\r')
            {
                if (reader.Peek() == '\n') reader.Read();
                return buffer.ToString();
            }
            buffer.Append((char)c);
            if (buffer.Length > MaxLineLength) return buffer.ToString();
        }
    }

    private static RecordedFrame ParseFrame(string[] parts, Func<string, FormatException> bad)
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
        (int, int)? size = null;
        for (var i = 4; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.StartsWith("h=", StringComparison.Ordinal)) held = Keys(p[2..], bad);
            else if (p.StartsWith("p=", StringComparison.Ordinal)) pressed = Keys(p[2..], bad);
            else if (p is "focus=0" or "focus=1") focus = p[^1] == '1';
            else if (p is "min=0" or "min=1") minimized = p[^1] == '1';
            else if (p.StartsWith("size=", StringComparison.Ordinal)) size = Size(p[5..], bad);
            else throw bad($"unknown field '{OneLine.Excerpt(p, 20)}'");
        }
        return new RecordedFrame(duration, down, wentDown, wentUp, new Vector2(x, y), held, pressed, focus, minimized, size);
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

    private static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>The header lines, up to the first frame.</summary>
    public static void WriteHeader(TextWriter writer, string? scene, int? seed, int screenWidth, int screenHeight)
    {
        writer.WriteLine($"{Magic} {Version}");
        writer.WriteLine("# one line per frame: duration pointer(D down, + went down, - went up, . none) x y [h=held keys] [p=pressed keys]");
        if (scene is not null) writer.WriteLine("scene " + scene);
        if (seed is { } s) writer.WriteLine("seed " + s.ToString(CultureInfo.InvariantCulture));
        writer.WriteLine(FormattableString.Invariant($"screen {screenWidth} {screenHeight}"));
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
        return sb.ToString();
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
    (int Width, int Height)? ScreenSize = null)
{
    /// <summary>What a device reported in a sample, with the frame's duration.</summary>
    public static RecordedFrame From(InputSample sample, float duration)
    {
        var held = new int[sample.KeysDown.Count];
        sample.KeysDown.CopyTo(held);
        Array.Sort(held);
        return new RecordedFrame(duration, sample.PointerDown, sample.PointerWentDown, sample.PointerWentUp, sample.PointerPosition,
            held, sample.KeysPressed.ToArray(), sample.Focused, sample.Minimized,
            sample.ScreenWidth is { } w && sample.ScreenHeight is { } h ? (w, h) : null);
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

using System.Globalization;
using System.Text;

namespace Tarnwick;

/// <summary>
/// Reads a recording (see <see cref="InputRecording"/> for the format) a frame at a time, so a long
/// one is never held whole in memory: the header is read when the reader is made, then
/// <see cref="TryRead"/> gives one frame after the other. A malformed line throws a
/// <see cref="FormatException"/> naming the source and the line.
/// </summary>
public sealed class InputRecordingReader : IDisposable
{
    private readonly TextReader reader;
    private readonly bool ownsReader;
    private readonly string source;
    private readonly StringBuilder buffer = new(128);
    private int lineNumber;
    private RecordedFrame? pending;

    public InputRecordingReader(TextReader reader, string source, bool ownsReader = true)
    {
        this.reader = reader;
        this.source = source;
        this.ownsReader = ownsReader;
        ReadHeader();
    }

    /// <summary>Opens a recording file through <see cref="ReplayFile.OpenRead"/>, the one place replay files are opened.</summary>
    public static InputRecordingReader Open(string path) =>
        new(new StreamReader(ReplayFile.OpenRead(path), Encoding.UTF8), path);

    /// <summary>The header's values; its <see cref="InputRecording.Frames"/> stay empty.</summary>
    public InputRecording Header { get; } = new();

    /// <summary>Frames the recorder marked as lost in the part read so far.</summary>
    public long LostFrames { get; private set; }

    public bool TryRead(out RecordedFrame frame)
    {
        if (pending is { } first)
        {
            pending = null;
            frame = first;
            return true;
        }
        while (NextLine() is { } parts)
        {
            if (parts[0] == "lost") { LostFrames += Lost(parts); continue; }
            frame = InputRecording.ParseFrame(parts, Bad);
            return true;
        }
        frame = default;
        return false;
    }

    private void ReadHeader()
    {
        var sawMagic = false;
        while (NextLine() is { } parts)
        {
            if (!sawMagic)
            {
                if (parts.Length != 2 || parts[0] != InputRecording.Magic) throw Bad($"expected the first line '{InputRecording.Magic} {InputRecording.Version}'");
                if (parts[1] != InputRecording.Version.ToString(CultureInfo.InvariantCulture))
                    throw Bad($"version {OneLine.Excerpt(parts[1], 12)} is not supported (only {InputRecording.Version})");
                sawMagic = true;
                continue;
            }
            if (HeaderLine(parts)) continue;
            if (parts[0] == "lost") { LostFrames += Lost(parts); continue; }
            pending = InputRecording.ParseFrame(parts, Bad);
            return;
        }
        if (!sawMagic) throw new FormatException($"{OneLine.Excerpt(source, 200)}: empty file; expected the first line '{InputRecording.Magic} {InputRecording.Version}'");
    }

    private bool HeaderLine(string[] parts)
    {
        var h = Header;
        switch (parts[0])
        {
            case "scene":
                if (parts.Length != 2) throw Bad("'scene' takes one name");
                h.Scene = parts[1];
                return true;
            case "seed":
                if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    throw Bad("'seed' takes one whole number");
                h.Seed = seed;
                return true;
            case "screen":
                if (parts.Length != 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                    || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var height) || !LaunchCommandLine.SideInRange(w, height))
                    throw Bad($"'screen' takes a width and a height, each a whole number of pixels from {LaunchCommandLine.MinScreenSide} to {LaunchCommandLine.MaxScreenSide}");
                h.ScreenWidth = w;
                h.ScreenHeight = height;
                return true;
            case "window":
                if (parts.Length != 2 || parts[1] is not ("0" or "1")) throw Bad("'window' takes 0 or 1");
                h.RecordedInWindow = parts[1] == "1";
                return true;
            case "play-levels":
                if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k < 1)
                    throw Bad("'play-levels' takes a number of level outcomes from 1");
                h.PlayLevels = k;
                return true;
            case "stored":
                h.HasStored = true;
                if (parts.Length == 1) return true;
                if (h.Stored.Count >= MaxStored) throw Bad($"more than {MaxStored} stored values");
                if (!InputRecording.TryStored(parts, out var entry)) throw Bad("'stored' takes a kind (int, float or text), a key and a value");
                h.Stored.Add(entry);
                return true;
        }
        return false;
    }

    /// <summary>The most stored values a header may carry (the game keeps a few dozen).</summary>
    public const int MaxStored = 1000;

    private long Lost(string[] parts)
    {
        if (parts.Length != 2 || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) throw Bad("'lost' takes a number of frames");
        return n;
    }

    private string lastLine = "";

    /// <summary>The next line that is neither blank nor a comment, split at spaces; none at the end.</summary>
    private string[]? NextLine()
    {
        while (ReadLine() is { } raw)
        {
            lineNumber++;
            if (raw.Length > InputRecording.MaxLineLength)
                throw new FormatException($"{OneLine.Excerpt(source, 200)}:{lineNumber}: the line is longer than {InputRecording.MaxLineLength} characters (it starts '{OneLine.Excerpt(raw)}')");
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            lastLine = line;
            return line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        }
        return null;
    }

    private FormatException Bad(string why) => new($"{OneLine.Excerpt(source, 200)}:{lineNumber}: {why} (line: '{OneLine.Excerpt(lastLine)}')");

    /// <summary>One line without its end; at most a little more than <see cref="InputRecording.MaxLineLength"/> characters are read, so an endless line cannot fill the memory.</summary>
    private string? ReadLine()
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
            if (buffer.Length > InputRecording.MaxLineLength) return buffer.ToString();
        }
    }

    public void Dispose()
    {
        if (ownsReader) reader.Dispose();
    }
}

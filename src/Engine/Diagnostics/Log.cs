using System.Globalization;
using System.Text;

namespace Tarnwick.Engine;

/// <summary>How important a log line is. Debug lines (every unit's state change) are off unless asked for.</summary>
public enum LogLevel { Debug = -1, Info = 0, Warning = 1, Error = 2 }

/// <summary>One log line as it was written.</summary>
public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>
/// The world's log: plain lines to the console and to a log file in the data folder, each headed by
/// the frame number and the level ("[frame 120] [warning] ..."). Tests keep the lines in memory and
/// read them back. Writing is cheap: the file is buffered and flushed once per frame. Every line is
/// written as <see cref="OutsideText.LogLine"/> makes it: invisible characters escaped, a very long one cut.
/// <para>Logging never stops the game. A log file that cannot be written (a full disk, a refused
/// device) is given up with one warning on the console; a console that cannot be written (a closed
/// standard error) is given up silently. The run goes on either way.</para>
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>The previous run's log is renamed to this beside the new one ("game.log" gives "game.previous.log").</summary>
    public const string PreviousSuffix = ".previous";

    private readonly List<LogLine> memory = new();
    private readonly StringBuilder prefix = new(32);
    private StreamWriter? file;
    private string? filePath;
    private TextWriter? console;
    private bool consoleBroken;

    /// <summary>Echo lines to the console (standard error); off in tests.</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>Where echoed lines go; standard error unless a test gives another writer.</summary>
    public TextWriter Console
    {
        get => console ?? System.Console.Error;
        set => console = value;
    }

    /// <summary>Keep lines in memory for <see cref="Lines"/>, debug lines included; on in tests.</summary>
    public bool KeepInMemory { get; set; }

    /// <summary>The lowest level that is echoed to the console.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The lowest level written to the file and the console; <see cref="LogLevel.Debug"/> with --verbose.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>The frame number each line is headed with (the world's frame counter); none gives frame 0.</summary>
    public Func<long>? FrameClock { get; set; }

    /// <summary>The log file in use; none when there is none or it was given up after a failed write.</summary>
    public string? FilePath => file is null ? null : filePath;

    public IReadOnlyList<LogLine> Lines => memory;

    public event Action<LogLine>? Written;

    /// <summary>True when a line of this level goes anywhere: test before building an expensive debug line.</summary>
    public bool IsEnabled(LogLevel level) => level >= MinimumLevel || KeepInMemory;

    /// <summary>
    /// Starts writing a log file, private to the user. A previous run's regular file there is first
    /// renamed to "NAME.previous.EXT" (replacing the one before it). A link, a named pipe or a device
    /// at the name is never written through: the log then goes to the console only, after one warning.
    /// </summary>
    public void OpenFile(string path)
    {
        CloseFile();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            KeepPrevious(path);
            file = new StreamWriter(SafeFile.OpenWrite(path, WriteMode.Truncate), new UTF8Encoding(false))
            {
                AutoFlush = false,
            };
            filePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            file = null;
            Write(LogLevel.Warning, $"Log: cannot open the log file '{path}': {e.Message}");
        }
    }

    /// <summary>The name the previous run's log is kept under.</summary>
    public static string PreviousPath(string path)
    {
        var ext = Path.GetExtension(path);
        return Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + PreviousSuffix + ext);
    }

    private static void KeepPrevious(string path)
    {
        var info = new FileInfo(path);
        // Only a plain file of an earlier run is moved; a link or a special file stays where it is (and is refused).
        if (!info.Exists || info.LinkTarget is not null) return;
        if (info.Length == 0) return;
        File.Move(path, PreviousPath(path), overwrite: true);
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // A log line is one line: text from outside (a file's contents, a path) cannot start another
        // one, reach the terminal as an escape sequence or make a line of a megabyte.
        message = OutsideText.LogLine(message);
        var line = new LogLine(level, message);
        if (KeepInMemory) memory.Add(line);
        if (level < MinimumLevel) return;
        var head = Head(level);
        if (file != null)
        {
            try
            {
                file.Write(head);
                file.WriteLine(message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                GiveUpFile(e);
            }
        }
        if (EchoToConsole && level >= ConsoleLevel) ToConsole(head, message);
        Written?.Invoke(line);
    }

    /// <summary>Pushes buffered lines to the file (once per frame).</summary>
    public void Flush()
    {
        if (file is null) return;
        try { file.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            GiveUpFile(e);
        }
    }

    public void ClearMemory() => memory.Clear();

    /// <summary>True if some kept line has exactly this text.</summary>
    public bool Contains(string message) => memory.Exists(l => l.Message == message);

    private string Head(LogLevel level)
    {
        prefix.Clear();
        prefix.Append("[frame ").Append((FrameClock?.Invoke() ?? 0).ToString(CultureInfo.InvariantCulture)).Append("] ");
        prefix.Append(level switch
        {
            LogLevel.Debug => "[debug] ",
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        });
        return prefix.ToString();
    }

    private void ToConsole(string head, string message)
    {
        if (consoleBroken) return;
        try
        {
            var c = Console;
            c.Write(head);
            c.WriteLine(message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // Nowhere left to say it: the file (if any) still has every line.
            consoleBroken = true;
        }
    }

    /// <summary>A log file that refuses a write is dropped with one warning on the console; the run goes on.</summary>
    private void GiveUpFile(Exception e)
    {
        var path = filePath;
        var broken = file;
        file = null;
        try { broken?.Dispose(); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or NotSupportedException) { }
        var message = OutsideText.LogLine($"Log: cannot write the log file '{path}' ({e.Message}); the log goes on only to standard error.");
        if (KeepInMemory) memory.Add(new LogLine(LogLevel.Warning, message));
        ToConsole(Head(LogLevel.Warning), message);
    }

    private void CloseFile()
    {
        var f = file;
        file = null;
        if (f is null) return;
        try { f.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { }
    }

    public void Dispose()
    {
        Flush();
        CloseFile();
    }
}

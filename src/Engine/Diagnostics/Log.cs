namespace Tarnwick.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One log line as it was written.</summary>
public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>
/// The world's log: plain lines to the console and to a log file in the data folder.
/// Tests keep the lines in memory and read them back. Writing is cheap: the file is buffered and
/// flushed once per frame.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<LogLine> memory = new();
    private StreamWriter? file;

    /// <summary>Echo lines to standard error (the console); off in tests.</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>Keep lines in memory for <see cref="Lines"/>; on in tests.</summary>
    public bool KeepInMemory { get; set; }

    /// <summary>The lowest level that is echoed to the console.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public IReadOnlyList<LogLine> Lines => memory;

    public event Action<LogLine>? Written;

    /// <summary>Starts appending to a log file (the previous run's file is replaced).</summary>
    public void OpenFile(string path)
    {
        file?.Dispose();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false))
            {
                AutoFlush = false,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Write(LogLevel.Warning, $"Log: cannot open the log file '{path}': {e.Message}");
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message);
        if (KeepInMemory) memory.Add(line);
        if (file != null)
        {
            file.Write(Prefix(level));
            file.WriteLine(message);
        }
        if (EchoToConsole && level >= ConsoleLevel)
        {
            Console.Error.Write(Prefix(level));
            Console.Error.WriteLine(message);
        }
        Written?.Invoke(line);
    }

    public void Flush() => file?.Flush();

    public void ClearMemory() => memory.Clear();

    /// <summary>True if some kept line has exactly this text.</summary>
    public bool Contains(string message) => memory.Exists(l => l.Message == message);

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };

    public void Dispose()
    {
        file?.Flush();
        file?.Dispose();
        file = null;
    }
}

using System.Diagnostics.CodeAnalysis;
using Tarnwick.Engine;
using Tarnwick.Game.Content;

namespace Tarnwick;

/// <summary>
/// The start-up steps that deal with the outside world, each ending in one clear line when it fails:
/// the data folder (and who else uses it), the log, the replay file, and the run summary's output.
/// </summary>
public static class LaunchGuards
{
    /// <summary>Chooses, creates and locks the data folder; false after one usage error line.</summary>
    public static bool TryDataFolder(LaunchOptions options, TextWriter error, out string folder, [NotNullWhen(true)] out DataFolderLock? folderLock)
    {
        folder = "";
        folderLock = null;
        string given, source;
        try { (given, source) = DataFolder.Choose(ProgramIdentity.App, options.DataDir); }
        catch (ArgumentException e)
        {
            LaunchCommandLine.Fail(error, e.Message);
            return false;
        }
        try
        {
            folder = DataFolder.Prepare(given, ownDefault: source == DataFolder.DefaultSource);
            folderLock = DataFolderLock.Acquire(folder, ProgramIdentity.App);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LaunchCommandLine.Fail(error, $"cannot use the data folder '{OneLine.Excerpt(given, 200)}' (from {source}): {e.Message}");
            return false;
        }
    }

    /// <summary>The run's log: the console, and this instance's file in the data folder (the previous run's kept beside it).</summary>
    public static Log OpenLog(LaunchOptions options, DataFolderLock folderLock)
    {
        var log = new Log { EchoToConsole = true, MinimumLevel = options.Verbose ? LogLevel.Debug : LogLevel.Info };
        log.OpenFile(folderLock.LogPath);
        if (!folderLock.OwnsFolder)
            log.Warning($"Tarnwick: another instance is using the data folder '{folderLock.Folder}'; this one logs to '{Path.GetFileName(folderLock.LogPath)}' and keeps its preferences read-only (nothing it changes is saved).");
        return log;
    }

    /// <summary>Checks the replay file through (keeping only its header); none after one usage error line.</summary>
    public static InputRecording? LoadReplay(string path, TextWriter error)
    {
        try { return InputRecording.Check(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or NotSupportedException or ArgumentException)
        {
            LaunchCommandLine.Fail(error, $"cannot replay '{OneLine.Excerpt(path, 200)}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes the run summary; false (with a log line) when standard output refuses it, for example a
    /// full device, so the exit code can tell that the run's result did not arrive.
    /// </summary>
    public static bool TryWriteSummary(TextWriter output, string line, Log log)
    {
        try
        {
            output.WriteLine(line);
            output.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            log.Error($"Tarnwick: cannot write the run summary to standard output: {(e.InnerException ?? e).Message}");
            return false;
        }
    }
}

/// <summary>Ends a run when its battle is decided and its last fallen soldiers are gone: the same rule headless and in a window replay.</summary>
public sealed class BattleWatch(World world)
{
    private IBattleReport? report;

    /// <summary>True once the scene's battle, if it has one, is over (checked after a frame's end).</summary>
    public bool BattleOver
    {
        get
        {
            if (report is not EngineObject live || !EngineObject.Exists(live)) report = world.FindComponent<IBattleReport>();
            return report is not null && report.BattleOver;
        }
    }
}

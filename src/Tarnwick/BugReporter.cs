using Tarnwick.Engine;
using Tarnwick.Game.UI;

namespace Tarnwick;

/// <summary>
/// Makes this session's bug reports (see <see cref="ReportBundle"/>): when the player presses F9 (a
/// toast says where the report went) and when the run dies of an unhandled exception (one line on
/// standard error). Nothing here throws: a report that cannot be written is one more log line.
/// </summary>
public sealed class BugReporter(World world, string dataFolder, string? logPath, string? levelsDir, string? unitsFile = null)
{
    /// <summary>The exit code of a run that crashed (after its report was written, if it could be).</summary>
    public const int CrashExitCode = 70;

    /// <summary>The recording of this session, once it is being written.</summary>
    public RecordingInput? Recorder { get; set; }

    /// <summary>The recording's path when no recorder of this process writes it any more.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>Writes a report; gives its folder, or none.</summary>
    public string? Write(string reason)
    {
        var problems = new List<string>();
        try
        {
            if (Recorder is { } r && !r.Flush(TimeSpan.FromSeconds(2))) problems.Add("the recording's last frames may be missing (the disk did not take them in time)");
            world.Log.Flush();
            var folder = ReportBundle.Write(
                new ReportBundle.Sources(dataFolder, Recorder?.Path ?? ReplayPath, logPath, levelsDir, world.Screen.Width, world.Screen.Height, unitsFile),
                reason, problems);
            if (folder is null) world.Log.Error("Report: no bug report could be written: " + string.Join("; ", problems));
            else world.Log.Info($"Report: written to '{folder}'{(problems.Count > 0 ? " without " + string.Join("; ", problems) : "")}.");
            return folder;
        }
        catch (Exception e)
        {
            TryLog($"Report: no bug report could be written: {HandlerError.Describe(e)}");
            return null;
        }
    }

    /// <summary>F9: a report, and a toast that says where it is.</summary>
    public void OnRequest()
    {
        var folder = Write("the player pressed F9");
        try
        {
            Toast.Show(world, folder is null
                ? "The bug report could not be saved (see the log)"
                : $"Bug report saved in {Path.GetRelativePath(dataFolder, folder)}");
        }
        catch (Exception e) { TryLog($"Report: the toast could not be shown: {HandlerError.Describe(e)}"); }
    }

    /// <summary>The crash path: logs the exception, writes the report, tells standard error in one line and gives the exit code.</summary>
    public int OnCrash(Exception e, TextWriter error)
    {
        var what = HandlerError.Describe(e);
        TryLog("Tarnwick: the run crashed: " + what);
        var folder = Write("the run crashed: " + what);
        try
        {
            error.WriteLine(OneLine.Message(folder is null
                ? $"tarnwick: the game crashed ({what}); no bug report could be written (see the log)."
                : $"tarnwick: the game crashed ({what}); a bug report is in '{folder}'."));
        }
        catch (Exception)
        {
            // A closed standard error: the exit code still tells.
        }
        return CrashExitCode;
    }

    private void TryLog(string line)
    {
        try { world.Log.Error(line); }
        catch (Exception)
        {
            // The log itself failed; nothing more can be said.
        }
    }
}

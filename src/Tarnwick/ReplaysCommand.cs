/*
 * Builds the subcommand that prints a data folder's recorded sessions. Its action settles the
 * folder, then passes it to SessionReplays.List, whose result becomes the exit code; a caught
 * failure in either step is reported through LaunchCommandLine.Fail.
 */
using System.CommandLine;
using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>"tarnwick replays": the flight recorder's sessions in a data folder, newest first, with the levels played in each.</summary>
public static class ReplaysCommand
{
    public const string Name = "replays";

    public static Command Create(TextWriter output, TextWriter error)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "The data folder whose sessions to list (else TARNWICK_DATA_DIR, else the per-user data folder).", HelpName = "DIR" };
        var command = new Command(Name, "List the recorded window sessions (date, frames, levels played and their outcomes); replay one with --replay last, last-2 …") { dataDir };
        command.SetAction(result =>
        {
            // Declared outside both try blocks because the listing's error message names it.
            string folder;
            try { folder = DataFolder.Choose(ProgramIdentity.App, result.GetValue(dataDir)).Folder; }
            catch (ArgumentException e) { return LaunchCommandLine.Fail(error, e.Message); }
            // A missing replays folder or an unreadable recording is handled inside List, so
            // neither lands in this catch; failing to enumerate the folder does.
            try { return SessionReplays.List(folder, output); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return LaunchCommandLine.Fail(error, $"cannot list the sessions in '{OneLine.Excerpt(folder, 200)}': {e.Message}");
            }
        });
        return command;
    }
}

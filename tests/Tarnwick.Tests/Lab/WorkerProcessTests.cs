/*
 * Plays jobs through WorkerProcess.PlayAsync and checks the row that comes back: its level, seed,
 * outcome, error text and replay command. Script builds a worker whose shell first notes the data
 * folder it was handed and then runs the test case's body, so a single run yields both the row and
 * the evidence about the folder. The last test covers a program that never starts.
 */
using Tarnwick.Lab;

namespace Tarnwick.Tests.Lab;

/// <summary>
/// The worker's handling of its child, with small shell scripts standing in for the game: the script
/// gets the game's arguments as "$@" and notes its --data-dir in a file, so the test can see that
/// the fresh folder existed while the child ran and is gone afterwards.
/// </summary>
public class WorkerProcessTests
{
    private static readonly LabJob Job = new(2, 7);

    /// <summary>
    /// After -c and the script, sh takes the next word as $0, so "game" fills that slot and the
    /// worker's own arguments start at $1. The notes path stands inside single quotes, so it must
    /// not contain one itself.
    /// </summary>
    private static WorkerProcess Script(string body, string notes, TimeSpan? timeout = null) => new()
    {
        FileName = "/bin/sh",
        PrefixArguments = ["-c", "while [ $# -gt 0 ]; do [ \"$1\" = --data-dir ] && echo \"$2\" > '" + notes + "' && [ -d \"$2\" ] && echo exists >> '" + notes + "'; shift; done; " + body, "game"],
        Timeout = timeout ?? TimeSpan.FromMinutes(1),
    };

    /// <summary>
    /// Only the start of each error is compared, so detail may follow it. "sleep 30" outlasts the
    /// one-second limit set below.
    /// </summary>
    [Theory]
    [InlineData("""echo 'log line' >&2; echo '{"played":[{"level":2,"outcome":"victory","gameSeconds":41.5}],"friendly":5,"enemy":0,"captives":1}'""", "victory", null)]
    [InlineData("echo 'tarnwick: levels/03.yaml, line 4: field squads: expected a list' >&2; exit 2", "none", "the game exited with code 2: tarnwick: levels/03.yaml, line 4: field squads: expected a list")]
    [InlineData("echo 'no json here'", "none", "the game printed no summary line")]
    [InlineData("echo '{\"played\": [1,'", "none", "the summary line could not be read")]
    [InlineData("sleep 30", "none", "the run took longer than 1 s and was stopped")]
    public async Task A_child_run_becomes_one_row_and_its_data_folder_is_deleted(string body, string outcome, string? error)
    {
        var dir = ProgramRun.TemporaryFolder();
        try
        {
            var notes = Path.Combine(dir, "data-dir.txt");
            var worker = Script(body, notes, TimeSpan.FromSeconds(1));
            var run = await worker.PlayAsync(Job, "/some/levels", CancellationToken.None);

            Assert.Equal((2, 7, outcome), (run.Level, run.Seed, run.Outcome));
            if (error is null) Assert.Null(run.Error);
            else Assert.StartsWith(error, run.Error);
            Assert.Equal("tarnwick --headless --autoplay --bot expert --level 2 --seed 7 --levels /some/levels", run.Replay);
            var noted = File.ReadAllLines(notes);
            Assert.Equal("exists", noted[1]);
            Assert.False(Directory.Exists(noted[0]), "the run's data folder is left behind");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public async Task A_program_that_cannot_start_gives_a_row_that_says_so()
    {
        var worker = new WorkerProcess { FileName = "/nonexistent/tarnwick" };
        var run = await worker.PlayAsync(Job, null, CancellationToken.None);
        Assert.False(run.HasOutcome);
        Assert.StartsWith("could not run the game", run.Error);
    }
}

/*
 * Declares the `lab` command and carries it out. Create gives each option a parser or validator
 * that checks one value; its action then checks what depends on several values, packs everything
 * into a LabOptions and ties Ctrl+C and SIGTERM to one cancellation token. RunAsync settles what
 * can be refused up front (the ladder, the units file, the asked levels), clears stale worker
 * folders, and only then hands LabSession the levels and a Play function that runs each job in a
 * worker process.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Spectre.Console;

namespace Tarnwick.Lab;

/// <summary>
/// `tarnwick lab`: plays the ladder many times with the bot, headless, in worker processes, and
/// reports the difficulty curve. Bad values exit with code 2 like the game's own options.
/// </summary>
public static class LabCommand
{
    public const string Name = "lab";

    /// <summary>The --bot value that plays every run with each skill.</summary>
    public const string Both = "both";

    public static Command Create(TextWriter output, TextWriter error)
    {
        var levels = new Option<string?>("--levels") { Description = "Play the level files of this folder instead of the shipped ones.", HelpName = "DIR" };
        var units = new Option<string?>("--units") { Description = "Play with the unit numbers of this file instead of the shipped units.yaml.", HelpName = "FILE" };
        // Where Whole yields no number, the fallback after ?? only gives the parser something to
        // return; the other number options follow the same pattern.
        var runs = new Option<int>("--runs")
        {
            Description = "Runs per level.",
            HelpName = "R",
            DefaultValueFactory = _ => LabOptions.DefaultRuns,
            CustomParser = r => Whole(r, "--runs", 1, 100_000) ?? LabOptions.DefaultRuns,
        };
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of each level's first run; the next runs take the seeds after it.",
            HelpName = "S",
            DefaultValueFactory = _ => LabOptions.DefaultSeed,
            CustomParser = r => Whole(r, "--seed", int.MinValue, int.MaxValue) ?? LabOptions.DefaultSeed,
        };
        var level = new Option<string>("--level")
        {
            Description = "The level to play (N), a run of levels (A-B), or 'all' for the whole ladder.",
            HelpName = "N|A-B|all",
            DefaultValueFactory = _ => "all",
        };
        // The check runs while parsing, so the action can call ParseLevels again without handling
        // bad text. "all" must match exactly, in lower case.
        level.Validators.Add(r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "all";
            if (text != "all" && ParseLevels(text) is null)
                r.AddError($"--level expects a level number of 1 or more, two of them as A-B with A up to B, or 'all', not '{text}'.");
        });
        var jobs = new Option<int>("--jobs")
        {
            Description = "Worker processes playing at once (default: the number of cores).",
            HelpName = "J",
            DefaultValueFactory = _ => Environment.ProcessorCount,
            CustomParser = r => Whole(r, "--jobs", 1, 256) ?? Environment.ProcessorCount,
        };
        var plot = new Option<string?>("--plot") { Description = "Draw the difficulty curve (win rate and median duration per level) to this PNG file.", HelpName = "FILE.png" };
        var json = new Option<string?>("--json") { Description = "Write the raw runs, one object per run, to this JSON file.", HelpName = "FILE" };
        var timeout = new Option<int>("--timeout")
        {
            Description = "Wall-clock seconds one run may take before it is stopped and counted as without outcome.",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => 600,
            CustomParser = r => Whole(r, "--timeout", 1, 86_400) ?? 600,
        };

        var bot = new Option<IReadOnlyList<Game.Flow.BotSkill>>("--bot")
        {
            Description = "The bot skill that plays: novice, expert (default) or both.",
            HelpName = "novice|expert|both",
            DefaultValueFactory = _ => [Game.Flow.BotSkills.Default],
            CustomParser = r =>
            {
                // The last token counts, and a missing one is read as empty text.
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (text.Trim().Equals(Both, StringComparison.OrdinalIgnoreCase)) return Game.Flow.BotSkills.All;
                if (Game.Flow.BotSkills.Parse(text) is { } skill) return [skill];
                r.AddError($"--bot expects novice, expert or both, not '{OneLine.Excerpt(text)}'.");
                // A parser must return a value even after AddError; the default skill only fills
                // that place.
                return [Game.Flow.BotSkills.Default];
            },
        };
        var command = new Command(Name, "Play every level many times with the bot, headless, and show the difficulty curve.")
        {
            levels, units, runs, seed, level, bot, jobs, plot, json, timeout,
        };
        command.SetAction(async (result, cancel) =>
        {
            var levelText = result.GetValue(level) ?? "all";
            var first = result.GetValue(seed);
            var count = result.GetValue(runs);
            string? conflict = null;
            // The last seed is first + count - 1, added as long because an int sum would wrap
            // round. Seed 2147483647 with 1 run passes, with 2 runs it is refused.
            // LabOptions.RunList relies on this when it adds in int.
            if ((long)first + count - 1 > int.MaxValue)
                conflict = $"--seed {first} with --runs {count} would go past the largest seed, {int.MaxValue}.";
            else if (result.GetValue(plot) is { Length: 0 } || result.GetValue(json) is { Length: 0 } || result.GetValue(levels) is { Length: 0 } || result.GetValue(units) is { Length: 0 })
                conflict = "--plot, --json, --levels and --units need a path.";
            // The empty-path test matches only an option given as "". An omitted one is null and
            // passes, while an empty folder or file would make Path.GetFullPath below throw.
            if (conflict is not null)
            {
                return Fail(error, conflict);
            }
            // The levels folder and units file become absolute here, so they name the same place
            // whatever folder they are later read from. Levels stays null for "all", which
            // RunAsync takes as the whole ladder.
            var options = new LabOptions
            {
                LevelsDir = result.GetValue(levels) is { } dir ? Path.GetFullPath(dir) : null,
                UnitsFile = result.GetValue(units) is { } file ? Path.GetFullPath(file) : null,
                Runs = count,
                Seed = first,
                Levels = levelText == "all" ? null : ParseLevels(levelText),
                Jobs = result.GetValue(jobs),
                Bots = result.GetValue(bot) ?? [Game.Flow.BotSkills.Default],
                PlotPath = result.GetValue(plot),
                JsonPath = result.GetValue(json),
                TimeoutSeconds = result.GetValue(timeout),
            };
            // Ctrl+C or a termination request stops the lab: its workers are ended and their folders deleted.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                // Without this the runtime would end the process at once, and the cancelled run
                // could not unwind and clean up.
                e.Cancel = true;
                stop.Cancel();
            };
            // Written as System.Console because this class has a Console method of its own.
            System.Console.CancelKeyPress += onCancel;
            using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
            {
                // Holds back the default termination, as the Ctrl+C handler does, so the token can
                // end the run.
                c.Cancel = true;
                stop.Cancel();
            });
            // CancelKeyPress is a static event, so the handler has to come off before `stop` is
            // disposed. The finally block runs first, then the using declarations are disposed in
            // reverse order: the signal registration, then the token source.
            try { return await RunAsync(options, output, error, stop.Token).ConfigureAwait(false); }
            finally { System.Console.CancelKeyPress -= onCancel; }
        });
        return command;
    }

    /// <summary>
    /// Returns the process exit code. Usage errors return before any worker starts; otherwise the
    /// code is LabSession's.
    /// </summary>
    public static async Task<int> RunAsync(LabOptions options, TextWriter output, TextWriter error, CancellationToken cancel)
    {
        var (found, problem) = LevelLadder.Find(options.LevelsDir);
        if (found is null)
        {
            return Fail(error, problem!);
        }
        // The units file is checked here too, so a bad one stops the lab before any worker starts.
        if (options.UnitsFile is { } unitsFile && GameRun.LoadUnits(unitsFile, error, "tarnwick " + Name) is null)
            return LaunchCommandLine.UsageError;
        var ladder = found.Levels;
        // Folders an earlier lab's workers left when that lab was killed.
        var stale = StaleWorkerFolders.Remove(Path.GetTempPath(), DateTime.UtcNow, StaleWorkerFolders.Age);
        if (stale > 0) error.WriteLine($"tarnwick lab: removed {stale} worker data folder{(stale == 1 ? "" : "s")} left by an earlier lab.");
        IReadOnlyList<int> levels = ladder;
        // Only the two ends of the range must exist; gaps between them are skipped. On a ladder of
        // 1, 2, 4, 5, the range 2-5 plays 2, 4 and 5, but 2-3 is refused because there is no level
        // 3.
        if (options.Levels is { } range)
        {
            if (!ladder.Contains(range.First) || !ladder.Contains(range.Last))
            {
                var asked = range.First == range.Last ? $"level {range.First}" : $"levels {range.First}-{range.Last}";
                return Fail(error, $"there is no {asked}; the ladder has levels {ladder[0]}-{ladder[^1]}.");
            }
            levels = ladder.Where(l => l >= range.First && l <= range.Last).ToList();
        }
        // Taken from the whole ladder, not the chosen range: with levels 1 to 10 and --level 2-4
        // it is 10. Otherwise LabReport.From would take level 4 for the ladder's last when it
        // checks the rules.
        options = options with { LastLevel = ladder[^1] };
        var worker = WorkerProcess.OfThisProgram() with { Timeout = TimeSpan.FromSeconds(options.TimeoutSeconds), UnitsFile = options.UnitsFile };
        // A worker's summary line does not fill in Army, so it is added here from the ladder's
        // data. Without it LabRun.Losses would be null after each victory.
        async Task<LabRun> Play(LabJob job, CancellationToken token) =>
            await worker.PlayAsync(job, options.LevelsDir, token).ConfigureAwait(false) with { Army = found.Armies[job.Level] };
        return await LabSession.RunAsync(
            options,
            levels,
            Play,
            Console(output),
            Console(error),
            cancel).ConfigureAwait(false);
    }

    /// <summary>A Spectre console on one of the program's writers; a redirected one gets a wide, plain layout.</summary>
    public static IAnsiConsole Console(TextWriter writer)
    {
        var output = new AnsiConsoleOutput(writer);
        // One test drives all the settings below, so redirected output carries no colour or cursor
        // codes and asks for no input.
        var terminal = output.IsTerminal;
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = output,
            Ansi = terminal ? AnsiSupport.Detect : AnsiSupport.No,
            ColorSystem = terminal ? ColorSystemSupport.Detect : ColorSystemSupport.NoColors,
            Interactive = terminal ? InteractionSupport.Detect : InteractionSupport.No,
        });
        // A redirected writer has no window to measure, so the width is fixed and tables wrap the
        // same way everywhere.
        if (!terminal) console.Profile.Width = 132;
        return console;
    }

    /// <summary>"N" or "A-B" (1 ≤ A ≤ B); none when the text is neither.</summary>
    public static (int First, int Last)? ParseLevels(string text)
    {
        // "4" gives one part and "2-5" two; "1-2-3" gives three and is refused. "-3" splits into
        // an empty part and "3", and fails on the empty one.
        var parts = text.Split('-');
        if (parts.Length is not (1 or 2)) return null;
        var numbers = new int[parts.Length];
        // NumberStyles.None takes digits only, so signs and spaces are refused, as are 0 and
        // numbers too large for an int.
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]) || numbers[i] < 1) return null;
        // With a single number both ends are the same element: "4" becomes (4, 4). "5-2" fails the
        // order test below.
        var (first, last) = (numbers[0], numbers[^1]);
        return first <= last ? (first, last) : null;
    }

    /// <summary>A lab usage error: one line and the help hint, exit code 2.</summary>
    private static int Fail(TextWriter error, string message) => LaunchCommandLine.Fail(error, message, "tarnwick " + Name);

    /// <summary>
    /// The narrowing to int loses nothing because each caller in this class passes bounds within
    /// the int range. A null result stays null, which the callers' ?? relies on.
    /// </summary>
    private static int? Whole(ArgumentResult r, string name, long min, long max) => (int?)LaunchCommandLine.Whole(r, name, min, max);
}

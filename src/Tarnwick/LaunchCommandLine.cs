/*
 * Turns the program's arguments into a LaunchOptions record, or into an exit code when the program
 * should stop. Parse declares the options, lets System.CommandLine read them, answers help,
 * version and subcommands, and only then builds the record. Checks come in two layers: parsers and
 * validators judge one value at a time while parsing, and a chain at the end judges options
 * against each other. Both layers report through Fail, which prints one message and the hint.
 * BotOption and Whole are internal so that other commands can build their options by the same
 * rules.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tarnwick;

/// <summary>
/// The program's options. Unknown options and bad values give a clear message on standard error
/// and exit code 2; --help prints the usage and exits with 0.
/// </summary>
public static class LaunchCommandLine
{
    /// <summary>
    /// Exit code for a command line that cannot be used; Fail returns it even when the message
    /// could not be written.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>The line that follows every usage error.</summary>
    public const string HelpHint = "Run 'tarnwick --help' for the options.";

    /// <summary>The shortest frame duration: a millisecond (shorter frames only make the clocks' rounding dominate).</summary>
    public const double MinFrameDuration = 0.001;

    /// <summary>Window and recorded-screen sides, in pixels.</summary>
    public const int MinScreenSide = 64, MaxScreenSide = 8192;

    /// <summary>Writes a usage error: one line headed by the command's name, then the hint; gives the exit code.</summary>
    public static int Fail(TextWriter error, string message, string command = "tarnwick")
    {
        try
        {
            // The message is passed through OneLine because it may quote what the user typed, and
            // the error is meant to take one line before the hint.
            error.WriteLine(command + ": " + OneLine.Message(message));
            error.WriteLine(HelpHint);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A closed standard error: the exit code still tells.
        }
        return UsageError;
    }

    /// <summary>Parses the arguments: options to run with, or an exit code when the program should stop here.</summary>
    public static (LaunchOptions? Options, int ExitCode) Parse(string[] args, TextWriter output, TextWriter error)
    {
        // Each option object is also the key by which its value is read from the parse result
        // further down, so a new option needs three steps: declare it here, add it to the root
        // command and copy it into LaunchOptions.
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound device, frames at a fixed duration as fast as possible." };
        // Stays null when the option is absent, which keeps "no limit given" apart from an
        // explicit 0, a value the parser accepts.
        var frames = new Option<long?>("--frames")
        {
            Description = "Stop after N frames (both modes), then print the run summary.",
            HelpName = "N",
            CustomParser = r => Whole(r, "--frames", min: 0),
        };
        // The default factory serves a command line without --dt; a value that was typed goes
        // through Duration instead.
        var dt = new Option<double>("--dt")
        {
            Description = "Frame duration in seconds for headless runs.",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => LaunchOptions.DefaultFrameDuration,
            CustomParser = Duration,
        };
        // Whole works in long, and the int bounds passed here mean the cast cannot overflow. The
        // fallback 1 is used only after Whole has added an error, so that value never reaches the
        // options.
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of the world's random source.",
            HelpName = "N",
            DefaultValueFactory = _ => 1,
            CustomParser = r => (int)(Whole(r, "--seed", min: int.MinValue, max: int.MaxValue) ?? 1),
        };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, logs and captures (else TARNWICK_DATA_DIR, else the per-user data folder).", HelpName = "DIR" };
        // A validator runs beside the normal string parsing and only adds an error. The last token
        // is the one judged, and the count check keeps it from indexing an empty list.
        dataDir.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[^1].Value)) r.AddError("--data-dir needs a folder path, not a blank one.");
        });
        var scene = new Option<string?>("--scene") { Description = "Start in this scene.", HelpName = "NAME" };
        // The ending and an empty path are checked in the conflict chain below, after parsing has
        // succeeded.
        var screenshot = new Option<string?>("--screenshot") { Description = "Capture a frame to this PNG file (window mode; only PNG is written, the path must end in .png).", HelpName = "PATH" };
        var screenshotFrame = new Option<long>("--screenshot-frame")
        {
            Description = "The frame to capture, counting from 1.",
            HelpName = "N",
            DefaultValueFactory = _ => 1,
            CustomParser = r => Whole(r, "--screenshot-frame", min: 1) ?? 1,
        };
        // The limits and the default come from SkirmishLayout, so a change there reaches the
        // command line without an edit here.
        var soldiers = new Option<int>("--soldiers")
        {
            Description = "Soldiers per side in the Skirmish scene.",
            HelpName = "N",
            DefaultValueFactory = _ => Game.Content.Skirmish.SkirmishLayout.DefaultSoldiers,
            CustomParser = r => (int)(Whole(r, "--soldiers", min: 1, max: Game.Content.Skirmish.SkirmishLayout.MaxSoldiers) ?? Game.Content.Skirmish.SkirmishLayout.DefaultSoldiers),
        };
        var benchRender = new Option<bool>("--bench-render") { Description = "Measure frame times with 0, 100, 400 and 1600 soldiers on screen and print them as one JSON line." };
        var noShadows = new Option<bool>("--no-shadows") { Description = "Start with shadows off." };
        var frameTimes = new Option<bool>("--frame-times") { Description = "In the window, log the median and 95th percentile of the frames' work (simulate, draw, present; waits left out) at the end." };
        // Kept as text because one value carries two numbers. The validator discards the parsed
        // sides, and they are parsed again once the options record exists.
        var size = new Option<string?>("--window-size") { Description = "Window size as WIDTHxHEIGHT (default 720x1280).", HelpName = "WxH" };
        size.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !TryParseSize(r.Tokens[^1].Value, out _, out _))
                r.AddError($"--window-size must look like 720x1280: WIDTHxHEIGHT, each a whole number of pixels from {MinScreenSide} to {MaxScreenSide}, not '{OneLine.Excerpt(r.Tokens[^1].Value)}'.");
        });

        var record = new Option<string?>("--record") { Description = "Write the run's input (frame durations, pointer or the bot's taps, keys) to this text file (window mode; without it every window session is kept in the data folder's replays/).", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play back a recording, frame durations and stored values included, in the recorded scene unless --scene is given; 'last', 'last-2' … name the sessions in the data folder's replays/ ('tarnwick replays' lists them). The run ends with the recording or the battle.", HelpName = "FILE" };
        var watch = new Option<bool>("--watch") { Description = "With --levels DIR and/or --units FILE: reload the current level whenever one of those files is saved (a file with a mistake shows it and keeps the last good version)." };
        var strict = new Option<bool>("--strict") { Description = "A behaviour's exception ends the run as a crash, with a bug report, instead of being logged." };
        var verbose = new Option<bool>("--verbose") { Description = "Also log debug lines (every unit's state change)." };
        var debug = new Option<bool>("--debug") { Description = "Show the developer's DEBUG button from the start (F3 shows and hides it)." };

        var autoplay = new Option<bool>("--autoplay") { Description = "Let a bot play through the pointer (its choices come from the seed)." };
        // Built by the shared method so that the accepted names and the error text stay the same
        // for each command that offers --bot.
        var bot = BotOption();
        // Null means that no level was asked for. The nullable cast carries a failed parse through
        // as null, next to the error that Whole has added.
        var level = new Option<int?>("--level")
        {
            Description = "Start at level N, as the level selector would store it.",
            HelpName = "N",
            CustomParser = r => (int?)Whole(r, "--level", min: 1, max: 999),
        };
        // The default named in the description is not applied here: without the option the value
        // stays null, and the code that reads LaunchOptions has to supply it.
        var playLevels = new Option<int?>("--play-levels")
        {
            Description = "End the run after K level outcomes (default 1 for headless and --autoplay runs).",
            HelpName = "K",
            CustomParser = r => (int?)Whole(r, "--play-levels", min: 1, max: 999),
        };
        var levels = new Option<string?>("--levels") { Description = "Play the level files of this folder (level01.yaml … level12.yaml).", HelpName = "DIR" };
        var units = new Option<string?>("--units") { Description = "Play with the unit numbers of this file instead of the shipped units.yaml.", HelpName = "FILE" };

        var root = new RootCommand("Tarnwick: a small 3D battle game.")
        {
            headless, frames, dt, seed, dataDir, scene, screenshot, screenshotFrame, soldiers, benchRender, noShadows, frameTimes, size, record, replay,
            autoplay, bot, level, playLevels, levels, units,
        };
        root.Options.Add(verbose);
        root.Options.Add(debug);
        root.Options.Add(watch);
        root.Options.Add(strict);
        // Subcommands receive the same two writers as this method, so their text goes where the
        // caller wants it.
        root.Subcommands.Add(Lab.LabCommand.Create(output, error));
        root.Subcommands.Add(ReplaysCommand.Create(output, error));
        // The game itself runs after parsing; this only tells the parser that no subcommand is needed.
        root.SetAction(_ => 0);
        // No "@file" response files: an argument is what it says, never the contents of some file.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Help is answered before the errors are looked at, and it is printed to the caller's
        // writer rather than straight to the console.
        if (result.Action is HelpAction help)
        {
            result.InvocationConfiguration.Output = output;
            help.Invoke(result);
            return (null, 0);
        }
        // The root's own action means "run the game" and must fall through. The error count is
        // part of the test so that a faulty command line goes on to Fail, with its single message
        // and exit code 2, instead of the library's own error output.
        if (result.Action is not null && result.Action != root.Action && result.Errors.Count == 0)
        {
            // --version, a subcommand and the like: let the library answer them.
            result.InvocationConfiguration.Output = output;
            // A subcommand does its whole work inside this call. The null options tell the caller
            // to stop with the returned code.
            return (null, result.Invoke());
        }
        // The first error is the one to fix first; the others often follow from it.
        if (result.Errors.Count > 0) return (null, Fail(error, result.Errors[0].Message));

        // Reached only without parse errors, so the values have passed their own parsers and
        // validators. What remains open is whether they fit together.
        var options = new LaunchOptions
        {
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            FrameDuration = result.GetValue(dt),
            Seed = result.GetValue(seed),
            DataDir = result.GetValue(dataDir),
            Scene = result.GetValue(scene),
            ScreenshotPath = result.GetValue(screenshot),
            ScreenshotFrame = result.GetValue(screenshotFrame),
            BenchRender = result.GetValue(benchRender),
            NoShadows = result.GetValue(noShadows),
            FrameTimes = result.GetValue(frameTimes),
            Soldiers = result.GetValue(soldiers),
            RecordPath = result.GetValue(record),
            ReplayPath = result.GetValue(replay),
            Verbose = result.GetValue(verbose),
            Debug = result.GetValue(debug),
            Autoplay = result.GetValue(autoplay),
            Bot = result.GetValue(bot),
            Level = result.GetValue(level),
            PlayLevels = result.GetValue(playLevels),
            LevelsDir = result.GetValue(levels),
            UnitsFile = result.GetValue(units),
            Watch = result.GetValue(watch),
            Strict = result.GetValue(strict),
        };
        // Without --window-size the record keeps its own width and height. With 720x1280 the copy
        // gets Width 720 and Height 1280; the validator has already accepted the text, so this
        // second parse succeeds.
        if (result.GetValue(size) is { } sz && TryParseSize(sz, out var w, out var h)) options = options with { Width = w, Height = h };

        // Holds the first rule broken, or null when the options fit together.
        string? conflict = null;
        // The order decides which message is shown, as only the first match counts: --headless
        // with --screenshot a.jpg reports the missing window, not the file type. An empty
        // screenshot path is tested before the .png ending, so it gets the message about a missing
        // path. The --bot test looks at Implicit because an option with a default has a result
        // even when it was not typed; only a typed --bot without --autoplay is refused.
        if (options.Headless && options.ScreenshotPath is not null) conflict = "--screenshot needs the window; it cannot be combined with --headless.";
        else if (options.Headless && options.BenchRender) conflict = "--bench-render needs the window; it cannot be combined with --headless.";
        else if (options.Headless && options.FrameTimes) conflict = "--frame-times measures the window's frames; it cannot be combined with --headless.";
        else if (options.ScreenshotPath is { Length: 0 }) conflict = "--screenshot needs a file path.";
        else if (options.RecordPath is not null && options.ReplayPath is not null) conflict = "--record and --replay cannot be combined.";
        else if (options.Headless && options.RecordPath is not null) conflict = "--record needs the window's input; it cannot be combined with --headless.";
        else if (options.BenchRender && (options.RecordPath is not null || options.ReplayPath is not null)) conflict = "--bench-render cannot be combined with --record or --replay.";
        else if (options.RecordPath is { Length: 0 } || options.ReplayPath is { Length: 0 }) conflict = "--record and --replay need a file path.";
        else if (options.ScreenshotPath is { } shotPath && !shotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            conflict = $"--screenshot writes PNG files only; give a path ending in .png, not '{OneLine.Excerpt(shotPath)}'.";
        else if (options.Autoplay && options.ReplayPath is not null) conflict = "--autoplay and --replay cannot be combined: both drive the input.";
        else if (options.LevelsDir is { Length: 0 }) conflict = "--levels needs a folder.";
        else if (options.UnitsFile is { Length: 0 }) conflict = "--units needs a file.";
        else if (options.Watch && options.LevelsDir is null && options.UnitsFile is null) conflict = "--watch needs --levels DIR or --units FILE: it reloads the level when those files are saved.";
        else if (options.Watch && options.ReplayPath is not null) conflict = "--watch and --replay cannot be combined: a replay plays the levels it was recorded with.";
        else if (result.GetResult(bot) is { Implicit: false } && !options.Autoplay) conflict = "--bot chooses how the --autoplay bot plays; add --autoplay.";
        if (conflict is not null) return (null, Fail(error, conflict));
        return (options, 0);
    }

    /// <summary>--bot novice|expert: the skill of the bot (the lab's option is built the same way).</summary>
    internal static Option<Game.Flow.BotSkill> BotOption(string description = "How well the --autoplay bot plays: novice (a first-time player) or expert (default).")
    {
        var option = new Option<Game.Flow.BotSkill>("--bot")
        {
            Description = description,
            HelpName = "novice|expert",
            DefaultValueFactory = _ => Game.Flow.BotSkills.Default,
            CustomParser = r =>
            {
                // With no token the text is empty, so the lookup below decides on an empty string
                // instead of the indexer throwing.
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (Game.Flow.BotSkills.Parse(text) is { } skill) return skill;
                r.AddError($"--bot expects novice or expert, not '{OneLine.Excerpt(text)}'.");
                // A parser has to return something. The error added just before makes Parse stop,
                // so this value is not played with.
                return Game.Flow.BotSkills.Default;
            },
        };
        return option;
    }

    /// <summary>
    /// Reads a whole number within inclusive bounds for the options' custom parsers. On failure it
    /// adds exactly one error and returns null, so callers may replace null with any value of the
    /// right type: the error already stops the launch.
    /// </summary>
    internal static long? Whole(ArgumentResult r, string name, long min, long max = long.MaxValue)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        // Only digits with an optional leading sign pass: -5 is read, while 1,000 and 1.5 are
        // refused. Parsing as long lets --seed 3000000000 reach the range check and get the
        // message with the limits, not the one about a whole number.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            r.AddError($"{name} expects a whole number, not '{OneLine.Excerpt(text)}'.");
            return null;
        }
        if (v < min || v > max)
        {
            // An upper bound left at its default is not worth printing, so --frames -1 gives "must
            // be 0 or more", while --level 1000 gives "must be between 1 and 999".
            r.AddError(max == long.MaxValue ? $"{name} must be {min} or more, not {v}." : $"{name} must be between {min} and {max}, not {v}.");
            return null;
        }
        return v;
    }

    /// <summary>
    /// Parser for --dt, with a floor from this class and a ceiling from the engine's GameTime, both
    /// allowed values themselves.
    /// </summary>
    private static double Duration(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        var max = Engine.GameTime.MaxFrameDuration;
        // The float style accepts forms such as 0.02 and 2e-2, with a point in every locale. It
        // can also read NaN and infinities, and NaN would slip through both range comparisons, so
        // the finite test has to come first.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            r.AddError($"--dt expects a number of seconds, not '{OneLine.Excerpt(text)}'.");
        else if (v < MinFrameDuration || v > max)
            r.AddError($"--dt must be from {MinFrameDuration.ToString("0.###", CultureInfo.InvariantCulture)} to {max.ToString("0.###", CultureInfo.InvariantCulture)} seconds, not {OneLine.Excerpt(text)}.");
        else return v;
        // Only the two error branches get here; a good value has already been returned.
        return LaunchOptions.DefaultFrameDuration;
    }

    /// <summary>True for a window or recorded-screen size both sides of which are allowed.</summary>
    public static bool SideInRange(int width, int height) => width is >= MinScreenSide and <= MaxScreenSide && height is >= MinScreenSide and <= MaxScreenSide;

    /// <summary>
    /// Splits a size such as 720x1280 and checks both sides. The outputs mean something only when
    /// the result is true: 10x10 gives false but still sets both to 10.
    /// </summary>
    private static bool TryParseSize(string s, out int width, out int height)
    {
        // The conditions below stop at the first failure and may leave an output unassigned, which
        // the compiler does not allow; the zeros cover that.
        width = height = 0;
        var parts = s.Split('x', 'X');
        // Exactly two parts are needed, so 720 and 1x2x3 fail. NumberStyles.None takes digits
        // only, which refuses -720x1280, 720 x 1280 and the empty second part of 720x.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && SideInRange(width, height);
    }
}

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
    public const int UsageError = 2;

    /// <summary>Parses the arguments: options to run with, or an exit code when the program should stop here.</summary>
    public static (LaunchOptions? Options, int ExitCode) Parse(string[] args, TextWriter output, TextWriter error)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound device, frames at a fixed duration as fast as possible." };
        var frames = new Option<long?>("--frames")
        {
            Description = "Stop after N frames (both modes), then print the run summary.",
            HelpName = "N",
            CustomParser = r => Whole(r, "--frames", min: 0),
        };
        var dt = new Option<double>("--dt")
        {
            Description = "Frame duration in seconds for headless runs.",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => LaunchOptions.DefaultFrameDuration,
            CustomParser = Duration,
        };
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of the world's random source.",
            HelpName = "N",
            DefaultValueFactory = _ => 1,
            CustomParser = r => (int)(Whole(r, "--seed", min: int.MinValue, max: int.MaxValue) ?? 1),
        };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, logs and captures (else TARNWICK_DATA_DIR, else the per-user data folder).", HelpName = "DIR" };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene.", HelpName = "NAME" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Capture a frame to this PNG file (window mode).", HelpName = "PATH" };
        var screenshotFrame = new Option<long>("--screenshot-frame")
        {
            Description = "The frame to capture, counting from 1.",
            HelpName = "N",
            DefaultValueFactory = _ => 1,
            CustomParser = r => Whole(r, "--screenshot-frame", min: 1) ?? 1,
        };
        var soldiers = new Option<int>("--soldiers")
        {
            Description = "Soldiers per side in the Skirmish scene.",
            HelpName = "N",
            DefaultValueFactory = _ => Game.Content.Skirmish.SkirmishLayout.DefaultSoldiers,
            CustomParser = r => (int)(Whole(r, "--soldiers", min: 1, max: Game.Content.Skirmish.SkirmishLayout.MaxSoldiers) ?? Game.Content.Skirmish.SkirmishLayout.DefaultSoldiers),
        };
        var benchRender = new Option<bool>("--bench-render") { Description = "Measure frame times with 0, 100, 400 and 1600 soldiers on screen and print them as one JSON line." };
        var noShadows = new Option<bool>("--no-shadows") { Description = "Start with shadows off." };
        var size = new Option<string?>("--window-size") { Description = "Window size as WIDTHxHEIGHT (default 720x1280).", HelpName = "WxH" };
        size.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !TryParseSize(r.Tokens[^1].Value, out _, out _))
                r.AddError($"--window-size must look like 720x1280, not '{r.Tokens[^1].Value}'.");
        });

        var record = new Option<string?>("--record") { Description = "Write the run's input (frame durations, pointer, keys) to this text file (window mode).", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play back input recorded with --record, frame durations included; the run ends with the recording.", HelpName = "FILE" };

        var autoplay = new Option<bool>("--autoplay") { Description = "Let a bot play through the pointer (its choices come from the seed)." };
        var level = new Option<int?>("--level")
        {
            Description = "Start at level N, as the level selector would store it.",
            HelpName = "N",
            CustomParser = r => (int?)Whole(r, "--level", min: 1, max: 999),
        };
        var playLevels = new Option<int?>("--play-levels")
        {
            Description = "End the run after K level outcomes (default 1 for headless and --autoplay runs).",
            HelpName = "K",
            CustomParser = r => (int?)Whole(r, "--play-levels", min: 1, max: 999),
        };
        var levels = new Option<string?>("--levels") { Description = "Play the level files of this folder (level01.yaml … level12.yaml).", HelpName = "DIR" };

        var root = new RootCommand("Tarnwick: a small 3D battle game.")
        {
            headless, frames, dt, seed, dataDir, scene, screenshot, screenshotFrame, soldiers, benchRender, noShadows, size, record, replay,
            autoplay, level, playLevels, levels,
        };
        root.Subcommands.Add(Lab.LabCommand.Create(output, error));
        // The game itself runs after parsing; this only tells the parser that no subcommand is needed.
        root.SetAction(_ => 0);
        var result = root.Parse(args);
        if (result.Action is HelpAction help)
        {
            result.InvocationConfiguration.Output = output;
            help.Invoke(result);
            return (null, 0);
        }
        if (result.Action is not null && result.Action != root.Action && result.Errors.Count == 0)
        {
            // --version, a subcommand and the like: let the library answer them.
            result.InvocationConfiguration.Output = output;
            return (null, result.Invoke());
        }
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine("tarnwick: " + e.Message);
            error.WriteLine("Run 'tarnwick --help' for the options.");
            return (null, UsageError);
        }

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
            Soldiers = result.GetValue(soldiers),
            RecordPath = result.GetValue(record),
            ReplayPath = result.GetValue(replay),
            Autoplay = result.GetValue(autoplay),
            Level = result.GetValue(level),
            PlayLevels = result.GetValue(playLevels),
            LevelsDir = result.GetValue(levels),
        };
        if (result.GetValue(size) is { } sz && TryParseSize(sz, out var w, out var h)) options = options with { Width = w, Height = h };

        string? conflict = null;
        if (options.Headless && options.ScreenshotPath is not null) conflict = "--screenshot needs the window; it cannot be combined with --headless.";
        else if (options.Headless && options.BenchRender) conflict = "--bench-render needs the window; it cannot be combined with --headless.";
        else if (options.ScreenshotPath is { Length: 0 }) conflict = "--screenshot needs a file path.";
        else if (options.RecordPath is not null && options.ReplayPath is not null) conflict = "--record and --replay cannot be combined.";
        else if (options.Headless && options.RecordPath is not null) conflict = "--record needs the window's input; it cannot be combined with --headless.";
        else if (options.BenchRender && (options.RecordPath is not null || options.ReplayPath is not null)) conflict = "--bench-render cannot be combined with --record or --replay.";
        else if (options.RecordPath is { Length: 0 } || options.ReplayPath is { Length: 0 }) conflict = "--record and --replay need a file path.";
        else if (options.Autoplay && options.ReplayPath is not null) conflict = "--autoplay and --replay cannot be combined: both drive the input.";
        else if (options.LevelsDir is { Length: 0 }) conflict = "--levels needs a folder.";
        if (conflict is not null)
        {
            error.WriteLine("tarnwick: " + conflict);
            return (null, UsageError);
        }
        return (options, 0);
    }

    internal static long? Whole(ArgumentResult r, string name, long min, long max = long.MaxValue)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            r.AddError($"{name} expects a whole number, not '{text}'.");
            return null;
        }
        if (v < min || v > max)
        {
            r.AddError(max == long.MaxValue ? $"{name} must be {min} or more, not {v}." : $"{name} must be between {min} and {max}, not {v}.");
            return null;
        }
        return v;
    }

    private static double Duration(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        var max = Engine.GameTime.MaxFrameDuration;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            r.AddError($"--dt expects a number of seconds, not '{text}'.");
        else if (v <= 0 || v > max)
            r.AddError($"--dt must be greater than 0 and at most {max.ToString("0.###", CultureInfo.InvariantCulture)} seconds, not {text}.");
        else return v;
        return LaunchOptions.DefaultFrameDuration;
    }

    private static bool TryParseSize(string s, out int width, out int height)
    {
        width = height = 0;
        var parts = s.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}

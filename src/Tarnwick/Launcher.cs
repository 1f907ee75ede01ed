using System.Diagnostics;
using Tarnwick.Engine;
using Tarnwick.Engine.Desktop;
using Tarnwick.Game;
using Tarnwick.Game.Content;

namespace Tarnwick;

/// <summary>
/// Runs the program: parses the command line, sets up the data folder, the log and the world,
/// registers the game's scenes, then runs headless, in the window, or the render benchmark.
/// Standard output carries only the run summary (or the benchmark's result); logs go to standard
/// error and to "tarnwick.log" in the data folder.
/// </summary>
public static class Launcher
{
    public const int Failure = 1;
    public const string LogFileName = "tarnwick.log";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (options, exitCode) = LaunchCommandLine.Parse(args, output, error);
        if (options is null) return exitCode;

        string dataFolder;
        try { dataFolder = DataFolder.Resolve(options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"tarnwick: cannot use the data folder '{options.DataDir}': {e.Message}");
            return LaunchCommandLine.UsageError;
        }

        InputRecording? recording = null;
        if (options.ReplayPath is { } replayPath)
        {
            try { recording = InputRecording.Load(replayPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                error.WriteLine($"tarnwick: cannot replay '{replayPath}': {e.Message}");
                return LaunchCommandLine.UsageError;
            }
            // The recorded screen decides where the pointer's rays meet the ground.
            options = options with { Width = recording.ScreenWidth, Height = recording.ScreenHeight };
        }

        var log = new Log { EchoToConsole = true };
        log.OpenFile(Path.Combine(dataFolder, LogFileName));
        var wall = Stopwatch.StartNew();
        using var world = new World(new WorldOptions
        {
            Seed = options.Seed,
            DataFolder = dataFolder,
            Log = log,
            // Headless runs are repeatable: their "real" time is the simulated time.
            RealClock = options.Headless ? null : () => wall.Elapsed.TotalSeconds,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        var levels = GameRun.LoadLevels(options, error);
        if (levels is null) return LaunchCommandLine.UsageError;
        GameContent.Register(world, options.Soldiers, levels);
        GameRun.Prepare(world, options);
        if (options.NoShadows) world.GetSystem<RenderSettings>().Shadows = false;

        var scene = options.Scene ?? GameContent.StartScene;
        if (!world.Scenes.Exists(scene))
        {
            error.WriteLine($"tarnwick: there is no scene named '{scene}'. Scenes: {string.Join(", ", world.Scenes.Names.Order(StringComparer.Ordinal))}.");
            return LaunchCommandLine.UsageError;
        }
        log.Info($"Tarnwick: scene '{scene}', seed {options.Seed}, data folder '{dataFolder}', {(options.Headless ? "headless" : "window")}.");

        var replay = recording is null ? null : new ReplayInput(recording);
        var bot = GameRun.Bot(world, options);
        if (recording is not null)
        {
            log.Info($"Replay: {recording.Frames.Count} frames from '{options.ReplayPath}'.");
            if (recording.Scene is { } recordedScene && recordedScene != scene)
                log.Warning($"Replay: the recording was made in the scene '{recordedScene}', not '{scene}'; the run will differ.");
            if (recording.Seed is { } recordedSeed && recordedSeed != options.Seed)
                log.Warning($"Replay: the recording was made with seed {recordedSeed}, not {options.Seed}; the run will differ.");
        }

        if (options.BenchRender) return RenderBenchmark.Run(world, options, output);
        return options.Headless ? RunHeadless(world, options, scene, replay, bot, output) : RunWindow(world, options, scene, replay, bot, output);
    }

    private static int RunHeadless(World world, LaunchOptions options, string scene, ReplayInput? replay, IInputSource? bot, TextWriter output)
    {
        using var stop = new StopSignal();
        var clock = Stopwatch.StartNew();
        var dt = (float)options.FrameDuration;
        GameStartup.Run(world);
        world.Scenes.LoadNow(scene);
        long frames = 0;
        IBattleReport? report = null;
        while (!stop.Requested && (options.Frames is not { } max || frames < max))
        {
            if (replay is not null && !replay.TryAdvance(out dt)) break;
            world.RunFrame(dt, replay ?? bot);
            frames++;
            // A battle that is over ends the run by itself.
            if (report is not EngineObject live || !EngineObject.Exists(live)) report = world.FindComponent<IBattleReport>();
            if (report is not null && report.BattleOver) break;
        }
        Finish(world, options, frames, clock.Elapsed.TotalSeconds, output);
        return 0;
    }

    private static int RunWindow(World world, LaunchOptions options, string scene, ReplayInput? replay, IInputSource? bot, TextWriter output)
    {
        using var stop = new StopSignal();
        var screenshot = options.ScreenshotPath is { } p ? Path.GetFullPath(p) : null;
        if (screenshot is not null && options.Frames is { } max && options.ScreenshotFrame > max)
            world.Log.Warning($"Capture: frame {options.ScreenshotFrame} comes after the last frame ({max}); nothing will be captured.");
        RecordingInput? recorder = null;
        Func<IInputSource, IInputSource>? input = null;
        if (replay is not null) input = _ => replay;
        else if (bot is not null) input = _ => bot;
        else if (options.RecordPath is { } recordPath)
            input = windowInput => recorder = new RecordingInput(windowInput, world, recordPath, scene, options.Seed);
        using var host = new DesktopHost(world, new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            MaxFrames = options.Frames,
            ScreenshotPath = screenshot,
            ScreenshotFrame = options.ScreenshotFrame,
            Input = input,
            FrameDurations = replay is null ? null : replay.TryAdvance,
        });
        bool opened;
        try { opened = host.Open(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"Record: cannot write '{options.RecordPath}': {e.Message}");
            return Failure;
        }
        using var recording = recorder;
        if (!opened) return Failure;
        if (recorder is not null) world.Log.Info($"Record: writing the input to '{recorder.Path}'.");
        IBattleReport? report = null;
        host.AfterFrame = _ =>
        {
            if (stop.Requested) host.RequestStop();
            // A bot's run ends, like a headless one, once its levels are played.
            if (bot is null) return;
            if (report is not EngineObject live || !EngineObject.Exists(live)) report = world.FindComponent<IBattleReport>();
            if (report is not null && report.BattleOver) host.RequestStop();
        };
        // In the window a person closes the advertisement overlays.
        Game.Sdk.Platform.AdServiceSettings.InWindow = true;
        var frames = host.Run(scene, GameStartup.Hooks);
        Finish(world, options, frames, host.WallSeconds, output);
        return 0;
    }

    private static void Finish(World world, LaunchOptions options, long frames, double wallSeconds, TextWriter output)
    {
        world.Log.Info($"Tarnwick: ran {frames} frames in {wallSeconds:0.###} s.");
        world.Log.Flush();
        if (!options.PrintsSummary) return;
        output.WriteLine(RunSummary.From(world, frames, wallSeconds).ToJson());
        output.Flush();
    }

    /// <summary>Ctrl+C ends the run after the current frame, so the summary is still printed.</summary>
    private sealed class StopSignal : IDisposable
    {
        private volatile bool requested;

        public StopSignal() => Console.CancelKeyPress += OnCancel;

        public bool Requested => requested;

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            requested = true;
        }

        public void Dispose() => Console.CancelKeyPress -= OnCancel;
    }
}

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

    /// <summary>Frames at the start of a window run that --frame-times leaves out (loading, the compiler's first passes).</summary>
    public const int FrameTimesWarmup = 60;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (options, exitCode) = LaunchCommandLine.Parse(args, output, error);
        if (options is null) return exitCode;

        if (!LaunchGuards.TryDataFolder(options, error, out var dataFolder, out var folderLock)) return LaunchCommandLine.UsageError;
        using var heldFolder = folderLock;

        InputRecording? recording = null;
        string? replayPath = null;
        if (options.ReplayPath is { } replayName)
        {
            replayPath = SessionReplays.Resolve(dataFolder, replayName, out var why);
            if (replayPath is null) return LaunchCommandLine.Fail(error, $"cannot replay '{OneLine.Excerpt(replayName)}': {why}.");
            recording = LaunchGuards.LoadReplay(replayPath, error);
            if (recording is null) return LaunchCommandLine.UsageError;
            // The recorded screen decides where the pointer's rays meet the ground.
            options = options with { Width = recording.ScreenWidth, Height = recording.ScreenHeight, RecordedPlayLevels = recording.PlayLevels };
        }

        var log = LaunchGuards.OpenLog(options, folderLock);
        var wall = Stopwatch.StartNew();
        using var world = new World(new WorldOptions
        {
            Seed = options.Seed,
            DataFolder = dataFolder,
            Log = log,
            // A replay plays from the values it recorded and leaves the player's own progress alone.
            ReadOnlyPreferences = !folderLock.OwnsFolder || recording is not null,
            InstanceSlot = folderLock.Slot,
            // Headless runs are repeatable: their "real" time is the simulated time.
            RealClock = options.Headless ? null : () => wall.Elapsed.TotalSeconds,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        world.EscalateHandlerErrors = options.Strict;
        if (recording is { HasStored: true }) ApplyStored(world, recording);
        var levels = GameRun.LoadLevels(options, error);
        if (levels is null) return LaunchCommandLine.UsageError;
        var units = GameRun.LoadUnits(options.UnitsFile, error);
        if (units is null) return LaunchCommandLine.UsageError;
        world.GetSystem<Game.Content.Units.UnitTuning>().Units = units;
        GameContent.Register(world, options.Soldiers, levels);
        GameRun.Prepare(world, options);
        if (options.NoShadows) world.GetSystem<RenderSettings>().Shadows = false;

        // A replay runs in the scene it was recorded in unless --scene says otherwise.
        var scene = options.Scene ?? recording?.Scene ?? GameContent.StartScene;
        if (!world.Scenes.Exists(scene))
        {
            var from = options.Scene is null && recording?.Scene is not null ? $" (named by the recording '{OneLine.Excerpt(replayPath!, 200)}')" : "";
            return LaunchCommandLine.Fail(error, $"there is no scene named '{OneLine.Excerpt(scene)}'{from}. Scenes: {string.Join(", ", world.Scenes.Names.Order(StringComparer.Ordinal))}.");
        }
        log.Info($"Tarnwick: scene '{scene}', seed {options.Seed}, data folder '{dataFolder}', {(options.Headless ? "headless" : "window")}.");

        using var replay = recording is null ? null : new ReplayInput(InputRecordingReader.Open(replayPath!)) { Random = world.Random };
        var bot = GameRun.Bot(world, options);
        if (recording is not null)
        {
            log.Info($"Replay: {recording.FrameCount} frames from '{replayPath}'{(recording.HasStored ? $", with the {recording.Stored.Count} stored values it started from" : "")}.");
            if (recording.Scene is { } recordedScene && recordedScene != scene)
                log.Warning($"Replay: the recording was made in the scene '{recordedScene}', not '{scene}'; the run will differ.");
            if (recording.Seed is { } recordedSeed && recordedSeed != options.Seed)
                log.Warning($"Replay: the recording was made with seed {recordedSeed}, not {options.Seed}; the run will differ.");
            if (!recording.HasStored && scene is Game.Content.Game.GameScene.Name or Game.Content.Game.LoadingScene.Name)
                log.Warning("Replay: the recording keeps no stored values (an older recording), so it plays from this data folder's level and options, which may not be those it was made with.");
            if (recording.LostFrames > 0)
                log.Warning($"Replay: the recorder lost {recording.LostFrames} frames of this session (the disk was too slow); the replay drifts from the run after the first gap.");
            // Advertisements behave as they did where the recording was made.
            if (recording.RecordedInWindow) Game.Sdk.Platform.AdServiceSettings.InWindow = true;
        }
        FaultProbe.AddIfAsked(world);

        if (options.BenchRender) return RenderBenchmark.Run(world, options, output, folderLock.OwnsFolder ? dataFolder : null);
        var reporter = new BugReporter(world, dataFolder, log.FilePath, options.LevelsDir, options.UnitsFile is { } u ? Path.GetFullPath(u) : null) { ReplayPath = replayPath };
        using var watch = options.Watch ? new LevelWatch(world, options.LevelsDir, options.UnitsFile) : null;
        // An exception that escapes another thread ends the process: the report is written on its way out.
        var reported = 0;
        UnhandledExceptionEventHandler onUnhandled = (_, e) =>
        {
            if (e.ExceptionObject is Exception ex && Interlocked.Exchange(ref reported, 1) == 0) reporter.OnCrash(ex, error);
        };
        AppDomain.CurrentDomain.UnhandledException += onUnhandled;
        try
        {
            return options.Headless
                ? RunHeadless(world, options, scene, replay, bot, watch, output)
                : RunWindow(world, options, scene, replay, bot, watch, reporter, dataFolder, folderLock.OwnsFolder, output, error);
        }
        catch (Exception e) when (e is not OutOfMemoryException && Interlocked.Exchange(ref reported, 1) == 0)
        {
            return reporter.OnCrash(e, error);
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= onUnhandled;
        }
    }

    /// <summary>The preferences a replay starts from: exactly those the recorded run read (held in memory only).</summary>
    private static void ApplyStored(World world, InputRecording recording)
    {
        var prefs = world.Preferences;
        prefs.DeleteAll();
        foreach (var (key, value) in recording.Stored)
        {
            switch (value)
            {
                case int i: prefs.SetInt(key, i); break;
                case float f: prefs.SetFloat(key, f); break;
                case string t: prefs.SetString(key, t); break;
            }
        }
    }

    private static int RunHeadless(World world, LaunchOptions options, string scene, ReplayInput? replay, IInputSource? bot, LevelWatch? watch, TextWriter output)
    {
        using var stop = new StopSignal();
        var clock = Stopwatch.StartNew();
        var dt = (float)options.FrameDuration;
        GameStartup.Run(world);
        world.Scenes.LoadNow(scene);
        long frames = 0;
        var battle = new BattleWatch(world);
        var outside = world.GetSystem<OutsideWork>();
        while (!stop.Requested && (options.Frames is not { } max || frames < max))
        {
            if (replay is not null && !replay.TryAdvance(out dt)) break;
            // Game time here runs faster than real time: it waits for the start-up's request as a
            // window's splash does, so a headless run reports what a window run reports.
            outside.WaitOut();
            world.RunFrame(dt, replay ?? bot);
            frames++;
            watch?.AfterFrame();
            // A battle that is over ends the run by itself.
            if (battle.BattleOver) break;
        }
        ReplayEnded(world, replay);
        return Finish(world, options, frames, clock.Elapsed.TotalSeconds, output) ? 0 : Failure;
    }

    private static void ReplayEnded(World world, ReplayInput? replay)
    {
        if (replay?.ReadError is { } why) world.Log.Error($"Replay: the recording stops early after {replay.FramesPlayed} frames: {why}");
    }

    private static int RunWindow(World world, LaunchOptions options, string scene, ReplayInput? replay, IInputSource? bot, LevelWatch? watch,
        BugReporter reporter, string dataFolder, bool ownsFolder, TextWriter output, TextWriter error)
    {
        using var stop = new StopSignal();
        // While the splash shows, the battle's code is compiled in the background, so the first battle
        // does not wait for the compiler. Headless runs leave it out: they have no splash to hide it behind.
        var warmup = CodeWarmup.Start(typeof(World).Assembly, typeof(GameStartup).Assembly, typeof(DesktopHost).Assembly);
        Game.Content.ContentWarmup.Start();
        var warmupLogged = false;
        // Once it is compiled, and while the splash still shows, a small battle fought out of sight has the
        // runtime optimise the battle's hot code too; it stops when the splash gives way to the game.
        Game.Content.PracticeBattle? practice = null;
        var practiceLogged = false;
        var screenshot = options.ScreenshotPath is { } p ? Path.GetFullPath(p) : null;
        if (screenshot is not null && options.Frames is { } max && options.ScreenshotFrame > max)
            world.Log.Warning($"Capture: frame {options.ScreenshotFrame} comes after the last frame ({max}); nothing will be captured.");
        RecordingInput? recorder = null;
        Func<IInputSource, IInputSource>? input = null;
        if (replay is not null) input = _ => replay;
        else
        {
            // Every live session is recorded: into --record's file, written frame by frame, or by the
            // flight recorder's background writer into the data folder's "replays".
            input = windowInput =>
            {
                var live = bot ?? windowInput;
                if (options.RecordPath is { } recordPath) return recorder = new RecordingInput(live, world, recordPath, scene, options.Seed, background: false, inWindow: true);
                try
                {
                    var path = SessionReplays.NextPath(dataFolder, DateTime.UtcNow, world.Log, prune: ownsFolder);
                    return recorder = new RecordingInput(live, world, path, scene, options.Seed, background: true, inWindow: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The flight recorder is a help, never a reason not to play.
                    world.Log.Warning($"Record: this session is not recorded: {e.Message}");
                    return live;
                }
            };
        }
        using var host = new DesktopHost(world, new DesktopOptions
        {
            Title = ProgramIdentity.App.WindowTitle,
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
        reporter.Recorder = recorder;
        if (watch is not null && recorder is not null)
            watch.Reloaded = () => recorder.Note($"levels reloaded (reload {watch.Reloads}): a replay plays the level files as they are when it runs");
        if (!opened) return Failure;
        // Drawing costs by the pixel: a recorded screen of more pixels than the monitor has would crawl.
        // (A portrait 720x1280 recording still plays on a 1920x1080 monitor, whose window the system may crop.)
        if (replay is not null && host.MonitorSize is { } monitor && (long)options.Width * options.Height > (long)monitor.Width * monitor.Height)
            return LaunchCommandLine.Fail(error, $"the recording's screen is {options.Width}x{options.Height}, more pixels than this monitor ({monitor.Width}x{monitor.Height}) shows; replay it with --headless.");
        if (recorder is not null) world.Log.Info($"Record: writing the input to '{recorder.Path}'.");
        // A replay or a bot's run ends with its battle exactly as a headless run does, so both print the same line.
        var battle = replay is null && bot is null ? null : new BattleWatch(world);
        var frameTimes = options.FrameTimes ? new List<double>(options.Frames is { } n ? (int)Math.Min(n, 1_000_000) : 4096) : null;
        // The menu's Quit button ends the run as closing the window does.
        var quit = world.GetSystem<Game.UI.QuitRequest>();
        quit.Available = true;
        host.AfterFrame = frame =>
        {
            if (frameTimes is not null && frame > FrameTimesWarmup)
            {
                var t = host.LastTiming;
                frameTimes.Add(t.SimulateMs + t.DrawMs + t.PresentMs);
            }
            if (!warmupLogged && warmup.IsDone)
            {
                warmupLogged = true;
                world.Log.Info($"Warm-up: compiled {warmup.Compiled} methods ahead of their first call in {warmup.Elapsed.TotalSeconds:0.00} s ({warmup.Refused} left to their first call).");
                if (scene == GameContent.StartScene && world.Scenes.ActiveSceneName == scene) practice = Game.Content.PracticeBattle.Start();
            }
            if (practice is not null && !practiceLogged)
            {
                if (practice.IsDone)
                {
                    practiceLogged = true;
                    world.Log.Debug(practice.Summary);
                }
                else if (world.Scenes.ActiveSceneName != scene) practice.RequestStop();
            }
            if (stop.Requested || battle is { BattleOver: true } || quit.Requested) host.RequestStop();
            watch?.AfterFrame();
            if (replay is null && world.Input.KeyPressed(Keys.F9)) reporter.OnRequest();
        };
        // In the window a person closes the advertisement overlays.
        Game.Sdk.Platform.AdServiceSettings.InWindow = true;
        var frames = host.Run(scene, GameStartup.Hooks);
        // A practice still on lets go of its world and folder before the process ends.
        practice?.Stop(TimeSpan.FromSeconds(2));
        if (practice is { IsDone: true } && !practiceLogged) world.Log.Debug(practice.Summary);
        ReplayEnded(world, replay);
        if (frameTimes is { Count: > 0 })
        {
            frameTimes.Sort();
            world.Log.Info($"Frame times: {frameTimes.Count} frames after the first {FrameTimesWarmup}, median {frameTimes[frameTimes.Count / 2]:0.00} ms, p95 {frameTimes[(int)(frameTimes.Count * 0.95)]:0.00} ms, max {frameTimes[^1]:0.00} ms.");
        }
        var code = 0;
        if (screenshot is not null && host.ScreenshotWritten != true)
        {
            world.Log.Error(host.ScreenshotWritten is null
                ? $"Capture: the run ended after {frames} frames, before frame {options.ScreenshotFrame}; '{screenshot}' was not written."
                : $"Capture: '{screenshot}' was not written.");
            code = Failure;
        }
        return Finish(world, options, frames, host.WallSeconds, output) ? code : Failure;
    }

    /// <summary>Logs the end of the run and prints its summary; false when the summary could not be written.</summary>
    private static bool Finish(World world, LaunchOptions options, long frames, double wallSeconds, TextWriter output)
    {
        world.Log.Info($"Tarnwick: ran {frames} frames in {wallSeconds:0.###} s.");
        var written = !options.PrintsSummary || LaunchGuards.TryWriteSummary(output, RunSummary.From(world, frames, wallSeconds).ToJson(), world.Log);
        world.Log.Flush();
        return written;
    }

    /// <summary>Ctrl+C, or the end of the lab this run works for, ends the run after the current frame, so the summary is still printed.</summary>
    private sealed class StopSignal : IDisposable
    {
        private volatile bool requested;
        private readonly CancellationToken labGone = Lab.ParentLifeline.Watch();

        public StopSignal() => Console.CancelKeyPress += OnCancel;

        public bool Requested => requested || labGone.IsCancellationRequested;

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            requested = true;
        }

        public void Dispose() => Console.CancelKeyPress -= OnCancel;
    }
}

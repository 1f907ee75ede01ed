using System.Diagnostics;
using Tarnwick.Engine;
using Tarnwick.Engine.Desktop;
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
        GameContent.Register(world);

        var scene = options.Scene ?? GameContent.StartScene;
        if (!world.Scenes.Exists(scene))
        {
            error.WriteLine($"tarnwick: there is no scene named '{scene}'. Scenes: {string.Join(", ", world.Scenes.Names.Order(StringComparer.Ordinal))}.");
            return LaunchCommandLine.UsageError;
        }
        log.Info($"Tarnwick: scene '{scene}', seed {options.Seed}, data folder '{dataFolder}', {(options.Headless ? "headless" : "window")}.");

        if (options.BenchRender) return RenderBenchmark.Run(world, options, output);
        return options.Headless ? RunHeadless(world, options, scene, output) : RunWindow(world, options, scene, output);
    }

    private static int RunHeadless(World world, LaunchOptions options, string scene, TextWriter output)
    {
        using var stop = new StopSignal();
        var clock = Stopwatch.StartNew();
        var dt = (float)options.FrameDuration;
        world.Scenes.LoadNow(scene);
        long frames = 0;
        while (!stop.Requested && (options.Frames is not { } max || frames < max))
        {
            world.RunFrame(dt);
            frames++;
        }
        Finish(world, options, frames, clock.Elapsed.TotalSeconds, output);
        return 0;
    }

    private static int RunWindow(World world, LaunchOptions options, string scene, TextWriter output)
    {
        using var stop = new StopSignal();
        var screenshot = options.ScreenshotPath is { } p ? Path.GetFullPath(p) : null;
        if (screenshot is not null && options.Frames is { } max && options.ScreenshotFrame > max)
            world.Log.Warning($"Capture: frame {options.ScreenshotFrame} comes after the last frame ({max}); nothing will be captured.");
        using var host = new DesktopHost(world, new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            MaxFrames = options.Frames,
            ScreenshotPath = screenshot,
            ScreenshotFrame = options.ScreenshotFrame,
        });
        if (!host.Open()) return Failure;
        host.AfterFrame = _ =>
        {
            if (stop.Requested) host.RequestStop();
        };
        var frames = host.Run(scene);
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

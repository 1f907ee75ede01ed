using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Engine.Desktop;
using Tarnwick.Game.Content;

namespace Tarnwick;

/// <summary>
/// Frame times in the real window with 0 (ground only), 100, 400 and 1600 marching soldiers on
/// screen, vertical sync off, shadows, far models and far pictures on (400 also without shadows, and
/// without far models; 1600 also without far pictures). Prints one JSON line with the figures; a readable table goes to the log.
/// </summary>
public static class RenderBenchmark
{
    /// <summary>
    /// The runs: soldiers on screen, shadows on, far models for small soldiers, pictures for the smallest
    /// (400 is also measured without shadows, and without far models or pictures; 1600 also without pictures).
    /// </summary>
    public static readonly (int Soldiers, bool Shadows, bool FarDetail, bool Pictures)[] Runs =
        [(0, true, true, true), (100, true, true, true), (400, true, true, true), (400, false, true, true), (400, true, false, false), (1600, true, true, true), (1600, true, true, false)];
    public const int Rounds = 3;
    public const int WarmupFrames = 30;
    public const int FramesPerRound = 120;

    public static int Run(World world, LaunchOptions options, TextWriter output) => Run(world, options, output, null);

    /// <summary>
    /// As in every window session, the benchmark's input goes through the flight recorder (into
    /// <paramref name="dataFolder"/>'s replays; none leaves it out), so its cost is in the figures; the
    /// recording is removed at the end, as its scenes cannot be replayed.
    /// </summary>
    public static int Run(World world, LaunchOptions options, TextWriter output, string? dataFolder)
    {
        RecordingInput? recorder = null;
        foreach (var (n, _, _, _) in Runs)
        {
            var count = n;
            world.Scenes.Register(SceneName(n), w => RenderBenchScene.Build(w, count));
        }
        // --screenshot captures a frame of the run like any window run (the runs take WarmupFrames + FramesPerRound frames each, in order).
        using var host = new DesktopHost(world, new DesktopOptions
        {
            Title = ProgramIdentity.App.WindowTitle,
            Width = options.Width,
            Height = options.Height,
            VSync = false,
            Resizable = false,
            Sound = false,
            ScreenshotPath = options.ScreenshotPath is { } shot ? Path.GetFullPath(shot) : null,
            ScreenshotFrame = options.ScreenshotFrame,
            Input = dataFolder is null ? null : windowInput => recorder = new RecordingInput(windowInput, world,
                SessionReplays.NextPath(dataFolder, DateTime.UtcNow, world.Log), "RenderBench", options.Seed, background: true, inWindow: true),
        });
        using var recording = new DisposeLater(() =>
        {
            if (recorder is null) return;
            recorder.Dispose();
            try { File.Delete(recorder.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        });
        if (!host.Open()) return Launcher.Failure;

        var results = new List<Result>();
        var dt = (float)LaunchOptions.DefaultFrameDuration;
        var settings = world.GetSystem<RenderSettings>();
        var farBelow = host.Renderer!.FarDetailBelowPixels;
        var picturesBelow = host.Renderer.PicturesBelowPixels;
        var samples = new List<double>[Runs.Length];
        var split = new (double Simulate, double Draw, double Present)[Runs.Length];
        var last = new FrameStats[Runs.Length];
        for (var i = 0; i < Runs.Length; i++) samples[i] = new List<double>();
        // Rounds interleave the runs, so a burst of load elsewhere on the machine spreads over all of them.
        for (var round = 0; round < Rounds; round++)
        {
            for (var i = 0; i < Runs.Length; i++)
            {
                var (n, shadows, far, pictures) = Runs[i];
                settings.Shadows = shadows;
                host.Renderer.FarDetailBelowPixels = far ? farBelow : 0f;
                host.Renderer.PicturesBelowPixels = pictures ? picturesBelow : 0f;
                world.Scenes.LoadNow(SceneName(n));
                for (var f = 0; f < WarmupFrames; f++) host.RunFrame(dt);
                var clock = new Stopwatch();
                for (var f = 0; f < FramesPerRound; f++)
                {
                    clock.Restart();
                    host.RunFrame(dt);
                    samples[i].Add(clock.Elapsed.TotalMilliseconds);
                    split[i].Simulate += host.LastTiming.SimulateMs;
                    split[i].Draw += host.LastTiming.DrawMs;
                    split[i].Present += host.LastTiming.PresentMs;
                }
                last[i] = host.LastStats;
            }
        }
        for (var i = 0; i < Runs.Length; i++)
        {
            var (n, shadows, far, pictures) = Runs[i];
            var times = samples[i].ToArray();
            Array.Sort(times);
            var count = times.Length;
            var mean = times.Average();
            var stats = last[i];
            var r = new Result(n, shadows, far, pictures, mean, times[count / 2], times[(int)(count * 0.95)], 1000.0 / mean, stats.Triangles, stats.DrawCalls, stats.Instances, stats.Impostors,
                split[i].Simulate / count, split[i].Draw / count, split[i].Present / count);
            results.Add(r);
            world.Log.Info($"Bench: {n,5} soldiers, shadows {(shadows ? "on " : "off")}, far models {(far ? "on " : "off")}, pictures {(pictures ? "on " : "off")}  mean {r.MeanMs,6:0.00} ms  median {r.MedianMs,6:0.00} ms  p95 {r.P95Ms,6:0.00} ms  {r.Fps,6:0.0} fps  {r.Triangles} triangles in {r.DrawCalls} draw calls, {r.Pictures} pictures; simulate {r.SimulateMs:0.00} ms, draw {r.DrawMs:0.00} ms, present {r.PresentMs:0.00} ms");
        }
        // Medians: a frame stolen by another process on the machine should not move the comparison.
        var ground = results[0].MedianMs;
        var at400 = results.Find(r => r.Soldiers == 400 && r.Shadows && r.FarDetail && r.PicturesOn)?.MedianMs ?? double.NaN;
        world.Log.Info($"Bench: the 400-soldier frame (median) costs {at400 / ground:0.00}x the ground-only frame.");
        output.WriteLine(ToJson(options, results, at400 / ground));
        output.Flush();
        return 0;
    }

    private static string SceneName(int soldiers) => "RenderBench" + soldiers;

    private sealed record Result(int Soldiers, bool Shadows, bool FarDetail, bool PicturesOn, double MeanMs, double MedianMs, double P95Ms, double Fps, int Triangles, int DrawCalls, int Instances, int Pictures,
        double SimulateMs, double DrawMs, double PresentMs);

    private static string ToJson(LaunchOptions options, List<Result> results, double ratio)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("benchmark", "render");
            w.WriteNumber("width", options.Width);
            w.WriteNumber("height", options.Height);
            w.WriteNumber("frames", Rounds * FramesPerRound);
            w.WriteStartArray("results");
            foreach (var r in results)
            {
                w.WriteStartObject();
                w.WriteNumber("soldiers", r.Soldiers);
                w.WriteBoolean("shadows", r.Shadows);
                w.WriteBoolean("farModels", r.FarDetail);
                w.WriteBoolean("farPictures", r.PicturesOn);
                w.WriteNumber("meanMs", Math.Round(r.MeanMs, 3));
                w.WriteNumber("medianMs", Math.Round(r.MedianMs, 3));
                w.WriteNumber("p95Ms", Math.Round(r.P95Ms, 3));
                w.WriteNumber("fps", Math.Round(r.Fps, 1));
                w.WriteNumber("triangles", r.Triangles);
                w.WriteNumber("drawCalls", r.DrawCalls);
                w.WriteNumber("instances", r.Instances);
                w.WriteNumber("pictures", r.Pictures);
                w.WriteNumber("simulateMs", Math.Round(r.SimulateMs, 3));
                w.WriteNumber("drawMs", Math.Round(r.DrawMs, 3));
                w.WriteNumber("presentMs", Math.Round(r.PresentMs, 3));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("medianRatio400ToGround", Math.Round(ratio, 3));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private sealed class DisposeLater(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
    }
}

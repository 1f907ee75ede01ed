using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Engine.Desktop;
using Tarnwick.Game.Content;

namespace Tarnwick;

/// <summary>
/// Frame times in the real window with 0 (ground only), 100, 400 and 1600 marching soldiers on
/// screen, vertical sync off. Prints one JSON line with the figures; a readable table goes to the log.
/// </summary>
public static class RenderBenchmark
{
    public static readonly int[] Counts = [0, 100, 400, 1600];
    public const int WarmupFrames = 40;
    public const int MeasuredFrames = 240;

    public static int Run(World world, LaunchOptions options, TextWriter output)
    {
        foreach (var n in Counts)
        {
            var count = n;
            world.Scenes.Register(SceneName(n), w => RenderBenchScene.Build(w, count));
        }
        using var host = new DesktopHost(world, new DesktopOptions { Width = options.Width, Height = options.Height, VSync = false, Resizable = false, Sound = false });
        if (!host.Open()) return Launcher.Failure;

        var results = new List<Result>();
        var frameTimes = new double[MeasuredFrames];
        var dt = (float)LaunchOptions.DefaultFrameDuration;
        foreach (var n in Counts)
        {
            world.Scenes.LoadNow(SceneName(n));
            for (var i = 0; i < WarmupFrames; i++) host.RunFrame(dt);
            var clock = new Stopwatch();
            for (var i = 0; i < MeasuredFrames; i++)
            {
                clock.Restart();
                host.RunFrame(dt);
                frameTimes[i] = clock.Elapsed.TotalMilliseconds;
            }
            Array.Sort(frameTimes);
            var mean = frameTimes.Average();
            var stats = host.LastStats;
            var r = new Result(n, mean, frameTimes[MeasuredFrames / 2], frameTimes[(int)(MeasuredFrames * 0.95)], 1000.0 / mean, stats.Triangles, stats.DrawCalls, stats.Instances);
            results.Add(r);
            world.Log.Info($"Bench: {n,5} soldiers  mean {r.MeanMs,7:0.00} ms  median {r.MedianMs,7:0.00} ms  p95 {r.P95Ms,7:0.00} ms  {r.Fps,6:0.0} fps  {r.Triangles} triangles in {r.DrawCalls} draw calls");
        }
        var ground = results[0].MeanMs;
        var at400 = results.Find(r => r.Soldiers == 400)?.MeanMs ?? double.NaN;
        world.Log.Info($"Bench: 400-soldier frame costs {at400 / ground:0.00}x the ground-only frame.");
        output.WriteLine(ToJson(options, results, at400 / ground));
        output.Flush();
        return 0;
    }

    private static string SceneName(int soldiers) => "RenderBench" + soldiers;

    private sealed record Result(int Soldiers, double MeanMs, double MedianMs, double P95Ms, double Fps, int Triangles, int DrawCalls, int Instances);

    private static string ToJson(LaunchOptions options, List<Result> results, double ratio)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("benchmark", "render");
            w.WriteNumber("width", options.Width);
            w.WriteNumber("height", options.Height);
            w.WriteNumber("frames", MeasuredFrames);
            w.WriteStartArray("results");
            foreach (var r in results)
            {
                w.WriteStartObject();
                w.WriteNumber("soldiers", r.Soldiers);
                w.WriteNumber("meanMs", Math.Round(r.MeanMs, 3));
                w.WriteNumber("medianMs", Math.Round(r.MedianMs, 3));
                w.WriteNumber("p95Ms", Math.Round(r.P95Ms, 3));
                w.WriteNumber("fps", Math.Round(r.Fps, 1));
                w.WriteNumber("triangles", r.Triangles);
                w.WriteNumber("drawCalls", r.DrawCalls);
                w.WriteNumber("instances", r.Instances);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("ratio400ToGround", Math.Round(ratio, 3));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

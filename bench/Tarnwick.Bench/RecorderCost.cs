using System.Diagnostics;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Bench;

/// <summary>
/// <c>recorder</c>: what the flight recorder adds to a frame. The same input is sampled with and
/// without the recorder around it (its background writer writing to a real file in the temporary
/// folder), a frame every 0.2 ms so the writer keeps up as it does at 60 frames a second; prints the
/// median and 99th percentile of the sampling time of each, in microseconds.
/// </summary>
public static class RecorderCost
{
    private sealed class Hand : IInputSource
    {
        public void Sample(InputSample sample, long frame)
        {
            sample.PointerDown = (frame & 64) != 0;
            sample.PointerWentDown = (frame & 127) == 64;
            sample.PointerPosition = new Vector2(frame % 720, 400);
            sample.KeysDown.Clear();
            if ((frame & 32) != 0) sample.KeysDown.Add(Keys.Up);
        }
    }

    private const int Warmup = 200;

    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > Warmup * 2 ? n : 20_000;
        var folder = DataFolder.CreateTemporary();
        try
        {
            using var world = new World(new WorldOptions { DataFolder = folder });
            world.Scenes.Register("Empty", _ => { });
            world.Scenes.LoadNow("Empty");
            var hand = new Hand();
            using var recorder = new RecordingInput(hand, world, Path.Combine(folder, "cost.replay"), "Empty", 1, background: true, inWindow: true);
            var sample = new InputSample();
            var plain = new double[frames];
            var recorded = new double[frames];
            for (var i = 0; i < frames; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                sample.Clear();
                hand.Sample(sample, i);
                var t1 = Stopwatch.GetTimestamp();
                sample.Clear();
                recorder.Sample(sample, i);
                var t2 = Stopwatch.GetTimestamp();
                plain[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
                recorded[i] = (t2 - t1) * 1e6 / Stopwatch.Frequency;
                var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5000;
                while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
            }
            // The first frames pay for the compiler.
            plain = plain[Warmup..];
            recorded = recorded[Warmup..];
            frames -= Warmup;
            Array.Sort(plain);
            Array.Sort(recorded);
            Console.WriteLine(FormattableString.Invariant(
                $"sampling, {frames} frames: plain median {plain[frames / 2]:0.000} us, p99 {plain[frames * 99 / 100]:0.000} us; through the recorder median {recorded[frames / 2]:0.000} us, p99 {recorded[frames * 99 / 100]:0.000} us, max {recorded[^1]:0.0} us; frames lost {recorder.FramesLost}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

using System.Text;
using System.Text.Json;

namespace Tarnwick.Tests;

/// <summary>
/// Recordings that used to go wrong quietly: a bot's run that left no file, a game-scene replay that
/// played whatever level the data folder held, a huge valid recording held whole in memory, and a
/// recorded screen far larger than any monitor. Each case runs the real program.
/// </summary>
public sealed class ReplayLimitsTests
{
    private static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static JsonElement Summary(ProgramRun run)
    {
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        using var json = JsonDocument.Parse(run.StandardOutput.Trim());
        return json.RootElement.Clone();
    }

    private static string Played(JsonElement line) => line.GetProperty("played").GetRawText();

    /// <summary>The bot's window run with --record leaves a file whose headless replay plays the same levels.</summary>
    private static void BotRunIsRecorded()
    {
        var data = ProgramRun.TemporaryFolder();
        var file = Path.Combine(data, "bot.replay");
        var live = Summary(ProgramRun.Start(TimeSpan.FromMinutes(4), "--autoplay", "--level", "1", "--record", file, "--data-dir", data));
        Assert.True(File.Exists(file), "no recording was written");
        var replayed = Summary(ProgramRun.Start(TimeSpan.FromMinutes(4), "--headless", "--replay", file, "--data-dir", ProgramRun.TemporaryFolder()));
        Assert.Equal(1, live.GetProperty("played").GetArrayLength());
        Assert.Equal(Played(live), Played(replayed));
    }

    /// <summary>A window recording started at level 3, replayed on a fresh data folder (stored level 1), plays level 3.</summary>
    private static void RecordedLevelIsApplied()
    {
        var data = ProgramRun.TemporaryFolder();
        var file = Path.Combine(data, "level3.replay");
        var live = Summary(ProgramRun.Start(TimeSpan.FromMinutes(2), "--scene", "3DPlaceholder", "--level", "3", "--frames", "300", "--record", file, "--data-dir", data));
        Assert.Equal(3, live.GetProperty("level").GetInt32());
        var fresh = ProgramRun.TemporaryFolder();
        var replayed = Summary(ProgramRun.Start(TimeSpan.FromMinutes(2), "--headless", "--replay", file, "--data-dir", fresh));
        Assert.Equal(3, replayed.GetProperty("level").GetInt32());
        Assert.Equal(live.GetProperty("frames").GetInt64(), replayed.GetProperty("frames").GetInt64());
    }

    /// <summary>A valid recording of 240 MB is refused at once with a line naming the cap, never read whole.</summary>
    private static void HugeRecordingIsRefused()
    {
        var data = ProgramRun.TemporaryFolder();
        var file = Path.Combine(data, "huge.replay");
        using (var w = new StreamWriter(file, false, new UTF8Encoding(false), 1 << 20))
        {
            w.Write("tarnwick-input 1\nscene Sandbox\nseed 1\nscreen 720 1280\n");
            const string frame = "0.016666668 . 360 640\n";
            for (long written = 0; written < 240L << 20; written += frame.Length) w.Write(frame);
        }
        var run = ProgramRun.Start(TimeSpan.FromSeconds(60), "--headless", "--replay", file, "--data-dir", data);
        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}: {run.StandardError}");
        Assert.Contains("is larger than", run.StandardError);
        Assert.Contains("MB", run.StandardError);
    }

    /// <summary>A window replay whose recorded screen is larger than the monitor stops with one line instead of crawling.</summary>
    private static void OversizedScreenIsRefused()
    {
        var data = ProgramRun.TemporaryFolder();
        var file = Path.Combine(data, "big.replay");
        var text = new StringBuilder("tarnwick-input 1\nscene Sandbox\nseed 1\nscreen 8192 8192\n");
        for (var i = 0; i < 600; i++) text.Append("0.016666668 . 4096 4096\n");
        File.WriteAllText(file, text.ToString());
        var run = ProgramRun.Start(TimeSpan.FromSeconds(60), "--replay", file, "--data-dir", data);
        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}: {run.StandardError}");
        Assert.Contains("8192x8192", run.StandardError);
        Assert.Contains("--headless", run.StandardError);
    }

    public static TheoryData<string, bool> Cases => new()
    {
        { nameof(BotRunIsRecorded), true },
        { nameof(RecordedLevelIsApplied), true },
        { nameof(HugeRecordingIsRefused), false },
        { nameof(OversizedScreenIsRefused), true },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_recording_that_used_to_go_wrong_quietly_now_replays_or_is_refused_with_one_line(string name, bool needsWindow)
    {
        Skip.If(needsWindow && !HasDisplay, "No display: run under xvfb-run for the window cases.");
        Action check = name switch
        {
            nameof(BotRunIsRecorded) => BotRunIsRecorded,
            nameof(RecordedLevelIsApplied) => RecordedLevelIsApplied,
            nameof(HugeRecordingIsRefused) => HugeRecordingIsRefused,
            nameof(OversizedScreenIsRefused) => OversizedScreenIsRefused,
            _ => throw new ArgumentException(name),
        };
        check();
    }
}

using Tarnwick.Engine;
using Tarnwick.Game.Sdk.Platform;
using Tarnwick.Game.UI;

namespace Tarnwick.Tests;

/// <summary>The bug report F9 writes: what goes in, what never does, and the toast that says where it went.</summary>
[Collection(ProcessWide.Name)]
public sealed class ReportBundleTests : IDisposable
{
    // A setting of the publisher SDK, as the build would give it; unique so that no other test sees it.
    private readonly string secretName = "TARNWICK_SDK_TEST_TOKEN_" + Guid.NewGuid().ToString("N")[..8].ToUpperInvariant();
    private readonly string secret = "tok-" + Guid.NewGuid().ToString("N");

    public ReportBundleTests() => Environment.SetEnvironmentVariable(secretName, secret);

    public void Dispose() => Environment.SetEnvironmentVariable(secretName, null);

    [Fact]
    public void F9_writes_a_report_with_the_session_and_the_levels_in_use_and_no_secret_and_a_toast_says_where()
    {
        var data = ProgramRun.TemporaryFolder();
        var levels = ProgramRun.TemporaryFolder();
        File.WriteAllText(Path.Combine(levels, "level01.yaml"), $"title: \"mine\"  # pasted by mistake: {secret}\n");
        Directory.CreateDirectory(Path.Combine(levels, "scenarios"));
        File.WriteAllText(Path.Combine(levels, "scenarios", "scenario1.yaml"), "title: \"s\"\n");
        var units = Path.Combine(levels, "my-units.yaml");
        File.WriteAllText(units, "unit:\n  life: 100\n");

        var log = new Log();
        log.OpenFile(Path.Combine(data, Launcher.LogFileName));
        using var world = new World(new WorldOptions { DataFolder = data, Log = log });
        world.Scenes.Register("Empty", _ => { });
        world.Scenes.LoadNow("Empty");
        world.Preferences.SetInt("currentlevel", 4);
        world.Preferences.Save();
        world.Log.Info("Quillora: a careless line with the token " + secret);
        var recorder = new RecordingInput(new ScriptedInput(), world, Path.Combine(data, "replays", "session.replay"), "Empty", 1, background: true, inWindow: true);
        for (var i = 0; i < 25; i++) world.RunFrame(1f / 60f, recorder);

        var reporter = new BugReporter(world, data, log.FilePath, levels, units) { Recorder = recorder };
        reporter.OnRequest();
        recorder.Dispose();

        var bundle = Assert.Single(Directory.GetDirectories(Path.Combine(data, ReportBundle.FolderName)));
        var toast = world.FindComponent<Toast>();
        Assert.Equal("Bug report saved in " + Path.GetRelativePath(data, bundle), toast?.Shown);

        // The recording so far, whole: every frame run before F9.
        var replay = InputRecording.Load(Path.Combine(bundle, ReportBundle.ReplayFileName));
        Assert.Equal(25, replay.Frames.Count);
        Assert.Contains(new KeyValuePair<string, object>("currentlevel", 4), replay.Stored);
        Assert.Equal(File.ReadAllText(Path.Combine(data, "preferences.json")), File.ReadAllText(Path.Combine(bundle, "preferences.json")));
        Assert.True(File.Exists(Path.Combine(bundle, ReportBundle.LevelsFolderName, "level01.yaml")));
        Assert.True(File.Exists(Path.Combine(bundle, ReportBundle.LevelsFolderName, "scenarios", "scenario1.yaml")));
        var report = File.ReadAllText(Path.Combine(bundle, ReportBundle.ReportFileName));
        Assert.Contains("reason: the player pressed F9", report);
        Assert.Contains($"--levels \"{Path.Combine(bundle, ReportBundle.LevelsFolderName)}\"", report);
        // The units file played with goes in too, and the replay command plays with it.
        Assert.Equal(File.ReadAllText(units), File.ReadAllText(Path.Combine(bundle, ReportBundle.UnitsFileName)));
        Assert.Contains($"--units \"{Path.Combine(bundle, ReportBundle.UnitsFileName)}\"", report);
        Assert.Contains($"{secretName}: length {secret.Length}, sha256 {DesktopPluginBridge.ShortHash(secret)}", report);

        // The secret is named by its length and hash wherever it was met, never written.
        foreach (var file in Directory.GetFiles(bundle, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(secret, File.ReadAllText(file));
        Assert.Contains($"[{secretName}: length {secret.Length}, sha256 {DesktopPluginBridge.ShortHash(secret)}]", File.ReadAllText(Path.Combine(bundle, Launcher.LogFileName)));
    }
}

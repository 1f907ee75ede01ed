using System.Text.RegularExpressions;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk;

namespace Tarnwick.Game.Tests.Sdk;

public class QuilloraSessionTests
{
    [Fact]
    public void A_first_start_writes_a_new_device_id_with_level_and_stage_zero_and_reports_app_start_with_them()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path);

        // The file is written at once, before the first frame.
        var match = Regex.Match(run.SettingsText, "^\\{\"deviceId\":\"([0-9a-f]{32})\",\"level\":0,\"stage\":0\\}$");
        Assert.True(match.Success, run.SettingsText);
        var id = match.Groups[1].Value;
        Assert.Equal(id, Quillora.deviceId);
        Assert.False(Quillora.initialized);

        Assert.True(run.RunUntilInitialized());
        Assert.Equal(["Init", "SendEvent"], run.MethodNames());
        var start = Assert.Single(run.Events());
        Assert.Equal(new SentEvent("app_start", 0, 0, "", "", id, Quillora.ZeroAdvertisingId, ""), start);
        Assert.Empty(run.Errors());
        Assert.NotNull(run.World.FindNode(Quillora.ObjectName));
    }

    [Fact]
    public void A_later_start_keeps_the_device_id_and_its_app_start_carries_the_last_level_and_stage_of_the_earlier_run()
    {
        using var folder = new TempFolder();
        string id;
        using (var first = SdkRun.Start(folder.Path))
        {
            Assert.True(first.RunUntilInitialized());
            id = Quillora.deviceId;
            Quillora.StageStart(4, 2);
            Quillora.LevelStart(5);
            Quillora.LevelComplete(5);
        }
        using var second = SdkRun.Start(folder.Path);
        Assert.Equal(id, Quillora.deviceId);
        Assert.True(second.RunUntilInitialized());
        var appStart = second.Events().Last(e => e.Name == "app_start");
        Assert.Equal((5, 2, id), (appStart.Level, appStart.Stage, appStart.DeviceId));
        Assert.Equal($"{{\"deviceId\":\"{id}\",\"level\":5,\"stage\":2}}", second.SettingsText);
    }

    [Fact]
    public void LevelStart_sends_level_start_then_saves_the_level_and_marks_a_level_running_leaving_the_saved_stage()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path);
        Assert.True(run.RunUntilInitialized());
        Quillora.StageStart(3, 4);

        Quillora.LevelStart(7);

        var e = run.Events().Last();
        Assert.Equal(("level_start", 7, 0, ""), (e.Name, e.Level, e.Stage, e.Context));
        Assert.Equal($"{{\"deviceId\":\"{Quillora.deviceId}\",\"level\":7,\"stage\":4}}", run.SettingsText);
        Assert.True(Quillora._level_started);
    }

    [Fact]
    public void Completions_and_failures_report_their_arguments_and_change_neither_the_saved_level_nor_the_saved_stage()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path);
        Assert.True(run.RunUntilInitialized());
        Quillora.LevelStart(2);
        Quillora.StageStart(2, 1);
        var saved = run.SettingsText;

        Quillora.LevelComplete(9, "won");
        Assert.False(Quillora._level_started);
        Quillora.LevelStart(2);
        Quillora.LevelFail(8);
        Assert.False(Quillora._level_started);
        Quillora.StageComplete(6, 5, "a");
        Quillora.StageFail(6, 7, "b");
        Quillora.SendEvent("custom", "c");

        var tail = run.Events().TakeLast(6).Select(e => (e.Name, e.Level, e.Stage, e.Context)).ToList();
        Assert.Equal([("level_complete", 9, 0, "won"), ("level_start", 2, 0, ""), ("level_fail", 8, 0, ""),
            ("stage_complete", 6, 5, "a"), ("stage_fail", 6, 7, "b"), ("custom", 2, 1, "c")], tail);
        Assert.Equal(saved, run.SettingsText);
    }

    [Theory]
    [InlineData("{\"level\":4,\"extra\":[1,2],\"deviceId\":\"kept-id\"}", "kept-id", 4, 0)]
    [InlineData("{\"stage\":3}", null, 0, 3)]
    [InlineData("null", null, 0, 0)]
    [InlineData("{\"deviceId\":null,\"level\":2}", null, 2, 0)]
    public void Reading_the_settings_keeps_the_initial_value_of_a_missing_field_and_ignores_unknown_ones(string text, string? id, int level, int stage)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(Quillora.SettingsFileName), text);
        using var run = SdkRun.Start(folder.Path);

        Assert.Empty(run.Errors());
        if (id is not null) Assert.Equal(id, Quillora.deviceId);
        else Assert.Matches("^[0-9a-f]{32}$", Quillora.deviceId);
        Assert.Equal((level, stage), (Quillora.quilloraSavedSettings.level, Quillora.quilloraSavedSettings.stage));
        // A file without a device id gets one written into it at once.
        if (id is null) Assert.Equal($"{{\"deviceId\":\"{Quillora.deviceId}\",\"level\":{level},\"stage\":{stage}}}", run.SettingsText);
        else Assert.Equal(text, run.SettingsText);
    }

    [Theory]
    [InlineData("{\"deviceId\":\"abc\",\"level\":3")]
    [InlineData("{\"deviceId\":[\"abc\"],\"level\":3}")]
    [InlineData("[1,2,3]")]
    public void An_invalid_settings_file_is_reported_kept_aside_and_replaced_by_a_new_device_id(string text)
    {
        using var folder = new TempFolder();
        var path = folder.File(Quillora.SettingsFileName);
        File.WriteAllText(path, text);
        using var run = SdkRun.Start(folder.Path);

        Assert.Equal(["Quillora save file was invalid!"], run.Errors());
        Assert.Matches("^\\{\"deviceId\":\"[0-9a-f]{32}\",\"level\":0,\"stage\":0\\}$", run.SettingsText);
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(folder.Path, Quillora.SettingsFileName + Quillora.InvalidInfix + "*"))));
        Assert.True(run.RunUntilInitialized());
    }

    /// <summary>A readable device id is kept whatever else is wrong; what cannot be read as a whole number reads as 0.</summary>
    [Theory]
    [InlineData("{\"deviceId\":\"abc\",\"level\":\"three\"}", 0, 0, true)]
    [InlineData("{\"deviceId\":\"abc\",\"level\":\"5\",\"stage\":\"2\"}", 5, 2, false)]
    [InlineData("{\"deviceId\":\"abc\",\"level\":{\"n\":5},\"stage\":1}", 0, 1, true)]
    [InlineData("{\"deviceId\":\"abc\",\"level\":1e40}", 0, 0, true)]
    public void A_good_device_id_beside_a_bad_field_is_kept(string text, int level, int stage, bool warned)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(Quillora.SettingsFileName), text);
        using var run = SdkRun.Start(folder.Path);

        Assert.Empty(run.Errors());
        Assert.Equal("abc", Quillora.deviceId);
        Assert.Equal((level, stage), (Quillora.quilloraSavedSettings.level, Quillora.quilloraSavedSettings.stage));
        Assert.Equal(warned ? 1 : 0, run.World.Lines(LogLevel.Warning).Count(l => l.Contains("the device id is kept", StringComparison.Ordinal)));
        Assert.Empty(Directory.GetFiles(folder.Path, Quillora.SettingsFileName + ".invalid*"));
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_is_reported_and_the_values_in_memory_stay()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path);
        Assert.True(run.RunUntilInitialized());
        // The file now belongs below a plain file, where no folder can be made: every write fails.
        File.WriteAllText(folder.File("plain"), "");
        Quillora.quilloraSavePath = Path.Combine(folder.File("plain"), Quillora.SettingsFileName);

        Quillora.LevelStart(3);

        Assert.StartsWith("Setting save exception: ", Assert.Single(run.Errors()));
        Assert.Equal(3, Quillora.quilloraSavedSettings.level);
        Assert.Matches("^[0-9a-f]{32}$", Quillora.deviceId);
        Assert.Equal("level_start", run.Events().Last().Name);
    }

    [Fact]
    public void Every_call_is_one_line_even_when_a_text_holds_quotes_line_breaks_or_other_scripts()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path);
        Assert.True(run.RunUntilInitialized());
        const string context = "say \"hi\"\nthen\\leave; ünïcödé <b>";

        Quillora.LevelFail(1, context);

        var lines = File.ReadAllLines(folder.File(Tarnwick.Game.Sdk.Platform.DesktopPluginBridge.FileName));
        Assert.Equal(3, lines.Length);
        Assert.Equal(context, run.Events().Last().Context);
        Assert.Contains("ünïcödé <b>", lines[^1]);
    }

    [Fact]
    public void The_facade_works_before_start_up_has_finished_and_without_any_start_at_all()
    {
        GameStatics.Reset();
        // Nothing started: nothing is recorded or saved, and nothing throws.
        Quillora.LevelStart(1);
        Quillora.LevelComplete(1);
        Assert.False(Quillora.ShowInterstitial(QuilloraConfig.AD_INTERSTITIAL_PLACEMENT));

        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path);
        Assert.False(Quillora.initialized);
        Quillora.LevelStart(6);
        Assert.Equal("level_start", Assert.Single(run.Events()).Name);
        Assert.True(run.RunUntilInitialized());
        Assert.Equal(6, run.Events().Last().Level);
    }

    [Fact]
    public void The_surviving_object_counts_every_frame_and_outlives_a_scene_load()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path);
        run.World.Scenes.Register("Other", w => w.CreateNode("Thing"));
        Assert.True(run.RunUntilInitialized());
        var counted = Quillora.framesCountFPS;
        run.World.Time.TimeScale = 0f;
        run.World.Scenes.Load("Other");
        run.Host.RunFrames(5);

        Assert.Equal(counted + 5, Quillora.framesCountFPS);
        Assert.NotNull(run.World.FindNode(Quillora.ObjectName));
        Assert.NotNull(run.World.FindNode("Thing"));
    }

    [Fact]
    public void Start_up_waits_for_the_advertising_id_then_the_configuration_and_stands_still_while_the_time_scale_is_zero()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path);
        run.World.Time.TimeScale = 0f;
        run.Host.RunFrames(600);
        // The answer came, but the 0.1 s waits of game time do not end.
        Assert.Equal(Quillora.ZeroAdvertisingId, Quillora.deviceIDFA);
        Assert.False(Quillora.initialized);
        Assert.Empty(run.Calls());

        run.World.Time.TimeScale = 1f;
        Assert.True(run.RunUntilInitialized());
        Assert.Equal(["Init", "SendEvent"], run.MethodNames());
    }
}

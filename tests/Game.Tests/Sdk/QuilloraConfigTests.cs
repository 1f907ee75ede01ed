using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Tests.Sdk;

public class QuilloraConfigTests
{
    private const string Token = "eyJhbGciOiJIUzI1NiJ9.eyJnYW1lIjoidGFybndpY2sifQ.c2lnbmF0dXJlLW9mLXRoZS10b2tlbg";
    private const string Secret = "0123456789abcdef0123456789abcdef01234567";

    /// <summary>Build settings by short name; a later value for a name replaces an earlier one.</summary>
    private static Dictionary<string, string> Settings(params (string Name, string Value)[] values)
    {
        var table = new Dictionary<string, string>();
        foreach (var (name, value) in values) table[QuilloraConfig.Prefix + name] = value;
        return table;
    }

    private static IEnumerable<string> EveryFileText(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(File.ReadAllText);

    [Fact]
    public void With_every_setting_the_plugin_is_initialised_in_order_and_the_secrets_are_recorded_only_as_length_and_short_hash()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path, Settings(("GAME_ID", "ab12CD34ef56GH78ij90"), ("APP_TOKEN", Token),
            ("SOCIAL_APP_ID", "1234567890123456"), ("ANALYTICS_KEY", "00112233445566778899aabbccddeeff"), ("ANALYTICS_SECRET", Secret)));
        Assert.True(run.RunUntilInitialized());
        run.World.Log.Flush();

        Assert.Equal(["Init", "initializeSocial", "initializeAnalytics", "SendEvent"], run.MethodNames());
        var calls = run.Calls();
        var token = calls[0][1];
        Assert.Equal(Token.Length, token.GetProperty("length").GetInt32());
        Assert.Equal(DesktopPluginBridge.ShortHash(Token), token.GetProperty("sha256").GetString());
        Assert.Equal(8, token.GetProperty("sha256").GetString()!.Length);
        Assert.Equal("ab12CD34ef56GH78ij90", calls[0][2].GetString());
        Assert.Single(calls[1]);
        Assert.Equal("00112233445566778899aabbccddeeff", calls[2][1].GetString());
        Assert.Equal(Secret.Length, calls[2][2].GetProperty("length").GetInt32());
        Assert.Equal(QuilloraPlatform.ApplicationVersion, calls[2][3].GetString());

        Assert.All(EveryFileText(folder.Path), text => Assert.DoesNotContain(Token, text));
        Assert.All(EveryFileText(folder.Path), text => Assert.DoesNotContain(Secret, text));
        Assert.All(run.World.Log.Lines, l => Assert.DoesNotContain(Token, l.Message));
        Assert.All(run.World.Log.Lines, l => Assert.DoesNotContain(Secret, l.Message));
    }

    [Fact]
    public void Without_settings_the_parts_are_off_start_up_still_completes_and_nothing_is_requested()
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path);
        Assert.True(run.RunUntilInitialized());

        Assert.Equal(["Init", "SendEvent"], run.MethodNames());
        Assert.Equal([0, ""], run.Calls()[0][1..].Select(a => a.ValueKind == JsonValueKind.Object ? (object)a.GetProperty("length").GetInt32() : a.GetString()!));
        Assert.Null(QuilloraRemoteConfig.RequestUrl());
        Assert.Empty(run.Errors());
        Assert.Contains(run.World.Lines(), l => l.StartsWith("Quillora: game id not set, app token not set, configuration endpoint not set", StringComparison.Ordinal));
    }

    [Fact]
    public void The_environment_wins_over_the_settings_file_which_fills_in_what_the_environment_leaves_out()
    {
        using var folder = new TempFolder();
        using var outside = new TempFolder();
        var file = outside.File("sdk.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["TARNWICK_SDK_GAME_ID"] = "fromfile",
            ["TARNWICK_SDK_SOCIAL_APP_ID"] = "42",
            ["TARNWICK_SDK_ANALYTICS_KEY"] = 5,
            ["OTHER"] = "x",
        }));
        using var run = SdkRun.Start(folder.Path, new Dictionary<string, string>
        {
            [QuilloraConfig.SettingsFileVariable] = file,
            ["TARNWICK_SDK_GAME_ID"] = "fromenv",
            ["TARNWICK_SDK_SOCIAL_APP_ID"] = "  ",
        });

        Assert.Equal("fromenv", QuilloraConfig.gameId);
        Assert.Equal("42", QuilloraConfig.socialAppId);
        Assert.Equal("", QuilloraConfig.analyticsKey);
        Assert.Equal(2, run.World.Lines(LogLevel.Warning).Count(l => l.Contains("is not a TARNWICK_SDK_ name with a text value", StringComparison.Ordinal)));
        Assert.Equal("42", QuilloraConfig.Setting("SOCIAL_APP_ID"));
        Assert.Equal("", QuilloraConfig.Setting("UNKNOWN"));
    }

    [Fact]
    public void A_settings_file_that_is_not_json_is_reported_once_and_the_environment_alone_is_used()
    {
        using var folder = new TempFolder();
        using var outside = new TempFolder();
        var file = outside.File("sdk.json");
        File.WriteAllText(file, "GAME_ID=abc");
        using var run = SdkRun.Start(folder.Path, new Dictionary<string, string>
        {
            [QuilloraConfig.SettingsFileVariable] = file,
            ["TARNWICK_SDK_ANALYTICS_KEY"] = "k",
        });

        var error = Assert.Single(run.Errors());
        Assert.StartsWith($"Quillora: the settings file '{file}' cannot be used", error);
        Assert.Equal("k", QuilloraConfig.analyticsKey);
        Assert.True(run.RunUntilInitialized());
    }

    [Theory]
    [InlineData("GAME_ID", "../../escape")]
    [InlineData("GAME_ID", "id with space")]
    [InlineData("APP_TOKEN", "abc\r\nX-Injected: 1")]
    [InlineData("APP_TOKEN", "tok en")]
    [InlineData("CONFIG_ENDPOINT", "ftp://127.0.0.1")]
    [InlineData("CONFIG_ENDPOINT", "http://user:password@127.0.0.1")]
    [InlineData("CONFIG_ENDPOINT", "http://127.0.0.1/?x=1")]
    [InlineData("CONFIG_ENDPOINT", "not an address")]
    [InlineData("CONFIG_ENDPOINT", "http://config.example.com")]
    public void A_malformed_setting_gets_one_line_and_is_left_unset_without_showing_a_secret(string name, string value)
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path, Settings(("GAME_ID", "ok"), ("CONFIG_ENDPOINT", "http://127.0.0.1:9"), ("APP_TOKEN", "fine"), (name, value)));

        var error = Assert.Single(run.Errors());
        Assert.StartsWith($"Quillora: TARNWICK_SDK_{name} ", error);
        var field = name switch { "GAME_ID" => QuilloraConfig.gameId, "APP_TOKEN" => Quillora.appToken, _ => QuilloraConfig.configEndpoint };
        Assert.Equal("", field);
        if (name != "GAME_ID") Assert.All(run.World.Log.Lines, l => Assert.DoesNotContain(value.Trim(), l.Message));
    }

    [Theory]
    [InlineData("https://config.example.com/", "https://config.example.com")]
    [InlineData(" https://config.example.com:8443/base ", "https://config.example.com:8443/base")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData("http://localhost", "http://localhost")]
    public void An_endpoint_is_taken_without_its_trailing_slash_over_https_or_over_http_on_this_machine(string value, string taken)
    {
        using var folder = new TempFolder();
        using var run = SdkRun.Start(folder.Path, Settings(("CONFIG_ENDPOINT", value)));
        Assert.Empty(run.Errors());
        Assert.Equal(taken, QuilloraConfig.configEndpoint);
    }

    [Fact]
    public void The_settings_file_is_the_named_one_none_when_named_empty_and_otherwise_in_the_per_user_folder()
    {
        GameStatics.Reset();
        QuilloraConfig.environment = key => key == QuilloraConfig.SettingsFileVariable ? "/some/where/sdk.json" : null;
        Assert.Equal("/some/where/sdk.json", QuilloraConfig.SettingsFilePath());
        QuilloraConfig.environment = key => key == QuilloraConfig.SettingsFileVariable ? "" : null;
        Assert.Null(QuilloraConfig.SettingsFilePath());
        QuilloraConfig.environment = _ => null;
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(appData, "Tarnwick", "sdk-settings.json"), QuilloraConfig.SettingsFilePath());
        GameStatics.Reset();
    }
}

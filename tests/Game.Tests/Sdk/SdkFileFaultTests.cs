using System.Net.Sockets;
using System.Text;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Tests.Sdk;

/// <summary>
/// The publisher SDK's own files under faults: the configuration answers that must not become a
/// local copy that reads back to other values, and a settings file that cannot be read for a while.
/// </summary>
// Real requests against a real time limit: run alone, so a busy suite does not outlast the limit.
[Collection(ProcessWide.Name)]
public class SdkFileFaultTests
{
    private const string GameId = "F1lesFaultGame";
    private const string LocalCopy = "{\"game_config\":{\"param1\":\"local\",\"param2\":1},\"version\":\"L\"}";

    private static string CopyName => QuilloraRemoteConfig.FileName(GameId, QuilloraPlatform.ApplicationVersion);

    private static Dictionary<string, string> Settings(string endpoint) => new()
    {
        ["TARNWICK_SDK_GAME_ID"] = GameId,
        ["TARNWICK_SDK_CONFIG_ENDPOINT"] = endpoint,
    };

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A 200 answer with exactly these bytes as its body.</summary>
    private static Action<NetworkStream, Socket> Answer(byte[] body) => (stream, _) =>
    {
        stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
        stream.Write(body);
    };

    private const string Whole = "{\"game_config\":{\"param1\":\"new\",\"param2\":3},\"version\":\"9\"}";

    /// <summary>A 200 answer over a local copy of ("local", 1, "L"), the values in effect after it, and whether it is refused with an error line.</summary>
    public static TheoryData<string, byte[], (string, int, string), bool> Answers => new()
    {
        { "a whole document", Utf8(Whole), ("new", 3, "9"), false },
        { "a whole document after a byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8(Whole)], ("new", 3, "9"), false },
        { "null parameters and a null version", Utf8("{\"game_config\":null,\"version\":null}"), ("local", 1, "L"), false },
        { "an empty object", Utf8("{}"), ("local", 1, "L"), false },
        { "a version without parameters", Utf8("{\"version\":\"9\"}"), ("local", 1, "9"), false },
        { "parameters without a version", Utf8("{\"game_config\":{\"param1\":\"new\",\"param2\":3}}"), ("new", 3, "L"), false },
        { "the text null", Utf8("null"), ("local", 1, "L"), true },
        { "a byte that is not UTF-8 in a value", [.. Utf8("{\"game_config\":{\"param1\":\"ne"), 0xFF, .. Utf8("w\",\"param2\":3},\"version\":\"9\"}")], ("local", 1, "L"), true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_local_copy_always_reads_back_to_the_values_in_effect(string _, byte[] body, (string, int, string) expected, bool refused)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(CopyName), LocalCopy);
        (string, int, string) inEffect;
        using (var server = new LoopbackServer(Answer(body)))
        using (var run = SdkRun.Start(folder.Path, Settings(server.Endpoint)))
        {
            Assert.True(run.RunUntilInitialized());
            Assert.Single(server.Requests);
            inEffect = (Quillora.remoteConfig.param1, Quillora.remoteConfig.param2, QuilloraRemoteConfig.version);
            Assert.Equal(expected, inEffect);
            Assert.Equal(expected.Item3, Assert.Single(run.Events()).AppVersion);
            if (refused) Assert.Single(run.Errors(), e => e.StartsWith("RemoteConfig: the answer is not a configuration document", StringComparison.Ordinal));
            else Assert.Empty(run.Errors());
            // A whole document is kept exactly as it came; a refused one leaves the copy as it was.
            if (expected == ("new", 3, "9")) Assert.Equal(body, File.ReadAllBytes(folder.File(CopyName)));
            if (refused) Assert.Equal(LocalCopy, File.ReadAllText(folder.File(CopyName)));
        }

        // The next run, offline, starts from the copy: it must see what the last run had in effect.
        using var offline = SdkRun.Start(folder.Path, Settings(LoopbackServer.ClosedEndpoint()));
        Assert.True(offline.RunUntilInitialized());
        Assert.Equal(inEffect, (Quillora.remoteConfig.param1, Quillora.remoteConfig.param2, QuilloraRemoteConfig.version));
        Assert.Empty(offline.Errors());
    }

    [Fact]
    public void A_settings_file_that_cannot_be_read_keeps_its_device_id_and_is_not_written_that_session()
    {
        using var folder = new TempFolder();
        var path = folder.File(Quillora.SettingsFileName);
        const string stored = "{\"deviceId\":\"stored-id\",\"level\":4,\"stage\":0}";
        File.WriteAllText(path, stored);
        using var run = SdkRun.Start(folder.Path, beforeStart: _ => Quillora.readSettingsFile = _ => throw new IOException("Input/output error"));

        Assert.True(run.RunUntilInitialized());
        Quillora.LevelStart(6);

        var error = Assert.Single(run.Errors());
        Assert.Contains("cannot read the settings file", error);
        Assert.Contains("Input/output error", error);
        Assert.Equal(stored, File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(folder.Path, Quillora.SettingsFileName + "*"));
        // The session still reports, under an id of its own that is never stored.
        Assert.NotEqual("stored-id", Quillora.deviceId);
        Assert.Matches("^[0-9a-f]{32}$", run.Events()[0].DeviceId);

        // Once it reads again, the next session has the stored id back.
        Quillora.ResetStatics();
        using var later = SdkRun.Start(folder.Path);
        Assert.Equal("stored-id", Quillora.deviceId);
        Assert.Equal(4, Quillora.quilloraSavedSettings.level);
    }
}

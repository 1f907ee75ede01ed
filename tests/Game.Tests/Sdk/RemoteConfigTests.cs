using System.Net;
using System.Net.Sockets;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Tests.Sdk;

// Real requests against a real time limit: run alone, so a busy suite does not outlast the limit.
[Collection(ProcessWide.Name)]
public class RemoteConfigTests
{
    private const string GameId = "T4rnw1ckG4meIdent1ty";
    private const string Token = "eyJ0eXAiOiJKV1QifQ.eyJnYW1lIjoiVDRybncxY2sifQ.ZmFrZS1zaWduYXR1cmUtZm9yLXRlc3Rz";
    private const string Document = "{\"game_config\":{\"param1\":\"abc\",\"param2\":2},\"version\":\"7\"}";
    private const string LocalCopy = "{\"game_config\":{\"param1\":\"local\",\"param2\":1},\"version\":\"L\"}";

    private static string CopyName => QuilloraRemoteConfig.FileName(GameId, QuilloraPlatform.ApplicationVersion);

    private static Dictionary<string, string> Settings(string endpoint) => new()
    {
        ["TARNWICK_SDK_GAME_ID"] = GameId,
        ["TARNWICK_SDK_APP_TOKEN"] = Token,
        ["TARNWICK_SDK_CONFIG_ENDPOINT"] = endpoint,
    };

    public enum Answer { Document, AtTheCap, Garbage, NotFound, ServerError, OverTheCapAnnounced, OverTheCapUnannounced, SlowDrip, ConnectionReset, ClosedPort }

    /// <summary>A valid document padded with spaces to exactly this many bytes.</summary>
    private static string Padded(int bytes) => Document[..^1] + new string(' ', bytes - Document.Length) + "}";

    private static Action<NetworkStream, Socket>? Server(Answer answer) => answer switch
    {
        Answer.Document => LoopbackServer.Status(200, Document),
        Answer.AtTheCap => LoopbackServer.Status(200, Padded(QuilloraRemoteConfig.MaxBodyBytes)),
        Answer.Garbage => LoopbackServer.Status(200, "<html>upstream is having a bad day"),
        Answer.NotFound => LoopbackServer.Status(404, Document),
        Answer.ServerError => LoopbackServer.Status(500, Document),
        Answer.OverTheCapAnnounced => LoopbackServer.Status(200, Padded(QuilloraRemoteConfig.MaxBodyBytes + 1)),
        Answer.OverTheCapUnannounced => LoopbackServer.Status(200, Padded(3 * QuilloraRemoteConfig.MaxBodyBytes), announceLength: false),
        // 60 bytes at 4 a second: a valid document that would arrive after 15 s.
        Answer.SlowDrip => LoopbackServer.Drip(Document, TimeSpan.FromMilliseconds(250)),
        Answer.ConnectionReset => LoopbackServer.Reset(),
        _ => null,
    };

    [Theory]
    [InlineData(Answer.Document, true, false)]
    [InlineData(Answer.AtTheCap, true, false)]
    [InlineData(Answer.Garbage, false, false)]
    [InlineData(Answer.NotFound, false, false)]
    [InlineData(Answer.ServerError, false, false)]
    [InlineData(Answer.OverTheCapAnnounced, false, true)]
    [InlineData(Answer.OverTheCapUnannounced, false, true)]
    [InlineData(Answer.SlowDrip, false, true)]
    [InlineData(Answer.ConnectionReset, false, true)]
    [InlineData(Answer.ClosedPort, false, true)]
    public void Start_up_completes_and_sends_app_start_whatever_the_endpoint_answers(Answer answer, bool applied, bool networkError)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(CopyName), LocalCopy);
        using var server = Server(answer) is { } a ? new LoopbackServer(a) : null;
        using var run = SdkRun.Start(folder.Path, Settings(server?.Endpoint ?? LoopbackServer.ClosedEndpoint()));

        Assert.True(run.RunUntilInitialized());

        Assert.True(QuilloraRemoteConfig.initialized);
        var appStart = Assert.Single(run.Events());
        Assert.Equal("app_start", appStart.Name);
        Assert.Equal(applied ? "7" : "L", appStart.AppVersion);
        Assert.Equal(applied ? ("abc", 2) : ("local", 1), (Quillora.remoteConfig.param1, Quillora.remoteConfig.param2));
        // Only a document received whole with status 200 becomes the local copy.
        var sent = answer == Answer.AtTheCap ? Padded(QuilloraRemoteConfig.MaxBodyBytes) : Document;
        Assert.Equal(applied ? sent : LocalCopy, File.ReadAllText(folder.File(CopyName)));
        var errors = run.World.Lines().Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(networkError ? 1 : 0, errors.Count);
        if (answer == Answer.Garbage) Assert.Single(run.Errors(), e => e.StartsWith("RemoteConfig: the answer is not a configuration document", StringComparison.Ordinal));
        else Assert.Empty(run.Errors());
        Assert.All(run.World.Log.Lines, l => Assert.DoesNotContain(Token, l.Message));
        if (server is not null) Assert.Single(server.Requests);
    }

    [Theory]
    [InlineData(Answer.SlowDrip, "timed out after 2 s")]
    [InlineData(Answer.OverTheCapUnannounced, "longer than 65536 bytes")]
    public void The_timeout_covers_the_whole_exchange_and_a_long_body_is_cut_off_at_the_cap(Answer answer, string reason)
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer(Server(answer)!);
        using var run = SdkRun.Start(folder.Path, Settings(server.Endpoint));
        Assert.True(run.RunUntilInitialized());
        Assert.Contains(run.World.Lines(), l => l.StartsWith("Error: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.Equal("", QuilloraRemoteConfig.version);
    }

    [Fact]
    public void Events_carry_the_configuration_version_while_the_analytics_service_gets_the_application_version()
    {
        using var folder = new TempFolder();
        using var server = new LoopbackServer(LoopbackServer.Status(200, Document));
        var settings = Settings(server.Endpoint);
        settings["TARNWICK_SDK_ANALYTICS_KEY"] = "00112233445566778899aabbccddeeff";
        using var run = SdkRun.Start(folder.Path, settings);
        Assert.True(run.RunUntilInitialized());

        var analytics = run.Calls().Single(c => c[0].GetString() == "initializeAnalytics");
        Assert.Equal(QuilloraPlatform.ApplicationVersion, analytics[3].GetString());
        Assert.Equal("7", run.Events().Single().AppVersion);
        Quillora.LevelStart(1);
        Assert.Equal("7", run.Events().Last().AppVersion);
    }

    [Fact]
    public void After_a_successful_answer_a_start_without_the_server_uses_the_local_copy()
    {
        using var folder = new TempFolder();
        using (var server = new LoopbackServer(LoopbackServer.Status(200, Document)))
        using (var online = SdkRun.Start(folder.Path, Settings(server.Endpoint)))
            Assert.True(online.RunUntilInitialized());

        using var offline = SdkRun.Start(folder.Path, Settings(LoopbackServer.ClosedEndpoint()));
        Assert.True(offline.RunUntilInitialized());

        Assert.Equal("7", offline.Events().Last(e => e.Name == "app_start").AppVersion);
        Assert.Equal(("abc", 2), (Quillora.remoteConfig.param1, Quillora.remoteConfig.param2));
        Assert.Single(offline.World.Lines(), l => l.StartsWith("Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_request_goes_to_the_game_and_version_path_with_escaped_identifiers_a_nine_digit_id_and_the_bearer_token()
    {
        using var folder = new TempFolder();
        const string oddId = "a&b=c d/é?#";
        File.WriteAllText(folder.File(Quillora.SettingsFileName), $"{{\"deviceId\":\"{oddId}\",\"level\":0,\"stage\":0}}");
        using var server = new LoopbackServer(LoopbackServer.Status(404, ""));
        var ids = new List<int>();
        for (var i = 0; i < 2; i++)
        {
            using var run = SdkRun.Start(folder.Path, Settings(server.Endpoint));
            Assert.True(run.RunUntilInitialized());
        }

        Assert.Equal(2, server.Requests.Count);
        foreach (var head in server.Requests)
        {
            var lines = head.Split("\r\n");
            var target = lines[0].Split(' ')[1];
            var uri = new Uri("http://127.0.0.1" + target);
            Assert.Equal($"/mobile/configs/{GameId}/{QuilloraPlatform.ApplicationVersion}", uri.AbsolutePath);
            var query = System.Web.HttpUtility.ParseQueryString(uri.Query);
            Assert.Equal(new[] { "request_id", "device_idfa", "device_id" }, query.AllKeys);
            Assert.Matches("^[1-8][0-9]{8}$", query["request_id"]);
            ids.Add(int.Parse(query["request_id"]!));
            Assert.Equal(Quillora.ZeroAdvertisingId, query["device_idfa"]);
            Assert.Equal(oddId, query["device_id"]);
            Assert.Contains($"Authorization: Bearer {Token}", lines);
        }
        Assert.NotEqual(ids[0], ids[1]);
    }

    [Fact]
    public void A_document_with_missing_and_unknown_fields_keeps_the_values_it_does_not_name()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(CopyName), LocalCopy);
        const string partial = "{\"game_config\":{\"param2\":5,\"colour\":\"red\"},\"extra\":{\"deep\":[1,2]}}";
        using var server = new LoopbackServer(LoopbackServer.Status(200, partial));
        using var run = SdkRun.Start(folder.Path, Settings(server.Endpoint));
        Assert.True(run.RunUntilInitialized());

        // param1 is missing from game_config: its initial value; version is missing: the local one stays.
        Assert.Equal(("param1", 5), (Quillora.remoteConfig.param1, Quillora.remoteConfig.param2));
        Assert.Equal("L", QuilloraRemoteConfig.version);
        // The copy kept is the document in effect, which the next run reads back to the same values.
        Assert.Equal("{\"game_config\":{\"param1\":\"param1\",\"param2\":5},\"version\":\"L\"}", File.ReadAllText(folder.File(CopyName)));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void Offline_on_a_first_run_the_built_in_copy_is_used_and_without_one_the_initial_values_stay()
    {
        using (var folder = new TempFolder())
        using (var run = SdkRun.Start(folder.Path, Settings(LoopbackServer.ClosedEndpoint()),
            w => w.Resources.RegisterText(CopyName, "{\"game_config\":{\"param1\":\"built-in\",\"param2\":3},\"version\":\"B\"}")))
        {
            Assert.True(run.RunUntilInitialized());
            Assert.Equal("B", run.Events().Single().AppVersion);
            Assert.Equal(("built-in", 3), (Quillora.remoteConfig.param1, Quillora.remoteConfig.param2));
        }
        using (var folder = new TempFolder())
        using (var run = SdkRun.Start(folder.Path, Settings(LoopbackServer.ClosedEndpoint())))
        {
            Assert.True(run.RunUntilInitialized());
            Assert.Equal("", run.Events().Single().AppVersion);
            Assert.Equal(("param1", 0), (Quillora.remoteConfig.param1, Quillora.remoteConfig.param2));
            Assert.False(File.Exists(folder.File(CopyName)));
        }
    }

    [Fact]
    public void A_local_copy_is_preferred_to_the_built_in_one_and_a_broken_local_copy_is_not_replaced_by_it()
    {
        const string builtIn = "{\"version\":\"B\"}";
        using (var folder = new TempFolder())
        {
            File.WriteAllText(folder.File(CopyName), LocalCopy);
            using var run = SdkRun.Start(folder.Path, Settings(""), w => w.Resources.RegisterText(CopyName, builtIn));
            Assert.True(run.RunUntilInitialized());
            Assert.Equal("L", QuilloraRemoteConfig.version);
        }
        using (var folder = new TempFolder())
        {
            File.WriteAllText(folder.File(CopyName), "{\"version\":");
            using var run = SdkRun.Start(folder.Path, Settings(""), w => w.Resources.RegisterText(CopyName, builtIn));
            Assert.True(run.RunUntilInitialized());
            Assert.Equal("", QuilloraRemoteConfig.version);
            Assert.Single(run.Errors(), e => e.StartsWith("LoadLocalGameConfig Resources exception: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_copy_of_another_application_version_is_not_read()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(QuilloraRemoteConfig.FileName(GameId, "0.0.9")), LocalCopy);
        using var run = SdkRun.Start(folder.Path, Settings(""));
        Assert.True(run.RunUntilInitialized());
        Assert.Equal("", QuilloraRemoteConfig.version);
    }

    [Fact]
    public void A_local_copy_that_cannot_be_read_is_reported_and_the_built_in_copy_is_tried()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File(CopyName)); // exists as a folder: reading fails
        using var run = SdkRun.Start(folder.Path, Settings(""), w => w.Resources.RegisterText(CopyName, "{\"version\":\"B\"}"));
        Assert.True(run.RunUntilInitialized());
        Assert.Equal("B", QuilloraRemoteConfig.version);
    }

    [Fact]
    public void The_request_does_not_hold_up_the_frame_loop()
    {
        using var folder = new TempFolder();
        using var dripping = new ManualResetEventSlim();
        var drip = LoopbackServer.Drip(Document, TimeSpan.FromMilliseconds(250));
        using var server = new LoopbackServer((stream, socket) =>
        {
            dripping.Set();
            drip(stream, socket);
        });
        using var run = SdkRun.Start(folder.Path, Settings(server.Endpoint));
        while (!dripping.IsSet) run.Host.RunFrame();

        // A request that ran on the frame loop would hold this frame until its timeout.
        var frame = run.World.Time.FrameCount;
        run.Host.RunFrames(100);
        Assert.Equal(frame + 100, run.World.Time.FrameCount);
        Assert.False(QuilloraRemoteConfig.initialized);

        Assert.True(run.RunUntilInitialized());
    }
}

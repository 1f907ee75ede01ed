using System.Text.Json;
using Tarnwick.Game.Tests.Sdk;

namespace Tarnwick.Tests;

/// <summary>
/// A headless run steps game time far faster than real time, yet with a configuration endpoint set it
/// must report what a window run reports: its clock waits for the start-up's request (up to the
/// request's own time limit), so the session starts before the first level does.
/// </summary>
public class HeadlessEndpointTests
{
    public static TheoryData<string> Answers => new() { "quick", "silent" };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_headless_autoplay_run_reports_the_session_start_then_the_level_start_then_its_outcome(string answer)
    {
        using var server = new LoopbackServer(answer == "quick"
            ? LoopbackServer.Status(200, "{\"game_config\":{\"speed\":\"2\"},\"version\":\"7\"}")
            // Reads the request and never answers: the request's own time limit ends the wait.
            : (_, _) => Thread.Sleep(TimeSpan.FromSeconds(7)));
        var data = ProgramRun.TemporaryFolder();
        try
        {
            var run = ProgramRun.StartWith(new Dictionary<string, string>
            {
                ["TARNWICK_SDK_GAME_ID"] = "tarnwicktest",
                ["TARNWICK_SDK_CONFIG_ENDPOINT"] = server.Endpoint,
                ["TARNWICK_ADS"] = "off",
            }, TimeSpan.FromMinutes(2), "--headless", "--autoplay", "--level", "1", "--seed", "1", "--data-dir", data);

            Assert.True(run.ExitCode == 0, run.StandardError);
            Assert.Single(server.Requests);
            var names = File.ReadAllLines(Path.Combine(data, "publisher-calls.jsonl"))
                .Select(l => JsonDocument.Parse(l).RootElement)
                .Select(c => c[0].GetString() == "SendEvent" ? c[1].GetString() : c[0].GetString())
                .Where(n => n is not ("ping" or "int_fetch" or "rew_fetch"))
                .ToList();
            Assert.True(names.Count == 4, string.Join(", ", names));
            Assert.Equal(["Init", "app_start", "level_start"], names.Take(3));
            Assert.Contains(names[3], new[] { "level_complete", "level_fail" });
            if (answer == "quick") Assert.Contains("\"version\":\"7\"", File.ReadAllText(Path.Combine(data, "GameConfig_tarnwicktest_" + Tarnwick.Game.Sdk.Platform.QuilloraPlatform.ApplicationVersion)));
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}

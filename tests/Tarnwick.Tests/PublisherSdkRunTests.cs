/*
 * Starts the program as a separate process and judges it from outside, by its exit code, its
 * output and the QuilloraSettings.json and publisher-calls.jsonl files it leaves in a temporary
 * data folder. The two headless runs pass a random token through the environment, then check the
 * order of the SDK calls and that the token's text turns up nowhere. The window run is skipped
 * where no display can be used. Each test deletes its folder in a finally block, so the files must
 * be read inside the try.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Tarnwick.Tests;

public class PublisherSdkRunTests
{
    /// <summary>A token of the real one's form: three base64url parts, 837 characters in all.</summary>
    private static string Token()
    {
        // Base64 yields at least as many characters as it takes bytes, so the cut to the wanted
        // length cannot overrun: 36 bytes give 48 characters, cut to 36. With the two dots the
        // token has 36 + 1 + 500 + 1 + 299 = 837 characters.
        string Part(int length) => Convert.ToBase64String(RandomNumberGenerator.GetBytes(length)).Replace('+', '-').Replace('/', '_').TrimEnd('=')[..length];
        return Part(36) + "." + Part(500) + "." + Part(299);
    }

    [Fact]
    public void A_headless_run_starts_the_sdk_before_the_first_scene_and_the_token_appears_in_no_file_and_no_output()
    {
        var data = ProgramRun.TemporaryFolder();
        var token = Token();
        Assert.Equal(837, token.Length);
        try
        {
            var run = ProgramRun.StartWith(new Dictionary<string, string> { ["TARNWICK_SDK_APP_TOKEN"] = token },
                TimeSpan.FromMinutes(2), "--headless", "--frames", "600", "--data-dir", data);

            Assert.True(run.ExitCode == 0, run.StandardError);
            var settings = File.ReadAllText(Path.Combine(data, "QuilloraSettings.json"));
            Assert.Matches("^\\{\"deviceId\":\"[0-9a-f]{32}\",\"level\":\\d+,\"stage\":0\\}$", settings);
            // Each line is a JSON array with the call's name first and its arguments after it. The
            // documents are not disposed here because their elements are read further down.
            var calls = File.ReadAllLines(Path.Combine(data, "publisher-calls.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(["Init", "SendEvent"], calls.Take(2).Select(c => c[0].GetString()));
            // The log holds the token's length in place of its text, which shows that the whole
            // token arrived.
            Assert.Equal(token.Length, calls[0][1].GetProperty("length").GetInt32());
            Assert.Equal("app_start", calls[1][1].GetString());

            foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
                Assert.False(File.ReadAllText(file).Contains(token, StringComparison.Ordinal), file);
            Assert.DoesNotContain(token, run.StandardOutput);
            Assert.DoesNotContain(token, run.StandardError);
            // Without this line the searches above would also pass for a run that had ignored the
            // token.
            Assert.Contains("app token of 837 characters", run.StandardError);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void An_autoplayed_level_is_reported_in_order_and_saved_and_the_token_stays_out_of_every_file_and_output()
    {
        var data = ProgramRun.TemporaryFolder();
        var token = Token();
        try
        {
            // The session's reports only: the advertisement module stays idle.
            var run = ProgramRun.StartWith(new Dictionary<string, string> { ["TARNWICK_SDK_APP_TOKEN"] = token, ["TARNWICK_ADS"] = "off" },
                TimeSpan.FromMinutes(2), "--headless", "--autoplay", "--level", "1", "--data-dir", data);

            Assert.True(run.ExitCode == 0, run.StandardError);
            Assert.Matches("^\\{\"deviceId\":\"[0-9a-f]{32}\",\"level\":1,\"stage\":0\\}$", File.ReadAllText(Path.Combine(data, "QuilloraSettings.json")));
            var calls = File.ReadAllLines(Path.Combine(data, "publisher-calls.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // A SendEvent call is replaced by its event name and other calls keep their own, so
            // ["SendEvent","level_start",1,0] becomes "level_start". Pings are dropped so that one
            // falling in between cannot shift the positions checked below.
            var names = calls.Select(c => c[0].GetString() == "SendEvent" ? c[1].GetString() : c[0].GetString()).Where(n => n != "ping").ToList();
            Assert.Equal("Init", names[0]);
            Assert.Equal("app_start", names[1]);
            Assert.Equal("level_start", names[2]);
            // Winning and losing both pass: the test is about the order of reports, not how well
            // the autoplay does.
            Assert.Contains(names[3], new[] { "level_complete", "level_fail" });
            var start = calls.First(c => c[0].GetString() == "SendEvent" && c[1].GetString() == "level_start");
            // Indexes 0 and 1 hold the call and the event name, so the event's own values begin at
            // index 2.
            Assert.Equal((1, 0), (start[2].GetInt32(), start[3].GetInt32()));

            foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
                Assert.False(File.ReadAllText(file).Contains(token, StringComparison.Ordinal), file);
            Assert.DoesNotContain(token, run.StandardOutput);
            Assert.DoesNotContain(token, run.StandardError);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [SkippableFact]
    public void In_the_window_the_sdk_starts_before_the_first_scene_as_well()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to start the window.");
        var data = ProgramRun.TemporaryFolder();
        try
        {
            // The SDK's own calls only: the advertisement module stays idle.
            var run = ProgramRun.StartWith(new Dictionary<string, string> { ["TARNWICK_ADS"] = "off" }, TimeSpan.FromMinutes(2), "--frames", "120", "--data-dir", data);
            // Both conditions are needed, so that any other failure still reaches the exit code
            // check below. Skipping throws, and the finally block still removes the folder.
            Skip.If(run.ExitCode == Launcher.Failure && run.StandardError.Contains("could not open a window"), "The display refused a window: " + run.StandardError);
            Assert.True(run.ExitCode == 0, run.StandardError);
            Assert.Matches("^\\{\"deviceId\":\"[0-9a-f]{32}\"", File.ReadAllText(Path.Combine(data, "QuilloraSettings.json")));
            var calls = File.ReadAllLines(Path.Combine(data, "publisher-calls.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal("Init", calls[0][0].GetString());
            Assert.Equal(("SendEvent", "app_start"), (calls[1][0].GetString(), calls[1][1].GetString()));
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}

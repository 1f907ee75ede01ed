/*
 * Runs a child process that writes the settings file and kills it at a random moment, 25 times on
 * the same folder. After each kill the file must hold one complete JSON object. The device id must
 * stay that of the first round, and the level must rise each time, so progress has to carry over
 * from one killed writer to the next.
 */
using System.Text.RegularExpressions;
using Tarnwick.Game.Sdk;

namespace Tarnwick.Game.Tests.Sdk;

public class SettingsCrashTests
{
    [Fact]
    public void A_writer_killed_at_random_moments_always_leaves_a_whole_settings_file_with_the_same_device_id()
    {
        using var folder = new TempFolder();
        var path = folder.File(Quillora.SettingsFileName);
        var random = new Random(13);
        string? deviceId = null;
        var lastLevel = 0;
        for (var round = 0; round < 25; round++)
        {
            using (var child = ChildProcess.Start(ChildProcess.WriteSettings, folder.Path))
            {
                try
                {
                    // The random delay is counted from the child's ready line, so a slow process
                    // start does not use it up.
                    Assert.Equal(ChildProcess.Ready, child.StandardOutput.ReadLine());
                    Thread.Sleep(random.Next(0, 40));
                }
                finally
                {
                    child.Kill();
                    child.WaitForExit();
                }
            }

            var text = File.ReadAllText(path);
            var match = Regex.Match(text, "^\\{\"deviceId\":\"([0-9a-f]{32})\",\"level\":(\\d+),\"stage\":0\\}$");
            Assert.True(match.Success, $"round {round}: '{text}'");
            deviceId ??= match.Groups[1].Value;
            Assert.Equal(deviceId, match.Groups[1].Value);
            var level = int.Parse(match.Groups[2].Value);
            Assert.True(level > lastLevel, $"round {round}: level {level} after {lastLevel}");
            lastLevel = level;
        }
    }
}

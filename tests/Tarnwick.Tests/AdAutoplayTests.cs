using System.Text.Json;
using Xunit.Abstractions;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Game.Content;
using Tarnwick.Game.Flow;
using Tarnwick.Game.Sdk;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Tests;

/// <summary>
/// The game played headless by the novice bot for six levels, as <c>tarnwick --headless --autoplay
/// --bot novice --level 1 --play-levels 6</c> does, with the desktop ad service filling every request: long enough for level
/// ends before the first 45 s, after them, and within 35 s of a shown interstitial. The test watches the
/// game clock at every level's end and every interstitial, and checks the interstitials against the
/// intervals from the outside.
/// </summary>
public class AdAutoplayTests(ITestOutputHelper output)
{
    [Fact]
    public void Autoplayed_levels_get_an_interstitial_exactly_where_the_intervals_allow_and_the_calls_record_each_step()
    {
        var data = ProgramRun.TemporaryFolder();
        GameStatics.Reset();
        AdServiceStandIn.StartSettings = new AdServiceSettings();
        // The novice: its quick battles give level ends within 35 s of each other (the expert takes its time).
        var options = new LaunchOptions { Headless = true, Autoplay = true, Bot = BotSkill.Novice, Level = 1, PlayLevels = 6, DataDir = data };
        var ends = new List<double>();
        var shows = new List<double>();
        var closes = new List<double>();
        try
        {
            using (var world = new World(new WorldOptions { Seed = options.Seed, DataFolder = data }))
            {
                var levels = GameRun.LoadLevels(options, TextWriter.Null)!;
                GameContent.Register(world, options.Soldiers, levels);
                GameRun.Prepare(world, options);
                var bot = GameRun.Bot(world, options)!;
                GameStartup.Run(world);
                AdServiceStandIn.StartSettings = null;
                world.Scenes.LoadNow(GameContent.StartScene);
                var results = world.GetSystem<LevelResults>();
                var ads = AdServiceStandIn.For(world);
                AdFormat? showing = null;
                for (var frame = 0; frame < 60 * 600 && !(results.Finished && ads.Showing is null); frame++)
                {
                    world.RunFrame((float)options.FrameDuration, bot);
                    if (results.Played.Count > ends.Count) ends.Add(world.Time.Now);
                    if (ads.Showing != showing)
                    {
                        if (ads.Showing == AdFormat.Interstitial) shows.Add(world.Time.Now);
                        else if (showing == AdFormat.Interstitial) closes.Add(world.Time.Now);
                        showing = ads.Showing;
                    }
                }
                Assert.Equal(6, results.Played.Count);
            }

            // From the outside: the first interstitial no earlier than 45 s of game time after start-up
            // (the rewarded stamp starts at start-up), later ones 35 s after the last one closed. The
            // clock stands still on the panel, so an allowed level end shows one at that very moment.
            output.WriteLine($"level ends at {string.Join(", ", ends.Select(e => e.ToString("0.00")))} s; interstitials at {string.Join(", ", shows.Select(e => e.ToString("0.00")))} s, closed at {string.Join(", ", closes.Select(e => e.ToString("0.00")))} s of game time");
            var expected = new List<double>();
            double? lastClosed = null;
            foreach (var end in ends)
            {
                var allowed = end >= QuilloraAds.timeAfterRewarded && (lastClosed is not { } c || end - c >= QuilloraAds.timeBetweenInterstitials);
                if (!allowed) continue;
                expected.Add(end);
                lastClosed = closes[expected.Count - 1];
            }
            // The run has all three kinds of level end: too early, allowed, and too soon after a show.
            Assert.Contains(ends, e => e < QuilloraAds.timeAfterRewarded);
            Assert.NotEmpty(expected);
            Assert.Contains(ends, e => e >= QuilloraAds.timeAfterRewarded && !expected.Contains(e));
            Assert.Equal(expected, shows);

            var events = File.ReadAllLines(Path.Combine(data, DesktopPluginBridge.FileName))
                .Select(l => JsonDocument.Parse(l).RootElement)
                .Where(c => c[0].GetString() == "SendEvent")
                .Select(c => (Name: c[1].GetString()!, Level: c[2].GetInt32(), Context: c[4].GetString()!))
                .ToList();
            var names = events.Select(e => e.Name).ToList();
            Assert.True(names.IndexOf("int_fetch") < names.IndexOf("int_loaded"));
            Assert.Equal(shows.Count, names.Count(n => n == "int_start"));
            Assert.Equal(shows.Count, names.Count(n => n == "int_shown"));
            Assert.All(events.Where(e => e.Name is "int_start" or "int_shown"), e => Assert.Equal(QuilloraConfig.AD_INTERSTITIAL_PLACEMENT, e.Context));
            // Each show follows the completion report of its level, and is reported shown right after it starts.
            for (var i = 0; i < names.Count; i++)
            {
                if (names[i] != "int_start") continue;
                Assert.Contains(names[..i], n => n is "level_complete" or "level_fail");
                Assert.Equal("int_shown", names[i + 1]);
            }
        }
        finally
        {
            AdServiceStandIn.StartSettings = null;
            GameStatics.Reset();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}

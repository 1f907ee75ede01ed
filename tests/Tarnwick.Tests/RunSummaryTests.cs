/*
 * Checks the JSON line that sums up a run: what goes into it, how it is escaped and how its
 * wall-clock field is removed. The battle test runs a real headless world and lets RunSummary.From
 * collect the values, while the other tests call ToJson and WithoutWallClock on fixed input.
 */
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Game.Content;

namespace Tarnwick.Tests;

public class RunSummaryTests
{
    /// <summary>
    /// Stands in for a battle: a component in the scene that implements IBattleReport is enough for
    /// the summary to pick up its counts and outcome.
    /// </summary>
    private sealed class Watcher : Component, IBattleReport
    {
        public int FriendlyUnits { get; set; }
        public int EnemyUnits { get; set; }
        public BattleOutcome Outcome { get; set; }
    }

    [Theory]
    [InlineData(BattleOutcome.Victory, "victory")]
    [InlineData(BattleOutcome.Defeat, "defeat")]
    [InlineData(BattleOutcome.None, "none")]
    public void A_battle_report_in_the_scene_adds_the_counts_and_the_outcome(BattleOutcome outcome, string expected)
    {
        using var host = new HeadlessHost(new WorldOptions());
        host.World.Scenes.Register("Battle", w => w.CreateNode("Watcher").AddComponent(new Watcher { FriendlyUnits = 12, EnemyUnits = 3, Outcome = outcome }));
        host.Start("Battle");
        host.RunFrames(30);

        using var json = JsonDocument.Parse(RunSummary.From(host.World, 30, 0.25).ToJson());
        var root = json.RootElement;
        Assert.Equal("Battle", root.GetProperty("scene").GetString());
        Assert.Equal(30, root.GetProperty("frames").GetInt64());
        // Thirty frames at 1/60 second make 0.5; rounding to four places absorbs the error of
        // adding up float steps.
        Assert.Equal(0.5, root.GetProperty("simulatedSeconds").GetDouble(), 4);
        Assert.Equal(0.25, root.GetProperty("wallSeconds").GetDouble(), 6);
        Assert.Equal(12, root.GetProperty("friendly").GetInt32());
        Assert.Equal(3, root.GetProperty("enemy").GetInt32());
        Assert.Equal(expected, root.GetProperty("outcome").GetString());
    }

    [Fact]
    public void The_summary_is_one_line_of_json()
    {
        // The scene name holds quotes and a line break, which must be escaped to keep the summary
        // on one line and still read back unchanged.
        var json = new RunSummary("A \"quoted\"\nname", 1, 0.1, 0.1, 0.2, null, null, "none").ToJson();
        Assert.DoesNotContain('\n', json);
        Assert.Equal("A \"quoted\"\nname", JsonDocument.Parse(json).RootElement.GetProperty("scene").GetString());
    }
}

public class RunSummaryWallClockTests
{
    [Fact]
    public void Removing_the_wall_clock_keeps_every_simulated_field_in_order()
    {
        var line = "{\"scene\":\"Skirmish\",\"frames\":970,\"simulatedSeconds\":16.166668,\"gameSeconds\":16.166668,\"wallSeconds\":1.234,\"friendly\":15,\"enemy\":0,\"outcome\":\"victory\"}";
        Assert.Equal(
            "{\"scene\":\"Skirmish\",\"frames\":970,\"simulatedSeconds\":16.166668,\"gameSeconds\":16.166668,\"friendly\":15,\"enemy\":0,\"outcome\":\"victory\"}",
            RunSummary.WithoutWallClock(line));
        // An array is valid JSON but not a summary object, so it is refused rather than returned
        // as it is.
        Assert.Throws<FormatException>(() => RunSummary.WithoutWallClock("[1]"));
    }
}

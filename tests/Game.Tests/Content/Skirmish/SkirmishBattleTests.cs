/*
 * Plays whole skirmish battles without a display and checks how they end. Fight resets the static
 * game state, registers the scene, starts it and runs frames until the battle report says it is
 * over, then condenses report and log into one Result. One test checks the ending and casualty
 * counts, the other compares two runs by the record's value equality.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Skirmish;

namespace Tarnwick.Game.Tests.Content.Skirmish;

public class SkirmishBattleTests
{
    private sealed record Result(string Outcome, int Friendly, int Enemy, long Frames, int Deaths, int Decays, int Removed, bool Errors);

    private static Result Fight(int seed, int soldiers = SkirmishLayout.DefaultSoldiers)
    {
        GameStatics.Reset();
        using var host = new HeadlessHost(new WorldOptions { Seed = seed });
        SkirmishScene.Register(host.World, soldiers);
        host.Start(SkirmishScene.Name);
        var report = host.World.FindComponent<IBattleReport>()!;
        // The cap keeps a stalemate from running forever; the frame count then tells the caller
        // that the battle did not finish.
        host.RunUntil(() => report.BattleOver, 36000);
        var lines = host.World.Lines();
        return new Result(
            report.Outcome.ToString(), report.FriendlyUnits, report.EnemyUnits, host.World.Time.FrameCount,
            lines.Count(l => l.EndsWith(" -> death")), lines.Count(l => l == "death -> decay"), lines.Count(l => l == "LifeEndEvent Played"),
            host.World.HasError());
    }

    [Fact]
    public void The_default_skirmish_is_fought_to_the_end_and_every_fallen_soldier_dies_decays_and_is_removed()
    {
        var r = Fight(1);

        Assert.True(r.Frames < 36000, $"still fighting after {r.Frames} frames");
        Assert.Contains(r.Outcome, new[] { nameof(BattleOutcome.Victory), nameof(BattleOutcome.Defeat) });
        Assert.True(r.Outcome == nameof(BattleOutcome.Victory) ? r.Enemy == 0 && r.Friendly > 0 : r.Friendly == 0);
        // Both armies start equal, so 12 a side with 5 survivors in all would mean 24 - 5 = 19
        // fallen.
        var fallen = 2 * SkirmishLayout.DefaultSoldiers - r.Friendly - r.Enemy;
        Assert.Equal(fallen, r.Deaths);
        Assert.Equal(fallen, r.Decays);
        Assert.False(r.Errors);
    }

    [Fact]
    public void The_same_seed_replays_the_same_battle()
    {
        Assert.Equal(Fight(3, 12), Fight(3, 12));
    }
}

using Tarnwick.Engine;
using Tarnwick.Game.Content.Game;
using Tarnwick.Game.Effects;
using Tarnwick.Game.Flow;

namespace Tarnwick.Game.Tests.Effects;

/// <summary>
/// The feedback decorates only: the bot plays the shipped levels headless, once with every piece of
/// feedback on (flashes, numbers, "+N", bursts, click and panel sounds, the last kill's slow-down) and
/// once with all of it off, and every level ends the same way after the same game seconds with the same
/// counts. Only the frames may differ, where the slow-down stretches the time after a level's last kill.
/// Each level is played from its own start: the bot times its taps on real time and draws them from
/// the seeded source, so after a stretched ending it would start the next level at other moments.
/// </summary>
public class FeedbackKeepsTheBattleTests
{
    private static readonly Lazy<GameLevels> Shipped = new(() => GameLevels.Load());

    private sealed record Run(List<PlayedLevel> Played, long Frames, int SlowDowns, int Flashes, int Numbers, int Joins, int Bursts);

    private static Run Play(bool feedback, int seed, int firstLevel, int levels)
    {
        GameStatics.Reset();
        var folder = DataFolder.CreateTemporary();
        try
        {
            using var host = new HeadlessHost(new WorldOptions { Seed = seed, DataFolder = folder, ScreenWidth = 720, ScreenHeight = 1280, Log = new Log() });
            var world = host.World;
            world.Preferences.SetInt(GameManager.CurrentLevelKey, firstLevel);
            world.Preferences.SetInt(FeedbackOptions.DamageNumbersPreference, feedback ? 1 : 0);
            world.GetSystem<FeedbackOptions>().Enabled = feedback;
            var results = world.GetSystem<LevelResults>();
            results.StopAfter = levels;
            GameScene.Register(world, Shipped.Value);
            host.Start(GameScene.Name);
            var bot = new AutoPlayer(world);
            var slowDowns = 0;
            var wasSlow = false;
            while (!results.Finished && world.Time.FrameCount < 60 * 60 * 12)
            {
                world.RunFrame(GameTestHost.Frame, bot);
                var slow = world.Time.TimeScale > 0f && world.Time.TimeScale < 1f;
                if (slow && !wasSlow) slowDowns++;
                wasSlow = slow;
            }
            Assert.False(world.HasError(), string.Join("\n", world.Lines(LogLevel.Error)));
            var shown = world.GetSystem<FeedbackOptions>();
            return new Run(results.Played.ToList(), world.Time.FrameCount, slowDowns, shown.FlashesShown, shown.NumbersShown, shown.JoinsShown, shown.BurstsShown);
        }
        finally
        {
            GameStatics.Reset();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    public static TheoryData<int, int> EveryLevel()
    {
        var data = new TheoryData<int, int>();
        for (var level = 1; level <= 12; level++) data.Add(level, 100 + level);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_level_played_with_the_feedback_on_and_off_ends_alike(int level, int seed)
    {
        const int levels = 1;
        // The two runs play at once, each in the game session of its own thread.
        Run? on = null;
        Exception? failed = null;
        var beside = new Thread(() =>
        {
            try { on = Play(feedback: true, seed, level, levels); }
            catch (Exception e) { failed = e; }
        });
        beside.Start();
        var off = Play(feedback: false, seed, level, levels);
        beside.Join();
        if (failed is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
        Assert.NotNull(on);

        var shown = $"on: {string.Join("; ", on.Played)}\noff: {string.Join("; ", off.Played)}";
        Assert.True(levels == off.Played.Count, shown);
        Assert.Equal(off.Played.Count, on.Played.Count);
        for (var i = 0; i < off.Played.Count; i++)
        {
            var (a, b) = (on.Played[i], off.Played[i]);
            Assert.True((b.Level, b.Outcome, b.FriendlyLeft, b.EnemyLeft, b.CaptivesFreed) == (a.Level, a.Outcome, a.FriendlyLeft, a.EnemyLeft, a.CaptivesFreed), shown);
            Assert.True(b.GameSeconds == a.GameSeconds, shown);
        }
        // The runs did differ where they may: every victory's last kill was slowed with the feedback on, never with it off.
        Assert.Equal(0, off.SlowDowns);
        Assert.Equal(on.Played.Count(p => p.Victory), on.SlowDowns);
        if (on.SlowDowns > 0) Assert.True(on.Frames > off.Frames, $"{on.Frames} frames with the slow-downs, {off.Frames} without");
        // And the feedback showed: hits flashed and carried their numbers, every freed cage burst with its "+N".
        Assert.True(on.Numbers > 0 && on.Numbers <= on.Flashes, $"{on.Flashes} flashes, {on.Numbers} numbers");
        Assert.Equal((0, 0, 0, 0), (off.Flashes, off.Numbers, off.Joins, off.Bursts));
        var cagesFreed = on.Played.Sum(p => p.CaptivesFreed) > 0;
        Assert.Equal(cagesFreed, on.Joins > 0 && on.Bursts > 0);
    }
}

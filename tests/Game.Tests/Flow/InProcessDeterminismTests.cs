using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Content;
using Tarnwick.Game.Flow;

namespace Tarnwick.Game.Tests.Flow;

/// <summary>
/// The same seeded level played three times in one process is the same battle each time: nothing one
/// run leaves behind (a shared asset's history, a registry, a cache) reaches the next. The bot plays,
/// so the runs go through the splash, the menu, the battle and its sounds as a player's would.
/// </summary>
public class InProcessDeterminismTests
{
    internal const int TraceEvery = 25;

    /// <summary>Plays a seeded level in a fresh session with the bot; <paramref name="eachFrame"/> runs after every frame.</summary>
    internal static List<ulong> Play(int level, int frames, Action? eachFrame = null)
    {
        GameStatics.Reset();
        var folder = DataFolder.CreateTemporary();
        var trace = new List<ulong>();
        using (var host = new HeadlessHost(new WorldOptions { Seed = 3, DataFolder = folder, Log = new Log() }))
        {
            GameContent.Register(host.World);
            host.World.Preferences.SetInt(GameManager.CurrentLevelKey, level);
            var bot = new AutoPlayer(host.World);
            host.Start(GameContent.StartScene, GameStartup.Hooks.ToArray());
            for (var f = 0; f < frames; f++)
            {
                host.World.RunFrame(host.FrameDuration, bot);
                if (f % TraceEvery == 0) trace.Add(Hash());
                eachFrame?.Invoke();
            }
        }
        GameStatics.Reset();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return trace;
    }

    /// <summary>Every unit's name and the exact bits of its position, side by side.</summary>
    private static ulong Hash()
    {
        var h = 14695981039346656037ul;
        void Mix(ulong v)
        {
            h ^= v;
            h *= 1099511628211ul;
        }
        if (ActorsManager.ACTORSMANAGER is not { } registry) return 0;
        foreach (var side in new[] { registry.Friendlies, registry.Enemies, registry.Resque })
        {
            if (!EngineObject.Exists(side)) continue;
            foreach (var unit in side!.Children)
            {
                Mix((ulong)unit.Name.Length);
                var p = unit.Position;
                Mix(BitConverter.SingleToUInt32Bits(p.X));
                Mix(BitConverter.SingleToUInt32Bits(p.Y));
                Mix(BitConverter.SingleToUInt32Bits(p.Z));
            }
        }
        return h;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_seeded_level_played_three_times_in_one_process_gives_the_same_trace(int level)
    {
        var runs = Enumerable.Range(0, 3).Select(_ => Play(level, 1500)).ToList();
        Assert.Contains(runs[0], h => h != 0);
        for (var r = 1; r < runs.Count; r++)
        {
            var first = Enumerable.Range(0, runs[0].Count).FirstOrDefault(i => runs[0][i] != runs[r][i], -1);
            Assert.True(first < 0, $"level {level}: run {r + 1} parts from run 1 at frame {first * TraceEvery}");
        }
    }
}

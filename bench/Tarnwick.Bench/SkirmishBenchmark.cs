using BenchmarkDotNet.Attributes;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Skirmish;

namespace Tarnwick.Bench;

/// <summary>
/// The headless skirmish with every game behaviour: one operation is the first <see cref="Frames"/>
/// frames of a fresh battle (gathering, the clash and the first deaths), so the time per frame is the
/// measured time divided by <see cref="Frames"/>.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class SkirmishBenchmark
{
    public const int Frames = 600;

    [Params(24, 96, 384, 800)]
    public int Soldiers;

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Battle()
    {
        GameStatics.Reset();
        using var world = new World(new WorldOptions { Seed = 1, Log = new Log() });
        SkirmishScene.Register(world, Soldiers);
        world.Scenes.LoadNow(SkirmishScene.Name);
        for (var i = 0; i < Frames; i++) world.RunFrame(1f / 60f);
        return world.FindComponent<IBattleReport>() is { } report ? report.EnemyUnits : 0;
    }
}

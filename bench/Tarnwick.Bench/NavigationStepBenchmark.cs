using BenchmarkDotNet.Attributes;
using Tarnwick.Engine;

namespace Tarnwick.Bench;

/// <summary>One navigation update in which every agent of a <see cref="WanderingCrowd"/> receives a new destination.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class NavigationStepBenchmark
{
    private World world = null!;
    private NavigationWorld navigation = null!;
    private WanderingCrowd crowd = null!;

    [Params(250, 1000, 4000)]
    public int Agents;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 5 });
        navigation = world.GetSystem<NavigationWorld>();
        crowd = new WanderingCrowd(world, Agents, turnWalls: true, withBodies: false);
        navigation.NavigationStep(1f / 60f);
        // Let the crowd spread out before measuring.
        for (var i = 0; i < 60; i++) Update();
    }

    [Benchmark]
    public int Update()
    {
        crowd.RenewDestinations();
        navigation.NavigationStep(1f / 60f);
        return navigation.Pathfinder.Searches;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}

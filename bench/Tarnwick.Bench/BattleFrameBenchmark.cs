using BenchmarkDotNet.Attributes;
using Tarnwick.Engine;

namespace Tarnwick.Bench;

/// <summary>
/// The two halves together for one frame of a battle: every unit of a <see cref="WanderingCrowd"/> has
/// an agent and a trigger body; all get a new destination, the agents move, then the physics step sees
/// where they went.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class BattleFrameBenchmark
{
    private World world = null!;
    private NavigationWorld navigation = null!;
    private PhysicsWorld physics = null!;
    private WanderingCrowd crowd = null!;

    [Params(250, 1000, 4000)]
    public int Units;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 9 });
        navigation = world.GetSystem<NavigationWorld>();
        physics = world.GetSystem<PhysicsWorld>();
        crowd = new WanderingCrowd(world, Units, turnWalls: false, withBodies: true);
        for (var i = 0; i < 60; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        crowd.RenewDestinations();
        navigation.NavigationStep(1f / 60f);
        physics.Step();
        return physics.ContactCount;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnwick.Engine;

namespace Tarnwick.Bench;

/// <summary>
/// The two halves together for one frame of a battle: every unit has an agent and a trigger body;
/// all get a new destination, the agents move, then the physics step sees where they went.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class BattleFrameBenchmark
{
    private World world = null!;
    private NavigationWorld navigation = null!;
    private PhysicsWorld physics = null!;
    private NavAgent[] agents = Array.Empty<NavAgent>();
    private float[] heading = Array.Empty<float>();
    private int tick;

    [Params(250, 1000, 4000)]
    public int Units;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 9, DataFolder = DataFolder.CreateTemporary() });
        navigation = world.GetSystem<NavigationWorld>();
        physics = world.GetSystem<PhysicsWorld>();
        var side = MathF.Sqrt(Units * 4f);
        world.CreateNode("ground").AddComponent<NavSurface>().Size = new Vector2(side + 10f, side + 10f);
        var random = world.Random;
        for (var i = 0; i < Units / 40; i++)
        {
            var wall = world.CreateNode($"wall{i}");
            wall.Position = new Vector3(random.Range(-side / 2f, side / 2f), 0f, random.Range(-side / 2f, side / 2f));
            wall.AddComponent<NavObstacle>().Size = new Vector3(random.Range(2f, 5f), 1f, 0.5f);
        }
        agents = new NavAgent[Units];
        heading = new float[Units];
        for (var i = 0; i < Units; i++)
        {
            var n = world.CreateNode($"unit{i}");
            n.Layer = 10;
            n.Position = new Vector3(random.Range(-side / 2f, side / 2f), 0f, random.Range(-side / 2f, side / 2f));
            var a = n.AddComponent<NavAgent>();
            a.Radius = 0.3f;
            a.Speed = 2f + random.Range(0f, 3f);
            var body = n.AddComponent<CapsuleCollider>();
            body.IsTrigger = true;
            body.Radius = 0.3f;
            body.Height = 2f;
            body.Center = new Vector3(0f, 1f, 0f);
            agents[i] = a;
            heading[i] = random.Range(0f, MathF.PI * 2f);
        }
        for (var i = 0; i < 60; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        tick++;
        for (var i = 0; i < agents.Length; i++)
        {
            var a = agents[i];
            var h = heading[i] + tick * 0.01f;
            a.Destination = a.Node.Position + new Vector3(MathF.Sin(h), 0f, MathF.Cos(h)) * 2f;
        }
        navigation.NavigationStep(1f / 60f);
        physics.Step();
        return physics.ContactCount;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnwick.Engine;

namespace Tarnwick.Bench;

/// <summary>
/// One navigation update in which every agent receives a new destination: two units ahead in a
/// heading that turns slowly, as units chasing targets or slots renew theirs every frame. The ground
/// grows with the count (constant density of one agent per 4 square units) and holds one wall per 40
/// agents, so some walks need a detour.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class NavigationStepBenchmark
{
    private World world = null!;
    private NavigationWorld navigation = null!;
    private NavAgent[] agents = Array.Empty<NavAgent>();
    private float[] heading = Array.Empty<float>();
    private int tick;

    [Params(250, 1000, 4000)]
    public int Agents;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 5, DataFolder = DataFolder.CreateTemporary() });
        navigation = world.GetSystem<NavigationWorld>();
        var side = MathF.Sqrt(Agents * 4f);
        var ground = world.CreateNode("ground");
        ground.AddComponent<NavSurface>().Size = new Vector2(side + 10f, side + 10f);
        var random = world.Random;
        for (var i = 0; i < Agents / 40; i++)
        {
            var wall = world.CreateNode($"wall{i}");
            wall.Position = new Vector3(random.Range(-side / 2f, side / 2f), 0f, random.Range(-side / 2f, side / 2f));
            wall.EulerAngles = new Vector3(0f, random.Range(0f, 180f), 0f);
            wall.AddComponent<NavObstacle>().Size = new Vector3(random.Range(2f, 5f), 1f, 0.5f);
        }
        agents = new NavAgent[Agents];
        heading = new float[Agents];
        for (var i = 0; i < Agents; i++)
        {
            var n = world.CreateNode($"unit{i}");
            n.Position = new Vector3(random.Range(-side / 2f, side / 2f), 0f, random.Range(-side / 2f, side / 2f));
            var a = n.AddComponent<NavAgent>();
            a.Radius = 0.3f;
            a.Speed = 2f + random.Range(0f, 3f);
            agents[i] = a;
            heading[i] = random.Range(0f, MathF.PI * 2f);
        }
        navigation.NavigationStep(1f / 60f);
        // Let the crowd spread out before measuring.
        for (var i = 0; i < 60; i++) Update();
    }

    [Benchmark]
    public int Update()
    {
        tick++;
        for (var i = 0; i < agents.Length; i++)
        {
            var a = agents[i];
            var h = heading[i] + tick * 0.01f;
            a.Destination = a.Node.Position + new Vector3(MathF.Sin(h), 0f, MathF.Cos(h)) * 2f;
        }
        navigation.NavigationStep(1f / 60f);
        return navigation.Pathfinder.Searches;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}

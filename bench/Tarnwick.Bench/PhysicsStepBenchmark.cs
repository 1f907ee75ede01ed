using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnwick.Engine;

namespace Tarnwick.Bench;

/// <summary>
/// One physics step over a battlefield of unit bodies, each carrying one trigger capsule (radius 0.3,
/// height 2, layer 10) and a behaviour that receives its contacts. Bodies stand about a unit apart at
/// a constant density (the field grows with the count) and shuffle a little before every step, so
/// contacts start and end all the time.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private World world = null!;
    private PhysicsWorld physics = null!;
    private Node[] bodies = Array.Empty<Node>();
    private Vector3[] home = Array.Empty<Vector3>();
    private int tick;

    [Params(250, 1000, 4000)]
    public int Bodies;

    /// <summary>
    /// None: bodies only (the target case). Sensors: every unit also carries a sensor sphere of
    /// radius 1.5–4 on a child node, as units do in battle, and every pair is reported. SensorsApart:
    /// the same, with the sensors on a layer that makes no contacts with itself.
    /// </summary>
    [Params(Extra.None, Extra.Sensors, Extra.SensorsApart)]
    public Extra With;

    public enum Extra
    {
        None,
        Sensors,
        SensorsApart,
    }

    private sealed class ContactCounter : Behaviour
    {
        public int Enters;
        public int Leaves;

        protected internal override void OnTriggerEnter(Component other) => Enters++;

        protected internal override void OnTriggerLeave(Component other) => Leaves++;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 3 });
        physics = world.GetSystem<PhysicsWorld>();
        if (With == Extra.SensorsApart) physics.SetLayerContacts(11, 11, false);
        var side = (int)MathF.Ceiling(MathF.Sqrt(Bodies));
        var random = world.Random;
        bodies = new Node[Bodies];
        home = new Vector3[Bodies];
        for (var i = 0; i < Bodies; i++)
        {
            var n = world.CreateNode($"unit{i}");
            home[i] = new Vector3(i % side + random.Range(-0.3f, 0.3f), 0f, i / side + random.Range(-0.3f, 0.3f));
            n.Position = home[i];
            WanderingCrowd.AddUnitBody(n);
            n.AddComponent<ContactCounter>();
            if (With != Extra.None)
            {
                var sensorNode = world.CreateNode("sensor", n);
                sensorNode.Layer = 11;
                var sensor = sensorNode.AddComponent<SphereCollider>();
                sensor.IsTrigger = true;
                sensor.Radius = random.Range(1.5f, 4f);
                sensorNode.AddComponent<ContactCounter>();
            }
            bodies[i] = n;
        }
        physics.Step();
    }

    [Benchmark]
    public int Step()
    {
        tick++;
        for (var i = 0; i < bodies.Length; i++)
        {
            var phase = (i * 0.37f + tick * 0.05f);
            bodies[i].Position = home[i] + new Vector3(MathF.Sin(phase) * 0.25f, 0f, MathF.Cos(phase * 1.3f) * 0.25f);
        }
        physics.Step();
        return physics.ContactCount;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}

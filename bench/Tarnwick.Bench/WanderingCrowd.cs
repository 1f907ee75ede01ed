using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Bench;

/// <summary>
/// A crowd of agents on open ground at a constant density (one agent per 4 square units; the ground
/// grows with the count) with one wall per 40 agents, so some walks need a detour. Every frame each
/// agent gets a new destination two units ahead along a heading that turns slowly, as units chasing
/// targets or slots renew theirs every frame.
/// </summary>
internal sealed class WanderingCrowd
{
    private readonly NavAgent[] agents;
    private readonly float[] heading;
    private int tick;

    public WanderingCrowd(World world, int count, bool turnWalls, bool withBodies)
    {
        var side = MathF.Sqrt(count * 4f);
        world.CreateNode("ground").AddComponent<NavSurface>().Size = new Vector2(side + 10f, side + 10f);
        var random = world.Random;
        for (var i = 0; i < count / 40; i++)
        {
            var wall = world.CreateNode($"wall{i}");
            wall.Position = RandomPoint(random, side);
            if (turnWalls) wall.EulerAngles = new Vector3(0f, random.Range(0f, 180f), 0f);
            wall.AddComponent<NavObstacle>().Size = new Vector3(random.Range(2f, 5f), 1f, 0.5f);
        }
        agents = new NavAgent[count];
        heading = new float[count];
        for (var i = 0; i < count; i++)
        {
            var n = world.CreateNode($"unit{i}");
            n.Position = RandomPoint(random, side);
            var a = n.AddComponent<NavAgent>();
            a.Radius = 0.3f;
            a.Speed = 2f + random.Range(0f, 3f);
            if (withBodies) AddUnitBody(n);
            agents[i] = a;
            heading[i] = random.Range(0f, MathF.PI * 2f);
        }
    }

    /// <summary>Gives every agent its next destination.</summary>
    public void RenewDestinations()
    {
        tick++;
        for (var i = 0; i < agents.Length; i++)
        {
            var a = agents[i];
            var h = heading[i] + tick * 0.01f;
            a.Destination = a.Node.Position + new Vector3(MathF.Sin(h), 0f, MathF.Cos(h)) * 2f;
        }
    }

    /// <summary>A unit's body: a trigger capsule of radius 0.3 and height 2 on the unit layer.</summary>
    public static CapsuleCollider AddUnitBody(Node unit)
    {
        unit.Layer = 10;
        var body = unit.AddComponent<CapsuleCollider>();
        body.IsTrigger = true;
        body.Radius = 0.3f;
        body.Height = 2f;
        body.Center = new Vector3(0f, 1f, 0f);
        return body;
    }

    private static Vector3 RandomPoint(RandomSource random, float side) =>
        new(random.Range(-side / 2f, side / 2f), 0f, random.Range(-side / 2f, side / 2f));
}

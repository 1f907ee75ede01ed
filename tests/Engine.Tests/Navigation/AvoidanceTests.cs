using System.Numerics;

namespace Tarnwick.Engine.Tests.Navigation;

/// <summary>
/// Bodies that meet: a walker is not carried into or through an agent that stands, wherever its
/// destination lies, and an agent that walks along or past an obstacle keeps its centre the clearance
/// away from it, whatever the obstacle's turn on the cell grid.
/// </summary>
public class AvoidanceTests
{
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>How deep two bodies may sink into each other in a frame, in world units.</summary>
    private const float Tolerance = 0.01f;

    public static TheoryData<string, float, float, int> Walkers => new()
    {
        // what, walker speed, sideways offset of the standing line, standing agents in the line
        { "straight through one standing agent", 3.5f, 0f, 1 },
        { "fast, through one standing agent", 9f, 0f, 1 },
        { "fast, at a line of standing agents", 9f, 0f, 7 },
        { "off centre, at a line of standing agents", 5f, 0.2f, 7 },
    };

    [Theory]
    [MemberData(nameof(Walkers))]
    public void A_walker_sent_through_standing_agents_never_sinks_into_them(string what, float speed, float offset, int standing)
    {
        using var arena = new NavArena();
        var line = new List<NavAgent>();
        for (var i = 0; i < standing; i++)
            line.Add(arena.Agent("s" + i, new Vector3(offset + (i - (standing - 1) * 0.5f) * 0.7f, 0f, 0f), radius: 0.35f));
        var walker = arena.Agent("walker", new Vector3(0f, 0f, -6f), radius: 0.35f, speed: speed);
        arena.Frames(2);
        var spots = line.Select(a => a.Node.Position).ToList();
        walker.Destination = new Vector3(0f, 0f, 6f);
        var closest = float.MaxValue;
        for (var f = 0; f < 300; f++)
        {
            arena.Frames(1);
            foreach (var a in line) closest = MathF.Min(closest, Flat(a.Node.Position, walker.Node.Position));
        }
        Assert.True(closest >= 0.7f - Tolerance, $"{what}: the walker came {closest} from a standing agent's centre (radii 0.35 each)");
        // The standing agents hold their ground against the walker.
        for (var i = 0; i < line.Count; i++)
            Assert.True(Flat(line[i].Node.Position, spots[i]) < 0.05f, $"{what}: {line[i].Node.Name} was pushed from {spots[i]} to {line[i].Node.Position}");
    }

    public static TheoryData<float, float, float> Walls => new()
    {
        // wall's yaw in degrees; how far from the wall's face the walk starts and where it is sent
        { 0f, 1.5f, 0.3f },
        { 30f, 0.5f, 0.2f },
        { 45f, 1f, 0.34f },
        { 63f, 0.6f, 0.25f },
        { 90f, 2f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void An_agent_sent_along_a_turned_wall_to_a_spot_beside_it_keeps_the_clearance_from_it(float yaw, float from, float to)
    {
        using var arena = new NavArena();
        var clearance = arena.Navigation.Clearance = 0.35f;
        var wall = arena.Wall("wall", new Vector3(0.3f, 0f, 0.2f), new Vector3(6f, 1f, 0.25f));
        wall.Node.EulerAngles = new Vector3(0f, yaw, 0f);
        var along = new Vector3(MathF.Cos(yaw * VectorMath.Deg2Rad), 0f, -MathF.Sin(yaw * VectorMath.Deg2Rad));
        var across = new Vector3(-along.Z, 0f, along.X);
        var face = wall.Node.Position + across * 0.125f;
        var agent = arena.Agent("walker", face - along * 2.5f + across * from, radius: 0.35f, speed: 6f);
        arena.Frames(2);
        var spot = face + along * 2f + across * to;
        agent.Destination = spot;
        var nearest = float.MaxValue;
        for (var f = 0; f < 240; f++)
        {
            arena.Frames(1);
            nearest = MathF.Min(nearest, DistanceToBox(wall.Node, agent.Node.Position));
        }
        Assert.True(Flat(agent.Node.Position, spot) < 0.5f, $"the walk should end beside the spot {spot}, not at {agent.Node.Position}");
        Assert.True(nearest >= clearance - 1e-3f, $"the agent's centre came {nearest} from the wall (clearance {clearance})");
    }

    [Fact]
    public void An_agent_without_a_body_walks_through_a_standing_crowd_and_moves_nobody()
    {
        using var arena = new NavArena();
        var crowd = Enumerable.Range(0, 5).Select(i => arena.Agent("s" + i, new Vector3((i - 2) * 0.7f, 0f, 0f), radius: 0.35f)).ToList();
        var point = arena.Agent("point", new Vector3(0f, 0f, -4f), radius: 0f);
        arena.Frames(2);
        var spots = crowd.Select(a => a.Node.Position).ToList();
        point.Destination = new Vector3(0f, 0f, 4f);
        arena.Frames(180);
        Assert.True(Flat(point.Node.Position, new Vector3(0f, 0f, 4f)) < 0.05f, $"the point should walk straight through, it stands at {point.Node.Position}");
        for (var i = 0; i < crowd.Count; i++) Assert.Equal(spots[i], crowd[i].Node.Position);
    }

    /// <summary>Ground distance from a point to the unit box of a node, as its scale and turn make it.</summary>
    private static float DistanceToBox(Node box, Vector3 point)
    {
        var size = box.GetComponent<NavObstacle>()!.Size;
        Matrix4x4.Invert(box.WorldMatrix, out var toLocal);
        var local = Vector3.Transform(point with { Y = box.Position.Y }, toLocal);
        var nearest = new Vector3(Math.Clamp(local.X, -size.X / 2, size.X / 2), 0f, Math.Clamp(local.Z, -size.Z / 2, size.Z / 2));
        var world = Vector3.Transform(nearest, box.WorldMatrix);
        return Flat(world, point);
    }
}

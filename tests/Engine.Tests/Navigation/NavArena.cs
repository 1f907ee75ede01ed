using System.Numerics;

namespace Tarnwick.Engine.Tests.Navigation;

/// <summary>A 40 × 40 ground centred on the origin at height 0, with helpers for walls and agents.</summary>
public sealed class NavArena : IDisposable
{
    public readonly HeadlessHost Host = TestWorld.Create();
    public readonly NavSurface Ground;

    public NavArena(float size = 40f)
    {
        var ground = World.CreateNode("ground");
        Ground = ground.AddComponent<NavSurface>();
        Ground.Size = new Vector2(size, size);
    }

    public World World => Host.World;

    public NavigationWorld Navigation => World.GetSystem<NavigationWorld>();

    /// <summary>A box obstacle with its centre and full size on the ground plane.</summary>
    public NavObstacle Wall(string name, Vector3 center, Vector3 size, Node? parent = null)
    {
        var n = World.CreateNode(name, parent);
        n.Position = center;
        var o = n.AddComponent<NavObstacle>();
        o.Size = size;
        return o;
    }

    public NavAgent Agent(string name, Vector3 at, float radius = 0.3f, float speed = 3.5f)
    {
        var n = World.CreateNode(name);
        n.Position = at;
        var a = n.AddComponent<NavAgent>();
        a.Radius = radius;
        a.Speed = speed;
        return a;
    }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs frames until the agents all stand still, up to a limit; returns the frames run.</summary>
    public int UntilStill(int maxFrames, params NavAgent[] agents)
    {
        var still = 0;
        for (var i = 1; i <= maxFrames; i++)
        {
            Host.RunFrame();
            still = agents.All(a => a.Velocity == Vector3.Zero) ? still + 1 : 0;
            if (still >= 10) return i;
        }
        return maxFrames;
    }

    public void Dispose() => Host.Dispose();
}

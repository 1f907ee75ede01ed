namespace Tarnwick.Engine.Tests;

/// <summary>A headless host with a fresh temporary data folder and an in-memory log.</summary>
public static class TestWorld
{
    public static HeadlessHost Create(Action<World>? scene = null, int seed = 1)
    {
        var host = new HeadlessHost(new WorldOptions { Seed = seed });
        host.World.Scenes.Register("Test", scene ?? (_ => { }));
        host.Start("Test");
        return host;
    }
}

/// <summary>A behaviour that writes every handler call to a shared journal.</summary>
public class Probe : Behaviour
{
    public string Tag = "";
    public List<string>? Journal;
    public int Order;

    public override int ExecutionOrder => Order;

    private void Note(string what) => Journal?.Add($"{Tag}:{what}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnDestroy() => Note("destroy");
}

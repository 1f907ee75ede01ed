/*
 * Both trigger callbacks go through Note, which adds to Events, Frames and Layers together, so one
 * index means the same contact in all three.
 */
namespace Tarnwick.Engine.Tests.Physics;

/// <summary>Writes every contact its node receives as "enter:other" / "leave:other", with the frame it came in.</summary>
public class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<long> Frames = new();
    public readonly List<int> Layers = new();
    /// <summary>
    /// Null unless a test sets it; it also takes physics steps and updates, so it shows their order
    /// among the contacts.
    /// </summary>
    public List<string>? Journal;

    protected internal override void OnTriggerEnter(Component other) => Note("enter", other);

    protected internal override void OnTriggerLeave(Component other) => Note("leave", other);

    protected internal override void OnPhysicsStep() => Journal?.Add($"{Node.Name}:physics");

    protected internal override void OnUpdate() => Journal?.Add($"{Node.Name}:update");

    private void Note(string what, Component other)
    {
        Events.Add($"{what}:{other.Node.Name}");
        Frames.Add(Time.FrameCount);
        Layers.Add(((Collider)other).Layer);
        Journal?.Add($"{Node.Name}:{what}:{other.Node.Name}");
    }

    /// <summary>
    /// Leaves Journal alone, as that list belongs to the test.
    /// </summary>
    public void Forget()
    {
        Events.Clear();
        Frames.Clear();
        Layers.Clear();
    }
}

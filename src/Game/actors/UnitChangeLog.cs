using Tarnwick.Engine;

namespace Tarnwick.Game.Actors;

/// <summary>
/// The world's running list of units whose standing may have changed: a unit store whose "life" was
/// written at or below 0, or that was switched off or destroyed. Each change is listed under the
/// store's node and every node above it, since a reader may hold the unit by any of them. A reader
/// that keeps a list derived from units' stores (a squad's living opponents, its members) remembers
/// how far it has read and looks at its list again only when one of its units is named since then.
/// Changes older than the frame before the current one are let go; a reader that has fallen that far
/// behind works its list out afresh.
/// </summary>
public sealed class UnitChangeLog : WorldSystem
{
    private readonly List<Node> changed = new();

    // How many changes were let go before changed[0], and the count at the start of the last frame.
    private long dropped;
    private long countAtFrameStart;

    public UnitChangeLog(World world) : base(world) { }

    /// <summary>How many changes have been listed so far, in this world.</summary>
    public long Count => dropped + changed.Count;

    /// <summary>Lists a change of the store on <paramref name="holder"/> under it and every node above it.</summary>
    public void Add(Node holder)
    {
        for (var n = holder; n is not null; n = n.Parent) changed.Add(n);
    }

    /// <summary>
    /// True when none of <paramref name="units"/> was named by a change since <paramref name="seen"/> (a
    /// <see cref="Count"/> taken earlier); false also when the log no longer reaches back that far.
    /// </summary>
    public bool NoneChanged(Node[] units, long seen)
    {
        if (seen < dropped) return false;
        for (var i = (int)(seen - dropped); i < changed.Count; i++)
        {
            var n = changed[i];
            foreach (var u in units)
                if (ReferenceEquals(u, n)) return false;
        }
        return true;
    }

    public override void BeginFrame()
    {
        // Keep the changes of the last frame and of this one: a reader that ran last frame has read to
        // some point within it.
        var keepFrom = countAtFrameStart;
        countAtFrameStart = Count;
        var drop = (int)(keepFrom - dropped);
        if (drop <= 0) return;
        changed.RemoveRange(0, drop);
        dropped = keepFrom;
    }
}

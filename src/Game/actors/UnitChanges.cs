using Tarnwick.Engine;

namespace Tarnwick.Game.Actors;

/// <summary>
/// When each unit store of the world last changed its standing: its "life" was written at or below 0
/// (or back above it), or the store was switched on or off, or destroyed. A store takes a slot here
/// when it is first switched on and gives it back when it is destroyed; the moments sit in one packed
/// array by slot. A reader that keeps a list derived from units' stores (a squad's living opponents,
/// its members) remembers the <see cref="Now"/> of its last full look and the slots of its units, and
/// looks again only when one of them changed since.
/// </summary>
public sealed class UnitChanges : WorldSystem
{
    // The moment of each slot's last change; a free slot keeps the moment it was given back.
    private long[] changedAt = new long[64];
    private object?[] owners = new object?[64];
    private readonly Stack<int> free = new();
    private int used;
    private long now;

    // The slot of each change by its moment: changed[i] is the slot of moment firstMoment + i. The
    // changes of the frame before and of this one are kept.
    private readonly List<int> changed = new();
    private long firstMoment = 1;
    private long frameStartMoment;

    public UnitChanges(World world) : base(world) { }

    /// <summary>The moment of the latest change (0 before any).</summary>
    public long Now => now;

    /// <summary>A slot for <paramref name="owner"/>, marked as changed now (a slot given back and taken again reads as changed to its old readers).</summary>
    public int Take(object owner)
    {
        int slot;
        if (free.Count > 0) slot = free.Pop();
        else
        {
            slot = used++;
            if (slot == changedAt.Length)
            {
                Array.Resize(ref changedAt, changedAt.Length * 2);
                Array.Resize(ref owners, changedAt.Length);
            }
        }
        Stamp(slot);
        owners[slot] = owner;
        return slot;
    }

    /// <summary>True when <paramref name="slot"/> is <paramref name="owner"/>'s (a copy of a live store carries its original's slot number).</summary>
    public bool Holds(int slot, object owner) => (uint)slot < (uint)used && ReferenceEquals(owners[slot], owner);

    /// <summary>Marks the store in <paramref name="slot"/> as changed now.</summary>
    public void Mark(int slot) => Stamp(slot);

    /// <summary>Marks the slot as changed now and makes it free for another store.</summary>
    public void GiveBack(int slot)
    {
        Stamp(slot);
        owners[slot] = null;
        free.Push(slot);
    }

    private void Stamp(int slot)
    {
        changedAt[slot] = ++now;
        changed.Add(slot);
    }

    /// <summary>How many slots have been handed out so far (every slot number is below it).</summary>
    public int Slots => used;

    /// <summary>
    /// True when a slot marked in <paramref name="slots"/> (a bit per slot number) changed after
    /// <paramref name="since"/>, or when the changes kept no longer reach back that far.
    /// </summary>
    public bool AnyChangedSince(ulong[] slots, long since)
    {
        if (since + 1 < firstMoment) return true;
        for (var i = (int)(since + 1 - firstMoment); i < changed.Count; i++)
        {
            var slot = changed[i];
            var word = slot >> 6;
            if (word < slots.Length && (slots[word] & (1UL << (slot & 63))) != 0) return true;
        }
        return false;
    }

    public override void BeginFrame()
    {
        // Keep the changes of the last frame and of this one: a reader that ran last frame has read to
        // some moment within it.
        var keepFrom = frameStartMoment + 1;
        frameStartMoment = now;
        var drop = (int)(keepFrom - firstMoment);
        if (drop <= 0) return;
        changed.RemoveRange(0, Math.Min(drop, changed.Count));
        firstMoment = keepFrom;
    }

    /// <summary>True when the store in <paramref name="slot"/> changed after <paramref name="since"/> (an earlier <see cref="Now"/>).</summary>
    public bool ChangedSince(int slot, long since) => changedAt[slot] > since;
}

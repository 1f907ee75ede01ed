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
        changedAt[slot] = ++now;
        owners[slot] = owner;
        return slot;
    }

    /// <summary>True when <paramref name="slot"/> is <paramref name="owner"/>'s (a copy of a live store carries its original's slot number).</summary>
    public bool Holds(int slot, object owner) => (uint)slot < (uint)used && ReferenceEquals(owners[slot], owner);

    /// <summary>Marks the store in <paramref name="slot"/> as changed now.</summary>
    public void Mark(int slot) => changedAt[slot] = ++now;

    /// <summary>Marks the slot as changed now and makes it free for another store.</summary>
    public void GiveBack(int slot)
    {
        changedAt[slot] = ++now;
        owners[slot] = null;
        free.Push(slot);
    }

    /// <summary>True when the store in <paramref name="slot"/> changed after <paramref name="since"/> (an earlier <see cref="Now"/>).</summary>
    public bool ChangedSince(int slot, long since) => changedAt[slot] > since;
}

using System.Collections;

namespace Tarnwick.Engine;

/// <summary>
/// The list an engine system keeps of its registered components (colliders, agents, obstacles, audio
/// players, particle systems, animators). Adding, removing and the membership test take constant time:
/// each member remembers its slot. Removing either leaves a hole that the next <see cref="Compact"/>
/// closes, so members keep their registration order, or (for a registry made with
/// <c>keepOrder: false</c>, where only a deterministic order matters) moves the last member into the
/// freed slot. A component belongs to at most one registry.
/// <para>A system's own pass walks the raw slots (<see cref="SlotCount"/>, <see cref="Slot"/>; holes read
/// as null) after compacting once at its start; members added during the pass come after the pass's
/// last slot and so join from the next one. The read-only list view compacts first and shows the live
/// members in order.</para>
/// </summary>
public sealed class Registry<T> : IReadOnlyList<T> where T : Component
{
    // Perf: members sit in a struct, so storing one skips the array's element type check (the member
    // types are open classes, and a registry moves members on every compaction).
    private struct Entry
    {
        public T? Item;
    }

    private Entry[] items = new Entry[16];
    private int count;
    private int holes;
    private readonly bool keepOrder;

    public Registry(bool keepOrder = true) => this.keepOrder = keepOrder;

    /// <summary>Slots in use, holes included.</summary>
    public int SlotCount => count;

    /// <summary>The member in a slot, or null for a hole.</summary>
    public T? Slot(int slot) => items[slot].Item;

    /// <summary>Live members.</summary>
    public int Count => count - holes;

    public bool Contains(T item)
    {
        var s = item.registrySlot;
        return (uint)s < (uint)count && ReferenceEquals(items[s].Item, item);
    }

    /// <summary>Adds a member at the end; false if it is already in.</summary>
    public bool Add(T item)
    {
        if (Contains(item)) return false;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        item.registrySlot = count;
        items[count++].Item = item;
        return true;
    }

    /// <summary>Takes a member out (its slot becomes a hole); false if it was not in.</summary>
    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        var slot = item.registrySlot;
        item.registrySlot = -1;
        if (keepOrder)
        {
            items[slot].Item = null;
            holes++;
            return true;
        }
        var last = --count;
        if (slot != last)
        {
            var moved = items[last].Item!;
            items[slot].Item = moved;
            moved.registrySlot = slot;
        }
        items[last].Item = null;
        return true;
    }

    /// <summary>Closes the holes, keeping the order. Linear, and only when something was removed.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Compact()
    {
        if (holes != 0) CloseHoles();
    }

    private void CloseHoles()
    {
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var item = items[i].Item;
            if (item is null) continue;
            item.registrySlot = n;
            items[n++].Item = item;
        }
        Array.Clear(items, n, count - n);
        count = n;
        holes = 0;
    }

    public T this[int index]
    {
        get
        {
            Compact();
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index].Item!;
        }
    }

    /// <summary>Compacts, then walks the members in order without allocating.</summary>
    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(this);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly Registry<T> registry;
        private int index;

        internal Enumerator(Registry<T> registry)
        {
            this.registry = registry;
            index = -1;
        }

        public readonly T Current => registry.items[index].Item!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++index < registry.count)
                if (registry.items[index].Item is not null) return true;
            return false;
        }

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}

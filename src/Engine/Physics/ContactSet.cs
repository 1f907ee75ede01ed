namespace Tarnwick.Engine;

/// <summary>
/// The pairs overlapping at the last step, kept from step to step: a record per pair (its key, lower
/// serial then higher, both colliders and the epochs they had when the overlap was (re)entered) in a
/// dense array, found by key through an open-addressing hash. A step looks up each pair it found: a
/// known pair with unchanged epochs continues, anything else enters; the records no pair of this step
/// touched leave (unless a side's epoch changed: then they are forgotten) and are removed. Only the
/// changes are sorted, into delivery order; continuing pairs cost one lookup and nothing else, and
/// nothing is allocated once the arrays have grown to the battle's size.
/// </summary>
internal sealed class ContactSet
{
    private ulong[] keys = new ulong[256];
    private Collider[] first = new Collider[256];
    private Collider[] second = new Collider[256];
    private int[] epochFirst = new int[256];
    private int[] epochSecond = new int[256];
    private int[] touched = new int[256];
    private int count;
    private int step;

    // Slot → the pair's key and its dense index + 1 (0: empty); a power of two at least twice the pairs.
    // The key sits in the slot so that a probe reads one place.
    private struct Slot
    {
        public ulong Key;
        public int Index;
    }

    private Slot[] table = new Slot[512];

    private ulong[] changeKeys = new ulong[256];
    private int[] changeOrder = new int[256];
    private (Collider, Collider)[] changes = new (Collider, Collider)[256];

    public int Count => count;

    public static ulong Key(Collider lower, Collider higher) => ((ulong)(uint)lower.serial << 32) | (uint)higher.serial;

    /// <summary>
    /// Replaces the set with this step's pairs (entry indices into the broad phase's colliders) and
    /// appends the changes to the event lists, each in key order.
    /// </summary>
    public void Update(BroadPhase broad, List<(Collider, Collider)> enters, List<(Collider, Collider)> leaves)
    {
        step++;
        var n = broad.PairCount;
        EnsureRecords(count + n);
        var firstEnter = enters.Count;
        for (var p = 0; p < n; p++)
        {
            var key = broad.PairKey[p];
            var at = Find(key);
            if (at >= 0)
            {
                if (touched[at] == step) continue;
                touched[at] = step;
                // The epochs as the step began, read from the broad phase's entries rather than the colliders.
                int ea = broad.Epoch[broad.PairA[p]], eb = broad.Epoch[broad.PairB[p]];
                if (broad.Serial[broad.PairA[p]] > broad.Serial[broad.PairB[p]]) (ea, eb) = (eb, ea);
                if (ea == epochFirst[at] && eb == epochSecond[at]) continue;
                // Switched, changed or re-enabled since: a fresh enter.
                epochFirst[at] = ea;
                epochSecond[at] = eb;
                enters.Add((first[at], second[at]));
                continue;
            }
            var a = broad.Colliders[broad.PairA[p]];
            var b = broad.Colliders[broad.PairB[p]];
            if (a.serial > b.serial) (a, b) = (b, a);
            var i = count++;
            keys[i] = key;
            first[i] = a;
            second[i] = b;
            epochFirst[i] = a.epoch;
            epochSecond[i] = b.epoch;
            touched[i] = step;
            Insert(key, i);
            enters.Add((a, b));
        }
        var firstLeave = leaves.Count;
        for (var i = 0; i < count; i++)
        {
            if (touched[i] == step) continue;
            // Gone: a leave, unless a side was switched off, changed or destroyed since (then forgotten).
            if (first[i].epoch == epochFirst[i] && second[i].epoch == epochSecond[i]) leaves.Add((first[i], second[i]));
            RemoveAt(i);
            i--;
        }
        SortByKey(enters, firstEnter);
        SortByKey(leaves, firstLeave);
    }

    /// <summary>Whether the pair overlapped at the last step (and neither side changed since).</summary>
    public bool Contains(Collider a, Collider b)
    {
        if (a.serial > b.serial) (a, b) = (b, a);
        var i = Find(Key(a, b));
        return i >= 0 && first[i].epoch == epochFirst[i] && second[i].epoch == epochSecond[i];
    }

    private int SlotOf(ulong key)
    {
        unchecked
        {
            var h = key * 0x9E3779B97F4A7C15ul;
            return (int)(h >> 40) & (table.Length - 1);
        }
    }

    private int Find(ulong key)
    {
        var mask = table.Length - 1;
        for (var s = SlotOf(key); ; s = (s + 1) & mask)
        {
            ref readonly var e = ref table[s];
            if (e.Index == 0) return -1;
            if (e.Key == key) return e.Index - 1;
        }
    }

    private void Insert(ulong key, int index)
    {
        var mask = table.Length - 1;
        var s = SlotOf(key);
        while (table[s].Index != 0) s = (s + 1) & mask;
        table[s] = new Slot { Key = key, Index = index + 1 };
    }

    /// <summary>Removes record <paramref name="i"/>: the last record moves into its place, and the hash closes the gap by shifting back.</summary>
    private void RemoveAt(int i)
    {
        var mask = table.Length - 1;
        var s = SlotOf(keys[i]);
        while (table[s].Index != i + 1) s = (s + 1) & mask;
        // Backward-shift deletion: later entries of the probe run move up so no lookup stops early.
        var hole = s;
        for (var j = (hole + 1) & mask; table[j].Index != 0; j = (j + 1) & mask)
        {
            var home = SlotOf(table[j].Key);
            // Entry j may fill the hole if its home does not lie cyclically in (hole, j].
            var inRun = hole <= j ? home > hole && home <= j : home > hole || home <= j;
            if (inRun) continue;
            table[hole] = table[j];
            hole = j;
        }
        table[hole] = default;

        var last = --count;
        if (i != last)
        {
            keys[i] = keys[last];
            first[i] = first[last];
            second[i] = second[last];
            epochFirst[i] = epochFirst[last];
            epochSecond[i] = epochSecond[last];
            touched[i] = touched[last];
            var t = SlotOf(keys[i]);
            while (table[t].Index != last + 1) t = (t + 1) & mask;
            table[t].Index = i + 1;
        }
        first[last] = null!;
        second[last] = null!;
    }

    /// <summary>Sorts the events from <paramref name="start"/> on by pair key (lower serial, then higher), without allocating.</summary>
    private void SortByKey(List<(Collider, Collider)> events, int start)
    {
        var n = events.Count - start;
        if (n < 2) return;
        if (changeKeys.Length < n)
        {
            var size = changeKeys.Length;
            while (size < n) size *= 2;
            changeKeys = new ulong[size];
            changeOrder = new int[size];
            changes = new (Collider, Collider)[size];
        }
        var sorted = true;
        for (var i = 0; i < n; i++)
        {
            var (a, b) = events[start + i];
            changeKeys[i] = Key(a, b);
            changeOrder[i] = i;
            changes[i] = (a, b);
            if (i > 0 && changeKeys[i] < changeKeys[i - 1]) sorted = false;
        }
        if (!sorted)
        {
            Array.Sort(changeKeys, changeOrder, 0, n);
            for (var i = 0; i < n; i++) events[start + i] = changes[changeOrder[i]];
        }
        Array.Clear(changes, 0, n);
    }

    private void EnsureRecords(int n)
    {
        if (keys.Length < n)
        {
            var size = keys.Length;
            while (size < n) size *= 2;
            Array.Resize(ref keys, size);
            Array.Resize(ref first, size);
            Array.Resize(ref second, size);
            Array.Resize(ref epochFirst, size);
            Array.Resize(ref epochSecond, size);
            Array.Resize(ref touched, size);
        }
        if (table.Length >= n * 2) return;
        var slots = table.Length;
        while (slots < n * 2) slots *= 2;
        table = new Slot[slots];
        for (var i = 0; i < count; i++) Insert(keys[i], i);
    }
}

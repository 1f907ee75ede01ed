namespace Tarnwick.Engine;

/// <summary>
/// The pairs overlapping at the last step, kept from step to step: a record per pair (its key, lower
/// serial then higher, both colliders and the epochs they had when the overlap was (re)entered) in a
/// dense array sorted by key. A step sorts its pairs by key (a radix sort over the key bytes that
/// differ) and walks them beside the records in one merge: a pair on both sides with unchanged epochs
/// continues, a pair only in the step (or with a changed epoch) enters, a record only in the set leaves
/// (unless a side's epoch changed: then it is forgotten). The merge meets keys in ascending order, so
/// the enters and leaves come out in delivery order without a sort of their own, every access is
/// sequential, and nothing is allocated once the arrays have grown to the battle's size.
/// </summary>
internal sealed class ContactSet
{
    private Records current = new(256);
    private Records next = new(256);

    // The step's pairs by key: keys and pair indices, with a second pair of buffers for the radix passes.
    private ulong[] sortKeys = new ulong[256];
    private int[] sortPairs = new int[256];
    private ulong[] spareKeys = new ulong[256];
    private int[] sparePairs = new int[256];

    /// <summary>One overlapping pair. A struct array: storing one needs no array type check.</summary>
    private struct Record
    {
        public ulong Key;
        public Collider First;
        public Collider Second;
        public int EpochFirst;
        public int EpochSecond;
    }

    private sealed class Records(int capacity)
    {
        public Record[] Items = new Record[capacity];
        public int Count;

        public void Ensure(int n)
        {
            if (Items.Length >= n) return;
            var size = Items.Length;
            while (size < n) size *= 2;
            Array.Resize(ref Items, size);
        }

        public void Add(ulong key, Collider first, Collider second, int epochFirst, int epochSecond)
        {
            ref var r = ref Items[Count++];
            r.Key = key;
            r.First = first;
            r.Second = second;
            r.EpochFirst = epochFirst;
            r.EpochSecond = epochSecond;
        }

        /// <summary>Forgets every record and drops its collider references, so released colliders can be collected.</summary>
        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
        }
    }

    public int Count => current.Count;

    public static ulong Key(Collider lower, Collider higher) => ((ulong)(uint)lower.serial << 32) | (uint)higher.serial;

    /// <summary>
    /// Replaces the set with this step's pairs (entry indices into the broad phase's colliders) and
    /// appends the changes to the event lists, each in key order.
    /// </summary>
    public void Update(BroadPhase broad, List<(Collider, Collider)> enters, List<(Collider, Collider)> leaves)
    {
        var n = broad.PairCount;
        SortPairs(broad, n);
        var old = current;
        var made = next;
        made.Ensure(old.Count + n);
        made.Count = 0;
        int i = 0, p = 0;
        var previous = 0ul;
        var records = old.Items;
        while (i < old.Count || p < n)
        {
            var newKey = p < n ? sortKeys[p] : ulong.MaxValue;
            if (p < n && p > 0 && newKey == previous)
            {
                p++;
                continue;
            }
            var oldKey = i < old.Count ? records[i].Key : ulong.MaxValue;
            if (p < n && (i >= old.Count || newKey < oldKey))
            {
                // A pair not overlapping before: it enters.
                var pair = sortPairs[p];
                var a = broad.Colliders[broad.PairA[pair]];
                var b = broad.Colliders[broad.PairB[pair]];
                made.Add(newKey, a, b, a.epoch, b.epoch);
                enters.Add((a, b));
                previous = newKey;
                p++;
            }
            else if (p >= n || oldKey < newKey)
            {
                // Gone: a leave, unless a side was switched off, changed or destroyed since (then forgotten).
                ref readonly var gone = ref records[i];
                if (gone.First.epoch == gone.EpochFirst && gone.Second.epoch == gone.EpochSecond) leaves.Add((gone.First, gone.Second));
                i++;
            }
            else
            {
                // Overlapping before and now: it continues, or enters afresh when a side was switched,
                // changed or re-enabled since. The epochs are those the broad phase read as the step began.
                var pair = sortPairs[p];
                int ea = broad.Epoch[broad.PairA[pair]], eb = broad.Epoch[broad.PairB[pair]];
                ref readonly var kept = ref records[i];
                var changed = ea != kept.EpochFirst || eb != kept.EpochSecond;
                made.Add(newKey, kept.First, kept.Second, ea, eb);
                if (changed) enters.Add((kept.First, kept.Second));
                previous = newKey;
                i++;
                p++;
            }
        }
        old.Clear();
        current = made;
        next = old;
    }

    /// <summary>Whether the pair overlapped at the last step (and neither side changed since).</summary>
    public bool Contains(Collider a, Collider b)
    {
        if (a.serial > b.serial) (a, b) = (b, a);
        var set = current;
        int lo = 0, hi = set.Count - 1;
        var key = Key(a, b);
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            ref readonly var r = ref set.Items[mid];
            if (r.Key == key) return r.First.epoch == r.EpochFirst && r.Second.epoch == r.EpochSecond;
            if (r.Key < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return false;
    }

    private int[] digitCounts = new int[1 << MaxDigitBits];
    private const int MaxDigitBits = 13;

    /// <summary>
    /// The step's pairs into <see cref="sortKeys"/> / <see cref="sortPairs"/>, ascending by key. The key
    /// (lower serial, higher serial) is first packed into as few bits as the step's serials span (the
    /// packing keeps the order), then radix-sorted in passes of at most 13 bits: two passes for a few
    /// thousand colliders.
    /// </summary>
    private void SortPairs(BroadPhase broad, int n)
    {
        if (sortKeys.Length < n)
        {
            var size = sortKeys.Length;
            while (size < n) size *= 2;
            sortKeys = new ulong[size];
            sortPairs = new int[size];
            spareKeys = new ulong[size];
            sparePairs = new int[size];
        }
        if (broad.SerialOrder)
        {
            SortByEntries(broad, n);
            return;
        }
        uint minFirst = uint.MaxValue, maxFirst = 0, minSecond = uint.MaxValue, maxSecond = 0;
        var sorted = true;
        var previous = 0ul;
        for (var p = 0; p < n; p++)
        {
            var k = broad.PairKey[p];
            var first = (uint)(k >> 32);
            var second = (uint)k;
            minFirst = Math.Min(minFirst, first);
            maxFirst = Math.Max(maxFirst, first);
            minSecond = Math.Min(minSecond, second);
            maxSecond = Math.Max(maxSecond, second);
            if (k < previous) sorted = false;
            previous = k;
        }
        if (sorted || n < 2)
        {
            for (var p = 0; p < n; p++)
            {
                sortKeys[p] = broad.PairKey[p];
                sortPairs[p] = p;
            }
            return;
        }
        var secondBits = BitsFor(maxSecond - minSecond);
        var total = BitsFor(maxFirst - minFirst) + secondBits;
        for (var p = 0; p < n; p++)
        {
            var k = broad.PairKey[p];
            sortKeys[p] = ((ulong)((uint)(k >> 32) - minFirst) << secondBits) | ((uint)k - minSecond);
            sortPairs[p] = p;
        }
        var passes = Math.Max(1, (total + MaxDigitBits - 1) / MaxDigitBits);
        var digitBits = (total + passes - 1) / passes;
        var digits = 1 << digitBits;
        var digitMask = (ulong)(digits - 1);
        var counts = digitCounts;
        for (var pass = 0; pass < passes; pass++)
        {
            var shift = pass * digitBits;
            Array.Clear(counts, 0, digits);
            for (var p = 0; p < n; p++) counts[(int)((sortKeys[p] >> shift) & digitMask)]++;
            var at = 0;
            for (var d = 0; d < digits; d++)
            {
                var c = counts[d];
                counts[d] = at;
                at += c;
            }
            for (var p = 0; p < n; p++)
            {
                var k = sortKeys[p];
                var to = counts[(int)((k >> shift) & digitMask)]++;
                spareKeys[to] = k;
                sparePairs[to] = sortPairs[p];
            }
            (sortKeys, spareKeys) = (spareKeys, sortKeys);
            (sortPairs, sparePairs) = (sparePairs, sortPairs);
        }
        // Back from the packed form to the keys themselves.
        var secondMask = (1ul << secondBits) - 1;
        for (var p = 0; p < n; p++)
        {
            var c = sortKeys[p];
            sortKeys[p] = ((ulong)((uint)(c >> secondBits) + minFirst) << 32) | ((uint)(c & secondMask) + minSecond);
        }
    }

    private int[] entryCounts = new int[65];

    /// <summary>
    /// The sort when the entries are in serial order, so that a key's halves order as the pair's entries
    /// do: two counting passes, by the higher entry and then (keeping that order) by the lower one.
    /// </summary>
    private void SortByEntries(BroadPhase broad, int n)
    {
        var entries = broad.Count;
        if (entryCounts.Length < entries + 1) entryCounts = new int[Math.Max(entries + 1, 2 * entryCounts.Length)];
        var starts = entryCounts;
        var higher = broad.PairB;
        Array.Clear(starts, 0, entries + 1);
        for (var p = 0; p < n; p++) starts[higher[p] + 1]++;
        for (var e = 0; e < entries; e++) starts[e + 1] += starts[e];
        var byHigher = sparePairs;
        for (var p = 0; p < n; p++) byHigher[starts[higher[p]]++] = p;

        var lower = broad.PairA;
        var keys = broad.PairKey;
        Array.Clear(starts, 0, entries + 1);
        for (var p = 0; p < n; p++) starts[lower[p] + 1]++;
        for (var e = 0; e < entries; e++) starts[e + 1] += starts[e];
        for (var q = 0; q < n; q++)
        {
            var p = byHigher[q];
            var to = starts[lower[p]]++;
            sortKeys[to] = keys[p];
            sortPairs[to] = p;
        }
    }

    /// <summary>How many bits a value needs (0 for 0).</summary>
    private static int BitsFor(uint range) => 32 - System.Numerics.BitOperations.LeadingZeroCount(range);
}

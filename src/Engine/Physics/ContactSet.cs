namespace Tarnwick.Engine;

/// <summary>
/// The pairs overlapping at the last step, kept from step to step: a record per pair (its key, lower
/// serial then higher, both colliders and the epochs they had when the overlap was (re)entered) in
/// dense columns sorted by key. A step sorts its pairs by key (counting passes over the broad phase's
/// entries, or a radix sort over the key bits that differ) and walks them beside the records in one
/// merge: a pair on both sides with unchanged epochs continues, a pair only in the step (or with a
/// changed epoch) enters, a record only in the set leaves (unless a side's epoch changed: then it is
/// forgotten). The merge meets keys in ascending order, so the enters and leaves come out in delivery
/// order without a sort of their own, every access is sequential, and nothing is allocated once the
/// arrays have grown to the battle's size.
/// </summary>
internal sealed class ContactSet
{
    private Records current = new(256);
    private Records next = new(256);

    // The step's pairs by key: keys, the sides' epochs and pair indices, with spare buffers for the radix passes.
    private ulong[] sortKeys = new ulong[256];
    private ulong[] sortEpochs = new ulong[256];
    private int[] sortPairs = new int[256];
    private ulong[] spareKeys = new ulong[256];
    private int[] sparePairs = new int[256];

    /// <summary>
    /// The overlapping pairs, one column per field: keys, both epochs in one word (the lower serial's
    /// high), and both colliders. Perf: a run of continuing pairs moves its colliders in one bulk copy
    /// instead of one reference store (and its card mark) per pair and side.
    /// </summary>
    private sealed class Records(int capacity)
    {
        public ulong[] Keys = new ulong[capacity];
        public ulong[] Epochs = new ulong[capacity];
        public Collider[] First = new Collider[capacity];
        public Collider[] Second = new Collider[capacity];
        public int Count;

        public void Ensure(int n)
        {
            if (Keys.Length >= n) return;
            var size = Keys.Length;
            while (size < n) size *= 2;
            Array.Resize(ref Keys, size);
            Array.Resize(ref Epochs, size);
            Array.Resize(ref First, size);
            Array.Resize(ref Second, size);
        }

        /// <summary>Forgets every record and drops its collider references, so released colliders can be collected.</summary>
        public void Clear()
        {
            Array.Clear(First, 0, Count);
            Array.Clear(Second, 0, Count);
            Count = 0;
        }
    }

    public int Count => current.Count;

    public static ulong Key(Collider lower, Collider higher) => ((ulong)(uint)lower.serial << 32) | (uint)higher.serial;

    /// <summary>Both epochs of a pair in one word, the lower serial's side in the high half.</summary>
    public static ulong Epochs(int lower, int higher) => ((ulong)(uint)lower << 32) | (uint)higher;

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
        int i = 0, p = 0, m = 0;
        var previous = 0ul;
        var oldCount = old.Count;
        var oldKeys = old.Keys;
        var oldEpochs = old.Epochs;
        var keys = sortKeys;
        var epochs = sortEpochs;
        // The run of continuing pairs whose colliders are still to be copied: where it starts on each side.
        int runOld = 0, runMade = 0, run = 0;
        while (i < oldCount || p < n)
        {
            var newKey = p < n ? keys[p] : ulong.MaxValue;
            if (p < n && p > 0 && newKey == previous)
            {
                p++;
                continue;
            }
            var oldKey = i < oldCount ? oldKeys[i] : ulong.MaxValue;
            if (p < n && (i >= oldCount || newKey < oldKey))
            {
                // A pair not overlapping before: it enters.
                CopyRun(old, made, runOld, runMade, run);
                run = 0;
                var pair = sortPairs[p];
                var a = broad.Colliders[broad.Pairs[pair].Lower];
                var b = broad.Colliders[broad.Pairs[pair].Higher];
                made.Keys[m] = newKey;
                made.Epochs[m] = epochs[p];
                made.First[m] = a;
                made.Second[m] = b;
                m++;
                enters.Add((a, b));
                previous = newKey;
                p++;
            }
            else if (p >= n || oldKey < newKey)
            {
                // Gone: a leave, unless a side was switched off, changed or destroyed since (then forgotten).
                CopyRun(old, made, runOld, runMade, run);
                run = 0;
                Collider first = old.First[i], second = old.Second[i];
                if (Epochs(first.epoch, second.epoch) == oldEpochs[i]) leaves.Add((first, second));
                i++;
            }
            else
            {
                // Overlapping before and now: it continues, or enters afresh when a side was switched,
                // changed or re-enabled since. The epochs are those the broad phase read as the step began.
                if (run++ == 0)
                {
                    runOld = i;
                    runMade = m;
                }
                var now = epochs[p];
                if (now != oldEpochs[i]) enters.Add((old.First[i], old.Second[i]));
                made.Keys[m] = newKey;
                made.Epochs[m] = now;
                m++;
                previous = newKey;
                i++;
                p++;
            }
        }
        CopyRun(old, made, runOld, runMade, run);
        made.Count = m;
        old.Clear();
        current = made;
        next = old;
    }

    private static void CopyRun(Records from, Records to, int fromAt, int toAt, int length)
    {
        if (length == 0) return;
        Array.Copy(from.First, fromAt, to.First, toAt, length);
        Array.Copy(from.Second, fromAt, to.Second, toAt, length);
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
            var k = set.Keys[mid];
            if (k == key) return set.Epochs[mid] == Epochs(set.First[mid].epoch, set.Second[mid].epoch);
            if (k < key) lo = mid + 1;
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
            sortEpochs = new ulong[size];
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
            var k = broad.Pairs[p].Key;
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
                sortKeys[p] = broad.Pairs[p].Key;
                sortEpochs[p] = broad.Pairs[p].Epochs;
                sortPairs[p] = p;
            }
            return;
        }
        var secondBits = BitsFor(maxSecond - minSecond);
        var total = BitsFor(maxFirst - minFirst) + secondBits;
        for (var p = 0; p < n; p++)
        {
            var k = broad.Pairs[p].Key;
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
            sortEpochs[p] = broad.Pairs[sortPairs[p]].Epochs;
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
        var pairs = broad.Pairs;
        Array.Clear(starts, 0, entries + 1);
        for (var p = 0; p < n; p++) starts[pairs[p].Higher + 1]++;
        for (var e = 0; e < entries; e++) starts[e + 1] += starts[e];
        var byHigher = sparePairs;
        for (var p = 0; p < n; p++) byHigher[starts[pairs[p].Higher]++] = p;

        Array.Clear(starts, 0, entries + 1);
        for (var p = 0; p < n; p++) starts[pairs[p].Lower + 1]++;
        for (var e = 0; e < entries; e++) starts[e + 1] += starts[e];
        for (var q = 0; q < n; q++)
        {
            var p = byHigher[q];
            ref readonly var pair = ref pairs[p];
            var to = starts[pair.Lower]++;
            sortKeys[to] = pair.Key;
            sortEpochs[to] = pair.Epochs;
            sortPairs[to] = p;
        }
    }

    /// <summary>How many bits a value needs (0 for 0).</summary>
    private static int BitsFor(uint range) => 32 - System.Numerics.BitOperations.LeadingZeroCount(range);
}

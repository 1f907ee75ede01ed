namespace Tarnwick.Engine;

/// <summary>
/// The pairs overlapping at the last step, sorted by the pair key (lower serial, then higher), with
/// the epochs both colliders had when the overlap was (re)entered. A step sorts the pairs it found
/// (radix sort) and merges them with this list: equal keys with unchanged epochs continue, new keys
/// or changed epochs enter, keys no longer found leave unless a side's epoch changed. Sequential
/// passes only, no hashing, and the changes come out in delivery order.
/// </summary>
internal sealed class ContactSet
{
    private ulong[] keys = new ulong[256];
    private Collider[] first = new Collider[256];
    private Collider[] second = new Collider[256];
    private int[] epochFirst = new int[256];
    private int[] epochSecond = new int[256];
    private int count;

    private ulong[] nextKeys = new ulong[256];
    private Collider[] nextFirst = new Collider[256];
    private Collider[] nextSecond = new Collider[256];
    private int[] nextEpochFirst = new int[256];
    private int[] nextEpochSecond = new int[256];

    private ulong[] found = new ulong[256];
    private int[] foundPair = new int[256];
    private ulong[] sortKeys = new ulong[256];
    private int[] sortPairs = new int[256];
    private readonly int[] histogram = new int[256];

    public int Count => count;

    public static ulong Key(Collider lower, Collider higher) => ((ulong)(uint)lower.serial << 32) | (uint)higher.serial;

    /// <summary>
    /// Replaces the set with this step's pairs (entry indices into the broad phase's colliders) and
    /// appends the changes to the event lists, each in key order.
    /// </summary>
    public void Update(BroadPhase broad, List<(Collider, Collider)> enters, List<(Collider, Collider)> leaves)
    {
        var n = broad.PairCount;
        EnsureFound(n);
        Array.Copy(broad.PairKey, found, n);
        for (var i = 0; i < n; i++) foundPair[i] = i;
        Sort(n);
        EnsureNext(n);
        var next = 0;
        int fi = 0, oi = 0;
        while (fi < n || oi < count)
        {
            if (oi >= count || (fi < n && found[fi] < keys[oi]))
            {
                Add(broad, fi++, ref next, enters);
                continue;
            }
            if (fi >= n || keys[oi] < found[fi])
            {
                // Gone: a leave, unless a side was switched off, changed or destroyed since (then forgotten).
                if (first[oi].epoch == epochFirst[oi] && second[oi].epoch == epochSecond[oi]) leaves.Add((first[oi], second[oi]));
                oi++;
                continue;
            }
            var a = first[oi];
            var b = second[oi];
            if (a.epoch == epochFirst[oi] && b.epoch == epochSecond[oi])
            {
                // Perf: a continuing contact is copied over from the old list, without touching the broad phase.
                nextKeys[next] = keys[oi];
                nextFirst[next] = a;
                nextSecond[next] = b;
                nextEpochFirst[next] = epochFirst[oi];
                nextEpochSecond[next] = epochSecond[oi];
                next++;
                fi++;
            }
            else Add(broad, fi++, ref next, enters);
            oi++;
        }
        Swap(next);
    }

    private void Add(BroadPhase broad, int sorted, ref int next, List<(Collider, Collider)>? enters)
    {
        var pair = foundPair[sorted];
        var a = broad.Colliders[broad.PairA[pair]];
        var b = broad.Colliders[broad.PairB[pair]];
        if (a.serial > b.serial) (a, b) = (b, a);
        nextKeys[next] = found[sorted];
        nextFirst[next] = a;
        nextSecond[next] = b;
        nextEpochFirst[next] = a.epoch;
        nextEpochSecond[next] = b.epoch;
        next++;
        enters?.Add((a, b));
    }

    private void Swap(int next)
    {
        Array.Clear(first, 0, count);
        Array.Clear(second, 0, count);
        (keys, nextKeys) = (nextKeys, keys);
        (first, nextFirst) = (nextFirst, first);
        (second, nextSecond) = (nextSecond, second);
        (epochFirst, nextEpochFirst) = (nextEpochFirst, epochFirst);
        (epochSecond, nextEpochSecond) = (nextEpochSecond, epochSecond);
        count = next;
    }

    /// <summary>Whether the pair overlapped at the last step (and neither side changed since).</summary>
    public bool Contains(Collider a, Collider b)
    {
        if (a.serial > b.serial) (a, b) = (b, a);
        var i = Array.BinarySearch(keys, 0, count, Key(a, b));
        return i >= 0 && first[i].epoch == epochFirst[i] && second[i].epoch == epochSecond[i];
    }

    /// <summary>LSD radix sort of the found keys (with their pair numbers), one byte per pass; passes where every key has the same byte are skipped.</summary>
    private void Sort(int n)
    {
        if (n < 64)
        {
            Array.Sort(found, foundPair, 0, n);
            return;
        }
        if (sortKeys.Length < n)
        {
            sortKeys = new ulong[found.Length];
            sortPairs = new int[found.Length];
        }
        for (var shift = 0; shift < 64; shift += 8)
        {
            Array.Clear(histogram);
            for (var i = 0; i < n; i++) histogram[(int)((found[i] >> shift) & 0xff)]++;
            if (histogram[(int)((found[0] >> shift) & 0xff)] == n) continue;
            var sum = 0;
            for (var d = 0; d < 256; d++)
            {
                var c = histogram[d];
                histogram[d] = sum;
                sum += c;
            }
            for (var i = 0; i < n; i++)
            {
                var k = found[i];
                var slot = histogram[(int)((k >> shift) & 0xff)]++;
                sortKeys[slot] = k;
                sortPairs[slot] = foundPair[i];
            }
            (found, sortKeys) = (sortKeys, found);
            (foundPair, sortPairs) = (sortPairs, foundPair);
        }
    }

    private void EnsureFound(int n)
    {
        if (found.Length >= n) return;
        var size = found.Length;
        while (size < n) size *= 2;
        found = new ulong[size];
        foundPair = new int[size];
        sortKeys = new ulong[size];
        sortPairs = new int[size];
    }

    private void EnsureNext(int n)
    {
        if (nextKeys.Length >= n) return;
        var size = nextKeys.Length;
        while (size < n) size *= 2;
        nextKeys = new ulong[size];
        nextFirst = new Collider[size];
        nextSecond = new Collider[size];
        nextEpochFirst = new int[size];
        nextEpochSecond = new int[size];
    }
}

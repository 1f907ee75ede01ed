namespace Tarnwick.Engine;

/// <summary>
/// The pairs overlapping at the last step, kept from step to step and grouped as the broad phase finds
/// them: one segment per searcher (the volume that finds the pair, see <see cref="BroadPhase.Pairs"/>),
/// segments in the order of the searchers' serials, each in the order of the searcher's walk. A record
/// holds the pair's key (lower serial, higher serial), both colliders and the epochs they had when the
/// overlap was (re)entered, in dense columns.
/// <para>A step lays each searcher's pairs beside its segment of the last step. A volume that stayed in
/// its cell walks its neighbours in the same order as before, so the two lists nearly always agree
/// record by record: such pairs continue (or enter afresh when a side's epoch changed) and their
/// records move on in bulk. Where the lists differ, the pairs are matched within the segment, and what
/// is left over is a change: a pair found only now enters, a record only in the set leaves (or is
/// forgotten when a side was switched off, changed or destroyed since). A pair whose searcher changed
/// (a volume that changed level) shows up on both sides of the changes and continues. Only the changes
/// are sorted by key, so that the enters and leaves come out in delivery order; nothing is allocated
/// once the arrays have grown to the battle's size.</para>
/// </summary>
internal sealed class ContactSet
{
    private Records current = new(256);
    private Records next = new(256);

    // The step's changes: their keys and what each is, sorted together by key.
    private ulong[] changeKeys = new ulong[64];
    private int[] changeWhat = new int[64];
    private int changeCount;

    // Per record of a segment being matched the slow way, whether a pair of the step took it.
    private bool[] taken = new bool[64];

    // The run of continuing records whose keys and colliders are still to be copied: where it starts on each side.
    private int runOld, runMade, run;

    /// <summary>What a change is: the low bits index a record, of the new set or (for a loss) of the old one.</summary>
    private const int Found = 0, Lost = 1 << 30, Refreshed = 2 << 30, KindMask = 3 << 30;

    /// <summary>
    /// The overlapping pairs, one column per field: keys, both epochs in one word (the lower serial's
    /// high), and both colliders; and the segments: each searcher's serial and its first record.
    /// Perf: a run of continuing pairs moves its keys and colliders in one bulk copy instead of one
    /// reference store (and its card mark) per pair and side. The set is two such column sets, read and
    /// written in sequence, rather than a block per searcher updated where it lies: such blocks scatter
    /// over the heap and, with thousands of volumes, their cache misses cost more than the copy saves.
    /// </summary>
    private sealed class Records(int capacity)
    {
        public ulong[] Keys = new ulong[capacity];
        public ulong[] Epochs = new ulong[capacity];
        public Collider[] First = new Collider[capacity];
        public Collider[] Second = new Collider[capacity];
        public int Count;
        public int[] SegmentSerial = new int[64];
        // One more than there are segments: the last one's end.
        public int[] SegmentStart = new int[65];
        public int SegmentCount;

        public void Ensure(int n, int segments)
        {
            if (Keys.Length < n)
            {
                var size = Keys.Length;
                while (size < n) size *= 2;
                Array.Resize(ref Keys, size);
                Array.Resize(ref Epochs, size);
                Array.Resize(ref First, size);
                Array.Resize(ref Second, size);
            }
            if (SegmentSerial.Length < segments)
            {
                var size = SegmentSerial.Length;
                while (size < segments) size *= 2;
                Array.Resize(ref SegmentSerial, size);
                Array.Resize(ref SegmentStart, size + 1);
            }
        }

        /// <summary>Forgets every record and drops its collider references, so released colliders can be collected.</summary>
        public void Clear()
        {
            Array.Clear(First, 0, Count);
            Array.Clear(Second, 0, Count);
            Count = 0;
            SegmentCount = 0;
        }
    }

    public int Count => current.Count;

    public static ulong Key(Collider lower, Collider higher) => ((ulong)(uint)lower.serial << 32) | (uint)higher.serial;

    /// <summary>Both epochs of a pair in one word, the lower serial's side in the high half.</summary>
    public static ulong Epochs(int lower, int higher) => ((ulong)(uint)lower << 32) | (uint)higher;

    private int[] searchers = new int[64];
    private int[] searcherSerials = new int[64];

    /// <summary>
    /// Replaces the set with this step's pairs (entry indices into the broad phase's colliders) and
    /// appends the changes to the event lists, each in key order.
    /// </summary>
    public void Update(BroadPhase broad, List<(Collider, Collider)> enters, List<(Collider, Collider)> leaves)
    {
        var old = current;
        var made = next;
        var entries = broad.Count;
        made.Ensure(broad.PairCount, entries);
        var order = SearcherOrder(broad);
        changeCount = 0;
        run = 0;
        int m = 0, segment = 0, o = 0;
        var from = broad.SearchFrom;
        for (var e = 0; e < entries; e++)
        {
            var a = order is null ? e : order[e];
            var serial = broad.Serial[a];
            while (o < old.SegmentCount && old.SegmentSerial[o] < serial) AllLost(old, o++);
            int p0 = from[a], p1 = from[a + 1];
            var had = o < old.SegmentCount && old.SegmentSerial[o] == serial;
            if (p0 == p1)
            {
                if (had) AllLost(old, o++);
                continue;
            }
            made.SegmentSerial[segment] = serial;
            made.SegmentStart[segment++] = m;
            if (had) m = Match(broad, old, made, o++, p0, p1, m);
            else
                for (var p = p0; p < p1; p++) m = Enter(broad, made, p, m);
        }
        while (o < old.SegmentCount) AllLost(old, o++);
        CopyRun(old, made);
        made.Count = m;
        made.SegmentCount = segment;
        made.SegmentStart[segment] = m;
        Deliver(old, made, enters, leaves);
        old.Clear();
        current = made;
        next = old;
    }

    /// <summary>The entries in the order of their serials: null when that is their own order.</summary>
    private int[]? SearcherOrder(BroadPhase broad)
    {
        if (broad.SerialOrder) return null;
        var n = broad.Count;
        if (searchers.Length < n)
        {
            searchers = new int[Math.Max(n, 2 * searchers.Length)];
            searcherSerials = new int[searchers.Length];
        }
        for (var i = 0; i < n; i++)
        {
            searchers[i] = i;
            searcherSerials[i] = broad.Serial[i];
        }
        Array.Sort(searcherSerials, searchers, 0, n);
        return searchers;
    }

    /// <summary>
    /// A searcher's pairs <paramref name="p0"/>..<paramref name="p1"/> against its segment of the last step:
    /// record by record while they agree, then each remaining pair looked up among the remaining records.
    /// </summary>
    private int Match(BroadPhase broad, Records old, Records made, int o, int p0, int p1, int m)
    {
        var pairs = broad.Pairs;
        int r = old.SegmentStart[o], end = old.SegmentStart[o + 1];
        // Perf: the agreeing stretch first, as one block: its keys and colliders move on with the run.
        var same = 0;
        var most = Math.Min(p1 - p0, end - r);
        var oldKeys = old.Keys;
        while (same < most && oldKeys[r + same] == pairs[p0 + same].Key) same++;
        if (same > 0)
        {
            Continue(old, made, r, m, same);
            var oldEpochs = old.Epochs;
            var madeEpochs = made.Epochs;
            for (var i = 0; i < same; i++)
            {
                var epochs = pairs[p0 + i].Epochs;
                madeEpochs[m + i] = epochs;
                if (epochs != oldEpochs[r + i]) AddChange(oldKeys[r + i], Refreshed | (m + i));
            }
            m += same;
            r += same;
        }
        var p = p0 + same;
        if (p == p1 && r == end) return m;

        // They differ from here on: match what is left of both.
        var left = end - r;
        if (taken.Length < left) taken = new bool[Math.Max(left, 2 * taken.Length)];
        Array.Clear(taken, 0, left);
        var cursor = 0;
        for (; p < p1; p++)
        {
            var key = pairs[p].Key;
            var at = Find(old.Keys, r, left, cursor, key);
            if (at < 0)
            {
                m = Enter(broad, made, p, m);
                continue;
            }
            taken[at] = true;
            cursor = at + 1;
            Continue(old, made, r + at, m, 1);
            var epochs = pairs[p].Epochs;
            made.Epochs[m] = epochs;
            if (epochs != old.Epochs[r + at]) AddChange(key, Refreshed | m);
            m++;
        }
        for (var i = 0; i < left; i++)
            if (!taken[i]) AddChange(old.Keys[r + i], Lost | (r + i));
        return m;
    }

    /// <summary>Where the key is among the <paramref name="left"/> records from <paramref name="r"/> that no pair took yet, looking from the cursor on first; -1 if nowhere.</summary>
    private int Find(ulong[] keys, int r, int left, int cursor, ulong key)
    {
        for (var i = cursor; i < left; i++)
            if (!taken[i] && keys[r + i] == key) return i;
        for (var i = 0; i < cursor && i < left; i++)
            if (!taken[i] && keys[r + i] == key) return i;
        return -1;
    }

    /// <summary>
    /// Overlaps of the last step found again: <paramref name="length"/> records from <paramref name="r"/>
    /// move on to <paramref name="m"/> with the run (keys and colliders; the caller writes the epochs).
    /// </summary>
    private void Continue(Records old, Records made, int r, int m, int length)
    {
        if (run > 0 && r == runOld + run && m == runMade + run)
        {
            run += length;
            return;
        }
        CopyRun(old, made);
        runOld = r;
        runMade = m;
        run = length;
    }

    /// <summary>A pair the searcher did not have at the last step: a new record, and an enter unless another searcher had it.</summary>
    private int Enter(BroadPhase broad, Records made, int p, int m)
    {
        ref readonly var pair = ref broad.Pairs[p];
        made.Keys[m] = pair.Key;
        made.Epochs[m] = pair.Epochs;
        made.First[m] = broad.Colliders[pair.Lower];
        made.Second[m] = broad.Colliders[pair.Higher];
        AddChange(pair.Key, Found | m);
        return m + 1;
    }

    /// <summary>A searcher of the last step without pairs now: all its records are changes.</summary>
    private void AllLost(Records old, int o)
    {
        for (int r = old.SegmentStart[o], end = old.SegmentStart[o + 1]; r < end; r++) AddChange(old.Keys[r], Lost | r);
    }

    private void AddChange(ulong key, int what)
    {
        if (changeCount == changeKeys.Length)
        {
            Array.Resize(ref changeKeys, 2 * changeKeys.Length);
            Array.Resize(ref changeWhat, changeKeys.Length);
        }
        changeKeys[changeCount] = key;
        changeWhat[changeCount++] = what;
    }

    private void CopyRun(Records from, Records to)
    {
        if (run == 0) return;
        Array.Copy(from.Keys, runOld, to.Keys, runMade, run);
        Array.Copy(from.First, runOld, to.First, runMade, run);
        Array.Copy(from.Second, runOld, to.Second, runMade, run);
        run = 0;
    }

    /// <summary>
    /// The changes in key order into the event lists. A key both found and lost changed searcher and
    /// continues (entering afresh when an epoch changed); a key only lost leaves unless a side was
    /// switched off, changed or destroyed since (then it is forgotten).
    /// </summary>
    private void Deliver(Records old, Records made, List<(Collider, Collider)> enters, List<(Collider, Collider)> leaves)
    {
        var n = changeCount;
        if (n > 1) Array.Sort(changeKeys, changeWhat, 0, n);
        for (var i = 0; i < n; i++)
        {
            int found = -1, lost = -1, refreshed = -1;
            var key = changeKeys[i];
            for (; ; i++)
            {
                var what = changeWhat[i];
                var at = what & ~KindMask;
                switch (what & KindMask)
                {
                    case Found: found = at; break;
                    case Lost: lost = at; break;
                    default: refreshed = at; break;
                }
                if (i + 1 == n || changeKeys[i + 1] != key) break;
            }
            if (refreshed >= 0) enters.Add((made.First[refreshed], made.Second[refreshed]));
            else if (found >= 0)
            {
                if (lost < 0 || made.Epochs[found] != old.Epochs[lost]) enters.Add((made.First[found], made.Second[found]));
            }
            else
            {
                Collider first = old.First[lost], second = old.Second[lost];
                if (Epochs(first.epoch, second.epoch) == old.Epochs[lost]) leaves.Add((first, second));
            }
        }
    }

    /// <summary>Whether the pair overlapped at the last step (and neither side changed since).</summary>
    public bool Contains(Collider a, Collider b)
    {
        if (a.serial > b.serial) (a, b) = (b, a);
        var key = Key(a, b);
        // Either side may be the searcher that holds the record.
        var at = IndexIn(a.serial, key);
        if (at < 0) at = IndexIn(b.serial, key);
        return at >= 0 && current.Epochs[at] == Epochs(current.First[at].epoch, current.Second[at].epoch);
    }

    /// <summary>The record of a key in a searcher's segment, or -1.</summary>
    private int IndexIn(int searcher, ulong key)
    {
        var set = current;
        int lo = 0, hi = set.SegmentCount - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var s = set.SegmentSerial[mid];
            if (s < searcher) lo = mid + 1;
            else if (s > searcher) hi = mid - 1;
            else
            {
                for (int r = set.SegmentStart[mid], end = set.SegmentStart[mid + 1]; r < end; r++)
                    if (set.Keys[r] == key) return r;
                return -1;
            }
        }
        return -1;
    }
}

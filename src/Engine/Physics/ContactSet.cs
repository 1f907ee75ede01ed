namespace Tarnwick.Engine;

/// <summary>
/// The pairs overlapping at the last step, kept from step to step where they lie and updated in
/// place. Each pair is held by the volume that finds it (its searcher, see <see cref="BroadPhase.Pairs"/>)
/// in that searcher's segment of one record arena: a record is the pair's key (lower serial, higher
/// serial), both sides' epochs as the overlap was (re)entered, the other side and the step that last
/// saw it.
/// <para>The broad phase hands over each searcher's pairs of the step as soon as it has them
/// (<see cref="Searched"/>). A volume's neighbours come in nearly the same order as before, so each
/// pair is looked for at the record after the last one matched and nearly always found there: the
/// pair continues (or enters afresh when a side's epoch changed) and nothing is written but the step.
/// A pair found nowhere in the segment enters and a record no pair took leaves (or is forgotten when a
/// side was switched off, changed or destroyed since); only then is the segment rewritten, where it
/// lies or, when it outgrew its room, at the arena's end. A searcher the step did not see (switched
/// off, destroyed, out of the world) loses all its records. A pair whose searcher changed (a volume
/// that changed level) shows up as lost by one and found by the other, and continues. Only the
/// changes are sorted by key, so that the enters and leaves come out in delivery order; nothing is
/// allocated once the arrays have grown to the battle's size.</para>
/// </summary>
internal sealed class ContactSet
{
    /// <summary>An overlapping pair in its searcher's segment.</summary>
    private struct Record
    {
        public ulong Key;
        /// <summary>Both sides' epochs, the lower serial's in the high half.</summary>
        public ulong Epochs;
        /// <summary>The side that is not the searcher.</summary>
        public Collider Other;
        /// <summary>The last step that found the pair.</summary>
        public int Seen;
    }

    /// <summary>What a step reads of every record: its key and epochs.</summary>
    private struct Hot
    {
        public ulong Key;
        public ulong Epochs;
    }

    /// <summary>What only a change reads: the other side and the step that last found the pair.</summary>
    private struct Cold
    {
        public Collider Other;
        public int Seen;
    }

    /// <summary>
    /// The records in two columns. Perf: a step that changes nothing reads only the keys and epochs,
    /// half of what whole records would take through the cache.
    /// </summary>
    private sealed class Arena(int capacity)
    {
        public Hot[] Hot = new Hot[capacity];
        public Cold[] Cold = new Cold[capacity];

        public int Length => Hot.Length;

        public void Grow(int length)
        {
            Array.Resize(ref Hot, length);
            Array.Resize(ref Cold, length);
        }

        public Record Get(int at) => new() { Key = Hot[at].Key, Epochs = Hot[at].Epochs, Other = Cold[at].Other, Seen = Cold[at].Seen };

        public void Set(int at, in Record r)
        {
            Hot[at] = new Hot { Key = r.Key, Epochs = r.Epochs };
            Cold[at] = new Cold { Other = r.Other, Seen = r.Seen };
        }

        public void CopyTo(int from, Arena to, int at, int n)
        {
            Array.Copy(Hot, from, to.Hot, at, n);
            Array.Copy(Cold, from, to.Cold, at, n);
        }

        /// <summary>Drops the references of these records, so released colliders can be collected.</summary>
        public void Clear(int from, int n) => Array.Clear(Cold, from, n);
    }

    /// <summary>A change of the step: found, lost or refreshed, with both sides (lower serial first) and the epochs that decide it.</summary>
    private struct Change
    {
        public int Kind;
        public Collider First, Second;
        public ulong Epochs;
    }

    private const int Found = 0, Lost = 1, Refreshed = 2;

    private Arena records = new(1024);
    // The arena compacted into at times; the two swap.
    private Arena spare = new(1024);
    private int arenaEnd;
    // Room held by freed or moved segments, given back by the next compaction.
    private int garbage;

    // Per segment: its searcher (null for a free segment), first record, records, room and the last step that saw its searcher.
    private Collider?[] owner = new Collider?[64];
    private int[] start = new int[64];
    private int[] count = new int[64];
    private int[] room = new int[64];
    private int[] seen = new int[64];
    private int segmentSlots;
    private int[] freeSegments = new int[64];
    private int freeCount;

    private ulong[] changeKeys = new ulong[64];
    private int[] changeOrder = new int[64];
    private Change[] changes = new Change[64];
    private int changeCount;

    // Per pair of the searcher being matched, the record that took it, or -1 for a new pair.
    private int[] recordOf = new int[64];
    // A segment's records while it is written again.
    private Record[] held = new Record[64];

    private int step;

    // The segments in the order this step saw their searchers, and how often that order went back in
    // the arena. Perf: the searchers come in the same order every step, and segments laid out in that
    // order are read in one sweep; segments scattered over the arena cost a cache miss or more each,
    // so the arena is packed again in this order once it is out of order.
    private int[] visitOrder = new int[64];
    private int visits;
    private int backwardJumps;
    private int lastStart;
    private int total;

    public int Count => total;

    public static ulong Key(Collider lower, Collider higher) => ((ulong)(uint)lower.serial << 32) | (uint)higher.serial;

    /// <summary>Both epochs of a pair in one word, the lower serial's side in the high half.</summary>
    public static ulong Epochs(int lower, int higher) => ((ulong)(uint)lower << 32) | (uint)higher;

    /// <summary>Starts a step: the broad phase then hands over every searcher's pairs.</summary>
    public void BeginStep()
    {
        step++;
        changeCount = 0;
        visits = 0;
        backwardJumps = 0;
        lastStart = 0;
    }

    /// <summary>The segment a collider holds its records in, or -1.</summary>
    public int SegmentOf(Collider c)
    {
        var s = c.contactSegment;
        return (uint)s < (uint)segmentSlots && ReferenceEquals(owner[s], c) ? s : -1;
    }

    /// <summary>
    /// Entry <paramref name="a"/>'s pairs of this step, <c>broad.Pairs[p0..p1)</c>, against its records:
    /// called for every entry that found a pair or holds a segment.
    /// </summary>
    public void Searched(BroadPhase broad, int a, int p0, int p1)
    {
        var self = broad.ColliderOf(a);
        var s = broad.Segment[a];
        if ((uint)s >= (uint)segmentSlots || !ReferenceEquals(owner[s], self))
        {
            if (p0 == p1) return;
            s = NewSegment(self, p1 - p0);
        }
        seen[s] = step;
        if (visits == visitOrder.Length) Array.Resize(ref visitOrder, 2 * visitOrder.Length);
        visitOrder[visits++] = s;
        if (start[s] < lastStart) backwardJumps++;
        lastStart = start[s];
        var pairs = broad.Pairs;
        var recs = records.Hot;
        int first = start[s], n = count[s];
        if (recordOf.Length < p1 - p0) recordOf = new int[Math.Max(p1 - p0, 2 * recordOf.Length)];
        // Perf: the stretch that comes in the order of the records, the usual case, is matched as it
        // comes and needs no marks.
        var p = p0;
        var agree = Math.Min(p1 - p0, n);
        while (p - p0 < agree && recs[first + p - p0].Key == pairs[p].Key)
        {
            Continue(broad, ref recs[first + p - p0], in pairs[p]);
            p++;
        }
        var same = p - p0;
        if (p == p1 && same == n) return;
        // They differ from here on: mark what agreed and look up the rest.
        var cold = records.Cold;
        for (var i = 0; i < same; i++)
        {
            cold[first + i].Seen = step;
            recordOf[i] = i;
        }
        var cursor = same;
        for (; p < p1; p++)
        {
            ref readonly var pair = ref pairs[p];
            var at = cursor < n && recs[first + cursor].Key == pair.Key ? cursor : Find(recs, first, n, cursor, pair.Key);
            recordOf[p - p0] = at;
            if (at < 0) continue;
            cold[first + at].Seen = step;
            cursor = at + 1;
            Continue(broad, ref recs[first + at], in pair);
        }
        Rewrite(broad, s, self, p0, p1);
    }

    /// <summary>A pair found again: it continues, or enters afresh when a side's epoch changed.</summary>
    private void Continue(BroadPhase broad, ref Hot rec, in BroadPhase.Pair pair)
    {
        if (rec.Epochs == pair.Epochs) return;
        rec.Epochs = pair.Epochs;
        AddChange(pair.Key, Refreshed, broad.ColliderOf(pair.Lower), broad.ColliderOf(pair.Higher), pair.Epochs);
    }

    /// <summary>
    /// Where the key is among the segment's records, looking outwards from the cursor, ahead first; -1 if
    /// nowhere. A volume that moved to the next cell comes a little earlier or later than before, so its
    /// record is near; a search that went on from the cursor to the end and then from the start would
    /// cross a large sensor's whole segment for every pair behind it.
    /// </summary>
    private static int Find(Hot[] recs, int first, int n, int cursor, ulong key)
    {
        for (int ahead = cursor + 1, behind = cursor - 1; ahead < n || behind >= 0; ahead++, behind--)
        {
            if (ahead < n && recs[first + ahead].Key == key) return ahead;
            if (behind >= 0 && behind < n && recs[first + behind].Key == key) return behind;
        }
        return -1;
    }

    /// <summary>
    /// The segment after a step that changed it or found its pairs in another order: the records no
    /// pair took leave, and the segment is written again in the order of this step's pairs (so that the
    /// next step finds them in sequence), new pairs entering where they come.
    /// </summary>
    private void Rewrite(BroadPhase broad, int s, Collider self, int p0, int p1)
    {
        int first = start[s], n = count[s];
        if (held.Length < n) held = new Record[Math.Max(n, 2 * held.Length)];
        for (var r = 0; r < n; r++)
        {
            held[r] = records.Get(first + r);
            if (held[r].Seen != step) LoseRecord(self, in held[r]);
        }
        var size = p1 - p0;
        var to = first;
        if (size > room[s])
        {
            var grown = Math.Max(2 * size, 4);
            to = Allocate(grown);
            garbage += room[s];
            room[s] = grown;
        }
        var pairs = broad.Pairs;
        for (var p = p0; p < p1; p++)
        {
            var at = recordOf[p - p0];
            if (at >= 0)
            {
                records.Set(to + p - p0, in held[at]);
                continue;
            }
            ref readonly var pair = ref pairs[p];
            Collider lower = broad.ColliderOf(pair.Lower), higher = broad.ColliderOf(pair.Higher);
            records.Set(to + p - p0, new Record { Key = pair.Key, Epochs = pair.Epochs, Other = ReferenceEquals(lower, self) ? higher : lower, Seen = step });
            AddChange(pair.Key, Found, lower, higher, pair.Epochs);
        }
        // Drop the references left behind, so released colliders can be collected.
        if (to != first) records.Clear(first, n);
        else if (size < n) records.Clear(first + size, n - size);
        Array.Clear(held, 0, n);
        start[s] = to;
        count[s] = size;
        total += size - n;
    }

    private void LoseRecord(Collider self, in Record rec)
    {
        var selfLower = (uint)(rec.Key >> 32) == (uint)self.serial;
        AddChange(rec.Key, Lost, selfLower ? self : rec.Other, selfLower ? rec.Other : self, rec.Epochs);
    }

    private int NewSegment(Collider self, int size)
    {
        int s;
        if (freeCount > 0) s = freeSegments[--freeCount];
        else
        {
            if (segmentSlots == owner.Length)
            {
                var grown = 2 * owner.Length;
                Array.Resize(ref owner, grown);
                Array.Resize(ref start, grown);
                Array.Resize(ref count, grown);
                Array.Resize(ref room, grown);
                Array.Resize(ref seen, grown);
                Array.Resize(ref freeSegments, grown);
            }
            s = segmentSlots++;
        }
        var space = Math.Max(2 * size, 4);
        owner[s] = self;
        start[s] = Allocate(space);
        count[s] = 0;
        room[s] = space;
        seen[s] = step;
        self.contactSegment = s;
        return s;
    }

    /// <summary>Room for <paramref name="size"/> records at the arena's end.</summary>
    private int Allocate(int size)
    {
        if (arenaEnd + size > records.Length)
        {
            var length = records.Length;
            while (length < arenaEnd + size) length *= 2;
            records.Grow(length);
        }
        var at = arenaEnd;
        arenaEnd += size;
        return at;
    }

    /// <summary>
    /// Ends the step: the searchers it did not see lose their records, and the changes go in key order
    /// into the event lists. A key both found and lost changed searcher and continues (entering afresh
    /// when an epoch changed); a key only lost leaves unless a side was switched off, changed or
    /// destroyed since (then it is forgotten).
    /// </summary>
    public void EndStep(List<(Collider, Collider)> enters, List<(Collider, Collider)> leaves)
    {
        for (var s = 0; s < segmentSlots; s++)
        {
            var self = owner[s];
            if (self is null || seen[s] == step) continue;
            int first = start[s], n = count[s];
            for (var r = 0; r < n; r++) LoseRecord(self, records.Get(first + r));
            records.Clear(first, n);
            total -= n;
            garbage += room[s];
            owner[s] = null;
            if (self.contactSegment == s) self.contactSegment = -1;
            freeSegments[freeCount++] = s;
        }
        if ((garbage > 1024 && garbage > arenaEnd / 2) || backwardJumps > 8 + visits / 32) Compact();
        Deliver(enters, leaves);
    }

    /// <summary>Packs the live segments at the start of the spare arena in the order the step saw them and swaps the arenas.</summary>
    private void Compact()
    {
        // Every live segment was seen this step (the others were freed), so the visits list them all.
        var need = 0;
        for (var i = 0; i < visits; i++) need += Room(count[visitOrder[i]]);
        if (spare.Length < need)
        {
            var length = spare.Length;
            while (length < need) length *= 2;
            spare = new Arena(length);
        }
        var at = 0;
        for (var i = 0; i < visits; i++)
        {
            var s = visitOrder[i];
            records.CopyTo(start[s], spare, at, count[s]);
            start[s] = at;
            room[s] = Room(count[s]);
            at += room[s];
        }
        records.Clear(0, arenaEnd);
        (records, spare) = (spare, records);
        arenaEnd = at;
        garbage = 0;
    }

    /// <summary>The room a packed segment gets: its records and some to grow into.</summary>
    private static int Room(int records) => records + records / 4 + 2;

    private void AddChange(ulong key, int kind, Collider first, Collider second, ulong epochs)
    {
        if (changeCount == changes.Length)
        {
            Array.Resize(ref changes, 2 * changes.Length);
            Array.Resize(ref changeKeys, changes.Length);
            Array.Resize(ref changeOrder, changes.Length);
        }
        changeKeys[changeCount] = key;
        changeOrder[changeCount] = changeCount;
        changes[changeCount++] = new Change { Kind = kind, First = first, Second = second, Epochs = epochs };
    }

    private void Deliver(List<(Collider, Collider)> enters, List<(Collider, Collider)> leaves)
    {
        var n = changeCount;
        if (n > 1) Array.Sort(changeKeys, changeOrder, 0, n);
        for (var i = 0; i < n; i++)
        {
            int found = -1, lost = -1, refreshed = -1;
            var key = changeKeys[i];
            for (; ; i++)
            {
                var at = changeOrder[i];
                switch (changes[at].Kind)
                {
                    case Found: found = at; break;
                    case Lost: lost = at; break;
                    default: refreshed = at; break;
                }
                if (i + 1 == n || changeKeys[i + 1] != key) break;
            }
            if (refreshed >= 0) enters.Add((changes[refreshed].First, changes[refreshed].Second));
            else if (found >= 0)
            {
                if (lost < 0 || changes[found].Epochs != changes[lost].Epochs) enters.Add((changes[found].First, changes[found].Second));
            }
            else
            {
                ref readonly var c = ref changes[lost];
                if (Epochs(c.First.epoch, c.Second.epoch) == c.Epochs) leaves.Add((c.First, c.Second));
            }
        }
        Array.Clear(changes, 0, n);
        changeCount = 0;
    }

    /// <summary>Whether the pair overlapped at the last step (and neither side changed since).</summary>
    public bool Contains(Collider a, Collider b)
    {
        if (a.serial > b.serial) (a, b) = (b, a);
        var key = Key(a, b);
        // Either side may be the searcher that holds the record.
        var at = IndexIn(a, key);
        if (at < 0) at = IndexIn(b, key);
        return at >= 0 && records.Hot[at].Epochs == Epochs(a.epoch, b.epoch);
    }

    /// <summary>The record of a key in a collider's segment, or -1.</summary>
    private int IndexIn(Collider c, ulong key)
    {
        var s = SegmentOf(c);
        if (s < 0) return -1;
        for (int r = start[s], end = start[s] + count[s]; r < end; r++)
            if (records.Hot[r].Key == key) return r;
        return -1;
    }
}

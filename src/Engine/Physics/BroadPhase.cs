using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Finds the overlapping contact pairs among the volumes of one step with a hierarchical spatial hash
/// on the ground plane. Each volume goes into the level whose cell is at least as wide as the volume
/// (cells of 1, 2, 4, ... units), filed by the cell of its centre; a volume then looks for partners in
/// its own level and the finer ones, over the cells its bounds (widened by half a cell) cover. Work is
/// therefore linear in the number of volumes for a given density, whatever their sizes. Rebuilt every
/// step from scratch; the arrays are kept and grown, never reallocated per step.
/// <para>Pairs nobody asked for are not looked at: every hash bucket and every level keeps the union of
/// the layers and contact groups filed in it and whether it holds a trigger, so a volume skips a bucket
/// (or a whole level) in which nothing can make a contact with it, before it walks the entries.</para>
/// </summary>
internal sealed class BroadPhase
{
    public const float BaseCell = 1f;
    private const int Levels = 24;
    private const float CoordinateLimit = 1e6f;

    public Collider[] Colliders = new Collider[64];
    public WorldShape[] Shapes = new WorldShape[64];
    private int[] level = new int[64];
    private int[] cellX = new int[64];
    private int[] cellZ = new int[64];
    private bool[] trigger = new bool[64];
    public int Count;

    private readonly int[] levelCount = new int[Levels];
    private readonly int[] levelStart = new int[Levels + 1];
    private int[] levelEntries = new int[64];
    private readonly GroundHash hash = new();

    /// <summary>Overlapping pairs of the last <see cref="FindPairs"/>: entry indices, and the pair's key (lower serial first).</summary>
    public int[] PairA = new int[256];
    public int[] PairB = new int[256];
    public ulong[] PairKey = new ulong[256];
    public int PairCount;
    private int[] serial = new int[64];
    private int[] layer = new int[64];
    private int[] group = new int[64];
    private int[] layerContacts = Array.Empty<int>();
    private int[] groupContacts = Array.Empty<int>();

    // What can meet where: per bucket and per level, the layers and groups filed there (bit masks) and
    // whether a trigger is among them.
    private int[] bucketLayers = new int[64];
    private int[] bucketGroups = new int[64];
    private bool[] bucketTrigger = new bool[64];
    private readonly int[] levelLayers = new int[Levels];
    private readonly int[] levelGroups = new int[Levels];
    private readonly bool[] levelTrigger = new bool[Levels];

    private static readonly float[] CellSize = MakeCellSizes();

    private static float[] MakeCellSizes()
    {
        var sizes = new float[Levels];
        for (var i = 0; i < Levels; i++) sizes[i] = BaseCell * (1 << i);
        return sizes;
    }

    /// <summary>Collects the volumes in the simulation and files them in the hash.</summary>
    /// <param name="contactMasks">Per layer, the mask of layers it makes contacts with.</param>
    /// <param name="groupMasks">Per contact group, the mask of groups it makes contacts with.</param>
    public void Build(Registry<Collider> colliders, int[] contactMasks, int[] groupMasks)
    {
        layerContacts = contactMasks;
        groupContacts = groupMasks;
        Count = 0;
        Array.Clear(levelCount);
        Array.Clear(levelLayers);
        Array.Clear(levelGroups);
        Array.Clear(levelTrigger);
        EnsureEntryCapacity(colliders.Count);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c is null || !c.TakesPartInContacts || !c.InSimulation) continue;
            c.GetWorldShape(out var shape);
            if (!shape.IsFinite || MathF.Abs(shape.P0.X) > CoordinateLimit || MathF.Abs(shape.P0.Z) > CoordinateLimit) continue;
            var n = Count++;
            Colliders[n] = c;
            Shapes[n] = shape;
            trigger[n] = c.IsTrigger;
            serial[n] = c.serial;
            layer[n] = c.Node.Layer;
            group[n] = c.ContactGroup;
            var extent = MathF.Max(shape.Max.X - shape.Min.X, shape.Max.Z - shape.Min.Z);
            var lv = 0;
            while (lv < Levels - 1 && CellSize[lv] < extent) lv++;
            level[n] = lv;
            var cx = (shape.Min.X + shape.Max.X) * 0.5f;
            var cz = (shape.Min.Z + shape.Max.Z) * 0.5f;
            cellX[n] = (int)MathF.Floor(cx / CellSize[lv]);
            cellZ[n] = (int)MathF.Floor(cz / CellSize[lv]);
            levelCount[lv]++;
            levelLayers[lv] |= 1 << layer[n];
            levelGroups[lv] |= 1 << group[n];
            levelTrigger[lv] |= trigger[n];
        }
        for (var i = Count; i < Colliders.Length && Colliders[i] is not null; i++) Colliders[i] = null!;

        // Entries grouped by level, in entry order.
        levelStart[0] = 0;
        for (var l = 0; l < Levels; l++) levelStart[l + 1] = levelStart[l] + levelCount[l];
        Span<int> fill = stackalloc int[Levels];
        for (var l = 0; l < Levels; l++) fill[l] = levelStart[l];
        for (var i = 0; i < Count; i++) levelEntries[fill[level[i]]++] = i;

        hash.Build(Count, level.AsSpan(0, Count), cellX.AsSpan(0, Count), cellZ.AsSpan(0, Count));
        var buckets = hash.BucketCount;
        if (bucketLayers.Length < buckets)
        {
            bucketLayers = new int[buckets];
            bucketGroups = new int[buckets];
            bucketTrigger = new bool[buckets];
        }
        Array.Clear(bucketLayers, 0, buckets);
        Array.Clear(bucketGroups, 0, buckets);
        Array.Clear(bucketTrigger, 0, buckets);
        for (var i = 0; i < Count; i++)
        {
            var b = hash.Bucket(level[i], cellX[i], cellZ[i]);
            bucketLayers[b] |= 1 << layer[i];
            bucketGroups[b] |= 1 << group[i];
            bucketTrigger[b] |= trigger[i];
        }
    }

    /// <summary>Every overlapping pair with at least one trigger, each once, in a deterministic order.</summary>
    public void FindPairs()
    {
        PairCount = 0;
        for (var a = 0; a < Count; a++)
        {
            var la = level[a];
            ref readonly var sa = ref Shapes[a];
            var wantLayers = layerContacts[layer[a]];
            var wantGroups = groupContacts[group[a]];
            var isTrigger = trigger[a];
            for (var j = 0; j <= la; j++)
            {
                var inLevel = levelCount[j];
                if (inLevel == 0 || !CanMeet(wantLayers, wantGroups, isTrigger, levelLayers[j], levelGroups[j], levelTrigger[j])) continue;
                var cell = CellSize[j];
                var half = cell * 0.5f;
                var x0 = (int)MathF.Floor((sa.Min.X - half) / cell);
                var x1 = (int)MathF.Floor((sa.Max.X + half) / cell);
                var z0 = (int)MathF.Floor((sa.Min.Z - half) / cell);
                var z1 = (int)MathF.Floor((sa.Max.Z + half) / cell);
                var cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
                if (cells > inLevel)
                {
                    // Perf: a volume far larger than this level's cells walks the level's entries instead.
                    var end = levelStart[j + 1];
                    for (var k = levelStart[j]; k < end; k++)
                    {
                        var b = levelEntries[k];
                        if (j == la && b <= a) continue;
                        Consider(a, b);
                    }
                    continue;
                }
                for (var cz = z0; cz <= z1; cz++)
                    for (var cx = x0; cx <= x1; cx++)
                    {
                        var bucket = hash.Bucket(j, cx, cz);
                        if (!CanMeet(wantLayers, wantGroups, isTrigger, bucketLayers[bucket], bucketGroups[bucket], bucketTrigger[bucket])) continue;
                        var end = hash.End(bucket);
                        for (var k = hash.Start(bucket); k < end; k++)
                        {
                            var b = hash.Entry(k);
                            if (level[b] != j || cellX[b] != cx || cellZ[b] != cz) continue;
                            if (j == la && b <= a) continue;
                            Consider(a, b);
                        }
                    }
            }
        }
    }

    /// <summary>Whether anything filed under these masks can make a contact with a volume that wants these layers and groups.</summary>
    private static bool CanMeet(int wantLayers, int wantGroups, bool isTrigger, int layers, int groups, bool anyTrigger) =>
        (wantLayers & layers) != 0 && (wantGroups & groups) != 0 && (isTrigger || anyTrigger);

    private void Consider(int a, int b)
    {
        if (!trigger[a] && !trigger[b]) return;
        if ((layerContacts[layer[a]] & (1 << layer[b])) == 0) return;
        if ((groupContacts[group[a]] & (1 << group[b])) == 0) return;
        ref readonly var sa = ref Shapes[a];
        ref readonly var sb = ref Shapes[b];
        if (sa.Max.X < sb.Min.X || sb.Max.X < sa.Min.X || sa.Max.Z < sb.Min.Z || sb.Max.Z < sa.Min.Z ||
            sa.Max.Y < sb.Min.Y || sb.Max.Y < sa.Min.Y) return;
        if (!Overlap.Test(in sa, in sb)) return;
        if (PairCount == PairA.Length)
        {
            Array.Resize(ref PairA, PairA.Length * 2);
            Array.Resize(ref PairB, PairB.Length * 2);
            Array.Resize(ref PairKey, PairKey.Length * 2);
        }
        PairA[PairCount] = a;
        PairB[PairCount] = b;
        uint ka = (uint)serial[a], kb = (uint)serial[b];
        PairKey[PairCount] = ka < kb ? ((ulong)ka << 32) | kb : ((ulong)kb << 32) | ka;
        PairCount++;
    }

    private void EnsureEntryCapacity(int n)
    {
        if (Colliders.Length >= n) return;
        var size = Colliders.Length;
        while (size < n) size *= 2;
        Array.Resize(ref Colliders, size);
        Array.Resize(ref Shapes, size);
        Array.Resize(ref level, size);
        Array.Resize(ref cellX, size);
        Array.Resize(ref cellZ, size);
        Array.Resize(ref trigger, size);
        Array.Resize(ref serial, size);
        Array.Resize(ref layer, size);
        Array.Resize(ref group, size);
        Array.Resize(ref levelEntries, size);
    }

    /// <summary>Drops the references of the last step so released colliders can be collected.</summary>
    public void Clear()
    {
        Array.Clear(Colliders, 0, Count);
        Count = 0;
        PairCount = 0;
    }
}

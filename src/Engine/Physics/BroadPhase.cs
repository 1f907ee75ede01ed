using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Finds the overlapping contact pairs among the volumes of one step with a hierarchical spatial hash
/// on the ground plane. Each volume goes into the level whose cell is at least as wide as the volume
/// (cells of 1, 2, 4, ... units), filed by the cell of its centre; a volume then looks for partners in
/// its own level and the finer ones, over the cells its bounds (widened by half a cell) cover. Work is
/// therefore linear in the number of volumes for a given density, whatever their sizes. Rebuilt every
/// step from scratch; the arrays are kept and grown, never reallocated per step.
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
    private int[] bucketStart = new int[65];
    private int[] bucketEntries = new int[64];
    private int bucketBits;

    /// <summary>Overlapping pairs of the last <see cref="FindPairs"/>: entry indices, and the pair's key (lower serial first).</summary>
    public int[] PairA = new int[256];
    public int[] PairB = new int[256];
    public ulong[] PairKey = new ulong[256];
    public int PairCount;
    private int[] serial = new int[64];
    private int[] layer = new int[64];
    private int[] layerContacts = Array.Empty<int>();

    private static readonly float[] CellSize = MakeCellSizes();

    private static float[] MakeCellSizes()
    {
        var sizes = new float[Levels];
        for (var i = 0; i < Levels; i++) sizes[i] = BaseCell * (1 << i);
        return sizes;
    }

    /// <summary>Collects the volumes in the simulation and files them in the hash.</summary>
    /// <param name="contactMasks">Per layer, the mask of layers it makes contacts with.</param>
    public void Build(List<Collider> colliders, int[] contactMasks)
    {
        layerContacts = contactMasks;
        Count = 0;
        Array.Clear(levelCount);
        EnsureEntryCapacity(colliders.Count);
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.TakesPartInContacts || !c.InSimulation) continue;
            c.GetWorldShape(out var shape);
            if (!shape.IsFinite || MathF.Abs(shape.P0.X) > CoordinateLimit || MathF.Abs(shape.P0.Z) > CoordinateLimit) continue;
            var n = Count++;
            Colliders[n] = c;
            Shapes[n] = shape;
            trigger[n] = c.IsTrigger;
            serial[n] = c.serial;
            layer[n] = c.Node.Layer;
            var extent = MathF.Max(shape.Max.X - shape.Min.X, shape.Max.Z - shape.Min.Z);
            var lv = 0;
            while (lv < Levels - 1 && CellSize[lv] < extent) lv++;
            level[n] = lv;
            var cx = (shape.Min.X + shape.Max.X) * 0.5f;
            var cz = (shape.Min.Z + shape.Max.Z) * 0.5f;
            cellX[n] = (int)MathF.Floor(cx / CellSize[lv]);
            cellZ[n] = (int)MathF.Floor(cz / CellSize[lv]);
            levelCount[lv]++;
        }
        for (var i = Count; i < Colliders.Length && Colliders[i] is not null; i++) Colliders[i] = null!;

        // Entries grouped by level, in entry order.
        levelStart[0] = 0;
        for (var l = 0; l < Levels; l++) levelStart[l + 1] = levelStart[l] + levelCount[l];
        Span<int> fill = stackalloc int[Levels];
        for (var l = 0; l < Levels; l++) fill[l] = levelStart[l];
        for (var i = 0; i < Count; i++) levelEntries[fill[level[i]]++] = i;

        // Counting sort into hash buckets.
        bucketBits = 6;
        while ((1 << bucketBits) < Count * 2) bucketBits++;
        var buckets = 1 << bucketBits;
        if (bucketStart.Length < buckets + 1) bucketStart = new int[buckets + 1];
        Array.Clear(bucketStart, 0, buckets + 1);
        for (var i = 0; i < Count; i++) bucketStart[Hash(level[i], cellX[i], cellZ[i]) + 1]++;
        for (var b = 0; b < buckets; b++) bucketStart[b + 1] += bucketStart[b];
        for (var i = 0; i < Count; i++)
        {
            var b = Hash(level[i], cellX[i], cellZ[i]);
            bucketEntries[bucketStart[b]++] = i;
        }
        // bucketStart[b] now holds the end of bucket b; shift back to starts.
        for (var b = buckets; b > 0; b--) bucketStart[b] = bucketStart[b - 1];
        bucketStart[0] = 0;
    }

    private int Hash(int lv, int cx, int cz)
    {
        unchecked
        {
            var h = (uint)(cx * 73856093) ^ (uint)(cz * 19349663) ^ (uint)(lv * 83492791);
            return (int)((h * 2654435769u) >> (32 - bucketBits));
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
            for (var j = 0; j <= la; j++)
            {
                var inLevel = levelCount[j];
                if (inLevel == 0) continue;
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
                        var bucket = Hash(j, cx, cz);
                        var end = bucketStart[bucket + 1];
                        for (var k = bucketStart[bucket]; k < end; k++)
                        {
                            var b = bucketEntries[k];
                            if (level[b] != j || cellX[b] != cx || cellZ[b] != cz) continue;
                            if (j == la && b <= a) continue;
                            Consider(a, b);
                        }
                    }
            }
        }
    }

    private void Consider(int a, int b)
    {
        if (!trigger[a] && !trigger[b]) return;
        if ((layerContacts[layer[a]] & (1 << layer[b])) == 0) return;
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
        Array.Resize(ref levelEntries, size);
        Array.Resize(ref bucketEntries, size);
    }

    /// <summary>Drops the references of the last step so released colliders can be collected.</summary>
    public void Clear()
    {
        Array.Clear(Colliders, 0, Count);
        Count = 0;
        PairCount = 0;
    }
}

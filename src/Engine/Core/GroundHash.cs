namespace Tarnwick.Engine;

/// <summary>
/// A spatial hash on the ground plane (the crowd avoidance's, for agents spread too thin for a dense grid):
/// entries filed by a cell (x, z) of a level, counting-sorted into a power-of-two number of buckets
/// (at least twice the entries), each bucket holding its entries in entry order. Rebuilt from scratch
/// by its user each step; the arrays are kept and only ever grow. A bucket may hold entries of other
/// cells that hash alike, so a user compares the cell of each entry it walks.
/// </summary>
internal sealed class GroundHash
{
    private int[] bucketStart = new int[65];
    private int[] entries = new int[64];
    private int bits = 6;

    /// <summary>Buckets of the last build.</summary>
    public int BucketCount => 1 << bits;

    /// <summary>Files entries 0 .. count − 1 by their cells; <paramref name="level"/> may be empty (all level 0).</summary>
    public void Build(int count, ReadOnlySpan<int> level, ReadOnlySpan<int> cellX, ReadOnlySpan<int> cellZ)
    {
        bits = 6;
        while ((1 << bits) < count * 2) bits++;
        var buckets = 1 << bits;
        if (bucketStart.Length < buckets + 1) bucketStart = new int[buckets + 1];
        if (entries.Length < count) entries = new int[Math.Max(count, entries.Length * 2)];
        Array.Clear(bucketStart, 0, buckets + 1);
        for (var i = 0; i < count; i++) bucketStart[Bucket(level.IsEmpty ? 0 : level[i], cellX[i], cellZ[i]) + 1]++;
        for (var b = 0; b < buckets; b++) bucketStart[b + 1] += bucketStart[b];
        for (var i = 0; i < count; i++) entries[bucketStart[Bucket(level.IsEmpty ? 0 : level[i], cellX[i], cellZ[i])]++] = i;
        // bucketStart[b] now holds the end of bucket b; shift back to starts.
        for (var b = buckets; b > 0; b--) bucketStart[b] = bucketStart[b - 1];
        bucketStart[0] = 0;
    }

    /// <summary>The bucket of a cell.</summary>
    public int Bucket(int level, int cx, int cz)
    {
        unchecked
        {
            var h = (uint)(cx * 73856093) ^ (uint)(cz * 19349663) ^ (uint)(level * 83492791);
            return (int)((h * 2654435769u) >> (32 - bits));
        }
    }

    /// <summary>First index (into <see cref="Entry"/>) of a bucket's entries.</summary>
    public int Start(int bucket) => bucketStart[bucket];

    /// <summary>One past the last index of a bucket's entries.</summary>
    public int End(int bucket) => bucketStart[bucket + 1];

    /// <summary>The entry at an index of the bucket order.</summary>
    public int Entry(int index) => entries[index];
}

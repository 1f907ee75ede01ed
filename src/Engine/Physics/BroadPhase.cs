using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tarnwick.Engine;

/// <summary>
/// Finds the overlapping contact pairs among the volumes of one step on the ground plane. Each volume
/// goes into the level whose cell is at least as wide as the volume (cells of 1, 2, 4, ... units),
/// filed by the cell of its centre; a volume then looks for partners in its own level and the finer
/// ones, over the cells its bounds (widened by half a cell) cover. Work is therefore linear in the
/// number of volumes for a given density, whatever their sizes. Rebuilt every step from scratch; the
/// arrays are kept and grown, never reallocated per step.
/// <para>Volumes are filed by class: one class per level, layer, contact group and trigger-or-not, each
/// a dense grid over the cells its volumes occupy (coarsened when they are spread thin), counting-sorted
/// so that a row of cells is one run of entries with their bounds beside them. A volume skips whole
/// classes that can make no contact with it (layer and group filters, two non-triggers), and walks only
/// the runs of the rows its bounds cover.</para>
/// </summary>
internal sealed class BroadPhase
{
    public const float BaseCell = 1f;
    private const int Levels = 24;
    private const float CoordinateLimit = 1e6f;

    // Perf: the colliders sit in a struct, so storing one skips the array's element type check.
    private struct Held
    {
        public Collider Item;
    }

    private Held[] colliders = new Held[64];
    public WorldShape[] Shapes = new WorldShape[64];
    private int[] cellX = new int[64];
    private int[] cellZ = new int[64];
    private int[] entryClass = new int[64];
    // Per entry, one past its grid slot while the counting sort runs.
    private int[] entrySlot = new int[64];
    public int Count;

    /// <summary>The collider of an entry of this step.</summary>
    public Collider ColliderOf(int entry) => colliders[entry].Item;

    /// <summary>
    /// Overlapping pairs of the last <see cref="FindPairs"/>, grouped by the entry that found them (the
    /// searcher): entry a's are <c>Pairs[SearchFrom[a]..SearchFrom[a + 1])</c>, in the order of its walk.
    /// A pair is found by one entry only, the one of the coarser level or, on one level, the earlier.
    /// With a contact set, each searcher's pairs are handed over as soon as they are found and the
    /// array holds only the current searcher's.
    /// </summary>
    public Pair[] Pairs = new Pair[256];
    public int PairCount;
    public int[] SearchFrom = new int[65];

    /// <summary>An overlapping pair: its entries, the one with the lower serial first, its key and the sides' epochs.</summary>
    public struct Pair
    {
        public int Lower, Higher;
        /// <summary>The serials, the lower in the high half.</summary>
        public ulong Key;
        /// <summary>Both sides' epochs as the step began, the lower serial's in the high half.</summary>
        public ulong Epochs;
    }
    /// <summary>Per entry, its collider's serial and its epoch as the step began (no handler runs between).</summary>
    public int[] Serial = new int[64];
    public int[] Epoch = new int[64];
    /// <summary>Per entry, its collider's contact segment as the step began (see <see cref="ContactSet"/>).</summary>
    public int[] Segment = new int[64];
    private int[] layerContacts = Array.Empty<int>();
    private int[] groupContacts = Array.Empty<int>();

    /// <summary>The volumes of one level, layer, contact group and trigger state, and their grid.</summary>
    private struct VolumeClass
    {
        public int Level;
        public int Layer;
        public int Group;
        public bool Trigger;
        public int Count;
        // Grid cell = level cell coordinate >> Shift; the grid spans [MinX, MinX + Width) × [MinZ, MinZ + Height).
        public int Shift;
        public int MinX, MinZ, MaxX, MaxZ;
        public int Width, Height;
        public int CellOffset;
        public int First;
        // The classes this one looks for partners in: partners[PartnersFrom..PartnersTo).
        public int PartnersFrom, PartnersTo;
    }

    /// <summary>
    /// A volume's entry, bounds and, for a swept sphere, its segment and radius, stored in grid order so
    /// that a walk reads them in sequence and tests the common pair, two swept spheres, without the full
    /// shape.
    /// </summary>
    private struct Bounds
    {
        // x, y, z and a fourth lane of 0, so that the bounds are compared in two vector comparisons.
        public Vector128<float> Min, Max;
        // The segment: its start, its end minus its start and that axis' squared length.
        public Vector3 P0, Axis;
        public float AxisSquared;
        public float Radius;
        public int Entry;
        public int Serial;
        public int Epoch;
        public bool Capsule;
    }

    private VolumeClass[] classes = new VolumeClass[16];
    private int classCount;
    private Bounds[] sortedBounds = new Bounds[64];
    private int[] cellStart = new int[256];
    private int[] partners = new int[256];

    private static readonly float[] CellSize = MakeCellSizes(inverse: false);

    /// <summary>
    /// Perf: one over each cell size. The base cell is a power of two and so is every size, so multiplying
    /// by this is exactly dividing by the size.
    /// </summary>
    private static readonly float[] InverseCellSize = MakeCellSizes(inverse: true);

    private static float[] MakeCellSizes(bool inverse)
    {
        var sizes = new float[Levels];
        for (var i = 0; i < Levels; i++) sizes[i] = inverse ? 1f / (BaseCell * (1 << i)) : BaseCell * (1 << i);
        return sizes;
    }

    /// <summary>Collects the volumes in the simulation (of <paramref name="volumes"/>, which holds them all) and files them by class and cell.</summary>
    /// <param name="contactMasks">Per layer, the mask of layers it makes contacts with.</param>
    /// <param name="groupMasks">Per contact group, the mask of groups it makes contacts with.</param>
    public void Build(Collider[] volumes, int volumeCount, int[] contactMasks, int[] groupMasks)
    {
        layerContacts = contactMasks;
        groupContacts = groupMasks;
        Count = 0;
        classCount = 0;
        EnsureEntryCapacity(volumeCount);
        var last = -1;
        for (var i = 0; i < volumeCount; i++)
        {
            var c = volumes[i];
            if (!c.InSimulation || !c.TakesPartInContacts) continue;
            var n = Count;
            // Perf: the shape is worked out where it is kept (a refused one is overwritten by the next).
            ref var shape = ref Shapes[n];
            c.GetWorldShape(out shape);
            if (!shape.IsFinite || MathF.Abs(shape.P0.X) > CoordinateLimit || MathF.Abs(shape.P0.Z) > CoordinateLimit) continue;
            Count++;
            colliders[n].Item = c;
            Serial[n] = c.serial;
            Segment[n] = c.contactSegment;
            Epoch[n] = c.epoch;
            var extent = MathF.Max(shape.Max.X - shape.Min.X, shape.Max.Z - shape.Min.Z);
            var lv = 0;
            while (lv < Levels - 1 && CellSize[lv] < extent) lv++;
            var cx = (shape.Min.X + shape.Max.X) * 0.5f;
            var cz = (shape.Min.Z + shape.Max.Z) * 0.5f;
            var x = cellX[n] = (int)MathF.Floor(cx * InverseCellSize[lv]);
            var z = cellZ[n] = (int)MathF.Floor(cz * InverseCellSize[lv]);
            // Perf: classes are numbered in the order the volumes come, so a volume's class of the last
            // step is nearly always its class again; the volume before it usually has another.
            int hint = c.broadPhaseClass, layerOf = c.node!.Layer, groupOf = c.ContactGroup;
            var isTrigger = c.IsTrigger;
            last = hint < classCount && Is(classes[hint], lv, layerOf, groupOf, isTrigger) ? hint : ClassOf(last, lv, layerOf, groupOf, isTrigger);
            if (c.broadPhaseClass != last) c.broadPhaseClass = last;
            entryClass[n] = last;
            ref var k = ref classes[last];
            if (k.Count++ == 0)
            {
                k.MinX = k.MaxX = x;
                k.MinZ = k.MaxZ = z;
            }
            else
            {
                k.MinX = Math.Min(k.MinX, x);
                k.MaxX = Math.Max(k.MaxX, x);
                k.MinZ = Math.Min(k.MinZ, z);
                k.MaxZ = Math.Max(k.MaxZ, z);
            }
        }
        for (var i = Count; i < colliders.Length && colliders[i].Item is not null; i++) colliders[i].Item = null!;

        // Each class's grid: as fine as its level, coarsened while it would have far more cells than volumes.
        var cells = 0;
        var first = 0;
        for (var c = 0; c < classCount; c++)
        {
            ref var k = ref classes[c];
            var shift = 0;
            long w, h;
            while (true)
            {
                w = (long)(k.MaxX >> shift) - (k.MinX >> shift) + 1;
                h = (long)(k.MaxZ >> shift) - (k.MinZ >> shift) + 1;
                if (w * h <= 4L * k.Count + 64 || shift >= 31) break;
                shift++;
            }
            k.Shift = shift;
            k.MinX >>= shift;
            k.MinZ >>= shift;
            k.MaxX >>= shift;
            k.MaxZ >>= shift;
            k.Width = (int)w;
            k.Height = (int)h;
            k.CellOffset = cells;
            k.First = first;
            cells += k.Width * k.Height + 1;
            first += k.Count;
        }
        // Which classes each class looks for partners in: its own level and the finer ones, that the
        // filters let meet it, and never two classes of non-triggers.
        if (partners.Length < classCount * classCount) partners = new int[Math.Max(classCount * classCount, 2 * partners.Length)];
        var listed = 0;
        for (var c = 0; c < classCount; c++)
        {
            ref var k = ref classes[c];
            k.PartnersFrom = listed;
            var wantLayers = layerContacts[k.Layer];
            var wantGroups = groupContacts[k.Group];
            for (var d = 0; d < classCount; d++)
            {
                ref readonly var o = ref classes[d];
                if (o.Level > k.Level || (wantLayers & (1 << o.Layer)) == 0 || (wantGroups & (1 << o.Group)) == 0 || !(k.Trigger || o.Trigger)) continue;
                partners[listed++] = d;
            }
            k.PartnersTo = listed;
        }

        // Perf: room for the largest grids this many volumes can have, so that a spreading battle needs no new array.
        if (cellStart.Length < cells) cellStart = new int[Math.Max(cells, 4 * colliders.Length + 65 * classes.Length)];
        Array.Clear(cellStart, 0, cells);

        // Counting sort by class, then cell (row by row), keeping entry order within a cell.
        for (var i = 0; i < Count; i++) cellStart[entrySlot[i] = GridSlot(i) + 1]++;
        for (var c = 0; c < classCount; c++)
        {
            ref var k = ref classes[c];
            var at = k.First;
            var end = k.CellOffset + k.Width * k.Height;
            for (var s = k.CellOffset; s <= end; s++)
            {
                var inCell = cellStart[s];
                cellStart[s] = at;
                at += inCell;
            }
        }
        for (var i = 0; i < Count; i++)
        {
            var at = cellStart[entrySlot[i]]++;
            ref readonly var shape = ref Shapes[i];
            var axis = shape.P1 - shape.P0;
            sortedBounds[at] = new Bounds
            {
                Min = shape.Min.AsVector128(),
                Max = shape.Max.AsVector128(),
                P0 = shape.P0,
                Axis = axis,
                AxisSquared = Vector3.Dot(axis, axis),
                Radius = shape.Radius,
                Entry = i,
                Serial = Serial[i],
                Epoch = Epoch[i],
                Capsule = shape.Kind == ShapeKind.Capsule,
            };
        }
        // cellStart[slot + 1] now ends each cell, which is where the next one starts; cellStart[slot] of a
        // class's first cell still holds its start.
    }

    /// <summary>The grid slot of an entry: its class's offset plus its cell's place, row by row.</summary>
    private int GridSlot(int i)
    {
        ref readonly var k = ref classes[entryClass[i]];
        return k.CellOffset + ((cellZ[i] >> k.Shift) - k.MinZ) * k.Width + ((cellX[i] >> k.Shift) - k.MinX);
    }

    private int ClassOf(int last, int lv, int layerOf, int groupOf, bool isTrigger)
    {
        if (last >= 0 && Is(classes[last], lv, layerOf, groupOf, isTrigger)) return last;
        for (var c = 0; c < classCount; c++)
            if (Is(classes[c], lv, layerOf, groupOf, isTrigger)) return c;
        if (classCount == classes.Length) Array.Resize(ref classes, classes.Length * 2);
        classes[classCount] = new VolumeClass { Level = lv, Layer = layerOf, Group = groupOf, Trigger = isTrigger };
        return classCount++;
    }

    private static bool Is(in VolumeClass k, int lv, int layerOf, int groupOf, bool isTrigger) =>
        k.Level == lv && k.Layer == layerOf && k.Group == groupOf && k.Trigger == isTrigger;

    /// <summary>
    /// Every overlapping pair with at least one trigger, each once, in a deterministic order. With a
    /// contact set, each searcher's pairs go to it as soon as they are found (and every searcher that
    /// holds contacts is handed its pairs, even none), and only the last searcher's stay in
    /// <see cref="Pairs"/>.
    /// </summary>
    public void FindPairs(ContactSet? contacts = null)
    {
        PairCount = 0;
        for (var a = 0; a < Count; a++)
        {
            SearchFrom[a] = PairCount;
            Search(a);
            if (contacts is null || (PairCount == SearchFrom[a] && Segment[a] < 0)) continue;
            contacts.Searched(this, a, SearchFrom[a], PairCount);
            PairCount = SearchFrom[a];
        }
        SearchFrom[Count] = PairCount;
    }

    /// <summary>Appends entry a's pairs to <see cref="Pairs"/>.</summary>
    private void Search(int a)
    {
        ref readonly var own = ref classes[entryClass[a]];
        if (own.PartnersFrom == own.PartnersTo) return;
        var la = own.Level;
        ref readonly var sa = ref Shapes[a];
        for (var listed = own.PartnersFrom; listed < own.PartnersTo; listed++)
        {
            ref readonly var k = ref classes[partners[listed]];
            var j = k.Level;
            var inverse = InverseCellSize[j];
            var half = CellSize[j] * 0.5f;
            var x0 = Math.Max(((int)MathF.Floor((sa.Min.X - half) * inverse) >> k.Shift) - k.MinX, 0);
            var x1 = Math.Min(((int)MathF.Floor((sa.Max.X + half) * inverse) >> k.Shift) - k.MinX, k.Width - 1);
            var z0 = Math.Max(((int)MathF.Floor((sa.Min.Z - half) * inverse) >> k.Shift) - k.MinZ, 0);
            var z1 = Math.Min(((int)MathF.Floor((sa.Max.Z + half) * inverse) >> k.Shift) - k.MinZ, k.Height - 1);
            if (x0 > x1 || z0 > z1) continue;
            var sameLevel = j == la;
            // Room for every volume of the class, so that the walks below need not check.
            EnsurePairRoom(PairCount + k.Count);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > k.Count)
            {
                // Perf: a volume far larger than this class's cells walks the class's entries instead.
                Walk(a, in sa, k.First, k.First + k.Count, sameLevel);
                continue;
            }
            for (var z = z0; z <= z1; z++)
            {
                var row = k.CellOffset + z * k.Width;
                int from = cellStart[row + x0], to = cellStart[row + x1 + 1];
                // Perf: most rows of a class hold nothing near a given volume.
                if (from < to) Walk(a, in sa, from, to, sameLevel);
            }
        }
    }

    private void Walk(int a, in WorldShape sa, int from, int to, bool sameLevel)
    {
        var point = sa.Kind == ShapeKind.Capsule && sa.P0 == sa.P1;
        var min = sa.Min.AsVector128();
        var max = sa.Max.AsVector128();
        var serialA = (uint)Serial[a];
        var epochA = (uint)Epoch[a];
        var n = PairCount;
        var pairs = Pairs;
        for (var at = from; at < to; at++)
        {
            ref readonly var bb = ref sortedBounds[at];
            var b = bb.Entry;
            if (sameLevel && b <= a) continue;
            // Perf: the six comparisons in two vector ones and one branch; which of them fails is hard to predict.
            if ((Vector128.LessThan(max, bb.Min) | Vector128.LessThan(bb.Max, min)).ExtractMostSignificantBits() != 0) continue;
            // The usual pair, a sphere and a swept sphere, is decided from the entry beside the bounds.
            var meet = point && bb.Capsule
                ? Overlap.PointMeets(in sa.P0, in bb.P0, in bb.Axis, bb.AxisSquared, sa.Radius + bb.Radius)
                : Overlap.Test(in sa, in Shapes[b]);
            // Perf: the pair is written either way and kept by the count, and the lower serial goes first
            // by a mask, not a jump: both outcomes are hard to predict.
            var serialB = (uint)bb.Serial;
            var swap = (int)(((long)serialB - serialA) >> 63); // all ones when b's serial is the lower
            var entryMask = (a ^ b) & swap;
            ref var pair = ref pairs[n];
            pair.Lower = a ^ entryMask;
            pair.Higher = b ^ entryMask;
            pair.Key = Packed(serialA, serialB, swap);
            pair.Epochs = Packed(epochA, (uint)bb.Epoch, swap);
            n += meet ? 1 : 0;
        }
        PairCount = n;
    }

    /// <summary>x in the high half and y in the low one, or the other way round when swap is -1; without a jump.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Packed(uint x, uint y, int swap)
    {
        var straight = ((ulong)x << 32) | y;
        var turned = ((ulong)y << 32) | x;
        return straight ^ ((straight ^ turned) & (ulong)(long)swap);
    }

    private void EnsurePairRoom(int n)
    {
        if (Pairs.Length >= n) return;
        var size = Pairs.Length;
        while (size < n) size *= 2;
        Array.Resize(ref Pairs, size);
    }

    private void EnsureEntryCapacity(int n)
    {
        if (colliders.Length >= n) return;
        var size = colliders.Length;
        while (size < n) size *= 2;
        Array.Resize(ref colliders, size);
        Array.Resize(ref Shapes, size);
        Array.Resize(ref cellX, size);
        Array.Resize(ref cellZ, size);
        Array.Resize(ref Serial, size);
        Array.Resize(ref Epoch, size);
        Array.Resize(ref Segment, size);
        Array.Resize(ref entryClass, size);
        Array.Resize(ref entrySlot, size);
        Array.Resize(ref sortedBounds, size);
        Array.Resize(ref SearchFrom, size + 1);
    }

    /// <summary>Drops the references of the last step so released colliders can be collected.</summary>
    public void Clear()
    {
        Array.Clear(colliders, 0, Count);
        Count = 0;
        PairCount = 0;
    }
}

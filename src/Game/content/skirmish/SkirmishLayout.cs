using System.Numerics;

namespace Tarnwick.Game.Content.Skirmish;

/// <summary>
/// Where everything of the skirmish stands for a given army size. The player's formation node is at
/// the origin facing +z; its slots lie behind it, in a block <see cref="FormationWidth"/> wide and
/// <see cref="FormationDepth"/> deep. The player's soldiers wait inside that block, and the enemies
/// stand in rows around it, the front first, every row within squad detection range of the block.
/// </summary>
public sealed class SkirmishLayout
{
    public const int DefaultSoldiers = 24;
    public const int MaxSoldiers = 3000;
    public const float SoldierSpacing = 1.3f;
    public const float FirstRowGap = 5f;
    public const float RowSpacing = 1.3f;
    public const int EnemySquadSize = 8;

    public SkirmishLayout(int soldiersPerSide, float lineHeight = 1.5f, float minPositionWidth = 1f)
    {
        Soldiers = Math.Clamp(soldiersPerSide, 1, MaxSoldiers);
        Swordsmen = (Soldiers + 2) / 3;
        Pikemen = (Soldiers + 1) / 3;
        Marksmen = Soldiers / 3;
        // A roughly square block: wider formations for bigger armies.
        FormationWidth = MathF.Max(6f, MathF.Round(MathF.Sqrt(Soldiers) * 1.25f));
        var perLine = Math.Max(1, (int)(FormationWidth / minPositionWidth));
        Lines = Ceil(Swordsmen, perLine) + Ceil(Pikemen, perLine) + Ceil(Marksmen, perLine);
        FormationDepth = Lines * lineHeight;
        Friendly = BuildFriendly();
        Enemy = BuildEnemy();
    }

    public int Soldiers { get; }
    public int Swordsmen { get; }
    public int Pikemen { get; }
    public int Marksmen { get; }
    public float FormationWidth { get; }
    public int Lines { get; }
    public float FormationDepth { get; }

    /// <summary>The player's soldiers, swordsmen first, then pikemen, then marksmen, front rows first.</summary>
    public IReadOnlyList<Vector3> Friendly { get; }

    /// <summary>Enemy soldiers with the yaw (degrees) that faces them toward the block; consecutive groups of <see cref="EnemySquadSize"/> are squads.</summary>
    public IReadOnlyList<(Vector3 Position, float Yaw)> Enemy { get; }

    /// <summary>The centre of the block, where the player's squad starts.</summary>
    public Vector3 BlockCentre => new(0f, 0f, -FormationDepth * 0.5f);

    /// <summary>A gathering radius that holds every waiting soldier.</summary>
    public float GatheringRadius => MathF.Sqrt(FormationWidth * FormationWidth * 0.25f + FormationDepth * FormationDepth) + 1.5f;

    /// <summary>The squads' members: index ranges into <see cref="Enemy"/>, neighbours along one row.</summary>
    public IReadOnlyList<(int Start, int Count)> EnemySquads => squads;

    private readonly List<(int Start, int Count)> squads = new();

    /// <summary>Half the extent of everything placed, for the ground and the camera.</summary>
    public float FieldRadius
    {
        get
        {
            var r = 0f;
            foreach (var (p, _) in Enemy) r = MathF.Max(r, (p - BlockCentre).Length());
            return MathF.Max(r, GatheringRadius) + 6f;
        }
    }

    private static int Ceil(int n, int per) => n == 0 ? 0 : (n + per - 1) / per;

    private List<Vector3> BuildFriendly()
    {
        var list = new List<Vector3>(Soldiers);
        var perRow = Math.Max(1, (int)(FormationWidth / SoldierSpacing));
        var rows = (Soldiers + perRow - 1) / perRow;
        var rowStep = MathF.Min(SoldierSpacing, (FormationDepth - 1f) / MathF.Max(1, rows - 1));
        for (var i = 0; i < Soldiers; i++)
        {
            var row = i / perRow;
            var col = i % perRow;
            var inRow = Math.Min(perRow, Soldiers - row * perRow);
            var x = (col - (inRow - 1) * 0.5f) * SoldierSpacing;
            list.Add(new Vector3(x, 0f, -1f - row * rowStep));
        }
        return list;
    }

    private List<(Vector3, float)> BuildEnemy()
    {
        var result = new List<(Vector3, float)>(Soldiers);
        var hx = FormationWidth * 0.5f;
        var hz = FormationDepth * 0.5f;
        var centre = BlockCentre;
        var row = 0;
        var picked = new List<float>();
        while (result.Count < Soldiers)
        {
            var d = FirstRowGap + row * RowSpacing;
            var ring = new RoundedRing(hx, hz, d);
            var capacity = Math.Max(1, (int)(ring.Length / SoldierSpacing));
            var take = Math.Min(capacity, Soldiers - result.Count);
            // The points nearest the front centre, in order along the ring so that neighbours share a squad.
            picked.Clear();
            for (var k = 0; picked.Count < take; k++)
            {
                picked.Add(k * SoldierSpacing);
                if (k > 0 && picked.Count < take) picked.Add(-k * SoldierSpacing);
            }
            picked.Sort();
            for (var i = 0; i < take; i += EnemySquadSize)
                squads.Add((result.Count + i, Math.Min(EnemySquadSize, take - i)));
            foreach (var s in picked)
            {
                var (offset, inward) = ring.At(s);
                var position = centre + offset;
                result.Add((position, YawOf(inward)));
            }
            row++;
        }
        return result;
    }

    private static float YawOf(Vector3 direction)
    {
        var yaw = MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
        return yaw < 0f ? yaw + 360f : yaw;
    }

    /// <summary>The outline at distance d around a rectangle of half-extents hx, hz, walked from the front centre.</summary>
    private readonly struct RoundedRing(float hx, float hz, float d)
    {
        private float Quarter => MathF.PI * 0.5f * d;

        public float Length => 4f * hx + 4f * hz + 4f * Quarter;

        /// <summary>The point at arc length s from the front centre (positive toward +x), with the inward normal.</summary>
        public (Vector3 Offset, Vector3 Inward) At(float s)
        {
            var half = Length * 0.5f;
            var mirror = s < 0f;
            var t = MathF.Min(MathF.Abs(s), half);
            Vector3 p, n;
            if (t <= hx) { p = new Vector3(t, 0, hz + d); n = new Vector3(0, 0, 1); }
            else if ((t -= hx) <= Quarter) { var a = t / d; n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)); p = new Vector3(hx, 0, hz) + n * d; }
            else if ((t -= Quarter) <= 2f * hz) { p = new Vector3(hx + d, 0, hz - t); n = new Vector3(1, 0, 0); }
            else if ((t -= 2f * hz) <= Quarter) { var a = t / d; n = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)); p = new Vector3(hx, 0, -hz) + n * d; }
            else { t -= Quarter; p = new Vector3(MathF.Max(hx - t, 0f), 0, -hz - d); n = new Vector3(0, 0, -1); }
            if (mirror) { p.X = -p.X; n.X = -n.X; }
            return (p, -n);
        }
    }
}

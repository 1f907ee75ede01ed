/*
 * Checks the geometry of the skirmish's starting positions, without running a world. Each test
 * builds a SkirmishLayout for a number of soldiers and measures its positions, mostly through
 * DistanceToBlock, which gives the gap between a point and the friendly formation.
 */
using System.Numerics;
using Tarnwick.Game.Content.Skirmish;

namespace Tarnwick.Game.Tests.Content.Skirmish;

public class SkirmishLayoutTests
{
    /// <summary>
    /// Ground distance to a rectangle centred on x = 0 and the block's Z; height is ignored and a
    /// point inside gives 0. Being 3 past the side and 4 past the end gives 5.
    /// </summary>
    private static float DistanceToBlock(SkirmishLayout l, Vector3 p)
    {
        var dx = MathF.Max(MathF.Abs(p.X) - l.FormationWidth * 0.5f, 0f);
        var dz = MathF.Max(MathF.Abs(p.Z - l.BlockCentre.Z) - l.FormationDepth * 0.5f, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(24)]
    [InlineData(96)]
    [InlineData(384)]
    public void Both_armies_have_the_asked_size_and_every_enemy_stands_within_squad_detection_of_the_block(int n)
    {
        var l = new SkirmishLayout(n);

        Assert.Equal(n, l.Swordsmen + l.Pikemen + l.Marksmen);
        Assert.Equal(n, l.Friendly.Count);
        Assert.Equal(n, l.Enemy.Count);
        foreach (var p in l.Friendly)
        {
            Assert.True(p.Length() < l.GatheringRadius);
            Assert.InRange(p.Z, -l.FormationDepth, 0f);
        }
        foreach (var (p, _) in l.Enemy)
            Assert.InRange(DistanceToBlock(l, p), SkirmishLayout.FirstRowGap - 0.01f, 10f);
        foreach (var (start, count) in l.EnemySquads)
        {
            var centre = Vector3.Zero;
            for (var i = start; i < start + count; i++) centre += l.Enemy[i].Position;
            centre /= count;
            // Every member within the squad's collection radius of 12 around the squad node.
            for (var i = start; i < start + count; i++) Assert.True((l.Enemy[i].Position - centre).Length() < 12f);
        }
    }

    [Fact]
    public void No_two_enemies_stand_on_the_same_spot_and_they_face_the_block()
    {
        var l = new SkirmishLayout(384);
        for (var i = 0; i < l.Enemy.Count; i++)
        {
            for (var j = i + 1; j < l.Enemy.Count; j++)
                Assert.True((l.Enemy[i].Position - l.Enemy[j].Position).Length() > 1f, $"{i} and {j} overlap");
            var (p, yaw) = l.Enemy[i];
            // Yaw is in degrees, with 0 facing +Z and 90 facing +X. One unit along it must shorten
            // the distance, which also fails for an enemy inside the block, where the distance is
            // already 0.
            var forward = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
            Assert.True(DistanceToBlock(l, p + forward) < DistanceToBlock(l, p));
        }
    }
}

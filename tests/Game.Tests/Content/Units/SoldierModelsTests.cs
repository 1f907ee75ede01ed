/*
 * Checks the shape and posing of the soldier models by looking at where their corners end up.
 * Corners evaluates a pose into one matrix per part and returns the transformed points with their
 * group, so a test can pick out the body or a leg and compare heights and depths. Y is up with the
 * ground at 0, and the pose values run from 0 to 1.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Tests.Content.Units;

public class SoldierModelsTests
{
    public static TheoryData<SoldierKind> Kinds() => new(Enum.GetValues<SoldierKind>());

    /// <summary>Every corner of every part, placed for a pose.</summary>
    private static List<(int Group, Vector3 Point)> Corners(SoldierKind kind, ModelPose pose)
    {
        var parts = SoldierModels.Parts(kind);
        // Evaluate fills one matrix per part, in the order of the parts, so both arrays are read
        // with the same index. That order also lets two poses of one kind be compared corner by
        // corner.
        var matrices = new Matrix4x4[parts.Length];
        SoldierModels.Evaluate(kind, pose, matrices);
        var result = new List<(int, Vector3)>();
        for (var i = 0; i < parts.Length; i++)
            foreach (var p in parts[i].Primitive.Positions)
                result.Add((parts[i].Group, Vector3.Transform(p, matrices[i])));
        return result;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void At_rest_a_soldier_stands_on_the_ground_about_two_units_tall_and_stays_light(SoldierKind kind)
    {
        var corners = Corners(kind, default);
        var minY = corners.Min(c => c.Point.Y);
        // Only the body group counts towards the height; a raised pike would otherwise pass for
        // the top of the head.
        var head = corners.Where(c => c.Group == SoldierModels.Body).Max(c => c.Point.Y);
        Assert.Equal(0f, minY, 2);
        Assert.InRange(head, 1.7f, 2.2f);
        // A batch of hundreds has to stay cheap: about a hundred triangles, never the 190 of a fine sphere alone.
        Assert.InRange(SoldierModels.TriangleCount(kind), 60, 150);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Walking_swings_the_legs_opposite_ways(SoldierKind kind)
    {
        // A quarter of the way through the cycle the legs are well apart, matching the step events
        // that fire near phases 0.25 and 0.75.
        var pose = new ModelPose { Walk = 1f, WalkPhase = 0.25f };
        var corners = Corners(kind, pose);
        var left = corners.Where(c => c.Group == SoldierModels.LeftLeg).Average(c => c.Point.Z);
        var right = corners.Where(c => c.Group == SoldierModels.RightLeg).Average(c => c.Point.Z);
        Assert.True(Math.Abs(left - right) > 0.2, $"legs at {left} and {right}");
        // Two legs at exactly 0 would pass this sign check, so the distance check above is needed
        // as well.
        Assert.True(Math.Sign(left) == -Math.Sign(right));
        var rest = Corners(kind, default);
        Assert.Equal(0f, rest.Where(c => c.Group == SoldierModels.LeftLeg).Average(c => c.Point.Z), 3);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_swing_moves_the_weapon_tip(SoldierKind kind)
    {
        var ready = SoldierModels.WeaponTip(kind, new ModelPose { Swing = 0f });
        var struck = SoldierModels.WeaponTip(kind, new ModelPose { Swing = 1f });
        // The limit is small because it also has to hold for the marksman, whose weapon is not
        // required to come down.
        Assert.True(Vector3.Distance(ready, struck) > 0.03f);
        if (kind != SoldierKind.Marksman)
        {
            // Melee weapons come down from the ready position.
            Assert.True(struck.Y < ready.Y, $"{kind}: struck {struck.Y} not below ready {ready.Y}");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_fallen_soldier_lies_on_the_ground_and_a_decayed_one_is_below_it(SoldierKind kind)
    {
        var lying = Corners(kind, new ModelPose { Fall = 1f });
        Assert.True(lying.Where(c => c.Group == SoldierModels.Body).Max(c => c.Point.Y) < 0.8f);
        // Parts may dip a little into the ground when the body lies flat, but by no more than 0.3.
        Assert.True(lying.Min(c => c.Point.Y) > -0.3f);
        Assert.True(lying.Average(c => c.Point.Z) < -0.4f, "falls backwards");
        // Sinking is applied on top of the fall, so both are set; the highest corner must then be
        // at ground level or below, within 0.05.
        var gone = Corners(kind, new ModelPose { Fall = 1f, Sink = 1f });
        Assert.True(gone.Max(c => c.Point.Y) < 0.05f);
    }

    [Fact]
    public void Out_of_range_and_broken_pose_values_are_clamped_or_read_as_rest()
    {
        // NaN and positive infinity have to read as 0, while negative infinity may simply clamp to
        // 0. Without this, one bad value would spread through the matrices to the corners.
        var broken = Corners(SoldierKind.Swordsman, new ModelPose { Walk = float.NaN, WalkPhase = float.PositiveInfinity, Swing = float.NaN, Fall = float.NegativeInfinity });
        var rest = Corners(SoldierKind.Swordsman, default);
        for (var i = 0; i < rest.Count; i++) Assert.True(Vector3.Distance(rest[i].Point, broken[i].Point) < 1e-4f);

        // A fall of 7 must give the same corners as a fall of 1.
        var over = Corners(SoldierKind.Swordsman, new ModelPose { Fall = 7f });
        var full = Corners(SoldierKind.Swordsman, new ModelPose { Fall = 1f });
        for (var i = 0; i < full.Count; i++) Assert.True(Vector3.Distance(full[i].Point, over[i].Point) < 1e-4f);
    }

    [Fact]
    public void The_kinds_differ_in_shape()
    {
        // Recognisable by shape: no two kinds share the same list of part meshes and sizes.
        var signatures = Enum.GetValues<SoldierKind>()
            .Select(k => string.Join(";", SoldierModels.Parts(k).ToArray().Select(p => $"{p.Mesh}{p.Size}{p.Color}")))
            .ToList();
        // Mesh, size and colour of the parts form one string per kind; a duplicate would make the
        // distinct count smaller.
        Assert.Equal(signatures.Count, signatures.Distinct().Count());
        // The pike reaches far higher than a sword.
        Assert.True(Corners(SoldierKind.Pikeman, default).Max(c => c.Point.Y) > Corners(SoldierKind.Swordsman, default).Max(c => c.Point.Y) + 0.8f);
    }
}

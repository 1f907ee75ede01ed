/*
 * Checks where units stand in a formation and how its lines fill, merge and close up. Units join
 * through a FormationFixture: the store's flags pick the layer, the layer offers a line with room,
 * and the new slot is placed by its line and its share of the width. Deaths pass through steps
 * that must come in order: a frame carries out the destruction, RefreshFormation drops the dead
 * units' slots, and RefreshPositions then merges lines and spreads the slots again. Tests of line
 * choice and merging use hand-built lines with empty slots instead.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Tests.Formation;

/// <summary>
/// Unless a test changes the width, a line is 6 wide, holds up to six slots and lies 1.5 behind the
/// one in front. Slots stand in the middle of equal shares of the width: with n slots, slot i is at
/// x = -3 + (i + 0.5) * 6 / n, so three slots land at -2, 0 and 2.
/// </summary>
public class FormationModelTests
{
    /// <summary>
    /// A slot keeps its place twice, as position and as the local position of its node, and the two
    /// must agree exactly. Coordinates are relative to the formation node; x and z are compared to
    /// four decimals to absorb float rounding.
    /// </summary>
    private static void AssertAt(FormationPosition slot, float x, float z)
    {
        Assert.Equal(x, slot.position.X, 4);
        Assert.Equal(0f, slot.position.Y);
        Assert.Equal(z, slot.position.Z, 4);
        Assert.Equal(slot.position, slot.formationUnit!.LocalPosition);
    }

    [Fact]
    public void Three_melee_units_spread_over_the_width_one_line_behind_the_origin()
    {
        using var f = new FormationFixture();
        var a = f.Join<DATA_Swordsman>("a");
        var b = f.Join<DATA_Swordsman>("b");
        var c = f.Join<DATA_Swordsman>("c");

        AssertAt(f.SlotOf(a), -2f, -1.5f);
        AssertAt(f.SlotOf(b), 0f, -1.5f);
        AssertAt(f.SlotOf(c), 2f, -1.5f);
        Assert.Same(f.FormationNode, f.SlotOf(a).formationUnit!.Parent);
        Assert.Same(a, f.SlotOf(a).fu!.unit);
    }

    /// <summary>
    /// Depth counts the lines of the layers in front: one melee line ahead puts the pikeman at -3,
    /// and two lines ahead put the marksman at -4.5.
    /// </summary>
    [Fact]
    public void One_unit_of_each_kind_opens_one_line_per_layer()
    {
        using var f = new FormationFixture();
        var melee = f.Join<DATA_Swordsman>("m");
        var semi = f.Join<DATA_Pikeman>("p");
        var ranged = f.Join<DATA_Marksman>("r");

        AssertAt(f.SlotOf(melee), 0f, -1.5f);
        AssertAt(f.SlotOf(semi), 0f, -3f);
        AssertAt(f.SlotOf(ranged), 0f, -4.5f);
        Assert.Equal(3, f.Formation.GetLinesCount());
        Assert.DoesNotContain("created layer", f.World.Lines());
    }

    [Fact]
    public void A_seventh_melee_unit_opens_a_second_line_and_pushes_the_semi_layer_back()
    {
        using var f = new FormationFixture();
        var melee = new List<Node>();
        for (var i = 0; i < 7; i++) melee.Add(f.Join<DATA_Swordsman>("m" + i));
        var semi = f.Join<DATA_Pikeman>("p");

        for (var i = 0; i < 6; i++) AssertAt(f.SlotOf(melee[i]), -2.5f + i, -1.5f);
        // The first line is full, so the seventh unit stands alone in the centre of the next. That
        // leaves two lines ahead of the pikeman, which lands at 3 * -1.5 = -4.5 instead of -3.
        AssertAt(f.SlotOf(melee[6]), 0f, -3f);
        Assert.Equal(1, f.Layer(0).formationLines[1].lineIndex);
        AssertAt(f.SlotOf(semi), 0f, -4.5f);
    }

    [Fact]
    public void Slot_nodes_follow_the_formation_node()
    {
        using var f = new FormationFixture();
        var a = f.Join<DATA_Swordsman>("a");
        // No refresh is called after this move; the slot's world position follows because its node
        // is a child of the formation node.
        f.FormationNode.Position = new Vector3(10f, 0f, 5f);
        f.FormationNode.EulerAngles = new Vector3(0f, 90f, 0f);

        // Facing +x now: the slot 1.5 behind the origin is 1.5 toward -x.
        var world = f.SlotOf(a).formationUnit!.Position;
        Assert.Equal(8.5f, world.X, 4);
        Assert.Equal(5f, world.Z, 4);
    }

    [Fact]
    public void Each_refresh_moves_one_slot_from_the_emptiest_line_until_the_line_is_gone()
    {
        using var f = new FormationFixture();
        var melee = new List<Node>();
        for (var i = 0; i < 8; i++) melee.Add(f.Join<DATA_Swordsman>("m" + i));
        var lines = f.Layer(0).formationLines;
        Assert.Equal(new[] { 6, 2 }, lines.ConvertAll(l => l.linepositions.Count));
        // Remembered before the purge and the merge, to prove which unit moves: the last of the
        // second line must arrive at the end of the first, index 3.
        var secondLine = new List<Node> { lines[1].linepositions[0].unit!, lines[1].linepositions[1].unit! };

        // Three deaths in line 0, then the purge drops their slots.
        for (var i = 0; i < 3; i++) f.World.Destroy(lines[0].linepositions[i].unit);
        f.Host.RunFrame();
        f.Formation.RefreshFormation();
        // The purge moves nothing between lines, so the second line still has its 2 slots.
        Assert.Equal(new[] { 3, 2 }, lines.ConvertAll(l => l.linepositions.Count));

        f.Formation.RefreshPositions();
        Assert.Equal(new[] { 4, 1 }, lines.ConvertAll(l => l.linepositions.Count));
        Assert.Same(secondLine[1], lines[0].linepositions[3].unit);

        f.Formation.RefreshPositions();
        Assert.Single(lines);
        Assert.Equal(5, lines[0].linepositions.Count);
        Assert.Equal(0, lines[0].lineIndex);
        Assert.Equal(2, f.World.Lines().FindAll(l => l == "red").Count);
        // Re-spread: five slots over the width of 6, all in the front line.
        for (var i = 0; i < 5; i++) AssertAt(lines[0].linepositions[i], -2.4f + 1.2f * i, -1.5f);
    }

    [Fact]
    public void A_narrow_formation_fills_lines_to_three_and_merges_only_into_lines_under_two()
    {
        // Here 5 / 2 gives 2.5 places, so a line with 2 slots still takes a third when a unit
        // joins.
        using var f = new FormationFixture(fv => { fv.formationWidth = 5f; fv.minPositionWidth = 2f; });
        var units = new List<Node>();
        for (var i = 0; i < 4; i++) units.Add(f.Join<DATA_Swordsman>("m" + i));
        var lines = f.Layer(0).formationLines;
        Assert.Equal(new[] { 3, 1 }, lines.ConvertAll(l => l.linepositions.Count));

        // Line 0 down to 2: the next emptiest has 2 slots, which is not under 5 / 2 truncated = 2.
        f.World.Destroy(lines[0].linepositions[0].unit);
        f.Host.RunFrame();
        f.Formation.RefreshFormation();
        f.Formation.RefreshPositions();
        Assert.Equal(new[] { 2, 1 }, lines.ConvertAll(l => l.linepositions.Count));

        // Down to 1 and 1: one moves over, the emptied line is removed.
        f.World.Destroy(lines[0].linepositions[0].unit);
        f.Host.RunFrame();
        f.Formation.RefreshFormation();
        f.Formation.RefreshPositions();
        Assert.Equal(new[] { 2 }, lines.ConvertAll(l => l.linepositions.Count));
    }

    [Fact]
    public void New_units_fill_the_emptiest_line_with_room_first_on_ties()
    {
        using var f = new FormationFixture();
        var layer = f.Layer(0);
        // The slots have no units, so the choice rests on slot counts alone. With 5, 2 and 2
        // slots, b and c tie and the earlier one, b, wins.
        var a = new FormationLine { belongsToLayer = layer, lineIndex = 0 };
        var b = new FormationLine { belongsToLayer = layer, lineIndex = 1 };
        var c = new FormationLine { belongsToLayer = layer, lineIndex = 2 };
        for (var i = 0; i < 5; i++) a.linepositions.Add(new FormationPosition());
        for (var i = 0; i < 2; i++) b.linepositions.Add(new FormationPosition());
        for (var i = 0; i < 2; i++) c.linepositions.Add(new FormationPosition());
        layer.formationLines.AddRange(new[] { a, b, c });

        Assert.Same(b, f.Formation.GetLine(layer));
        for (var i = 0; i < 4; i++) b.linepositions.Add(new FormationPosition());
        for (var i = 0; i < 4; i++) c.linepositions.Add(new FormationPosition());
        // Now the three lines hold 6 slots each, so GetLine has to open a fourth, number it 3 and
        // add it to the layer itself.
        a.linepositions.Add(new FormationPosition());
        var created = f.Formation.GetLine(layer);
        Assert.Equal(3, created.lineIndex);
        Assert.Same(layer, created.belongsToLayer);
        Assert.Equal(4, layer.formationLines.Count);
    }

    /// <summary>
    /// Melee is tested before semi and semi before ranged, so a unit with both semi and ranged set
    /// goes to layer 1. A unit with no flag gets layer 0, not -1, which is the answer for a store
    /// that is not ready.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0)]
    [InlineData(true, false, true, 0)]
    [InlineData(false, true, true, 1)]
    [InlineData(false, false, true, 2)]
    public void The_layer_comes_from_the_first_set_flag_melee_by_default(bool melee, bool semi, bool ranged, int expected)
    {
        using var f = new FormationFixture();
        var unit = f.Spawn<DATA_Unit>("u");
        var store = unit.Store<DATA_Unit>();
        store.SetBool("melee", melee);
        store.SetBool("semi", semi);
        store.SetBool("ranged", ranged);

        Assert.Equal(expected, f.Formation.GetLayer(unit));
    }

    /// <summary>
    /// No frame is run between making the unit and asking about it, so its store is still not
    /// ready. The refusal must leave nothing behind: no line is opened.
    /// </summary>
    [Fact]
    public void A_unit_whose_store_is_not_ready_is_refused()
    {
        using var f = new FormationFixture();
        var unit = UnitFixtures.Unit<DATA_Swordsman>(f.World, "fresh", f.Friendly, Vector3.Zero);

        Assert.Equal(-1, f.Formation.GetLayer(unit));
        Assert.False(f.Formation.AddUnitToFormation(unit));
        Assert.Equal(0, f.Formation.GetLinesCount());
    }

    [Fact]
    public void A_layer_index_outside_the_three_is_created_with_a_log_line()
    {
        using var f = new FormationFixture();
        f.Formation.formationLayers.Clear();
        var unit = f.Join<DATA_Pikeman>("p");

        Assert.Contains("created layer", f.World.Lines());
        Assert.Equal(FormationLayer.LineType.semi, f.Layer(1).type);
        // The only layer sits at list index 0: placed like the front layer.
        AssertAt(f.SlotOf(unit), 0f, -1.5f);
    }

    /// <summary>
    /// The limit is strict: a gap of exactly 3 is tolerated, 3.01 is not.
    /// </summary>
    public static TheoryData<float, bool> Gaps => new() { { 3.0f, false }, { 3.01f, true } };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void A_rear_layer_beyond_three_units_is_ordered_to_close_up(float gap, bool ordered)
    {
        using var f = new FormationFixture();
        var melee = f.Join<DATA_Swordsman>("m");
        // The middle layer stays empty: the gap is measured between melee and ranged.
        var ranged = f.Join<DATA_Marksman>("r");
        melee.Position = new Vector3(0f, 0f, 0f);
        ranged.Position = new Vector3(0f, 0f, -gap);
        var store = ranged.Store<DATA_Unit>();

        f.Host.RunFrame();

        Assert.Equal(gap, f.Formation.dst[0], 4);
        Assert.Equal(ordered, store.GetBool("orderedtomove"));
        Assert.False(melee.Store<DATA_Unit>().GetBool("orderedtomove"));
        if (ordered)
        {
            // The order's time already lies in the past when the frame is over, and the unit's
            // store and the slot's walker must carry the same value.
            Assert.True(store.GetFloat("timetomove") < f.World.Time.Time);
            Assert.Equal(store.GetFloat("timetomove"), f.SlotOf(ranged).fu!.timeToMove);
        }
    }

    /// <summary>
    /// The melee distance is the sum over living units divided by the slot count, dead units' slots
    /// included. A divisor of living units alone would give 4 / 1 = 4, so the expected 2 tells the
    /// two rules apart.
    /// </summary>
    [Fact]
    public void Slots_of_destroyed_units_count_in_the_gap_divisor_until_the_purge()
    {
        using var f = new FormationFixture();
        var m1 = f.Join<DATA_Swordsman>("m1");
        var m2 = f.Join<DATA_Swordsman>("m2");
        var r = f.Join<DATA_Marksman>("r");
        m1.Position = new Vector3(0f, 0f, 4f);
        m2.Position = new Vector3(0f, 0f, 4f);
        r.Position = Vector3.Zero;
        f.World.Destroy(m2);
        f.Host.RunFrames(2);

        // (4 + nothing) / 2 = 2 from the rear layer at 0.
        Assert.Equal(2f, f.Formation.dst[0], 4);
    }

    /// <summary>
    /// Running 2.1 seconds passes the first deadline, 2, once, and the deadline then moves on by
    /// two seconds to 4.
    /// </summary>
    [Fact]
    public void The_refresh_runs_every_frame_until_its_clock_catches_up_then_every_two_seconds()
    {
        using var f = new FormationFixture();
        Assert.Equal(2f, f.Formation.NextRefreshTime);
        f.Host.RunSeconds(2.1f);
        Assert.Equal(4f, f.Formation.NextRefreshTime);
    }

    // The line counts of a layer before a merge pass, then after it: the last slot of the first line
    // with the fewest slots moves to the end of the first of the other lines with the fewest, while that
    // one has room (six slots) and the emptiest has a slot to give; a line left empty is removed.
    public static TheoryData<int[], int[]> Merges => new()
    {
        { new[] { 3, 1, 2 }, new[] { 3, 3 } },
        { new[] { 2, 2, 5 }, new[] { 1, 3, 5 } },
        { new[] { 4, 1, 1 }, new[] { 4, 2 } },
        { new[] { 1, 3, 1, 2 }, new[] { 3, 2, 2 } },
        { new[] { 5, 2, 4, 2, 3 }, new[] { 5, 1, 4, 3, 3 } },
        { new[] { 3, 3, 3 }, new[] { 2, 4, 3 } },
        { new[] { 6, 6 }, new[] { 6, 6 } },
        { new[] { 2, 0, 3 }, new[] { 2, 0, 3 } },
        { new[] { 6, 1 }, new[] { 6, 1 } },
        { new[] { 4 }, new[] { 4 } },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_merge_pass_moves_one_slot_from_the_emptiest_line_to_the_next_emptiest(int[] before, int[] after)
    {
        using var f = new FormationFixture();
        var layer = new FormationLayer { layerIndex = 0 };
        foreach (var count in before)
        {
            var line = new FormationLine { belongsToLayer = layer, lineIndex = layer.formationLines.Count };
            for (var i = 0; i < count; i++) line.linepositions.Add(new FormationPosition());
            layer.formationLines.Add(line);
        }
        // Both lists are copies, since the merge changes the layer's own lists in place: a removed
        // line can still be inspected, and each slot's starting line stays known.
        var lines = layer.formationLines.ToList();
        var slots = lines.Select(l => l.linepositions.ToList()).ToList();

        f.Formation.MergeLines(layer);

        Assert.Equal(after, layer.formationLines.Select(l => l.linepositions.Count).ToArray());
        // Removing a line must renumber those behind it: 3, 1, 2 loses its middle line, and the
        // third gets index 1.
        for (var i = 0; i < layer.formationLines.Count; i++) Assert.Equal(i, layer.formationLines[i].lineIndex);
        // Only the giving line's last slot changes line, and it goes to the end of the taking line.
        var moved = new List<(int From, FormationPosition Slot)>();
        for (var l = 0; l < slots.Count; l++)
            foreach (var slot in slots[l])
                if (!lines[l].linepositions.Contains(slot)) moved.Add((l, slot));
        // A move changes the counts, so equal counts mean that no slot may have changed line, as
        // with 2, 0, 3, where the emptiest line has none to give.
        if (before.SequenceEqual(after))
        {
            Assert.Empty(moved);
            return;
        }
        var (from, s) = Assert.Single(moved);
        Assert.Same(slots[from][^1], s);
        Assert.Same(s, layer.formationLines.Single(l => l.linepositions.Contains(s)).linepositions[^1]);
    }
}

/*
 * Drives Squad in headless scenes and reads back the "friendlies" and "enemies" lists of its
 * DATA_Squad and the "t_target" of its units. Start wraps each world in a Battle; a test then
 * passes the initial collection by running 1.1 seconds, by clearing isInitializing, or by letting
 * an opponent enter the volume. Opponents come in through the volume, or are written straight into
 * the list where only assignment or search matters. Frame counts carry meaning, since the ongoing
 * collection and the assignment each handle one unit per step. A squad left without members
 * destroys itself, so scenes that run on supply one.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Tests.Combat;

public class SquadTests
{
    // Longer than both ticks (0.02 s and 0.05 s), so every frame runs exactly one collection and one assignment step.
    private const float Tick = 0.06f;

    /// <summary>
    /// Wraps the world in a Battle before the test's own set-up runs. Tests that count steps pass
    /// Tick as the frame, and captiveRoot renames the third side root for the test that tells sides
    /// apart by name.
    /// </summary>
    private static HeadlessHost Start(Action<Battle> build, float frame = GameTestHost.Frame, string captiveRoot = "RESCUE") =>
        GameTestHost.Start(w => build(new Battle(w, captiveRoot)), frame: frame);

    /// <summary>
    /// The squad's store sits on the squad's own node, so this can be used only while that node
    /// exists.
    /// </summary>
    private static DATA_Squad Store(Squad s) => s.Node.GetComponent<DATA_Squad>()!;

    /// <summary>
    /// A round of assignment is one step for each member plus one empty step, so three members
    /// repeat with a period of four.
    /// </summary>
    [Fact]
    public void Three_members_are_assigned_in_turn_then_one_step_assigns_nothing()
    {
        Squad? squad = null;
        var members = new List<Node>();
        Node? foe = null;
        using var host = Start(b =>
        {
            for (var i = 0; i < 3; i++) members.Add(b.Unit<DATA_Enemy>("e" + i, b.Enemies, new Vector3(i, 0, 0)));
            foe = b.Unit<DATA_Swordsman>("f", b.Friendlies, new Vector3(0, 0, 3));
            squad = b.Squad("squad", Vector3.Zero, Squad.AcquireTargetsFrom.FRIENDLIES, s => s.isPremade = true, volumeRadius: null);
        }, frame: Tick);
        // Runs past the initial collection, which is still going at 0.9 seconds and finished at
        // 1.1.
        host.RunSeconds(1.1f);
        Assert.Equal(members, Store(squad!).GetTransformsList("friendlies"));
        Store(squad!).SetTransformsList("enemies", new[] { foe! });

        // Serves as a marker target. Comparing with it shows that a member was written to in a
        // step, even if the value written were null or the same foe as before.
        var sentinel = host.World.CreateNode("sentinel");
        var assigned = new List<string>();
        for (var step = 0; step < 9; step++)
        {
            // The marker is put back before each step, so whatever differs afterwards was assigned
            // in that one frame.
            foreach (var m in members) m.Store<DATA_Unit>().SetTransform("t_target", sentinel);
            host.RunFrame();
            var who = members.Where(m => m.Store<DATA_Unit>().GetTransform("t_target") != sentinel).ToList();
            Assert.All(who, m => Assert.Same(foe, m.Store<DATA_Unit>().GetTransform("t_target")));
            assigned.Add(string.Join(",", who.Select(m => m.Name)));
        }
        // The round may be at any point when counting starts. The first "e0" comes at index 3 at
        // the latest, and the five entries from there end at index 7, within the nine steps
        // recorded.
        var start = assigned.IndexOf("e0");
        Assert.Equal(new[] { "e0", "e1", "e2", "", "e0" }, assigned.Skip(start).Take(5));
    }

    /// <summary>
    /// Two limits apply together. The member's returnrange is inclusive, so 5 away with a range of
    /// 5 is accepted, while the general limit of 100 is exclusive and holds even when returnrange
    /// is 1000.
    /// </summary>
    public static TheoryData<string, float, Vector3[], float[], int> Closest => new()
    {
        // case, member's returnrange, opponent positions (member at origin), their life, expected index (−1: none)
        { "nearest wins", 100f, new[] { new Vector3(0, 0, 9), new Vector3(0, 0, 4), new Vector3(0, 0, 6) }, new[] { 100f, 100f, 100f }, 1 },
        { "a tie keeps the earlier entry", 100f, new[] { new Vector3(5, 0, 0), new Vector3(0, 0, 5) }, new[] { 100f, 100f }, 0 },
        { "the dead are passed over", 100f, new[] { new Vector3(0, 0, 2), new Vector3(0, 0, 7) }, new[] { 0f, 100f }, 1 },
        { "100.5 away is never chosen", 100f, new[] { new Vector3(0, 0, 100.5f) }, new[] { 100f }, -1 },
        { "100 away is never chosen", 1000f, new[] { new Vector3(0, 0, 100f) }, new[] { 100f }, -1 },
        { "beyond returnrange gives none", 5f, new[] { new Vector3(0, 0, 5.5f) }, new[] { 100f }, -1 },
        { "exactly at returnrange is accepted", 5f, new[] { new Vector3(0, 0, 5f) }, new[] { 100f }, 0 },
    };

    [Theory]
    [MemberData(nameof(Closest))]
    public void The_closest_target_is_the_nearest_living_opponent_within_reach(string @case, float returnRange, Vector3[] at, float[] life, int expected)
    {
        Squad? squad = null;
        Node? member = null;
        var foes = new List<Node>();
        using var host = Start(b =>
        {
            member = b.Unit<DATA_Unit>("m", b.Friendlies, Vector3.Zero);
            for (var i = 0; i < at.Length; i++) foes.Add(b.Unit<DATA_Enemy>("o" + i, b.Enemies, at[i]));
            // Without a volume nothing enters the list by itself, so the search sees exactly the
            // opponents written below, in that order.
            squad = b.Squad("squad", Vector3.Zero, Squad.AcquireTargetsFrom.ENEMIES, volumeRadius: null);
        });
        host.RunFrame();
        var du = member!.Store<DATA_Unit>();
        du.SetFloat("returnrange", returnRange);
        for (var i = 0; i < foes.Count; i++) foes[i].Store<DATA_Unit>().SetFloat("life", life[i]);
        Store(squad!).SetTransformsList("enemies", foes.ToArray());

        // Called directly, so the answer does not depend on whose turn it is or on the initial
        // collection being over.
        var got = squad!.GetClosestTargetTo(member!, du);
        Assert.True(expected < 0 ? got is null : ReferenceEquals(foes[expected], got), @case);
    }

    /// <summary>
    /// Members are held to a radius of 12 around the squad: 11.9 away keeps the target and 12.1
    /// away clears it.
    /// </summary>
    [Fact]
    public void A_member_beyond_the_radius_loses_its_target_on_its_turn()
    {
        Squad? squad = null;
        Node? member = null, foe = null;
        using var host = Start(b =>
        {
            member = b.Unit<DATA_Enemy>("e", b.Enemies, new Vector3(1, 0, 0));
            foe = b.Unit<DATA_Swordsman>("f", b.Friendlies, new Vector3(0, 0, 4));
            squad = b.Squad("squad", Vector3.Zero, Squad.AcquireTargetsFrom.FRIENDLIES, s => s.isPremade = true, volumeRadius: null);
        }, frame: Tick);
        host.RunSeconds(1.1f);
        // The squad would follow its only member; keep it where it is (its first frame switched following on).
        squad!.canChangePosition = false;
        Store(squad!).SetTransformsList("enemies", new[] { foe! });
        // With one member a round is two steps, its turn and the empty one, so three frames are
        // sure to include its turn.
        host.RunFrames(3);
        var du = member!.Store<DATA_Unit>();
        Assert.Same(foe, du.GetTransform("t_target"));

        // Placed relative to the squad's node, since the distance that counts is the one to the
        // squad and not to the foe.
        member!.Position = squad.Node.Position + new Vector3(11.9f, 0, 0);
        host.RunFrames(3);
        Assert.Same(foe, du.GetTransform("t_target"));

        // The target is cleared only when the member's turn comes, which is why the frames below
        // are needed before the check.
        member.Position = squad.Node.Position + new Vector3(12.1f, 0, 0);
        host.RunFrames(3);
        Assert.Null(du.GetTransform("t_target"));
    }

    [Fact]
    public void The_friendly_squad_follows_the_average_of_its_living_members()
    {
        Squad? squad = null;
        var members = new List<Node>();
        using var host = Start(b =>
        {
            members.Add(b.Unit<DATA_Swordsman>("a", b.Friendlies, new Vector3(2, 0, 0)));
            members.Add(b.Unit<DATA_Swordsman>("b", b.Friendlies, new Vector3(4, 0, 2)));
            members.Add(b.Unit<DATA_Swordsman>("c", b.Friendlies, new Vector3(9, 0, 9)));
            squad = b.Squad("player", Vector3.Zero, Squad.AcquireTargetsFrom.ENEMIES, s =>
            {
                s.isFriendly = true;
                s.friendliesFrom = b.Friendlies;
            }, volumeRadius: null);
        });
        host.RunFrame();
        Assert.Same(squad, Squad.friendlySquad);
        // Wake it with an opponent seen rather than waiting for the initial collection.
        squad!.isInitializing = false;
        host.RunFrames(10);
        Assert.Equal(3, Store(squad).GetTransformsList("friendlies")!.Length);
        // The average of the three members: (2 + 4 + 9) / 3 = 5 and (0 + 2 + 9) / 3 = 11/3.
        Assert.True(VectorMath.Approximately(new Vector3(5, 0, 11f / 3f), squad.Node.Position));

        // The fallen member no longer counts, which leaves (2, 0, 0) and (4, 0, 2) with their
        // average at (3, 0, 1).
        members[2].Store<DATA_Unit>().SetFloat("life", 0f);
        host.RunFrame();
        Assert.True(VectorMath.Approximately(new Vector3(3, 0, 1), squad.Node.Position));

        // With nobody alive there is no average to take. The squad must stay where it was, even
        // though one of the fallen is moved far away.
        foreach (var m in members) m.Store<DATA_Unit>().SetFloat("life", -5f);
        members[0].Position = new Vector3(50, 0, 50);
        host.RunFrame();
        Assert.True(VectorMath.Approximately(new Vector3(3, 0, 1), squad.Node.Position));
    }

    [Fact]
    public void A_squad_without_members_destroys_itself_and_the_player_squad_reads_as_none()
    {
        Squad? squad = null;
        Node? member = null;
        using var host = Start(b =>
        {
            // This squad names no friendliesFrom, and the check below shows that it then takes its
            // member from the captive root.
            member = b.Unit<DATA_Swordsman>("a", b.Captives, new Vector3(1, 0, 0));
            squad = b.Squad("player", Vector3.Zero, Squad.AcquireTargetsFrom.ENEMIES, s => s.isFriendly = true, volumeRadius: null);
        });
        host.RunSeconds(1.1f);
        Assert.Equal(new[] { member }, Store(squad!).GetTransformsList("friendlies"));
        Assert.Same(squad!.Node, member!.Store<DATA_Unit>().GetTransform("t_squad"));

        // Removes the only member. The squad finds its list empty within two frames and takes
        // itself out of the world.
        host.World.Destroy(member);
        host.RunFrames(2);
        Assert.False(EngineObject.Exists(squad));
        Assert.True(Squad.friendlySquad == null);
    }

    [Fact]
    public void The_initial_collection_takes_only_candidates_inside_the_radius_but_names_the_squad_to_all()
    {
        Squad? squad = null;
        Node? near = null, far = null, bare = null;
        using var host = Start(b =>
        {
            // These two lie on either side of the limit: 11.9 is inside, while exactly 12 is
            // already outside.
            near = b.Unit<DATA_Enemy>("near", b.Enemies, new Vector3(0, 0, 11.9f));
            far = b.Unit<DATA_Enemy>("far", b.Enemies, new Vector3(0, 0, 12f));
            // A child of the side root without a store. The collection has to pass over it without
            // listing it.
            bare = b.World.CreateNode("bare", b.Enemies);
            squad = b.Squad("squad", Vector3.Zero, Squad.AcquireTargetsFrom.FRIENDLIES, s => s.isPremade = true, volumeRadius: null);
        });
        // Nothing is handed out before the wait is over: the squad is still initializing and the
        // near unit has no squad yet.
        host.RunSeconds(0.9f);
        Assert.True(squad!.isInitializing);
        Assert.Null(near!.Store<DATA_Unit>().GetTransform("t_squad"));
        host.RunSeconds(0.2f);

        Assert.False(squad.isInitializing);
        Assert.Equal(new[] { near }, Store(squad).GetTransformsList("friendlies"));
        Assert.Same(squad.Node, near!.Store<DATA_Unit>().GetTransform("t_squad"));
        // The far unit is told of the squad although it was not listed, so a set "t_squad" does
        // not prove membership.
        Assert.Same(squad.Node, far!.Store<DATA_Unit>().GetTransform("t_squad"));
    }

    [Fact]
    public void The_ongoing_collection_examines_one_candidate_per_step_and_wraps()
    {
        Squad? squad = null;
        var units = new List<Node>();
        using var host = Start(b =>
        {
            // The middle unit starts 20 away, beyond the radius of 12, while the others stand at 0
            // and 2.
            for (var i = 0; i < 3; i++) units.Add(b.Unit<DATA_Swordsman>("u" + i, b.Friendlies, new Vector3(0, 0, i == 1 ? 20 : i)));
            squad = b.Squad("player", Vector3.Zero, Squad.AcquireTargetsFrom.ENEMIES, s => s.friendliesFrom = b.Friendlies, volumeRadius: null);
        }, frame: Tick);
        host.RunFrame();
        // Starts the ongoing collection without waiting for the initial one, which would have
        // taken the units in reach all at once.
        squad!.isInitializing = false;

        var seen = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            host.RunFrame();
            seen.Add(Store(squad).GetTransformsList("friendlies")!.Length);
            // Moved into reach after its turn has passed. It is picked up only when the collection
            // comes round to it again, on the sixth step.
            if (i == 2) units[1].Position = new Vector3(0, 0, 5);
        }
        // u0, then u1 (out of reach), u2, the wrap step, u0 again (already in), u1 (now in reach).
        Assert.Equal(new[] { 1, 1, 2, 2, 2, 3 }, seen);
    }

    [Fact]
    public void An_enemy_squad_keeps_an_opponent_that_left_and_the_player_squad_drops_it()
    {
        Squad? hunter = null, player = null;
        Node? friend = null, foe = null;
        using var host = Start(b =>
        {
            // Both opponents start far outside the two volumes, so their later arrival is a real
            // entry.
            friend = b.Unit<DATA_Swordsman>("friend", b.Friendlies, new Vector3(0, 0, 60));
            foe = b.Unit<DATA_Enemy>("foe", b.Enemies, new Vector3(0, 0, -60));
            // The member of its own keeps each squad alive; it sits under a container that belongs
            // to no side and so is never taken for an opponent.
            hunter = b.Squad("hunters", new Vector3(20, 0, 0), Squad.AcquireTargetsFrom.FRIENDLIES, withMember: true);
            player = b.Squad("player", new Vector3(-20, 0, 0), Squad.AcquireTargetsFrom.ENEMIES, s => s.isFriendly = true, withMember: true);
        });
        host.RunFrames(3);
        // One unit from each squad's centre, which brings the bodies into volumes of radius 1.
        friend!.Position = new Vector3(21, 0, 0);
        foe!.Position = new Vector3(-21, 0, 0);
        host.RunFrames(3);
        Assert.Equal(new[] { friend }, Store(hunter!).GetTransformsList("enemies"));
        Assert.Equal(new[] { foe }, Store(player!).GetTransformsList("enemies"));
        // Only a few frames have passed, far less than the second of waiting, so it was the
        // sighting that ended the initial phase.
        Assert.False(hunter!.isInitializing);
        Assert.Single(Store(hunter).GetTransformsList("friendlies")!);

        // Both leave alive. The hunters go on listing their opponent, while the squad marked
        // isFriendly forgets its own as it leaves the volume.
        friend.Position = new Vector3(0, 0, 60);
        foe.Position = new Vector3(0, 0, -60);
        host.RunFrames(3);
        Assert.Equal(new[] { friend }, Store(hunter).GetTransformsList("enemies"));
        Assert.Empty(Store(player!).GetTransformsList("enemies")!);
    }

    /// <summary>
    /// The side is read from the parent's name, letter for letter: the RESQUE setting recognises a
    /// root named "RESQUE" but not one named "RESCUE".
    /// </summary>
    [Theory]
    [InlineData(Squad.AcquireTargetsFrom.RESQUE, "RESQUE", true)]
    [InlineData(Squad.AcquireTargetsFrom.RESQUE, "RESCUE", false)]
    [InlineData(Squad.AcquireTargetsFrom.ENEMIES, "ENEMY", true)]
    [InlineData(Squad.AcquireTargetsFrom.ENEMIES, "FRIENDLY", false)]
    [InlineData(Squad.AcquireTargetsFrom.FRIENDLIES, "FRIENDLY", true)]
    public void Opponents_are_told_by_the_name_of_the_node_above_them(Squad.AcquireTargetsFrom from, string side, bool seen)
    {
        Squad? squad = null;
        Node? body = null;
        using var host = Start(b =>
        {
            // Both spellings fall through to the captive root, which the captiveRoot argument
            // below has given the name under test.
            var parent = side switch { "ENEMY" => b.Enemies, "FRIENDLY" => b.Friendlies, _ => b.Captives };
            body = b.Unit<DATA_Swordsman>("body", parent, new Vector3(0, 0, 40));
            squad = b.Squad("squad", Vector3.Zero, from, withMember: true);
        }, captiveRoot: side.StartsWith("RES") ? side : "RESCUE");
        host.RunFrames(2);
        // Moves the body in from 40 away after the squad has started, so the entry itself is what
        // gets judged.
        body!.Position = new Vector3(0, 0, 0.5f);
        host.RunFrames(2);
        Assert.Equal(seen, Store(squad!).GetTransformsList("enemies")!.Contains(body));
        // A recognised opponent ends the initial phase at once. An unrecognised one must not, so
        // the flag also shows whether the squad reacted to the body.
        Assert.Equal(!seen, squad!.isInitializing);
    }

    [Fact]
    public void Bodies_off_the_unit_layer_are_ignored()
    {
        Squad? squad = null;
        Node? body = null;
        using var host = Start(b =>
        {
            body = b.Unit<DATA_Enemy>("body", b.Enemies, new Vector3(0, 0, 40));
            // The battle's units are on layer 10. On another layer the same enemy, under the right
            // root, must go unnoticed even at the centre of the volume.
            body.Layer = 8;
            squad = b.Squad("player", Vector3.Zero, Squad.AcquireTargetsFrom.ENEMIES, withMember: true);
        });
        host.RunFrames(2);
        body!.Position = Vector3.Zero;
        host.RunFrames(2);
        Assert.Empty(Store(squad!).GetTransformsList("enemies")!);
    }

    /// <summary>The player's squad with one member of its own and three opponents in its volume.</summary>
    private static HeadlessHost ThreeFoes(out Squad squad, out List<Node> foes)
    {
        Squad? made = null;
        var opponents = new List<Node>();
        var host = Start(b =>
        {
            b.Unit<DATA_Swordsman>("own", b.Captives, new Vector3(1, 0, 0));
            // The foes stand at least 5 away, outside the volume's starting radius of 1. They are
            // listed only after the squad has woken and widened it, so callers run 1.1 seconds
            // first.
            for (var i = 0; i < 3; i++) opponents.Add(b.Unit<DATA_Enemy>("o" + i, b.Enemies, new Vector3(i, 0, 5)));
            made = b.Squad("player", Vector3.Zero, Squad.AcquireTargetsFrom.ENEMIES, s => s.isFriendly = true);
        });
        squad = made!;
        foes = opponents;
        return host;
    }

    [Fact]
    public void Dead_and_destroyed_opponents_are_dropped()
    {
        using var host = ThreeFoes(out var squad, out var foes);
        host.RunSeconds(1.1f);
        var before = Store(squad!).GetTransformsList("enemies")!;
        Assert.Equal(3, before.Length);
        Assert.All(foes, f => Assert.Contains(f, before));

        // One foe falls but keeps its node and another loses its node, so the two ways of leaving
        // the list are checked in the same pass.
        foes[0].Store<DATA_Unit>().SetFloat("life", 0f);
        host.World.Destroy(foes[2]);
        host.RunFrames(2);
        Assert.Equal(new[] { foes[1] }, Store(squad!).GetTransformsList("enemies"));
        Assert.Equal(3, before.Length);
    }

    // A squad looks at its opponents again only when one of their stores tells of a change; each of
    // these, made after many quiet frames, must show in the list on the next frames as a full look would.
    public static TheoryData<string, bool> LateChanges => new()
    {
        { "life to 0", false },
        { "life below 0", false },
        { "life not a number", false },
        { "life lowered but above 0", true },
        { "another variable written", true },
        { "destroyed", false },
        { "store switched off, alive", true },
        { "store switched off, fallen", true },
        { "fallen while switched off, switched on again", false },
    };

    /// <summary>
    /// The change comes after 20 quiet frames, so that a squad which had stopped looking must be
    /// roused by the change itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(LateChanges))]
    public void A_change_to_an_opponent_long_after_the_list_settled_is_seen(string change, bool stays)
    {
        using var host = ThreeFoes(out var squad, out var foes);
        host.RunSeconds(1.1f);
        host.RunFrames(20);
        // Fixes the order as well as the content, because the final comparison expects the
        // remaining foes in this same order.
        Assert.Equal(foes, Store(squad!).GetTransformsList("enemies"));

        var foe = foes[1];
        var store = foe.Store<DATA_Unit>();
        switch (change)
        {
            case "life to 0": store.SetFloat("life", 0f); break;
            // Written through the StoreKeys key instead of the plain name: both ways of writing
            // have to tell the squad.
            case "life below 0": store.SetFloat(StoreKeys.Life, -3f); break;
            // NaN is neither above nor below zero. It counts as fallen only if the check asks
            // whether life is above zero, not whether it is zero or less.
            case "life not a number": store.SetFloat("life", float.NaN); break;
            case "life lowered but above 0": store.SetFloat("life", 0.5f); break;
            // This write also announces a change, and the new look it causes must leave a living
            // foe in place.
            case "another variable written": store.SetFloat("armor", 99f); break;
            case "destroyed": host.World.Destroy(foe); break;
            case "store switched off, alive": store.Node.SetActive(false); break;
            case "store switched off, fallen":
                // The order matters: life is written while the store is on, but by the next frame
                // the store is off and its value no longer counts.
                store.SetFloat("life", 0f);
                store.Node.SetActive(false);
                break;
            case "fallen while switched off, switched on again":
                store.Node.SetActive(false);
                host.RunFrames(5);
                store.SetFloat("life", 0f);
                host.RunFrames(5);
                // While the store is off the foe reads as having none, so its fall goes unseen and
                // it stays listed.
                Assert.Equal(foes, Store(squad!).GetTransformsList("enemies"));
                // Switching the store on writes no variable, yet it must cause a new look, since
                // the life of 0 can be read again from here on.
                store.Node.SetActive(true);
                break;
        }
        host.RunFrames(2);

        var expected = stays ? foes : new List<Node> { foes[0], foes[2] };
        Assert.Equal(expected, Store(squad!).GetTransformsList("enemies"));
    }

    // A copy of a live opponent carries its original's slot number: the squad must see the copy fall
    // by the copy's own slot, and the original stay.
    [Fact]
    public void A_copy_of_a_live_opponent_falls_on_its_own()
    {
        Squad? squad = null;
        Node? foe = null;
        Battle? battle = null;
        using var host = Start(b =>
        {
            battle = b;
            b.Unit<DATA_Swordsman>("own", b.Captives, new Vector3(1, 0, 0));
            foe = b.Unit<DATA_Enemy>("o", b.Enemies, new Vector3(0, 0, 5));
            squad = b.Squad("player", Vector3.Zero, Squad.AcquireTargetsFrom.ENEMIES, s => s.isFriendly = true, volumeRadius: 20f);
        });
        host.RunSeconds(1.1f);
        // Made once the original is already listed and watched, so the copy carries over whatever
        // the original's store held at that moment.
        var copy = host.World.Instantiate(foe!, battle!.Enemies);
        host.RunFrames(2);
        // Written by hand to fix both the order and the content, whichever of the two the volume
        // reported first.
        Store(squad!).SetTransformsList("enemies", new[] { foe!, copy });
        host.RunFrames(20);
        Assert.Equal(new[] { foe!, copy }, Store(squad!).GetTransformsList("enemies"));

        // Only the copy falls. If the squad confused the two slots, it would drop the original or
        // miss the fall altogether.
        copy.Store<DATA_Unit>().SetFloat("life", 0f);
        host.RunFrames(2);
        Assert.Equal(new[] { foe! }, Store(squad!).GetTransformsList("enemies"));

        // The original must still be watched after its copy has gone from the list.
        foe!.Store<DATA_Unit>().SetFloat("life", 0f);
        host.RunFrames(2);
        Assert.Empty(Store(squad!).GetTransformsList("enemies")!);
    }

    // The nearest-opponent search skips the checks of entries that did not change since the list
    // settled; one that fell or went since must still be passed over, before any drop has run.
    [Theory]
    [InlineData("falls")]
    [InlineData("store switched off")]
    public void The_nearest_opponent_that_fell_after_the_list_settled_is_passed_over_at_once(string change)
    {
        Squad? squad = null;
        Node? own = null;
        var foes = new List<Node>();
        using var host = Start(b =>
        {
            own = b.Unit<DATA_Swordsman>("own", b.Captives, new Vector3(0, 0, 0));
            foes.Add(b.Unit<DATA_Enemy>("near", b.Enemies, new Vector3(0, 0, 3)));
            foes.Add(b.Unit<DATA_Enemy>("far", b.Enemies, new Vector3(0, 0, 6)));
            squad = b.Squad("player", Vector3.Zero, Squad.AcquireTargetsFrom.ENEMIES, s => s.isFriendly = true, volumeRadius: 20f);
        });
        host.RunSeconds(1.1f);
        Store(squad!).SetTransformsList("enemies", foes.ToArray());
        host.RunFrames(20);
        var store = own!.Store<DATA_Unit>();
        // Wide enough for both foes, at 3 and 6, so the far one can take over when the near one
        // drops out.
        store.SetFloat(StoreKeys.ReturnRange, 50f);
        // A first search on the settled list, so that the second one runs with whatever the squad
        // has remembered about these entries.
        Assert.Same(foes[0], squad!.GetClosestTargetTo(own!, store));

        var near = foes[0].Store<DATA_Unit>();
        if (change == "falls") near.SetFloat("life", 0f);
        else near.Node.SetActive(false);

        // No frame has run since the change, so the near foe is still in the list and the search
        // itself has to reject it. A foe whose store is off is no target, although it may stay
        // listed.
        Assert.Same(foes[1], squad.GetClosestTargetTo(own!, store));
    }

    [Fact]
    public void A_member_destroyed_long_after_the_list_settled_is_dropped_and_the_last_takes_the_squad()
    {
        Squad? squad = null;
        var own = new List<Node>();
        using var host = Start(b =>
        {
            for (var i = 0; i < 2; i++) own.Add(b.Unit<DATA_Swordsman>("own" + i, b.Captives, new Vector3(i, 0, 0)));
            squad = b.Squad("player", Vector3.Zero, Squad.AcquireTargetsFrom.ENEMIES, s => s.isFriendly = true, volumeRadius: 1f);
        });
        host.RunSeconds(1.1f);
        host.RunFrames(20);
        Assert.Equal(own, Store(squad!).GetTransformsList("friendlies"));

        // A fall is not a departure: the fallen member stays until its node is gone.
        own[0].Store<DATA_Unit>().SetFloat("life", 0f);
        host.RunFrames(3);
        Assert.Equal(own, Store(squad!).GetTransformsList("friendlies"));

        host.World.Destroy(own[0]);
        host.RunFrames(3);
        Assert.Equal(new[] { own[1] }, Store(squad!).GetTransformsList("friendlies"));

        // With the last member gone the squad destroys itself, so from here only its existence can
        // be checked, not its store.
        host.World.Destroy(own[1]);
        host.RunFrames(3);
        Assert.False(EngineObject.Exists(squad));
    }

    // The squads of a battle keep the units' stores together: what one squad found must still be
    // checked when another reads it. A fallen opponent whose store is switched off reads as storeless
    // (and so stays) for both, and one whose store is still on is dropped by both.
    [Fact]
    public void Squads_sharing_an_opponent_both_see_its_store_switched_off()
    {
        Squad? first = null, second = null;
        var foes = new List<Node>();
        using var host = Start(b =>
        {
            b.Unit<DATA_Swordsman>("own", b.Captives, new Vector3(1, 0, 0));
            for (var i = 0; i < 2; i++) foes.Add(b.Unit<DATA_Enemy>("o" + i, b.Enemies, new Vector3(i, 0, 5)));
            // Both squads stand at the same place and look for the same side, so their lists
            // should agree even though only the first is marked isFriendly.
            first = b.Squad("first", Vector3.Zero, Squad.AcquireTargetsFrom.ENEMIES, s => s.isFriendly = true);
            second = b.Squad("second", Vector3.Zero, Squad.AcquireTargetsFrom.ENEMIES);
        });
        host.RunSeconds(1.1f);
        foreach (var squad in new[] { first!, second! }) Assert.Equal(2, Store(squad).GetTransformsList("enemies")!.Length);

        // This foe falls and is switched off before any squad has looked. Neither may act on the
        // fall, whichever of them reads the store first.
        var switchedOff = foes[0].Store<DATA_Unit>();
        switchedOff.SetFloat("life", 0f);
        switchedOff.Node.SetActive(false);
        foes[1].Store<DATA_Unit>().SetFloat("life", 0f);
        host.RunFrames(2);
        foreach (var squad in new[] { first!, second! }) Assert.Equal(new[] { foes[0] }, Store(squad).GetTransformsList("enemies"));
    }

    [Fact]
    public void The_squad_radius_is_taken_from_the_store_once_awake_and_widened_later()
    {
        Squad? squad = null;
        Node? late = null;
        using var host = Start(b =>
        {
            b.Unit<DATA_Enemy>("e", b.Enemies, new Vector3(1, 0, 0));
            // At 30 away this unit is outside the first radius of 12 but inside the later one of
            // 40, so its joining shows that the wider radius is really used.
            late = b.Unit<DATA_Enemy>("late", b.Enemies, new Vector3(30, 0, 0));
            squad = b.Squad("squad", Vector3.Zero, Squad.AcquireTargetsFrom.FRIENDLIES, s => s.isPremade = true);
            squad.Node.AddComponent<UpdateSquadData>();
        });
        var sphere = squad!.Node.GetComponent<SphereCollider>()!;
        host.RunSeconds(1.2f);
        // The volume was made with a radius of 1; by now the squad has replaced that with the
        // value from its store.
        Assert.Equal(12f, sphere.Radius);
        Assert.Single(Store(squad).GetTransformsList("friendlies")!);

        // About 5.4 seconds in all, by which time the radius has grown to 40 in both the store and
        // the volume and the ongoing collection has reached the late unit.
        host.RunSeconds(4.2f);
        Assert.Equal(40f, sphere.Radius);
        Assert.Equal(40f, Store(squad).GetFloat("radius"));
        Assert.Equal(2, Store(squad).GetTransformsList("friendlies")!.Length);
        Assert.Contains(late, Store(squad).GetTransformsList("friendlies")!);
    }

    [Fact]
    public void A_squad_with_an_agent_heads_for_its_nearest_opponent_and_stops_short()
    {
        Squad? squad = null;
        Node? near = null, far = null;
        using var host = Start(b =>
        {
            b.World.CreateNode("ground").AddComponent<NavSurface>().Size = new Vector2(100, 100);
            far = b.Unit<DATA_Swordsman>("far", b.Friendlies, new Vector3(0, 0, 20));
            near = b.Unit<DATA_Swordsman>("near", b.Friendlies, new Vector3(0, 0, 10));
            squad = b.Squad("hunters", Vector3.Zero, Squad.AcquireTargetsFrom.FRIENDLIES, withMember: true, volumeRadius: null);
            squad.Node.AddComponent<NavAgent>().StoppingDistance = 2f;
        });
        host.RunFrame();
        squad!.isInitializing = false;
        // The farther one is listed first, so heading for the first entry instead of the nearest
        // would show.
        Store(squad).SetTransformsList("enemies", new[] { far!, near! });
        host.RunFrame();
        var agent = squad.Node.GetComponent<NavAgent>()!;
        // The nearest opponent stands at 10 and the destination is set 2 short of it on the line
        // towards the squad, hence 8.
        Assert.True(VectorMath.Approximately(new Vector3(0, 0, 8), agent.Destination));

        host.RunSeconds(4f);
        // The agent may halt up to its own stopping distance of 2 before the destination at 8, so
        // it comes to rest somewhere from about 6 upwards.
        Assert.InRange(squad.Node.Position.Z, 5.5f, 8.05f);

        host.World.Destroy(near);
        host.RunFrames(2);
        Assert.Equal(new[] { far }, Store(squad).GetTransformsList("enemies"));
        // With the near one gone the squad turns to the one at 20, again stopping 2 short.
        Assert.Equal(18f, agent.Destination.Z, 3);

        host.World.Destroy(far);
        host.RunFrames(2);
        // Without opponents no new destination is set, and the agent keeps the last one.
        Assert.Equal(18f, agent.Destination.Z, 3);
    }

    // Steps for four foes: "+i" comes into the player's squad's volume, "-i" leaves it, "xi" falls where
    // it stands, "i>j": i leaves as j comes, on the same frame (the list keeps its length, with another
    // entry). The list's lengths come back again and again, as in a battle.
    public static TheoryData<string[]> Churns => new()
    {
        new[] { "+0", "+1", "+2", "-1", "+3", "x0", "+1", "-3", "x2", "-1" },
        new[] { "+3", "+2", "+1", "+0", "x1", "x2", "-3", "+3", "-0", "x3" },
        new[] { "+0", "-0", "+1", "+0", "-1", "+2", "x0", "+1", "-2", "+3" },
        new[] { "+0", "+1", "1>2", "x2", "+3", "0>1", "x1", "-3" },
        new[] { "+3", "3>0", "+2", "0>3", "x3", "2>1", "x1" },
    };

    /// <summary>
    /// In the first row the foes listed after the seventh step are 2, 3, 1: a newcomer goes to the
    /// end, so the nearest, foe 1, is last in the list. Fallen foes are not brought back to life,
    /// so a row must not use one again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Churns))]
    public void The_list_and_the_nearest_opponent_follow_comings_goings_and_deaths(string[] steps)
    {
        Squad? squad = null;
        Node? own = null;
        var foes = new List<Node>();
        using var host = Start(b =>
        {
            own = b.Unit<DATA_Swordsman>("own", b.Captives, Vector3.Zero);
            for (var i = 0; i < 4; i++) foes.Add(b.Unit<DATA_Enemy>("o" + i, b.Enemies, Away(i)));
            squad = b.Squad("player", Vector3.Zero, Squad.AcquireTargetsFrom.ENEMIES, s => s.isFriendly = true, volumeRadius: 20f);
        });
        host.RunSeconds(1.1f);
        var ownStore = own!.Store<DATA_Unit>();
        // Covers the standing places, which are 3 to 6 away, but not the waiting places, which
        // start at 60.
        ownStore.SetFloat(StoreKeys.ReturnRange, 50f);
        // The expected list, kept in order of arrival; the squad's list must match it entry by
        // entry after each step.
        var inside = new List<Node>();
        foreach (var step in steps)
        {
            // A swap such as "1>2" has its mark in the middle, while the other steps carry a sign
            // first and a single digit second.
            if (step[1] == '>')
            {
                int from = step[0] - '0', to = step[2] - '0';
                foes[from].Position = Away(from);
                inside.Remove(foes[from]);
                foes[to].Position = new Vector3(0, 0, 3 + to);
                // The newcomer is expected at the end, not in the place of the one that left: with
                // 0 and 2 inside, "0>3" gives 2, 3.
                inside.Add(foes[to]);
                host.RunFrames(2);
                Assert.Equal(inside, Store(squad!).GetTransformsList("enemies")!);
                continue;
            }
            var i = step[1] - '0';
            var foe = foes[i];
            switch (step[0])
            {
                case '+':
                    // The distance grows with the number, which lets the nearest foe be worked out
                    // from the numbers alone.
                    foe.Position = new Vector3(0, 0, 3 + i);
                    inside.Add(foe);
                    break;
                case '-':
                    foe.Position = Away(i);
                    inside.Remove(foe);
                    break;
                // An "x" step leaves the body inside the volume, so the foe has to be dropped for
                // its life and not for leaving.
                default:
                    foe.Store<DATA_Unit>().SetFloat("life", 0f);
                    inside.Remove(foe);
                    break;
            }
            host.RunFrames(2);
            Assert.Equal(inside, Store(squad!).GetTransformsList("enemies")!);
            // Nearest: the lowest number inside and alive.
            var nearest = inside.OrderBy(foes.IndexOf).FirstOrDefault();
            // When nobody is left inside, the expected value is null and the search must return
            // none.
            Assert.Same(nearest, squad!.GetClosestTargetTo(own!, ownStore));
        }
    }

    /// <summary>
    /// A waiting place for foe i, from 60 for foe 0 to 90 for foe 3: outside the volume of 20 and
    /// beyond the member's range of 50.
    /// </summary>
    private static Vector3 Away(int i) => new(0, 0, 60 + 10 * i);
}

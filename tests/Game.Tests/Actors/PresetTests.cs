/*
 * Pins down what the DATA presets hold after their first frame: values, key order, references to
 * nodes and components, and log lines. Spawn builds one unit, runs a frame so that its store
 * becomes ready, and returns the host together with the root from which Store finds the preset.
 * Tests that need another layout, such as a squad or a bare node, build their own world but run
 * the same single frame before reading.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Tests.Actors;

public class PresetTests
{
    /// <summary>
    /// The root is captured inside the start callback, and the frame that follows fills the store,
    /// so callers can read values at once. The caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, Node root) Spawn<T>(bool withCombat = false) where T : DATA, new()
    {
        Node? root = null;
        var host = GameTestHost.Start(w => root = UnitFixtures.Unit<T>(w, "u", null, Vector3.Zero, withCombat));
        host.RunFrame();
        return (host, root!);
    }

    [Fact]
    public void A_fresh_enemy_takes_the_swordsman_column_then_its_own_and_logs_move_then_idle()
    {
        var (host, root) = Spawn<DATA_Enemy>();
        using var _ = host;
        var d = root.Store<DATA_Enemy>();

        Assert.True(d.IsReady());
        Assert.Equal("idle", d.GetString("state"));
        Assert.Equal(0f, d.GetFloat("armor"));
        Assert.Equal(1.4f, d.GetFloat("range"));
        Assert.True(d.GetBool("melee"));
        Assert.Equal(100f, d.GetFloat("returnrange"));
        // The state is set twice, first to move and then to idle, and no name stands before the
        // first arrow because there was no earlier state. The armor of 0 and range of 1.4 above,
        // against 25 and 1.5 for a swordsman, show that the enemy's own values are applied last.
        Assert.Equal(new[] { " -> move", "move -> idle" }, host.World.Lines(LogLevel.Debug));
        Assert.False(host.World.HasError());
    }

    public static TheoryData<string, float[], string, bool[]> Columns => new()
    {
        // kind, { damage, range, attackrate, armor, speed, returnrange }, state, { melee, semi, ranged }
        { nameof(DATA_Unit), new[] { 20f, 1f, 0.5f, 0f, 6f, 0f }, "move", new[] { false, false, false } },
        { nameof(DATA_Swordsman), new[] { 45f, 1.5f, 0.85f, 25f, 2f, 5f }, "move", new[] { true, false, false } },
        { nameof(DATA_Pikeman), new[] { 40f, 3f, 0.5f, 0f, 2f, 2.5f }, "move", new[] { false, true, false } },
        { nameof(DATA_Marksman), new[] { 25f, 12f, 1f, 0f, 2f, 12f }, "move", new[] { false, false, true } },
        { nameof(DATA_Enemy), new[] { 35f, 1.4f, 0.45f, 0f, 4f, 100f }, "idle", new[] { true, false, false } },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void Each_preset_ends_with_its_column(string kind, float[] column, string state, bool[] layers)
    {
        // Theory data carries the preset as a name, while Spawn needs a type argument, so this
        // switch joins the two. A new preset needs its own arm as well as its row, because any
        // unlisted name ends in the last arm and spawns an enemy.
        var (host, root) = kind switch
        {
            nameof(DATA_Unit) => Spawn<DATA_Unit>(),
            nameof(DATA_Swordsman) => Spawn<DATA_Swordsman>(),
            nameof(DATA_Pikeman) => Spawn<DATA_Pikeman>(),
            nameof(DATA_Marksman) => Spawn<DATA_Marksman>(),
            _ => Spawn<DATA_Enemy>(),
        };
        using var _ = host;
        // The lookup asks for DATA_Unit whichever preset was spawned, so Store has to accept a
        // derived type.
        var d = root.Store<DATA_Unit>();

        Assert.True(d.IsReady());
        // The total over the six typed lists: 15 floats, 9 booleans, 7 transforms and 2
        // components, as listed in the table order test, plus the state string and the enemies
        // list make 35. A new unit variable changes this number.
        Assert.Equal(35, d.floats.Count + d.booleans.Count + d.strings.Count + d.transforms.Count + d.transformsList.Count + d.components.Count);
        // Values are compared by position, so these keys must stay in the same order as the
        // numbers in Columns.
        Assert.Equal(column, new[] { "damage", "range", "attackrate", "armor", "speed", "returnrange" }.Select(d.GetFloat));
        Assert.Equal(state, d.GetString("state"));
        Assert.Equal(layers, new[] { "melee", "semi", "ranged" }.Select(d.GetBool));
        // These four values are the same for all the presets in the table, which is why they are
        // not part of a column.
        Assert.Equal((100f, 100f, 1f, 0.15f), (d.GetFloat("life"), d.GetFloat("life_max"), d.GetFloat("life_regen"), d.GetFloat("knockback")));
        Assert.True(d.GetBool("attack"));
        Assert.Empty(d.GetTransformsList("enemies")!);
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Level > LogLevel.Info);
    }

    [Fact]
    public void Unit_variables_are_declared_in_their_table_order()
    {
        var (host, root) = Spawn<DATA_Swordsman>();
        using var _ = host;
        var d = root.Store<DATA_Unit>();
        // The comparison goes by position, so inserting or moving a declaration fails here even
        // when its value is right.
        Assert.Equal(new[]
        {
            "life_max", "life", "life_regen", "armor", "selecttargetat", "speed", "timetomove", "attacktimer", "attackrate",
            "range", "damage", "knockback", "returnrange", "acquiretargetrate", "acquiretargettime",
        }, d.floats.Select(f => f.key));
        Assert.Equal(new[] { "inplace", "orderedtomove", "attack", "isattacking", "ismoving", "isidle", "melee", "semi", "ranged" },
            d.booleans.Select(b => b.key));
        Assert.Equal(new[] { "t_squad", "t_unit", "t_shadow", "t_origin", "t_damagepoint", "t_lookat", "t_target" },
            d.transforms.Select(t => t.key));
        Assert.Equal(new[] { "autoattack", "navmeshagent" }, d.components.Select(c => c.key));
    }

    [Fact]
    public void The_unit_finds_its_scene_nodes_and_combat_behaviour_under_its_root()
    {
        var (host, root) = Spawn<DATA_Swordsman>(withCombat: true);
        using var _ = host;
        var d = root.Store<DATA_Unit>();

        Assert.Same(root, d.GetTransform("t_origin"));
        Assert.Same(root.Find("unit"), d.GetTransform("t_unit"));
        Assert.Same(root.Find("shadow"), d.GetTransform("t_shadow"));
        Assert.Same(root.Find("DamagePoint"), d.GetTransform("t_damagepoint"));
        // The lookat node is searched for beneath DamagePoint, not directly beneath the root.
        Assert.Same(root.Find("DamagePoint")!.Find("lookat"), d.GetTransform("t_lookat"));
        Assert.Same(root.GetComponentInChildren<AutoAttack>(), d.GetComponent("autoattack"));
        Assert.Null(d.GetTransform("t_target"));
        Assert.Null(d.GetTransform("t_squad"));
    }

    [Fact]
    public void Unit_and_squad_stores_find_the_agent_on_their_own_root()
    {
        Node? unit = null, squad = null;
        using var host = GameTestHost.Start(w =>
        {
            unit = UnitFixtures.Unit<DATA_Enemy>(w, "u", null, Vector3.Zero);
            // The agent joins the unit only after its store has been attached, so a lookup made
            // during attachment would come too early and find nothing.
            unit.AddComponent<NavAgent>();
            squad = w.CreateNode("squad");
            squad.AddComponent<NavAgent>();
            squad.AddComponent<DATA_Squad>();
        });
        host.RunFrame();
        Assert.Same(unit!.GetComponent<NavAgent>(), unit.Store<DATA_Unit>().GetComponent("navmeshagent"));
        Assert.Same(squad!.GetComponent<NavAgent>(), squad.GetComponent<DATA_Squad>()!.GetComponent("navmeshagent"));
    }

    [Fact]
    public void Missing_child_nodes_leave_their_variables_none_without_a_log_line()
    {
        Node? root = null;
        using var host = GameTestHost.Start(w =>
        {
            root = w.CreateNode("bare");
            w.CreateNode("data", root).AddComponent<DATA_Pikeman>();
        });
        host.RunFrame();
        var d = root!.Store<DATA_Unit>();

        Assert.True(d.IsReady());
        // The store sits on the child "data", yet its origin is the parent node, from which Store
        // also finds it.
        Assert.Same(root, d.GetTransform("t_origin"));
        foreach (var key in new[] { "t_unit", "t_shadow", "t_damagepoint", "t_lookat" })
            Assert.Null(d.GetTransform(key));
        Assert.Null(d.GetComponent("autoattack"));
        Assert.Null(d.GetComponent("navmeshagent"));
        Assert.Equal(new[] { " -> move" }, host.World.Lines(LogLevel.Debug));
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Level > LogLevel.Info);
    }

    [Fact]
    public void Enemies_count_entries_whose_node_was_destroyed()
    {
        var (host, root) = Spawn<DATA_Swordsman>();
        using var _ = host;
        var d = root.Store<DATA_Unit>();
        Assert.False(d.HasEnemies());
        Assert.True(d.ReturnToFormation());

        var foe = host.World.CreateNode("foe");
        d.SetTransformsList("enemies", new[] { foe });
        host.World.Destroy(foe);
        host.RunFrame();

        // The list still holds its entry for the destroyed node, and HasEnemies goes by entries,
        // not by living nodes. The unit therefore does not return to formation until the list
        // itself is changed.
        Assert.True(d.HasEnemies());
        Assert.False(d.ReturnToFormation());
    }

    [Fact]
    public void The_squad_preset_declares_and_fills_its_seven_variables()
    {
        Node? squad = null;
        using var host = GameTestHost.Start(w => (squad = w.CreateNode("squad")).AddComponent<DATA_Squad>());
        host.RunFrame();
        var d = squad!.GetComponent<DATA_Squad>()!;

        Assert.True(d.IsReady());
        // Four floats and two transform lists make six of the seven variables; the seventh is the
        // "navmeshagent" component, which the agent test above reads.
        Assert.Equal(new[] { "updatetargetstimer", "updatetargetsrate", "radius", "returnrange" }, d.floats.Select(f => f.key));
        Assert.Equal(new[] { "enemies", "friendlies" }, d.transformsList.Select(f => f.key));
        Assert.Equal((0f, 0.05f, 12f, 25f), (d.GetFloat("updatetargetstimer"), d.GetFloat("updatetargetsrate"), d.GetFloat("radius"), d.GetFloat("returnrange")));
        Assert.Empty(d.GetTransformsList("friendlies")!);
        Assert.False(d.HasEnemies());
    }

    [Fact]
    public void The_store_is_ready_before_any_other_first_frame_handler_of_its_batch()
    {
        var seen = new List<bool>();
        using var host = GameTestHost.Start(w =>
        {
            // Created before the unit, so creation order alone would run it first.
            w.CreateNode("reader").AddComponent<StoreReader>().Seen = seen;
            UnitFixtures.Unit<DATA_Marksman>(w, "u", null, Vector3.Zero);
        });
        host.RunFrame();
        // The list must hold exactly one true: an empty list would mean that the reader never ran,
        // and a false that it ran before the store was filled.
        Assert.Equal(new[] { true }, seen);
    }

    /// <summary>
    /// Looks at the unit's store from its own OnStart and records whether it is both ready and
    /// already holds the marksman's range of 12, so a store that is ready but not yet filled counts
    /// as false.
    /// </summary>
    private sealed class StoreReader : Behaviour
    {
        /// <summary>
        /// Assigned right after AddComponent returns, so OnStart must run later than that call, or
        /// this would still be null.
        /// </summary>
        public List<bool>? Seen;

        protected override void OnStart()
        {
            var d = World.FindNode("u")!.Store<DATA_Unit>();
            Seen!.Add(d.IsReady() && d.GetFloat("range") == 12f);
        }
    }
}

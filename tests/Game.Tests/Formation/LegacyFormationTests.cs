using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Formation;
using LegacyFormation = Tarnwick.Game.Formation.Formation;

namespace Tarnwick.Game.Tests.Formation;

/// <summary>
/// A legacy formation whose melee group is a chain of four slots, and five friendly swordsmen. The
/// slots' walkers are switched off: a walker removes its slot node as soon as the slot has no unit,
/// which would take the empty slots of the chain away before anything could move up into them; the
/// chain itself only reads and writes the walkers' fields.
/// </summary>
public sealed class LegacyFormationTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<Node> units = new();
    private readonly List<FormationUnit> slots = new();
    private LegacyFormation formation = null!;

    public LegacyFormationTests()
    {
        host = GameTestHost.Start(w =>
        {
            var registry = w.CreateNode("Actors").AddComponent<ActorsManager>();
            registry.Friendlies = w.CreateNode("FRIENDLY");
            var node = w.CreateNode("Formation");
            formation = node.AddComponent<LegacyFormation>();
            formation.melee = w.CreateNode("melee", node);
            formation.semi = w.CreateNode("semi", node);
            Node? ahead = null;
            for (var i = 0; i < 4; i++)
            {
                var slot = w.CreateNode("slot" + i, formation.melee, new Vector3(0, 0, -i)).AddComponent<FormationUnit>();
                slot.nextInLine = ahead;
                slot.Enabled = false;
                ahead = slot.Node;
                slots.Add(slot);
            }
            for (var i = 0; i < 5; i++)
                units.Add(UnitFixtures.Unit<DATA_Swordsman>(w, "sword" + i, registry.Friendlies, new Vector3(i, 0, 0), withCombat: true));
            UnitFixtures.Unit<DATA_Marksman>(w, "marksman", registry.Friendlies, Vector3.Zero);
        });
    }

    public void Dispose() => host.Dispose();

    private Node?[] Chain()
    {
        var result = new Node?[slots.Count];
        for (var i = 0; i < slots.Count; i++) result[i] = EngineObject.Exists(slots[i].unit) ? slots[i].unit : null;
        return result;
    }

    [Fact]
    public void One_second_after_start_units_fill_the_chain_in_friendly_order()
    {
        host.RunSeconds(0.95f);
        Assert.All(slots, s => Assert.Null(s.unit));

        host.RunSeconds(0.1f);
        Assert.Same(formation, LegacyFormation.instance);
        Assert.Equal(new Node?[] { units[0], units[1], units[2], units[3] }, Chain());
        for (var i = 0; i < 4; i++)
        {
            var store = units[i].Store<DATA>();
            Assert.Same(store, slots[i].data);
            Assert.Same(units[i].GetComponentInChildren<AutoAttack>(), store.GetComponent("autoattack"));
        }
        // The fifth swordsman finds no free slot, and the marksman's group is not in this formation.
        Assert.DoesNotContain(units[4], Chain());
    }

    [Fact]
    public void A_gap_at_the_front_is_closed_one_slot_per_frame_from_the_back()
    {
        host.RunSeconds(1.1f);
        host.World.Destroy(units[0]);
        host.RunFrame();
        Assert.Equal(new Node?[] { null, units[1], units[2], units[3] }, Chain());

        host.RunFrame();
        Assert.Equal(new Node?[] { units[1], null, units[2], units[3] }, Chain());
        Assert.Same(units[1].Store<DATA>(), slots[0].data);
        host.RunFrame();
        Assert.Equal(new Node?[] { units[1], units[2], null, units[3] }, Chain());
        host.RunFrame();
        Assert.Equal(new Node?[] { units[1], units[2], units[3], null }, Chain());
        host.RunFrame();
        Assert.Equal(new Node?[] { units[1], units[2], units[3], null }, Chain());
    }

    [Fact]
    public void A_unit_can_move_up_twice_in_one_walk_when_the_slot_it_lands_in_comes_later()
    {
        host.RunSeconds(1.1f);
        host.World.Destroy(units[0]);
        host.World.Destroy(units[1]);
        host.RunFrame();

        host.RunFrame();
        Assert.Equal(new Node?[] { units[2], null, null, units[3] }, Chain());
        host.RunFrame();
        Assert.Equal(new Node?[] { units[2], units[3], null, null }, Chain());
    }
}

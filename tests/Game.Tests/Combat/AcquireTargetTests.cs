using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Tests.Combat;

public class AcquireTargetTests
{
    /// <summary>A friendly swordsman at the origin with a sensor child of radius 3.</summary>
    private static Node SensingUnit(Battle battle)
    {
        var unit = battle.Unit<DATA_Swordsman>("unit", battle.Friendlies, Vector3.Zero);
        var sensor = battle.World.CreateNode("sensor", unit);
        var volume = sensor.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 3f;
        sensor.AddComponent<AcquireTarget>();
        return unit;
    }

    /// <summary>A friendly swordsman with a sensor child of radius 3, and one body of each kind far away.</summary>
    private static HeadlessHost Build(out Node unit, out Dictionary<string, Node> bodies)
    {
        Node? u = null;
        var b = new Dictionary<string, Node>();
        var host = GameTestHost.Start(w =>
        {
            var battle = new Battle(w);
            u = SensingUnit(battle);

            b["enemy"] = battle.Unit<DATA_Enemy>("enemy", battle.Enemies, new Vector3(0, 0, 50));
            b["friend"] = battle.Unit<DATA_Swordsman>("friend", battle.Friendlies, new Vector3(0, 0, 60));
            b["captive"] = battle.Unit<DATA_Swordsman>("captive", battle.Captives, new Vector3(0, 0, 70));
            var off = battle.Unit<DATA_Enemy>("off-layer", battle.Enemies, new Vector3(0, 0, 80));
            off.Layer = 8;
            b["off-layer"] = off;
            var noHealth = battle.Unit<DATA_Enemy>("no-health", battle.Enemies, new Vector3(0, 0, 90));
            noHealth.GetComponent<Health>()!.Enabled = false;
            w.Destroy(noHealth.GetComponent<Health>());
            b["no-health"] = noHealth;
        });
        host.RunFrames(2);
        unit = u!;
        bodies = b;
        return host;
    }

    [Theory]
    [InlineData("enemy", true)]
    [InlineData("friend", false)]
    [InlineData("captive", false)]
    [InlineData("off-layer", false)]
    [InlineData("no-health", false)]
    public void The_sensor_keeps_bodies_of_other_sides_only(string body, bool kept)
    {
        using var host = Build(out var unit, out var bodies);
        var d = unit.Store<DATA_Unit>();
        // A distance of 2 lies inside the sensor's radius of 3, while the bodies start at 50 or
        // farther.
        bodies[body].Position = new Vector3(0, 0, 2);
        host.RunFrames(2);
        Assert.Equal(kept, d.GetTransformsList("enemies")!.Contains(bodies[body]));
        // The unit stands at the centre of its own sensor, so it must be kept out of its own list.
        Assert.DoesNotContain(unit, d.GetTransformsList("enemies")!);
    }

    [Fact]
    public void A_body_that_leaves_is_removed_and_the_list_is_replaced_not_changed()
    {
        using var host = Build(out var unit, out var bodies);
        var d = unit.Store<DATA_Unit>();
        bodies["enemy"].Position = new Vector3(0, 0, 2);
        host.RunFrames(2);
        // Holds on to the list object itself, to be compared after the enemy has left.
        var withEnemy = d.GetTransformsList("enemies")!;
        Assert.Equal(new[] { bodies["enemy"] }, withEnemy);

        bodies["enemy"].Position = new Vector3(0, 0, 50);
        host.RunFrames(2);
        Assert.Empty(d.GetTransformsList("enemies")!);
        // The list taken earlier still has the enemy, so the sensor stored a new one. Code that is
        // walking through an older list is therefore not disturbed by a body leaving.
        Assert.Equal(new[] { bodies["enemy"] }, withEnemy);
    }

    /// <summary>A friendly swordsman with a sensor child of radius 3 and three enemies far away, each in its own lane.</summary>
    private static HeadlessHost BuildWithFoes(out Node unit, out Node[] foes)
    {
        Node? u = null;
        var f = new Node[3];
        var host = GameTestHost.Start(w =>
        {
            var battle = new Battle(w);
            u = SensingUnit(battle);
            for (var i = 0; i < f.Length; i++) f[i] = battle.Unit<DATA_Enemy>($"foe{i}", battle.Enemies, Far(i));
        });
        host.RunFrames(2);
        unit = u!;
        foes = f;
        return host;
    }

    private static Vector3 Far(int i) => new(10f * i, 0, 50);

    private static Vector3 Near(int i) => new(0.5f * (i - 1), 0, 1);

    // Steps of foe numbers: a number not in the sensor comes in, one in it goes out; after each step the
    // list holds the foes inside in the order they came. The lists revisit lengths, so an array refilled
    // for a length must not show what it held the last time.
    public static TheoryData<int[]> Sequences => new()
    {
        new[] { 0, 1, 0, 2 },
        new[] { 0, 1, 2, 1, 0, 1, 2 },
        new[] { 2, 2, 1, 0, 1, 2, 0 },
        new[] { 0, 0, 1, 1, 2, 0, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_list_follows_enters_and_leaves_in_the_order_of_arrival(int[] steps)
    {
        using var host = BuildWithFoes(out var unit, out var foes);
        var d = unit.Store<DATA_Unit>();
        var inside = new List<Node>();
        foreach (var i in steps)
        {
            var foe = foes[i];
            if (inside.Remove(foe)) foe.Position = Far(i);
            else
            {
                foe.Position = Near(i);
                inside.Add(foe);
            }
            host.RunFrames(2);
            Assert.Equal(inside, d.GetTransformsList("enemies")!);
            Assert.Equal(inside.Count > 0, d.HasEnemies());
        }
    }
}

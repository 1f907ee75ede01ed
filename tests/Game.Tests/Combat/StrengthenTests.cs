/*
 * Checks how the boost behaviours overwrite combat values in the units' stores and what a revert
 * writes back. The constructor builds the scene inside the host's start callback, runs one frame
 * and only then sets the friendlies' armour; xUnit creates a new instance per test, so each test
 * gets its own host and stores. Tests then call the boosts directly or let simulated time pass,
 * and read the stores back. Time counts from that first frame, so the waits in the timed tests
 * come on top of it.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>
/// The three roots with three friendlies (armour 25, 0, 0 in that order), a captive waiting in the
/// rescue root and two enemies; the boosts sit on a node with an image.
/// </summary>
public sealed class StrengthenTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<DATA> friendlies = new();
    private readonly List<DATA> enemies = new();
    /// <summary>
    /// Filled by the start callback, not by an initializer, hence the null-forgiving defaults; the
    /// tests run only after the constructor has assigned them.
    /// </summary>
    private DATA captive = null!;
    private StrengthenUnits boosts = null!;
    private Image image = null!;
    private ActorsManager registry = null!;

    public StrengthenTests()
    {
        host = GameTestHost.Start(w =>
        {
            registry = ScenePieces.ActorRoots(w);
            for (var i = 0; i < 3; i++) friendlies.Add(UnitFixtures.Unit<DATA_Swordsman>(w, "f" + i, registry.Friendlies, new Vector3(i, 0, 0)).Store<DATA>());
            captive = UnitFixtures.Unit<DATA_Pikeman>(w, "captive", registry.Resque, Vector3.Zero).Store<DATA>();
            for (var i = 0; i < 2; i++) enemies.Add(UnitFixtures.Unit<DATA_Enemy>(w, "e" + i, registry.Enemies, new Vector3(i, 0, 9)).Store<DATA>());
            // A child without a store is skipped.
            w.CreateNode("no store", registry.Friendlies);
            var node = w.CreateNode("Boosts");
            image = node.AddComponent<Image>();
            boosts = node.AddComponent<StrengthenUnits>();
        });
        host.RunFrame();
        // Written after the first frame so that nothing done during it can replace these values.
        // Only the first unit differs from zero, which lets a test tell whose armour was
        // remembered.
        friendlies[0].SetFloat("armor", 25f);
        friendlies[1].SetFloat("armor", 0f);
        friendlies[2].SetFloat("armor", 0f);
    }

    public void Dispose() => host.Dispose();

    private static float[] Armor(IEnumerable<DATA> stores) => stores.Select(s => s.GetFloat("armor")).ToArray();

    [Fact]
    public void Strengthened_and_reverted_friendlies_all_get_the_first_units_armour_back()
    {
        boosts.StrengthenFriendlies();
        Assert.Equal(new[] { 110f, 110f, 110f }, Armor(friendlies));
        Assert.Equal(110f, captive.GetFloat("armor"));
        Assert.Equal(StrengthenUnits.BoostTint, image.Color);
        boosts.RevertFriendlies();
        // One remembered value serves the whole side: 25, 0, 0 becomes 110 for each unit, then 25
        // for each, and the captive under the rescue root follows too.
        Assert.Equal(new[] { 25f, 25f, 25f }, Armor(friendlies));
        Assert.Equal(25f, captive.GetFloat("armor"));
        Assert.Equal(Vector4.One, image.Color);
    }

    [Fact]
    public void A_second_enemy_boost_keeps_the_first_remembered_armour()
    {
        var before = enemies[0].GetFloat("armor");
        boosts.StrengthenEnemies();
        boosts.RevertEnemies();
        // The 7 is a marker: had the second boost remembered anew, the last revert would write 7
        // instead of the armour read at the top.
        enemies[0].SetFloat("armor", 7f);
        boosts.StrengthenEnemies();
        boosts.RevertEnemies();
        Assert.Equal(new[] { before, before }, Armor(enemies));
    }

    [Fact]
    public void Reverting_before_any_boost_writes_minus_one()
    {
        boosts.RevertFriendlies();
        Assert.Equal(new[] { -1f, -1f, -1f }, Armor(friendlies));
    }

    [Fact]
    public void The_on_start_boost_runs_by_itself_and_a_toggle_cannot_keep_it_off()
    {
        // Set after the first frame has run, so the test relies on the setting being read later
        // than that.
        boosts.onStartEnemies = true;
        host.RunSeconds(2.1f);
        Assert.Equal(new[] { 110f, 110f }, Armor(enemies));
        Assert.Equal(0f, friendlies[1].GetFloat("armor"));
        host.RunSeconds(1.2f);
        Assert.True(boosts.estr && boosts.fstr);
        // The toggle does take the boost away at once, but one further frame brings 110 back while
        // the on-start setting stays true.
        boosts.ToggleEnemyFeature();
        Assert.NotEqual(110f, enemies[0].GetFloat("armor"));
        host.RunFrame();
        Assert.Equal(new[] { 110f, 110f }, Armor(enemies));
    }

    [Fact]
    public void Without_an_on_start_setting_every_toggle_after_three_seconds_reverts()
    {
        host.RunSeconds(3.2f);
        boosts.ToggleFriendlyFeature();
        host.RunFrame();
        boosts.ToggleFriendlyFeature();
        // Minus one shows that neither toggle boosted: a boost would have left 110, or remembered
        // 25 for a later revert.
        Assert.Equal(new[] { -1f, -1f, -1f }, Armor(friendlies));
    }

    [Fact]
    public void The_archer_boost_turns_friendlies_into_shooters_and_slows_the_enemy_a_second_after_start()
    {
        var armor = friendlies[0].GetFloat("armor");
        var damage = enemies[0].GetFloat("damage");
        var range = enemies[0].GetFloat("range");
        var archers = host.World.CreateNode("Archers").AddComponent<StrengthenArchers>();
        // 0.9 s is still too early and 0.9 + 0.2 = 1.1 s is past the delay, so the two checks
        // bracket the one-second mark.
        host.RunSeconds(0.9f);
        Assert.NotEqual(120f, friendlies[0].GetFloat("damage"));
        host.RunSeconds(0.2f);
        foreach (var s in friendlies.Append(captive))
        {
            Assert.Equal(0.45f, s.GetFloat("attackrate"));
            Assert.Equal(120f, s.GetFloat("damage"));
            Assert.Equal(35f, s.GetFloat("range"));
            Assert.Equal(50f, s.GetFloat("returnrange"));
        }
        Assert.Equal(armor, friendlies[0].GetFloat("armor"));
        Assert.All(enemies, e => Assert.Equal(3f, e.GetFloat("speed")));
        Assert.Equal(damage, enemies[0].GetFloat("damage"));
        Assert.Equal(range, enemies[0].GetFloat("range"));
        _ = archers;
    }
}

/*
 * Checks how armour weakens a hit and how the result reaches a unit's store. Armour becomes a
 * whole number of steps, truncated or rounded up, and every step multiplies the damage by 0.98.
 * The two theories call the rule with plain numbers, while the last test runs a world because it
 * needs a real unit's store to write to.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Tests.Combat;

public class HitRuleTests
{
    [Theory]
    // armour, truncated steps, rounded-up steps
    [InlineData(0f, 0, 0)]
    [InlineData(-3f, 0, 0)]
    [InlineData(0.5f, 0, 1)]
    [InlineData(0.99f, 0, 1)]
    [InlineData(1f, 1, 1)]
    [InlineData(2.9f, 2, 3)]
    [InlineData(7.5f, 7, 8)]
    [InlineData(25f, 25, 25)]
    [InlineData(float.NaN, 0, 0)]
    public void Armour_becomes_whole_steps_by_variant(float armor, int truncated, int roundedUp)
    {
        Assert.Equal(truncated, HitRule.ArmorSteps(armor, ArmorRounding.Truncated));
        Assert.Equal(roundedUp, HitRule.ArmorSteps(armor, ArmorRounding.RoundedUp));
    }

    [Theory]
    // the worked examples: swordsman on armour 0, pikeman on armour 2.9 (melee), enemy on a swordsman, a projectile on armour 25
    [InlineData(45f, 0f, ArmorRounding.Truncated, 45f)]
    [InlineData(40f, 2.9f, ArmorRounding.Truncated, 38.416f)]
    [InlineData(35f, 25f, ArmorRounding.RoundedUp, 21.1213f)]
    [InlineData(25f, 25f, ArmorRounding.RoundedUp, 15.0866f)]
    [InlineData(20f, 0.5f, ArmorRounding.RoundedUp, 19.6f)]
    [InlineData(20f, 0.5f, ArmorRounding.Truncated, 20f)]
    public void Effective_damage_is_base_times_0_98_per_step(float damage, float armor, ArmorRounding rounding, float expected)
    {
        // For 40 damage on armour 2.9, truncation gives 2 steps: 40 × 0.98 × 0.98 = 38.416.
        Assert.Equal(expected, HitRule.EffectiveDamage(damage, armor, rounding), 3);
    }

    [Fact]
    public void A_hit_lowers_the_store_life_without_clamping()
    {
        Node? root = null;
        using var host = GameTestHost.Start(w => root = UnitFixtures.Unit<DATA_Swordsman>(w, "s", null, Vector3.Zero));
        host.RunFrame();
        var store = root!.Store<DATA_Unit>();
        store.SetFloat("life", 10f);

        // The swordsman's armour counts as 25 steps, so about 21.12 of the 35 gets through. Life
        // goes from 10 to about −11.12, which would show up as 0 if the rule clamped it.
        var dealt = HitRule.Apply(store, 35f, ArmorRounding.RoundedUp);

        Assert.Equal(35f * MathF.Pow(0.98f, 25), dealt, 4);
        Assert.Equal(10f - dealt, store.GetFloat("life"), 4);
        Assert.True(store.GetFloat("life") < 0f);
    }
}

using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Combat;

/// <summary>How a target's "armor" is turned into whole damage-reduction steps.</summary>
public enum ArmorRounding
{
    /// <summary>Armour truncated toward zero, no steps below 1 (a friendly melee hit).</summary>
    Truncated,

    /// <summary>Armour rounded up, no steps at or below 0 (enemy strikes and projectile hits).</summary>
    RoundedUp,
}

/// <summary>
/// How one hit lowers life: the base damage × 0.98 per armour step is taken off the target's "life".
/// Life is not clamped; the target's own health notices a life at or below zero later.
/// </summary>
public static class HitRule
{
    public const float StepFactor = 0.98f;

    // Far beyond any armour a unit can have; keeps a corrupt value from overflowing the step count.
    private const float MaxSteps = 10_000f;

    public static int ArmorSteps(float armor, ArmorRounding rounding)
    {
        if (float.IsNaN(armor)) return 0;
        armor = MathF.Min(armor, MaxSteps);
        if (rounding == ArmorRounding.Truncated)
        {
            var n = (int)MathF.Truncate(armor);
            return n < 1 ? 0 : n;
        }
        return armor <= 0f ? 0 : (int)MathF.Ceiling(armor);
    }

    public static float EffectiveDamage(float baseDamage, float armor, ArmorRounding rounding) =>
        baseDamage * MathF.Pow(StepFactor, ArmorSteps(armor, rounding));

    /// <summary>Lowers the target store's "life"; returns the damage dealt.</summary>
    public static float Apply(DATA target, float baseDamage, ArmorRounding rounding)
    {
        var damage = EffectiveDamage(baseDamage, target.GetFloat(StoreKeys.Armor), rounding);
        target.SetFloat(StoreKeys.Life, target.GetFloat(StoreKeys.Life) - damage);
        return damage;
    }
}

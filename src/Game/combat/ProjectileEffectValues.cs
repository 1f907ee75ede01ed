namespace Tarnwick.Game.Combat;

/// <summary>What a launched projectile carries: the damage to deal on a hit.</summary>
[Serializable]
public class ProjectileEffectValues
{
    public float value;
}

using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>Data-only unit attributes kept for scene data; combat reads the store instead.</summary>
public class Attributes : Component
{
    public float maxHealth = 100f;
    public float regenHealth = 1f;
    public float armor;
    public float range = 1f;
    public float damage = 10f;
    public float rangeFreq = 1f;
    public float knockbackPower;
}

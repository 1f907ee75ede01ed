using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>A unit's attributes as plain data: no behaviour reads them (combat reads the unit's store).</summary>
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

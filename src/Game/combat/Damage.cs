using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>
/// An older per-unit damage holder on a child of the unit's root. Combat reads the store instead;
/// only <see cref="damage"/> is still written (by the friendly set-up), and nothing reads it.
/// </summary>
public class Damage : Behaviour
{
    public Health? hp;
    public float damage = 10f;
    public float range = 1f;
    public float rangeFreq = 1f;
    public bool attack = true;
    public float knockbackPower;
    public Node? unit;
    public AutoAttack? AutoAttack;
    public float initialRangedAttack;

    protected override void OnStart()
    {
        var root = Node.Parent;
        if (!EngineObject.Exists(root)) return;
        unit = root.Find("unit");
        AutoAttack = root.GetComponentInChildren<AutoAttack>();
    }

    public bool AttackAvailable() => attack;
}

using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Actors;

/// <summary>
/// The enemy soldier. It takes the swordsman's values first and then overrides them, so it ends with
/// "melee" true and "armor" 0, and it starts "idle" rather than "move".
/// </summary>
public class DATA_Enemy : DATA_Swordsman
{
    protected override void InitialValues()
    {
        base.InitialValues();
        var column = Units.Enemy;
        SetFloat("armor", column.Armor);
        SetFloat("range", column.Range);
        SetFloat("damage", column.Damage);
        SetFloat("speed", column.Speed);
        SetFloat("attackrate", column.AttackRate);
        SetFloat("returnrange", column.ReturnRange);
        SetBool("melee", true);
        SetString("state", StateText(State.Idle));
    }
}

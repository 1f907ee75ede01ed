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
        SetFloat(StoreKeys.Armor, column.Armor);
        SetFloat(StoreKeys.Range, column.Range);
        SetFloat(StoreKeys.Damage, column.Damage);
        SetFloat(StoreKeys.Speed, column.Speed);
        SetFloat(StoreKeys.AttackRate, column.AttackRate);
        SetFloat(StoreKeys.ReturnRange, column.ReturnRange);
        SetBool(StoreKeys.Melee, true);
        SetString(StoreKeys.State, StateText(State.Idle));
    }
}

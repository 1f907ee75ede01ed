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
        TakeColumn(Units.Enemy);
        SetBool(StoreKeys.Melee, true);
        SetString(StoreKeys.State, StateText(State.Idle));
    }
}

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
        SetFloat("armor", 0f);
        SetFloat("range", 1.4f);
        SetFloat("damage", 35f);
        SetFloat("speed", 4f);
        SetFloat("attackrate", 0.45f);
        SetFloat("returnrange", 100f);
        SetBool("melee", true);
        SetString("state", StateText(State.Idle));
    }
}

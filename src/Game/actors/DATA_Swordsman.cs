/*
 * Layers close-combat values over the unit defaults; DATA_Enemy runs this preset first, so a value
 * added here reaches enemies unless overridden there.
 */
namespace Tarnwick.Game.Actors;

/// <summary>The melee unit: heavy armour, short reach.</summary>
public class DATA_Swordsman : DATA_Unit
{
    protected override void InitialValues()
    {
        base.InitialValues();
        SetFloat("damage", 45f);
        SetFloat("range", 1.5f);
        SetFloat("attackrate", 0.85f);
        SetFloat("armor", 25f);
        SetFloat("speed", 2f);
        SetBool("melee", true);
        SetFloat("returnrange", 5f);
        dataInitialized = true;
    }
}

using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Actors;

/// <summary>The melee unit: heavy armour, short reach.</summary>
public class DATA_Swordsman : DATA_Unit
{
    protected override void InitialValues()
    {
        base.InitialValues();
        var column = Units.Swordsman;
        SetFloat("damage", column.Damage);
        SetFloat("range", column.Range);
        SetFloat("attackrate", column.AttackRate);
        SetFloat("armor", column.Armor);
        SetFloat("speed", column.Speed);
        SetBool("melee", true);
        SetFloat("returnrange", column.ReturnRange);
        dataInitialized = true;
    }
}

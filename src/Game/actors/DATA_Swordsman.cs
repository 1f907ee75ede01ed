using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Actors;

/// <summary>The melee unit: heavy armour, short reach.</summary>
public class DATA_Swordsman : DATA_Unit
{
    protected override void InitialValues()
    {
        base.InitialValues();
        var column = Units.Swordsman;
        SetFloat(StoreKeys.Damage, column.Damage);
        SetFloat(StoreKeys.Range, column.Range);
        SetFloat(StoreKeys.AttackRate, column.AttackRate);
        SetFloat(StoreKeys.Armor, column.Armor);
        SetFloat(StoreKeys.Speed, column.Speed);
        SetBool(StoreKeys.Melee, true);
        SetFloat(StoreKeys.ReturnRange, column.ReturnRange);
        dataInitialized = true;
    }
}

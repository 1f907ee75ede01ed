using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Actors;

/// <summary>The mid-range unit, the "semi" layer of the formation.</summary>
public class DATA_Pikeman : DATA_Unit
{
    protected override void InitialValues()
    {
        base.InitialValues();
        var column = Units.Pikeman;
        SetFloat(StoreKeys.Damage, column.Damage);
        SetFloat(StoreKeys.Range, column.Range);
        SetFloat(StoreKeys.AttackRate, column.AttackRate);
        SetFloat(StoreKeys.Armor, column.Armor);
        SetFloat(StoreKeys.Speed, column.Speed);
        SetFloat(StoreKeys.ReturnRange, column.ReturnRange);
        SetBool(StoreKeys.Semi, true);
    }
}

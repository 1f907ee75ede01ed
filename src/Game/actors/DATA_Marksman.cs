using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Actors;

/// <summary>The ranged unit: shoots projectiles from afar.</summary>
public class DATA_Marksman : DATA_Unit
{
    protected override void InitialValues()
    {
        base.InitialValues();
        var column = Units.Marksman;
        SetFloat(StoreKeys.Damage, column.Damage);
        SetFloat(StoreKeys.Range, column.Range);
        SetFloat(StoreKeys.AttackRate, column.AttackRate);
        SetFloat(StoreKeys.Armor, column.Armor);
        SetFloat(StoreKeys.Speed, column.Speed);
        SetFloat(StoreKeys.ReturnRange, column.ReturnRange);
        SetBool(StoreKeys.Ranged, true);
    }
}

namespace Tarnwick.Game.Actors;

/// <summary>The melee unit: heavy armour, short reach.</summary>
public class DATA_Swordsman : DATA_Unit
{
    protected override void InitialValues()
    {
        base.InitialValues();
        TakeColumn(Units.Swordsman);
        SetBool(StoreKeys.Melee, true);
        dataInitialized = true;
    }
}

namespace Tarnwick.Game.Actors;

/// <summary>The ranged unit: shoots projectiles from afar.</summary>
public class DATA_Marksman : DATA_Unit
{
    protected override void InitialValues()
    {
        base.InitialValues();
        TakeColumn(Units.Marksman);
        SetBool(StoreKeys.Ranged, true);
    }
}

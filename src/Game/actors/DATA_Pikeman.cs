namespace Tarnwick.Game.Actors;

/// <summary>The mid-range unit, the "semi" layer of the formation.</summary>
public class DATA_Pikeman : DATA_Unit
{
    protected override void InitialValues()
    {
        base.InitialValues();
        TakeColumn(Units.Pikeman);
        SetBool(StoreKeys.Semi, true);
    }
}

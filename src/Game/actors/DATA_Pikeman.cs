namespace Tarnwick.Game.Actors;

/// <summary>The mid-range unit, the "semi" layer of the formation.</summary>
public class DATA_Pikeman : DATA_Unit
{
    protected override void InitialValues()
    {
        base.InitialValues();
        SetFloat("damage", 40f);
        SetFloat("range", 3f);
        SetFloat("attackrate", 0.5f);
        SetFloat("armor", 0f);
        SetFloat("speed", 2f);
        SetFloat("returnrange", 2.5f);
        SetBool("semi", true);
    }
}

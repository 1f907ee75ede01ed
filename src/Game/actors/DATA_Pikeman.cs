using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Actors;

/// <summary>The mid-range unit, the "semi" layer of the formation.</summary>
public class DATA_Pikeman : DATA_Unit
{
    protected override void InitialValues()
    {
        base.InitialValues();
        var column = Units.Pikeman;
        SetFloat("damage", column.Damage);
        SetFloat("range", column.Range);
        SetFloat("attackrate", column.AttackRate);
        SetFloat("armor", column.Armor);
        SetFloat("speed", column.Speed);
        SetFloat("returnrange", column.ReturnRange);
        SetBool("semi", true);
    }
}

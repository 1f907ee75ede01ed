using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Actors;

/// <summary>The ranged unit: shoots projectiles from afar.</summary>
public class DATA_Marksman : DATA_Unit
{
    protected override void InitialValues()
    {
        base.InitialValues();
        var column = Units.Marksman;
        SetFloat("damage", column.Damage);
        SetFloat("range", column.Range);
        SetFloat("attackrate", column.AttackRate);
        SetFloat("armor", column.Armor);
        SetFloat("speed", column.Speed);
        SetFloat("returnrange", column.ReturnRange);
        SetBool("ranged", true);
    }
}

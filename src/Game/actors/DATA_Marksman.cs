/*
 * Runs the shared unit defaults first and then overwrites the ones that differ, so the base call
 * must precede the setters.
 */
namespace Tarnwick.Game.Actors;

/// <summary>The ranged unit: shoots projectiles from afar.</summary>
public class DATA_Marksman : DATA_Unit
{
    protected override void InitialValues()
    {
        base.InitialValues();
        SetFloat("damage", 25f);
        SetFloat("range", 12f);
        SetFloat("attackrate", 1f);
        SetFloat("armor", 0f);
        SetFloat("speed", 2f);
        SetFloat("returnrange", 12f);
        SetBool("ranged", true);
    }
}

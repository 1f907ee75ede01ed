using Tarnwick.Engine;

namespace Tarnwick.Game.Content.Units;

/// <summary>
/// How each kind of soldier looks: the renderer's soldier model on the template's "model" node, posed
/// by the animator beside it. The kind shows in the shape (sword and shield, pike, bow, horned axe-man),
/// the side in the colour (blue for the player, red for the enemy).
/// </summary>
public static class UnitLooks
{
    public static UnitModel Dress(Node model, SoldierKind kind)
    {
        var look = model.AddComponent<UnitModel>();
        look.Kind = ModelOf(kind);
        look.TeamColor = kind == SoldierKind.Enemy ? UnitModel.EnemyColor : UnitModel.FriendlyColor;
        return look;
    }

    public static UnitKind ModelOf(SoldierKind kind) => kind switch
    {
        SoldierKind.Swordsman => UnitKind.Swordsman,
        SoldierKind.Pikeman => UnitKind.Pikeman,
        SoldierKind.Marksman => UnitKind.Marksman,
        _ => UnitKind.Enemy,
    };
}

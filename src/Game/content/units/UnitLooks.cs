using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Content.Units;

/// <summary>
/// How each kind of soldier looks: its rigged model (<see cref="SoldierModels"/>) on the template's
/// "model" node, posed by the animator beside it. The kind shows in the shape (sword and shield, pike,
/// bow, horned axe-man), the side in the colour (blue for the player, red for the enemy).
/// </summary>
public static class UnitLooks
{
    /// <summary>The colour of the player's side.</summary>
    public static readonly Vector4 FriendlyColor = new(0.16f, 0.38f, 0.86f, 1f);

    /// <summary>The colour of the enemy's side.</summary>
    public static readonly Vector4 EnemyColor = new(0.78f, 0.14f, 0.12f, 1f);

    public static RiggedModel Dress(Node model, SoldierKind kind, Vector4? color = null)
    {
        var look = model.AddComponent<RiggedModel>();
        look.Kind = SoldierModels.Model(kind);
        look.Tint = color ?? SideColor(kind);
        return look;
    }

    /// <summary>The colour of the side a kind fights on.</summary>
    public static Vector4 SideColor(SoldierKind kind) => kind == SoldierKind.Enemy ? EnemyColor : FriendlyColor;
}

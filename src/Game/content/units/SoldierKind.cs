namespace Tarnwick.Game.Content.Units;

/// <summary>The soldiers the game has templates for.</summary>
public enum SoldierKind
{
    Swordsman,
    Pikeman,
    Marksman,
    Enemy,
}

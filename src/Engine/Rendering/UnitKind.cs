namespace Tarnwick.Engine;

/// <summary>The soldier models the renderer can build: the three friendly kinds and the enemy.</summary>
public enum UnitKind
{
    /// <summary>Melee: helmet, sword and shield.</summary>
    Swordsman,

    /// <summary>Mid range ("semi"): tall helmet and a long pike.</summary>
    Pikeman,

    /// <summary>Ranged: hood, bow and quiver.</summary>
    Marksman,

    /// <summary>Horned helmet, bulky build and an axe.</summary>
    Enemy,
}

using System.Numerics;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Content.Levels;

/// <summary>
/// One map or scenario as its data file describes it. Positions on the ground are (x, z) pairs in
/// world units: x to the right, z toward the enemy (north). Every field is documented where it is
/// read in <see cref="LevelLoader"/>; the shipped files under "levels/" show each of them in use.
/// </summary>
public sealed class LevelData
{
    /// <summary>The file it came from (name only), for messages.</summary>
    public string File = "";

    /// <summary>The level's name as the player may see it.</summary>
    public string Title = "";

    public FieldData Field = new();

    public ArmyData Army = new();

    public List<CageData> Cages = new();

    public List<SquadData> Squads = new();

    public StrengthenData Strengthen = new();

    /// <summary>The first-touch hint of the first level is wanted on this map.</summary>
    public bool Tutorial;

    /// <summary>Set only in scenario files: the scenario's formation set-up and optional legacy formation.</summary>
    public ScenarioData? Scenario;
}

public enum GroundLook
{
    Grass,
    Meadow,
    Dry,
    Snow,
}

public enum PropKind
{
    Tree,
    Rock,
}

public sealed class FieldData
{
    /// <summary>Walkable width across x, centred on x = 0.</summary>
    public float Width = 30f;

    /// <summary>z of the walkable area's south edge (the army starts near it).</summary>
    public float South = -12f;

    /// <summary>z of the walkable area's north edge.</summary>
    public float North = 60f;

    public GroundLook Ground = GroundLook.Grass;

    public List<RoadData> Roads = new();

    public List<PropData> Props = new();

    public float MinX => -Width * 0.5f;

    public float MaxX => Width * 0.5f;

    public Vector3 Centre => new(0f, 0f, (South + North) * 0.5f);

    public float Length => North - South;

    public bool Contains(Vector2 p, float margin = 0f) =>
        p.X >= MinX + margin && p.X <= MaxX - margin && p.Y >= South + margin && p.Y <= North - margin;
}

/// <summary>A straight road from one ground point to another.</summary>
public sealed class RoadData
{
    public Vector2 From;
    public Vector2 To;
    public float Width = 4f;
}

public sealed class PropData
{
    public PropKind Kind;
    public Vector2 At;
    public float Size = 2f;
}

/// <summary>The player's starting army: soldiers waiting in rows around <see cref="At"/> to be gathered.</summary>
public sealed class ArmyData
{
    public Vector2 At;
    public int Swordsmen;
    public int Pikemen;
    public int Marksmen;

    public int Total => Swordsmen + Pikemen + Marksmen;
}

public sealed class CageData
{
    public Vector2 At;

    /// <summary>The captives, in order: each one a friendly kind.</summary>
    public List<SoldierKind> Captives = new();
}

/// <summary>An enemy squad: its soldiers stand in rows around <see cref="At"/>, facing south.</summary>
public sealed class SquadData
{
    public string Name = "";
    public Vector2 At;
    public int Soldiers;
}

/// <summary>Boosts applied by themselves when the level starts.</summary>
public sealed class StrengthenData
{
    /// <summary>Armour of 110 for the player's soldiers and the captives.</summary>
    public bool Friendlies;

    /// <summary>Armour of 110 for the enemy.</summary>
    public bool Enemies;

    /// <summary>Every friendly soldier becomes a long-range, hard-hitting shooter, and the enemy slows down.</summary>
    public bool Archers;
}

public sealed class ScenarioData
{
    /// <summary>The scenario places the formation far up the field (at z = 50) and gives it a 40-unit gathering volume.</summary>
    public bool Second;

    /// <summary>The scenario gives the formation a 20-unit gathering volume.</summary>
    public bool Third;

    /// <summary>Where the fixed camera stands (the follow camera is off in scenarios).</summary>
    public Vector3 Camera = new(0f, 18f, -6f);

    /// <summary>An older, scene-built formation whose chains the army stands in; none when absent.</summary>
    public LegacyFormationData? Legacy;
}

/// <summary>The legacy formation: one chain of slots per soldier kind, rows one behind the other.</summary>
public sealed class LegacyFormationData
{
    public Vector2 At;
    public int Melee;
    public int Semi;
    public int Ranged;

    /// <summary>Distance between neighbouring slots of a chain.</summary>
    public float Spacing = 1.3f;
}

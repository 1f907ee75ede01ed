namespace Tarnwick.Game.Content.Units;

/// <summary>
/// The soldiers' numbers as one units file gives them: the starting values of the unit, squad and
/// formation stores, and the sizes of the soldier templates. Read once, before the first scene, and
/// never changed; a world plays with the set its <see cref="UnitTuning"/> holds.
/// </summary>
public sealed record UnitSet
{
    /// <summary>The file's name, for messages.</summary>
    public required string File { get; init; }

    /// <summary>What every fighting unit starts with, before its kind's column.</summary>
    public required UnitStart Unit { get; init; }

    public required KindColumn Swordsman { get; init; }

    public required KindColumn Pikeman { get; init; }

    public required KindColumn Marksman { get; init; }

    /// <summary>Set after the swordsman's column, which an enemy takes first.</summary>
    public required KindColumn Enemy { get; init; }

    public required SquadStart Squad { get; init; }

    /// <summary>The older formation's gathering radius after its start.</summary>
    public required float FormationRadius { get; init; }

    public required TemplateSizes Template { get; init; }

    public KindColumn Column(SoldierKind kind) => kind switch
    {
        SoldierKind.Swordsman => Swordsman,
        SoldierKind.Pikeman => Pikeman,
        SoldierKind.Marksman => Marksman,
        _ => Enemy,
    };
}

/// <summary>The numbers every fighting unit's store starts with ("life", "life_max", … in the store's keys).</summary>
public sealed record UnitStart(
    float Life,
    float LifeMax,
    float LifeRegen,
    float Armor,
    float Range,
    float Damage,
    float Knockback,
    float AttackRate,
    float AcquireTargetRate,
    float AcquireTargetTime,
    float Speed);

/// <summary>One kind's column: the numbers it sets over the unit's starting values.</summary>
public sealed record KindColumn(float Damage, float Range, float AttackRate, float Armor, float Speed, float ReturnRange);

/// <summary>The numbers a squad's store starts with.</summary>
public sealed record SquadStart(float UpdateTargetsRate, float Radius, float ReturnRange);

/// <summary>The sizes and the starting agent speed of the soldier templates, the same for every kind.</summary>
public sealed record TemplateSizes(float BodyRadius, float BodyHeight, float AgentSpeed, float CombatVolumeRadius, float SensorRadius);

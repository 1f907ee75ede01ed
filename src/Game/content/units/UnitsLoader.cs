using System.Globalization;
using Tarnwick.Game.Content.Levels;

namespace Tarnwick.Game.Content.Units;

/// <summary>
/// Reads a units file, checked the way a level file is: every field is required and must lie in its
/// range, a field the game does not know is an error, and the first problem stops the read with a
/// <see cref="LevelFileException"/> naming the file, the line and the field. The keys are the
/// store's own; the numbers are read to the nearest float, so "0.15" gives exactly 0.15f.
/// </summary>
public static class UnitsLoader
{
    public const string FileName = "units.yaml";

    /// <summary>The shipped units file beside the program.</summary>
    public static string ShippedFile => Path.Combine(AppContext.BaseDirectory, "content", "units", FileName);

    // The widest values a file may give. They keep a designer's set playable (no unit that never
    // strikes, no agent that cannot move) without judging the balance.
    public const float MaxLife = 100_000f;
    public const float MaxDamage = 100_000f;
    public const float MaxArmor = 200f;
    public const float MaxReach = 200f;
    public const float MaxSpeed = 50f;
    public const float MaxSeconds = 60f;

    public static UnitSet LoadFile(string path) => Parse(LevelLoader.ReadText(path), Path.GetFileName(path));

    /// <summary>
    /// The shipped units file, read once per process: the file beside the program does not change while
    /// it runs, and a set is never changed, so every world shares it (a bad file fails every read alike).
    /// </summary>
    public static UnitSet Shipped => ShippedSet.Value;

    private static readonly Lazy<UnitSet> ShippedSet = new(() => LoadFile(ShippedFile));

    public static UnitSet Parse(string text, string file)
    {
        var r = LevelLoader.ReadRoot(text, file, "unit fields (unit, swordsman, pikeman, marksman, enemy, squad, formation, template)");
        var set = new UnitSet
        {
            File = file,
            Unit = ReadUnit(r.Map("unit", required: true)!),
            Swordsman = ReadColumn(r.Map("swordsman", required: true)!),
            Pikeman = ReadColumn(r.Map("pikeman", required: true)!),
            Marksman = ReadColumn(r.Map("marksman", required: true)!),
            Enemy = ReadColumn(r.Map("enemy", required: true)!),
            Squad = ReadSquad(r.Map("squad", required: true)!),
            FormationRadius = ReadFormation(r.Map("formation", required: true)!),
            Template = ReadTemplate(r.Map("template", required: true)!),
        };
        r.Done();
        return set;
    }

    private static UnitStart ReadUnit(LevelLoader.Fields r)
    {
        var u = new UnitStart(
            Life: r.Number("life", 1f, MaxLife, required: true),
            LifeMax: r.Number("life_max", 1f, MaxLife, required: true),
            LifeRegen: r.Number("life_regen", 0f, MaxLife, required: true),
            Armor: r.Number("armor", 0f, MaxArmor, required: true),
            Range: r.Number("range", 0.1f, MaxReach, required: true),
            Damage: r.Number("damage", 0f, MaxDamage, required: true),
            Knockback: r.Number("knockback", 0f, MaxReach, required: true),
            AttackRate: r.Number("attackrate", 0.01f, MaxSeconds, required: true),
            AcquireTargetRate: r.Number("acquiretargetrate", 0f, MaxSeconds, required: true),
            AcquireTargetTime: r.Number("acquiretargettime", 0f, MaxSeconds, required: true),
            Speed: r.Number("speed", 0.1f, MaxSpeed, required: true));
        // A unit that starts above its full life would never show a full bar again.
        if (u.Life > u.LifeMax) r.Fail("life", $"expected at most life_max ({F(u.LifeMax)}), found {F(u.Life)}");
        r.Done();
        return u;
    }

    private static KindColumn ReadColumn(LevelLoader.Fields r)
    {
        var c = new KindColumn(
            Damage: r.Number("damage", 0f, MaxDamage, required: true),
            Range: r.Number("range", 0.1f, MaxReach, required: true),
            AttackRate: r.Number("attackrate", 0.01f, MaxSeconds, required: true),
            Armor: r.Number("armor", 0f, MaxArmor, required: true),
            Speed: r.Number("speed", 0.1f, MaxSpeed, required: true),
            ReturnRange: r.Number("returnrange", 0f, 1000f, required: true));
        r.Done();
        return c;
    }

    private static SquadStart ReadSquad(LevelLoader.Fields r)
    {
        var s = new SquadStart(
            UpdateTargetsRate: r.Number("updatetargetsrate", 0.01f, MaxSeconds, required: true),
            Radius: r.Number("radius", 0.5f, MaxReach, required: true),
            ReturnRange: r.Number("returnrange", 0f, 1000f, required: true));
        r.Done();
        return s;
    }

    private static float ReadFormation(LevelLoader.Fields r)
    {
        var radius = r.Number("radius", 0.1f, MaxReach, required: true);
        r.Done();
        return radius;
    }

    private static TemplateSizes ReadTemplate(LevelLoader.Fields r)
    {
        var t = new TemplateSizes(
            BodyRadius: r.Number("body_radius", 0.05f, 5f, required: true),
            BodyHeight: r.Number("body_height", 0.1f, 10f, required: true),
            AgentSpeed: r.Number("agent_speed", 0.1f, MaxSpeed, required: true),
            CombatVolumeRadius: r.Number("combat_volume_radius", 0f, 20f, required: true),
            SensorRadius: r.Number("sensor_radius", 0.1f, MaxReach, required: true));
        // The body is a standing capsule: its height holds both end caps.
        if (t.BodyHeight < 2f * t.BodyRadius) r.Fail("body_height", $"expected at least twice body_radius ({F(2f * t.BodyRadius)}), found {F(t.BodyHeight)}");
        r.Done();
        return t;
    }

    private static string F(float x) => x.ToString(CultureInfo.InvariantCulture);
}

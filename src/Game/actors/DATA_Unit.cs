using Tarnwick.Engine;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Actors;

/// <summary>
/// The store of every fighting unit. The preset sits on a direct child of the unit's root, which
/// carries the agent and the body and has the children "unit", "shadow" and "DamagePoint" (with its
/// child "lookat").
/// </summary>
public class DATA_Unit : DATA
{
    /// <summary>The unit's behaviour state; the store holds the lower-cased name in "state".</summary>
    public enum State
    {
        Idle = 0,
        Move = 1,
        Approach = 2,
        Attack = 3,
        Return = 4,
        Death = 5,
        Decay = 6,
    }

    private static readonly string[] StateTexts = { "idle", "move", "approach", "attack", "return", "death", "decay" };

    /// <summary>The text a state is stored as ("idle", "move", ...), without allocating.</summary>
    public static string StateText(State state) =>
        state >= State.Idle && state <= State.Decay ? StateTexts[(int)state] : state.ToString().ToLowerInvariant();

    protected override void CreateVariables()
    {
        AddVariable("t_squad", variableType.TRANSFORM);
        AddVariable("life_max", variableType.FLOAT);
        AddVariable("life", variableType.FLOAT);
        AddVariable("life_regen", variableType.FLOAT);
        AddVariable("armor", variableType.FLOAT);
        AddVariable("selecttargetat", variableType.FLOAT);
        AddVariable("speed", variableType.FLOAT);
        AddVariable("timetomove", variableType.FLOAT);
        AddVariable("inplace", variableType.BOOL);
        AddVariable("orderedtomove", variableType.BOOL);
        AddVariable("enemies", variableType.TRANSFORMSLIST);
        AddVariable("t_unit", variableType.TRANSFORM);
        AddVariable("t_shadow", variableType.TRANSFORM);
        AddVariable("t_origin", variableType.TRANSFORM);
        AddVariable("t_damagepoint", variableType.TRANSFORM);
        AddVariable("t_lookat", variableType.TRANSFORM);
        AddVariable("t_target", variableType.TRANSFORM);
        AddVariable("autoattack", variableType.COMPONENT);
        AddVariable("navmeshagent", variableType.COMPONENT);
        AddVariable("attacktimer", variableType.FLOAT);
        AddVariable("attackrate", variableType.FLOAT);
        AddVariable("range", variableType.FLOAT);
        AddVariable("damage", variableType.FLOAT);
        AddVariable("knockback", variableType.FLOAT);
        AddVariable("returnrange", variableType.FLOAT);
        AddVariable("attack", variableType.BOOL);
        AddVariable("isattacking", variableType.BOOL);
        AddVariable("ismoving", variableType.BOOL);
        AddVariable("isidle", variableType.BOOL);
        AddVariable("melee", variableType.BOOL);
        AddVariable("semi", variableType.BOOL);
        AddVariable("ranged", variableType.BOOL);
        AddVariable("state", variableType.STRING);
        AddVariable("acquiretargetrate", variableType.FLOAT);
        AddVariable("acquiretargettime", variableType.FLOAT);
    }

    /// <summary>The unit set of this world: the numbers the presets start with (the clocks start at 0 whatever the set).</summary>
    protected UnitSet Units => World.GetSystem<UnitTuning>().Units;

    // The order of the setter calls is what the log shows; keep it.
    protected override void InitialValues()
    {
        var start = Units.Unit;
        SetFloat("life", start.Life);
        SetFloat("armor", start.Armor);
        SetFloat("life_max", start.LifeMax);
        SetFloat("life_regen", start.LifeRegen);
        SetFloat("selecttargetat", 0f);
        SetFloat("range", start.Range);
        SetFloat("damage", start.Damage);
        SetFloat("knockback", start.Knockback);
        SetFloat("attacktimer", 0f);
        SetFloat("attackrate", start.AttackRate);

        SetBool("attack", true);
        SetBool("inplace", false);
        SetBool("orderedtomove", false);
        SetBool("isattacking", false);
        SetBool("ismoving", false);
        SetBool("isidle", false);
        SetBool("melee", false);
        SetBool("semi", false);
        SetBool("ranged", false);

        SetFloat("acquiretargetrate", start.AcquireTargetRate);
        SetFloat("acquiretargettime", start.AcquireTargetTime);
        SetFloat("speed", start.Speed);
        SetFloat("timetomove", 0f);

        SetTransformsList("enemies", Array.Empty<Node>());

        var root = Node.Parent;
        var damagePoint = ChildOf(root, "DamagePoint");
        SetTransform("t_unit", ChildOf(root, "unit"));
        SetTransform("t_shadow", ChildOf(root, "shadow"));
        SetTransform("t_origin", EngineObject.Exists(root) ? root : null);
        SetTransform("t_damagepoint", damagePoint);
        SetTransform("t_lookat", ChildOf(damagePoint, "lookat"));

        SetTransform("t_target", null);
        SetTransform("t_squad", null);

        SetString("state", StateText(State.Move));

        var origin = GetTransform("t_origin");
        SetComponent("autoattack", EngineObject.Exists(origin) ? origin.GetComponentInChildren<AutoAttack>() : null);
        SetComponent("navmeshagent", EngineObject.Exists(origin) ? origin.GetComponent<NavAgent>() : null);

        dataInitialized = true;
    }

    private static Node? ChildOf(Node? parent, string name) => EngineObject.Exists(parent) ? parent.Find(name) : null;

    /// <summary>True when "enemies" has at least one entry; entries whose node was destroyed count.</summary>
    public bool HasEnemies()
    {
        var enemies = GetTransformsList("enemies");
        return enemies is not null && enemies.Length > 0;
    }

    public bool ReturnToFormation() => !HasEnemies();
}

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

    // Its own "life" writes tell the squads' view of its standing (below).
    public DATA_Unit() => TellWritesOf(variableType.FLOAT);

    /// <summary>
    /// Indexed by the numeric value of State, so the order here must match the enum: State.Return
    /// is 4 and yields "return". A value outside Idle to Decay skips the table, so (State)9 becomes
    /// "9".
    /// </summary>
    private static readonly string[] StateTexts = { "idle", "move", "approach", "attack", "return", "death", "decay" };

    /// <summary>The text a state is stored as ("idle", "move", ...), without allocating.</summary>
    public static string StateText(State state) =>
        state >= State.Idle && state <= State.Decay ? StateTexts[(int)state] : state.ToString().ToLowerInvariant();

    protected override void CreateVariables()
    {
        AddVariable(StoreKeys.Squad);
        AddVariable(StoreKeys.LifeMax);
        AddVariable(StoreKeys.Life);
        AddVariable(StoreKeys.LifeRegen);
        AddVariable(StoreKeys.Armor);
        AddVariable(StoreKeys.SelectTargetAt);
        AddVariable(StoreKeys.Speed);
        AddVariable(StoreKeys.TimeToMove);
        AddVariable(StoreKeys.InPlace);
        AddVariable(StoreKeys.OrderedToMove);
        AddVariable(StoreKeys.Enemies);
        AddVariable(StoreKeys.Unit);
        AddVariable(StoreKeys.Shadow);
        AddVariable(StoreKeys.Origin);
        AddVariable(StoreKeys.DamagePoint);
        AddVariable(StoreKeys.LookAt);
        AddVariable(StoreKeys.Target);
        AddVariable(StoreKeys.AutoAttack);
        AddVariable(StoreKeys.NavMeshAgent);
        AddVariable(StoreKeys.AttackTimer);
        AddVariable(StoreKeys.AttackRate);
        AddVariable(StoreKeys.Range);
        AddVariable(StoreKeys.Damage);
        AddVariable(StoreKeys.Knockback);
        AddVariable(StoreKeys.ReturnRange);
        AddVariable(StoreKeys.Attack);
        AddVariable(StoreKeys.IsAttacking);
        AddVariable(StoreKeys.IsMoving);
        AddVariable(StoreKeys.IsIdle);
        AddVariable(StoreKeys.Melee);
        AddVariable(StoreKeys.Semi);
        AddVariable(StoreKeys.Ranged);
        AddVariable(StoreKeys.State);
        AddVariable(StoreKeys.AcquireTargetRate);
        AddVariable(StoreKeys.AcquireTargetTime);
    }

    /// <summary>The unit set of this world: the numbers the presets start with (the clocks start at 0 whatever the set).</summary>
    protected UnitSet Units => World.GetSystem<UnitTuning>().Units;

    // The order of the setter calls is what the log shows; keep it.
    protected override void InitialValues()
    {
        var start = Units.Unit;
        SetFloat(StoreKeys.Life, start.Life);
        SetFloat(StoreKeys.Armor, start.Armor);
        SetFloat(StoreKeys.LifeMax, start.LifeMax);
        SetFloat(StoreKeys.LifeRegen, start.LifeRegen);
        SetFloat(StoreKeys.SelectTargetAt, 0f);
        SetFloat(StoreKeys.Range, start.Range);
        SetFloat(StoreKeys.Damage, start.Damage);
        SetFloat(StoreKeys.Knockback, start.Knockback);
        SetFloat(StoreKeys.AttackTimer, 0f);
        SetFloat(StoreKeys.AttackRate, start.AttackRate);

        SetBool(StoreKeys.Attack, true);
        SetBool(StoreKeys.InPlace, false);
        SetBool(StoreKeys.OrderedToMove, false);
        SetBool(StoreKeys.IsAttacking, false);
        SetBool(StoreKeys.IsMoving, false);
        SetBool(StoreKeys.IsIdle, false);
        SetBool(StoreKeys.Melee, false);
        SetBool(StoreKeys.Semi, false);
        SetBool(StoreKeys.Ranged, false);

        SetFloat(StoreKeys.AcquireTargetRate, start.AcquireTargetRate);
        SetFloat(StoreKeys.AcquireTargetTime, start.AcquireTargetTime);
        SetFloat(StoreKeys.Speed, start.Speed);
        SetFloat(StoreKeys.TimeToMove, 0f);

        SetTransformsList(StoreKeys.Enemies, Array.Empty<Node>());

        var root = Node.Parent;
        var damagePoint = ChildOf(root, "DamagePoint");
        SetTransform(StoreKeys.Unit, ChildOf(root, "unit"));
        SetTransform(StoreKeys.Shadow, ChildOf(root, "shadow"));
        SetTransform(StoreKeys.Origin, EngineObject.Exists(root) ? root : null);
        SetTransform(StoreKeys.DamagePoint, damagePoint);
        SetTransform(StoreKeys.LookAt, ChildOf(damagePoint, "lookat"));

        SetTransform(StoreKeys.Target, null);
        SetTransform(StoreKeys.Squad, null);

        SetString(StoreKeys.State, StateText(State.Move));

        var origin = GetTransform(StoreKeys.Origin);
        SetComponent(StoreKeys.AutoAttack, EngineObject.Exists(origin) ? origin.GetComponentInChildren<AutoAttack>() : null);
        SetComponent(StoreKeys.NavMeshAgent, EngineObject.Exists(origin) ? origin.GetComponent<NavAgent>() : null);

        dataInitialized = true;
    }

    /// <summary>A kind's own numbers over the unit's: damage, range, attack rate, armour, speed and return range.</summary>
    protected void TakeColumn(KindColumn column)
    {
        SetFloat(StoreKeys.Damage, column.Damage);
        SetFloat(StoreKeys.Range, column.Range);
        SetFloat(StoreKeys.AttackRate, column.AttackRate);
        SetFloat(StoreKeys.Armor, column.Armor);
        SetFloat(StoreKeys.Speed, column.Speed);
        SetFloat(StoreKeys.ReturnRange, column.ReturnRange);
    }

    // ---- telling the readers of units' standing (UnitChanges) -----------------------------------

    /// <summary>This store's slot in the world's <see cref="UnitChanges"/>, or -1 before it was first switched on and after it is destroyed.</summary>
    public int ChangeSlot => slot >= 0 && changes!.Holds(slot, this) ? slot : -1;

    // As taken; a copy of a live store carries its original's number until it takes its own.
    private int slot = -1;

    private UnitChanges? changes;
    private Float? life;

    // A unit falls when its "life" is written at or below 0 (or not a number); a later write of a
    // higher value lifts it again, which is a change as well.
    private bool fallen;

    private protected override void Wrote(VariableRecord record)
    {
        base.Wrote(record);
        if (life is null && record is Float { key: "life" } first) life = first;
        if (!ReferenceEquals(record, life)) return;
        var down = !(life!.value > 0f);
        if (!down && !fallen) return;
        fallen = down;
        var own = ChangeSlot;
        if (own >= 0) changes!.Mark(own);
    }

    protected override void OnEnable()
    {
        var own = ChangeSlot;
        if (own >= 0)
        {
            changes!.Mark(own);
            return;
        }
        changes = World.GetSystem<UnitChanges>();
        slot = changes.Take(this);
    }

    protected override void OnDisable()
    {
        var own = ChangeSlot;
        if (own >= 0) changes!.Mark(own);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var own = ChangeSlot;
        slot = -1;
        if (own >= 0) changes!.GiveBack(own);
    }

    /// <summary>
    /// Passes a missing or destroyed parent on as null, which lets lookups be chained without
    /// checks in between.
    /// </summary>
    private static Node? ChildOf(Node? parent, string name) => EngineObject.Exists(parent) ? parent.Find(name) : null;

    /// <summary>True when "enemies" has at least one entry; entries whose node was destroyed count.</summary>
    public bool HasEnemies()
    {
        var enemies = GetTransformsList(StoreKeys.Enemies);
        return enemies is not null && enemies.Length > 0;
    }

    /// <summary>
    /// An empty or null "enemies" list gives true; a single entry, even a destroyed node, gives
    /// false.
    /// </summary>
    public bool ReturnToFormation() => !HasEnemies();
}

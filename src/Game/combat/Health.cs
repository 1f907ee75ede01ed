using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Particle = Tarnwick.Game.Effects.Particle;

namespace Tarnwick.Game.Combat;

/// <summary>
/// On every unit's root node: gives the unit its floating life bar, watches "life" in the store and
/// moves the unit into "death" when life runs out. The unit sensors accept only bodies that carry one
/// and read the side from the node above it.
/// </summary>
public class Health : Behaviour
{
    public const string FriendlyBar = "Prefabs/LifeBar";
    public const string EnemyBar = "Prefabs/LifeBar_enemy";

    /// <summary>Bar tilt: 60° about x, kept whatever the unit does.</summary>
    public static readonly System.Numerics.Vector3 BarEuler = new(60f, 0f, 0f);

    /// <summary>The unit's blood effect, played by <see cref="Gore.SpawnBlood"/> (scene data).</summary>
    public Particle? blood;

    /// <summary>Multiplied once at set-up; the unit's real life is the store's "life".</summary>
    public float health = 100f;

    public float armor;

    public bool isLeader;

    public Node? lifebar;

    public DATA? data;

    // Filled by scene data only; no behaviour reads them.
    public Damage? dmg;
    public Node? armature;
    public float regen = 1f;
    public bool knockbackable = true;
    public bool Invulnerable;

    private LifeBar? bar;

    // Feedback only: the life last seen (a drop is a hit to show) and the model that flashes.
    private float lifeSeen = float.NaN;
    private RiggedModel? model;

    protected override void OnStart()
    {
        health *= armor * 0.1f + 1f;
        var root = Node;
        data = root.GetComponentInChildren<DATA>();
        var side = root.Parent;
        var path = !EngineObject.Exists(side) ? null : side.Name switch
        {
            "RESCUE" or "FRIENDLY" => FriendlyBar,
            "ENEMY" => EnemyBar,
            _ => null,
        };
        if (path is null) return;
        var template = World.Resources.LoadTemplate(path);
        if (template is null) return;
        lifebar = World.Instantiate(template, root.Position + LifeBar.Offset, VectorMath.FromEuler(BarEuler));
        lifebar.SetParent(root);
        bar = lifebar.GetComponent<LifeBar>();
    }

    // Perf: the store's three records, looked up once.
    private DATA? recordsOf;
    private Float? lifeRecord;
    private Float? lifeMaxRecord;
    private Actors.Text? stateRecord;

    protected override void OnUpdate()
    {
        if (!EngineObject.Exists(data) || !data.IsReady()) return;
        if (EngineObject.Exists(lifebar)) lifebar.EulerAngles = BarEuler;
        if (!ReferenceEquals(recordsOf, data))
        {
            recordsOf = data;
            lifeRecord = data.FloatVariable(StoreKeys.Life);
            stateRecord = data.TextVariable(StoreKeys.State);
            lifeMaxRecord = data.FloatVariable(StoreKeys.LifeMax);
        }
        var life = lifeRecord is not null ? lifeRecord.value : data.GetFloat(StoreKeys.Life);
        var state = stateRecord is not null ? stateRecord.value : data.GetString(StoreKeys.State);
        if (life < lifeSeen) ShowHit(lifeSeen - life);
        lifeSeen = life;
        if (life <= 0f && state != "decay" && state != "death")
        {
            data.SetString(StoreKeys.State, DATA_Unit.StateText(DATA_Unit.State.Death));
            ShowLost(1f);
            Flow.LastKillMoment.UnitFell(Node);
        }
        else
        {
            var max = lifeMaxRecord is not null ? lifeMaxRecord.value : data.GetFloat(StoreKeys.LifeMax);
            if (life < max) ShowLost(1f - life / max);
        }
    }

    /// <summary>The hit's flash and number; they only show, the battle reads nothing back.</summary>
    private void ShowHit(float amount)
    {
        if (!EngineObject.Exists(model)) model = Node.GetComponentInChildren<RiggedModel>();
        var side = Node.Parent;
        Effects.BattleFeedback.Struck(Node, model, amount, friendly: !EngineObject.Exists(side) || side.Name != "ENEMY");
    }

    private void ShowLost(float fraction)
    {
        if (EngineObject.Exists(bar)) bar.UpdateLifeBar(fraction);
    }
}

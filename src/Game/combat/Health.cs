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
        lifebar = World.Instantiate(template, root.Position + new System.Numerics.Vector3(0f, 2f, 0f), VectorMath.FromEuler(BarEuler));
        lifebar.SetParent(root);
        bar = lifebar.GetComponent<LifeBar>();
    }

    protected override void OnUpdate()
    {
        if (!EngineObject.Exists(data) || !data.IsReady()) return;
        if (EngineObject.Exists(lifebar)) lifebar.EulerAngles = BarEuler;
        var life = data.GetFloat("life");
        var state = data.GetString("state");
        if (life <= 0f && state != "decay" && state != "death")
        {
            data.SetString("state", DATA_Unit.StateText(DATA_Unit.State.Death));
            ShowLost(1f);
        }
        else
        {
            var max = data.GetFloat("life_max");
            if (life < max) ShowLost(1f - life / max);
        }
    }

    private void ShowLost(float fraction)
    {
        if (EngineObject.Exists(bar)) bar.UpdateLifeBar(fraction);
    }
}

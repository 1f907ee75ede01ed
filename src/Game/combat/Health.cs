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
        // A copy of a live unit brings its original's watch along; it watches its own store anew.
        watched = null;
        told = null;
        storeGone = true;
        tilted = false;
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

    /// <summary>The bar's world rotation, <see cref="BarEuler"/> as a rotation.</summary>
    private static readonly System.Numerics.Quaternion BarRotation = VectorMath.FromEuler(BarEuler);

    // The store watched and its three records: what the bar and the death test read. They are read
    // again only after the store told of a write to one of them (or on the first frame it is ready),
    // since with the same life, maximum and state the update would show and set the same again.
    private DATA? watched;
    private Float? lifeRecord;
    private Float? lifeMaxRecord;
    private Actors.Text? stateRecord;
    private bool recordsFound;
    private bool watching;
    private bool stale = true;
    private bool storeGone = true;

    // The unit's own rotation and its parent's world rotation when the bar's tilt was last applied:
    // under the same two the unit's world rotation is the same, and the tilt already what applying it
    // again would write. (Read without bringing the unit's world placement up to date.)
    private System.Numerics.Quaternion tiltedUnderLocal;
    private System.Numerics.Quaternion tiltedUnderParent;
    private Node? tiltedUnder;
    private bool tilted;

    protected override void OnUpdate()
    {
        var store = data;
        if (!ReferenceEquals(watched, store)) Watch(store);
        // A store that tells of nothing (it has none of the three) does not tell of its end either.
        if (storeGone || (!watching && !EngineObject.Exists(store))) return;
        // A store once ready stays ready: after that the store itself is not looked at here.
        if (!recordsFound)
        {
            if (!store!.IsReady()) return;
            KeepTilt();
            FindRecords();
        }
        else KeepTilt();
        if (!stale) return;
        var ready = store!;
        stale = false;
        var life = lifeRecord is not null ? lifeRecord.value : ready.GetFloat(StoreKeys.Life);
        var state = stateRecord is not null ? stateRecord.value : ready.GetString(StoreKeys.State);
        if (life < lifeSeen) ShowHit(lifeSeen - life);
        lifeSeen = life;
        if (life <= 0f && state != "decay" && state != "death")
        {
            ready.SetString(StoreKeys.State, DATA_Unit.StateText(DATA_Unit.State.Death));
            ShowLost(1f);
            Flow.LastKillMoment.UnitFell(Node);
        }
        else
        {
            var max = lifeMaxRecord is not null ? lifeMaxRecord.value : ready.GetFloat(StoreKeys.LifeMax);
            if (life < max) ShowLost(1f - life / max);
        }
    }

    private void Watch(DATA? store)
    {
        if (watched is not null) watched.Unwatch(told ??= OnStoreWritten);
        watched = store;
        lifeRecord = lifeMaxRecord = null;
        stateRecord = null;
        recordsFound = false;
        watching = false;
        stale = true;
        storeGone = !EngineObject.Exists(store);
    }

    private Action<DATA, VariableRecord?>? told;

    private void OnStoreWritten(DATA store, VariableRecord? record)
    {
        if (!ReferenceEquals(store, watched)) return;
        if (record is null)
        {
            storeGone = true;
            return;
        }
        stale = true;
    }

    // Once the store is ready (its tables built); a key it lacks stays unread here and its getter
    // answers (and logs) whenever the update reads it.
    private void FindRecords()
    {
        var store = watched!;
        recordsFound = true;
        stale = true;
        lifeRecord = store.FloatVariable(StoreKeys.Life);
        stateRecord = store.TextVariable(StoreKeys.State);
        lifeMaxRecord = store.FloatVariable(StoreKeys.LifeMax);
        told ??= OnStoreWritten;
        if (lifeRecord is not null) watching |= store.Watch(StoreKeys.Life, told);
        if (stateRecord is not null) watching |= store.Watch(StoreKeys.State, told);
        if (lifeMaxRecord is not null) watching |= store.Watch(StoreKeys.LifeMax, told);
    }

    private void KeepTilt()
    {
        if (lifebar is null) return;
        var root = Node;
        var local = root.LocalRotation;
        var parent = root.Parent;
        var above = parent is null ? System.Numerics.Quaternion.Identity : parent.Rotation;
        if (tilted && ReferenceEquals(parent, tiltedUnder) && VectorMath.SameBits(local, tiltedUnderLocal) && VectorMath.SameBits(above, tiltedUnderParent)) return;
        if (!EngineObject.Exists(lifebar)) return;
        lifebar.Rotation = BarRotation;
        tiltedUnderLocal = local;
        tiltedUnderParent = above;
        tiltedUnder = parent;
        tilted = true;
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

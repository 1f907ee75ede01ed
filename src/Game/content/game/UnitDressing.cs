using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Audio;
using Tarnwick.Game.Cameras;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Units;
using Tarnwick.Game.UI;

namespace Tarnwick.Game.Content.Game;

/// <summary>
/// What the game scene adds to the soldier templates, once per world: a soft shadow kept under the
/// soldier (<see cref="ShadowRotation"/>), the direction marker at the feet (<see cref="Rot"/>),
/// footsteps and gore through the animation events (<see cref="UnitAnimationMarks"/>), and blood on
/// every hit with the life bar taken away as the soldier falls (<see cref="UnitMarks"/>).
/// </summary>
public static class UnitDressing
{
    public static readonly Sprite ShadowDisc = new("UnitShadow", SpriteShape.SoftDisc, new Vector2(1.1f, 1.1f));
    public static readonly Sprite Marker = new("UnitDirection", SpriteShape.Arrow, new Vector2(0.55f, 0.55f));

    public static void Apply(World w)
    {
        foreach (var kind in Enum.GetValues<SoldierKind>())
        {
            var root = UnitTemplates.Template(w, kind);
            if (root.GetComponent<UnitMarks>() is not null) continue;
            root.AddComponent<UnitMarks>();
            Shadow(w, root);
            Direction(w, root, kind);
            var model = root.Find("unit")?.Find("model");
            if (model is not null) model.AddComponent<UnitAnimationMarks>().origin = root;
        }
    }

    private static void Shadow(World w, Node root)
    {
        var shadow = root.Find("shadow") ?? w.CreateNode("shadow", root);
        var disc = w.CreateNode("disc", shadow, new Vector3(0f, 0.03f, 0f));
        var sprite = disc.AddComponent<SpriteRenderer>();
        sprite.Sprite = ShadowDisc;
        sprite.Facing = SpriteFacing.Ground;
        sprite.Color = new Vector4(0f, 0f, 0f, 0.35f);
        shadow.AddComponent<ShadowRotation>().rotation = root;
    }

    private static void Direction(World w, Node root, SoldierKind kind)
    {
        var unit = root.Find("unit") ?? root;
        var dir = w.CreateNode("dir", unit);
        var rot = w.CreateNode("rot", dir, new Vector3(0f, 0.05f, 0.75f));
        var sprite = rot.AddComponent<SpriteRenderer>();
        sprite.Sprite = Marker;
        sprite.Facing = SpriteFacing.Ground;
        sprite.Color = kind == SoldierKind.Enemy ? new Vector4(1f, 0.35f, 0.3f, 0.7f) : new Vector4(0.5f, 0.85f, 1f, 0.7f);
        sprite.SortingOrder = 1;
        var marker = root.AddComponent<Rot>();
        marker.dir = dir;
        marker.rot = rot;
        marker.ms = sprite;
    }
}

/// <summary>
/// On a soldier's root: a hit (a drop of "life") throws blood from the gore spawner's pool, and when
/// the soldier enters "death" its life bar goes with it.
/// </summary>
public class UnitMarks : Behaviour
{
    private DATA? store;
    private float lastLife = float.NaN;
    private bool fallen;

    protected override void OnUpdate()
    {
        if (fallen) return;
        if (!EngineObject.Exists(store)) store = Node.GetComponentInChildren<DATA>();
        if (store is null || !store.IsReady()) return;
        var life = store.GetFloat(StoreKeys.Life);
        if (life < lastLife)
        {
            var gore = Gore.instance;
            if (EngineObject.Exists(gore)) gore!.SpawnBloodFromPool(Node);
        }
        lastLife = life;
        var state = store.GetString(StoreKeys.State);
        if (state is not ("death" or "decay")) return;
        fallen = true;
        var health = Node.GetComponent<Health>();
        if (health is not null && EngineObject.Exists(health.lifebar)) health.lifebar!.SetActive(false);
    }
}

/// <summary>On a soldier's model, beside the event handler: footsteps sound with the walk's foot contacts, and the fallen body leaves gore.</summary>
public class UnitAnimationMarks : Behaviour
{
    public const string FootstepsPath = "Sounds/footsteps";

    /// <summary>The footsteps every soldier of a world shares (one play history for the whole army), made on first use.</summary>
    internal static SoundEffect FootstepSound(World world)
    {
        if (world.Resources.LoadAsset<SoundEffect>(FootstepsPath) is { } effect) return effect;
        effect = GameSounds.CreateFootsteps();
        world.Resources.RegisterAsset(FootstepsPath, effect);
        return effect;
    }

    /// <summary>The soldier's root, where the sounds and the gore are placed.</summary>
    public Node? origin;

    public void StepEvent()
    {
        if (!EngineObject.Exists(origin) || !EngineObject.Exists(AudioManager.Instance)) return;
        FootstepSound(World).Play3D(origin!.Position, 1f);
    }

    public void DeathEvent()
    {
        var gore = Gore.instance;
        if (EngineObject.Exists(gore) && EngineObject.Exists(origin)) gore!.SpawnGore(origin!.Position);
    }
}

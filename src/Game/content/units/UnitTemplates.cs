using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Animation;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Content.Units;

/// <summary>
/// The soldier templates. Every soldier is laid out the same way:
/// <code>
/// root (layer 10): NavAgent, CapsuleCollider (trigger body), Health (off), UnitActivator (off)
///                  [enemy: Enemy, NavObstacle]
///   "data"          the kind's preset (DATA_Swordsman, DATA_Pikeman, DATA_Marksman, DATA_Enemy)
///   "unit"          the visible model's holder, turned to face targets
///     "model"       Animator, Animate_Unit_Basic, AnimationEndEventHandler
///     [marksman: "anchor", and "Projectile" (inactive): Projectile, TrailRenderer]
///   "shadow"
///   "DamagePoint" → "lookat"   the free point the model turns to
///   [friendly: "AutoAttack" (asleep): AutoAttack, SphereCollider]
///   "Sensor" (asleep): AcquireTarget, SphereCollider
/// </code>
/// The store and the model are awake from the start (a waiting soldier must be able to join the
/// formation); the combat behaviour and the sensor wake with the unit's activator.
/// </summary>
public static class UnitTemplates
{
    public const string Folder = "Units/";

    // The body, sensor and combat volume sizes and the agent's first speed come from the world's unit set.
    public const float AgentRadius = 0.35f;

    /// <summary>Where the marksman's arrow rests, in the model's space: at the bow hand.</summary>
    public static readonly Vector3 ArrowAnchor = new(0.3f, 1.25f, 0.45f);

    public static string PathOf(SoldierKind kind) => Folder + kind;

    /// <summary>Registers the soldier templates and the prefabs they use (life bars, the arrow's look), and sets how far obstacles keep soldiers off.</summary>
    public static void Register(World world)
    {
        ContactRules.Apply(world);
        // Obstacles keep a soldier's centre a body's width away, so no body reaches into a wall, rock or tree.
        world.GetSystem<NavigationWorld>().Clearance = AgentRadius;
        LifeBarTemplates.Register(world);
        ProjectileLooks.Register(world);
        foreach (var kind in Enum.GetValues<SoldierKind>())
        {
            var k = kind;
            world.Resources.RegisterTemplate(PathOf(k), w => Build(w, k));
        }
    }

    /// <summary>The template of a kind (registered on first use).</summary>
    public static Node Template(World world, SoldierKind kind)
    {
        if (!world.Resources.HasTemplate(PathOf(kind))) Register(world);
        return world.Resources.LoadTemplate(PathOf(kind))!;
    }

    public static Node Build(World w, SoldierKind kind)
    {
        var sizes = w.GetSystem<UnitTuning>().Units.Template;
        var friendly = kind != SoldierKind.Enemy;
        var root = w.CreateTemplate(kind.ToString());
        root.Layer = GameLayers.Units;

        var agent = root.AddComponent<NavAgent>();
        agent.Radius = AgentRadius;
        agent.Speed = sizes.AgentSpeed;
        var body = root.AddComponent<CapsuleCollider>();
        body.IsTrigger = true;
        body.Radius = sizes.BodyRadius;
        body.Height = sizes.BodyHeight;
        body.Center = new Vector3(0f, sizes.BodyHeight * 0.5f, 0f);
        body.ContactGroup = friendly ? ContactRules.FriendlyBody : ContactRules.EnemyBody;
        root.AddComponent<Health>().Enabled = false;
        root.AddComponent<UnitActivator>().Enabled = false;
        Enemy? enemy = null;
        if (!friendly)
        {
            enemy = root.AddComponent<Enemy>();
            var obstacle = root.AddComponent<NavObstacle>();
            obstacle.Shape = NavObstacleShape.Cylinder;
            obstacle.Radius = sizes.BodyRadius;
            // Note: the soldier switches its obstacle off on its first frame; starting it off spares the grid a carve.
            obstacle.Enabled = false;
        }

        var data = w.CreateNode("data", root);
        switch (kind)
        {
            case SoldierKind.Swordsman: data.AddComponent<DATA_Swordsman>(); break;
            case SoldierKind.Pikeman: data.AddComponent<DATA_Pikeman>(); break;
            case SoldierKind.Marksman: data.AddComponent<DATA_Marksman>(); break;
            default: data.AddComponent<DATA_Enemy>(); break;
        }

        var unit = w.CreateNode("unit", root);
        var model = w.CreateNode("model", unit);
        var animator = model.AddComponent<Animator>();
        animator.controller = SharedController;
        UnitLooks.Dress(model, kind);
        var driver = model.AddComponent(new Animate_Unit_Basic { anim = animator, agent = agent }) as Animate_Unit_Basic;
        var events = (AnimationEndEventHandler)model.AddComponent(new AnimationEndEventHandler { enemy = enemy, origin = root });

        w.CreateNode("shadow", root);
        var damagePoint = w.CreateNode("DamagePoint", root, new Vector3(0f, 1f, 0f));
        // At the feet, one unit ahead: the model looks at it level.
        w.CreateNode("lookat", damagePoint, new Vector3(0f, -1f, 1f));

        if (enemy is not null) enemy.anim = driver;
        if (friendly)
        {
            Projectile? projectile = null;
            if (kind == SoldierKind.Marksman)
            {
                var anchor = w.CreateNode("anchor", unit, ArrowAnchor);
                var shot = w.CreateNode("Projectile", unit, ArrowAnchor);
                shot.SetActive(false);
                projectile = shot.AddComponent<Projectile>();
                projectile._anchor = anchor;
                projectile._hierarchy = unit;
                projectile.graphic = ProjectileLooks.Arrow;
                var trail = shot.AddComponent<TrailRenderer>();
                trail.time = 0.15f;
                trail.startWidth = 0.06f;
                trail.startColor = new Vector4(1f, 0.95f, 0.8f, 0.8f);
                trail.emitting = false;
            }
            var combat = w.CreateNode("AutoAttack", root);
            combat.SetActive(false);
            var attack = combat.AddComponent<AutoAttack>();
            attack.anim = driver;
            attack.projectile = projectile;
            var reach = combat.AddComponent<SphereCollider>();
            reach.IsTrigger = true;
            reach.Radius = sizes.CombatVolumeRadius;
            // Perf: nothing listens to this volume's contacts, and grown by the reach (12.5 for a marksman) it
            // made most of the physics cost of a big battle; it stays switched off.
            reach.Enabled = false;
            events.attack = attack;
        }

        var sensor = w.CreateNode("Sensor", root);
        sensor.SetActive(false);
        sensor.AddComponent<AcquireTarget>();
        var sphere = sensor.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = sizes.SensorRadius;
        sphere.ContactGroup = friendly ? ContactRules.FriendlySensor : ContactRules.EnemySensor;
        return root;
    }

    // Note: one controller for every soldier of the run; it holds no playback state, only the table of
    // which states have timed transitions, found on first use (so two runs at once do not share it).
    private static AnimatorController SharedController => GameSession.Current.UnitAnimator;
}

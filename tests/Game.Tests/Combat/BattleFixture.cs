using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Units;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>
/// Walkable ground, the three side roots with their registry, and soldiers copied from the game's own
/// templates. <see cref="Spawn"/> wakes a soldier the way a level does (its activator switched on).
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public Node Friendly = null!, Enemies = null!, Captives = null!;
    public FormationV3 Formation = null!;

    public BattleFixture(Action<BattleFixture>? build = null, float frame = GameTestHost.Frame)
    {
        Host = GameTestHost.Start(w =>
        {
            world = w;
            w.CreateNode("ground").AddComponent<NavSurface>().Size = new Vector2(200, 200);
            var actors = w.CreateNode("Actors");
            Friendly = w.CreateNode("FRIENDLY", actors);
            Enemies = w.CreateNode("ENEMY", actors);
            Captives = w.CreateNode("RESCUE", actors);
            var registry = actors.AddComponent<ActorsManager>();
            registry.Friendlies = Friendly;
            registry.Enemies = Enemies;
            registry.Resque = Captives;
            Formation = w.CreateNode("Formation v3").AddComponent<FormationV3>();
            UnitTemplates.Register(w);
            build?.Invoke(this);
        }, frame: frame);
        Host.RunFrame();
    }

    private World world = null!;

    /// <summary>The world, also while the scene is being built.</summary>
    public World World => world;

    /// <summary>A soldier under its side's root with its store ready; awake (children active, combat behaviour started) unless told otherwise.</summary>
    public Node Spawn(SoldierKind kind, Vector3 position, float yaw = 0f, bool wake = true)
    {
        var parent = kind == SoldierKind.Enemy ? Enemies : Friendly;
        var unit = World.Instantiate(UnitTemplates.Template(World, kind), position, VectorMath.FromEuler(0f, yaw, 0f), parent);
        if (wake)
        {
            unit.GetComponent<UnitActivator>()!.Enabled = true;
            Host.RunSeconds(0.3f);
        }
        else Host.RunFrame();
        return unit;
    }

    /// <summary>A friendly soldier given a formation slot, which wakes it; its slot walker drives "idle" and "move".</summary>
    public Node Join(SoldierKind kind, Vector3 position, float yaw = 0f)
    {
        var unit = Spawn(kind, position, yaw, wake: false);
        Assert.True(Formation.AddUnitToFormation(unit));
        Host.RunSeconds(0.3f);
        return unit;
    }

    public void Dispose() => Host.Dispose();
}

public static class SoldierExtensions
{
    public static DATA_Unit Data(this Node unit) => unit.Store<DATA_Unit>();

    public static AutoAttack Attack(this Node unit) => unit.Find("AutoAttack")!.GetComponent<AutoAttack>()!;

    public static Enemy Soldier(this Node unit) => unit.GetComponent<Enemy>()!;

    public static NavAgent Agent(this Node unit) => unit.GetComponent<NavAgent>()!;

    public static string State(this Node unit) => unit.Data().GetString("state")!;
}

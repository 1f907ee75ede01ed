using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Animation;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Tests.Animation;

/// <summary>
/// A unit standing on walkable ground: its root carries the agent; the model's node "model", under the
/// root's child "unit", carries the animator with the unit state machine, the driver and the event handler.
/// </summary>
public sealed class UnitModel
{
    public Node Root = null!;
    public Animator Anim = null!;
    public NavAgent Agent = null!;
    public Animate_Unit_Basic Driver = null!;
    public AnimationEndEventHandler Events = null!;
    public AutoAttack Attack = null!;
    public Enemy Enemy = null!;
    public Node Feet = null!;

    public DATA_Unit Data => Root.Store<DATA_Unit>();

    public string[] On => new[] { "IsIdle", "IsMoving", "IsAttacking", "IsDead", "IsDecaying" }.Where(Anim.GetBool).ToArray();

    public static HeadlessHost Start(out UnitModel model, bool withOrigin = true, bool legacyDriver = false, Action<World>? more = null)
    {
        var m = new UnitModel();
        var host = GameTestHost.Start(w =>
        {
            w.CreateNode("ground").AddComponent<NavSurface>().Size = new Vector2(100, 100);
            m.Root = UnitFixtures.Unit<DATA_Swordsman>(w, "unit-root", null, Vector3.Zero);
            m.Agent = m.Root.AddComponent<NavAgent>();
            m.Agent.Speed = 2f;
            m.Attack = m.Root.AddComponent<AutoAttack>();
            m.Enemy = m.Root.AddComponent<Enemy>();
            // Both combat behaviours consume their flags and rewrite the store every frame; switched off,
            // they only hold what the events raise.
            m.Attack.Enabled = false;
            m.Enemy.Enabled = false;
            var model = w.CreateNode("model", m.Root.Find("unit"));
            m.Feet = w.CreateNode("feet", model, new Vector3(0, 0, 0.2f));
            m.Anim = model.AddComponent<Animator>();
            m.Anim.controller = UnitAnimations.CreateController();
            if (legacyDriver)
            {
                model.AddComponent(new Animate { anim = m.Anim, agent = m.Agent });
            }
            m.Driver = (Animate_Unit_Basic)model.AddComponent(new Animate_Unit_Basic { anim = m.Anim, agent = m.Agent });
            m.Events = (AnimationEndEventHandler)model.AddComponent(new AnimationEndEventHandler
            {
                attack = m.Attack,
                enemy = m.Enemy,
                origin = withOrigin ? m.Feet : null,
            });
            more?.Invoke(w);
        });
        host.RunFrame();
        model = m;
        return host;
    }
}

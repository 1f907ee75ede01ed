using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Combat;

/// <summary>
/// Brings a unit to life (on the unit's root node, disabled until a parent's <see cref="ActivateUnits"/>
/// or the formation switches it on): its <see cref="Health"/> is enabled at once, and a moment later the
/// root's children wake up and the store learns the unit's combat behaviour.
/// </summary>
public class UnitActivator : Behaviour
{
    /// <summary>How long the children stay asleep after the activator starts.</summary>
    public const float WakeDelay = 0.25f;

    public DATA? data;

    protected override void OnStart()
    {
        data = Node.GetComponentInChildren<DATA>();
        Schedule(WakeChildren, WakeDelay);
        var health = Node.GetComponent<Health>();
        if (health is not null) health.Enabled = true;
    }

    private void WakeChildren()
    {
        foreach (var child in Node.Children)
            if (EngineObject.Exists(child)) child.SetActive(true);
        // Found only now: the combat behaviour usually sits on a child that was asleep until this moment.
        if (EngineObject.Exists(data) && data.IsReady())
            data.SetComponent(StoreKeys.AutoAttack, Node.GetComponentInChildren<AutoAttack>());
    }
}

using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>On a parent node of units: on its first frame it switches on each unit's <see cref="UnitActivator"/>.</summary>
public class ActivateUnits : Behaviour
{
    protected override void OnStart()
    {
        foreach (var child in Node.Children)
        {
            var activator = child.GetComponent<UnitActivator>();
            if (activator is not null) activator.Enabled = true;
        }
    }
}

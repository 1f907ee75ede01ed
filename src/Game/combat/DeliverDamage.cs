using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Combat;

/// <summary>Finds the unit's store on its first frame and otherwise stays inert.</summary>
public class DeliverDamage : Behaviour
{
    public DATA? data;

    protected override void OnStart()
    {
        var root = Node.Parent;
        data = EngineObject.Exists(root) ? root.GetComponentInChildren<DATA>() : null;
        if (data is null) Log.Debug("lol");
    }
}

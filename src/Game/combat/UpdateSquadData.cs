using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Combat;

/// <summary>Widens a squad some seconds after the start and runs its initial collection again with the new radius.</summary>
public class UpdateSquadData : Behaviour
{
    public float delay = 4f;

    public float radius = 40f;

    protected override void OnStart() => Schedule(Apply, delay);

    private void Apply()
    {
        var squad = Node.GetComponent<Squad>();
        var store = Node.GetComponent<DATA_Squad>();
        if (store != null && store!.IsReady()) store.SetFloat(StoreKeys.Radius, radius);
        var sphere = Node.GetComponent<SphereCollider>();
        if (sphere != null) sphere!.Radius = radius;
        if (squad != null) squad!.Initialize();
    }
}

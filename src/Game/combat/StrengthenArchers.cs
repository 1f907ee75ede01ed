using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Combat;

/// <summary>
/// A second after its first frame, once: every friendly unit and every captive in the rescue root
/// becomes a long-range, hard-hitting shooter, every enemy slows to a walk, and all their life bars
/// are hidden.
/// </summary>
public class StrengthenArchers : Behaviour
{
    public const float Delay = 1f;

    protected override void OnStart() => Schedule(StrengthenFriendlies, Delay);

    public void StrengthenFriendlies()
    {
        var registry = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(registry)) return;
        Friendly(registry!.Friendlies);
        Friendly(registry.Resque);
        if (!EngineObject.Exists(registry.Enemies)) return;
        foreach (var child in registry.Enemies!.Children)
        {
            var store = child.GetComponentInChildren<DATA_Unit>();
            if (store is not null) store.SetFloat(StoreKeys.Speed, 3f);
            HideLifeBar(child);
        }
    }

    private static void Friendly(Node? root)
    {
        if (!EngineObject.Exists(root)) return;
        foreach (var child in root!.Children)
        {
            var store = child.GetComponentInChildren<DATA_Unit>();
            if (store is not null)
            {
                store.SetFloat(StoreKeys.AttackRate, 0.45f);
                store.SetFloat(StoreKeys.Damage, 120f);
                store.SetFloat(StoreKeys.Range, 35f);
                store.SetFloat(StoreKeys.ReturnRange, 50f);
            }
            HideLifeBar(child);
        }
    }

    private static void HideLifeBar(Node unit)
    {
        var bar = unit.GetComponentInChildren<LifeBar>();
        if (bar is not null) bar.Node.SetActive(false);
    }
}

using Tarnwick.Engine;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Actors;

/// <summary>The store of a squad: its members, the opponents it sees, its radius and its assignment clock.</summary>
public class DATA_Squad : DATA
{
    protected override void CreateVariables()
    {
        AddVariable(StoreKeys.Enemies);
        AddVariable(StoreKeys.Friendlies);
        AddVariable(StoreKeys.UpdateTargetsTimer);
        AddVariable(StoreKeys.UpdateTargetsRate);
        AddVariable(StoreKeys.Radius);
        AddVariable(StoreKeys.ReturnRange);
        AddVariable(StoreKeys.NavMeshAgent);
    }

    protected override void InitialValues()
    {
        var start = World.GetSystem<UnitTuning>().Units.Squad;
        SetTransformsList(StoreKeys.Enemies, Array.Empty<Node>());
        SetTransformsList(StoreKeys.Friendlies, Array.Empty<Node>());
        SetFloat(StoreKeys.UpdateTargetsTimer, 0f);
        SetFloat(StoreKeys.UpdateTargetsRate, start.UpdateTargetsRate);
        SetFloat(StoreKeys.Radius, start.Radius);
        SetFloat(StoreKeys.ReturnRange, start.ReturnRange);
        SetComponent(StoreKeys.NavMeshAgent, Node.GetComponent<NavAgent>());
        dataInitialized = true;
    }

    /// <summary>True when "enemies" has at least one entry; entries whose node was destroyed count.</summary>
    public bool HasEnemies()
    {
        var enemies = GetTransformsList(StoreKeys.Enemies);
        return enemies is not null && enemies.Length > 0;
    }

    public bool ReturnToFormation() => !HasEnemies();
}

using Tarnwick.Engine;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Actors;

/// <summary>The store of a squad: its members, the opponents it sees, its radius and its assignment clock.</summary>
public class DATA_Squad : DATA
{
    protected override void CreateVariables()
    {
        AddVariable("enemies", variableType.TRANSFORMSLIST);
        AddVariable("friendlies", variableType.TRANSFORMSLIST);
        AddVariable("updatetargetstimer", variableType.FLOAT);
        AddVariable("updatetargetsrate", variableType.FLOAT);
        AddVariable("radius", variableType.FLOAT);
        AddVariable("returnrange", variableType.FLOAT);
        AddVariable("navmeshagent", variableType.COMPONENT);
    }

    protected override void InitialValues()
    {
        var start = World.GetSystem<UnitTuning>().Units.Squad;
        SetTransformsList("enemies", Array.Empty<Node>());
        SetTransformsList("friendlies", Array.Empty<Node>());
        SetFloat("updatetargetstimer", 0f);
        SetFloat("updatetargetsrate", start.UpdateTargetsRate);
        SetFloat("radius", start.Radius);
        SetFloat("returnrange", start.ReturnRange);
        SetComponent("navmeshagent", Node.GetComponent<NavAgent>());
        dataInitialized = true;
    }

    /// <summary>True when "enemies" has at least one entry; entries whose node was destroyed count.</summary>
    public bool HasEnemies()
    {
        var enemies = GetTransformsList("enemies");
        return enemies is not null && enemies.Length > 0;
    }

    public bool ReturnToFormation() => !HasEnemies();
}

using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Content.Units;

namespace Tarnwick.Game.Actors;

/// <summary>The store of the legacy formation: its gathering radius and its own node.</summary>
public class DATA_Formation : DATA
{
    protected override void CreateVariables()
    {
        AddVariable(StoreKeys.Radius);
        AddVariable(StoreKeys.Origin);
    }

    // Note: this preset never sets dataInitialized; its readers use it without waiting.
    protected override void InitialValues()
    {
        SetTransform(StoreKeys.Origin, Node);
        ChangeRange(World.GetSystem<UnitTuning>().Units.FormationRadius);
    }

    /// <summary>Sets the node's sphere volume and "radius" to <paramref name="radius"/>; false (and nothing changed) without a sphere volume.</summary>
    public bool ChangeRange(float radius)
    {
        var sphere = Node.GetComponent<SphereCollider>();
        if (sphere == null) return false;
        sphere.Radius = radius;
        SetFloat(StoreKeys.Radius, radius);
        return true;
    }

    /// <summary>True when <paramref name="t"/> is strictly closer than "radius" to "t_origin".</summary>
    public bool IsWithinRadius(Node t)
    {
        var origin = GetTransform(StoreKeys.Origin);
        if (!EngineObject.Exists(t) || origin == null) return false;
        return Vector3.Distance(t.Position, origin.Position) < GetFloat(StoreKeys.Radius);
    }
}

using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Formation;

/// <summary>
/// One slot of the formation: the unit holding it, and the slot node (a child of the formation node,
/// placed at <see cref="position"/>) whose <see cref="FormationUnit"/> walks the unit there.
/// </summary>
public class FormationPosition
{
    /// <summary>The unit's root node; owned by the scene, so it may read as none at any time.</summary>
    public Node? unit;

    public DATA_Unit? data;

    /// <summary>In the formation node's space: x across (right positive), y 0, z along the facing (slots lie at negative z).</summary>
    public Vector3 position;

    /// <summary>The slot node, owned by the formation node.</summary>
    public Node? formationUnit;

    public FormationUnit? fu;

    /// <summary>Where the slot stood when it was created.</summary>
    public Vector3 originPosition;

    /// <summary>The slot's indicator node; nothing assigns it.</summary>
    public Node? indicator;

    /// <summary>Creates the slot node under <paramref name="t"/> at <see cref="position"/> and attaches its walker.</summary>
    public void CreateDebugPosition(Node t)
    {
        var name = EngineObject.Exists(unit) ? "slot " + unit.Name : "slot";
        var node = t.World.CreateNode(name, t);
        node.LocalPosition = position;
        originPosition = position;
        var walker = node.AddComponent<FormationUnit>();
        walker.unit = EngineObject.Exists(unit) ? unit : null;
        walker.data = EngineObject.Exists(unit) ? unit.GetComponentInChildren<DATA_Unit>() : null;
        formationUnit = node;
        fu = walker;
    }

    /// <summary>Destroys the unit and the slot node; nothing in the game calls it.</summary>
    public void Remove()
    {
        if (EngineObject.Exists(unit)) unit.World.Destroy(unit);
        if (EngineObject.Exists(formationUnit)) formationUnit.World.Destroy(formationUnit);
    }
}

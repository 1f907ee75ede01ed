using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Formation;

/// <summary>
/// The walker on a slot node: while its unit is "idle" it decides whether to attack, approach the
/// target or walk back to the slot; while the unit is in "move" it steers the unit's agent to the slot
/// and returns it to "idle" on arrival. The slot node keeps itself on the navigation mesh and removes
/// itself once its unit is gone.
/// </summary>
public class FormationUnit : Behaviour
{
    /// <summary>The unit's root node.</summary>
    public Node? unit;

    /// <summary>The slot next in line toward the front (legacy formation only).</summary>
    public Node? nextInLine;

    /// <summary>When true, movement orders only mark the slot.</summary>
    public bool inFormation;

    /// <summary>Set by every movement order; not read.</summary>
    public bool orderedToFormation;

    /// <summary>Game time before which the unit is not sent to its slot.</summary>
    public float timeToMove;

    /// <summary>Not used by any operation; kept for scene data.</summary>
    public float accelerationTime;

    public DATA? data;
}

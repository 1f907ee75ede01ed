using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>
/// Marks a unit's root node as a living unit with a side: the unit sensors accept only bodies that
/// carry one, and read the side from the node above it. Life bars and the move into "death" come with
/// the combat behaviour.
/// </summary>
public class Health : Behaviour
{
}

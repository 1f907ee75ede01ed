using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>Marks a blood splat object; it has no behaviour of its own.</summary>
public class BloodSplat : Component
{
}

using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>Marks a captive in the level data; it has no behaviour of its own.</summary>
public class Resque : Behaviour
{
}

using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>Publishes the node under which the level's squads live.</summary>
public class Squads : Behaviour
{
    public static Node? squadsParent;

    protected override void OnStart() => squadsParent = Node;
}

using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>Publishes the node under which the level's squads live.</summary>
public class Squads : Behaviour
{
    public static Node? squadsParent { get => GameSession.Current.SquadsParent; set => GameSession.Current.SquadsParent = value; }

    protected override void OnStart() => squadsParent = Node;
}

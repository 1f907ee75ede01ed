using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Content;

/// <summary>
/// The squads every battle scene places: the player's squad and the premade enemy squads, each with its
/// store and its trigger volume in the contact group of the side it hunts.
/// </summary>
public static class SquadPieces
{
    /// <summary>How fast an enemy squad's node walks after its members (units a second).</summary>
    public const float EnemySquadSpeed = 3f;

    /// <summary>How close an enemy squad's node comes to where it is sent before it stops.</summary>
    public const float EnemySquadStoppingDistance = 2f;

    /// <summary>A squad volume's radius before its squad wakes and grows it to its own radius.</summary>
    public const float SquadVolumeStartRadius = 0.5f;

    /// <summary>Makes the node the player's squad, collecting its members from the friendly root.</summary>
    public static Squad MakePlayerSquad(Node node, Node friendly)
    {
        var squad = node.AddComponent<Squad>();
        squad.isFriendly = true;
        squad.enemytargetsFrom = Squad.AcquireTargetsFrom.ENEMIES;
        squad.friendliesFrom = friendly;
        node.AddComponent<DATA_Squad>();
        Volume(node, squad);
        return squad;
    }

    /// <summary>Makes the node a premade enemy squad that hunts the player's soldiers and walks after its members.</summary>
    public static Squad MakeEnemySquad(Node node)
    {
        var squad = node.AddComponent<Squad>();
        squad.enemytargetsFrom = Squad.AcquireTargetsFrom.FRIENDLIES;
        squad.isPremade = true;
        var agent = node.AddComponent<NavAgent>();
        agent.Speed = EnemySquadSpeed;
        agent.StoppingDistance = EnemySquadStoppingDistance;
        agent.Radius = 0f;
        node.AddComponent<DATA_Squad>();
        Volume(node, squad);
        return squad;
    }

    // Small at first: a squad grows it to its radius once it wakes, and the growth reports every body inside afresh.
    private static void Volume(Node node, Squad squad)
    {
        var sphere = node.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = SquadVolumeStartRadius;
        sphere.ContactGroup = ContactRules.SquadGroup(squad);
    }
}

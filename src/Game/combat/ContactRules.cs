using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>
/// Which volume pairs of a battle can reach a handler that acts on them; the others are never produced.
/// Every receiver (<see cref="AcquireTarget"/>, <see cref="Squad"/>, <see cref="Cage"/>, the gathering
/// formation, the pointer's target point) sits on a volume off the unit layer and acts only on a unit
/// body (layer 10) that it reads the side of. So:
/// <list type="bullet">
/// <item>two volumes off the unit layer (layer 0: sensors, squad volumes, the gathering, the cage, the
/// target point) never matter to each other;</item>
/// <item>two unit bodies never matter: no receiver sits on a unit's root;</item>
/// <item>by contact group, which the soldier templates and the squads assign by side: an enemy sensor
/// or a squad hunting the player's soldiers ignores enemy bodies (same side), and the player's squad,
/// which hunts enemies, ignores the player's and the captives' bodies (no such body is ever under the
/// enemy root, and only bodies it took in as enemies can leave its list).</item>
/// </list>
/// The side rules hold while no enemy soldier changes sides; the only code that could re-parent one, a
/// gathering formation that takes every unit (<c>onlyRescuables</c> off), is used by no scene. The
/// player's own sensors keep every pair with the player's and the captives' bodies: captives change
/// sides when they join, and a sensor reads that change.
/// </summary>
public static class ContactRules
{
    /// <summary>The layer of the receiving volumes and of everything else that is not a unit body.</summary>
    public const int VolumeLayer = 0;

    public const int FriendlyBody = 1;
    public const int FriendlySensor = 2;
    public const int EnemyBody = 3;
    public const int EnemySensor = 4;

    /// <summary>A squad volume whose squad takes enemies ("ENEMY") as opponents: the player's squad.</summary>
    public const int SquadHuntingEnemies = 5;

    /// <summary>A squad volume whose squad takes the player's soldiers ("FRIENDLY") as opponents.</summary>
    public const int SquadHuntingFriendlies = 6;

    /// <summary>Sets the world's physics filters; every battle scene's soldier templates apply them.</summary>
    public static void Apply(World world)
    {
        var physics = world.GetSystem<PhysicsWorld>();
        physics.SetLayerContacts(VolumeLayer, VolumeLayer, false);
        physics.SetLayerContacts(GameLayers.Units, GameLayers.Units, false);
        physics.SetGroupContacts(EnemySensor, EnemyBody, false);
        physics.SetGroupContacts(SquadHuntingFriendlies, EnemyBody, false);
        physics.SetGroupContacts(SquadHuntingEnemies, FriendlyBody, false);
    }

    /// <summary>The contact group of a squad's volume, by the side the squad hunts.</summary>
    public static int SquadGroup(Squad squad) => squad.enemytargetsFrom switch
    {
        Squad.AcquireTargetsFrom.ENEMIES => SquadHuntingEnemies,
        Squad.AcquireTargetsFrom.FRIENDLIES => SquadHuntingFriendlies,
        _ => 0,
    };
}

using Tarnwick.Engine;

namespace Tarnwick.Game.Actors;

/// <summary>
/// The registry of the battle's three roots. A unit is on a side while it is a direct child of that
/// side's root; the roots and their units belong to the scene, not to the registry.
/// </summary>
public class ActorsManager : Behaviour
{
    /// <summary>The registry of the current scene; every scene load replaces it when the new one is created.</summary>
    public static ActorsManager? ACTORSMANAGER { get => GameSession.Current.ActorsManager; set => GameSession.Current.ActorsManager = value; }

    /// <summary>Root of the living friendly units, named "FRIENDLY".</summary>
    public Node? Friendlies;

    /// <summary>Root of the living enemy units, named "ENEMY".</summary>
    public Node? Enemies;

    /// <summary>Root of the captives waiting to be freed ("RESCUE" or "RESQUE", as the level names it).</summary>
    public Node? Resque;

    /// <summary>The units' stores as the squads of this battle have found them.</summary>
    public UnitStores UnitStores { get; } = new();

    protected override void OnCreate() => ACTORSMANAGER = this;

    /// <summary>Starts the legacy formation's slot assignment (a level without that formation has nothing to assign).</summary>
    protected override void OnStart() => Formation.Formation.InitializeFormationPositions();
}

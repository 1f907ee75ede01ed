namespace Tarnwick.Game.Content;

public enum BattleOutcome
{
    None,
    Victory,
    Defeat,
}

/// <summary>
/// Implemented by the component that watches a battle (the win/lose watcher). The launcher finds
/// the first active one in the world and adds its counts and outcome to the run summary; without
/// one the summary reports no counts and the outcome "none".
/// </summary>
public interface IBattleReport
{
    int FriendlyUnits { get; }

    int EnemyUnits { get; }

    BattleOutcome Outcome { get; }

    /// <summary>Decided, and nothing left to play out (the last dead units are gone): a headless run stops here.</summary>
    bool BattleOver => false;
}

using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;

namespace Tarnwick.Game.Content.Skirmish;

/// <summary>
/// Watches the skirmish: the battle is won once the enemy root holds no unit, lost once the friendly
/// root holds none and the player's squad is gone. The battle is over once it is decided and the last
/// dead units on the field have gone through their death and decay; then <see cref="Finished"/> is set
/// and a headless run may stop.
/// </summary>
public class SkirmishReferee : Behaviour, IBattleReport
{
    /// <summary>No judgement before this much game time: the player's soldiers are still gathering.</summary>
    public float gatheringTime = 3f;

    public Node? friendlyRoot;
    public Node? enemyRoot;

    public BattleOutcome Outcome { get; private set; }

    /// <summary>Decided, and no dying unit left on the field.</summary>
    public bool Finished { get; private set; }

    public bool BattleOver => Finished;

    /// <summary>Game time at which the outcome was decided.</summary>
    public float DecidedAt { get; private set; }

    public int FriendlyUnits => EngineObject.Exists(friendlyRoot) ? friendlyRoot.ChildCount : 0;

    public int EnemyUnits => EngineObject.Exists(enemyRoot) ? enemyRoot.ChildCount : 0;

    public string OutcomeName => Outcome switch
    {
        BattleOutcome.Victory => "victory",
        BattleOutcome.Defeat => "defeat",
        _ => "none",
    };

    protected override void OnStart()
    {
        var registry = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(friendlyRoot) && EngineObject.Exists(registry)) friendlyRoot = registry.Friendlies;
        if (!EngineObject.Exists(enemyRoot) && EngineObject.Exists(registry)) enemyRoot = registry.Enemies;
    }

    protected override void OnUpdate()
    {
        if (Finished) return;
        if (Outcome == BattleOutcome.None)
        {
            if (Time.Time < gatheringTime) return;
            if (EnemyUnits == 0) Decide(BattleOutcome.Victory);
            else if (FriendlyUnits == 0 && !EngineObject.Exists(Squad.friendlySquad)) Decide(BattleOutcome.Defeat);
            if (Outcome == BattleOutcome.None) return;
        }
        if (AnyDying(friendlyRoot) || AnyDying(enemyRoot)) return;
        Finished = true;
        Log.Info($"Skirmish: over at {Time.Time.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} s, {OutcomeName}, {FriendlyUnits} friendly and {EnemyUnits} enemy soldiers left.");
    }

    private void Decide(BattleOutcome result)
    {
        Outcome = result;
        DecidedAt = Time.Time;
        Log.Info($"Skirmish: {OutcomeName}, {FriendlyUnits} friendly and {EnemyUnits} enemy soldiers left.");
    }

    private static bool AnyDying(Node? side)
    {
        if (!EngineObject.Exists(side)) return false;
        for (var i = 0; i < side.ChildCount; i++)
        {
            var store = side.GetChild(i)!.GetComponentInChildren<DATA_Unit>();
            if (store is null || !store.IsReady()) continue;
            var state = store.GetString(StoreKeys.State);
            if (state == "death" || state == "decay") return true;
        }
        return false;
    }
}

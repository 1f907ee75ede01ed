using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Sdk;
using Tarnwick.Game.UI;

namespace Tarnwick.Game.Flow;

/// <summary>
/// The win/lose watcher. Once the placed map has reported itself loaded it checks every frame: no
/// enemy left opens the Complete panel, no friendly unit and no player's squad left the Defeat panel,
/// and each asks the publisher for an interstitial. Both checks run on every frame their condition
/// holds; the panels report each outcome once, and the publisher refuses the repeated requests. The first frame of
/// each outcome is also kept in the run's <see cref="LevelResults"/>.
/// </summary>
public class RestartGame : Behaviour, IBattleReport
{
    public const string InterstitialPlacement = "<ad_interstitial_placememt>";

    /// <summary>Suspends every check while true (scene data; nothing sets it).</summary>
    public bool reloading;

    private bool recorded;
    private double startedAt = -1;

    public BattleOutcome Outcome { get; private set; }

    public int FriendlyUnits => Count(ActorsManager.ACTORSMANAGER?.Friendlies);

    public int EnemyUnits => Count(ActorsManager.ACTORSMANAGER?.Enemies);

    public bool BattleOver => World.GetSystem<LevelResults>().Finished;

    private static int Count(Node? root) => EngineObject.Exists(root) ? root!.ChildCount : 0;

    protected override void OnUpdate()
    {
        var manager = GameManager.instance;
        if (reloading || !EngineObject.Exists(manager) || !manager!.isLoaded) return;
        if (startedAt < 0) startedAt = Time.Time;
        var registry = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(registry)) return;
        var won = EngineObject.Exists(registry!.Enemies) && registry.Enemies!.ChildCount == 0;
        var lost = EngineObject.Exists(registry.Friendlies) && registry.Friendlies!.ChildCount == 0 && !EngineObject.Exists(Squad.friendlySquad);
        if (won)
        {
            Panels()?.UI_Complete();
            if (Quillora.initialized) Quillora.ShowInterstitial(InterstitialPlacement);
        }
        if (lost)
        {
            Panels()?.UI_Defeat();
            if (Quillora.initialized) Quillora.ShowInterstitial(InterstitialPlacement);
        }
        // When both hold in one frame the Defeat panel is the one left showing, so that is the outcome kept.
        if (!recorded && (won || lost)) Record(manager, victory: !lost);
    }

    private static UI_Manager? Panels() => EngineObject.Exists(UI_Manager.instance) ? UI_Manager.instance : null;

    private void Record(GameManager manager, bool victory)
    {
        recorded = true;
        Outcome = victory ? BattleOutcome.Victory : BattleOutcome.Defeat;
        World.GetSystem<LevelResults>().Add(manager.level, victory, Time.Time - startedAt, FriendlyUnits);
        // Balance lab: what the level's end left on the enemy side and took out of the cages.
        World.GetSystem<LevelResults>().AddCounts(EnemyUnits, CaptiveTally.Freed(manager.placed));
    }

    /// <summary>Retry: the next load places this load's template again.</summary>
    public void RestartCurrentLevel()
    {
        World.Preferences.SetInt(GameManager.RepeatLevelKey, EngineObject.Exists(GameManager.instance) ? GameManager.instance!.mapLoadIndex : 0);
        World.Scenes.Load(World.Scenes.ActiveSceneName);
    }

    /// <summary>After a second of unscaled time: the level counter goes up by one and the scene reloads.</summary>
    public void EndCurrentLevel() => Schedule(() =>
    {
        World.Preferences.SetInt(GameManager.CurrentLevelKey, GameManager.NextLevelCounter(World.Preferences.GetInt(GameManager.CurrentLevelKey)));
        World.Scenes.Load(World.Scenes.ActiveSceneName);
    }, 1f);
}

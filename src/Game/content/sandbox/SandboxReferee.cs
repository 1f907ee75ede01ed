using Tarnwick.Game.Content.Skirmish;

namespace Tarnwick.Game.Content.Sandbox;

/// <summary>The skirmish's win/lose watcher, reporting the sandbox battle to the run summary.</summary>
public class SandboxReferee : SkirmishReferee, IBattleReport
{
    BattleOutcome IBattleReport.Outcome => Outcome switch
    {
        Result.Victory => BattleOutcome.Victory,
        Result.Defeat => BattleOutcome.Defeat,
        _ => BattleOutcome.None,
    };
}

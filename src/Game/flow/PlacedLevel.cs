using Tarnwick.Engine;
using Tarnwick.Game.Content.Levels;

namespace Tarnwick.Game.Flow;

/// <summary>
/// What the interface says about the level this load placed: its title from its level file, whether
/// it is a scenario, and whether the level counter stands at the last map of the ladder (after which
/// the ladder goes on with maps drawn at random).
/// </summary>
public static class PlacedLevel
{
    /// <summary>The placed map's or scenario's title ("" when none was placed or its file gives none).</summary>
    public static string Title()
    {
        var manager = GameManager.instance;
        if (!EngineObject.Exists(manager) || !EngineObject.Exists(manager!.placed)) return "";
        return manager.placed!.GetComponent<LevelContent>()?.level?.Title ?? "";
    }

    /// <summary>This load placed a scenario rather than a map of the ladder.</summary>
    public static bool IsScenario => EngineObject.Exists(GameManager.instance) && GameManager.instance!.scenarioLoaded;

    /// <summary>The level counter is the ladder's last map (12 of 12), not a scenario.</summary>
    public static bool IsLastOfLadder
    {
        get
        {
            var manager = GameManager.instance;
            if (!EngineObject.Exists(manager) || manager!.scenarioLoaded) return false;
            var n = manager.mapTemplates.Length;
            return n > 0 && manager.level == n;
        }
    }

    /// <summary>The number of maps on the ladder (0 without a level loader).</summary>
    public static int LadderLength => EngineObject.Exists(GameManager.instance) ? GameManager.instance!.mapTemplates.Length : 0;
}

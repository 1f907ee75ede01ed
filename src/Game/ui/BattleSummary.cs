using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Game.Flow;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.UI;

/// <summary>
/// The counts of the battle on a result panel: the level, the soldiers left of all that fought (freed captives included) and
/// the enemies defeated, written when the panel is shown.
/// </summary>
public class BattleSummary : Behaviour
{
    public FriendlyCount? friendly;

    public EnemyCount? enemy;

    public Text? level;

    public Text? soldiers;

    public Text? enemies;

    /// <summary>Shown on the Complete panel of the ladder's last map: the ladder is won and goes on at random.</summary>
    public Text? ladder;

    protected override void OnEnable() => Refresh();

    /// <summary>The line of the ladder's end, for a ladder of <paramref name="maps"/> maps.</summary>
    public static string LadderWon(int maps) =>
        string.Create(CultureInfo.InvariantCulture, $"All {maps} levels won!\nNext battles: maps drawn at random");

    public void Refresh()
    {
        var c = CultureInfo.InvariantCulture;
        var n = Math.Max(1, World.Preferences.GetInt(GameManager.CurrentLevelKey));
        if (EngineObject.Exists(level)) level!.Content = string.Create(c, $"Level {n}");
        if (EngineObject.Exists(ladder))
        {
            var last = Flow.PlacedLevel.IsLastOfLadder;
            ladder!.Content = last ? LadderWon(Flow.PlacedLevel.LadderLength) : "";
            ladder.Node.SetActive(last);
            // The ladder's line takes the place of the level's.
            if (EngineObject.Exists(level)) level!.Node.SetActive(!last);
        }
        if (EngineObject.Exists(friendly) && EngineObject.Exists(soldiers))
        {
            var f = friendly!;
            // Of all that fought: the army it started with and the captives it freed on the way.
            var fought = Math.Max(Math.Max(f.InitialCount, f.Joined), f.CurrentCount);
            soldiers!.Content = string.Create(c, $"{f.CurrentCount} of {fought}");
        }
        if (EngineObject.Exists(enemy) && EngineObject.Exists(enemies))
        {
            var e = enemy!;
            var total = Math.Max(e.InitialCount, e.CurrentCount);
            enemies!.Content = string.Create(c, $"{total - e.CurrentCount} of {total}");
        }
    }
}

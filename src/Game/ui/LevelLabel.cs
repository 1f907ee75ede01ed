using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Game.Flow;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.UI;

/// <summary>
/// Shows the level counter ("currentlevel", at least 1) in its own label, with an optional prefix.
/// On a scenario's load the label names the scenario instead, since the stored counter is not what
/// is being played.
/// </summary>
public class LevelLabel : Behaviour
{
    public string prefix = "";

    /// <summary>
    /// What the label says on a scenario's load: null keeps the level number (the menu's badge), ""
    /// the scenario's title (the HUD's chip), any other text that text.
    /// </summary>
    public string? onScenario;

    protected override void OnStart()
    {
        if (Node.GetComponent<Text>() is not { } label) return;
        if (onScenario is not null && PlacedLevel.IsScenario)
        {
            var title = PlacedLevel.Title();
            label.Content = onScenario.Length > 0 ? onScenario : title.Length > 0 ? title : "Scenario";
            return;
        }
        var level = Math.Max(1, World.Preferences.GetInt("currentlevel"));
        label.Content = prefix + level.ToString(CultureInfo.InvariantCulture);
    }
}

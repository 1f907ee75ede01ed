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

    /// <summary>
    /// A small place (the HUD's chip): on a scenario's load this icon beside the label is hidden, the
    /// label takes its room, and a title of two or more words is set on two lines at
    /// <see cref="scenarioFontSize"/>.
    /// </summary>
    public Node? icon;

    public float scenarioFontSize;

    /// <summary>The label's left inset once the icon has given its room.</summary>
    public float scenarioInset = 14f;

    protected override void OnStart()
    {
        if (Node.GetComponent<Text>() is not { } label) return;
        if (onScenario is not null && PlacedLevel.IsScenario)
        {
            var title = PlacedLevel.Title();
            label.Content = onScenario.Length > 0 ? onScenario : title.Length > 0 ? title : "Scenario";
            if (EngineObject.Exists(icon)) Compact(label);
            return;
        }
        var level = Math.Max(1, World.Preferences.GetInt(GameManager.CurrentLevelKey));
        label.Content = prefix + level.ToString(CultureInfo.InvariantCulture);
    }

    private void Compact(Text label)
    {
        icon!.SetActive(false);
        if (Node.GetComponent<RectTransform>() is { } rect) rect.OffsetMin = new System.Numerics.Vector2(scenarioInset, rect.OffsetMin.Y);
        label.Alignment = TextAlignment.Center;
        if (scenarioFontSize > 0f) label.FontSize = scenarioFontSize;
        label.Content = TwoLines(label.Content);
    }

    /// <summary>The words on two lines, broken at the space nearest the middle; one word stays as it is.</summary>
    public static string TwoLines(string words)
    {
        var middle = words.Length / 2;
        var best = -1;
        for (var i = 0; i < words.Length; i++)
            if (words[i] == ' ' && (best < 0 || Math.Abs(i - middle) < Math.Abs(best - middle))) best = i;
        return best < 0 ? words : words[..best] + "\n" + words[(best + 1)..];
    }
}

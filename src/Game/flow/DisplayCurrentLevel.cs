using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Game.Flow;

/// <summary>Shows the stored level counter on the text label of its own node.</summary>
public class DisplayCurrentLevel : Behaviour
{
    public Text? text;

    protected override void OnStart()
    {
        text = Node.GetComponent<Text>();
        if (text is not null) text.Content = World.Preferences.GetInt(GameManager.CurrentLevelKey).ToString(CultureInfo.InvariantCulture);
    }
}

using System.Globalization;
using Tarnwick.Engine;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.UI;

/// <summary>Shows the level counter ("currentlevel", at least 1) in its own label, with an optional prefix.</summary>
public class LevelLabel : Behaviour
{
    public string prefix = "";

    protected override void OnStart()
    {
        if (Node.GetComponent<Text>() is not { } label) return;
        var level = Math.Max(1, World.Preferences.GetInt("currentlevel"));
        label.Content = prefix + level.ToString(CultureInfo.InvariantCulture);
    }
}

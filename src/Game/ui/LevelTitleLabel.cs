using Tarnwick.Engine;
using Tarnwick.Game.Flow;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.UI;

/// <summary>Shows the placed level's title from its level file ("The Old Road") in its own label; hidden when it has none.</summary>
public class LevelTitleLabel : Behaviour
{
    protected override void OnStart()
    {
        var title = PlacedLevel.Title();
        if (Node.GetComponent<Text>() is { } label) label.Content = title;
        if (title.Length == 0) Node.SetActive(false);
    }
}

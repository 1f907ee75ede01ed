using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>Shows a node; the panel switcher calls it when a level opens straight into the Game panel.</summary>
public class TurnOnObject : Behaviour
{
    public Node? g;

    public void TurnOn()
    {
        if (EngineObject.Exists(g)) g!.SetActive(true);
    }
}

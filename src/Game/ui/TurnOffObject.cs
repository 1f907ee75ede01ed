using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>Button handler: hides a node.</summary>
public class TurnOffObject : Behaviour
{
    public Node? g;

    public void TurnOff()
    {
        if (EngineObject.Exists(g)) g!.SetActive(false);
    }
}

using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>The debug panel switch: its node's first child is the panel.</summary>
public class DebugOptions : Behaviour
{
    private Node? container;

    public Node? Container => container;

    protected override void OnStart() => container = Node.GetChild(0);

    public void ToggleDebugOptions()
    {
        if (EngineObject.Exists(container)) container!.SetActive(!container.ActiveSelf);
    }
}

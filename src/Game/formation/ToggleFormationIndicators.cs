using Tarnwick.Engine;

namespace Tarnwick.Game.Formation;

/// <summary>Shows or hides every mesh under a formation node (a button handler).</summary>
public class ToggleFormationIndicators : Behaviour
{
    public Node? formation;

    private readonly List<MeshRenderer> drawers = new();

    public void Toggle()
    {
        if (!EngineObject.Exists(formation)) return;
        drawers.Clear();
        formation.GetComponentsInChildren(drawers);
        foreach (var drawer in drawers) drawer.Enabled = !drawer.Enabled;
        drawers.Clear();
    }
}

using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// The debug panel switch: its node's first child is the panel. The panel's "DEBUG" button is for
/// developers only: it stays hidden (invisible and not clickable) until F3 reveals it, or from the
/// start with the launcher's --debug; F3 again hides it and closes the panel. Hidden, the button's node
/// stays active, so the strengthening it carries still runs.
/// </summary>
public class DebugOptions : Behaviour
{
    public const string RevealKey = "f3";

    private Node? container;

    /// <summary>The fade group on the "DEBUG" button.</summary>
    public CanvasGroup? toggle;

    public Node? Container => container;

    protected override void OnStart()
    {
        container = Node.GetChild(0);
        Apply(closePanel: false);
    }

    protected override void OnUpdate()
    {
        if (!World.Input.KeyPressed(RevealKey)) return;
        var mode = World.GetSystem<DeveloperMode>();
        mode.DebugButtonShown = !mode.DebugButtonShown;
        Apply(closePanel: true);
    }

    public void ToggleDebugOptions()
    {
        if (EngineObject.Exists(container)) container!.SetActive(!container.ActiveSelf);
    }

    private void Apply(bool closePanel)
    {
        var shown = World.GetSystem<DeveloperMode>().DebugButtonShown;
        if (EngineObject.Exists(toggle))
        {
            toggle!.Alpha = shown ? 1f : 0f;
            toggle.BlocksRaycasts = shown;
            toggle.Interactable = shown;
        }
        if (closePanel && !shown && EngineObject.Exists(container) && container!.ActiveSelf) container.SetActive(false);
    }
}

/// <summary>Whether the developer's "DEBUG" button shows; kept by the world, so it outlives the level reloads.</summary>
public sealed class DeveloperMode(World world) : WorldSystem(world)
{
    public bool DebugButtonShown;
}

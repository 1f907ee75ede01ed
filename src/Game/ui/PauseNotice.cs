using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// On the Game panel: shows <see cref="notice"/> while the battle stands still because Escape paused it,
/// so a paused battle never looks like a frozen one. Escape again (or the pause button) goes on.
/// </summary>
public class PauseNotice : Behaviour
{
    public const string Message = "Paused \u2014 press Esc to resume";

    public Node? notice;

    private ScreenshotModule? keys;

    // After the keys have had their say this frame.
    public override int ExecutionOrder => 20;

    protected override void OnStart() => keys = World.FindComponent<ScreenshotModule>();

    protected override void OnUpdate()
    {
        if (!EngineObject.Exists(notice)) return;
        var shown = EngineObject.Exists(keys) && keys!.PausedByEscape;
        if (notice!.ActiveSelf != shown) notice.SetActive(shown);
    }

    protected override void OnDisable()
    {
        if (EngineObject.Exists(notice) && notice!.ActiveSelf) notice.SetActive(false);
    }
}

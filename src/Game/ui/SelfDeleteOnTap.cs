/*
 * Polls for a held pointer and, once it sees one, schedules a single callback that destroys the
 * node and titles the HUD.
 */
using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>The pre-battle overlay: the first touch removes it and announces "To Battle!".</summary>
public class SelfDeleteOnTap : Behaviour
{
    public const string BattleTitle = "To Battle!";
    public const float BattleLine = 270f;

    private bool tapped;

    public bool Tapped => tapped;

    protected override void OnUpdate()
    {
        if (tapped || !World.Input.PointerHeld) return;
        // Latches before scheduling, so a pointer still held next frame cannot queue a second
        // callback.
        tapped = true;
        Schedule(() =>
        {
            Destroy(Node);
            var hud = ManagerUI.Instance;
            if (EngineObject.Exists(hud)) hud!.Title(BattleTitle, BattleLine);
        }, 0f);
    }
}

using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// Shrinks its node uniformly (never enlarges it) so that its rectangle, plus a margin, fits inside
/// its parent's: a card laid out for a tall phone screen still fits a landscape or short window.
/// <see cref="reserveBottom"/> keeps a band at the bottom free (for a footer) by lifting the card
/// half that height. It never shrinks the card below the interface's readable floor on screen
/// (<see cref="InterfaceScale.Floor"/>); in a window too small for that the margins give way.
/// </summary>
public class FitToParent : Behaviour
{
    public float margin = 24f;

    public float reserveBottom;

    protected override void OnLateUpdate() => Fit();

    public void Fit()
    {
        var rect = Node.GetComponent<RectTransform>();
        var parent = Node.Parent?.GetComponent<RectTransform>();
        if (!EngineObject.Exists(rect) || !EngineObject.Exists(parent)) return;
        var size = rect!.Size;
        var room = parent!.Size - new Vector2(2f * margin, 2f * margin + reserveBottom);
        if (!(size.X > 0f) || !(size.Y > 0f) || !(room.X > 0f) || !(room.Y > 0f)) return;
        var s = MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
        // Never below the interface's readable floor on screen: the margins give way first.
        var outer = parent.Node.LossyScale.X;
        if (outer > 0f) s = MathF.Max(s, MathF.Min(1f, InterfaceScale.Floor / outer));
        var scale = new Vector3(s, s, 1f);
        if (Node.LocalScale != scale) Node.LocalScale = scale;
        // Lifted clear of the reserved band, but never so far that its top leaves the parent.
        var lift = MathF.Min(reserveBottom * 0.5f, MathF.Max(0f, (parent.Size.Y - size.Y * s) * 0.5f));
        var lifted = new Vector2(rect.AnchoredPosition.X, lift);
        if (rect.AnchoredPosition != lifted) rect.AnchoredPosition = lifted;
    }
}

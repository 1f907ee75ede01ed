using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// Shrinks its node uniformly (never enlarges it) so that its rectangle, plus a margin, fits inside
/// its parent's: a card laid out for a tall phone screen still fits a landscape or short window.
/// </summary>
public class FitToParent : Behaviour
{
    public float margin = 24f;

    protected override void OnLateUpdate() => Fit();

    public void Fit()
    {
        var rect = Node.GetComponent<RectTransform>();
        var parent = Node.Parent?.GetComponent<RectTransform>();
        if (!EngineObject.Exists(rect) || !EngineObject.Exists(parent)) return;
        var size = rect!.Size;
        var room = parent!.Size - new Vector2(2f * margin);
        if (!(size.X > 0f) || !(size.Y > 0f) || !(room.X > 0f) || !(room.Y > 0f)) return;
        var s = MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
        var scale = new Vector3(s, s, 1f);
        if (Node.LocalScale != scale) Node.LocalScale = scale;
    }
}

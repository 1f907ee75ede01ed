using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// Fades a sliding element with its height above its resting place: fully shown at rest (anchored
/// y ≤ 0), clear once it has risen by its own height. A banner that slides in from above and out
/// upwards thus appears and leaves in place, without crossing what lies above it.
/// </summary>
public class FadeWithSlide : Behaviour
{
    public CanvasGroup? group;

    protected override void OnLateUpdate()
    {
        var rect = Node.GetComponent<RectTransform>();
        if (!EngineObject.Exists(rect) || !EngineObject.Exists(group)) return;
        var height = rect!.Height;
        var alpha = height > 0f ? Math.Clamp(1f - rect.AnchoredPosition.Y / height, 0f, 1f) : 1f;
        if (group!.Alpha != alpha) group.Alpha = alpha;
    }
}

using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// Fades a sliding element with its height above its resting place: fully shown at rest (anchored
/// y ≤ 0), clear once it has risen by <see cref="shownWithin"/> of its own height. A banner that
/// slides in from above and out upwards thus appears and leaves in place, without showing over what
/// lies above it.
/// </summary>
public class FadeWithSlide : Behaviour
{
    public CanvasGroup? group;

    /// <summary>The share of its height above its rest within which it shows at all (1: all the way).</summary>
    public float shownWithin = 1f;

    protected override void OnLateUpdate()
    {
        var rect = Node.GetComponent<RectTransform>();
        if (!EngineObject.Exists(rect) || !EngineObject.Exists(group)) return;
        var height = rect!.Height * shownWithin;
        var alpha = height > 0f ? Math.Clamp(1f - rect.AnchoredPosition.Y / height, 0f, 1f) : 1f;
        if (group!.Alpha != alpha) group.Alpha = alpha;
    }
}

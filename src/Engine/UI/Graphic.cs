using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Something an interface node draws: an image or a text label. It draws over its node's rectangle
/// (added when missing) in <see cref="Color"/>, RGBA 0–1, with the alpha multiplied by every enabled
/// fade group from its node up to the canvas. With <see cref="RaycastTarget"/> on it takes the pointer:
/// it is what hit testing finds, and it shields whatever lies below it.
/// </summary>
public abstract class Graphic : Component
{
    public Vector4 Color = Vector4.One;

    public bool RaycastTarget = true;

    // Set by a selectable's state (hover, press); multiplied into the drawn colour.
    internal Vector4 tint = Vector4.One;

    public float Alpha
    {
        get => Color.W;
        set => Color = Color with { W = value };
    }

    public RectTransform RectTransform => RectTransform.Of(Node);

    protected internal override void OnAttached() => RectTransform.Of(Node);
}

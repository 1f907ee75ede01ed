using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Combat;

/// <summary>
/// The floating bar over a unit. Its mask child (named "Mask") reveals the part of the bar that is
/// still full: the mask slides left and narrows as the lost fraction grows.
/// </summary>
public class LifeBar : Behaviour
{
    public const string MaskName = "Mask";

    /// <summary>
    /// Where a unit's bar floats, above the unit's feet: just clear of the tallest helmet's tip (2.13),
    /// so that it reads as the bar of the soldier under it and not of the one whose body it crosses
    /// on the screen.
    /// </summary>
    public static readonly Vector3 Offset = new(0f, 2.25f, 0f);

    /// <summary>The bar's sprite drawer; scene data, not read.</summary>
    public Component? srhp;

    /// <summary>Full width of the mask, taken from the mask's own x scale.</summary>
    public float scaleX = 1f;

    /// <summary>The lost fraction last shown.</summary>
    public float v = 1f;

    private Node? mask;

    // Note: taken when the bar is created rather than on its first frame, so that a hit in the very
    // frame the bar appears already measures against the full width.
    protected override void OnCreate()
    {
        mask = Node.Find(MaskName);
        if (EngineObject.Exists(mask)) scaleX = mask.LocalScale.X;
    }

    /// <summary>Shows the lost fraction: 0 full life, 1 empty. Below 0 shows as 0; there is no upper clamp.</summary>
    public void UpdateLifeBar(float value)
    {
        if (value < 0f) value = 0f;
        if (EngineObject.Exists(mask))
        {
            mask.LocalPosition = new Vector3(value * -1.4f, 0.14f, 0f);
        }
        v = value;
        if (EngineObject.Exists(mask))
        {
            mask.LocalScale = new Vector3((1f - value) * scaleX, 0.29f, 1f);
        }
    }

}

using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Sdk.Platform;

/// <summary>Interface pieces of the SDK's own screens (the advertisement overlays, the banner, the consent popup).</summary>
internal static class SdkUi
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A child with a rectangle: anchors, pivot, offset from the anchor point and size beyond the anchors.</summary>
    public static Node Element(World world, Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var node = world.CreateNode(name, parent);
        var rt = RectTransform.Of(node);
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = position;
        return node;
    }

    /// <summary>A child that fills its parent.</summary>
    public static Node Fill(World world, Node parent, string name) =>
        Element(world, parent, name, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);

    /// <summary>A text label in a box placed from its parent's centre.</summary>
    public static Text Label(World world, Node parent, string name, string content, float fontSize, Vector2 fromCentre, Vector2 box, Vector4 colour, bool bold = false)
    {
        var text = Element(world, parent, name, Centre, Centre, Centre, fromCentre, box).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Color = colour;
        return text;
    }
}

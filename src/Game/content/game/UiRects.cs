/*
 * Creates named interface nodes under a parent and sets their rectangles; Button builds on Rect
 * for both its body and its caption, and leaves binding OnClick to the caller.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Content.Game;

/// <summary>Small builders for rectangles of the interface.</summary>
internal static class UiRects
{
    /// <summary>
    /// Equal anchors make size the rectangle's own size; anchors from zero to one with zero size
    /// and position fill the parent.
    /// </summary>
    public static Node Rect(World w, string name, Node parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var node = w.CreateNode(name, parent);
        var rect = RectTransform.Of(node);
        rect.SetAnchors(anchorMin, anchorMax);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return node;
    }

    public static Button Button(World w, string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size, string label, Sprite sprite, Vector4 colour, float fontSize = 26f)
    {
        var node = Rect(w, name, parent, anchor, anchor, position, size);
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = colour;
        var button = node.AddComponent<Button>();
        // DebugPanel finds this child by the name "Label" to recolour it, so renaming it breaks
        // that lookup.
        var text = Rect(w, "Label", node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        text.Content = label;
        text.FontSize = fontSize;
        text.Bold = true;
        return button;
    }
}

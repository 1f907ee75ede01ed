using System.Numerics;

namespace Tarnwick.Engine;

public enum UiDrawKind
{
    /// <summary>A sprite, or a flat rectangle when <see cref="UiDrawItem.Sprite"/> is none.</summary>
    Image,

    /// <summary>A text label inside <see cref="UiDrawItem.Rect"/>.</summary>
    Text,
}

/// <summary>
/// One thing to draw on the interface layer, already laid out: the screen rectangle in pixels (y up),
/// the colour with the fade groups' alpha multiplied in, and for labels the text, its pixel size and
/// alignment, for images the corner radius in pixels (0: the sprite's own rounding). <see cref="Graphic"/> is the source component, for anything else a backend wants to read.
/// </summary>
public readonly record struct UiDrawItem(
    UiDrawKind Kind,
    Canvas Canvas,
    Graphic Graphic,
    UiRect Rect,
    Vector4 Color,
    Sprite? Sprite,
    string Text,
    float FontSize,
    TextAlignment Alignment,
    bool Bold,
    Vector4 ShadowColor = default,
    float CornerRadius = 0f);

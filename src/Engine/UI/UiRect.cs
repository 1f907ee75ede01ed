using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// An axis-aligned rectangle: <see cref="X"/>, <see cref="Y"/> is the bottom-left corner, y up. Screen
/// rectangles are in pixels with the origin at the bottom-left of the framebuffer.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inclusive on every edge; an empty rectangle contains nothing.</summary>
    public bool Contains(Vector2 point) =>
        Width > 0f && Height > 0f && point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>The top edge measured from the top of a screen of that height (for backends whose y runs down).</summary>
    public float TopFromTop(float screenHeight) => screenHeight - (Y + Height);

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

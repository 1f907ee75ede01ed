using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>The drawable shapes a sprite can be made of without an image file.</summary>
public enum SpriteShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
    SoftDisc,
    Triangle,
    Arrow,
    Diamond,
    Cross,
    Splat,
}

/// <summary>
/// A shared 2D picture: a procedural shape, or a PNG file shipped with the game. Used by interface
/// images and by world sprites (life bars, ground markers, decals, icons).
/// </summary>
public sealed class Sprite : ISharedAsset
{
    public Sprite(string name, SpriteShape shape, Vector2? size = null, string? imagePath = null)
    {
        Name = name;
        Shape = shape;
        Size = size ?? new Vector2(64, 64);
        ImagePath = imagePath;
    }

    /// <summary>A sprite drawn from vector shapes, rasterised once by the backend.</summary>
    public Sprite(string name, VectorDrawing drawing, Vector2? size = null)
        : this(name, SpriteShape.Rectangle, size) => Drawing = drawing;

    public string Name { get; }

    /// <summary>Vector shapes drawn instead of <see cref="Shape"/> when present (and no image file is).</summary>
    public VectorDrawing? Drawing { get; }

    public SpriteShape Shape { get; }

    /// <summary>Natural size in pixels (interface) or world units (world sprites).</summary>
    public Vector2 Size { get; }

    /// <summary>A PNG file relative to the game's content folder, drawn instead of the shape when present.</summary>
    public string? ImagePath { get; }

    public override string ToString() => Name;
}

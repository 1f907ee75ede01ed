namespace Tarnwick.Engine;

/// <summary>A sprite tinted by the colour, or a flat colour when there is no sprite.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
}

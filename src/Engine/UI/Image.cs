namespace Tarnwick.Engine;

/// <summary>A sprite tinted by the colour, or a flat colour when there is no sprite.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;

    /// <summary>Corner radius in canvas units for a rounded-rectangle sprite; 0 rounds by a fifth of the shorter side.</summary>
    public float CornerRadius;
}

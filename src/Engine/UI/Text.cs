namespace Tarnwick.Engine;

/// <summary>
/// A text label drawn inside its rectangle. Labels do not take the pointer unless
/// <see cref="Graphic.RaycastTarget"/> is switched on, so a label never shields the button under it.
/// </summary>
public sealed class Text : Graphic
{
    public string Content = "";

    /// <summary>Height of a line in canvas units (pixels at canvas scale 1).</summary>
    public float FontSize = 32f;

    public TextAlignment Alignment = TextAlignment.Center;

    public bool Bold;

    /// <summary>A drop shadow under the letters, offset down and right by a twentieth of the size; a zero alpha draws none.</summary>
    public System.Numerics.Vector4 ShadowColor;

    public Text() => RaycastTarget = false;
}

using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// The look of the game's interface in one place: a dark slate card with a warm gold accent, white
/// text with a soft drop shadow, rounded buttons that brighten under the pointer and darken when
/// pressed. Sizes are canvas units of the 720 × 1280 reference screen.
/// </summary>
public static class InterfaceStyle
{
    public static readonly Vector2 ReferenceScreen = new(720f, 1280f);

    public static readonly Vector4 Gold = Rgb(0xF2C14E);
    public static readonly Vector4 GoldDeep = Rgb(0xC8922A);
    public static readonly Vector4 Ink = Rgb(0x141A26);
    public static readonly Vector4 Card = Rgb(0x1E2636, 0.96f);
    public static readonly Vector4 CardEdge = Rgb(0x3A4660);
    public static readonly Vector4 Chip = Rgb(0x141A26, 0.72f);
    public static readonly Vector4 TextLight = Rgb(0xF4F1EA);
    public static readonly Vector4 TextMuted = Rgb(0xA9B3C7);
    public static readonly Vector4 Friendly = Rgb(0x6FB7FF);
    public static readonly Vector4 Enemy = Rgb(0xFF6B5B);
    public static readonly Vector4 Victory = Rgb(0xF2C14E);
    public static readonly Vector4 Defeat = Rgb(0xE2574C);
    public static readonly Vector4 Secondary = Rgb(0x34405A);
    public static readonly Vector4 Dim = new(0.02f, 0.03f, 0.06f, 0.62f);
    public static readonly Vector4 TextShadow = new(0f, 0f, 0f, 0.55f);

    public const float TitleSize = 72f;
    public const float HeadingSize = 46f;
    public const float BodySize = 30f;
    public const float SmallSize = 24f;
    public const float ButtonTextSize = 34f;

    public const float FilterFadeSpeed = 0.6f;
    public const float SettingsFadeSpeed = 0.25f;

    public static readonly Sprite Rounded = new("UiRounded", SpriteShape.RoundedRectangle);
    public static readonly Sprite Round = new("UiRound", SpriteShape.Circle);
    public static readonly Sprite Ring = new("UiRing", SpriteShape.Ring);

    /// <summary>How a button's colour follows the pointer: brighter under it, darker while pressed, faded when it cannot be used.</summary>
    public static readonly Vector4 HoverTint = new(1.12f, 1.12f, 1.12f, 1f);
    public static readonly Vector4 PressTint = new(0.78f, 0.78f, 0.78f, 1f);

    public static Vector4 Rgb(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}

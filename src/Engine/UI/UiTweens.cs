using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Tweens of interface values. Each targets the component it animates, so it stops quietly when the
/// component or its node is destroyed, and <see cref="TweenManager.Kill"/> on the node stops it.
/// </summary>
public static class UiTweens
{
    public static ValueTween<Vector2> AnchoredPosition(this TweenManager tweens, RectTransform rect, Vector2 end, float duration) =>
        tweens.To(rect, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration);

    public static ValueTween<Vector2> SizeDelta(this TweenManager tweens, RectTransform rect, Vector2 end, float duration) =>
        tweens.To(rect, () => rect.SizeDelta, v => rect.SizeDelta = v, end, duration);

    /// <summary>A fade group's alpha.</summary>
    public static ValueTween<float> Fade(this TweenManager tweens, CanvasGroup group, float alpha, float duration) =>
        tweens.To(group, () => group.Alpha, v => group.Alpha = v, alpha, duration);

    /// <summary>An image's (or label's) colour alpha; the colour itself is left as it is.</summary>
    public static ValueTween<float> Fade(this TweenManager tweens, Graphic graphic, float alpha, float duration) =>
        tweens.To(graphic, () => graphic.Alpha, v => graphic.Alpha = v, alpha, duration);

    public static ValueTween<Vector4> Color(this TweenManager tweens, Graphic graphic, Vector4 end, float duration) =>
        tweens.To(graphic, () => graphic.Color, v => graphic.Color = v, end, duration);
}

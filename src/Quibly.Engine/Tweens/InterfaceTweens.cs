using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Tweens of interface values: a graphic's colour and alpha, a canvas group's alpha and a
/// rectangle's anchored position and size. The tween's target is the component, so
/// <see cref="TweenManager.KillTweens"/> and <see cref="TweenManager.IsTweening"/> take it.
/// </summary>
public static class InterfaceTweens
{
    public static TweenHandle Color(this TweenManager tweens, Graphic graphic, Color to, float duration) =>
        tweens.To(graphic, () => graphic.Color, c => graphic.Color = c, to, duration);

    public static TweenHandle Fade(this TweenManager tweens, Graphic graphic, float alpha, float duration) =>
        tweens.Alpha(graphic, () => graphic.Color, c => graphic.Color = c, alpha, duration);

    public static TweenHandle Fade(this TweenManager tweens, CanvasGroup group, float alpha, float duration) =>
        tweens.To(group, () => group.Alpha, a => group.Alpha = a, alpha, duration);

    public static TweenHandle AnchoredPosition(this TweenManager tweens, RectTransform rect, Vector2 to, float duration) =>
        tweens.To(rect, () => rect.AnchoredPosition, p => rect.AnchoredPosition = p, to, duration);

    public static TweenHandle SizeDelta(this TweenManager tweens, RectTransform rect, Vector2 to, float duration) =>
        tweens.To(rect, () => rect.SizeDelta, s => rect.SizeDelta = s, to, duration);
}

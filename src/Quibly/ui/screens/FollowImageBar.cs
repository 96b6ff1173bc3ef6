using Quibly.Engine;

namespace Quibly;

/// <summary>Keeps a marker at the end of a bar's fill: its anchored x follows the fill amount across the bar, its y stays.</summary>
public sealed class FollowImageBar : Component
{
    public RectTransform? follower;
    public RectTransform? barRect;
    public Image? barImage;

    protected override void OnLateUpdate() => Follow();

    /// <summary>Moves the marker now.</summary>
    public void Follow()
    {
        if (follower == null || barRect == null || barImage == null)
            return;
        var bar = barRect.Rect;
        float fill = Math.Clamp(barImage.FillAmount, 0f, 1f);
        follower.AnchoredPosition = new System.Numerics.Vector2(bar.X + (bar.XMax - bar.X) * fill, follower.AnchoredPosition.Y);
    }
}

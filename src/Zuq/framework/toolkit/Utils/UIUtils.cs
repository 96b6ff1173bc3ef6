using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

public static class UIUtils
{
    /// <summary>
    /// The anchored position on the canvas (its rectangle's size and pivot, in canvas units) at which
    /// a world point appears through <paramref name="camera"/>.
    /// </summary>
    public static Vector2 WorldToCanvasPosition(RectTransform canvasRect, Camera camera, Vector3 worldPosition)
    {
        var size = canvasRect.Rect.Size;
        var pivot = canvasRect.Pivot;
        var view = camera.GetView();
        var screen = view.WorldToScreen(worldPosition);
        float vx = view.Width > 0f ? screen.X / view.Width : 0f;
        float vy = view.Height > 0f ? screen.Y / view.Height : 0f;
        return new Vector2(vx * size.X - size.X * pivot.X, vy * size.Y - size.Y * pivot.Y);
    }
}

using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

public static class UIUtils
{
    /// <summary>
    /// The anchored position on a canvas of the given size and pivot at which a world point appears
    /// through <paramref name="camera"/>.
    /// </summary>
    public static Vector2 WorldToCanvasPosition(Vector2 canvasSize, Vector2 canvasPivot, Camera camera, Vector3 worldPosition)
    {
        var view = camera.GetView();
        var screen = view.WorldToScreen(worldPosition);
        float vx = view.Width > 0f ? screen.X / view.Width : 0f;
        float vy = view.Height > 0f ? screen.Y / view.Height : 0f;
        return new Vector2(vx * canvasSize.X - canvasSize.X * canvasPivot.X, vy * canvasSize.Y - canvasSize.Y * canvasPivot.Y);
    }
}

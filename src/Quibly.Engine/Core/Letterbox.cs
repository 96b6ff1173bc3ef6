using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Where the game view sits inside the window: the largest rectangle of the view's aspect that fits,
/// centred, with bars on the two other sides. Window coordinates have their origin at the top left,
/// y down; game-view coordinates at the bottom left, y up, in view pixels.
/// </summary>
public readonly struct Letterbox
{
    /// <summary>Left edge of the view in window pixels.</summary>
    public readonly float X;
    /// <summary>Top edge of the view in window pixels.</summary>
    public readonly float Y;
    /// <summary>Size of the view in window pixels.</summary>
    public readonly float Width;
    public readonly float Height;
    public readonly int ViewWidth;
    public readonly int ViewHeight;

    public Letterbox(float x, float y, float width, float height, int viewWidth, int viewHeight)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
        ViewWidth = viewWidth;
        ViewHeight = viewHeight;
    }

    /// <summary>Window pixels per view pixel (0 when the window has no area).</summary>
    public float Scale => ViewWidth <= 0 ? 0f : Width / ViewWidth;

    public static Letterbox Fit(int windowWidth, int windowHeight, int viewWidth, int viewHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || viewWidth <= 0 || viewHeight <= 0)
            return new Letterbox(0, 0, 0, 0, Math.Max(viewWidth, 0), Math.Max(viewHeight, 0));
        float scale = MathF.Min((float)windowWidth / viewWidth, (float)windowHeight / viewHeight);
        float w = viewWidth * scale;
        float h = viewHeight * scale;
        return new Letterbox((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h, viewWidth, viewHeight);
    }

    /// <summary>A window point (top left origin, y down) in game-view pixels (bottom left origin, y up).</summary>
    public Vector2 WindowToView(Vector2 window)
    {
        float scale = Scale;
        if (scale <= 0f)
            return Vector2.Zero;
        return new Vector2((window.X - X) / scale, ViewHeight - (window.Y - Y) / scale);
    }

    /// <summary>A game-view point in window pixels; the inverse of <see cref="WindowToView"/>.</summary>
    public Vector2 ViewToWindow(Vector2 view)
    {
        float scale = Scale;
        return new Vector2(X + view.X * scale, Y + (ViewHeight - view.Y) * scale);
    }
}

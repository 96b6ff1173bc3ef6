using System.Numerics;

namespace Quibly.Engine;

// What a sprite looks like: its shapes (rounded rectangles, ellipses, polygons with fills, gradients
// and outlines) and the CPU painter that turns them into pixels. SpriteDrawingReader reads them from
// the drawing files; SpriteAtlasPacker paints them into pages.

public enum ShapeKind
{
    Rect,
    Ellipse,
    Polygon,
}

/// <summary>
/// One filled shape of a sprite drawing, in the sprite's pixels (origin bottom left, y up).
/// Fill is a colour or a two-stop linear gradient; an outline of the given width is drawn inside
/// the shape's edge.
/// </summary>
public sealed class SpriteShape
{
    public ShapeKind Kind;
    /// <summary>Rect: centre; ellipse: centre.</summary>
    public Vector2 Center;
    /// <summary>Rect: half size; ellipse: radii.</summary>
    public Vector2 Extent;
    /// <summary>Rect corner radius.</summary>
    public float Radius;
    public Vector2[] Points = Array.Empty<Vector2>();
    public Color Fill = Color.White;
    public bool HasGradient;
    public Color GradientTo = Color.White;
    /// <summary>Gradient direction in degrees: 0 runs left to right, 90 bottom to top.</summary>
    public float GradientAngle = 90f;
    public Color Outline = Color.Black;
    public float OutlineWidth;
    /// <summary>Soft edge width in pixels (1 gives plain anti-aliasing).</summary>
    public float Softness = 1f;

    /// <summary>Signed distance in pixels from the shape's edge; negative inside.</summary>
    public float Distance(Vector2 p)
    {
        switch (Kind)
        {
            case ShapeKind.Rect:
            {
                float r = MathF.Min(Radius, MathF.Min(Extent.X, Extent.Y));
                var q = Vector2.Abs(p - Center) - (Extent - new Vector2(r));
                var outside = Vector2.Max(q, Vector2.Zero).Length();
                return outside + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
            }
            case ShapeKind.Ellipse:
            {
                var e = Vector2.Max(Extent, new Vector2(1e-3f));
                var d = (p - Center) / e;
                float len = d.Length();
                // Scaled by the smaller radius: exact for circles, close enough near the edge otherwise.
                return (len - 1f) * MathF.Min(e.X, e.Y);
            }
            default:
                return PolygonDistance(p);
        }
    }

    float PolygonDistance(Vector2 p)
    {
        var pts = Points;
        if (pts.Length < 3)
            return float.MaxValue;
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-9f, ab.LengthSquared()), 0f, 1f);
            best = MathF.Min(best, Vector2.DistanceSquared(p, a + ab * t));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X))
                inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    /// <summary>Bounds in pixels (min x, min y, max x, max y), before softness.</summary>
    public Vector4 Bounds()
    {
        if (Kind == ShapeKind.Polygon)
        {
            if (Points.Length == 0)
                return default;
            var min = Points[0];
            var max = Points[0];
            foreach (var pt in Points)
            {
                min = Vector2.Min(min, pt);
                max = Vector2.Max(max, pt);
            }
            return new Vector4(min.X, min.Y, max.X, max.Y);
        }
        return new Vector4(Center.X - Extent.X, Center.Y - Extent.Y, Center.X + Extent.X, Center.Y + Extent.Y);
    }

    public Color FillAt(Vector2 p, Vector4 bounds)
    {
        if (!HasGradient)
            return Fill;
        float a = GradientAngle * MathUtil.Deg2Rad;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var c = new Vector2((bounds.X + bounds.Z) * 0.5f, (bounds.Y + bounds.W) * 0.5f);
        // Project the bounds' half size onto the direction to find the gradient's span.
        float half = MathF.Abs(dir.X) * (bounds.Z - bounds.X) * 0.5f + MathF.Abs(dir.Y) * (bounds.W - bounds.Y) * 0.5f;
        float t = half <= 1e-6f ? 0.5f : (Vector2.Dot(p - c, dir) / half + 1f) * 0.5f;
        return Color.Lerp(Fill, GradientTo, t);
    }
}

/// <summary>The shapes of one sprite, painted in order (later over earlier).</summary>
public sealed class SpriteDrawing
{
    public readonly List<SpriteShape> Shapes = new();

    /// <summary>
    /// Paints the drawing into an RGBA8 buffer of width x height (rows top to bottom, straight alpha).
    /// </summary>
    public void Rasterise(Span<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4)
            throw new ArgumentException("buffer too small", nameof(rgba));
        foreach (var shape in Shapes)
            Paint(shape, rgba, width, height);
    }

    static void Paint(SpriteShape s, Span<byte> rgba, int width, int height)
    {
        var b = s.Bounds();
        float soft = MathF.Max(0.01f, s.Softness);
        int x0 = Math.Max(0, (int)MathF.Floor(b.X - soft - 1));
        int y0 = Math.Max(0, (int)MathF.Floor(b.Y - soft - 1));
        int x1 = Math.Min(width - 1, (int)MathF.Ceiling(b.Z + soft + 1));
        int y1 = Math.Min(height - 1, (int)MathF.Ceiling(b.W + soft + 1));
        for (int y = y0; y <= y1; y++)
        {
            int row = height - 1 - y;
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = s.Distance(p);
                float cover = Coverage(d, soft);
                if (cover <= 0f)
                    continue;
                Color c;
                if (s.OutlineWidth > 0f)
                {
                    // Inside the outline band the outline colour shows; the fill starts past it.
                    float inner = Coverage(d + s.OutlineWidth, soft);
                    c = Color.Lerp(s.Outline, s.FillAt(p, b), inner);
                }
                else
                {
                    c = s.FillAt(p, b);
                }
                Blend(rgba, (row * width + x) * 4, c, cover * c.A);
            }
        }
    }

    static float Coverage(float distance, float softness) => Math.Clamp(0.5f - distance / softness, 0f, 1f);

    /// <summary>Source-over blend of a colour with coverage alpha into straight-alpha pixels.</summary>
    static void Blend(Span<byte> px, int i, Color c, float a)
    {
        if (a <= 0f)
            return;
        float da = px[i + 3] / 255f;
        float oa = a + da * (1f - a);
        if (oa <= 0f)
            return;
        float r = (c.R * a + px[i] / 255f * da * (1f - a)) / oa;
        float g = (c.G * a + px[i + 1] / 255f * da * (1f - a)) / oa;
        float bl = (c.B * a + px[i + 2] / 255f * da * (1f - a)) / oa;
        px[i] = ToByte(r);
        px[i + 1] = ToByte(g);
        px[i + 2] = ToByte(bl);
        px[i + 3] = ToByte(oa);
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

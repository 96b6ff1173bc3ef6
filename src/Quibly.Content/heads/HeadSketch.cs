using System.Numerics;
using Quibly.Engine;

namespace Quibly.Content;

/// <summary>
/// A head's look as layers of shapes in units, measured from the mouth cut with the jaws shut.
/// <see cref="HeadLook"/> turns each layer into a sprite on the head's objects; <see cref="Photo"/>
/// paints all of them at once for the character card.
/// </summary>
sealed partial class HeadSketch
{
    public enum Anchor { Top, Bottom, Root }
    public enum Use { Both, GameOnly, PhotoOnly }
    public enum Role { Plain, Middle, Mouth, Lips, Eye, Pupil, Blink, OpenOnly }
    public enum Clip { None, AboveCut, BelowCut }

    public sealed class Layer
    {
        public required string Part;
        public Anchor On;
        public int Order;
        /// <summary>Where the layer's object stands on its parent (its jaw, or the parent layer).</summary>
        public Vector2 At;
        public Clip Clip;
        public Use Use;
        public Role Role;
        public Layer? Parent;
        public Layer? BlinkOf;
        public Vector2 Squeeze;
        /// <summary>Slicing border in units: left, bottom, right, top.</summary>
        public Vector4 Border;
        public readonly List<SpriteShape> Shapes = new();

        /// <summary>Place in the head with the jaws shut.</summary>
        public Vector2 Offset => (Parent?.Offset ?? Vector2.Zero) + At;

        /// <summary>Bounds of the shapes in units (min x, min y, max x, max y) with room for their soft edges, clipped at the cut.</summary>
        public Vector4 Bounds()
        {
            var b = BoundsOf(Shapes, Vector2.Zero);
            if (Clip == Clip.AboveCut)
                b.Y = -At.Y;
            else if (Clip == Clip.BelowCut)
                b.W = -At.Y;
            return b;
        }

        public Sprite ToSprite(string name, float ppu)
        {
            var b = Bounds();
            // Whole pixels from the origin out, so the origin (and the cut) falls on a pixel edge.
            float x0 = MathF.Floor(b.X * ppu) / ppu, y0 = MathF.Floor(b.Y * ppu) / ppu;
            float x1 = MathF.Ceiling(b.Z * ppu) / ppu, y1 = MathF.Ceiling(b.W * ppu) / ppu;
            int w = Math.Max(1, (int)MathF.Round((x1 - x0) * ppu));
            int h = Math.Max(1, (int)MathF.Round((y1 - y0) * ppu));
            var drawing = new SpriteDrawing();
            var origin = new Vector2(x0, y0);
            foreach (var s in Shapes)
                drawing.Shapes.Add(Placed(s, origin, ppu, mirror: false));
            var pivot = new Vector2(-x0 * ppu / w, -y0 * ppu / h);
            return new Sprite(name, w, h, ppu, pivot, Border * ppu, drawing);
        }
    }

    public readonly List<Layer> Layers = new();
    public float HalfWidth => W;
    public float CrownHeight => C;
    public float ChinDepth => D;
    public float MiddleWidth => 2f * W * 0.86f;
    /// <summary>How far a pupil may move from the eye's centre and stay inside the white.</summary>
    public float PupilTravel => MathF.Max(0.02f, EyeW - PupilR - 0.015f);

    /// <summary>The whole head with its mouth shut on the photo background, size pixels square.</summary>
    public SpriteDrawing Photo(int size)
    {
        var drawn = Layers.Where(l => l.Use != Use.GameOnly).OrderBy(l => l.Order).ToList();
        var bounds = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var l in drawn)
        {
            var b = BoundsOf(l.Shapes, l.Offset);
            bounds = new Vector4(MathF.Min(bounds.X, b.X), MathF.Min(bounds.Y, b.Y), MathF.Max(bounds.Z, b.Z), MathF.Max(bounds.W, b.W));
        }
        // The face is framed alike on every card: a tall hat or a long beard may run off its edge.
        float top = MathF.Min(bounds.W, C + 1.5f), bottom = MathF.Max(bounds.Y, -D - 0.9f);
        var centre = new Vector2(0f, (top + bottom) * 0.5f);
        float reach = MathF.Max(MathF.Max(-bounds.X, bounds.Z), (top - bottom) * 0.5f);
        reach = Math.Clamp(reach, 2.0f, 2.4f);
        float ppu = size * 0.47f / reach;
        var origin = centre - new Vector2(size * 0.5f / ppu);

        var drawing = new SpriteDrawing();
        var bg = Colour(Look.background, new Color(1f, 0.88f, 0.6f));
        drawing.Shapes.Add(new SpriteShape
        {
            Kind = ShapeKind.Rect,
            Center = new Vector2(size * 0.5f),
            Extent = new Vector2(size * 0.5f),
            Radius = size * 0.08f,
            Fill = Color.Lerp(bg, Color.Black, 0.12f),
            HasGradient = true,
            GradientTo = Color.Lerp(bg, Color.White, 0.35f),
            Softness = 1.5f,
        });
        foreach (var l in drawn)
            foreach (var s in l.Shapes)
                drawing.Shapes.Add(Placed(s, origin - l.Offset, ppu, mirror: false));
        return drawing;
    }

    static Vector4 BoundsOf(List<SpriteShape> shapes, Vector2 offset)
    {
        if (shapes.Count == 0)
            return new Vector4(offset, offset.X, offset.Y);
        var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var s in shapes)
        {
            var sb = s.Bounds();
            float pad = s.Softness + 0.01f;
            b = new Vector4(MathF.Min(b.X, sb.X - pad), MathF.Min(b.Y, sb.Y - pad), MathF.Max(b.Z, sb.Z + pad), MathF.Max(b.W, sb.W + pad));
        }
        return b + new Vector4(offset, offset.X, offset.Y);
    }

    /// <summary>A shape in units moved so <paramref name="origin"/> is at pixel (0, 0) and scaled to pixels.</summary>
    static SpriteShape Placed(SpriteShape s, Vector2 origin, float ppu, bool mirror)
    {
        Vector2 P(Vector2 p) => (mirror ? new Vector2(-p.X, p.Y) : p) - origin;
        var points = new Vector2[s.Points.Length];
        for (int i = 0; i < points.Length; i++)
            points[i] = P(s.Points[i]) * ppu;
        return new SpriteShape
        {
            Kind = s.Kind,
            Center = P(s.Center) * ppu,
            Extent = s.Extent * ppu,
            Radius = s.Radius * ppu,
            Points = points,
            Fill = s.Fill,
            HasGradient = s.HasGradient,
            GradientTo = s.GradientTo,
            GradientAngle = mirror ? 180f - s.GradientAngle : s.GradientAngle,
            Outline = s.Outline,
            OutlineWidth = s.OutlineWidth * ppu,
            Softness = MathF.Max(1f, s.Softness * ppu),
        };
    }

    /// <summary>The same shape reflected about x = 0 (for the right-hand one of a pair).</summary>
    static SpriteShape Mirrored(SpriteShape s)
    {
        var m = Placed(s, Vector2.Zero, 1f, mirror: true);
        m.Softness = s.Softness;
        return m;
    }

    static Color Colour(string? text, Color fallback) => HeadLookDescription.ColourOf(text, fallback);
}

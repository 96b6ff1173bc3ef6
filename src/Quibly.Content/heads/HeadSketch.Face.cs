/*
 * Turns a head's look record into the drawn layers of a cartoon face, in units whose origin is the
 * mouth cut, with y up and the left side at negative x. Draw runs the constructor, which resolves
 * the record into readonly half-sizes and colours, then the drawing steps, which append to the
 * shared Layers list through Add. The skull and jaw come from two parametric curves, Up and Low,
 * that meet at the cut; Curve samples them, while Band, Leaf and Rotated make point lists for
 * Poly. Shapes are built for the left side and mirrored for the right. Skin and mouth are made
 * separately for play and for the card, where one uncut face replaces the two halves.
 */
using System.Numerics;
using Quibly.Engine;
using static Quibly.Content.HeadLook;

namespace Quibly.Content;

// The face itself: skull and jaw outline, the middle, mouth and lips, eyes, brows, nose and ears.
sealed partial class HeadSketch
{
    /// <summary>
    /// Outline width that Ell, Box and Poly give when their line flag is set. Finer outlines are
    /// written as fractions of it, so changing it rescales those too.
    /// </summary>
    const float Line = 0.055f;
    const float Soft = 0.012f;

    readonly HeadLookDescription Look;
    /// <summary>
    /// Half the face's width, the crown's height above the cut and the chin's depth below it. W is
    /// a half-width because the outline runs from -W to W.
    /// </summary>
    readonly float W, C, D;
    /// <summary>
    /// Exponents of the skull and jaw curves: 2 gives a true ellipse and larger values give boxier
    /// corners.
    /// </summary>
    readonly float m_upPower, m_lowPower;
    readonly Color Ink, Skin, Shade, Light;
    readonly Color HairC, BeardC, BrowC;
    readonly Color HatC, TrimC, AccentC, Acc1, Acc2;
    /// <summary>
    /// EyeH and EyeW are half-extents of the eye white, measured from its centre, so EyeY + EyeH is
    /// the top of the eye.
    /// </summary>
    readonly float EyeX, EyeY, EyeH, EyeW, PupilR;

    /// <summary>
    /// Measures are read through the record's clamped properties, not its raw fields, so an
    /// out-of-range or NaN number never reaches the curves. Colours are resolved in dependency
    /// order: Skin before the Shade and Light mixed from it, and HairC before the beard and brow
    /// colours that fall back on it.
    /// </summary>
    HeadSketch(HeadLookDescription look)
    {
        Look = look;
        W = look.FaceWidth * 0.5f;
        C = look.CrownHeight;
        D = look.ChinDepth;
        // Roundness 1 gives 2, an ellipse; 0 gives 3.6, nearly a box; the default 0.6 gives 2 +
        // 1.6 * 0.4 = 2.64.
        m_upPower = 2f + 1.6f * (1f - look.Roundness);
        m_lowPower = look.Jaw switch { JawStyle.Square => 3.4f, JawStyle.Heavy => 3f, JawStyle.Pointed => 2.1f, _ => 2.3f };
        // A fresh record supplies the default colours used where this look's own text gives none.
        var d = new HeadLookDescription();
        Ink = Colour(look.outline, Colour(d.outline, Color.Black));
        Skin = Colour(look.skin, Colour(d.skin, Color.White));
        Shade = Mix(Skin, new Color(0.55f, 0.25f, 0.2f), 0.22f);
        Light = Mix(Skin, Color.White, 0.18f);
        HairC = Colour(look.hairColor, Colour(d.hairColor, Color.Black));
        BeardC = Colour(look.beardColor, HairC);
        BrowC = Colour(look.browColor, HairC);
        HatC = Colour(look.hatColor, Colour(d.hatColor, Color.Black));
        TrimC = Colour(look.hatTrim, Colour(d.hatTrim, Color.Black));
        AccentC = Colour(look.hatAccent, Colour(d.hatAccent, Color.Black));
        Acc1 = Colour(look.accessoryColor, Color.White);
        Acc2 = Colour(look.accessoryColor2, Colour(d.accessoryColor2, Color.Black));
        EyeX = look.EyeSpacing;
        EyeY = look.EyeHeight;
        EyeH = look.EyeSize * 0.5f;
        EyeW = EyeH * 0.92f;
        // The lower bound matters for small eyes: size 0.3 would give 0.072 and is raised to 0.1.
        // The default 0.44 gives about 0.106, and the largest eye, 0.6, gives 0.144.
        PupilR = Math.Clamp(look.EyeSize * 0.24f, 0.1f, 0.15f);
    }

    /// <summary>
    /// The constructor only fills in measures and colours; Layers gets its face, hair and clothing
    /// from the calls below, and this returns once all of them have run.
    /// </summary>
    public static HeadSketch Draw(HeadLookDescription look)
    {
        var s = new HeadSketch(look);
        s.DrawFace();
        s.DrawFeatures();
        s.DrawHair();
        s.DrawBeard();
        s.DrawHat();
        s.DrawAccessories();
        return s;
    }

    // ---- building blocks -------------------------------------------------------------------

    Layer Add(string part, Anchor on, int order, Vector2 at = default, Use use = Use.Both, Role role = Role.Plain)
    {
        var l = new Layer { Part = part, On = on, Order = order, At = at, Use = use, Role = role };
        // The layer is listed while still empty. Callers fill in its shapes, clip or parent
        // afterwards through the returned reference, so it must stay the same object.
        Layers.Add(l);
        return l;
    }

    /// <summary>
    /// The radii run from the centre, so the full width is 2 * rx. Without a line the outline
    /// colour is still set and just its width is zero, which means a later Thin would bring the
    /// outline back.
    /// </summary>
    SpriteShape Ell(float x, float y, float rx, float ry, Color fill, bool line = true) => new()
    {
        Kind = ShapeKind.Ellipse, Center = new Vector2(x, y), Extent = new Vector2(rx, ry), Fill = fill,
        Outline = Ink, OutlineWidth = line ? Line : 0f, Softness = Soft,
    };

    SpriteShape Box(float x, float y, float hw, float hh, float radius, Color fill, bool line = true) => new()
    {
        Kind = ShapeKind.Rect, Center = new Vector2(x, y), Extent = new Vector2(hw, hh), Radius = radius, Fill = fill,
        Outline = Ink, OutlineWidth = line ? Line : 0f, Softness = Soft,
    };

    SpriteShape Poly(IEnumerable<Vector2> points, Color fill, bool line = true) => new()
    {
        Kind = ShapeKind.Polygon, Points = points.ToArray(), Fill = fill,
        Outline = Ink, OutlineWidth = line ? Line : 0f, Softness = Soft,
    };

    /// <summary>
    /// The shape's own Fill stays as the gradient's starting colour, so the fill passed to Ell, Box
    /// or Poly is one end and this argument the other.
    /// </summary>
    static SpriteShape Grad(SpriteShape s, Color to, float angle = 90f)
    {
        s.HasGradient = true;
        s.GradientTo = to;
        s.GradientAngle = angle;
        return s;
    }

    static SpriteShape Thin(SpriteShape s, float width)
    {
        s.OutlineWidth = width;
        return s;
    }

    static SpriteShape Blur(SpriteShape s, float softness)
    {
        s.Softness = softness;
        return s;
    }

    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
    /// <summary>
    /// The target colour borrows the source's alpha, so darkening, and likewise Pale's lightening,
    /// leaves transparency unchanged.
    /// </summary>
    static Color Dark(Color c, float k = 0.25f) => Color.Lerp(c, new Color(0.1f, 0.05f, 0.05f, c.A), k);
    static Color Pale(Color c, float k = 0.3f) => Color.Lerp(c, new Color(1f, 1f, 1f, c.A), k);

    /// <summary>Adds a shape and its mirror image about x = 0.</summary>
    static void Pair(List<SpriteShape> into, SpriteShape left)
    {
        // The shape should lie off the centre line: one centred on x = 0 would be added twice in
        // the same place.
        into.Add(left);
        into.Add(Mirrored(left));
    }

    /// <summary>
    /// A power that keeps the sign: MathF.Pow gives NaN for a negative base with a fractional
    /// exponent, and the cosine is negative over half of each outline. For example, -0.25 to the
    /// power 0.5 gives -0.5.
    /// </summary>
    static float Pow(float v, float p) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), p);

    /// <summary>The skull's outline grown by g: t = 0 is the right side at the cut, 0.5 the crown, 1 the left side.</summary>
    Vector2 Up(float t, float g = 0f)
    {
        // A superellipse: raising cosine and sine to 2 / power pushes the points out toward the
        // corners as the power grows. With g = 0, t = 0 gives (W, 0) and t = 0.5 gives (0, C).
        float a = t * MathF.PI;
        return new Vector2((W + g) * Pow(MathF.Cos(a), 2f / m_upPower), (C + g) * Pow(MathF.Sin(a), 2f / m_upPower));
    }

    /// <summary>The jaw's outline grown by g: t = 0 is the left side at the cut, 0.5 the chin, 1 the right side.</summary>
    Vector2 Low(float t, float g = 0f)
    {
        float a = MathF.PI + t * MathF.PI;
        // Zero at the cut and 1 at the chin. The jaw factors below depend on it, so they vanish at
        // the cut and the jaw meets the skull at the same width in any style. Halfway down a
        // pointed jaw, at t = 0.25, s * s is 0.5 and the width is multiplied by 0.85.
        float s = MathF.Abs(MathF.Sin(a));
        float x = (W + g) * Pow(MathF.Cos(a), 2f / m_lowPower);
        if (Look.Jaw == JawStyle.Pointed)
            x *= 1f - 0.3f * s * s;
        else if (Look.Jaw == JawStyle.Heavy)
            x *= 1f + 0.04f * s;
        return new Vector2(x, -(D + g) * MathF.Pow(s, 2f / m_lowPower));
    }

    /// <summary>The t of <see cref="Up"/> where the right side of the grown skull is at height y.</summary>
    float UpT(float y, float g = 0f)
    {
        // Inverts Up's height formula. The clamp keeps the arcsine in its domain: heights below
        // the cut give t = 0 and heights above the crown give 0.5. On a fully round skull, half
        // the crown's height gives asin(0.5) / pi, about 0.167.
        float s = Math.Clamp(y / (C + g), 0f, 1f);
        return MathF.Asin(MathF.Pow(s, m_upPower / 2f)) / MathF.PI;
    }

    /// <summary>Half the skull's width at height y above the cut.</summary>
    float HalfAt(float y, float g = 0f) => Up(UpT(y, g), g).X;

    static IEnumerable<Vector2> Curve(Func<float, Vector2> f, float t0, float t1, int steps)
    {
        // Yields steps + 1 points, both ends included, so steps must be above zero. The function
        // runs as the sequence is read; callers that need the points more than once make a list
        // first.
        for (int i = 0; i <= steps; i++)
            yield return f(t0 + (t1 - t0) * i / steps);
    }

    List<Vector2> FaceOutline(float g = 0f)
    {
        var pts = new List<Vector2>();
        // Each curve drops its last point because the next one starts there: the skull ends at the
        // left of the cut where the jaw begins, and the jaw ends where the skull began. That
        // leaves 72 points in one closed ring.
        pts.AddRange(Curve(t => Up(t, g), 0f, 1f, 40).Take(40));
        pts.AddRange(Curve(t => Low(t, g), 0f, 1f, 32).Take(32));
        return pts;
    }

    /// <summary>A band of the given thickness along a curve, thinning toward its ends when taper is set.</summary>
    static List<Vector2> Band(IReadOnlyList<Vector2> curve, float thickness, bool taper = false)
    {
        var left = new List<Vector2>();
        var right = new List<Vector2>();
        for (int i = 0; i < curve.Count; i++)
        {
            var a = curve[Math.Max(0, i - 1)];
            var b = curve[Math.Min(curve.Count - 1, i + 1)];
            // The tiny offset keeps two coincident points from normalizing a zero vector, which
            // would turn the band's points into NaN.
            var dir = Vector2.Normalize(b - a + new Vector2(1e-6f, 0f));
            var n = new Vector2(-dir.Y, dir.X);
            float u = curve.Count == 1 ? 0.5f : (float)i / (curve.Count - 1);
            // A tapered band is a quarter of its thickness at the ends and full in the middle:
            // 0.028 runs from 0.007 up to 0.028 and back.
            float th = taper ? thickness * (0.25f + 0.75f * MathF.Sin(u * MathF.PI)) : thickness;
            left.Add(curve[i] + n * th * 0.5f);
            right.Add(curve[i] - n * th * 0.5f);
        }
        // One edge is walked forward and the other back, so the points go round the band without
        // crossing it.
        right.Reverse();
        left.AddRange(right);
        return left;
    }

    /// <summary>A pointed leaf of the given length and width along the given angle (degrees) from its base.</summary>
    static List<Vector2> Leaf(Vector2 basePoint, float length, float width, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var n = new Vector2(-dir.Y, dir.X);
        var pts = new List<Vector2>();
        for (int i = 0; i <= 8; i++)
        {
            float u = i / 8f;
            pts.Add(basePoint + dir * length * u + n * width * 0.5f * MathF.Sin(u * MathF.PI));
        }
        // The way back skips both base and tip, where the sine is zero and the two edges meet, so
        // the leaf has 16 points.
        for (int i = 7; i >= 1; i--)
        {
            float u = i / 8f;
            pts.Add(basePoint + dir * length * u - n * width * 0.5f * MathF.Sin(u * MathF.PI));
        }
        return pts;
    }

    static List<Vector2> Rotated(IEnumerable<Vector2> pts, Vector2 about, float degrees)
    {
        // Positive degrees turn counterclockwise, since y points up.
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return pts.Select(p =>
        {
            var d = p - about;
            return about + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }).ToList();
    }

    // ---- the face --------------------------------------------------------------------------

    void DrawFace()
    {
        // The skin common to both halves: ears, the face and its blush. Each half's sprite cuts it at the mouth.
        var skin = new List<SpriteShape>();
        if (Look.ears)
        {
            float ey = 0.3f;
            // Ears go in before the face, whose polygon then covers their inner part. Their x
            // follows W, so they stay attached at any face width.
            Pair(skin, Grad(Ell(-(W - 0.02f), ey, 0.16f, 0.23f, Shade), Skin, 0f));
            Pair(skin, Ell(-(W + 0.01f), ey, 0.07f, 0.12f, Dark(Shade, 0.15f), line: false));
        }
        skin.Add(Grad(Poly(FaceOutline(), Shade), Light));
        // Text that does not parse means no blush instead of a default colour. The patch spans y
        // from -0.05 to 0.21 and so crosses the cut, which is why it belongs to the skin shared by
        // both halves.
        if (Color.TryParseHex(Look.cheeks, out var blush) && blush.A > 0f)
            Pair(skin, Blur(Ell(-W * 0.6f, 0.08f, 0.22f, 0.13f, blush, line: false), 0.09f));

        var above = new List<SpriteShape>();
        if (Look.wrinkles)
        {
            for (int i = 0; i < 2; i++)
            {
                // The lower line sits 0.28 above the eye whites and the next 0.1 higher: with the
                // default eyes, at 1.05 and 1.15.
                float y = EyeY + EyeH + 0.28f + i * 0.1f;
                var arc = Curve(t => new Vector2(t * 0.34f, y + 0.03f * (1f - t * t)), -1f, 1f, 8).ToList();
                above.Add(Poly(Band(arc, 0.028f, taper: true), Dark(Shade, 0.3f), line: false));
            }
            foreach (float side in new[] { -1f, 1f })
                for (int i = -1; i <= 1; i++)
                {
                    var from = new Vector2(side * (EyeX + EyeW + 0.03f), EyeY + i * 0.06f);
                    var line = new[] { from, from + new Vector2(side * 0.11f, i * 0.05f) };
                    above.Add(Poly(Band(line, 0.022f, taper: true), Dark(Shade, 0.3f), line: false));
                }
        }
        if (Look.freckles)
        {
            // The fixed seed repeats the same seven mirrored pairs whenever a head is built.
            // Changing the seed, the count or the order of the two draws moves the freckles.
            var rng = new Random(7);
            for (int i = 0; i < 7; i++)
            {
                float x = 0.18f + (float)rng.NextDouble() * 0.32f;
                float y = 0.12f + (float)rng.NextDouble() * 0.18f;
                Pair(above, Ell(-x, y, 0.022f, 0.02f, Dark(Shade, 0.4f).WithAlpha(0.8f), line: false));
            }
        }

        var below = new List<SpriteShape>();
        // A shallow crease just above the chin, 0.17 above its lowest point in the middle and 0.2
        // at the ends, so it follows the chin's depth.
        var chin = Curve(t => new Vector2(t * 0.13f, -D + 0.2f - 0.03f * (1f - t * t)), -1f, 1f, 6).ToList();
        below.Add(Poly(Band(chin, 0.03f, taper: true), Dark(Shade, 0.15f), line: false));

        // Both halves receive the same skin shapes, and their clips decide which side of the cut
        // shows. A change to the skin must therefore reach both, or the edges stop matching when
        // the mouth is shut.
        var top = Add("top", Anchor.Top, OrderTop, use: Use.GameOnly);
        top.Clip = Clip.AboveCut;
        top.Shapes.AddRange(skin);
        top.Shapes.AddRange(above);
        var bottom = Add("bottom", Anchor.Bottom, OrderBottom, use: Use.GameOnly);
        bottom.Clip = Clip.BelowCut;
        bottom.Shapes.AddRange(skin);
        bottom.Shapes.AddRange(below);
        // On the card the whole face sits where the lower half does: under the beard and collar.
        var face = Add("face", Anchor.Root, OrderBottom, use: Use.PhotoOnly);
        face.Shapes.AddRange(skin);
        face.Shapes.AddRange(above);
        face.Shapes.AddRange(below);

        // The middle: the skin column between the parted halves. Its rounded ends stay under the
        // halves while shut and keep their shape (the slicing border) while it stretches.
        float mw = MiddleWidth * 0.5f;
        var middle = Add("middle", Anchor.Root, OrderMiddle, use: Use.GameOnly, role: Role.Middle);
        middle.Shapes.Add(Grad(Box(0f, 0f, mw, 1f, mw * 0.92f, Shade), Skin, 0f));
        middle.Shapes.Add(Box(mw * 0.35f, 0f, mw * 0.3f, 0.7f, mw * 0.3f, Light.WithAlpha(0.5f), line: false));
        middle.Border = new Vector4(0.14f, 0.92f, 0.14f, 0.92f);

        // The open mouth, 3.3 units tall at y scale 1.
        float h = HeadLook.MouthHeight * 0.5f;
        float r = Look.MouthWidth * 0.5f;
        var mouth = Add("mouth", Anchor.Root, OrderMouth, use: Use.GameOnly, role: Role.Mouth);
        mouth.Shapes.Add(Grad(Ell(0f, 0f, r, h, Color.FromBytes(92, 18, 30)), Color.FromBytes(140, 38, 44)));
        mouth.Shapes.Add(Ell(0f, 0.15f, r * 0.62f, h * 0.55f, Color.FromBytes(60, 10, 20), line: false));
        mouth.Shapes.Add(Grad(Ell(0f, -h * 0.62f, r * 0.72f, h * 0.36f, Color.FromBytes(214, 92, 104)), Color.FromBytes(238, 128, 136)));
        mouth.Shapes.Add(Ell(0f, -h * 0.5f, 0.03f, h * 0.16f, Color.FromBytes(170, 60, 76), line: false));
        // The outer upper teeth sit 0.3 * 0.25 = 0.075 lower than the middle one, following the
        // curve of the mouth; the lower pair is raised in the same way.
        foreach (float x in new[] { -0.3f, 0f, 0.3f })
            mouth.Shapes.Add(Thin(Box(x * r, h - 0.2f - MathF.Abs(x) * 0.25f, r * 0.14f, 0.16f, 0.05f, Color.White), Line * 0.7f));
        foreach (float x in new[] { -0.22f, 0.22f })
            mouth.Shapes.Add(Thin(Box(x * r, -h + 0.17f + MathF.Abs(x) * 0.2f, r * 0.12f, 0.13f, 0.05f, Color.White), Line * 0.7f));

        // The shut mouth: a smile.
        var lips = Add("lips", Anchor.Root, OrderLips, role: Role.Lips);
        // Half the smile's width, so the default mouth of 1.1 gives 0.308 and a smile about 0.62
        // wide. Its corners are at y = 0.035 and its middle at -0.05.
        float a = Look.MouthWidth * 0.28f;
        var smile = Curve(t => new Vector2(t * a, 0.035f - 0.085f * (1f - t * t)), -1f, 1f, 14).ToList();
        if (Look.lipstick)
        {
            // Painted lips: a full red mouth with the smile a fine line across it.
            var lip = Colour(Look.lipColor, Color.Red);
            // The upper edge runs left to right and the lower one, with -t, back again, so the
            // points go round the lips in order. The cosine term shapes the upper edge: y is 0.02
            // at the centre, dips just below zero halfway out and rises to 0.06 at the corners.
            var mouthShape = Curve(t => new Vector2(t * a * 0.85f, 0.06f - 0.07f * (1f - t * t) + 0.03f * MathF.Cos(t * 6f) * (1f - MathF.Abs(t))), -1f, 1f, 12)
                .Concat(Curve(t => new Vector2(-t * a * 0.85f, 0.02f - 0.16f * (1f - t * t)), -1f, 1f, 12).Skip(1));
            lips.Shapes.Add(Thin(Grad(Poly(mouthShape, Dark(lip, 0.1f)), Pale(lip, 0.2f)), Line * 0.6f));
            lips.Shapes.Add(Poly(Band(smile.Select(p => p * new Vector2(0.85f, 1f)).ToList(), 0.03f, taper: true), Dark(lip, 0.6f), line: false));
        }
        else
            lips.Shapes.Add(Poly(Band(smile, 0.055f, taper: true), Ink, line: false));
    }

    void DrawFeatures()
    {
        var white = Color.FromBytes(255, 255, 255);
        var iris = Colour(Look.iris, Color.Black);
        foreach (var (side, name) in new[] { (-1f, "Left"), (1f, "Right") })
        {
            // Eye and lid shapes are drawn around their own origin and placed by this point, which
            // lets both sides share the same numbers.
            var at = new Vector2(side * EyeX, EyeY);
            var eyeShapes = new List<SpriteShape> { Thin(Grad(Ell(0f, 0f, EyeW, EyeH, Color.FromBytes(226, 230, 236)), white), Line * 0.75f) };
            var lidShapes = new List<SpriteShape> { Thin(Grad(Ell(0f, 0f, EyeW, EyeH, Shade), Skin), Line * 0.75f) };
            var lid = Curve(t => new Vector2(t * EyeW * 0.95f, -0.02f - 0.05f * (1f - t * t)), -1f, 1f, 10).ToList();
            lidShapes.Add(Poly(Band(lid, 0.04f, taper: true), Ink, line: false));
            if (Look.lashes)
            {
                // Three lashes at the outer corner (drawn for the left eye, mirrored for the right).
                for (int i = 0; i < 3; i++)
                {
                    // Open-eye lashes start at the outer corner, pointing 150 degrees, and climb
                    // toward the top of the eye at 128 and 106. Those on the closed lid point down
                    // and outward instead, from 215 to 185 degrees.
                    float a = 150f - i * 22f;
                    var p = new Vector2(-EyeW * (0.55f + 0.16f * (2 - i) * 0.5f), EyeH * (0.78f - 0.16f * (2 - i)));
                    eyeShapes.Add(Poly(Leaf(p, 0.1f, 0.045f, a), Ink, line: false));
                    var q = new Vector2(-EyeW * (0.6f + 0.14f * i), -0.04f - 0.02f * i);
                    lidShapes.Add(Poly(Leaf(q, 0.09f, 0.04f, 215f - i * 15f), Ink, line: false));
                }
            }
            if (side > 0)
            {
                // Only the shapes are mirrored, since the position already carries the side. This
                // puts the right eye's lashes at its outer corner.
                eyeShapes = eyeShapes.Select(Mirrored).ToList();
                lidShapes = lidShapes.Select(Mirrored).ToList();
            }
            var eye = Add("eye" + name, Anchor.Top, OrderEye, at, role: Role.Eye);
            eye.Shapes.AddRange(eyeShapes);
            var pupil = Add("pupil" + name, Anchor.Top, OrderPupil, role: Role.Pupil);
            pupil.Parent = eye;
            // Looking a little inward and up on the card; the eye moves it in play.
            pupil.Shapes.Add(Thin(Ell(0f, 0f, PupilR, PupilR * 1.08f, iris), Line * 0.6f));
            pupil.Shapes.Add(Ell(0f, 0f, PupilR * 0.55f, PupilR * 0.6f, Color.FromBytes(16, 10, 12), line: false));
            // The highlight is added without mirroring, so it falls at the upper right of both
            // pupils, as from one light.
            pupil.Shapes.Add(Ell(PupilR * 0.38f, PupilR * 0.42f, PupilR * 0.3f, PupilR * 0.3f, white, line: false));
            // The closed lid stands beside the eye, not under it: the eye's object hides while it blinks.
            var blink = Add("blink" + name, Anchor.Top, OrderBlink, at, use: Use.GameOnly, role: Role.Blink);
            blink.BlinkOf = eye;
            blink.Shapes.AddRange(lidShapes);
        }
        DrawBrows();
        DrawNose();
    }

    void DrawBrows()
    {
        // Just an explicit "none" leaves the brows out; text that does not parse reads as plain
        // brows.
        if (Look.Brows == BrowStyle.None)
            return;
        float thick = Look.Brows switch { BrowStyle.Thin => 0.045f, BrowStyle.Thick => 0.1f, BrowStyle.Bushy => 0.13f, _ => 0.07f };
        float len = EyeW * (Look.Brows == BrowStyle.Bushy ? 1.35f : 1.15f);
        foreach (var (side, name) in new[] { (-1f, "Left"), (1f, "Right") })
        {
            // Part of the thickness is added to the height, so a thicker brow sits higher and
            // keeps clear of the eye.
            var at = new Vector2(side * EyeX, EyeY + EyeH + 0.1f + thick * 0.4f);
            // Drawn for the left brow: its inner end is at +x.
            var arc = Curve(t => new Vector2(t * len, 0.05f * (1f - t * t)), -1f, 1f, 10).ToList();
            var shapes = new List<SpriteShape>();
            // Turning about the brow's own centre lifts the left brow's inner end when the tilt is
            // positive, and mirroring gives the right brow the same expression. At 10 degrees the
            // default brow's inner end rises by about 0.04.
            var band = Rotated(Band(arc, thick, taper: true), Vector2.Zero, Look.BrowTilt);
            shapes.Add(Thin(Poly(band, BrowC), Line * 0.7f));
            if (Look.Brows == BrowStyle.Bushy)
                for (int i = 0; i < 3; i++)
                {
                    // Tufts stand at 0.2, 0.5 and 0.8 of the half-length on the outer side,
                    // leaning further outward each time. They turn about the same origin as the
                    // band, so they stay on it when the brow tilts.
                    var tuft = Rotated(Leaf(new Vector2(-len * (0.2f + i * 0.3f), 0.03f), 0.16f, 0.07f, 110f + i * 20f), Vector2.Zero, Look.BrowTilt);
                    shapes.Add(Thin(Poly(tuft, BrowC), Line * 0.6f));
                }
            if (side > 0)
                shapes = shapes.Select(Mirrored).ToList();
            var brow = Add("brow" + name, Anchor.Top, OrderBrow, at);
            brow.Shapes.AddRange(shapes);
            // Brows lift as the head stretches: a surprised look while open.
            brow.Squeeze = new Vector2(0f, 0.14f);
        }
    }

    void DrawNose()
    {
        float k = Look.NoseSize;
        float tip = 0.2f;
        var nose = Add("nose", Anchor.Top, OrderNose, new Vector2(0f, tip));
        var s = nose.Shapes;
        // The eye line in the nose layer's own coordinates, 0.35 by default. Eye height is at
        // least 0.3, so this stays positive and the bridge always rises from the tip.
        float top = EyeY - tip;
        switch (Look.Nose)
        {
            case NoseStyle.Button:
                s.Add(Grad(Ell(0f, 0.02f, 0.13f * k, 0.1f * k, Shade), Skin));
                s.Add(Ell(-0.04f * k, 0.05f * k, 0.04f * k, 0.03f * k, Light.WithAlpha(0.8f), line: false));
                break;
            case NoseStyle.Round:
                s.Add(Grad(Ell(0f, 0.03f, 0.19f * k, 0.15f * k, Shade), Skin));
                s.Add(Ell(-0.06f * k, 0.08f * k, 0.06f * k, 0.04f * k, Light.WithAlpha(0.8f), line: false));
                break;
            case NoseStyle.Snub:
                s.Add(Grad(Ell(0f, 0.05f, 0.22f * k, 0.14f * k, Shade), Skin));
                Pair(s, Ell(-0.075f * k, 0.0f, 0.04f * k, 0.035f * k, Dark(Shade, 0.5f), line: false));
                s.Add(Ell(-0.05f * k, 0.11f * k, 0.06f * k, 0.03f * k, Light.WithAlpha(0.8f), line: false));
                break;
            default:
            {
                // Long, hooked and pointed noses: a bridge from between the eyes down to a tip.
                float droop = Look.Nose == NoseStyle.Hooked ? 0.09f * k : 0f;
                float wTip = Look.Nose == NoseStyle.Pointed ? 0.09f * k : 0.13f * k;
                var pts = new List<Vector2> { new(0.05f, top), new(-0.05f, top), new(-0.09f * k, top * 0.4f) };
                for (int i = 0; i <= 12; i++)
                {
                    // Half a turn from the left through the bottom to the right, continuing from
                    // the bridge's left edge so that the point added after the loop closes the
                    // right side in order.
                    float a = MathF.PI * (1f + i / 12f);
                    pts.Add(new Vector2(MathF.Cos(a) * wTip, 0.02f - droop + MathF.Sin(a) * (wTip * 0.9f + droop)));
                }
                pts.Add(new Vector2(0.09f * k, top * 0.4f));
                s.Add(Thin(Grad(Poly(pts, Shade), Skin, 0f), Line * 0.75f));
                s.Add(Ell(-0.03f * k, top * 0.35f, 0.025f, top * 0.3f, Light.WithAlpha(0.7f), line: false));
                break;
            }
        }
    }
}

/*
 * Draws the hair, beard and moustache of a head as shapes on layers, in the styles and lengths
 * read from Look. DrawHair picks a style and either adds shapes itself or hands over to SideHair,
 * Curls, Bob or Curtains; several outlines come from Cap, with a hairline function from Arch.
 * HairFront and HairBack are made on first use and then shared, so shapes pile up in call order,
 * later ones over earlier ones. DrawBeard adds layers of its own and ends by calling
 * DrawMoustache, even for a head with no beard. Outlines are point lists that must run round the
 * shape in order.
 */
using System.Numerics;
using Quibly.Engine;
using static Quibly.Content.HeadLook;

namespace Quibly.Content;

// Hair, facial hair and moustaches.
sealed partial class HeadSketch
{
    /// <summary>
    /// Created on first read and then kept, so a style that never touches HairBack adds no back
    /// layer. A second DrawHair on the same sketch would append its shapes to the same layers
    /// again.
    /// </summary>
    Layer HairFront => m_hairFront ??= Add("hair", Anchor.Top, OrderHair);
    Layer HairBack => m_hairBack ??= Add("hairBack", Anchor.Top, OrderBehind);
    Layer? m_hairFront, m_hairBack;

    /// <summary>
    /// Both shades derive from HairC by the same amount, so a new hair colour carries through to
    /// them without further changes.
    /// </summary>
    Color HairDark => Dark(HairC, 0.22f);
    Color HairLight => Pale(HairC, 0.22f);

    /// <summary>
    /// Hair over the skull: the skull's outline grown by g from height sideY on the right over the crown
    /// to sideY on the left, closed by a hairline running from the left side to the right.
    /// </summary>
    List<Vector2> Cap(float g, float sideY, Func<float, float> hairline, int steps = 16)
    {
        // The parameter at which the grown outline reaches sideY on the right. Ending at 1 - t0
        // relies on the outline being symmetric about t = 0.5.
        float t0 = UpT(sideY, g);
        var pts = Curve(t => Up(t, g), t0, 1f - t0, 30).ToList();
        // The hairline spans the ungrown width less 0.01 while the outer edge stands out by g,
        // which gives the cap its thickness at the sides.
        float xs = HalfAt(sideY) - 0.01f;
        for (int i = 0; i <= steps; i++)
        {
            // A share of the half width, not a position: 16 steps give 17 points from -1 through 0
            // to 1. Running left to right carries on from where the outline stopped; the other way
            // round the ring would cross itself.
            float u = -1f + 2f * i / steps;
            pts.Add(new Vector2(u * xs, hairline(u)));
        }
        return pts;
    }

    /// <summary>A hairline from sideY at the sides up to top in the middle; flat across when flat is near 1.</summary>
    static Func<float, float> Arch(float sideY, float top, float flat = 3f, float wave = 0f) =>
        u => sideY + (top - sideY) * MathF.Pow(MathF.Max(0f, 1f - MathF.Pow(MathF.Abs(u), flat)), 1f / flat) + wave * MathF.Sin(u * 11f);

    void DrawHair()
    {
        // There is no default case, so a style not listed here draws nothing and creates no layer.
        switch (Look.Hair)
        {
            case HairStyle.Bald:
                SideHair(0.1f, 0.62f, 0.1f);
                Shine();
                break;
            case HairStyle.SideTufts:
                SideHair(-0.3f, 0.8f * C, 0.2f);
                Shine();
                break;
            case HairStyle.Short:
                // The last argument ripples the hairline by sin(11u), which is odd in u, so the
                // sides differ on purpose of shape: with 0.025 the line ends about 0.025 above
                // 0.45 on the left and as much below it on the right.
                HairFront.Shapes.Add(Grad(Poly(Cap(0.07f, 0.45f, Arch(0.45f, 0.8f * C, 3f, 0.025f)), HairDark), HairLight));
                break;
            case HairStyle.Forelock:
            {
                HairFront.Shapes.Add(Grad(Poly(Cap(0.07f, 0.5f, Arch(0.5f, 0.86f * C, 3f, 0.02f)), HairDark), HairLight));
                // The lock falls from about 0.9 C to a tip at 0.66 C, below the hairline's peak at
                // 0.86 C. It must come after the cap to lie over it.
                var lock1 = new List<Vector2> { new(-0.35f, 0.9f * C), new(0.05f, 0.92f * C), new(-0.05f, 0.78f * C), new(-0.22f, 0.66f * C), new(-0.12f, 0.8f * C) };
                HairFront.Shapes.Add(Thin(Poly(lock1, HairC), Line * 0.8f));
                break;
            }
            case HairStyle.Curly:
                Curls(0.2f, 0.48f, 0.8f * C, 0.17f);
                break;
            case HairStyle.Curls:
                Curls(0.14f, 0.55f, 0.9f * C, 0.13f);
                break;
            case HairStyle.Bob:
                Bob();
                break;
            case HairStyle.Long:
                Curtains(0.12f, 1.5f);
                break;
            case HairStyle.Bound:
            {
                HairBack.Shapes.Add(Grad(Ell(0f, C + 0.18f, 0.4f, 0.32f, HairDark), HairLight));
                HairBack.Shapes.Add(Thin(Ell(0f, C + 0.18f, 0.22f, 0.16f, HairC), Line * 0.6f));
                HairFront.Shapes.Add(Grad(Poly(Cap(0.08f, 0.35f, Arch(0.35f, 0.86f * C, 1.6f)), HairDark), HairLight));
                Parting();
                // Takes the same growth, 0.08, as the cap, so moving it down by 0.18 gives a band
                // that runs parallel to the crown. It is added after the parting so that it lies
                // on top.
                var band = Curve(t => Up(t, 0.08f) + new Vector2(0f, -0.18f), 0.2f, 0.8f, 16).ToList();
                HairFront.Shapes.Add(Thin(Poly(Band(band, 0.09f), TrimC), Line * 0.8f));
                break;
            }
            case HairStyle.Ringlets:
            {
                HairFront.Shapes.Add(Grad(Poly(Cap(0.07f, 0.38f, Arch(0.38f, 0.88f * C, 1.6f)), HairDark), HairLight));
                Parting();
                foreach (float side in new[] { -1f, 1f })
                    for (int i = 0; i < 4; i++)
                    {
                        // With HairLength 1 the ringlets sit at 0.32, 0.10, -0.12 and -0.34. They
                        // are 0.24 high, so they overlap at that spacing and separate once
                        // HairLength passes about 1.09.
                        float y = 0.32f - i * 0.22f * Look.HairLength;
                        float x = side * (W + 0.04f - i * 0.01f);
                        HairFront.Shapes.Add(Grad(Ell(x, y, 0.12f, 0.12f, HairDark), HairLight));
                        HairFront.Shapes.Add(Ell(x - side * 0.03f, y + 0.03f, 0.04f, 0.035f, HairLight, line: false));
                    }
                break;
            }
            case HairStyle.Wig:
            {
                var wig = Poly(Cap(0.1f, 0.55f, Arch(0.55f, 0.92f * C, 1.8f)), Mix(HairC, Color.Gray, 0.15f));
                HairFront.Shapes.Add(Grad(wig, Pale(HairC, 0.4f)));
                foreach (float side in new[] { -1f, 1f })
                    for (int i = 0; i < 2; i++)
                    {
                        // Two rolls a side, centred at 0.48 and 0.26. Each is 0.2 high, which
                        // leaves a gap of 0.02 between them.
                        float y = 0.48f - i * 0.22f;
                        HairFront.Shapes.Add(Grad(Box(side * (W + 0.04f), y, 0.2f, 0.1f, 0.1f, Mix(HairC, Color.Gray, 0.2f)), Pale(HairC, 0.4f)));
                    }
                // The queue's black bow peeks out behind the neck.
                var bow = HairBack.Shapes;
                // Both loops of the bow share the point (W * 0.55, -0.35) as their knot; move it
                // in both or they come apart.
                bow.Add(Poly(new[] { new Vector2(W * 0.55f, -0.35f), new Vector2(W + 0.3f, -0.12f), new Vector2(W + 0.32f, -0.55f) }, Color.FromBytes(30, 28, 34)));
                bow.Add(Poly(new[] { new Vector2(W * 0.55f, -0.35f), new Vector2(W * 0.05f, -0.1f), new Vector2(W * 0.1f, -0.55f) }, Color.FromBytes(30, 28, 34)));
                break;
            }
            case HairStyle.LongCurly:
            {
                float hl = Look.HairLength;
                var back = HairBack.Shapes;
                var cloud = new List<Vector2>();
                // Six puffs a side, stepping down by 0.32 times the length and shifting 0.04 in
                // and out by turns for an uneven edge. With length 1 they run from 0.5 to -1.1.
                foreach (float side in new[] { -1f, 1f })
                    for (int i = 0; i < 6; i++)
                        cloud.Add(new Vector2(side * (W + 0.22f + 0.04f * (i % 2)), 0.5f - i * 0.32f * hl));
                foreach (var p in cloud)
                    back.Add(Grad(Ell(p.X, p.Y, 0.26f, 0.22f, HairDark), HairC));
                // Fills the space between the two columns of puffs, without an outline so that no
                // seam shows. The 5 is the last index of the puff loop, so the fill ends level
                // with the lowest centres; change both together.
                back.Add(Poly(new[] { new Vector2(-W - 0.2f, 0.6f), new Vector2(W + 0.2f, 0.6f), new Vector2(W + 0.2f, 0.5f - 5 * 0.32f * hl), new Vector2(-W - 0.2f, 0.5f - 5 * 0.32f * hl) }, HairDark, line: false));
                Curls(0.18f, 0.3f, 0.9f * C, 0.16f, parted: true);
                // These side curls keep fixed heights of 0.3, 0.04 and -0.22; HairLength stretches
                // only the cloud behind.
                foreach (float side in new[] { -1f, 1f })
                    for (int i = 0; i < 3; i++)
                        HairFront.Shapes.Add(Grad(Ell(side * (W + 0.02f), 0.3f - i * 0.26f, 0.16f, 0.15f, HairDark), HairLight));
                break;
            }
        }
    }

    /// <summary>Hair over the ears from low to high, standing out by g, for bald and balding heads.</summary>
    void SideHair(float low, float high, float g)
    {
        // Each tuft is one ring: up the outer edge from low to high, then back down the inner
        // edge. Multiplying x by side mirrors it, ripple included.
        foreach (float side in new[] { -1f, 1f })
        {
            var pts = new List<Vector2>();
            int n = 8;
            for (int i = 0; i <= n; i++)
            {
                float y = low + (high - low) * i / n;
                // HalfAt is asked only for heights from 0 up; below that the side runs straight
                // down at W + g. SideTufts, starting at -0.3, uses both branches.
                float x = y >= 0f ? HalfAt(y, g) : W + g;
                pts.Add(new Vector2(side * (x + 0.04f * MathF.Sin(i * 2.3f)), y));
            }
            for (int i = n; i >= 0; i--)
            {
                float y = low + (high - low) * i / n;
                // The inset is zero at the top, where the sine reaches pi, about 0.06 at the
                // bottom and 0.14 at its widest, roughly two fifths of the way up. The tuft
                // therefore thins toward its upper end.
                float x = (y >= 0f ? HalfAt(y) : W) - 0.14f * MathF.Sin(MathF.PI * (0.15f + 0.85f * i / n));
                pts.Add(new Vector2(side * x, y));
            }
            HairFront.Shapes.Add(Grad(Poly(pts, HairDark), HairLight));
        }
    }

    void Shine() => HairFront.Shapes.Add(Blur(Ell(-W * 0.32f, C * 0.84f, 0.22f, 0.1f, Color.White.WithAlpha(0.55f), line: false), 0.05f));

    void Parting()
    {
        var line = new[] { new Vector2(0f, C * 0.88f), new Vector2(0f, C + 0.06f) };
        HairFront.Shapes.Add(Poly(Band(line, 0.03f), HairDark, line: false));
    }

    /// <summary>Curly hair: outlined curls along the skull and along the hairline around a plain cap.</summary>
    void Curls(float g, float sideY, float hairlineY, float r, bool parted = false)
    {
        var s = HairFront.Shapes;
        float t0 = UpT(sideY, g);
        // The number of steps along the arc: pi (a + b) / 2 approximates half an ellipse's
        // perimeter, here with W and C, and 1 - 2 t0 is the share in use. Spacing of 1.3 r is
        // below a curl's width of 2 r, so neighbours overlap. The result must stay at least 1,
        // since the loop divides by it.
        int n = (int)MathF.Ceiling((1f - 2f * t0) * MathF.PI * (W + C) * 0.5f / (r * 1.3f));
        for (int i = 0; i <= n; i++)
        {
            var p = Up(t0 + (1f - 2f * t0) * i / n, g - r * 0.3f);
            s.Add(Grad(Ell(p.X, p.Y, r, r * 0.95f, HairDark), HairC));
        }
        var hairline = parted ? Arch(sideY, hairlineY, 1.6f) : Arch(sideY, hairlineY, 3f);
        // Drawn over the curls to hide their inner parts, leaving a scalloped rim. For g = 0.2 and
        // r = 0.17 the curls centre at growth 0.149 and the cap ends at 0.115. It has no outline,
        // which would cut across the curls.
        s.Add(Grad(Poly(Cap(g - r * 0.5f, sideY, hairline), HairDark, line: false), HairLight));
        // A parted style gets no curls on the hairline, and with m at 0 the division by m - 1
        // below is never reached.
        int m = parted ? 0 : 6;
        for (int i = 0; i < m; i++)
        {
            // Six curls at -0.85, -0.51, -0.17 and their mirror images; stopping short of 1 keeps
            // them off the sides, where the hairline drops steeply.
            float u = -0.85f + 1.7f * i / (m - 1);
            float x = u * HalfAt(hairlineY) * 0.95f;
            s.Add(Grad(Ell(x, hairline(u) - r * 0.1f, r * 0.8f, r * 0.75f, HairDark), HairLight));
        }
        if (parted)
            Parting();
    }

    void Bob()
    {
        float hl = Look.HairLength;
        // HairLength moves only this lower edge: 1 puts it at -0.45, and 0 brings it up to 0. The
        // fringe stays where it is.
        float bottom = -0.45f * hl;
        var back = new List<Vector2>(Curve(t => Up(t, 0.2f), 0f, 1f, 30)) { new(-W - 0.2f, bottom), new(W + 0.2f, bottom) };
        HairBack.Shapes.Add(Grad(Poly(back, HairDark), HairC));
        // The front: a fringe cut straight across and straight sides down to the jaw.
        float fringe = 0.78f * C;
        // One ring shaped like an arch: up the right side, over the crown, down the left, then
        // back along the inner edge and the fringe. The face stays open between the inner sides.
        var front = new List<Vector2> { new(W + 0.2f, bottom) };
        front.AddRange(Curve(t => Up(t, 0.2f), 0f, 1f, 30));
        front.Add(new Vector2(-W - 0.2f, bottom));
        front.Add(new Vector2(-W + 0.14f, bottom));
        front.Add(new Vector2(-HalfAt(fringe) + 0.2f, fringe - 0.02f));
        // Odd points sit 0.02 higher, which gives the fringe its ragged edge. The run is 0.24
        // short of each side, so HalfAt(fringe) must exceed 0.24 or the points would run
        // backwards.
        for (int i = 0; i <= 8; i++)
            front.Add(new Vector2(-HalfAt(fringe) + 0.24f + (2f * HalfAt(fringe) - 0.48f) * i / 8f, fringe + 0.02f * (i % 2)));
        front.Add(new Vector2(HalfAt(fringe) - 0.2f, fringe - 0.02f));
        front.Add(new Vector2(W - 0.14f, bottom));
        HairFront.Shapes.Add(Grad(Poly(front, HairDark), HairLight));
        var shine = Curve(t => Up(t, 0.05f), 0.3f, 0.55f, 8).ToList();
        HairFront.Shapes.Add(Poly(Band(shine, 0.06f, taper: true), Pale(HairC, 0.45f).WithAlpha(0.8f), line: false));
    }

    /// <summary>Long hair parted in the middle, hanging in curtains past the face.</summary>
    void Curtains(float g, float length)
    {
        float hl = Look.HairLength;
        float bottom = -length * hl;
        // Grown 0.06 more than the front curtains so that it shows around them. The hem is widest
        // at 0.6 of the drop and narrows to 0.7 W at the bottom: with length 1.5 and HairLength 1,
        // heights -0.9 and -1.5.
        var back = new List<Vector2>(Curve(t => Up(t, g + 0.06f), 0f, 1f, 30))
        {
            new(-W - g - 0.12f, bottom * 0.6f), new(-W * 0.7f, bottom), new(W * 0.7f, bottom), new(W + g + 0.12f, bottom * 0.6f),
        };
        HairBack.Shapes.Add(Grad(Poly(back, HairDark), HairC));
        foreach (float side in new[] { -1f, 1f })
        {
            var lockPts = new List<Vector2>();
            float t0 = UpT(0.0f, g);
            // Follows the skull from a quarter of the way round down to height 0. The left lock
            // uses 1 - t, which mirrors the same stretch of outline.
            lockPts.AddRange(Curve(t => Up(side < 0 ? 1f - t : t, g), 0.25f, t0, 10));
            lockPts.Add(new Vector2(side * (W + g), bottom * 0.55f));
            lockPts.Add(new Vector2(side * (W - 0.1f), bottom * 0.45f));
            lockPts.Add(new Vector2(side * (HalfAt(0.4f) - 0.14f), 0.4f));
            lockPts.Add(new Vector2(side * 0.3f, 0.86f * C));
            lockPts.Add(new Vector2(0f, 0.9f * C));
            HairFront.Shapes.Add(Grad(Poly(lockPts, HairDark), HairLight));
        }
        Parting();
    }

    // ---- beard and moustache ---------------------------------------------------------------

    Color BeardDark => Dark(BeardC, 0.2f);
    Color BeardLight => Pale(BeardC, 0.2f);

    void DrawBeard()
    {
        float bl = Look.BeardLength;
        var beard = Look.Beard;
        if (beard != BeardStyle.None)
        {
            var layer = Add("beard", Anchor.Bottom, OrderBeard);
            var s = layer.Shapes;
            switch (beard)
            {
                case BeardStyle.Goatee:
                {
                    // BeardLength moves only the tip; the top edge and the corners beside the tip
                    // are fixed.
                    var pts = new List<Vector2> { new(-0.24f, -0.17f), new(0.24f, -0.17f), new(0.14f, -D - 0.05f), new(0f, -D - 0.3f * bl), new(-0.14f, -D - 0.05f) };
                    s.Add(Grad(Poly(pts, BeardDark), BeardLight));
                    break;
                }
                case BeardStyle.Chinstrap:
                {
                    // Low runs from left to right, the opposite way to the outline in Cap. The
                    // cubed sine puts the extra length at the chin and leaves almost none near the
                    // ears.
                    var outer = Curve(t => Low(t, 0.07f) + new Vector2(0f, -0.2f * bl * MathF.Pow(MathF.Sin(t * MathF.PI), 3f)), 0f, 1f, 28).ToList();
                    var inner = Curve(t => Low(t, -0.2f) + new Vector2(0f, 0.04f * MathF.Pow(MathF.Sin(t * MathF.PI), 2f)), 1f, 0f, 28).ToList();
                    // The inner edge was sampled from t = 1 back to 0, so its first point is on
                    // the right. Both ends are pinned at height 0, where the sideburns begin.
                    inner[0] = new Vector2(W - 0.17f, 0f);
                    inner[^1] = new Vector2(-W + 0.17f, 0f);
                    s.Add(Grad(Poly(outer.Concat(inner), BeardDark), BeardLight));
                    break;
                }
                default:
                {
                    // The switch gives the drop below the chin for length 1, and BeardLength
                    // scales it; the fallback 1.05 serves Long.
                    float ext = beard switch { BeardStyle.Short => 0.12f, BeardStyle.Full => 0.38f, BeardStyle.Pointed or BeardStyle.Forked => 0.55f, _ => 1.05f } * bl;
                    // How strongly the chin is drawn in. At the middle x is scaled by 1 - 0.55 *
                    // point, so Pointed keeps about half its width, Forked 0.67 and Long 0.73.
                    float point = beard switch { BeardStyle.Pointed => 0.9f, BeardStyle.Forked => 0.6f, BeardStyle.Long => 0.5f, _ => 0f };
                    var pts = Curve(t =>
                    {
                        var p = Low(t, 0.06f);
                        // At t = 1 the rounded sine comes out slightly below zero, and a negative
                        // base with the power 2.5 gives NaN. Hence the clamp to 0 before the
                        // powers.
                        float s1 = MathF.Sin(t * MathF.PI);
                        // Longer toward the chin, narrowing to a point for pointed and long beards.
                        p.Y -= ext * MathF.Pow(MathF.Max(0f, s1), 2.5f);
                        p.X *= 1f - point * 0.55f * MathF.Pow(MathF.Max(0f, s1), 4f);
                        if (beard == BeardStyle.Forked)
                        {
                            // Two points with a cleft between them.
                            float d = (t - 0.5f) / 0.06f;
                            // At the centre this takes back 0.7 of the drop, and at t = 0.44 or
                            // 0.56 about 0.26 of it, so the lowest points lie to either side.
                            p.Y += ext * 0.7f * MathF.Exp(-d * d);
                        }
                        // A ripple in and out along the line from the origin, fading at the ears
                        // through s1. The 0.01 keeps Normalize from getting a zero vector when p
                        // is the origin.
                        if (beard == BeardStyle.Full || beard == BeardStyle.Long)
                            p += Vector2.Normalize(p + new Vector2(0f, 0.01f)) * 0.035f * MathF.Sin(t * 40f) * s1;
                        return p;
                    }, 0f, 1f, 48).ToList();
                    // The top edge leaves the cheeks and the mouth clear.
                    pts.Add(new Vector2(W * 0.86f, 0f));
                    pts.Add(new Vector2(W * 0.58f, -0.22f));
                    pts.Add(new Vector2(0.26f, -0.19f));
                    pts.Add(new Vector2(0f, -0.23f));
                    pts.Add(new Vector2(-0.26f, -0.19f));
                    pts.Add(new Vector2(-W * 0.58f, -0.22f));
                    pts.Add(new Vector2(-W * 0.86f, 0f));
                    s.Add(Grad(Poly(pts, BeardDark), BeardLight));
                    if (beard != BeardStyle.Short)
                    {
                        // A few strands.
                        foreach (float x in new[] { -0.35f, 0f, 0.35f })
                        {
                            var strand = new[] { new Vector2(x, -D + 0.05f), new Vector2(x * 0.8f, -D - ext * 0.55f) };
                            s.Add(Poly(Band(strand, 0.035f, taper: true), BeardDark.WithAlpha(0.8f), line: false));
                        }
                    }
                    break;
                }
            }
            if (beard != BeardStyle.Goatee)
            {
                // Sideburns up the sides of the upper half join the beard to the hair.
                var burns = Add("sideburns", Anchor.Top, OrderSideburns);
                // The beard's layer is anchored to the bottom and this one to the top, so the
                // sideburns need a layer of their own. Each starts at height 0, where the beard's
                // edge ends.
                foreach (float side in new[] { -1f, 1f })
                {
                    var pts = new List<Vector2>();
                    for (int i = 0; i <= 6; i++)
                    {
                        float y = 0.5f * i / 6f;
                        pts.Add(new Vector2(side * (HalfAt(y, 0.06f)), y));
                    }
                    for (int i = 6; i >= 0; i--)
                    {
                        float y = 0.5f * i / 6f;
                        // The inner edge is inset by 0.17 at the bottom and 0.12 at the top, so
                        // the strip narrows upward.
                        pts.Add(new Vector2(side * (HalfAt(y) - 0.17f + 0.05f * i / 6f), y));
                    }
                    burns.Shapes.Add(Grad(Poly(pts, BeardDark), BeardLight));
                }
            }
        }
        DrawMoustache();
    }

    void DrawMoustache()
    {
        var style = Look.Moustache;
        if (style == MoustacheStyle.None)
            return;
        var layer = Add("moustache", Anchor.Top, OrderMoustache, new Vector2(0f, 0.07f));
        var s = layer.Shapes;
        switch (style)
        {
            case MoustacheStyle.Thin:
            {
                // The height is 0.01 in the middle, dips to almost 0 near t = 0.7 and rises to
                // 0.03 at the ends, where the sixth power takes over and curls the tips up.
                var curve = Curve(t => new Vector2(t * 0.36f, 0.01f - 0.03f * t * t + 0.05f * MathF.Pow(MathF.Abs(t), 6f)), -1f, 1f, 16).ToList();
                s.Add(Thin(Poly(Band(curve, 0.07f, taper: true), BeardC), Line * 0.6f));
                break;
            }
            case MoustacheStyle.Full:
            {
                var pts = new List<Vector2>();
                for (int i = 0; i <= 20; i++)
                {
                    float u = -1f + 2f * i / 20f;
                    // The cosine makes three humps, one in the middle and one at about 0.7 on each
                    // side, while the squared term lowers the ends. The fixed points after the
                    // loop run back from right to left as the lower edge.
                    pts.Add(new Vector2(u * 0.42f, 0.06f + 0.03f * MathF.Cos(u * 9f) - 0.04f * u * u));
                }
                pts.Add(new Vector2(0.4f, -0.1f));
                pts.Add(new Vector2(0.12f, -0.05f));
                pts.Add(new Vector2(0f, -0.02f));
                pts.Add(new Vector2(-0.12f, -0.05f));
                pts.Add(new Vector2(-0.4f, -0.1f));
                s.Add(Grad(Poly(pts, BeardDark), BeardLight));
                break;
            }
            case MoustacheStyle.Droopy:
            {
                var left = new List<Vector2>
                {
                    new(0f, 0.07f), new(-0.2f, 0.08f), new(-0.36f, 0.02f), new(-0.42f, -0.14f), new(-0.4f, -0.36f),
                    new(-0.33f, -0.34f), new(-0.28f, -0.1f), new(-0.14f, -0.05f), new(0f, -0.03f),
                };
                // The left half runs from the top centre round to the bottom centre. Its mirror
                // image has to be reversed so that it goes from the bottom back up; without that
                // the outline would cross itself.
                var both = left.Concat(left.Select(p => new Vector2(-p.X, p.Y)).Reverse()).ToList();
                s.Add(Grad(Poly(both, BeardDark), BeardLight));
                break;
            }
        }
    }
}

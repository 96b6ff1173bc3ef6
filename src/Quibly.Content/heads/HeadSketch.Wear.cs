/*
 * Draws what a head wears: one hat on the upper half, and any mix of garments, collars and jewels
 * under the chin. DrawHat switches on Look.Hat and fills a hat layer, with a second layer behind
 * the head for styles that need one. DrawAccessories tests one accessory after another, so several
 * can be worn together, and the order of the tests decides which lies on top. Its collar and
 * jewels layers are created only when something is put in them. Garments share the outline from
 * Neckline, and the veil reuses Cap and Arch from the hair.
 */
using System.Numerics;
using Quibly.Engine;
using static Quibly.Content.HeadLook;

namespace Quibly.Content;

// Hats, crowns and veils on the upper half; collars and the like under the chin.
sealed partial class HeadSketch
{
    /// <summary>Just above the brows: where hats that cover the forehead stop.</summary>
    float BrowTop => EyeY + EyeH + 0.2f;

    void DrawHat()
    {
        var style = Look.Hat;
        if (style == HatStyle.None)
            return;
        // Added only after the check for None, so a bare head gets no empty hat layer.
        var hat = Add("hat", Anchor.Top, OrderHat);
        // Hats hop up as the head stretches.
        hat.Squeeze = new Vector2(0f, 0.3f);
        var s = hat.Shapes;
        // Adds a layer on every call, unlike the cached ones in DrawAccessories, so a style should
        // call it once and keep the result. Its order is one above that of the back hair.
        Layer Back() => Add("hatBack", Anchor.Top, OrderBehind + 1);
        switch (style)
        {
            case HatStyle.Phrygian:
            {
                float baseY = 0.78f * C;
                var pts = new List<Vector2>();
                // The ring starts at the brim on the right, follows the skull to t = 0.3, leaves
                // it for the hand-placed peak that flops to the right, and rejoins it at t = 0.8
                // on the left.
                pts.AddRange(Curve(t => Up(t, 0.1f), UpT(baseY, 0.1f), 0.3f, 8));
                pts.Add(new Vector2(W * 0.75f, C + 0.45f));
                pts.Add(new Vector2(W * 1.05f, C + 0.32f));
                pts.Add(new Vector2(W * 1.12f, C + 0.5f));
                pts.Add(new Vector2(W * 0.8f, C + 0.78f));
                pts.Add(new Vector2(0f, C + 0.72f));
                pts.Add(new Vector2(-W * 0.6f, C + 0.42f));
                pts.AddRange(Curve(t => Up(t, 0.1f), 0.8f, 1f - UpT(baseY, 0.1f), 8));
                s.Add(Grad(Poly(pts, Dark(HatC, 0.2f)), Pale(HatC, 0.15f)));
                // A white band with a row of waves.
                var band = Curve(t => Up(t, 0.1f) + new Vector2(0f, 0.02f), UpT(baseY, 0.1f), 1f - UpT(baseY, 0.1f), 20).ToList();
                s.Add(Poly(Band(band, 0.2f), TrimC));
                // Splits the band into seven equal parts and puts a disc in the middle of each, so
                // i = 3 lands at t = 0.5. The range and growth must match those of the band for
                // the discs to stay on it.
                for (int i = 0; i < 7; i++)
                {
                    var p = Up(UpT(baseY, 0.1f) + (1f - 2f * UpT(baseY, 0.1f)) * (i + 0.5f) / 7f, 0.1f);
                    s.Add(Thin(Ell(p.X, p.Y + 0.02f, 0.085f, 0.06f, AccentC), Line * 0.6f));
                }
                break;
            }
            case HatStyle.Laurel:
            {
                var green = HatC;
                foreach (float side in new[] { -1f, 1f })
                    for (int i = 0; i < 7; i++)
                    {
                        // Runs from 0.1 to 0.43 on the right, mirrored on the left by 1 - t, so
                        // the two branches stop short of each other at the crown, where the
                        // ornament goes.
                        float t = 0.1f + 0.055f * i;
                        var p = Up(side < 0 ? 1f - t : t, 0.04f) + new Vector2(0f, -0.12f);
                        // Leaf angles are in degrees, and 180 minus the angle mirrors them. For i
                        // = 0 the right pair points at 88 and 30 and the left pair at 92 and 150;
                        // the factor side flips the offsets to match.
                        float ang = side < 0 ? 180f - (60f + i * 14f) : 60f + i * 14f;
                        s.Add(Grad(Thin(Poly(Leaf(p, 0.32f, 0.14f, ang + 28f * side), Dark(green, 0.25f)), Line * 0.7f), Pale(green, 0.2f)));
                        s.Add(Grad(Thin(Poly(Leaf(p, 0.3f, 0.13f, ang - 30f * side), Dark(green, 0.25f)), Line * 0.7f), Pale(green, 0.2f)));
                    }
                s.Add(Ell(0f, C + 0.02f, 0.07f, 0.07f, AccentC));
                break;
            }
            case HatStyle.CobraBand:
            {
                // Measured from the eyes through BrowTop, so the band follows eye height and size,
                // whereas hats based on a multiple of C do not.
                float y0 = BrowTop + 0.02f;
                var band = Curve(t => new Vector2(t * (HalfAt(y0, 0.06f)), y0 + 0.08f * (1f - t * t)), -1f, 1f, 20).ToList();
                s.Add(Grad(Poly(Band(band, 0.13f), Dark(TrimC, 0.15f)), Pale(TrimC, 0.3f)));
                // The lift repeats the band's own curve, 0.08 (1 - x * x), which keeps the studs
                // on it. There is none at 0 because the cobra stands there.
                foreach (float x in new[] { -0.6f, -0.3f, 0.3f, 0.6f })
                    s.Add(Thin(Box(x * W, y0 + 0.08f * (1f - x * x), 0.04f, 0.05f, 0.01f, AccentC), Line * 0.5f));
                // The rearing cobra at the front.
                var hood = new List<Vector2>();
                // A half ellipse from right to left, closed by two points near the band so that
                // the hood narrows at its foot. Its top is y0 + 0.44, just under the head's lower
                // edge at y0 + 0.445.
                for (int i = 0; i <= 16; i++)
                {
                    float a = MathF.PI * i / 16f;
                    hood.Add(new Vector2(MathF.Cos(a) * 0.15f, y0 + 0.22f + MathF.Sin(a) * 0.22f));
                }
                hood.Add(new Vector2(-0.05f, y0 + 0.05f));
                hood.Add(new Vector2(0.05f, y0 + 0.05f));
                s.Add(Grad(Poly(hood, Dark(TrimC, 0.15f)), Pale(TrimC, 0.35f)));
                s.Add(Ell(0f, y0 + 0.5f, 0.06f, 0.055f, TrimC));
                s.Add(Thin(Ell(0f, y0 + 0.25f, 0.05f, 0.09f, AccentC), Line * 0.5f));
                break;
            }
            case HatStyle.CrestedHelmet:
            {
                var crest = Back();
                // The crest takes over the hat's Squeeze so that it moves together with the dome
                // as the head stretches.
                crest.Squeeze = hat.Squeeze;
                crest.Shapes.Add(Grad(Ell(0f, C + 0.05f, W + 0.6f, 0.8f, Dark(AccentC, 0.25f)), Pale(AccentC, 0.1f)));
                for (int i = -4; i <= 4; i++)
                {
                    // Nine hairs, 15.3 degrees apart, centred on straight up and reaching about 61
                    // degrees to each side.
                    float a = MathF.PI * (0.5f + i * 0.085f);
                    var from = new Vector2(0f, C + 0.05f);
                    var to = from + new Vector2(MathF.Cos(a) * (W + 0.5f), MathF.Sin(a) * 0.72f);
                    // The strokes begin 45 percent of the way out from the centre and taper toward
                    // the rim of the crest.
                    crest.Shapes.Add(Poly(Band(new[] { from + (to - from) * 0.45f, to }, 0.03f, taper: true), Dark(AccentC, 0.4f), line: false));
                }
                float rim = BrowTop - 0.02f;
                var dome = new List<Vector2>(Curve(t => Up(t, 0.12f), UpT(rim, 0.12f), 1f - UpT(rim, 0.12f), 30));
                // Cheek guards down the sides and in under the eyes, and the nose guard: a T-shaped opening.
                float under = EyeY - EyeH - 0.05f;
                float outer = EyeX + EyeW + 0.05f;
                // Listed from the left end of the dome: down the guard, in under the eye, then up
                // its outer side. The eye opening comes from EyeX, EyeY and the eye's size, so it
                // grows with the eyes.
                var left = new List<Vector2> { new(-W - 0.12f, -0.32f), new(-0.36f, -0.3f), new(-0.27f, under), new(-outer, under), new(-outer, rim - 0.06f) };
                var body = new List<Vector2>(dome);
                body.AddRange(left);
                body.Add(new Vector2(-0.07f, rim - 0.06f));
                body.Add(new Vector2(-0.06f, 0.3f));
                body.Add(new Vector2(0.06f, 0.3f));
                body.Add(new Vector2(0.07f, rim - 0.06f));
                // Mirrored and reversed, the same points lead from the right eye opening back to
                // where the dome began. The order of dome, left guard, nose guard and right guard
                // keeps the body one closed ring.
                body.AddRange(left.Select(p => new Vector2(-p.X, p.Y)).Reverse());
                s.Add(Grad(Poly(body, Dark(HatC, 0.25f)), Pale(HatC, 0.3f)));
                var ridge = Curve(t => Up(t, 0.02f), 0.3f, 0.7f, 10).ToList();
                s.Add(Poly(Band(ridge, 0.07f, taper: true), Pale(HatC, 0.55f).WithAlpha(0.8f), line: false));
                break;
            }
            case HatStyle.Crown:
            {
                float y0 = 0.8f * C;
                float hw = HalfAt(y0, 0.05f);
                // The lining is drawn first so that it shows only above and between the spikes.
                s.Add(Grad(Ell(0f, C + 0.05f, hw * 0.8f, 0.35f, Dark(AccentC, 0.2f)), AccentC));
                var pts = new List<Vector2> { new(hw, y0) };
                int spikes = 5;
                // With spikes at 5 this makes six peaks and five notches: peaks at hw times 1,
                // 0.6, 0.2 and their mirror images, each notch midway to the next. The inner check
                // stops a notch from landing past the left edge.
                for (int i = 0; i <= spikes; i++)
                {
                    float x = hw - 2f * hw * i / spikes;
                    pts.Add(new Vector2(x, y0 + 0.62f - 0.08f * MathF.Abs(x)));
                    if (i < spikes)
                        pts.Add(new Vector2(x - hw / spikes, y0 + 0.3f));
                }
                pts.Add(new Vector2(-hw, y0));
                s.Add(Grad(Poly(pts, Dark(TrimC, 0.15f)), Pale(TrimC, 0.35f)));
                for (int i = 0; i <= spikes; i++)
                {
                    float x = hw - 2f * hw * i / spikes;
                    // The same height formula as the peaks plus 0.04, so each ball sits on its
                    // tip; change the two together.
                    s.Add(Thin(Ell(x, y0 + 0.66f - 0.08f * MathF.Abs(x), 0.06f, 0.06f, Pale(TrimC, 0.4f)), Line * 0.6f));
                }
                s.Add(Thin(Box(0f, y0 + 0.1f, hw, 0.1f, 0.03f, Dark(TrimC, 0.05f)), Line));
                foreach (var (x, c) in new[] { (-0.55f, Color.FromBytes(40, 90, 200)), (0f, AccentC), (0.55f, Color.FromBytes(40, 150, 80)) })
                    s.Add(Thin(Ell(x * hw, y0 + 0.1f, 0.075f, 0.065f, c), Line * 0.6f));
                break;
            }
            case HatStyle.FurHat:
            {
                float y0 = 0.86f * C;
                var top = new List<Vector2> { new(W * 0.85f, y0) };
                // The term 0.12 * t makes the crown lean, with the left end 0.12 higher than the
                // right. The fur brim reaches up to y0 + 0.19 and covers that step.
                top.AddRange(Curve(t => new Vector2(MathF.Cos(t * MathF.PI) * W * 0.85f, y0 + MathF.Sin(t * MathF.PI) * 0.8f + 0.12f * t), 0f, 1f, 20));
                top.Add(new Vector2(-W * 0.85f, y0));
                s.Add(Grad(Poly(top, Dark(HatC, 0.2f)), Pale(HatC, 0.2f)));
                s.Add(Thin(Ell(-W * 0.05f, y0 + 0.92f, 0.09f, 0.08f, TrimC), Line * 0.7f));
                s.Add(Grad(Box(0f, y0, W + 0.14f, 0.19f, 0.18f, Dark(TrimC, 0.2f)), Pale(TrimC, 0.2f)));
                // The remainder of i by 3 places the flecks 0.02 below, on and 0.02 above the
                // middle in turn, so the row looks uneven without random numbers.
                for (int i = 0; i < 9; i++)
                    s.Add(Ell(-W + (2f * W) * i / 8f, y0 + 0.02f * (i % 3 - 1), 0.05f, 0.04f, Dark(TrimC, 0.35f), line: false));
                break;
            }
            case HatStyle.Veil:
            {
                var back = Back().Shapes;
                // The veil and the coif both go behind the head, the coif second because it is
                // smaller and would otherwise be hidden.
                var veil = new List<Vector2>(Curve(t => Up(t, 0.3f), 0f, 1f, 30)) { new(-W - 0.42f, -1.2f), new(W + 0.42f, -1.2f) };
                back.Add(Grad(Poly(veil, Dark(HatC, 0.2f)), Pale(HatC, 0.15f)));
                var coif = new List<Vector2>(Curve(t => Up(t, 0.13f), 0f, 1f, 30)) { new(-W - 0.13f, -0.1f), new(W + 0.13f, -0.1f) };
                back.Add(Poly(coif, TrimC));
                float y0 = BrowTop;
                // Uses the same growth, 0.3, as the veil behind, so that front and back meet along
                // one outline. A flat of 2 makes the lower edge a half ellipse, from 0.12 to 0.25
                // above BrowTop.
                s.Add(Grad(Poly(Cap(0.3f, y0 + 0.12f, Arch(y0 + 0.12f, y0 + 0.25f, 2f)), Dark(HatC, 0.2f)), Pale(HatC, 0.15f)));
                var band = Curve(t => new Vector2(t * HalfAt(y0, 0.12f), y0 + 0.08f * (1f - t * t)), -1f, 1f, 20).ToList();
                s.Add(Poly(Band(band, 0.2f), TrimC));
                break;
            }
            case HatStyle.Turban:
            {
                float bottom = BrowTop;
                float ry = 0.6f;
                // The centre is 0.48 above BrowTop and the half height 0.6, so the ball dips 0.12
                // below BrowTop in the middle.
                float cy = bottom + ry * 0.8f;
                // Added before the ball, which hides its base: the point starts at 0.8 of the
                // ball's half height and rises 0.35 above its top.
                s.Add(Thin(Poly(new[] { new Vector2(-0.07f, cy + ry * 0.8f), new Vector2(0.07f, cy + ry * 0.8f), new Vector2(0f, cy + ry + 0.35f) }, AccentC), Line * 0.7f));
                s.Add(Grad(Ell(0f, cy, W + 0.3f, ry, Dark(HatC, 0.15f)), Pale(HatC, 0.2f)));
                for (int i = 0; i < 3; i++)
                {
                    // Each fold is 0.2 higher and 0.1 shorter at each end than the one before. The
                    // last term tilts it, 0.15 up on the left and 0.15 down on the right, for the
                    // look of wound cloth.
                    var wrap = Curve(t => new Vector2(t * (W + 0.2f - 0.1f * i), cy - 0.25f + i * 0.2f + 0.22f * (1f - t * t) - 0.15f * t), -1f, 1f, 16).ToList();
                    s.Add(Poly(Band(wrap, 0.045f, taper: true), Dark(HatC, 0.3f), line: false));
                }
                s.Add(Thin(Ell(0f, bottom + 0.22f, 0.11f, 0.13f, TrimC), Line * 0.7f));
                s.Add(Ell(0f, bottom + 0.22f, 0.05f, 0.06f, AccentC, line: false));
                var plume = Leaf(new Vector2(0f, bottom + 0.32f), 0.45f, 0.16f, 80f);
                s.Add(Thin(Poly(plume, Pale(AccentC, 0.5f)), Line * 0.6f));
                break;
            }
            case HatStyle.TurbanWrap:
            {
                var tail = Back().Shapes;
                // The loose end hangs on the right side only and goes in the back layer, behind
                // the cloth wound round the head.
                tail.Add(Grad(Poly(new[] { new Vector2(W * 0.6f, 0.9f * C), new Vector2(W + 0.35f, 0.5f), new Vector2(W + 0.3f, -0.9f), new Vector2(W + 0.02f, -0.8f), new Vector2(W - 0.05f, 0.3f) }, Dark(HatC, 0.2f)), HatC));
                float bottom = BrowTop - 0.04f;
                var pts = new List<Vector2> { new(HalfAt(bottom, 0.12f), bottom) };
                pts.AddRange(Curve(t => new Vector2(MathF.Cos(t * MathF.PI) * (W + 0.12f), bottom + 0.25f + MathF.Sin(t * MathF.PI) * 0.78f), 0f, 1f, 24));
                pts.Add(new Vector2(-HalfAt(bottom, 0.12f), bottom));
                s.Add(Grad(Poly(pts, Dark(HatC, 0.2f)), Pale(HatC, 0.2f)));
                for (int i = 0; i < 4; i++)
                {
                    float y = bottom + 0.15f + i * 0.2f;
                    // The folds rise from left to right by 0.3 and shrink by 12 percent a turn, to
                    // 0.64 of the width at the fourth, to stay within the narrowing dome.
                    var wrap = new[] { new Vector2(-HalfAt(bottom) * (1f - i * 0.12f), y - 0.05f), new Vector2(0f, y + 0.12f), new Vector2(HalfAt(bottom) * (1f - i * 0.12f), y + 0.25f) };
                    s.Add(Poly(Band(wrap, 0.06f, taper: true), Dark(HatC, 0.3f), line: false));
                }
                s.Add(Thin(Box(0f, bottom + 0.04f, HalfAt(bottom, 0.1f), 0.07f, 0.05f, TrimC), Line * 0.8f));
                break;
            }
            case HatStyle.Cap:
            {
                float y0 = 0.84f * C;
                var pts = new List<Vector2> { new(W + 0.22f, y0 + 0.02f) };
                // The sine term pushes the crown up to 0.12 to the left and is zero at both ends,
                // so the cap slouches while its brim stays centred.
                pts.AddRange(Curve(t => new Vector2(MathF.Cos(t * MathF.PI) * (W + 0.22f) - 0.12f * MathF.Sin(t * MathF.PI), y0 + 0.05f + MathF.Sin(t * MathF.PI) * 0.52f), 0f, 1f, 24));
                pts.Add(new Vector2(-W - 0.22f, y0 + 0.02f));
                s.Add(Grad(Poly(pts, Dark(HatC, 0.2f)), Pale(HatC, 0.2f)));
                var fold = Curve(t => new Vector2(t * W * 0.8f, y0 + 0.3f + 0.08f * (1f - t * t)), -1f, 1f, 12).ToList();
                s.Add(Poly(Band(fold, 0.04f, taper: true), Dark(HatC, 0.35f), line: false));
                s.Add(Thin(Box(0f, y0, W + 0.18f, 0.08f, 0.08f, TrimC), Line * 0.8f));
                break;
            }
            case HatStyle.Tiara:
            {
                float y0 = 0.78f * C;
                for (int i = 0; i <= 10; i++)
                {
                    float u = -1f + 2f * i / 10f;
                    // Eleven beads on a shallow arch, from y0 at the ends to y0 + 0.16 in the
                    // middle. The centrepiece is added afterwards and covers the middle bead.
                    var p = new Vector2(u * HalfAt(y0) * 0.92f, y0 + 0.16f * (1f - u * u));
                    s.Add(Grad(Thin(Ell(p.X, p.Y, 0.065f, 0.065f, Dark(HatC, 0.15f)), Line * 0.6f), Color.White));
                }
                s.Add(Thin(Poly(new[] { new Vector2(-0.14f, y0 + 0.2f), new Vector2(0f, y0 + 0.48f), new Vector2(0.14f, y0 + 0.2f), new Vector2(0f, y0 + 0.1f) }, TrimC), Line * 0.7f));
                s.Add(Thin(Ell(0f, y0 + 0.24f, 0.06f, 0.08f, AccentC), Line * 0.5f));
                break;
            }
            case HatStyle.Bicorne:
            {
                float y0 = 0.8f * C;
                float reach = W + 0.85f;
                var pts = new List<Vector2> { new(-reach, y0 + 0.18f) };
                // The curve runs from left to right and keeps to 0.04 to 0.96, with the tips added
                // by hand. At t = 1 the rounded sine is slightly negative, and the power 0.8 would
                // turn it into NaN.
                pts.AddRange(Curve(t => new Vector2(-reach + 2f * reach * t, y0 + 0.18f + MathF.Pow(MathF.Sin(t * MathF.PI), 0.8f) * 0.85f), 0.04f, 0.96f, 24));
                pts.Add(new Vector2(reach, y0 + 0.18f));
                // The underside goes back from right to left to close the ring. It is lowest in
                // the middle, at y0 - 0.02, and climbs to about y0 + 0.17 near the tips.
                pts.AddRange(Curve(t => new Vector2(reach - 2f * reach * t, y0 - 0.02f + 0.12f * MathF.Abs(2f * t - 1f) * 2f), 0.1f, 0.9f, 12));
                s.Add(Grad(Poly(pts, Dark(HatC, 0.3f)), Pale(HatC, 0.12f)));
                // The upper edge again, lowered by 0.07. Its reach, power and height are copies of
                // those above, so a change to the brim has to be made here too.
                var edge = Curve(t => new Vector2(-reach + 2f * reach * t, y0 + 0.18f + MathF.Pow(MathF.Sin(t * MathF.PI), 0.8f) * 0.85f - 0.07f), 0.08f, 0.92f, 24).ToList();
                s.Add(Poly(Band(edge, 0.04f), TrimC, line: false));
                var c = new Vector2(W * 0.62f, y0 + 0.42f);
                s.Add(Thin(Ell(c.X, c.Y, 0.17f, 0.17f, Color.FromBytes(40, 70, 170)), Line * 0.7f));
                s.Add(Ell(c.X, c.Y, 0.11f, 0.11f, Color.White, line: false));
                s.Add(Ell(c.X, c.Y, 0.055f, 0.055f, AccentC, line: false));
                break;
            }
            case HatStyle.Stovepipe:
            {
                float y0 = 0.84f * C;
                float hw = W * 0.74f;
                s.Add(Grad(Box(0f, y0 + 0.85f, hw, 0.85f, 0.07f, Dark(HatC, 0.2f)), Pale(HatC, 0.18f), 0f));
                s.Add(Thin(Box(0f, y0 + 0.17f, hw, 0.1f, 0.02f, TrimC), Line * 0.8f));
                // Added after the tube, whose lower edge lies at y0, so that the brim covers the
                // join.
                s.Add(Grad(Box(0f, y0, W + 0.3f, 0.08f, 0.07f, Dark(HatC, 0.2f)), Pale(HatC, 0.2f)));
                s.Add(Box(-hw * 0.55f, y0 + 0.9f, 0.05f, 0.6f, 0.05f, Pale(HatC, 0.25f).WithAlpha(0.7f), line: false));
                break;
            }
        }
    }

    // ---- under the chin ----------------------------------------------------------------------

    void DrawAccessories()
    {
        // Both layers are created by the first shape that asks for them. Under collects cloth and
        // collars and Over the jewels, so a jewel keeps its layer whatever else is worn.
        Layer? under = null, over = null;
        List<SpriteShape> Under() => (under ??= Add("collar", Anchor.Bottom, OrderUnder)).Shapes;
        List<SpriteShape> Over() => (over ??= Add("jewels", Anchor.Bottom, OrderJewels)).Shapes;
        // The heights below are offsets from this level, so everything here moves with D.
        float y = -D;
        var white = Color.FromBytes(250, 250, 246);

        // Neck cloth and garments, back to front.
        if (Look.Wears(Accessory.Toga))
        {
            Under().Add(Grad(Poly(Neckline(0.55f, 0.5f), Dark(Acc1, 0.12f)), Acc1));
            var fold = new[] { new Vector2(-W * 0.55f, y - 0.32f), new Vector2(0f, y - 0.08f), new Vector2(W * 0.35f, y - 0.42f) };
            Under().Add(Poly(Band(fold, 0.05f, taper: true), Dark(Acc1, 0.25f), line: false));
        }
        if (Look.Wears(Accessory.Cape))
        {
            Under().Add(Grad(Poly(Neckline(0.6f, 0.55f), Dark(Acc1, 0.25f)), Acc1));
            Under().Add(Thin(Ell(-W * 0.55f, y - 0.2f, 0.11f, 0.11f, Acc2), Line * 0.7f));
            Under().Add(Thin(Ell(W * 0.55f, y - 0.2f, 0.11f, 0.11f, Acc2), Line * 0.7f));
        }
        // Coat and Doublet share one body, drawn once even if both are worn. The test inside then
        // favours the coat: lapels for it, two buttons for a doublet alone.
        if (Look.Wears(Accessory.Coat) || Look.Wears(Accessory.Doublet))
        {
            Under().Add(Grad(Poly(Neckline(0.55f, 0.5f), Dark(Acc1, 0.2f)), Pale(Acc1, 0.1f)));
            if (Look.Wears(Accessory.Coat))
                foreach (float side in new[] { -1f, 1f })
                    Under().Add(Poly(new[] { new Vector2(side * 0.15f, y - 0.02f), new Vector2(side * 0.55f, y - 0.05f), new Vector2(side * 0.25f, y - 0.5f) }, Dark(Acc1, 0.35f)));
            else
                for (int i = 0; i < 2; i++)
                    Under().Add(Thin(Ell(0f, y - 0.22f - i * 0.18f, 0.04f, 0.04f, Acc2), Line * 0.5f));
        }
        if (Look.Wears(Accessory.Ermine))
        {
            Under().Add(Grad(Poly(Neckline(0.6f, 0.55f), Dark(Acc2, 0.25f)), Acc2));
            // The fur sags by 0.12 in the middle. It goes over the cloak, and the dark tails go
            // over the fur.
            var fur = Curve(t => new Vector2(t * (W + 0.3f), y - 0.08f - 0.12f * (1f - t * t)), -1f, 1f, 16).ToList();
            Under().Add(Poly(Band(fur, 0.3f), white));
            for (int i = 0; i < 6; i++)
            {
                // Six tails from -0.8 to 0.8 in steps of 0.32. An even count leaves the centre
                // free, with the nearest tails at 0.16 on either side.
                float u = -0.8f + 1.6f * i / 5f;
                Under().Add(Poly(new[] { new Vector2(u * W - 0.03f, y - 0.04f - 0.1f * (1f - u * u)), new Vector2(u * W + 0.03f, y - 0.04f - 0.1f * (1f - u * u)), new Vector2(u * W, y - 0.16f - 0.1f * (1f - u * u)) }, Color.FromBytes(20, 20, 24), line: false));
            }
        }
        if (Look.Wears(Accessory.FurCollar))
        {
            Under().Add(Grad(Poly(Neckline(0.55f, 0.5f), Dark(Acc1, 0.2f)), Acc1));
            for (int i = 0; i < 9; i++)
            {
                // Nine tufts from edge to edge, sagging by 0.12 in the middle. Each overlaps the
                // one before it because they are added from left to right.
                float u = -1f + 2f * i / 8f;
                Under().Add(Grad(Ell(u * (W + 0.1f), y - 0.02f - 0.12f * (1f - u * u), 0.17f, 0.14f, Dark(Acc2, 0.2f)), Pale(Acc2, 0.15f)));
            }
        }
        if (Look.Wears(Accessory.Armour))
        {
            var steel = Color.FromBytes(110, 118, 130);
            var shine = Color.FromBytes(222, 228, 238);
            // The shoulder pieces come before the breastplate so that it covers their inner edges.
            foreach (float side in new[] { -1f, 1f })
                Under().Add(Grad(Ell(side * (W + 0.05f), y - 0.28f, 0.32f, 0.24f, steel), shine));
            Under().Add(Grad(Poly(Neckline(0.62f, 0.62f), steel), shine));
            for (int i = 0; i < 2; i++)
            {
                // The second line is 0.17 lower and 0.1 shorter at each end than the first,
                // following the plate as it narrows.
                var lame = Curve(t => new Vector2(t * (W + 0.15f - i * 0.1f), y - 0.15f - i * 0.17f - 0.1f * (1f - t * t)), -1f, 1f, 12).ToList();
                Under().Add(Poly(Band(lame, 0.035f), Color.FromBytes(80, 86, 98), line: false));
            }
            foreach (float x in new[] { -0.6f, 0.6f })
                Under().Add(Ell(x * W, y - 0.1f, 0.035f, 0.035f, Color.FromBytes(240, 220, 140)));
        }
        if (Look.Wears(Accessory.Wimple))
        {
            var pts = Curve(t => Low(t, 0.16f) + new Vector2(0f, -0.22f * MathF.Pow(MathF.Sin(t * MathF.PI), 2f)), 0f, 1f, 30).ToList();
            pts.Add(new Vector2(W + 0.16f, 0.4f));
            // Low runs from left to right, so the left corner has to go in front of the list and
            // the right one at its end. Appending both would make the outline cross itself.
            pts.Insert(0, new Vector2(-W - 0.16f, 0.4f));
            Under().Add(Grad(Poly(pts, Color.FromBytes(215, 215, 220)), white));
        }
        if (Look.Wears(Accessory.BroadCollar))
        {
            var bands = new[] { TrimC, Acc2, TrimC, AccentC, TrimC };
            for (int i = 0; i < bands.Length; i++)
            {
                // The largest ellipse comes first, and each smaller one leaves a ring of it
                // showing. Heights run 0.62, 0.53, 0.44, 0.35 and 0.26, and widths shrink less, so
                // the rings are broadest at the bottom. More than seven bands would make the
                // height negative.
                float ry = 0.62f - i * 0.09f;
                Under().Add(Thin(Ell(0f, y + 0.1f, W * 0.95f - i * 0.06f, ry, bands[i]), Line * 0.6f));
            }
        }
        if (Look.Wears(Accessory.HighCollar))
        {
            Under().Add(Grad(Poly(Neckline(0.6f, 0.55f), Dark(Acc1, 0.2f)), Acc1));
            foreach (float side in new[] { -1f, 1f })
            {
                var flap = new[] { new Vector2(side * 0.2f, y + 0.05f), new Vector2(side * (W * 0.75f), y + 0.3f), new Vector2(side * (W * 0.8f), y - 0.2f), new Vector2(side * 0.25f, y - 0.25f) };
                Under().Add(Grad(Poly(flap, Dark(Acc1, 0.15f)), Pale(Acc1, 0.1f)));
                // Points 1 and 2 of the flap are its outer edge, so this trim depends on the order
                // in which the flap is listed.
                Under().Add(Poly(Band(new[] { flap[1], flap[2] }, 0.06f), Acc2, line: false));
            }
            Under().Add(Box(0f, y - 0.12f, 0.2f, 0.14f, 0.06f, white));
        }
        // The two halves meet at the top centre and are 0.1 off centre at the bottom, which leaves
        // a narrow gap widening downward.
        if (Look.Wears(Accessory.Collar))
            foreach (float side in new[] { -1f, 1f })
                Under().Add(Grad(Poly(new[] { new Vector2(0f, y + 0.02f), new Vector2(side * (W * 0.95f), y + 0.08f), new Vector2(side * (W * 0.9f), y - 0.36f), new Vector2(side * 0.1f, y - 0.44f) }, Color.FromBytes(220, 220, 226)), white));
        if (Look.Wears(Accessory.Ruff))
        {
            float rx = W + 0.35f, ry = 0.33f;
            float cy = y - 0.02f;
            for (int i = 0; i < 22; i++)
            {
                float a = MathF.PI * 2f * i / 22f;
                Under().Add(Thin(Ell(MathF.Cos(a) * rx * 0.93f, cy + MathF.Sin(a) * ry * 0.88f, 0.14f, 0.1f, white), Line * 0.7f));
            }
            // Covers the inner parts of the pleats so that only their outer ends show as a frill.
            // It has no outline, which would draw a hard ring inside the ruff.
            Under().Add(Grad(Ell(0f, cy, rx * 0.93f, ry * 0.84f, Color.FromBytes(225, 225, 230), line: false), white));
            for (int i = 0; i < 10; i++)
            {
                // The angles run from 189 to 351 degrees, so the fold lines fan out over the lower
                // half only, below the chin.
                float a = MathF.PI * (1.05f + 0.9f * i / 9f);
                var from = new Vector2(MathF.Cos(a) * rx * 0.35f, cy + MathF.Sin(a) * ry * 0.3f);
                var to = new Vector2(MathF.Cos(a) * rx * 0.9f, cy + MathF.Sin(a) * ry * 0.85f);
                Under().Add(Poly(Band(new[] { from, to }, 0.025f, taper: true), Color.FromBytes(180, 180, 190), line: false));
            }
        }
        if (Look.Wears(Accessory.Cravat))
        {
            Under().Add(Box(0f, y - 0.05f, 0.3f, 0.1f, 0.06f, white));
            foreach (float side in new[] { -1f, 1f })
                Under().Add(Poly(new[] { new Vector2(side * 0.02f, y - 0.08f), new Vector2(side * 0.16f, y - 0.1f), new Vector2(side * 0.2f, y - 0.5f), new Vector2(side * 0.04f, y - 0.48f) }, white));
        }
        // Four frills, each 0.13 lower and a little narrower than the last. They are 0.18 high, so
        // each overlaps the one above it by 0.05.
        if (Look.Wears(Accessory.Jabot))
            for (int i = 0; i < 4; i++)
                Under().Add(Grad(Ell(0f, y - 0.04f - i * 0.13f, 0.22f - i * 0.025f, 0.09f, Color.FromBytes(226, 226, 232)), white));
        // Jewels, and the bow tie, go over the beard and collar.
        if (Look.Wears(Accessory.BowTie))
        {
            // The bow's centre, shared by both wings and the knot. The knot is added last to cover
            // the point where the wings meet.
            float by = y - 0.24f;
            foreach (float side in new[] { -1f, 1f })
                Under().Add(Poly(new[] { new Vector2(0f, y + 0.02f), new Vector2(side * 0.42f, y + 0.08f), new Vector2(side * 0.3f, y - 0.14f) }, white));
            var tie = Color.FromBytes(24, 22, 26);
            foreach (float side in new[] { -1f, 1f })
                Over().Add(Grad(Poly(new[] { new Vector2(0f, by), new Vector2(side * 0.28f, by + 0.12f), new Vector2(side * 0.28f, by - 0.12f) }, tie), Color.FromBytes(70, 66, 76)));
            Over().Add(Ell(0f, by, 0.065f, 0.065f, tie));
        }
        if (Look.Wears(Accessory.Pearls))
            for (int i = 0; i <= 12; i++)
            {
                // Thirteen pearls across 0.7 W to each side, hanging 0.2 lower in the middle than
                // at the ends.
                float u = -1f + 2f * i / 12f;
                Over().Add(Grad(Thin(Ell(u * W * 0.7f, y - 0.12f - 0.2f * (1f - u * u), 0.055f, 0.055f, Color.FromBytes(220, 214, 206)), Line * 0.5f), white));
            }
        if (Look.Wears(Accessory.Shell))
        {
            var cord = Curve(t => new Vector2(t * W * 0.55f, y - 0.05f - 0.25f * (1f - t * t)), -1f, 1f, 12).ToList();
            Over().Add(Poly(Band(cord, 0.03f), Color.FromBytes(110, 70, 40), line: false));
            // The cord's lowest point is y - 0.3 and the shell's hinge is 0.18 above this centre,
            // at y - 0.18, so the shell covers the middle of the cord.
            var c = new Vector2(0f, y - 0.36f);
            var fan = new List<Vector2> { c + new Vector2(0f, 0.18f) };
            for (int i = 0; i <= 10; i++)
            {
                // Sweeps the lower side from 198 to 342 degrees. Odd points are raised by 0.025,
                // which scallops the rim.
                float a = MathF.PI * (1.1f + 0.8f * i / 10f);
                fan.Add(c + new Vector2(MathF.Cos(a) * 0.27f, MathF.Sin(a) * 0.24f + 0.025f * (i % 2)));
            }
            Over().Add(Grad(Poly(fan, Dark(Acc2, 0.15f)), Pale(Acc2, 0.3f)));
            for (int i = 1; i < 5; i++)
            {
                // The same sweep cut into five, taking only the four inner angles, so no rib falls
                // on the fan's edge. Their reach of 0.23 by 0.2 stays inside the rim.
                float a = MathF.PI * (1.1f + 0.8f * i / 5f);
                Over().Add(Poly(Band(new[] { c + new Vector2(0f, 0.14f), c + new Vector2(MathF.Cos(a) * 0.23f, MathF.Sin(a) * 0.2f) }, 0.025f, taper: true), Dark(Acc2, 0.35f), line: false));
            }
        }
        if (Look.Wears(Accessory.Earring))
        {
            // The earrings are anchored to the top, unlike the collar and jewels, so they need
            // their own layer; its order puts them one above the sideburns.
            var ring = Add("earrings", Anchor.Top, OrderSideburns + 1);
            Pair(ring.Shapes, Thin(Ell(-W - 0.02f, 0.06f, 0.055f, 0.07f, Acc2), Line * 0.7f));
        }
    }

    /// <summary>A garment's neckline under the chin: out to the shoulders' start and down by depth.</summary>
    List<Vector2> Neckline(float spread, float depth)
    {
        float y = -D;
        var pts = new List<Vector2> { new(-0.35f, y + 0.25f), new(0.35f, y + 0.25f), new(W * 0.8f + spread * 0.3f, y - 0.05f) };
        // The angle goes from 0 to minus pi, so the arc runs from the right shoulder down and
        // round to the left; its lowest point is y - 0.05 - depth. Skip drops the first point,
        // which repeats the shoulder already in the list. Only 0.3 of spread reaches the half
        // width: 0.55 adds 0.165.
        pts.AddRange(Curve(t => new Vector2(MathF.Cos(t) * (W * 0.8f + spread * 0.3f), y - 0.05f + MathF.Sin(t) * depth), 0f, -MathF.PI, 16).Skip(1));
        return pts;
    }
}

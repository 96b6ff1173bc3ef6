/*
 * Exercises interface tweens, colour and text helpers and child bounds on a scene that runs
 * without a display. CanvasScene builds the scene and its canvas, hands out child elements, and
 * holds the clock. Tests lay out elements, start tweens, then call Frames to move time on, because
 * nothing advances between those calls. Results are read back from the element itself or, for
 * group fades, from the alphas the canvas sends to a recording sink. The tolerance comparers at
 * the end let xUnit compare vectors and colours that carry rounding error.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Toolkit;

/// <summary>A headless 1080 x 1920 scene with one screen canvas that takes the pointer.</summary>
internal sealed class CanvasScene
{
    /// <summary>
    /// Total time run so far. It carries over from one Frames call to the next, so a later batch
    /// continues the same clock instead of restarting it.
    /// </summary>
    double m_time;

    public Scene Scene { get; } = new();
    public Canvas Canvas { get; }

    /// <summary>
    /// The default size puts an element at the canvas centre at world (540, 960). The expected
    /// widths and bounds in the tests are worked out from that, so changing the defaults changes
    /// their numbers.
    /// </summary>
    public CanvasScene(int width = 1080, int height = 1920)
    {
        Scene.Screen.Width = width;
        Scene.Screen.Height = height;
        var obj = Scene.CreateObject("Canvas");
        Canvas = obj.AddComponent<Canvas>();
        obj.AddComponent<GraphicRaycaster>();
    }

    /// <summary>A child element of the given size at an anchored position (centre anchors and pivot).</summary>
    public RectTransform Element(string name, Component parent, Vector2 size, Vector2 position = default)
    {
        // The object is created under the parent's transform, so the default position of zero puts
        // it at the parent's centre, not at the world origin.
        var rt = Scene.CreateObject(name, parent.Transform).AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public Image ImageAt(string name, Component parent, Vector2 size, Vector2 position = default) =>
        Element(name, parent, size, position).SceneObject.AddComponent<Image>();

    /// <summary>
    /// Time is advanced before it is passed on, so a frame sees the time at its end. With the
    /// default step, 5 frames reach the middle of a one-second tween. A further 6 reach 1.1 s,
    /// which is past the end even if the float steps add up slightly short.
    /// </summary>
    public void Frames(int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++)
            Scene.RunFrame(dt, m_time += dt);
    }

    /// <summary>The alpha of each quad the canvas draws now, in drawing order.</summary>
    public float[] DrawnAlphas()
    {
        var sink = new AlphaSink();
        Canvas.Draw(sink);
        return sink.Alphas.ToArray();
    }

    /// <summary>
    /// Quads and text both add one entry, in the order the canvas sends them. Clip calls are
    /// ignored, so the sink itself drops nothing.
    /// </summary>
    sealed class AlphaSink : IInterfaceSink
    {
        public readonly List<float> Alphas = new();
        public void Quad(Texture? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector4 uv, Color color) => Alphas.Add(color.A);
        public void Text(string text, FontStyle style, float size, Color color, in Matrix4x4 placement) => Alphas.Add(color.A);
        public void PushClip(Rect worldRect) { }
        public void PopClip() { }
    }
}

public class InterfaceTweenTests
{
    /// <summary>
    /// Midpoints are plain averages of start and target: X goes from 10 to 110 and passes 60, Y
    /// goes from 20 to -80 and passes -30. A default easing that was not symmetric about its middle
    /// would break these numbers.
    /// </summary>
    [Fact]
    public void RectangleTweensAreHalfWayAtHalfTimeAndExactAtTheEnd()
    {
        var s = new CanvasScene();
        var mover = s.Element("mover", s.Canvas, new Vector2(100f, 100f), new Vector2(10f, 20f));
        var sizer = s.Element("sizer", s.Canvas, new Vector2(100f, 50f));
        sizer.AnchorMin = new Vector2(0.25f, 0.5f); // stretched across half the canvas: the size is not the size delta
        sizer.AnchorMax = new Vector2(0.75f, 0.5f);
        var squasher = s.Element("squasher", s.Canvas, new Vector2(100f, 100f));
        squasher.Transform.LocalScale = new Vector3(2f, 3f, 4f);
        var turner = s.Element("turner", s.Canvas, new Vector2(100f, 100f));
        var tinted = s.ImageAt("tinted", s.Canvas, new Vector2(10f, 10f));
        tinted.Color = Color.Black;

        // Two tweens run on one position at once, so each must write just its own axis; writing
        // the whole vector would undo the other.
        mover.TweenMoveX(110f, 1f);
        mover.TweenMoveY(-80f, 1f);
        // The target is the resulting size, not the size delta. As the anchors already span 540,
        // reaching a width of 740 means a delta of 200.
        sizer.TweenSize(new Vector2(740f, 150f), 1f);
        squasher.TweenScaleY(5f, 1f);
        turner.TweenRotateAround(Vector3.UnitZ, 90f, 1f);
        // The image was made black first to tell the two cases apart: starting from its own colour
        // would give no red at half time, where 0.5 is expected.
        tinted.TweenColor(Color.Red, Color.Blue, 1f); // from the given colour, not the image's

        s.Frames(5);
        Assert.Equal(60f, mover.AnchoredPosition.X, 3);
        Assert.Equal(-30f, mover.AnchoredPosition.Y, 3);
        Assert.Equal(690f, sizer.Rect.Width, 2); // from 540 + 100 half way to 740
        Assert.Equal(100f, sizer.Rect.Height, 2);
        Assert.Equal(new Vector3(2f, 4f, 4f), squasher.Transform.LocalScale, new Vec3Tolerance(1e-4f));
        Assert.Equal(45f, turner.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), tinted.Color, new ColourTolerance(1e-4f));

        s.Frames(6);
        // Position, scale and colour are compared without tolerance, so the last step has to write
        // the target itself and not a nearly complete blend. The size is read back through the
        // anchors, which can round, and so gets a small tolerance.
        Assert.Equal(new Vector2(110f, -80f), mover.AnchoredPosition);
        Assert.Equal(new Vector2(740f, 150f), sizer.Rect.Size, new Vec2Tolerance(1e-3f));
        Assert.Equal(new Vector3(2f, 5f, 4f), squasher.Transform.LocalScale);
        Assert.Equal(90f, turner.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(Color.Blue, tinted.Color);
    }

    /// <summary>
    /// Ownership decides what a kill reaches: a tween belongs to the component it was started on,
    /// not to the value it changes. The rectangle's alpha tween alters the image's colour, yet it
    /// counts as the rectangle's.
    /// </summary>
    [Fact]
    public void KillingByTheRectangleEndsItsTweensAndLeavesItsGraphicsOwn()
    {
        var s = new CanvasScene();
        var image = s.ImageAt("panel", s.Canvas, new Vector2(100f, 100f));
        var rect = image.RectTransform;
        var tweens = TweenManager.Of(s.Scene);
        bool moved = false;
        rect.TweenMove(new Vector2(100f, 0f), 1f).OnComplete(() => moved = true);
        rect.TweenAlpha(0f, 1f);
        image.TweenColor(Color.White, Color.Red, 1f);
        s.Frames(2);

        // Both rectangle tweens are only 0.2 s into their second, so completing them must jump to
        // the end values and run the callback. No frame runs before the alpha is read, because the
        // surviving colour tween writes the same colour.
        Assert.Equal(2, tweens.KillTweens(rect, complete: true));
        Assert.True(moved);
        Assert.Equal(new Vector2(100f, 0f), rect.AnchoredPosition);
        Assert.Equal(0f, image.Color.A);
        Assert.False(tweens.IsTweening(rect));
        Assert.True(tweens.IsTweening(image)); // the image's own colour tween is still running

        // The object's cancel reaches every tween on it, whatever it was started on.
        rect.TweenScale(new Vector3(2f), 1f);
        // Cancelling does not complete: the scale tween has had no frame yet, so the scale must
        // still be one after three more.
        image.SceneObject.TweenCancel();
        Assert.False(image.SceneObject.IsTweening());
        s.Frames(3);
        Assert.Equal(Vector3.One, rect.Transform.LocalScale);

        // An element with only a rectangle has no colour to change. The call then logs one error
        // and returns an inactive handle, so callers can go on without a null check.
        using var log = Log.Capture();
        var bare = s.Element("bare", s.Canvas, new Vector2(10f, 10f));
        Assert.False(bare.TweenColor(Color.Red, 1f).IsActive);
        Assert.False(bare.TweenAlpha(0f, 1f).IsActive);
        Assert.Equal(new[] { "TweenColor: 'bare' has nothing coloured to tween", "TweenAlpha: 'bare' has nothing coloured to tween" }, log.Errors);
    }

    /// <summary>
    /// At half time the group is at 0.5 and the icon at 0.6, halfway from 0.8 to 0.4. The canvas
    /// draws their product, 0.3, while the untouched back image is drawn at 1 x 0.5. The panel has
    /// no graphic, which leaves two quads, back first.
    /// </summary>
    [Fact]
    public void AGroupFadeMultipliesTheAlphaOfEverythingBelowIt()
    {
        var s = new CanvasScene();
        var panel = s.Element("panel", s.Canvas, new Vector2(400f, 400f));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var back = s.ImageAt("back", panel, new Vector2(400f, 400f));
        var icon = s.ImageAt("icon", panel, new Vector2(50f, 50f));
        icon.Color = new Color(1f, 0.5f, 0.25f, 0.8f);

        group.TweenAlphaCanvas(0f, 1f);
        icon.RectTransform.TweenAlpha(0.4f, 1f);
        s.Frames(5);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.Equal(0.6f, icon.Color.A, 4);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.6f), icon.Color, new ColourTolerance(1e-4f)); // only the alpha moves
        var drawn = s.DrawnAlphas();
        Assert.Equal(2, drawn.Length);
        Assert.Equal(0.5f, drawn[0], 4);
        Assert.Equal(0.3f, drawn[1], 4);

        s.Frames(6);
        Assert.Equal(0f, group.Alpha);
        Assert.Empty(s.DrawnAlphas()); // a fully faded group draws nothing
        // The group's alpha is applied while drawing and is not written into the graphics, so the
        // back image keeps its own alpha of 1.
        Assert.Equal(1f, back.Color.A);
    }

    [Fact]
    public void ATextFadesFromItsAlphaWhenTheFadeIsStarted()
    {
        var s = new CanvasScene();
        var text = s.Element("label", s.Canvas, new Vector2(200f, 50f)).SceneObject.AddComponent<Text>();
        text.Color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        var fade = text.TweenAlpha(1f, 1f).SetDelay(0.5f);
        text.Alpha = 0f; // changed after the start: the fade still runs from 0.5
        // One second has passed, of which 0.5 s was delay, so the fade is half done: 0.5 + 0.5 x
        // 0.5 = 0.75. Reading the start value when the delay ends would give 0.5 instead.
        s.Frames(10);
        Assert.Equal(0.75f, text.Color.A, 3);
        Assert.Equal(0.6f, text.Color.B);
        Assert.True(TweenManager.Of(s.Scene).IsTweening(text));
        fade.Kill(complete: true);
        Assert.Equal(1f, text.Color.A);
    }

    /// <summary>
    /// The wobble has to work from the element's own scale. A start of 2 shows this: one short
    /// frame must pass 2.2, and after 0.61 s in total the scale must be exactly what it was, with
    /// no drift left for the next wobble to build on.
    /// </summary>
    [Fact]
    public void RectangleWobblePopsAndSpringsBackToItsScale()
    {
        var s = new CanvasScene();
        var rect = s.Element("badge", s.Canvas, new Vector2(100f, 100f));
        rect.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        rect.ScaleWobbleSimple();
        s.Frames(1, 0.01f);
        Assert.True(rect.Transform.LocalScale.X > 2.2f);
        s.Frames(6);
        Assert.Equal(new Vector3(2f, 2f, 1f), rect.Transform.LocalScale);
    }
}

public class InterfaceExtensionsTests
{
    [Fact]
    public void GraphicAndPackedColourAlphaReplaceOnlyTheAlpha()
    {
        var s = new CanvasScene();
        var image = s.ImageAt("i", s.Canvas, new Vector2(10f, 10f));
        image.Color = new Color(0.1f, 0.2f, 0.3f, 1f);
        image.SetAlpha(0.25f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), image.Color);

        // SetAlpha returns a changed copy, while Set changes the variable in place. The alpha of
        // 40 that survives the three-value Set shows that the earlier SetAlpha left c alone.
        var c = new Color32(10, 20, 30, 40);
        Assert.Equal(new Color32(10, 20, 30, 200), c.SetAlpha(200));
        c.Set(1, 2, 3);
        Assert.Equal(new Color32(1, 2, 3, 40), c);
        c.Set(4, 5, 6, 7);
        Assert.Equal(new Color32(4, 5, 6, 7), c);
        // Channel by channel: 2 is cut to 1 and gives 255, 0.5 x 255 = 127.5 rounds to 128, and -1
        // is cut to 0.
        Assert.Equal(new Color32(255, 128, 0, 255), (Color32)new Color(2f, 0.5f, -1f, 1f)); // clamped and rounded
    }

    /// <summary>
    /// A term is shown as the literal string, with no lookup, and the later setter replaces it.
    /// </summary>
    [Fact]
    public void TextSettersShowTheGivenTextAsItStands()
    {
        var s = new CanvasScene();
        var text = s.Element("t", s.Canvas, new Vector2(10f, 10f)).SceneObject.AddComponent<Text>();
        text.SetLocalisionTerm("UI/Play");
        Assert.Equal("UI/Play", text.Value);
        text.SetTextNonLocalised("x 12", true);
        Assert.Equal("x 12", text.Value);
    }

    [Fact]
    public void BoundsOfChildrenEncloseEveryActiveElementBelow()
    {
        Assert.Equal(new Rect(0f, 0f, 30f, 15f), new Rect(0f, 0f, 10f, 10f).Combine(new Rect(20f, 5f, 10f, 10f)));

        var s = new CanvasScene();
        var root = s.Element("root", s.Canvas, new Vector2(100f, 100f));          // world 490..590, 910..1010
        // The child spans 730..750 by 950..970 and sets the right edge. The grandchild, centred at
        // (740, 660), reaches down to 655. The root's own rectangle counts too and gives the left
        // edge 490 and the top 1010.
        var child = s.Element("child", root, new Vector2(20f, 20f), new Vector2(200f, 0f));
        s.Element("grandchild", child, new Vector2(10f, 10f), new Vector2(0f, -300f)); // below the child
        var hidden = s.Element("hidden", root, new Vector2(10f, 10f), new Vector2(-900f, 0f));
        // If inactive objects counted, this one would pull the left edge to -365.
        hidden.SceneObject.SetActive(false);

        var b = root.Transform.GetBoundsOfChildrenUI();
        Assert.Equal(490f, b.XMin, 2);
        Assert.Equal(750f, b.XMax, 2);
        Assert.Equal(655f, b.YMin, 2);
        Assert.Equal(1010f, b.YMax, 2);

        // A transform without a rectangle gives an empty rectangle at its position, so callers get
        // a usable location and not an error.
        var plain = s.Scene.CreateObject("plain");
        plain.Transform.Position = new Vector3(3f, 4f, 0f);
        Assert.Equal(new Rect(3f, 4f, 0f, 0f), plain.Transform.GetBoundsOfChildrenUI());
    }
}

/// <summary>
/// Equality is by straight-line distance. The hash is constant because values that compare equal
/// must share a hash, and no finer hash could promise that under a tolerance.
/// </summary>
internal sealed class Vec2Tolerance(float eps) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
    public int GetHashCode(Vector2 v) => 0;
}

internal sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>
/// Each channel is checked separately, so the tolerance bounds the error of any one channel and not
/// their combined distance.
/// </summary>
internal sealed class ColourTolerance(float eps) : IEqualityComparer<Color>
{
    public bool Equals(Color a, Color b) =>
        MathF.Abs(a.R - b.R) <= eps && MathF.Abs(a.G - b.G) <= eps && MathF.Abs(a.B - b.B) <= eps && MathF.Abs(a.A - b.A) <= eps;
    public int GetHashCode(Color c) => 0;
}

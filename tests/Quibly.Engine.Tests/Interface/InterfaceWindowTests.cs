/*
 * Builds a scene with cameras, canvases and widgets, runs it in a window for a few frames and
 * judges the saved screenshot by sampling pixels. Build creates the objects and returns the
 * button, whose rectangle tells the test where to look; MeasureProbe takes a text measurement
 * while the window is running. After Run returns, that measurement is compared with a headless
 * one, and Pixel, Near and CountNear read the picture. The fixed sample points follow from the
 * positions in Build at half scale, so a change of layout there must be carried over to the test.
 */
using System.Numerics;
using Quibly.Engine;
using Quibly.Testing;
using RL = Raylib_cs;

namespace Quibly.Engine.Tests.Interface;

/// <summary>
/// The interface drawn in a real window: a backdrop, a sliced panel, a title, rich text with an
/// inline sprite, a toggle, a slider and a button. Set QUIBLY_KEEP_SHOTS to keep the picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InterfaceWindowTests
{
    /// <summary>
    /// Build fetches these sprites by name, so the names must match there. Some colours are tested
    /// too: the coin's fill, the button's gradient and the sky's upper end.
    /// </summary>
    const string Drawings = """
    { "sprites": [
      { "name": "ui_sky", "size": [8, 64], "shapes": [ { "rect": [0, 0, 8, 64], "color": "#BFE6FF", "gradient": { "to": "#4A9FE8", "angle": 90 } } ] },
      { "name": "ui_panel", "size": [96, 96], "border": [40, 40, 40, 40],
        "shapes": [ { "rect": [2, 2, 92, 92], "radius": 36, "color": "#FFFFFF", "outline": "#D8E4F0", "outlineWidth": 4, "softness": 1.5 } ] },
      { "name": "ui_button", "size": [96, 96], "border": [44, 44, 44, 44],
        "shapes": [ { "rect": [2, 2, 92, 92], "radius": 44, "color": "#46C25A", "gradient": { "to": "#66DA78", "angle": 90 }, "outline": "#2F9443", "outlineWidth": 5, "softness": 1.5 } ] },
      { "name": "ui_coin", "size": [64, 64], "shapes": [ { "circle": [32, 32, 30], "color": "#F7C948", "outline": "#C98F1A", "outlineWidth": 5 } ] },
      { "name": "ui_box", "size": [64, 64], "border": [24, 24, 24, 24], "shapes": [ { "rect": [2, 2, 60, 60], "radius": 14, "color": "#E8EEF5", "outline": "#9DB0C4", "outlineWidth": 4 } ] },
      { "name": "ui_tick", "size": [64, 64], "shapes": [ { "polygon": [[8, 34], [18, 44], [28, 30], [54, 58], [60, 50], [28, 14]], "color": "#2F9443" } ] }
    ] }
    """;

    /// <summary>
    /// The start of the button's gradient. Its other end, #66DA78, differs by at most 32 per
    /// channel, so the tolerance of 40 used in the test accepts the whole gradient.
    /// </summary>
    static readonly Color ButtonGreen = Color.FromBytes(0x46, 0xC2, 0x5A);

    [DisplayFact]
    public void A_canvas_with_images_a_button_and_text_is_drawn()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quibly-ui-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "interface.png");
        try
        {
            var scene = new Scene(ContentFolder.Resources);
            var sprites = SpriteLibrary.For(scene);
            sprites.AddFromJson(Drawings, "test drawings");
            scene.SetService(new FontLibrary(scene.Resources, FontAtlas.Maker));
            var button = Build(scene, sprites);
            var probe = scene.CreateObject("Probe").AddComponent<MeasureProbe>();
            // The probe measures on frame 5 and the picture is taken on frame 8, both inside the
            // limit of 12 that ends the run.
            var host = new WindowHost(scene, new HostSettings { FrameLimit = 12, ScreenshotPath = shot, ScreenshotFrame = 8 });
            Assert.NotNull(WorldRenderer.Install(scene));
            Assert.NotNull(InterfaceRenderer.Install(scene));

            Assert.Equal(0, host.Run());
            // Headless measuring (font advances) agrees with the drawn font's own measure.
            var headless = new FontLibrary(scene.Resources);
            // If the probe never ran, Drawn is 0 and so is the tolerance, and any positive
            // headless width fails the comparison.
            Assert.Equal(probe.Drawn, headless.Measure(MeasureProbe.Sample, 54f).X, probe.Drawn * 0.02f);

            var image = RL.Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(540, image.Width);
                // View pixels from the bottom left; canvas units are halved in the 540 x 960 view.
                var sky = Pixel(image, 270, 940);
                // Row 940 is above the portrait, which ends at 930. The gradient's far end has red
                // 0x4A, 74, and passes; its start has 0xBF, 191, and would fail, so a flipped sky
                // is noticed.
                Assert.True(sky.B > 200 && sky.R < 140, $"sky {sky}");
                // The portrait: a camera's render texture, orange with a coin in its upper half (a quarter up).
                var portraitLow = Pixel(image, 270, 870 - 30);
                Assert.True(Near(portraitLow, Color.FromBytes(0xF2, 0x8C, 0x28), 30), $"portrait below the middle {portraitLow}");
                // The camera shows 2 world units over the portrait's 120 pixels, 60 per unit, so
                // the coin at 0.5 is centred 30 above the middle. Green tells the two colours
                // apart: 201 for the coin and 140 for the background, further apart than the
                // tolerance of 30.
                var portraitHigh = Pixel(image, 270, 870 + 30);
                Assert.True(Near(portraitHigh, Color.FromBytes(0xF7, 0xC9, 0x48), 30), $"portrait above the middle {portraitHigh}");
                // x = 70 lies between the panel's left edge at 40 and the toggle's box, which
                // starts at 77.5.
                var panel = Pixel(image, 270 - 200, 480);
                Assert.True(panel is { R: > 240, G: > 240, B: > 240 }, $"panel {panel}");
                var rect = button.RectTransform.WorldRect;
                var buttonLeft = Pixel(image, (int)(rect.X + 25f), (int)rect.Center.Y);
                Assert.True(Near(buttonLeft, ButtonGreen, 40), $"button {buttonLeft}");
                int white = CountNear(image, rect, new Color(1f, 1f, 1f), 30);
                Assert.True(white > 150, $"only {white} label pixels on the button");
            }
            finally
            {
                // The image is native memory that the garbage collector doesn't free, so it is
                // released even when an assertion throws.
                RL.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Nothing in this method creates the folder itself, so it may be missing after an
            // early failure; deleting it then would throw and hide the real error.
            if (Environment.GetEnvironmentVariable("QUIBLY_KEEP_SHOTS") == null && Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
            else
                Console.WriteLine("Interface screenshot: " + shot);
        }
    }

    const int PortraitLayer = 8;

    static Button Build(Scene scene, SpriteLibrary sprites)
    {
        // The backdrop is a camera canvas, behind the screen canvas whatever their orders.
        var mainCamera = scene.CreateObject("Main camera", new Vector3(0f, 0f, -10f)).AddComponent<Camera>();
        mainCamera.Orthographic = true;
        // Leaves out the portrait layer, bit 8, so the coin shows up in the portrait and not in
        // the main view.
        mainCamera.CullingMask = ~(1 << PortraitLayer);
        var backdropObj = scene.CreateObject("Backdrop");
        var backdrop = backdropObj.AddComponent<Canvas>();
        backdrop.Mode = CanvasMode.CameraSpace;
        backdrop.Camera = mainCamera;
        backdrop.SortingOrder = 50;
        var sky = Child(backdrop, "Sky", Vector2.Zero).AddComponent<Image>();
        sky.RectTransform.Stretch();
        sky.Sprite = sprites.Get("ui_sky");

        // A second camera films a coin into a texture the interface shows.
        var portraitTexture = new RenderTexture("portrait", 128, 128);
        var portraitCamera = scene.CreateObject("Portrait camera", new Vector3(100f, 0f, -10f)).AddComponent<Camera>();
        portraitCamera.Orthographic = true;
        portraitCamera.OrthographicSize = 1f;
        portraitCamera.CullingMask = 1 << PortraitLayer;
        portraitCamera.BackgroundColor = Color.FromBytes(0xF2, 0x8C, 0x28);
        portraitCamera.TargetTexture = portraitTexture;
        // Above the camera's centre, so a picture shown upside down would put it below.
        var coin = scene.CreateObject("Coin", new Vector3(100f, 0.5f, 0f));
        coin.Layer = PortraitLayer;
        coin.AddComponent<SpriteRenderer>().Sprite = sprites.Get("ui_coin");

        var canvasObj = scene.CreateObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<GraphicRaycaster>();

        // At half scale this is a 120 pixel square centred 390 above the middle of the view, so at
        // (270, 870).
        var portrait = Child(canvas, "Portrait", new Vector2(240f, 240f), new Vector2(0f, 780f)).AddComponent<RawImage>();
        portrait.Texture = portraitTexture;

        var panelImage = Child(canvas, "Panel", new Vector2(920f, 1100f)).AddComponent<Image>();
        panelImage.Sprite = sprites.Get("ui_panel");
        panelImage.Type = ImageType.Sliced;

        var title = Child(panelImage, "Title", new Vector2(820f, 140f), new Vector2(0f, 430f)).AddComponent<Text>();
        title.Value = "Quibly";
        title.FontSize = 110f;
        title.FontStyle = FontStyle.Bold;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.FromBytes(0x1F, 0x4E, 0x8C);

        var body = Child(panelImage, "Body", new Vector2(800f, 260f), new Vector2(0f, 220f)).AddComponent<Text>();
        // The number in the text's sprite tag is an index into this list, so the coin has to stay
        // first.
        body.SpriteSheet = new SpriteSheet("icons", [sprites.Get("ui_coin")]);
        body.Value = "Collect <color=#E08A00>coins</color> <sprite=0> and hatch <b>new heads</b> every day!";
        body.FontSize = 54f;
        body.Alignment = TextAnchor.MiddleCenter;
        body.Color = Color.FromBytes(0x33, 0x40, 0x55);

        var toggleBack = Child(panelImage, "Toggle", new Vector2(110f, 110f), new Vector2(-330f, 10f)).AddComponent<Image>();
        toggleBack.Sprite = sprites.Get("ui_box");
        toggleBack.Type = ImageType.Sliced;
        var toggle = toggleBack.SceneObject.AddComponent<Toggle>();
        var tick = Child(toggleBack, "Tick", new Vector2(90f, 90f)).AddComponent<Image>();
        tick.Sprite = sprites.Get("ui_tick");
        toggle.Graphic = tick;
        toggle.IsOn = true;
        var toggleLabel = Child(panelImage, "Toggle label", new Vector2(560f, 110f), new Vector2(80f, 10f)).AddComponent<Text>();
        toggleLabel.Value = "Sound effects";
        toggleLabel.FontSize = 52f;
        toggleLabel.Alignment = TextAnchor.MiddleLeft;
        toggleLabel.Color = Color.FromBytes(0x33, 0x40, 0x55);

        var track = Child(panelImage, "Slider", new Vector2(720f, 36f), new Vector2(0f, -150f)).AddComponent<Image>();
        track.Sprite = sprites.Get("ui_box");
        track.Type = ImageType.Sliced;
        track.PixelsPerUnitMultiplier = 1.5f;
        var slider = track.SceneObject.AddComponent<Slider>();
        var fill = Child(track, "Fill", Vector2.Zero).AddComponent<Image>();
        fill.Sprite = sprites.Get("ui_button");
        fill.Type = ImageType.Sliced;
        fill.PixelsPerUnitMultiplier = 2.5f;
        fill.RectTransform.Stretch();
        var handleArea = Child(track, "Handle area", Vector2.Zero).GetComponent<RectTransform>()!;
        handleArea.Stretch();
        var handle = Child(handleArea, "Handle", new Vector2(80f, 80f)).AddComponent<Image>();
        handle.Sprite = sprites.Get("ui_coin");
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // Set before Value, so that 30 is judged against a maximum of 80.
        slider.MaxValue = 80f;
        slider.WholeNumbers = true;
        slider.Value = 30f;

        var buttonImage = Child(panelImage, "Button", new Vector2(600f, 170f), new Vector2(0f, -380f)).AddComponent<Image>();
        buttonImage.Sprite = sprites.Get("ui_button");
        buttonImage.Type = ImageType.Sliced;
        var button = buttonImage.SceneObject.AddComponent<Button>();
        var label = Child(buttonImage, "Label", Vector2.Zero).AddComponent<Text>();
        // Fills the button, so the centred text sits in its middle. No colour is set on the label:
        // the test's count of white pixels relies on the default.
        label.RectTransform.Stretch();
        label.Value = "PLAY";
        label.FontSize = 80f;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        return button;
    }

    /// <summary>Measures a sample with the window's loaded font once its glyphs are in.</summary>
    sealed class MeasureProbe : Component
    {
        public const string Sample = "Collect coins and hatch";
        public float Drawn;

        protected internal override void OnUpdate()
        {
            // Measures once, during the run, because the library holding the window's font is the
            // one to compare. The size of 54 has to match the headless call in the test.
            if (Time.FrameCount == 5)
                Drawn = Scene.GetService<FontLibrary>()!.Measure(Sample, 54f).X;
        }
    }

    /// <summary>
    /// Adds the RectTransform first, so that the caller can put a graphic on the returned object.
    /// Callers that pass a size of zero stretch the rectangle afterwards, which gives it its real
    /// size.
    /// </summary>
    static SceneObject Child(Component parent, string name, Vector2 size, Vector2 position = default)
    {
        var obj = parent.Scene.CreateObject(name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    /// <summary>
    /// Image rows count from the top, so the row is turned over: y = 940 in a 960 high picture
    /// reads row 19.
    /// </summary>
    static RL.Color Pixel(RL.Image image, int x, int yFromBottom) =>
        RL.Raylib.GetImageColor(image, x, image.Height - 1 - yFromBottom);

    /// <summary>
    /// Compares channel by channel with the tolerance itself included, and ignores alpha.
    /// </summary>
    static bool Near(RL.Color c, Color want, int tolerance) =>
        Math.Abs(c.R - want.RByte) <= tolerance && Math.Abs(c.G - want.GByte) <= tolerance && Math.Abs(c.B - want.BByte) <= tolerance;

    static int CountNear(RL.Image image, Rect area, Color want, int tolerance)
    {
        int n = 0;
        // The casts drop fractions: the button's rectangle, 247.5 to 332.5 up, is scanned as rows
        // 247 to 331.
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
            for (int x = (int)area.X; x < (int)area.XMax; x++)
                if (Near(Pixel(image, x, y), want, tolerance))
                    n++;
        return n;
    }
}

using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// The scene the executable boots until the game's own root takes over: a sky over water, the game's
/// name and a greeting in four scripts in the game's fonts, and a marker that follows the pointer
/// while it is held. It is a real scene (objects, components, renderers seen by a camera, the world
/// renderer as its frame renderer), so the hosts, input, drawing and screenshots are exercised end to
/// end. The camera sees the game view in pixels (origin bottom left, y up), the units the marker
/// moves in.
/// </summary>
public static class PlaceholderScene
{
    public const string MarkerName = "Marker";
    public const string CounterName = "Frame counter";
    public const string PictureName = "Placeholder picture";
    public const string Title = "Quibly";
    /// <summary>English, Russian, Japanese and Korean: Latin, Cyrillic, kana and Hangul in one line.</summary>
    public const string Greeting = "Hello · Привет · こんにちは · 안녕하세요";
    /// <summary>The marker's disc: a white circle of radius half a unit, tinted when drawn.</summary>
    public const string MarkerSprite = "placeholder_marker";

    static readonly Color SkyTop = Color.FromBytes(78, 160, 230);
    static readonly Color SkyBottom = Color.FromBytes(186, 226, 250);
    static readonly Color Water = Color.FromBytes(32, 96, 168);
    static readonly Color LabelColor = Color.White;
    static readonly Color LabelShadowColor = Color.FromBytes(30, 60, 110, 160);
    static readonly Color MarkerColor = Color.FromBytes(250, 196, 48);

    // Back to front, in the one sorting layer.
    const int SkyOrder = 0, WaterOrder = 1, ShadowOrder = 2, LabelOrder = 3, MarkerOrder = 4;

    /// <summary>Builds the scene; the seed picks where the marker starts.</summary>
    public static void Build(Scene scene, int seed)
    {
        var random = new Random(seed);
        float x = scene.Screen.Width * (0.2f + 0.6f * (float)random.NextDouble());
        float y = scene.Screen.Height * 0.35f;
        var marker = scene.CreateObject(MarkerName, new Vector3(x, y, 0f));
        marker.AddComponent<PlaceholderMarker>();
        var counter = scene.CreateObject(CounterName);
        counter.AddComponent<FrameCounter>();
        counter.AddComponent<BackKeyCloses>();
        BuildPicture(scene, marker);
        WorldRenderer.Install(scene);
    }

    /// <summary>
    /// The picture, laid out for the game view's size: water in the bottom fifth, the title a tenth of
    /// the height tall a sixth of the way down, the greeting below it shrunk to fit nine tenths of the
    /// width, both with a shadow, and the marker's disc with a radius of a fourteenth of the width.
    /// </summary>
    static void BuildPicture(Scene scene, SceneObject marker)
    {
        float w = scene.Screen.Width, h = scene.Screen.Height;
        var picture = scene.CreateObject(PictureName);

        var eye = scene.CreateObject("Placeholder camera", new Vector3(w / 2f, h / 2f, -10f), picture.Transform);
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = h / 2f;
        // The host clears the view; the sky and the water cover all of it.
        camera.Clear = CameraClear.Nothing;

        // The water's top edge in whole pixels down from the top of the view.
        int waterTop = scene.Screen.Height * 4 / 5;
        float waterHeight = h - waterTop;
        Plane(picture, "Sky", new Vector2(w, waterTop), waterHeight + waterTop / 2f, SkyBottom, SkyTop, SkyOrder);
        Plane(picture, "Water", new Vector2(w, waterHeight), waterHeight / 2f, Water, Water, WaterOrder);

        // Texts are placed by their top edge, measured down from the top of the view.
        float titleSize = h / 10f;
        float titleTop = h / 6f;
        Label(picture, "Title", Title, FontStyle.Bold, titleSize, h - titleTop - titleSize / 2f, 0f);
        float greetingSize = h / 26f;
        float greetingTop = titleTop + titleSize * 1.3f;
        Label(picture, "Greeting", Greeting, FontStyle.Regular, greetingSize, h - greetingTop - greetingSize / 2f, w * 0.9f);
        picture.AddComponent<PlaceholderFontTexts>();

        var library = SpriteLibrary.For(scene);
        if (!library.Contains(MarkerSprite))
            library.AddFromJson(MarkerDrawing, "placeholder");
        float diameter = w / 7f;
        var disc = scene.CreateObject("Marker disc", parent: marker.Transform);
        disc.Transform.LocalPosition = Vector3.Zero;
        disc.Transform.LocalScale = new Vector3(diameter, diameter, 1f);
        var discRenderer = disc.AddComponent<SpriteRenderer>();
        discRenderer.Sprite = library.Get(MarkerSprite);
        discRenderer.Color = MarkerColor;
        discRenderer.SortingOrder = MarkerOrder;
    }

    // A little larger than the circle, so its soft edge is not cut.
    const string MarkerDrawing = """
        { "sprites": [ { "name": "placeholder_marker", "size": [132, 132], "pixelsPerUnit": 128,
            "shapes": [ { "circle": [66, 66, 64], "color": "#FFFFFF" } ] } ] }
        """;

    /// <summary>A plane across the view's width, centred at height <paramref name="centreY"/>, with a bottom and a top colour.</summary>
    static void Plane(SceneObject parent, string name, Vector2 size, float centreY, Color bottom, Color top, int order)
    {
        var scene = parent.Scene;
        var o = scene.CreateObject(name, new Vector3(scene.Screen.Width / 2f, centreY, 0f), parent.Transform);
        var quad = o.AddComponent<QuadMeshRenderer>();
        quad.Size = size;
        quad.SetColors(bottom, top);
        quad.SortingOrder = order;
    }

    /// <summary>A centred line of text with its shadow below and to the right; <paramref name="maxWidth"/> 0 is no limit.</summary>
    static void Label(SceneObject parent, string name, string text, FontStyle style, float size, float centreY, float maxWidth)
    {
        var scene = parent.Scene;
        float x = scene.Screen.Width / 2f;
        float shadow = MathF.Max(1f, size / 24f);
        Text(parent, name + " shadow", text, style, size, new Vector3(x + shadow, centreY - shadow, 0f), maxWidth, LabelShadowColor, ShadowOrder);
        Text(parent, name, text, style, size, new Vector3(x, centreY, 0f), maxWidth, LabelColor, LabelOrder);
    }

    static void Text(SceneObject parent, string name, string text, FontStyle style, float size, Vector3 at, float maxWidth, Color color, int order)
    {
        var o = parent.Scene.CreateObject(name, at, parent.Transform);
        var t = o.AddComponent<TextRenderer>();
        t.Text = text;
        t.Style = style;
        t.FontSize = size;
        t.MaxWidth = maxWidth;
        t.Color = color;
        t.SortingOrder = order;
    }
}

/// <summary>Moves its object towards the pointer (screen pixels) while the pointer is held.</summary>
public sealed class PlaceholderMarker : Component
{
    /// <summary>Pixels per second.</summary>
    public const float Speed = 900f;

    protected internal override void OnUpdate()
    {
        var input = Scene.Input;
        if (!input.PointerHeld)
            return;
        var here = Transform.Position;
        var target = new Vector3(input.PointerPosition, here.Z);
        var toTarget = target - here;
        float distance = toTarget.Length();
        float step = Speed * Time.DeltaTime;
        Transform.Position = distance <= step ? target : here + toTarget * (step / distance);
    }
}

/// <summary>Counts the frames it has been updated in.</summary>
public sealed class FrameCounter : Component
{
    public int Frames { get; private set; }

    protected internal override void OnUpdate() => Frames++;
}

/// <summary>The back key asks to close, as the window's close button does.</summary>
public sealed class BackKeyCloses : Component
{
    protected internal override void OnUpdate()
    {
        if (Scene.Input.BackPressed)
            Scene.RequestClose();
    }
}

/// <summary>
/// Adds the placeholder's texts to the scene's fonts once they are open (the world renderer opens
/// them on its first frame), so their characters stay in the atlases when the language changes.
/// </summary>
public sealed class PlaceholderFontTexts : Component
{
    FontLibrary? m_fonts;

    protected internal override void OnLateUpdate()
    {
        var fonts = Scene.GetService<FontLibrary>();
        if (fonts == null || fonts == m_fonts)
            return;
        m_fonts = fonts;
        fonts.AddGameTexts(new[] { PlaceholderScene.Title, PlaceholderScene.Greeting });
    }
}

using System.Numerics;
using Raylib_cs;

namespace Quibly.Engine;

using RlColor = Raylib_cs.Color;

/// <summary>
/// The scene the executable boots until the game's own root takes over: a sky, the game's name and a
/// marker that follows the pointer while it is held. It is a real scene (objects, components, a
/// renderer service), so the hosts, input and screenshots are exercised end to end.
/// </summary>
public static class PlaceholderScene
{
    public const string MarkerName = "Marker";
    public const string CounterName = "Frame counter";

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
        scene.SetService<IFrameRenderer>(new PlaceholderRenderer());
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
/// Paints the placeholder: sky, water, the game's name and a greeting in four scripts drawn from the
/// game's fonts, and the marker. The fonts are made on the first frame drawn, when the window's GL
/// context exists, and follow the scene's localisation store when it has one.
/// </summary>
public sealed class PlaceholderRenderer : IFrameRenderer, IDisposable
{
    public const string Title = "Quibly";
    /// <summary>English, Russian, Japanese and Korean: Latin, Cyrillic, kana and Hangul in one line.</summary>
    public const string Greeting = "Hello · Привет · こんにちは · 안녕하세요";

    static readonly RlColor SkyTop = new(78, 160, 230, 255);
    static readonly RlColor SkyBottom = new(186, 226, 250, 255);
    static readonly RlColor Water = new(32, 96, 168, 255);
    static readonly Color Label = Color.White;
    static readonly Color LabelShadow = Color.FromBytes(30, 60, 110, 160);
    static readonly RlColor MarkerColor = new(250, 196, 48, 255);

    FontLibrary? m_fonts;

    public void Render(Scene scene, int viewWidth, int viewHeight)
    {
        int waterTop = viewHeight * 4 / 5;
        Raylib.DrawRectangleGradientV(0, 0, viewWidth, waterTop, SkyTop, SkyBottom);
        Raylib.DrawRectangle(0, waterTop, viewWidth, viewHeight - waterTop, Water);

        var fonts = m_fonts ??= OpenFonts(scene);
        float titleSize = viewHeight / 10f;
        DrawCentred(fonts, Title, viewWidth, viewHeight / 6f, titleSize, FontStyle.Bold);
        // The greeting shrinks to fit nine tenths of the width.
        float greetingSize = viewHeight / 26f;
        float width = fonts.Measure(Greeting, greetingSize).X;
        if (width > viewWidth * 0.9f)
            greetingSize *= viewWidth * 0.9f / width;
        DrawCentred(fonts, Greeting, viewWidth, viewHeight / 6f + titleSize * 1.3f, greetingSize, FontStyle.Regular);

        var marker = scene.FindObject(PlaceholderScene.MarkerName);
        if (marker != null)
        {
            var p = marker.Transform.Position;
            // Screen space is y up; the drawing target is y down.
            Raylib.DrawCircleV(new Vector2(p.X, viewHeight - p.Y), viewWidth / 14f, MarkerColor);
        }
    }

    static FontLibrary OpenFonts(Scene scene)
    {
        var fonts = new FontLibrary(scene.Resources, graphics: true);
        var store = scene.GetService<LocalisationStore>();
        if (store != null)
            fonts.Follow(store);
        fonts.AddGameTexts(new[] { Title, Greeting });
        return fonts;
    }

    static void DrawCentred(FontLibrary fonts, string text, int viewWidth, float y, float size, FontStyle style)
    {
        float x = (viewWidth - fonts.Measure(text, size, style).X) / 2f;
        float shadow = MathF.Max(1f, size / 24f);
        fonts.Draw(text, new Vector2(x + shadow, y + shadow), size, LabelShadow, style);
        fonts.Draw(text, new Vector2(x, y), size, Label, style);
    }

    /// <summary>Frees the glyph atlases; the window host calls it while the GL context still exists.</summary>
    public void Dispose()
    {
        m_fonts?.Dispose();
        m_fonts = null;
    }
}

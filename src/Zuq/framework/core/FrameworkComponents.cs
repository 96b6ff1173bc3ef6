using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Marks its object to outlive scene changes. This engine runs one scene for the whole process and
/// an object lives until it is destroyed, so there is nothing to mark: the component is kept so
/// that objects built from design data that carry it behave as they did.
/// </summary>
public sealed class MakePersistent : Component
{
}

/// <summary>The platform's audio session needs no set-up on the desktop.</summary>
public sealed class SetupAudioSession : Component
{
}

/// <summary>
/// A frame-rate counter: "FPS" followed by the whole number of 1 / frame time, in a rectangle of
/// <see cref="rect"/>'s size at its x along the bottom of the screen, over the whole interface.
/// The text has no background. The label is rewritten only when the number changes, so a steady
/// frame rate allocates nothing.
/// </summary>
public sealed class Framerate : Component
{
    public const string TEXT_PREFIX = "FPS";
    /// <summary>Above every other screen canvas.</summary>
    const int SORTING_ORDER = short.MaxValue;

    /// <summary>The text's rectangle in canvas units; only its x, width and height are used.</summary>
    public Rect rect = new(0f, 0f, 60f, 20f);

    Text m_text = null!;
    RectTransform m_textRect = null!;
    int m_shown = int.MinValue;

    /// <summary>The label as last drawn.</summary>
    public string Label => m_text.Value;

    protected override void OnCreate()
    {
        var canvasObject = SceneObject.CreateChild("Framerate");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.ScreenSpace;
        canvas.SortingOrder = SORTING_ORDER;

        var textObject = canvasObject.CreateChild(TEXT_PREFIX);
        m_textRect = textObject.AddComponent<RectTransform>();
        m_textRect.SetAnchors(Vector2.Zero, Vector2.Zero);
        m_textRect.Pivot = Vector2.Zero;
        m_text = textObject.AddComponent<Text>();
        m_text.Color = Color.White;
        m_text.Alignment = TextAnchor.LowerLeft;
        m_text.WordWrap = false;
        Place();
    }

    protected override void OnLateUpdate()
    {
        Place();
        float frameTime = Scene.Time.DeltaTime;
        // A paused frame has no rate; 0 rather than an overflowed number.
        int fps = frameTime > 0f ? (int)MathF.Min(1f / frameTime, int.MaxValue) : 0;
        if (fps == m_shown)
            return;
        m_shown = fps;
        m_text.Value = TEXT_PREFIX + fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // The bottom edge of the screen, wherever the rectangle was put in design data.
    void Place()
    {
        m_textRect.AnchoredPosition = new Vector2(rect.X, 0f);
        m_textRect.SizeDelta = new Vector2(rect.Width, rect.Height);
        m_text.FontSize = rect.Height * 0.8f;
    }
}

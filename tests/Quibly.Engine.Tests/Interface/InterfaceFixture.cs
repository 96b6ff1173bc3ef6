using System.Numerics;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Interface;

/// <summary>A headless scene with a screen canvas, a pointer to drive and helpers to build elements.</summary>
internal sealed class InterfaceFixture
{
    public const float Dt = 1f / 60f;
    double m_time;

    public Scene Scene { get; } = new();
    public Canvas Canvas { get; }

    public InterfaceFixture(int width = 540, int height = 960)
    {
        Scene.Screen.Width = width;
        Scene.Screen.Height = height;
        Canvas = AddCanvas("Canvas");
    }

    public EventSystem Events => EventSystem.Of(Scene);

    public Canvas AddCanvas(string name, int order = 0, bool raycaster = true)
    {
        var obj = Scene.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        if (raycaster)
            obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child with a rectangle of the given size at an anchored position (centre anchors and pivot).</summary>
    public RectTransform Element(string name, Component parent, Vector2 size, Vector2 position = default)
    {
        var obj = Scene.CreateObject(name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public Image ImageAt(string name, Component parent, Vector2 size, Vector2 position = default)
    {
        var rt = Element(name, parent, size, position);
        return rt.SceneObject.AddComponent<Image>();
    }

    /// <summary>The screen point (pixels) of a canvas-unit point measured from the canvas centre.</summary>
    public Vector2 Screen(Vector2 canvasFromCentre)
    {
        float s = Canvas.ScaleFactor;
        return new Vector2(Scene.Screen.Width * 0.5f, Scene.Screen.Height * 0.5f) + canvasFromCentre * s;
    }

    public void Frame(Vector2 pointer, bool held)
    {
        Scene.Input.Apply(pointer, held);
        m_time += Dt;
        Scene.RunFrame(Dt, m_time);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Frame(Scene.Input.PointerPosition, Scene.Input.PointerHeld);
    }

    /// <summary>Down at a point, then up at another (the same when not given), one frame each.</summary>
    public void Tap(Vector2 at, Vector2? upAt = null)
    {
        Frame(at, true);
        Frame(upAt ?? at, false);
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over the frames, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        Frame(from, true);
        for (int i = 1; i <= frames; i++)
            Frame(Vector2.Lerp(from, to, i / (float)frames), true);
        Frame(to, false);
    }
}

/// <summary>Records the pointer events an object receives, in order.</summary>
internal sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly List<string> Seen = new();

    public void OnPointerDown(PointerEventData e) => Seen.Add("down");
    public void OnPointerUp(PointerEventData e) => Seen.Add("up");
    public void OnPointerClick(PointerEventData e) => Seen.Add("click");
}

/// <summary>Collects what a canvas draws.</summary>
internal sealed class RecordingSink : IInterfaceSink
{
    public readonly List<(Texture? texture, Vector3 bl, Vector3 tr, Vector4 uv, Color color)> Quads = new();
    public readonly List<(string text, FontStyle style, float size, Color color, Vector3 topLeft)> Texts = new();
    public readonly List<int> QuadClipDepths = new();
    public readonly List<(Vector3 bl, Vector3 tr)> Clips = new();
    public int ClipDepth;

    public void Quad(Texture? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector4 uv, Color color)
    {
        Quads.Add((texture, bl, tr, uv, color));
        QuadClipDepths.Add(ClipDepth);
    }

    public void Text(string text, FontStyle style, float size, Color color, in Matrix4x4 placement) =>
        Texts.Add((text, style, size, color, Vector3.Transform(Vector3.Zero, placement)));

    public void PushClip(ReadOnlySpan<Vector3> corners)
    {
        Clips.Add((corners[0], corners[2]));
        ClipDepth++;
    }
    public void PopClip() => ClipDepth--;
}

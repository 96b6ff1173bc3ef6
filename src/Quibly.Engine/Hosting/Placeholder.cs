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

/// <summary>Paints the placeholder: sky, water, the game's name and the marker.</summary>
public sealed class PlaceholderRenderer : IFrameRenderer
{
    static readonly RlColor SkyTop = new(78, 160, 230, 255);
    static readonly RlColor SkyBottom = new(186, 226, 250, 255);
    static readonly RlColor Water = new(32, 96, 168, 255);
    static readonly RlColor Label = new(255, 255, 255, 255);
    static readonly RlColor LabelShadow = new(30, 60, 110, 160);
    static readonly RlColor MarkerColor = new(250, 196, 48, 255);

    public unsafe void Render(Scene scene, int viewWidth, int viewHeight)
    {
        int waterTop = viewHeight * 4 / 5;
        Raylib.DrawRectangleGradientV(0, 0, viewWidth, waterTop, SkyTop, SkyBottom);
        Raylib.DrawRectangle(0, waterTop, viewWidth, viewHeight - waterTop, Water);

        int fontSize = viewHeight / 10;
        fixed (byte* text = "Quibly\0"u8)
        {
            int width = Raylib.MeasureText((sbyte*)text, fontSize);
            int x = (viewWidth - width) / 2;
            int y = viewHeight / 6;
            Raylib.DrawText((sbyte*)text, x + 4, y + 4, fontSize, LabelShadow);
            Raylib.DrawText((sbyte*)text, x, y, fontSize, Label);
        }

        var marker = scene.FindObject(PlaceholderScene.MarkerName);
        if (marker != null)
        {
            var p = marker.Transform.Position;
            // Screen space is y up; the drawing target is y down.
            Raylib.DrawCircleV(new Vector2(p.X, viewHeight - p.Y), viewWidth / 14f, MarkerColor);
        }
    }
}

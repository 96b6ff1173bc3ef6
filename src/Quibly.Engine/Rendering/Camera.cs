using System.Numerics;

namespace Quibly.Engine;

public enum CameraClear
{
    /// <summary>Fill the target with the background colour first.</summary>
    SolidColor,
    /// <summary>Draw over what is there.</summary>
    Nothing,
}

/// <summary>
/// A camera: its transform gives the position (z included) and facing (+z ahead). Cameras are
/// drawn in order of <see cref="Depth"/>; each draws the renderers on layers in its
/// <see cref="CullingMask"/> into the game view, or into <see cref="TargetTexture"/> when set.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Bit per object layer; a renderer is drawn when its object's layer bit is set.</summary>
    public int CullingMask { get; set; } = -1;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClear Clear { get; set; } = CameraClear.SolidColor;
    /// <summary>Draw order among cameras: lower first.</summary>
    public float Depth { get; set; }
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Pixel size of what this camera draws into: its texture, else the game view.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Scene.Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Scene.Screen.Height;

    /// <summary>Width / height of the target, measured now (so it follows window size changes).</summary>
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    public bool DrawsLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    public CameraView GetView() => GetView(PixelWidth, PixelHeight);

    public CameraView GetView(float width, float height) =>
        new(Transform.Position, Transform.Rotation, Orthographic, FieldOfView, OrthographicSize, NearClip, FarClip, width, height);

    /// <summary>World point to game-view pixels (origin bottom left, y up), z = depth ahead of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => GetView().WorldToScreen(world);

    /// <summary>Game-view pixels with z = depth ahead of the camera, to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => GetView().ScreenToWorld(screen);

    public WorldRay ScreenPointToRay(Vector2 screen) => GetView().ScreenPointToRay(screen);

    /// <summary>Where the ray through a screen point meets the plane z = <paramref name="z"/>.</summary>
    public bool ScreenToWorldOnPlane(Vector2 screen, float z, out Vector3 world) =>
        ScreenPointToRay(screen).IntersectZ(z, out world);

    protected internal override void OnEnable() => RenderRegistry.For(Scene).Add(this);
    protected internal override void OnDisable() => RenderRegistry.For(Scene).Remove(this);

    /// <summary>The main camera of a scene (lowest depth drawing to the game view), or null.</summary>
    public static Camera? Main(Scene scene) => scene.GetService<RenderRegistry>()?.MainCamera;
}

using Quibly.Engine;
using ZUQ;

namespace Quibly.Content;

/// <summary>
/// The game camera: a root that moves (<see cref="GameCamera"/>), its perspective main camera, which
/// carries the shake, and the interface camera drawn over it, which sees only the interface layer.
/// </summary>
public static class CameraTemplates
{
    public const string MAIN_CAMERA = "Main Camera";
    public const string UI_CAMERA = "UI Camera";

    /// <summary>Behind the sky: the level's sky covers it, and where a wide view sees past the sky's top edge this is the colour found there.</summary>
    public static readonly Color SkyBlue = Color.FromBytes(70, 150, 228);

    // Near enough for a head beside the lens, far enough for the horizon's scenery and the sky.
    public const float NEAR_CLIP = 0.3f;
    public const float FAR_CLIP = 1000f;

    public static void Register(ResourceRegistry resources) => resources.RegisterTemplate(Game.CAMERA_TEMPLATE, Build);

    static void Build(SceneObject root)
    {
        int uiMask = 1 << (int)Layers.LayerIds.UI;

        var mainObject = root.CreateChild(MAIN_CAMERA);
        mainObject.Tag = Tags.MainCamera;
        var main = mainObject.AddComponent<Camera>();
        main.FieldOfView = GameCamera.BASE_FOV;
        main.NearClip = NEAR_CLIP;
        main.FarClip = FAR_CLIP;
        main.BackgroundColor = SkyBlue;
        main.Clear = CameraClear.SolidColor;
        main.CullingMask = ~(uiMask | 1 << (int)Layers.LayerIds.RenderTexture);
        main.Depth = 0f;

        var uiObject = root.CreateChild(UI_CAMERA);
        var ui = uiObject.AddComponent<Camera>();
        ui.FieldOfView = GameCamera.BASE_FOV;
        ui.NearClip = NEAR_CLIP;
        ui.FarClip = FAR_CLIP;
        ui.Clear = CameraClear.Nothing;
        ui.CullingMask = uiMask;
        ui.Depth = 1f;

        var camera = new GameCamera { m_uiCamera = ui };
        root.AddComponent(camera);
    }
}

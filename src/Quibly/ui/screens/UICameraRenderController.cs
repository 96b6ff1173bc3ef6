using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// Shows one world object in the interface: a camera of its own draws the object into a texture of
/// its own, which a raw image shows. Every renderer gets its own stage along x (10 units past the
/// previous renderer's), and its object is moved to the layer only render cameras see.
/// </summary>
public sealed class UICameraRenderController : Component
{
    public const string RENDER_CAMERA = "renderCamera";
    public const string RENDER_TEXTURE = "renderTexture";
    /// <summary>World units between two renderers' stages.</summary>
    public const float STAGE_SPACING = 10f;

    public Camera? m_camera;
    public RenderTexture? m_renderTexture;
    public RawImage? m_rawImage;
    public SceneObject? m_target;
    public bool m_initialized;

    /// <summary>
    /// Once: the camera from its template, a texture of its own, the camera on the next free stage,
    /// and the camera off until there is something to draw.
    /// </summary>
    public void Init()
    {
        if (m_initialized)
            return;
        m_initialized = true;
        m_camera = Scene.Resources.LoadTemplate(RENDER_CAMERA)?.Instantiate(Scene).GetComponentInChildren<Camera>(includeInactive: true);
        if (m_camera == null)
        {
            Log.Error("UICameraRenderController: no '" + RENDER_CAMERA + "' template");
            return;
        }
        m_renderTexture = RenderTextureSettings.Create(Scene.Resources, SceneObject.Name);
        m_camera.TargetTexture = m_renderTexture;
        if (m_rawImage != null)
            m_rawImage.Texture = m_renderTexture;

        var gameCamera = Game.Camera;
        int index = gameCamera?.NumRenderCameras ?? 0;
        var cameraTransform = m_camera.Transform;
        var p = cameraTransform.Position;
        cameraTransform.Position = new Vector3(STAGE_SPACING * index, p.Y, p.Z);
        if (gameCamera != null)
            gameCamera.m_numRenderCameras++;
        m_camera.SceneObject.SetActive(false);
    }

    /// <summary>Puts the object on this renderer's stage, on the render layer, and turns the camera on.</summary>
    public void SetTarget(SceneObject target)
    {
        Init();
        if (m_camera == null)
            return;
        m_camera.SceneObject.SetActive(true);
        m_target = target;
        target.Transform.Position = new Vector3(m_camera.Transform.Position.X, 0f, 0f);
        // Every object below it, sprite renderers' included, so no part shows in the main view.
        target.SetLayerRecursively((int)Layers.LayerIds.RenderTexture);
    }

    /// <summary>The camera off, and the object it showed destroyed.</summary>
    public void Disable()
    {
        m_camera?.SceneObject.SetActive(false);
        if (m_target != null && !m_target.IsDestroyed)
            m_target.Destroy();
        m_target = null;
    }
}

/// <summary>
/// The "renderTexture" record: the pixel size of the texture each renderer makes for itself (two
/// renderers sharing one texture would show the same picture).
/// </summary>
public sealed class RenderTextureSettings
{
    public int width = 512;
    public int height = 512;

    public static RenderTexture Create(ResourceRegistry resources, string name)
    {
        var settings = DesignRecords.Load<RenderTextureSettings>(resources, UICameraRenderController.RENDER_TEXTURE, "UICameraRenderController") ?? new RenderTextureSettings();
        return new RenderTexture(name, settings.width, settings.height);
    }
}

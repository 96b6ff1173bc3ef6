using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Content;

/// <summary>
/// The level's template ("level"): the water body that keeps under the camera, carrying the sky far
/// behind everything, the flat water surface reaching to the horizon and the upright face of the
/// water in front of the pillars; the death plane just under the water line; the holder of the
/// run's spawned entities; the scenery's base material. The theme colours everything at the first
/// mode set-up, so the colours here are only what shows before that.
/// </summary>
public static class LevelTemplates
{
    public const string LEVEL = Game.LEVEL_TEMPLATE;

    /// <summary>The death plane's top, a little under the water line, so a falling head splashes in first.</summary>
    public const float DEATH_PLANE_TOP = -2.5f;
    const float DEATH_PLANE_WIDTH = 400f;
    const float DEATH_PLANE_DEPTH = 4f;

    public static void Register(ResourceRegistry resources) => resources.RegisterTemplate(LEVEL, Build);

    static void Build(SceneObject root)
    {
        var level = root.AddComponent<Level>();

        var water = root.CreateChild("Water");
        level.m_water = water.Transform;

        // The sky stands behind everything; its lower edge is below the horizon and it reaches past
        // the top of the view, so the whole gradient shows.
        var sky = water.CreateChild("Sky");
        sky.Transform.LocalPosition = new Vector3(0f, 300f, 560f);
        var skyQuad = sky.AddComponent<QuadMeshRenderer>();
        skyQuad.Size = new Vector2(1400f, 640f);
        skyQuad.Material = new Material(level.m_skyShader, "sky");
        skyQuad.SortingLayerId = (int)Layers.SortingLayerIds.Sky;
        level.m_sky = skyQuad;

        // The flat surface runs from just in front of the pillars to the sky; its far edge takes the
        // water's horizon colour.
        var surface = water.CreateChild("Water surface");
        surface.Transform.LocalPosition = new Vector3(0f, 0f, 270f);
        surface.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var surfaceQuad = surface.AddComponent<QuadMeshRenderer>();
        surfaceQuad.Size = new Vector2(1400f, 560f);
        surfaceQuad.Material = new Material("water", "water surface");
        surfaceQuad.SortingLayerId = (int)Layers.SortingLayerIds.Sky;
        surfaceQuad.SortingOrder = 1;
        level.m_waterSurface = surfaceQuad;

        // The upright face in front hides the pillars (and a sinking head) below the water line.
        var front = water.CreateChild("Water body");
        front.Transform.LocalPosition = new Vector3(0f, -20f, -1f);
        var frontQuad = front.AddComponent<QuadMeshRenderer>();
        frontQuad.Size = new Vector2(80f, 40f);
        frontQuad.Material = new Material("water", "water body");
        frontQuad.SortingLayerId = (int)Layers.SortingLayerIds.Water;
        level.m_waterFront = frontQuad;

        var death = root.CreateChild("Death");
        death.Tag = Tags.Death;
        death.Layer = (int)Layers.LayerIds.Water;
        death.Transform.LocalPosition = new Vector3(0f, DEATH_PLANE_TOP - DEATH_PLANE_DEPTH * 0.5f, 0f);
        // A static body, so moving the plane with the camera moves its shape with it.
        death.AddComponent<Body>().Type = BodyType.Static;
        death.AddComponent<BoxCollider>().Size = new Vector2(DEATH_PLANE_WIDTH, DEATH_PLANE_DEPTH);
        level.m_death = death.Transform;

        level.m_entityHolder = root.CreateChild("Entities").Transform;
        level.m_sceneryMaterialBase = new Material("scenery", "scenery");
    }
}

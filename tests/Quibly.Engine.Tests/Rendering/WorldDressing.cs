using System.Numerics;

namespace Quibly.Engine.Tests.Rendering;

/// <summary>
/// Builds the look of a run from the platform alone, for the window tests: the game camera, sky,
/// water reaching to the horizon, scenery in the distance, stone pillars and a head. Everything is
/// made of the content's sprite drawings and shaders, as the game's templates will be.
/// </summary>
public sealed class WorldDressing
{
    public const float CameraDepth = -15f;
    /// <summary>Object layer of the small head card drawn by the render-texture camera.</summary>
    public const int CardLayer = 5;

    public static readonly Color SkyColor = Color.FromBytes(70, 150, 228);
    public static readonly Color SkyHorizon = Color.FromBytes(206, 236, 248);
    public static readonly Color WaterColor = Color.FromBytes(22, 92, 160);
    public static readonly Color WaterHorizon = Color.FromBytes(150, 206, 232);
    public static readonly Color RippleColor = new(1f, 1f, 1f, 0.55f);
    public static readonly Color PillarTint = Color.FromBytes(255, 236, 214);

    readonly Scene m_scene;
    readonly SpriteLibrary m_sprites;
    readonly float m_water;

    public Camera Camera { get; }
    public Material Sky { get; }
    public Material Water { get; }
    public Material Scenery { get; }
    public Material Ramp { get; }

    /// <summary>Dresses a scene seen from <paramref name="cameraAt"/> (at the game camera's depth), with the water surface at <paramref name="waterLevel"/>.</summary>
    public WorldDressing(Scene scene, Vector2 cameraAt, float waterLevel = 0f)
    {
        m_scene = scene;
        m_water = waterLevel;
        m_sprites = SpriteLibrary.For(scene);

        var camObj = scene.CreateObject("Game camera", new Vector3(cameraAt, CameraDepth));
        Camera = camObj.AddComponent<Camera>();
        Camera.FieldOfView = 89f;
        Camera.BackgroundColor = SkyColor;
        Camera.CullingMask = ~(1 << CardLayer);

        Sky = new Material("sky", "sky");
        Sky.SetTexture("_Texture0", Sprite("sky_clouds").Texture);
        Sky.SetFloat("_SkyPower", 0.55f);
        Sky.SetColor("_Sky", SkyColor);
        Sky.SetColor("_Horizon", SkyHorizon);

        Water = new Material("water", "water");
        Water.SetColor("_Horizon", WaterHorizon);
        Water.SetColor("_Water", WaterColor);
        Water.SetColor("_RippleColor", RippleColor);

        Scenery = new Material("scenery", "scenery");
        Scenery.SetFloat("_Hue", 0.02f);
        Scenery.SetFloat("_HueUniformity", 0.3f);
        Scenery.SetFloat("_Saturation", -0.1f);
        Scenery.SetFloat("_SaturationUniformity", 0.5f);
        Scenery.SetFloat("_Value", 0.05f);
        Scenery.SetFloat("_ValueUniformity", 0.5f);
        Scenery.SetFloat("_FogClose", 0.02f);
        Scenery.SetFloat("_FogFar", 0.95f);
        Scenery.SetColor("_Horizon", SkyHorizon);

        Ramp = new Material("sprite_ramp", "ramp");
        Ramp.SetTexture("_Ramp", Sprite("ramp_default").Texture);

        ShaderGlobals.SetFloat(ShaderGlobals.Offset, 0f);
        AddBackdrop(cameraAt.X);
    }

    Sprite Sprite(string name) => m_sprites.Get(name) ?? throw new InvalidOperationException("no sprite " + name);

    void AddBackdrop(float x)
    {
        // The sky stands behind everything, its lower edge below the horizon.
        // It reaches just past the top of the view, so the whole gradient shows.
        var sky = m_scene.CreateObject("Sky", new Vector3(x, m_water + 300f, 560f));
        var skyQuad = sky.AddComponent<QuadMeshRenderer>();
        skyQuad.Size = new Vector2(1400f, 640f);
        skyQuad.Material = Sky;
        skyQuad.SortingLayerId = GameSortingLayers.SkyId;

        // The water's flat surface runs from just in front of the pillars to the sky; its top edge
        // (far away) takes the horizon colour.
        var far = m_scene.CreateObject("Water surface", new Vector3(x, m_water, 270f));
        far.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var farQuad = far.AddComponent<QuadMeshRenderer>();
        farQuad.Size = new Vector2(1400f, 560f);
        farQuad.Material = Water;
        farQuad.SortingLayerId = GameSortingLayers.SkyId;
        farQuad.SortingOrder = 1;

        // The upright face in front hides the pillars below the water line.
        var front = m_scene.CreateObject("Water body", new Vector3(x, m_water - 20f, -1f));
        var frontQuad = front.AddComponent<QuadMeshRenderer>();
        frontQuad.Size = new Vector2(80f, 40f);
        frontQuad.Material = Water.Clone("water body");
        // It carries on where the flat surface's near edge ends, deepening downwards.
        frontQuad.Material.SetColor("_Horizon", WaterColor);
        frontQuad.Material.SetColor("_Water", Color.Lerp(WaterColor, Color.Black, 0.3f));
        frontQuad.SortingLayerId = GameSortingLayers.WaterId;

        AddScenery("scenery_mountain", x - 150f, 420f);
        AddScenery("scenery_mountain", x + 110f, 380f);
        AddScenery("scenery_hill", x - 60f, 260f);
        AddScenery("scenery_castle", x + 30f, 180f);
        AddScenery("scenery_hill", x + 70f, 120f);
        AddScenery("scenery_tree", x - 22f, 55f);
        AddScenery("scenery_tree", x + 14f, 34f);
    }

    /// <summary>A scenery piece standing on the water at a depth, scaled with it as the level does.</summary>
    public SpriteRenderer AddScenery(string sprite, float x, float z)
    {
        float t = Math.Clamp(z / 500f, 0f, 1f);
        float scale = 1.6f * (20f + 480f * (1f - MathF.Cos(t * MathF.PI / 2f)));
        var obj = m_scene.CreateObject(sprite, new Vector3(x, m_water - 0.2f, z));
        obj.Transform.LocalScale = new Vector3(scale);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite(sprite);
        r.Material = Scenery;
        r.SortingLayerId = GameSortingLayers.SceneryId;
        r.SortingOrder = (int)((500f - z) / 500f * 30f);
        return r;
    }

    /// <summary>
    /// A standard pillar of the given width whose landing surface is <paramref name="height"/> above
    /// the water, standing at (x, z) with ripples at its foot. Far pillars take the colour-ramp material.
    /// </summary>
    public SceneObject AddPillar(float x, float z, float width, float height, int order = 0, bool ramp = false)
    {
        var root = m_scene.CreateObject("Pillar", new Vector3(x, m_water, z));
        var pillar = m_scene.CreateObject("pillar", new Vector3(x, m_water + height, z), root.Transform);
        DressPillar(root, pillar, width, height, order, ramp);
        return root;
    }

    /// <summary>Pillar pictures on <paramref name="pillar"/>, whose origin is the middle of the landing surface.</summary>
    public void DressPillar(SceneObject root, SceneObject pillar, float width, float height, int order = 0, bool ramp = false)
    {
        var x = pillar.Transform.Position.X;
        var z = pillar.Transform.Position.Z;
        var group = root.AddComponent<SortingGroup>();
        // The level's layer draws over the head; pillars standing back in the distance must not.
        group.SortingLayerId = z > 1f ? GameSortingLayers.BehindPlayerId : GameSortingLayers.LevelId;
        group.SortingOrder = order;

        var body = m_scene.CreateObject("body", pillar.Transform);
        // The cap's grass is level with the landing surface; the body starts under the cap.
        body.Transform.LocalPosition = new Vector3(0f, -0.7f, 0f);
        var bodyR = body.AddComponent<SpriteRenderer>();
        bodyR.Sprite = Sprite("pillar_body");
        bodyR.DrawMode = SpriteDrawMode.Sliced;
        // Far pillars stand behind the flat water, which cannot hide them: their bodies end at the
        // water line, where the ripples are.
        bodyR.Size = new Vector2(width - 2.5f, MathF.Min(20f, height - 0.4f));

        var cap = m_scene.CreateObject("cap", pillar.Transform);
        cap.Transform.LocalPosition = new Vector3(0f, -0.44f, 0f);
        var capR = cap.AddComponent<SpriteRenderer>();
        capR.Sprite = Sprite("pillar_cap");
        capR.DrawMode = SpriteDrawMode.Sliced;
        capR.Size = new Vector2(width - 1f, 1f);
        capR.SortingOrder = 1;

        foreach (var r in new[] { bodyR, capR })
        {
            r.SortingLayerId = GameSortingLayers.LevelId;
            if (ramp)
            {
                // Red picks the ramp position, blue is the brightness (0.5 leaves it).
                r.Material = Ramp;
                r.Color = new Color(0.45f, 1f, 0.55f, 1f);
            }
            else
            {
                r.Color = PillarTint;
            }
        }
        AddRipples(root.Transform, x, z - 0.3f, width);
    }

    void AddRipples(Transform parent, float x, float z, float width)
    {
        var obj = m_scene.CreateObject("ripples", parent, active: false);
        obj.Transform.Position = new Vector3(x, m_water + 0.05f, z);
        var ps = obj.AddComponent<ParticleSystem>();
        var s = ps.Settings;
        s.RandomSeed = 11;
        s.Shape = ParticleShape.Box;
        s.BoxSize = new Vector3(width - 2f, 0.1f, 0f);
        s.EmissionRate = 14f;
        s.LifetimeMin = 0.8f;
        s.LifetimeMax = 1.4f;
        s.SpeedMin = 0.1f;
        s.SpeedMax = 0.4f;
        s.SizeMin = 0.35f;
        s.SizeMax = 0.8f;
        s.StartColor = new Color(1f, 1f, 1f, 0.8f);
        s.SizeOverLifetime = Curve.Linear(0f, 0.6f, 1f, 1.6f);
        s.ColorOverLifetime = Gradient.Between(Color.White, Color.White.WithAlpha(0f));
        var r = obj.AddComponent<ParticleRenderer>();
        r.Sprite = Sprite("particle_dot");
        r.SortingLayerId = GameSortingLayers.WaterId;
        r.SortingOrder = 1;
        obj.SetActive(true);
    }

    /// <summary>A head with its mouth opened by <paramref name="open"/> units, on the "Player" layer.</summary>
    public SceneObject AddHead(Vector3 position, float degrees = 0f, float open = 0f, int layer = 0)
    {
        var root = m_scene.CreateObject("Head", position);
        root.Layer = layer;
        root.Transform.LocalRotation = MathUtil.RotationZ(degrees);
        var group = root.AddComponent<SortingGroup>();
        group.SortingLayerId = GameSortingLayers.PlayerId;
        Part(root, "mouth", "head_mouth", new Vector3(0f, -0.02f, 0f), 0, layer);
        Part(root, "jaw", "head_jaw", new Vector3(0f, -open * 0.5f, 0f), 1, layer);
        Part(root, "top", "head_top", new Vector3(0f, open * 0.5f, 0f), 2, layer);
        return root;
    }

    SceneObject Part(SceneObject root, string name, string sprite, Vector3 at, int order, int layer)
    {
        var obj = m_scene.CreateObject(name, root.Transform);
        obj.Layer = layer;
        obj.Transform.LocalPosition = at;
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite(sprite);
        r.SortingLayerId = GameSortingLayers.PlayerId;
        r.SortingOrder = order;
        return obj;
    }

    /// <summary>
    /// Pictures for the jaw-thrown head of the physics proof scene: the skull on the upper half and
    /// the chin on the lower one, so they part as the halves slide, and the mouth on the head between.
    /// </summary>
    public void DressJawHead(Physics.JawHeadScene jaws)
    {
        var head = jaws.Head.SceneObject;
        var group = head.AddComponent<SortingGroup>();
        group.SortingLayerId = GameSortingLayers.PlayerId;
        var mouth = Part(head, "mouth", "head_mouth", new Vector3(0f, -0.12f, 0f), 0, head.Layer);
        mouth.Transform.LocalScale = new Vector3(0.5f);
        Part(jaws.TopJaw.SceneObject, "top", "head_top", Vector3.Zero, 2, head.Layer).Transform.LocalScale = new Vector3(0.5f);
        Part(jaws.BottomJaw.SceneObject, "chin", "head_jaw", new Vector3(0f, -0.22f, 0f), 1, head.Layer).Transform.LocalScale = new Vector3(0.55f);
        var stretch = mouth.AddComponent<MouthStretch>();
        stretch.Top = jaws.TopJaw.Transform;
        stretch.Bottom = jaws.BottomJaw.Transform;
    }

    /// <summary>Stretches the mouth to fill the gap between the parted halves, as the game's middle sprite does.</summary>
    sealed class MouthStretch : Component
    {
        public Transform Top = null!;
        public Transform Bottom = null!;

        protected internal override void OnLateUpdate()
        {
            float top = Top.LocalPosition.Y, bottom = Bottom.LocalPosition.Y;
            // The shut mouth shows 0.6 units of the 1.2-unit picture; opening adds the gap.
            float height = 0.6f + (top - bottom);
            Transform.LocalPosition = new Vector3(0f, -0.12f + (top + bottom) * 0.5f, 0f);
            Transform.LocalScale = new Vector3(0.5f + MathF.Min(0.15f, (top - bottom) * 0.1f), height / 1.2f, 1f);
        }
    }

    /// <summary>Pillar pictures on a pillar of the proof scene (a box of the given size centred on its object).</summary>
    public void DressPhysicsPillar(Body pillar, Vector2 size)
    {
        var obj = pillar.SceneObject;
        var surface = obj.CreateChild("surface");
        surface.Transform.LocalPosition = new Vector3(0f, size.Y * 0.5f, 0f);
        // The standard pillar's body is 2.5 narrower than its nominal width.
        DressPillar(obj, surface, size.X + 2.5f, size.Y);
    }

    /// <summary>A number standing over a pillar, as touched endless pillars show their score.</summary>
    public TextRenderer AddText(string text, Vector3 position, float size)
    {
        var obj = m_scene.CreateObject("Score", position);
        var t = obj.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = size;
        t.Style = FontStyle.Bold;
        t.Color = Color.White;
        t.SortingLayerId = GameSortingLayers.LevelId;
        t.SortingOrder = 50;
        return t;
    }

    /// <summary>
    /// A second camera that draws a head kept far off on <see cref="CardLayer"/> into a texture,
    /// and a card in the world that shows that texture.
    /// </summary>
    public RenderTexture AddHeadCard(Vector3 cardAt, float cardSize)
    {
        var rt = new RenderTexture("head card", 256, 256);
        var far = new Vector3(1000f, 0f, 0f);
        AddHead(far, 0f, 0.2f, CardLayer);
        var camObj = m_scene.CreateObject("Card camera", far + new Vector3(0f, 0.1f, -5f));
        camObj.Layer = CardLayer;
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 30f;
        cam.CullingMask = 1 << CardLayer;
        cam.BackgroundColor = Color.FromBytes(255, 214, 102);
        cam.TargetTexture = rt;

        var card = m_scene.CreateObject("Card", cardAt);
        var q = card.AddComponent<QuadMeshRenderer>();
        q.Size = new Vector2(cardSize, cardSize);
        q.Texture = rt;
        // Render textures are stored bottom up.
        q.Uv = new Vector4(0f, 1f, 1f, 0f);
        q.SortingLayerId = GameSortingLayers.UIId;
        return rt;
    }
}

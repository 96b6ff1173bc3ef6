using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Content;

/// <summary>
/// The buildings that stand on checkpoint pillars, two sets of two: a small building for a
/// checkpoint and a grander one for the major checkpoints. A building's origin is the middle of
/// the pillar's landing surface, y up; it is at most about 5.5 wide and 6.5 high (poles included),
/// so it stays well inside a pillar's top. Everything draws on "BehindPlayer", so the head stays in
/// front. Its sprites are pale and take the theme's pillar colour; each flag is a quad with a
/// material of its own, taking the theme's flag colour; the section number sits on a darker plate.
/// Flags start raised (a pillar hides them when it is not a respawn point).
/// </summary>
public static class BuildingTemplates
{
    public const string KEEP_CHECKPOINT = "Level/Buildings/Keep/checkpoint";
    public const string KEEP_MAJOR = "Level/Buildings/Keep/major";
    public const string TEMPLE_CHECKPOINT = "Level/Buildings/Temple/checkpoint";
    public const string TEMPLE_MAJOR = "Level/Buildings/Temple/major";

    public static readonly IReadOnlyList<string> All = new[] { KEEP_CHECKPOINT, KEEP_MAJOR, TEMPLE_CHECKPOINT, TEMPLE_MAJOR };

    const string POLE = "building_pole";
    const string FLAG = "building_flag";
    const string PLATE = "building_plate";

    // Draw order inside the layer: poles and flags behind the walls they rise from.
    const int POLE_ORDER = 0;
    const int FLAG_ORDER = 1;
    const int BODY_ORDER = 2;
    const int PLATE_ORDER = 3;
    const int TEXT_ORDER = 4;

    /// <summary>The flag's quad; its picture's left half is clear, so the pole is at its middle.</summary>
    static readonly Vector2 FlagSize = new(1f, 0.5f);
    /// <summary>Where the flag hangs on its pole, below the pole's knob (the pole is 2.1 high).</summary>
    const float FLAG_HEIGHT = 1.7f;

    sealed record Design(string Body, float BodyScale, Vector2[] Poles, Vector2 Plate, float PlateScale);

    static readonly Design KeepCheckpoint = new("building_keep_tower", 1f,
        new[] { new Vector2(0f, 3.5f) }, new Vector2(0f, 1.35f), 0.8f);
    static readonly Design KeepMajor = new("building_keep_gate", 0.85f,
        new[] { new Vector2(-1.8f, 4.4f), new Vector2(1.8f, 4.4f) }, new Vector2(0f, 2.3f), 0.85f);
    static readonly Design TempleCheckpoint = new("building_temple_shrine", 1f,
        new[] { new Vector2(-1.9f, 2.75f), new Vector2(1.9f, 2.75f) }, new Vector2(0f, 1.6f), 0.72f);
    static readonly Design TempleMajor = new("building_temple_hall", 0.85f,
        new[] { new Vector2(-2.5f, 2.9f), new Vector2(2.5f, 2.9f) }, new Vector2(0f, 1.75f), 0.8f);

    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterTemplate(KEEP_CHECKPOINT, o => Build(o, KeepCheckpoint));
        resources.RegisterTemplate(KEEP_MAJOR, o => Build(o, KeepMajor));
        resources.RegisterTemplate(TEMPLE_CHECKPOINT, o => Build(o, TempleCheckpoint));
        resources.RegisterTemplate(TEMPLE_MAJOR, o => Build(o, TempleMajor));
    }

    static void Build(SceneObject root, Design design)
    {
        var sprites = SpriteLibrary.For(root.Scene);
        int layer = Layers.ToInt(Layers.SortingLayerIds.BehindPlayer);

        var body = root.CreateChild("body");
        body.Transform.LocalScale = new Vector3(design.BodyScale, design.BodyScale, 1f);
        Sprite(body, sprites.Get(design.Body), layer, BODY_ORDER);

        var poles = new Transform[design.Poles.Length];
        var flags = new QuadMeshRenderer[design.Poles.Length];
        var flagSprite = sprites.Get(FLAG);
        for (int i = 0; i < poles.Length; i++)
        {
            var pole = root.CreateChild("flagpole" + i);
            pole.Transform.LocalPosition = new Vector3(design.Poles[i], 0f);
            Sprite(pole, sprites.Get(POLE), layer, POLE_ORDER);
            poles[i] = pole.Transform;

            var flag = pole.CreateChild("flag");
            flag.Transform.LocalPosition = new Vector3(0f, FLAG_HEIGHT, 0f);
            flag.Transform.LocalScale = new Vector3(Building.FLAG_SCALE, 1f, 1f);
            var quad = flag.AddComponent<QuadMeshRenderer>();
            quad.Size = FlagSize;
            quad.Texture = flagSprite?.Texture;
            if (flagSprite != null)
                quad.Uv = flagSprite.Uv;
            quad.Material = new Material(null, "flag");
            quad.SortingLayerId = layer;
            quad.SortingOrder = FLAG_ORDER;
            flags[i] = quad;
        }

        var plate = root.CreateChild("plate");
        plate.Transform.LocalPosition = new Vector3(design.Plate, 0f);
        plate.Transform.LocalScale = new Vector3(design.PlateScale, design.PlateScale, 1f);
        var plateSprite = sprites.Get(PLATE);
        Sprite(plate, plateSprite, layer, PLATE_ORDER);

        var textObj = root.CreateChild("section");
        textObj.Transform.LocalPosition = new Vector3(design.Plate, 0f);
        var text = textObj.AddComponent<TextRenderer>();
        text.Text = "0";
        text.Style = FontStyle.Bold;
        text.FontSize = 0.8f * design.PlateScale;
        // The number keeps inside the plate's rim.
        text.MaxWidth = ((plateSprite?.Size.X ?? 2.75f) - 0.6f) * design.PlateScale;
        text.SortingLayerId = layer;
        text.SortingOrder = TEXT_ORDER;

        var building = root.AddComponent<Building>();
        building.m_flagpoles = poles;
        building.m_flags = flags;
        building.m_sectionText = text;
    }

    static void Sprite(SceneObject obj, Sprite? sprite, int layer, int order)
    {
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerId = layer;
        r.SortingOrder = order;
    }
}

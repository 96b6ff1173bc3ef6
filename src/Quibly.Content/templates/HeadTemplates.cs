using System.Numerics;
using System.Text.Json;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Content;

/// <summary>
/// Every catalog head's template, "Heads/&lt;Id&gt;/&lt;id&gt;", built by one builder from the head's
/// record (content/records/heads/&lt;id&gt;.json): its look and its rig. A new head is a record.
/// </summary>
public static class HeadTemplates
{
    public const string RECORD_FOLDER = "heads";

    /// <summary>The shape of a head at scale 1, which its colliders follow.</summary>
    public readonly record struct HeadShape(float HalfWidth, float CrownHeight, float ChinDepth, float MiddleWidth)
    {
        public static readonly HeadShape Default = new(1f, 1.2f, 1f, 1.8f);
    }

    /// <summary>The pieces the builder made, for the look to dress and for tests to reach.</summary>
    public sealed class Rig
    {
        public required SceneObject Root;
        public required SceneObject TopJaw;
        public required SceneObject BottomJaw;
        public required SceneObject Stretcher;
        public required SceneObject Middle;
        public required SceneObject Mouth;
        public required SceneObject Lips;
        public required Player Player;
    }


    /// <summary>
    /// Registers a template for every head the catalog lists. Each head's record is read once, when
    /// its template is first built, and serves every later copy.
    /// </summary>
    public static void Register(ResourceRegistry resources)
    {
        foreach (var id in CatalogHeadIds(resources))
        {
            string headId = id;
            var record = new Lazy<(HeadRig Rig, HeadLookDescription Look)>(
                () => (ReadRig(resources, headId), HeadLookDescription.Load(resources, headId)));
            resources.RegisterTemplate(Game.PlayerTemplateName(headId), o => Build(o, headId, record.Value.Rig, record.Value.Look));
        }
    }

    // The inventory record's catalog, read with the catalog's own entry type.
    sealed class CatalogRecord
    {
        public InventoryBase.CatalogDefinition m_catalog = new();
    }

    /// <summary>The ids of the catalog's heads, in catalog order.</summary>
    public static List<string> CatalogHeadIds(ResourceRegistry resources)
    {
        var ids = new List<string>();
        var text = resources.LoadRecordText(InventoryQuibly.RESOURCE_NAME);
        // The inventory reports its own record's faults when it loads.
        var record = text == null ? null : Records.FromJson<CatalogRecord>(text, out _);
        foreach (var entry in record?.m_catalog?.Catalog ?? new List<InventoryBase.CatalogItemDefinition>())
        {
            if (entry != null && entry.ItemClass == InventoryQuibly.ITEM_CLASS_HEAD && !string.IsNullOrEmpty(entry.Id))
                ids.Add(entry.Id);
        }
        return ids;
    }

    /// <summary>Reads the "rig" object of a head's record (the shared values when there is none).</summary>
    public static HeadRig ReadRig(ResourceRegistry resources, string id)
    {
        var text = resources.LoadRecordText(RECORD_FOLDER + "/" + id);
        if (text == null)
            return new HeadRig();
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("rig", out var rig))
                return HeadRig.Read(rig.GetRawText(), id);
        }
        catch (JsonException e)
        {
            Log.Error("Head record " + RECORD_FOLDER + "/" + id + " is not valid JSON (" + Log.OneLine(e.Message) + ")");
        }
        return new HeadRig();
    }

    static void Build(SceneObject root, string id, HeadRig rig, HeadLookDescription look)
    {
        var sprites = SpriteLibrary.For(root.Scene);
        BuildRig(root, rig, parts => HeadLook.Dress(parts, look, id, sprites));
    }

    /// <summary>
    /// Adds a head's card photo to the scene's sprites, once. A photo is a large drawing, painted
    /// when it is first drawn, so the card asks for the one it shows rather than all being made at start.
    /// </summary>
    public static void AddPhoto(Scene scene, string id) =>
        HeadLook.AddPhoto(HeadLookDescription.Load(scene.Resources, id), id, SpriteLibrary.For(scene));

    /// <summary>A head of the given shape with no drawing (tests and benchmarks).</summary>
    public static Rig BuildRig(SceneObject root, HeadRig rig, HeadShape shape) => BuildRig(root, rig, _ => null, shape);

    /// <summary>
    /// Builds a head on the root: its parts are made first and dressed by <paramref name="dress"/>,
    /// whose measures the colliders then follow; then the skull's body, with its collider on the
    /// stretcher, the two jaw halves on their own bodies, each on a slider along the head's axis and
    /// held shut by a fixed joint, and the <see cref="Player"/>.
    /// </summary>
    public static Rig BuildRig(SceneObject root, HeadRig rig, Func<HeadParts, HeadDressing?> dress, HeadShape? fallback = null)
    {
        root.Layer = (int)Layers.LayerIds.Player;
        root.Tag = Tags.Player;
        var bottom = root.CreateChild("jaw0");
        var top = root.CreateChild("jaw1");
        var middle = root.CreateChild("middle");
        var mouth = root.CreateChild("mouth");
        mouth.Transform.LocalScale = Vector3.Zero;
        var lips = root.CreateChild("lips");

        var dressing = dress(new HeadParts { Root = root, TopJaw = top, BottomJaw = bottom, Middle = middle, Mouth = mouth, Lips = lips });
        var shape = dressing != null
            ? new HeadShape(dressing.HalfWidth, dressing.CrownHeight, dressing.ChinDepth, dressing.MiddleWidth)
            : fallback ?? HeadShape.Default;

        var group = root.AddComponent<SortingGroup>();
        group.SortingLayerId = (int)Layers.SortingLayerIds.Player;

        var material = new PhysicsMaterial("head", rig.friction, rig.bounciness);
        var body = root.AddComponent<Body>();
        body.Mass = rig.headMass;
        body.AngularDamping = rig.angularDamping;
        body.SharedMaterial = material;

        var stretcher = root.CreateChild("stretcher");
        stretcher.Layer = root.Layer;
        stretcher.Tag = Tags.Player;
        stretcher.AddComponent<BoxCollider>().Size = new Vector2(shape.MiddleWidth, 1f);
        stretcher.Transform.LocalScale = new Vector3(1f, 0.05f, 1f);

        var middleRenderer = middle.GetComponent<SpriteRenderer>() ?? middle.AddComponent<SpriteRenderer>();
        if (dressing == null)
        {
            middleRenderer.DrawMode = SpriteDrawMode.Sliced;
            middleRenderer.Size = new Vector2(shape.MiddleWidth, Player.MIDDLE_EXTRA_HEIGHT);
        }

        var prize = root.CreateChild("prizeCollider");
        prize.Layer = root.Layer;
        var prizeCollider = prize.AddComponent<CircleCollider>();
        prizeCollider.IsTrigger = true;
        prizeCollider.Enabled = false;

        MakeJaw(bottom, root, isTop: false, rig, shape, material);
        MakeJaw(top, root, isTop: true, rig, shape, material);
        if (dressing != null)
            AddParts(dressing);

        var player = root.AddComponent<Player>();
        player.m_rigidbody = body;
        player.m_stretcher = stretcher.Transform;
        player.m_prizeCollider = prizeCollider;
        player.m_middle = middleRenderer;
        player.m_mouth = mouth.Transform;
        player.m_lips = lips;
        player.m_extenders = new[] { bottom.GetComponent<Extender>()!, top.GetComponent<Extender>()! };
        player.m_sortingGroup = group;
        player.m_maxRotSpeed = rig.maxRotSpeed;
        player.m_extendSpeed = rig.extendSpeed;
        player.m_extendForce = rig.extendForce;
        player.m_scale = rig.scale;
        player.m_reach = rig.reach;
        player.m_mouthScale = rig.mouthScale;
        player.m_vibratoPower = rig.vibratoPower;
        player.m_vibratoSpeed = rig.vibratoSpeed;
        player.m_voiceOverride = rig.voiceOverride;

        return new Rig
        {
            Root = root,
            TopJaw = top,
            BottomJaw = bottom,
            Stretcher = stretcher,
            Middle = middle,
            Mouth = mouth,
            Lips = lips,
            Player = player,
        };
    }

    // The drawing's eyes, hiders and squeezers become the head's parts.
    static void AddParts(HeadDressing dressing)
    {
        foreach (var e in dressing.Eyes)
        {
            var eye = e.Eye.AddComponent<CharacterEye>();
            eye.m_movingPart = e.Pupil;
            eye.m_blink = e.Blink;
            eye.m_moveRadius = e.MoveRadius;
            eye.m_moveYScale = e.MoveYScale;
            eye.m_moveYClamp = e.MoveYClamp;
        }
        foreach (var (part, showWhenOpen) in dressing.Hiders)
            part.AddComponent<CharacterHider>().m_hideWhenMouthOpen = !showWhenOpen;
        foreach (var s in dressing.Squeezers)
        {
            switch (s.Kind)
            {
                case SqueezeKind.Position:
                    s.Part.AddComponent<CharacterSqueezePosition>().m_squeezePosition = s.Amount;
                    break;
                case SqueezeKind.Rotation:
                    s.Part.AddComponent<CharacterSqueezerRotation>().m_squeezeRotation = s.Amount.X;
                    break;
                case SqueezeKind.Scale:
                    s.Part.AddComponent<CharacterSqueezerScale>().m_squeezeScale = s.Amount;
                    break;
            }
        }
    }

    // A jaw half's origin is the mouth's cut (the head's centre while shut), so its local y is its
    // travel; its collider is the half of the face above (or below) the cut.
    static void MakeJaw(SceneObject o, SceneObject root, bool isTop, HeadRig rig, HeadShape shape, PhysicsMaterial material)
    {
        o.Layer = (int)Layers.LayerIds.PlayerLimb;
        o.Tag = Tags.Player;
        var body = o.AddComponent<Body>();
        body.Mass = rig.jawMass;
        body.SharedMaterial = material;

        var collider = o.AddComponent<PolygonCollider>();
        collider.SetPoints(HalfFace(shape.HalfWidth, isTop ? shape.CrownHeight : -shape.ChinDepth));
        collider.SharedMaterial = material;

        var shut = o.AddComponent<FixedJoint>();
        shut.ConnectedBody = root.GetComponent<Body>();

        // Both halves travel along the head's -y: the lower half opens with a positive
        // translation, the upper half with a negative one.
        var slider = new SliderJoint { Enabled = false };
        o.AddComponent(slider);
        slider.Axis = -Vector2.UnitY;
        slider.ConnectedBody = root.GetComponent<Body>();
        slider.ConnectedAnchor = Vector2.Zero;
        slider.UseMotor = true;

        var jaw = o.AddComponent<Extender>();
        jaw.m_isTop = isTop;
        jaw.m_rigidbody = body;
        jaw.m_fixedJointShut = shut;
        jaw.m_sliderJoint = slider;
        jaw.m_collider = collider;
    }

    /// <summary>Half an ellipse of the given half width, up to <paramref name="height"/> (down for a negative one), in 8 corners.</summary>
    static Vector2[] HalfFace(float halfWidth, float height)
    {
        var points = new Vector2[8];
        for (int i = 0; i < points.Length; i++)
        {
            float a = MathF.PI * i / (points.Length - 1);
            points[i] = new Vector2(MathF.Cos(a) * halfWidth, MathF.Sin(a) * height);
        }
        return points;
    }
}

using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// A limb, hat or lock of hair as a character template describes it: where it joins the body, how
/// it moves (on physics joints, or as a stiff spring hanging below its joint) and its sprites.
/// </summary>
public sealed class CharacterTemplateLimb : Component
{
    public enum MotionType
    {
        PHYSICS = 0,
        STIFF = 1,
    }

    public bool m_isHat;
    public bool m_isGrabbing;
    /// <summary>Length of a physics limb.</summary>
    public float m_length = 0.4f;
    /// <summary>The limb this one takes the place of.</summary>
    public CharacterTemplateLimb? m_replaceLimb;
    public MotionType m_motionType = MotionType.PHYSICS;
    /// <summary>How far below the joint the spring's target hangs.</summary>
    public float m_stiffnessTargetDistance = 1.5f;
    /// <summary>How far from its target the lagging end may stray.</summary>
    public float m_stiffnessTargetRadius = 1.3f;
    /// <summary>Pull toward the target.</summary>
    public float m_stiffnessTargetAccel = 800f;
    /// <summary>Velocity kept each frame.</summary>
    public float m_stiffnessTargetDampening = 0.95f;
    /// <summary>Share of the lag turned into sprite rotation (0: none).</summary>
    public float m_stiffnessRotationMult = 1f;
    /// <summary>Share of the lag turned into sprite offset (0: none).</summary>
    public float m_stiffnessPositionOffsetMag;
    public SpriteTemplate[] m_sprites = Array.Empty<SpriteTemplate>();

    /// <summary>Where the limb joins its parent (the template's local position).</summary>
    public Vector2 PositionJoint
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    public SpriteTemplate[] Sprites => m_sprites;

    public void Init() { }
}

/// <summary>
/// The stiff spring of a limb: a mover on a leash around a target that hangs below the anchor,
/// pulled toward it and damped each frame; the sprite turns toward the mover and may be pushed by
/// its lag.
/// </summary>
struct StiffSpring
{
    const float MIN_PULL_DISTANCE = 0.001f;

    public Vector2 MoverPos;
    public Vector2 MoverVel;

    public static Vector2 Target(Transform anchor, CharacterTemplateLimb? template)
    {
        float distance = template?.m_stiffnessTargetDistance ?? 0f;
        var p = anchor.Position + anchor.TransformDirection(new Vector3(0f, -distance, 0f));
        return new Vector2(p.X, p.Y);
    }

    public void PlaceOnTarget(Transform anchor, CharacterTemplateLimb? template) => MoverPos = Target(anchor, template);

    public void Step(Transform anchor, Transform sprite, Vector2 baseSpriteLocalPos, CharacterTemplateLimb tpl, float dt)
    {
        var target = Target(anchor, tpl);
        float radius = tpl.m_stiffnessTargetRadius;
        var c = target - MoverPos;
        float d = c.Length();
        if (d > radius)
        {
            // On the leash first, so the pull below never starts from beyond it.
            MoverPos += c * (1f - radius / d);
            c *= radius / d;
            d = radius;
        }
        if (d > MIN_PULL_DISTANCE)
            MoverVel += c / d * (d / radius) * tpl.m_stiffnessTargetAccel * dt;
        MoverVel *= tpl.m_stiffnessTargetDampening;
        MoverPos += MoverVel * dt;

        var anchorPos = anchor.Position;
        var anchor2 = new Vector2(anchorPos.X, anchorPos.Y);
        if (tpl.m_stiffnessRotationMult > 0f)
        {
            float g = (MoverPos - anchor2).ToDegrees();
            float z = anchor.EulerAngles.Z.DegreesLerpToward(g + 90f, tpl.m_stiffnessRotationMult);
            var e = sprite.EulerAngles;
            sprite.EulerAngles = new Vector3(e.X, e.Y, z);
        }
        if (tpl.m_stiffnessPositionOffsetMag > 0f)
        {
            var p = anchor2 + baseSpriteLocalPos + (MoverPos - target) * tpl.m_stiffnessPositionOffsetMag;
            sprite.Position = new Vector3(p.X, p.Y, sprite.Position.Z);
        }
    }
}

/// <summary>
/// A pooled limb bound to a <see cref="CharacterTemplateLimb"/>: placed where the template says,
/// with its sprite lagging behind it on a stiff spring. Unbound it is hidden.
/// </summary>
public sealed class Limb : EntityBase
{
    /// <summary>The limb's sprite.</summary>
    public Transform? m_transformSprite;

    Vector2 m_baseSpriteLocalPos;
    CharacterTemplateLimb? m_template;
    StiffSpring m_spring;

    public bool IsInUse => m_template != null;
    public bool IsGrabbingLimb => m_template is { m_isGrabbing: true };
    public CharacterTemplateLimb? Template => m_template;
    public Vector2 BaseSpriteLocalPosition => m_baseSpriteLocalPos;
    public Vector2 StiffLimbMoverPosition => m_spring.MoverPos;
    public Vector2 StiffLimbMoverVelocity => m_spring.MoverVel;

    protected override void OnAwake()
    {
        if (m_transformSprite != null)
        {
            var p = m_transformSprite.LocalPosition;
            m_baseSpriteLocalPos = new Vector2(p.X, p.Y);
        }
        m_spring.PlaceOnTarget(Transform, m_template);
    }

    /// <summary>Binds the limb to a template, or unbinds and hides it with none. Sprites spawned under it go back to their pools.</summary>
    public void InitTemplate(CharacterTemplateLimb? template)
    {
        DespawnSubSprites();
        m_template = template;
        if (template == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        var joint = template.PositionJoint;
        Transform.LocalPosition = new Vector3(joint.X, joint.Y, 0f);
        Transform.LocalRotation = template.Transform.LocalRotation;
        Transform.LocalScale = Vector3.One;
        if (m_transformSprite != null && template.m_sprites.Length > 0 && template.m_sprites[0] is { IsValid: true } first)
        {
            var p = first.Position;
            m_transformSprite.LocalPosition = new Vector3(p.X, p.Y, m_transformSprite.LocalPosition.Z);
            m_transformSprite.LocalRotation = first.Transform!.LocalRotation;
            m_baseSpriteLocalPos = p;
        }
        m_spring.PlaceOnTarget(Transform, template);
    }

    public void Show() => SceneObject.SetActive(true);
    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Has no effect: a limb keeps its template's size.</summary>
    public void SetScaleMultiplier(float multiplier) { }

    /// <summary>Gives back every <see cref="CharacterSprite"/> below the sprite, deepest first.</summary>
    public void DespawnSubSprites()
    {
        if (m_transformSprite == null)
            return;
        var found = new List<CharacterSprite>();
        CollectSprites(m_transformSprite, found);
        foreach (var sprite in found)
        {
            if (sprite.IsSpawned)
                sprite.Despawn();
        }
    }

    static void CollectSprites(Transform parent, List<CharacterSprite> found)
    {
        foreach (var child in parent.Children)
        {
            CollectSprites(child, found);
            if (child.SceneObject.GetComponent<CharacterSprite>() is { } sprite)
                found.Add(sprite);
        }
    }

    public override void OnDespawn()
    {
        DespawnSubSprites();
        m_template = null;
        base.OnDespawn();
    }

    protected override void OnUpdate()
    {
        if (m_template != null && m_transformSprite != null)
            m_spring.Step(Transform, m_transformSprite, m_baseSpriteLocalPos, m_template, Time.DeltaTime);
    }
}

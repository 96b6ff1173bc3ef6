/*
 * Checks the stiff spring, whose mover is pulled toward a target 1.5 from the anchor along the
 * anchor's own downward direction, and the limbs that carry such a mover. SpringRig wires a
 * SpringAttachment by hand and advances it with Frame; the spring tests then read the mover's
 * speed and place and the sprite's pose. LimbRig holds pools of limbs and sprites instead: a limb
 * is spawned, then bound with InitTemplate, and the tests check its pose, its visibility and which
 * sprites go back to their pool when it is released.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests.Character;

/// <summary>A sprite on a spring attachment under an anchor, with the stiffness values on a limb template.</summary>
sealed class SpringRig
{
    public readonly Scene Scene = new();
    public readonly Transform Anchor;
    public readonly Transform Sprite;
    public readonly CharacterTemplateLimb Template;
    public readonly SpringAttachment Spring;
    /// <summary>
    /// Running total of the frame times, because RunFrame takes the clock as well as the step.
    /// </summary>
    double m_realtime;

    /// <summary>
    /// With both shares left at zero the spring moves only its mover, which is enough for the tests
    /// that never look at the sprite.
    /// </summary>
    public SpringRig(Vector3 anchor, float rotationShare = 0f, float positionShare = 0f)
    {
        Anchor = Scene.CreateObject("Anchor", anchor).Transform;
        // Placed and turned unlike any anchor used here, so a sprite the spring has written to can
        // be told from one it left alone. The depth of 0.5 lets a test see that z survives.
        Sprite = Scene.CreateObject("Sprite", new Vector3(7f, 7f, 0.5f)).Transform;
        Sprite.LocalEulerAngles = new Vector3(0f, 0f, 17f);
        Template = Scene.CreateObject("Template", active: false).AddComponent<CharacterTemplateLimb>();
        Template.m_motionType = CharacterTemplateLimb.MotionType.STIFF;
        Template.m_stiffnessRotationMult = rotationShare;
        Template.m_stiffnessPositionOffsetMag = positionShare;
        Spring = Scene.CreateObject("Spring").AddComponent<SpringAttachment>();
        Spring.m_transform = Anchor;
        Spring.m_transformSprite = Sprite;
        Spring.m_template = Template;
    }

    public void Frame(float dt)
    {
        m_realtime += dt;
        Scene.RunFrame(dt, m_realtime);
    }
}

public class StiffSpringTests
{
    static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, "expected " + expected + ", got " + actual);

    [Fact]
    public void A_mover_beyond_the_radius_is_put_on_the_leash_before_it_is_pulled()
    {
        // Target 1.5 below the anchor at (0, 8.5); the mover starts at the origin, 8.5 away.
        var rig = new SpringRig(new Vector3(0f, 10f, 0f));
        rig.Frame(0.01f);

        // Leashed to 1.3 below the target, then pulled at full strength: 800 x 0.01, damped by 0.95.
        AssertNear(new Vector2(0f, 7.6f), rig.Spring.StiffLimbMoverVelocity);
        // The mover advances by the speed after damping: 8 x 0.95 = 7.6, so it goes from 7.2 to
        // 7.276.
        AssertNear(new Vector2(0f, 7.2f + 7.6f * 0.01f), rig.Spring.StiffLimbMoverPosition);
    }

    [Theory]
    [InlineData(0.005f)]
    [InlineData(0.01f)]
    [InlineData(0.05f)]
    public void Damping_takes_the_same_share_each_frame_whatever_the_frame_time(float dt)
    {
        var rig = new SpringRig(new Vector3(0f, 10f, 0f));
        // This frame only gives the mover its upward speed of 7.6; the frame under test is the
        // next one.
        rig.Frame(0.01f);
        // The target on the mover: no pull, so only the damping acts.
        var mover = rig.Spring.StiffLimbMoverPosition;
        // The anchor is not turned, so its target lies straight below it, and adding 1.5 to the
        // mover's height puts that target exactly on the mover.
        rig.Anchor.Position = new Vector3(mover.X, mover.Y + 1.5f, 0f);
        rig.Frame(dt);

        // One factor of 0.95 applies per frame, whether it lasts 0.005 or 0.05: 7.6 becomes 7.22.
        // Only the distance covered depends on dt, for example 7.22 x 0.05 = 0.361.
        AssertNear(new Vector2(0f, 7.6f * 0.95f), rig.Spring.StiffLimbMoverVelocity);
        AssertNear(mover + new Vector2(0f, 7.6f * 0.95f * dt), rig.Spring.StiffLimbMoverPosition);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    public void The_lag_turns_and_pushes_the_sprite_by_its_shares_and_a_zero_share_leaves_it_alone(float rotationShare, float positionShare)
    {
        var rig = new SpringRig(new Vector3(3f, 2f, 0f), rotationShare, positionShare);
        rig.Spring.m_baseSpriteLocalPos = new Vector2(0.1f, -0.2f);
        rig.Anchor.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        // Taken before the frame runs, as the reference for the cases where a share is zero.
        var spriteBefore = (rig.Sprite.Position, rig.Sprite.EulerAngles.Z);
        rig.Frame(0.01f);

        var mover = rig.Spring.StiffLimbMoverPosition;
        var anchor = new Vector2(3f, 2f);
        if (rotationShare == 0f)
        {
            // A zero share must not snap the sprite to the anchor's 30 degrees; it stays at 17.
            Assert.Equal(spriteBefore.Z, rig.Sprite.EulerAngles.Z, 3);
        }
        else
        {
            // Turned from the anchor's angle toward the mover (hanging straight down is 0) by the share.
            var toMover = mover - anchor;
            float hang = MathF.Atan2(toMover.Y, toMover.X) * MathUtil.Rad2Deg + 90f;
            // Share 1 points the sprite at the mover and 0.5 stops halfway there. The arc is the
            // shortest one, and the sum is wrapped because it can fall below zero while the angle
            // read back does not.
            float expected = MathUtil.Wrap360(30f + ExtensionsFloat.DegreesShortestArcTo(30f, hang) * rotationShare);
            Assert.Equal(expected, rig.Sprite.EulerAngles.Z, 2);
        }
        if (positionShare == 0f)
        {
            Assert.Equal(spriteBefore.Position, rig.Sprite.Position);
        }
        else
        {
            // At 30 degrees the target is about (3 + 0.75, 2 - 1.299). The sprite is pushed by the
            // mover's lag behind this point, not by its distance from the anchor.
            var target = anchor + new Vector2(MathF.Sin(30f * MathUtil.Deg2Rad), -MathF.Cos(30f * MathUtil.Deg2Rad)) * 1.5f;
            // The base offset is added along the world axes: it is not turned with the anchor's 30
            // degrees.
            AssertNear(anchor + new Vector2(0.1f, -0.2f) + (mover - target) * positionShare, new Vector2(rig.Sprite.Position.X, rig.Sprite.Position.Y));
            Assert.Equal(0.5f, rig.Sprite.Position.Z);
        }
    }

    [Fact]
    public void Without_a_template_the_spring_does_nothing()
    {
        var rig = new SpringRig(new Vector3(0f, 10f, 0f), 1f, 1f);
        rig.Spring.m_template = null;
        rig.Frame(0.01f);
        // The mover is still at its starting origin although the target is 8.5 away, so neither
        // the leash nor the pull has acted.
        Assert.Equal(Vector2.Zero, rig.Spring.StiffLimbMoverPosition);
        Assert.Equal(new Vector3(7f, 7f, 0.5f), rig.Sprite.Position);
    }
}

/// <summary>Pools of limbs and character sprites, as a character builder would hold them.</summary>
sealed class LimbRig
{
    public readonly Scene Scene = new();
    public readonly EntityPool Limbs;
    public readonly EntityPool Sprites;
    public readonly Transform Body;

    public LimbRig()
    {
        Body = Scene.CreateObject("Body", new Vector3(1f, 1f, 0f)).Transform;
        Limbs = new EntityPool(new ObjectTemplate("Limb", root =>
        {
            var sprite = root.CreateChild("Sprite");
            // This is the base position a limb reports until a template is bound and replaces it.
            sprite.Transform.LocalPosition = new Vector3(0.2f, -0.3f, 0f);
            root.AddComponent<Limb>().m_transformSprite = sprite.Transform;
        }), preAlloc: 2);
        Limbs.Init(Scene.CreateObject("Limbs").Transform);
        Sprites = new EntityPool(new ObjectTemplate("CharacterSprite", root => root.AddComponent<CharacterSprite>()), preAlloc: 4);
        Sprites.Init(Scene.CreateObject("Sprites").Transform);
    }

    /// <summary>
    /// The limb is left unbound. Giving up its world placement keeps its local pose under Body, so
    /// a joint position from a template counts from Body at (1, 1).
    /// </summary>
    public Limb SpawnLimb()
    {
        var limb = (Limb)Limbs.Spawn()!;
        limb.Init(null, Vector3.Zero, null, null);
        limb.Transform.SetParent(Body, keepWorldPlacement: false);
        return limb;
    }

    /// <summary>
    /// The parent may itself be a sprite, which lets a test build nested chains. The sprite keeps
    /// its local pose under it.
    /// </summary>
    public CharacterSprite SpawnSprite(Transform under)
    {
        var sprite = (CharacterSprite)Sprites.Spawn()!;
        sprite.Init(null, Vector3.Zero, null, null);
        sprite.Transform.SetParent(under, keepWorldPlacement: false);
        return sprite;
    }

    public CharacterTemplateLimb Template(Vector3 joint, float degrees, bool grabbing = false)
    {
        var obj = Scene.CreateObject("LimbTemplate", active: false);
        obj.Transform.LocalPosition = joint;
        obj.Transform.LocalEulerAngles = new Vector3(0f, 0f, degrees);
        var spriteTpl = obj.CreateChild("Sprite");
        spriteTpl.Transform.LocalPosition = new Vector3(0.4f, 0.5f, 0f);
        spriteTpl.Transform.LocalEulerAngles = new Vector3(0f, 0f, 10f);
        spriteTpl.AddComponent<SpriteRenderer>();
        // A decoy far away at (9, 9): a limb that took its pose from the second entry instead of
        // the first would show it at once.
        var other = obj.CreateChild("Other");
        other.Transform.LocalPosition = new Vector3(9f, 9f, 0f);
        var tpl = obj.AddComponent<CharacterTemplateLimb>();
        tpl.m_isGrabbing = grabbing;
        tpl.m_sprites = new[] { new SpriteTemplate(), new SpriteTemplate() };
        tpl.m_sprites[0].Init(spriteTpl.Transform);
        tpl.m_sprites[1].Init(other.Transform);
        return tpl;
    }
}

public class LimbTests
{
    [Fact]
    public void A_bound_limb_sits_where_its_template_says_with_its_first_sprites_pose_and_the_mover_on_the_target()
    {
        var rig = new LimbRig();
        var limb = rig.SpawnLimb();
        Assert.False(limb.IsInUse);
        Assert.Equal(new Vector2(0.2f, -0.3f), limb.BaseSpriteLocalPosition);

        var tpl = rig.Template(new Vector3(0.5f, 0.25f, 3f), 90f, grabbing: true);
        // Upset beforehand, so the check for a scale of one proves that binding resets it.
        limb.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        limb.InitTemplate(tpl);

        Assert.True(limb.SceneObject.ActiveSelf);
        Assert.Same(tpl, limb.Template);
        Assert.True(limb.IsInUse);
        Assert.True(limb.IsGrabbingLimb);
        // The joint's depth of 3 is dropped; the limb lies on the flat plane.
        Assert.Equal(new Vector3(0.5f, 0.25f, 0f), limb.Transform.LocalPosition);
        Assert.Equal(90f, limb.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(Vector3.One, limb.Transform.LocalScale);
        var sprite = limb.m_transformSprite!;
        Assert.Equal(new Vector3(0.4f, 0.5f, 0f), sprite.LocalPosition);
        Assert.Equal(10f, sprite.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector2(0.4f, 0.5f), limb.BaseSpriteLocalPosition);
        // Turned a quarter to the left, the target hangs to the right of the joint, not below it.
        var joint = limb.Transform.Position;
        // The joint is at (1 + 0.5, 1 + 0.25), so the mover belongs at (3, 1.25). No frame has
        // run, so InitTemplate itself must have put it there.
        Assert.True(Vector2.Distance(new Vector2(joint.X + 1.5f, joint.Y), limb.StiffLimbMoverPosition) < 1e-4f, "mover at " + limb.StiffLimbMoverPosition);
    }

    [Fact]
    public void Unbound_the_limb_hides_and_a_despawned_limb_lets_go_of_its_template_and_sprites()
    {
        var rig = new LimbRig();
        var limb = rig.SpawnLimb();
        limb.InitTemplate(rig.Template(Vector3.Zero, 0f));
        var onSprite = rig.SpawnSprite(limb.m_transformSprite!);
        var nested = rig.SpawnSprite(onSprite.Transform);
        var elsewhere = rig.SpawnSprite(rig.Body);

        // Binding null releases the limb without returning it to its pool. Sprites below it are
        // despawned at both depths, while the one under Body is out of its reach.
        limb.InitTemplate(null);
        Assert.False(limb.SceneObject.ActiveSelf);
        Assert.False(limb.IsInUse);
        Assert.False(onSprite.IsSpawned);
        Assert.False(nested.IsSpawned);
        Assert.True(elsewhere.IsSpawned);

        limb.InitTemplate(rig.Template(Vector3.Zero, 0f));
        var again = rig.SpawnSprite(limb.m_transformSprite!);
        // The limb is still bound here, so Despawn has to drop the template and the sprite by
        // itself, without a prior InitTemplate(null).
        limb.Despawn();
        Assert.Null(limb.Template);
        Assert.False(again.IsSpawned);
        // The one left is the sprite under Body; the three that hung on the limb are back in the
        // pool.
        Assert.Equal(1, rig.Sprites.GetNumActive());
        Assert.Equal(0, rig.Limbs.GetNumActive());
    }

    [Fact]
    public void Show_and_hide_switch_the_limb_and_the_scale_multiplier_changes_nothing()
    {
        var rig = new LimbRig();
        var limb = rig.SpawnLimb();
        limb.InitTemplate(rig.Template(Vector3.Zero, 0f));
        limb.Hide();
        Assert.False(limb.SceneObject.ActiveSelf);
        limb.Show();
        Assert.True(limb.SceneObject.ActiveSelf);
        limb.SetScaleMultiplier(3f);
        // Still the scale that binding set, not 3.
        Assert.Equal(Vector3.One, limb.Transform.LocalScale);
    }

    [Fact]
    public void A_character_sprite_gets_a_renderer_when_its_pool_makes_it_and_keeps_one_its_template_has()
    {
        var rig = new LimbRig();
        // The builder of this pool adds no renderer, so the one found here came from the sprite
        // component.
        var plain = rig.SpawnSprite(rig.Body);
        Assert.NotNull(plain.SpriteRenderer);
        Assert.Same(plain.SpriteRenderer, plain.GetComponent<SpriteRenderer>());

        var pool = new EntityPool(new ObjectTemplate("Drawn", root =>
        {
            // The renderer is there before the sprite component, which must adopt it; a second one
            // would break the Single check below.
            root.AddComponent<SpriteRenderer>();
            root.AddComponent<CharacterSprite>();
        }));
        pool.Init(rig.Scene.CreateObject("Drawn").Transform);
        var drawn = (CharacterSprite)pool.Spawn()!;
        Assert.Single(drawn.SceneObject.GetComponents<SpriteRenderer>());
        Assert.Same(drawn.SpriteRenderer, drawn.GetComponent<SpriteRenderer>());

        Assert.False(drawn.IsBodyColoured);
        drawn.SetIsBodyColoured(true);
        Assert.True(drawn.IsBodyColoured);
    }
}

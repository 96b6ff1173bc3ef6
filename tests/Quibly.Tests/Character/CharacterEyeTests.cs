using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests.Character;

/// <summary>An eye with a pupil (and a blink object beside it) in a headless scene whose frames move the game clock.</summary>
sealed class EyeRig
{
    public readonly Scene Scene = new();
    public readonly CharacterEye Eye;
    public readonly Transform Pupil;
    public readonly SceneObject Blink;
    double m_realtime;

    public EyeRig(CharacterEyeParams? p, Vector3? position = null, Action<CharacterEye>? design = null, string name = "Eye")
    {
        var holder = Scene.CreateObject(name + "Holder", position ?? new Vector3(1f, 2f, 0f));
        var eyeObj = holder.CreateChild(name);
        Pupil = eyeObj.CreateChild("Pupil").Transform;
        Pupil.LocalPosition = new Vector3(0f, 0f, -0.1f);
        Blink = holder.CreateChild("Blink", active: false);
        Eye = eyeObj.AddComponent<CharacterEye>();
        Eye.m_movingPart = Pupil;
        Eye.m_blink = Blink;
        design?.Invoke(Eye);
        Eye.InitTemplate(p);
    }

    public double Now => Scene.Time.Time;

    public void Frame(float dt = 0.01f)
    {
        m_realtime += dt;
        Scene.RunFrame(dt, m_realtime);
    }

    /// <summary>Where the pupil sits, from the eye's centre.</summary>
    public Vector2 PupilOffset
    {
        get
        {
            var d = Pupil.Position - Eye.Transform.Position;
            return new Vector2(d.X, d.Y);
        }
    }

    public static CharacterEyeParams Params(float watch = 1f, float camera = 0f, float openMin = 0.5f, float openMax = 1f,
        float close = 0.1f, float lockMin = 3f, float lockMax = 3f, Vector2 lazy = default) => new()
    {
        m_id = "test",
        m_chanceOfWatchingTarget = watch,
        m_chanceOfLookingAtCamera = camera,
        m_blinkOpenTimeRange = new RandomRange(openMin, openMax),
        m_blinkCloseTime = close,
        m_targetLockTimeRange = new RandomRange(lockMin, lockMax),
        m_lazyEyeOffset = lazy,
    };

    public static CharacterEyeParams Named(string id)
    {
        var p = Params();
        p.m_id = id;
        return p;
    }
}

public class CharacterEyeTests
{
    const float Tolerance = 1e-4f;

    static void AssertNear(Vector2 expected, Vector2 actual, string because)
    {
        Assert.True(Vector2.Distance(expected, actual) < Tolerance, because + ": expected " + expected + ", got " + actual);
    }

    public static TheoryData<string, Vector3, float, float, float, Vector2, Vector2> DartCases => new()
    {
        // name, target from the eye, move radius, y scale, y clamp, lazy offset, pupil offset expected
        { "near: the pupil goes all the way", new(0.05f, 0.03f, 0f), 0.15f, 1f, 1f, default, new(0.05f, 0.03f) },
        { "far right: capped at the radius", new(5f, 0f, 0f), 0.15f, 1f, 1f, default, new(0.15f, 0f) },
        { "far left and down: capped along the line", new(-3f, -4f, 0f), 0.15f, 1f, 1f, default, new(-0.09f, -0.12f) },
        { "straight up: held to the y clamp", new(0f, 5f, 0f), 0.15f, 3f, 0.5f, default, new(0f, 0.075f) },
        { "up and right: the clamp keeps the direction", new(1f, 1f, 0f), 0.15f, 1f, 0.5f, default, new(0.075f, 0.075f) },
        { "y scale stretches a low glance", new(0f, 0.02f, 0f), 0.15f, 2f, 1f, default, new(0f, 0.04f) },
        { "level (|d.y| tiny): x kept as it is", new(1f, 1e-7f, 0f), 0.15f, 2f, 1f, default, new(0.15f, 0f) },
        { "exactly level: x kept as it is", new(1f, 0f, 0f), 0.15f, 2f, 1f, default, new(0.15f, 0f) },
        { "a point in front of the eye glances less", new(3f, 0f, -4f), 0.15f, 1f, 1f, default, new(0.09f, 0f) },
        { "lazy offset added", new(5f, 0f, 0f), 0.15f, 1f, 1f, new(0.02f, -0.01f), new(0.17f, -0.01f) },
    };

    [Theory]
    [MemberData(nameof(DartCases))]
    public void The_pupil_darts_toward_the_target_within_its_radius(string name, Vector3 target, float radius, float yScale, float yClamp, Vector2 lazy, Vector2 expected)
    {
        EngineRandom.InitState(1);
        var rig = new EyeRig(EyeRig.Params(lazy: lazy), design: e =>
        {
            e.m_moveRadius = radius;
            e.m_moveYScale = yScale;
            e.m_moveYClamp = yClamp;
        });
        rig.Frame();
        rig.Eye.UpdateEye(rig.Eye.Transform.Position + target);

        AssertNear(expected, rig.PupilOffset, name);
        Assert.Equal(-0.1f, rig.Pupil.Position.Z, 5);
    }

    [Fact]
    public void An_eye_with_a_parent_copies_its_target_and_blinking_and_darts_from_where_it_is()
    {
        EngineRandom.InitState(2);
        var rig = new EyeRig(EyeRig.Params());
        var childObj = rig.Scene.CreateObject("Right", new Vector3(3f, 2f, 0f));
        var childPupil = childObj.CreateChild("Pupil").Transform;
        var child = childObj.AddComponent<CharacterEye>();
        child.m_movingPart = childPupil;
        child.m_parent = rig.Eye;
        child.InitTemplate(EyeRig.Params());

        rig.Frame();
        var target = new Vector3(2f, 10f, 0f);
        rig.Eye.UpdateEye(target);
        child.UpdateEye(null);

        Assert.Equal(target, child.EyeTarget);
        Assert.False(child.IsBlinking);
        var d = childPupil.Position - childObj.Transform.Position;
        AssertNear(Vector2.Normalize(new Vector2(-1f, 8f)) * 0.15f, new Vector2(d.X, d.Y), "the child looks from its own place");

        rig.Eye.SetIsBlinking(true);
        child.UpdateEye(new Vector3(50f, 0f, 0f));
        Assert.True(child.IsBlinking);
        Assert.Equal(target, child.EyeTarget);

        child.ClearTarget();
        Assert.Equal(target, child.EyeTarget);
    }

    [Fact]
    public void The_first_update_opens_the_eye_then_it_blinks_for_the_close_time_after_each_open_spell()
    {
        EngineRandom.InitState(3);
        var rig = new EyeRig(EyeRig.Params(openMin: 0.5f, openMax: 1f, close: 0.1f));
        Assert.True(rig.Eye.IsBlinking);

        rig.Frame();
        rig.Eye.UpdateEye(null);
        Assert.False(rig.Eye.IsBlinking);
        Assert.True(rig.Eye.SceneObject.ActiveSelf);
        Assert.False(rig.Blink.ActiveSelf);

        const float dt = 0.01f;
        var openSpells = new List<double>();
        var blinks = new List<double>();
        double lastChange = rig.Now;
        bool blinking = false;
        while (rig.Now < 10.0)
        {
            rig.Frame(dt);
            rig.Eye.UpdateEye(null);
            if (rig.Eye.IsBlinking == blinking)
                continue;
            (blinking ? blinks : openSpells).Add(rig.Now - lastChange);
            blinking = rig.Eye.IsBlinking;
            lastChange = rig.Now;
            // While blinking the eye hides and its blink object shows, and the other way round.
            Assert.Equal(!blinking, rig.Eye.SceneObject.ActiveSelf);
            Assert.Equal(blinking, rig.Blink.ActiveSelf);
        }

        Assert.True(blinks.Count >= 5, "blinks in ten seconds: " + blinks.Count);
        Assert.All(blinks, spell => Assert.InRange(spell, 0.1 - 1e-6, 0.1 + dt + 1e-6));
        Assert.All(openSpells, spell => Assert.InRange(spell, 0.5 - 1e-6, 1.0 + dt + 1e-6));
        Assert.True(openSpells.Distinct().Count() > 1, "open spells are drawn from the range");
    }

    [Fact]
    public void A_watched_point_is_followed_while_offered_then_the_pupil_darts_once_and_holds_until_the_lock_ends()
    {
        EngineRandom.InitState(4);
        var rig = new EyeRig(EyeRig.Params(openMin: 100f, openMax: 100f, lockMin: 3f, lockMax: 3f));
        var eyeT = rig.Eye.Transform;

        rig.Frame(0.05f);
        double chosenAt = rig.Now;
        var first = eyeT.Position + new Vector3(0.05f, 0f, 0f);
        rig.Eye.UpdateEye(first);
        Assert.Equal(CharacterEye.CurrentTarget.SUGGESTED_TARGET, rig.Eye.TargetType);

        // A moving offer is followed between choices.
        var moved = eyeT.Position + new Vector3(0f, 0.05f, 0f);
        rig.Frame(0.05f);
        rig.Eye.UpdateEye(moved);
        Assert.Equal(moved, rig.Eye.EyeTarget);
        AssertNear(new Vector2(0f, 0.05f), rig.PupilOffset, "the pupil follows the moving offer");

        // The offer goes: one more dart toward the last point...
        eyeT.Parent!.Position += new Vector3(0f, 0.02f, 0f);
        rig.Frame(0.05f);
        rig.Eye.UpdateEye(null);
        AssertNear(new Vector2(0f, 0.03f), rig.PupilOffset, "one last dart toward the point");
        var held = rig.Pupil.LocalPosition;

        // ...then the pupil holds still, wherever the eye goes, until the lock ends.
        while (rig.Now + 0.06 < chosenAt + 3.0)
        {
            eyeT.Parent.Position += new Vector3(0f, 0.02f, 0f);
            rig.Frame(0.05f);
            rig.Eye.UpdateEye(null);
            Assert.Equal(held, rig.Pupil.LocalPosition);
            Assert.Equal(moved, rig.Eye.EyeTarget);
        }

        rig.Frame(0.1f);
        rig.Eye.UpdateEye(null);
        Assert.Equal(CharacterEye.CurrentTarget.WANDER, rig.Eye.TargetType);
        Assert.NotEqual(moved, rig.Eye.EyeTarget);
        Assert.NotEqual(held, rig.Pupil.LocalPosition);
    }

    [Fact]
    public void A_wandering_eye_keeps_its_point_until_the_next_choice_and_picks_around_in_front_of_itself()
    {
        EngineRandom.InitState(5);
        var rig = new EyeRig(EyeRig.Params(watch: 0f, camera: 0f, lockMin: 1f, lockMax: 1f));
        var offer = new Vector3(100f, 100f, 0f);
        var picks = new List<Vector3>();
        for (int i = 0; i < 300; i++)
        {
            rig.Frame(0.05f);
            rig.Eye.UpdateEye(offer);
            var target = rig.Eye.EyeTarget!.Value;
            Assert.Equal(CharacterEye.CurrentTarget.WANDER, rig.Eye.TargetType);
            if (picks.Count == 0 || picks[^1] != target)
                picks.Add(target);
        }

        // One pick a second (the lock) over fifteen seconds, never the offer: watching has no chance.
        Assert.InRange(picks.Count, 14, 16);
        var eye = rig.Eye.Transform.Position;
        Assert.All(picks, p =>
        {
            Assert.InRange(p.X - eye.X, -20f, 20f);
            Assert.InRange(p.Y - eye.Y, -20f, 20f);
            Assert.Equal(eye.Z - 20f, p.Z, 4);
        });
    }

    [Fact]
    public void A_look_at_the_camera_finds_the_main_camera_else_the_first_enabled_one_and_can_be_pointed_elsewhere()
    {
        EngineRandom.InitState(6);
        var rig = new EyeRig(EyeRig.Params(watch: 1f, camera: 1f));
        var off = rig.Scene.CreateObject("Off", new Vector3(9f, 9f, -10f));
        off.AddComponent<Camera>().Enabled = false;
        var plain = rig.Scene.CreateObject("Plain", new Vector3(5f, 0f, -10f));
        plain.AddComponent<Camera>();
        var main = rig.Scene.CreateObject("Main", new Vector3(0f, 7f, -10f));
        main.Tag = Tags.MainCamera;
        main.AddComponent<Camera>();

        rig.Frame();
        rig.Eye.UpdateEye(null);
        Assert.Equal(main.Transform.Position, rig.Eye.EyeTarget);

        main.SetActive(false);
        Assert.Equal(plain.GetComponent<Camera>(), SceneCamera.Find(rig.Scene));

        var elsewhere = new Vector3(-4f, 4f, -10f);
        rig.Eye.CameraPosition = () => elsewhere;
        rig.Eye.ClearTarget();
        rig.Frame(4f);
        rig.Eye.UpdateEye(null);
        Assert.Equal(elsewhere, rig.Eye.EyeTarget);
    }

    [Fact]
    public void Clearing_forgets_the_target_and_blinks_at_the_next_update()
    {
        EngineRandom.InitState(7);
        var rig = new EyeRig(EyeRig.Params(lockMin: 5f, lockMax: 5f));
        rig.Frame();
        rig.Eye.UpdateEye(new Vector3(3f, 3f, 0f));
        Assert.False(rig.Eye.IsBlinking);

        rig.Eye.ClearTarget();
        Assert.Null(rig.Eye.EyeTarget);
        rig.Frame();
        rig.Eye.UpdateEye(null);
        Assert.True(rig.Eye.IsBlinking);
        Assert.Null(rig.Eye.EyeTarget);
    }

    [Fact]
    public void Set_up_takes_the_eyes_own_set_else_the_owners_default_and_without_one_the_eye_hides()
    {
        var table = new CharacterEyeParamsTable
        {
            m_eyeParams = { EyeRig.Named("default"), EyeRig.Named("player"), EyeRig.Named("sleepy") },
        };
        var rig = new EyeRig(null);
        Assert.False(rig.Eye.SceneObject.ActiveSelf);
        Assert.False(rig.Eye.IsEnabled);

        rig.Scene.SetService<ICharacterEyeParamsSource>(table);
        rig.Eye.Init("player");
        Assert.Equal("player", rig.Eye.Params!.m_id);
        Assert.True(rig.Eye.IsEnabled);

        rig.Eye.m_paramsId = "sleepy";
        rig.Eye.Init("player");
        Assert.Equal("sleepy", rig.Eye.Params!.m_id);

        rig.Eye.m_paramsId = null;
        rig.Eye.Init(null);
        Assert.Equal("default", rig.Eye.Params!.m_id);

        var bare = new EyeRig(EyeRig.Params());
        bare.Eye.Init("player");
        Assert.Null(bare.Eye.Params);
        Assert.False(bare.Eye.SceneObject.ActiveSelf);
        bare.Frame();
        bare.Eye.UpdateEye(new Vector3(5f, 5f, 0f));
        Assert.Null(bare.Eye.EyeTarget);
    }
}

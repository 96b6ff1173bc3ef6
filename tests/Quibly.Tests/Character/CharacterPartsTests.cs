/*
 * Checks how squeezers and hiders change the object they sit on. Each squeezer test builds a part
 * with Make, sets the public squeeze field where the case needs one, calls SetSqueezeFactor and
 * compares the transform with the rest pose plus squeeze times factor. The rest pose is captured
 * by Init or, failing that, by the first SetSqueezeFactor, so a part has to be posed before
 * whichever comes first. The hider test drives SetMouthOpen and reads the object's active flag.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Tests.Character;

public class CharacterSqueezerTests
{
    /// <summary>
    /// Position and scale go in before the caller sets a factor, because the first factor may
    /// capture them as the rest pose.
    /// </summary>
    static T Make<T>(Vector3 position, Vector3 scale) where T : CharacterSqueezer, new()
    {
        var obj = new Scene().CreateObject("Part");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        return obj.AddComponent<T>();
    }

    [Theory]
    [InlineData(0.5f, -0.2f, 0f, 1f, 0.5f, 0.5f, 0.3f)]
    [InlineData(0.5f, -0.2f, 0f, 1f, 0f, 0.5f, -0.2f)]
    [InlineData(-1f, 2f, 0.4f, -0.4f, 1f, -0.6f, 1.6f)]
    public void Position_moves_the_part_from_its_rest_by_the_factor_onto_the_flat_plane(float ox, float oy, float sx, float sy, float f, float ex, float ey)
    {
        var squeezer = Make<CharacterSqueezePosition>(new Vector3(ox, oy, 0.3f), Vector3.One);
        squeezer.m_squeezePosition = new Vector2(sx, sy);
        squeezer.SetSqueezeFactor(f);
        // The repeat proves the offset counts from the rest and does not pile up: in the first row
        // y is -0.2 + 1 x 0.5 = 0.3 both times, where adding to the current place would give 0.8.
        squeezer.SetSqueezeFactor(f);

        Assert.Equal(new Vector3(ex, ey, 0f), squeezer.Transform.LocalPosition);
    }

    /// <summary>
    /// The squeeze changes the size and keeps the sign: -2 with 0.5 at factor 1 gives -(2 + 0.5) =
    /// -2.5. A negative squeeze shrinks: 1 - 0.5 x 0.4 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 0.5f, 0.5f, 1f, 2.5f, 1.5f)]
    [InlineData(-2f, 1f, 0.5f, 0.5f, 1f, -2.5f, 1.5f)]
    [InlineData(1f, -1f, 0.5f, 1f, 0.5f, 1.25f, -1.5f)]
    [InlineData(0f, 0f, 0.5f, 0.25f, 1f, 0.5f, 0.25f)]
    [InlineData(1f, 1f, -0.5f, 0.5f, 0.4f, 0.8f, 1.2f)]
    public void Scale_grows_each_axis_away_from_zero_and_a_zero_axis_grows_as_positive(float ox, float oy, float sx, float sy, float f, float ex, float ey)
    {
        var squeezer = Make<CharacterSqueezerScale>(Vector3.Zero, new Vector3(ox, oy, 1f));
        squeezer.m_squeezeScale = new Vector2(sx, sy);
        squeezer.SetSqueezeFactor(f);

        var s = squeezer.Transform.LocalScale;
        Assert.Equal(ex, s.X, 5);
        Assert.Equal(ey, s.Y, 5);
    }

    [Fact]
    public void Scale_keeps_the_depth_so_what_hangs_under_the_part_can_still_be_placed()
    {
        var squeezer = Make<CharacterSqueezerScale>(new Vector3(1f, 1f, 0f), Vector3.One);
        squeezer.m_squeezeScale = new Vector2(1f, 1f);
        var pupil = squeezer.SceneObject.CreateChild("Pupil").Transform;
        squeezer.SetSqueezeFactor(1f);

        Assert.Equal(1f, squeezer.Transform.LocalScale.Z);
        // Placing a child in world space needs the inverse of its parent's scale, which a zero
        // depth would not have. Here the parent sits at (1, 1) with scale 2, so the pupil's local
        // place is (0.5, 1).
        pupil.Position = new Vector3(2f, 3f, 0f);
        Assert.True(Vector3.Distance(new Vector3(2f, 3f, 0f), pupil.Position) < 1e-5f, "placed at " + pupil.Position);
    }

    [Fact]
    public void Rotation_turns_about_z_from_its_rest_and_keeps_the_other_angles()
    {
        var squeezer = Make<CharacterSqueezerRotation>(Vector3.Zero, Vector3.One);
        squeezer.Transform.LocalEulerAngles = new Vector3(20f, 0f, 30f);
        squeezer.m_squeezeRotation = 40f;
        squeezer.SetSqueezeFactor(0.5f);
        var e = squeezer.Transform.LocalEulerAngles;
        Assert.Equal(50f, e.Z, 3);
        Assert.Equal(20f, e.X, 3);

        // Counted from the rest of 30, not from the current 50: 30 - 60 = -30, which reads back as
        // 330.
        squeezer.SetSqueezeFactor(-1.5f);
        Assert.Equal(330f, squeezer.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void The_rest_pose_is_taken_at_set_up_or_else_at_the_first_factor()
    {
        var early = Make<CharacterSqueezePosition>(new Vector3(1f, 0f, 0f), Vector3.One);
        var late = Make<CharacterSqueezePosition>(new Vector3(1f, 0f, 0f), Vector3.One);
        early.Init();
        Assert.True(early.IsInitialized);
        Assert.False(late.IsInitialized);
        // Both parts move after only one was set up, so factor 0 pulls early back to x = 1 while
        // late takes x = 3 as its rest.
        early.Transform.LocalPosition = late.Transform.LocalPosition = new Vector3(3f, 0f, 0f);

        early.SetSqueezeFactor(0f);
        late.SetSqueezeFactor(0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), early.Transform.LocalPosition);
        Assert.Equal(new Vector3(3f, 0f, 0f), late.Transform.LocalPosition);
        Assert.True(late.IsInitialized);

        // The plain squeezer only marks itself set up.
        var plain = Make<CharacterSqueezer>(new Vector3(1f, 2f, 3f), new Vector3(2f, 2f, 2f));
        plain.SetSqueezeFactor(1f);
        Assert.True(plain.IsInitialized);
        Assert.Equal((new Vector3(1f, 2f, 3f), new Vector3(2f, 2f, 2f)), (plain.Transform.LocalPosition, plain.Transform.LocalScale));
    }
}

public class CharacterHiderTests
{
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void A_hider_shows_its_part_only_while_the_mouth_is_in_its_state(bool hideWhenOpen, bool mouthOpen, bool shown)
    {
        var hider = new Scene().CreateObject("Teeth").AddComponent<CharacterHider>();
        hider.m_hideWhenMouthOpen = hideWhenOpen;
        // Starting in the opposite state means SetMouthOpen has to do the switching, even on an
        // inactive object.
        hider.SceneObject.SetActive(!shown);
        hider.SetMouthOpen(mouthOpen);
        Assert.Equal(shown, hider.SceneObject.ActiveSelf);
    }
}

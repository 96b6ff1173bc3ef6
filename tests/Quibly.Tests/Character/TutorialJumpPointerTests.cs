/*
 * Drives a TutorialJumpPointer through a real scene and checks when its arrow shows, hides and
 * turns over. PointerRig builds the scene, a FakeHead and the pointer with its arrow; a test sets
 * the head's stance or angle, steps frames with Frames and reads the result. The arrow can vanish
 * in two separate ways: its renderer is switched off when the head stops standing with its mouth
 * shut, and the pointer's scale drops to zero when the head lies on its side.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Tests.Character;

sealed class FakeHead : ICharacterHead
{
    public FakeHead(Scene scene, string name = "Head") => Transform = scene.CreateObject(name, new Vector3(4f, 1f, 0f)).Transform;

    public Transform Transform { get; }
    public bool Grounded = true;
    public bool MouthClosed = true;

    public bool IsTouchingGround() => Grounded;
    public bool IsMouthClosed() => MouthClosed;
}

sealed class PointerRig
{
    public readonly Scene Scene = new();
    public readonly FakeHead Head;
    public readonly TutorialJumpPointer Pointer;
    public readonly SpriteRenderer Arrow;
    /// <summary>
    /// Kept across calls to Frames, so that the time handed to the scene goes on growing when a
    /// test steps it several times.
    /// </summary>
    double m_realtime;

    public PointerRig()
    {
        Head = new FakeHead(Scene);
        // Placed away from the head and turned by 45 degrees, so that the zero position and angle
        // after AddToPlayer must come from that call.
        var obj = Scene.CreateObject("JumpPointer", new Vector3(-3f, 5f, 0f));
        obj.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        var arrow = obj.CreateChild("Arrow");
        Arrow = arrow.AddComponent<SpriteRenderer>();
        Pointer = obj.AddComponent<TutorialJumpPointer>();
        Pointer.m_arrow = arrow.Transform;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            m_realtime += 1f / 60f;
            Scene.RunFrame(1f / 60f, m_realtime);
        }
    }
}

public class TutorialJumpPointerTests
{
    [Fact]
    public void Put_on_a_head_the_pointer_sits_at_its_centre_unturned_with_the_arrow_showing()
    {
        var rig = new PointerRig();
        rig.Arrow.Enabled = false;
        rig.Frames(1);
        rig.Pointer.AddToPlayer(rig.Head);

        Assert.Same(rig.Head.Transform, rig.Pointer.Transform.Parent);
        Assert.Equal(Vector3.Zero, rig.Pointer.Transform.LocalPosition);
        Assert.Equal(0f, rig.Pointer.Transform.LocalEulerAngles.Z, 3);
        Assert.True(rig.Pointer.IsArrowShown);
        Assert.True(rig.Arrow.Enabled);
        // No frame runs between AddToPlayer and this check, so both sides read the same moment of
        // the scene's clock.
        Assert.Equal(rig.Scene.Time.Time, rig.Pointer.StartTime);
    }

    public static TheoryData<string> WaysOffTheGround => new() { "leaves the ground", "opens its mouth" };

    [Theory]
    [MemberData(nameof(WaysOffTheGround))]
    public void The_arrow_hides_on_the_fifth_frame_after_the_head_stops_standing_shut(string way)
    {
        var rig = new PointerRig();
        rig.Pointer.AddToPlayer(rig.Head);
        rig.Frames(1);
        Assert.True(rig.Arrow.Enabled);

        if (way == "leaves the ground")
            rig.Head.Grounded = false;
        else
            rig.Head.MouthClosed = false;
        // Four frames off the stance still show the arrow and the fifth hides it, so a shorter
        // break causes no flicker.
        for (int frame = 1; frame <= 4; frame++)
        {
            rig.Frames(1);
            Assert.True(rig.Arrow.Enabled, "still shown on frame " + frame);
        }
        rig.Frames(1);
        Assert.False(rig.Arrow.Enabled);
        Assert.False(rig.Pointer.IsArrowShown);

        // Standing shut again brings it straight back.
        rig.Head.Grounded = rig.Head.MouthClosed = true;
        rig.Frames(1);
        Assert.True(rig.Arrow.Enabled);
    }

    [Theory]
    [InlineData(0f, true, true)]
    [InlineData(85f, true, true)]
    [InlineData(88f, false, true)]
    [InlineData(94f, false, false)]
    [InlineData(95f, true, false)]
    [InlineData(180f, true, false)]
    [InlineData(-95f, true, false)]
    [InlineData(-88f, false, true)]
    [InlineData(270f, false, true)]
    [InlineData(300f, true, true)]
    public void The_arrow_points_up_while_the_head_is_upright_down_while_upside_down_and_hides_on_its_side(float headAngle, bool visible, bool up)
    {
        var rig = new PointerRig();
        rig.Pointer.AddToPlayer(rig.Head);
        rig.Head.Transform.LocalEulerAngles = new Vector3(0f, 0f, headAngle);
        rig.Frames(1);

        // Lying sideways leaves IsArrowShown true and sets only the scale to zero: at 88 degrees
        // the scale is zero, while at 85 and 95 it is one. The rows with a hidden arrow skip the
        // direction checks, so their last value is never tested.
        Assert.True(rig.Pointer.IsArrowShown);
        Assert.Equal(visible ? Vector3.One : Vector3.Zero, rig.Pointer.Transform.LocalScale);
        if (visible)
        {
            Assert.Equal(up, rig.Pointer.IsUp);
            Assert.Equal(up ? 0f : 180f, rig.Pointer.Transform.LocalEulerAngles.Z, 3);
        }
    }

    [Fact]
    public void The_stance_read_is_the_games_current_head_and_the_angle_the_pointers_own()
    {
        var rig = new PointerRig();
        var current = new FakeHead(rig.Scene, "Current") { Grounded = false };
        // The pointer hangs on a grounded head while CurrentHead gives an airborne one, so the
        // arrow can hide only if the stance is read from CurrentHead.
        rig.Pointer.CurrentHead = () => current;
        rig.Pointer.AddToPlayer(rig.Head);
        rig.Frames(7);
        Assert.False(rig.Arrow.Enabled);

        current.Grounded = true;
        current.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        rig.Frames(1);
        Assert.True(rig.Arrow.Enabled);
        // The current head is upside down but the pointer's parent is upright, so IsUp stays true.
        Assert.True(rig.Pointer.IsUp);

        // Having no current head counts as not standing: five frames later the arrow is off.
        rig.Pointer.CurrentHead = () => null;
        rig.Frames(5);
        Assert.False(rig.Arrow.Enabled);
    }
}

using System.Numerics;
using Quibly.Engine;

namespace Quibly.Tests.Character;

/// <summary>
/// Two discs in a world without gravity, both centred on the hinge that joins them, so a turn of
/// either moves neither the hinge nor the other disc: what each spins up to after a step is the
/// torque it was given.
/// </summary>
sealed class HingeRig
{
    public readonly Scene Scene = new();
    public readonly Body Parent;
    public readonly Body Part;
    public readonly JointRotationSpring Spring;
    double m_realtime;

    public HingeRig(float startAngle, float target, float baseAngle = 0f, float torque = 0.01f, float damping = 0f, bool hinged = true)
    {
        PhysicsWorld.Install(Scene).Gravity = Vector2.Zero;
        Parent = Disc("Parent", new Vector3(2f, 1f, 0f), 0.5f, 1f);
        var part = Scene.CreateObject("Part", active: false);
        part.Transform.LocalPosition = new Vector3(2f, 1f, 0f);
        part.Transform.LocalEulerAngles = new Vector3(0f, 0f, startAngle);
        Part = part.AddComponent<Body>();
        Part.Mass = 2f;
        part.AddComponent<CircleCollider>().Radius = 0.5f;
        if (hinged)
        {
            var hinge = part.AddComponent<HingeJoint>();
            hinge.ConnectedBody = Parent;
        }
        Spring = part.AddComponent<JointRotationSpring>();
        Spring.TargetAngle = target;
        Spring.BaseAngle = baseAngle;
        Spring.Torque = torque;
        Spring.Damping = damping;
        part.SetActive(true);
    }

    Body Disc(string name, Vector3 position, float radius, float mass)
    {
        var obj = Scene.CreateObject(name, position);
        var body = obj.AddComponent<Body>();
        body.Mass = mass;
        obj.AddComponent<CircleCollider>().Radius = radius;
        return body;
    }

    /// <summary>One frame holding exactly one physics step.</summary>
    public void Step()
    {
        float dt = GameTime.FixedStep * 1.001f;
        m_realtime += dt;
        Scene.RunFrame(dt, m_realtime);
    }

    /// <summary>The angular speed (degrees per second) a torque gives a body in one step.</summary>
    public static float SpinFrom(float torque, Body body) => torque / body.Inertia * GameTime.FixedStep * MathUtil.Rad2Deg;
}

public class JointRotationSpringTests
{
    [Theory]
    [InlineData(0f, 10f, 0f, 1f)]      // 10 short: 0.01 x 10^2
    [InlineData(20f, 10f, 0f, -1f)]    // 10 past
    [InlineData(0f, 5f, 5f, 1f)]       // the base angle counts with the target
    [InlineData(350f, 0f, 0f, 1f)]     // -350 wraps to +10
    [InlineData(190f, 170f, 0f, -4f)]  // -20 stays
    [InlineData(170f, -170f, 0f, 4f)]  // -340 wraps to +20
    [InlineData(30f, 30f, 0f, 0f)]     // on target: no torque at all
    public void The_error_wraps_once_and_its_square_turns_the_part_one_way_and_its_parent_the_other(float start, float target, float baseAngle, float torque)
    {
        var rig = new HingeRig(start, target, baseAngle);
        rig.Step();

        Assert.Equal(HingeRig.SpinFrom(torque, rig.Part), rig.Part.AngularVelocity, 2);
        Assert.Equal(HingeRig.SpinFrom(-torque, rig.Parent), rig.Parent.AngularVelocity, 2);
        // Pairs of opposite forces: neither body is pushed along.
        Assert.True(rig.Part.Velocity.Length() < 1e-3f, "part pushed: " + rig.Part.Velocity);
        Assert.True(rig.Parent.Velocity.Length() < 1e-3f, "parent pushed: " + rig.Parent.Velocity);
    }

    [Fact]
    public void The_first_step_measures_no_turning_speed_so_a_part_at_rest_on_target_stays_put()
    {
        var rig = new HingeRig(startAngle: 30f, target: 30f, torque: 1f, damping: 1f);
        rig.Step();
        Assert.Equal(0f, rig.Part.AngularVelocity, 3);
        Assert.Equal(0f, rig.Parent.AngularVelocity, 3);
        Assert.Same(rig.Parent, rig.Spring.ConnectedBody);
        Assert.Same(rig.Part, rig.Spring.OwnBody);
    }

    [Fact]
    public void Damping_opposes_the_turn_even_across_the_zero_angle()
    {
        // Turning at 600 degrees a second from 355: the second step sees 5 after 355, a turn of +10.
        var rig = new HingeRig(startAngle: 355f, target: 0f, torque: 0f, damping: 0.001f, hinged: false);
        rig.Part.AngularVelocity = 600f;
        rig.Step();
        Assert.Equal(600f, rig.Part.AngularVelocity, 2);
        Assert.Equal(5f, rig.Part.Transform.LocalEulerAngles.Z, 2);

        rig.Step();
        float measured = 10f / GameTime.FixedStep;
        Assert.Equal(600f + HingeRig.SpinFrom(-measured * 0.001f, rig.Part), rig.Part.AngularVelocity, 1);
        Assert.Null(rig.Spring.ConnectedBody);
    }
}

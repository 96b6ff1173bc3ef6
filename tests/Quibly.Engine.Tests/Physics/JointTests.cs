/*
 * Checks the fixed, hinge, distance and slider joints by what they do to simulated bodies: holding
 * them, driving them to a limit, following a moved anchor or changing to another connected body. A
 * test places bodies with PhysicsFixture, adds the joint to the moving one, sets it up, runs some
 * steps and compares positions or the joint's own readings within a tolerance. Many tests turn
 * gravity off so that the joint alone moves the body. Where two bodies overlap by design, a
 * collider is usually switched off so that contacts do not disturb the result.
 */
using System.Numerics;

namespace Quibly.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Adds the joint named by kind to the body's object and connects it to the anchor. Any name
    /// but the first three gives a slider, so a misspelt kind would run as one without complaint.
    /// </summary>
    static Joint Add(string kind, Body body, Body anchor)
    {
        Joint joint = kind switch
        {
            "fixed" => body.SceneObject.AddComponent<FixedJoint>(),
            "hinge" => body.SceneObject.AddComponent<HingeJoint>(),
            "distance" => body.SceneObject.AddComponent<DistanceJoint>(),
            _ => body.SceneObject.AddComponent<SliderJoint>(),
        };
        if (joint is SliderJoint slider)
        {
            slider.Axis = Vector2.UnitX; // sideways only: it cannot fall
            // The limits leave a unit of free travel each way, yet the body stays put, because
            // gravity acts across the axis and nothing pushes along it.
            slider.SetLimits(-1f, 1f);
        }
        joint.ConnectedBody = anchor;
        // Puts the far end at the other body's centre, so in the test below the joint spans 1.5
        // units and the body swings round the anchor at that radius.
        if (joint is DistanceJoint)
            joint.ConnectedAnchor = Vector2.Zero;
        return joint;
    }

    [Theory]
    [InlineData("fixed")]
    [InlineData("hinge")]
    [InlineData("distance")]
    [InlineData("slider")]
    public void Each_joint_holds_lets_go_when_switched_off_and_holds_again_when_back_on(string kind)
    {
        var fx = new PhysicsFixture(gravity: new Vector2(0f, -10f));
        var anchor = fx.Box("Anchor", new Vector2(0f, 5f), Vector2.One, BodyType.Static);
        var body = fx.Box("Body", new Vector2(1.5f, 5f), new Vector2(0.5f, 0.5f));
        var joint = Add(kind, body, anchor);
        fx.Run(30);
        // Distance is compared, not position, because a body on the distance joint keeps its
        // radius while it swings.
        float held = Vector2.Distance(body.Position, anchor.Position);
        Assert.InRange(held, 1.3f, 1.7f);
        Assert.True(joint.IsActive);

        joint.Enabled = false;
        Assert.False(joint.IsActive);
        // Twenty steps are about a third of a second. From rest at y 5 with gravity 10 that is a
        // fall of some 0.55, enough to pass below 4.7.
        fx.Run(20);
        Assert.True(body.Position.Y < 4.7f, $"{kind}: falls while off ({body.Position})");

        // Back to the starting place and at rest before the joint returns, so the second hold can
        // be compared with the first. Speed left over from the fall would disturb it.
        body.Transform.Position = new Vector3(1.5f, 5f, 0f);
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0f;
        joint.Enabled = true;
        Assert.True(joint.IsActive);
        fx.Run(30);
        Assert.InRange(Vector2.Distance(body.Position, anchor.Position), held - 0.2f, held + 0.2f);
        // The distance alone does not show which way the body hangs. A swing of radius 1.5 around
        // y 5 reaches 3.5 at its lowest, so 3 is a floor that each kind of joint clears.
        Assert.True(body.Position.Y > 3f, $"{kind}: held again ({body.Position})");
    }

    [Fact]
    public void A_hinge_reports_its_anchors_connected_body_and_angle_in_degrees()
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        var door = fx.Box("Door", new Vector2(1f, 0f), new Vector2(2f, 0.2f));
        var frame = fx.Box("Frame", new Vector2(0f, 0f), new Vector2(0.2f, 0.2f), BodyType.Static);
        // The door's left end lies inside the frame, and a live collider here would push the two
        // apart.
        frame.GetComponent<Collider>()!.Enabled = false;
        var hinge = door.SceneObject.AddComponent<HingeJoint>();
        // In the door's own frame this is its left edge: centre 1 minus 1 gives world x 0, the
        // middle of the frame.
        hinge.Anchor = new Vector2(-1f, 0f);
        hinge.ConnectedBody = frame;
        Assert.Same(frame, hinge.ConnectedBody);
        Assert.Same(door, hinge.Body);
        Assert.Equal(Vector2.Zero, hinge.ConnectedAnchor); // placed under the anchor: the frame's centre

        hinge.UseMotor = true;
        hinge.MaxMotorTorque = 1000f;
        hinge.MotorSpeed = 90f;
        // Sixty steps are about one second, so a motor at 90 degrees a second should have turned
        // the door by about 90. The ranges leave room for spinning up.
        fx.Run(60);
        Assert.Equal(90f, hinge.JointSpeed, 0);
        Assert.InRange(hinge.JointAngle, 85f, 95f);
        Assert.InRange(door.Rotation, 85f, 95f);
        Assert.True(Vector2.Distance(hinge.WorldAnchor, hinge.ConnectedWorldAnchor) < 0.01f);
        Assert.True(Vector2.Distance(Vector2.Zero, hinge.WorldAnchor) < 0.01f);

        // The door stands near 90 degrees when the range is set, so the limit has to bring it back
        // to 30 against a motor that is still turning it the other way.
        hinge.SetLimits(-10f, 30f);
        fx.Run(60);
        Assert.InRange(hinge.JointAngle, 28f, 34f); // the motor leans on the limit
    }

    [Fact]
    public void A_sliders_connected_anchor_can_move_every_step_and_the_body_follows()
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        // Kinematic, so the jaw's pull cannot move the head and the head's centre stays a fixed
        // reference.
        var head = fx.Box("Head", Vector2.Zero, Vector2.One, BodyType.Kinematic);
        var jaw = fx.Box("Jaw", Vector2.Zero, new Vector2(1f, 0.2f), parent: head.Transform);
        jaw.Mass = 0.05f;
        var slider = jaw.SceneObject.AddComponent<SliderJoint>();
        slider.Axis = Vector2.UnitY;
        slider.ConnectedBody = head;
        slider.ConnectedAnchor = Vector2.Zero;
        // With both limits at 0 the slider has no travel of its own, so only moving the connected
        // anchor can move the jaw.
        slider.SetLimits(0f, 0f);
        fx.Run(5);
        for (int i = 0; i < 60; i++)
        {
            // The anchor swings by 0.15 and moves at most about 0.15 * 0.2 = 0.03 in one step. The
            // tolerance below therefore allows roughly one step of lag and no build-up.
            float v = 0.15f * MathF.Sin(i * 0.2f);
            slider.ConnectedAnchor = new Vector2(0f, v);
            fx.Run();
            Assert.InRange(jaw.Position.Y - v, -0.03f, 0.03f);
            Assert.Equal(0f, jaw.Position.X, 2);
        }
    }

    [Fact]
    public void A_slider_motor_drives_to_its_limit_and_reports_translation_along_the_axis()
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        var baseBody = fx.Box("Base", Vector2.Zero, Vector2.One, BodyType.Static);
        // Base and car start on the same spot, and their colliders would otherwise force them
        // apart.
        baseBody.GetComponent<Collider>()!.Enabled = false;
        var car = fx.Box("Car", Vector2.Zero, new Vector2(0.5f, 0.5f));
        var slider = car.SceneObject.AddComponent<SliderJoint>();
        // Not of unit length on purpose of the check: travel must still be measured in world
        // units, so a translation of 2 puts the car at 2 / 1.41 = 1.41 on both x and y.
        slider.Axis = new Vector2(1f, 1f);
        slider.ConnectedBody = baseBody;
        slider.SetLimits(0f, 2f);
        slider.MaxMotorForce = 100f;
        slider.MotorSpeed = 5f;
        slider.UseMotor = true;
        // At 5 units a second the car would cover about 5 units in this time, so a reading of 2
        // shows the limit stopping it.
        fx.Run(60);
        Assert.Equal(2f, slider.JointTranslation, 1);
        Assert.Equal(2f / MathF.Sqrt(2f), car.Position.X, 1);
        Assert.Equal(car.Position.X, car.Position.Y, 2);
        slider.MotorSpeed = -5f;
        fx.Run(60);
        Assert.Equal(0f, slider.JointTranslation, 1);
    }

    // The axis is in the slider's own frame: with both bodies turned before the joint is first
    // switched on, the travel still runs along the turned axis, not along the world's.
    [Theory]
    [InlineData(0f)]
    [InlineData(-45f)]
    [InlineData(60f)]
    public void A_slider_set_up_between_turned_bodies_travels_along_their_own_axis(float turnDegrees)
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathUtil.Deg2Rad);
        var baseBody = fx.Box("Base", Vector2.Zero, Vector2.One, BodyType.Kinematic);
        baseBody.Transform.Rotation = turn;
        baseBody.GetComponent<Collider>()!.Enabled = false;
        var car = fx.Box("Car", Vector2.Zero, new Vector2(0.5f, 0.5f), parent: baseBody.Transform);
        // Lets the simulation run with the turned bodies before the joint is made, so the joint is
        // set up from the turned state.
        fx.Run(2);
        var slider = car.SceneObject.AddComponent<SliderJoint>();
        slider.Axis = Vector2.UnitY;
        slider.ConnectedBody = baseBody;
        slider.ConnectedAnchor = Vector2.Zero;
        slider.SetLimits(0f, 2f);
        slider.MaxMotorForce = 100f;
        slider.MotorSpeed = 5f;
        slider.UseMotor = true;
        fx.Run(60);

        // The slider's own up axis seen from the world. For -45 degrees it is (0.71, 0.71), so a
        // travel of 2 ends near (1.41, 1.41); for 60 degrees it ends near (-1.73, 1).
        var up = Vector3.Transform(Vector3.UnitY, turn);
        Assert.Equal(2f, slider.JointTranslation, 1);
        Assert.Equal(2f * up.X, car.Position.X, 1);
        Assert.Equal(2f * up.Y, car.Position.Y, 1);
    }

    // A motor pushes each joint towards its upper limit. The limits are given the wrong way round
    // before the joint exists, so set-up has to swap them, convert a hinge's degrees and apply them;
    // switching the joint off and on must keep them; switching them off lets the motor run on.
    [Theory]
    [InlineData("slider", 2f, 0f, 2f, 0.1f)]
    [InlineData("hinge", 30f, -10f, 30f, 4f)]
    public void Limits_given_before_set_up_hold_across_off_and_on_until_switched_off(string kind, float first, float second, float upper, float slack)
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        var baseBody = fx.Box("Base", Vector2.Zero, new Vector2(0.2f, 0.2f), BodyType.Static);
        baseBody.GetComponent<Collider>()!.Enabled = false;
        var moving = fx.Box("Moving", new Vector2(1f, 0f), new Vector2(2f, 0.2f));
        // The two kinds differ in type and units, so these delegates let one set of checks below
        // serve both.
        Func<float> travel;
        Action<bool> useLimits;
        Joint joint;
        if (kind == "slider")
        {
            var slider = moving.SceneObject.AddComponent<SliderJoint>();
            slider.Axis = Vector2.UnitX;
            slider.SetLimits(first, second);
            // The swapped order must already show in the properties here, before the connected
            // body is set and before any step.
            Assert.Equal((second, first), (slider.LowerTranslation, slider.UpperTranslation));
            slider.MaxMotorForce = 100f;
            slider.MotorSpeed = 3f;
            slider.UseMotor = true;
            travel = () => slider.JointTranslation;
            useLimits = on => slider.UseLimits = on;
            joint = slider;
        }
        else
        {
            var hinge = moving.SceneObject.AddComponent<HingeJoint>();
            hinge.Anchor = new Vector2(-1f, 0f);
            hinge.SetLimits(first, second);
            Assert.Equal((second, first), (hinge.LowerAngle, hinge.UpperAngle));
            hinge.MaxMotorTorque = 1000f;
            hinge.MotorSpeed = 90f;
            hinge.UseMotor = true;
            travel = () => hinge.JointAngle;
            useLimits = on => hinge.UseLimits = on;
            joint = hinge;
        }
        joint.ConnectedBody = baseBody;

        // Time enough for both to arrive: the slider needs about 40 steps for 2 units at 3 a
        // second, the hinge about 20 for 30 degrees at 90 a second.
        fx.Run(60);
        Assert.InRange(travel(), upper - slack, upper + slack);

        // Switched off and on with no step between, while the body rests at its limit. Travel must
        // still count from the first set-up: a slider that started again from zero would read only
        // about 1.5 after 30 steps.
        joint.Enabled = false;
        joint.Enabled = true;
        fx.Run(30);
        Assert.InRange(travel(), upper - slack, upper + slack);

        useLimits(false);
        // Free of the limit, the motor adds about 1.5 units or 45 degrees, well past the slack.
        fx.Run(30);
        Assert.True(travel() > upper + slack, $"{kind}: runs past the limit once it is off ({travel()})");
    }

    [Fact]
    public void A_spring_pulls_back_towards_its_rest_length()
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        var anchor = fx.Box("Anchor", Vector2.Zero, new Vector2(0.2f, 0.2f), BodyType.Static);
        var bob = fx.Box("Bob", new Vector2(3f, 0f), new Vector2(0.2f, 0.2f));
        var spring = bob.SceneObject.AddComponent<DistanceJoint>();
        spring.ConnectedBody = anchor;
        spring.ConnectedAnchor = Vector2.Zero;
        spring.Distance = 2f;
        spring.Frequency = 2f;
        // At a damping ratio of 1 the spring settles without swinging on, so after about two
        // seconds the bob should rest at 2, one unit in from its start.
        spring.DampingRatio = 1f;
        fx.Run(120);
        Assert.Equal(2f, bob.Position.X, 1);
    }

    /// <summary>
    /// Passes on only the fact that a contact began, which lets a test act from inside delivery.
    /// </summary>
    sealed class OnLanding : Component
    {
        public Action? Landed { get; set; }
        protected internal override void OnContactBegin(Contact contact) => Landed?.Invoke();
    }

    [Fact]
    public void A_connected_body_changed_inside_a_contact_call_takes_over_the_joint_after_delivery()
    {
        var fx = new PhysicsFixture();
        fx.Floor();
        var left = fx.Box("Left", new Vector2(-5f, 5f), new Vector2(0.2f, 0.2f), BodyType.Static);
        var right = fx.Box("Right", new Vector2(5f, 5f), new Vector2(0.2f, 0.2f), BodyType.Static);
        var box = fx.Box("Box", new Vector2(0f, 0.6f), Vector2.One);
        var rope = box.SceneObject.AddComponent<DistanceJoint>();
        rope.ConnectedBody = left;
        rope.ConnectedAnchor = Vector2.Zero;
        rope.Distance = 20f;
        int landings = 0;
        box.SceneObject.AddComponent<OnLanding>().Landed = () =>
        {
            // Only the first landing changes the body. The pull to the right may make the box land
            // again, and those calls must leave the joint alone.
            if (landings++ == 0)
                rope.ConnectedBody = right;
        };
        Assert.True(fx.RunUntil(() => landings > 0, 60));
        Assert.True(rope.IsActive);
        // A single entry proves that the joint to the left body was removed when the new one was
        // made, not left beside it.
        var joint = Assert.Single(fx.World.Aether.JointList);
        Assert.Same(right.Aether, joint.BodyA);
        // The lists kept by the bodies must follow the change too, on the side that lost the joint
        // and on the side that gained it.
        Assert.DoesNotContain(rope, left.Joints);
        Assert.Contains(rope, right.Joints);
        // Now a rope to the right, it pulls the box that way.
        rope.Distance = 1f;
        fx.Run(60);
        Assert.True(box.Position.X > 3f, $"box at {box.Position}");
    }

    [Fact]
    public void A_joint_without_a_body_on_its_object_says_so_and_does_nothing()
    {
        var fx = new PhysicsFixture();
        var o = fx.Scene.CreateObject("Loose");
        // Capture starts before the joint is added, so a message from either the adding or the
        // step is caught. Assert.Single then also proves that it is not repeated.
        using var log = Log.Capture();
        var joint = o.AddComponent<FixedJoint>();
        fx.Run();
        Assert.False(joint.IsActive);
        Assert.Equal("Physics: FixedJoint on 'Loose' needs a Body on the same object; it does nothing.", Assert.Single(log.Errors));
    }
}

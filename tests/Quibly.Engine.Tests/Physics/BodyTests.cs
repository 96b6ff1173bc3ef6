/*
 * Checks how a Body maps onto the physics simulation: units, forces, moves, joints, contacts, and
 * what happens when a body is switched off or destroyed. Each test builds a PhysicsFixture, adds
 * boxes, changes them through Body or Transform, steps with Run and compares with figures worked
 * out by hand. Sixty steps make one second, so step counts double as times. Placement flows both
 * ways: dynamic bodies write their transforms, while kinematic and static ones, and a body
 * returning to the simulation, take their place from the transform.
 */
using System.Numerics;

namespace Quibly.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 2f)]
    [InlineData(-1f, -1f)]
    public void Gravity_scale_multiplies_the_world_gravity(float scale, float expectedFactor)
    {
        var fx = new PhysicsFixture(gravity: new Vector2(0f, -50f));
        var b = fx.Box("Box", new Vector2(0f, 10f), Vector2.One);
        b.GravityScale = scale;
        // Nothing lies below the box, so it falls freely for half a second: scale 1 gives -25,
        // scale 2 gives -50, and scale -1 sends it up at 25.
        fx.Run(30);
        // Semi-implicit Euler: after n steps v = g * scale * n * dt.
        Assert.Equal(-50f * expectedFactor * 30 * PhysicsFixture.Dt, b.Velocity.Y, 2);
    }

    [Fact]
    public void A_floating_body_that_fell_asleep_falls_once_its_gravity_scale_is_back()
    {
        var fx = new PhysicsFixture(gravity: new Vector2(0f, -10f));
        var b = fx.Box("Floater", new Vector2(0f, 5f), Vector2.One);
        b.GravityScale = 0f;
        // Two seconds without any motion, long enough for the body to fall asleep.
        fx.Run(120);
        Assert.False(b.IsAwake);
        Assert.Equal(5f, b.Position.Y, 3);
        // A sleeping body is not moved by the simulation, so the setter has to wake it. Half a
        // second at 10 then drops it about 1.29, from 5 to 3.71, which is under the limit of 4.
        b.GravityScale = 1f;
        fx.Run(30);
        Assert.True(b.Position.Y < 4f, $"still at {b.Position.Y}");

        // The same with a scaled gravity, which the layer adds itself.
        b.GravityScale = 0f;
        // Scale 0 takes away the pull but not the speed gained so far; without this reset the body
        // would drift on and not come to rest.
        b.Velocity = Vector2.Zero;
        fx.Run(120);
        float y = b.Position.Y;
        b.GravityScale = 0.5f;
        fx.Run(30);
        // Half of g for half a second: about g s t^2 / 2 = 0.625 down (0.646 with the stepping).
        Assert.InRange(y - b.Position.Y, 0.6f, 0.7f);
    }

    [Fact]
    public void Angular_velocity_and_rotation_are_in_degrees()
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        var b = fx.Box("Spinner", Vector2.Zero, Vector2.One);
        b.AngularVelocity = 90f;
        // One second at 90 degrees a second is a quarter turn. Had the value been taken as
        // radians, body and transform would both end far from 90.
        fx.Run(60);
        Assert.Equal(90f, b.AngularVelocity, 2);
        Assert.Equal(90f, b.Rotation, 1);
        Assert.Equal(90f, b.Transform.EulerAngles.Z, 1);
    }

    [Fact]
    public void Mass_stays_as_set_whatever_the_collider_size_and_forces_act_on_it()
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        var b = fx.Box("Heavy", Vector2.Zero, new Vector2(4f, 4f));
        b.Mass = 0.5f;
        // A step passes between setting and reading the mass, so a mass worked out again from the
        // 4 x 4 area would show up here.
        fx.Run();
        Assert.Equal(0.5f, b.Mass, 4);
        // An impulse changes the velocity at once, with no step: 2 / 0.5 = 4. The plain force
        // further down needs a step and adds only 1 / 0.5 * Dt.
        b.AddForce(new Vector2(2f, 0f), ForceMode.Impulse);
        Assert.Equal(4f, b.Velocity.X, 3); // v = J / m
        // Velocities are zeroed between checks so that each result comes from one push alone.
        b.Velocity = Vector2.Zero;
        b.AddForce(new Vector2(1f, 0f)); // one step of 1 N on 0.5 kg
        fx.Run();
        Assert.Equal(2f * PhysicsFixture.Dt, b.Velocity.X, 4);
        b.Velocity = Vector2.Zero;
        // A 4 x 4 box of mass 0.5 has m (w^2 + h^2) / 12 = 4/3 about its centre: an angular impulse
        // of 1 turns it at 0.75 rad/s.
        Assert.Equal(4f / 3f, b.Inertia, 3);
        b.AddTorque(1f, ForceMode.Impulse);
        Assert.Equal(0.75f * MathUtil.Rad2Deg, b.AngularVelocity, 2);
        b.AngularVelocity = 0f;
        // An off-centre push of 1 at arm 1 is the same angular impulse, and it moves the body too.
        b.AddForceAtPosition(new Vector2(0f, 1f), b.Position + new Vector2(1f, 0f), ForceMode.Impulse);
        Assert.Equal(0.75f * MathUtil.Rad2Deg, b.AngularVelocity, 2);
        Assert.Equal(2f, b.Velocity.Y, 3);
    }

    [Fact]
    public void A_kinematic_move_pushes_a_dynamic_body_and_lands_on_its_target()
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        var pusher = fx.Box("Pusher", new Vector2(-2f, 0f), Vector2.One, BodyType.Kinematic);
        var crate = fx.Box("Crate", new Vector2(0f, 0f), Vector2.One);
        fx.Run();
        // Thirty moves of 0.1 carry the pusher from -2 to 1. Each target is set from the current
        // position and reached in the following step, so a move that fell short would add up and
        // miss 1.
        for (int i = 0; i < 30; i++)
        {
            pusher.MovePosition(pusher.Position + new Vector2(0.1f, 0f));
            fx.Run();
        }
        Assert.Equal(1f, pusher.Position.X, 3);
        Assert.Equal(0f, pusher.Velocity.X, 3); // the sweep's speed is not left behind
        // The pusher's right face ends at 1.5 and the crate is 0.5 from centre to side, so a
        // pushed crate sits near 2 or beyond. The limit of 1.5 leaves room for slight overlap.
        Assert.True(crate.Position.X > 1.5f, $"crate at {crate.Position.X}");
        Assert.True(crate.Velocity.X > 0f);

        pusher.MoveRotation(45f);
        fx.Run();
        Assert.Equal(45f, pusher.Rotation, 2);
    }

    [Fact]
    public void Kinematic_and_static_bodies_follow_tweened_transforms()
    {
        var fx = new PhysicsFixture();
        var lift = fx.Box("Lift", new Vector2(0f, 0f), new Vector2(4f, 0.5f), BodyType.Kinematic);
        var wall = fx.Box("Wall", new Vector2(10f, 0f), new Vector2(1f, 4f), BodyType.Static);
        // The tweens write to the transforms and know nothing of the bodies, so the bodies have to
        // pick up the change themselves.
        var tweens = TweenManager.Of(fx.Scene);
        tweens.Move(lift.Transform, new Vector3(0f, 3f, 0f), 0.5f);
        tweens.Move(wall.Transform, new Vector3(12f, 0f, 0f), 0.5f);
        // 40 steps are about 0.67 s, so the 0.5 s tweens have ended and the targets are exact.
        fx.Run(40);
        Assert.Equal(3f, lift.Position.Y, 3);
        Assert.Equal(12f, wall.Position.X, 3);
        // The simulation agrees: the point test finds them where the transforms put them.
        Assert.Same(lift.GetComponent<Collider>(), fx.World.OverlapPoint(new Vector2(1.5f, 3f)));
        Assert.Same(wall.GetComponent<Collider>(), fx.World.OverlapPoint(new Vector2(12f, 1.5f)));
        // The wall's old place must be empty, or a copy of its shape was left behind.
        Assert.Null(fx.World.OverlapPoint(new Vector2(10f, 1.5f)));
    }

    [Fact]
    public void Dynamic_transforms_follow_the_simulation_and_children_keep_their_own_body()
    {
        var fx = new PhysicsFixture();
        fx.Floor();
        var parent = fx.Box("Parent", new Vector2(0f, 5f), Vector2.One);
        var child = fx.Box("Child", new Vector2(3f, 5f), Vector2.One, parent: parent.Transform);
        // Two seconds cover the fall from 5 and the settling. A unit box at rest on the floor has
        // its centre at 0.5.
        fx.Run(120);
        Assert.Equal(0.5f, parent.Transform.Position.Y, 1);
        Assert.Equal(0.5f, child.Transform.Position.Y, 1);
        Assert.Equal(3f, child.Transform.Position.X, 1);
    }

    [Fact]
    public void A_dynamic_child_body_stays_where_the_simulation_has_it_when_its_parent_body_moves_away()
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        var parent = fx.Box("Parent", Vector2.Zero, Vector2.One);
        var child = fx.Box("Child", new Vector2(3f, 0f), Vector2.One, parent: parent.Transform);
        fx.Run();
        parent.Velocity = new Vector2(0f, 6f);
        // Half a second at 6 lifts the parent by 3. A child carried along by the transform
        // hierarchy would end at (3, 3), the point the last check finds empty.
        fx.Run(30);
        Assert.Equal(3f, parent.Transform.Position.Y, 2);
        // The child is still and its own body: the parent's writes must not carry it along.
        Assert.Equal(new Vector2(3f, 0f), child.Position);
        // Body and transform are checked separately, as the transform could be dragged along while
        // the body stayed put.
        Assert.Equal(0f, child.Transform.Position.Y, 4);
        Assert.Same(child.GetComponent<Collider>(), fx.World.OverlapPoint(new Vector2(3f, 0f)));
        Assert.Null(fx.World.OverlapPoint(new Vector2(3f, 3f)));
    }

    /// <summary>
    /// Each name must match a case in Set below; an unmatched one would switch nothing.
    /// </summary>
    public static TheoryData<string> Switches => new() { "simulated", "kinematic", "static", "disabled", "inactive" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switching_type_or_simulation_off_and_back_keeps_the_joints(string how)
    {
        var fx = new PhysicsFixture();
        var anchor = fx.Box("Anchor", new Vector2(0f, 5f), Vector2.One, BodyType.Static);
        var bob = fx.Box("Bob", new Vector2(2f, 5f), new Vector2(0.5f, 0.5f));
        // The rod's length is not set here, yet it reads 2 further down: the distance between bob
        // at (2, 5) and the anchor at (0, 5).
        var rod = bob.SceneObject.AddComponent<DistanceJoint>();
        rod.ConnectedBody = anchor;
        rod.ConnectedAnchor = Vector2.Zero;
        fx.Run(10);
        Assert.Equal(2f, Vector2.Distance(bob.Position, anchor.Position), 2);

        // Flips the one switch named by the test row, so all rows share the same checks before and
        // after.
        void Set(bool off)
        {
            switch (how)
            {
                case "simulated": bob.Simulated = !off; break;
                case "kinematic":
                    bob.Type = off ? BodyType.Kinematic : BodyType.Dynamic;
                    bob.Velocity = Vector2.Zero; // a kinematic body keeps moving at its velocity; freeze it
                    break;
                case "static": bob.Type = off ? BodyType.Static : BodyType.Dynamic; break;
                case "disabled": bob.Enabled = !off; break;
                case "inactive": bob.SceneObject.SetActive(!off); break;
            }
        }

        Set(off: true);
        var pos = bob.Position;
        fx.Run(20);
        Assert.Equal(pos.Y, bob.Position.Y, 3); // not falling while off
        Set(off: false);
        Assert.Equal(2f, rod.Distance, 3);
        Assert.True(rod.IsActive);
        float lowest = bob.Position.Y;
        // The length is checked after every step, not just at the end, so a rod that lets go for a
        // moment is caught too.
        for (int i = 0; i < 120; i++)
        {
            fx.Run();
            lowest = MathF.Min(lowest, bob.Position.Y);
            Assert.Equal(2f, Vector2.Distance(bob.Position, anchor.Position), 1);
        }
        // The anchor is at 5 and the rod is 2 long, so the swing bottoms out at 3. Getting below
        // 3.5 shows that bob really moves again and is not stuck where it was frozen.
        Assert.True(lowest < 3.5f, "swinging on the rod again");
    }

    [Fact]
    public void A_body_out_of_the_simulation_collides_with_nothing_and_comes_back_where_its_transform_is()
    {
        var fx = new PhysicsFixture();
        fx.Floor();
        var box = fx.Box("Box", new Vector2(0f, 0.5f), Vector2.One);
        fx.Run(5);
        box.Simulated = false;
        Assert.False(box.IsInSimulation);
        // The box spans 0 to 1 in height and the floor ends at 0, so this point could only hit the
        // box.
        Assert.Null(fx.World.OverlapPoint(new Vector2(0f, 0.6f)));
        // Moved while out of the simulation, so the transform alone knows the new place. The body
        // must take it up as soon as it returns, before any step.
        box.Transform.Position = new Vector3(5f, 3f, 0f);
        box.Simulated = true;
        Assert.Equal(new Vector2(5f, 3f), box.Position);
        fx.Run();
        Assert.True(box.Position.Y < 3f);
    }

    [Fact]
    public void A_destroyed_body_leaves_the_world_and_calls_through_a_stale_reference_do_nothing()
    {
        var fx = new PhysicsFixture();
        var b = fx.Box("Gone", new Vector2(0f, 3f), Vector2.One);
        fx.Run();
        Assert.NotNull(fx.World.OverlapPoint(b.Position));
        b.SceneObject.Destroy();
        fx.Run();
        Assert.Null(fx.World.OverlapPoint(b.Position));
        // These calls go to a body already gone: they must not throw, and the velocity still reads
        // zero after being written.
        b.Velocity = new Vector2(5f, 0f);
        b.AddForce(Vector2.One, ForceMode.Impulse);
        b.AddTorque(1f);
        Assert.Null(b.Aether);
        Assert.Equal(Vector2.Zero, b.Velocity);
        Assert.False(b.IsTouchingLayers());
    }

    [Fact]
    public void Touching_is_answered_per_collider_of_a_compound_body_and_per_collider_on_either_side()
    {
        var fx = new PhysicsFixture();
        var floor = fx.Floor(layer: 4).GetComponent<Collider>()!;
        var wall = fx.Box("Wall", new Vector2(10f, 5f), Vector2.One, BodyType.Static, layer: 5).GetComponent<Collider>()!;
        // A car with the body on the root and its two colliders on children. The foot's underside
        // starts at 1 - 0.5 - 0.1 = 0.4, so it lands on the floor while the head stays clear above
        // it.
        var car = fx.Scene.CreateObject("Car", new Vector3(0f, 1f, 0f));
        var body = car.AddComponent<Body>();
        var foot = car.CreateChild("Foot");
        foot.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var footCollider = foot.AddComponent<BoxCollider>();
        footCollider.Size = new Vector2(1f, 0.2f);
        var head = car.CreateChild("Head");
        head.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var headCollider = head.AddComponent<BoxCollider>();
        fx.Run(30);

        Assert.True(body.IsTouchingLayers(1 << 4));
        Assert.False(body.IsTouchingLayers(1 << 5));
        Assert.True(footCollider.IsTouchingLayers(1 << 4));
        Assert.False(headCollider.IsTouchingLayers(), "the head's own contacts only: it touches nothing");
        Assert.True(body.IsTouching(floor));
        Assert.True(body.IsTouching(footCollider), "a collider of the body's own touching contact counts too");
        Assert.False(body.IsTouching(headCollider));
        Assert.False(body.IsTouching(wall));
        // The contact must be gone at once, without a step in between.
        body.Simulated = false;
        Assert.False(body.IsTouching(floor));
    }
}

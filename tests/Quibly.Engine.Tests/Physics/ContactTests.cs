/*
 * Checks how touches between colliders reach components: who is called, in which step, and with
 * which normal, points, bodies and speeds. Each test builds bodies through PhysicsFixture and
 * attaches a listener, either ContactLog or a small component declared here that runs a delegate.
 * It then steps until something is recorded and compares the record with what the layout must
 * produce. Listeners go on before the stepping whose calls they should receive. Some tests change
 * the scene from inside a call, and their asserts afterwards rely on the step having finished
 * delivery.
 */
using Quibly.Testing;
using System.Numerics;

namespace Quibly.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_landing_begins_then_stays_every_step_with_impulse_and_ends_when_lifted_away()
    {
        var fx = new PhysicsFixture();
        var floor = fx.Floor();
        var box = fx.Box("Box", new Vector2(0f, 1f), Vector2.One);
        var boxLog = box.SceneObject.AddComponent<ContactLog>();
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();

        // The box's lower edge starts at y 0.5, so it falls before it touches. The 60 is a cap on
        // steps, and asserting the result makes a landing that never comes fail here instead of at
        // the index below.
        Assert.True(fx.RunUntil(() => boxLog.Lines.Count > 0, 60));
        Assert.Equal("Box:begin:Floor", boxLog.Lines[0]);
        Assert.Equal("Floor:begin:Box", floorLog.Lines[0]);
        Assert.True(boxLog.BeginImpulses[0] > 0f, "the landing's first step already carries the solver's impulse");
        // The normal points from the other collider towards the receiver.
        Assert.Equal(1f, boxLog.BeginNormals[0].Y, 3);
        Assert.Equal(-1f, floorLog.BeginNormals[0].Y, 3);

        // The run stopped on the begin step, so ten more steps must give exactly ten stays.
        // Equality catches a stay that is delivered twice as well as one that is missed.
        fx.Run(10);
        Assert.Equal(10, boxLog.Count("stay"));
        Assert.All(boxLog.StayImpulses, i => Assert.True(i > 0f));
        Assert.Equal(0, boxLog.Count("end"));

        // Moving the transform takes the box out of touch without any bounce, and a single Run()
        // must be enough to deliver the end to both sides.
        box.Transform.Position = new Vector3(0f, 5f, 0f);
        fx.Run();
        Assert.Equal("Box:end:Floor", boxLog.Lines[^1]);
        Assert.Equal("Floor:end:Box", floorLog.Lines[^1]);
        Assert.Equal(1, boxLog.Count("begin"));
    }

    /// <summary>
    /// Six of the eight flag combinations are run. With neither side listening no line would ever
    /// be logged, so the wait for a first contact could not succeed.
    /// </summary>
    [Theory]
    // shape of the two feet, whether the left foot listens, whether the floor listens
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void Each_listening_side_gets_its_own_pairs_once_with_their_own_points(bool circles, bool leftListens, bool floorListens)
    {
        var fx = new PhysicsFixture();
        var floor = fx.Floor();
        // One body, two feet side by side; only the left one may listen. A circle against the
        // floor's box puts the library's fixtures the other way round from two boxes.
        var walker = fx.Scene.CreateObject("Walker", new Vector3(0f, 0.75f, 0f));
        walker.AddComponent<Body>().SleepingAllowed = false;
        ContactLog? leftLog = null;
        foreach (var (name, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            // The feet have colliders but no Body of their own, so both belong to the walker's
            // body and only the collider tells their contacts apart. Each foot's centre is at 0.75
            // - 0.25 = 0.5, which puts its lower edge at y 0.
            var foot = walker.CreateChild(name);
            foot.Transform.LocalPosition = new Vector3(x, -0.25f, 0f);
            if (circles)
                foot.AddComponent<CircleCollider>().Radius = 0.5f;
            else
                foot.AddComponent<BoxCollider>().Size = Vector2.One;
            if (name == "Left" && leftListens)
                leftLog = foot.AddComponent<ContactLog>();
        }
        var floorLog = floorListens ? floor.SceneObject.AddComponent<ContactLog>() : null;

        Assert.True(fx.RunUntil(() => (leftLog?.Lines.Count ?? 0) + (floorLog?.Lines.Count ?? 0) > 0, 60));
        fx.Run(10);
        // A circle meets a flat floor in one point, a box in two corners. The number is per foot:
        // if the two feet were merged into one pair, the count would be doubled.
        int points = circles ? 1 : 2;
        if (leftLog != null)
        {
            // With the stays filtered out, exactly one begin may remain. A second begin from the
            // right foot's pair, or an end, would fail here.
            Assert.Equal(new[] { "Left:begin:Floor" }, leftLog.Lines.Where(l => !l.Contains(":stay:")));
            Assert.All(leftLog.Lines.Where(l => l.Contains(":stay:")), l => Assert.Equal("Left:stay:Floor", l));
            Assert.InRange(leftLog.Count("stay"), 10, 11);
            Assert.All(leftLog.StayPoints, n => Assert.Equal(points, n));
        }
        if (floorLog != null)
        {
            // Sorted first, because the order in which the two feet begin is not part of the
            // check.
            Assert.Equal(new[] { "Floor:begin:Left", "Floor:begin:Right" }, floorLog.Lines.Where(l => l.Contains(":begin:")).OrderBy(l => l));
            Assert.Equal(0, floorLog.Count("end"));
            // Each step adds one stay per foot, so half of them must name the left one: 20 stays
            // mean 10 from Left.
            Assert.Equal(floorLog.Count("stay") / 2, floorLog.Lines.Count(l => l == "Floor:stay:Left"));
            Assert.All(floorLog.StayPoints, n => Assert.Equal(points, n));
        }
    }

    [Fact]
    public void A_contact_reports_up_to_four_points_its_relative_velocity_and_reaches_the_colliders_object_and_its_bodys()
    {
        // The wheel's lower edge starts at 2 - 0.5 - 0.25 = 1.25. Falling that far at 50 gives
        // roughly 11 units a second on landing, well past the -1 asked of the relative velocity
        // below.
        var fx = new PhysicsFixture(gravity: new Vector2(0f, -50f));
        var floor = fx.Floor();
        var body = fx.Scene.CreateObject("Car", new Vector3(0f, 2f, 0f));
        var carBody = body.AddComponent<Body>();
        // One log sits on the object with the Body and one on the child with the collider. A
        // single pair must reach both, each under its own name.
        var bodyLog = body.AddComponent<ContactLog>();
        var wheel = body.CreateChild("Wheel");
        wheel.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var box = wheel.AddComponent<BoxCollider>();
        box.Size = new Vector2(2f, 0.5f);
        var wheelLog = wheel.AddComponent<ContactLog>();
        Contact? seen = null;
        int points = 0;
        Vector2 rel = default;
        var grab = wheel.AddComponent<ContactGrab>();
        // The point count and velocity are copied during the call, so the asserts see them as they
        // were on the begin step. The contact itself is kept to read its sides afterwards.
        grab.OnBegin = c => { seen = c; points = c.PointCount; rel = c.RelativeVelocity; };

        Assert.True(fx.RunUntil(() => wheelLog.Lines.Count > 0, 60));
        Assert.Equal("Wheel:begin:Floor", wheelLog.Lines[0]);
        Assert.Equal("Car:begin:Floor", bodyLog.Lines[0]);
        Assert.NotNull(seen);
        Assert.InRange(points, 1, Contact.MaxPoints);
        Assert.Equal(2, points); // a flat box on a flat floor: two corners
        Assert.True(rel.Y < -1f, $"approaching at {rel}");
        Assert.Same(box, seen!.Collider);
        Assert.Equal("Floor", seen.OtherObject.Name);
        // The sides come typed from the physics world: the receiving body and the other side's.
        Assert.Same(carBody, seen.Body);
        Assert.Same(floor, seen.OtherBody);
        Assert.Same(floor.GetComponent<BoxCollider>(), seen.OtherCollider);
    }

    /// <summary>
    /// Hands the begin call to a delegate so that a test can read the Contact while the call is
    /// running. Without a delegate it does nothing.
    /// </summary>
    sealed class ContactGrab : Component
    {
        public Action<Contact>? OnBegin { get; set; }
        protected internal override void OnContactBegin(Contact contact) => OnBegin?.Invoke(contact);
    }

    [Fact]
    public void A_trigger_reports_begin_then_stay_every_step_then_end_and_pushes_nothing()
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        var zone = fx.Box("Zone", new Vector2(0f, 0f), new Vector2(2f, 2f), BodyType.Static);
        zone.GetComponent<Collider>()!.IsTrigger = true;
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        // The ball first overlaps when its centre reaches -1 - 0.25 = -1.25. That is 1.75 units at
        // 3 a second, about 35 steps, so the cap of 120 leaves room. With gravity off, only a push
        // from the zone could change its speed.
        var ball = fx.Box("Ball", new Vector2(-3f, 0f), new Vector2(0.5f, 0.5f));
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        ball.Velocity = new Vector2(3f, 0f);

        Assert.True(fx.RunUntil(() => zoneLog.Lines.Count > 0, 120));
        Assert.Equal("Zone:tbegin:Ball", zoneLog.Lines[0]);
        Assert.Equal("Ball:tbegin:Zone", ballLog.Lines[0]);
        fx.Run(5);
        Assert.Equal(5, zoneLog.Count("tstay"));
        Assert.Equal(3f, ball.Velocity.X, 3); // passes straight through
        Assert.True(fx.RunUntil(() => zoneLog.Count("tend") == 1, 120));
        int stays = zoneLog.Count("tstay");
        // Overlapping from x = -1.25 to 1.25 at 3 units a second is about 50 steps.
        Assert.InRange(stays, 45, 55);
        // Trigger overlaps must arrive through the trigger calls alone, never as ordinary contacts
        // too.
        Assert.Equal(0, zoneLog.Count("begin") + zoneLog.Count("stay"));
    }

    [Fact]
    public void A_trigger_keeps_reporting_stay_while_the_body_inside_it_sleeps()
    {
        var fx = new PhysicsFixture();
        fx.Floor();
        var zone = fx.Box("Zone", new Vector2(0f, 1f), new Vector2(4f, 2f), BodyType.Static);
        zone.GetComponent<Collider>()!.IsTrigger = true;
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var box = fx.Box("Box", new Vector2(0f, 0.5f), Vector2.One);
        Assert.True(fx.RunUntil(() => !box.IsAwake, 300));
        // Counted only once the box is asleep, so the next ten stays all come from steps in which
        // the body does not move.
        int stays = zoneLog.Count("tstay");
        fx.Run(10);
        Assert.Equal(stays + 10, zoneLog.Count("tstay"));
        Assert.Equal(0, zoneLog.Count("tend"));
    }

    /// <summary>
    /// Counts begins and then runs an optional delegate. The count goes up first, so it is already
    /// right if the delegate switches off or destroys the object. Passing itself along lets the
    /// delegate act on the receiving object.
    /// </summary>
    sealed class Reactor : Component
    {
        public Action<Reactor, Contact>? OnBegin { get; set; }
        public int Begins;
        protected internal override void OnContactBegin(Contact contact)
        {
            Begins++;
            OnBegin?.Invoke(this, contact);
        }
    }

    [Fact]
    public void Changes_made_inside_a_contact_call_wait_until_delivery_ends()
    {
        var fx = new PhysicsFixture();
        fx.Floor();
        var box = fx.Box("Box", new Vector2(0f, 1f), Vector2.One);
        var other = fx.Box("Other", new Vector2(3f, 1f), Vector2.One);
        var collider = box.GetComponent<Collider>()!;
        var otherCollider = other.GetComponent<Collider>()!;
        var seen = new List<string>();
        var reactor = box.SceneObject.AddComponent<Reactor>();
        reactor.OnBegin = (r, c) =>
        {
            // These four setters run while contacts are being delivered. The line recorded after
            // them reads the simulation's side, which must still show the old state.
            box.Simulated = false;
            otherCollider.Enabled = false;
            other.Type = BodyType.Static;
            box.SceneObject.Layer = 3;
            // Nothing has changed yet in the simulation.
            seen.Add($"{box.IsInSimulation} {otherCollider.IsInSimulation} {other.Aether!.BodyType} {collider.Layer}");
        };
        // By the time RunUntil returns, the step has finished delivering, so the held-back changes
        // must now be in force.
        Assert.True(fx.RunUntil(() => reactor.Begins > 0, 60));
        Assert.Equal("True True Dynamic 0", seen[0]);
        Assert.False(box.IsInSimulation);
        Assert.False(otherCollider.IsInSimulation);
        Assert.Equal(BodyType.Static, other.Type);
        Assert.Equal(3, collider.Layer);
    }

    [Fact]
    public void An_object_switched_off_in_a_call_gets_no_further_calls_that_step()
    {
        var fx = new PhysicsFixture();
        fx.Floor();
        // The box spans x -1.5 to 1.5 and the second piece spans 0.5 to 1.5 with its top also at y
        // 0, so both are met together.
        var box = fx.Box("Box", new Vector2(0f, 1f), new Vector2(3f, 1f));
        // A second floor piece so the box begins two contacts in the same step.
        fx.Box("Floor2", new Vector2(1f, -0.5f), new Vector2(1f, 1f), BodyType.Static);
        var first = box.SceneObject.AddComponent<Reactor>();
        var second = box.SceneObject.AddComponent<Reactor>();
        // This must stop two things: the first reactor's call for the other contact, and the
        // second reactor's calls. It relies on the reactors being called in the order they were
        // added.
        first.OnBegin = (r, c) => r.SceneObject.SetActive(false);

        Assert.True(fx.RunUntil(() => first.Begins > 0, 60));
        Assert.Equal(1, first.Begins);
        Assert.Equal(0, second.Begins);
        Assert.False(box.IsInSimulation); // the switch-off was applied after delivery
    }

    [Fact]
    public void Destroying_an_object_in_a_call_ends_its_contacts_for_the_other_side()
    {
        var fx = new PhysicsFixture();
        var floor = fx.Floor();
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var box = fx.Box("Box", new Vector2(0f, 1f), Vector2.One);
        var reactor = box.SceneObject.AddComponent<Reactor>();
        reactor.OnBegin = (r, c) => r.SceneObject.Destroy();
        Assert.True(fx.RunUntil(() => floorLog.Count("end") > 0, 60));
        // The floor still gets the begin of the contact in which the box was destroyed, then its
        // end, with no stay between them.
        Assert.Equal(new[] { "Floor:begin:Box", "Floor:end:Box" }, floorLog.Lines);
        Assert.True(box.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Friction_changed_on_a_shared_material_applies_to_contacts_already_touching()
    {
        var fx = new PhysicsFixture(gravity: new Vector2(0f, -50f));
        var ice = new PhysicsMaterial("ice", friction: 0f);
        var floor = fx.Floor();
        floor.GetComponent<Collider>()!.SharedMaterial = ice;
        var box = fx.Box("Box", new Vector2(0f, 0.5f), Vector2.One);
        box.GetComponent<Collider>()!.SharedMaterial = ice;
        // Without this, friction at the lower edge could tip the box instead of just slowing it.
        box.FreezeRotation = true;
        fx.Run(5);
        box.Velocity = new Vector2(5f, 0f);
        fx.Run(30);
        Assert.Equal(5f, box.Velocity.X, 1); // no friction: it slides on
        // Both colliders share this one material and stay in touch throughout, so a friction value
        // stored when the contact began would let the box slide on. At friction 1 under gravity
        // 50, a speed of 5 is gone in about 0.1 seconds, well within 30 steps.
        ice.Friction = 1f;
        fx.Run(30);
        Assert.Equal(0f, box.Velocity.X, 2);
    }

    [Fact]
    public void Steady_contact_delivery_allocates_nothing()
    {
        var fx = new PhysicsFixture();
        fx.Floor();
        for (int i = 0; i < 5; i++)
        {
            var b = fx.Box("Box" + i, new Vector2(i * 1.5f, 0.5f), Vector2.One);
            // A Reactor without a delegate makes delivery really happen while allocating nothing
            // itself.
            b.SceneObject.AddComponent<Reactor>();
            b.SleepingAllowed = false;
        }
        // Warm-up, so that the landing and first-time work stay out of the measurement.
        fx.Run(120);
        // The library itself allocates a little per island and step; our layer must add nothing to that.
        long library = Allocations.Fewest(() =>
        {
            for (int i = 0; i < 50; i++)
                fx.World.Aether.Step(PhysicsFixture.Dt);
        });
        long whole = Allocations.Fewest(() => fx.Run(50));
        Assert.True(whole <= library, $"contact delivery allocated {whole - library} bytes over 50 steps beyond the library's own");
    }
}

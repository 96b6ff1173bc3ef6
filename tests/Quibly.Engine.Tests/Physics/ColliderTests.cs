/*
 * Covers which colliders meet and what the world answers when asked about them. LayerTests checks
 * the collision matrix, from parsing and loading its JSON record to its effect on falling bodies;
 * ColliderShapeTests checks that shapes follow scale, placement and their owning body; QueryTests
 * checks overlaps, ray casts, touching and screen picking. Apart from the record tests, they build
 * a PhysicsFixture, place objects and step it before asking, since changes to transforms reach the
 * simulation during a step.
 */
using System.Numerics;

namespace Quibly.Engine.Tests.Physics;

public class LayerTests
{
    /// <summary>
    /// Each row gives a record, a pair of layers, whether they collide, and the problem reported. A
    /// pair collides only if neither side forbids it: a layer with a rule accepts just the layers
    /// it lists, and one without a rule accepts all. So A listing only A shuts out B, though B has
    /// no rule. A number such as "31" can name an unnamed layer, and a line break in a name is
    /// reported as '?'.
    /// </summary>
    [Theory]
    [InlineData("""{"layers":["Default","A","B"],"rules":[{"layer":"A","collidesWith":["A"]}]}""", 1, 2, false, null)]
    [InlineData("""{"layers":["Default","A","B"],"rules":[{"layer":"A","collidesWith":["A","B"]}]}""", 1, 2, true, null)]
    [InlineData("""{"layers":["Default","A","B"],"rules":[{"layer":"A","collidesWith":["B"]},{"layer":"B","collidesWith":[]}]}""", 1, 2, false, null)]
    [InlineData("""{"layers":["Default","A"],"rules":[{"layer":"31","collidesWith":["Default"]}]}""", 31, 0, true, null)]
    [InlineData("""{"layers":["Default","A"],"rules":[{"layer":"31","collidesWith":["Default"]}]}""", 31, 1, false, null)]
    [InlineData("""{"layers":["Default"],"rules":[{"layer":"Nope","collidesWith":[]}]}""", 0, 0, true, "rule for unknown layer 'Nope' skipped")]
    [InlineData("""{"layers":["Default","A"],"rules":[{"layer":"A","collidesWith":["Ghost"]}]}""", 1, 0, false, "layer 'A': unknown layer 'Ghost' ignored")]
    [InlineData("""{"layers":["Default","A"],"rules":[null,{"layer":"A","collidesWith":[]}]}""", 1, 0, false, "an empty rule skipped")]
    [InlineData("""{"layers":["Default","A"],"rules":[{"layer":"A","collidesWith":null}]}""", 1, 1, false, "layer 'A' lists no collidesWith; it collides with nothing")]
    [InlineData("""{"layers":["Default","A"],"rules":[{"layer":"Re\nder","collidesWith":["A"]}]}""", 1, 1, true, "rule for unknown layer 'Re?der' skipped")]
    [InlineData("""{"layers":["Default","A"],"rules":[{"layer":"A","collidesWith":["G\nhost"]}]}""", 1, 0, false, "layer 'A': unknown layer 'G?host' ignored")]
    public void Matrix_records_decide_pairs_from_both_sides(string json, int a, int b, bool collide, string? problem)
    {
        // A faulty rule still leaves a usable matrix; the problem comes back beside it, and is
        // null when there is none.
        var m = CollisionMatrix.Parse(json, out var error);
        Assert.NotNull(m);
        Assert.Equal(collide, m!.CollidesWith(a, b));
        // Asked the other way round, because one side's rule has to bind both.
        Assert.Equal(collide, m.CollidesWith(b, a));
        Assert.Equal(problem, error);
    }

    [Theory]
    [InlineData("{ not json")]
    // The reader's message quotes the key it stopped in, a newline and all.
    [InlineData("{\"layers\": [\"Default\"], \"ru\\nles\": [")]
    public void A_broken_record_is_reported_on_one_line_and_everything_collides(string json)
    {
        var resources = new ResourceRegistry(null);
        resources.SetRecordText(CollisionMatrix.DefaultRecordName, json);
        using var log = Log.Capture();
        var m = CollisionMatrix.Load(resources);
        // An unusable record falls back to a matrix where any two layers collide; 5 and 9 are just
        // a sample pair.
        Assert.True(m.CollidesWith(5, 9));
        // Exactly one error is expected. The second record has a line break inside a key, which
        // the reader's message repeats, so it has to be removed to keep the log entry on one line.
        var line = Assert.Single(log.Errors);
        Assert.StartsWith("Physics: Collision matrix record 'physicsLayers': not a collision matrix:", line);
        Assert.DoesNotContain('\n', line);
    }

    [Quibly.Testing.UnreadableFileFact]
    public void An_unreadable_record_is_one_error_line_and_everything_collides()
    {
        var root = Directory.CreateTempSubdirectory("quibly-matrix-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "records"));
            Quibly.Testing.UnreadableFile.Make(Path.Combine(root.FullName, "records", CollisionMatrix.DefaultRecordName + ".json"));
            // Capture starts just before the load, so the counts below cover that call alone.
            using var log = Log.Capture();
            var m = CollisionMatrix.Load(new ResourceRegistry(root.FullName));
            Assert.True(m.CollidesWith(5, 9));
            Assert.StartsWith("Physics: Collision matrix record 'physicsLayers': records/physicsLayers.json cannot be read: ", Assert.Single(log.Errors));
            Assert.Empty(log.Warnings); // not also called missing
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_games_matrix_record_keeps_interface_heads_out_of_the_level()
    {
        var dir = AppContext.BaseDirectory;
        string? path = null;
        // Climbs from the test's output folder towards the root until a parent holds the game's
        // record. If none does, path stays null and the next check fails instead of skipping the
        // test.
        for (var d = new DirectoryInfo(dir); d != null && path == null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Quibly.Content", "content", "records", "physicsLayers.json");
            if (File.Exists(candidate))
                path = candidate;
        }
        Assert.NotNull(path);
        var m = CollisionMatrix.Parse(File.ReadAllText(path!), out var error);
        Assert.Null(error);
        // A layer's number is its place in the record's list, so adding a name before these two
        // would shift them and fail here.
        Assert.Equal(16, m!.NameToLayer("EnvironmentPhysics"));
        Assert.Equal(8, m.NameToLayer("Player"));
        Assert.True(m.CollidesWith(m.NameToLayer("Player"), m.NameToLayer("Environment")));
        Assert.False(m.CollidesWith(m.NameToLayer("UI"), m.NameToLayer("Environment")));
        Assert.True(m.CollidesWith(m.NameToLayer("UI"), m.NameToLayer("UI")));
    }

    /// <summary>
    /// Switches off the one pair 3 and 0, so boxes on the default layer still land on the floor.
    /// </summary>
    static CollisionMatrix GhostMatrix()
    {
        var m = new CollisionMatrix();
        m.SetCollision(3, 0, false); // layer 3 passes through the default layer
        return m;
    }

    [Fact]
    public void Layers_the_matrix_keeps_apart_pass_through_each_other()
    {
        var fx = new PhysicsFixture(GhostMatrix());
        fx.Floor();
        var solid = fx.Box("Solid", new Vector2(-2f, 1f), Vector2.One);
        var ghost = fx.Box("Ghost", new Vector2(2f, 1f), Vector2.One, layer: 3);
        // Both boxes start at 1. In one second the solid one drops to rest at 0.5, half its
        // height, while the other falls on through the floor.
        fx.Run(60);
        Assert.Equal(0.5f, solid.Position.Y, 1);
        Assert.True(ghost.Position.Y < -2f);
    }

    [Fact]
    public void Changing_a_subtrees_layer_refilters_at_once()
    {
        var fx = new PhysicsFixture(GhostMatrix());
        fx.Floor();
        var body = fx.Scene.CreateObject("Cart", new Vector3(0f, 1f, 0f));
        body.AddComponent<Body>();
        // The body is on the cart and the collider on its child, so the layer change has to reach
        // the child to have any effect.
        var wheel = body.CreateChild("Wheel");
        wheel.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        wheel.AddComponent<CircleCollider>().Radius = 0.25f;
        var log = body.AddComponent<ContactLog>();
        fx.Run(60);
        // The wheel rests with its centre one radius, 0.25, above the floor.
        Assert.InRange(wheel.Transform.Position.Y, 0.2f, 0.3f);

        body.SetLayerRecursively(3);
        Assert.Equal(3, wheel.GetComponent<Collider>()!.Layer);
        // One step is enough for the existing contact to end, and the log's last line shows it. A
        // filter applied only to new contacts would leave the cart standing.
        fx.Run();
        Assert.Equal("Cart:end:Floor", log.Lines[^1]);
        fx.Run(30);
        Assert.True(wheel.Transform.Position.Y < -1f);
    }
}

public class ColliderShapeTests
{
    [Fact]
    public void Shapes_follow_scale_set_every_frame_and_survive_zero()
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        var box = fx.Box("Box", Vector2.Zero, Vector2.One, BodyType.Kinematic);
        var circle = fx.Scene.CreateObject("Ball", new Vector3(10f, 0f, 0f));
        circle.AddComponent<CircleCollider>().Radius = 0.5f; // standalone: no body
        var world = fx.World;

        // The scales grow, drop to 0 and come back, so a collider has to leave the simulation at 0
        // and return with the right size.
        foreach (var scale in new[] { 1f, 2f, 3f, 0f, 0.5f, 2f })
        {
            box.Transform.LocalScale = new Vector3(scale, 1f, 1f);
            circle.Transform.LocalScale = new Vector3(scale, scale, 1f);
            fx.Run();
            bool sized = scale > 0f;
            Assert.Equal(sized, box.GetComponent<Collider>()!.IsInSimulation);
            // Just inside and just outside the scaled edges.
            Assert.Equal(sized, world.OverlapPoint(new Vector2(0.5f * scale - 0.01f, 0f)) != null);
            // At scale 2 the right edge is at 1: the point at 0.99 hits and the one at 1.05
            // misses. At scale 0 both must miss.
            Assert.Null(world.OverlapPoint(new Vector2(0.5f * scale + 0.05f, 0.45f)));
            Assert.Equal(sized, world.OverlapPoint(new Vector2(10f + 0.5f * scale - 0.01f, 0f)) != null);
            Assert.Null(world.OverlapPoint(new Vector2(10f + 0.5f * scale + 0.05f, 0f)));
        }
    }

    [Fact]
    public void A_scale_tween_resizes_a_dynamic_bodys_collider_and_mass_stays()
    {
        var fx = new PhysicsFixture(gravity: new Vector2(0f, -10f));
        fx.Floor();
        var box = fx.Box("Grower", new Vector2(0f, 0.5f), Vector2.One);
        box.Mass = 2f;
        fx.Run(10);
        TweenManager.Of(fx.Scene).Scale(box.Transform, new Vector3(2f, 2f, 1f), 0.5f);
        // The tween takes 0.5 s and the remaining second lets the box settle. Its half height
        // grows from 0.5 to 1, lifting the centre with it, while the mass stays 2 although the
        // area is four times as large.
        fx.Run(90);
        Assert.Equal(1f, box.Position.Y, 1); // stands on its new, doubled bottom edge
        Assert.Equal(2f, box.Mass, 3);
    }

    [Fact]
    public void Child_colliders_join_the_nearest_body_above_and_follow_their_placement()
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        var root = fx.Scene.CreateObject("Root", Vector3.Zero);
        // Root and arm each carry a body and the hand has none, so the hand's collider must pick
        // the arm, the nearer of the two.
        var rootBody = root.AddComponent<Body>();
        var arm = root.CreateChild("Arm");
        var armBody = arm.AddComponent<Body>();
        var hand = arm.CreateChild("Hand");
        hand.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        var handCollider = hand.AddComponent<BoxCollider>();
        handCollider.Size = new Vector2(0.5f, 0.5f);
        // The offset adds to the hand's place: (2, 0) plus (0, 1) puts the box at (2, 1) in the
        // world.
        handCollider.Offset = new Vector2(0f, 1f);
        var rootCollider = root.AddComponent<CircleCollider>();
        fx.Run();
        Assert.Same(armBody, handCollider.AttachedBody);
        Assert.Same(rootBody, rootCollider.AttachedBody);
        Assert.NotNull(fx.World.OverlapPoint(new Vector2(2f, 1f)));

        // The part moves inside its body (as a stretched middle section would).
        hand.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
        fx.Run();
        // The old spot is asked as well, as a shape added again without removing the first would
        // answer at both.
        Assert.Null(fx.World.OverlapPoint(new Vector2(2f, 1f)));
        Assert.Same(handCollider, fx.World.OverlapPoint(new Vector2(-3f, 1f)));

        // Without its own body the hand falls back to the root's.
        armBody.Destroy();
        fx.Run();
        Assert.Same(rootBody, handCollider.AttachedBody);
        // The arm sits at the root's origin, so changing owner must leave the hand's place in the
        // world as it was.
        Assert.Same(handCollider, fx.World.OverlapPoint(new Vector2(-3f, 1f)));
    }

    [Fact]
    public void Polygon_and_edge_colliders_collide_and_bad_outlines_are_refused()
    {
        var fx = new PhysicsFixture();
        var ground = fx.Scene.CreateObject("Ground", Vector3.Zero);
        // A shallow V with its lowest point at (0, -1), so the rock is led towards the middle and
        // kept there.
        var edge = ground.AddComponent<EdgeCollider>();
        Assert.True(edge.SetPoints(new[] { new Vector2(-5f, 0f), new Vector2(0f, -1f), new Vector2(5f, 0f) }));
        var rock = fx.Scene.CreateObject("Rock", new Vector3(3f, 2f, 0f));
        rock.AddComponent<Body>();
        var poly = rock.AddComponent<PolygonCollider>();
        // The fourth point lies inside the triangle of the other three, so the outline is not
        // convex, and it is still accepted.
        Assert.True(poly.SetPoints(new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0f) }));
        // A refusal yields 0 here, so this one check covers both acceptance and the point count.
        Assert.Equal(3, poly.SetPoints(new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0f, 0.5f) }) ? poly.Points.Count : 0);
        fx.Run(180);
        // The range shows that the rock neither fell through the edge nor stayed up where it
        // started.
        Assert.True(rock.Transform.Position.Y > -1.2f && rock.Transform.Position.Y < 0.5f, $"rock at {rock.Transform.Position}");

        using var log = Log.Capture();
        // Three points on one line enclose no area, and a single point makes no edge. Each refusal
        // returns false and logs one error, hence the two.
        Assert.False(poly.SetPoints(new[] { Vector2.Zero, Vector2.One, new Vector2(2f, 2f) }));
        Assert.False(edge.SetPoints(new[] { Vector2.Zero }));
        Assert.Equal(2, log.Errors.Count());
    }
}

public class QueryTests
{
    /// <summary>
    /// Three unit boxes in a row at x = 0, 3 and 6. A is on layer 1, B and the trigger T on layer
    /// 2, so masks and the trigger flag can be tested apart.
    /// </summary>
    static (PhysicsFixture fx, Collider a, Collider b, Collider trigger) World3()
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        var a = fx.Box("A", new Vector2(0f, 0f), Vector2.One, BodyType.Static, layer: 1).GetComponent<Collider>()!;
        var b = fx.Box("B", new Vector2(3f, 0f), Vector2.One, BodyType.Static, layer: 2).GetComponent<Collider>()!;
        var t = fx.Box("T", new Vector2(6f, 0f), Vector2.One, BodyType.Static, layer: 2).GetComponent<Collider>()!;
        t.IsTrigger = true;
        fx.Run();
        return (fx, a, b, t);
    }

    /// <summary>
    /// A mask has one bit per layer: 1 &lt;&lt; 2 picks layer 2, and ~0 has every bit set.
    /// </summary>
    [Theory]
    [InlineData(~0, true, "A,B,T")]
    [InlineData(1 << 1, true, "A")]
    [InlineData(1 << 2, true, "B,T")]
    [InlineData(1 << 2, false, "B")]
    [InlineData(1 << 5, true, "")]
    public void Overlap_circle_finds_every_collider_on_the_masked_layers(int mask, bool triggers, string expected)
    {
        var (fx, _, _, _) = World3();
        var found = new List<Collider>();
        // Radius 3.2 around x = 3 reaches from -0.2 to 6.2, into both outer boxes.
        fx.World.OverlapCircle(new Vector2(3f, 0f), 3.2f, found, mask, triggers);
        // Sorted by name, since the order in which the query finds them is not part of the check.
        Assert.Equal(expected, string.Join(",", found.Select(c => c.SceneObject.Name).OrderBy(n => n)));
    }

    [Fact]
    public void Overlap_circle_tests_the_shape_not_its_bounding_box()
    {
        // A's corner is at (0.5, 0.5). From (0.8, 0.8) it is 0.42 away, inside the radius of 0.5;
        // from (0.9, 0.9) it is 0.57 away, outside it.
        var (fx, _, _, _) = World3();
        var found = new List<Collider>();
        // Off the corner of A's box: the bounds overlap in both cases, the shapes only in the first.
        fx.World.OverlapCircle(new Vector2(0.8f, 0.8f), 0.5f, found);
        Assert.Single(found);
        fx.World.OverlapCircle(new Vector2(0.9f, 0.9f), 0.5f, found);
        // The same list is passed again and held one entry before, so this also shows that the
        // query empties it first.
        Assert.Empty(found);
    }

    [Fact]
    public void Ray_casts_find_the_nearest_hit_on_the_masked_layers()
    {
        var (fx, a, b, _) = World3();
        // The ray starts at -5 and meets A's left face at -0.5, hence 4.5, with the normal
        // pointing back towards the start.
        Assert.True(fx.World.Raycast(new Vector2(-5f, 0f), Vector2.UnitX, 20f, out var hit));
        Assert.Same(a, hit.Collider);
        Assert.Equal(-0.5f, hit.Point.X, 2);
        Assert.Equal(-1f, hit.Normal.X, 3);
        Assert.Equal(4.5f, hit.Distance, 2);

        // The mask lets the ray pass A and reach B behind it. The direction has length 2 here, so
        // callers need not pass a unit vector.
        Assert.True(fx.World.Raycast(new Vector2(-5f, 0f), new Vector2(2f, 0f), 20f, out hit, layerMask: 1 << 2));
        Assert.Same(b, hit.Collider);
        // Four units from -5 end at -1, just short of A's face.
        Assert.False(fx.World.Raycast(new Vector2(-5f, 0f), Vector2.UnitX, 4f, out _));
        // Starts beyond B, so T is the one collider in reach.
        Assert.False(fx.World.Raycast(new Vector2(4f, 0f), Vector2.UnitX, 5f, out _), "triggers are left out by default");
        Assert.True(fx.World.Raycast(new Vector2(4f, 0f), Vector2.UnitX, 5f, out hit, includeTriggers: true));
        Assert.Equal("T", hit.SceneObject!.Name);
    }

    [Fact]
    public void Touching_layers_is_answered_for_bodies_and_colliders()
    {
        var fx = new PhysicsFixture();
        fx.Floor(layer: 4);
        var box = fx.Box("Box", new Vector2(0f, 0.6f), Vector2.One);
        // The box starts 0.1 above the floor and nothing has been stepped yet.
        Assert.False(box.IsTouchingLayers());
        fx.Run(20);
        Assert.True(box.IsTouchingLayers(1 << 4));
        Assert.False(box.IsTouchingLayers(1 << 5));
        Assert.True(box.GetComponent<Collider>()!.IsTouchingLayers(1 << 4));
        box.Simulated = false;
        // Leaving the simulation ends the touch at once, with no step run.
        Assert.False(box.IsTouchingLayers(1 << 4));
    }

    [Fact]
    public void A_screen_ray_picks_colliders_at_their_own_depth()
    {
        var fx = new PhysicsFixture(gravity: Vector2.Zero);
        // The size has to be known before the projections below, as they turn world points into
        // pixels of this screen.
        fx.Scene.Screen.Width = 540;
        fx.Scene.Screen.Height = 960;
        var camObj = fx.Scene.CreateObject("Camera", new Vector3(0f, 0f, -15f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 89f;
        var near = fx.Scene.CreateObject("Near", new Vector3(2f, 0f, 0f));
        near.AddComponent<CircleCollider>().Radius = 0.5f;
        // 30 in front of the camera, twice as far as the near one, so a pick that used a single
        // depth for both would miss one of them.
        var far = fx.Scene.CreateObject("Far", new Vector3(8f, 3f, 15f));
        far.AddComponent<CircleCollider>().Radius = 1f;
        fx.Run();

        // Where each sits on screen; the ray through that pixel meets it at its own z.
        var nearPx = cam.WorldToScreenPoint(new Vector3(2f, 0f, 0f));
        var farPx = cam.WorldToScreenPoint(new Vector3(8f, 3f, 15f));
        Assert.True(fx.World.RaycastThroughPlanes(cam.ScreenPointToRay(new Vector2(nearPx.X, nearPx.Y)), out var hit));
        Assert.Equal("Near", hit.SceneObject!.Name);
        // The slanting line is sqrt(15^2 + 2^2) = 15.13 long, which rounds to 15 at zero decimals.
        Assert.Equal(15f, hit.Distance, 0);
        Assert.True(fx.World.RaycastThroughPlanes(cam.ScreenPointToRay(new Vector2(farPx.X, farPx.Y)), out hit));
        Assert.Equal("Far", hit.SceneObject!.Name);
        // The same pixel with a mask for layer 3 alone, where no collider has been placed.
        Assert.False(fx.World.RaycastThroughPlanes(cam.ScreenPointToRay(new Vector2(farPx.X, farPx.Y)), out _, layerMask: 1 << 3));
        Assert.False(fx.World.RaycastThroughPlanes(cam.ScreenPointToRay(new Vector2(10f, 10f)), out _));
    }
}

/*
 * Tests the head's reactions to contacts and triggers, and the rule that kills a head held still
 * between two bodies. Most tests build a HeadBench and hand contacts straight to OnCol or
 * OnHitTrigger, then read the outcome from the bench's camera, its level and the head's active
 * state. Where the timing inside a step matters, the calls are queued on a StepDelivery and run by
 * the next frame. The Wedge tests use real bodies instead and watch the head's stuck timer as
 * frames go by.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>What the head does with what it touches: pillars, impacts, hazards, pickups, and being held stuck.</summary>
public sealed class PlayerContactTests
{
    /// <summary>
    /// Given to a head wherever an impact has to be visible: only a big head shakes the camera, so
    /// the shake serves as proof of the impact.
    /// </summary>
    static readonly InventoryBase.CatalogItemDefinition Bigger = HeadBench.Powerup(InventoryQuibly.POWERUP_BIGGER);

    /// <summary>
    /// Volume is impulse / 40, silent up to and including 0.1 and capped at 0.7. So 4 gives 0.1 and
    /// stays silent, 4.1 gives 0.1025, 28 just reaches the cap, and 100 would be 2.5 but is held at
    /// 0.7.
    /// </summary>
    public static TheoryData<float, float> Impacts => new()
    {
        // impulse, volume (0: silent)
        { 0f, 0f },
        { 4f, 0f },
        { 4.1f, 0.1025f },
        { 5f, 0.125f },
        { 20f, 0.5f },
        { 28f, 0.7f },
        { 100f, 0.7f },
    };

    [Theory]
    [MemberData(nameof(Impacts))]
    public void An_impact_plays_at_a_fortieth_of_its_impulse_up_to_0_7_and_not_at_all_below_0_1(float impulse, float volume) =>
        Assert.Equal(volume, Player.ImpactVolume(impulse), 5);

    /// <summary>
    /// The impulses of one contact are added up, and the shake grows from 0 at a sum of 6 to its
    /// full 0.5 at 20. 3 + 3 + 0.5 is 0.5 over, giving 0.5 / 14 * 0.5; 13 gives 7 / 14 * 0.5 =
    /// 0.25; four times 10 passes the end and stays at 0.5. A sum of exactly 6 does not shake.
    /// </summary>
    public static TheoryData<bool, float[], float?> Shakes => new()
    {
        // "bigger", the contact's impulses, the shake's magnitude (null: no shake)
        { false, new[] { 13f }, null },
        { true, new[] { 6f }, null },
        { true, new[] { 3f, 3f, 0.5f }, 0.5f / 14f * 0.5f },
        { true, new[] { 13f }, 0.25f },
        { true, new[] { 10f, 10f, 10f, 10f }, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Shakes))]
    public void A_big_head_shakes_the_camera_above_an_impulse_of_6(bool big, float[] impulses, float? magnitude)
    {
        var bench = new HeadBench();
        if (big)
            bench.Head.ApplyPowerup(Bigger);
        bench.Head.OnCol(bench.ContactWith(bench.Obstacle("rock"), impulses));
        // The pattern matches when no shake is expected; otherwise it unwraps the expected
        // magnitude into m for the checks below.
        if (magnitude is not { } m)
        {
            Assert.Empty(bench.Camera.Shakes);
            return;
        }
        var shake = Assert.Single(bench.Camera.Shakes);
        Assert.Equal(m, shake.Magnitude, 4);
        Assert.Equal((0.033f, 0.5f), (shake.Period, shake.Time));
    }

    /// <summary>
    /// Reporting a pillar needs three things together: the run's own head, an environment layer,
    /// and a chunk exactly two levels above the collider. The impact needs only the first two, so
    /// loose scenery and a collider one level down still shake the camera.
    /// </summary>
    public static TheoryData<string, bool, string, int, bool, bool> Begins => new()
    {
        // case, player head, where the other collider is, its layer, pillar reported, impact (a big head's shake)
        { "a pillar", true, "grandchild", (int)Layers.LayerIds.Environment, true, true },
        { "a physics pillar", true, "grandchild", (int)Layers.LayerIds.EnvironmentPhysics, true, true },
        { "a pillar seen by another head", false, "grandchild", (int)Layers.LayerIds.Environment, false, false },
        { "scenery without a pillar above", true, "loose", (int)Layers.LayerIds.Environment, false, true },
        { "a collider one level under the pillar", true, "child", (int)Layers.LayerIds.Environment, false, true },
        { "something not of the environment", true, "grandchild", (int)Layers.LayerIds.Default, false, false },
    };

    [Theory]
    [MemberData(nameof(Begins))]
    public void A_contact_reports_the_pillar_of_its_grandparent_and_makes_an_impact_for_the_runs_head_only(
        string name, bool isPlayer, string where, int layer, bool reported, bool impact)
    {
        var bench = new HeadBench(isPlayer: isPlayer);
        bench.Head.ApplyPowerup(Bigger);
        var chunkObject = bench.Scene.CreateObject("chunk");
        var chunk = chunkObject.AddComponent<TestChunk>();
        // The level between chunk and collider. Hanging the collider here makes the chunk its
        // grandparent; hanging it on the chunk itself is the "child" case, which must not be
        // reported.
        var middle = bench.Scene.CreateObject("visual", chunkObject.Transform);
        var parent = where switch
        {
            "grandchild" => middle.Transform,
            "child" => chunkObject.Transform,
            _ => null,
        };
        var other = bench.Obstacle("face", layer, parent: parent);
        // An impulse of 13 is well above the big head's limit of 6, so a missing shake means that
        // the contact was ignored and not that it was too weak.
        bench.Head.OnCol(bench.ContactWith(other, 13f));

        Assert.True(reported == (bench.Level.Touched.Count == 1), name);
        if (reported)
            Assert.Same(chunk, bench.Level.Touched[0]);
        Assert.Equal(impact ? 1 : 0, bench.Camera.Shakes.Count);
        // Touching pillars or scenery does not kill, whichever row is run.
        Assert.True(bench.Head.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Death switches collision off, and that is what makes a second death contact harmless. The
    /// test makes the object active again by hand to show that the collision flag decides, not the
    /// active state.
    /// </summary>
    [Fact]
    public void A_death_contact_kills_the_head_once_and_does_nothing_while_collision_is_off()
    {
        var bench = new HeadBench();
        var water = bench.Obstacle("water", (int)Layers.LayerIds.Water, tag: Player.DEATH_TAG);
        bench.Head.OnCol(bench.ContactWith(water));
        Assert.False(bench.Head.SceneObject.ActiveSelf);
        Assert.True(bench.Head.IsCollisionDisabled);
        Assert.Equal(new[] { "freeze ostrel" }, bench.Camera.Calls);

        // Brought back by hand with collision still off: a death contact leaves it alone.
        bench.Head.SceneObject.SetActive(true);
        bench.Head.OnCol(bench.ContactWith(water));
        Assert.True(bench.Head.SceneObject.ActiveSelf);
        // Still the one camera call from the first death, so the second contact did not run the
        // death steps again.
        Assert.Single(bench.Camera.Calls);

        // A head that was never started in a run has collision off from the start.
        var idle = new HeadBench(session: false);
        // Without a session, collision was never switched on, so even a collider with the death
        // tag has no effect.
        idle.Head.OnCol(idle.ContactWith(idle.Obstacle("water", tag: Player.DEATH_TAG)));
        Assert.True(idle.Head.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// One step can deliver several contacts, and the head may die at the first of them. The later
    /// ones must not count, or a dead head would collect coins or touch pillars.
    /// </summary>
    [Fact]
    public void A_head_that_dies_in_a_step_gets_none_of_that_steps_later_contacts()
    {
        var bench = new HeadBench();
        var pickupRoot = bench.Scene.CreateObject("coin");
        var pickup = pickupRoot.AddComponent<TestPickup>();
        var trigger = bench.Obstacle("coinTrigger", (int)Layers.LayerIds.Pickup, tag: Tags.Pickup, parent: pickupRoot.Transform);
        var water = bench.Obstacle("water", (int)Layers.LayerIds.Water, tag: Player.DEATH_TAG);
        var chunkObject = bench.Scene.CreateObject("chunk");
        chunkObject.AddComponent<TestChunk>();
        // Hung two levels below the chunk, the place where a living head would report the pillar.
        var face = bench.Obstacle("face", parent: bench.Scene.CreateObject("visual", chunkObject.Transform).Transform);

        var delivery = bench.Scene.CreateObject("delivery").AddComponent<StepDelivery>();
        // The contacts share a single queued action so that they fall within one step. Split over
        // several frames they would not test what happens after a death in the same step.
        delivery.Steps.Enqueue(() =>
        {
            bench.Head.OnCol(bench.ContactWith(water));
            bench.Head.OnCol(bench.ContactWith(water));
            bench.Head.OnHitTrigger(trigger);
            bench.Head.OnCol(bench.ContactWith(face, 20f));
        });
        bench.Frame();

        Assert.Equal(new[] { "freeze ostrel" }, bench.Camera.Calls);
        Assert.Equal(0, pickup.Collections);
        Assert.Empty(bench.Level.Touched);
    }

    /// <summary>
    /// The counterpart of the test above: ignoring contacts after a death must end with that step.
    /// If it lasted until the next contact, a revived head would lose its first pickup.
    /// </summary>
    [Fact]
    public void A_head_revived_after_dying_in_a_step_collects_the_first_pickup_it_meets()
    {
        var bench = new HeadBench(groundWidth: 0f, at: new Vector2(0f, 20f));
        // Must be applied before the water is touched, since it is what brings the head back after
        // the death.
        bench.Head.ApplyPowerup(HeadBench.Powerup(InventoryQuibly.POWERUP_REVIVE));
        var root = bench.Scene.CreateObject("coin");
        var pickup = root.AddComponent<TestPickup>();
        var trigger = bench.Obstacle("coinTrigger", (int)Layers.LayerIds.Pickup, tag: Tags.Pickup, parent: root.Transform);
        var water = bench.Obstacle("water", (int)Layers.LayerIds.Water, tag: Player.DEATH_TAG);
        var delivery = bench.Scene.CreateObject("delivery").AddComponent<StepDelivery>();

        delivery.Steps.Enqueue(() => bench.Head.OnCol(bench.ContactWith(water)));
        bench.Frame();
        Assert.False(bench.Head.SceneObject.ActiveSelf);
        // Revival takes some frames, so the test waits for up to 120 of them. The head must have
        // been seen inactive first, or this would pass at once.
        Assert.True(bench.FramesUntil(() => bench.Head.SceneObject.ActiveSelf, 120), "the head was not revived");

        delivery.Steps.Enqueue(() => bench.Head.OnHitTrigger(trigger));
        bench.Frame();
        Assert.Equal(1, pickup.Collections);
    }

    /// <summary>
    /// A collection needs the pickup tag and a pickup that is live and not yet collected. Each of
    /// the other rows breaks just one of these conditions.
    /// </summary>
    public static TheoryData<string, string, bool, bool, int> Pickups => new()
    {
        // case, the trigger's tag, pickup live, already collected, collections
        { "a live pickup", Tags.Pickup, true, false, 1 },
        { "a pickup not in play", Tags.Pickup, false, false, 0 },
        { "a pickup already taken", Tags.Pickup, true, true, 0 },
        { "a trigger of another kind", Tags.Scare, true, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Pickups))]
    public void A_pickup_trigger_collects_the_pickup_on_its_parent_once(string name, string tag, bool live, bool collected, int collections)
    {
        var bench = new HeadBench();
        var root = bench.Scene.CreateObject("coin");
        var pickup = root.AddComponent<TestPickup>();
        pickup.Live = live;
        pickup.Collected = collected;
        var trigger = bench.Obstacle("coinTrigger", (int)Layers.LayerIds.Pickup, tag: tag, parent: root.Transform);
        bench.Head.OnHitTrigger(trigger);
        // The trigger is reported twice on purpose: a live pickup must still count one collection.
        bench.Head.OnHitTrigger(trigger);
        Assert.True(collections == pickup.Collections, name);

        // A pickup component on the trigger itself is not the one meant.
        var own = bench.Obstacle("lone", (int)Layers.LayerIds.Pickup, tag: Tags.Pickup);
        // The pickup is looked for on the trigger's parent, so one sitting on the trigger's own
        // object stays uncollected.
        var lone = own.SceneObject.AddComponent<TestPickup>();
        bench.Head.OnHitTrigger(own);
        Assert.Equal(0, lone.Collections);
    }

    [Fact]
    public void A_head_falling_through_a_pickup_trigger_collects_it_once()
    {
        // With no ground the head drops from height 10 past the coin at 5. Here the physics finds
        // the trigger, instead of the test calling OnHitTrigger.
        var bench = new HeadBench(groundWidth: 0f, at: new Vector2(0f, 10f));
        var root = bench.Scene.CreateObject("coin", new Vector3(0f, 5f, 0f));
        var pickup = root.AddComponent<TestPickup>();
        var trigger = root.CreateChild("trigger");
        trigger.Layer = (int)Layers.LayerIds.Pickup;
        trigger.Tag = Tags.Pickup;
        var circle = trigger.AddComponent<CircleCollider>();
        circle.Radius = 0.5f;
        circle.IsTrigger = true;
        bench.Frames(90);
        // Shows that the head went right through, so the single collection covers entering the
        // trigger as well as leaving it.
        Assert.True(bench.Head.GetPosition().Y < 0f, "the head did not fall past the coin");
        Assert.Equal(1, pickup.Collections);
    }

    // ---- the stuck rule, with real bodies ----

    /// <summary>A head resting across a gap between two colliders; the ground boost is kept off.</summary>
    sealed class Wedge
    {
        public readonly HeadBench Bench;
        public SceneObject Left;
        public SceneObject Right;

        public Wedge(string kind)
        {
            // The sides are 10 wide and centred at -5.3 and 5.3, so their inner edges are at -0.3
            // and 0.3 and leave a gap 0.6 wide. They are 20 high around y = -10, which puts their
            // tops at 0, just below the head's start at 1.2.
            Bench = new HeadBench(groundWidth: 0f, at: new Vector2(0f, 1.2f));
            Left = Side("left", -5.3f, withBody: true);
            switch (kind)
            {
                case "two bodies":
                    Right = Side("right", 5.3f, withBody: true);
                    break;
                case "one body":
                    // Both sides are colliders of the left side's body.
                    Right = Left.CreateChild("right");
                    // Sets the world position, because this object is a child of the left side.
                    // The shape is then the same as in the other kinds, and only the ownership by
                    // a body differs.
                    Right.Transform.Position = new Vector3(5.3f, -10f, 0f);
                    Right.Layer = (int)Layers.LayerIds.Environment;
                    Right.AddComponent<BoxCollider>().Size = new Vector2(10f, 20f);
                    break;
                case "a body and a bodiless collider":
                    Right = Side("right", 5.3f, withBody: false);
                    break;
                default:
                    throw new ArgumentException(kind);
            }
        }

        /// <summary>
        /// Static bodies hold the head without being pushed away. With withBody false the same box
        /// is a collider that belongs to no body.
        /// </summary>
        public SceneObject Side(string name, float x, bool withBody)
        {
            var o = Bench.Scene.CreateObject(name, new Vector3(x, -10f, 0f));
            o.Layer = (int)Layers.LayerIds.Environment;
            if (withBody)
                o.AddComponent<Body>().Type = BodyType.Static;
            o.AddComponent<BoxCollider>().Size = new Vector2(10f, 20f);
            return o;
        }

        public bool Alive => Bench.Head.SceneObject.ActiveSelf;

        /// <summary>
        /// Runs whole frames at 60 a second, so 0.1 s is 6 frames, and stops early once the head is
        /// dead. The ground boost is suppressed again before each frame, as it could move the head
        /// out of its resting place.
        /// </summary>
        public void Seconds(float seconds)
        {
            int frames = (int)MathF.Round(seconds * 60f);
            for (int i = 0; i < frames && Alive; i++)
            {
                Bench.Head.SuppressLevelTorque();
                Bench.Frame();
            }
        }

        /// <summary>
        /// Goes frame by frame to stop just past the wanted time, giving up after 600 frames, or
        /// ten seconds. The assertion then fails if the head never came to rest or died too soon.
        /// </summary>
        public void UntilStuckFor(float seconds)
        {
            for (int i = 0; i < 600 && Alive && Bench.Head.Stuck.m_gotStuckTimer < seconds; i++)
                Seconds(1f / 60f);
            Assert.True(Bench.Head.Stuck.m_gotStuckTimer >= seconds, "the head was never held still");
        }
    }

    [Fact]
    public void Two_bodies_holding_a_still_head_for_more_than_3_seconds_kill_it()
    {
        var wedge = new Wedge("two bodies");
        // Half a second lets the head drop into the gap and settle before its contacts are
        // counted.
        wedge.Seconds(0.5f);
        Assert.Equal(2, wedge.Bench.Head.Stuck.m_numCollidersThisFrame);
        wedge.UntilStuckFor(2.95f);
        Assert.True(wedge.Alive, "dead before 3 s");
        // Six more frames take the timer from about 2.95 s past the limit of 3 s, so the death is
        // pinned to a narrow window around it.
        wedge.Seconds(0.1f);
        Assert.False(wedge.Alive);
        Assert.Equal(new[] { "freeze ostrel" }, wedge.Bench.Camera.Calls);
    }

    [Theory]
    [InlineData("one body")]
    [InlineData("a body and a bodiless collider")]
    public void A_head_held_by_one_body_never_dies_of_it(string kind)
    {
        var wedge = new Wedge(kind);
        // Twice the time that kills between two bodies. Bodies are counted and not colliders: two
        // boxes on one body count as 1, and the bodiless one adds nothing, so the timer never
        // starts.
        wedge.Seconds(6f);
        Assert.True(wedge.Alive);
        Assert.Equal(1, wedge.Bench.Head.Stuck.m_numCollidersThisFrame);
        Assert.Equal(0f, wedge.Bench.Head.Stuck.m_gotStuckTimer);
    }

    [Fact]
    public void A_push_faster_than_the_limit_starts_the_count_again()
    {
        var wedge = new Wedge("two bodies");
        wedge.UntilStuckFor(2.5f);
        wedge.Bench.Head.Rigidbody!.Velocity = new Vector2(0f, 3f);
        wedge.Seconds(1f / 60f);
        Assert.Equal(0f, wedge.Bench.Head.Stuck.m_gotStuckTimer);
        // The old count plus this wait would come to about 5 s, so surviving proves the restart.
        // Two more seconds bring the time since the push to 4.5 s, enough to settle again and pass
        // the limit.
        wedge.Seconds(2.5f);
        Assert.True(wedge.Alive, "the push did not start the count again");
        wedge.Seconds(2f);
        Assert.False(wedge.Alive);
    }

    /// <summary>
    /// The replacement stands in the same place, so the number of bodies is 2 again. The timer must
    /// follow which bodies hold the head, not just how many.
    /// </summary>
    [Fact]
    public void Another_body_in_place_of_one_of_the_two_starts_the_count_again()
    {
        var wedge = new Wedge("two bodies");
        wedge.UntilStuckFor(2.5f);
        wedge.Right.Destroy();
        wedge.Right = wedge.Side("right again", 5.3f, withBody: true);
        wedge.Seconds(2f / 60f);
        // Two frames are about 0.033 s, so a restarted timer is below 0.05 while the old one would
        // be above 2.5.
        Assert.True(wedge.Bench.Head.Stuck.m_gotStuckTimer < 0.05f, "the new body did not start the count again");
        wedge.Seconds(2.5f);
        Assert.True(wedge.Alive);
        // Brings the time with the new body to about 4.5 s, past the limit, which shows that the
        // count does run again after its restart.
        wedge.Seconds(2f);
        Assert.False(wedge.Alive);
    }
}

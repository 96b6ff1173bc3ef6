/*
 * Checks buildings, tutorial flags and trigger forwarders in a small headless scene, without
 * booting the whole game. BuildingStage owns the scene, the physics and the clock, and its helpers
 * make a trigger at the origin and a ball well away from it. Tests wire callbacks or fields, then
 * move the ball through the trigger or step frames, and read what was reported. Nothing advances
 * on its own: contacts and animations progress when Frame is called.
 */
using System.Numerics;
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>A headless scene with physics, the world's stand-in and the building templates.</summary>
sealed class BuildingStage
{
    public const float DT = 1f / 60f;

    public readonly Scene Scene = new(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
    public readonly TestWorld Services;
    /// <summary>
    /// Frames run so far. Time is worked out as this count times DT, so rounding errors don't pile
    /// up over long runs.
    /// </summary>
    int m_frame;

    public BuildingStage()
    {
        Services = TestWorld.On(Scene);
        var physics = PhysicsWorld.Install(Scene, CollisionMatrix.Load(Scene.Resources));
        // With no gravity a ball stays where a test puts it, so contacts come from the moves
        // alone.
        physics.Gravity = Vector2.Zero;
        BuildingTemplates.Register(Scene.Resources);
    }

    public Building Building(string template = BuildingTemplates.KEEP_MAJOR) =>
        Scene.Resources.LoadTemplate(template)!.Instantiate<Building>(Scene)!;

    /// <summary>
    /// The count goes up first, so the first frame runs at time DT and not at 0.
    /// </summary>
    public void Frame() => Scene.RunFrame(DT, ++m_frame * DT);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Frame();
    }

    /// <summary>A trigger box at the origin, on a layer, carrying a component of its own.</summary>
    public T Trigger<T>(int layer = 0) where T : Component, new()
    {
        var obj = Scene.CreateObject("trigger", Vector3.Zero);
        obj.Layer = layer;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector2(2f, 2f);
        box.IsTrigger = true;
        // Added last, when the object already has its layer and its trigger collider.
        return obj.AddComponent<T>();
    }

    /// <summary>A free ball, far from the trigger, with a tag and layer.</summary>
    public Body Ball(string tag = Tags.Player, int layer = (int)Layers.LayerIds.Player)
    {
        // The trigger reaches from -1 to 1 and the ball's radius is 0.5, so they touch within 1.5
        // of the origin. At 20 the ball is well clear.
        var obj = Scene.CreateObject("ball", new Vector3(20f, 0f, 0f));
        obj.Tag = tag;
        obj.Layer = layer;
        var body = obj.AddComponent<Body>();
        body.Type = BodyType.Dynamic;
        obj.AddComponent<CircleCollider>().Radius = 0.5f;
        return body;
    }

    /// <summary>Moves the ball into the trigger, a step inside, then out again.</summary>
    public void PassThrough(Body ball, int stepsInside = 1)
    {
        // Setting the position jumps the ball inside without crossing the space between, so the
        // contact is found by the next frame's step.
        ball.Position = Vector2.Zero;
        Frames(stepsInside);
        ball.Position = new Vector2(20f, 0f);
        // One more frame lets physics see the ball gone, so a later pass counts as a new entry.
        Frame();
    }
}

public sealed class BuildingTests
{
    static Theme Grey()
    {
        // Exactly mid-grey: a blend of black and white half way (hex text cannot say 0.5).
        var theme = Theme.Between(new Theme { m_pillars = "#000000", m_flag = "#000000" }, new Theme { m_pillars = "#FFFFFF", m_flag = "#3366CC" }, 0.5f);
        // Checked here because the expected text colour below depends on pillars of exactly 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), theme.Pillars);
        return theme;
    }

    [Fact]
    public void A_theme_tints_the_sprites_lightens_the_section_number_and_colours_each_flag()
    {
        var stage = new BuildingStage();
        var building = stage.Building();
        var theme = Grey();
        building.SetColor(theme);

        // Inactive children are included, so a hidden sprite left untinted would be found too.
        var sprites = building.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        Assert.NotEmpty(sprites);
        Assert.All(sprites, s => Assert.Equal(theme.Pillars, s.Color));

        var text = building.SectionText!;
        // Grey 0.5 comes out as 0.7 and the alpha as 2, which the float colour keeps although it
        // is above 1.
        Assert.Equal(new Color(0.7f, 0.7f, 0.7f, 2f), text.Color);
        // What reaches the drawing library is clamped, never wrapped round.
        Assert.Equal((byte)255, text.Color.AByte);

        // Two flags at least are needed, or the check for separate materials below would prove
        // nothing.
        Assert.True(building.m_flags.Length >= 2);
        Assert.All(building.m_flags, f => Assert.Equal(theme.Flag, f.Material!.GetColor(WorldRenderer.MaterialColor)));
        // As many distinct materials as flags means none is shared, so colouring one flag can't
        // change another.
        Assert.Equal(building.m_flags.Length, building.m_flags.Select(f => f.Material).Distinct().Count());

        // No theme, no change.
        building.SetColor(null);
        Assert.Equal(theme.Flag, building.m_flags[0].Material!.GetColor(WorldRenderer.MaterialColor));
    }

    [Fact]
    public void A_mesh_on_the_building_itself_goes_behind_the_head()
    {
        var stage = new BuildingStage();
        var building = stage.Building();
        // The renderer is added to the building's own object, not to a child, and before SetColor,
        // which is the call that sorts it.
        var own = building.SceneObject.AddComponent<QuadMeshRenderer>();
        building.SetColor(Grey());
        Assert.Equal(Layers.ToInt(Layers.SortingLayerIds.BehindPlayer), own.SortingLayerId);
        Assert.Equal(10, own.SortingOrder);
    }

    /// <summary>
    /// Width of the first flag: 0 when furled, FLAG_SCALE when fully out.
    /// </summary>
    static float FlagX(Building b) => b.m_flags[0].Transform.LocalScale.X;
    /// <summary>
    /// Height of the first pole: 0 when down, 1 when fully grown.
    /// </summary>
    static float PoleY(Building b) => b.m_flagpoles[0].LocalScale.Y;

    [Fact]
    public void Raising_grows_the_poles_then_unfurls_the_flags_and_hiding_stops_a_raise_for_good()
    {
        var stage = new BuildingStage();
        var building = stage.Building();
        building.SetFlag(false);
        Assert.Equal(0f, FlagX(building));
        Assert.Equal(0f, PoleY(building));

        building.RaiseFlag();
        // Six frames are a tenth of a second, enough to catch the poles part way up.
        stage.Frames(6);
        // The poles are on their way; the flags wait for theirs.
        Assert.InRange(PoleY(building), 0.1f, 0.99f);
        Assert.Equal(0f, FlagX(building));
        // By 46 frames in total, about 0.77 seconds, both stages of the raise have finished.
        stage.Frames(40);
        Assert.All(building.m_flags, f => Assert.Equal(Building.FLAG_SCALE, f.Transform.LocalScale.X, 4));
        Assert.All(building.m_flagpoles, p => Assert.Equal(1f, p.LocalScale.Y, 4));

        building.SetFlag(false);
        building.RaiseFlag();
        // A quarter of a second in, the flags are partly unfurled, so the hide below interrupts
        // the second stage of the raise.
        stage.Frames(15);
        Assert.InRange(FlagX(building), 0.01f, Building.FLAG_SCALE - 0.01f);
        building.SetFlag(false);
        Assert.All(building.m_flags, f => Assert.Equal(0f, f.Transform.LocalScale.X));
        Assert.All(building.m_flagpoles, p => Assert.Equal(0f, p.LocalScale.Y));
        // Sixty frames are more than the 46 in which a whole raise completes, so one still running
        // would have moved the scales off 0.
        stage.Frames(60);
        Assert.All(building.m_flags, f => Assert.Equal(0f, f.Transform.LocalScale.X));
        Assert.All(building.m_flagpoles, p => Assert.Equal(0f, p.LocalScale.Y));

        // Setting the flag directly skips the animation: both scales are at full size with no
        // frame run.
        building.SetFlag(true);
        Assert.Equal(Building.FLAG_SCALE, FlagX(building));
        Assert.Equal(1f, PoleY(building));
    }
}

/// <summary>The tutorial flags play sounds through the process-wide sound front, so they run with the root's tests, one at a time.</summary>
[Collection(GameRootCollection.Name)]
public sealed class TutorialFlagTests : IDisposable
{
    readonly RecordingAudioBackend m_backend;
    readonly AudioSystem m_audio;

    /// <summary>
    /// Builds a bank holding just the two sounds a flag plays, with a recording backend that lets
    /// the test count them. The test framework makes a new instance per test, so recordings start
    /// empty.
    /// </summary>
    public TutorialFlagTests()
    {
        var events = string.Join(",", new[] { SoundDefines.CROWD_CHEER, SoundDefines.SUBTLE_POP }.Select(e =>
            "\"" + e + "\": { \"bus\": \"bus:/\", \"fadeOut\": 0, \"layers\": [ { \"length\": 0.2 } ] }"));
        var bank = SoundBank.Parse("{ \"buses\": [\"bus:/\"], \"events\": {" + events + "} }")!;
        m_backend = new RecordingAudioBackend(bank);
        m_audio = new AudioSystem(bank, m_backend);
        Sound.UseAudio(m_audio);
    }

    /// <summary>
    /// The sound front is static and outlives this class, so the audio is taken off it before the
    /// next test runs.
    /// </summary>
    public void Dispose() => Sound.UseAudio(null);

    [Fact]
    public void The_head_reaching_a_flag_twice_raises_it_once_with_one_event_and_one_cheer()
    {
        var stage = new BuildingStage();
        m_audio.Install(stage.Scene);
        var chunkObj = stage.Scene.CreateObject("tutorial", new Vector3(0f, -10f, 0f));
        var tutorial = chunkObj.AddComponent<TutorialChunk>();
        tutorial.flagRaisedPosLocal = new Vector3(1f, 3f, 0f);
        var burst = stage.Scene.CreateObject("congrats", chunkObj.Transform);
        tutorial.congratsPS = burst.AddComponent<ParticleSystem>();
        // With play on awake off, a burst found playing later must have been started by the flag.
        tutorial.congratsPS.Settings.PlayOnAwake = false;
        var flag = stage.Scene.CreateObject("flag", chunkObj.Transform);
        flag.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // Starts at a fifth of full size, so the later check for a scale of one shows that
        // reaching the flag changed it.
        flag.Transform.LocalScale = new Vector3(0.2f);

        var marker = stage.Trigger<TutorialFlag>();
        marker.tutorial = tutorial;
        marker.flag = flag.Transform;
        marker.checkpoint = 2;

        // Something else passing through does nothing.
        stage.PassThrough(stage.Ball(tag: "Untagged"));
        Assert.False(marker.reached);

        var head = stage.Ball();
        stage.PassThrough(head);
        Assert.True(marker.reached);
        Assert.Equal(2, tutorial.CurrentCheckpoint);
        Assert.Equal(Vector3.One, flag.Transform.LocalScale);
        Assert.True(tutorial.congratsPS.IsPlaying);
        // The burst moves to x 1, the same x as the raised flag, and to 6 below the chunk, whose
        // own y is -10.
        Assert.Equal(new Vector3(1f, -16f, 0f), burst.Transform.Position);

        // Put back to 0 so that a second raise would give itself away by writing 2 again.
        tutorial.CurrentCheckpoint = 0;
        stage.PassThrough(head);
        // One second lets the flag finish its rise, whose end position is checked last.
        stage.Frames(60);

        Assert.Equal(0, tutorial.CurrentCheckpoint);
        Assert.Equal(new[] { "tutorial_checkpoint_2" }, stage.Services.analytics);
        Assert.Single(m_backend.Of(SoundDefines.CROWD_CHEER));
        Assert.Single(m_backend.Of(SoundDefines.SUBTLE_POP));
        Assert.Equal(tutorial.flagRaisedPosLocal, flag.Transform.LocalPosition);
    }
}

public sealed class TriggerForwarderTests
{
    [Fact]
    public void Enter_and_stay_forwarders_hand_over_the_other_collider()
    {
        var stage = new BuildingStage();
        var enter = stage.Trigger<TriggerAction>();
        // Both forwarders share one object and one trigger collider, so a single pass feeds both
        // lists.
        var stay = enter.SceneObject.AddComponent<TriggerStayAction>();
        var entered = new List<Collider>();
        var stayed = new List<Collider>();
        enter.SetActionEnter(entered.Add);
        stay.SetActionStay(stayed.Add);

        var ball = stage.Ball();
        var ballCollider = ball.SceneObject.GetComponent<Collider>()!;
        stage.PassThrough(ball, stepsInside: 4);
        // Four steps inside still give one entry, because enter is reported when contact begins.
        Assert.Equal(new[] { ballCollider }, entered);
        // The range allows for the steps where contact begins or ends, which need not count as a
        // stay.
        Assert.InRange(stayed.Count, 2, 4);
        Assert.All(stayed, c => Assert.Same(ballCollider, c));

        // Unset callbacks are skipped.
        enter.SetActionEnter(null);
        stay.SetActionStay(null);
        stage.PassThrough(ball, stepsInside: 3);
        // The one entry is from the first pass; the second ran with no callback set.
        Assert.Single(entered);
    }

    [Fact]
    public void An_enter_forwarder_on_a_solid_reports_what_collides_with_it()
    {
        var stage = new BuildingStage();
        var wall = stage.Scene.CreateObject("wall", Vector3.Zero);
        wall.AddComponent<BoxCollider>().Size = new Vector2(2f, 2f);
        var forwarder = wall.AddComponent<TriggerAction>();
        var hits = new List<Collider>();
        forwarder.SetActionEnter(hits.Add);

        var ball = stage.Ball();
        // The wall's near face is at -1, so a ball of radius 0.5 touches it at -1.5. Covering 1.5
        // units at 20 per second takes 0.075 seconds, about 5 of the 20 frames.
        ball.Position = new Vector2(-3f, 0f);
        ball.Velocity = new Vector2(20f, 0f);
        stage.Frames(20);
        Assert.Same(ball.SceneObject.GetComponent<Collider>(), Assert.Single(hits));
    }

    /// <summary>
    /// Layer and tag are alternatives: the second row passes on its layer although the tag differs,
    /// the third on its tag although the layer is not in the mask. An empty mask with an empty tag
    /// lets nothing in.
    /// </summary>
    [Theory]
    // mask layers, mask tag, the entering collider's layer and tag, whether the event fires
    [InlineData(new[] { 8 }, "", 8, "Untagged", true)]
    [InlineData(new[] { 9, 8 }, "Other", 8, "Untagged", true)]
    [InlineData(new[] { 9 }, "Player", 8, "Player", true)]
    [InlineData(new[] { 9 }, "Player", 8, "Untagged", false)]
    [InlineData(new int[0], "", 0, "Untagged", false)]
    // The trigger's own layer in the mask lets in nothing by itself.
    [InlineData(new[] { 11 }, "", 8, "Untagged", false)]
    public void An_enter_event_fires_for_the_masked_layers_or_the_tag(int[] layers, string tag, int layer, string otherTag, bool fires)
    {
        var stage = new BuildingStage();
        var trigger = stage.Trigger<TriggerEnterEvent>(layer: 11);
        // Sets one bit per listed layer: 9 and 8 give 512 | 256 = 768, and an empty list gives 0.
        trigger.layerMask = layers.Aggregate(0, (m, l) => m | 1 << l);
        trigger.tagMask = tag;
        int count = 0;
        trigger.enterEvent = () => count++;

        // Three steps inside show that the event fires on entry and does not repeat while the ball
        // stays.
        stage.PassThrough(stage.Ball(otherTag, layer), stepsInside: 3);
        Assert.Equal(fires ? 1 : 0, count);
    }
}

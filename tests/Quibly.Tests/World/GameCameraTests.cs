/*
 * Checks the game camera at two levels. The static ComputeGoal gets hand-filled inputs from a
 * table, and its position, zoom factor, damping and remembered place are compared with worked
 * numbers. The component tests build a Rig, choose a mode with SetMode, run frames through the
 * scene and read back the camera's position and field of view. A hard cut lands on the goal in one
 * frame, so tests use it to read a goal directly and leave it out where they measure damping. The
 * remembered place, the zoom timer and the aspect carry over from frame to frame, so the order of
 * calls within a test matters.
 */
using System.Numerics;
using Quibly.Content;
using Quibly.Engine;
using ZUQ;
using Mode = Quibly.GameCamera.CameraMode;

namespace Quibly.Tests;

/// <summary>
/// The game camera: its per-frame rule as a table of goals, and the component built from the
/// shipped template on a headless scene with a stand-in world (damping, hard cuts, freezing,
/// drifting, the speed boost against shake and nudge, the zoom boost, the overview, the aspect).
/// </summary>
public sealed class GameCameraTests
{
    /// <summary>
    /// The zoom's smoothing is stated per 60th of a second, so one frame of this length applies it
    /// exactly once and the expected numbers need no power of the time step.
    /// </summary>
    const float FRAME = 1f / 60f;
    const float Tol = 1e-3f;

    /// <summary>The camera template on a headless scene, with a world the test sets and a target to follow.</summary>
    sealed class Rig
    {
        public readonly Scene Scene;
        public readonly TestWorld World;
        public readonly GameCamera Camera;
        public readonly Transform Target;
        /// <summary>
        /// The sum of the frame times so far, handed to the scene beside each dt. It stands still
        /// on a frame of no time.
        /// </summary>
        double m_realtime;

        /// <summary>
        /// Passing a scene puts the camera into one that something else steps, as the test that
        /// follows a thrown head does; then the frames must come from that owner. Without one, a
        /// fresh headless scene is made. The templates are registered before the camera's is loaded
        /// by name.
        /// </summary>
        public Rig(Scene? scene = null)
        {
            Scene = scene ?? new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
            World = TestWorld.On(Scene);
            CameraTemplates.Register(Scene.Resources);
            Camera = Scene.Resources.LoadTemplate(Game.CAMERA_TEMPLATE)!.Instantiate<GameCamera>(Scene)!;
            World.camera = Camera;
            // The same place as T in the goal table, so the goals worked out there (menu: 10, 7,
            // -15) also hold for the component tests until a test moves the target.
            Target = Scene.CreateObject("target", new Vector3(10f, 2f, 0f)).Transform;
        }

        /// <summary>
        /// The position of the GameCamera's own transform. Shake and nudge go into the local
        /// position of the lens instead, so they have to be read there or from EffectOffset.
        /// </summary>
        public Vector3 Position => Camera.Transform.Position;
        public float Fov => Camera.Camera!.FieldOfView;

        public void Frame(float dt = FRAME)
        {
            m_realtime += dt;
            Scene.RunFrame(dt, m_realtime);
        }

        public void Frames(int n, float dt = FRAME)
        {
            for (int i = 0; i < n; i++)
                Frame(dt);
        }

        /// <summary>A level (never woken) whose section runs between these x positions.</summary>
        public void Section(float startX, float endX, float y = 5f)
        {
            // The level only carries the two end chunks for the overview to read. Everything here
            // is created inactive, so no layout runs and the section stays exactly where the test
            // put it.
            var level = Scene.CreateObject("level", null, active: false).AddComponent<Level>();
            level.SectionStart = Chunk("start", new Vector3(startX, y, 0f));
            level.SectionEnd = Chunk("end", new Vector3(endX, y, 0f));
            World.level = level;
        }

        LevelChunkStandard Chunk(string name, Vector3 position)
        {
            var o = Scene.CreateObject(name, null, active: false);
            o.Transform.Position = position;
            return o.AddComponent<LevelChunkStandard>();
        }
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each axis by itself.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    // ---- the per-frame rule ----

    public sealed record GoalCase(
        string Name, Mode Mode, Vector3? Target, bool HasPlayer, bool Active, float Vx, bool Challenge,
        float ZoomTimer, float Crack, float Collection,
        Vector3 Position, float FovMod, float Damping);

    // Target (10, 2, 0) unless said; a 9:16 view; the fov factor before the frame is 1.25, the
    // remembered place (3, 6).
    static readonly Vector3 T = new(10f, 2f, 0f);
    /// <summary>
    /// No mode in the table sets this factor, so a row that expects it proves the mode left the
    /// zoom factor alone.
    /// </summary>
    const float Before = 1.25f;
    static readonly Vector2 Prev = new(3f, 6f);

    /// <summary>
    /// In each row the last three values are expected and the rest are input; a crack of -1 means
    /// no egg. Playing at 15: x is 10 + 0.9 x 15 + 20 x 0.5625 x 0.6 = 30.25, y is 2 + 4 = 6, and
    /// the factor is 1 + 0.6 x 15 / 30 = 1.3, with 0.12 more in a challenge. Velocity is held to
    /// -20..30, so -45 gives the row of -20. MENU and PLAYING keep y at 5 or more while NEW_HEAD
    /// does not, and a full zoom boost lowers PLAYING's damping from 0.98 to 0.96.
    /// </summary>
    public static readonly TheoryData<GoalCase> GoalCases = new()
    {
        new("menu", Mode.MENU, T, false, false, 0f, false, 0f, -1f, 0f, new(10f, 7f, -15f), 1f, 0.96f),
        new("prize", Mode.PRIZE, T, false, false, 0f, false, 0f, -1f, 0f, new(10f, 10f, -15f), 1.3f, 0.8f),
        // PLAYING: x offset 0.9 v + map(v, 0..15 -> 10..20) x 0.5625 x 0.6; fov map(|v|, 0..30 -> 1..1.6)
        new("playing still", Mode.PLAYING, T, true, true, 0f, false, 0f, -1f, 0f, new(13.375f, 6f, -15f), 1f, 0.98f),
        new("playing backward", Mode.PLAYING, T, true, true, -20f, false, 0f, -1f, 0f, new(-4.625f, 6f, -15f), 1.4f, 0.98f),
        new("playing backward beyond the clamp", Mode.PLAYING, T, true, true, -45f, false, 0f, -1f, 0f, new(-4.625f, 6f, -15f), 1.4f, 0.98f),
        new("playing 15", Mode.PLAYING, T, true, true, 15f, false, 0f, -1f, 0f, new(30.25f, 6f, -15f), 1.3f, 0.98f),
        new("playing 30", Mode.PLAYING, T, true, true, 30f, false, 0f, -1f, 0f, new(43.75f, 6f, -15f), 1.6f, 0.98f),
        new("playing beyond the clamp", Mode.PLAYING, T, true, true, 50f, false, 0f, -1f, 0f, new(43.75f, 6f, -15f), 1.6f, 0.98f),
        new("playing challenge", Mode.PLAYING, T, true, true, 15f, true, 0f, -1f, 0f, new(30.25f, 6f, -15f), 1.42f, 0.98f),
        new("playing, player inactive", Mode.PLAYING, T, true, false, 15f, false, 0f, -1f, 0f, new(10f, 6f, -15f), 1.3f, 0.98f),
        new("playing, no player", Mode.PLAYING, T, false, false, 15f, true, 0f, -1f, 0f, new(10f, 5f, -15f), Before, 0.98f),
        new("playing, zoom boost full", Mode.PLAYING, T, true, true, 0f, false, 1f, -1f, 0f, new(13.375f, 6f, -15f), 1f, 0.96f),
        new("playing, zoom boost half", Mode.PLAYING, T, true, true, 0f, false, 0.5f, -1f, 0f, new(13.375f, 6f, -15f), 1f, 0.97f),
        new("new head, no egg", Mode.NEW_HEAD, T, false, false, 0f, false, 0f, -1f, 0f, new(10f, 1f, -15f), 0.7f, 0.98f),
        new("new head, egg half cracked", Mode.NEW_HEAD, T, false, false, 0f, false, 0f, 0.5f, 0f, new(10f, 1f, -15f), 0.6f, 0.98f),
        new("new head, egg past cracked", Mode.NEW_HEAD, T, false, false, 0f, false, 0f, 3f, 0f, new(10f, 1f, -15f), 0.5f, 0.98f),
        new("new head, far below: no floor", Mode.NEW_HEAD, new Vector3(0f, -10f, 0f), false, false, 0f, false, 0f, -1f, 0f, new(0f, -11f, -15f), 0.7f, 0.98f),
        new("collection", Mode.COLLECTION, T, false, false, 0f, false, 0f, -1f, 3f, new(13f, 5f, -15f), 1f, 0.5f),
        new("overview", Mode.CHALLENGE_OVERVIEW, T, true, true, 30f, false, 0f, -1f, 0f, new(10f, 27f, -50f), Before, 0.96f),
        new("complete", Mode.CHALLENGE_COMPLETE, T, false, false, 0f, false, 0f, -1f, 0f, new(10f, 7f, -10f), 1.7f, 0.99f),
        new("freeze", Mode.FREEZE, T, true, true, 30f, false, 0f, -1f, 0f, new(10f, 5f, -15f), Before, 99999f),
        new("tutorial start", Mode.TUTORIAL_START, T, false, false, 0f, false, 0f, -1f, 0f, new(10f, 7f, -15f), 1.4f, 0.96f),
        new("menu, far below: floor", Mode.MENU, new Vector3(0f, -10f, 4f), false, false, 0f, false, 0f, -1f, 0f, new(0f, 5f, -11f), 1f, 0.96f),
        new("menu, no target", Mode.MENU, null, false, false, 0f, false, 0f, -1f, 0f, new(3f, 6f, 0f), 1f, 0.96f),
        new("playing, no target", Mode.PLAYING, null, true, true, 15f, false, 0f, -1f, 0f, new(3f, 6f, 0f), 1.3f, 0.98f),
    };

    [Theory]
    [MemberData(nameof(GoalCases))]
    public void Each_mode_sets_its_goal_fov_factor_and_damping(GoalCase c)
    {
        // The rule is called as a plain function of its input, with no scene or frame, so a
        // failing row points at the rule and not at damping or update order. The aspect of 0.5625
        // is what the x offsets of the PLAYING rows are worked out with.
        var goal = GameCamera.ComputeGoal(new GameCamera.FrameInput
        {
            Mode = c.Mode,
            Target = c.Target,
            HasPlayer = c.HasPlayer,
            PlayerActive = c.Active,
            PlayerVelocityX = c.Vx,
            Challenge = c.Challenge,
            ZoomBoostTimer = c.ZoomTimer,
            Aspect = 540f / 960f,
            CollectionOffset = c.Collection,
            EggCrackProgress = c.Crack,
            FovMod = Before,
            PrevOffset = Prev,
        });

        Near(c.Position, goal.Position);
        Assert.Equal(c.FovMod, goal.FovMod, 4);
        Assert.Equal(c.Damping, goal.Damping, 4);
        // What is remembered is the goal's x and y with a target, and stays without one.
        Assert.Equal(c.Target == null ? Prev : new Vector2(c.Position.X, c.Position.Y), goal.PrevOffset);
    }

    // ---- the component ----

    [Fact]
    public void The_template_builds_a_main_camera_and_an_interface_camera_over_it()
    {
        var rig = new Rig();
        var main = rig.Camera.Camera!;
        var ui = rig.Camera.UICamera!;
        // Layers are numbers and masks are bits, hence the shift. The main camera must lack this
        // bit and the interface camera must have no other, or the interface would be drawn twice
        // or the world drawn over itself.
        int uiBit = 1 << (int)Layers.LayerIds.UI;

        Assert.NotSame(main, ui);
        Assert.True(main.SceneObject.CompareTag(Tags.MainCamera));
        Assert.Same(main, Camera.Main(rig.Scene));
        Assert.False(main.Orthographic);
        Assert.Equal(GameCamera.BASE_FOV, main.FieldOfView);
        Assert.Equal(0, main.CullingMask & uiBit);
        Assert.True(main.DrawsLayer((int)Layers.LayerIds.Environment));
        // Far enough for the horizon's scenery and the sky behind it.
        Assert.True(main.FarClip >= 600f && main.NearClip <= 0.3f);

        // The higher depth draws the interface later, and clearing nothing keeps the world's
        // picture beneath it. Both are needed for an overlay.
        Assert.True(ui.Depth > main.Depth);
        Assert.Equal(CameraClear.Nothing, ui.Clear);
        Assert.Equal(uiBit, ui.CullingMask);
        Assert.Same(main.Transform.Parent, ui.Transform.Parent);

        // The interface camera copies the main one's zoom.
        rig.Camera.SetMode(Mode.PRIZE, rig.Target, true);
        // The hard cut lets one frame reach PRIZE's factor of 1.3, so the zoom has really changed
        // before the two cameras are compared. Equal base values would prove nothing.
        rig.Frame();
        Assert.Equal(GameCamera.BASE_FOV * 1.3f, main.FieldOfView, 3);
        Assert.Equal(main.FieldOfView, ui.FieldOfView);
    }

    public static readonly TheoryData<Mode, float> HardCutModes = new()
    {
        { Mode.MENU, FRAME }, { Mode.PRIZE, FRAME }, { Mode.PLAYING, FRAME }, { Mode.NEW_HEAD, FRAME },
        { Mode.COLLECTION, FRAME }, { Mode.CHALLENGE_OVERVIEW, FRAME }, { Mode.CHALLENGE_COMPLETE, FRAME },
        { Mode.FREEZE, FRAME }, { Mode.TUTORIAL_START, FRAME },
        // A hard cut lands even on a frame of no time (a paused game).
        { Mode.PRIZE, 0f },
    };

    [Theory]
    [MemberData(nameof(HardCutModes))]
    public void A_hard_cut_reaches_the_goal_in_one_frame_and_then_clears(Mode mode, float dt)
    {
        // The camera starts far from every goal below, so a damped frame could not pass for a cut.
        // The egg at 0.5 gives NEW_HEAD its factor of 0.6, the collection offset of 3 moves x from
        // 10 to 13, and the section from 0 to 60 at height 5 puts the overview at (30, 5 + 25,
        // -50).
        var rig = new Rig();
        rig.Section(0f, 60f);
        rig.World.eggCrackProgress = 0.5f;
        rig.World.collectionOffset = 3f;
        rig.Camera.Transform.Position = new Vector3(-40f, 30f, -5f);

        rig.Camera.SetMode(mode, rig.Target, hardCut: true);
        rig.Frame(dt);

        // No player in this world, so PLAYING has no offsets; the overview looks at the section's middle.
        var expected = mode switch
        {
            Mode.MENU or Mode.TUTORIAL_START => new Vector3(10f, 7f, -15f),
            Mode.PRIZE => new Vector3(10f, 10f, -15f),
            Mode.NEW_HEAD => new Vector3(10f, 1f, -15f),
            Mode.COLLECTION => new Vector3(13f, 5f, -15f),
            Mode.CHALLENGE_OVERVIEW => new Vector3(30f, 30f, -50f),
            Mode.CHALLENGE_COMPLETE => new Vector3(10f, 7f, -10f),
            _ => new Vector3(10f, 5f, -15f),
        };
        // Modes that leave the zoom factor alone, such as FREEZE, end at 1 here because a new
        // camera starts from that factor.
        float fov = mode switch
        {
            Mode.PRIZE => 1.3f,
            Mode.NEW_HEAD => 0.6f,
            Mode.CHALLENGE_COMPLETE => 1.7f,
            Mode.TUTORIAL_START => 1.4f,
            _ => 1f,
        } * GameCamera.BASE_FOV;
        // The overview's zoom is an angle worked out from the section and the aspect, not a factor
        // on the base field of view.
        if (mode == Mode.CHALLENGE_OVERVIEW)
            fov = rig.Camera.GetLevelOverviewAngle();
        Near(expected, rig.Position);
        Assert.Equal(fov, rig.Fov, 3);
        Assert.False(rig.Camera.m_doHardCut);

        // The next frame damps again (FREEZE holds).
        rig.Target.Position += new Vector3(10f, 0f, 0f);
        rig.Frame();
        // The target went 10 further, so a cut that had not cleared would show as 10. FREEZE may
        // show 0, and so may the overview, which looks at its own target and not at this one.
        float moved = rig.Position.X - expected.X;
        Assert.InRange(moved, 0f, 9.9f);
    }

    [Fact]
    public void Damping_is_the_same_over_two_frames_as_over_one_frame_of_their_sum()
    {
        // Each run starts from the same place with a fresh rig, so only the way the time is
        // divided differs. The hard cut is off, since a cut would make both runs equal whatever
        // the damping did.
        Rig Run(int frames, float dt)
        {
            var rig = new Rig();
            rig.Camera.Transform.Position = new Vector3(-30f, 20f, -40f);
            rig.Camera.SetMode(Mode.PRIZE, rig.Target, false);
            // No zoom boost: its smoothing changes as its timer runs down.
            rig.Camera.m_boostCameraZoomTimer = 0f;
            rig.Frames(frames, dt);
            return rig;
        }

        // This holds when the share of the distance kept is a power of the time step. At 0.98 per
        // 60th, two frames of a 60th keep 0.98 x 0.98 = 0.9604, and one frame of a 30th must keep
        // the same.
        foreach (float dt in new[] { 1f / 60f, 1f / 30f, 0.05f })
        {
            var two = Run(2, dt);
            var one = Run(1, 2f * dt);
            Near(one.Position, two.Position, 1e-3f);
            Assert.Equal(one.Fov, two.Fov, 3);
            // And it did move some of the way, not all of it.
            Assert.InRange(two.Position.X, -29.9f, 9.9f);
            Assert.InRange(two.Fov, GameCamera.BASE_FOV + 0.1f, GameCamera.BASE_FOV * 1.3f - 0.1f);
        }
    }

    [Fact]
    public void Freeze_holds_the_camera_where_it_is()
    {
        // FREEZE computes a goal like other modes, and only its huge damping keeps the camera from
        // going there. That is why it is entered without a hard cut, which would jump to the new
        // target, and why long frames are tried and exact equality is asked for.
        var rig = new Rig();
        rig.Camera.SetMode(Mode.MENU, rig.Target, true);
        rig.Frame();
        var held = rig.Position;

        rig.Target.Position = new Vector3(80f, 40f, 0f);
        rig.Camera.SetMode(Mode.FREEZE, rig.Target, false);
        foreach (float dt in new[] { FRAME, 0.1f, 0.5f })
        {
            rig.Frame(dt);
            Assert.Equal(held, rig.Position);
        }
    }

    [Fact]
    public void Without_a_target_the_camera_drifts_toward_the_remembered_place_at_depth_zero()
    {
        var rig = new Rig();
        rig.Camera.SetMode(Mode.MENU, rig.Target, true);
        rig.Frame();
        Near(new Vector3(10f, 7f, -15f), rig.Position);

        rig.Camera.SetMode(Mode.MENU, null, false);
        float lastZ = rig.Position.Z;
        // The place remembered from the menu frame is (10, 7), where the camera already stands, so
        // x and y must not move. Only z drifts, from -15 toward 0, getting closer each frame
        // without arriving.
        for (int i = 0; i < 30; i++)
        {
            rig.Frame();
            Assert.Equal(10f, rig.Position.X, 4);
            Assert.Equal(7f, rig.Position.Y, 4);
            Assert.True(rig.Position.Z > lastZ && rig.Position.Z < 0f);
            lastZ = rig.Position.Z;
        }

        // A target that has been destroyed counts as none.
        var doomed = rig.Scene.CreateObject("doomed", new Vector3(-50f, 50f, 0f));
        rig.Camera.SetMode(Mode.MENU, doomed.Transform, true);
        rig.Frame();
        Near(new Vector3(-50f, 55f, -15f), rig.Position);
        doomed.Destroy();
        rig.Frame();
        // The flag is set directly because SetMode would also replace the target, and the point is
        // that the camera still refers to the destroyed one. The cut then lands on the remembered
        // (-50, 55) at depth 0.
        rig.Camera.m_doHardCut = true;
        rig.Frame();
        Near(new Vector3(-50f, 55f, 0f), rig.Position);
    }

    [Theory]
    [InlineData(GameMode.ENDLESS, 10f, 10f)]
    [InlineData(GameMode.CHALLENGE, 20f, 15f)]
    public void After_an_endless_run_the_remembered_place_moves_halfway_to_the_camera(GameMode option, float x, float y)
    {
        // The menu frame remembers (20, 10 + 5) before the camera is moved to (0, 5), and
        // OnPlayerDeath must come after that move because it reads where the camera is. In endless
        // mode halfway is ((20 + 0) / 2, (15 + 5) / 2) = (10, 10); in a challenge the place stays
        // at (20, 15).
        var rig = new Rig();
        rig.World.optionGameMode = option;
        rig.Target.Position = new Vector3(20f, 10f, 0f);
        rig.Camera.SetMode(Mode.MENU, rig.Target, true);
        rig.Frame();
        rig.Camera.Transform.Position = new Vector3(0f, 5f, -15f);

        rig.Camera.OnPlayerDeath();
        // With no target, a hard cut lands on the remembered place itself, which makes it visible
        // as a position.
        rig.Camera.SetMode(Mode.MENU, null, true);
        rig.Frame();

        Near(new Vector3(x, y, 0f), rig.Position);
    }

    [Fact]
    public void The_overview_looks_at_its_own_target_halfway_along_the_section()
    {
        // The rig's target is passed in but must be ignored: x comes out as 0 and not 10.
        var rig = new Rig();
        rig.Camera.SetMode(Mode.CHALLENGE_OVERVIEW, rig.Target, true);
        // No section laid out: its target waits at the origin, and the zoom is the base one.
        rig.Frame();
        var camTarget = rig.Camera.m_target!;
        Assert.Equal(GameCamera.MOVEABLE_TARGET_NAME, camTarget.SceneObject.Name);
        Near(new Vector3(0f, 25f, -50f), rig.Position);
        Assert.Equal(GameCamera.BASE_FOV, rig.Fov, 3);

        // The middle of 10..40 is 25 and the height is 6 + 25 = 31. The second SetMode must reuse
        // the same target object, which the search by name confirms, so entering the overview
        // again leaves no extra objects in the scene.
        rig.Section(10f, 40f, y: 6f);
        rig.Camera.SetMode(Mode.CHALLENGE_OVERVIEW, null, true);
        rig.Frame();
        Assert.Same(camTarget, rig.Camera.m_target);
        Assert.Same(camTarget.SceneObject, rig.Scene.FindObject(GameCamera.MOVEABLE_TARGET_NAME));
        Near(new Vector3(25f, 31f, -50f), rig.Position);
        Assert.Equal(rig.Camera.GetLevelOverviewAngle(), rig.Fov, 3);

        // Every other mode follows what it is given.
        rig.Camera.SetMode(Mode.MENU, rig.Target, false);
        Assert.Same(rig.Target, rig.Camera.m_target);
    }

    [Theory]
    // The section plus 20, over the aspect, halved, seen from 50: 2 atan2(w, 50).
    [InlineData(10f, 40f, 0.5f, 90f)]
    [InlineData(0f, 30f, 1f, 53.1301f)]   // w = 25
    [InlineData(0f, 130f, 1.5f, 90f)]     // w = 50
    [InlineData(5f, 5f, 0.2f, 90f)]       // a section of one pillar
    public void The_overview_angle_spans_the_section(float startX, float endX, float aspect, float degrees)
    {
        Assert.Equal(degrees, GameCamera.OverviewAngle(startX, endX, aspect), 3);
    }

    [Fact]
    public void The_overview_angle_uses_the_level_and_the_measured_aspect()
    {
        var rig = new Rig();
        // The aspect is measured during a frame, so the size has to be set before one runs. 500 by
        // 1000 gives 0.5, and (30 + 20) / 0.5 / 2 = 50 seen from 50 is 2 x 45 = 90 degrees.
        rig.Scene.Screen.Width = 500;
        rig.Scene.Screen.Height = 1000;
        rig.Frame();
        rig.Section(10f, 40f);
        Assert.Equal(90f, rig.Camera.GetLevelOverviewAngle(), 3);
    }

    [Theory]
    // Half the horizontal view: atan(tan(vertical / 2) x the aspect, at least 2.16).
    [InlineData(90f, 0.5625f, 1.1372148f)] // atan(2.16)
    [InlineData(90f, 2.16f, 1.1372148f)]
    [InlineData(90f, 4f, 1.3258177f)]      // atan(4)
    [InlineData(60f, 3f, 1.0471976f)]      // tan 30 x 3 = tan 60
    [InlineData(60f, 1f, 0.8949129f)]      // atan(2.16 / sqrt 3)
    public void The_angle_to_the_edge_takes_the_aspect_as_at_least_2_16(float fov, float aspect, float radians)
    {
        Assert.Equal(radians, GameCamera.RadiansToEdge(fov, aspect), 4);
    }

    [Fact]
    public void The_angle_to_the_edge_reads_the_camera()
    {
        var rig = new Rig();
        rig.Camera.Camera!.FieldOfView = 60f;
        rig.Scene.Screen.Width = 3000;
        rig.Scene.Screen.Height = 1000;
        // The frame is needed to measure the aspect, but it must not pull the field of view away
        // from 60. No hard cut and no elapsed time leave the zoom as set, so the result is
        // atan(tan 30 x 3) = 60 degrees, or a third of pi.
        rig.Camera.SetMode(Mode.FREEZE, null, false);
        rig.Camera.m_boostCameraZoomTimer = 0f;
        rig.Frame(0f);
        Assert.Equal(3f, rig.Camera.Aspect, 4);
        Assert.Equal(MathF.PI / 3f, rig.Camera.GetRadiansToEdge(), 3);
    }

    [Fact]
    public void The_aspect_is_measured_at_creation_and_again_when_the_view_changes_size()
    {
        var rig = new Rig();
        Assert.Equal(540f / 960f, rig.Camera.Aspect, 5);

        rig.Scene.Screen.Width = 960;
        rig.Scene.Screen.Height = 540;
        rig.Frame();
        Assert.Equal(960f / 540f, rig.Camera.Aspect, 5);

        // A view with no size (a minimised window) keeps the last aspect.
        rig.Scene.Screen.Height = 0;
        rig.Frame();
        Assert.Equal(960f / 540f, rig.Camera.Aspect, 5);
    }

    [Fact]
    public void Playing_follows_the_head_with_its_velocity()
    {
        // The rig joins the stage's scene, so stage.Frame steps the head and the camera together.
        // Calling rig.Frame as well would step both a second time.
        var stage = new ThrowStage("ostrel", 4f, 8f, 8f, 2f);
        var rig = new Rig(stage.Scene);
        rig.World.player = stage.Head;
        rig.World.optionGameMode = GameMode.CHALLENGE;

        rig.Camera.FollowPlaying(stage.Head);
        Assert.Equal(Mode.PLAYING, rig.Camera.Mode);
        Assert.Same(stage.Head.Transform, rig.Camera.m_target);

        // The head rolls off by itself at the start of a run.
        for (int i = 0; i < 40; i++)
        {
            // The cut clears itself after one frame, so it is asked for again each time. This
            // keeps the camera on its goal and lets the last frame be compared with the formula
            // without any lag.
            rig.Camera.m_doHardCut = true;
            stage.Frame();
        }
        // The expected values repeat the rule of the goal table with the head's real velocity: the
        // same clamp, the lead of 0.9 v plus 10 to 20 scaled by the aspect, the floor of 5 on y,
        // and 0.12 more zoom for the challenge.
        float v = Math.Clamp(stage.Head.GetVelocity().X, -20f, 30f);
        Assert.True(MathF.Abs(v) > 0.1f, $"the head should be moving, v = {v}");
        float ahead = 0.9f * v + (10f + 10f * Math.Clamp(v / 15f, 0f, 1f)) * rig.Camera.Aspect * 0.6f;
        var head = stage.Head.Transform.Position;
        Near(new Vector3(head.X + ahead, MathF.Max(head.Y + 4f, 5f), head.Z - 15f), rig.Position, 1e-2f);
        Assert.Equal(GameCamera.BASE_FOV * (1f + 0.6f * MathF.Abs(v) / 30f + 0.12f), rig.Fov, 2);

        // A head taken out of play has no lead ahead of it, only the zoom of its speed.
        stage.Head.SceneObject.SetActive(false);
        rig.Camera.m_doHardCut = true;
        stage.Frame();
        head = stage.Head.Transform.Position;
        Assert.Equal(head.X, rig.Position.X, 3);
        Assert.Equal(GameCamera.BASE_FOV * (1f + 0.6f * MathF.Abs(v) / 30f + 0.12f), rig.Fov, 2);
        stage.Head.SceneObject.SetActive(true);

        rig.Camera.FreezeOn(stage.Head);
        Assert.Equal(Mode.FREEZE, rig.Camera.Mode);
        Assert.Same(stage.Head.Transform, rig.Camera.m_target);
        var held = rig.Position;
        stage.Frames(10);
        Assert.Equal(held, rig.Position);
    }

    /// <summary>
    /// The curve is constant, so the nudge stays at full size throughout its period and the
    /// expected offset does not depend on which frame it is read in. The direction (3, 4) has
    /// length 5, so at magnitude 2 it gives (1.2, 1.6).
    /// </summary>
    static CameraNudgeParams Nudge() => new() { m_magnitude = 2f, m_period = 1f, m_curve = Curve.Constant(1f) };

    [Fact]
    public void A_speed_boost_holds_shake_and_nudge_still_and_ends_after_its_time()
    {
        var rig = new Rig();
        rig.Camera.SetMode(Mode.MENU, rig.Target, true);
        rig.Frame();
        var lens = rig.Camera.Camera!.Transform;

        // A boost factor of 0 makes every boosted frame a jump, which shows when it ends.
        rig.Camera.CameraSpeedBoost(0f, 0.1f);
        // Without fade and with stepped movement the shake has its full length of 1 in whatever
        // direction it picks, which is what lets the last check measure a distance of exactly 1
        // from the nudge.
        rig.Camera.DoCameraShake(1f, 0.05f, 2f, Shake.ShakeFade.NONE, Shake.ShakeMovement.STEPPED);
        rig.Camera.DoCameraNudge(new Vector2(3f, 4f), Nudge(), 1f);
        for (int i = 0; i < 5; i++)
        {
            rig.Target.Position += new Vector3(1f, 0f, 0f);
            rig.Frame();
            Assert.True(rig.Camera.IsSpeedBoosting);
            Near(rig.Target.Position + new Vector3(0f, 5f, -15f), rig.Position);
            Assert.Equal(Vector2.Zero, rig.Camera.EffectOffset);
            Assert.Equal(0f, lens.LocalPosition.X);
            Assert.Equal(0f, lens.LocalPosition.Y);
        }

        // Five frames are 0.083 of the boost's 0.1 seconds and seven are 0.117. The sixth falls on
        // the boundary, where rounding could decide it, so nothing is checked there.
        rig.Frames(2);
        Assert.False(rig.Camera.IsSpeedBoosting);
        // A jump of 5 makes the two cases easy to tell apart: a boosted frame would land on the
        // target's x, while the damped one stays more than 1 behind.
        rig.Target.Position += new Vector3(5f, 0f, 0f);
        rig.Frame();
        Assert.True(rig.Position.X < rig.Target.Position.X - 1f, "the ordinary damping is back");
        // The shake and the nudge run again, into the lens: a full-size step plus (1.2, 1.6).
        var offset = rig.Camera.EffectOffset;
        Assert.Equal(1f, (offset - new Vector2(1.2f, 1.6f)).Length(), 3);
        Assert.Equal(offset.X, lens.LocalPosition.X, 5);
        Assert.Equal(offset.Y, lens.LocalPosition.Y, 5);
    }

    [Fact]
    public void The_heads_shake_fades_linearly_and_ends()
    {
        var rig = new Rig();
        rig.Camera.SetMode(Mode.MENU, rig.Target, true);
        rig.Frame();
        rig.Camera.Shake(0.5f, 0.033f, 0.5f);
        float largest = 0f, late = 0f;
        for (int i = 0; i < 30; i++)
        {
            rig.Frame();
            float length = rig.Camera.EffectOffset.Length();
            Assert.True(length <= 0.5f + 1e-4f);
            largest = MathF.Max(largest, length);
            // From here 0.4 of the 0.5 seconds have passed, so a linear fade leaves about a fifth
            // of 0.5, or 0.1. The limit of 0.15 leaves room for a step picked slightly earlier.
            if (i >= 24)
                late = MathF.Max(late, length);
        }
        Assert.True(largest > 0.2f, $"it shook ({largest})");
        Assert.True(late < 0.15f, $"and faded ({late})");
        // Thirty frames only just reach 0.5 seconds, so three more put the time clearly past the
        // end before the offset must be exactly zero.
        rig.Frames(3);
        Assert.Equal(Vector2.Zero, rig.Camera.EffectOffset);
    }

    [Theory]
    // The zoom's smoothing per 60th of a second: map(timer, 0..1 -> 0.98..0.99) while it runs, else 0.98.
    [InlineData(1f, 0.99f)]
    [InlineData(0.5f, 0.985f)]
    [InlineData(0f, 0.98f)]
    public void The_zoom_boost_softens_the_zoom_while_its_timer_runs(float timer, float smoothing)
    {
        var rig = new Rig();
        rig.Camera.SetMode(Mode.PRIZE, rig.Target, false);
        // SetMode starts the zoom timer at 1, so the value under test has to be written after it
        // and before the frame.
        Assert.Equal(1f, rig.Camera.m_boostCameraZoomTimer);
        rig.Camera.m_boostCameraZoomTimer = timer;
        rig.Frame();

        // The share of the way from the base field of view to PRIZE's that one frame covered. At a
        // timer of 0.5 the smoothing keeps 0.985, so 0.015 is covered. This also pins the order:
        // the smoothing uses the timer as it stood before the frame's time was taken off.
        float moved = (rig.Fov - GameCamera.BASE_FOV) / (GameCamera.BASE_FOV * 1.3f - GameCamera.BASE_FOV);
        Assert.Equal(1f - smoothing, moved, 4);
        // A running timer loses one frame's time, and one at 0 stays there and does not go
        // negative.
        Assert.Equal(timer > 0f ? timer - FRAME : timer, rig.Camera.m_boostCameraZoomTimer, 5);
    }
}

using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The perspective camera that frames the game. The object this sits on follows a target with a
/// per-mode offset, damping and field-of-view factor; its child camera carries the shake and the
/// nudge in its local position. In the overview mode it frames the whole challenge section.
///
/// The per-frame rule is <see cref="ComputeGoal"/>, a pure function of what the frame knows; the
/// component gathers those inputs, damps toward the goal and applies the effects.
/// </summary>
public sealed class GameCamera : Component, IHeadCamera
{
    public enum CameraMode
    {
        MENU = 0,
        PRIZE = 1,
        PLAYING = 2,
        NEW_HEAD = 3,
        COLLECTION = 4,
        CHALLENGE_OVERVIEW = 5,
        CHALLENGE_COMPLETE = 6,
        FREEZE = 7,
        TUTORIAL_START = 8,
    }

    /// <summary>Vertical field of view in degrees at a fov factor of 1.</summary>
    public const float BASE_FOV = 89f;
    public const float NORMAL_DEPTH = -15f;
    public const float CHALLENGE_HEIGHT = 25f;
    public const float CHALLENGE_DEPTH = -50f;
    public const float BASIC_DAMP = 0.98f;
    public const float CHALLENGE_DAMP = 0.96f;

    /// <summary>Below this the camera's goal is raised (except while a new head hatches).</summary>
    public const float MIN_HEIGHT = 5f;
    /// <summary>A damping this large holds the camera where it is.</summary>
    public const float FREEZE_DAMP = 99999f;
    /// <summary>The narrowest aspect the scenery is spread for.</summary>
    public const float MIN_EDGE_ASPECT = 2.16f;
    public const string MOVEABLE_TARGET_NAME = "camTarget";

    // The overview's framing: the section plus this margin, seen from this distance.
    const float OVERVIEW_MARGIN = 20f;
    const float OVERVIEW_DISTANCE = 50f;

    readonly Shake m_shake = new();
    readonly CameraNudge m_nudge = new();
    Camera? m_camera;
    /// <summary>The interface camera, linked by the template; its field of view copies the main one.</summary>
    public Camera? m_uiCamera;
    float m_fovMod = 1f;
    float m_aspect = 1f;
    int m_measuredWidth = -1;
    int m_measuredHeight = -1;
    /// <summary>Jump to the goal on the next frame instead of damping.</summary>
    public bool m_doHardCut;
    float m_cameraBoostMod = 1f;
    float m_cameraBoostTimer;
    /// <summary>Seconds of the softer damping after a mode change; every mode change sets it to 1.</summary>
    public float m_boostCameraZoomTimer;
    /// <summary>What the camera follows; none leaves it drifting toward the last place it looked.</summary>
    public Transform? m_target;
    Transform? m_moveableCamTarget;
    Vector2 m_prevOffset;
    public CameraMode m_mode;
    /// <summary>How many interface render cameras were made; each takes the next stage along x.</summary>
    public int m_numRenderCameras;

    public Camera? Camera => m_camera;
    public Camera? UICamera => m_uiCamera;
    /// <summary>Width / height of the game view, measured again whenever the view's size changes.</summary>
    public float Aspect => m_aspect;
    public CameraMode Mode => m_mode;
    public int NumRenderCameras => m_numRenderCameras;
    /// <summary>The current mode's field-of-view factor.</summary>
    public float FovMod => m_fovMod;
    public bool IsSpeedBoosting => m_cameraBoostTimer > 0f;
    /// <summary>The shake and nudge offset the child camera carries now.</summary>
    public Vector2 EffectOffset => m_shake.Offset + m_nudge.Offset;

    protected override void OnAwake()
    {
        m_camera = FindMainCamera();
        if (m_camera != null)
            m_camera.FieldOfView = BASE_FOV;
        MeasureAspect();
    }

    // The child camera tagged as the main one, else the first child camera that is not the UI one.
    Camera? FindMainCamera()
    {
        Camera? first = null;
        foreach (var camera in SceneObject.GetComponentsInChildren<Camera>(includeInactive: true))
        {
            if (camera == m_uiCamera)
                continue;
            if (camera.SceneObject.CompareTag(Tags.MainCamera))
                return camera;
            first ??= camera;
        }
        return first;
    }

    void MeasureAspect()
    {
        var screen = Scene.Screen;
        if (screen.Width == m_measuredWidth && screen.Height == m_measuredHeight)
            return;
        m_measuredWidth = screen.Width;
        m_measuredHeight = screen.Height;
        // A view with no size yet keeps the last aspect, so nothing divides by zero.
        if (screen.Aspect > 0f)
            m_aspect = screen.Aspect;
    }

    // ---- operations ----

    /// <summary>
    /// Changes mode. The overview looks at a target of its own halfway along the level's section;
    /// every other mode follows <paramref name="target"/>. A hard cut jumps on the next frame.
    /// </summary>
    public void SetMode(CameraMode mode, Transform? target, bool hardCut)
    {
        if (mode == CameraMode.CHALLENGE_OVERVIEW)
        {
            m_moveableCamTarget ??= Scene.CreateObject(MOVEABLE_TARGET_NAME, Vector3.Zero).Transform;
            // With no section laid out the overview's target stays where it last was.
            if (SectionEnds() is var (start, end))
                m_moveableCamTarget.Position = (start + end) * 0.5f;
            m_target = m_moveableCamTarget;
        }
        else
        {
            m_target = target;
        }
        m_mode = mode;
        m_boostCameraZoomTimer = 1f;
        m_doHardCut = hardCut;
    }

    /// <summary>For <paramref name="length"/> seconds the position damping is multiplied by the factor, and no shake or nudge plays.</summary>
    public void CameraSpeedBoost(float speedFactor, float length)
    {
        m_cameraBoostMod = speedFactor;
        m_cameraBoostTimer = length;
    }

    public void DoCameraShake(float magnitude, float period, float time, Shake.ShakeFade fade, Shake.ShakeMovement movement) =>
        m_shake.StartShake(magnitude, period, time, fade, movement);

    public void DoCameraNudge(Vector2 direction, CameraNudgeParams? nudgeParams, float magnitude) =>
        m_nudge.StartNudge(direction, nudgeParams, magnitude);

    /// <summary>After an endless run the camera's remembered place moves halfway toward where it is now.</summary>
    public void OnPlayerDeath()
    {
        if (WorldServices.Of(Scene).OptionGameMode != GameMode.ENDLESS)
            return;
        var here = Transform.Position;
        m_prevOffset = Vector2.Lerp(m_prevOffset, new Vector2(here.X, here.Y), 0.5f);
    }

    /// <summary>
    /// The vertical field of view, in degrees, that spans the current section with a margin; with no
    /// section laid out, the base field of view at the current factor.
    /// </summary>
    public float GetLevelOverviewAngle()
    {
        if (SectionEnds() is not var (start, end))
            return BASE_FOV * m_fovMod;
        return OverviewAngle(start.X, end.X, m_aspect);
    }

    public static float OverviewAngle(float sectionStartX, float sectionEndX, float aspect)
    {
        float w = (sectionEndX - sectionStartX + OVERVIEW_MARGIN) / aspect * 0.5f;
        return 2f * MathF.Atan2(w, OVERVIEW_DISTANCE) * (180f / MathF.PI);
    }

    /// <summary>Half the horizontal field of view in radians, for an aspect of at least 2.16.</summary>
    public float GetRadiansToEdge() => RadiansToEdge(m_camera?.FieldOfView ?? BASE_FOV * m_fovMod, m_aspect);

    public static float RadiansToEdge(float verticalFovDegrees, float aspect)
    {
        float halfVertical = verticalFovDegrees * 0.5f * (MathF.PI / 180f);
        return MathF.Atan(MathF.Tan(halfVertical) * MathF.Max(aspect, MIN_EDGE_ASPECT));
    }

    (Vector3 Start, Vector3 End)? SectionEnds()
    {
        var level = WorldServices.Of(Scene).Level;
        var start = level?.SectionStart;
        var end = level?.SectionEnd;
        if (start == null || end == null || start.IsDestroyed || end.IsDestroyed)
            return null;
        return (start.Transform.Position, end.Transform.Position);
    }

    // ---- what the head asks ----

    public void Shake(float magnitude, float period, float time) =>
        DoCameraShake(magnitude, period, time, ZUQ.Shake.ShakeFade.LINEAR, ZUQ.Shake.ShakeMovement.COS);

    public void FreezeOn(Player head) => SetMode(CameraMode.FREEZE, head.Transform, false);

    public void FollowPlaying(Player head) => SetMode(CameraMode.PLAYING, head.Transform, false);

    // ---- every frame ----

    /// <summary>What one frame's rule reads.</summary>
    public readonly record struct FrameInput
    {
        public CameraMode Mode { get; init; }
        /// <summary>The target's position, or none.</summary>
        public Vector3? Target { get; init; }
        public bool HasPlayer { get; init; }
        public bool PlayerActive { get; init; }
        public float PlayerVelocityX { get; init; }
        /// <summary>The game-mode option is the challenge.</summary>
        public bool Challenge { get; init; }
        public float ZoomBoostTimer { get; init; }
        public float Aspect { get; init; }
        /// <summary>The collection screen's scroll offset.</summary>
        public float CollectionOffset { get; init; }
        /// <summary>The egg's crack progress, negative when there is no egg.</summary>
        public float EggCrackProgress { get; init; }
        /// <summary>The factor now; the modes that do not set one keep it.</summary>
        public float FovMod { get; init; }
        /// <summary>The last target position used.</summary>
        public Vector2 PrevOffset { get; init; }
    }

    /// <summary>Where one frame's rule sends the camera: position, fov factor, damping and the place to remember.</summary>
    public readonly record struct FrameGoal(Vector3 Position, float FovMod, float Damping, Vector2 PrevOffset);

    /// <summary>The goal of one frame: the mode's offset from the target, its fov factor and its damping.</summary>
    public static FrameGoal ComputeGoal(in FrameInput input)
    {
        var offset = new Vector3(0f, 0f, NORMAL_DEPTH);
        float d = BASIC_DAMP;
        float fovMod = input.FovMod;
        switch (input.Mode)
        {
            case CameraMode.MENU:
                fovMod = 1f;
                d = CHALLENGE_DAMP;
                offset.Y = 5f;
                break;
            case CameraMode.PRIZE:
                fovMod = 1.3f;
                d = 0.8f;
                offset.Y = 8f;
                break;
            case CameraMode.PLAYING:
                d = input.ZoomBoostTimer > 0f ? input.ZoomBoostTimer.Map(0f, 1f, BASIC_DAMP, CHALLENGE_DAMP) : BASIC_DAMP;
                if (input.HasPlayer)
                {
                    float v = Math.Clamp(input.PlayerVelocityX, -20f, 30f);
                    fovMod = MathF.Abs(v).Map(0f, 30f, 1f, 1.6f) + (input.Challenge ? 0.12f : 0f);
                    if (input.PlayerActive)
                        offset.X = 0.9f * v + v.Map(0f, 15f, 10f, 20f) * input.Aspect * 0.6f;
                    offset.Y = 4f;
                }
                break;
            case CameraMode.NEW_HEAD:
                fovMod = input.EggCrackProgress >= 0f ? 0.7f - 0.2f * MathF.Min(input.EggCrackProgress, 1f) : 0.7f;
                d = BASIC_DAMP;
                offset.Y = -1f;
                break;
            case CameraMode.COLLECTION:
                fovMod = 1f;
                d = 0.5f;
                offset.X = input.CollectionOffset;
                break;
            case CameraMode.CHALLENGE_OVERVIEW:
                d = CHALLENGE_DAMP;
                offset.Y = CHALLENGE_HEIGHT;
                offset.Z = CHALLENGE_DEPTH;
                break;
            case CameraMode.CHALLENGE_COMPLETE:
                fovMod = 1.7f;
                d = 0.99f;
                offset.Y = 5f;
                offset.Z = -10f;
                break;
            case CameraMode.FREEZE:
                d = FREEZE_DAMP;
                break;
            case CameraMode.TUTORIAL_START:
                fovMod = 1.4f;
                d = CHALLENGE_DAMP;
                offset.Y = 5f;
                break;
        }

        if (input.Target is not { } target)
            return new FrameGoal(new Vector3(input.PrevOffset, 0f), fovMod, d, input.PrevOffset);

        float x = target.X + offset.X;
        float y = target.Y + offset.Y;
        if (input.Mode != CameraMode.NEW_HEAD)
            y = MathF.Max(y, MIN_HEIGHT);
        return new FrameGoal(new Vector3(x, y, target.Z + offset.Z), fovMod, d, new Vector2(x, y));
    }

    protected override void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        MeasureAspect();
        var world = WorldServices.Of(Scene);
        var player = world.Player;
        bool hasPlayer = player != null && !player.IsDestroyed;
        var target = m_target != null && !m_target.SceneObject.IsDestroyed ? m_target.Position : (Vector3?)null;

        var goal = ComputeGoal(new FrameInput
        {
            Mode = m_mode,
            Target = target,
            HasPlayer = hasPlayer,
            PlayerActive = hasPlayer && player!.SceneObject.ActiveInHierarchy,
            PlayerVelocityX = hasPlayer ? player!.GetVelocity().X : 0f,
            Challenge = world.OptionGameMode == GameMode.CHALLENGE,
            ZoomBoostTimer = m_boostCameraZoomTimer,
            Aspect = m_aspect,
            CollectionOffset = m_mode == CameraMode.COLLECTION ? world.CollectionOffset : 0f,
            EggCrackProgress = m_mode == CameraMode.NEW_HEAD ? world.EggCrackProgress : -1f,
            FovMod = m_fovMod,
            PrevOffset = m_prevOffset,
        });
        m_fovMod = goal.FovMod;
        m_prevOffset = goal.PrevOffset;

        if (m_cameraBoostTimer > 0f)
            m_cameraBoostTimer -= dt;
        if (!(m_cameraBoostTimer > 0f))
            m_cameraBoostMod = 1f;

        // A hard cut lands on the goal even in a frame of no time.
        Transform.Position = m_doHardCut ? goal.Position : Transform.Position.DampToTarget(goal.Position, goal.Damping * m_cameraBoostMod, dt);

        float zoomDamp = BASIC_DAMP;
        if (m_boostCameraZoomTimer > 0f)
        {
            zoomDamp = m_boostCameraZoomTimer.Map(0f, 1f, BASIC_DAMP, 0.99f);
            m_boostCameraZoomTimer -= dt;
        }
        float goalFov = m_mode == CameraMode.CHALLENGE_OVERVIEW ? GetLevelOverviewAngle() : BASE_FOV * m_fovMod;
        if (m_camera != null)
        {
            m_camera.FieldOfView = m_doHardCut ? goalFov : m_camera.FieldOfView.DampToTarget(goalFov, zoomDamp, dt);
            if (m_uiCamera != null)
                m_uiCamera.FieldOfView = m_camera.FieldOfView;
        }

        if (!(m_cameraBoostTimer > 0f))
        {
            float unscaled = Time.UnscaledDeltaTime;
            m_shake.UpdateShake(unscaled);
            m_nudge.UpdateNudge(unscaled);
            if (m_camera != null)
            {
                var offset = EffectOffset;
                var local = m_camera.Transform.LocalPosition;
                m_camera.Transform.LocalPosition = new Vector3(offset.X, offset.Y, local.Z);
            }
        }

        m_doHardCut = false;
    }
}

using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// A 2D offset that jumps between random directions, each new target on the far side of the last,
/// with a magnitude that fades over the duration. The owner advances it with its own frame time and
/// adds <see cref="Offset"/> to whatever it shakes. Directions come from the global generator.
/// </summary>
public sealed class Shake
{
    public enum ShakeFade
    {
        LINEAR = 0,
        COS = 1,
        NONE = 2,
    }

    public enum ShakeMovement
    {
        LINEAR = 0,
        COS = 1,
        STEPPED = 2,
    }

    float m_magnitude;
    float m_period;
    float m_time;
    ShakeFade m_fade;
    ShakeMovement m_movement = ShakeMovement.COS;
    Vector2 m_offset;
    Vector2 m_prevOffset;
    Vector2 m_targetOffset;
    float m_cycleTimer;
    float m_totalTimer;
    float m_targetAngle;

    public Vector2 Offset => m_offset;
    public bool IsShaking => m_time != 0f;

    /// <summary>Starts a shake, or retunes a running one (which keeps its current cycle and target).</summary>
    public void StartShake(float magnitude, float period, float time, ShakeFade fade, ShakeMovement movement)
    {
        bool wasIdle = m_time == 0f;
        m_totalTimer = 0f;
        m_magnitude = magnitude;
        m_period = period;
        m_time = time;
        m_fade = fade;
        m_movement = movement;
        if (wasIdle)
        {
            m_targetAngle += EngineRandom.Range(0f, 360f);
            StartCycle();
        }
    }

    void StartCycle()
    {
        m_prevOffset = m_offset;
        m_cycleTimer = 0f;
        m_targetAngle += EngineRandom.Range(90f, 270f);
        m_targetOffset = UtilAngles.AngleVector(m_targetAngle) * (m_magnitude * GetFadeMag());
    }

    /// <summary>The fade factor now: 1 at the start, 0 once the duration has passed.</summary>
    public float GetFadeMag()
    {
        if (m_fade == ShakeFade.NONE)
            return 1f;
        if (!(m_time > 0f))
            return 0f; // idle, or a shake of no duration: nothing left to fade (not 0/0)
        float p = m_fade == ShakeFade.LINEAR
            ? m_totalTimer / m_time
            : (1f - MathF.Cos(MathF.PI * m_totalTimer / m_time)) / 2f;
        if (p > 1f)
            return 0f;
        if (p < 0f)
            return 1f;
        return 1f - p;
    }

    /// <summary>The update after the total timer passes the duration clears the shake (offset zero).</summary>
    public void UpdateShake(float dt)
    {
        if (m_time == 0f)
            return;
        if (m_totalTimer >= m_time)
        {
            Clear();
            return;
        }
        m_cycleTimer += dt;
        m_totalTimer += dt;
        if (m_cycleTimer >= m_period)
            StartCycle();
        if (!(m_period > 0f))
        {
            // No cycle length, no movement (rather than a NaN offset).
            m_offset = Vector2.Zero;
            return;
        }
        float t = m_cycleTimer / m_period;
        m_offset = m_movement switch
        {
            ShakeMovement.STEPPED => m_targetOffset,
            ShakeMovement.LINEAR => m_prevOffset + (m_targetOffset - m_prevOffset) * t,
            _ => m_prevOffset + (m_targetOffset - m_prevOffset) * ((1f - MathF.Cos(MathF.PI * t)) / 2f),
        };
    }

    public void Clear()
    {
        m_time = 0f;
        m_offset = Vector2.Zero;
        m_prevOffset = Vector2.Zero;
        m_cycleTimer = 0f;
    }
}

/// <summary>A directional camera push, edited in design data.</summary>
[Serializable]
public sealed class CameraNudgeParams
{
    public float m_magnitude;
    /// <summary>Seconds.</summary>
    public float m_period;
    /// <summary>The push's shape over 0..1 of the period.</summary>
    public Curve m_curve = new();
}

/// <summary>A push along a direction shaped by its parameters' curve over one period.</summary>
public sealed class CameraNudge
{
    const float MinDirectionLength = 0.00001f;

    CameraNudgeParams? m_params;
    Vector2 m_offset;
    Vector2 m_direction;
    float m_totalTimer;
    float m_magModifier = 1f;

    public Vector2 Offset => m_offset;
    public bool IsNudging => m_params != null;

    public void StartNudge(Vector2 direction, CameraNudgeParams? nudgeParams, float magModifier = 1f)
    {
        if (nudgeParams == null)
            return;
        m_totalTimer = 0f;
        float len = direction.Length();
        m_direction = len > MinDirectionLength ? direction / len : Vector2.Zero;
        m_params = nudgeParams;
        m_magModifier = magModifier;
    }

    public void UpdateNudge(float dt)
    {
        if (m_params == null)
            return;
        m_totalTimer += dt;
        if (m_totalTimer >= m_params.m_period)
        {
            Clear();
            return;
        }
        m_offset = m_direction * (m_params.m_curve.Evaluate(m_totalTimer / m_params.m_period) * m_params.m_magnitude * m_magModifier);
    }

    public void Clear()
    {
        m_params = null;
        m_offset = Vector2.Zero;
    }
}

/// <summary>A short zoom toward a point: 1.2 times for 0.6 s.</summary>
public sealed class CameraZoomNudge
{
    public const float ZOOM_AMOUNT = 1.2f;
    /// <summary>Seconds.</summary>
    public const float ZOOM_TIME = 0.6f;

    readonly GameTime m_gameTime;
    float m_zoom = 1f;
    Vector2 m_target;
    float m_timer;

    public CameraZoomNudge(GameTime time) => m_gameTime = time;

    public Vector2 Target => m_target;
    /// <summary>Multiplier for the orthographic size.</summary>
    public float CamSizeMult => 1f / m_zoom;
    /// <summary>1 at the start, 0 at the end.</summary>
    public float Progress => m_timer / ZOOM_TIME;

    public void StartNudge(Vector2 target)
    {
        m_zoom = ZOOM_AMOUNT;
        m_timer = ZOOM_TIME;
        m_target = target;
    }

    public void UpdateNudge()
    {
        if (m_timer <= 0f)
            return;
        m_timer -= m_gameTime.DeltaTime;
        if (m_timer <= 0f)
        {
            m_timer = 0f;
            m_zoom = 1f;
        }
    }
}

/// <summary>Shakes one transform's local position through a sequence.</summary>
public sealed class TransformShaker
{
    readonly Shake m_shake = new();
    readonly Transform m_trans;
    Vector3 m_startPos;

    public TransformShaker(Transform transform) => m_trans = transform;

    /// <summary>
    /// A sequence that offsets the transform from where it stood when the shake began, every frame
    /// for the duration. The last offset stays (near zero once the fade has run out).
    /// </summary>
    public IEnumerator<Wait> Shake(float magnitude, float period, float time, Shake.ShakeFade fade, Shake.ShakeMovement movement)
    {
        m_startPos = m_trans.LocalPosition;
        m_shake.StartShake(magnitude, period, time, fade, movement);
        float elapsed = 0f;
        var gameTime = m_trans.SceneObject.Scene.Time;
        while (elapsed < time)
        {
            m_shake.UpdateShake(gameTime.DeltaTime);
            var o = m_shake.Offset;
            m_trans.LocalPosition = new Vector3(m_startPos.X + o.X, m_startPos.Y + o.Y, m_startPos.Z);
            yield return Wait.NextFrame;
            elapsed += gameTime.DeltaTime;
        }
    }
}

/// <summary>
/// An orthographic camera's helper: a background-colour flash and view-bounds queries. The view is
/// centred on the transform's local position.
/// </summary>
public sealed class Camera2D : Component
{
    Transform? m_transform;
    Camera? m_camera;
    float m_z;
    Color m_baseBgCol;
    Color m_flashCol;
    float m_flashTime;
    float m_flashAmount;
    float m_flashTicker;

    protected override void OnAwake()
    {
        m_transform = Transform;
        m_z = Transform.LocalPosition.Z;
        m_camera = GetComponent<Camera>();
        if (m_camera == null)
        {
            Log.Error("Camera2D on '" + Name + "' has no camera");
            return;
        }
        m_baseBgCol = m_camera.BackgroundColor;
    }

    public Camera? Camera => m_camera;
    public float Z => m_z;

    public void BackgroundFlash(float time, Color colour, float amount)
    {
        m_flashTime = time;
        m_flashCol = colour;
        m_flashAmount = amount;
        m_flashTicker = time;
    }

    protected override void OnUpdate()
    {
        if (m_camera == null)
            return;
        if (m_flashTicker > 0f)
        {
            m_flashTicker -= Time.DeltaTime;
            float k = m_flashTime > 0f ? Math.Clamp(m_flashAmount * m_flashTicker / m_flashTime, 0f, 1f) : 0f;
            m_camera.BackgroundColor = m_baseBgCol + (m_flashCol - m_baseBgCol) * k;
        }
        else
            m_camera.BackgroundColor = m_baseBgCol;
    }

    float HalfHeight => m_camera?.OrthographicSize ?? 0f;
    float HalfWidth => m_camera != null ? m_camera.OrthographicSize * m_camera.Aspect : 0f;
    Vector3 Centre => (m_transform ?? Transform).LocalPosition;

    public float BoundEast => Centre.X + HalfWidth;
    public float BoundWest => Centre.X - HalfWidth;
    public float BoundNorth => Centre.Y + HalfHeight;
    public float BoundSouth => Centre.Y - HalfHeight;
    public float Width => HalfWidth * 2f;
    public float Height => HalfHeight * 2f;

    /// <summary>Strictly inside the view: a point on an edge is outside.</summary>
    public bool InBounds2D(Vector2 p) => p.X > BoundWest && p.X < BoundEast && p.Y > BoundSouth && p.Y < BoundNorth;

    public bool InBoundsPadded2D(Vector2 p, float margin) =>
        p.X > BoundWest - margin && p.X < BoundEast + margin && p.Y > BoundSouth - margin && p.Y < BoundNorth + margin;

    /// <summary>The sides the point lies beyond; a point on an edge violates none.</summary>
    public bool InBounds2D(Vector2 p, out MapDirection.Bits violating)
    {
        violating = MapDirection.Bits.NONE;
        if (p.X < BoundWest)
            violating |= MapDirection.Bits.WEST;
        else if (p.X > BoundEast)
            violating |= MapDirection.Bits.EAST;
        if (p.Y < BoundSouth)
            violating |= MapDirection.Bits.SOUTH;
        else if (p.Y > BoundNorth)
            violating |= MapDirection.Bits.NORTH;
        return violating == MapDirection.Bits.NONE;
    }

    public Vector2 RandomPosOnScreen() =>
        new(EngineRandom.Range(BoundWest, BoundEast), EngineRandom.Range(BoundSouth, BoundNorth));
}

public static class CameraUtils
{
    public static float GetVerticalFovInDegrees(float cameraDistance, float viewableHeight) =>
        2f * MathF.Atan(viewableHeight / 2f / cameraDistance) * UtilAngles.RAD_TO_DEG;

    public static float GetViewableHeightFromFovInDegrees(float fovDegrees, float cameraDistance) =>
        2f * MathF.Tan(fovDegrees / 2f * UtilAngles.DEG_TO_RAD) * cameraDistance;
}

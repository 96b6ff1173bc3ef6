using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// An eye that blinks, picks something to look at and darts its pupil toward it. Its owner (a head,
/// a bird, a piece of scenery) calls <see cref="UpdateEye"/> every frame, offering a point to watch
/// or none. Times are seconds of game time (the scene's scaled time since start).
/// </summary>
public sealed class CharacterEye : Component
{
    public enum CurrentTarget
    {
        SUGGESTED_TARGET = 0,
        WANDER = 1,
    }

    /// <summary>Seconds between two darts of the pupil.</summary>
    public const float SACCADE_TIME = 0.04f;

    /// <summary>Offset of a wandering look: up to this far either way in x and y.</summary>
    const float WANDER_SPREAD = 20f;
    /// <summary>Depth of a wandering look: in front of the eye, toward the viewer.</summary>
    const float WANDER_DEPTH = -20f;
    const float STRAIGHT_EPSILON = 0.000001f;

    // Design.
    /// <summary>The pupil.</summary>
    public Transform? m_movingPart;
    /// <summary>Shown while blinking (optional).</summary>
    public SceneObject? m_blink;
    public float m_moveRadius = 0.15f;
    public float m_moveYScale = 1f;
    public float m_moveYClamp = 1f;
    /// <summary>Parameter set of this eye; the owner's default when empty.</summary>
    public string? m_paramsId;
    /// <summary>An eye whose target and blinking this one copies (optional).</summary>
    public CharacterEye? m_parent;

    // Run time.
    Transform? m_transform;
    CharacterEyeParams? m_tpl;
    Vector3 m_basePupilPos;
    double m_nextTargetTime;
    double m_nextBlinkTime;
    double m_nextStaccadeTime;
    bool m_blinking;
    Vector3? m_targetPosition;
    CurrentTarget m_targetType = CurrentTarget.WANDER;

    /// <summary>Where the camera is, for eyes that look at it; the scene's main camera unless set.</summary>
    public Func<Vector3?>? CameraPosition { get; set; }

    public bool IsBlinking => m_blinking;
    public CharacterEye? ParentEye => m_parent;
    public Vector3? EyeTarget => m_targetPosition;
    public CurrentTarget TargetType => m_targetType;
    public CharacterEyeParams? Params => m_tpl;
    /// <summary>The pupil's local position when the eye was set up.</summary>
    public Vector3 BasePupilPosition => m_basePupilPos;
    /// <summary>The eye's object is active in the hierarchy and the eye has parameters.</summary>
    public bool IsEnabled => SceneObject.ActiveInHierarchy && m_tpl != null;

    /// <summary>
    /// Sets the eye up with the scene's parameter set for its own id, or for
    /// <paramref name="defaultParamsId"/> when it has none.
    /// </summary>
    public void Init(string? defaultParamsId)
    {
        m_transform = Transform;
        if (m_movingPart != null)
            m_basePupilPos = m_movingPart.LocalPosition;
        string? id = string.IsNullOrEmpty(m_paramsId) ? defaultParamsId : m_paramsId;
        InitTemplate(Scene.GetService<ICharacterEyeParamsSource>()?.GetEyeParams(id));
    }

    /// <summary>Takes a parameter set; without one the eye is hidden. The first update opens the eye.</summary>
    public void InitTemplate(CharacterEyeParams? p)
    {
        m_transform ??= Transform;
        SceneObject.SetActive(p != null);
        m_tpl = p;
        m_nextTargetTime = 0;
        m_nextBlinkTime = 0;
        m_nextStaccadeTime = 0;
        m_blinking = true;
    }

    /// <summary>While blinking the eye's object hides and the blink object shows.</summary>
    public void SetIsBlinking(bool blinking)
    {
        if (blinking == m_blinking)
            return;
        m_blinking = blinking;
        SceneObject.SetActive(!blinking);
        m_blink?.SetActive(blinking);
    }

    /// <summary>Forgets the target (an eye with a parent eye follows its parent instead) and blinks at the next update.</summary>
    public void ClearTarget()
    {
        if (m_parent != null)
            return;
        m_targetPosition = null;
        m_nextBlinkTime = 0;
    }

    /// <summary>One frame of the eye, with the point its owner offers to watch, if any.</summary>
    public void UpdateEye(Vector3? offeredTarget)
    {
        if (m_tpl == null || m_transform == null)
            return;
        double t = Time.Time;
        double dartClock = t;
        if (m_parent != null)
        {
            m_targetPosition = m_parent.EyeTarget;
            SetIsBlinking(m_parent.IsBlinking);
        }
        else
        {
            UpdateBlink(t);
            dartClock = UpdateTarget(t, offeredTarget);
        }
        Dart(dartClock);
    }

    void UpdateBlink(double t)
    {
        if (t < m_nextBlinkTime)
            return;
        SetIsBlinking(!m_blinking);
        m_nextBlinkTime = t + (m_blinking ? m_tpl!.m_blinkCloseTime : m_tpl!.m_blinkOpenTimeRange.GetValue());
    }

    // Answers the time the dart step goes by: now, or the end of the lock once a watched point has
    // gone, so that the pupil makes its last dart and then holds still until the next choice.
    double UpdateTarget(double t, Vector3? offered)
    {
        var tpl = m_tpl!;
        if (t >= m_nextTargetTime)
        {
            m_nextTargetTime = t + tpl.m_targetLockTimeRange.GetValue();
            m_nextStaccadeTime = t;
            if (offered == null || EngineRandom.Value > tpl.m_chanceOfWatchingTarget)
            {
                m_targetType = CurrentTarget.WANDER;
                m_targetPosition = WanderPoint(tpl);
            }
            else
            {
                m_targetType = CurrentTarget.SUGGESTED_TARGET;
                m_targetPosition = offered;
            }
            return t;
        }
        if (m_targetType != CurrentTarget.SUGGESTED_TARGET)
            return t;
        if (offered != null)
        {
            m_targetPosition = offered;
            return t;
        }
        return m_nextTargetTime;
    }

    Vector3 WanderPoint(CharacterEyeParams tpl)
    {
        if (EngineRandom.Value < tpl.m_chanceOfLookingAtCamera)
        {
            var camera = CameraPosition != null ? CameraPosition() : SceneCamera.Find(Scene)?.Transform.Position;
            if (camera != null)
                return camera.Value;
            // No camera to look at: the eye wanders instead.
        }
        float a = EngineRandom.Range(-WANDER_SPREAD, WANDER_SPREAD);
        float b = EngineRandom.Range(-WANDER_SPREAD, WANDER_SPREAD);
        return m_transform!.Position + new Vector3(a, b, WANDER_DEPTH);
    }

    void Dart(double clock)
    {
        if (m_blinking || clock < m_nextStaccadeTime)
            return;
        m_nextStaccadeTime = clock + SACCADE_TIME;
        if (m_targetPosition is not { } target || m_movingPart == null)
            return;
        var eye = m_transform!.Position;
        var d = (target - eye).Clamp(m_moveRadius);
        float y = MathF.Min(d.Y * m_moveYScale, m_moveYClamp * m_moveRadius);
        float x = MathF.Abs(d.Y) <= STRAIGHT_EPSILON ? d.X : d.X * (y / d.Y);
        var offset = m_tpl!.m_lazyEyeOffset;
        float z = m_movingPart.Position.Z;
        m_movingPart.Position = new Vector3(eye.X + x + offset.X, eye.Y + y + offset.Y, z);
    }
}

/// <summary>The camera a scene is seen through: the enabled one tagged "MainCamera", else the first enabled one.</summary>
public static class SceneCamera
{
    /// <summary>Walks the active objects without allocating: an eye asks whenever it picks where to look.</summary>
    public static Camera? Find(Scene scene)
    {
        Camera? first = null;
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var tagged = Find(roots[i], ref first);
            if (tagged != null)
                return tagged;
        }
        return first;
    }

    static Camera? Find(SceneObject o, ref Camera? first)
    {
        if (!o.ActiveInHierarchy)
            return null;
        var camera = o.GetComponent<Camera>();
        if (camera != null && camera.IsActiveAndEnabled)
        {
            if (o.CompareTag(Tags.MainCamera))
                return camera;
            first ??= camera;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var tagged = Find(children[i].SceneObject, ref first);
            if (tagged != null)
                return tagged;
        }
        return null;
    }
}

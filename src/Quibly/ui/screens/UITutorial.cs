/*
 * Swaps a finger image between two fixed poses and reports which one is showing. Show and OnUpdate
 * both change pose through SetFingerUp and SetFingerDown, which set the pose, effect, flag and
 * timer together so that they stay in step. The scene references are optional, and a null one is
 * skipped.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The tap tutorial's finger: it rests raised for 0.6 s and presses for 0.3 s, in a loop, on real
/// time, so it keeps tapping while the game is slowed or stopped.
/// </summary>
public sealed class UITutorial : UIScreen
{
    public const float FINGER_UP_TIME = 0.6f;
    public const float FINGER_DOWN_TIME = 0.3f;
    public const float FINGER_UP_SCALE = 1.1f;
    public const float FINGER_UP_ANGLE = -5f;

    public CanvasGroup? m_canvasGroup;
    public RectTransform? m_finger;
    public SceneObject? m_fingerDownEffect;
    float m_animationTimer;
    bool m_fingerDown;

    public bool IsFingerDown => m_fingerDown;

    public override void Show()
    {
        base.Show();
        // A tween still running on this object could overwrite the alpha set next.
        TweenManager.Of(Scene).KillTweens(SceneObject);
        if (m_canvasGroup != null)
            m_canvasGroup.Alpha = 1f;
        SceneObject.SetActive(true);
        m_animationTimer = 0f;
        SetFingerUp();
    }

    public override void Hide()
    {
        base.Hide();
        SceneObject.SetActive(false);
    }

    public void SetFingerUp()
    {
        SetFinger(FINGER_UP_SCALE, FINGER_UP_ANGLE);
        m_fingerDownEffect?.SetActive(false);
        m_fingerDown = false;
        m_animationTimer = 0f;
    }

    public void SetFingerDown()
    {
        SetFinger(1f, 0f);
        m_fingerDownEffect?.SetActive(true);
        m_fingerDown = true;
        m_animationTimer = 0f;
    }

    void SetFinger(float scale, float angle)
    {
        if (m_finger == null)
            return;
        var t = m_finger.Transform;
        t.LocalScale = new Vector3(scale, scale, 1f);
        // X and y keep the object's own tilt; the pose owns only z.
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(e.X, e.Y, angle);
    }

    protected override void OnUpdate()
    {
        // Tested before this frame's time is added. At 0.25 s a frame, a press holds 0.25 after
        // its first update and 0.5 after the second, then lifts in the third; the surplus is
        // dropped.
        if (m_fingerDown && m_animationTimer >= FINGER_DOWN_TIME)
            SetFingerUp();
        else if (!m_fingerDown && m_animationTimer >= FINGER_UP_TIME)
            SetFingerDown();
        m_animationTimer += Time.UnscaledDeltaTime;
    }
}

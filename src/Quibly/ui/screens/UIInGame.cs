using System.Globalization;
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The in-run display: the tutorial's instruction, short pop-ups above the head (the tutorial's
/// feedback) and two letterbox bars. It lives on the interface's world canvas, so a pop-up can be
/// put at the head's height.
/// </summary>
public sealed class UIInGame : UIScreen
{
    public const string TUTORIAL_TERM = "GAME/TUTORIAL_";
    public const string TUTORIAL_FEEDBACK_TERM = "GAME/TUTORIAL_FEEDBACK_";
    public const float FEEDBACK_FONT_SIZE = 70f;
    /// <summary>The tutorial step whose instruction shows the arrows.</summary>
    public const int ARROWS_STEP = 3;
    public const float POPUP_HEAD_OFFSET = 2f;
    public const float POPUP_SLIDE_TIME = 1f;
    public const float POPUP_LOW_Y = -60f;
    public const float POPUP_FADE_TIME = 0.5f;
    public const float POPUP_HOLD_HIGH = 2f;
    public const float POPUP_HOLD_LOW = 1f;
    public const float TILT_MIN = 2f;
    public const float TILT_MAX = 4f;
    public const float LETTERBOX_TIME = 0.3f;
    public const float LETTERBOX_HEIGHT = 100f;

    public Text? m_milestoneMessage;
    public Text? m_tutorial;
    public SceneObject? m_tutorialArrows;
    public RectTransform?[] m_letterboxes = new RectTransform?[2];
    bool m_showingLetterboxes;

    public bool IsShowingLetterboxes => m_showingLetterboxes;

    /// <summary>Shows the display with the pop-up and the instruction hidden.</summary>
    public override void Show()
    {
        base.Show();
        m_milestoneMessage?.SceneObject.SetActive(false);
        m_tutorial?.SceneObject.SetActive(false);
    }

    /// <summary>Shows the display again after a revive, leaving its texts as they are.</summary>
    public void ShowAfterRevive() => base.Show();

    public void ShowTutorialStep(int number)
    {
        if (m_tutorial != null)
        {
            m_tutorial.Alpha = 1f;
            m_tutorial.SceneObject.SetActive(true);
            m_tutorial.Value = Localisation.Localise(TUTORIAL_TERM + number.ToString(CultureInfo.InvariantCulture));
        }
        if (m_milestoneMessage != null)
        {
            TweenManager.Of(Scene).KillTweens(m_milestoneMessage.SceneObject);
            m_milestoneMessage.SceneObject.SetActive(false);
        }
        m_tutorialArrows?.SetActive(number == ARROWS_STEP);
    }

    public void ShowTutorialFeedback(int number)
    {
        if (m_tutorial != null)
            m_tutorial.Alpha = 0f;
        ShowPopup(Localisation.Localise(TUTORIAL_FEEDBACK_TERM + number.ToString(CultureInfo.InvariantCulture)), FEEDBACK_FONT_SIZE, false);
    }

    public void HideTutorial() => m_tutorial?.SceneObject.SetActive(false);

    /// <summary>
    /// A message above the head: tilted a little either way, it rises to its place over a second,
    /// holds (2 s when high, 1 s otherwise) and fades out in half a second, then goes.
    /// </summary>
    public void ShowPopup(string message, float fontSize, bool high)
    {
        var popup = m_milestoneMessage;
        if (popup == null)
            return;
        var o = popup.SceneObject;
        var tweens = TweenManager.Of(Scene);
        tweens.KillTweens(o);
        popup.Value = message;
        popup.FontSizeMax = fontSize;
        if (!popup.AutoSize)
            popup.FontSize = fontSize;

        float tilt = EngineRandom.Range(TILT_MIN, TILT_MAX);
        if (EngineRandom.Value >= 0.5f)
            tilt = -tilt;
        var euler = o.Transform.LocalEulerAngles;
        o.Transform.LocalEulerAngles = new Vector3(euler.X, euler.Y, tilt);

        o.SetActive(true);
        SetMilestoneAlpha(1f);
        var rect = popup.RectTransform;
        var head = Game.Player;
        if (head != null && !head.IsDestroyed)
        {
            var at = rect.WorldPosition;
            rect.WorldPosition = new Vector3(at.X, head.Transform.Position.Y + POPUP_HEAD_OFFSET, at.Z);
        }
        rect.TweenMove(high ? Vector2.Zero : new Vector2(0f, POPUP_LOW_Y), POPUP_SLIDE_TIME).SetEase(Ease.OutQuint);
        tweens.Float(o, 1f, 0f, POPUP_FADE_TIME, SetMilestoneAlpha)
            .SetDelay(high ? POPUP_HOLD_HIGH : POPUP_HOLD_LOW)
            .OnComplete(() => o.SetActive(false));
    }

    public void SetMilestoneAlpha(float alpha)
    {
        if (m_milestoneMessage != null)
            m_milestoneMessage.Alpha = alpha;
    }

    /// <summary>Slides the two bars in (or out) over 0.3 s of real time; asking for the state it is in does nothing.</summary>
    public void ShowLetterbox(bool show)
    {
        if (show == m_showingLetterboxes)
            return;
        m_showingLetterboxes = show;
        var tweens = TweenManager.Of(Scene);
        for (int i = 0; i < m_letterboxes.Length; i++)
        {
            var bar = m_letterboxes[i];
            if (bar == null)
                continue;
            tweens.KillTweens(bar);
            if (show)
            {
                bar.SceneObject.SetActive(true);
                var to = new Vector2(0f, i == 0 ? LETTERBOX_HEIGHT : -LETTERBOX_HEIGHT);
                bar.TweenMove(to, LETTERBOX_TIME).SetEase(Ease.OutCubic).SetUnscaled();
            }
            else
            {
                var o = bar.SceneObject;
                bar.TweenMove(Vector2.Zero, LETTERBOX_TIME).SetEase(Ease.InCubic).SetUnscaled().OnComplete(() => o.SetActive(false));
            }
        }
    }
}

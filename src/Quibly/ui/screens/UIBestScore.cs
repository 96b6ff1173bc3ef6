using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The best-score marker: it appears beside the head with the best to beat and slides to its corner
/// of the screen. It lives on the interface's world canvas, whose plane is the plane the heads move
/// in, so a world position is a place on the canvas.
/// </summary>
public sealed class UIBestScore : Component
{
    public const float MOVE_TIME = 2.0f;
    /// <summary>Seconds of the slide from beside the head to the corner.</summary>
    public const float SLIDE_TIME = 1f;
    public static readonly Vector3 TARGET_OFFSET = new(3f, 3f, 0f);

    public RectTransform? m_rect;
    public CanvasGroup? m_canvasGroup;
    public Image? m_milestoneSprite;
    public Text? m_text;
    float m_prog;
    public Vector2 m_bestStartPos;

    public float Progress => m_prog;

    public void Init() => SceneObject.SetActive(false);

    /// <summary>
    /// Shows the best beside the target (its world position plus 3 up and 3 across), with the game's
    /// medal when it is the game's best and the head's otherwise, then slides it to its corner.
    /// </summary>
    public void ShowBest(Transform target, string text, bool isGameBest)
    {
        var tweens = TweenManager.Of(Scene);
        if (m_canvasGroup != null)
        {
            tweens.KillTweens(m_canvasGroup.SceneObject);
            m_canvasGroup.Alpha = 1f;
        }
        SceneObject.SetActive(true);
        var rect = m_rect ??= SceneObject.GetComponent<RectTransform>();
        if (rect != null)
        {
            tweens.KillTweens(rect);
            rect.WorldPosition = target.Position + TARGET_OFFSET;
        }
        if (m_text != null)
            m_text.Value = text;
        m_prog = 0f;
        if (m_milestoneSprite != null && ZUQUI.Of(Scene) is UI ui)
            m_milestoneSprite.Sprite = isGameBest ? ui.m_gameBestSprite : ui.m_charBestSprite;
        rect?.TweenMove(Vector2.Zero, SLIDE_TIME).SetEase(Ease.OutCubic);
    }

    public void SetAlpha(float alpha)
    {
        if (m_canvasGroup != null)
            m_canvasGroup.Alpha = alpha;
    }

    /// <summary>Moves the marker from its start toward the origin by the progress (clamped to 0..1).</summary>
    public void MoveBest(float progress)
    {
        m_prog = Math.Clamp(progress, 0f, 1f);
        var start = new Vector3(m_bestStartPos, Transform.LocalPosition.Z);
        Transform.LocalPosition = Vector3.Lerp(start, new Vector3(0f, 0f, start.Z), m_prog);
    }
}

using Quibly.Engine;

namespace Quibly;

/// <summary>
/// Blinks a canvas group: lit for <see cref="m_flashTimeOn"/>, dark for <see cref="m_flashTimeOff"/>,
/// over and over on scaled time, starting lit whenever its object is switched on.
/// </summary>
public sealed class UIFlasher : Component
{
    public CanvasGroup? m_canvasGroup;
    public float m_flashTimeOn = 0.75f;
    public float m_flashTimeOff = 0.15f;
    float m_timer;
    bool m_enabled;

    /// <summary>Whether the group is lit now.</summary>
    public bool IsLit => m_enabled;

    protected override void OnEnable()
    {
        m_canvasGroup ??= SceneObject.GetComponent<CanvasGroup>();
        SetLit(true);
    }

    protected override void OnUpdate()
    {
        if (m_enabled && m_timer > m_flashTimeOn)
            SetLit(false);
        else if (!m_enabled && m_timer > m_flashTimeOff)
            SetLit(true);
        m_timer += Time.DeltaTime;
    }

    void SetLit(bool lit)
    {
        if (m_canvasGroup != null)
            m_canvasGroup.Alpha = lit ? 1f : 0f;
        m_timer = 0f;
        m_enabled = lit;
    }
}

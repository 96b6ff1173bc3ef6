using Quibly.Engine;

namespace Quibly;

/// <summary>
/// A label with a drop-shadow copy: a second label that repeats whatever it says, offset from it (the
/// template decides which of the two is the dark one). It sits beside the label on the label's
/// object (the toolkit's text cannot be extended). A text or a fade given to the label directly
/// reaches the copy at the end of the frame.
/// </summary>
public sealed class UIShadowText : Component
{
    public Text? m_text;
    public Text? m_shadow;
    float m_shadowAlpha = -1f;

    public Text? Label => m_text ??= SceneObject.GetComponent<Text>();

    /// <summary>The label and its shadow take the text; without a shadow only the label does, and the fault is logged.</summary>
    public void SetShadowText(string text)
    {
        var label = Label;
        if (label != null)
            label.Value = text;
        if (m_shadow != null)
            m_shadow.Value = text;
        else
            Log.Error("Shadow not defined on " + Name);
    }

    protected override void OnLateUpdate()
    {
        var label = Label;
        if (label == null || m_shadow == null)
            return;
        if (m_shadowAlpha < 0f)
            m_shadowAlpha = m_shadow.Alpha;
        m_shadow.Value = label.Value;
        m_shadow.Alpha = m_shadowAlpha * label.Alpha;
        m_shadow.FontSizeMax = label.FontSizeMax;
    }
}

using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// A modal dialog: an element with up to three buttons (answering YES, NO and OTHER) whose taps
/// hide it and then report the answer to the caller's callback. Made inactive by
/// <see cref="InitDialog"/>, shown by <see cref="SetUpDialog"/>, complete once hidden; its manager
/// then destroys it. The buttons are live only while it is fully shown, so an answer is given once.
/// </summary>
public class UIDialogBase : UIElement
{
    public UIButton? m_button0;
    public UIButton? m_button1;
    public UIButton? m_button2;
    public Text? m_title;
    protected bool m_isComplete;
    protected Action<DialogResult>? m_action;
    protected UIDialogManager? m_parent;
    public UIButton? m_backButton;
    protected UIDialogManager.UIDialogSetupBase? m_setup;

    public UIDialogManager.UIDialogSetupBase? DialogSetup => m_setup;

    /// <summary>The buttons take taps: the dialog has finished showing and has not begun to hide.</summary>
    public bool ButtonsLive { get; private set; }

    public override void UpdateElement(float dt)
    {
        base.UpdateElement(dt);
        if (m_isComplete)
            m_parent?.NotifyDialogComplete(this);
    }

    public virtual bool IsComplete() => m_isComplete;

    /// <summary>Fully shown, or hiding and not yet arrived on its own object.</summary>
    public bool IsShowing() =>
        m_currentState == UIElementStateDefines.SHOWN
        || (m_lastState == UIElementStateDefines.SHOWN && !m_isComplete && !AreAllTransitionsComplete());

    public virtual void ShowTitleText()
    {
        if (m_title != null)
            m_title.SceneObject.SetActive(true);
    }

    public virtual void HideTitleText()
    {
        if (m_title != null)
            m_title.SceneObject.SetActive(false);
    }

    public virtual void ApplyFinalTextToTitle(string text)
    {
        if (m_title != null)
            m_title.Value = text;
    }

    public void SetTitleText(string? term, bool localise)
    {
        if (string.IsNullOrEmpty(term))
        {
            HideTitleText();
            return;
        }
        ShowTitleText();
        ApplyFinalTextToTitle(localise ? Localisation.Localise(term) : term);
    }

    public virtual void ShowDialog()
    {
        ButtonsLive = false;
        SetButtonsInteractive(false);
        SceneObject.SetActive(true);
        m_isComplete = false;
        SetState(UIElementStateDefines.SHOWN, OnShown);
    }

    void OnShown(UIElement element)
    {
        ButtonsLive = true;
        SetButtonsInteractive(true);
    }

    /// <summary>Hook run when the dialog has finished hiding, before it is switched off.</summary>
    public virtual void OnClosed() { }

    public virtual void HideDialog()
    {
        if (!IsShowing())
        {
            Log.Error("UIDialogBase: Dismissing dialog that is not showing");
            return;
        }
        ButtonsLive = false;
        SetButtonsInteractive(false);
        UI?.UnregisterBackButton(m_backButton);
        SetState(UIElementStateDefines.HIDDEN, OnHidden);
    }

    void OnHidden(UIElement element)
    {
        try
        {
            OnClosed();
        }
        finally
        {
            SceneObject.SetActive(false);
            m_isComplete = true;
        }
    }

    /// <summary>Remembers the manager, wires the buttons to their answers and switches the dialog off.</summary>
    public virtual void InitDialog(UIDialogManager parent)
    {
        m_parent = parent;
        m_button0?.OnClick.AddListener(() => OnClick(DialogResult.YES));
        m_button1?.OnClick.AddListener(() => OnClick(DialogResult.NO));
        m_button2?.OnClick.AddListener(() => OnClick(DialogResult.OTHER));
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The back key's button: button 1 when present and enabled as a component (also while its
    /// object is hidden), else button 0, else whatever the dialog already had.
    /// </summary>
    public virtual void SetupBackButton(UIDialogManager.UIDialogSetupBase setup)
    {
        if (m_button1 != null && m_button1.Enabled)
            m_backButton = m_button1;
        else if (m_button0 != null)
            m_backButton = m_button0;
        if (m_backButton != null)
            UI?.RegisterBackButton(m_backButton);
    }

    public virtual void SetUpDialog(UIDialogManager.UIDialogSetupBase setup) => SetUpDialogCommon(setup);

    protected void SetUpDialogCommon(UIDialogManager.UIDialogSetupBase setup)
    {
        SetTitleText(setup.title, (setup.localiseFlags & UIDialogManager.LocaliseFlags.TITLE) != 0);
        ShowDialog();
        m_setup = setup;
        m_action = setup.action;
        SetupBackButton(setup);
    }

    /// <summary>Makes each enabled button (non-)interactive; disabled ones are left as they are.</summary>
    public void SetButtonsInteractive(bool interactive)
    {
        SetInteractive(m_button0, interactive);
        SetInteractive(m_button1, interactive);
        SetInteractive(m_button2, interactive);
    }

    static void SetInteractive(UIButton? button, bool interactive)
    {
        if (button != null && !button.IsDisabled)
            button.SetInteractive(interactive);
    }

    /// <summary>Hides the dialog without an answer.</summary>
    public void Dismiss() => HideDialog();

    public UIDialogManager.DialogIds GetDialogId() => m_setup?.id ?? UIDialogManager.DialogIds.NONE;

    /// <summary>Hides the dialog, then reports the answer.</summary>
    public void OnClick(DialogResult result)
    {
        HideDialog();
        m_action?.Invoke(result);
    }
}

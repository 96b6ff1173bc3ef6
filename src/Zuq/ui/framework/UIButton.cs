using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// An element that reacts to the pointer: "PRESSED" while held, a click sound, and (in
/// <see cref="UIButton"/>) a click event, unless disabled or made non-interactive. A button keeps
/// its own look: state changes that start on a parent do not reach it or its subtree.
/// </summary>
public class UIButtonBase : UIElement, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    protected bool m_enabled;
    public bool m_updatePressedState = true;
    protected bool m_initialized;
    protected bool m_interactive;
    protected UIElementState? m_stateBeforePress;
    public PlaySoundConfig? m_onClickSound;

    public bool IsDisabled => !m_enabled;
    public bool Interactable => m_interactive;
    public bool IsInit => m_initialized;

    public override void Init()
    {
        base.Init();
        if (m_initialized)
            return;
        m_enabled = true;
        m_interactive = true;
        m_initialized = true;
    }

    public override void SetTreeState(UIElementState state, UIElement sourceElement)
    {
        if (sourceElement == this)
            base.SetTreeState(state, sourceElement);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!m_interactive || !m_updatePressedState)
            return;
        m_stateBeforePress = m_currentState;
        SetState(UIElementStateDefines.PRESSED);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (!m_interactive || !m_updatePressedState)
            return;
        // Released with no state before the press: the pressed look stays until the next change.
        if (m_stateBeforePress != null)
            SetState(m_stateBeforePress);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (m_interactive)
            PlayClickSound();
    }

    protected void PlayClickSound()
    {
        if (m_onClickSound != null)
            Sound.Play(m_onClickSound);
    }

    public virtual void Disable()
    {
        m_enabled = false;
        m_interactive = false;
        SetState(UIElementStateDefines.DISABLED);
    }

    public virtual void Enable()
    {
        m_enabled = true;
        m_interactive = true;
        SetState(UIElementStateDefines.ENABLED);
    }

    public void SetUpdatePressedState(bool update) => m_updatePressedState = update;

    public void SetInteractive(bool interactive)
    {
        m_interactive = interactive;
        SetState(interactive ? UIElementStateDefines.ENABLED : UIElementStateDefines.NON_INTERACTIVE);
    }

    public void SetEnabled(bool enabled)
    {
        if (enabled)
            Enable();
        else
            Disable();
    }
}

/// <summary>A button with a click event: designer bindings and runtime listeners.</summary>
public class UIButton : UIButtonBase
{
    public const float WAIT_BLOCKER_TIMEOUT = 10f;

    readonly InterfaceEvent m_onClick = new();

    public InterfaceEvent OnClick => m_onClick;

    public override void OnPointerClick(PointerEventData e)
    {
        if (!m_enabled || !m_interactive)
            return;
        PlayClickSound();
        m_onClick.Invoke();
    }

    /// <summary>
    /// Shows the wait blocker and takes it down 10 s later if it is still the dialog up. Only the
    /// blocker this call put up comes down: one that a later wait showed keeps its own 10 s.
    /// </summary>
    public void ShowWait()
    {
        var dialogs = UI?.DialogManager;
        if (dialogs == null)
            return;
        bool wasUp = dialogs.IsDialogUp;
        dialogs.ShowWaitingBlocker();
        var blocker = wasUp ? null : dialogs.CurrentDialog;
        if (blocker == null || blocker.GetDialogId() != UIDialogManager.DialogIds.WAIT_BLOCKER)
            return;
        Scene.Scheduler.Delay(WAIT_BLOCKER_TIMEOUT, () =>
        {
            if (dialogs.CurrentDialog == blocker && dialogs.IsDialogUp)
                dialogs.HideWaitingBlocker();
        }, name: "UIButton wait blocker");
    }
}

/// <summary>Registers the button beside it as a back button while its object is enabled.</summary>
public sealed class UIAutoBackButton : Component
{
    UIButton? m_uiButton;

    public UIButton? UIButton => m_uiButton ??= SceneObject.GetComponent<UIButton>();

    protected override void OnEnable() => ZUQUI.Of(Scene)?.RegisterBackButton(UIButton);

    protected override void OnDisable() => ZUQUI.Of(Scene)?.UnregisterBackButton(UIButton);
}

using Quibly.Engine;

namespace ZUQ;

public enum DialogResult
{
    YES = 0,
    NO = 1,
    OTHER = 2,
    BUTTON_0 = YES,
    BUTTON_1 = NO,
    BUTTON_2 = OTHER,
}

/// <summary>
/// Every modal dialog goes through here: callers queue a setup record; one dialog shows at a time,
/// in queue order; each is made from its setup when it comes up and destroyed once it has finished
/// hiding, and then the next comes up. Runs on the main thread; the UI root calls
/// <see cref="Update"/> once a frame after its element pass.
///
/// The queue moves on whenever the current dialog completes, whatever completed it (its own
/// transitions, a child's, or none at all). A dialog that is still hiding is never destroyed, so
/// its closing hook always runs. A setup whose dialog cannot be made is dropped with an error line
/// and the next one is tried. A setup queued while a dialog is being made (from its set-up, say)
/// waits behind it in the queue rather than coming up beside it.
/// </summary>
public sealed class UIDialogManager
{
    [Flags]
    public enum LocaliseFlags
    {
        NONE = 0,
        TITLE = 1,
        MESSAGE = 2,
        BUTTONS = 4,
        ALL = 7,
    }

    public enum DialogIds
    {
        NONE = 0,
        WAIT_BLOCKER = 1,
        GDPR_AGE_CONSENT = 3,
        GDPR_ADVERTISING_CONSENT = 4,
    }

    public enum DialogStateChange
    {
        DIALOGS_UP = 0,
        DIALOGS_CLEARED = 1,
    }

    public const string DIALOG_GENERIC_NAME = "dialogGeneric";
    public const string EMPTY_STRING_GIVEN = "EMPTY_STRING_GIVEN";

    /// <summary>What a caller queues; consumed when its dialog is made.</summary>
    public abstract class UIDialogSetupBase
    {
        public DialogIds id = DialogIds.NONE;
        public string? title;
        public Action<DialogResult>? action;
        public LocaliseFlags localiseFlags = LocaliseFlags.ALL;

        /// <summary>Makes, sets up and shows the dialog; null when it cannot be made.</summary>
        public abstract UIDialogBase? CreateDialoge(UIDialogManager manager);
    }

    /// <summary>A dialog loaded from its own template by resource name.</summary>
    public abstract class UIDialogSetupCustom<T> : UIDialogSetupBase where T : UIDialogBase
    {
        public string? customDialog;

        public override UIDialogBase? CreateDialoge(UIDialogManager manager)
        {
            var dialog = LoadCustomDialog(manager, customDialog);
            dialog?.SetUpDialog(this);
            return dialog;
        }

        protected static T? LoadCustomDialog(UIDialogManager manager, string? name)
        {
            T? dialog = null;
            if (string.IsNullOrEmpty(name))
            {
                name = EMPTY_STRING_GIVEN;
            }
            else
            {
                dialog = manager.m_ui.AddPanel<T>(name);
                dialog?.InitDialog(manager);
            }
            if (dialog == null)
                Log.Error("Missing custom dialog " + name);
            return dialog;
        }
    }

    public sealed class UIDialogSetupCustomDefault : UIDialogSetupCustom<UIDialogBase>
    {
    }

    /// <summary>Raised with DIALOGS_UP when a queued dialog is brought up, DIALOGS_CLEARED when none is left.</summary>
    public event Action<DialogStateChange> OnDialogStateChange = delegate { };

    readonly ZUQUI m_ui;
    UIDialogBase? m_currentDialog;
    ObjectTemplate? m_dialogGenericTemplate;
    readonly List<UIDialogSetupBase> m_dialogStack = new();
    // True while a setup makes its dialog: anything queued meanwhile waits its turn behind it.
    bool m_creating;

    public UIDialogManager(ZUQUI ui) => m_ui = ui;

    public ZUQUI UI => m_ui;
    public UIDialogBase? CurrentDialog => m_currentDialog;
    public ObjectTemplate? GenericTemplate => m_dialogGenericTemplate;

    // ---- queries ----

    /// <summary>A dialog is on screen and has not finished hiding.</summary>
    public bool IsDialogUp => m_currentDialog != null && !m_currentDialog.IsDestroyed && !m_currentDialog.IsComplete();
    public bool IsDialogsOnStack => m_dialogStack.Count > 0;
    public int GetNumDialogsOnStack() => m_dialogStack.Count;

    public void Init(ObjectTemplate? genericTemplate) => m_dialogGenericTemplate = genericTemplate;

    public void RegisterOnDialogStateChange(Action<DialogStateChange> handler) => OnDialogStateChange += handler;
    public void UnregisterOnDialogStateChange(Action<DialogStateChange> handler) => OnDialogStateChange -= handler;

    // ---- queueing ----

    public void ShowDialogOk(string? title, string? body, Action<DialogResult>? action = null,
        LocaliseFlags localise = LocaliseFlags.ALL, Sprite? sprite = null) =>
        ShowDialogGeneric(title, body, action, "ZUQ/OK", null, null, localise);

    public void ShowDialogYesNo(string? title, string? body, Action<DialogResult>? action = null,
        LocaliseFlags localise = LocaliseFlags.ALL, Sprite? sprite = null, bool showTopBar = true) =>
        ShowDialogGeneric(title, body, action, "ZUQ/YES", "ZUQ/NO", null, localise, null, null, showTopBar);

    /// <summary>A generic text dialog; a button shows only when its text is not empty. Sprites are not shown.</summary>
    public void ShowDialogGeneric(string? title, string? body, Action<DialogResult>? action, string? buttonYes,
        string? buttonNo = null, string? buttonOther = null, LocaliseFlags localise = LocaliseFlags.ALL,
        Sprite? sprite = null, Sprite? bodyImage = null, bool showTopBar = true)
    {
        QueueDialog(new UIDialogGeneric.UIDialogSetupGeneric
        {
            m_genericDialougeTemplate = m_dialogGenericTemplate,
            title = title,
            body = body,
            action = action,
            buttonYes = buttonYes,
            buttonNo = buttonNo,
            buttonOther = buttonOther,
            localiseFlags = localise,
            showTopBar = showTopBar,
        });
    }

    public void ShowCustomDialog(string customAsset, string? titleText, Action<DialogResult>? action = null) =>
        QueueDialog(new UIDialogSetupCustomDefault
        {
            customDialog = customAsset,
            title = Localisation.Localise(titleText),
            action = action,
            localiseFlags = LocaliseFlags.ALL,
        });

    public void ShowConsentDialog(UIDialogConsent.Setup.Variations variation, bool isFirstTime, Action<DialogResult>? action = null) =>
        QueueDialog(new UIDialogConsent.Setup
        {
            customDialog = m_ui.ConsentDialogResource,
            variation = variation,
            firstTime = isFirstTime,
            action = action,
        });

    public void ShowDialog(UIDialogSetupBase setup) => QueueDialog(setup);

    /// <summary>Queues a custom dialog, then waits one frame at a time while a dialog is up.</summary>
    public IEnumerator<Wait> CoShowCustomDialog(string customAsset, string? titleText, Action<DialogResult>? action = null)
    {
        ShowCustomDialog(customAsset, titleText, action);
        while (IsDialogUp)
            yield return Wait.NextFrame;
    }

    /// <summary>Waits one frame at a time while a dialog is up; ends at once when none is.</summary>
    public IEnumerator<Wait> CoWaitForDialogClose()
    {
        while (IsDialogUp)
            yield return Wait.NextFrame;
    }

    /// <summary>With no dialog up: the wait blocker goes to the front of the queue and shows at once.</summary>
    public void ShowWaitingBlocker()
    {
        if (IsDialogUp)
            return;
        AddToTopOfStack(new UIDialogSetupCustomDefault
        {
            id = DialogIds.WAIT_BLOCKER,
            customDialog = m_ui.WaitDialogResource,
        });
    }

    public void HideWaitingBlocker()
    {
        if (IsDialogUp && m_currentDialog!.GetDialogId() == DialogIds.WAIT_BLOCKER)
            m_currentDialog.Dismiss();
    }

    void QueueDialog(UIDialogSetupBase setup)
    {
        m_dialogStack.Add(setup);
        if (!m_creating && m_ui.IsGameReady && !IsDialogUp)
        {
            OnDialogStateChange(DialogStateChange.DIALOGS_UP);
            PopDialog();
        }
    }

    void AddToTopOfStack(UIDialogSetupBase setup)
    {
        m_dialogStack.Insert(0, setup);
        if (!m_creating && !IsDialogUp)
            PopDialog();
    }

    /// <summary>Shows the front of the queue (nothing calls it in the game; the update does the same once loaded).</summary>
    public void OnInitComplete()
    {
        if (!m_creating && !IsDialogUp)
            PopDialog();
    }

    /// <summary>A dialog that has finished hiding reports here; the next one comes up.</summary>
    public void NotifyDialogComplete(UIDialogBase dialog)
    {
        if (dialog == m_currentDialog && dialog.IsComplete())
            PopDialog();
    }

    /// <summary>
    /// Once a frame: a current dialog that has completed, however it completed, is replaced by the
    /// next; setups queued while the game was loading come up once it has loaded.
    /// </summary>
    public void Update()
    {
        if (m_currentDialog != null && (m_currentDialog.IsDestroyed || m_currentDialog.IsComplete()))
            PopDialog();
        else if (m_currentDialog == null && m_dialogStack.Count > 0 && m_ui.IsGameReady)
        {
            OnDialogStateChange(DialogStateChange.DIALOGS_UP);
            PopDialog();
        }
    }

    // Only ever called with no dialog up: the current one is absent or has completed.
    bool PopDialog()
    {
        if (m_currentDialog != null)
        {
            if (!m_currentDialog.IsDestroyed)
                m_currentDialog.SceneObject.Destroy();
            m_currentDialog = null;
        }
        bool shown = ShowTopDialog();
        if (!shown)
            OnDialogStateChange(DialogStateChange.DIALOGS_CLEARED);
        return shown;
    }

    bool ShowTopDialog()
    {
        while (m_dialogStack.Count > 0)
        {
            var setup = m_dialogStack[0];
            m_dialogStack.RemoveAt(0);
            UIDialogBase? dialog = null;
            m_creating = true;
            try
            {
                dialog = setup.CreateDialoge(this);
            }
            catch (Exception e)
            {
                Log.Exception("UIDialogManager: creating " + setup.GetType().Name, e);
            }
            finally
            {
                m_creating = false;
            }
            if (dialog != null)
            {
                m_currentDialog = dialog;
                return true;
            }
            // Dropped (its error is logged); the next setup is tried.
        }
        return false;
    }
}

using System.Globalization;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// Asks the player whether the game may send a reminder when new heads or new coins are waiting.
/// The first time, the answer is recorded when the dialog has closed: the toggle's final position,
/// or a decline when the player answered No. Later prompts apply each toggle change at once, and
/// No switches reminders off.
/// </summary>
public sealed class UIDialogPromptForNotifications : UIDialogBase
{
    public const string CUSTOM_DIALOG = "dialogPromptForNotifications";
    public const string TITLE_HEAD = "GAME/NOTIFY_PROMPT_TITLE_HEAD";
    public const string TITLE_COIN = "GAME/NOTIFY_PROMPT_TITLE_COIN";
    public const string BODY_HEAD = "GAME/NOTIFY_PROMPT_1_HEAD";
    public const string BODY_COIN = "GAME/NOTIFY_PROMPT_1_COIN";

    public sealed class Setup : UIDialogManager.UIDialogSetupCustom<UIDialogPromptForNotifications>
    {
        public NotificationDefines.NotificationIds notificationId;
        public bool isFirstPrompt;
    }

    public Text? m_txtButton0;
    public Text? m_txtButton1;
    public Text? m_txtButton2;
    public Text? m_body;
    public Image? m_bird;
    public Sprite? m_headBirdSprite;
    public Sprite? m_coinBirdSprite;
    public Toggle? m_toggle;
    public bool isFirstPrompt;
    DialogResult? m_answer;

    /// <summary>Where the answer goes; the game's player options unless a test sets another.</summary>
    public NotificationPermission Permission { get; set; } = NotificationPermission.ForGame();

    /// <summary>The coin bird's interval in hours; the prize manager's unless a test sets another.</summary>
    public Func<float> CoinIntervalHours { get; set; } = static () => Game.Prizes?.GetPrizeIntervalHours(PrizeManager.PrizeBirdType.COIN) ?? 0f;

    /// <summary>The button that closed the dialog, or none yet.</summary>
    public DialogResult? Answer => m_answer;

    public override void InitDialog(UIDialogManager parent)
    {
        // Heard before the base's listeners, which hide the dialog: the answer is known when it closes.
        m_button0?.OnClick.AddListener(() => m_answer = DialogResult.YES);
        m_button1?.OnClick.AddListener(() => m_answer = DialogResult.NO);
        m_button2?.OnClick.AddListener(() => m_answer = DialogResult.OTHER);
        m_toggle?.OnValueChanged.AddListener(ToggleNotification);
        base.InitDialog(parent);
    }

    public override void SetUpDialog(UIDialogManager.UIDialogSetupBase setup)
    {
        if (setup is Setup prompt)
        {
            isFirstPrompt = prompt.isFirstPrompt;
            switch (prompt.notificationId)
            {
                case NotificationDefines.NotificationIds.NOTIFY_ID_NEW_COINS:
                    SetBird(m_coinBirdSprite);
                    SetBody(Localisation.LocaliseWithInsertions(BODY_COIN, FormatHours(CoinIntervalHours(), Localisation.GetLanguageCode())));
                    break;
                case NotificationDefines.NotificationIds.NOTIFY_ID_NEW_ITEMS:
                    SetBird(m_headBirdSprite);
                    SetBody(Localisation.Localise(BODY_HEAD));
                    break;
            }
            m_toggle?.SetIsOnWithoutNotify(isFirstPrompt || Permission.State == NotificationState.ACCEPTED);
        }
        SetUpDialogCommon(setup);
    }

    void SetBird(Sprite? sprite)
    {
        if (m_bird != null)
            m_bird.Sprite = sprite;
    }

    void SetBody(string text)
    {
        if (m_body != null)
            m_body.Value = text;
    }

    /// <summary>Hours as the language writes them, with at most one decimal: 8 gives "8", 1.5 gives "1.5" or "1,5".</summary>
    public static string FormatHours(float hours, string languageCode) =>
        Math.Round(hours, 1, MidpointRounding.AwayFromZero).ToString("0.#", CultureFor(languageCode));

    static CultureInfo CultureFor(string code)
    {
        try
        {
            return CultureInfo.GetCultureInfo(code);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    /// <summary>Every change clicks; outside the first prompt it is applied at once.</summary>
    public void ToggleNotification(bool on)
    {
        Sound.Play(SoundDefines.UI_BUTTON_CLICK, 0.5f, 1f);
        if (!isFirstPrompt)
            Permission.SetNotificationsEnabledFromToggle(on);
    }

    public void OnToggleDown() => Sound.Play(SoundDefines.UI_BUTTON_TAP, 0.5f, 1f);

    public void OnToggleUp() => Sound.Play(SoundDefines.UI_BUTTON_TAP, 0.25f, 1.5f);

    public override void OnClosed()
    {
        bool declined = m_answer == DialogResult.NO;
        if (isFirstPrompt)
            Permission.SetNotificationsEnabledFromPrompt(!declined && (m_toggle?.IsOn ?? false));
        else if (declined)
            Permission.SetNotificationsEnabledFromToggle(false);
    }
}

/// <summary>The toggle's press and release, for the prompt's sounds.</summary>
public sealed class PointerPressEvents : Component, IPointerDownHandler, IPointerUpHandler
{
    public InterfaceEvent OnDown { get; } = new();
    public InterfaceEvent OnUp { get; } = new();

    public void OnPointerDown(PointerEventData e) => OnDown.Invoke();

    public void OnPointerUp(PointerEventData e) => OnUp.Invoke();
}

public static class UIDialogExtensions
{
    /// <summary>Queues the notifications prompt with its already localised title.</summary>
    public static void ShowNotificationsDialog(this UIDialogManager dialogs, string title, NotificationDefines.NotificationIds notificationId, bool isFirstPrompt) =>
        dialogs.ShowDialog(new UIDialogPromptForNotifications.Setup
        {
            customDialog = UIDialogPromptForNotifications.CUSTOM_DIALOG,
            title = title,
            notificationId = notificationId,
            isFirstPrompt = isFirstPrompt,
            localiseFlags = UIDialogManager.LocaliseFlags.NONE,
        });
}

using System.Globalization;
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The home screen's overlay: the logo in the player's language, the tap-to-start prompt over a
/// full-screen tap area, the collection, options, mode, leaderboard and feedback buttons, and the two
/// bird timers. Buttons and timers whose introduction is due are revealed one at a time when the
/// screen shows; until the last has played the run cannot be started. Only one reveal runs at a
/// time: hiding the screen stops it and showing it again starts a fresh one.
/// </summary>
public class UITitle : UIScreen
{
    public const string LOGO_RESOURCE_PREFIX = "Logos/logo_";
    public const string SCREEN_NAME = "title";
    public const string TERM_SOON = "GAME/SOON";
    public const string TERM_MODE_ENDLESS = "GAME/MODE_ENDLESS";
    public const string TERM_MODE_CHALLENGE = "GAME/MODE_CHALLENGE";
    public const string TERM_BEST_SCORE = "GAME/TITLE_BEST";
    /// <summary>Said once the title takes a tap; the boot benchmark times the game to it.</summary>
    public const string READY_LINE = "Title: ready for a tap";

    /// <summary>Seconds between a reveal's sparkle and the object popping in, and after it.</summary>
    public const float REVEAL_LEAD_SECONDS = 0.8f;
    public const float REVEAL_SETTLE_SECONDS = 0.5f;

    public SceneObject? m_title;
    public SceneObject? m_tapToStart;
    public SceneObject? m_collectionButton;
    public SceneObject? m_optionButton;
    public SceneObject? m_newEggsHolder;
    public SceneObject? m_newCoinsHolder;
    public UITimerText? m_newEggs;
    public UITimerText? m_newCoins;
    public Image? m_logo;
    public UIButton? m_leaderboardButton;
    public SceneObject? m_tapToStartInput;
    public Image? m_iOSIcon;
    public Image? m_googlePlayIcon;
    public SceneObject? m_feedbackButton;
    public Color m_iOSColor = Color.White;
    public Color m_googlePlayColor = Color.White;
    public readonly List<(SceneObject target, string pointId)> m_objectsToIntroduce = new();
    public Sprite? m_englishLogo;
    public Text? m_modeText;
    public SceneObject? m_modeButton;
    /// <summary>The game's best score under the logo; hidden until there is one.</summary>
    public UIShadowText? m_bestText;
    /// <summary>The sparkle burst a reveal plays where the object appears (in this screen's canvas).</summary>
    public ParticleSystem? m_introduceEffect;

    /// <summary>What the title asks of the adverts; the game's by default.</summary>
    internal Func<IGameAdverts?> Adverts { get; set; } = static () => Game.Adverts;

    /// <summary>The game-services feature the leaderboard button follows; the registered one by default.</summary>
    internal Func<GameServicesFeature?> GameServices { get; set; } = static () => GameZUQ.GetFeature<GameServicesFeature>();

    /// <summary>The run start a tap on the title begins; the home state's by default.</summary>
    internal Func<IEnumerator<Wait>?> RunStart { get; set; } = static () => Game.StateHome?.CoStartGame();

    SequenceHandle m_showSequence;
    Action? m_onSecond;
    TimeManager? m_onSecondClock;
    Action<GameServicesFeature>? m_onLoginChanged;
    GameServicesFeature? m_loginChangedOf;
    Localisation.SetLanguageDelegate? m_onLanguage;

    /// <summary>Whether a reveal sequence is running now.</summary>
    public bool IsRevealing => m_showSequence.IsRunning;

    public override void Init()
    {
        base.Init();
        m_objectsToIntroduce.Clear();
        if (m_googlePlayIcon != null)
            m_googlePlayIcon.SceneObject.SetActive(true);
        if (m_iOSIcon != null)
            m_iOSIcon.SceneObject.SetActive(false);
        if (m_leaderboardButton?.SceneObject.GetComponent<Image>() is { } leaderboardImage)
            leaderboardImage.Color = m_googlePlayColor;
        SetMode(Game.PlayerOptionsCustom?.GameMode ?? GameMode.ENDLESS);
        m_englishLogo ??= m_logo?.Sprite;
        if (m_onLanguage == null)
        {
            m_onLanguage = _ => OnLocalize();
            Localisation.OnSetLanguage += m_onLanguage;
        }
        OnLocalize();
    }

    protected override void OnDestroy()
    {
        if (m_onLanguage != null)
            Localisation.OnSetLanguage = (Localisation.SetLanguageDelegate?)Delegate.Remove(Localisation.OnSetLanguage, m_onLanguage) ?? delegate { };
        m_onLanguage = null;
        UnregisterOnSecond();
        UnregisterLoginChanged();
    }

    /// <summary>The logo of the current language, or the template's English one when there is none.</summary>
    public void OnLocalize()
    {
        if (m_logo == null)
            return;
        var sprites = SpriteLibrary.For(Scene);
        string name = LOGO_RESOURCE_PREFIX + Localisation.GetLanguageCode();
        m_logo.Sprite = sprites.Contains(name) ? sprites.Get(name) : m_englishLogo;
    }

    public override void Show()
    {
        base.Show();
        // Hiding stops the reveal, so one still running belongs to this showing: it goes on alone.
        if (!m_showSequence.IsRunning)
            m_showSequence = StartSequence(CoShowTitle(), "UITitle.CoShowTitle");
    }

    public override void Hide()
    {
        base.Hide();
        m_showSequence.Stop();
        UnregisterOnSecond();
        UnregisterLoginChanged();
        Game.Ui?.Challenge?.Hide();
    }

    public void SetMode(GameMode mode)
    {
        if (m_modeText != null)
            m_modeText.Value = Localisation.Localise(mode == GameMode.CHALLENGE ? TERM_MODE_CHALLENGE : TERM_MODE_ENDLESS);
    }

    /// <summary>The prompt and the tap area come and go together.</summary>
    public void ShowTapToStart(bool show)
    {
        m_tapToStart?.SetActive(show);
        m_tapToStartInput?.SetActive(show);
    }

    /// <summary>Once a second while the title shows: the two bird timers and the leaderboard button.</summary>
    public void OnSecond()
    {
        var prizes = Game.Prizes;
        SetBirdTimer(m_newEggs, prizes?.GetTimeTillNextPrizes(PrizeManager.PrizeBirdType.HEAD) ?? TimeSpan.Zero);
        SetBirdTimer(m_newCoins, prizes?.GetTimeTillNextPrizes(PrizeManager.PrizeBirdType.COIN) ?? TimeSpan.Zero);
        UpdateLeaderboardButton();
    }

    static void SetBirdTimer(UITimerText? timer, TimeSpan left)
    {
        if (timer == null)
            return;
        if (left >= TimeSpan.FromSeconds(1))
            timer.Set(left, roundUp: false, numberOfComponents: 2, appendHourMinuteTags: true);
        else
            timer.SetText(Localisation.Localise(TERM_SOON).ToUpperInvariant());
    }

    /// <summary>The leaderboard button is live exactly while a player is signed in to game services.</summary>
    public void UpdateLeaderboardButton() => UpdateLeaderboardButton(GameServices());

    public void UpdateLeaderboardButton(GameServicesFeature? feature)
    {
        bool signedIn = feature != null && feature.IsLoggedIn();
        if (m_leaderboardButton != null && m_leaderboardButton.IsDisabled == signedIn)
            m_leaderboardButton.SetEnabled(signedIn);
    }

    // The button follows sign-ins at once while the title shows, not only at the next second.
    void RegisterLoginChanged()
    {
        var feature = GameServices();
        if (feature == null || m_loginChangedOf != null)
            return;
        m_onLoginChanged ??= feature => UpdateLeaderboardButton(feature);
        feature.OnLoginChanged += m_onLoginChanged;
        m_loginChangedOf = feature;
    }

    void UnregisterLoginChanged()
    {
        if (m_loginChangedOf != null && m_onLoginChanged != null)
            m_loginChangedOf.OnLoginChanged -= m_onLoginChanged;
        m_loginChangedOf = null;
    }

    /// <summary>
    /// An introduced object shows; one not introduced yet hides, and is queued for a reveal when its
    /// introduction is due.
    /// </summary>
    public void SetupObject(SceneObject? target, string pointId)
    {
        var onboarding = Game.Onboarding;
        if (target == null)
            return;
        if (onboarding == null || onboarding.HasTriggered(pointId))
        {
            target.SetActive(true);
            return;
        }
        target.SetActive(false);
        if (onboarding.ShouldTrigger(pointId))
            m_objectsToIntroduce.Add((target, pointId));
    }

    public void Introduce(bool value) { }

    IEnumerator<Wait> CoShowTitle()
    {
        ShowTapToStart(false);
        var mode = Game.PlayerOptionsCustom?.GameMode ?? GameMode.ENDLESS;
        var challenge = Game.Ui?.Challenge;
        if (mode == GameMode.ENDLESS)
            challenge?.Hide();
        else if (!Game.ShouldDoTutorial())
            challenge?.Show();

        RegisterOnSecond();
        RegisterLoginChanged();
        OnSecond();
        GameZUQ.InstanceZUQ?.DoGameEventChangeScreen(SCREEN_NAME);

        m_feedbackButton?.SetActive(false);
        m_title?.SetActive(true);
        ShowBestScore();

        m_objectsToIntroduce.Clear();
        SetupObject(m_optionButton, OnboardingTriggers.OPTIONS);
        SetupObject(m_collectionButton, OnboardingTriggers.COLLECTION);
        SetupObject(m_modeButton, OnboardingTriggers.ENDLESS_MODE);
        SetupObject(m_leaderboardButton?.SceneObject, OnboardingTriggers.LEADERBOARD);
        UpdateLeaderboardButton();
        SetupObject(m_newEggsHolder, OnboardingTriggers.HEAD_BIRD_TIMER);
        SetupObject(m_newCoinsHolder, OnboardingTriggers.COIN_BIRD_TIMER);

        for (int i = 0; i < m_objectsToIntroduce.Count; i++)
        {
            var (target, pointId) = m_objectsToIntroduce[i];
            PlayIntroduceEffect(target);
            Sound.Play(SoundDefines.SPARKLE_APPEAR, 0.5f, 1f);
            yield return Wait.Seconds(REVEAL_LEAD_SECONDS);
            target.SetActive(true);
            Game.Onboarding?.AcknowledgePoint(pointId, saveNow: true);
            Sound.Play(SoundDefines.SINGLE_HIT, 1f, 1f);
            Sound.Play(SoundDefines.POWERUP_EXPLODE, 0.5f, 1f);
            yield return Wait.Seconds(REVEAL_SETTLE_SECONDS);
        }

        m_objectsToIntroduce.Clear();
        ShowTapToStart(true);
        Log.Info(READY_LINE);
    }

    /// <summary>The best score so far, under the logo, once a run has scored.</summary>
    void ShowBestScore()
    {
        if (m_bestText == null)
            return;
        int best = Game.PlayerProgress?.HighScore ?? 0;
        m_bestText.SceneObject.SetActive(best > 0);
        if (best > 0)
            m_bestText.SetShadowText(Localisation.LocaliseWithInsertions(TERM_BEST_SCORE, best.ToString(CultureInfo.InvariantCulture)));
    }

    // The burst is drawn in this screen's canvas, so it is moved to where the object stands.
    void PlayIntroduceEffect(SceneObject target)
    {
        if (m_introduceEffect == null)
            return;
        var effect = m_introduceEffect.Transform;
        effect.Position = target.Transform.Position;
        effect.LocalScale = Vector3.One;
        m_introduceEffect.Clear();
        m_introduceEffect.Play();
    }

    void RegisterOnSecond()
    {
        var clock = GameZUQ.TimeManager;
        if (clock == null || m_onSecondClock != null)
            return;
        m_onSecond ??= OnSecond;
        clock.RegisterOnSecond(m_onSecond);
        m_onSecondClock = clock;
    }

    void UnregisterOnSecond()
    {
        if (m_onSecondClock != null && m_onSecond != null)
            m_onSecondClock.UnregisterOnSecond(m_onSecond);
        m_onSecondClock = null;
    }

    // ---- taps ----

    public void OnTapTitle()
    {
        if (Adverts()?.IsShowingInterstitial == true)
            return;
        var start = RunStart();
        if (start != null)
            Scene.Scheduler.Start(start, "GameStateHome.CoStartGame");
    }

    public void OnTapCollection() => Game.Ui?.TitleToCollection();

    public void OnTapOptions() => Game.Ui?.TitleToOptions();

    public void OnTapModeToggle() => Game.StateHome?.UiToggleMode();

    public void OnTapFeedback() => NativeUtils.OpenFeedbackLink();

    /// <summary>A signed-in player sees the game-services leaderboards; otherwise the tap does nothing.</summary>
    public void OnTapLeaderboard()
    {
        var feature = GameServices();
        if (feature != null && feature.IsLoggedIn())
            feature.ShowNativeLeaderboardUI();
    }

    public void OnTappedHeadBird() => PromptForNotifications(NotificationDefines.NotificationIds.NOTIFY_ID_NEW_ITEMS);

    public void OnTappedCoinBird() => PromptForNotifications(NotificationDefines.NotificationIds.NOTIFY_ID_NEW_COINS);

    void PromptForNotifications(NotificationDefines.NotificationIds id)
    {
        var prompt = Game.StateHome?.CoPromptForNotifications(id, false);
        if (prompt != null)
            Scene.Scheduler.Start(prompt, "GameStateHome.CoPromptForNotifications");
    }
}

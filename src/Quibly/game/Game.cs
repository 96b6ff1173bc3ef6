using System.Globalization;
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The game's root: builds and owns every game manager, fills the framework root's hooks, runs the
/// game's eight-step load one frame apart, keeps the frame-rate governor and hands the managers out
/// through static accessors on the one instance.
/// </summary>
public sealed partial class Game : GameZUQ
{
    public const float FRAME_RATE_CHECK_SECONDS = 5f;
    /// <summary>The governor's threshold: a window averaging below it lowers the quality.</summary>
    public const int TARGET_FRAME_RATE = 59;
    public const int NUM_SECONDS_BEFORE_ADS = 120;
    /// <summary>Seconds of play outside the tutorial before the first rewarded advert (the interstitial waits for the one above).</summary>
    public const float REWARDED_MIN_PLAY_SECONDS = 90f;
    public const int QUALITY_MIN = 0;
    public const int QUALITY_MAX = 100;

    public static readonly Vector3 CAMERA_OFFSET = new(10f, -2f, 0f);
    public static readonly Vector3 PLAYER_RADIUS_OFFSET = new(0f, 1f, 0f);

    public const string STATE_HOME = "home";
    public const string STATE_PLAYING_ENDLESS = "playingEndless";
    public const string STATE_PLAYING_CHALLENGE = "playingChallenge";
    public const string STATE_RESULTS = "results";
    public const string STATE_CHALLENGE_PROGRESS = "challengeProg";

    public const string OPTIONS_KEY = "options";

    // Templates and design records the load asks for by name.
    public const string UI_TEMPLATE = "UI";
    public const string CAMERA_TEMPLATE = "gameCamera";
    public const string LEVEL_TEMPLATE = "level";
    public const string PRIZE_MACHINE_TEMPLATE = "prizeMachine";
    public const string PRIZE_MACHINE_COINS_TEMPLATE = "prizeMachineCoins";
    public const string CHALLENGE_MANAGER = "challengeManager";
    public const string ENDLESS_MANAGER = "endlessManager";
    public const string THEME_MANAGER = "themeManager";
    public const string PARTICLES_CONTAINER = "particles";
    public const string ENTITIES_CONTAINER = "entities";

    static Game? s_instance;

    // Built with the root, before the framework's own construction.
    readonly DifficultyTesting m_difficultyTesting = new();
    readonly FlowTesting m_flowTesting = new();
    InputControl m_input = null!;

    PlayerProgressContainer m_playerProgress = null!;
    Player? m_player;
    InventoryQuibly? m_inventory;
    ParticleManager? m_particles;
    EntityManager? m_entities;
    PrizeManager? m_prizeManager;
    PowerupManager? m_powerupManager;
    OnboardingManager? m_onboarding;
    GameStateMachine? m_gameState;
    GameCamera? m_camera;
    Level? m_level;
    ThemeManager? m_themeManager;
    EndlessManager? m_endlessManager;
    SceneryAnimationManager? m_sceneryMananger;
    GameAdverts? m_adverts;
    VelkorineCentralClient m_centralClient = null!;

    int m_numFrames;
    int m_currentQuality;
    float m_frameCheckTimer;

    public Game(int version, string versionString, int buildNumber) : base(version, versionString, buildNumber) { }

    // ---- static access (all read the one root) ----

    public static Game? Instance => s_instance;
    public static InventoryQuibly? Inventory => s_instance?.m_inventory;
    public static PlayerProgress? PlayerProgress => s_instance?.m_playerProgress.GetState();
    public static PrizeManager? Prizes => s_instance?.m_prizeManager;
    public static PowerupManager? PowerupManager => s_instance?.m_powerupManager;
    public static OnboardingManager? Onboarding => s_instance?.m_onboarding;
    public static ParticleManager? Particles => s_instance?.m_particles;
    public static EntityManager? Entities => s_instance?.m_entities;
    public static DifficultyTesting? DifficultyTesting => s_instance?.m_difficultyTesting;
    public static FlowTesting? FlowTesting => s_instance?.m_flowTesting;
    public static InputControl? InputControl => s_instance?.m_input;
    public static int Quality => s_instance?.m_currentQuality ?? 0;
    /// <summary>The head of the current run, or none.</summary>
    public static Player? Player => s_instance?.m_player;
    public static GameCamera? Camera => s_instance?.m_camera;
    public static Level? Level => s_instance?.m_level;
    public static ThemeManager? ThemeManager => s_instance?.m_themeManager;
    public static EndlessManager? EndlessManager => s_instance?.m_endlessManager;
    /// <summary>Runs the scenery's waves, from the first load step until the root goes.</summary>
    public static SceneryAnimationManager? SceneryAnimations => s_instance?.m_sceneryMananger;
    /// <summary>The level of the run as the head sees it (pillar touches, landings, the score).</summary>
    public static IHeadLevel? HeadLevel => s_instance?.m_level;
    /// <summary>The game camera as the head sees it (shakes, freezing, following).</summary>
    public static IHeadCamera? HeadCamera => s_instance?.m_camera;
    public static PlayerOptionsCustom? PlayerOptionsCustom => PlayerOptions as PlayerOptionsCustom;
    /// <summary>The game's interface root, once the load made it.</summary>
    public static UI? Ui => s_instance != null ? ZUQUI as UI : null;
    /// <summary>The adverts the flow shows, over the ad feature; none without one.</summary>
    public static IGameAdverts? Adverts => s_instance?.m_adverts;
    /// <summary>The client of the maker's backend (the support report's post).</summary>
    public static VelkorineCentralClient? CentralClient => s_instance?.m_centralClient;
    public static AnalyticsHandlerQuibly AnalyticsHandler { get; } = new();
    /// <summary>The simulated advert network whose adverts the interface draws, or none.</summary>
    public static SimulatedAdNetwork? AdvertNetwork => (GetFeature<AdProviderFeature>() as AdProviderAdMob)?.Network as SimulatedAdNetwork;
    public static GameStateMachine.GameStateBase? StateCurrent => s_instance?.m_gameState?.CurrentState;
    public static string? StateCurrentId => s_instance?.m_gameState?.CurrentStateID;

    public GameStateMachine? GameState
    {
        get => m_gameState;
        set => m_gameState = value;
    }

    /// <summary>
    /// The current state as the type its id stands for, or the exception the typed accessors throw
    /// when another state (or none) is current.
    /// </summary>
    public static T? ExpectState<T>(string id, Func<string?, string> message) where T : GameStateMachine.GameStateBase =>
        GameStateMachine.ExpectCurrentState<T>(s_instance?.m_gameState, id, message);

    /// <summary>
    /// Whether the tutorial challenge is still to be played: the mode is challenge and the progress's
    /// challenge section is still the tutorial's.
    /// </summary>
    public Player? TryGetPlayer() => m_player;

    public void SetPlayer(Player? player) => m_player = player;

    /// <summary>
    /// The template of a head: "Heads/" + the id with its first letter upper-cased + "/" + the id;
    /// a missing one is one error line and none.
    /// </summary>
    public static ObjectTemplate? LoadPlayerTemplate(ResourceRegistry resources, string id)
    {
        var template = string.IsNullOrEmpty(id) ? null : resources.LoadTemplate(PlayerTemplateName(id));
        if (template == null)
            Log.Error("Missing Prefab for Player " + id);
        return template;
    }

    public static string PlayerTemplateName(string id) =>
        InventoryQuibly.HEADS_PATH + "/" + char.ToUpperInvariant(id[0]) + id[1..] + "/" + id;

    public static bool ShouldDoTutorial()
    {
        var options = PlayerOptionsCustom;
        var progress = PlayerProgress;
        return options != null && progress != null
            && options.GameMode == GameMode.CHALLENGE && progress.CurrentChallengeSection == -1;
    }

    /// <summary>Every effect off and the crowd and voice buses muted (while an advert shows).</summary>
    public static void MuteAllQuiblySounds()
    {
        Sound.SetSFXEnabled(false);
        Sound.SetBusMuting(SoundDefines.BusIds.CROWD_BUS, true);
        Sound.SetBusMuting(SoundDefines.BusIds.VOICE_BUS, true);
    }

    /// <summary>Effects by the sound option, and the crowd and voice buses by the game's own two options.</summary>
    public static void ApplyQuiblySoundPreferences()
    {
        var options = PlayerOptionsCustom;
        if (options == null)
            return;
        Sound.SetSFXEnabled(options.SoundEffects);
        Sound.SetBusMuting(SoundDefines.BusIds.CROWD_BUS, options.GetCustomOptionInt(PlayerOptionsCustom.OPTION_SOUND_CROWD) == 0);
        Sound.SetBusMuting(SoundDefines.BusIds.VOICE_BUS, options.GetCustomOptionInt(PlayerOptionsCustom.OPTION_SOUND_VOICE) == 0);
    }

    // ---- hooks ----

    /// <summary>
    /// The back key offers to quit at home; and before any state has been entered, when there is
    /// nothing in play to go back to.
    /// </summary>
    public override bool IsInExitState => StateCurrentId is null or STATE_HOME;

    protected override void OnGameLoadBegin() { }

    public override Camera? GetUICamera() => m_camera?.Camera;

    protected override PlayerOptions PlayerOptionsCreate() => new PlayerOptionsCustom(OPTIONS_KEY, RootSave);

    // One answer object, refilled at each ask: game services ask every frame.
    readonly BoolEventArgs m_isInGameAnswer = new();

    protected override object ZuqQueryIsInGame(GameFeatureArgs? args)
    {
        m_isInGameAnswer.value = IsPlayingState(StateCurrentId);
        return m_isInGameAnswer;
    }

    static bool IsPlayingState(string? id) => id is STATE_PLAYING_CHALLENGE or STATE_PLAYING_ENDLESS;

    protected override void OnGameDestroyed() => m_sceneryMananger?.Dispose();

    protected override void OnGameConstructed()
    {
        s_instance = this;
        m_input = new InputControl(Scene);
        m_playerProgress = new PlayerProgressContainer(PlayerProgressContainer.SAVE_KEY, RootSave, new ProgressServices(this));
        m_centralClient = new VelkorineCentralClient(new CentralServices(this));
        var time = Scene.Time;
        SupportData.Logging.GameSeconds = () => time.Time;
        PublishGameServicesHooks(FeatureManager!);
    }

    protected override void OnGamePreInit()
    {
        // The host already runs at 60 frames a second without vertical sync, on one pointer.
        PhysicsWorld.Get(Scene).Gravity = PhysicsDefines.GRAVITY;
        var features = FeatureManager!;
        m_difficultyTesting.InitRemoteConfig(features);
        m_flowTesting.InitRemoteConfig(features);
        m_inventory = InventoryQuibly.Load(Scene.Resources, RootSave);
        m_inventory?.Init();
        m_centralClient.Init(UserInfo!.GetUserId());
    }

    protected override IEnumerator<Wait> CoLoadGame()
    {
        LoadStep(0);
        SetUpAdChecks();
        ApplyQuiblySoundPreferences();
        m_currentQuality = RootSave.GetIntValue(nameof(SaveDefines.KeyInt.QUALITY));
        yield return GameLoadProgressPoint(0.1f);

        LoadStep(1);
        m_sceneryMananger = new SceneryAnimationManager();
        m_sceneryMananger.Init(Scene, SceneObject);
        m_particles = ParticleManager.Load(Scene.Resources);
        m_particles?.Init(Scene.CreateObject(PARTICLES_CONTAINER).Transform);
        m_entities = EntityManager.Load(Scene.Resources);
        m_entities?.Init(Scene.CreateObject(ENTITIES_CONTAINER).Transform);
        yield return GameLoadProgressPoint(0.2f);

        LoadStep(2);
        m_camera = InstantiateManager<GameCamera>(CAMERA_TEMPLATE, "camera");
        m_prizeManager = PrizeManager.Load(Scene.Resources);
        m_prizeManager?.Init(new PrizeServices(this));
        m_playerProgress.LoadState();
        yield return GameLoadProgressPoint(0.3f);

        LoadStep(3);
        LoadInterface();
        yield return GameLoadProgressPoint(0.4f);

        LoadStep(4);
        m_powerupManager = Quibly.PowerupManager.Load(Scene.Resources);
        NotInTheGameYet("design record", CHALLENGE_MANAGER);
        m_endlessManager = Quibly.EndlessManager.Load(Scene.Resources);
        // Remote gaps are checked against the layout's own smallest gap.
        if (m_endlessManager != null)
            DifficultyTesting.EndlessMinimumGap = m_endlessManager.GapMin;
        // The eyes' parameter sets, which the level takes over when it starts.
        CharacterEyeParamsTable.Install(Scene, Scene.Resources);
        m_level = InstantiateManager<Level>(LEVEL_TEMPLATE, "level");
        HidePlaceholderPicture();
        yield return GameLoadProgressPoint(0.5f);

        LoadStep(5);
        m_themeManager = Quibly.ThemeManager.Load(Scene.Resources);
        m_themeManager?.Init(Scene);
        m_level?.Init(ShouldDoTutorial(), PlayerOptionsCustom?.GameMode ?? GameMode.ENDLESS);
        SetUpCamera();
        yield return GameLoadProgressPoint(0.6f);

        LoadStep(6);
        ResetFrameRateChecker();
        SetQuality(m_currentQuality);
        NotInTheGameYet("prize bird template", PRIZE_MACHINE_TEMPLATE);
        NotInTheGameYet("prize bird template", PRIZE_MACHINE_COINS_TEMPLATE);
        InitOnboarding();
        var user = UserInfo!;
        if (user.IsFirstPlay() && user.GetFirstVersion() == Version)
            m_onboarding!.AcknowledgePoint(OnboardingTriggers.WHATS_NEW, true, false);
        yield return GameLoadProgressPoint(0.7f);

        LoadStep(7);
        Sound.Play(SoundDefines.CROWD_CHATTER, 1f, 1f);
        InitGameStates();
    }

    /// <summary>A manager made from its template, or none with one error line.</summary>
    T? InstantiateManager<T>(string templateName, string what) where T : Component
    {
        var template = Scene.Resources.LoadTemplate(templateName);
        var made = template?.Instantiate<T>(Scene);
        if (made == null)
            Log.Error("Game: no " + what + " template '" + templateName + "'");
        return made;
    }

    /// <summary>The placeholder picture the executable booted with, and its marker, give way to the world.</summary>
    void HidePlaceholderPicture()
    {
        Scene.FindObject(PlaceholderScene.PictureName)?.SetActive(false);
        Scene.FindObject(PlaceholderScene.MarkerName)?.SetActive(false);
    }

    /// <summary>
    /// The camera aims at the level's spawn point: the tutorial's start when it is due, the menu
    /// framing in endless mode, both with a hard cut and the zoom boost; in challenge mode without
    /// the tutorial the overview of the section. Without a spawn point the camera keeps where it is.
    /// </summary>
    void SetUpCamera()
    {
        if (m_camera == null || m_level == null)
            return;
        var mode = ShouldDoTutorial() ? GameCamera.CameraMode.TUTORIAL_START
            : PlayerOptionsCustom?.GameMode != GameMode.CHALLENGE ? GameCamera.CameraMode.MENU
            : GameCamera.CameraMode.CHALLENGE_OVERVIEW;
        m_camera.SetMode(mode, m_level.GetSpawnPosTransform(), hardCut: true);
    }

    static void LoadStep(int step) => Log.Info("Game: load step " + step.ToString(CultureInfo.InvariantCulture));

    /// <summary>A manager a later part of the game brings: one line, and the load goes on without it.</summary>
    static void NotInTheGameYet(string what, string name) =>
        Log.Info("Game: the " + what + (name.Length > 0 ? " '" + name + "'" : "") + " is not in the game yet; the load goes on without it");

    /// <summary>The interface object, made from its template and kept as the interface root.</summary>
    void LoadInterface()
    {
        var ui = InstantiateManager<ZUQUI>(UI_TEMPLATE, "interface");
        if (ui == null)
            return;
        ui.Init();
        InterfaceRenderer.Install(Scene);
        // The interface answers the back key from now on, not the placeholder picture.
        var closer = Scene.FindObject(PlaceholderScene.CounterName)?.GetComponent<BackKeyCloses>();
        if (closer != null)
            closer.Enabled = false;
    }

    protected override void OnGameLoadComplete()
    {
        if (m_gameState?.HasState(STATE_HOME) == true)
            m_gameState.SwitchState(STATE_HOME);
        else
            NotInTheGameYet("state", STATE_HOME);
        FeatureManager!.BroadcastGameFeatureEvent(QuiblyFeatureEvents.TestAnalytics, this, new CustomAnalyticsEventArgs(new Dictionary<string, object>
        {
            ["testInt"] = 10,
            ["testString"] = "test",
            ["testFloat"] = 10.4f,
        }));
        // The interface has been white since it was made; the world shows through now.
        Ui?.FadeFromWhite();
    }

    protected override void OnGameUpdate()
    {
        m_input.Update();
        m_gameState?.UpdateFSM();
        m_themeManager?.UpdateTheme();
        m_entities?.UpdateEntities();
        m_level?.UpdateLevel();
        m_centralClient.Update();
        UpdateFrameRateChecker(Time.DeltaTime);
    }

    /// <summary>The entity manager's physics-step pass; the root never calls it, as its maker left it.</summary>
    public void OnGameFixedUpdate() => m_entities?.UpdateEntitiesFixed();

    /// <summary>
    /// Progress first, then the inventory; then the prize state, whose countdown ticks by the play
    /// second without a write of its own, so a quit keeps the seconds played.
    /// </summary>
    protected override void OnGameSave()
    {
        m_playerProgress.SaveState();
        m_inventory?.Save();
        m_prizeManager?.Save();
    }

    /// <summary>
    /// The readiness checks the ad feature asks before an advert: an interstitial only after two
    /// minutes of play outside the tutorial, a rewarded advert after a minute and a half and while
    /// the player allows rewarded offers.
    /// </summary>
    void SetUpAdChecks()
    {
        var ads = GetFeature<AdProviderFeature>();
        if (ads == null)
            return;
        m_adverts = new GameAdverts(ads);
        ads.SetCustomOfferReadyCallback(AdOfferTimingConfig.AdOfferTypes.INTERSTITIAL,
            () => PlayTimeOutsideTutorial() > NUM_SECONDS_BEFORE_ADS);
        ads.SetCustomOfferReadyCallback(AdOfferTimingConfig.AdOfferTypes.REWARDED,
            () => PlayTimeOutsideTutorial() > REWARDED_MIN_PLAY_SECONDS
                  && (PlayerOptionsCustom?.GetCustomOption(PlayerOptionsCustom.OPTION_OFFER_REWARDED) ?? false));
    }

    static float PlayTimeOutsideTutorial() => GetFeature<StatsFeature>()?.GetStatPersistent(PlayerProgress.STAT_GAME_TIME) ?? 0f;

    /// <summary>The quality level drives the scenery count; the frame rate argument is not used.</summary>
    public void SetQuality(int quality, int? frameRate = null) => m_level?.AdjustSceneryCount(quality);

    /// <summary>The machine with the states the game's flow has so far: home and the endless run.</summary>
    void InitGameStates()
    {
        m_gameState = new GameStateMachine(this);
        m_gameState.AddState(new GameStateHome());
        m_gameState.AddState(new GameStatePlayingEndless());
    }

    // ---- the frame-rate governor ----

    void ResetFrameRateChecker()
    {
        m_frameCheckTimer = FRAME_RATE_CHECK_SECONDS;
        m_numFrames = 0;
    }

    /// <summary>
    /// In the playing states only: counts the frames of a 5 s window, then moves the quality by what
    /// the window averaged, saves it and starts the next window.
    /// </summary>
    void UpdateFrameRateChecker(float deltaTime)
    {
        if (!IsPlayingState(StateCurrentId))
            return;
        if (m_frameCheckTimer > 0f)
        {
            m_numFrames++;
            m_frameCheckTimer -= deltaTime;
            return;
        }
        float fps = m_numFrames / FRAME_RATE_CHECK_SECONDS;
        m_currentQuality = NextQuality(m_currentQuality, fps);
        SetQuality(m_currentQuality);
        RootSave.SetIntValue(nameof(SaveDefines.KeyInt.QUALITY), m_currentQuality);
        ResetFrameRateChecker();
    }

    /// <summary>
    /// One good window (59 fps or more) raises the quality by 1; a slower one lowers it by 1 to 10,
    /// mapping 59..29.5 fps linearly onto quality - 1..quality - 10 (truncated toward zero); always
    /// within 0..100.
    /// </summary>
    public static int NextQuality(int quality, float fps)
    {
        int next;
        if (fps < TARGET_FRAME_RATE)
        {
            const float low = TARGET_FRAME_RATE * 0.5f;
            float t = (Math.Clamp(fps, low, TARGET_FRAME_RATE) - low) / (TARGET_FRAME_RATE - low);
            float mapped = (quality - 10) + t * 9f;
            next = (int)MathF.Truncate(mapped);
        }
        else
        {
            next = quality + 1;
        }
        return Math.Clamp(next, QUALITY_MIN, QUALITY_MAX);
    }

    // ---- onboarding ----

    /// <summary>The game's eight onboarding points with their conditions, then the saved acknowledgements.</summary>
    void InitOnboarding()
    {
        var onboarding = new OnboardingManager(OnboardingManager.SAVE_KEY, RootSave);
        m_onboarding = onboarding;
        foreach (var (id, test) in OnboardingConditions())
            onboarding.RegisterOnboardingPoint(id, test, false);
        onboarding.Init();
        var user = UserInfo!;
        if (user.IsVersionJustUpdated() && user.GetFirstVersion() != Version)
            onboarding.UnAcknowledgePoint(OnboardingTriggers.WHATS_NEW);
    }

    /// <summary>The game clock's now, or the scene's wall clock before the framework has one.</summary>
    DateTime GameNow => TimeManager?.NowAntiTamper() ?? Time.Clock.Now;

    static float PersistentStat(string name) => Stats?.GetStatPersistent(name) ?? 0f;

    static bool NotificationsAnswered() => PlayerOptions?.Notifications is { } n && n != NotificationState.UNREQUESTED;

    static int ChallengeSection => PlayerProgress?.CurrentChallengeSection ?? -1;

    static int EndlessSection => PlayerProgress?.CurrentSection ?? 0;

    /// <summary>The points in the order they are registered, each with the test that makes it due.</summary>
    internal static IEnumerable<(string id, Func<bool> test)> OnboardingConditions()
    {
        yield return (OnboardingTriggers.WHATS_NEW, static () => true);
        yield return (OnboardingTriggers.OPTIONS, static () => ChallengeSection > 0);
        yield return (OnboardingTriggers.COLLECTION, static () => PersistentStat(PrizeManager.STAT_PRIZE_MACHINE_PLAYS) >= 1f);
        yield return (OnboardingTriggers.COIN_BIRD_TIMER, static () => PersistentStat(PrizeManager.STAT_COIN_MACHINE_PLAYS) >= 1f && NotificationsAnswered());
        yield return (OnboardingTriggers.HEAD_BIRD_TIMER, static () => NotificationsAnswered() && PersistentStat(PrizeManager.STAT_PRIZE_MACHINE_PLAYS) >= 2f);
        yield return (OnboardingTriggers.LEADERBOARD, static () => PersistentStat(PlayerProgress.STAT_TOTAL_RUNS) >= 2f);
        yield return (OnboardingTriggers.READY_FOR_ADVERTS, static () => ChallengeSection > 10);
        yield return (OnboardingTriggers.ENDLESS_MODE, static () => !ShouldDoTutorial() && (ChallengeSection > 14 || EndlessSection > 0));
    }
}

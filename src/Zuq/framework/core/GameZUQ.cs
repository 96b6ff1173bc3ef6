using System.Globalization;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The game root: the one long-lived object of the process and its singleton. Construction (when
/// the component is added) builds the feature manager, the save store, the user info, the clock
/// and the player options and publishes them as shared properties. Activation (the first time the
/// object is active) loads the settings, initialises them and the features, and starts the load
/// sequence. Once loading is complete the root drives the per-frame, late, physics-step and
/// once-a-second updates on the scheduler, turns focus changes into saves and feature events, and
/// owns saving and quitting. The game derives from it and fills the hooks.
/// </summary>
public abstract class GameZUQ : VelkoBuildGame
{
    /// <summary>The platform tag the backend client and the support report send.</summary>
    public const string Sku = "google";
    public const string QUERY_IS_IN_GAME = "IsInGame";
    public const string PROPERTY_SAVE = "save";
    public const string PROPERTY_USER_INFO = "userInfo";
    public const string PROPERTY_GAME_VERSION = "gameVersion";
    public const string PROPERTY_TIME_MANAGER = "timeManager";
    public const string PROPERTY_PLAYER_OPTIONS = "playerOptions";
    /// <summary>The <see cref="MainThreadQueue"/> the root drains every frame.</summary>
    public const string PROPERTY_MAIN_THREAD = "mainThread";
    /// <summary>The data directory's full path (a text), where services keep their files; absent when the store has none.</summary>
    public const string PROPERTY_DATA_DIRECTORY = "dataDirectory";
    /// <summary>Seconds between the quit's save and the application's end.</summary>
    public const float QUIT_DELAY = 0.1f;

    static GameZUQ? s_instanceZUQ;

    GameSave m_save = null!;
    GameSettings? m_gameSettings;
    TimeManager m_timeMan = null!;
    PlayerOptions m_options = null!;
    UserInfo m_userInfo = null!;
    FeatureManager m_featureManager = null!;
    readonly MainThreadQueue m_mainThread = new();
    bool m_featuresShutDown;
    int m_mainThreadId;
    bool m_isOnlineCached = true;
    bool m_isQuitting;
    bool m_isInited;
    bool m_loopsStarted;
    Action m_fixedUpdateCall = null!;

    protected GameZUQ(int version, string? versionString, int buildNumber) : base(version, versionString, buildNumber) { }

    // ---- static access (all read the singleton) ----

    public static GameZUQ? InstanceZUQ => s_instanceZUQ;
    public static GameSave? Save => s_instanceZUQ?.m_save;
    public static GameSettings? GameSettings => s_instanceZUQ?.m_gameSettings;
    public static TimeManager? TimeManager => s_instanceZUQ?.m_timeMan;
    public static PlayerOptions? PlayerOptions => s_instanceZUQ?.m_options;
    public static UserInfo? UserInfo => s_instanceZUQ?.m_userInfo;
    public static FeatureManager? FeatureManager => s_instanceZUQ?.m_featureManager;
    public static StatsFeature? Stats => GetRequiredFeature<StatsFeature>();
    public static ConsentFeature? Consent => GetRequiredFeature<ConsentFeature>();
    /// <summary>The interface root of the root's scene; it is there from its own creation on.</summary>
    public static ZUQUI? ZUQUI => s_instanceZUQ?.Scene.GetService<ZUQUI>();
    public static bool IsOnline => s_instanceZUQ?.m_isOnlineCached ?? false;

    public static T? GetFeature<T>() where T : GameFeature => FeatureManager?.GetFeature<T>();
    public static T? GetRequiredFeature<T>() where T : GameFeature => FeatureManager?.GetRequiredFeature<T>();
    public static bool HasFeature<T>() where T : GameFeature => FeatureManager?.HasFeature<T>() ?? false;

    /// <summary>Nothing listens for it in this game.</summary>
    public static void TriggerCloudSavePoint() =>
        FeatureManager?.BroadcastGameFeatureEvent(GameFeatureEventTypes.Cloud.OnCloudSavePointTriggered, s_instanceZUQ);

    public void InitSingleton() => s_instanceZUQ = this;

    // ---- instance state ----

    public bool IsInited => m_isInited;
    public bool IsQuitting => m_isQuitting;
    public bool VersionJustUpdated => m_userInfo.IsVersionJustUpdated();
    public bool ShouldShowWhatsNew() => m_userInfo.CheckWhatsNew(m_gameSettings?.WhatsNewVersion ?? 0);
    public void AcknowledgeWhatsNewShown() => m_userInfo.WhatsNewShown(m_gameSettings?.WhatsNewVersion ?? 0);

    /// <summary>
    /// Tells the network test; the once-a-second loop refreshes the cached flag with it on the main
    /// thread, so it must be cheap. By default it reads the answer the system's change notification
    /// keeps (<see cref="NetworkAvailability"/>); tests set their own.
    /// </summary>
    public Func<bool> NetworkReachability { get; set; } = static () => NetworkAvailability.System.IsAvailable;

    // ---- hooks ----

    /// <summary>Whether the game is in the state in which the back key offers to quit.</summary>
    public abstract bool IsInExitState { get; }

    protected virtual void OnGameLoadBegin() => Logging.LogAlways("ZUQ OnLoadBegin");

    protected virtual void OnGamePreInit() { }

    protected virtual void OnGameLoadUpdate(float progress) =>
        Logging.LogAlways("ZUQ OnLoadUpdate " + progress.ToString(CultureInfo.InvariantCulture));

    protected virtual void OnGameLoadComplete()
    {
        Logging.LogAlways("ZUQ OnLoadComplete");
        m_featureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.OnGameLoaded, this, new NullEventArgs());
    }

    protected virtual void OnGameUpdate() { }
    protected virtual void OnGameLateUpdate() { }
    protected virtual void OnGameUpdateFixed() { }
    protected virtual void OnGameUpdateOnSecond() { }

    protected virtual void OnLeavingApp() =>
        m_featureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.OnLeavingApp, this, new NullEventArgs());

    protected virtual void OnReturningToApp()
    {
        m_timeMan.OnReturnToApp();
        m_featureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.OnReturningToApp, this, new NullEventArgs());
    }

    /// <summary>This root's save store, for the containers a subclass builds during construction.</summary>
    protected GameSave RootSave => m_save;

    /// <summary>Builds the player options container; the game overrides it to build its own.</summary>
    protected virtual PlayerOptions PlayerOptionsCreate() => new("options", m_save);

    /// <summary>
    /// Starts the sound wrapper: the sound-effects and music options are read now and followed when
    /// they change. A game that overrides it calls the base first.
    /// </summary>
    protected virtual void InitSound()
    {
        var options = m_options;
        Sound.SoundEffectsOption = () => options.SoundEffects;
        Sound.MusicOption = () => options.Music;
        Sound.Init();
        options.OnSetOptionSoundEffects += Sound.SetSFXEnabled;
        options.OnSetOptionMusic += Sound.SetMusicEnabled;
    }

    /// <summary>The camera that draws the interface.</summary>
    public abstract Camera? GetUICamera();

    /// <summary>
    /// The feature classes created at activation: the program's one table. Only a test root
    /// replaces it, so test features never enter the table itself.
    /// </summary>
    protected virtual IReadOnlyList<Type> FeatureClasses => FeatureTable.Types;

    /// <summary>Answer of the named query "IsInGame": a <see cref="BoolEventArgs"/>.</summary>
    protected abstract object ZuqQueryIsInGame(GameFeatureArgs? args);

    /// <summary>The game's own load: the base waits one frame and ends.</summary>
    protected virtual IEnumerator<Wait> CoLoadGame()
    {
        yield return Wait.NextFrame;
    }

    /// <summary>The game's part of a save.</summary>
    protected virtual void OnGameSave() { }

    /// <summary>Runs at the end of construction: the game's own construction after the framework's.</summary>
    protected virtual void OnGameConstructed() { }
    /// <summary>The root is being destroyed: the game lets go of what it made.</summary>
    protected virtual void OnGameDestroyed() { }

    // ---- construction ----

    protected sealed override void OnCreate()
    {
        m_featureManager = new FeatureManager(Scene.Resources);
        m_isOnlineCached = true;
        // The system's first answer is asked now, off the main thread, so it is in by the first check.
        _ = NetworkAvailability.System;
        InitSingleton();
        m_mainThreadId = Environment.CurrentManagedThreadId;
        Scene.FaultCaught += OnFaultCaught;

        m_featureManager.SetSharedProperty(PROPERTY_MAIN_THREAD, m_mainThread);
        if (Scene.GetService<PreferenceStore>()?.Directory is { } dataDirectory)
            m_featureManager.SetSharedProperty(PROPERTY_DATA_DIRECTORY, dataDirectory);
        m_save = new GameSave(FindPreferenceStore(Scene));
        m_featureManager.SetSharedProperty(PROPERTY_SAVE, m_save);

        m_userInfo = new UserInfo("userInfo", m_save);
        m_featureManager.SetSharedProperty(PROPERTY_USER_INFO, m_userInfo);

        m_featureManager.SetSharedProperty(PROPERTY_GAME_VERSION, Version);

        m_timeMan = new TimeManager("timeManager", m_save, new SceneClock(Scene));
        m_featureManager.SetSharedProperty(PROPERTY_TIME_MANAGER, m_timeMan);
        // The frame time, for features that keep their own timers (the adverts).
        m_featureManager.SetSharedProperty(AdProviderFeature.PROPERTY_GAME_TIME, Scene.Time);

        m_options = PlayerOptionsCreate();
        m_featureManager.SetSharedProperty(PROPERTY_PLAYER_OPTIONS, m_options);

        // The terms and the audio the host opened go behind the framework's fronts.
        if (Scene.GetService<LocalisationStore>() is { } terms)
            Localisation.UseStore(terms);
        if (Scene.GetService<AudioSystem>() is { } audio)
            Sound.UseAudio(audio);

        m_fixedUpdateCall = CallGameUpdateFixed;
        Scene.CloseRequested += OnCloseRequested;
        Scene.Quitting += ShutDownFeatures;
        OnGameConstructed();
    }

    static IKeyValueStore FindPreferenceStore(Scene scene)
    {
        var store = scene.GetService<PreferenceStore>();
        if (store == null)
        {
            Logging.LogWarning("GameZUQ: no preference store was given, saves are kept in memory only");
            store = new PreferenceStore(null);
        }
        return new PreferenceStoreAdapter(store);
    }

    // ---- activation ----

    protected sealed override void OnAwake()
    {
        m_gameSettings = m_featureManager.LoadSettings<GameSettings>(ZUQ.GameSettings.RESOURCE_PATH, false);
        // The scrambler's key is design data; it is in place before anything can scramble.
        EncodingUtils.StringObfucator.LoadSettings(Scene.Resources);
        m_userInfo.Init(Version);
        m_featureManager.RegisterCustomGameQuery(QUERY_IS_IN_GAME, ZuqQueryIsInGame);
        // Posted work runs from the first frame on, loading included: the services start during it.
        Scene.Scheduler.Start(CoMainThreadQueue(), "ZUQ main thread queue", SceneObject);
        OnGamePreInit();
        m_timeMan.Init();
        m_options.Init();
        // Live texts take their terms and the device locale becomes known before any feature starts.
        Localisation.Init();
        m_featureManager.Init(() => m_isOnlineCached, FeatureClasses);
        InitSound();
        Scene.Scheduler.Start(CoLoadSequence(), "ZUQ load", SceneObject);
    }

    protected sealed override void OnDestroy()
    {
        OnGameDestroyed();
        ShutDownFeatures();
        Scene.CloseRequested -= OnCloseRequested;
        Scene.Quitting -= ShutDownFeatures;
        Scene.FaultCaught -= OnFaultCaught;
        if (s_instanceZUQ == this)
            s_instanceZUQ = null;
    }

    /// <summary>Reports load progress and waits one frame, in one step of a load sequence.</summary>
    public Wait GameLoadProgressPoint(float progress)
    {
        OnGameLoadUpdate(progress);
        return Wait.NextFrame;
    }

    IEnumerator<Wait> CoLoadSequence()
    {
        OnGameLoadBegin();
        OnGameLoadUpdate(0f);
        yield return Wait.For(CoLoadGame());
        OnGameLoadUpdate(1f);
        m_isInited = true;
        OnGameLoadComplete();
        BeginUpdateLoops();
    }

    // Features let go of what they hold (writers finish their files) once, at the quit or the
    // root's end, whichever comes first.
    void ShutDownFeatures()
    {
        if (m_featuresShutDown)
            return;
        m_featuresShutDown = true;
        m_featureManager.Shutdown();
    }

    IEnumerator<Wait> CoMainThreadQueue()
    {
        while (true)
        {
            m_mainThread.Drain();
            yield return Wait.NextFrame;
        }
    }

    // ---- the update loops ----

    void BeginUpdateLoops()
    {
        if (m_loopsStarted)
            return;
        m_loopsStarted = true;
        var scheduler = Scene.Scheduler;
        scheduler.Start(CoFrameLoop(), "ZUQ frame loop", SceneObject);
        scheduler.Start(CoLateLoop(), "ZUQ late loop", SceneObject, SequenceSegment.Late);
        scheduler.Start(CoSecondLoop(), "ZUQ second loop", SceneObject);
        scheduler.Every(0f, m_fixedUpdateCall, SequenceSegment.PhysicsStep, SceneObject, "ZUQ physics step");
    }

    // Each call is guarded on its own: a fault is logged and the loop goes on next frame.
    IEnumerator<Wait> CoFrameLoop()
    {
        while (true)
        {
            try
            {
                m_timeMan.UpdateTime();
            }
            catch (Exception e)
            {
                LogAndReport("GameZUQ TimeManager.UpdateTime", e);
            }
            try
            {
                m_featureManager.Update();
            }
            catch (Exception e)
            {
                LogAndReport("GameZUQ FeatureManager.Update", e);
            }
            try
            {
                OnGameUpdate();
            }
            catch (Exception e)
            {
                LogAndReport("GameZUQ OnGameUpdate", e);
            }
            yield return Wait.NextFrame;
        }
    }

    IEnumerator<Wait> CoLateLoop()
    {
        // Started from the frame segment: move to this frame's late segment first.
        yield return Wait.EndOfFrame;
        while (true)
        {
            try
            {
                OnGameLateUpdate();
            }
            catch (Exception e)
            {
                LogAndReport("GameZUQ OnGameLateUpdate", e);
            }
            yield return Wait.NextFrame;
        }
    }

    IEnumerator<Wait> CoSecondLoop()
    {
        while (true)
        {
            try
            {
                m_isOnlineCached = NetworkReachability();
            }
            catch (Exception e)
            {
                LogAndReport("GameZUQ network reachability", e);
                m_isOnlineCached = false;
            }
            try
            {
                OnGameUpdateOnSecond();
            }
            catch (Exception e)
            {
                LogAndReport("GameZUQ OnGameUpdateOnSecond", e);
            }
            yield return Wait.Seconds(1f);
        }
    }

    void CallGameUpdateFixed()
    {
        try
        {
            OnGameUpdateFixed();
        }
        catch (Exception e)
        {
            LogAndReport("GameZUQ OnGameUpdateFixed", e);
        }
    }

    void LogAndReport(string context, Exception e)
    {
        Log.Exception(context, e);
        ReportException(e);
    }

    // ---- faults ----

    void OnFaultCaught(string context, Exception e) => ReportException(e);

    /// <summary>
    /// An exception the game survived, for the crash reports ("OnExceptionReported"). From another
    /// thread it is handed to the main thread first. A listener's fault is logged, never thrown.
    /// </summary>
    public void ReportException(Exception exception)
    {
        if (Environment.CurrentManagedThreadId != m_mainThreadId)
        {
            m_mainThread.Post(() => ReportException(exception));
            return;
        }
        try
        {
            m_featureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Analytics.OnExceptionReported, this,
                new ExceptionEventArgs { exception = exception });
        }
        catch (Exception e)
        {
            Log.Exception("GameZUQ exception report", e);
        }
    }

    /// <summary>An exception that stops the game: its crash report is written before this returns. Any thread.</summary>
    public void ReportFatalException(Exception exception)
    {
        try
        {
            m_featureManager.GetFeature<CrashReportingFeature>()?.ReportFatalException(exception);
        }
        catch (Exception e)
        {
            Log.Exception("GameZUQ fatal report", e);
        }
    }

    // ---- focus, saving and quitting ----

    protected sealed override void OnFocus(bool focused)
    {
        if (m_isQuitting || !m_isInited)
            return;
        if (focused)
            ReturningToApp();
        else
            LeavingApp();
    }

    public void LeavingApp()
    {
        if (!m_isInited)
            return;
        SaveGame(false);
        OnLeavingApp();
    }

    public void ReturningToApp() => OnReturningToApp();

    /// <summary>Tells analytics and crash reports that a screen opened.</summary>
    public void DoGameEventChangeScreen(string screen) =>
        m_featureManager.BroadcastGameFeatureEvent(AnalyticsEventTypes.EVENT_SCREEN_OPENED, this, screen);

    /// <summary>
    /// Writes every record: the user info, then every feature record ("OnGameSaved"), the player
    /// options and the game's own save hook; with <paramref name="forceWrite"/> the store is flushed
    /// to disk too. A part that throws is logged and the parts after it are still written.
    /// </summary>
    public void SaveGame(bool forceWrite)
    {
        try
        {
            m_userInfo.SaveState();
        }
        catch (Exception e)
        {
            Log.Exception("GameZUQ SaveGame user info", e);
        }
        m_featureManager.BroadcastGameFeatureEventToAll(GameFeatureEventTypes.OnGameSaved, this, new NullEventArgs());
        try
        {
            m_options.SaveState();
        }
        catch (Exception e)
        {
            Log.Exception("GameZUQ SaveGame player options", e);
        }
        try
        {
            OnGameSave();
        }
        catch (Exception e)
        {
            Log.Exception("GameZUQ SaveGame OnGameSave", e);
        }
        if (forceWrite)
        {
            try
            {
                m_save.ForceWrite();
            }
            catch (Exception e)
            {
                Log.Exception("GameZUQ SaveGame flush", e);
            }
        }
    }

    /// <summary>Saves, then ends the application 0.1 s of real time later. Later focus reports are ignored.</summary>
    public void Quit()
    {
        if (m_isQuitting)
            return;
        SaveGame(false);
        m_isQuitting = true;
        var scene = Scene;
        scene.Scheduler.Delay(QUIT_DELAY, () => scene.Quit(0), realtime: true, name: "ZUQ quit");
    }

    void OnCloseRequested() => Quit();

    /// <summary>The scene's current wall clock, read at every call (tests replace it).</summary>
    sealed class SceneClock : IClock
    {
        readonly Scene m_scene;
        public SceneClock(Scene scene) => m_scene = scene;
        public DateTime Now => m_scene.Time.Clock.Now;
        public DateTime UtcNow => m_scene.Time.Clock.UtcNow;
    }
}

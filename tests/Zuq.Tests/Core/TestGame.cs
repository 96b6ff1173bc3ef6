/*
 * Provides a recording game root and a scene that boots it, for tests that check the order of
 * start-up, load, update and save hooks. The scene registers a template that creates the root, and
 * Boot hands that template to the real entry point, so hooks fire as they do in the game. Each
 * override adds a line to Calls, some with the state seen at that moment, and tests compare that
 * list. Options on the root, such as Features, belong in the setUp callback, which runs before the
 * root joins the scene.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Core;

/// <summary>A game root that notes every hook it is given, in order, and can be told to fault.</summary>
sealed class TestGame : GameZUQ
{
    public const int VERSION = 3;
    public const string VERSION_STRING = "1.0.0";
    public const int BUILD = 0;
    public const int LOAD_STEPS = 3;

    /// <summary>
    /// Entries are in call order, and some carry state or a frame number, so changing a text here
    /// breaks tests that compare it.
    /// </summary>
    public readonly List<string> Calls = new();
    public Type[] Features = Array.Empty<Type>();
    public bool ThrowInUpdate;
    /// <summary>
    /// Registered from OnGamePreInit, so it has to be set in setUp; a later assignment is not
    /// picked up.
    /// </summary>
    public GameFeatureEventCallback? EarlySaveListener;
    public bool InGame;

    public TestGame() : base(VERSION, VERSION_STRING, BUILD) { }

    public override bool IsInExitState => true;
    public override Camera? GetUICamera() => null;
    protected override IReadOnlyList<Type> FeatureClasses => Features;

    /// <summary>
    /// InGame is read anew for each query, so a test can change it while the game runs.
    /// </summary>
    protected override object ZuqQueryIsInGame(GameFeatureArgs? args) => new BoolEventArgs { value = InGame };

    protected override PlayerOptions PlayerOptionsCreate()
    {
        Calls.Add("PlayerOptionsCreate");
        var options = new PlayerOptions("options", RootSave);
        options.RegisterPlayerOption("gameMode", 0);
        return options;
    }

    protected override void OnGameConstructed() => Calls.Add("Constructed");

    protected override void OnGamePreInit()
    {
        // What activation has done by now and what it has not.
        Calls.Add("PreInit"
            + " user=" + (UserInfo!.GetUserId().Length > 0)
            + " query=" + FeatureManager!.QueryCustomGameData(QUERY_IS_IN_GAME, (BoolEventArgs?)null)?.value.ToString()
            + " clock=" + (TimeManager!.GameStartTime != 0)
            + " options=" + PlayerOptions!.IsLoaded
            + " features=" + FeatureManager.Features.Count());
        // Runs in the pre-init hook, so the listener is in place before the load sequence begins.
        if (EarlySaveListener != null)
            FeatureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.OnGameSaved, EarlySaveListener);
    }

    protected override void InitSound()
    {
        // The base call comes first, so the entry describes the state after the base sound set-up
        // has run.
        base.InitSound();
        Calls.Add("InitSound clock=" + (TimeManager!.GameStartTime != 0) + " options=" + PlayerOptions!.IsLoaded + " features=" + FeatureManager!.Features.Count());
    }

    protected override void OnGameLoadBegin()
    {
        base.OnGameLoadBegin();
        Calls.Add("LoadBegin");
    }

    protected override IEnumerator<Wait> CoLoadGame()
    {
        // Yields progress 0.1, 0.2 and 0.3. The frame number in each entry shows on which frame
        // the step ran.
        for (int i = 1; i <= LOAD_STEPS; i++)
        {
            Calls.Add("LoadStep " + i + " frame " + Time.FrameCount);
            yield return GameLoadProgressPoint(i / 10f);
        }
    }

    protected override void OnGameLoadComplete()
    {
        base.OnGameLoadComplete();
        Calls.Add("LoadComplete inited=" + IsInited);
    }

    protected override void OnGameUpdate()
    {
        // Noted before the throw, so a faulting update still leaves its entry and a test can count
        // how often it was tried.
        Calls.Add("Update");
        if (ThrowInUpdate)
            throw new InvalidOperationException("game update broke");
    }

    protected override void OnGameLateUpdate() => Calls.Add("Late");
    protected override void OnGameUpdateFixed() => Calls.Add("Fixed");
    protected override void OnGameUpdateOnSecond() => Calls.Add("OnSecond");

    protected override void OnLeavingApp()
    {
        base.OnLeavingApp();
        Calls.Add("LeavingApp");
    }

    protected override void OnReturningToApp()
    {
        base.OnReturningToApp();
        Calls.Add("ReturningToApp");
    }

    protected override void OnGameSave() => Calls.Add("GameSave");
}

/// <summary>A scene with a preference store, a hand-set clock and the test root's template, booted as the game is.</summary>
sealed class TestGameScene
{
    public const string TEMPLATE = "Game";
    public const float FRAME = 1f / 60f;

    public readonly Scene Scene;
    public readonly PreferenceStore Store;
    public readonly ManualClock Clock = new(TestSupport.Noon);
    public TestGame? Game;
    /// <summary>
    /// Running total over all Frames calls, since RunFrame is given an absolute time beside the
    /// frame's length.
    /// </summary>
    double m_realtime;

    /// <param name="records">Settings records by name; by default "gameSettings" and "statsSettings". A scrambler key is always there unless given.</param>
    public TestGameScene(PreferenceStore? store = null, Action<TestGame>? setUp = null, params (string name, string json)[] records)
    {
        var resources = new ResourceRegistry(null);
        // Passing any record replaces both defaults instead of adding to them, so a test that
        // changes one must also pass the other if it needs it.
        if (records.Length == 0)
            records = new[] { ("gameSettings", "{\"m_gameId\":\"test\",\"m_whatsNewVersion\":4}"), ("statsSettings", "{\"saveKey\":\"stats\"}") };
        // Written before the caller's records, so a record of the same name in the list overwrites
        // this key.
        resources.SetRecordText("stringObfuscator", "{\"m_key\":\"test key\"}");
        foreach (var (name, json) in records)
            resources.SetRecordText(name, json);
        // The action runs when the template is instantiated, so Game stays null until Boot. setUp
        // comes before AddComponent so that its settings are there for the first hooks.
        resources.RegisterTemplate(TEMPLATE, o =>
        {
            var game = new TestGame();
            setUp?.Invoke(game);
            Game = (TestGame)o.AddComponent(game);
        });
        Scene = new Scene(resources);
        Scene.Time.Clock = Clock;
        // Handing in the store of an earlier scene gives a second launch over the same saved data.
        Store = store ?? new PreferenceStore(null);
        Scene.SetService(Store);
    }

    public TestGameScene Boot()
    {
        Main.Boot(Scene, TEMPLATE);
        return this;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Real time, wall clock and frame length move by the same 1/60 s, and before the frame
            // runs, so its code sees the new time. Sixty frames make about one second.
            m_realtime += FRAME;
            Clock.Advance(TimeSpan.FromSeconds(FRAME));
            Scene.RunFrame(FRAME, m_realtime);
        }
    }

    /// <summary>Boots and runs frames until the load sequence has completed.</summary>
    public TestGameScene Loaded()
    {
        Boot();
        // The limit of 20 frames turns a load that never finishes into a failed assert instead of
        // an endless loop.
        for (int i = 0; i < 20 && !Game!.IsInited; i++)
            Frames(1);
        Assert.True(Game!.IsInited);
        return this;
    }
}

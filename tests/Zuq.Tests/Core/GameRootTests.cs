/*
 * Runs a complete game root through boot, loading, play, focus changes, saving and quitting, and
 * checks call order, log lines and stored records. A test builds a TestGameScene, brings it up
 * with Boot or Loaded, steps it with Frames, then reads the game's Calls list and the static
 * members of GameZUQ. Those statics follow the newest root, so the test classes share one
 * collection that does not run in parallel, and a value needed from a first root must be read
 * before a second is made. NotingFeature keeps its switches in static fields too, so tests that
 * set them reset them in a finally block.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Core;

/// <summary>The root is a process-wide singleton: its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameRootCollection
{
    /// <summary>
    /// Used by the definition and by each Collection attribute; xunit joins them by this text, so a
    /// class with another name would fall outside the one-at-a-time rule.
    /// </summary>
    public const string Name = "Game root";
}

/// <summary>A feature of its own family that notes its calls into the root's list.</summary>
sealed class NotingFeature : GameFeature
{
    /// <summary>
    /// Static because the manager creates the feature from its type, leaving a test no instance to
    /// set up before Init. While it is null, notes are skipped.
    /// </summary>
    public static List<string>? Calls;
    /// <summary>
    /// Outlives the test that sets it, so it must be put back to false or later roots with this
    /// feature would throw as well.
    /// </summary>
    public static bool ThrowInUpdate;

    public NotingFeature(FeatureManager m) : base(m) { }
    public override bool LoadSettings() => true;
    public override void Init() => Calls?.Add("Feature.Init");
    /// <summary>
    /// Notes before throwing, so the notes count the attempts, including the failed ones.
    /// </summary>
    public override void Update()
    {
        Calls?.Add("Feature.Update");
        if (ThrowInUpdate)
            throw new InvalidOperationException("feature update broke");
    }
}

[Collection(GameRootCollection.Name)]
public sealed class GameRootBootTests
{
    [Fact]
    public void The_boot_object_makes_the_root_named_Game_and_goes()
    {
        var t = new TestGameScene().Boot();
        t.Frames(1);

        // Skips destroyed objects, so the one match has to be the root and not the boot object.
        var root = Assert.Single(t.Scene.RootObjects, o => !o.IsDestroyed);
        Assert.Equal("Game", root.Name);
        Assert.Same(t.Game, root.GetComponent<TestGame>());
        Assert.Same(t.Game, GameZUQ.InstanceZUQ);
    }

    [Fact]
    public void A_missing_root_template_logs_one_line_and_the_boot_object_still_goes()
    {
        // No template is registered here, so whatever name is asked for cannot be found.
        var scene = new Scene(new ResourceRegistry(null));
        using var log = Log.Capture();
        Main.Boot(scene, "NoSuchGame");
        // One frame is run before the check that the boot object has gone.
        scene.RunFrame(TestGameScene.FRAME, TestGameScene.FRAME);

        Assert.Equal("ZUQ Main: Did not find game resource at NoSuchGame", Assert.Single(log.Lines).Text);
        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public void Construction_publishes_the_services_and_the_version_before_activation()
    {
        var t = new TestGameScene();
        // Created inactive, so only the work of construction has happened and nothing from
        // activation can blur the checks below.
        var root = t.Scene.Resources.LoadTemplate(TestGameScene.TEMPLATE)!.Instantiate(t.Scene, active: false);
        var game = root.GetComponent<TestGame>()!;

        Assert.Equal(new[] { "PlayerOptionsCreate", "Constructed" }, game.Calls);
        var features = GameZUQ.FeatureManager!;
        Assert.True(features.GetSharedProperty<GameSave>("save", out var save, null!));
        Assert.Same(GameZUQ.Save, save);
        Assert.True(features.GetSharedProperty<UserInfo>("userInfo", out _, null!));
        Assert.True(features.GetSharedProperty<TimeManager>("timeManager", out _, null!));
        Assert.True(features.GetSharedProperty<PlayerOptions>("playerOptions", out var options, null!));
        Assert.Same(GameZUQ.PlayerOptions, options);
        // The fallback of -1 differs from the real version, so a failed lookup cannot pass for a
        // good one.
        Assert.True(features.GetSharedProperty("gameVersion", out int version, -1));
        Assert.Equal(TestGame.VERSION, version);
        Assert.Equal("1.0.0 3-0", game.CompleteVersionId);
        // Nothing is loaded yet, and the online flag starts true.
        Assert.Null(GameZUQ.GameSettings);
        Assert.False(GameZUQ.PlayerOptions!.IsLoaded);
        Assert.True(GameZUQ.IsOnline);
    }

    [Fact]
    public void Activation_and_the_load_sequence_run_in_their_order_one_frame_apart()
    {
        var calls = new List<string>();
        // Set before the scene is built, because the feature's Init already runs inside Boot.
        NotingFeature.Calls = calls;
        var t = new TestGameScene(setUp: g => g.Features = new[] { typeof(NotingFeature) });
        using var log = Log.Capture();
        t.Boot();
        var game = t.Game!;
        try
        {
            // No frame has run yet, so Boot alone gets as far as the first load step. The flags
            // show what each hook may rely on: at PreInit only the user info is ready and there
            // are no features, while by InitSound the clock, the options and the one feature
            // exist.
            Assert.Equal(new[]
            {
                "PlayerOptionsCreate", "Constructed",
                "PreInit user=True query=False clock=False options=False features=0",
                "InitSound clock=True options=True features=1",
                "LoadBegin", "LoadStep 1 frame 0",
            }, game.Calls);
            Assert.Equal(new[] { "Feature.Init" }, calls);
            Assert.Equal("test", GameZUQ.GameSettings!.GameId);
            Assert.False(game.IsInited);

            t.Frames(3);
            // Skips the six calls already checked above. Each further step takes its own frame:
            // step 2 in frame 1, step 3 in frame 2.
            Assert.Equal(new[] { "LoadStep 2 frame 1", "LoadStep 3 frame 2" }, game.Calls.Skip(6).Take(2));
            // These entries follow the last load step directly, so no game Update ran during
            // loading, and LoadComplete already sees the game as inited.
            Assert.Equal(new[] { "LoadComplete inited=True", "Update", "OnSecond", "Late" }, game.Calls.Skip(8).Take(4));
            Assert.True(game.IsInited);
            // Progress is reported as 0, 0.1, 0.2 and 0.3 and then jumps to 1, which comes just
            // before the completion line. The prefix filter leaves out unrelated log lines.
            Assert.Equal(new[]
            {
                "ZUQ OnLoadBegin", "ZUQ OnLoadUpdate 0", "ZUQ OnLoadUpdate 0.1", "ZUQ OnLoadUpdate 0.2",
                "ZUQ OnLoadUpdate 0.3", "ZUQ OnLoadUpdate 1", "ZUQ OnLoadComplete",
            }, log.Infos.Where(l => l.StartsWith("ZUQ", StringComparison.Ordinal)));
        }
        finally
        {
            NotingFeature.Calls = null;
        }
    }

    [Fact]
    public void Each_frame_the_clock_then_the_features_then_the_game_update()
    {
        try
        {
            var t = new TestGameScene(setUp: g => g.Features = new[] { typeof(NotingFeature) }).Loaded();
            var calls = t.Game!.Calls;
            // Sharing the game's own list puts the notes of clock, feature and game into one
            // sequence. Setting it after Loaded leaves the feature's start-up notes out.
            NotingFeature.Calls = calls;
            GameZUQ.TimeManager!.RegisterOnSecond(() => calls.Add("Clock.OnSecond"));
            // Run up to the frame that crosses the clock's next second.
            for (int i = 0; i < 70 && !calls.Contains("Clock.OnSecond"); i++)
            {
                // Clearing before each frame leaves only the calls of the frame that crosses the
                // second. If none crosses within 70 frames, the loop ends and the comparison fails
                // for want of "Clock.OnSecond".
                calls.Clear();
                t.Frames(1);
            }
            // The filter drops the game's other notes, such as its own "OnSecond", whose place is
            // not checked here.
            Assert.Equal(new[] { "Fixed", "Clock.OnSecond", "Feature.Update", "Update", "Late" },
                calls.Where(c => c is "Fixed" or "Clock.OnSecond" or "Feature.Update" or "Update" or "Late"));
        }
        finally
        {
            NotingFeature.Calls = null;
        }
    }

    [Fact]
    public void A_missing_game_settings_record_gives_one_error_line_and_defaults()
    {
        using var log = Log.Capture();
        // Supplies the stats record but no gameSettings, so the one expected error can only
        // concern the game settings.
        var t = new TestGameScene(null, null, ("statsSettings", "{\"saveKey\":\"stats\"}")).Loaded();

        Assert.Equal("GameSettings: Settings not found at gameSettings, using default values", Assert.Single(log.Errors));
        Assert.Equal(200, GameZUQ.GameSettings!.RateGameIntervalInitial);
        Assert.True(t.Game!.IsInited);
    }

    [Fact]
    public void A_game_settings_field_that_cannot_be_read_costs_only_that_field()
    {
        using var log = Log.Capture();
        // Breaks one field at the top level and one inside the nested android object, next to
        // fields that read well.
        var t = new TestGameScene(null, null,
            ("gameSettings", "{\"m_gameId\":\"test\",\"m_rateGameInterval\":\"often\",\"android\":{\"m_appId\":7,\"m_directStoreLink\":\"x\"}}"),
            ("statsSettings", "{\"saveKey\":\"stats\"}")).Loaded();

        // A nested field is reported by its dotted path, so the line says which object to look in.
        Assert.Equal(new[]
        {
            "GameSettings: Settings at gameSettings: field 'm_rateGameInterval' could not be read (holds a text, which does not read as int), using its default value",
            "GameSettings: Settings at gameSettings: field 'android.m_appId' could not be read (holds the number 7, which does not read as string), using its default value",
        }, log.Errors);
        Assert.Equal("test", GameZUQ.GameSettings!.GameId);
        Assert.Equal(400, GameZUQ.GameSettings.RateGameInterval);
        Assert.Equal("", GameZUQ.GameSettings.AppId);
        // The sibling of the broken m_appId is kept, so a bad nested field does not cost the whole
        // android object.
        Assert.Equal("x", GameZUQ.GameSettings.android!.m_directStoreLink);
        Assert.True(t.Game!.IsInited);
    }

    [Fact]
    public void The_scrambler_takes_its_key_from_design_data_at_start()
    {
        // The key is process-wide, so a value left by an earlier test is replaced first; otherwise
        // the check could pass without the record being read.
        EncodingUtils.StringObfucator.SetObfucateString("");
        // The JSON reader turns the escape into one control character, so the key has three
        // characters, as the comparison below expects.
        new TestGameScene(null, null, ("stringObfuscator", "{\"m_key\":\"k\\u0001y\"}")).Loaded();

        Assert.Equal("k\u0001y", new string(EncodingUtils.StringObfucator.StringObfuscatorPassword));
        Assert.Equal("text", EncodingUtils.StringObfucator.Decode(EncodingUtils.StringObfucator.Encode("text")!));
    }

    [Fact]
    public void The_online_flag_stays_true_until_the_once_a_second_loop_asks()
    {
        // The network is unreachable from the start, yet the flag is still true after the first
        // frame. It turns false only once loading has ended and the loop has asked, and the
        // feature manager's online test then agrees with it.
        var t = new TestGameScene(setUp: g => g.NetworkReachability = () => false).Boot();
        t.Frames(1);
        Assert.False(t.Game!.IsInited);
        Assert.True(GameZUQ.IsOnline);
        t.Frames(3);
        Assert.True(t.Game.IsInited);
        Assert.False(GameZUQ.IsOnline);
        Assert.False(GameZUQ.FeatureManager!.IsGameOnline());
    }

    [Fact]
    public void The_in_game_query_and_the_stats_feature_are_reachable_from_the_root()
    {
        var t = new TestGameScene(setUp: g => g.Features = new[] { typeof(StatsFeature) }).Loaded();
        t.Game!.InGame = true;
        // The query goes by name and yields null if nobody answers, in which case the forced
        // access would throw and fail the test.
        Assert.True(GameZUQ.FeatureManager!.QueryCustomGameData<BoolEventArgs?>("IsInGame", null)!.value);
        Assert.NotNull(GameZUQ.Stats);
    }
}

/// <summary>Steady play of a root that adds nothing of its own: what is left is the framework's.</summary>
[Collection(GameRootCollection.Name)]
public sealed class GameRootSteadyPlayTests
{
    /// <summary>
    /// Has no features and does no work per frame, so an allocation in steady play comes from the
    /// framework. Its in-game query does allocate when asked, so a framework that asked every frame
    /// would be caught.
    /// </summary>
    sealed class QuietGame : GameZUQ
    {
        public QuietGame() : base(1, "1.0.0", 0) { }
        public override bool IsInExitState => true;
        public override Camera? GetUICamera() => null;
        protected override IReadOnlyList<Type> FeatureClasses => Array.Empty<Type>();
        protected override object ZuqQueryIsInGame(GameFeatureArgs? args) => new BoolEventArgs();
    }

    [Fact]
    public void Steady_play_with_the_systems_network_answer_allocates_nothing()
    {
        var resources = new ResourceRegistry(null);
        resources.SetRecordText("gameSettings", "{\"m_gameId\":\"test\"}");
        resources.SetRecordText("stringObfuscator", "{\"m_key\":\"test key\"}");
        QuietGame? game = null;
        // The callback keeps the instance the template makes; it is the test's only handle on the
        // game.
        resources.RegisterTemplate("Game", o => game = (QuietGame)o.AddComponent(new QuietGame()));
        var scene = new Scene(resources);
        scene.SetService(new PreferenceStore(null));
        Main.Boot(scene, "Game");
        double realtime = 0;
        // Runs 60 frames for each second, so Seconds(3) is 180 frames. The running time carries
        // over between calls, so the scene's clock never steps back.
        void Seconds(int seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                realtime += 1.0 / 60.0;
                scene.RunFrame(1f / 60f, realtime);
            }
        }

        Seconds(3); // loaded, and the once-a-second loop has run
        // Start-up and first-use costs such as JIT compilation must be behind us before measuring,
        // or they would count as steady play.
        Assert.True(game!.IsInited);
        // Each attempt spans three of the loop's network checks.
        Assert.Equal(0, Quibly.Testing.Allocations.Fewest(() => Seconds(3)));
    }
}

[Collection(GameRootCollection.Name)]
public sealed class GameRootServicesTests
{
    [Fact]
    public void Sound_starts_with_the_saved_sound_options()
    {
        var store = new PreferenceStore(null);
        // In these records 2 means off and 1 means on, so the effects must end up off and the
        // music on.
        store.SetString("options", "{\"soundEffects\":2,\"music\":1}");
        new TestGameScene(store).Loaded();
        Assert.False(Sound.IsSFXEnabled());
        Assert.True(Sound.IsMusicEnabled());

        // The Sound state is static. A second root with an empty store must switch the effects
        // back on, which shows that each start applies its own options over what the last one
        // left.
        new TestGameScene().Loaded();
        Assert.True(Sound.IsSFXEnabled());
    }

    [Fact]
    public void The_feedback_lines_name_the_game_the_language_and_the_version()
    {
        new TestGameScene().Loaded();
        string data = NativeUtils.GetUserDataForFeedbackEmail();
        // The prefix stops at "device=" because the device and system texts differ between
        // machines. The language code is asked for rather than written out, so the test holds in
        // any language.
        Assert.StartsWith("title=test<br>sku=google<br>lang=" + Localisation.GetLanguageCode() + "<br>version=3<br>device=", data);
        Assert.Contains("<br>os=", data);
    }
}

[Collection(GameRootCollection.Name)]
public sealed class GameRootUpdateFaultTests
{
    [Fact]
    public void A_throwing_feature_or_game_update_is_logged_and_everything_runs_again_next_frame()
    {
        var calls = new List<string>();
        // The failures are switched on only after loading, so start-up runs undisturbed and the
        // counts below cover exactly the 120 frames.
        var t = new TestGameScene(setUp: g => g.Features = new[] { typeof(NotingFeature) }).Loaded();
        int seconds = 0;
        GameZUQ.TimeManager!.RegisterOnSecond(() => seconds++);
        t.Game!.ThrowInUpdate = true;
        NotingFeature.ThrowInUpdate = true;
        NotingFeature.Calls = calls;
        using var log = Log.Capture();
        try
        {
            t.Game.Calls.Clear();
            t.Frames(120);
        }
        finally
        {
            NotingFeature.Calls = null;
            NotingFeature.ThrowInUpdate = false;
        }

        Assert.Equal(120, calls.Count(c => c == "Feature.Update"));
        Assert.Equal(120, t.Game.Calls.Count(c => c == "Update"));
        Assert.Equal(120, t.Game.Calls.Count(c => c == "Late"));
        // One line for each failure in each frame: errors are neither merged nor silenced after
        // the first.
        Assert.Equal(120, log.Errors.Count(e => e.Contains("feature update broke", StringComparison.Ordinal)));
        Assert.Equal(120, log.Errors.Count(e => e.Contains("game update broke", StringComparison.Ordinal)));
        // A range, because the number of second boundaries inside the 120 frames depends on where
        // in a second the run begins.
        Assert.InRange(seconds, 2, 3); // the clock kept its once-a-second callbacks going
    }
}

[Collection(GameRootCollection.Name)]
public sealed class GameRootFocusAndSaveTests
{
    /// <summary>
    /// Crosses three phases with a loss and a gain of focus. Only the two loaded rows expect
    /// anything: a loss saves and announces the leaving, a gain reports the return without saving.
    /// </summary>
    public static TheoryData<string, bool, int, int, int> FocusCases => new()
    {
        // phase, focused, then what the report caused: game saves, "OnLeavingApp" events, returns to the app
        { "loading", false, 0, 0, 0 },
        { "loading", true, 0, 0, 0 },
        { "loaded", false, 1, 1, 0 },
        { "loaded", true, 0, 0, 1 },
        { "quitting", false, 0, 0, 0 },
        { "quitting", true, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(FocusCases))]
    public void Focus_reports_count_only_between_load_and_quit(string phase, bool focused, int saves, int leaving, int returning)
    {
        var t = new TestGameScene();
        if (phase == "loading")
            t.Boot();
        else
            t.Loaded();
        var game = t.Game!;
        // A gain is only reported after a loss.
        if (focused)
            t.Scene.ReportFocus(false);
        // In the focused case the loss above was reported while the game was still loaded, so it
        // saved, and Quit saves as well. Neither may count towards the report under test.
        if (phase == "quitting")
            game.Quit();
        // The listener is added after the set-up, so leaving events raised there are not counted.
        int leavingEvents = 0;
        GameZUQ.FeatureManager!.ListenForGameFeatureEvent("OnLeavingApp", (_, _, _) => leavingEvents++);
        int Count(string call) => game.Calls.Count(c => c == call);
        // Baselines for the same reason: the set-up may already have noted saves and leavings, so
        // the assertions compare differences and not totals.
        int savesBefore = Count("GameSave"), leavingBefore = Count("LeavingApp"), returningBefore = Count("ReturningToApp");

        t.Scene.ReportFocus(focused);

        Assert.Equal(saves, Count("GameSave") - savesBefore);
        Assert.Equal(leaving, leavingEvents);
        Assert.Equal(leaving, Count("LeavingApp") - leavingBefore);
        Assert.Equal(returning, Count("ReturningToApp") - returningBefore);
    }

    [Fact]
    public void Quit_saves_once_then_ends_the_scene_a_tenth_of_a_second_later()
    {
        var t = new TestGameScene().Loaded();
        t.Game!.Calls.Clear();

        t.Game.Quit();
        // The save happens inside Quit itself, before another frame runs.
        Assert.Equal(1, t.Game.Calls.Count(c => c == "GameSave"));
        Assert.True(t.Game.IsQuitting);
        // Neither a loss of focus nor a second Quit may save again once quitting has begun; the
        // count at the end must still be 1.
        t.Scene.ReportFocus(false);
        t.Game.Quit();
        // The quit is not yet requested after five frames but is after seven, which brackets the
        // delay without tying the test to one exact frame.
        t.Frames(5);
        Assert.False(t.Scene.QuitRequested);
        t.Frames(2);

        Assert.True(t.Scene.QuitRequested);
        Assert.Equal(0, t.Scene.ExitCode);
        Assert.Equal(1, t.Game.Calls.Count(c => c == "GameSave"));
    }

    [Fact]
    public void A_close_request_runs_the_quit()
    {
        var t = new TestGameScene().Loaded();
        t.Game!.Calls.Clear();
        t.Scene.RequestClose();
        Assert.True(t.Game.IsQuitting);
        // The list holds the save and nothing else, so closing the window does not also run the
        // leaving hook.
        Assert.Equal(new[] { "GameSave" }, t.Game.Calls);
    }

    [Fact]
    public void A_save_writes_user_info_then_feature_records_then_options_then_the_game_hook()
    {
        var order = new List<string>();
        var t = new TestGameScene(setUp: g => g.Features = new[] { typeof(StatsFeature) }).Loaded();
        var store = t.Store;
        // Changes made in memory only, so each write shows in the store when it happens.
        GameZUQ.UserInfo!.State.lastViewedWhatsNew = 9;
        GameZUQ.PlayerOptions!.State.music = SimpleOptionState.OFF;
        GameZUQ.Stats!.AdjustStat("totalRuns", 1, true);
        // These helpers read the store at the moment they are called, so using them inside a
        // listener shows which records had been written by then.
        bool UserInfoWritten() => store.GetString("userInfo").Contains("\"lastViewedWhatsNew\":9", StringComparison.Ordinal);
        bool OptionsWritten() => store.GetString("options").Contains("\"music\":2", StringComparison.Ordinal);
        bool StatsWritten() => store.GetString("stats").Contains("totalRuns", StringComparison.Ordinal);
        // Registered after loading, so it runs behind the stats feature's own listener, and the
        // stats record is already in the store when it looks. The options are still unwritten at
        // this point, which proves they follow the event.
        GameZUQ.FeatureManager!.ListenForGameFeatureEvent("OnGameSaved", (_, sender, args) =>
        {
            Assert.Same(t.Game, sender);
            Assert.IsType<NullEventArgs>(args);
            order.Add($"OnGameSaved user={UserInfoWritten()} stats={StatsWritten()} options={OptionsWritten()}");
        });
        t.Game!.Calls.Clear();

        t.Game.SaveGame(false);

        Assert.Equal(new[] { "OnGameSaved user=True stats=True options=False" }, order);
        Assert.True(OptionsWritten());
        Assert.Equal(new[] { "GameSave" }, t.Game.Calls);
    }

    [Fact]
    public void Only_a_forced_save_flushes_the_store_to_disk()
    {
        // A fresh name for each run, so a leftover file cannot make the check for a missing file
        // fail.
        string dir = Path.Combine(Path.GetTempPath(), "zuq-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var t = new TestGameScene(new PreferenceStore(dir)).Loaded();
            string file = Path.Combine(dir, PreferenceStore.FileName);

            // An unforced save changes only the store in memory: no file appears and the store
            // stays dirty.
            t.Game!.SaveGame(false);
            Assert.False(File.Exists(file));
            Assert.True(t.Store.IsDirty);

            t.Game.SaveGame(true);
            Assert.True(File.Exists(file));
            Assert.False(t.Store.IsDirty);
            // A second store opened on the same directory proves that the file can be read back,
            // not merely that it exists.
            var back = new PreferenceStore(dir);
            Assert.True(back.HasKey("userInfo") && back.HasKey("options") && back.HasKey("timeManager"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_throwing_save_listener_costs_no_other_record()
    {
        var t = new TestGameScene(setUp: g =>
        {
            g.Features = new[] { typeof(StatsFeature) };
            // Listens before the stats feature's container does.
            g.EarlySaveListener = (_, _, _) => throw new InvalidOperationException("listener broke");
        }).Loaded();
        GameZUQ.Stats!.AdjustStat("totalRuns", 2, true);
        GameZUQ.PlayerOptions!.State.music = SimpleOptionState.OFF;
        t.Game!.Calls.Clear();
        using var log = Log.Capture();

        t.Game.SaveGame(false);

        // The exception is caught around the listener and logged. The stats listener behind it,
        // the options and the game hook all still run, so one bad listener cannot lose another's
        // data.
        Assert.Contains(log.Errors, e => e.Contains("listener broke", StringComparison.Ordinal));
        Assert.Contains("totalRuns", t.Store.GetString("stats"));
        Assert.Contains("\"music\":2", t.Store.GetString("options"));
        Assert.Equal(new[] { "GameSave" }, t.Game.Calls);
    }

    [Fact]
    public void Records_written_in_one_run_are_read_by_the_next()
    {
        // Handing one store to two roots plays the part of two launches on the same device.
        var store = new PreferenceStore(null);
        var first = new TestGameScene(store, g => g.Features = new[] { typeof(StatsFeature) }).Loaded();
        // Read now, because GameZUQ.UserInfo refers to the new root's object once the second game
        // is made.
        string id = GameZUQ.UserInfo!.GetUserId();
        GameZUQ.Stats!.AdjustStat("totalRuns", 1, true);
        GameZUQ.PlayerOptions!.SetCustomOption("gameMode", 1);
        first.Game!.Quit();
        // Ten frames are enough for the delayed quit to finish; the records were already saved
        // when Quit was called.
        first.Frames(10);

        var second = new TestGameScene(store, g => g.Features = new[] { typeof(StatsFeature) }).Loaded();
        Assert.NotSame(first.Game, second.Game);
        Assert.Equal(id, GameZUQ.UserInfo!.GetUserId());
        Assert.Equal(1, GameZUQ.Stats!.GetStatPersistent("totalRuns"));
        // The persistent count carries over as 1, while the session count starts again from 0 with
        // the new root.
        Assert.Equal(0, GameZUQ.Stats.GetStatSession("totalRuns"));
        Assert.Equal(1, GameZUQ.PlayerOptions!.GetCustomOptionInt("gameMode"));
    }

    [Fact]
    public void Records_holding_null_lists_are_reported_and_the_game_still_starts()
    {
        var store = new PreferenceStore(null);
        store.SetString("options", "{\"music\":2,\"additionalIds\":null,\"additionalValues\":null}");
        // Holds a value with no key to match it, which must not be credited to any stat.
        store.SetString("stats", "{\"m_keys\":null,\"m_values\":[1]}");
        using var log = Log.Capture();

        var t = new TestGameScene(store, g => g.Features = new[] { typeof(StatsFeature) }).Loaded();
        GameZUQ.Stats!.AdjustStat("totalRuns", 1, true);
        t.Game!.SaveGame(false);

        // One line for each null list; the fields that read keep their values.
        Assert.Equal(3, log.Errors.Count());
        // The three lines are the two null option lists and the null m_keys; each names both the
        // record and the field.
        Assert.Contains(log.Errors, e => e.Contains("'options'", StringComparison.Ordinal) && e.Contains("'additionalIds'", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("'options'", StringComparison.Ordinal) && e.Contains("'additionalValues'", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("'stats'", StringComparison.Ordinal) && e.Contains("'m_keys'", StringComparison.Ordinal));
        Assert.False(GameZUQ.PlayerOptions!.Music);
        Assert.Equal(0, GameZUQ.PlayerOptions.GetCustomOptionInt("gameMode"));
        // Exactly 1, from the adjustment above: the stray value in m_values was not added to it.
        Assert.Equal(1, GameZUQ.Stats.GetStatPersistent("totalRuns"));
        // The text that could not be read in full is kept under a second key. Without that copy,
        // the save, which writes an empty list over the null one, would destroy the only trace of
        // it.
        Assert.Contains("\"additionalIds\":null", store.GetString("options.unreadable"));
        Assert.Contains("\"additionalIds\":[]", store.GetString("options"));
    }
}

[Collection(GameRootCollection.Name)]
public sealed class GameRootEventTests
{
    /// <summary>
    /// A fetch that never finishes, so IsFetching stays true for as long as the test needs to see
    /// it.
    /// </summary>
    sealed class HeldFetch : INetworkTimeFetch
    {
        public void DoFetch() { }
        public bool IsDone() => false;
        public DateTime? GetResult() => null;
    }

    [Fact]
    public void The_root_broadcasts_its_events_by_name_with_itself_as_sender()
    {
        var t = new TestGameScene().Boot();
        var heard = new List<string>();
        var features = GameZUQ.FeatureManager!;
        // The assertion comes before the note is added, so if the broadcast catches a failure
        // here, the missing entry still fails the final comparison.
        void Note(string name, object? sender, GameFeatureArgs args)
        {
            Assert.Same(t.Game, sender);
            string detail = args switch
            {
                StringEventArgs s => "text " + s.value,
                NullEventArgs => "null",
                _ => args.GetType().Name,
            };
            // The clock hears of the return before the features do.
            if (name == "OnReturningToApp")
                detail += " fetching=" + GameZUQ.TimeManager!.IsFetching;
            heard.Add(name + " " + detail);
        }
        // Registered while loading is still under way, or OnGameLoaded would be missed. The names
        // are matched as text, so they must be spelled exactly as the root sends them.
        foreach (var name in new[] { "OnGameLoaded", "OnReturningToApp", "screen_opened_", "OnCloudSavePointTriggereds" })
            features.ListenForGameFeatureEvent(name, Note);

        t.Frames(4);
        Assert.True(t.Game!.IsInited);
        var clock = GameZUQ.TimeManager!;
        // Replaced only after loading, so the held fetch serves the return to the app and leaves
        // start-up alone.
        clock.FetchFactory = () => new HeldFetch();
        clock.SyncServerTime(t.Clock.UtcNow);
        // The clock was just synced, so time has to pass before the return; after three hours,
        // coming back starts a new fetch.
        t.Clock.Advance(TimeSpan.FromHours(3));
        t.Scene.ReportFocus(false);
        t.Scene.ReportFocus(true);
        t.Game.DoGameEventChangeScreen("home");
        GameZUQ.TriggerCloudSavePoint();

        Assert.Equal(new[]
        {
            "OnGameLoaded null",
            "OnReturningToApp null fetching=True",
            "screen_opened_ text home",
            "OnCloudSavePointTriggereds null",
        }, heard);
    }

    /// <summary>
    /// Both launches share a store and the same settings. With version 0 the second launch shows
    /// nothing; with 4 it does, and acknowledging it records 4.
    /// </summary>
    [Theory]
    // the settings' what's-new version, whether the second launch (version 3 after a first launch) shows it
    [InlineData(0, false)]
    [InlineData(4, true)]
    public void Whats_new_is_asked_with_the_settings_version(int whatsNewVersion, bool shows)
    {
        var store = new PreferenceStore(null);
        var settings = ("gameSettings", "{\"m_whatsNewVersion\":" + whatsNewVersion + "}");
        new TestGameScene(store, null, settings).Loaded();
        var second = new TestGameScene(store, null, settings).Loaded().Game!;

        Assert.Equal(shows, second.ShouldShowWhatsNew());
        second.AcknowledgeWhatsNewShown();
        // The closing brace ends the number, so 4 cannot match 40, but it also requires the field
        // to stay last in the record. The acknowledgement reaches the store without a call to
        // SaveGame.
        Assert.Contains("\"lastViewedWhatsNew\":" + whatsNewVersion + "}", store.GetString("userInfo"));
    }
}

/*
 * Checks what a headless game run saves, how the game starts over damaged saves, and how window
 * signals reach a game root. The run tests start the app for a set number of frames over a
 * temporary directory, then open a new store on it to read the records left there. That directory
 * links the steps of a test: whatever a test or an earlier run put in it is what the next run
 * boots on. The lifecycle test instead boots a counting root in a bare scene and feeds it signals
 * pass by pass, so each block of assertions builds on the counts before it.
 */
using Quibly.Engine;
using Quibly.Testing;
using ZUQ;

namespace Quibly.Desktop.Tests;

/// <summary>Whole headless runs through the game root, each in its own temporary data directory.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the GUID gives every test its own
    /// directory, while several runs within one test share it.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quibly-game-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, recursive: true);
    }

    (int code, LogCapture log) Run(int frames = 120)
    {
        var log = Log.Capture();
        int code = App.Run(["--headless", "--frames", frames.ToString(), "--data-dir", m_dir], TextWriter.Null, TextWriter.Null);
        log.Dispose();
        return (code, log);
    }

    /// <summary>
    /// A new store on each call, so a test reads what the last run left on disk and not what an
    /// earlier instance had loaded.
    /// </summary>
    PreferenceStore Stored() => new(m_dir);

    static string UserId(PreferenceStore store) => Records.FromJson<UserInfo.UserInfoData>(store.GetString("userInfo"), out _)!.guid;

    [Fact]
    public void A_run_loads_the_game_and_leaves_its_records_and_the_next_run_keeps_the_user_the_head_the_coins_and_the_prizes()
    {
        var (code, log) = Run();

        Assert.Equal(0, code);
        var steps = log.Infos.Where(l => l.StartsWith("Game: load step ", StringComparison.Ordinal)).ToList();
        // The range gives 0 to 7 and the sequences are compared in order, so a skipped, repeated
        // or misplaced step fails.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "Game: load step " + i), steps);
        Assert.Empty(log.Errors);

        var store = Stored();
        string id = UserId(store);
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(0, Records.FromJson<TimeManager.TimeState>(store.GetString("timeManager"), out _)!.netTimeOffset);
        Assert.NotNull(Records.FromJson<PlayerOptions.PlayerOptionsData>(store.GetString("options"), out _));
        Assert.True(store.HasKey("stats"));

        string inventory = store.GetString("inventory");
        string coins = store.GetString("SO");
        string prizes = store.GetString("Prizes");
        Assert.Contains("\"Id\":\"ostrel\"", inventory);
        // Compared as raw text, so renaming or reordering the record's fields fails here as well
        // as a changed balance.
        Assert.Equal("{\"m_code\":\"SO\",\"serverBal\":200,\"localBal\":0,\"syncBal\":0}", coins);
        Assert.Contains("\"lastNewPrizesTime\":", prizes);

        Assert.Equal(0, Run(10).code);
        var again = Stored();
        Assert.Equal(id, UserId(again));
        // The second run must leave all three records character for character as they were, even
        // though it loaded and ran for 10 frames.
        Assert.Equal((inventory, coins, prizes), (again.GetString("inventory"), again.GetString("SO"), again.GetString("Prizes")));
    }

    [Fact]
    public void A_corrupted_preference_file_is_reported_in_one_line_and_the_game_still_starts()
    {
        Directory.CreateDirectory(m_dir);
        // Here the whole store is unparsable, unlike the next test, where the file is sound and
        // one record inside it is broken.
        File.WriteAllText(Path.Combine(m_dir, PreferenceStore.FileName), "{ this is not json");

        var (code, log) = Run(30);

        Assert.Equal(0, code);
        Assert.Single(log.Errors);
        Assert.Contains("ZUQ OnLoadUpdate 1", log.Infos);
        Assert.True(Guid.TryParse(UserId(Stored()), out _));
    }

    [Fact]
    public void A_corrupted_record_is_reported_kept_aside_and_replaced()
    {
        var before = new PreferenceStore(m_dir);
        before.SetString("userInfo", "{\"guid\": broken");
        // If this save failed, the run would start from an empty directory and never meet the
        // broken record.
        Assert.True(before.Save());

        var (code, log) = Run(30);

        Assert.Equal(0, code);
        var error = Assert.Single(log.Errors);
        Assert.Contains("'userInfo'", error);
        Assert.Contains("ZUQ OnLoadUpdate 1", log.Infos);
        var store = Stored();
        // The bad text moves to the key with ".unreadable" added, and a new record with a valid
        // guid takes the original key.
        Assert.Equal("{\"guid\": broken", store.GetString("userInfo.unreadable"));
        Assert.True(Guid.TryParse(UserId(store), out _));
    }
}

/// <summary>
/// The window's lifecycle reaching the game root, through the window loop's headless seam. Booting a
/// root sets the framework's process-wide fronts (the root singleton, terms, sound), so it runs alone.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowLifecycleTests
{
    /// <summary>
    /// A root with no features and no UI camera that only counts the calls reaching it.
    /// </summary>
    sealed class LifecycleGame : GameZUQ
    {
        public int Leaving, Returning, Saves, Updates;

        public LifecycleGame() : base(1, "1.0.0", 0) { }

        public override bool IsInExitState => true;
        public override Camera? GetUICamera() => null;
        protected override IReadOnlyList<Type> FeatureClasses => Array.Empty<Type>();
        protected override object ZuqQueryIsInGame(GameFeatureArgs? args) => new BoolEventArgs();
        protected override void OnLeavingApp() { base.OnLeavingApp(); Leaving++; }
        protected override void OnReturningToApp() { base.OnReturningToApp(); Returning++; }
        protected override void OnGameSave() => Saves++;
        protected override void OnGameUpdate() => Updates++;
    }

    const float Frame = 1f / 60f;

    [Fact]
    public void Focus_changes_reach_the_root_once_minimising_pauses_and_closing_saves_then_quits()
    {
        var resources = new ResourceRegistry(null);
        LifecycleGame? game = null;
        // The factory hands the root to the test: game stays null until Boot instantiates this
        // template.
        resources.RegisterTemplate("Game", o => game = (LifecycleGame)o.AddComponent(new LifecycleGame()));
        var scene = new Scene(resources);
        scene.SetService(new PreferenceStore(null));
        ZUQ.Main.Boot(scene, "Game");
        var frames = new WindowFrames(new FrameLoop(scene, new HostSettings()));
        double realtime = 0;
        // One turn of the window loop; true means a frame ran. Real time moves on even when a
        // minimised pass runs none.
        bool Pass(bool close, bool focused, bool minimised)
        {
            realtime += Frame;
            return frames.Pass(new WindowSignals(close, focused, minimised), Frame, realtime, null, null);
        }

        for (int i = 0; i < 5; i++)
            Assert.True(Pass(false, true, false));
        Assert.True(game!.IsInited);

        // Focus lost: one report, however many passes; the game goes on.
        for (int i = 0; i < 3; i++)
            Assert.True(Pass(false, false, false));
        Assert.Equal((1, 0, 1), (game.Leaving, game.Returning, game.Saves));

        // Minimised: no frames, no further report.
        int updates = game.Updates, frameCount = scene.Time.FrameCount;
        for (int i = 0; i < 10; i++)
            Assert.False(Pass(false, false, true));
        Assert.Equal(updates, game.Updates);
        Assert.Equal(frameCount, scene.Time.FrameCount);
        Assert.Equal(1, game.Leaving);

        // Restored and focused: one gain, frames again.
        for (int i = 0; i < 3; i++)
            Assert.True(Pass(false, true, false));
        Assert.Equal((1, 1), (game.Leaving, game.Returning));
        Assert.Equal(updates + 3, game.Updates);

        // Minimising straight from focus is a loss too.
        Pass(false, true, true);
        // The window still claims focus here, so the loss counted below comes from minimising
        // alone, and the next pass brings the return.
        Pass(false, true, false);
        Assert.Equal((2, 2, 2), (game.Leaving, game.Returning, game.Saves));

        // Closing: the root saves at once and the scene ends a tenth of a second later.
        Assert.True(Pass(true, true, false));
        Assert.True(game.IsQuitting);
        Assert.Equal(3, game.Saves);
        int passes = 0;
        while (!scene.QuitRequested && passes < 60)
        {
            Pass(true, true, false);
            passes++;
        }
        Assert.True(scene.QuitRequested);
        // A tenth of a second at 60 frames a second is 6 passes; the range allows for rounding at
        // either end.
        Assert.InRange(passes, 5, 8);
        // The close signal was repeated on every pass above, yet the root saved only on the first.
        Assert.Equal(3, game.Saves);
        Assert.False(Pass(true, true, false));
    }
}

/*
 * Boots the whole game through GameScene and checks the root's behaviour from load to relaunch.
 * GameRootTests covers the load steps, the quality governor and the questions answered from the
 * current state, using StateUnder to put the game under a chosen state id. GameRootProgressTests
 * covers the onboarding points and what a later launch finds, by booting a new GameScene over the
 * preference store of an earlier one. Game is read through static members, so these tests share a
 * collection and do not run in parallel with each other.
 */
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>The game root booted over the shipped content: its load, states, governor and saves.</summary>
[Collection(GameRootCollection.Name)]
public sealed class GameRootTests
{
    /// <summary>A state under one of the game's ids, standing in for the real one.</summary>
    sealed class StateUnder : GameStateMachine.GameStateBase
    {
        readonly string m_id;
        public StateUnder(string id) => m_id = id;
        public override string GetId() => m_id;
    }

    /// <summary>
    /// The state must be added before the switch can find it, and the assertion stops a test from
    /// carrying on in the previous state.
    /// </summary>
    static void Enter(Game game, string id)
    {
        game.GameState!.AddState(new StateUnder(id));
        Assert.True(game.GameState.SwitchState(id));
    }

    [Fact]
    public void The_load_runs_its_eight_steps_one_frame_apart_and_reports_progress_after_steps_0_to_6()
    {
        var t = new GameScene();
        using var log = Log.Capture();
        // The frame each step ran on; the boot itself (frame -1) runs the load to its first wait.
        var stepFrames = new List<int>();
        // Ends when the game reports itself loaded, or after 20 frames, so a load that hangs fails
        // the checks below instead of looping forever.
        for (int frame = -1; frame < 20 && (frame < 0 || !t.Game.IsInited); frame++)
        {
            // Only the lines added since this count belong to the current frame.
            int before = log.Lines.Count;
            if (frame < 0)
                t.Boot();
            else
                t.Frames(1);
            foreach (var line in log.Lines.Skip(before))
                if (line.Text.StartsWith("Game: load step ", StringComparison.Ordinal))
                    stepFrames.Add(frame);
        }

        var infos = log.Infos.Where(l => l.StartsWith("Game: load step", StringComparison.Ordinal) || l.StartsWith("ZUQ OnLoadUpdate", StringComparison.Ordinal)).ToList();
        var expected = new List<string> { "ZUQ OnLoadUpdate 0" };
        // Steps 0 to 6 report 0.1 to 0.7, and step 7 then jumps straight to 1.
        for (int step = 0; step <= 6; step++)
            expected.AddRange(new[] { "Game: load step " + step, "ZUQ OnLoadUpdate " + (step + 1) / 10f });
        expected.AddRange(new[] { "Game: load step 7", "ZUQ OnLoadUpdate 1" });
        // Joining a float to a string follows the machine's culture, so a decimal comma is turned
        // into a point before comparing.
        Assert.Equal(expected.Select(s => s.Replace(',', '.')), infos);
        // The first step may fall on any frame; the other seven must follow on consecutive ones.
        Assert.Equal(Enumerable.Range(stepFrames[0], 8), stepFrames);
        Assert.Empty(GameScene.ErrorsBesidesServiceStart(log));
    }

    [Theory]
    [InlineData(0, 60f, 1)]
    [InlineData(0, 59f, 1)]
    [InlineData(50, 58.9f, 48)]
    [InlineData(50, 44.25f, 44)]
    [InlineData(50, 29.5f, 40)]
    [InlineData(50, 5f, 40)]
    [InlineData(3, 40f, 0)]
    [InlineData(100, 60f, 100)]
    [InlineData(0, 0f, 0)]
    public void A_window_of_59_fps_or_more_raises_the_quality_by_one_and_a_slower_one_lowers_it_by_up_to_ten(int quality, float fps, int expected) =>
        Assert.Equal(expected, Game.NextQuality(quality, fps));

    [Fact]
    public void The_governor_counts_only_in_the_playing_states_and_saves_what_it_decides()
    {
        var t = new GameScene().Loaded();
        var game = t.Game;
        Assert.Equal(0, Game.Quality);

        // No playing state has been entered yet, so even this many frames must neither change the
        // quality nor write the key.
        t.Frames(400);
        Assert.Equal(0, Game.Quality);
        Assert.False(t.Store.HasKey("QUALITY"));

        Enter(game, Game.STATE_PLAYING_ENDLESS);
        t.Frames(302);
        Assert.Equal(1, Game.Quality);
        Assert.Equal(1, t.Store.GetInt("QUALITY"));

        // A window at 30 fps (each frame 1/30 s).
        t.Frames(152, 1f / 30f);
        Assert.Equal(0, Game.Quality);
    }

    [Theory]
    [InlineData(null, false, true)]
    [InlineData("home", false, true)]
    [InlineData("playingEndless", true, false)]
    [InlineData("playingChallenge", true, false)]
    [InlineData("challengeProg", false, false)]
    [InlineData("results", false, false)]
    public void In_game_and_the_exit_state_follow_the_current_state(string? id, bool inGame, bool exitState)
    {
        var t = new GameScene().Loaded();
        // A null id leaves the game in whatever state the load ended in.
        if (id != null)
            Enter(t.Game, id);
        // The two answers are not opposites: under challengeProg and results both are false.
        Assert.Equal(inGame, GameZUQ.FeatureManager!.QueryCustomGameData<BoolEventArgs?>(GameZUQ.QUERY_IS_IN_GAME, null)!.value);
        Assert.Equal(exitState, t.Game.IsInExitState);
    }

    [Fact]
    public void The_typed_state_accessors_answer_their_own_state_and_throw_their_messages_for_another()
    {
        var t = new GameScene().Loaded();
        // The getters are wrapped in functions so that they run in the loop below, once the
        // results state is current.
        var cases = new (Func<object?> get, string message)[]
        {
            (() => Game.StateHome, "Expecting current state to be GameStateHome"),
            (() => Game.StatePlaying, "Expecting current state to be GameStatePlaying. Actually results"),
            (() => Game.StatePlayingChallenge, "Expecting current state to be GameStatePlayingChallenge. Actually results"),
            (() => Game.StateChallengeProgress, "Expecting current state to be GameStateCheckpoint, Actually results"),
        };
        Enter(t.Game, Game.STATE_RESULTS);
        foreach (var (get, message) in cases)
            Assert.Equal(message, Assert.Throws<InvalidOperationException>(get).Message);

        var home = new Game.GameStateHome();
        t.Game.GameState!.AddState(home);
        t.Game.GameState.SwitchState(Game.STATE_HOME);
        Assert.Same(home, Game.StateHome);
    }
}

/// <summary>The root's onboarding points, its save and what a second launch finds.</summary>
[Collection(GameRootCollection.Name)]
public sealed class GameRootProgressTests
{
    /// <summary>The world the conditions read: stats, the notifications answer, sections and mode.</summary>
    public sealed record World(float PrizePlays = 0, float CoinPlays = 0, float Runs = 0, bool Answered = false,
        int ChallengeSection = -1, int EndlessSection = 0, GameMode Mode = GameMode.CHALLENGE);

    /// <summary>
    /// Each row pairs a world with the points due in it. The rows bracket some of the limits:
    /// challenge section 0 leaves "options" out while 1 brings it in, and one prize play is too few
    /// for the bird timers even when notifications are answered.
    /// </summary>
    public static readonly TheoryData<World, string[]> DuePoints = new()
    {
        // A new player: only what's new (and it is acknowledged at the first launch, see below).
        { new World(), new string[0] },
        { new World(ChallengeSection: 1), new[] { "options" } },
        { new World(PrizePlays: 1), new[] { "collection" } },
        // The bird timers wait for the notifications answer.
        { new World(PrizePlays: 2, CoinPlays: 1), new[] { "collection" } },
        { new World(PrizePlays: 2, CoinPlays: 1, Answered: true), new[] { "collection", "coinBird", "headBird" } },
        { new World(PrizePlays: 1, Answered: true), new[] { "collection" } },
        { new World(Runs: 2), new[] { "leaderboard" } },
        { new World(ChallengeSection: 11), new[] { "options", "readyForAds" } },
        { new World(ChallengeSection: 15), new[] { "options", "readyForAds", "endlessMode" } },
        // Endless play reveals endless mode, unless the tutorial is still to be played.
        { new World(EndlessSection: 1, ChallengeSection: 0), new[] { "endlessMode" } },
        { new World(EndlessSection: 1, Mode: GameMode.ENDLESS), new[] { "endlessMode" } },
        { new World(EndlessSection: 1), new string[0] },
    };

    [Theory]
    [MemberData(nameof(DuePoints))]
    public void The_onboarding_points_become_due_by_their_conditions(World world, string[] due)
    {
        var t = new GameScene().Loaded();
        var stats = GameZUQ.Stats!;
        // The stats are raised by an amount, not set, which gives the world's figures because the
        // game starts on a fresh store.
        stats.AdjustStat("prizeMachinePlays", world.PrizePlays, true);
        stats.AdjustStat("coinMachinePlays", world.CoinPlays, true);
        stats.AdjustStat("totalRuns", world.Runs, true);
        var options = Game.PlayerOptionsCustom!;
        if (world.Answered)
            options.Notifications = NotificationState.DECLINED_REQUESTED;
        options.GameMode = world.Mode;
        Game.PlayerProgress!.currentChallengeSection = world.ChallengeSection;
        Game.PlayerProgress.CurrentSection = world.EndlessSection;

        var onboarding = Game.Onboarding!;
        var ids = new[] { "whatsNew", "options", "collection", "coinBird", "headBird", "leaderboard", "readyForAds", "endlessMode" };
        Assert.All(ids, id => Assert.True(onboarding.HasPoint(id)));
        // The due points come out in the order of ids, so the arrays in DuePoints must list them
        // in that order too.
        Assert.Equal(due, ids.Where(onboarding.ShouldTrigger).ToArray());
    }

    static PreferenceStore LaunchAndQuit(PreferenceStore store)
    {
        var t = new GameScene(store).Loaded();
        t.Game.Quit();
        // Frames go on after Quit so that whatever it sets going can run before the store is used
        // for another launch.
        t.Frames(30);
        return store;
    }

    [Fact]
    public void A_new_player_never_sees_whats_new_and_an_updating_player_does()
    {
        var store = LaunchAndQuit(new PreferenceStore(null));
        var t = new GameScene(store).Loaded();
        // Read on the second launch, so the acknowledgement made on the first one must have been
        // saved.
        Assert.True(Game.Onboarding!.HasTriggered("whatsNew"));
        t.Game.Quit();
        t.Frames(30);

        var after = new GameScene(store);
        // The template has to be replaced before Loaded boots the game; the raised version number
        // is what makes this launch an update.
        after.Scene.Resources.RegisterTemplate(GameRootTemplate.PATH_TO_GAME, o => o.AddComponent(new Game(GameRootTemplate.VERSION + 1, "later", 0)));
        using var log = Log.Capture();
        after.Loaded();
        // The home sequence puts the note up first (or, while the interface has no such dialog, says so).
        var shown = Game.Ui!.DialogManager.CurrentDialog?.SceneObject.Name;
        Assert.True(shown?.Contains("dialogWhatsNew") == true || log.Errors.Contains("Missing custom dialog dialogWhatsNew"),
            "the updating player was not shown what's new");
    }

    [Fact]
    public void A_second_launch_keeps_the_starting_head_the_coins_the_progress_and_the_prize_state()
    {
        var store = new PreferenceStore(null);
        var first = new GameScene(store).Loaded();
        Game.Inventory!.AddCurrency(35);
        Game.PlayerProgress!.RunsSincePrize = 2;
        // Taken before quitting, so the comparison at the end also fails if quitting or loading
        // alters the prize state.
        var prizes = Records.ToJson(Game.Prizes!.State);
        first.Game.Quit();
        first.Frames(30);

        new GameScene(store).Loaded();
        // Fetched anew, because the static members now belong to the second game.
        var inventory = Game.Inventory!;
        Assert.Equal(new[] { "ostrel" }, inventory.GetOwnedItemsByClass("head").Select(i => i.Id));
        // The starting 200 coins plus the 35 added. A launch that granted the starting coins again
        // would show more.
        Assert.Equal(235, inventory.GetCurrency("SO"));
        Assert.Equal(2, Game.PlayerProgress!.RunsSincePrize);
        Assert.Equal(prizes, Records.ToJson(Game.Prizes!.State));
    }

    [Fact]
    public void A_soft_coin_pickup_adds_one_coin_in_any_state()
    {
        var t = new GameScene().Loaded();
        var machine = t.Game.GameState!;
        int before = Game.Inventory!.GetCurrency("SO");
        machine.AddState(new Game.GameStateHome());
        machine.SwitchState(Game.STATE_HOME);
        machine.CurrentState!.CollectPickup(Pickup.PickupType.SOFT_CURRENCY);
        machine.AddState(new Game.GameStatePlayingEndless());
        machine.SwitchState(Game.STATE_PLAYING_ENDLESS);
        machine.CurrentState!.CollectPickup(Pickup.PickupType.SOFT_CURRENCY);
        // A theme change pays nothing, so the two coin pickups, one in each state, account for the
        // whole gain.
        machine.CurrentState.CollectPickup(Pickup.PickupType.THEME_CHANGE);
        Assert.Equal(before + 2, Game.Inventory.GetCurrency("SO"));
    }
}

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
        for (int frame = -1; frame < 20 && (frame < 0 || !t.Game.IsInited); frame++)
        {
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
        for (int step = 0; step <= 6; step++)
            expected.AddRange(new[] { "Game: load step " + step, "ZUQ OnLoadUpdate " + (step + 1) / 10f });
        expected.AddRange(new[] { "Game: load step 7", "ZUQ OnLoadUpdate 1" });
        Assert.Equal(expected.Select(s => s.Replace(',', '.')), infos);
        Assert.Equal(Enumerable.Range(stepFrames[0], 8), stepFrames);
        Assert.Empty(log.Errors);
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
        if (id != null)
            Enter(t.Game, id);
        Assert.Equal(inGame, GameZUQ.FeatureManager!.QueryCustomGameData<BoolEventArgs?>(GameZUQ.QUERY_IS_IN_GAME, null)!.value);
        Assert.Equal(exitState, t.Game.IsInExitState);
    }

    [Fact]
    public void The_typed_state_accessors_answer_their_own_state_and_throw_their_messages_for_another()
    {
        var t = new GameScene().Loaded();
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

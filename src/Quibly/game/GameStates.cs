namespace Quibly;

public sealed partial class Game
{
    // The game's states, by the ids the flow switches between. Each state's behaviour, and its place
    // in the machine, comes with the part of the game it runs.

    /// <summary>Between runs: the title, the prize birds and the run start.</summary>
    public sealed partial class GameStateHome : GameStateMachine.GameStateBase
    {
        public override string GetId() => STATE_HOME;
    }

    /// <summary>An endless run.</summary>
    public sealed partial class GameStatePlayingEndless : GameStateMachine.GameStateBase
    {
        public override string GetId() => STATE_PLAYING_ENDLESS;
    }

    /// <summary>An attempt at a challenge.</summary>
    public sealed partial class GameStatePlayingChallenge : GameStateMachine.GameStateBase
    {
        public override string GetId() => STATE_PLAYING_CHALLENGE;
    }

    /// <summary>Between two challenges: the progress screen.</summary>
    public sealed partial class GameStateProgressChallenge : GameStateMachine.GameStateBase
    {
        public override string GetId() => STATE_CHALLENGE_PROGRESS;
    }

    public static GameStateHome? StateHome =>
        ExpectState<GameStateHome>(STATE_HOME, static _ => "Expecting current state to be GameStateHome");

    public static GameStatePlayingEndless? StatePlaying =>
        ExpectState<GameStatePlayingEndless>(STATE_PLAYING_ENDLESS, static id => "Expecting current state to be GameStatePlaying. Actually " + id);

    public static GameStatePlayingChallenge? StatePlayingChallenge =>
        ExpectState<GameStatePlayingChallenge>(STATE_PLAYING_CHALLENGE, static id => "Expecting current state to be GameStatePlayingChallenge. Actually " + id);

    public static GameStateProgressChallenge? StateChallengeProgress =>
        ExpectState<GameStateProgressChallenge>(STATE_CHALLENGE_PROGRESS, static id => "Expecting current state to be GameStateCheckpoint, Actually " + id);
}

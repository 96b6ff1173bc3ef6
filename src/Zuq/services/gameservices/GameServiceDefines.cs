namespace ZUQ;

/// <summary>The game-services providers, the unset score and the record of one leaderboard.</summary>
public static class GameServiceDefines
{
    public enum Provider
    {
        VELKONET = 0,
        GAME_CENTER = 1,
        GOOGLE_PLAY = 2,
        GAME_CIRCLE = 3,
        PLAYFAB = 4,
    }

    public const long SCORE_UNSET = -1;

    /// <summary>
    /// One leaderboard as authored in the settings: its key inside the game, its id on the
    /// platform and the test by which a new score beats a kept one.
    /// </summary>
    public sealed class LeaderboardRecord
    {
        public string m_gamecenterId = "";
        public string m_playId = "";
        public ComparisonType m_submissionComparison = ComparisonType.GREATER;

        public string Id => m_gamecenterId;

        public string GetPlatformId(Provider provider) => provider == Provider.GOOGLE_PLAY ? m_playId : m_gamecenterId;

        /// <summary>Whether score <paramref name="a"/> beats score <paramref name="b"/> on this board.</summary>
        public bool Beats(long a, long b) => Compare(a, b, m_submissionComparison);
    }

    /// <summary>a (type) b on whole scores; an unknown type logs "Unknown Comparison" and is false.</summary>
    public static bool Compare(long a, long b, ComparisonType type) => a.Comparison(b, type);
}

namespace ZUQ;

/// <summary>The leaderboards of the game ("gameServicesSettings").</summary>
public sealed class GameServicesSettings
{
    public const string RESOURCE_PATH = "gameServicesSettings";

    public List<GameServiceDefines.LeaderboardRecord> m_leaderboards = new();

    /// <summary>The first board whose in-game key is <paramref name="id"/>, or null.</summary>
    public GameServiceDefines.LeaderboardRecord? GetLeaderboardById(string id)
    {
        foreach (var record in m_leaderboards)
        {
            if (record != null && record.m_gamecenterId == id)
                return record;
        }
        return null;
    }
}

/// <summary>A scripted sign-in for trying the flow ("gameServicesTestSettings"); nothing in the game loads it.</summary>
public sealed class GameServicesTestsConfig
{
    public const string RESOURCE_PATH = "gameServicesTestSettings";

    public enum TestMode
    {
        FAIL = 0,
        SUCCESS = 1,
        RANDOM = 2,
    }

    public string testUserId = "TEST_USER";
    public float loginDelayTime = 2f;
    public TestMode loginResultTest = TestMode.SUCCESS;
}

using Quibly.Engine;

namespace ZUQ;

/// <summary>Which players a leaderboard load covers.</summary>
public enum LeaderboardUserScope
{
    Global = 0,
    FriendsOnly = 1,
}

/// <summary>Which period a leaderboard load covers.</summary>
public enum LeaderboardTimeScope
{
    Today = 0,
    Week = 1,
    AllTime = 2,
}

/// <summary>The signed-in player as the social platform knows them.</summary>
public interface ISocialLocalUser
{
    string Id { get; }
    string UserName { get; }
    bool Authenticated { get; }
}

/// <summary>One score of a loaded leaderboard.</summary>
public interface ISocialScore
{
    int Rank { get; }
    string UserId { get; }
    long Value { get; }
    /// <summary>What the score was made with (the game's own tag), or empty.</summary>
    string Tag { get; }
    /// <summary>When the score was made (UTC); <see cref="DateTime.MinValue"/> when the platform does not say.</summary>
    DateTime Date { get; }
}

/// <summary>A player's public profile: a name and, when the platform has one, a picture.</summary>
public interface ISocialUserProfile
{
    string Id { get; }
    string UserName { get; }
    Texture? Image { get; }
}

/// <summary>A leaderboard of the platform, made for one board and scope; its scores arrive with a load.</summary>
public interface ISocialLeaderboard
{
    string Id { get; }
    /// <summary>The loaded scores, best first; empty until a load has succeeded.</summary>
    IReadOnlyList<ISocialScore> Scores { get; }
    /// <summary>Loads the scores; the answer (success or not) arrives later on the main thread.</summary>
    void LoadScores(Action<bool> done);
}

/// <summary>
/// The social platform the game-services feature talks to: the local user, score reports, leaderboards,
/// profiles and the platform's own screens. Every answer arrives on the main thread.
/// </summary>
public interface ISocialPlatform
{
    /// <summary>The device's player, or null when the platform has none.</summary>
    ISocialLocalUser? LocalUser { get; }
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    ISocialLeaderboard CreateLeaderboard(string leaderboardId, LeaderboardTimeScope timeScope, LeaderboardUserScope userScope);
    void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<ISocialUserProfile>> done);
    void ShowLeaderboardUI();
    void ShowAchievementsUI();
}

/// <summary>The sign-in status a game-services sign-in answers.</summary>
public enum SignInStatus
{
    Success = 0,
    UiSignInRequired = 1,
    AlreadyInProgress = 2,
    Canceled = 3,
    NetworkError = 4,
    NotAuthenticated = 5,
    DeveloperError = 6,
    InternalError = 7,
}

/// <summary>The game-services sign-in library: set-up, sign-in with a status, sign-out and the default board of its screen.</summary>
public interface IGameServicesSignIn
{
    /// <summary>Sets the library up with its default client configuration, its debug log on, as the social platform.</summary>
    void Activate();
    /// <summary>Signs in, prompting when it has to; the status arrives later on the main thread.</summary>
    void Authenticate(Action<SignInStatus> done);
    void SignOut();
    /// <summary>The board the platform's leaderboard screen opens on.</summary>
    void SetDefaultLeaderboardForUI(string leaderboardId);
}

/*
 * Carries score reports, leaderboard loads and player profiles between the game-services feature
 * and an ISocialPlatform, leaving sign-in and sign-out to a subclass. The subclass calls
 * UseSocialPlatform before boards are initialised, because a board takes its platform object from
 * m_social at Init. A load runs from PlatformLoadScores through the board's LoadScores to the
 * platform; the rows then become readable, and LoadUsers fetches the names and pictures still
 * missing. Profiles land in m_userInfo, which the boards share, and boards over the same platform
 * object are refreshed so their rows pick them up.
 */
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Game services over a social platform: the local user, score reports, leaderboards and user
/// profiles. The platform is the shared property "socialPlatform" when one is given, else the
/// desktop's local service.
/// </summary>
public abstract class GameServicesSocial : GameServicesFeature
{
    public const string PROPERTY_SOCIAL_PLATFORM = "socialPlatform";
    public const int SCORES_TO_LOAD = 25;

    /// <summary>
    /// Set by the subclass for as long as a sign-in is unanswered. Nothing here clears it, so each
    /// way out of LogIn has to, or IsBusy stays true.
    /// </summary>
    protected bool m_loggingIn;
    /// <summary>
    /// Keyed by platform user id. Entries are added or overwritten but not removed here, so a
    /// profile once fetched is not asked for again.
    /// </summary>
    protected readonly Dictionary<string, ISocialUserProfile> m_userInfo = new(StringComparer.Ordinal);
    protected ISocialPlatform? m_social;
    /// <summary>
    /// Kept once made, so a later change of m_settings does not replace the settings it was built
    /// with.
    /// </summary>
    DesktopGameServices? m_desktop;

    protected GameServicesSocial(FeatureManager featureManager) : base(featureManager) { }

    /// <summary>The social platform in use; null until the platform is set up.</summary>
    public ISocialPlatform? Social => m_social;

    /// <summary>The desktop's local service, made once when something needs it.</summary>
    protected DesktopGameServices Desktop() => m_desktop ??= new DesktopGameServices(FeatureManager, m_settings ?? new GameServicesSettings());

    /// <summary>
    /// Desktop is passed as a method, not called here. A subclass that uses it as its sign-in
    /// fallback too gets the same instance, so both sides see one local user.
    /// </summary>
    protected void UseSocialPlatform() =>
        m_social = FeatureManager.SharedPropertyOr<ISocialPlatform>(PROPERTY_SOCIAL_PLATFORM, Desktop);

    /// <summary>
    /// No platform, no local user and an unauthenticated user all become null here. It is read
    /// afresh on each call, so the login state is not cached.
    /// </summary>
    ISocialLocalUser? SignedInUser => m_social?.LocalUser is { Authenticated: true } user ? user : null;

    public override Texture? GetCurrentPlayerAvatar() => null;
    public override string Username() => SignedInUser?.UserName ?? "";
    public override string PlayerDisplayName() => Username();
    public override string PlayerId() => SignedInUser?.Id ?? "";
    public override bool IsLoggedIn() => SignedInUser != null;
    public override bool IsBusy() => m_loggingIn;

    /// <summary>
    /// True means the report was handed to the platform, not that it was accepted; the platform's
    /// answer comes later and does not reach the caller.
    /// </summary>
    protected override bool SubmitScoreInternal(long score, string leaderboardId, long playerData)
    {
        LogDebug("GameServicesGPGS : Submitting score to GPGS");
        if (string.IsNullOrEmpty(leaderboardId))
        {
            Logging.LogError("GameServicesGPGS SubmitScoreInternal Trying to submit to null leaderboard id");
            return false;
        }
        if (!IsLoggedIn() || m_social == null)
            return false;
        m_social.ReportScore(score, leaderboardId, _ => Logging.LogAlways("Posted Score!" + score.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return true;
    }

    public override void ShowNativeLeaderboardUI() => ShowNativeLeaderboardUI(null);

    /// <summary>
    /// With promptLogin this only starts the sign-in; the achievements screen needs another call
    /// once the player is signed in.
    /// </summary>
    public override void ShowNativeAchievementUI(bool promptLogin)
    {
        if (IsLoggedIn())
            m_social?.ShowAchievementsUI();
        else if (promptLogin)
            LogIn();
    }

    protected override void ReportAchievementInternal(string id) { }

    // ---- leaderboards ----

    public override LeaderboardBase CreateLeaderboard() => AllocateLeaderboard(new LeaderboardSocial(this));

    protected override void PlatformLoadScores(LeaderboardBase leaderboard)
    {
        if (leaderboard is not LeaderboardSocial social)
        {
            LoadScoresComplete();
            return;
        }
        // The result can be ignored because the board has already set its own load state.
        // Completion comes before the profile fetch, so rows can be read while names are still
        // missing.
        social.LoadScores(_ =>
        {
            LoadScoresComplete();
            LoadUsers(social.GetNativeLb());
        });
    }

    public ISocialUserProfile? GetUserProfile(string userId) =>
        m_userInfo.TryGetValue(userId, out var profile) ? profile : null;

    /// <summary>
    /// Fetches the profiles of the board's players not cached yet; once they arrive, the boards that
    /// show those scores are asked to refresh their rows.
    /// </summary>
    public void LoadUsers(ISocialLeaderboard? platformLeaderboard)
    {
        if (platformLeaderboard == null || m_social == null)
            return;
        var missing = new List<string>();
        foreach (var score in platformLeaderboard.Scores)
        {
            // Leaves out cached and repeated ids: scores by A, B, A with B cached ask only for A.
            // An id the platform returns no profile for stays uncached and is asked for again at
            // the next load.
            if (score != null && !string.IsNullOrEmpty(score.UserId) && !m_userInfo.ContainsKey(score.UserId) && !missing.Contains(score.UserId))
                missing.Add(score.UserId);
        }
        if (missing.Count == 0)
            return;
        m_social.LoadUsers(missing, profiles =>
        {
            foreach (var profile in profiles)
            {
                if (profile != null && !string.IsNullOrEmpty(profile.Id))
                    m_userInfo[profile.Id] = profile;
            }
            foreach (var leaderboard in m_allocatedLeaderboards)
            {
                // Compares by reference, so a board that was given another platform object while
                // the profiles were on their way is skipped.
                if (leaderboard is LeaderboardSocial shown && shown.GetNativeLb() == platformLeaderboard)
                    shown.DoRefresh();
            }
        });
    }

    /// <summary>A leaderboard over the social platform's own leaderboard object.</summary>
    public sealed class LeaderboardSocial : LeaderboardInternal
    {
        public const string STRING_ERROR = "Error";
        public const string STRING_LOADING = "";

        ISocialLeaderboard? m_lb;
        int m_playerIndex = -1;
        /// <summary>
        /// Hides the outer field of the same name: in this class m_social is the service, and
        /// m_social.m_social is the platform.
        /// </summary>
        readonly GameServicesSocial m_social;

        public LeaderboardSocial(GameServicesSocial parentService) : base(parentService) => m_social = parentService;

        public override void Init(GameServiceDefines.LeaderboardRecord board, LeaderboardUserScope userScope, LeaderboardTimeScope timeScope)
        {
            base.Init(board, userScope, timeScope);
            // Stays null when no platform is set up yet; LoadScores then reports a failure and the
            // board has zero rows.
            m_lb = m_social.m_social?.CreateLeaderboard(board.GetPlatformId(GameServiceDefines.Provider.GOOGLE_PLAY), timeScope, userScope);
        }

        public ISocialLeaderboard? GetNativeLb() => m_lb;

        /// <summary>Loads the platform's scores; the completion hears whether the load worked.</summary>
        public void LoadScores(Action<bool> completion)
        {
            // On this path completion runs before LoadScores returns, so callers can't count on a
            // later answer.
            if (m_lb == null)
            {
                Logging.LogError("Error retrieving leaderboardi");
                SetLoadState(LoadResult.FAILED, false);
                completion(false);
                return;
            }
            m_lb.LoadScores(success =>
            {
                if (success)
                {
                    m_parentService.LogDebug("GameServicesGPGS OnScoreListLoaded");
                    SetLoadedData(false);
                }
                else
                {
                    Logging.LogError("Error retrieving leaderboardi");
                    SetLoadState(LoadResult.FAILED, false);
                }
                completion(success);
            });
        }

        public override void SetLoadedData(bool cached)
        {
            // Reset first, so a signed-out player, or one not among the scores, gives -1 and not
            // the index of an earlier load. The index is settled before BaseSetLoaded runs.
            m_playerIndex = -1;
            string player = m_social.PlayerId();
            if (m_lb != null && player.Length > 0)
            {
                var scores = m_lb.Scores;
                // Searches from the end, so if the player appears at indexes 1 and 3, the result
                // is 3.
                for (int i = scores.Count - 1; i >= 0; i--)
                {
                    if (scores[i]?.UserId == player)
                    {
                        m_playerIndex = i;
                        break;
                    }
                }
            }
            BaseSetLoaded(cached);
        }

        protected override GameServicesLeaderboardRow GetRowInternal(int index)
        {
            if (m_lb != null && index >= 0 && index < m_lb.Scores.Count && m_lb.Scores[index] is { } score)
            {
                var profile = m_social.GetUserProfile(score.UserId);
                // The signed-in player's own name is known before the profiles arrive.
                string name = profile?.UserName ?? (score.UserId == m_social.PlayerId() ? m_social.PlayerDisplayName() : STRING_LOADING);
                return new GameServicesLeaderboardRow(score.Rank, name, score.UserId, score.Value, profile?.Image, score.Tag, score.Date);
            }
            // An index out of range or a null score gives this placeholder with rank 0, not an
            // exception: with three scores, index 3 ends here.
            return new GameServicesLeaderboardRow(0, STRING_ERROR, STRING_ERROR, 0, null);
        }

        protected override int GetNumRowsInternal() => m_lb?.Scores.Count ?? 0;

        protected override int GetPlayerIndexInternal() => m_playerIndex;
    }
}

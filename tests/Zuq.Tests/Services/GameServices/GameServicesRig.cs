using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services;

/// <summary>A signed-in player as a scripted platform knows them.</summary>
sealed class FakeUser : ISocialLocalUser
{
    public string Id { get; set; } = "me";
    public string UserName { get; set; } = "Me";
    public bool Authenticated { get; set; }
}

/// <summary>A scripted social platform: rows per board, loads that wait for the test to answer them.</summary>
sealed class FakeSocial : ISocialPlatform
{
    /// <summary>
    /// Null stands for a platform without a local user. The sign-in fake checks for that before
    /// touching the flag.
    /// </summary>
    public FakeUser? User = new();
    public readonly List<string> Reports = new();
    /// <summary>
    /// Keyed by the platform's board id, such as "play_best", and not by the key the tests submit
    /// with. Rows are served in list order, so a test must list them best first.
    /// </summary>
    public readonly Dictionary<string, List<(string user, long value)>> Rows = new();
    public readonly List<(FakeBoard board, Action<bool> done)> PendingLoads = new();
    public readonly List<string[]> UserRequests = new();
    public int LeaderboardScreens;

    public ISocialLocalUser? LocalUser => User;

    /// <summary>
    /// Records "board:score" in call order and reports success at once, so tests can compare the
    /// exact sequence sent.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        Reports.Add(leaderboardId + ":" + score);
        done(true);
    }

    /// <summary>
    /// The scopes are ignored, so any difference between scopes that a test sees comes from the
    /// feature itself.
    /// </summary>
    public ISocialLeaderboard CreateLeaderboard(string leaderboardId, LeaderboardTimeScope timeScope, LeaderboardUserScope userScope) =>
        new FakeBoard(this, leaderboardId);

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<ISocialUserProfile>> done)
    {
        UserRequests.Add(userIds.ToArray());
        done(userIds.Select(id => (ISocialUserProfile)new FakeProfile(id)).ToList());
    }

    public void ShowLeaderboardUI() => LeaderboardScreens++;
    public void ShowAchievementsUI() { }

    /// <summary>Answers the oldest load still waiting.</summary>
    public void AnswerLoad(bool success)
    {
        // The load is taken off the list before its callback runs, because that callback may start
        // the next board's load and add it here. With no load waiting, the index throws and the
        // test fails.
        var (board, done) = PendingLoads[0];
        PendingLoads.RemoveAt(0);
        // The rows are filled in before the callback, which reads Scores. A failed load leaves
        // Scores as it was.
        if (success)
            board.Fill();
        done(success);
    }

    sealed class FakeProfile : ISocialUserProfile
    {
        public FakeProfile(string id) => Id = id;
        public string Id { get; }
        public string UserName => "name-" + Id;
        public Texture? Image => null;
    }

    public sealed class FakeBoard : ISocialLeaderboard
    {
        readonly FakeSocial m_owner;
        public FakeBoard(FakeSocial owner, string id)
        {
            m_owner = owner;
            Id = id;
        }

        public string Id { get; }
        public IReadOnlyList<ISocialScore> Scores { get; private set; } = Array.Empty<ISocialScore>();
        public void LoadScores(Action<bool> done) => m_owner.PendingLoads.Add((this, done));

        internal void Fill()
        {
            // A board without an entry in Rows loads successfully with no rows, which is how tests
            // get an empty board.
            var rows = m_owner.Rows.TryGetValue(Id, out var list) ? list : new();
            Scores = rows.Select((r, i) => (ISocialScore)new FakeScore(i + 1, r.user, r.value)).ToList();
        }
    }

    sealed record FakeScore(int Rank, string UserId, long Value) : ISocialScore
    {
        public string Tag => "";
        public DateTime Date => DateTime.MinValue;
    }
}

/// <summary>A scripted sign-in library: each sign-in waits for the test's answer.</summary>
sealed class FakeSignIn : IGameServicesSignIn
{
    readonly FakeSocial m_social;
    public readonly List<Action<SignInStatus>> Pending = new();
    public int Activations, Authentications, SignOuts;
    public string DefaultBoard = "";

    public FakeSignIn(FakeSocial social) => m_social = social;

    public void Activate() => Activations++;

    /// <summary>
    /// Counts the attempt and keeps the callback, so the feature stays busy until the test calls
    /// Answer.
    /// </summary>
    public void Authenticate(Action<SignInStatus> done)
    {
        Authentications++;
        Pending.Add(done);
    }

    public void SignOut()
    {
        SignOuts++;
        if (m_social.User != null)
            m_social.User.Authenticated = false;
    }

    public void SetDefaultLeaderboardForUI(string leaderboardId) => DefaultBoard = leaderboardId;

    /// <summary>
    /// The flag is set before the callback, so the feature already sees an authenticated user when
    /// it handles a success. Other results leave the flag unchanged. The oldest pending sign-in is
    /// answered, and having none throws.
    /// </summary>
    public void Answer(SignInStatus status)
    {
        var done = Pending[0];
        Pending.RemoveAt(0);
        if (status == SignInStatus.Success && m_social.User != null)
            m_social.User.Authenticated = true;
        done(status);
    }
}

/// <summary>
/// The game-services feature over the scripted platform, with the consent feature, the options, a
/// hand-driven device clock and real time, the online flag and the "IsInGame" answer.
/// </summary>
sealed class GameServicesRig
{
    /// <summary>
    /// The Game Center id is the key tests pass in, and the Play id is what turns up in Reports.
    /// They differ so that a mix-up shows.
    /// </summary>
    public const string Boards =
        "{\"m_leaderboards\":[" +
        "{\"m_gamecenterId\":\"best_score\",\"m_playId\":\"play_best\",\"m_submissionComparison\":2}," +
        "{\"m_gamecenterId\":\"level\",\"m_playId\":\"play_level\",\"m_submissionComparison\":2}," +
        "{\"m_gamecenterId\":\"fastest\",\"m_playId\":\"play_fastest\",\"m_submissionComparison\":4}," +
        "{\"m_gamecenterId\":\"empty\",\"m_playId\":\"\",\"m_submissionComparison\":2}]}";

    public readonly GameSave Save = TestSupport.NewSave();
    public readonly ManualClock Clock = new(TestSupport.Noon);
    public readonly FakeSocial Social = new();
    public readonly FakeSignIn SignIn;
    public readonly FeatureManager Manager;
    public readonly PlayerOptions Options;
    public readonly GameServicesGPGS Feature;
    public readonly ConsentFeature Consent;
    public readonly List<string> LoginErrors = new();
    public int LoginChanges;
    public bool Online = true;
    public bool InGame;
    /// <summary>
    /// Drives the interval between leaderboard loads. Clock is separate and drives the wait after a
    /// sign-in, so moving one does not move the other.
    /// </summary>
    public double Realtime = 1000;

    public GameServicesRig(SimpleOptionState option = SimpleOptionState.UNSET, int age = 30, bool localUser = true, string boards = Boards)
    {
        SignIn = new FakeSignIn(Social);
        if (!localUser)
            Social.User = null;
        // Saved under the key named by saveKey in the settings below, and before Init, so that the
        // consent feature starts with this age.
        Save.SetJsonStringValue("consent", new ConsentFeature.ConsentState { age = age });
        Manager = TestSupport.NewManager(Save, ("consentSettings", "{\"saveKey\":\"consent\",\"android\":{\"options\":0}}"),
            ("gameServicesSettings", boards));
        Options = new PlayerOptions("options", Save);
        Options.Init();
        // Set before the feature exists, so it acts as a stored choice and not as the player
        // flipping the toggle.
        Options.GameServices = option;
        Manager.SetSharedProperty(GameZUQ.PROPERTY_PLAYER_OPTIONS, Options);
        Manager.SetSharedProperty(GameZUQ.PROPERTY_TIME_MANAGER, new TimeManager("time", Save, Clock));
        Manager.SetSharedProperty(GameServicesSocial.PROPERTY_SOCIAL_PLATFORM, Social);
        Manager.SetSharedProperty(GameServicesGPGS.PROPERTY_SIGN_IN, SignIn);
        // InGame is read on each query, as Online is below, so a test can change either field
        // halfway through.
        Manager.RegisterCustomGameQuery(GameZUQ.QUERY_IS_IN_GAME, _ => new BoolEventArgs { value = InGame });
        Manager.Init(() => Online, new[] { typeof(ConsentFeature), typeof(GameServicesGPGS) });
        Consent = Manager.GetFeature<ConsentFeature>()!;
        Feature = (GameServicesGPGS)Manager.GetFeature<GameServicesFeature>()!;
        // Replaced after Init, since the feature does not exist before. The real time then stands
        // still until a test changes Realtime.
        Feature.RealtimeSinceStartup = () => Realtime;
        Feature.OnLoginError += LoginErrors.Add;
        Feature.OnLoginChanged += _ => LoginChanges++;
    }

    public GameServiceDefines.LeaderboardRecord Board(string key) => Feature.Settings!.GetLeaderboardById(key)!;

    /// <summary>Frames of 0.5 s adding up to <paramref name="seconds"/>.</summary>
    public void Run(float seconds)
    {
        // Run(1.5f) gives three frames, at t = 0, 0.5 and 1. The small margin stops a rounding
        // error from adding a frame. A length that is no multiple of 0.5 rounds up, so 0.7 gives
        // two frames. Only frame time passes here; Clock and Realtime stay put.
        for (float t = 0; t < seconds - 1e-4f; t += 0.5f)
            Feature.UpdateLoginStatus(0.5f);
    }

    /// <summary>
    /// LogIn must reach the sign-in library, or there is nothing pending and Answer throws. It
    /// therefore needs a local user and no sign-in already running.
    /// </summary>
    public void SignInNow()
    {
        Feature.LogIn();
        SignIn.Answer(SignInStatus.Success);
    }

    /// <summary>
    /// Advances by exactly the minimum, so tests that send right afterwards also show that the
    /// limit itself counts as passed.
    /// </summary>
    public void PassLoginGate() => Clock.Advance(TimeSpan.FromSeconds(GameServicesFeature.MIN_TIME_LOGIN_SECONDS));
}

using Quibly.Engine;

namespace ZUQ;

/// <summary>Settings of the rating prompt's schedule: its save key, the first reminder and the interval after it.</summary>
public sealed class AppRatingSettings : StateSaveFeatureSettings
{
    public const string RESOURCE_PATH = "appRatingSettings";

    public int numToInitialPrompt = 20;
    public int numToPromptInterval = 20;
    public string iosAppId = "";
    /// <summary>The game's rating page, which the desktop's review flow opens (an absolute http or https address).</summary>
    public string ratingPageUrl = "";
}

/// <summary>Texts of a rate-me prompt; kept as a record, nothing reads it.</summary>
public sealed class RateMeSettings
{
    public string buttonOk = "";
    public string buttonLater = "";
    public string buttonNo = "";
    public int requestInterval = 40;
    public string androidRateUrl = "";
    public string title = "";
    public string negativeTitle = "";
    public string message = "";
    public string message_nagative = "";
    public string message_feedback_button = "";
}

/// <summary>
/// The schedule of the prompt that asks the player to rate the game: whether they rated, refused or
/// asked to be reminded, and after which value of a tracked number (the game passes its total
/// score) the next reminder is due. Accepting opens the platform's review flow.
/// </summary>
public abstract class AppRatingFeature : GameFeature
{
    public enum AppRatingState
    {
        RATED = 0,
        DONT_RATE = 1,
        REMIND_ME = 2,
    }

    public const float UNDETERMINED = -1f;

    public sealed class RatingData : StateSaveBase
    {
        public AppRatingState state = AppRatingState.RATED;
        public float nextRatingPrompt = UNDETERMINED;
    }

    protected int m_promptInterval = 25;
    protected AppRatingSettings m_settings = new();
    protected StateSaveContainer<RatingData>? m_saveStateContainer;

    protected AppRatingFeature(FeatureManager featureManager) : base(featureManager) { }

    public RatingData State => m_saveStateContainer!.State;

    public int PromptInterval => m_promptInterval;

    public override bool LoadSettings()
    {
        m_settings = FeatureManager.LoadSettings<AppRatingSettings>(AppRatingSettings.RESOURCE_PATH, false);
        m_saveStateContainer = StateSaveContainer<RatingData>.Create(m_settings, FeatureManager);
        if (m_saveStateContainer == null)
            return false;
        m_saveStateContainer.LoadState();
        return true;
    }

    /// <summary>A first launch schedules the first reminder (kept in memory until the next game save).</summary>
    public override void Init()
    {
        var state = State;
        if (state.nextRatingPrompt == UNDETERMINED)
        {
            state.nextRatingPrompt = m_settings.numToInitialPrompt;
            state.state = AppRatingState.REMIND_ME;
        }
        m_promptInterval = m_settings.numToPromptInterval;
    }

    public bool IsTimeForRatingReminder(float trackedValue) =>
        State.state == AppRatingState.REMIND_ME && State.nextRatingPrompt < trackedValue;

    public void DeclineRating()
    {
        State.state = AppRatingState.DONT_RATE;
        m_saveStateContainer!.SaveState();
    }

    public void SetRateUsReminder(float currentTrackedValue)
    {
        State.state = AppRatingState.REMIND_ME;
        State.nextRatingPrompt = currentTrackedValue + m_promptInterval;
        m_saveStateContainer!.SaveState();
    }

    public void AcceptAppRating()
    {
        State.state = AppRatingState.RATED;
        m_saveStateContainer!.SaveState();
        PlatformShowAppRating();
    }

    protected abstract void PlatformShowAppRating();
}

/// <summary>A step of the platform's review flow: done or not, and an error text when it failed.</summary>
public interface IAppReviewOperation
{
    bool IsDone { get; }
    /// <summary>Empty when the step succeeded.</summary>
    string Error { get; }
}

/// <summary>The platform's in-app review: ask for a review flow, then launch it with what the request gave.</summary>
public interface IAppReviewService
{
    IAppReviewOperation RequestReviewFlow();
    IAppReviewOperation LaunchReviewFlow(IAppReviewOperation request);
}

/// <summary>
/// The desktop's review flow: the game's rating page, opened with the desktop's link opener. The
/// request fails when the page is not an absolute http or https address, and nothing opens.
/// </summary>
public sealed class RatingPageReviewService : IAppReviewService
{
    sealed class Done : IAppReviewOperation
    {
        public Done(string error) => Error = error;
        public bool IsDone => true;
        public string Error { get; }
    }

    readonly string m_ratingPageUrl;

    public RatingPageReviewService(string ratingPageUrl) => m_ratingPageUrl = ratingPageUrl ?? "";

    public IAppReviewOperation RequestReviewFlow() =>
        new Done(NativeUtils.IsOpenableUrl(m_ratingPageUrl) ? "" : "the rating page is not an absolute http or https address");

    public IAppReviewOperation LaunchReviewFlow(IAppReviewOperation request)
    {
        NativeUtils.OpenUrl(m_ratingPageUrl, m_ratingPageUrl);
        return new Done("");
    }
}

/// <summary>
/// The rating schedule over the platform's review flow: accepting runs the review sequence, which
/// requests a flow, waits for it, and launches it unless the request failed. The outcome of the
/// review itself is not observed. The review service is the shared property "appReviewService"
/// when given, else the desktop's rating page.
/// </summary>
public sealed class AppRatingFeatureGoogle : AppRatingFeature
{
    public const string PROPERTY_REVIEW_SERVICE = "appReviewService";

    IAppReviewService? m_review;
    IEnumerator<bool>? m_reviewSequence;

    public AppRatingFeatureGoogle(FeatureManager featureManager) : base(featureManager) { }

    public override void Init()
    {
        base.Init();
        m_review = FeatureManager.SharedPropertyOr<IAppReviewService>(PROPERTY_REVIEW_SERVICE,
            () => new RatingPageReviewService(m_settings.ratingPageUrl));
    }

    /// <summary>Whether a review sequence is under way.</summary>
    public bool IsShowingReview => m_reviewSequence != null;

    protected override void PlatformShowAppRating()
    {
        if (m_review == null || m_reviewSequence != null)
            return;
        m_reviewSequence = ShowGoogleAppReview(m_review);
        Update();
    }

    /// <summary>Moves the review sequence on, one step a frame while it waits.</summary>
    public override void Update()
    {
        var sequence = m_reviewSequence;
        if (sequence == null)
            return;
        bool more;
        try
        {
            more = sequence.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception("AppRating review", e);
            more = false;
        }
        if (!more)
        {
            sequence.Dispose();
            m_reviewSequence = null;
        }
    }

    // Each yield waits one frame.
    static IEnumerator<bool> ShowGoogleAppReview(IAppReviewService review)
    {
        var request = review.RequestReviewFlow();
        while (!request.IsDone)
            yield return true;
        if (!string.IsNullOrEmpty(request.Error))
            yield break;
        var launch = review.LaunchReviewFlow(request);
        while (!launch.IsDone)
            yield return true;
    }
}

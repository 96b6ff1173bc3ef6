/*
 * Tests when the rating reminder falls due, how the player's answers are stored, and how accepting
 * leads through the review flow. Each call to Start builds a new manager over the same save, so a
 * second call within a test plays the part of a later launch. The review service is a fake whose
 * two steps the test finishes by hand, with Update moving the feature from one step to the next. A
 * separate class checks which addresses the desktop's rating page flow passes to the link opener.
 */
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services;

public class AppRatingTests
{
    sealed class FakeStep : IAppReviewOperation
    {
        public bool IsDone { get; set; }
        public string Error { get; set; } = "";
    }

    sealed class FakeReview : IAppReviewService
    {
        /// <summary>
        /// The same two step objects are handed out on every call, so a test can set their outcome
        /// before or after the feature asks for them. The counters reveal repeated calls.
        /// </summary>
        public readonly FakeStep Request = new();
        public readonly FakeStep Launch = new();
        public int Requests;
        public int Launches;

        public IAppReviewOperation RequestReviewFlow()
        {
            Requests++;
            return Request;
        }

        public IAppReviewOperation LaunchReviewFlow(IAppReviewOperation request)
        {
            // The launch must be given the very request that was finished, not another operation.
            Assert.Same(Request, request);
            Launches++;
            return Launch;
        }
    }

    readonly GameSave m_save = TestSupport.NewSave();
    readonly FakeReview m_review = new();
    /// <summary>
    /// Both distances are 20, so the first reminder lies at 20, and putting it off at 130 moves it
    /// to 130 + 20 = 150.
    /// </summary>
    const string Settings = "{\"saveKey\":\"appRating\",\"numToInitialPrompt\":20,\"numToPromptInterval\":20}";

    AppRatingFeatureGoogle Start(string settings = Settings)
    {
        var manager = TestSupport.NewManager(m_save, ("appRatingSettings", settings));
        // Shared before Init, so the fake is in place when the feature starts.
        manager.SetSharedProperty(AppRatingFeatureGoogle.PROPERTY_REVIEW_SERVICE, m_review);
        manager.Init(null, new[] { typeof(AppRatingFeatureGoogle) });
        return (AppRatingFeatureGoogle)manager.GetFeature<AppRatingFeature>()!;
    }

    public enum Answer { None, Later, Decline, Accept }

    /// <summary>
    /// A reminder is due strictly beyond the stored value: 20 and 150 are not yet due, 21 and 151
    /// are. The value at the answer matters just for Later, and 1e6 shows that declining or
    /// accepting ends the reminders however far the player gets.
    /// </summary>
    [Theory]
    // answer, tracked value at the answer, value asked, reminder due?
    [InlineData(Answer.None, 0f, 20f, false)]
    [InlineData(Answer.None, 0f, 21f, true)]
    [InlineData(Answer.Later, 130f, 150f, false)]
    [InlineData(Answer.Later, 130f, 151f, true)]
    [InlineData(Answer.Decline, 0f, 1e6f, false)]
    [InlineData(Answer.Accept, 0f, 1e6f, false)]
    public void The_schedule_follows_the_answers(Answer answer, float at, float asked, bool due)
    {
        var rating = Start();
        Assert.Equal(AppRatingFeature.AppRatingState.REMIND_ME, rating.State.state);
        Assert.Equal(20f, rating.State.nextRatingPrompt);

        switch (answer)
        {
            case Answer.Later: rating.SetRateUsReminder(at); break;
            case Answer.Decline: rating.DeclineRating(); break;
            case Answer.Accept: rating.AcceptAppRating(); break;
        }

        Assert.Equal(due, rating.IsTimeForRatingReminder(asked));
    }

    [Fact]
    public void Answers_are_saved_at_once_and_a_later_launch_keeps_them()
    {
        var rating = Start();
        rating.SetRateUsReminder(130f);
        // No game save is broadcast between the answer and this new launch, so the 150 read below
        // can come only from a write made by the answer itself.
        Assert.Equal(AppRatingFeature.AppRatingState.REMIND_ME, Start().State.state);
        Assert.Equal(150f, Start().State.nextRatingPrompt);

        Start().DeclineRating();
        var again = Start();
        Assert.Equal(AppRatingFeature.AppRatingState.DONT_RATE, again.State.state);
        Assert.False(again.IsTimeForRatingReminder(1e6f));
    }

    [Fact]
    public void The_first_reminder_is_written_with_the_next_game_save()
    {
        // Built here instead of through Start because the test needs the manager to broadcast the
        // save event.
        var manager = TestSupport.NewManager(m_save, ("appRatingSettings", Settings));
        manager.Init(null, new[] { typeof(AppRatingFeatureGoogle) });
        // Starting up sets the first reminder in memory but writes nothing to the save.
        Assert.False(m_save.HasKey("appRating"));

        manager.BroadcastGameFeatureEvent(GameFeatureEventTypes.OnGameSaved, null);

        Assert.Contains("\"nextRatingPrompt\":20", m_save.GetStringValue("appRating"));
    }

    [Fact]
    public void Without_a_save_key_the_feature_is_not_activated()
    {
        var manager = TestSupport.NewManager(m_save, ("appRatingSettings", "{\"saveKey\":\"\"}"));
        manager.Init(null, new[] { typeof(AppRatingFeatureGoogle) });
        Assert.Null(manager.GetFeature<AppRatingFeature>());
    }

    [Fact]
    public void Accepting_requests_a_flow_waits_for_it_then_launches_it_once()
    {
        var rating = Start();
        rating.AcceptAppRating();
        Assert.Equal(AppRatingFeature.AppRatingState.RATED, rating.State.state);
        Assert.Equal(1, m_review.Requests);

        // Update polls the request, so repeated frames with an unfinished one must not launch
        // anything.
        rating.Update();
        rating.Update();
        Assert.Equal(0, m_review.Launches);

        m_review.Request.IsDone = true;
        rating.Update();
        Assert.Equal(1, m_review.Launches);
        Assert.True(rating.IsShowingReview);
        m_review.Launch.IsDone = true;
        rating.Update();
        Assert.False(rating.IsShowingReview);
        // The request still reads as done here, so this extra frame would launch a second time if
        // the feature had not let go of it.
        rating.Update();
        Assert.Equal(1, m_review.Launches);
    }

    [Fact]
    public void A_request_that_fails_launches_nothing()
    {
        var rating = Start();
        // The failure is in place before accepting, so the first Update already meets a finished
        // request with an error. The state stays RATED, so a failed flow does not bring the
        // reminder back.
        m_review.Request.IsDone = true;
        m_review.Request.Error = "no review flow";
        rating.AcceptAppRating();
        rating.Update();

        Assert.Equal(0, m_review.Launches);
        Assert.False(rating.IsShowingReview);
        Assert.Equal(AppRatingFeature.AppRatingState.RATED, rating.State.state);
    }
}

/// <summary>The desktop's review flow goes through the process-wide link opener.</summary>
[Collection(FrameworkStatics.Name)]
public class RatingPageReviewTests
{
    [Theory]
    [InlineData("https://games.example/rate", true)]
    [InlineData("http://games.example/rate", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void The_desktop_flow_opens_only_an_http_rating_page(string url, bool opens)
    {
        var opened = new List<string>();
        // The opener is static and shared by the whole process, so it is put back in the finally
        // block even when an assertion fails.
        var previous = NativeUtils.Opener;
        NativeUtils.Opener = opened.Add;
        try
        {
            var service = new RatingPageReviewService(url);
            var request = service.RequestReviewFlow();
            Assert.True(request.IsDone);
            // A refused address shows as a finished request with an error text, not as an
            // exception.
            Assert.Equal(opens, request.Error.Length == 0);
            if (opens)
                service.LaunchReviewFlow(request);
        }
        finally
        {
            NativeUtils.Opener = previous;
        }
        // An accepted address must be opened exactly once and unchanged; for a refused one even
        // the request may not have opened anything.
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), opened);
    }
}

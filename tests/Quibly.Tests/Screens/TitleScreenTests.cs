/*
 * Tests the title screen on a booted game whose clock is stepped by hand and whose sounds are
 * recorded. Most reveal tests raise a saved statistic to make a button due, call Show, and then
 * measure the frames until the button and the tap prompt appear. Onboarding remembers what has
 * been introduced, which decides whether a button shows at once, is revealed with a wait, or stays
 * hidden. Other tests call the timer, tap, language and mode methods directly. Statistics have to
 * be raised before Show for the reveal to include their buttons.
 */
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>The title: its reveals of newly due buttons, the bird timers, the tap that starts a run and its language.</summary>
[Collection(GameRootCollection.Name)]
public sealed class TitleScreenTests : IDisposable
{
    const float Frame = GameScene.FRAME;
    readonly TitleAndResultsRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    UITitle Title => m_rig.Title;
    OnboardingManager Onboarding => Game.Onboarding!;

    // The collection becomes due with the first prize-bird play, the leaderboard with the second run.
    static void MakeCollectionDue() => TitleAndResultsRig.AddPersistentStat(PrizeManager.STAT_PRIZE_MACHINE_PLAYS, 1f);
    static void MakeLeaderboardDue() => TitleAndResultsRig.AddPersistentStat(PlayerProgress.STAT_TOTAL_RUNS, 2f);

    /// <summary>
    /// Both the visible prompt and the area that takes the tap must be on; either one alone does
    /// not count as shown.
    /// </summary>
    bool PromptShown => Title.m_tapToStart!.ActiveSelf && Title.m_tapToStartInput!.ActiveSelf;

    /// <summary>
    /// Reads the raw text in the store instead of asking the manager, so a match proves that the
    /// point was written and not just held in memory.
    /// </summary>
    string SavedOnboarding => m_rig.Game.Store.GetString(OnboardingManager.SAVE_KEY, "");

    [Fact]
    public void A_due_point_stays_hidden_for_0_8_s_then_pops_with_its_sounds_is_saved_at_once_and_the_prompt_follows_0_5_s_later()
    {
        MakeCollectionDue();
        Title.Show();
        var collection = Title.m_collectionButton!;
        Assert.False(collection.ActiveSelf);
        Assert.False(Title.m_tapToStart!.ActiveSelf);
        Assert.False(Title.m_tapToStartInput!.ActiveSelf);
        // Heard before any frame has run, so Show itself plays the sparkle, at half volume, while
        // the button is still hidden.
        Assert.Equal(1, m_rig.Heard(SoundDefines.SPARKLE_APPEAR));
        Assert.Equal(0.5f, m_rig.Audio.Of(SoundDefines.SPARKLE_APPEAR).Single().Volume, 3);

        float shown = m_rig.SecondsUntil(() => collection.ActiveSelf);
        Assert.InRange(shown, 0.8f - Frame, 0.8f + Frame);
        Assert.True(Onboarding.HasTriggered(OnboardingTriggers.COLLECTION));
        Assert.Contains(OnboardingTriggers.COLLECTION, SavedOnboarding);
        Assert.Equal(1, m_rig.Heard(SoundDefines.SINGLE_HIT));
        Assert.Equal(1, m_rig.Heard(SoundDefines.POWERUP_EXPLODE));
        Assert.False(PromptShown);

        // SecondsUntil starts from zero on each call, so this is the time since the button popped,
        // not since Show.
        float prompt = m_rig.SecondsUntil(() => PromptShown);
        Assert.InRange(prompt, 0.5f - Frame, 0.5f + Frame);
        Assert.Empty(Title.m_objectsToIntroduce);
    }

    [Fact]
    public void Two_due_points_are_revealed_in_the_fixed_order_1_3_s_apart()
    {
        // The leaderboard is made due first on purpose: the collection must still come first, so
        // the order does not depend on which became due earlier.
        MakeLeaderboardDue();
        MakeCollectionDue();
        Title.Show();
        var leaderboard = Title.m_leaderboardButton!.SceneObject;
        float first = m_rig.SecondsUntil(() => Title.m_collectionButton!.ActiveSelf);
        Assert.False(leaderboard.ActiveSelf);
        float second = first + m_rig.SecondsUntil(() => leaderboard.ActiveSelf);
        float prompt = second + m_rig.SecondsUntil(() => PromptShown);

        Assert.InRange(first, 0.8f - Frame, 0.8f + Frame);
        // The gap is the 0.5 s after one pop plus the 0.8 s before the next. The whole run is 0.8
        // + 1.3 + 0.5 = 2.6 s, with a wider margin because three measured times are added up.
        Assert.InRange(second - first, 1.3f - Frame, 1.3f + Frame);
        Assert.InRange(prompt, 2.6f - 2 * Frame, 2.6f + 2 * Frame);
        // Without game services nobody is signed in, so the revealed button stays disabled.
        Assert.True(Title.m_leaderboardButton!.IsDisabled);
    }

    [Fact]
    public void Introduced_objects_show_at_once_and_points_not_due_stay_hidden_without_holding_the_prompt_back()
    {
        // Marks the options button as already introduced, so it needs no reveal; nothing else is
        // due here.
        Onboarding.AcknowledgePoint(OnboardingTriggers.OPTIONS, saveNow: true);
        Title.Show();

        Assert.True(Title.m_optionButton!.ActiveSelf);
        Assert.False(Title.m_modeButton!.ActiveSelf);
        Assert.False(Title.m_newEggsHolder!.ActiveSelf);
        Assert.False(Title.m_newCoinsHolder!.ActiveSelf);
        Assert.False(Title.m_feedbackButton!.ActiveSelf);
        Assert.True(Title.m_title!.ActiveSelf);
        Assert.Empty(Title.m_objectsToIntroduce);
        // No frame has run since Show, so the prompt must come up inside that call when there is
        // nothing to reveal.
        Assert.True(PromptShown);
        Assert.Equal(0, m_rig.Heard(SoundDefines.SPARKLE_APPEAR));
    }

    [Fact]
    public void Hiding_stops_the_reveal_and_showing_again_runs_one_sequence_so_each_point_is_revealed_once()
    {
        MakeLeaderboardDue();
        MakeCollectionDue();
        Title.Show();
        Title.Show();
        // One second lies between the first pop at 0.8 s and the second at 2.1 s, so exactly one
        // button is out when the title is hidden.
        m_rig.Seconds(1f);
        Assert.True(Title.m_collectionButton!.ActiveSelf);
        Assert.Equal(1, m_rig.Heard(SoundDefines.SINGLE_HIT));

        Title.Hide();
        Assert.False(Title.IsRevealing);
        m_rig.Seconds(3f);
        var leaderboard = Title.m_leaderboardButton!.SceneObject;
        Assert.False(leaderboard.ActiveSelf);
        // A point that was cut off must not be marked as introduced, or its button would miss its
        // reveal the next time.
        Assert.False(Onboarding.HasTriggered(OnboardingTriggers.LEADERBOARD));

        Title.Show();
        Assert.True(Title.m_collectionButton.ActiveSelf);
        float shown = m_rig.SecondsUntil(() => leaderboard.ActiveSelf);
        // The collection is already introduced, so the leaderboard now comes first in the sequence
        // and needs only the 0.8 s wait.
        Assert.InRange(shown, 0.8f - Frame, 0.8f + Frame);
        m_rig.SecondsUntil(() => PromptShown);
        m_rig.Seconds(2f);

        Assert.Equal(2, m_rig.Heard(SoundDefines.SINGLE_HIT));
        // Three calls to Show give two sparkles: the repeated one, made while the title was
        // already up, started no second sequence.
        Assert.Equal(2, m_rig.Heard(SoundDefines.SPARKLE_APPEAR));
        Assert.True(Onboarding.HasTriggered(OnboardingTriggers.LEADERBOARD));
        Assert.False(Title.IsRevealing);
    }

    /// <summary>
    /// Parts are cut off, not rounded: 1.5 reads 1s, and 125.5 is 2 minutes and 5 seconds. At most
    /// two units are shown, so 3725.5 loses its 5 seconds.
    /// </summary>
    public static TheoryData<double, string> TimersLeft => new()
    {
        // Half a second in hand: the stamps keep whole milliseconds.
        { 0.4, "SOON" },
        { 0.9, "SOON" },
        { 1.5, "1s" },
        { 125.5, "2m 5s" },
        // The framework's tagged form: a part cut off by the count keeps its trailing space.
        { 3725.5, "1h 2m " },
    };

    [Theory]
    [MemberData(nameof(TimersLeft))]
    public void Each_second_the_bird_timers_count_down_and_read_soon_in_capitals_under_a_second(double secondsLeft, string expected)
    {
        // The last refill put so that the next comes that long after now.
        var prizes = Game.Prizes!;
        var now = GameZUQ.TimeManager!.NowAntiTamper();
        // Each bird type has its own interval. Taking that interval off now and adding the seconds
        // left makes both timers read the same, whatever the intervals are.
        long Last(PrizeManager.PrizeBirdType type) =>
            (now.AddHours(-prizes.GetPrizeIntervalHours(type)) + TimeSpan.FromSeconds(secondsLeft)).ToJsMillis();
        prizes.State.lastNewPrizesTime = Last(PrizeManager.PrizeBirdType.HEAD);
        prizes.State.lastNewCoinPrizesTime = Last(PrizeManager.PrizeBirdType.COIN);

        Title.OnSecond();

        Assert.Equal(expected, Title.m_newEggs!.Label!.Value);
        Assert.Equal(expected, Title.m_newCoins!.Label!.Value);
    }

    [Fact]
    public void A_tap_on_the_title_starts_the_run_unless_an_interstitial_advert_shows()
    {
        var adverts = new FakeAdverts { IsShowingInterstitial = true };
        int started = 0;
        // An iterator's body does not run until it is first advanced, so the counter shows that
        // the tap really started the sequence and did not merely create it.
        IEnumerator<Wait> Start()
        {
            started++;
            yield return Wait.Seconds(1f);
        }
        Title.Adverts = () => adverts;
        Title.RunStart = Start;

        Title.OnTapTitle();
        Assert.Equal(0, started);

        // Adverts is a delegate returning the same object, so the changed flag is seen at the next
        // tap without setting anything up again.
        adverts.IsShowingInterstitial = false;
        Title.OnTapTitle();
        Assert.Equal(1, started);
    }

    [Fact]
    public void The_tap_area_lies_under_every_button_so_the_buttons_keep_their_taps()
    {
        var tapArea = Title.m_tapToStartInput!.Transform;
        var buttons = new[] { Title.m_optionButton, Title.m_collectionButton, Title.m_modeButton, Title.m_leaderboardButton!.SceneObject, Title.m_feedbackButton, Title.m_newEggsHolder, Title.m_newCoinsHolder };
        // Siblings are layered in index order, and index 0 puts the tap area beneath the rest.
        // Indices compare only under one parent, which is why the loop checks the parent as well.
        Assert.Equal(0, tapArea.GetSiblingIndex());
        foreach (var b in buttons)
            Assert.True(b!.Transform.Parent == tapArea.Parent && b.Transform.GetSiblingIndex() > 0, b.Name);
    }

    [Fact]
    public void The_logo_follows_the_language_and_falls_back_to_the_english_one_and_the_mode_reads_its_term()
    {
        var english = Title.m_englishLogo;
        Assert.NotNull(english);
        var sprites = SpriteLibrary.For(m_rig.Scene);
        // Registers a French logo while the test runs. German gets none, which makes it the
        // fallback case.
        sprites.AddFromJson("{ \"sprites\": [ { \"name\": \"" + UITitle.LOGO_RESOURCE_PREFIX + "fr\", \"size\": [8, 8], \"shapes\": [] } ] }");
        try
        {
            Localisation.SetLanguage("fr");
            Assert.Same(sprites.Get(UITitle.LOGO_RESOURCE_PREFIX + "fr"), Title.m_logo!.Sprite);
            Localisation.SetLanguage("de");
            Assert.Same(english, Title.m_logo.Sprite);
        }
        finally
        {
            // The language is shared by the whole process, so it is restored even when a check
            // fails; otherwise later tests would read German or French text.
            Localisation.SetLanguage("en");
        }
        Assert.Same(english, Title.m_logo.Sprite);

        Title.SetMode(GameMode.CHALLENGE);
        Assert.Equal("Challenge", Title.m_modeText!.Value);
        Title.SetMode(GameMode.ENDLESS);
        Assert.Equal("Endless", Title.m_modeText.Value);
    }
}

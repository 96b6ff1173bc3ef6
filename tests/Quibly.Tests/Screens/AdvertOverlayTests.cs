/*
 * Drives the advert overlay of the loaded game against a simulated network that belongs to the
 * test. Rig joins the two: it finds the overlay in the scene, points it at its own network, and
 * steps network and game together. A test creates an advert or banner, lets simulated time carry
 * it through loading, opening and play, then reads the overlay's parts or taps view points through
 * the scene's input. The network's clock is advanced in Rig.Frames, so waits belong there or in
 * Seconds; stepping the fixture directly would move the game without it.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;
using ZUQ.AdInfo;

namespace Quibly.Tests;

/// <summary>
/// The advert overlay in the loaded game, following a simulated network the tests step once a
/// frame as the ad provider does: the advert's parts through its phases, the close button, the
/// backdrop that keeps taps and the back key from what lies beneath, and the banner strip.
/// </summary>
[Collection(GameRootCollection.Name)]
public sealed class AdvertOverlayTests
{
    /// <summary>The game with its overlay reading a network of default test settings (load 4 s, show 1 s, 15 s rewarded, 5 s interstitial).</summary>
    sealed class Rig
    {
        /// <summary>
        /// The field initialiser runs before the constructor body, so the scene is already there
        /// when the constructor searches it for the overlay.
        /// </summary>
        public readonly UiRootFixture T = new();
        public readonly SimulatedAdNetwork Network;
        public readonly UIAdvertOverlay Overlay;
        public int Closed, Rewards;

        public Rig(AdTestsConfig? tests = null)
        {
            Network = new SimulatedAdNetwork(tests ?? new AdTestsConfig());
            Overlay = T.Scene.FindObjectOfType<UIAdvertOverlay>() ?? throw new InvalidOperationException("the interface has no advert overlay");
            // Has to be set before frames are run, or the overlay would not be following the
            // network whose adverts the tests create.
            Overlay.Network = () => Network;
        }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // The network steps first, so the overlay's own update in the same frame already
                // sees the new phase.
                Network.Update(GameScene.FRAME);
                T.Frames(1);
            }
        }

        /// <summary>
        /// Rounds to whole frames, so a wait can fall slightly short of the time asked for; the
        /// tests therefore wait 4.1 s for a 4 s load.
        /// </summary>
        public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / GameScene.FRAME));

        /// <summary>A loaded advert asked to show: on screen in its opening phase.</summary>
        public SimulatedAdPresentation Show(bool rewarded)
        {
            var advert = rewarded ? Network.CreateRewarded("unit") : Network.CreateInterstitial("unit");
            // Both counters belong to the rig and add up over the adverts it shows, which the test
            // that shows several in a row relies on.
            advert.Closed += () => Closed++;
            advert.RewardEarned += _ => Rewards++;
            advert.Load(new AdRequest());
            Seconds(4.1f);
            Assert.True(advert.IsLoaded());
            advert.Show();
            // One frame puts the advert on screen still in its opening phase, so callers add the 1
            // s opening to the play time they want.
            Frames(1);
            return Network.Current ?? throw new InvalidOperationException("the advert did not go on screen");
        }

        /// <summary>Press and release at a view point through the scene's input, then a frame for the click to land.</summary>
        public void TapAt(Vector2 point)
        {
            // Press and release are applied in separate frames, so the scene sees the pointer down
            // before it sees it up.
            T.Scene.Input.Apply(point, true);
            Frames(1);
            T.Scene.Input.Apply(point, false);
            Frames(2);
        }

        public void Tap(Component element) => TapAt(Centre(element));

        public static Vector2 Centre(Component element) => element.SceneObject.GetComponent<RectTransform>()!.WorldRect.Center;

        /// <summary>The view in view pixels, as the overlay's canvas covers it.</summary>
        public Rect View => Overlay.m_canvas!.SceneObject.GetComponent<RectTransform>()!.WorldRect;
    }

    /// <summary>What the card shows at one moment.</summary>
    public sealed record Card(string Status, bool Loading, bool Creative, bool Warning, bool Close, bool CloseEnabled);

    /// <summary>
    /// The creative counts as shown when both its group and the stage art are active. CloseEnabled
    /// is read even while the button is hidden, so the opening cards expect false for both.
    /// </summary>
    static Card Read(UIAdvertOverlay o) => new(
        o.m_status!.Value,
        o.m_loading!.ActiveInHierarchy,
        o.m_creative!.ActiveInHierarchy && o.m_stageArt!.ActiveInHierarchy,
        o.m_warning!.SceneObject.ActiveInHierarchy,
        o.m_closeButton!.SceneObject.ActiveInHierarchy,
        !o.m_closeButton.IsDisabled);

    static string Term(string term, string? count = null) =>
        count == null ? Localisation.Localise(term) : Localisation.LocaliseWithInsertions(term, count);

    /// <summary>
    /// The counts follow from the default lengths: 15 - 2.5 = 12.5 s left reads 13, and 5 - 2.5 =
    /// 2.5 s left reads 3. At that moment a rewarded advert may already be closed, with a warning,
    /// while the interstitial shows a close button that is still disabled.
    /// </summary>
    public static TheoryData<bool, Card, Card, Card> Phases => new()
    {
        // rewarded; opening; 2.5 s into play; played out
        {
            true,
            new Card(Term(UIAdvertOverlay.TERM_LOADING), true, false, false, false, false),
            new Card(Term(UIAdvertOverlay.TERM_REWARD_IN, "13"), false, true, true, true, true),
            new Card(Term(UIAdvertOverlay.TERM_REWARD_EARNED), false, true, false, true, true)
        },
        {
            false,
            new Card(Term(UIAdvertOverlay.TERM_LOADING), true, false, false, false, false),
            new Card(Term(UIAdvertOverlay.TERM_CLOSE_IN, "3"), false, true, false, true, false),
            new Card(Term(UIAdvertOverlay.TERM_THANKS), false, true, false, true, true)
        },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void The_card_follows_the_advert_from_opening_to_played_out_and_goes_with_it(bool rewarded, Card opening, Card playing, Card finished)
    {
        var rig = new Rig();
        var o = rig.Overlay;
        // Before an advert is up the canvas is off as well as the advert's part, and the end of
        // the test expects the same state again.
        Assert.False(o.m_canvas!.Enabled);
        Assert.False(o.m_advert!.ActiveSelf);

        var advert = rig.Show(rewarded);
        Assert.Same(advert, o.Shown);
        Assert.True(o.m_canvas.Enabled && o.m_raycaster!.Enabled);
        Assert.Equal(SimulatedAdPhase.Opening, advert.Phase);
        Assert.Equal(opening, Read(o));
        Assert.Equal(Term(UIAdvertOverlay.TERM_TITLE), o.m_title!.Value);

        // The opening second, then 2.5 s of play, the moment the middle card describes.
        rig.Seconds(1f + 2.5f);
        Assert.Equal(SimulatedAdPhase.Playing, advert.Phase);
        Assert.Equal(playing, Read(o));
        // The card shows the network's pick of the made-up adverts.
        int creative = UIAdvertOverlay.CreativeIndex(advert.Creative);
        Assert.Same(o.m_creativePictures[creative], o.m_picture!.Sprite);
        Assert.NotNull(o.m_picture.Sprite);
        Assert.Equal(Term(UIAdvertOverlay.ProductTerms[creative]), o.m_product!.Value);
        Assert.Equal(Term(UIAdvertOverlay.CopyTerms[creative]), o.m_copy!.Value);
        // Comparing with the localised term would also pass if the lookup merely handed the term
        // back, so the shown text must differ from the raw term.
        Assert.NotEqual(UIAdvertOverlay.ProductTerms[creative], o.m_product.Value);
        // The fill's right anchor is the share played: 2.5 / 5 = 0.5 for the interstitial, 2.5 /
        // 15 = about 0.167 for the rewarded one. The margin of 0.01 absorbs the rounding to whole
        // frames.
        Assert.InRange(o.m_progressFill!.AnchorMax.X, 2.5f / advert.Length - 0.01f, 2.5f / advert.Length + 0.01f);

        // Play had already run 2.5 s, so this goes 2.5 s past the end and shows that a finished
        // advert stays up until it is closed.
        rig.Seconds(advert.Length);
        Assert.Equal(SimulatedAdPhase.Finished, advert.Phase);
        Assert.Equal(finished, Read(o));
        Assert.Equal(1f, o.m_progressFill.AnchorMax.X);

        // Calls the button's handler directly; the route from a real tap to the button is covered
        // by the close button test. The frame after it lets the overlay notice that the network
        // has no current advert.
        o.OnTapClose();
        rig.Frames(1);
        Assert.Null(rig.Network.Current);
        Assert.Null(o.Shown);
        Assert.False(o.m_advert.ActiveSelf);
        Assert.False(o.m_canvas.Enabled || o.m_raycaster!.Enabled);
        Assert.Equal(1, rig.Closed);
    }

    [Fact]
    public void A_rewarded_advert_the_network_gives_no_reward_for_thanks_the_player_and_does_not_say_earned()
    {
        var tests = new AdTestsConfig();
        // Makes the network withhold the reward although the advert is played to its end, so the
        // status must depend on the reward and not on the phase alone.
        tests.GetAdSpaceTestConfig(AdOfferTimingConfig.AdOfferTypes.REWARDED).TestRewardGiven = AdTestsConfig.TestMode.FAIL;
        var rig = new Rig(tests);
        var advert = rig.Show(rewarded: true);
        // Opening, full length and a tenth of a second to spare, so rounding cannot leave the
        // advert still playing.
        rig.Seconds(1f + advert.Length + 0.1f);
        Assert.Equal(SimulatedAdPhase.Finished, advert.Phase);
        Assert.False(advert.RewardEarned);
        Assert.Equal(Term(UIAdvertOverlay.TERM_THANKS), rig.Overlay.m_status!.Value);
    }

    /// <summary>
    /// With the default lengths, 2 s is too early to close a 5 s interstitial but enough for a
    /// rewarded advert, which then gives nothing. The 5.1 s and 15.1 s rows lie just past the two
    /// ends.
    /// </summary>
    public static TheoryData<bool, float, bool, int> CloseTaps => new()
    {
        // rewarded, seconds played before the tap, closes, rewards given
        { false, 2f, false, 0 },
        { false, 5.1f, true, 0 },
        { true, 2f, true, 0 },
        { true, 15.1f, true, 1 },
    };

    [Theory]
    [MemberData(nameof(CloseTaps))]
    public void The_close_button_closes_only_once_the_network_allows_it_and_an_early_close_gives_no_reward(bool rewarded, float played, bool closes, int rewards)
    {
        var rig = new Rig();
        var advert = rig.Show(rewarded);
        rig.Seconds(1f + played);
        // The button's state is compared with the network's own rule before the tap, so a failure
        // here points at the overlay and not at the input.
        Assert.Equal(advert.CanClose, !rig.Overlay.m_closeButton!.IsDisabled);

        rig.Tap(rig.Overlay.m_closeButton);
        Assert.Equal(closes ? 1 : 0, rig.Closed);
        Assert.Equal(closes ? null : advert, rig.Network.Current);
        Assert.Equal(!closes, rig.Overlay.m_advert!.ActiveSelf);
        // Had it stayed open, nothing more: the reward comes only from playing to the end.
        Assert.Equal(rewards, rig.Rewards);
    }

    [Fact]
    public void While_an_advert_is_up_taps_and_the_back_key_do_not_reach_what_lies_beneath()
    {
        // One counter serves both routes: the covering button takes taps anywhere in the view and
        // is also registered as the back button. It should read 2 before the advert, stay at 2
        // while the advert is up, and reach 4 afterwards.
        var rig = new Rig();
        // A button over the whole view on the screen canvas, its own back button too.
        var beneath = rig.T.AddScreen<UIScreen>("beneath", backButton: false);
        (beneath.SceneObject.GetComponent<RectTransform>() ?? beneath.SceneObject.AddComponent<RectTransform>()).Stretch();
        var cover = beneath.SceneObject.CreateChild("cover");
        cover.AddComponent<RectTransform>().Stretch();
        cover.AddComponent<Image>().Color = Color.Clear;
        var button = (UIButton)cover.AddComponent(new UIButton { m_initialState = UIElementStateDefines.ENABLED });
        int pressed = 0;
        button.OnClick.AddListener(() => pressed++);
        beneath.Show();
        rig.T.Ui.RegisterBackButton(button);
        rig.Frames(1);

        var view = rig.View;
        // Centred, 2% of the height up from the bottom edge, to hit the backdrop and not the card,
        // whose centre is tried separately.
        var backdrop = new Vector2(view.Center.X, view.YMin + view.Height * 0.02f);
        var card = rig.Overlay.m_card!.WorldRect.Center;
        rig.TapAt(backdrop);
        rig.T.PressBack();
        // Proves that tap and key do reach the button without an advert; otherwise the unchanged
        // count later would prove nothing.
        Assert.Equal(2, pressed);

        var advert = rig.Show(rewarded: false);
        // One second of opening and about one of play, well short of the 5 s an interstitial
        // needs, so the tap on the close button must do nothing either.
        rig.Seconds(2f);
        foreach (var point in new[] { backdrop, card, Rig.Centre(rig.Overlay.m_closeButton!) })
            rig.TapAt(point);
        rig.T.PressBack();
        Assert.Equal(2, pressed);
        Assert.Same(advert, rig.Network.Current);

        // Once the advert may close, the back key closes it; after that the key and taps reach the game again.
        rig.Seconds(advert.Length);
        rig.T.PressBack();
        rig.Frames(1);
        Assert.Equal(1, rig.Closed);
        Assert.Null(rig.Overlay.Shown);
        // The key press that closed the advert is used up by it and must not also count as a press
        // on the button beneath.
        Assert.Equal(2, pressed);
        rig.TapAt(backdrop);
        rig.T.PressBack();
        Assert.Equal(4, pressed);
    }

    /// <summary>
    /// The left shares follow from the width: 540 of 1080 pixels is half the view, so a right-hand
    /// banner starts at 0.5 and a centred one at (1 - 0.5) / 2 = 0.25. Center and None have no edge
    /// of their own and are expected at the bottom.
    /// </summary>
    public static TheoryData<AdPosition, int, int, bool, float> Banners => new()
    {
        // position, width and height in the network's pixels (its screen 1080 wide), at the top, share of the view left of it
        { AdPosition.Bottom, 1080, 100, false, 0f },
        { AdPosition.Top, 1080, 100, true, 0f },
        { AdPosition.TopLeft, 540, 50, true, 0f },
        { AdPosition.TopRight, 540, 50, true, 0.5f },
        { AdPosition.BottomLeft, 540, 50, false, 0f },
        { AdPosition.BottomRight, 540, 50, false, 0.5f },
        { AdPosition.Center, 540, 50, false, 0.25f },
        { AdPosition.None, 540, 50, false, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void A_banner_stands_at_the_top_or_bottom_by_its_position_and_a_tap_on_it_opens_its_page(AdPosition position, int width, int height, bool top, float left)
    {
        var rig = new Rig();
        var banner = rig.Network.CreateBanner("banner", new Vector2Int(width, height), position);
        int opened = 0;
        banner.Opening += () => opened++;
        banner.Load(new AdRequest());
        rig.Seconds(4.1f);
        banner.Show();
        rig.Frames(1);

        var o = rig.Overlay;
        Assert.NotNull(o.ShownBanner);
        Assert.True(o.m_canvas!.Enabled);
        Assert.Equal(top, o.BannerAtTop);
        var view = rig.View;
        var strip = o.m_bannerRect!.WorldRect;
        // Half a view pixel of tolerance for the scaled sizes and positions below.
        const float px = 0.5f;
        // Compares the outer edges: the strip's top with the view's top, or its bottom with the
        // view's bottom.
        Assert.Equal(top ? view.YMax : view.YMin, top ? strip.YMax : strip.YMin, px);
        Assert.Equal(view.Width * width / 1080f, strip.Width, px);
        // Height is scaled by the view's width over 1080, the same factor as the width, so the
        // banner keeps its proportions whatever the view's height.
        Assert.Equal(view.Width * height / 1080f, strip.Height, px);
        Assert.Equal(view.XMin + view.Width * left, strip.XMin, px);
        // Its contents are scaled to the strip, so they stay inside it.
        Assert.Equal(strip.Width, o.m_bannerContent!.WorldRect.Width, px);
        Assert.Equal(strip.Height, o.m_bannerContent.WorldRect.Height, px);

        rig.Tap(o.m_bannerRect);
        Assert.Equal(1, opened);

        banner.Hide();
        rig.Frames(1);
        Assert.Null(o.ShownBanner);
        Assert.False(o.m_banner!.ActiveSelf);
        Assert.False(o.m_canvas.Enabled);
    }

    [Fact]
    public void An_advert_covers_a_banner_and_each_new_advert_or_banner_takes_the_next_made_up_advert()
    {
        var rig = new Rig();
        var banner = rig.Network.CreateBanner("banner", rig.Network.AdaptiveBannerSize(), AdPosition.Bottom);
        banner.Load(new AdRequest());
        rig.Seconds(4.1f);
        banner.Show();
        rig.Frames(1);
        // Kept for the last assertion, where the banner shown again must have moved on from it.
        int firstBanner = rig.Overlay.ShownBannerCreative;

        int opened = 0;
        banner.Opening += () => opened++;
        // The tap point is taken once, while the banner is uncovered, and used again during and
        // after the adverts.
        var strip = Rig.Centre(rig.Overlay.m_bannerRect!);

        var shown = new List<int>();
        for (int i = 0; i < SimulatedAdNetwork.CREATIVE_COUNT; i++)
        {
            var advert = rig.Show(rewarded: true);
            // Past the 1 s opening and half a second into play, when the creative is on the card.
            rig.Seconds(1.5f);
            shown.Add(rig.Overlay.ShownCreative);
            // The advert is drawn after the banner, over it, and takes the banner's taps.
            Assert.True(rig.Overlay.m_banner!.ActiveInHierarchy);
            Assert.True(rig.Overlay.m_advert!.Transform.GetSiblingIndex() > rig.Overlay.m_banner.Transform.GetSiblingIndex());
            rig.TapAt(strip);
            Assert.Equal(0, opened);
            // Closed from the advert's side, part way through; each pass must end with no advert
            // up before the next one is shown.
            advert.Close();
            rig.Frames(1);
        }
        // The picks start at 0 and go up by one; the banner shown beforehand did not use up a
        // place in the adverts' sequence.
        Assert.Equal(new[] { 0, 1, 2 }, shown);
        Assert.Equal(SimulatedAdNetwork.CREATIVE_COUNT, rig.Closed);
        // With the last advert gone the same point reaches the banner again, so the earlier zero
        // was due to the cover and not to a bad tap point.
        rig.TapAt(strip);
        Assert.Equal(1, opened);

        // Hidden and shown again without another Load: showing is enough to take the next
        // creative.
        banner.Hide();
        rig.Frames(1);
        banner.Show();
        rig.Frames(1);
        Assert.NotEqual(firstBanner, rig.Overlay.ShownBannerCreative);
    }
}

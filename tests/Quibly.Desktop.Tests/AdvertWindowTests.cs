using Quibly.Engine;
using Quibly.Testing;
using Quibly.Tests;
using Xunit.Abstractions;
using ZUQ;
using ZUQ.AdInfo;

namespace Quibly.Desktop.Tests;

/// <summary>
/// The desktop adverts in a real window, over a run in play: the age question answered, a few
/// pillars hopped, then the overlay handed a network the test steps once a frame, and the picture
/// taken when the advert (or the banner) is where the test wants it. The pictures are kept beside
/// the other window tests' for looking at.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdvertWindowTests(ITestOutputHelper output)
{
    const int MaxFrames = 60 * 90;
    const float Frame = 1f / 60f;

    static AdTestsConfig QuickLoads()
    {
        var tests = new AdTestsConfig();
        foreach (var space in tests.testSpaceConfigs)
            space.LoadDelay = 0.1f;
        return tests;
    }

    /// <summary>
    /// Plays until the head stands on the second pillar, then stops hopping and hands the network to
    /// the stage the test gives; the stage answers, once a frame, whether this is the moment for the picture.
    /// </summary>
    sealed class Play(Scene scene, HostSettings settings, Func<SimulatedAdNetwork, Func<bool>> stage) : IInputSource
    {
        readonly ScriptedInputSource m_answers = ScriptedInputSource.Parse(EndlessRunWindowTests.AgeAnswers(), "age answers");
        readonly SimulatedAdNetwork m_network = new(QuickLoads());
        EndlessRun? m_run;
        Func<bool>? m_ready;

        public int ShotAt { get; private set; }
        public UIAdvertOverlay? Overlay { get; private set; }

        public void Poll(int frame, ref InputFrame state)
        {
            if (frame <= EndlessRunWindowTests.Answered)
            {
                m_answers.Poll(frame, ref state);
                return;
            }
            if (m_run == null)
            {
                m_run = new EndlessRun(scene).Begin("ostrel");
                Overlay = scene.FindObjectOfType<UIAdvertOverlay>() ?? throw new InvalidOperationException("the interface has no advert overlay");
                Overlay.Network = () => m_network;
                return;
            }
            m_network.Update(Frame);
            if (m_ready == null)
            {
                state.PointerHeld = m_run.Controller.Step(m_run.Head, m_run.NextHop());
                if (m_run.Score >= 2 && m_run.Head.IsTouchingGround())
                    m_ready = stage(m_network);
                return;
            }
            if (ShotAt == 0 && m_ready())
            {
                ShotAt = frame;
                settings.ScreenshotFrame = frame + 1;
                settings.FrameLimit = frame + 3;
            }
        }
    }

    static IAdvert Advert(SimulatedAdNetwork network, bool rewarded)
    {
        var advert = rewarded ? network.CreateRewarded("window") : network.CreateInterstitial("window");
        advert.Loaded += advert.Show;
        advert.Load(new AdRequest());
        return advert;
    }

    Play Shoot(string name, Func<SimulatedAdNetwork, Func<bool>> stage)
    {
        string path = EndlessRunWindowTests.ShotPath(name);
        var (play, code) = EndlessRunWindowTests.RunInWindow(new PreferenceStore(null), seed: 3, path, MaxFrames,
            (scene, settings) => new Play(scene, settings, stage));
        Assert.Equal(0, code);
        Assert.True(play.ShotAt > 0, "the advert never got where the picture wanted it");
        Assert.True(File.Exists(path));
        output.WriteLine($"{path} at frame {play.ShotAt}");
        return play;
    }

    [DisplayFact]
    public void A_rewarded_advert_is_brought_up_then_counts_down_to_its_reward_over_the_run()
    {
        var loading = Shoot("advert-loading", n =>
        {
            Advert(n, rewarded: true);
            // A third of the way into the network's show delay, so the ring has turned.
            int opening = 0;
            return () => n.Current is { Phase: SimulatedAdPhase.Opening } && ++opening == 20;
        });
        Assert.Equal(Localisation.Localise(UIAdvertOverlay.TERM_LOADING), loading.Overlay!.m_status!.Value);
        Assert.True(loading.Overlay.m_loading!.ActiveInHierarchy);

        var play = Shoot("advert-rewarded", n =>
        {
            Advert(n, rewarded: true);
            return () => n.Current is { Phase: SimulatedAdPhase.Playing, Elapsed: >= 5f };
        });
        var overlay = play.Overlay!;
        Assert.Equal(0, overlay.ShownCreative);
        Assert.Equal(Localisation.LocaliseWithInsertions(UIAdvertOverlay.TERM_REWARD_IN, "10"), overlay.m_status!.Value);
        Assert.True(overlay.m_warning!.SceneObject.ActiveInHierarchy);
        Assert.False(overlay.m_closeButton!.IsDisabled);
    }

    [DisplayFact]
    public void An_interstitial_that_has_played_offers_its_close_button_and_a_banner_stands_at_the_bottom()
    {
        // A rewarded advert closed early first, so the interstitial is the network's second made-up advert.
        var play = Shoot("advert-interstitial", n =>
        {
            IAdvert? second = null;
            int finished = 0;
            var first = Advert(n, rewarded: true);
            first.Closed += () => second = Advert(n, rewarded: false);
            return () =>
            {
                if (second == null && n.Current is { IsRewarded: true, Phase: SimulatedAdPhase.Playing } early)
                    Assert.True(early.Close());
                // A third of a second on, so the close button's tint has come back from grey.
                return second != null && n.Current is { IsRewarded: false, Phase: SimulatedAdPhase.Finished } && ++finished == 20;
            };
        });
        Assert.Equal(1, play.Overlay!.ShownCreative);
        Assert.False(play.Overlay.m_closeButton!.IsDisabled);
        Assert.Equal(Localisation.Localise(UIAdvertOverlay.TERM_THANKS), play.Overlay.m_status!.Value);

        var banner = Shoot("advert-banner", n =>
        {
            var view = n.CreateBanner("window", n.AdaptiveBannerSize(), AdPosition.Bottom);
            view.Loaded += view.Show;
            view.Load(new AdRequest());
            return () => n.Banner != null;
        });
        Assert.NotNull(banner.Overlay!.ShownBanner);
        Assert.False(banner.Overlay.BannerAtTop);
    }
}

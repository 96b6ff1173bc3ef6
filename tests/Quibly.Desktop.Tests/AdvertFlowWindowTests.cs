/*
 * Plays the booted game through an input source that decides on each frame what the pointer does,
 * and saves one picture per launch. Shoot boots a prepared store through
 * EndlessRunWindowTests.RunInWindow, which builds the Play; its Poll then goes from the title tap
 * through the hops and the fall to the results. Reaching the wanted moment sets ShotAt and cuts
 * the frame limit, so one step both requests the picture and ends the launch. A ShotAt still at 0
 * afterwards fails the test.
 */
using System.Numerics;
using Quibly.Engine;
using Quibly.Testing;
using Quibly.Tests;
using Xunit.Abstractions;
using ZUQ;

namespace Quibly.Desktop.Tests;

/// <summary>
/// The revive offer and its advert in a real window, reached as a player reaches them: a returning
/// player who has played long enough for adverts taps the title, hops six pillars, falls, and
/// the results offer the revive; the second launch takes it and the advert plays over the results.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdvertFlowWindowTests(ITestOutputHelper output)
{
    const int MaxFrames = 60 * 120;

    sealed class Play(Scene scene, HostSettings settings, bool takeOffer) : IInputSource
    {
        EndlessRun? m_run;
        int m_tapFrame = -1;
        Vector2 m_tapAt;
        int m_careless;
        int m_waited;

        public int ShotAt { get; private set; }
        public int Score => m_run?.Score ?? 0;

        // A press on one frame, the release on the next.
        bool Tapping(int frame, ref InputFrame state)
        {
            if (m_tapFrame < 0)
                return false;
            state.PointerPosition = m_tapAt;
            state.PointerHeld = frame == m_tapFrame;
            if (frame > m_tapFrame + 2)
                m_tapFrame = -1;
            return true;
        }

        /// <summary>
        /// The press starts on the next frame: a tap asked for on frame 100 is held on 101,
        /// released from 102, and keeps the pointer in place through 104, so Poll decides again on
        /// 105.
        /// </summary>
        void Tap(int frame, Component element)
        {
            m_tapFrame = frame + 1;
            m_tapAt = GameDriver.ScreenCentreOf(element);
        }

        public void Poll(int frame, ref InputFrame state)
        {
            // A tap in progress comes before any new decision, so its release can't be overwritten
            // by another press.
            if (ShotAt > 0 || Tapping(frame, ref state) || Game.Ui is not { } ui)
                return;
            var results = ui.Results!;
            if (m_run == null)
            {
                // Until a run is followed, the title is tapped again whenever it still accepts
                // taps. Waiting for AdvertNetwork keeps the run from starting before there is a
                // network to offer adverts.
                if (Game.StateCurrentId == Game.STATE_PLAYING_ENDLESS && Game.Player is { } head)
                    m_run = new EndlessRun(scene).Follow(head);
                else if (ui.Title is { } title && title.IsShowing() && title.m_tapToStartInput?.ActiveInHierarchy == true
                         && !ui.DialogManager.IsDialogUp && Game.AdvertNetwork != null)
                    Tap(frame, title.m_tapToStartInput.GetComponent<RectTransform>()!);
                return;
            }
            if (!results.IsShowing())
            {
                state.PointerPosition = new Vector2(270f, 300f);
                // Below six points the controller aims each hop, and is stepped only while the
                // head is active. From six on, the pointer is held for 40 frames of every 70
                // without aiming, which lets the head fall.
                state.PointerHeld = m_run.Score < 6
                    ? m_run.Head.SceneObject.ActiveInHierarchy && m_run.Controller.Step(m_run.Head, m_run.NextHop())
                    : m_careless++ % 70 < 40;
                return;
            }
            var overlay = scene.FindObjectOfType<UIAdvertOverlay>()!;
            if (overlay.Shown is { Phase: SimulatedAdPhase.Playing, Elapsed: >= 4f })
                Shoot(frame);
            else if (overlay.Shown == null && results.m_reviveButton is { } revive && revive.SceneObject.ActiveInHierarchy && !revive.IsDisabled
                     && ++m_waited == 45)
            {
                // Reached once per launch: m_waited grows only on frames where the button can be
                // pressed and no advert is up, and it equals 45 on just one of them.
                if (takeOffer)
                    Tap(frame, revive);
                else
                    Shoot(frame);
            }
        }

        void Shoot(int frame)
        {
            ShotAt = frame;
            settings.ScreenshotFrame = frame + 1;
            settings.FrameLimit = frame + 3;
        }
    }

    static PreferenceStore ReturningPlayer()
    {
        // The consent answers and play time have to be stored before the scene is booted over this
        // store.
        var store = new PreferenceStore(null);
        store.SetString("consentState", "{\"age\":30,\"tracking\":1,\"targettedAds\":1,\"specialRegions\":1}");
        var stats = new StatsFeature.StatsSet();
        stats.AddNewStat(PlayerProgress.STAT_GAME_TIME, 200f);
        store.SetString("stats", Records.ToJson(stats));
        return store;
    }

    Play Shoot(string name, bool takeOffer)
    {
        string path = EndlessRunWindowTests.ShotPath(name);
        var (play, code) = EndlessRunWindowTests.RunInWindow(ReturningPlayer(), seed: 5, path, MaxFrames,
            (scene, settings) => new Play(scene, settings, takeOffer));
        Assert.Equal(0, code);
        Assert.True(play.ShotAt > 0, "the picture's moment never came (score " + play.Score + ")");
        Assert.True(File.Exists(path));
        output.WriteLine($"{path} at frame {play.ShotAt}");
        return play;
    }

    [DisplayFact]
    public void The_results_offer_a_revive_and_taking_it_plays_a_rewarded_advert_over_them()
    {
        var offer = Shoot("advert-revive-offer", takeOffer: false);
        Assert.True(offer.Score >= 6);

        var advert = Shoot("advert-revive-rewarded", takeOffer: true);
        Assert.True(advert.Score >= 6);
    }
}

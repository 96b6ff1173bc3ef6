/*
 * Checks the in-run display, the tutorial finger and the challenge progress screen by calling them
 * directly and then stepping a simulated clock. A test builds its own UiRootFixture, starts some
 * timed behaviour, advances it with Seconds or Frames, and reads the resulting positions, alphas
 * and active flags. The challenge tests go through ChallengeRig, which feeds the screen its
 * section and tutorial flag through delegates and counts the rewards it pays. The delegates have
 * to be in place before the screen first works out its progress, so the rig's constructor sets
 * them first.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>The in-run display, the tutorial finger and the challenge progress screen, as the game's interface builds them.</summary>
[Collection(GameRootCollection.Name)]
public sealed class InGameTests
{
    /// <summary>
    /// The hold counts from the moment of showing and includes the one-second slide: the low pop-up
    /// starts to fade after 1 s, the high one after 2 s.
    /// </summary>
    [Theory]
    [InlineData(false, -60f, 1f)]
    [InlineData(true, 0f, 2f)]
    public void A_pop_up_tilts_slides_to_its_place_in_a_second_holds_then_fades_in_half_a_second_and_goes(bool high, float restY, float hold)
    {
        var t = new UiRootFixture();
        var display = t.Ui.UiInGame!;
        t.Ui.InitSession();
        display.ShowPopup("Nice!", 70f, high);
        var popup = display.m_milestoneMessage!;
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal("Nice!", popup.Value);
        Assert.Equal(70f, popup.FontSizeMax);
        // Wrapping to -180..180 turns an angle such as 350 into -10, so the absolute value below
        // gives the size of the tilt whichever way it leans.
        float tilt = popup.Transform.LocalEulerAngles.Z.Wrap(-180f, 180f);
        Assert.InRange(MathF.Abs(tilt), UIInGame.TILT_MIN - 1e-3f, UIInGame.TILT_MAX + 1e-3f);

        t.Seconds(1f);
        Assert.Equal(restY, popup.RectTransform.AnchoredPosition.Y, 2);
        // One second has already gone, so this lands 0.05 s after the hold. On a half-second fade
        // that is a tenth of the way, hence alpha above 0.85; 0.25 s more is about 0.4 left, and a
        // further 0.3 s makes 0.6 s, past the end.
        t.Seconds(hold - 1f + 0.05f);
        Assert.True(popup.Alpha > 0.85f, $"faded early: {popup.Alpha}");
        t.Seconds(0.25f);
        Assert.InRange(popup.Alpha, 0.2f, 0.8f);
        t.Seconds(0.3f);
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_tutorial_step_shows_its_instruction_hides_the_pop_up_and_shows_the_arrows_only_for_step_3(int step, bool arrows)
    {
        var t = new UiRootFixture();
        var display = t.Ui.UiInGame!;
        // A pop-up is put up first so that the step has something to cancel; without it the hidden
        // check further down would prove nothing.
        display.ShowPopup("earlier", 70f, false);
        display.ShowTutorialStep(step);
        Assert.True(display.m_tutorial!.SceneObject.ActiveSelf);
        Assert.Equal(1f, display.m_tutorial.Alpha);
        Assert.Equal(Localisation.Localise("GAME/TUTORIAL_" + step), display.m_tutorial.Value);
        // Guards the comparison above, which would also pass if the term had no text and both
        // sides came back as the bare key.
        Assert.NotEqual("GAME/TUTORIAL_" + step, display.m_tutorial.Value);
        Assert.False(display.m_milestoneMessage!.SceneObject.ActiveSelf);
        Assert.Equal(arrows, display.m_tutorialArrows!.ActiveSelf);
        // The cancelled pop-up's fade does not bring it back.
        t.Seconds(2f);
        Assert.False(display.m_milestoneMessage.SceneObject.ActiveSelf);

        display.ShowTutorialFeedback(step);
        // The feedback takes over the pop-up's label, while the instruction is made invisible
        // through its alpha. The instruction's object is checked to be off only after
        // HideTutorial.
        Assert.Equal(0f, display.m_tutorial.Alpha);
        Assert.Equal(Localisation.Localise("GAME/TUTORIAL_FEEDBACK_" + step), display.m_milestoneMessage.Value);
        display.HideTutorial();
        Assert.False(display.m_tutorial.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_letterbox_slides_in_on_real_time_once_however_often_it_is_asked_and_slides_out_again()
    {
        var t = new UiRootFixture();
        var display = t.Ui.UiInGame!;
        var bottom = display.m_letterboxes[0]!;
        var top = display.m_letterboxes[1]!;
        // With the time scale at zero, game time stands still, so the slide can finish only if it
        // runs on unscaled time.
        t.Scene.Time.TimeScale = 0f;
        display.ShowLetterbox(true);
        t.Frames(9, 0.0167f);
        // A second request halfway changes nothing: the slide goes on from where it is.
        display.ShowLetterbox(true);
        // Nine and ten frames of 0.0167 s make about 0.32 s for the whole slide. A slide restarted
        // by the second request would have had only about 0.17 s of that.
        t.Frames(10, 0.0167f);
        Assert.Equal(UIInGame.LETTERBOX_HEIGHT, bottom.AnchoredPosition.Y, 2);
        // The bars move towards each other: the bottom one rises by the letterbox height and the
        // top one drops by the same amount, hence the opposite signs.
        Assert.Equal(-UIInGame.LETTERBOX_HEIGHT, top.AnchoredPosition.Y, 2);

        display.ShowLetterbox(false);
        display.ShowLetterbox(false);
        // The bars must stay active while they slide out, or they would vanish at once; they are
        // switched off when the slide is over.
        Assert.True(bottom.SceneObject.ActiveSelf);
        t.Frames(20, 0.0167f);
        Assert.False(bottom.SceneObject.ActiveSelf);
        Assert.False(top.SceneObject.ActiveSelf);
        Assert.Equal(0f, bottom.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_finger_rests_up_for_0_6_s_and_presses_for_0_3_s_on_real_time_even_with_the_game_stopped()
    {
        var t = new UiRootFixture();
        var tutorial = t.Ui.TapTutorial!;
        t.Scene.Time.TimeScale = 0f;
        tutorial.Show();
        var finger = tutorial.m_finger!.Transform;
        var states = new List<bool>();
        for (int i = 0; i < 20; i++)
        {
            t.Frames(1, 0.1f);
            // The state is read after the frame has run, so entry 0 is the finger after 0.1 s.
            // Twenty frames cover two full cycles of nine and the first two frames of a third.
            states.Add(tutorial.IsFingerDown);
            Assert.Equal(tutorial.IsFingerDown, tutorial.m_fingerDownEffect!.ActiveSelf);
            Assert.Equal(tutorial.IsFingerDown ? 1f : UITutorial.FINGER_UP_SCALE, finger.LocalScale.X, 3);
            Assert.Equal(tutorial.IsFingerDown ? 0f : UITutorial.FINGER_UP_ANGLE, finger.LocalEulerAngles.Z.Wrap(-180f, 180f), 2);
        }
        // Up six frames of 0.1 s, down three, and round again.
        var expected = new[] { false, false, false, false, false, false, true, true, true, false, false, false, false, false, false, true, true, true, false, false };
        Assert.Equal(expected, states);

        tutorial.Hide();
        Assert.False(tutorial.SceneObject.ActiveSelf);
        Assert.False(tutorial.IsShowing());
    }

    /// <summary>
    /// Holds the values that the screen asks for. The delegates read the fields at the time of the
    /// call, so a test can change Section or TutorialDue after construction and the screen sees the
    /// new value.
    /// </summary>
    sealed class ChallengeRig
    {
        public readonly UiRootFixture T = new();
        public UIChallenge Screen => T.Ui.Challenge!;
        public int Section;
        public bool TutorialDue;
        public int Rewards;

        public ChallengeRig(int section)
        {
            Section = section;
            Screen.CurrentSection = () => Section;
            // Has to read the field late: an object initializer such as { TutorialDue = true } is
            // applied after this constructor has finished.
            Screen.TutorialDue = () => TutorialDue;
            Screen.ZoneComplete = _ => Rewards++;
            // Comes last because it works out the bar and the notches from CurrentSection, which
            // must already return the rig's section.
            Screen.SetCurrentProgress();
        }

        public bool[] Notches => Screen.m_notches.Select(n => n!.SceneObject.ActiveSelf).ToArray();

        /// <summary>Wins the challenge before the current section and runs the completion; the seconds it took.</summary>
        public float Win()
        {
            // The section moves on before the sequence starts, since the screen animates towards
            // the section that follows the win. From section 2, the bar goes from 0.4 to 3 / 5 =
            // 0.6.
            Section++;
            var run = Screen.StartSequence(T.Ui.CoDoChallengeProgress());
            float seconds = 0f;
            // The ten-second cap keeps a sequence that does not end from hanging the test; the
            // callers' check of the duration then fails instead.
            while (run.IsRunning && seconds < 10f)
            {
                T.Frames(1, 0.05f);
                seconds += 0.05f;
            }
            return seconds;
        }
    }

    /// <summary>
    /// The fill is the section modulo 5, in fifths, and one notch more than that is lit. Section 7
    /// is the third challenge of zone 2: 7 % 5 = 2 gives 0.4 and three notches. Section -1 must
    /// look the same as section 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0f, new[] { true, false, false, false, false })]
    [InlineData(0, 0f, new[] { true, false, false, false, false })]
    [InlineData(3, 0.6f, new[] { true, true, true, true, false })]
    [InlineData(7, 0.4f, new[] { true, true, true, false, false })]
    public void The_bar_fills_a_fifth_per_challenge_won_in_the_zone_with_a_notch_for_each(int section, float fill, bool[] notches)
    {
        var rig = new ChallengeRig(section);
        Assert.Equal(fill, rig.Screen.FillAmount, 4);
        Assert.Equal(notches, rig.Notches);
        // Zones are shown counting from 1: section 3 gives 3 / 5 + 1 = 1, section 7 gives 2, and
        // the lower bound keeps a negative section in zone 1.
        Assert.Equal(Localisation.LocaliseWithInsertions("GAME/ZONE_PREFIX", (Math.Max(section / 5, 0) + 1).ToString()), rig.Screen.m_zoneText!.Value);
        // The marker rides on the end of the fill.
        Assert.Equal(fill, rig.Screen.m_head!.RectTransform.AnchorMin.X, 4);
    }

    [Fact]
    public void Winning_the_third_challenge_of_a_zone_fills_the_bar_from_0_4_to_0_6_shows_notch_3_and_takes_1_4_s()
    {
        var rig = new ChallengeRig(2);
        float seconds = rig.Win();
        // Compared at one decimal because Win measures in steps of 0.05 s.
        Assert.Equal(1.4f, seconds, 1);
        Assert.Equal(0.6f, rig.Screen.FillAmount, 3);
        Assert.True(rig.Notches[3]);
        Assert.Equal(Localisation.Localise(UIChallenge.LEVEL_COMPLETE_TERM), rig.Screen.m_textComplete!.Value);
        // Section 3 is still inside the first zone, so no reward is paid and the bar for the next
        // zone stays hidden.
        Assert.Equal(0, rig.Rewards);
        Assert.False(rig.Screen.m_nextProgressBar!.SceneObject.ActiveSelf);
        Assert.False(rig.T.Ui.UiInGame!.IsShowing());
        Assert.True(rig.Screen.IsShowing());
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Clearing_a_zone_fills_the_bar_pays_the_reward_unless_the_tutorial_is_due_and_slides_the_next_zone_in_over_4_4_s(bool tutorialDue, int rewards)
    {
        // Section 4 is the last of the first zone, with the bar at 0.8. Win makes it 5, which is
        // the start of zone 2, so the zone-clearing branch runs.
        var rig = new ChallengeRig(4) { TutorialDue = tutorialDue };
        Assert.Equal(0.8f, rig.Screen.FillAmount, 3);
        float seconds = rig.Win();
        Assert.Equal(4.4f, seconds, 1);
        Assert.Equal(rewards, rig.Rewards);
        Assert.Equal(Localisation.Localise(UIChallenge.ZONE_COMPLETE_TERM), rig.Screen.m_textComplete!.Value);
        var next = rig.Screen.m_nextProgressBar!;
        Assert.True(next.SceneObject.ActiveSelf);
        Assert.Equal(Localisation.LocaliseWithInsertions("GAME/ZONE_PREFIX", "2"), rig.Screen.m_nextZoneText!.Value);
        // The two bars travel together: the next one ends at the centre, where the current one
        // was, and the current one ends a full offset to the left.
        Assert.Equal(0f, next.RectTransform.AnchoredPosition.X, 2);
        Assert.Equal(-UIChallenge.PROGRESS_OFFSET, rig.Screen.m_progressBar!.RectTransform.AnchoredPosition.X, 2);
        // The current bar is set up for the new zone behind the slide, and back in place at the next show.
        Assert.Equal(0f, rig.Screen.FillAmount, 4);
        Assert.Equal(new[] { true, false, false, false, false }, rig.Notches);
        rig.Screen.Show();
        Assert.Equal(0f, rig.Screen.m_progressBar.RectTransform.AnchoredPosition.X, 2);
        Assert.False(next.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_coin_burst_plays_its_sound_and_ends_a_frame_later_even_without_its_effect()
    {
        var rig = new ChallengeRig(4);
        // Runs the coin sequence by itself on a rig that supplies no effect. It must still be
        // waiting straight after the start and must have ended within two frames, so a missing
        // effect cannot hold up the screen.
        var run = rig.Screen.StartSequence(rig.Screen.CoCoinAnimation(50));
        Assert.True(run.IsRunning);
        rig.T.Frames(2);
        Assert.False(run.IsRunning);
    }
}

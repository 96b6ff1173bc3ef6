/*
 * Plays the results reveal on a booted game and measures, in frames, how long it takes until the
 * player may tap to continue. Setup builds the scores, Start stores the champion and the run count
 * and then launches the sequence, and the returned Answers collects what the completion callback
 * receives. Tests then step the clock through the rig and compare labels, heads and recorded
 * sounds. The champion and the run count must be stored before the launch, because the sequence
 * depends on both. The last test leaves the reveal out and examines the stages on which the heads
 * are rendered.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// The results: the staged reveal of the score against the head's and the game's bests with the
/// champion, the early-player hints, the two answers, and the heads rendered on stages of their own.
/// </summary>
[Collection(GameRootCollection.Name)]
public sealed class ResultsScreenTests : IDisposable
{
    /// <summary>
    /// Time is measured in whole frames, so the timing checks allow a margin of a frame or two
    /// around the expected value.
    /// </summary>
    const float Frame = GameScene.FRAME;
    const string PLAYED = "ostrel";
    const string CHAMP = "leonidas";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case boots its own
    /// rig, and Dispose then detaches the recorded audio from the process-wide sound front.
    /// </summary>
    readonly TitleAndResultsRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    UIResults Results => m_rig.Results;

    /// <summary>
    /// The head played is the same in every setup, so a new champion can be recognised by the name
    /// PLAYED. The previous bests are passed in rather than read from saved progress.
    /// </summary>
    UIResults.ResultsSetup Setup(int score, int headBest, int best, bool allowRevive = false) => new()
    {
        score = score,
        headBestPrev = headBest,
        prevBest = best,
        head = Game.Inventory!.GetCatalogItemById(PLAYED),
        allowRevive = allowRevive,
    };

    sealed class Answers
    {
        public readonly List<UIResults.ResultsCompletion> Got = new();
    }

    /// <summary>
    /// The default of 6 runs is the lowest count tested without a hint, which keeps the hint's
    /// extra wait out of the timings in the other tests. The count is added to the stored
    /// statistic, not assigned to it.
    /// </summary>
    Answers Start(UIResults.ResultsSetup setup, string? champId, int totalRuns = 6)
    {
        Game.PlayerProgress!.highScoreId = champId;
        TitleAndResultsRig.AddPersistentStat(PlayerProgress.STAT_TOTAL_RUNS, totalRuns);
        var answers = new Answers();
        // The sequence runs up to its first wait inside this call, so tests can check the opening
        // state straight afterwards without stepping a frame.
        m_rig.Scene.Scheduler.Start(Results.CoShowResults(setup, answers.Got.Add), "results");
        return answers;
    }

    bool ContinueOffered => Results.m_tapToContinue!.SceneObject.ActiveSelf;

    /// <summary>
    /// Calls the click handler directly, so no hit test or pointer position is involved.
    /// </summary>
    static void Tap(UIButton button) => button.OnPointerClick(new PointerEventData(null));

    /// <summary>
    /// The seconds add up from parts: 0.5 s with no best beaten, 0.7 s more for the head's best and
    /// 1.2 s more for the game's, so both give 2.4 s. The row 8, 8, 8 shows that an equal score
    /// beats nothing, and the row 10, 12, 9 that the two bests are judged separately.
    /// </summary>
    public static TheoryData<int, int, int, string?, bool, bool, string?, float> Branches => new()
    {
        // score, head best, game best, champion id | head best beaten, game best beaten, champion shown at the end, seconds to the tap
        { 5, 8, 10, CHAMP, false, false, CHAMP, 0.5f },
        { 8, 8, 8, CHAMP, false, false, CHAMP, 0.5f },
        { 9, 8, 10, CHAMP, true, false, CHAMP, 1.2f },
        { 10, 12, 9, CHAMP, false, true, PLAYED, 1.7f },
        { 12, 8, 10, CHAMP, true, true, PLAYED, 2.4f },
        { 5, 8, 10, null, false, false, null, 0.5f },
        { 12, 8, 10, null, true, true, PLAYED, 2.4f },
    };

    [Theory]
    [MemberData(nameof(Branches))]
    public void The_reveal_beats_each_best_only_when_the_score_is_above_it_and_the_new_champion_takes_the_crown(
        int score, int headBest, int best, string? champId, bool headBeaten, bool gameBeaten, string? champAtEnd, float seconds)
    {
        var answers = Start(Setup(score, headBest, best), champId);
        var champArea = Results.m_champHolder!.SceneObject.Transform.Parent!.SceneObject;
        Assert.Equal(PLAYED, Results.m_player!.SceneObject.Name);
        Assert.Equal(score.ToString(), Results.m_scoreText!.Value);
        Assert.Equal(headBest.ToString(), Results.m_charBestText!.Value);
        // Without a champion, the champion's area and the crown start hidden; the last row of
        // Branches expects them to appear once the game's best is beaten.
        Assert.Equal(champId != null, champArea.ActiveSelf);
        Assert.Equal(champId != null, Results.m_gameCrownIcon!.ActiveSelf);
        if (champId != null)
            Assert.Equal(best.ToString(), Results.m_gameBest!.Value);

        float offered = m_rig.SecondsUntil(() => ContinueOffered);

        Assert.InRange(offered, seconds - 2 * Frame, seconds + 2 * Frame);
        Assert.Equal(headBeaten ? 1 : 0, m_rig.Heard(SoundDefines.HIGH_SCORE_0));
        Assert.Equal(gameBeaten ? 1 : 0, m_rig.Heard(SoundDefines.HIGH_SCORE_1));
        // One cheer belongs to each best beaten, so beating both must give two.
        Assert.Equal((headBeaten ? 1 : 0) + (gameBeaten ? 1 : 0), m_rig.Heard(SoundDefines.CROWD_CHEER));
        Assert.Equal((headBeaten ? score : headBest).ToString(), Results.m_charBestText.Value);
        Assert.Equal(champAtEnd, Results.m_champ?.SceneObject.Name);
        Assert.Equal(champAtEnd != null, champArea.ActiveSelf && Results.m_gameCrownIcon.ActiveSelf);
        if (gameBeaten)
            Assert.Equal(score.ToString(), Results.m_gameBest!.Value);
        // Reaching the tap prompt must not answer by itself; the sequence waits for the player.
        Assert.Empty(answers.Got);
    }

    [Fact]
    public void A_champion_whose_head_is_missing_is_logged_and_the_reveal_goes_on()
    {
        // Captures the log so that the error can be checked; using ends the capture when the test
        // leaves.
        using var log = Log.Capture();
        Start(Setup(5, 8, 10), "nobody");

        Assert.Contains("Champ nobody not found.", log.Errors);
        Assert.Null(Results.m_champ);
        // The score of 5 beats neither 8 nor 10, so the missing head must leave the plain reveal
        // time of 0.5 s unchanged.
        Assert.InRange(m_rig.SecondsUntil(() => ContinueOffered), 0.5f - 2 * Frame, 0.5f + 2 * Frame);
    }

    /// <summary>
    /// Run counts 0 and 5 have a hint whose term ends in the count, and 6 is the first tested count
    /// without one. A hint lengthens the reveal by 0.6 s, from 0.5 s to 1.1 s.
    /// </summary>
    public static TheoryData<int, string?, float> Hints => new()
    {
        { 0, "GAME/INITIAL_FEEDBACK_0", 1.1f },
        { 5, "GAME/INITIAL_FEEDBACK_5", 1.1f },
        { 6, null, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void Early_players_get_the_hint_of_their_run_count_and_later_players_no_hint_and_no_wait(int totalRuns, string? term, float seconds)
    {
        Start(Setup(5, 8, 10), CHAMP, totalRuns);
        var hint = Results.m_hint!;
        Assert.False(hint.SceneObject.ActiveSelf);

        float offered = m_rig.SecondsUntil(() => ContinueOffered);
        Assert.InRange(offered, seconds - 2 * Frame, seconds + 2 * Frame);
        Assert.Equal(term != null, hint.SceneObject.ActiveSelf);
        if (term != null)
        {
            Assert.Equal(Localisation.Localise(term), hint.Value);
            Assert.NotEqual(term, hint.Value);
            // Gives the hint's appearance time to finish, so that its scale has settled at exactly
            // one.
            m_rig.Seconds(0.5f);
            Assert.Equal(Vector3.One, hint.Transform.LocalScale);
        }
        // The hint adds one appearance sound to the single one heard when there is no hint.
        Assert.Equal(term != null ? 2 : 1, m_rig.Heard(SoundDefines.UI_APPEAR));
    }

    [Fact]
    public void A_revive_taken_during_the_reveal_hides_the_offer_at_once_and_answers_only_once_the_tap_is_offered()
    {
        var answers = Start(Setup(5, 8, 10, allowRevive: true), CHAMP, totalRuns: 6);
        var container = Results.m_reviveContainer!.SceneObject;
        // Waits for the offer itself, not for the tap prompt, so that the tap below falls in the
        // middle of the reveal.
        m_rig.SecondsUntil(() => container.ActiveSelf);
        Tap(Results.m_reviveButton!);

        Assert.False(container.ActiveSelf);
        // With its listener gone, a further tap on the button cannot give a second answer.
        Assert.Equal(0, Results.m_reviveButton!.OnClick.ListenerCount);
        Assert.Empty(answers.Got);
        m_rig.SecondsUntil(() => answers.Got.Count > 0);
        Assert.True(ContinueOffered);
        Assert.Equal(new[] { UIResults.ResultsCompletion.REVIVE }, answers.Got);
        // Runs on for half a second to show that the callback is not called again after the
        // revive.
        m_rig.Seconds(0.5f);
        Assert.Single(answers.Got);
    }

    [Fact]
    public void Without_a_revive_the_offer_never_shows_and_tapping_continue_ends_the_session_on_the_next_pass()
    {
        var answers = Start(Setup(5, 8, 10), CHAMP);
        var container = Results.m_reviveContainer!.SceneObject;
        // The condition doubles as a check on every frame: SecondsUntil evaluates it before each
        // step, so an offer that flashed up briefly would fail here.
        m_rig.SecondsUntil(() =>
        {
            Assert.False(container.ActiveSelf);
            return ContinueOffered;
        });
        Tap(Results.m_tapToContinue!);
        Assert.Empty(answers.Got);
        // The click is only noted; the waiting sequence sees it when it next runs, which is why
        // the list is still empty above and filled after one frame.
        m_rig.Game.Frames(1);
        Assert.Equal(new[] { UIResults.ResultsCompletion.END_SESSION }, answers.Got);
    }

    [Fact]
    public void Hiding_destroys_both_rendered_heads_and_turns_their_cameras_off()
    {
        Start(Setup(5, 8, 10), CHAMP);
        // Both objects are kept in locals because Hide clears m_player and m_champ, and the
        // destroyed flags could not be read through them afterwards.
        var player = Results.m_player!.SceneObject;
        var champ = Results.m_champ!.SceneObject;
        Assert.True(Results.m_charRenderer!.m_camera!.SceneObject.ActiveSelf);
        Assert.True(Results.m_champRenderer!.m_camera!.SceneObject.ActiveSelf);

        Results.Hide();
        m_rig.Game.Frames(1);

        Assert.True(player.IsDestroyed);
        Assert.True(champ.IsDestroyed);
        Assert.Null(Results.m_player);
        Assert.Null(Results.m_champ);
        Assert.False(Results.m_charRenderer.m_camera.SceneObject.ActiveSelf);
        Assert.False(Results.m_champRenderer.m_camera.SceneObject.ActiveSelf);
        Assert.False(Results.IsShowing());
    }

    [Fact]
    public void Each_renderer_gets_its_own_stage_10_units_further_along_and_its_own_texture_out_of_the_main_view()
    {
        var gameCamera = Game.Camera!;
        var renderers = new List<UICameraRenderController> { Results.m_charRenderer!, Results.m_champRenderer! };
        var extra = m_rig.Scene.CreateObject("extraRenderer").AddComponent<UICameraRenderController>();
        extra.Init();
        // The second Init must change nothing. If it registered another camera, the count below
        // would be 4 instead of 3.
        extra.Init();
        renderers.Add(extra);

        Assert.Equal(3, gameCamera.NumRenderCameras);
        // The stages are spaced in order of initialisation, 10 units apart, so that a camera does
        // not catch the head on its neighbour's stage. The third renderer therefore stands at x =
        // 20.
        Assert.Equal(new[] { 0f, 10f, 20f }, renderers.Select(r => r.m_camera!.Transform.Position.X));
        Assert.Equal(3, renderers.Select(r => r.m_renderTexture).Distinct().Count());
        Assert.All(renderers, r => Assert.Same(r.m_renderTexture, r.m_camera!.TargetTexture));
        Assert.Same(Results.m_charRenderer!.m_renderTexture, Results.m_charRenderer.m_rawImage!.Texture);
        // The cameras stay off until they have a head to show.
        Assert.All(renderers, r => Assert.False(r.m_camera!.SceneObject.ActiveSelf));

        var head = Game.LoadPlayerTemplate(m_rig.Scene.Resources, PLAYED)!.Instantiate<Player>(m_rig.Scene)!;
        head.Init(Game.Inventory!.GetCatalogItemById(PLAYED), Player.Mode.RESULTS);
        extra.SetTarget(head.SceneObject);

        Assert.Equal(new Vector3(20f, 0f, 0f), head.Transform.Position);
        const int renderLayer = (int)Layers.LayerIds.RenderTexture;
        // Inactive children are included because a part switched on later would otherwise still be
        // on its old layer, out of the render camera's view.
        Assert.All(head.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true), r => Assert.Equal(renderLayer, r.SceneObject.Layer));
        Assert.True(extra.m_camera!.DrawsLayer(renderLayer));
        // Neither main camera may draw this layer, or the head on its stage could show up in the
        // game or the interface as well as in the texture.
        Assert.False(gameCamera.Camera!.DrawsLayer(renderLayer));
        Assert.False(gameCamera.UICamera!.DrawsLayer(renderLayer));
    }
}

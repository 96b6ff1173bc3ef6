/*
 * Plays the end-of-run results as one sequence: Init prepares the two head cameras, then whoever
 * runs CoShowResults steps it through the staged reveal until the player answers. The answer
 * travels through m_result, which the sequence clears, the button listeners write and a loop polls
 * each frame before handing it to onComplete. The heads built on the way are held in m_player and
 * m_champ until Hide destroys them, so Hide belongs between one showing and the next.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The end of an endless run: the score beside the head that played, the head's own best and the
/// game's best (held by the champion head under its crown), each beaten with a burst and a cheer,
/// a hint for early players, maybe a revive offer, and the tap to continue. The heads are rendered
/// by cameras of their own into the interface.
/// </summary>
public class UIResults : UIScreen
{
    public enum ResultsCompletion
    {
        END_SESSION = 0,
        REVIVE = 1,
    }

    /// <summary>
    /// The best scores here must be those from before the run. The reveal shows them first and
    /// compares the score with them, so a best that already included this score would never count
    /// as beaten.
    /// </summary>
    public sealed class ResultsSetup
    {
        public int score;
        public int previousProgress;
        public int prevBest;
        public int prevBestDaily;
        public int headBestPrev;
        public int headTotalPrev;
        public InventoryBase.CatalogItemDefinition? head;
        public bool allowRevive;
    }

    public const int NUM_INITIAL_FEEDBACK = 6;
    public const string TERM_INITIAL_FEEDBACK = "GAME/INITIAL_FEEDBACK_";

    // The reveal's beats, in seconds of game time.
    public const float SETUP_SECONDS = 0.25f;
    public const float BEST_BUILD_SECONDS = 0.7f;
    public const float GAME_BEST_LEAD_SECONDS = 0.5f;
    public const float HINT_LEAD_SECONDS = 0.25f;
    public const float HINT_POP_SECONDS = 0.4f;
    /// <summary>
    /// Shorter than the pop, so the sequence moves on while the hint's tween still has 0.05 seconds
    /// to run.
    /// </summary>
    public const float HINT_SETTLE_SECONDS = 0.35f;
    public const float REVIVE_SECONDS = 0.25f;

    public UIButton? m_tapToContinue;
    public Text? m_gameBest;
    public Text? m_charBestText;
    public Text? m_scoreText;
    public Text? m_hint;
    public RectTransform? m_playerHolder;
    public RectTransform? m_champHolder;
    public ParticleSystem? m_charBestEffect;
    public ParticleSystem? m_gameBestEffect;
    public UICameraRenderController? m_charRenderer;
    public UICameraRenderController? m_champRenderer;
    public SceneObject? m_gameCrownIcon;
    public UIButton? m_reviveButton;
    public RectTransform? m_reviveContainer;
    public Player? m_player;
    public Player? m_champ;
    /// <summary>
    /// Null means no answer yet; the sequence stays in its final loop until a listener stores a
    /// value.
    /// </summary>
    public ResultsCompletion? m_result;

    /// <summary>
    /// Toggling the holder's parent hides or shows everything under it, not just the head. Null
    /// when the holder or its parent is missing, and the toggles then do nothing.
    /// </summary>
    SceneObject? ChampArea => m_champHolder?.SceneObject.Transform.Parent?.SceneObject;

    public override void Init()
    {
        base.Init();
        m_tapToContinue?.SetUpdatePressedState(false);
        m_charRenderer?.Init();
        m_champRenderer?.Init();
    }

    /// <summary>
    /// The staged reveal; ends by calling <paramref name="onComplete"/> with the player's answer,
    /// read once the tap to continue is offered.
    /// </summary>
    public IEnumerator<Wait> CoShowResults(ResultsSetup setup, Action<ResultsCompletion> onComplete)
    {
        // An answer left from an earlier showing would end the final loop at once. As this is an
        // iterator, the reset happens on its first step, not when the method is called.
        m_result = null;
        base.Show();
        HideReviveOffer();
        SetText(m_charBestText, setup.headBestPrev);
        SetText(m_scoreText, setup.score);
        m_hint?.SceneObject.SetActive(false);

        var resources = Scene.Resources;
        var playedTemplate = setup.head != null ? Game.LoadPlayerTemplate(resources, setup.head.Id) : null;
        if (playedTemplate != null)
        {
            m_player = MakeHead(playedTemplate, setup.head, Player.Mode.RESULTS);
            if (m_player != null)
                m_charRenderer?.SetTarget(m_player.SceneObject);
        }

        if (m_tapToContinue != null)
        {
            m_tapToContinue.SceneObject.SetActive(false);
            // The button outlives a showing, so the earlier listener is dropped before a new one
            // is added at the end.
            m_tapToContinue.OnClick.RemoveAllListeners();
        }

        string? champId = Game.PlayerProgress?.HighScoreId;
        // With no champion id the area and crown are hidden. An id whose template does not load is
        // only logged, and both stay as they were.
        if (!string.IsNullOrEmpty(champId))
        {
            var champTemplate = Game.LoadPlayerTemplate(resources, champId);
            if (champTemplate != null)
            {
                ChampArea?.SetActive(true);
                m_gameCrownIcon?.SetActive(true);
                m_champ = MakeHead(champTemplate, Game.Inventory?.GetCatalogItemById(champId), Player.Mode.RESULTS_CHAMP);
                SetText(m_gameBest, setup.prevBest);
                if (m_champ != null)
                    m_champRenderer?.SetTarget(m_champ.SceneObject);
            }
            else
            {
                Log.Error("Champ " + champId + " not found.");
            }
        }
        else
        {
            ChampArea?.SetActive(false);
            m_gameCrownIcon?.SetActive(false);
        }
        yield return Wait.Seconds(SETUP_SECONDS);

        // A tie is not a record: with a head best of 120, a score of 120 skips this and 121 plays
        // it. The old best stays on the label until the build-up wait ends.
        if (setup.score > setup.headBestPrev)
        {
            m_charBestEffect?.Play();
            Sound.Play(SoundDefines.SPARKLE_APPEAR, 0.7f, 1f);
            yield return Wait.Seconds(BEST_BUILD_SECONDS);
            Sound.Play(SoundDefines.HIGH_SCORE_0, 1f, 1f);
            SetText(m_charBestText, setup.score);
            Sound.Play(SoundDefines.CROWD_CHEER, 1f, 1f);
        }

        if (setup.score > setup.prevBest)
        {
            yield return Wait.Seconds(GAME_BEST_LEAD_SECONDS);
            m_gameBestEffect?.Play();
            Sound.Play(SoundDefines.SPARKLE_APPEAR, 0.7f, 1f);
            yield return Wait.Seconds(BEST_BUILD_SECONDS);
            // Without a template for the played head the champion stays, yet the label below still
            // takes the new score. The area and crown are switched on here because they may have
            // been hidden for want of a champion.
            if (playedTemplate != null)
            {
                // The played head takes the champion's place.
                DestroyHead(ref m_champ);
                ChampArea?.SetActive(true);
                m_champ = MakeHead(playedTemplate, setup.head, Player.Mode.RESULTS_CHAMP);
                if (m_champ != null)
                    m_champRenderer?.SetTarget(m_champ.SceneObject);
                SetText(m_gameBest, setup.prevBest);
                m_gameCrownIcon?.SetActive(true);
            }
            Sound.Play(SoundDefines.HIGH_SCORE_1, 1f, 1f);
            SetText(m_gameBest, setup.score);
            Sound.Play(SoundDefines.CROWD_CHEER, 1f, 1f);
        }

        int runs = (int)(GameZUQ.Stats?.GetStatPersistent(PlayerProgress.STAT_TOTAL_RUNS) ?? 0f);
        // Run counts 0 to 5 get a hint; a count of 3 looks up GAME/INITIAL_FEEDBACK_3. Missing
        // stats count as 0.
        if (runs >= 0 && runs < NUM_INITIAL_FEEDBACK)
        {
            yield return Wait.Seconds(HINT_LEAD_SECONDS);
            if (m_hint != null)
            {
                m_hint.SceneObject.SetActive(true);
                m_hint.Transform.LocalScale = Vector3.Zero;
                m_hint.Value = Localisation.Localise(TERM_INITIAL_FEEDBACK + runs.ToStringCached());
                TweenManager.Of(Scene).Scale(m_hint.Transform, Vector3.One, HINT_POP_SECONDS).SetEase(Ease.OutBack);
            }
            Sound.Play(SoundDefines.UI_APPEAR, 1f, 1f);
            yield return Wait.Seconds(HINT_SETTLE_SECONDS);
        }

        // The offer opens before the last wait, so a press during it is kept in m_result and read
        // when the loop is reached.
        if (setup.allowRevive)
            ShowReviveOffer();
        // With both records and a hint, the waits up to here add up to 3 seconds; with none of
        // them, 0.5.
        yield return Wait.Seconds(REVIVE_SECONDS);

        Sound.Play(SoundDefines.UI_APPEAR, 0.4f, 1f);
        if (m_tapToContinue != null)
        {
            m_tapToContinue.SceneObject.SetActive(true);
            m_tapToContinue.OnClick.AddListener(() => m_result = ResultsCompletion.END_SESSION);
        }

        while (m_result == null)
            yield return Wait.NextFrame;
        onComplete(m_result.Value);
    }

    public void ShowReviveOffer()
    {
        if (m_reviveContainer != null)
            m_reviveContainer.SceneObject.SetActive(true);
        if (m_reviveButton == null)
            return;
        // Clearing first leaves a single listener however often the offer is shown.
        m_reviveButton.OnClick.RemoveAllListeners();
        m_reviveButton.OnClick.AddListener(() =>
        {
            // Withdrawing the offer also removes this listener, so a second press cannot answer
            // again.
            HideReviveOffer();
            m_result = ResultsCompletion.REVIVE;
        });
    }

    public void HideReviveOffer()
    {
        if (m_reviveContainer != null)
        {
            TweenManager.Of(Scene).KillTweens(m_reviveContainer.Transform);
            m_reviveContainer.SceneObject.SetActive(false);
        }
        m_reviveButton?.OnClick.RemoveAllListeners();
    }

    /// <summary>
    /// Destroys both heads as well as closing the canvas, and turns off the cameras that were aimed
    /// at them.
    /// </summary>
    public override void Hide()
    {
        base.Hide();
        DestroyHead(ref m_player);
        DestroyHead(ref m_champ);
        m_charRenderer?.Disable();
        m_champRenderer?.Disable();
    }

    Player? MakeHead(ObjectTemplate template, InventoryBase.CatalogItemDefinition? item, Player.Mode mode)
    {
        var head = template.Instantiate<Player>(Scene);
        head?.Init(item, mode);
        return head;
    }

    /// <summary>
    /// Taken by reference so the field itself is cleared; a head already destroyed elsewhere is
    /// only forgotten.
    /// </summary>
    static void DestroyHead(ref Player? head)
    {
        if (head != null && !head.SceneObject.IsDestroyed)
            head.SceneObject.Destroy();
        head = null;
    }

    static void SetText(Text? text, int value)
    {
        if (text != null)
            text.Value = value.ToStringCached();
    }
}

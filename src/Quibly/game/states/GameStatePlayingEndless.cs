using Quibly.Engine;
using ZUQ;
using ZUQ.AdInfo;

namespace Quibly;

public sealed partial class Game
{
    /// <summary>
    /// One endless run: from the hatch until the head falls in. It counts the run's play seconds,
    /// ticks the head bird's countdown, shows the head's best as a goal and, when the head dies, shows
    /// the results (with a revive through a rewarded advert when the run earns one), then ends the
    /// run, saves it and goes home.
    /// </summary>
    public sealed partial class GameStatePlayingEndless
    {
        public const float TUTORIAL_TIME = 0.5f;
        public const float TUT_JUMP_TIME = 0.5f;
        public const int NUM_PAUSING_TUTORIAL_STEPS = 3;
        public const int NUM_TUTORIAL_STEPS = 4;
        public const string SCREEN_GAME = "game";
        public const string TUTORIAL_EVENT_PREFIX = "onb_step_";
        /// <summary>The revive's best-score rule: a run this far toward the head's best (or past it) earns the offer.</summary>
        public const float REVIVE_BEST_RATIO = 0.6f;
        public const int REVIVE_MIN_SCORE = 5;
        public const int REVIVE_MIN_ATTEMPTS = 5;
        /// <summary>Seconds from the results' end to home.</summary>
        public const float RESULTS_TO_HOME_DELAY = 0.5f;

        int m_tutorialStep = -1;
        float m_tutorialTimer;
        bool m_isTutorialSession;
        int m_sessionSeconds;
        bool m_hitNewCheckpoint;
        bool m_readyForNextTutorialStep;
        int m_numTutorialJumps;
        Action? m_onSecond;
        Player.OnPlayerJumpDelegate? m_onJump;
        Player? m_jumpSource;
        TimeManager? m_secondsFrom;
        SequenceHandle m_resultsSequence;

        /// <summary>The adverts the run asks for a revive (the root's by default).</summary>
        public Func<IGameAdverts?> AdvertsSource { get; set; } = static () => Adverts;

        /// <summary>
        /// Shows the results and calls back with the player's choice; the interface root's by default.
        /// A results screen that ends without an answer counts as the player carrying on.
        /// </summary>
        public Func<UIResults.ResultsSetup, Action<UIResults.ResultsCompletion>, IEnumerator<Wait>?> ShowResults { get; set; } =
            static (setup, onComplete) => Ui?.ShowResults(setup, onComplete);

        public int TutorialStep => m_tutorialStep;
        public float TutorialTimer => m_tutorialTimer;
        public bool IsTutorialSession => m_isTutorialSession;
        public int SessionSeconds => m_sessionSeconds;
        public bool HitNewCheckpoint => m_hitNewCheckpoint;
        public bool ReadyForNextTutorialStep => m_readyForNextTutorialStep;
        public int NumTutorialJumps => m_numTutorialJumps;
        public SequenceHandle ResultsSequence => m_resultsSequence;

        Game? Root => GameParent ?? Instance;

        public override void OnEnter(GameStateMachine.GameStateBase.EntryDataBase? entryData)
        {
            var player = Player;
            ShowGoal(player?.Item);
            Ui?.InitSession();
            if (player != null)
                Camera?.SetMode(GameCamera.CameraMode.PLAYING, player.Transform, false);
            m_secondsFrom = TimeManager;
            m_secondsFrom?.RegisterOnSecond(m_onSecond ??= UpdateOnSecond);

            var level = Level;
            bool tutorial = level?.DoingTutorial == true;
            if (tutorial && player != null)
            {
                m_jumpSource = player;
                player.OnPlayerJump += m_onJump ??= OnPlayerJump;
                m_tutorialStep = 0;
                m_readyForNextTutorialStep = true;
                m_numTutorialJumps = 0;
            }
            else
            {
                m_readyForNextTutorialStep = false;
                m_tutorialStep = -1;
            }
            m_tutorialTimer = 0f;
            m_sessionSeconds = 0;
            m_isTutorialSession = tutorial;
            m_hitNewCheckpoint = false;
            if (PlayerProgress is { } progress)
                progress.NumAttemptsAtSection++;
            Root?.DoGameEventChangeScreen(SCREEN_GAME);
        }

        public override void OnExit()
        {
            if (m_onSecond != null)
                m_secondsFrom?.UnregisterOnSecond(m_onSecond);
            m_secondsFrom = null;
            if (m_jumpSource != null && m_onJump != null)
                m_jumpSource.OnPlayerJump -= m_onJump;
            m_jumpSource = null;
            if (m_resultsSequence.IsRunning)
                m_resultsSequence.Stop();
        }

        public override void UpdateState()
        {
            base.UpdateState();
            if (m_tutorialStep >= 0 && Player != null)
                UpdateTutorial();
        }

        /// <summary>Once a second of the game clock, while a head plays: the head bird's countdown and the run's seconds.</summary>
        public void UpdateOnSecond()
        {
            if (Player == null)
                return;
            Prizes?.UpdateTimer();
            // A due bird would start following the head here; the prize birds come with their own part of the game.
            m_sessionSeconds++;
        }

        public override void OnPlayerDie(Player player)
        {
            if (m_resultsSequence.IsRunning)
                return;
            m_resultsSequence = StateSequences.Start(Root, CoShowResults(player), "GameStatePlayingEndless.CoShowResults");
        }

        /// <summary>The run reached a checkpoint pillar: the attempts at the section start again.</summary>
        public void OnHitCheckpoint()
        {
            m_hitNewCheckpoint = true;
            if (PlayerProgress is { } progress)
                progress.NumAttemptsAtSection = 0;
        }

        /// <summary>The head's best as the run's goal, when the player owns the head and it has one.</summary>
        public static void ShowGoal(InventoryBase.CatalogItemDefinition? newCharacter)
        {
            var player = Player;
            if (newCharacter == null || player == null || HeadRecord(newCharacter.Id) is not { } head || head.best <= 0)
                return;
            bool isGameBest = head.best == PlayerProgress?.HighScore;
            Ui?.ShowBest(player.Transform, head.best.ToString(System.Globalization.CultureInfo.InvariantCulture), isGameBest);
        }

        /// <summary>The owned head's saved record, or none for a head the player does not own.</summary>
        static InventoryOwnedCustomData.Head? HeadRecord(string? id)
        {
            if (string.IsNullOrEmpty(id) || Inventory?.GetOwnedItemById(id) is not { } owned)
                return null;
            return InventoryOwnedCustomData.GetCustomData<InventoryOwnedCustomData.Head>(owned);
        }

        /// <summary>
        /// Whether the run earns a revive offer: never twice in a run, never for a head not owned;
        /// otherwise for a score of 5 or more past 60 % of the head's best, or after five attempts at
        /// the section for a score that beats the last run's.
        /// </summary>
        public bool AllowAdToRevive(Player player)
        {
            if (player.HasRevivedThisSession())
                return false;
            var head = HeadRecord(player.Id);
            if (head == null)
                return false;
            int score = Level?.GetScore() ?? 0;
            var progress = PlayerProgress;
            return AllowRevive(score, head.best, progress?.NumAttemptsAtSection ?? 0, progress?.PrevScore ?? 0);
        }

        /// <summary>The revive rule for a head the player owns and that has not revived in the run.</summary>
        public static bool AllowRevive(int score, int headBest, int attemptsAtSection, int prevScore)
        {
            if (score >= REVIVE_MIN_SCORE && (headBest <= 0 || (float)score / headBest > REVIVE_BEST_RATIO))
                return true;
            return attemptsAtSection >= REVIVE_MIN_ATTEMPTS && prevScore < score;
        }

        public IEnumerator<Wait> CoShowResults(Player player)
        {
            var ui = Ui;
            ui?.TapTutorial?.Hide();
            var adverts = AdvertsSource();
            var offer = adverts != null && AllowAdToRevive(player)
                ? adverts.GetNextReadyAdOffer(AdvertPlacements.REVIVE, AdOfferTimingConfig.AdSelectionType.MOST_OVERDUE) : null;

            var progress = PlayerProgress;
            var setup = new UIResults.ResultsSetup
            {
                score = Level?.GetScore() ?? 0,
                previousProgress = progress?.TotalScore ?? 0,
                prevBest = progress?.HighScore ?? 0,
                headBestPrev = HeadRecord(player.Id)?.best ?? 0,
                head = player.Item,
                allowRevive = offer != null,
            };
            offer?.OnOfferShown();

            var choice = UIResults.ResultsCompletion.END_SESSION;
            if (ShowResults(setup, c => choice = c) is { } showing)
                yield return Wait.For(showing);

            bool revived = false;
            if (choice == UIResults.ResultsCompletion.REVIVE && offer != null && adverts != null)
            {
                MuteAllQuiblySounds();
                yield return Wait.For(adverts.CoShowAdOffer(offer, outcome =>
                {
                    ApplyQuiblySoundPreferences();
                    if (outcome.Completed)
                    {
                        offer.OnOfferShown();
                        revived = true;
                    }
                }));
            }

            if (revived)
            {
                ui?.OnResultsContinue();
                ui?.UiInGame?.ShowAfterRevive();
                player.StartRevive(true);
                yield break;
            }

            EndRun(player);
            ui?.OnResultsContinue();
            Level?.FadePillarScores();
            yield return Wait.Seconds(RESULTS_TO_HOME_DELAY);
            // A due bird would get ready for its spin here; the prize birds come with their own part of the game.
            m_gameState.SwitchState(STATE_HOME);
        }

        /// <summary>
        /// The run is over: the score goes in, the game's and the head's milestones move, the head's
        /// best and total take the run, all saved at once, and the head leaves the world.
        /// </summary>
        public void EndRun(Player player)
        {
            var prizes = Prizes;
            prizes?.Save();
            float playTime = m_isTutorialSession ? 0f : m_sessionSeconds;
            int score = Level?.GetScore() ?? 0;
            var progress = PlayerProgress;
            if (progress != null)
            {
                progress.SubmitScoreEndless(score, player.Id, playTime, m_hitNewCheckpoint, out _, out _, saveGame: false);
                int milestone = NextMilestone(prizes, progress.LastMilestone, PrizeManager.MileStoneType.GLOBAL);
                if (milestone > 0 && progress.TotalScore >= milestone && progress.TotalScore != progress.TotalScorePrev)
                    progress.AwardMilestone(milestone);
            }

            if (HeadRecord(player.Id) is { } head)
            {
                head.UpdateScore(score, out _, out int prevTotal);
                int milestone = NextMilestone(prizes, head.LastMilestone, PrizeManager.MileStoneType.HEAD);
                if (milestone > 0 && head.Total >= milestone && head.Total != prevTotal)
                    head.AwardMilestone(milestone);
            }
            // One save, written through at once, once the run is all counted in: the process can be
            // killed from here on and lose none of it.
            Root?.SaveGame(true);

            player.Destroy();
            Root?.SetPlayer(null);
            Camera?.OnPlayerDeath();
            Level?.OnPlayerDie();
        }

        static int NextMilestone(PrizeManager? prizes, int last, PrizeManager.MileStoneType type) =>
            prizes?.GetNextMileStoneGlobal(last, type) ?? last / 20 * 20 + 20;

        // ---- the tutorial ----

        void UpdateTutorial()
        {
            if (m_readyForNextTutorialStep)
            {
                switch (m_tutorialStep)
                {
                    case 0 when m_tutorialTimer > 1f:
                        StartTutorialStep(0);
                        break;
                    case 1 when m_tutorialTimer > 2f:
                        StartTutorialStep(1);
                        break;
                    case 2 when m_tutorialTimer > 2f:
                        StartTutorialStep(2);
                        // This step completes by itself.
                        if (Root is { } root)
                            root.Scene.Scheduler.Delay(3f, CompleteStepWithoutFeedback, owner: root.SceneObject, name: "GameStatePlayingEndless.CompleteTutorialStep");
                        break;
                    case 3 when m_tutorialTimer > 2f:
                        StartTutorialStep(3);
                        break;
                }
            }
            m_tutorialTimer += m_gameState.Time.UnscaledDeltaTime;
        }

        void CompleteStepWithoutFeedback()
        {
            if (ReferenceEquals(Game.StateCurrent, this))
                CompleteTutorialStep(false);
        }

        void StartTutorialStep(int number)
        {
            var ui = Ui;
            if (number <= 2)
            {
                if (Root is { } root && ui?.TapTutorial is { } tapTutorial)
                    TweenManager.Of(root.Scene).DelayedCall(TUTORIAL_TIME, tapTutorial.Show, unscaled: true);
                m_tutorialTimer = 0f;
                WorldServices.Of(Root?.Scene).LogAnalyticsEvent(TUTORIAL_EVENT_PREFIX + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            m_readyForNextTutorialStep = false;
            ui?.UiInGame?.ShowTutorialStep(number);
            m_tutorialStep++;
            Sound.Play(SoundDefines.UI_APPEAR, 1f, 1f);
        }

        void CompleteTutorialStep(bool feedback)
        {
            if (m_tutorialStep > NUM_TUTORIAL_STEPS - 1 || m_tutorialStep < 0)
                return;
            var ui = Ui;
            ui?.UiInGame?.HideTutorial();
            m_tutorialTimer = 0f;
            m_readyForNextTutorialStep = true;
            m_numTutorialJumps = 0;
            if (feedback)
            {
                ui?.UiInGame?.ShowTutorialFeedback(m_tutorialStep - 1);
                Sound.Play(SoundDefines.CROWD_CLAP, 1f, 1f);
            }
            if (m_tutorialStep < NUM_PAUSING_TUTORIAL_STEPS)
                ui?.TapTutorial?.Hide();
        }

        void FinishTutorial()
        {
            Ui?.UiInGame?.HideTutorial();
            m_tutorialStep = -1;
            Prizes?.RestartTimer();
        }

        /// <summary>The tutorial's jump handler: each step waits for its kind of jump.</summary>
        public void OnPlayerJump()
        {
            if (m_readyForNextTutorialStep)
                return;
            var player = Player;
            switch (m_tutorialStep)
            {
                case 1:
                    if (++m_numTutorialJumps >= 3)
                        CompleteTutorialStep(true);
                    break;
                case 2:
                    if (player != null && player.IsTouchingGround() && IsNearUpsideDown(player.Transform.LocalEulerAngles.Z))
                        CompleteTutorialStep(true);
                    break;
                case 4:
                    if (m_tutorialTimer > 3f && (Level?.GetScore() ?? 0) > 0)
                        FinishTutorial();
                    break;
            }
        }

        /// <summary>Within 50 degrees of 170, the head all but upside down.</summary>
        public static bool IsNearUpsideDown(float degrees) => MathF.Abs(degrees.Wrap(-10f, 350f) - 170f) <= 50f;
    }
}

using System.Numerics;
using Quibly.Engine;
using ZUQ;
using ZUQ.AdInfo;

namespace Quibly;

public sealed partial class Game
{
    /// <summary>
    /// Between runs. On entry the home sequence asks what is due (the what's-new note, the consent
    /// questions), refreshes the prizes, frames the start pillar, shows the post-run advert after a
    /// run and drops the next run's egg; then a tap on the title (or R) hatches the head and starts
    /// the run. One kept handle holds whichever of the home sequence, a mode switch and the run start
    /// is running, so leaving the state stops it and nothing starts twice.
    /// </summary>
    public sealed partial class GameStateHome
    {
        public const int NUM_GAMES_WITH_NEW_HEAD = 3;
        public const int PRIZE_MACHINE_COST = 1;
        public const float SHELL_STRENGTH = 10f;
        public const int AD_REWARD_COINS = 30;
        public const string WHATS_NEW_DIALOG = "dialogWhatsNew";
        public const string COLLECTION_CAMERA_POS = "collectionCameraPos";
        public const string NEW_EGG_BURST = "newEggBurst";
        /// <summary>The tutorial's head starts lying on its side, its jaws toward the first pillar.</summary>
        public const float TUTORIAL_SPIN_RADIANS = 1.553343f;
        public const float NEW_HEAD_SPIN_DEGREES = 10f;
        public const float SPIN_DEGREES = 60f;

        bool m_readyToStart;
        Egg? m_egg;
        SequenceHandle m_currentSequence;
        Transform? collectionCameraPos;
        string m_recentHeadId = "";
        bool m_justWonHead;
        bool m_justWonPrize;
        int m_numGamesLeftWithNewHead;
        float m_shellIntegrity;
        Sound.SoundInstance m_drone;
        bool m_startingRun;

        /// <summary>The adverts the home state asks (the root's by default).</summary>
        public Func<IGameAdverts?> AdvertsSource { get; set; } = static () => Adverts;

        public bool ReadyToStart => m_readyToStart;
        /// <summary>A run start is under way (from the first tap until the switch to the playing state).</summary>
        public bool IsStartingRun => m_startingRun;
        public Egg? HomeEgg => m_egg;
        public SequenceHandle CurrentSequence => m_currentSequence;
        public int NumGamesLeftWithNewHead { get => m_numGamesLeftWithNewHead; set => m_numGamesLeftWithNewHead = value; }
        public string RecentHeadId { get => m_recentHeadId; set => m_recentHeadId = value ?? ""; }
        public bool JustWonHead { get => m_justWonHead; set => m_justWonHead = value; }
        public bool JustWonPrize { get => m_justWonPrize; set => m_justWonPrize = value; }
        public float ShellIntegrity { get => m_shellIntegrity; set => m_shellIntegrity = value; }

        Game? Root => GameParent ?? Instance;

        public override void Init(GameStateMachine parent)
        {
            base.Init(parent);
            if (Root is { } root)
            {
                m_egg = Egg.InstantiateEgg(root.Scene, Vector3.Zero);
                m_egg?.SceneObject.SetActive(false);
            }
        }

        public override void OnEnter(GameStateMachine.GameStateBase.EntryDataBase? entryData)
        {
            m_startingRun = false;
            m_currentSequence = StartSequence(CoSequenceEnterHome(m_gameState.PrevStateID == null, false), "GameStateHome.CoSequenceEnterHome");
        }

        public override void OnExit()
        {
            if (m_currentSequence.IsRunning)
                m_currentSequence.Stop();
        }

        public override void UpdateState()
        {
            base.UpdateState();
            // R starts the run as a tap would, but never in place of the sequence that is running.
            if (Root?.Scene.Input.KeyPressed(Key.R) == true && !m_currentSequence.IsRunning)
                m_currentSequence = StartSequence(CoStartGame(), "GameStateHome.CoStartGame");
        }

        /// <summary>Only endless mode is offered for now; the mode button switches only to a mode that is.</summary>
        public static bool IsModeOffered(GameMode mode) => mode == GameMode.ENDLESS;

        /// <summary>The title's mode button: toward the other mode, once nothing else runs, and only when that mode is offered.</summary>
        public void UiToggleMode()
        {
            if (m_currentSequence.IsRunning || m_startingRun)
                return;
            var current = PlayerOptionsCustom?.GameMode ?? GameMode.ENDLESS;
            var other = current == GameMode.ENDLESS ? GameMode.CHALLENGE : GameMode.ENDLESS;
            if (!IsModeOffered(other))
                return;
            m_currentSequence = StartSequence(SwitchMode(other), "GameStateHome.SwitchMode");
        }

        // ---- the home sequence ----

        public IEnumerator<Wait> CoSequenceEnterHome(bool fromStartup, bool switchingModes)
        {
            m_readyToStart = false;
            m_justWonHead = false;
            m_justWonPrize = false;
            var level = Level;
            level?.InitSession();

            var dialogs = Ui?.DialogManager;
            var onboarding = Onboarding;
            if (dialogs != null && onboarding != null && onboarding.ShouldTrigger(OnboardingTriggers.WHATS_NEW))
            {
                dialogs.ShowCustomDialog(WHATS_NEW_DIALOG, "");
                yield return Wait.For(dialogs.CoWaitForDialogClose());
                onboarding.AcknowledgePoint(OnboardingTriggers.WHATS_NEW, true);
            }
            var consent = Consent;
            if (dialogs != null && consent != null && consent.IsPromptRequiredAgeGate())
            {
                dialogs.ShowConsentDialog(UIDialogConsent.Setup.Variations.AGE, true);
                yield return Wait.For(dialogs.CoWaitForDialogClose());
            }
            if (dialogs != null && consent != null && consent.IsPromptRequiredTracking())
            {
                dialogs.ShowConsentDialog(UIDialogConsent.Setup.Variations.SERVER_TRACKING, true);
                yield return Wait.For(dialogs.CoWaitForDialogClose());
            }

            if (level?.DoingTutorial != true)
            {
                Ui?.ShowCurrency();
                var prizes = Prizes;
                prizes?.RefreshPrizes();
                var due = prizes?.IsTimeForBird() ?? PrizeManager.PrizeBirdType.TOTAL;
                // The prize birds come with their own part of the game: a due bird with no bird to
                // fly is passed over, and the home goes on as with none due.
                if (PrizeBird(due) != null)
                {
                    Camera?.SetMode(GameCamera.CameraMode.PRIZE, level?.GetSpawnPosTransform(), fromStartup);
                    if (m_justWonHead)
                        yield break;
                }
                else
                {
                    var mode = PlayerOptionsCustom?.GameMode == GameMode.CHALLENGE
                        ? GameCamera.CameraMode.CHALLENGE_OVERVIEW : GameCamera.CameraMode.MENU;
                    Camera?.SetMode(mode, level?.GetSpawnPosTransform(), fromStartup);
                    if (!fromStartup)
                        yield return Wait.For(CoTryShowAd());
                }
            }

            if (!m_justWonPrize)
                yield return Wait.For(CoFinalizeEntrySequence(fromStartup, switchingModes));
            m_readyToStart = true;
        }

        /// <summary>The prize bird of the type, or none: there are no prize birds in the game yet.</summary>
        static Component? PrizeBird(PrizeManager.PrizeBirdType type) => null;

        /// <summary>
        /// The egg and the title: the egg comes at once after a mode switch and after half a second
        /// otherwise, and on the game's start (a mode switch counts as one) with the crowd's clap.
        /// </summary>
        public IEnumerator<Wait> CoFinalizeEntrySequence(bool fromStartup, bool switchingModes)
        {
            // The powerup tray comes with the prize birds.
            if (!switchingModes)
                yield return Wait.Seconds(0.5f);
            yield return Wait.For(CoSpawnEgg(fromStartup));
            Ui?.ShowTitle(Level?.DoingTutorial == true);
        }

        public IEnumerator<Wait> CoSpawnEgg(bool fromStartup)
        {
            if (Player != null || m_egg == null)
                yield break;
            if (fromStartup)
            {
                yield return Wait.NextFrame;
                yield return Wait.NextFrame;
                yield return Wait.Seconds(0.5f);
                Sound.Play(SoundDefines.CROWD_CLAP, 1f, 1f);
            }
            m_egg.SceneObject.SetActive(true);
            m_egg.InitGameEgg(NextRunHead());
            var target = Level?.GetSpawnPos() ?? Vector3.Zero;
            yield return Wait.For(m_egg.AppearOnHomeScreen(target));

            if (Inventory?.GetActivePowerup() is { } powerup)
            {
                yield return Wait.Seconds(0.25f);
                // The tray's icon flies to the egg once there is a powerup tray.
                ApplyPowerUp(powerup.Id);
                yield return Wait.Seconds(0.25f);
            }
        }

        /// <summary>The head for the next run: the newly won one for its runs, otherwise a random owned head.</summary>
        InventoryBase.CatalogItemDefinition? NextRunHead()
        {
            var inventory = Inventory;
            if (inventory == null)
                return null;
            if (m_numGamesLeftWithNewHead > 0 && inventory.GetOwnedItemById(m_recentHeadId) is { } recent)
                return inventory.GetCatalogItemById(recent.Id);
            var random = inventory.GetRandomOwned(InventoryQuibly.ITEM_CLASS_HEAD);
            return random != null ? inventory.GetCatalogItemById(random.Id) : null;
        }

        public IEnumerator<Wait> SwitchMode(GameMode gameMode)
        {
            var ui = Ui;
            if (ui != null)
                yield return Wait.For(ui.FadeToWhite());
            if (PlayerOptionsCustom is { } options)
                options.GameMode = gameMode;
            Level?.SwitchMode(gameMode, false);
            ui?.TitleSetMode(PlayerOptionsCustom?.GameMode ?? gameMode);
            ui?.FadeFromWhite();
            m_egg?.SceneObject.SetActive(false);
            ui?.HideTitle();
            yield return Wait.For(CoSequenceEnterHome(true, true));
        }

        // ---- the post-run advert ----

        public static string PostRunPlacement(GameMode mode) =>
            mode == GameMode.CHALLENGE ? AdvertPlacements.POST_RUN_CHALLENGE : AdvertPlacements.POST_RUN;

        public IEnumerator<Wait> CoTryShowAd()
        {
            var adverts = AdvertsSource();
            if (adverts == null)
                yield break;
            bool shown = false;
            string placement = PostRunPlacement(PlayerOptionsCustom?.GameMode ?? GameMode.ENDLESS);
            yield return Wait.For(adverts.TryShowAdSlot(placement, outcome => shown = OnPostRunAdComplete(outcome),
                AskRewardedOffer, AskTargetedAdsConsent));
            if (shown)
                yield return Wait.Seconds(0.5f);
        }

        /// <summary>The post-run advert ended: the sounds come back; a watched rewarded advert pays its coins. True when an advert was shown.</summary>
        public static bool OnPostRunAdComplete(AdvertOutcome outcome)
        {
            ApplyQuiblySoundPreferences();
            if (!outcome.Completed)
                return false;
            if (outcome.adOfferType == AdOfferTimingConfig.AdOfferTypes.REWARDED)
            {
                Inventory?.AddCurrency(AD_REWARD_COINS);
                Ui?.UpdateCurrency(0, false);
            }
            return true;
        }

        static void AskRewardedOffer(Action<DialogResult> answer)
        {
            var dialogs = Ui?.DialogManager;
            if (dialogs == null)
            {
                answer(DialogResult.NO);
                return;
            }
            dialogs.ShowDialogGeneric(GameTermDefines.AD_REWARD_TITLE,
                Localisation.LocaliseWithInsertions(GameTermDefines.AD_REWARD_BODY, AD_REWARD_COINS),
                result =>
                {
                    if (result == DialogResult.YES)
                        MuteAllQuiblySounds();
                    answer(result);
                },
                "ZUQ/YES", "ZUQ/NO", null, UIDialogManager.LocaliseFlags.TITLE | UIDialogManager.LocaliseFlags.BUTTONS);
        }

        static void AskTargetedAdsConsent(Action<DialogResult> answer)
        {
            var dialogs = Ui?.DialogManager;
            if (dialogs == null)
                answer(DialogResult.OTHER);
            else
                dialogs.ShowConsentDialog(UIDialogConsent.Setup.Variations.TARGETTED_ADS, true, answer);
        }

        // ---- the run start ----

        /// <summary>
        /// Starts the run, once per home visit: a second tap or R while a start is under way starts
        /// nothing. The start runs as the home state's kept sequence, so it lives on when whatever
        /// asked for it (the title) goes away.
        /// </summary>
        public IEnumerator<Wait> CoStartGame()
        {
            if (!m_readyToStart || m_startingRun)
                yield break;
            m_startingRun = true;
            m_readyToStart = false;
            if (m_currentSequence.IsRunning)
            {
                // Asked from inside the kept sequence itself (R, or a won egg's last tap).
                yield return Wait.For(CoRunStart());
                yield break;
            }
            var start = StartSequence(CoRunStart(), "GameStateHome.CoRunStart");
            m_currentSequence = start;
            yield return Wait.For(start);
        }

        IEnumerator<Wait> CoRunStart()
        {
            var ui = Ui;
            var level = Level;
            ui?.HideTitle();
            if (level?.DoingTutorial != true)
                ui?.ShowCurrency();

            InventoryBase.CatalogItemDefinition? newCharacter = null;
            if (Player == null)
            {
                newCharacter = m_egg?.GetItem();
                CreatePlayer(newCharacter);
                m_egg?.Hatch();
                m_numGamesLeftWithNewHead = Math.Max(0, m_numGamesLeftWithNewHead - 1);
            }
            var player = Player;
            if (player == null)
            {
                Log.Error("GameStateHome: no head to start the run with");
                m_startingRun = false;
                yield break;
            }

            var inventory = Inventory;
            if (inventory?.GetActivePowerup() is { } powerup)
            {
                player.ApplyPowerup(inventory.GetCatalogItemById(powerup.Id));
                inventory.ConsumeItem(powerup.Id, 1);
            }
            player.InitSession(true, false);

            if (m_numGamesLeftWithNewHead == NUM_GAMES_WITH_NEW_HEAD - 1 && newCharacter != null)
            {
                yield return Wait.For(CoShowNewHead(newCharacter));
                if (NeedsNotificationsPrompt())
                {
                    player.SetSimulated(false);
                    yield return Wait.For(CoPromptForNotifications(NotificationDefines.NotificationIds.NOTIFY_ID_NEW_ITEMS, true));
                    player.SetSimulated(true);
                }
            }

            if (PlayerOptionsCustom?.GetCustomOptionInt(PlayerOptionsCustom.OPTION_USE_ARROW) != 0
                && ui?.TutorialJumpPointer is { } pointerTemplate && Root is { } root)
            {
                var pointer = pointerTemplate.Instantiate<TutorialJumpPointer>(root.Scene);
                if (pointer != null)
                {
                    pointer.CurrentHead = static () => Player;
                    pointer.AddToPlayer(player);
                }
            }

            if (m_justWonHead)
            {
                Camera?.SetMode(GameCamera.CameraMode.PLAYING, player.Transform, false);
                yield return Wait.Seconds(0.5f);
                m_justWonHead = false;
            }

            string next = PlayerOptionsCustom?.GameMode == GameMode.CHALLENGE ? STATE_PLAYING_CHALLENGE : STATE_PLAYING_ENDLESS;
            m_gameState.SwitchState(next);
        }

        /// <summary>The spin a new run's head starts with, in degrees about z.</summary>
        public static float StartSpinDegrees(bool tutorial, int gamesLeftWithNewHead)
        {
            if (tutorial)
                return TUTORIAL_SPIN_RADIANS * (180f / MathF.PI);
            float range = gamesLeftWithNewHead == NUM_GAMES_WITH_NEW_HEAD ? NEW_HEAD_SPIN_DEGREES : SPIN_DEGREES;
            return EngineRandom.Range(-range, range);
        }

        /// <summary>The run's head, made from its template where the egg stands and given its start spin.</summary>
        public Player? CreatePlayer(InventoryBase.CatalogItemDefinition? item)
        {
            var root = Root;
            if (root == null || item == null)
                return null;
            var template = LoadPlayerTemplate(root.Scene.Resources, item.Id);
            var position = m_egg?.Transform.Position ?? Level?.GetSpawnPos() ?? Vector3.Zero;
            var player = template?.Instantiate<Player>(root.Scene, null, position);
            if (player == null)
                return null;
            float spin = StartSpinDegrees(Level?.DoingTutorial == true, m_numGamesLeftWithNewHead);
            player.Transform.LocalEulerAngles = new Vector3(0f, 0f, spin);
            player.Init(item, Quibly.Player.Mode.PLAYING);
            root.SetPlayer(player);
            return player;
        }

        /// <summary>The new head's card, before its first run; with no card screen the head goes straight on.</summary>
        public IEnumerator<Wait> CoShowNewHead(InventoryBase.CatalogItemDefinition newCharacter)
        {
            var eggPos = m_egg?.Transform.Position ?? Vector3.Zero;
            var burst = Particles?.Spawn(NEW_EGG_BURST, eggPos);
            int burstGeneration = burst?.SpawnGeneration ?? 0;
            Sound.Stop(m_drone, Sound.SoundStopMode.ALLOW_FADE_OUT);
            m_drone = default;
            Sound.Play(SoundDefines.NEW_CHARACTER, 1f, 1f);
            Sound.Play(SoundDefines.CROWD_CHEER, 1f, 1f);
            var ui = Ui;
            var player = Player;
            if (ui == null || !ui.ShowCharacterCard(newCharacter, true))
                yield break;

            player?.SetFrozen(true);
            var level = Level;
            level?.SceneObject.SetActive(false);
            // The card offers its tap-to-continue after two seconds.
            yield return Wait.Seconds(2f);
            while (ui.IsCharacterCardShowing)
                yield return Wait.NextFrame;
            if (burst != null && burst.IsSpawnedAs(burstGeneration))
                burst.Despawn();
            Sound.Play(SoundDefines.SINGLE_HIT, 1f, 1f);
            Sound.Play(SoundDefines.CROWD_CLAP, 1f, 1f);
            level?.SceneObject.SetActive(true);
            player?.SetFrozen(false);
        }

        // ---- notifications ----

        public bool NeedsNotificationsPrompt() =>
            (Stats?.GetStatPersistent(PrizeManager.STAT_PRIZE_MACHINE_PLAYS) ?? 0f) >= 2f
            && PlayerOptions?.Notifications == NotificationState.UNREQUESTED;

        public IEnumerator<Wait> CoPromptForNotifications(NotificationDefines.NotificationIds notificationId, bool firstTime)
        {
            var dialogs = Ui?.DialogManager;
            if (dialogs == null)
                yield break;
            string title = Localisation.Localise(notificationId == NotificationDefines.NotificationIds.NOTIFY_ID_NEW_ITEMS
                ? GameTermDefines.NOTIFY_PROMPT_TITLE_HEAD : GameTermDefines.NOTIFY_PROMPT_TITLE_COIN);
            dialogs.ShowNotificationsDialog(title, notificationId, firstTime);
            yield return Wait.For(dialogs.CoWaitForDialogClose());
        }

        // ---- menus and the egg ----

        /// <summary>While a menu screen is open the egg and the pillars hide.</summary>
        public void SetMenuView(bool isMenu)
        {
            m_egg?.SceneObject.SetActive(!isMenu);
            Level?.ShowChunks(!isMenu);
        }

        public void ShowCollection()
        {
            var level = Level;
            if (level?.Mode == GameMode.CHALLENGE)
            {
                Camera?.SetMode(GameCamera.CameraMode.COLLECTION, level.GetSpawnPosTransform(), true);
                return;
            }
            if (collectionCameraPos == null && Root is { } root)
                collectionCameraPos = root.Scene.CreateObject(COLLECTION_CAMERA_POS).Transform;
        }

        public void HideCollection()
        {
            var mode = PlayerOptionsCustom?.GameMode == GameMode.CHALLENGE
                ? GameCamera.CameraMode.CHALLENGE_OVERVIEW : GameCamera.CameraMode.MENU;
            Camera?.SetMode(mode, Level?.GetSpawnPosTransform(), true);
        }

        /// <summary>How far the won egg has cracked, 0 to 1.</summary>
        public float GetEggCrackProgress() => Math.Clamp(1f - m_shellIntegrity / SHELL_STRENGTH, 0f, 1f);

        /// <summary>The run's powerup shown on the egg, with its sound and burst.</summary>
        public void ApplyPowerUp(string id)
        {
            m_egg?.ApplyPowerUp(id);
            string? sound = id switch
            {
                InventoryQuibly.POWERUP_REVIVE => SoundDefines.REVIVE_COLLECT,
                InventoryQuibly.POWERUP_HIGH_JUMP => SoundDefines.HIGH_JUMP_COLLECT,
                InventoryQuibly.POWERUP_BIGGER => SoundDefines.BIGGER_COLLECT,
                _ => null,
            };
            if (sound != null)
                Sound.Play(sound, 1f, 1f);
            if (m_egg != null)
                Particles?.Spawn(id + ParticleNames.EXPLODE_SUFFIX, m_egg.Transform.Position);
        }

        SequenceHandle StartSequence(IEnumerator<Wait> routine, string name) => StateSequences.Start(Root, routine, name);
    }
}

/// <summary>The game states' sequences run on the root's scheduler, owned by the root's object.</summary>
static class StateSequences
{
    public static SequenceHandle Start(Game? root, IEnumerator<Wait> routine, string name)
    {
        if (root == null)
        {
            Log.Error("Game state: no game root to run '" + name + "' on");
            return default;
        }
        return root.Scene.Scheduler.Start(routine, name, root.SceneObject);
    }
}

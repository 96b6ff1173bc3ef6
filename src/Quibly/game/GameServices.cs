using ZUQ;

namespace Quibly;

public sealed partial class Game
{
    /// <summary>
    /// What the player progress reaches outside itself, through the framework root: the game clock,
    /// the persistent stats, the root's save, the game-services leaderboards and the game's analytics
    /// handler.
    /// </summary>
    sealed class ProgressServices : PlayerProgress.IProgressServices
    {
        readonly Game m_game;

        public ProgressServices(Game game) => m_game = game;

        public DateTime Now => m_game.GameNow;

        public void AdjustPersistentStat(string name, float delta) => Stats?.AdjustStat(name, delta, true);

        public float GetPersistentStat(string name) => PersistentStat(name);

        public void SubmitScore(string leaderboard, int score) => GameServicesFeature.SubmitScoreCombined(score, leaderboard);

        public void ReportRunComplete(int totalRuns, int score, bool checkpointReached) => AnalyticsHandler.RunComplete(totalRuns, score, checkpointReached);

        public void SaveGame() => m_game.SaveGame(false);
    }

    /// <summary>What the game publishes for the desktop's game services: the head being played and the leaderboard screen.</summary>
    void PublishGameServicesHooks(FeatureManager features)
    {
        features.SetSharedProperty(DesktopGameServices.PROPERTY_HEAD_PLAYED, (Func<string, string>)HeadPlayedFor);
        features.SetSharedProperty(DesktopGameServices.PROPERTY_LEADERBOARD_SCREEN, new LeaderboardScreen());
    }

    /// <summary>
    /// The head a board's score was made with. A score can reach the board a while after its run
    /// (it waits for the sign-in), so the best score names the head that set it; the other boards
    /// name the head in play, else that same head.
    /// </summary>
    static string HeadPlayedFor(string leaderboardId)
    {
        string? best = PlayerProgress?.HighScoreId;
        string? playing = Player?.Id;
        return (leaderboardId == GameServicesDefines.LEADERBOARD_BEST_SCORE ? best ?? playing : playing ?? best) ?? "";
    }

    /// <summary>The platform's leaderboard screen is the game's own, over the current screen.</summary>
    sealed class LeaderboardScreen : ILeaderboardScreen
    {
        public void ShowLeaderboard(string leaderboardId) => Ui?.Leaderboard?.Open(leaderboardId);
    }

    /// <summary>
    /// What the prize manager reaches outside itself: the game clock, stats, progress, the catalog
    /// and the tuning; a won prize goes to the game's analytics handler. Support lines go to the
    /// support log (and the log); the notification providers go to the notification feature.
    /// </summary>
    sealed class PrizeServices : PrizeManager.IPrizeServices
    {
        readonly Game m_game;

        public PrizeServices(Game game) => m_game = game;

        public DateTime Now => m_game.GameNow;

        public float GetPersistentStat(string name) => PersistentStat(name);

        public int RunsSincePrize
        {
            get => m_game.m_playerProgress.GetState().RunsSincePrize;
            set => m_game.m_playerProgress.GetState().RunsSincePrize = value;
        }

        public int CurrentChallengeSection => m_game.m_playerProgress.GetState().CurrentChallengeSection;

        public bool ShouldDoTutorial => Game.ShouldDoTutorial();

        public bool HasActivePowerup => m_game.m_inventory?.GetActivePowerup() != null;

        public string? ItemClassOf(string itemId) => m_game.m_inventory?.GetCatalogItemById(itemId)?.ItemClass;

        public void GetUnownedItemIds(string itemClass, List<string> into)
        {
            var inventory = m_game.m_inventory;
            if (inventory == null)
                return;
            int count = inventory.GetUnownedItems(itemClass, out var unowned);
            for (int i = 0; i < count; i++)
                into.Add(unowned[i].Id);
        }

        public int CountCatalogItems(string itemClass) => m_game.m_inventory?.GetCatalogItemsByClass(itemClass)?.Count ?? 0;

        public float NewPrizeIntervalHours => m_game.m_flowTesting.NewPrizeIntervalHours;

        public float NewCoinsIntervalHours => m_game.m_flowTesting.NewCoinsIntervalHours;

        public float PrizeTimeModifier => m_game.m_flowTesting.PrizeTimeModifier;

        public IGameSave Save => m_game.RootSave;

        public void SupportLog(string line) => SupportData.Log(line);

        public void ReportGotPrize(PrizeManager.PrizeBirdType type, PrizeManager.PrizeStateData.PrizeRecord record) => AnalyticsHandler.ReportGotPrize(record);

        public bool HasNotifications => GetFeature<NotificationFeature>() != null;

        public void RegisterNotification(int id, int priority, Func<PrizeManager.PrizeNotification?> provider) =>
            GetFeature<NotificationFeature>()?.RegisterNotification(id, priority,
                () => provider() is { } n ? new NotificationFeature.NotificationInfo(n.Body, n.Action, n.Delay) : null);
    }

    /// <summary>
    /// What the backend client reaches: the game clock and frame time, the save, the settings and
    /// version, the terms, the inventory, stats and progress, the dialogs, the crash trail, the
    /// analytics handler and the root's scheduler.
    /// </summary>
    sealed class CentralServices : VelkorineCentralClient.IServices
    {
        readonly Game m_game;

        public CentralServices(Game game) => m_game = game;

        public TimeManager Clock => TimeManager!;

        public Quibly.Engine.GameTime Time => m_game.Scene.Time;

        public GameSave Save => m_game.RootSave;

        public GameSettings? Settings => GameSettings;

        public int Version => m_game.Version;

        public string CompleteVersionId => m_game.CompleteVersionId;

        public string LanguageCode => Localisation.GetLanguageCode();

        public string Localise(string term) => Localisation.Localise(term);

        public InventoryBase? Inventory => m_game.m_inventory;

        public StatsFeature.StatsSet? PersistentStats => Stats?.GetStatsPersistent();

        public PlayerProgress? Progress => m_game.m_playerProgress.GetState();

        public void ShowOkDialog(string title, string body, Action<DialogResult> answer) =>
            ZUQUI?.DialogManager.ShowDialogOk(title, body, answer, UIDialogManager.LocaliseFlags.BUTTONS);

        public void ReportCrashLog(string line) => GetFeature<CrashReportingFeature>()?.ReportLog(line);

        public void ReportFailedFetch() => AnalyticsHandler.ReportFailedFetch();

        public void StartSequence(IEnumerator<Quibly.Engine.Wait> sequence, string name) =>
            m_game.Scene.Scheduler.Start(sequence, name, m_game.SceneObject);
    }
}

using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// Decides when the two prize birds visit home and what their drums hold. The head bird's drum
/// (new heads and powerups) refills on a fixed game-clock interval and the bird comes when a
/// countdown of play seconds runs out; the coin bird's drum (coin bundles) refills on its own
/// interval, after which the bird comes at once. The design values are the record "prizeManager";
/// the state is saved under "Prizes" by this manager whenever it changes. Everything outside the
/// manager (clock, stats, catalog, progress, tuning) is reached through <see cref="IPrizeServices"/>.
/// </summary>
public sealed partial class PrizeManager
{
    /// <summary>What the manager needs from the rest of the game.</summary>
    public interface IPrizeServices
    {
        /// <summary>The game clock (<see cref="TimeManager.NowAntiTamper"/>).</summary>
        DateTime Now { get; }
        float GetPersistentStat(string name);
        /// <summary>The player progress's finished runs since the last head prize.</summary>
        int RunsSincePrize { get; set; }
        int CurrentChallengeSection { get; }
        bool ShouldDoTutorial { get; }
        bool HasActivePowerup { get; }
        /// <summary>The catalog entry's item class, or null when the catalog has no such id.</summary>
        string? ItemClassOf(string itemId);
        /// <summary>Appends the ids of the class's catalog entries the player does not own, in catalog order.</summary>
        void GetUnownedItemIds(string itemClass, List<string> into);
        int CountCatalogItems(string itemClass);
        float NewPrizeIntervalHours { get; }
        float NewCoinsIntervalHours { get; }
        float PrizeTimeModifier { get; }
        IGameSave Save { get; }
        void SupportLog(string line);
        void ReportGotPrize(PrizeBirdType type, PrizeStateData.PrizeRecord record);
        bool HasNotifications { get; }
        void RegisterNotification(int id, int priority, Func<PrizeNotification?> provider);
    }

    /// <summary>A local notification to schedule: fire after <paramref name="Delay"/>.</summary>
    public sealed record PrizeNotification(TimeSpan Delay, string Body, string Action);

    public enum PrizeBirdType
    {
        HEAD = 0,
        COIN = 1,
        /// <summary>Also "none".</summary>
        TOTAL = 2,
    }

    public enum MileStoneType
    {
        GLOBAL = 0,
        HEAD = 1,
    }

    public enum PrizeEggType
    {
        HEAD = 0,
        POWERUP = 1,
        COINS = 2,
    }

    public enum PrizePaymentType
    {
        COINS = 0,
        AD = 1,
    }

    public const string RESOURCE_NAME = "prizeManager";
    public const string SAVE_KEY = "Prizes";
    public const int MAX_PRIZES = 8;
    public const int PRIZE_TOP_UP_LEVEL = 6;
    public const int MAX_HEADS_DAILY = 3;
    public const int PRIZE_MACHINE_PRE_SHOW_SECONDS = 300;

    public const string STAT_PRIZE_MACHINE_PLAYS = "prizeMachinePlays";
    public const string STAT_COIN_MACHINE_PLAYS = "coinMachinePlays";

    const string ITEM_CLASS_HEAD = InventoryQuibly.ITEM_CLASS_HEAD;
    const int NOTIFY_PRIORITY = 1;
    const int INITIAL_PRIZE_AMOUNT = 3;
    const int TOP_UP_POWERUP_AMOUNT = 3;
    const int MAX_INITIAL_PRIZES = 8;
    /// <summary>A head refill further away than this means the clock went back under the stamp.</summary>
    const double MAX_DAYS_TO_NEXT_REFILL = 3.0;
    const double MILLIS_PER_HOUR = 3_600_000.0;

    // Design data: the record "prizeManager".
    /// <summary>Soft coins per paid head-bird play.</summary>
    public int m_costToPlay;
    /// <summary>The countdown in play seconds after the n-th head-bird play, while n is below the length.</summary>
    public int[] m_initialPrizeSeconds = Array.Empty<int>();
    /// <summary>The challenge section the head bird needs while "prizeMachinePlays" is below the length.</summary>
    public int[] m_initialPrizeMinRuns = Array.Empty<int>();
    /// <summary>The random countdown range once the initial table is used up; max excluded.</summary>
    public int m_ongoingPrizeSecondsMin;
    public int m_ongoingPrizeSecondsMax;
    /// <summary>The starting head-bird drum (at most 8 used).</summary>
    public string[] m_initialPrizes = Array.Empty<string>();
    /// <summary>The coin bird's prizes, used in rotation.</summary>
    public List<PrizeDefinition> m_coinPrizeDefinitions = new();
    /// <summary>Powerups for the early refills, indexed by "prizeMachinePlays" - 1.</summary>
    public string[] m_initialPowerupTopup = Array.Empty<string>();
    /// <summary>Powerups picked at random once the early list is used up.</summary>
    public List<PrizeDefinition> m_powerupPrizes = new();

    IPrizeServices? m_services;
    StateSaveContainer<PrizeStateData>? m_container;
    readonly List<string> m_unownedHeads = new();

    IPrizeServices Services => m_services ?? throw new InvalidOperationException("PrizeManager used before Init");

    /// <summary>The saved prize state (after <see cref="Init"/>).</summary>
    public PrizeStateData State => m_container?.State ?? throw new InvalidOperationException("PrizeManager used before Init");

    /// <summary>
    /// The design record "prizeManager", or null with one error line when it is missing or cannot be
    /// read. An empty powerup list loads but is reported here, long before a refill throws on it.
    /// </summary>
    public static PrizeManager? Load(ResourceRegistry resources)
    {
        var manager = DesignRecords.Load<PrizeManager>(resources, RESOURCE_NAME, nameof(PrizeManager), static m => m.NullPrizeId());
        if (manager == null)
            return null;
        if (manager.m_powerupPrizes.Count == 0)
            Log.Error("PrizeManager: m_powerupPrizes is empty; the first refill that needs a powerup will fail");
        return manager;
    }

    // The id lists are plain arrays, whose null entries the record reader lets through.
    string? NullPrizeId()
    {
        int i = Array.FindIndex(m_initialPrizes, id => id == null);
        if (i >= 0)
            return nameof(m_initialPrizes) + "[" + i + "]";
        int j = Array.FindIndex(m_initialPowerupTopup, id => id == null);
        return j >= 0 ? nameof(m_initialPowerupTopup) + "[" + j + "]" : null;
    }

    /// <summary>
    /// Loads the saved state (dropping drum records whose item the catalog lacks), refreshes the head
    /// drum, and registers the two notification providers when the game has notifications.
    /// </summary>
    public void Init(IPrizeServices services)
    {
        m_services = services;
        m_container = new StateSaveContainer<PrizeStateData>(SAVE_KEY, services.Save);
        m_container.LoadState();
        int dropped = DropUnknownPrizes(State.currentPrizes) + DropUnknownPrizes(State.currentCoinPrizes);
        if (dropped > 0)
            Save();
        RefreshPrizes();
        if (services.HasNotifications)
        {
            services.RegisterNotification((int)NotificationDefines.NotificationIds.NOTIFY_ID_NEW_ITEMS, NOTIFY_PRIORITY, OnSetNewPrizesNotification);
            services.RegisterNotification((int)NotificationDefines.NotificationIds.NOTIFY_ID_NEW_COINS, NOTIFY_PRIORITY, OnSetNewCoinsNotification);
        }
    }

    int DropUnknownPrizes(List<PrizeStateData.PrizeRecord> drum)
    {
        int before = drum.Count;
        drum.RemoveAll(record =>
        {
            string? id = record?.prize?.itemId;
            if (id != null && Services.ItemClassOf(id) != null)
                return false;
            Log.Error("PrizeManager: dropped a saved prize " + (id == null ? "without an item" : "for '" + Log.OneLine(id) + "', which the catalog does not hold"));
            return true;
        });
        return before - drum.Count;
    }

    /// <summary>The head-bird refill; run by <see cref="Init"/> and on every entry to home outside the tutorial.</summary>
    public void RefreshPrizes()
    {
        var state = State;
        var now = Services.Now;
        if (TimeUntilRefill(PrizeBirdType.HEAD) > TimeSpan.FromDays(MAX_DAYS_TO_NEXT_REFILL))
        {
            Services.SupportLog("Prizes: Next Prize time was over 3 days away. Resetting time");
            SetLastPrizesTime(now, PrizeBirdType.HEAD);
        }

        var drum = state.currentPrizes;
        if (state.lastNewPrizesTime == 0)
        {
            drum.Clear();
            SetNextPrizeTime(false);
            int count = Math.Min(MAX_INITIAL_PRIZES, m_initialPrizes.Length);
            for (int i = 0; i < count; i++)
            {
                if (Services.ItemClassOf(m_initialPrizes[i]) != null)
                    drum.Add(NewRecord(m_initialPrizes[i], INITIAL_PRIZE_AMOUNT));
            }
            SetLastPrizesTime(now, PrizeBirdType.HEAD);
            AcknowledgeNewPrizes();
            return;
        }

        if (TimeUntilRefill(PrizeBirdType.HEAD) <= TimeSpan.Zero)
        {
            if (drum.Count > MAX_PRIZES - 1)
                drum.RemoveAll(IsHead);
            AddPrizes(MAX_PRIZES, true);
            if (drum.Exists(r => r.state == PrizeStateData.PrizeRecord.State.UNACKED && IsHead(r)))
                state.secondsUntilNextPrize = 0;
            SetLastPrizesTime(now, PrizeBirdType.HEAD);
        }
        else if (drum.Count < PRIZE_TOP_UP_LEVEL)
        {
            AddPrizes(PRIZE_TOP_UP_LEVEL, false);
        }
        else
        {
            return;
        }
        Save();
    }

    /// <summary>
    /// Adds prizes to the head drum until it holds <paramref name="totalWanted"/>: first unowned heads
    /// (when allowed; at most about 3 a refill, fewer as the collection fills), then powerups.
    /// </summary>
    public void AddPrizes(int totalWanted, bool allowHeads)
    {
        var drum = State.currentPrizes;
        int slots = totalWanted - drum.Count;

        m_unownedHeads.Clear();
        Services.GetUnownedItemIds(ITEM_CLASS_HEAD, m_unownedHeads);
        m_unownedHeads.Shuffle(0);
        int headLimit = allowHeads ? HeadLimit(m_unownedHeads.Count) : 0;

        int considered = 0;
        while (considered < m_unownedHeads.Count && considered < slots && considered < headLimit)
        {
            string id = m_unownedHeads[considered];
            if (!drum.Exists(r => r.prize?.itemId == id))
                drum.Add(NewRecord(id, 1));
            considered++;
        }

        // A head already in the drum still takes its slot.
        for (int slot = considered; slot < slots; slot++)
        {
            int index = Math.Max((int)Services.GetPersistentStat(STAT_PRIZE_MACHINE_PLAYS) - 1, 0);
            if (index < m_initialPowerupTopup.Length)
            {
                drum.Add(NewRecord(m_initialPowerupTopup[index], TOP_UP_POWERUP_AMOUNT));
                continue;
            }
            if (m_powerupPrizes.Count == 0)
                throw new InvalidOperationException("No Prize Definitions for Powerups in PrizeManager");
            drum.Add(new PrizeStateData.PrizeRecord { prize = m_powerupPrizes.PickRandom()!.Copy() });
        }
    }

    /// <summary>ceil(unowned / all heads x 3): the fuller the collection, the fewer new heads a refill brings.</summary>
    int HeadLimit(int unowned)
    {
        int allHeads = Services.CountCatalogItems(ITEM_CLASS_HEAD);
        if (allHeads <= 0)
        {
            Log.Error("PrizeManager: the catalog holds no head, so no heads are added to the drum");
            return 0;
        }
        return (int)Math.Ceiling(unowned / (double)allHeads * MAX_HEADS_DAILY);
    }

    /// <summary>Fills the coin drum to 8 from the coin list in rotation; run when the coin bird arrives.</summary>
    public void RefreshCoinPrizes()
    {
        var state = State;
        int definitions = m_coinPrizeDefinitions.Count;
        if (definitions == 0 && state.currentCoinPrizes.Count < MAX_PRIZES)
            Log.Error("PrizeManager: m_coinPrizeDefinitions is empty, so the coin bird's drum cannot be filled");
        while (definitions > 0 && state.currentCoinPrizes.Count < MAX_PRIZES)
        {
            int index = ((state.coinPrizesAdded % definitions) + definitions) % definitions;
            state.currentCoinPrizes.Add(new PrizeStateData.PrizeRecord { prize = m_coinPrizeDefinitions[index].Copy() });
            state.coinPrizesAdded++;
        }
        Save();
    }

    /// <summary>
    /// Sets the head bird's countdown: the initial table while it lasts, then a random wait (the
    /// shorter wait halves the range), times the tuning's modifier.
    /// </summary>
    public void SetNextPrizeTime(bool shorterWait)
    {
        int plays = (int)Services.GetPersistentStat(STAT_PRIZE_MACHINE_PLAYS);
        int seconds;
        if (plays >= 0 && plays < m_initialPrizeSeconds.Length)
        {
            seconds = m_initialPrizeSeconds[plays];
        }
        else
        {
            int min = m_ongoingPrizeSecondsMin;
            int max = m_ongoingPrizeSecondsMax;
            if (shorterWait)
                max = (int)(min + (max - (double)min) * 0.5);
            seconds = EngineRandom.Range(min, max);
        }
        float modifier = Services.PrizeTimeModifier;
        if (float.IsNaN(modifier))
        {
            Log.Error("PrizeManager: the prize time modifier is not a number; counting it as 1");
            modifier = 1f;
        }
        // A huge modifier saturates rather than wrapping round to a negative countdown.
        State.secondsUntilNextPrize = (int)Math.Clamp(Math.Truncate(seconds * (double)modifier), int.MinValue, int.MaxValue);
    }

    /// <summary>Which bird is due now: COIN, HEAD or TOTAL (none).</summary>
    public PrizeBirdType IsTimeForBird()
    {
        if (Services.HasActivePowerup || Services.ShouldDoTutorial)
            return PrizeBirdType.TOTAL;
        int plays = (int)Services.GetPersistentStat(STAT_PRIZE_MACHINE_PLAYS);
        bool firstCoinVisitWaits = Services.GetPersistentStat(STAT_COIN_MACHINE_PLAYS) == 0 && Services.RunsSincePrize < 3;
        if (plays >= 2 && !firstCoinVisitWaits && TimeUntilRefill(PrizeBirdType.COIN) <= TimeSpan.Zero)
            return PrizeBirdType.COIN;
        if (State.secondsUntilNextPrize <= 0 &&
            (plays >= m_initialPrizeMinRuns.Length || (plays >= 0 && Services.CurrentChallengeSection >= m_initialPrizeMinRuns[plays])))
            return PrizeBirdType.HEAD;
        return PrizeBirdType.TOTAL;
    }

    /// <summary>The bird whose timer runs out within 300 s (COIN on a tie), or TOTAL; timers only.</summary>
    public PrizeBirdType GetPrizeBirdAppearingSoon()
    {
        double coin = Math.Max(GetSecondsTillNewPrizes(PrizeBirdType.COIN), 0);
        double head = Math.Max(State.secondsUntilNextPrize, 0);
        if (head < PRIZE_MACHINE_PRE_SHOW_SECONDS || coin < PRIZE_MACHINE_PRE_SHOW_SECONDS)
            return coin <= head ? PrizeBirdType.COIN : PrizeBirdType.HEAD;
        return PrizeBirdType.TOTAL;
    }

    /// <summary>One play second.</summary>
    public void UpdateTimer() => State.secondsUntilNextPrize--;

    public void RestartTimer()
    {
        SetNextPrizeTime(false);
        Save();
    }

    /// <summary>The player declined the head bird: a shorter wait, and the runs count again from 0.</summary>
    public void OnSkipPrizes()
    {
        SetNextPrizeTime(true);
        Services.RunsSincePrize = 0;
        Save();
    }

    /// <summary>After every play: COIN stamps its refill now, HEAD restarts the countdown.</summary>
    public void SetNextPrizeTimer(PrizeBirdType type)
    {
        if (type == PrizeBirdType.COIN)
            SetLastPrizesTime(Services.Now, PrizeBirdType.COIN);
        else if (type == PrizeBirdType.HEAD)
            SetNextPrizeTime(false);
        Save();
    }

    /// <summary>The player won the record from that bird's drum.</summary>
    public void WinPrize(PrizeBirdType type, PrizeStateData.PrizeRecord record)
    {
        if (type == PrizeBirdType.HEAD)
            Services.RunsSincePrize = 0;
        GetCurrentPrizes(type)?.Remove(record);
        Services.ReportGotPrize(type, record);
        Save();
    }

    public int CostToPlay => HasFreePlay() ? 0 : m_costToPlay;

    public bool HasFreePlay() => State.freePlays > 0;

    public void ConsumeFreePlay()
    {
        State.ConsumeFreePlay();
        Save();
    }

    /// <summary>The bird's drum; null for TOTAL.</summary>
    public List<PrizeStateData.PrizeRecord>? GetCurrentPrizes(PrizeBirdType type) => type switch
    {
        PrizeBirdType.HEAD => State.currentPrizes,
        PrizeBirdType.COIN => State.currentCoinPrizes,
        _ => null,
    };

    public bool HasPrizes() => State.currentPrizes.Count > 0;

    /// <summary>How many UNACKED head-drum records are of that item class.</summary>
    public int HasUnAckedPrizes(string itemClass)
    {
        int count = 0;
        foreach (var record in State.currentPrizes)
        {
            if (record.state == PrizeStateData.PrizeRecord.State.UNACKED && ItemClassOf(record) == itemClass)
                count++;
        }
        return count;
    }

    public int GetNumUnacknowlegedEggs() => HasUnAckedPrizes(ITEM_CLASS_HEAD);

    public void AcknowledgeNewPrizes()
    {
        foreach (var record in State.currentPrizes)
            record.AckNewPrize();
        Save();
    }

    /// <summary>Time until that bird's next refill, never below zero.</summary>
    public TimeSpan GetTimeTillNextPrizes(PrizeBirdType type)
    {
        var left = TimeUntilRefill(type);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public double GetSecondsTillNewPrizes(PrizeBirdType type) => GetTimeTillNextPrizes(type).TotalSeconds;

    /// <summary>The refill interval in hours: the tuning's head or coin value.</summary>
    public float GetPrizeIntervalHours(PrizeBirdType type) => type switch
    {
        PrizeBirdType.HEAD => Services.NewPrizeIntervalHours,
        PrizeBirdType.COIN => Services.NewCoinsIntervalHours,
        _ => throw new ArgumentException("GetPrizeInterval Unknown PrizeBirdType"),
    };

    /// <summary>The next multiple of 20 above the last milestone; the type does not matter.</summary>
    public int GetNextMileStoneGlobal(int lastMileStone, MileStoneType type) => lastMileStone / 20 * 20 + 20;

    public void SetToWinPrizeNow()
    {
        State.secondsUntilNextPrize = 0;
        Save();
    }

    public void AddTopUpPrizes()
    {
        AddPrizes(PRIZE_TOP_UP_LEVEL, false);
        Save();
    }

    public void Save() => m_container?.SaveState();

    /// <summary>The "new heads" notification: when the head drum refills, unless the tutorial is pending.</summary>
    public PrizeNotification? OnSetNewPrizesNotification() =>
        RefillNotification(PrizeBirdType.HEAD, "GAME/NOTIFY_NEW_PRIZES_BODY", "GAME/NOTIFY_NEW_PRIZES_ACTION");

    /// <summary>The "new coins" notification: when the coin drum refills, unless the tutorial is pending.</summary>
    public PrizeNotification? OnSetNewCoinsNotification() =>
        RefillNotification(PrizeBirdType.COIN, "GAME/NOTIFY_NEW_COINS_BODY", "GAME/NOTIFY_NEW_COINS_ACTION");

    PrizeNotification? RefillNotification(PrizeBirdType type, string bodyTerm, string actionTerm)
    {
        if (Services.ShouldDoTutorial)
            return null;
        var delay = GetTimeTillNextPrizes(type);
        if (delay <= TimeSpan.Zero)
            return null;
        return new PrizeNotification(delay, Localisation.Localise(bodyTerm), Localisation.Localise(actionTerm));
    }

    void SetLastPrizesTime(DateTime time, PrizeBirdType type) => State.SetLastPrizesTime(time, type, GetPrizeIntervalHours(type));

    // Last refill + interval - now, signed.
    TimeSpan TimeUntilRefill(PrizeBirdType type)
    {
        long last = type == PrizeBirdType.HEAD ? State.lastNewPrizesTime : State.lastNewCoinPrizesTime;
        var next = ExtensionsTime.JsMillisecondsToDateTime(last).AddHoursSaturating(GetPrizeIntervalHours(type));
        return next - Services.Now;
    }

    string? ItemClassOf(PrizeStateData.PrizeRecord record) =>
        record.prize?.itemId is { } id ? Services.ItemClassOf(id) : null;

    bool IsHead(PrizeStateData.PrizeRecord record) => ItemClassOf(record) == ITEM_CLASS_HEAD;

    static PrizeStateData.PrizeRecord NewRecord(string itemId, int amount) =>
        new() { prize = new PrizeDefinition { itemId = itemId, amount = amount } };
}

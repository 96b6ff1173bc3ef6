using ZUQ;

namespace Quibly;

public sealed partial class PrizeManager
{
    /// <summary>One prize: a catalog item id and how many of it.</summary>
    public sealed class PrizeDefinition
    {
        public string itemId = "";
        public int amount = 1;

        public PrizeDefinition Copy() => new() { itemId = itemId, amount = amount };
    }

    /// <summary>
    /// The saved prize state (JSON under "Prizes"): the head bird's countdown, both drums, and the
    /// refill stamps in milliseconds since 1970 on the game clock.
    /// </summary>
    public sealed class PrizeStateData : StateSaveBase
    {
        /// <summary>A prize in a bird's drum; new ones stay UNACKED until the bird has shown them.</summary>
        public sealed class PrizeRecord
        {
            public enum State
            {
                UNACKED = 0,
                NORMAL = 1,
            }

            public PrizeDefinition? prize;
            public State state;

            public void AckNewPrize() => state = State.NORMAL;
        }

        /// <summary>The head bird's countdown, in play seconds.</summary>
        public int secondsUntilNextPrize;
        public List<PrizeRecord> currentPrizes = new();
        public List<PrizeRecord> currentCoinPrizes = new();
        /// <summary>Kept in the save, never changed by the game.</summary>
        public int daysPlayed = -1;
        /// <summary>Last head refill; 0 = never.</summary>
        public long lastNewPrizesTime;
        /// <summary>Last coin refill (and coin-bird play).</summary>
        public long lastNewCoinPrizesTime;
        /// <summary>Only ever 0 or 1.</summary>
        public int freePlays;
        /// <summary>The coin list's rotation index.</summary>
        public int coinPrizesAdded;

        public void SetFreePlay() => freePlays = 1;

        public void ConsumeFreePlay() => freePlays = 0;

        /// <summary>
        /// Stamps a refill. The coin stamp is the time itself. The head stamp moves from its previous
        /// value by whole intervals only (signed, so a stamp in the future steps back), which keeps
        /// the refills on a fixed daily beat however late the player comes back.
        /// </summary>
        public void SetLastPrizesTime(DateTime time, PrizeBirdType type, double intervalHours)
        {
            long timeMs = time.ToJsMillis();
            if (type == PrizeBirdType.COIN)
            {
                lastNewCoinPrizesTime = timeMs;
                return;
            }
            // Without a usable interval, or a previous stamp that is a date, there is no beat to
            // keep: stamp the time.
            if (lastNewPrizesTime == 0 || !ExtensionsTime.IsDateMillis(lastNewPrizesTime) || !(intervalHours > 0) || double.IsInfinity(intervalHours))
            {
                lastNewPrizesTime = timeMs;
                return;
            }
            double hoursBetween = (timeMs - lastNewPrizesTime) / MILLIS_PER_HOUR;
            double intervals = Math.Truncate(hoursBetween / intervalHours);
            lastNewPrizesTime += (long)(intervals * intervalHours * MILLIS_PER_HOUR);
        }
    }
}

/*
 * Declares the title and results screens with empty behaviour: setting the title's mode changes
 * nothing, and the results sequence ends on its first step, without a wait and without calling
 * onComplete, so no answer reaches the caller.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

// Shared surface of the game's screens, filled by the pieces that build them.

public class UITitle : UIScreen
{
    public void SetMode(GameMode mode) { }
}

public class UIResults : UIScreen
{
    public enum ResultsCompletion
    {
        END_SESSION = 0,
        REVIVE = 1,
    }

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

    public IEnumerator<Wait> CoShowResults(ResultsSetup setup, Action<ResultsCompletion> onComplete) { yield break; }
}

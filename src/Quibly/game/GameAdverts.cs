using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>The kind of advert a slot offers.</summary>
public enum AdvertOfferType
{
    INTERSTITIAL = 0,
    REWARDED = 1,
    BANNER = 2,
    OFFER_WALL = 3,
    NO_OFFER = 4,
}

/// <summary>How an advert attempt ended.</summary>
public enum AdvertShowResult
{
    NO_AD_AVAILABLE = 0,
    OFFER_REFUSED = 1,
    AD_COMPLETED = 2,
    AD_FAILED = 3,
}

/// <summary>Which of a placement's due slots is taken.</summary>
public enum AdvertSelectionType
{
    FIRST_IN_LIST = 0,
    MOST_OVERDUE = 1,
}

/// <summary>What an advert attempt reports when it ends: the slot's kind and the result.</summary>
public readonly record struct AdvertOutcome(AdvertOfferType adOfferType, AdvertShowResult showResult)
{
    public bool Completed => showResult == AdvertShowResult.AD_COMPLETED;
}

/// <summary>One ready advert offer of a placement (a timing slot).</summary>
public interface IAdvertOffer
{
    AdvertOfferType AdOfferType { get; }

    /// <summary>The offer was put in front of the player (its timing's push-backs count it).</summary>
    void OnOfferShown();
}

/// <summary>
/// What the game's flow asks of the adverts. There is no ad feature yet, so the root hands out none,
/// and every advert path answers as "no advert".
/// </summary>
public interface IGameAdverts
{
    bool IsShowingInterstitial { get; }

    /// <summary>
    /// Tries the placement's first due slot. <paramref name="onComplete"/> hears how it ended, whatever
    /// happened. For a rewarded slot <paramref name="offerQuestion"/> is asked first and must answer
    /// through the callback it is given (YES goes on); when the targeted-ads consent is still to be
    /// asked, <paramref name="consentQuestion"/> asks it (any answer goes on). The sequence ends once
    /// the advert has closed.
    /// </summary>
    IEnumerator<Wait> TryShowAdSlot(string placement, Action<AdvertOutcome>? onComplete,
        Action<Action<DialogResult>>? offerQuestion, Action<Action<DialogResult>>? consentQuestion);

    /// <summary>The placement's ready offer chosen by the selection, or none.</summary>
    IAdvertOffer? GetNextReadyAdOffer(string placement, AdvertSelectionType selection);

    /// <summary>Shows the offer's advert; <paramref name="onComplete"/> hears how it ended; the sequence ends once it has closed.</summary>
    IEnumerator<Wait> CoShowAdOffer(IAdvertOffer offer, Action<AdvertOutcome> onComplete);
}

/// <summary>The advert placements the game's flow uses.</summary>
public static class AdvertPlacements
{
    public const string POST_RUN = "postRun";
    public const string POST_RUN_CHALLENGE = "postRunChallenge";
    public const string REVIVE = "revive";
    public const string PRIZE = "prize";
}

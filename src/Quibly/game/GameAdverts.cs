using Quibly.Engine;
using ZUQ;
using ZUQ.AdInfo;

namespace Quibly;

/// <summary>What an advert attempt reports when it ends: the slot's kind and the result.</summary>
public readonly record struct AdvertOutcome(AdOfferTimingConfig.AdOfferTypes adOfferType, AdShowResult showResult)
{
    public bool Completed => showResult == AdShowResult.AD_COMPLETED;

    /// <summary>The outcome an ad-complete event carries; anything else is a failure of no kind.</summary>
    public static AdvertOutcome From(GameFeatureArgs? args) => args is AdOfferArgs offer
        ? new AdvertOutcome(offer.adOfferType, offer.showResult)
        : new AdvertOutcome(AdOfferTimingConfig.AdOfferTypes.NO_OFFER, AdShowResult.AD_FAILED);
}

/// <summary>One ready advert offer of a placement (a timing slot).</summary>
public interface IAdvertOffer
{
    AdOfferTimingConfig.AdOfferTypes AdOfferType { get; }

    /// <summary>The offer was put in front of the player (its timing's push-backs count it).</summary>
    void OnOfferShown();
}

/// <summary>What the game's flow asks of the adverts.</summary>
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
    IAdvertOffer? GetNextReadyAdOffer(string placement, AdOfferTimingConfig.AdSelectionType selection);

    /// <summary>Shows the offer's advert; <paramref name="onComplete"/> hears how it ended; the sequence ends once it has closed.</summary>
    IEnumerator<Wait> CoShowAdOffer(IAdvertOffer offer, Action<AdvertOutcome> onComplete);
}

/// <summary>The game's adverts over the framework's ad feature.</summary>
public sealed class GameAdverts : IGameAdverts
{
    readonly AdProviderFeature m_feature;

    public GameAdverts(AdProviderFeature feature) => m_feature = feature;

    public bool IsShowingInterstitial => m_feature.IsShowingAd(AdOfferTimingConfig.AdOfferTypes.INTERSTITIAL);

    public IEnumerator<Wait> TryShowAdSlot(string placement, Action<AdvertOutcome>? onComplete,
        Action<Action<DialogResult>>? offerQuestion, Action<Action<DialogResult>>? consentQuestion) =>
        m_feature.TryShowAdSlot(placement, onComplete == null ? null : (_, _, args) => onComplete(AdvertOutcome.From(args)),
            offerQuestion, consentQuestion);

    public IAdvertOffer? GetNextReadyAdOffer(string placement, AdOfferTimingConfig.AdSelectionType selection) =>
        m_feature.GetNextReadyAdOffer(placement, selection) is { } slot ? new SlotOffer(slot) : null;

    public IEnumerator<Wait> CoShowAdOffer(IAdvertOffer offer, Action<AdvertOutcome> onComplete)
    {
        if (offer is not SlotOffer slotOffer)
            throw new ArgumentException("The offer does not come from these adverts", nameof(offer));
        return m_feature.CoShowAdOffer(slotOffer.Slot, (_, _, args) => onComplete(AdvertOutcome.From(args)));
    }

    sealed class SlotOffer(AdOfferTimingConfig.TimingSlot slot) : IAdvertOffer
    {
        public AdOfferTimingConfig.TimingSlot Slot => slot;
        public AdOfferTimingConfig.AdOfferTypes AdOfferType => slot.AdType;
        public void OnOfferShown() => slot.OnOfferShown();
    }
}

/// <summary>The advert placements the game's flow uses.</summary>
public static class AdvertPlacements
{
    public const string POST_RUN = "postRun";
    public const string POST_RUN_CHALLENGE = "postRunChallenge";
    public const string REVIVE = "revive";
    public const string PRIZE = "prize";
}

/*
 * Scripts the advert side of the home flow, so a test picks the outcome and reads back what was
 * requested. The two coroutines record the call, wait one frame and then report, so a caller must
 * keep the scheduler running to get its answer. GetNextReadyAdOffer answers at once with
 * ReadyOffer, null unless a test sets it.
 */
using Quibly.Engine;
using ZUQ;
using ZUQ.AdInfo;

namespace Quibly.Tests;

/// <summary>Adverts that answer as told and remember what they were asked.</summary>
sealed class FakeAdverts : IGameAdverts
{
    public sealed class Offer(AdOfferTimingConfig.AdOfferTypes type) : IAdvertOffer
    {
        public int Shown;
        public AdOfferTimingConfig.AdOfferTypes AdOfferType => type;
        public void OnOfferShown() => Shown++;
    }

    public readonly List<string> SlotsTried = new();
    public readonly List<(string Placement, AdOfferTimingConfig.AdSelectionType Selection)> OffersAsked = new();
    public AdvertOutcome SlotOutcome = new(AdOfferTimingConfig.AdOfferTypes.NO_OFFER, AdShowResult.NO_AD_AVAILABLE);
    public Offer? ReadyOffer;
    public AdShowResult OfferResult = AdShowResult.AD_COMPLETED;
    public int OffersShown;

    public bool IsShowingInterstitial { get; set; }

    public IEnumerator<Wait> TryShowAdSlot(string placement, Action<AdvertOutcome>? onComplete,
        Action<Action<DialogResult>>? offerQuestion, Action<Action<DialogResult>>? consentQuestion)
    {
        // As this is an iterator, the placement is recorded when the sequence is first advanced,
        // not when the method is called.
        SlotsTried.Add(placement);
        yield return Wait.NextFrame;
        onComplete?.Invoke(SlotOutcome);
    }

    public IAdvertOffer? GetNextReadyAdOffer(string placement, AdOfferTimingConfig.AdSelectionType selection)
    {
        OffersAsked.Add((placement, selection));
        return ReadyOffer;
    }

    public IEnumerator<Wait> CoShowAdOffer(IAdvertOffer offer, Action<AdvertOutcome> onComplete)
    {
        OffersShown++;
        // The wait puts the answer a frame after the request, so callers can't rely on an
        // immediate callback.
        yield return Wait.NextFrame;
        onComplete(new AdvertOutcome(offer.AdOfferType, OfferResult));
    }
}

namespace ZUQ.AdInfo;

/// <summary>How an advert attempt ended.</summary>
public enum AdShowResult
{
    NO_AD_AVAILABLE = 0,
    OFFER_REFUSED = 1,
    AD_COMPLETED = 2,
    AD_FAILED = 3,
}

/// <summary>Where a banner stands on the screen.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
    None = 100,
}

/// <summary>How exact a paid-impression value is, as the network reports it.</summary>
public enum AdValuePrecisionType
{
    Unknown = 0,
    Estimated = 1,
    PublisherProvided = 2,
    Precise = 3,
}

/// <summary>What every advert event carries: the kind of advert.</summary>
public abstract class AdEventArgs : GameFeatureArgs
{
    public AdOfferTimingConfig.AdOfferTypes adOfferType;
}

/// <summary>"OnAdComplete": the kind of advert and how it ended.</summary>
public sealed class AdOfferArgs : AdEventArgs
{
    public AdShowResult showResult;
}

/// <summary>An ad space's own events ("OnAdLoaded", "OnAdStateChanged", "OnForceRewardGiven").</summary>
public sealed class AdSpaceArgs : AdEventArgs
{
    public string unitId = "";
}

/// <summary>Reads one paid-impression value.</summary>
public interface IAdValue
{
    /// <summary>The value in millionths of the currency unit.</summary>
    long Value { get; }
    string CurrencyCode { get; }
    AdValuePrecisionType Precision { get; }
}

/// <summary>An earnings report; nothing sends it yet (paid impressions go as "paid_ad_impression").</summary>
public sealed class AdEarningsEventArgs : GameFeatureArgs
{
    public IAdValue? adValues;
    public string network = "";
}

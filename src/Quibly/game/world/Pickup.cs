using ZUQ;

namespace Quibly;

// STUB: the public surface other parts of the world compile against. The pickups work replaces the
// bodies (and may add members), keeping these signatures.

/// <summary>The template a pickup is spawned with: its kind and its flip-book frames.</summary>
public sealed class PickupTemplate : EntityTemplateBase
{
}

/// <summary>A thing the head collects in a run; what it is decides what the current state does with it.</summary>
public sealed class Pickup : EntityTemplated<PickupTemplate>, ICollectablePickup
{
    public enum PickupType
    {
        SOFT_CURRENCY = 0,
        THEME_CHANGE = 1,
    }

    public override bool InitTemplate() => throw new NotImplementedException();
    public PickupType GetPickupType() => throw new NotImplementedException();
    public bool IsLive => throw new NotImplementedException();
    public bool IsCollected() => throw new NotImplementedException();
    public void OnCollect() => throw new NotImplementedException();
    public void Disappear() => throw new NotImplementedException();
}

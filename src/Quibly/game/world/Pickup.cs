namespace Quibly;

/// <summary>A thing the head collects in a run; what it is decides what the current state does with it.</summary>
public partial class Pickup
{
    public enum PickupType
    {
        SOFT_CURRENCY = 0,
        THEME_CHANGE = 1,
    }
}

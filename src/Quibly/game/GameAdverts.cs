namespace Quibly;

/// <summary>
/// What the game's flow asks of the adverts. There is no ad feature yet, so the root hands out none,
/// and every advert path answers as "no advert".
/// </summary>
public interface IGameAdverts
{
    bool IsShowingInterstitial { get; }
}

namespace Quibly;

/// <summary>The two ways to play; stored as its integer in the "gameMode" option.</summary>
public enum GameMode
{
    CHALLENGE = 0,
    ENDLESS = 1,
}

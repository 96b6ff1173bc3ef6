using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The game's interface root: every game screen, the coin display, the best-score marker, the white
/// flash, the waiting overlay and a few shared objects, and the small set of operations the game's
/// states drive the screens with. Switching between menu screens is a fixed set of pairwise
/// transitions; there is no screen stack.
/// </summary>
public partial class UI : ZUQUI
{
    public UITitle? m_title;
    /// <summary>The prize offer screen (comes with the prize birds).</summary>
    public UIScreen? m_prize;
    public UIInGame? m_uiInGame;
    /// <summary>The collection screen (comes with the collection).</summary>
    public UIScreen? m_collection;
    /// <summary>The options screen (comes with the options).</summary>
    public UIScreen? m_options;
    /// <summary>The powerup tray (comes with the prize birds).</summary>
    public UIScreen? m_powerups;
    public UIResults? m_results;
    public UIScreen? m_credits;
    public UIScreen? m_language;
    public UIChallenge? m_challenge;
    public CanvasGroup? m_whiteFlash;
    public SceneObject? m_waiting;
    public SceneObject? m_currency;
    public UITallyText? m_currencyAmount;
    public UIScreen? m_currentScreen;
    public UIBestScore? m_uiBest;
    public Text? m_powerupText;
    public Text? m_quality;
    public ObjectTemplate? m_tutorialJumpPointerTemplate;
    /// <summary>The character card (comes with the collection).</summary>
    public UIScreen? m_headCard;
    public SceneObject? m_crackTheEgg;
    public SpriteAnimation? m_coinAnimation;
    public SpriteAnimation? m_timerAnimation;
    public UITutorial? m_tutorial;
    public UIScreen? m_betaWelcome;
    /// <summary>The leaderboards, opened over the current screen.</summary>
    public UILeaderboard? m_leaderboard;

    public bool IsTransitioning { get; set; }

    public ObjectTemplate? TutorialJumpPointer => m_tutorialJumpPointerTemplate;
    public Text? Quality => m_quality;
    public UIInGame? UiInGame => m_uiInGame;
    public UIScreen? HeadCard => m_headCard;
    public SceneObject? CrackTheEgg => m_crackTheEgg;
    public UIScreen? Prize => m_prize;
    public SpriteAnimation? CoinAnimation => m_coinAnimation;
    public SpriteAnimation? TimerAnimation => m_timerAnimation;
    public UITutorial? TapTutorial => m_tutorial;
    public UIScreen? Powerups => m_powerups;
    public UIScreen? Collection => m_collection;
    public UITallyText? CurrencyAmount => m_currencyAmount;
    public UIChallenge? Challenge => m_challenge;
    public UITitle? Title => m_title;
    public UIResults? Results => m_results;
    public UILeaderboard? Leaderboard => m_leaderboard;
}

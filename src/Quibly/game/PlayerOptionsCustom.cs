using ZUQ;

namespace Quibly;

/// <summary>The player options with the game's own integer options, and the game mode read through them.</summary>
public sealed class PlayerOptionsCustom : PlayerOptions
{
    public const string OPTION_USE_ARROW = "useArrow";
    public const string OPTION_SOUND_CROWD = "crowdSounds";
    public const string OPTION_SOUND_VOICE = "voiceSounds";
    public const string OPTION_OFFER_REWARDED = "rewardedAds";
    public const string OPTION_GAME_MODE = "gameMode";
    public const string OPTION_QUALITY = "quality";
    public const int QUALITY_DEFAULT = 60;

    public PlayerOptionsCustom(string saveKey, IGameSave store) : base(saveKey, store)
    {
        RegisterPlayerOption(OPTION_USE_ARROW, 0);
        RegisterPlayerOption(OPTION_SOUND_CROWD, 1);
        RegisterPlayerOption(OPTION_SOUND_VOICE, 1);
        RegisterPlayerOption(OPTION_OFFER_REWARDED, 1);
        // A new player starts in endless mode, the one mode the world lays out so far.
        RegisterPlayerOption(OPTION_GAME_MODE, (int)GameMode.ENDLESS);
        // Nothing reads it: the quality level is saved under its own key.
        RegisterPlayerOption(OPTION_QUALITY, QUALITY_DEFAULT);
    }

    /// <summary>Setting it fires the option's callbacks and saves, as every option set does.</summary>
    public GameMode GameMode
    {
        get => (GameMode)GetCustomOptionInt(OPTION_GAME_MODE);
        set => SetCustomOption(OPTION_GAME_MODE, (int)value);
    }
}

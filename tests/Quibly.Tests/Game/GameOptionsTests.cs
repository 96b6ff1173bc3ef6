/*
 * Checks the defaults of PlayerOptionsCustom and how the game mode is kept, with each test working
 * over its own empty save.
 */
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>The game's own player options, over a fresh memory-only store.</summary>
public sealed class GameOptionsTests
{
    readonly GameSave m_save = new(new PreferenceStoreAdapter(new PreferenceStore(null)));

    /// <summary>
    /// Every call builds new options over the same m_save, so a second call within a test acts as a
    /// restart.
    /// </summary>
    PlayerOptionsCustom Start()
    {
        var options = new PlayerOptionsCustom("options", m_save);
        options.Init();
        return options;
    }

    [Theory]
    [InlineData("useArrow", 0)]
    [InlineData("crowdSounds", 1)]
    [InlineData("voiceSounds", 1)]
    [InlineData("rewardedAds", 1)]
    [InlineData("gameMode", 1)]
    [InlineData("quality", 60)]
    public void A_fresh_install_has_the_registered_defaults_and_nothing_saved(string id, int value)
    {
        var options = Start();
        Assert.Equal(value, options.GetCustomOptionInt(id));
        // Checked after the read above, so reading a default must not store it either.
        Assert.Empty(options.State.additionalIds);
    }

    [Fact]
    public void The_game_mode_is_the_gameMode_option_and_survives_a_restart()
    {
        var options = Start();
        var changed = new List<string>();
        options.RegisterCustomOptionEvent(PlayerOptionsCustom.OPTION_GAME_MODE, changed.Add);
        Assert.Equal(GameMode.ENDLESS, options.GameMode);

        options.GameMode = GameMode.CHALLENGE;
        options.GameMode = GameMode.CHALLENGE;

        // Setting the same mode again still raises the event, hence two entries.
        Assert.Equal(new[] { "gameMode", "gameMode" }, changed);
        Assert.Equal(GameMode.CHALLENGE, Start().GameMode);
        // CHALLENGE is stored as 0, which differs from the default of 1, so the value must have
        // come from the save.
        Assert.Equal(0, Start().GetCustomOptionInt("gameMode"));
    }
}

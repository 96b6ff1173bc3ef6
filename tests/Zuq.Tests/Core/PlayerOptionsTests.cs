/*
 * Exercises player options, both the built-in ones and those a game registers by id, on top of an
 * in-memory save. Launch stands for one start of the game: it builds a new options container on
 * the shared save and initialises it, so calling it twice in a test shows what a restart reads
 * back. Custom values are kept as two parallel lists, ids and numbers, and many of the checks
 * guard the pairing between them.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Core;

public class PlayerOptionsTests
{
    /// <summary>Options as a game registers them in its own container.</summary>
    sealed class GameOptions : PlayerOptions
    {
        public GameOptions(IGameSave save) : base("options", save)
        {
            // The second argument is the default read while no value is stored. Registration
            // happens in the constructor, so the ids are known before Init loads the saved record.
            RegisterPlayerOption("useArrow", 0);
            RegisterPlayerOption("crowdSounds", 1);
            RegisterPlayerOption("gameMode", 0);
        }
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so launches within a test share
    /// this save while separate tests do not.
    /// </summary>
    readonly GameSave m_save = TestSupport.NewSave();

    GameOptions Launch()
    {
        var options = new GameOptions(m_save);
        options.Init();
        return options;
    }

    [Fact]
    public void A_fresh_install_reads_the_defaults_with_empty_lists()
    {
        var options = Launch();
        Assert.True(options.SoundEffects);
        Assert.True(options.Music);
        Assert.Equal(SimpleOptionState.UNSET, options.GameServices);
        Assert.Equal(NotificationState.UNREQUESTED, options.Notifications);
        Assert.Equal(1, options.GetCustomOptionInt("crowdSounds"));
        Assert.Equal(0, options.GetCustomOptionInt("gameMode"));
        // Defaults are answered from the registration and are not written to the lists; an id
        // appears there once it has been set.
        Assert.Empty(options.State.additionalIds);
        Assert.Empty(options.State.additionalValues);
    }

    [Fact]
    public void Setting_a_custom_option_stores_it_fires_its_callbacks_and_saves_every_time()
    {
        var options = Launch();
        var fired = new List<string>();
        options.RegisterCustomOptionEvent("useArrow", fired.Add);

        options.SetCustomOption("useArrow", true);
        Assert.Equal(new[] { "useArrow" }, options.State.additionalIds);
        // A bool is stored as a number, true as 1.
        Assert.Equal(new[] { 1 }, options.State.additionalValues);
        Assert.Equal(new[] { "useArrow" }, fired);
        // Blanking the stored text makes the next save visible, even though the option is about to
        // be set to the value it already has.
        m_save.SetStringValue("options", "");

        options.SetCustomOption("useArrow", true);
        Assert.Equal(2, fired.Count);
        Assert.NotEqual("", m_save.GetStringValue("options"));
        // Setting an id again overwrites its number in place; a second entry would leave two
        // values for one option.
        Assert.Single(options.State.additionalIds);

        // This creates a new delegate, but delegates are equal when target and method match, so it
        // removes the earlier registration.
        options.UnregisterCustomOptionEvent("useArrow", fired.Add);
        options.SetCustomOption("useArrow", false);
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void Values_survive_a_restart_and_saved_values_of_unknown_ids_stay_unused()
    {
        // "retired" is not registered by GameOptions. Its entry must stay in the record with its
        // 9, and at index 0, so that "gameMode" still pairs with the second value.
        m_save.SetStringValue("options", "{\"additionalIds\":[\"retired\",\"gameMode\"],\"additionalValues\":[9,0]}");
        var options = Launch();
        options.SetCustomOption("gameMode", 1);
        options.Music = false;
        options.Notifications = NotificationState.DECLINED_REQUESTED;

        var next = Launch();
        Assert.Equal(1, next.GetCustomOptionInt("gameMode"));
        Assert.False(next.Music);
        Assert.True(next.SoundEffects);
        Assert.Equal(NotificationState.DECLINED_REQUESTED, next.Notifications);
        Assert.Equal(new[] { "retired", "gameMode" }, next.State.additionalIds);
        Assert.Equal(9, next.State.GetOption("retired"));
    }

    /// <summary>
    /// An id without a value falls back to its default, and a value without an id belongs to
    /// nobody. In the first row only useArrow has a number (1), so gameMode reads its default 0 and
    /// crowdSounds the 5 just set. In the third row the spare 9 must not be taken up when gameMode
    /// is appended: it reads 3, and crowdSounds keeps its default 1.
    /// </summary>
    [Theory]
    // saved lists, option set and its value, then what each option reads after a restart
    [InlineData("[\"useArrow\",\"gameMode\",\"crowdSounds\"]", "[1]", "crowdSounds", 5, 1, 0, 5)]
    [InlineData("[\"useArrow\",\"gameMode\"]", "[1]", "crowdSounds", 5, 1, 0, 5)]
    [InlineData("[\"useArrow\"]", "[1,9]", "gameMode", 3, 1, 3, 1)]
    [InlineData("[\"useArrow\"]", "[1,9,8]", "useArrow", 4, 4, 0, 1)]
    public void A_record_with_lists_of_unequal_length_keeps_each_option_on_its_own_value(
        string ids, string values, string setId, int setValue, int useArrow, int gameMode, int crowdSounds)
    {
        m_save.SetStringValue("options", "{\"additionalIds\":" + ids + ",\"additionalValues\":" + values + "}");
        Launch().SetCustomOption(setId, setValue);

        var next = Launch();
        Assert.Equal(useArrow, next.GetCustomOptionInt("useArrow"));
        Assert.Equal(gameMode, next.GetCustomOptionInt("gameMode"));
        Assert.Equal(crowdSounds, next.GetCustomOptionInt("crowdSounds"));
        // After the save both lists have the same length again, so the mismatch does not carry
        // over to later runs.
        Assert.Equal(next.State.additionalIds.Count, next.State.additionalValues.Count);
    }

    /// <summary>
    /// The test is "greater than zero" and not "equal to 1" or "not zero", which is why 2 counts as
    /// on and -1 as off.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void A_custom_option_is_on_when_above_zero(int value, bool on)
    {
        var options = Launch();
        options.SetCustomOption("crowdSounds", value);
        Assert.Equal(on, options.GetCustomOption("crowdSounds"));
    }

    [Fact]
    public void Built_in_setters_announce_their_value()
    {
        var options = Launch();
        var heard = new List<string>();
        // Game services are set as a SimpleOptionState but announced as a bool, ON as True and OFF
        // as False; notifications pass their state on unchanged.
        options.OnSetOptionSoundEffects += v => heard.Add("sfx " + v);
        options.OnSetOptionGameServices += v => heard.Add("services " + v);
        options.OnSetOptionNotifications += s => heard.Add("notify " + s);

        options.SoundEffects = false;
        options.GameServices = SimpleOptionState.ON;
        options.GameServices = SimpleOptionState.OFF;
        options.Notifications = NotificationState.ACCEPTED;

        Assert.Equal(new[] { "sfx False", "services True", "services False", "notify ACCEPTED" }, heard);
        Assert.False(options.SoundEffects);
        // The bool property is backed by a SimpleOptionState, so false is recorded as an explicit
        // OFF and stays distinct from UNSET.
        Assert.Equal(SimpleOptionState.OFF, options.State.soundEffects);
    }

    [Fact]
    public void An_id_never_registered_logs_and_changes_nothing()
    {
        var options = Launch();
        using var log = Log.Capture();
        Assert.False(options.GetCustomOption("nope"));
        Assert.Equal(0, options.GetCustomOptionInt("nope"));
        options.SetCustomOption("nope", 3);
        // One line per call: two reads and one write. The reads answer false and 0, and the write
        // leaves no entry behind.
        Assert.Equal(3, log.Errors.Count(e => e == "Player Options nope Not Registered"));
        Assert.Empty(options.State.additionalIds);
    }
}

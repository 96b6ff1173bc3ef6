/*
 * Covers the saved user record: its id, the first and last played version, and the highest
 * what's-new version shown. Each Launch builds a new object over the same memory-only store, so a
 * row of launches behaves like app restarts. The answers about updates rest on the last version as
 * it stood when the launch began, not on the value Init then writes. Damaged data is covered at
 * two levels: a record without a readable id starts afresh, while one unreadable field costs that
 * field alone.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Core;

public class UserInfoTests
{
    readonly GameSave m_save = TestSupport.NewSave();

    /// <summary>
    /// Init must run before any question is asked, since it loads or creates the record and takes
    /// the launch's version.
    /// </summary>
    UserInfo Launch(int version)
    {
        var info = new UserInfo("userInfo", m_save);
        info.Init(version);
        return info;
    }

    [Fact]
    public void Launches_answer_the_version_questions_as_the_table_says()
    {
        // launch version, stored last version after, just updated (and first play), what's new (5)
        var launches = new (int version, int lastAfter, bool updated, bool whatsNew)[]
        {
            (5, 0, true, true),
            (5, 5, true, true),
            (5, 5, false, false),
            (6, 6, true, false),
        };
        string? id = null;
        // Order matters, as each row starts from what the row before it stored. The stored last
        // version goes 0, 5, 5, 6, so launches two and four still see an older value than their
        // own version, while launch three sees its own.
        foreach (var (version, lastAfter, updated, whatsNew) in launches)
        {
            var info = Launch(version);
            Assert.Equal(lastAfter, info.State.lastPlayedVersion);
            Assert.Equal(lastAfter, m_save.GetJson<UserInfo.UserInfoData>("userInfo")!.lastPlayedVersion);
            Assert.Equal(updated, info.IsVersionJustUpdated());
            Assert.Equal(updated, info.IsFirstPlay());
            Assert.Equal(whatsNew, info.CheckWhatsNew(5));
            Assert.Equal(5, info.GetFirstVersion());
            // Taken at the first launch only; the later launches must then return the same id from
            // the store.
            id ??= info.GetUserId();
            Assert.Equal(id, info.GetUserId());
        }
    }

    [Fact]
    public void The_first_launch_writes_a_version_4_guid_at_once()
    {
        var info = Launch(1);
        string id = info.GetUserId();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        Assert.Equal(id, m_save.GetJson<UserInfo.UserInfoData>("userInfo")!.guid);
        // An empty store of its own must give another id, which rules out a constant or one
        // derived from the version.
        Assert.NotEqual(id, new UserInfo("userInfo", TestSupport.NewSave()).Also(u => u.Init(1)).GetUserId());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ broken")]
    [InlineData("{\"guid\":\"\",\"lastPlayedVersion\":4}")]
    public void A_lost_or_damaged_record_makes_a_first_launch(string? stored)
    {
        if (stored != null)
            m_save.SetStringValue("userInfo", stored);
        var info = Launch(7);
        Assert.NotEqual("", info.GetUserId());
        // The launch's own version becomes the first version, so nothing of the stored record is
        // carried over, not even the readable 4.
        Assert.Equal(7, info.GetFirstVersion());
        Assert.True(info.IsVersionJustUpdated());
    }

    [Fact]
    public void A_hand_edited_field_keeps_the_user_and_costs_only_that_field()
    {
        // The last field holds a text where an int belongs; the other three are valid and must
        // survive.
        const string stored = "{\"guid\":\"4a7f0c2e-0000-4000-8000-000000000001\",\"firstPlayedVersion\":2,\"lastPlayedVersion\":6,\"lastViewedWhatsNew\":\"soon\"}";
        m_save.SetStringValue("userInfo", stored);
        using var log = Log.Capture();

        var info = Launch(7);

        Assert.Equal("4a7f0c2e-0000-4000-8000-000000000001", info.GetUserId());
        Assert.Equal(2, info.GetFirstVersion());
        // The stored last version 6 lies below 7, so what's new for 7 is due.
        Assert.True(info.CheckWhatsNew(7));
        Assert.Equal(0, info.State.lastViewedWhatsNew);
        Assert.Equal(
            "GameSave: the saved record 'userInfo' field 'lastViewedWhatsNew' could not be read (holds a text, which does not read as int); " +
            "that field takes its default, the record's text is kept under 'userInfo.unreadable'",
            Assert.Single(log.Errors));
        // The launch writes the record again under its own key, so the text as it was found is
        // kept under a second key.
        Assert.Equal(stored, m_save.GetStringValue("userInfo.unreadable"));
    }

    [Fact]
    public void Whats_new_keeps_the_highest_version_and_the_check_looks_only_at_the_launch_start()
    {
        Launch(2);
        var info = Launch(2);
        Assert.True(info.CheckWhatsNew(3));
        info.WhatsNewShown(7);
        // A lower version shown later must not lower the stored mark: after 7, showing 3 leaves 7.
        info.WhatsNewShown(3);
        Assert.Equal(7, m_save.GetJson<UserInfo.UserInfoData>("userInfo")!.lastViewedWhatsNew);
        Assert.True(info.CheckWhatsNew(3));
    }

    [Fact]
    public void The_saved_record_holds_exactly_its_four_fields()
    {
        Launch(5);
        var json = m_save.GetStringValue("userInfo");
        Assert.StartsWith("{\"guid\":\"", json);
        // The last version is 0 and not 5, because a first launch does not yet record its own
        // version there.
        Assert.EndsWith("\"firstPlayedVersion\":5,\"lastPlayedVersion\":0,\"lastViewedWhatsNew\":0}", json);
    }
}

static class TestExtensions
{
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}

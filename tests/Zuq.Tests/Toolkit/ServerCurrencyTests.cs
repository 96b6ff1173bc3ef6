/*
 * Tests ServerCurrency, a balance stored as one JSON record made of a server part, a local part
 * not yet sent and a sync part that is on its way. The visible balance is the sum of the three,
 * floored at zero. The tests follow a record from Load through ModifyBalance and
 * OnBalanceSyncRequest to OnInitialSync and Save, and check the saved text and the logged errors
 * along the way.
 */
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Toolkit;

public class ServerCurrencyTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no record leaks from one case
    /// into the next.
    /// </summary>
    readonly GameSave m_save = TestSupport.NewSave();

    /// <summary>
    /// The parts add up: 200 - 30 + 5 = 175, and 200 - 500 is shown as 0. A record that lacks a
    /// field counts as unreadable as a whole: the one with serverBal 900 but no syncBal gives the
    /// starting 200, not 900.
    /// </summary>
    public static TheoryData<string?, int, bool> LoadCases => new()
    {
        // stored text (null: never written), balance, unreadable
        { null, 200, false },
        { "", 200, false },
        { "{\"m_code\":\"SO\",\"serverBal\":200,\"localBal\":-30,\"syncBal\":5}", 175, false },
        { "{\"m_code\":\"old\",\"serverBal\":10,\"localBal\":0,\"syncBal\":0}", 10, false },
        { "{\"m_code\":\"SO\",\"serverBal\":200,\"localBal\":-500,\"syncBal\":0}", 0, false },
        { "{ not json", 200, true },
        { "[1]", 200, true },
        { "{\"m_code\":\"SO\",\"serverBal\":\"lots\",\"localBal\":0,\"syncBal\":0}", 200, true },
        { "{}", 200, true },
        { "{\"m_code\":\"SO\",\"serverBal\":900,\"localBal\":0}", 200, true },
        { "{\"m_code\":null,\"serverBal\":900,\"localBal\":0,\"syncBal\":0}", 200, true },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void Loading_reads_a_whole_record_and_keeps_any_other_text_aside(string? stored, int balance, bool unreadable)
    {
        if (stored != null)
            m_save.SetStringValue("SO", stored);
        using var log = Log.Capture();

        var currency = ServerCurrency.Load("SO", 200, m_save);

        Assert.Equal(balance, currency.Balance);
        // The code comes from the key passed to Load, not from the record: the row stored with
        // m_code "old" must also report "SO".
        Assert.Equal("SO", currency.Code);
        if (unreadable)
        {
            var error = Assert.Single(log.Errors);
            Assert.StartsWith("ServerCurrency: the saved record 'SO' could not be read (", error);
            Assert.EndsWith("); starting again from 200, its text is kept under 'SO.unreadable'", error);
            // The unreadable text is kept unchanged under a second key, so a later Save under "SO"
            // does not destroy it.
            Assert.Equal(stored, m_save.GetStringValue("SO" + GameSave.UNREADABLE_SUFFIX));
        }
        else
        {
            Assert.Empty(log.Lines);
            Assert.False(m_save.HasKey("SO" + GameSave.UNREADABLE_SUFFIX));
        }
    }

    [Fact]
    public void A_first_start_saves_the_initial_amount_as_the_server_part()
    {
        ServerCurrency.Load("SO", 200, m_save).Save();
        // This is the exact saved format. Renaming or reordering a field changes the text, and a
        // renamed field would make existing records unreadable.
        Assert.Equal("{\"m_code\":\"SO\",\"serverBal\":200,\"localBal\":0,\"syncBal\":0}", m_save.GetStringValue("SO"));
    }

    /// <summary>
    /// The local part goes 30 - 250 = -220, so the sum is -20 and the balance shows 0. Earning 15
    /// leaves -5, still 0; earning 10 more gives 5. The reload also gives 5 because the negative
    /// local part is saved, not the floored balance.
    /// </summary>
    [Fact]
    public void The_balance_is_floored_at_zero_while_the_local_part_keeps_the_debt()
    {
        var currency = ServerCurrency.Load("SO", 200, m_save);
        currency.ModifyBalance(30, ServerCurrency.TRANSACTION_SOURCE_SESSION);
        currency.ModifyBalance(-250, ServerCurrency.TRANSACTION_SOURCE_SESSION);

        Assert.Equal(-220, currency.GetUnsynced());
        Assert.Equal(0, currency.Balance);
        currency.ModifyBalance(15, ServerCurrency.TRANSACTION_SOURCE_SESSION);
        Assert.Equal(0, currency.Balance); // earnings fill the debt first
        currency.ModifyBalance(10, ServerCurrency.TRANSACTION_SOURCE_SESSION);
        Assert.Equal(5, currency.Balance);

        currency.Save();
        Assert.Equal(5, ServerCurrency.Load("SO", 200, m_save).Balance);
    }

    /// <summary>
    /// Each row starts from a server part of 200 and has 40 earned after the sync request. If the
    /// server now equals 200 plus the pending 40, the sync arrived and is dropped: 240 + 40 = 280.
    /// If it still says 200, the 40 goes back to local: 200 + 80 = 280. Clearing discards both
    /// parts and logs nothing.
    /// </summary>
    public static TheoryData<int, int, bool, int, int, string?> SyncCases => new()
    {
        // sync part left, server balance now, clear unsynced, local after, balance after, error line
        { 0, 260, false, 40, 300, null },
        { 40, 240, false, 40, 280, "ServerCurrency OnInitialSync, Had vestigial sync balance, but matches server balance." },
        { 40, 200, false, 80, 280, "ServerCurrency OnInitialSync, Had vestigial sync balance, moving to local." },
        { 40, 240, true, 0, 240, null },
    };

    [Theory]
    [MemberData(nameof(SyncCases))]
    public void The_initial_sync_takes_the_server_balance_and_settles_a_sync_left_over(
        int pendingSync, int serverNow, bool clearUnsynced, int localAfter, int balanceAfter, string? error)
    {
        var currency = ServerCurrency.Load("SO", 200, m_save);
        currency.ModifyBalance(pendingSync, ServerCurrency.TRANSACTION_SOURCE_SESSION);
        // The request moves the local part into the sync part and returns the amount, so nothing
        // counts as unsynced until the next change.
        Assert.Equal(pendingSync, currency.OnBalanceSyncRequest());
        Assert.False(currency.HasUnsynced);
        currency.ModifyBalance(40, ServerCurrency.TRANSACTION_SOURCE_SESSION);
        using var log = Log.Capture();

        currency.OnInitialSync(serverNow, clearUnsynced);

        Assert.Equal(localAfter, currency.GetUnsynced());
        Assert.Equal(balanceAfter, currency.Balance);
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, log.Errors);
    }
}

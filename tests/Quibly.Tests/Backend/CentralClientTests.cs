using System.Text.Json;
using Quibly.Engine;
using Quibly.Testing;
using ZUQ;
using static Quibly.VelkorineCentralClient;

namespace Quibly.Tests.Backend;

/// <summary>The backend client's fetch path, gifts and addresses, against a local backend.</summary>
public sealed class CentralClientTests
{
    static readonly DateTime ServerNow = BackendRig.Start.AddMinutes(10);

    static string GiftJson(int coins, params string[] items) => Records.ToJson(new InventoryBase.CatalogItemDefinition
    {
        Id = "gift1",
        ItemClass = "bundle",
        CatalogItemBundleInfo = new InventoryBase.CatalogItemDefinition.BundleJSON
        {
            BundledItems = items,
            BundledItemAmounts = items.Select(_ => 1).ToArray(),
            BundledCurrencyAmounts = new[] { new InventoryBase.CatalogItemDefinition.CurrencyAmount { code = "SO", amount = coins } },
        },
    });

    static string FetchAnswer()
    {
        var answer = new VelkoGameServerIO.ResponseFetch { serverTime = new DateTimeOffset(ServerNow).ToUnixTimeMilliseconds() };
        answer.AddItem(DataTypes.NEWS, "{\"seq\":3}");
        answer.AddItem(DataTypes.COMMANDS, "{\"commands\":[{\"command\":\"dontFetch\",\"param\":5}]}");
        answer.AddItem(DataTypes.GIFTS, GiftJson(100, "joan"));
        return Records.ToJson(answer);
    }

    public enum Reply { Update, ServerError, Offline }

    [Theory]
    [InlineData(Reply.Update)]
    [InlineData(Reply.ServerError)]
    [InlineData(Reply.Offline)]
    public void A_finished_fetch_applies_its_update_or_paces_the_next_attempt(Reply reply)
    {
        string? host = reply == Reply.Offline ? "http://127.0.0.1:" + LocalHttpServer.FreePort() : null;
        // The error reply's date is an hour off: taking it would move the game clock.
        using var rig = new BackendRig((_, response) => reply == Reply.Update
            ? LocalHttpServer.Reply(response, 200, FetchAnswer())
            : LocalHttpServer.Reply(response, 503, "", BackendRig.Start.AddHours(1)), host);
        // A device two hours east of UTC: the server's milliseconds are UTC, not the local wall clock.
        rig.DeviceClock.LocalOffset = TimeSpan.FromHours(2);
        rig.Frame(1.0);
        Assert.True(rig.Client.FetchRetry.CanRetry());
        using var log = Log.Capture();

        rig.Client.RequestServerUpdate(DataTypes.ALL_DATA);
        var fetch = rig.FinishedFetch();
        rig.Client.RequestNetworkTimeUpdate();
        rig.Client.OnServerUpdate();

        Assert.Null(rig.Client.PendingFetch);
        Assert.Contains("RequestServerUpdate news,events,configs,gifts,commands", log.Infos);
        Assert.Contains("RequestServerUpdate: Sending Request", log.Infos);
        Assert.Contains("RequestNetworkTimeUpdate Ignored, already request or retry limit 2", log.Infos);
        double now = rig.Scene.Time.Time;
        switch (reply)
        {
            case Reply.Update:
                var sent = JsonDocument.Parse(Assert.Single(rig.Server.Requests).Body).RootElement;
                Assert.Equal(VelkorineCentralClient.FETCH_PATH, Assert.Single(rig.Server.Requests).Path);
                Assert.False(sent.GetProperty("staging").GetBoolean());
                Assert.Equal(new[] { "sku", "uid", "ver" }, sent.GetProperty("selectors").GetProperty("keys").EnumerateArray().Select(e => e.GetString()));
                Assert.Equal(new[] { "google", "user-1", "12" }, sent.GetProperty("selectors").GetProperty("val").EnumerateArray().Select(e => e.GetString()));
                Assert.Equal(DataTypes.ALL_DATA, sent.GetProperty("dataTypes").EnumerateArray().Select(e => e.GetString()));

                Assert.Contains("RequestServerUpdate: Got Update ", log.Infos);
                Assert.Equal(0, rig.Client.FetchRetry.Attempts);
                Assert.Equal(rig.DeviceClock.Now, rig.Client.LastGotData);
                Assert.True(rig.GameClock.HasNetworkSync);
                Assert.Equal((int)(ServerNow - rig.DeviceClock.UtcNow).TotalSeconds, rig.GameClock.GetTimeOffset());
                Assert.Equal("gift1", rig.Client.PendingGift?.Id);
                Assert.Empty(rig.CrashLines);
                Assert.Equal(0, rig.FailedFetches);
                break;
            case Reply.ServerError:
                Assert.NotNull(fetch.GetResponseDate());
                Assert.Contains("Error Getting ServerUpdate: " + fetch.Error, log.Infos);
                Assert.DoesNotContain("RequestServerUpdate: Used Response Date", log.Infos);
                Assert.Equal(0, rig.GameClock.GetTimeOffset());
                Assert.False(rig.GameClock.HasNetworkSync);
                Assert.Equal(1, rig.NetworkTimeQueries);
                Assert.Equal(new[] { "VelkorineCentral FetchError " + fetch.Error }, rig.CrashLines);
                Assert.Equal(1, rig.FailedFetches);
                // An answering server paces the next try by the retry's own square law (second attempt: 30 x 2²).
                Assert.Equal(2, rig.Client.FetchRetry.Attempts);
                Assert.Equal(now + 120.0, rig.Client.FetchRetry.NextAttemptTime, 3);
                Assert.Null(rig.Client.LastGotData);
                break;
            case Reply.Offline:
                Assert.Equal(NetWebRequest.ResultType.SpecialErrorCode.PROBABLY_OFFLINE, fetch.Result!.specialErrorCode);
                Assert.Equal(1, rig.FailedFetches);
                Assert.Equal(1, rig.NetworkTimeQueries);
                Assert.Equal(1, rig.Client.FetchRetry.Attempts);
                Assert.Equal(now + 20.0, rig.Client.FetchRetry.NextAttemptTime, 3);
                break;
        }
    }

    [Fact]
    public void A_network_time_update_asks_for_the_time_only_once_the_retry_allows()
    {
        using var rig = new BackendRig((_, response) => LocalHttpServer.Reply(response, 200, "{\"items\":[],\"serverTime\":0}"));
        using var log = Log.Capture();
        rig.Client.RequestNetworkTimeUpdate();
        Assert.Null(rig.Client.PendingFetch);
        Assert.Contains("RequestNetworkTimeUpdate Ignored, already request or retry limit 1", log.Infos);

        rig.Frame(0.2);
        rig.Client.RequestNetworkTimeUpdate();
        rig.FinishedFetch();
        Assert.Contains("RequestNetworkTimeUpdate", log.Infos);
        var sent = JsonDocument.Parse(Assert.Single(rig.Server.Requests).Body).RootElement;
        Assert.Equal(0, sent.GetProperty("dataTypes").GetArrayLength());
        rig.Client.OnServerUpdate();
        // A server time of 0 says nothing about the clock.
        Assert.False(rig.GameClock.HasNetworkSync);
    }

    [Theory]
    [InlineData("not json at all", true)]
    [InlineData("{\"items\":[{\"dataType\":\"commands\",\"data\":\"[oops\"},{\"dataType\":\"gifts\",\"data\":\"{\\\"Id\\\":\\\"nobundle\\\"}\"}]}", false)]
    public void Unreadable_answers_are_reported_and_unreadable_items_ignored(string text, bool reported)
    {
        using var rig = new BackendRig((_, response) => LocalHttpServer.Reply(response, 200, ""));
        using var log = Log.Capture();
        rig.Client.ApplyServerUpdate(text, true);
        Assert.Equal(reported ? new[] { "VelkorineCentral Error Deserializing " + text } : Array.Empty<string>(), rig.CrashLines);
        Assert.Equal(reported, log.Infos.Contains("RequestServerUpdate: Error Deserializing"));
        Assert.Null(rig.Client.PendingGift);
        Assert.False(rig.GameClock.HasNetworkSync);
    }

    [Fact]
    public void Three_gifting_triggers_within_a_second_ask_for_one_gifting_fetch_and_none_for_20_s()
    {
        using var rig = new BackendRig((_, response) => LocalHttpServer.Reply(response, 200, ""));
        var client = rig.Client;
        double at = 0;
        void TriggerAt(double seconds)
        {
            rig.Frame(seconds - at);
            at = seconds;
            client.TriggerGiftingUpdate();
        }

        // (time of the trigger, the last gifting request's time after it); NaN for none yet.
        var steps = new (double time, double request)[]
        {
            (1.0, double.NaN), (1.3, double.NaN), (1.6, 1.6),
            (5.0, 1.6), (5.1, 1.6), (5.2, 1.6),           // within 20 s of the request
            (22.0, 1.6), (22.2, 1.6), (22.4, 22.4),
            (50.0, 22.4), (51.0, 22.4),                   // a second after the first: the count starts over
            (51.2, 22.4), (51.4, 22.4), (51.5, 51.5),
        };
        foreach (var (time, request) in steps)
        {
            TriggerAt(time);
            if (double.IsNaN(request))
            {
                Assert.Equal(float.NegativeInfinity, client.GiftingLastRequestTime);
                Assert.False(client.IsServerUpdateForced);
            }
            else
            {
                Assert.Equal(request, client.GiftingLastRequestTime, 3);
                Assert.True(client.IsServerUpdateForced);
            }
        }
    }

    [Fact]
    public void A_gift_is_awarded_once_with_its_coins_and_first_five_names()
    {
        using var rig = new BackendRig((_, response) => LocalHttpServer.Reply(response, 200, ""));
        string[] items = { "ostrel", "nosuchhead", "leonidas", "socrates", "archimedes", "cleopatra", "hypatia", "joan" };
        rig.Client.HandleGiftResponse(GiftJson(100, items));
        var gift = rig.Client.PendingGift!;

        Assert.Equal("[GAME/GIFT_BODY]\n<sprite=0>100\n[ostrel]\n[leonidas]\n[socrates]\n[archimedes]\n[cleopatra]\n...",
            rig.Client.CreateGiftDescription(gift));

        int coins = rig.ShippedInventory.GetCurrency("SO");
        rig.Client.AwardGiftIfRequired();
        rig.Client.AwardGiftIfRequired();
        Assert.Null(rig.Client.PendingGift);
        Assert.Equal(coins + 100, rig.ShippedInventory.GetCurrency("SO"));
        Assert.True(rig.ShippedInventory.IsUnlocked("joan"));
        var dialog = Assert.Single(rig.Dialogs);
        Assert.Equal("[GAME/GIFT_TITLE]", dialog.title);
    }

    [Theory]
    [InlineData("backend.example", "https://backend.example/Prod/submit/quibly")]
    [InlineData("https://backend.example/", "https://backend.example/Prod/submit/quibly")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/Prod/submit/quibly")]
    [InlineData("", null)]
    [InlineData("ftp://backend.example", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("https://user:secret@backend.example", null)]
    [InlineData("https://backend.example/?q=1", null)]
    [InlineData("/relative/path", null)]
    [InlineData("javascript:alert(1)", null)]
    public void The_backend_host_is_https_unless_it_says_http_and_anything_else_is_refused(string host, string? submit)
    {
        using var rig = new BackendRig((_, response) => LocalHttpServer.Reply(response, 200, "{\"key\":\"K\"}"), host);
        using var log = Log.Capture();
        rig.Client.Init("user-1");
        Assert.Equal(submit, rig.Client.SubmitUrl);
        Assert.Equal(submit?.Replace("submit", "fetch"), rig.Client.FetchUrl);
        Assert.Equal(submit == null ? 1 : 0, log.Errors.Count());

        if (submit == null)
        {
            // No request goes anywhere: the post finishes at once without a key.
            var completions = new List<string?>();
            rig.Client.PostSupportData(completions.Add);
            rig.Frame();
            Assert.Equal(new string?[] { null }, completions);
        }
    }

    [Fact]
    public void News_takes_english_as_its_default_and_lends_its_links()
    {
        var news = new NewsUpdate
        {
            seq = 4,
            options = NewsOptionType.IGNORE_IF_NOT_LOCALISED,
            local = new[]
            {
                new NewsUpdate.LocalNews { lang = "fr", txt = "Bonjour" },
                new NewsUpdate.LocalNews { lang = "EN", txt = "Hello", url = "https://a.example", url2 = "https://b.example" },
            },
        };
        Assert.True(news.Init());
        Assert.Equal("Hello", news.m_default?.txt);
        Assert.Equal("https://a.example", news.local[0].url);
        Assert.Equal("https://b.example", news.local[0].url2);
        Assert.Equal("Bonjour", news.GetNews("FR")?.txt);
        Assert.Equal("Hello", news.GetNews("de")?.txt);
        Assert.True(news.ShouldIgnore("de"));
        Assert.False(news.ShouldIgnore("fr"));
        news.options = NewsOptionType.IMPORTANT;
        Assert.False(news.ShouldIgnore("de"));
        Assert.True(news.IsImportant);
        Assert.False(new NewsUpdate { seq = 0, local = news.local }.Init());
        Assert.Null(new NewsUpdate { seq = 1 }.GetNews("en"));
    }

    [Theory]
    [InlineData("google", "12", 0L, 0L, true)]
    [InlineData("apple", "12", 0L, 0L, false)]
    [InlineData("google", "", 0L, 0L, false)]
    [InlineData("google", "1", 0L, 0L, false)]               // "1" is not the listed "12"
    [InlineData("google", "13", 0L, 0L, true)]
    [InlineData("google", "12", 2000L, 0L, false)]           // before the start
    [InlineData("google", "12", 0L, 1000L, false)]           // at the end
    [InlineData("google", "12", 500L, 1500L, true)]
    public void A_server_selection_matches_every_key_within_its_dates(string sku, string version, long start, long end, bool matches)
    {
        var server = new VelkoGameServerShared.ServerSelectionParams().SetStartDate(start).SetEndDate(end);
        server.AddValue("sku", "google");
        server.AddValue("ver", "12");
        server.AddValue("ver", "13");
        var client = new VelkoGameServerShared.ClientSelectionParams().SetValue("sku", "x").SetValue("sku", sku).SetValue("ver", version);

        Assert.Equal(new[] { "12", "13" }, server.GetValues("ver"));
        Assert.Equal(matches, server.MatchAllCriteria(client) && server.IsDateValid(1000));
    }
}

using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Quibly.Engine;
using Quibly.Testing;
using ZUQ;

namespace Quibly.Tests.Backend;

/// <summary>The support report's post to a local backend on a manual clock, the support log and the page's summary.</summary>
[Collection(GameRootCollection.Name)]
public sealed class SupportReportTests
{
    static readonly string[] LightFields =
        { "uid", "extraDataKey", "title", "sku", "version", "language", "device", "os", "systemTime", "antiTamperTime", "timeOffset", "hasTimeSync" };

    public enum Answer { Key, EmptyBody, NotJson, NullRecord, ServerError, Refused, Stall }

    [Theory]
    [InlineData(Answer.Key, "K1")]
    [InlineData(Answer.EmptyBody, null)]
    [InlineData(Answer.NotJson, null)]
    [InlineData(Answer.NullRecord, null)]
    [InlineData(Answer.ServerError, null)]
    [InlineData(Answer.Refused, null)]
    public void The_completion_gets_the_key_of_a_submit_answer_and_nothing_otherwise_exactly_once(Answer answer, string? key)
    {
        string? host = answer == Answer.Refused ? "http://127.0.0.1:" + LocalHttpServer.FreePort() : null;
        using var rig = new BackendRig((_, response) => answer switch
        {
            Answer.Key => LocalHttpServer.Reply(response, 200, "{\"result\":\"ok\",\"key\":\"K1\"}"),
            Answer.EmptyBody => LocalHttpServer.Reply(response, 200, ""),
            Answer.NotJson => LocalHttpServer.Reply(response, 200, "<html>busy</html>"),
            Answer.NullRecord => LocalHttpServer.Reply(response, 200, "null"),
            _ => LocalHttpServer.Reply(response, 500, "{\"result\":\"error\",\"key\":\"K9\"}"),
        }, host);
        var completions = new List<string?>();

        rig.Client.PostSupportData(completions.Add);
        rig.FramesUntil(() => completions.Count > 0, "the completion");
        for (int i = 0; i < 10; i++)
            rig.Frame(1.0);

        Assert.Equal(new[] { key }, completions);
    }

    [Fact]
    public void A_post_without_an_answer_gives_up_after_three_seconds_and_its_late_answer_is_ignored()
    {
        var release = new TaskCompletionSource();
        int answered = 0;
        using var rig = new BackendRig(async (_, response) =>
        {
            await release.Task;
            await LocalHttpServer.Reply(response, 200, "{\"result\":\"ok\",\"key\":\"LATE\"}");
            Interlocked.Increment(ref answered);
        });
        var completions = new List<string?>();

        rig.Client.PostSupportData(completions.Add);
        rig.FramesUntil(() => rig.Server.Requests.Count == 1, "the post to reach the server");
        rig.Frame(2.0);
        rig.Frame(1.0);
        Assert.Empty(completions);
        rig.Frame(0.05);
        Assert.Equal(new string?[] { null }, completions);

        release.SetResult();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref answered) == 1, TimeSpan.FromSeconds(20)), "the server never answered");
        for (int i = 0; i < 30; i++)
            rig.Frame(0.1);
        Assert.Equal(new string?[] { null }, completions);
    }

    [Fact]
    public void The_post_carries_the_full_report_with_the_summary_fields_first()
    {
        using var rig = new BackendRig((_, response) => LocalHttpServer.Reply(response, 200, "{\"result\":\"ok\",\"key\":\"K1\"}"));
        SupportData.Log("Prizes: Next Prize time was over 24h. Resetting time");
        string? key = null;
        rig.Client.PostSupportData(k => key = k);
        rig.FramesUntil(() => key != null, "the key");

        var received = Assert.Single(rig.Server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal(VelkorineCentralClient.SUBMIT_PATH, received.Path);
        var submit = JsonDocument.Parse(received.Body).RootElement;
        Assert.Equal(new[] { "uid", "dataType", "dataValue" }, submit.EnumerateObject().Select(p => p.Name));
        Assert.Equal("user-1", submit.GetProperty("uid").GetString());
        Assert.Equal("support", submit.GetProperty("dataType").GetString());

        var report = JsonDocument.Parse(submit.GetProperty("dataValue").GetString()!).RootElement;
        Assert.Equal(LightFields.Concat(new[] { "premium", "gems", "stats", "owned", "logs", "logTimes", "playerData" }),
            report.EnumerateObject().Select(p => p.Name));
        Assert.Equal("user-1", report.GetProperty("uid").GetString());
        Assert.Equal("", report.GetProperty("extraDataKey").GetString());
        Assert.Equal("quibly", report.GetProperty("title").GetString());
        Assert.Equal("google", report.GetProperty("sku").GetString());
        Assert.Equal("1.2.0 12-3", report.GetProperty("version").GetString());
        Assert.Equal("fr", report.GetProperty("language").GetString());
        Assert.Equal("desktop", report.GetProperty("device").GetString());
        Assert.Equal(RuntimeInformation.OSDescription, report.GetProperty("os").GetString());
        Assert.Equal(rig.DeviceClock.Now.ToJsMillis(), report.GetProperty("systemTime").GetInt64());
        Assert.Equal(0, report.GetProperty("premium").GetInt32());
        Assert.Equal(InventoryQuibly.INITIAL_CURRENCY_SOFT, report.GetProperty("gems").GetInt32());
        Assert.Equal(new[] { "totalRuns" }, report.GetProperty("stats").GetProperty("m_keys").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(rig.ShippedInventory.GetOwnedItems().Items.Count, report.GetProperty("owned").GetProperty("Items").GetArrayLength());
        Assert.Contains("Prizes: Next Prize time was over 24h. Resetting time", report.GetProperty("logs").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(report.GetProperty("logs").GetArrayLength(), report.GetProperty("logTimes").GetArrayLength());
        Assert.Equal(42, report.GetProperty("playerData").GetProperty("highScore").GetInt32());
    }

    [Fact]
    public void The_page_opens_with_the_escaped_summary_carrying_the_key()
    {
        using var rig = new BackendRig((_, response) => LocalHttpServer.Reply(response, 200, ""));
        var opened = new List<string>();
        var previous = NativeUtils.Opener;
        NativeUtils.Opener = opened.Add;
        try
        {
            rig.Client.OpenSupportPage("K1/+=", "https://www.velkorine.example/support");
        }
        finally
        {
            NativeUtils.Opener = previous;
        }

        string url = Assert.Single(opened);
        const string prefix = "https://www.velkorine.example/support?user_info=";
        Assert.StartsWith(prefix, url);
        string escaped = url[prefix.Length..];
        Assert.DoesNotContain('+', escaped);
        Assert.DoesNotContain('/', escaped);
        Assert.DoesNotContain('=', escaped);
        // Read back as a page reads its query, where an unescaped '+' would turn into a blank.
        string value = System.Web.HttpUtility.ParseQueryString(new Uri(url).Query)["user_info"]!;
        var summary = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(value))).RootElement;
        Assert.Equal(LightFields, summary.EnumerateObject().Select(p => p.Name));
        Assert.Equal("K1/+=", summary.GetProperty("extraDataKey").GetString());
        Assert.Equal("user-1", summary.GetProperty("uid").GetString());
        Assert.Equal("desktop", summary.GetProperty("device").GetString());
    }

    [Fact]
    public void The_support_log_keeps_the_last_fifty_lines_oldest_first_with_their_game_times()
    {
        double seconds = 0;
        var log = new SupportLogging { GameSeconds = () => seconds };
        for (int line = 1; line <= 60; line++)
        {
            seconds = line * 1.5;
            log.Log("line " + line);
            if (line == 30)
                Assert.Equal(Enumerable.Range(1, 30).Select(n => "line " + n), log.GetLogs());
        }

        Assert.Equal(Enumerable.Range(11, 50).Select(n => "line " + n), log.GetLogs());
        Assert.Equal(Enumerable.Range(11, 50).Select(n => n * 1500), log.GetLogTimes());
    }
}

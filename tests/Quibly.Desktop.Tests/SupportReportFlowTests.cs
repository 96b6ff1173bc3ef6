/*
 * Follows one support report from the running game to a local HTTP server, then follows the key in
 * the reply into the support link. The game boots on its normal settings record with the backend
 * host replaced, so the request takes the game's own route. The test steps frames until the
 * completion callback fires, unpacks the received body, and finally captures the link that would
 * be opened and decodes its summary. The user id read at the start has to turn up in the
 * submission, the report and the summary alike.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quibly.Engine;
using Quibly.Testing;
using ZUQ;

namespace Quibly.Desktop.Tests;

/// <summary>
/// The support report from the game as it boots, headless over a temporary data directory, posted
/// to a backend of the test's own; the key it answers goes to the support page's summary.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SupportReportFlowTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quibly-support-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Answers every request alike; K1 is the key looked for in the callback and again in the link.
    /// </summary>
    readonly LocalHttpServer m_server = new((_, response) => LocalHttpServer.Reply(response, 200, "{\"result\":\"ok\",\"key\":\"K1\"}"));

    public void Dispose()
    {
        m_server.Dispose();
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>
    /// Changes the host alone and keeps the rest of the record as it is on disk, so the path
    /// checked later comes from the game's own settings and code.
    /// </summary>
    string GameSettingsWithLocalBackend()
    {
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(ResourceRegistry.DefaultContentRoot, "records", GameSettings.RESOURCE_PATH + ".json")))!;
        settings["m_backendHost"] = m_server.Address;
        return settings.ToJsonString();
    }

    [Fact]
    public void The_report_reaches_the_backend_intact_and_its_key_reaches_the_support_page()
    {
        using var game = new GameDriver(m_dir, 7, (GameSettings.RESOURCE_PATH, GameSettingsWithLocalBackend()));
        GameFlowTests.AnswerConsent(game);
        game.RunUntil(() => Game.Instance?.IsInited == true, 20f, "the load");
        var client = Game.CentralClient!;
        string user = GameZUQ.UserInfo!.GetUserId();
        Assert.NotEqual("", user);

        // A list rather than a single variable, so a callback that fires twice is caught as well
        // as one that never fires.
        var completions = new List<string?>();
        client.PostSupportData(completions.Add);
        // The post goes to a real socket: frames leave it a little real time each.
        for (int i = 0; i < 170 && completions.Count == 0; i++)
        {
            // At 5 ms of sleep a frame, 170 frames allow at least 0.85 s of real time for the
            // reply; the loop ends early once it arrives.
            game.Step();
            Thread.Sleep(5);
        }
        // Runs on after the first completion so that a second one would show up in the list.
        game.Run(60);
        Assert.Equal(new[] { "K1" }, completions);

        var received = Assert.Single(m_server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/Prod/submit/quibly", received.Path);
        var submit = JsonDocument.Parse(received.Body).RootElement;
        Assert.Equal(user, submit.GetProperty("uid").GetString());
        Assert.Equal("support", submit.GetProperty("dataType").GetString());
        // The report travels as a JSON string inside the submission's JSON, so it has to be parsed
        // a second time.
        var report = JsonDocument.Parse(submit.GetProperty("dataValue").GetString()!).RootElement;
        Assert.Equal(user, report.GetProperty("uid").GetString());
        Assert.Equal("quibly", report.GetProperty("title").GetString());
        Assert.Equal("desktop", report.GetProperty("device").GetString());
        Assert.Equal(game.Game.CompleteVersionId, report.GetProperty("version").GetString());
        Assert.Equal(0, report.GetProperty("premium").GetInt32());
        Assert.Equal(Game.Inventory!.GetCurrency(InventoryQuibly.CURRENCY_SOFT), report.GetProperty("gems").GetInt32());
        Assert.Equal(JsonValueKind.Object, report.GetProperty("stats").ValueKind);
        Assert.Equal(JsonValueKind.Object, report.GetProperty("owned").ValueKind);
        Assert.Equal(JsonValueKind.Object, report.GetProperty("playerData").ValueKind);

        var opened = new List<string>();
        // The opener is static and outlives this test, so it is put back in the finally block even
        // when the call throws.
        var previous = NativeUtils.Opener;
        NativeUtils.Opener = opened.Add;
        try
        {
            VelkorineCentralClient.OpenSupportLink(completions[0], GameZUQ.GameSettings!.SupportUrl);
        }
        finally
        {
            NativeUtils.Opener = previous;
        }
        string url = Assert.Single(opened);
        Assert.StartsWith(GameZUQ.GameSettings!.SupportUrl + "?user_info=", url);
        // ParseQueryString undoes the URL escaping and turns a bare plus sign into a space, so
        // Base64 text put into the link unescaped could fail to decode below.
        string value = System.Web.HttpUtility.ParseQueryString(new Uri(url).Query)["user_info"]!;
        var summary = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(value))).RootElement;
        Assert.Equal("K1", summary.GetProperty("extraDataKey").GetString());
        Assert.Equal(user, summary.GetProperty("uid").GetString());
    }
}

/*
 * Plays one new player's session from the first boot back to the title, checking what the consent
 * answer releases: the remote tuning fetch and the analytics lines. The constructor starts the
 * local server first, because its address has to be in the settings when GameDriver boots the
 * game. The test steps frames until each expected state is reached, plays a run and keeps its
 * score. Once the driver is disposed, it reads the analytics file in m_dir and compares it with
 * what happened in the run.
 */
using System.Text.Json;
using Quibly.Engine;
using Quibly.Testing;
using ZUQ;

namespace Quibly.Desktop.Tests;

/// <summary>
/// The services in the game as it boots, headless over a temporary data directory: a new player's
/// analytics stay off until the privacy questions are answered, then the run's events land in the
/// analytics file; the same answer brings the remote tuning, fetched from a small server of the
/// test's own, and the endless layout plays with its gap.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ServiceFlowTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quibly-services-" + Guid.NewGuid().ToString("N"));
    readonly LocalHttpServer m_server;
    readonly string m_address;

    /// <summary>
    /// Must stay above the built-in 7 asserted in the test, or the arrival of the remote value
    /// could not be told from the default.
    /// </summary>
    const float RemoteMaxGap = 12f;

    public ServiceFlowTests()
    {
        // The request is ignored, so whatever path the game asks for gets the same tuning.
        m_server = new LocalHttpServer((_, response) =>
        {
            // The tuning is JSON held as a string inside the outer JSON object. The invariant
            // culture keeps a fractional gap valid there, since some cultures would write 12.5 as
            // 12,5.
            string tuning = "{\"maxGap\":" + RemoteMaxGap.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
            return LocalHttpServer.Reply(response, 200, JsonSerializer.Serialize(new Dictionary<string, string> { [DifficultyTesting.KEY] = tuning }));
        });
        m_address = m_server.Address + "/tuning/";
    }

    public void Dispose()
    {
        m_server.Dispose();
        // Deleting a missing directory throws, which would hide the real failure of a test that
        // stopped before anything was written.
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, recursive: true);
    }

    string AnalyticsFile => Path.Combine(m_dir, "analytics.jsonl");

    /// <summary>
    /// A file that does not exist counts as no lines. Clone detaches each element from the
    /// JsonDocument it was parsed from, which is not kept.
    /// </summary>
    List<JsonElement> AnalyticsLines() =>
        File.Exists(AnalyticsFile)
            ? File.ReadAllLines(AnalyticsFile).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : new List<JsonElement>();

    /// <summary>
    /// Gives null for a missing property, so lines of different kinds can be filtered by one name.
    /// </summary>
    static string? Text(JsonElement line, string name) => line.TryGetProperty(name, out var v) ? v.GetString() : null;

    /// <summary>
    /// ToDictionary throws on a repeated name, so a parameter sent twice fails the test.
    /// </summary>
    static Dictionary<string, string> TextParams(JsonElement line) =>
        line.GetProperty("params").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!, p => p.GetProperty("text").GetString()!);

    [Fact]
    public void Analytics_wait_for_consent_then_hold_the_run_and_the_answer_brings_the_remote_tuning()
    {
        var settings = ("remoteConfigSettings", "{\"address\":\"" + m_address + "\",\"timeoutSeconds\":10}");
        DateTime answered;
        int score;
        using (var game = new GameDriver(m_dir, 7, settings))
        {
            game.RunUntil(() => game.Dialog is UIDialogConsent { ButtonsLive: true }, 20f, "the age gate");
            // Another 120 frames with the question still open give an early fetch time to show
            // itself before the checks below.
            game.Run(120);
            Assert.Equal(7f, Game.DifficultyTesting!.MaxGap);
            Assert.Empty(m_server.Requests);

            // Taken before the answer is given, so events logged while answering fall on the
            // allowed side of the time check.
            answered = DateTime.UtcNow;
            GameFlowTests.AnswerConsent(game);
            game.RunUntil(() => Game.DifficultyTesting!.MaxGap == RemoteMaxGap, 10f, "the remote tuning");
            Assert.Single(m_server.Requests);

            // The layout reads the delivered record: later sections now open gaps the built-in
            // largest gap could never give.
            var layout = Game.Level!.ChunkManagerEndless!;
            // A single gap may well be small, so the largest of 200 is taken; it must pass the
            // built-in 7 and stay within the remote 12.
            float widest = Enumerable.Range(0, 200).Max(n => layout.GetChunkGap(n, 40));
            Assert.InRange(widest, 7.01f, RemoteMaxGap);

            game.RunUntil(() => GameFlowTests.TitleTakesTaps, 30f, "the title to take a tap");
            game.Tap(GameFlowTests.Title.m_tapToStartInput!.GetComponent<RectTransform>()!);
            game.RunUntil(() => Game.StateCurrentId == Game.STATE_PLAYING_ENDLESS && Game.Player != null, 5f, "the run to start");
            score = GameFlowTests.PlayRun(game, pillars: 3);
            var results = GameFlowTests.Results;
            game.RunUntil(() => results.IsShowing() && results.m_tapToContinue?.SceneObject.ActiveInHierarchy == true, 15f, "the results to offer continuing");
            game.Tap(results.m_tapToContinue!);
            game.RunUntil(() => Game.StateCurrentId == Game.STATE_HOME, 20f, "home again");
        }

        var lines = AnalyticsLines();
        Assert.NotEmpty(lines);
        // Nothing from before the answer: events are dropped, not kept, while tracking is off.
        Assert.All(lines, l => Assert.True(DateTime.Parse(Text(l, "time")!, null, System.Globalization.DateTimeStyles.RoundtripKind) >= answered.AddMilliseconds(-1),
            "a line from before the consent answer: " + l));
        Assert.Single(lines.Select(l => Text(l, "session")).Distinct());
        // A fresh store over the same directory reads what the game saved, tying the user id in
        // the lines to the stored one.
        string user = new PreferenceStore(m_dir).GetString("userInfo");
        Assert.All(lines, l => Assert.Contains(Text(l, "user")!, user));

        // This also fails if a user property is logged twice, because ToDictionary rejects
        // duplicate keys.
        var properties = lines.Where(l => l.TryGetProperty("userProperty", out _)).ToDictionary(l => Text(l, "userProperty")!, l => Text(l, "value")!);
        Assert.Equal("0", properties["IsTester"]);
        Assert.True(properties.ContainsKey("VelkoVersion"));

        var events = lines.Where(l => l.TryGetProperty("event", out _)).ToList();
        Assert.Contains(events, e => Text(e, "event") == "screen_opened_game");
        var result = Assert.Single(events, e => Text(e, "event") == "result");
        var parameters = TextParams(result);
        Assert.Equal(new[] { "score", "runs", "progressed" }, parameters.Keys);
        // Scores below 10 are sent as they are, higher ones as a band of ten: 7 gives "7", and 23
        // gives 23 / 10 * 10 = 20, so "20-29".
        Assert.Equal(score < 10 ? score.ToString() : (score / 10 * 10) + "-" + (score / 10 * 10 + 9), parameters["score"]);
        Assert.Equal("1", parameters["runs"]);
    }
}

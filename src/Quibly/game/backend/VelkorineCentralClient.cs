using System.Globalization;
using System.Text;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The game's client of its maker's backend. It holds two requests: a fetch of data items (news,
/// events, configs, gifts, commands) with the server's time, and a submit that stores one value and
/// answers its key. The game sends only the submit, for the support report; the fetch, its gifts,
/// commands, news and the server-time sync are all here but nothing starts them, and the per-frame
/// update is empty. Everything runs on the main thread; the requests are polled.
/// </summary>
public sealed partial class VelkorineCentralClient
{
    /// <summary>What the client reaches in the game; the game root fills it, tests drive it.</summary>
    public interface IServices
    {
        /// <summary>The game clock (device time plus the network offset).</summary>
        TimeManager Clock { get; }
        /// <summary>The engine's frame time: play time paces the fetches, unscaled time the gifting trigger.</summary>
        GameTime Time { get; }
        GameSave Save { get; }
        GameSettings? Settings { get; }
        int Version { get; }
        string CompleteVersionId { get; }
        string LanguageCode { get; }
        string Localise(string term);
        InventoryBase? Inventory { get; }
        StatsFeature.StatsSet? PersistentStats { get; }
        PlayerProgress? Progress { get; }
        /// <summary>Queues the OK dialog; the texts come localised, the button is localised by the dialog.</summary>
        void ShowOkDialog(string title, string body, Action<DialogResult> answer);
        /// <summary>A line for the crash reports' trail.</summary>
        void ReportCrashLog(string line);
        void ReportFailedFetch();
        /// <summary>Runs a sequence on the root's scheduler, one step a frame.</summary>
        void StartSequence(IEnumerator<Wait> sequence, string name);
    }

    public const float GIFT_CHECK_MIN_INTERVAL = 20.0f;
    public const string RESPONSE_HEADER_DATE = "Date";
    public const double REFRESH_INTERVAL_HOURS = 1.0;
    public const string DATAFIELD_SKU = "sku";
    public const string DATAFIELD_LANGUAGE = "language";
    public const string DATAFIELD_PASSWORD = "password";

    public const string FETCH_PATH = "/Prod/fetch/quibly";
    public const string SUBMIT_PATH = "/Prod/submit/quibly";
    public const string DATA_TYPE_SUPPORT = "support";
    public const string GIFT_TITLE = "GAME/GIFT_TITLE";
    public const string GIFT_BODY = "GAME/GIFT_BODY";
    public const string GIFT_COIN_SPRITE = "<sprite=0>";
    public const int GIFT_MAX_ITEM_NAMES = 5;
    public const float FETCH_RETRY_BASE_SECONDS = 30f;
    public const float FETCH_RETRY_MAX_SECONDS = 900f;
    public const float FETCH_FIRST_DELAY_SECONDS = 0.1f;
    public const float FETCH_OFFLINE_DELAY_SECONDS = 20f;
    /// <summary>How long the support post may take before the page opens without its key.</summary>
    public const double SUPPORT_POST_SECONDS = 3.0;
    /// <summary>Gifting triggers this close together (seconds) count towards one request.</summary>
    public const float GIFT_TRIGGER_WINDOW = 1f;
    public const int GIFT_TRIGGERS_NEEDED = 3;

    public static class DataTypes
    {
        public const string NEWS = "news";
        public const string EVENTS = "events";
        public const string CONFIGS = "configs";
        public const string GIFTS = "gifts";
        public const string COMMANDS = "commands";
        public static readonly IReadOnlyList<string> ALL_DATA = new[] { NEWS, EVENTS, CONFIGS, GIFTS, COMMANDS };
        public static readonly IReadOnlyList<string> JUST_TIME = Array.Empty<string>();
    }

    public static class Selectors
    {
        public const string UID = "uid";
        public const string SKU = "sku";
        public const string GEO = "geo";
        public const string VERSION = "ver";
        public static readonly IReadOnlyList<string> ALL = new[] { UID, SKU, GEO, VERSION };
    }

    readonly IServices m_services;
    NewsUpdate? m_newsUpdate;
    string m_userId = "";
    NetWebRequest? m_serverReq;
    bool m_forceServerUpdate;
    int m_giftingUpdateTriggers;
    float m_giftingUpdateTriggerTime;
    float m_giftingLastRequestTime = float.NegativeInfinity;
    InventoryBase.CatalogItemDefinition? m_pendingGift;
    readonly ExponentialRetry m_fetchRetry;
    DateTime? m_lastGotData;
    string? m_fetchUrl;
    string? m_submitUrl;

    /// <summary>Raised by nothing yet; news would announce itself here.</summary>
    public event Action OnNewNews = delegate { };

    public VelkorineCentralClient(IServices services)
    {
        m_services = services;
        m_fetchRetry = new ExponentialRetry(FETCH_RETRY_BASE_SECONDS, FETCH_RETRY_MAX_SECONDS, services.Time);
    }

    public string UserId => m_userId;
    public string? FetchUrl => m_fetchUrl;
    public string? SubmitUrl => m_submitUrl;
    /// <summary>The fetch under way, or none.</summary>
    public NetWebRequest? PendingFetch => m_serverReq;
    public bool IsServerUpdateForced => m_forceServerUpdate;
    /// <summary>The unscaled time of the last gifting request; minus infinity before the first.</summary>
    public float GiftingLastRequestTime => m_giftingLastRequestTime;
    public ExponentialRetry FetchRetry => m_fetchRetry;
    public DateTime? LastGotData => m_lastGotData;
    public InventoryBase.CatalogItemDefinition? PendingGift => m_pendingGift;
    public NewsUpdate? News => m_newsUpdate;

    /// <summary>
    /// Starts afresh for the player: nothing pending, no news, the backend's addresses from the
    /// game settings, and the first fetch allowed a moment from now.
    /// </summary>
    public void Init(string userId)
    {
        m_serverReq = null;
        m_forceServerUpdate = false;
        m_newsUpdate = null;
        m_userId = userId ?? "";
        string host = m_services.Settings?.BackendHost ?? "";
        m_fetchUrl = BackendAddress(host, FETCH_PATH, out string? error);
        m_submitUrl = BackendAddress(host, SUBMIT_PATH, out _);
        if (error != null)
            Log.Error("VelkorineCentral: " + error + "; nothing is sent to the backend");
        m_fetchRetry.SetDelaySecs(FETCH_FIRST_DELAY_SECONDS);
    }

    /// <summary>Called by the root every frame; the fetches are not polled in this game.</summary>
    public void Update() { }

    /// <summary>
    /// The backend address for a path: the host as https when it names no scheme, or an explicit
    /// http or https address; none, with the reason, for anything else.
    /// </summary>
    public static string? BackendAddress(string? host, string path, out string? error)
    {
        string text = host ?? "";
        if (text.Length == 0)
        {
            error = "no backend host in " + GameSettings.RESOURCE_PATH;
            return null;
        }
        if (!text.Contains("://", StringComparison.Ordinal))
            text = "https://" + text;
        text = text.TrimEnd('/');
        if (!NativeUtils.IsOpenableUrl(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            error = "the backend host in " + GameSettings.RESOURCE_PATH + " is not a host or an http or https address without user, query or fragment";
            return null;
        }
        error = null;
        return text + path;
    }

    // ---- the fetch ----

    public void RequestNetworkTimeUpdate()
    {
        if (m_serverReq != null || !m_fetchRetry.CanRetry())
        {
            SupportData.Log("RequestNetworkTimeUpdate Ignored, already request or retry limit " + m_fetchRetry.Attempts.ToString(CultureInfo.InvariantCulture));
            return;
        }
        SupportData.Log("RequestNetworkTimeUpdate");
        RequestServerUpdate(DataTypes.JUST_TIME);
    }

    public void RequestServerUpdate(IReadOnlyList<string> dataTypes)
    {
        SupportData.Log("RequestServerUpdate " + string.Join(",", dataTypes));
        m_forceServerUpdate = false;
        var request = new VelkoGameServerIO.RequestFetch { dataTypes = dataTypes.ToArray() }
            .AddSelector(Selectors.SKU, GameZUQ.Sku)
            .AddSelector(Selectors.UID, m_userId)
            .AddSelector(Selectors.VERSION, m_services.Version.ToString(CultureInfo.InvariantCulture));
        m_fetchRetry.DoAttempt();
        m_serverReq = new NetWebRequest();
        m_serverReq.SendWebRequest(m_fetchUrl, request);
        SupportData.Log("RequestServerUpdate: Sending Request");
    }

    /// <summary>
    /// Handles the finished pending fetch. A failure does not take the game clock from the error
    /// reply's date: the clock asks its own network time instead.
    /// </summary>
    public void OnServerUpdate()
    {
        var request = m_serverReq;
        if (request == null || !request.IsComplete)
            return;
        if (request.IsSuccess)
        {
            SupportData.Log("RequestServerUpdate: Got Update ");
            ApplyServerUpdate(request.GetData()!, true);
            m_fetchRetry.Success();
            m_lastGotData = m_services.Clock.NowSystem();
        }
        else
        {
            string error = request.Error;
            SupportData.Log("Error Getting ServerUpdate: " + error);
            m_services.Clock.RetryFetchNetworkTime();
            m_services.ReportFailedFetch();
            m_services.ReportCrashLog("VelkorineCentral FetchError " + error);
            if (request.Result?.specialErrorCode == NetWebRequest.ResultType.SpecialErrorCode.PROBABLY_OFFLINE)
                m_fetchRetry.SetDelaySecs(FETCH_OFFLINE_DELAY_SECONDS);
        }
        m_serverReq = null;
    }

    public void ApplyServerUpdate(string text, bool fresh)
    {
        var response = Records.FromJson<VelkoGameServerIO.ResponseFetch>(text ?? "", out _);
        if (response == null)
        {
            m_services.ReportCrashLog("VelkorineCentral Error Deserializing " + Log.OneLine(text ?? ""));
            SupportData.Log("RequestServerUpdate: Error Deserializing");
            return;
        }
        if (fresh && response.serverTime != 0 && ExtensionsTime.IsDateMillis(response.serverTime))
            m_services.Clock.SyncServerTime(DateTimeOffset.FromUnixTimeMilliseconds(response.serverTime).UtcDateTime);
        HandleCommands(response.GetData(DataTypes.COMMANDS));
        HandleGiftResponse(response.GetData(DataTypes.GIFTS));
    }

    public void HandleCommands(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var commands = Records.FromJson<ServerCommandData>(text, out _);
        if (commands?.commands == null)
            return;
        foreach (var command in commands.commands)
        {
            if (command != null)
                HandleCommand(command);
        }
    }

    /// <summary>Every command ("dontFetch", "cancelEvents") is accepted; none has an effect in this game.</summary>
    public void HandleCommand(ServerCommand command) { }

    // ---- gifts ----

    public void HandleGiftResponse(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var gift = Records.FromJson<InventoryBase.CatalogItemDefinition>(text, out _);
        if (gift != null && gift.IsValidBundle)
            m_pendingGift = gift;
    }

    public void AwardGiftIfRequired()
    {
        if (m_pendingGift == null)
            return;
        AwardGift(m_pendingGift);
        m_pendingGift = null;
    }

    public void AwardGift(InventoryBase.CatalogItemDefinition gift)
    {
        m_services.Inventory?.AwardItem(gift, 1);
        m_services.ShowOkDialog(m_services.Localise(GIFT_TITLE), CreateGiftDescription(gift), _ => m_pendingGift = null);
    }

    /// <summary>The gift's body line, its coins with the coin sprite, then up to five item names and "..." after the fifth.</summary>
    public string CreateGiftDescription(InventoryBase.CatalogItemDefinition gift)
    {
        var text = new StringBuilder();
        text.Append(m_services.Localise(GIFT_BODY)).Append('\n');
        var bundle = gift.CatalogItemBundleInfo;
        if (bundle == null)
            return text.ToString();
        foreach (var amount in bundle.BundledCurrencyAmounts)
        {
            if (amount != null && amount.code == InventoryQuibly.CURRENCY_SOFT)
                text.Append(GIFT_COIN_SPRITE).Append(amount.amount.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        int names = 0;
        foreach (string id in bundle.BundledItems)
        {
            if (m_services.Inventory?.GetCatalogItemById(id) == null)
                continue;
            text.Append(m_services.Localise(id)).Append('\n');
            if (++names >= GIFT_MAX_ITEM_NAMES)
            {
                text.Append("...");
                break;
            }
        }
        return text.ToString();
    }

    public void RequestGiftingUpdate()
    {
        m_giftingLastRequestTime = (float)m_services.Time.UnscaledTime;
        m_forceServerUpdate = true;
    }

    /// <summary>Three triggers within a second ask for one gifting fetch; none within 20 s of the last one.</summary>
    public void TriggerGiftingUpdate()
    {
        float now = (float)m_services.Time.UnscaledTime;
        if (now - m_giftingLastRequestTime <= GIFT_CHECK_MIN_INTERVAL)
            return;
        if (m_giftingUpdateTriggers == 0)
        {
            m_giftingUpdateTriggers = 1;
            m_giftingUpdateTriggerTime = now;
            return;
        }
        if (now - m_giftingUpdateTriggerTime < GIFT_TRIGGER_WINDOW)
        {
            if (++m_giftingUpdateTriggers >= GIFT_TRIGGERS_NEEDED)
            {
                RequestGiftingUpdate();
                m_giftingUpdateTriggers = 0;
            }
            return;
        }
        m_giftingUpdateTriggers = 0;
    }

    // ---- news ----

    public void AcknowledgeNews()
    {
        if (m_newsUpdate != null)
            m_services.Save.SetIntValue(nameof(SaveDefines.KeyInt.NEWS_SEQ), m_newsUpdate.seq);
    }

    public string? GetSticker() => m_newsUpdate?.sticker;

    /// <summary>The news picture; nothing loads one in this game.</summary>
    public Texture? NewsImage { get; private set; }

    // ---- the support report ----

    /// <summary>
    /// Posts the full support report and calls the completion once with the key it was stored
    /// under, or with nothing when the post fails, its answer is not a submit answer, or no answer
    /// came within 3 s on the device clock (a later answer is ignored).
    /// </summary>
    public void PostSupportData(Action<string?> completion) =>
        m_services.StartSequence(CoPostSupportData(completion), "VelkorineCentral support post");

    IEnumerator<Wait> CoPostSupportData(Action<string?> completion)
    {
        var report = new SupportData();
        report.Gather(m_services, m_userId);
        var submit = new VelkoGameServerIO.RequestSubmit
        {
            uid = m_userId,
            dataType = DATA_TYPE_SUPPORT,
            dataValue = Records.ToJson(report),
        };
        var request = new NetWebRequest();
        request.SendWebRequest(m_submitUrl, submit);
        DateTime started = m_services.Clock.NowSystem();
        while (!request.IsComplete)
        {
            if ((m_services.Clock.NowSystem() - started).TotalSeconds > SUPPORT_POST_SECONDS)
            {
                completion(null);
                yield break;
            }
            yield return Wait.NextFrame;
        }
        string? key = null;
        if (request.GetData() is { } body)
            key = Records.FromJson<VelkoGameServerIO.ResponseSubmit>(body, out _)?.key;
        completion(key);
    }

    /// <summary>Opens the support page with the summary of the report stored under the key (none when the post failed).</summary>
    public static void OpenSupportLink(string? key, string baseAddress)
    {
        var client = Game.CentralClient;
        if (client == null)
        {
            Log.Error("VelkorineCentral: no backend client to gather the support summary");
            return;
        }
        client.OpenSupportPage(key, baseAddress);
    }

    public void OpenSupportPage(string? key, string baseAddress)
    {
        var summary = new SupportDataLight();
        summary.Gather(m_services, m_userId);
        summary.extraDataKey = key;
        string url = SupportLinkAddress(summary, baseAddress);
        NativeUtils.OpenUrl(url, url);
    }

    /// <summary>
    /// The base address, "?user_info=" and the summary's JSON in UTF-8 as standard Base64, which is
    /// percent-escaped so that its '+', '/' and '=' reach the page as they are.
    /// </summary>
    public static string SupportLinkAddress(SupportDataLight summary, string baseAddress)
    {
        string base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(Records.ToJson(summary)));
        return (baseAddress ?? "") + "?user_info=" + Uri.EscapeDataString(base64);
    }
}

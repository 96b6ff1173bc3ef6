namespace ZUQ;

/// <summary>
/// The game's general settings, design data loaded by the root at activation under "gameSettings":
/// the game id, its outside addresses, the rating intervals, the what's-new version and the
/// per-platform values. Field names are the record's keys.
/// </summary>
public sealed class GameSettings
{
    public const string RESOURCE_PATH = "gameSettings";

    public sealed class PlatformSettings
    {
        public string m_appId = "";
        public string m_directStoreLink = "";
        public string m_cloudSaveHelpLink = "";

        public string AppId => m_appId;
        public string CloudSaveHelpLink => m_cloudSaveHelpLink;

        public void SetCloudSaveHelpLink(string link) { }
    }

    public string m_gameId = "";
    public string m_gameLink = "";
    public string m_supportUrl = "";
    /// <summary>The backend's host ("backend.example" means https; "http://" only for local servers).</summary>
    public string m_backendHost = "";
    public string m_privacyUrl = "https://www.velkorine.example/privacy";
    public string m_feedbackUrl = "https://www.velkorine.example/feedback";
    public string m_feedbackEmail = "feedback@velkorine.example";
    public int m_rateGameIntervalInitial = 200;
    public int m_rateGameInterval = 400;
    public int m_whatsNewVersion;
    public PlatformSettings? android;
    public PlatformSettings? ios;
    public PlatformSettings? other;

    public string GameId => m_gameId;
    public string GameLink => m_gameLink;
    public string SupportUrl => m_supportUrl;
    public string BackendHost => m_backendHost;
    public string PrivacyUrl => m_privacyUrl;
    public string FeedbackUrl => m_feedbackUrl;
    public string FeedbackEmail => m_feedbackEmail;
    public int RateGameIntervalInitial => m_rateGameIntervalInitial;
    public int RateGameInterval => m_rateGameInterval;
    public int WhatsNewVersion => m_whatsNewVersion;

    /// <summary>The desktop build reads the "android" entry, as the phone build did.</summary>
    public PlatformSettings? GetPlatformSettings() => android;

    public string AppId => android?.AppId ?? "";
    public string CloudSaveHelpLink => android?.CloudSaveHelpLink ?? "";

    public void OnValidate() { }
}

namespace ZUQ;

/// <summary>
/// The player's anonymous identity and version history, saved under "userInfo": a random user id
/// made at the first launch, the version of the first launch and of the last launch, and the last
/// what's-new version acknowledged.
/// </summary>
public sealed class UserInfo : StateSaveContainer<UserInfo.UserInfoData>
{
    public const int NEVER_PLAYED = -1;

    public sealed class UserInfoData : StateSaveBase
    {
        public string guid = "";
        public int firstPlayedVersion;
        public int lastPlayedVersion;
        public int lastViewedWhatsNew;

        public UserInfoData() { }

        public UserInfoData(string userId) => guid = userId;

        public string GUID => guid;
        public int FirstPlayedVersion => firstPlayedVersion;
        public int LastPlayedVersion => lastPlayedVersion;

        public void InitFirstPlay(int currentVersion)
        {
            guid = NewUserId();
            firstPlayedVersion = currentVersion;
        }

        public void UpdateLastPlayedVersion(int currentVersion) => lastPlayedVersion = currentVersion;

        public void UpdateWhatsNewShown(int version) => lastViewedWhatsNew = Math.Max(lastViewedWhatsNew, version);
    }

    // The stored last version as found at this launch's initialisation; -1 when this launch made the user.
    int m_prevLastPlayedVersion = NEVER_PLAYED;

    public UserInfo(string saveKey, IGameSave store) : base(saveKey, store) { }

    /// <summary>A version 4 GUID, lowercase, 8-4-4-4-12.</summary>
    public static string NewUserId() => Guid.NewGuid().ToString("D");

    public void Init(int currentVersion)
    {
        LoadState();
        var state = State;
        if (string.IsNullOrEmpty(state.guid))
        {
            state.InitFirstPlay(currentVersion);
            m_prevLastPlayedVersion = NEVER_PLAYED;
            SaveState();
            return;
        }
        m_prevLastPlayedVersion = state.lastPlayedVersion;
        if (currentVersion != state.lastPlayedVersion)
        {
            state.UpdateLastPlayedVersion(currentVersion);
            SaveState();
        }
    }

    public string GetUserId() => State.guid;

    public int GetFirstVersion() => State.firstPlayedVersion;

    public bool IsVersionJustUpdated() => m_prevLastPlayedVersion != State.lastPlayedVersion;

    /// <summary>Answers exactly like <see cref="IsVersionJustUpdated"/>; the what's-new rules rely on it.</summary>
    public bool IsFirstPlay() => IsVersionJustUpdated();

    /// <summary>Whether the version found at this launch's start is below the given what's-new version.</summary>
    public bool CheckWhatsNew(int whatsNewVersion) => m_prevLastPlayedVersion < whatsNewVersion;

    public void WhatsNewShown(int whatsNewVersion)
    {
        State.UpdateWhatsNewShown(whatsNewVersion);
        SaveState();
    }

    /// <summary>Replaces the held record without writing it.</summary>
    public void ChangeUser(UserInfoData record) => m_state = record;
}

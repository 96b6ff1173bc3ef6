namespace ZUQ;

public enum SimpleOptionState
{
    UNSET = 0,
    ON = 1,
    OFF = 2,
}

public enum NotificationState
{
    UNREQUESTED = 0,
    ACCEPTED = 1,
    DECLINED_NEVER_REQUESTED = 2,
    DECLINED_REQUESTED = 3,
}

/// <summary>
/// The player's settings, saved under "options": four built-in options and any number of integer
/// options the game registers by id. Every set is written at once and announced, whether or not
/// the value changed.
/// </summary>
public class PlayerOptions : StateSaveContainer<PlayerOptions.PlayerOptionsData>
{
    public delegate void SetSimpleOptionDelegate(bool value);
    public delegate void SetNotificationOptionDelegate(NotificationState state);

    public sealed class PlayerOptionsData : StateSaveBase
    {
        public NotificationState notifications = NotificationState.UNREQUESTED;
        public SimpleOptionState soundEffects = SimpleOptionState.ON;
        public SimpleOptionState music = SimpleOptionState.ON;
        public SimpleOptionState gameServices = SimpleOptionState.UNSET;
        public List<string> additionalIds = new();
        public List<int> additionalValues = new();

        /// <summary>The saved value of a custom option, or null when it was never set.</summary>
        public int? GetOption(string id)
        {
            int i = additionalIds.IndexOf(id);
            return i >= 0 && i < additionalValues.Count ? additionalValues[i] : null;
        }

        public void UpdateOption(string id, int value)
        {
            // A damaged record whose lists differ in length keeps only the pairs it has (the ids past
            // the last value never had one, the values past the last id belong to none), so a new
            // pair lands at the same index in both lists.
            int pairs = Math.Min(additionalIds.Count, additionalValues.Count);
            if (additionalIds.Count > pairs)
                additionalIds.RemoveRange(pairs, additionalIds.Count - pairs);
            if (additionalValues.Count > pairs)
                additionalValues.RemoveRange(pairs, additionalValues.Count - pairs);

            int i = additionalIds.IndexOf(id);
            if (i >= 0)
            {
                additionalValues[i] = value;
                return;
            }
            additionalIds.Add(id);
            additionalValues.Add(value);
        }
    }

    public sealed class PlayerOption
    {
        public string id;
        public int value;
        public event Action<string> OnChangedEvent = delegate { };

        public PlayerOption(string id, int value)
        {
            this.id = id;
            this.value = value;
        }

        internal void RaiseChanged() => OnChangedEvent(id);
    }

    public event SetSimpleOptionDelegate OnSetOptionSoundEffects = delegate { };
    public event SetSimpleOptionDelegate OnSetOptionMusic = delegate { };
    public event SetSimpleOptionDelegate OnSetOptionGameServices = delegate { };
    public event SetNotificationOptionDelegate OnSetOptionNotifications = delegate { };

    readonly List<PlayerOption> m_registeredOptions = new();

    public PlayerOptions(string saveKey, IGameSave store) : base(saveKey, store) { }

    /// <summary>Loads the record; each registered option takes its saved value, if it has one.</summary>
    public void Init()
    {
        LoadState();
        foreach (var option in m_registeredOptions)
        {
            var saved = State.GetOption(option.id);
            if (saved.HasValue)
                option.value = saved.Value;
        }
    }

    PlayerOptionsData Data
    {
        get
        {
            if (m_state == null)
                LoadState();
            return m_state!;
        }
    }

    public bool SoundEffects
    {
        get => Data.soundEffects != SimpleOptionState.OFF;
        set
        {
            Data.soundEffects = value ? SimpleOptionState.ON : SimpleOptionState.OFF;
            OnSetOptionSoundEffects(value);
            SaveState();
        }
    }

    public bool Music
    {
        get => Data.music != SimpleOptionState.OFF;
        set
        {
            Data.music = value ? SimpleOptionState.ON : SimpleOptionState.OFF;
            OnSetOptionMusic(value);
            SaveState();
        }
    }

    public SimpleOptionState GameServices
    {
        get => Data.gameServices;
        set
        {
            Data.gameServices = value;
            OnSetOptionGameServices(value == SimpleOptionState.ON);
            SaveState();
        }
    }

    public NotificationState Notifications
    {
        get => Data.notifications;
        set
        {
            Data.notifications = value;
            OnSetOptionNotifications(value);
            SaveState();
        }
    }

    /// <summary>Adds a custom option; no duplicate test (lookups find the first with the id).</summary>
    public void RegisterPlayerOption(string id, int defaultValue) => m_registeredOptions.Add(new PlayerOption(id, defaultValue));

    PlayerOption? Find(string id)
    {
        foreach (var option in m_registeredOptions)
        {
            if (option.id == id)
                return option;
        }
        Logging.LogError("Player Options " + id + " Not Registered");
        return null;
    }

    public bool GetCustomOption(string id) => (Find(id)?.value ?? 0) > 0;

    public int GetCustomOptionInt(string id) => Find(id)?.value ?? 0;

    public void SetCustomOption(string id, int value)
    {
        var option = Find(id);
        if (option == null)
            return;
        option.value = value;
        Data.UpdateOption(id, value);
        option.RaiseChanged();
        SaveState();
    }

    public void SetCustomOption(string id, bool value) => SetCustomOption(id, value ? 1 : 0);

    public void RegisterCustomOptionEvent(string id, Action<string> callback)
    {
        foreach (var option in m_registeredOptions)
        {
            if (option.id == id)
            {
                option.OnChangedEvent += callback;
                return;
            }
        }
    }

    public void UnregisterCustomOptionEvent(string id, Action<string> callback)
    {
        foreach (var option in m_registeredOptions)
        {
            if (option.id == id)
            {
                option.OnChangedEvent -= callback;
                return;
            }
        }
    }
}

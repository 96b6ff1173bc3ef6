using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The game's one-time introductions (the what's-new dialog, title-screen buttons and bird timers
/// shown for the first time). Each point becomes due when its condition holds and is done once
/// acknowledged; the acknowledged ids are saved, so each is shown once per install. Points are
/// registered before <see cref="Init"/>, which restores the acknowledgements: a saved id that is
/// no longer registered is dropped there.
/// </summary>
public sealed class OnboardingManager : StateSaveContainer<OnboardingManager.SavedData>
{
    public sealed class OnboardingPoint
    {
        public Func<bool>? m_test;
        public bool m_triggered;
        public bool m_awaitingPostChat;
        public bool m_autoTrigger;
    }

    public sealed class SavedData : StateSaveBase
    {
        /// <summary>The acknowledged point ids, in the order they were acknowledged.</summary>
        public List<string> points = new();
    }

    public enum OnboardingSequenceEvent
    {
        NONE = 0,
        CLICKED_ANYWHERE = 1,
        TEXT_ENTRY_COMPLETE = 2,
        TOTAL = 3,
    }

    public const string SAVE_KEY = "onboarding";

    readonly Dictionary<string, OnboardingPoint> m_onboardingPoints = new(StringComparer.Ordinal);
    readonly List<string> m_eventOnboardingPoints = new();
    Action? m_eventTextEntryComplete;
    readonly bool[] m_sequenceEventBlockers = new bool[(int)OnboardingSequenceEvent.TOTAL];
    bool m_needsSave;

    public OnboardingManager(string saveKey, IGameSave save) : base(saveKey, save)
    {
    }

    /// <summary>Raised nowhere yet; kept for a text-entry step.</summary>
    public event Action? EventTextEntryComplete
    {
        add => m_eventTextEntryComplete += value;
        remove => m_eventTextEntryComplete -= value;
    }

    // The saved record is read at its first use, so a change made before Init lands in it and a
    // save can never replace the stored list with one that was not read.
    List<string> SavedPoints
    {
        get
        {
            if (!IsLoaded)
                LoadState();
            return m_state!.points;
        }
    }

    /// <summary>A new, unacknowledged point; null with an error line when the id is already registered.</summary>
    public OnboardingPoint? RegisterOnboardingPoint(string pointId, Func<bool>? test, bool autoTrigger)
    {
        if (m_onboardingPoints.ContainsKey(pointId))
        {
            Log.Error("RegisterOnboardingPoint Trying to register point " + pointId + " more than once!");
            return null;
        }
        var point = new OnboardingPoint { m_test = test, m_autoTrigger = autoTrigger };
        m_onboardingPoints.Add(pointId, point);
        return point;
    }

    /// <summary>An auto-triggered point whose state comes from the caller, not from the save.</summary>
    public void RegisterEventOnboardingPoint(string pointId, Func<bool>? test, bool triggered)
    {
        if (m_onboardingPoints.ContainsKey(pointId))
        {
            Log.Error("RegisterEventOnboardingPoint Trying to register point " + pointId + " more than once!");
            return;
        }
        if (SavedPoints.Remove(pointId))
            m_needsSave = true;
        var point = RegisterOnboardingPoint(pointId, test, true)!;
        m_eventOnboardingPoints.Add(pointId);
        point.m_triggered = triggered;
    }

    /// <summary>
    /// Loads the acknowledgements: each saved id that is registered is marked done, each that is
    /// not is dropped from the saved list (written by the next <see cref="Save"/>).
    /// </summary>
    public void Init()
    {
        var saved = SavedPoints;
        for (int i = saved.Count - 1; i >= 0; i--)
        {
            if (m_onboardingPoints.TryGetValue(saved[i], out var point))
            {
                point.m_triggered = true;
            }
            else
            {
                saved.RemoveAt(i);
                m_needsSave = true;
            }
        }
    }

    /// <summary>Marks a registered, due point done and saves its id (at once when asked).</summary>
    public void AcknowledgePoint(string pointId, bool saveNow, bool postChat = false)
    {
        if (!m_onboardingPoints.TryGetValue(pointId, out var point) || point.m_triggered)
            return;
        point.m_triggered = true;
        SavedPoints.Add(pointId);
        m_needsSave = true;
        if (saveNow)
            Save();
    }

    /// <summary>Makes a done point due again and writes the record at once.</summary>
    public void UnAcknowledgePoint(string pointId)
    {
        if (!m_onboardingPoints.TryGetValue(pointId, out var point) || !point.m_triggered)
            return;
        point.m_triggered = false;
        SavedPoints.RemoveAll(id => id == pointId);
        m_needsSave = true;
        Save();
    }

    /// <summary>Writes the record when something changed since it was last written.</summary>
    public void Save()
    {
        if (!m_needsSave)
            return;
        SaveState();
        m_needsSave = false;
    }

    public bool HasPoint(string pointId) => m_onboardingPoints.ContainsKey(pointId);

    public bool HasTriggered(string pointId)
    {
        if (m_onboardingPoints.TryGetValue(pointId, out var point))
            return point.m_triggered;
        Log.Error("HasTriggered Testing unregistered point " + pointId);
        return false;
    }

    /// <summary>Whether the point is not done yet and its condition holds (a point without one always holds).</summary>
    public bool ShouldTrigger(string pointId)
    {
        if (m_onboardingPoints.TryGetValue(pointId, out var point))
            return !point.m_triggered && (point.m_test == null || point.m_test());
        Log.Error("ShouldTrigger Testing unregistered point " + pointId);
        return false;
    }

    /// <summary>Whether the point is done or its condition holds.</summary>
    public bool IsConditionMet(string pointId)
    {
        if (m_onboardingPoints.TryGetValue(pointId, out var point))
            return point.m_triggered || point.m_test == null || point.m_test();
        Log.Error("ShouldTrigger Testing unregistered point " + pointId);
        return false;
    }

    public bool IsEventOnboardingPoint(string pointId) => m_eventOnboardingPoints.Contains(pointId);

    /// <summary>The first auto-triggered point, in registration order, that is due; null when none is.</summary>
    public string? GetNextAutotriggeredPoint()
    {
        foreach (var entry in m_onboardingPoints)
        {
            if (entry.Value.m_autoTrigger && ShouldTrigger(entry.Key))
                return entry.Key;
        }
        return null;
    }

    /// <summary>Looks for the next auto-triggered point; the game starts none this way, so always false.</summary>
    public bool RunNextAutotriggeredOnboardingPoint()
    {
        GetNextAutotriggeredPoint();
        return false;
    }

    /// <summary>Forgets every event point, in the registry and in the saved list, and writes the record.</summary>
    public void ClearEventTriggers()
    {
        var saved = SavedPoints;
        foreach (var id in m_eventOnboardingPoints)
        {
            m_onboardingPoints.Remove(id);
            saved.Remove(id);
        }
        m_eventOnboardingPoints.Clear();
        m_needsSave = true;
        Save();
    }

    /// <summary>Releases a sequence waiting for the event.</summary>
    public void TriggerEvent(OnboardingSequenceEvent ev)
    {
        if (ev == OnboardingSequenceEvent.NONE || ev == OnboardingSequenceEvent.CLICKED_ANYWHERE)
            Log.Info("Not Neccessary. Handled Internally");
        if (ev >= OnboardingSequenceEvent.NONE && ev < OnboardingSequenceEvent.TOTAL)
            m_sequenceEventBlockers[(int)ev] = false;
    }

    /// <summary>
    /// A sequence that ends when the event happens: a click anywhere ends it on the frame the
    /// pointer is released, a text entry when <see cref="TriggerEvent"/> reports it.
    /// </summary>
    public IEnumerator<Wait> WaitForEvent(OnboardingSequenceEvent seqEvent, Input input)
    {
        switch (seqEvent)
        {
            case OnboardingSequenceEvent.CLICKED_ANYWHERE:
                while (!input.PointerUp)
                    yield return Wait.NextFrame;
                break;
            case OnboardingSequenceEvent.TEXT_ENTRY_COMPLETE:
                m_sequenceEventBlockers[(int)seqEvent] = true;
                while (m_sequenceEventBlockers[(int)seqEvent])
                    yield return Wait.NextFrame;
                break;
        }
    }
}

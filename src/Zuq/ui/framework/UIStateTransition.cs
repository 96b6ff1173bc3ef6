using Quibly.Engine;

namespace ZUQ;

public delegate void UIStateTransitionDelegate(UIStateTransition transition);

/// <summary>One state's target of a transition: duration, ease and the kind's own values.</summary>
public abstract class UITransitionEntry
{
    public UIElementState? state;
    /// <summary>Seconds of interface time for a run towards this entry.</summary>
    public float transitionTime;
    /// <summary>Stored as the design data's ease number; one outside the ease curves is linear.</summary>
    public EaseType curve = EaseType.Linear;
    /// <summary>The back eases' overshoot constant s; the elastic eases' amplitude.</summary>
    public float overshoot = Eases.BackOvershoot;

    public virtual bool UsesTween => true;

    /// <summary>The eased progress; the raw progress when the entry uses no ease.</summary>
    public float GetTweenedProgress(float progress, bool allowUnclamped)
    {
        if (!UsesTween)
            return progress;
        if (!allowUnclamped)
            progress = Math.Clamp(progress, 0f, 1f);
        return AnimationUtils.DoTweenFunc(curve, 0f, 1f, progress, overshoot);
    }
}

/// <summary>
/// Animates one property of its object (or fires actions) towards the entry of the state its
/// element is in, and reports its arrival so the element can complete the change. It is advanced
/// only by its element, with interface time; it starts arrived, with no entry.
/// </summary>
public abstract class UIStateTransition : Component
{
    protected UIElementState? m_currentState;
    protected UITransitionEntry? m_currentTransition;
    UIElement? m_element;
    RectTransform? m_rect;
    protected UIStateTransitionDelegate? m_onComplete;
    protected float m_progress = 1f;
    Dictionary<UIElementState, UITransitionEntry>? m_stateLookup;
    bool m_created;

    public UIElementState? CurrentState => m_currentState;
    public UITransitionEntry? CurrentEntry => m_currentTransition;
    public float Progress => m_progress;
    public UIElement? Element => m_element ??= SceneObject.GetComponent<UIElement>();
    /// <summary>The object's rectangle, looked up on first use; null on an object without one.</summary>
    public RectTransform? Rect => m_rect ??= SceneObject.GetComponent<RectTransform>();

    /// <summary>The entries by state, built once from <see cref="TransitionEntries"/>; a state listed twice keeps the later entry.</summary>
    protected Dictionary<UIElementState, UITransitionEntry> StateLookup
    {
        get
        {
            if (m_stateLookup == null)
            {
                m_stateLookup = new Dictionary<UIElementState, UITransitionEntry>();
                foreach (var entry in TransitionEntries())
                {
                    if (entry?.state != null)
                        m_stateLookup[entry.state] = entry;
                }
            }
            return m_stateLookup;
        }
    }

    public abstract IEnumerable<UITransitionEntry> TransitionEntries();

    public virtual bool AllowUnclampedProgress() => false;

    public virtual bool IsComplete() => m_progress >= 1f;

    protected override void OnAwake() => EnsureCreated();

    // Runs OnCreated once, before the first state reaches the transition: the element on the same
    // object may wake first and apply its initial state.
    protected void EnsureCreated()
    {
        if (m_created)
            return;
        m_created = true;
        OnCreated();
    }

    /// <summary>Hook run once when the component wakes with its set-up values.</summary>
    protected virtual void OnCreated() { }

    public virtual void SetState(UIElementState state, UIElement? originElement, UIStateTransitionDelegate? onComplete)
    {
        EnsureCreated();
        m_currentState = state;
        m_onComplete = onComplete;
        if (m_currentTransition == null || m_currentTransition.state != state)
        {
            if (StateLookup.TryGetValue(state, out var entry) && !ReferenceEquals(entry, m_currentTransition))
            {
                LeaveTransition();
                m_progress = 1f - Math.Clamp(m_progress, 0f, 1f);
                m_currentTransition = entry;
                StartTransition();
            }
        }
        if (onComplete != null && IsComplete())
            onComplete(this);
    }

    public virtual void UpdateTransition(float dt)
    {
        var entry = m_currentTransition;
        if (entry == null)
            return;
        bool wasComplete = IsComplete();
        if (entry.transitionTime == 0f)
            m_progress = 1f;
        else
            m_progress += dt / entry.transitionTime;
        ApplyTransition(entry.GetTweenedProgress(m_progress, AllowUnclampedProgress()));
        if (!wasComplete && IsComplete())
            TransitionComplete();
    }

    /// <summary>Records the starting values of a run towards <see cref="CurrentEntry"/>.</summary>
    protected abstract void StartTransition();

    /// <summary>Shows the look at eased progress <paramref name="progress"/> (not clamped).</summary>
    protected abstract void ApplyTransition(float progress);

    protected virtual void LeaveTransition() { }

    protected virtual void TransitionComplete() => m_onComplete?.Invoke(this);
}

/// <summary>A transition whose entries are a list of its own entry type.</summary>
public abstract class UIStateTransition<TEntry> : UIStateTransition where TEntry : UITransitionEntry
{
    public List<TEntry> m_states = new();

    public override IEnumerable<UITransitionEntry> TransitionEntries() => m_states;

    protected TEntry? Entry => m_currentTransition as TEntry;

    /// <summary>Adds an entry (templates build their transitions this way).</summary>
    public TEntry Add(TEntry entry)
    {
        m_states.Add(entry);
        return entry;
    }
}

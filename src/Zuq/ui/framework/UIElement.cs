using Quibly.Engine;

namespace ZUQ;

public delegate void UIElementEventCallback(UIElement element);

/// <summary>
/// An animated piece of the interface: always in one named state, with transition components on
/// its own object that move towards the look of that state. Elements form a tree that follows the
/// scene hierarchy; a state set on an element is passed down the tree, and an optional callback
/// runs once every transition involved has arrived.
///
/// Elements never animate by themselves: the UI root advances each registered element once a
/// frame (<see cref="UpdateElement"/>). An element registers itself with the root the first time
/// it looks the root up, which every state change does.
/// </summary>
public class UIElement : Component
{
    /// <summary>Design data: the state applied instantly at creation; may be absent.</summary>
    public UIElementState? m_initialState;
    protected UIElementState? m_currentState;
    protected UIElementState? m_lastState;
    protected readonly List<UIElement> m_children = new();
    protected readonly List<UIStateTransition> m_transitions = new();
    protected readonly HashSet<UIStateTransition> m_pendingTransitions = new();
    protected UIElementEventCallback? m_onStateTransitionComplete;
    ZUQUI? m_ui;
    // True while SetState walks the tree: reports are noted but the callback waits for the walk's end,
    // so a transition that arrives at once cannot complete the change before the others have started.
    bool m_walking;
    UIStateTransitionDelegate? m_reportPending;

    public UIElementState? CurrentState => m_currentState;
    public UIElementState? LastState => m_lastState;
    public IReadOnlyList<UIElement> Children => m_children;
    public IReadOnlyList<UIStateTransition> Transitions => m_transitions;
    public bool HasPendingCallback => m_onStateTransitionComplete != null;

    /// <summary>The UI root of this scene; the first lookup that finds it registers this element with it.</summary>
    public ZUQUI? UI
    {
        get
        {
            if (m_ui == null && !IsDestroyed)
            {
                m_ui = ZUQUI.Of(Scene);
                m_ui?.AddUIElement(this);
            }
            return m_ui;
        }
    }

    protected override void OnAwake() => Init();

    protected override void OnDestroy()
    {
        m_ui?.RemoveElement(this);
        m_transitions.Clear();
        m_pendingTransitions.Clear();
        m_onStateTransitionComplete = null;
        m_children.Clear();
    }

    /// <summary>Creation: join the parent element, collect the transitions, apply the initial state.</summary>
    public virtual void Init()
    {
        FindParentElement();
        FindTransitions();
        if (m_initialState != null)
            SetStateInstant(m_initialState, this);
    }

    public virtual void FindParentElement()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var parent = t.SceneObject.GetComponent<UIElement>();
            if (parent != null)
            {
                parent.AddChild(this);
                return;
            }
        }
    }

    public virtual void FindTransitions()
    {
        m_transitions.Clear();
        SceneObject.GetComponents(m_transitions);
    }

    public virtual void AddChild(UIElement child) => m_children.Add(child);

    /// <summary>Advances the element's own transitions by <paramref name="dt"/> seconds of interface time.</summary>
    public virtual void UpdateElement(float dt)
    {
        for (int i = 0; i < m_transitions.Count; i++)
        {
            var t = m_transitions[i];
            if (!t.IsDestroyed)
                t.UpdateTransition(dt);
        }
    }

    /// <summary>True when every transition on this object has arrived (children are not consulted).</summary>
    public bool AreAllTransitionsComplete()
    {
        for (int i = 0; i < m_transitions.Count; i++)
        {
            if (!m_transitions[i].IsComplete())
                return false;
        }
        return true;
    }

    /// <summary>
    /// Changes the whole subtree to <paramref name="state"/>; <paramref name="onComplete"/> runs once
    /// every transition involved has arrived (before this returns when none is running). A callback
    /// still waiting from an earlier change is replaced and never runs.
    /// </summary>
    public virtual void SetState(UIElementState state, UIElementEventCallback? onComplete = null)
    {
        m_pendingTransitions.Clear();
        m_onStateTransitionComplete = onComplete;
        bool wasWalking = m_walking;
        m_walking = true;
        try
        {
            SetTreeState(state, this);
        }
        finally
        {
            m_walking = wasWalking;
        }
        if (!m_walking)
            CheckPendingTransitions();
    }

    /// <summary>The change and its final look in one call; no callback.</summary>
    public virtual void SetStateInstant(UIElementState state, UIElement? sourceElement)
    {
        SetState(state, null);
        CompleteAllTransitions(sourceElement);
    }

    /// <summary>The recursive step of <see cref="SetState"/>; <paramref name="sourceElement"/> is where it began.</summary>
    public virtual void SetTreeState(UIElementState state, UIElement sourceElement)
    {
        if (UI == null)
            return;
        for (int i = 0; i < m_children.Count; i++)
        {
            var child = m_children[i];
            if (!child.IsDestroyed)
                child.SetTreeState(state, sourceElement);
        }
        var report = sourceElement.ReportPending;
        for (int i = 0; i < m_transitions.Count; i++)
        {
            var t = m_transitions[i];
            if (t.IsDestroyed)
                continue;
            sourceElement.AddPendingTransition(t);
            t.SetState(state, sourceElement, report);
        }
        m_lastState = m_currentState;
        m_currentState = state;
    }

    UIStateTransitionDelegate ReportPending => m_reportPending ??= RemovePendingTransition;

    /// <summary>Brings every running transition of the subtree to its end at once.</summary>
    public virtual void CompleteAllTransitions(UIElement? sourceElement)
    {
        var source = sourceElement ?? this;
        for (int i = 0; i < m_children.Count; i++)
        {
            var child = m_children[i];
            if (!child.IsDestroyed)
                child.CompleteAllTransitions(source);
        }
        for (int i = 0; i < m_transitions.Count; i++)
        {
            var t = m_transitions[i];
            if (!t.IsDestroyed && t.CurrentEntry != null)
                t.UpdateTransition(t.CurrentEntry.transitionTime);
        }
    }

    public virtual void AddPendingTransition(UIStateTransition transition)
    {
        if (m_onStateTransitionComplete != null)
            m_pendingTransitions.Add(transition);
    }

    public virtual void RemovePendingTransition(UIStateTransition transition)
    {
        m_pendingTransitions.Remove(transition);
        CheckPendingTransitions();
    }

    public virtual void CheckPendingTransitions()
    {
        if (m_walking)
            return;
        if (m_pendingTransitions.Count == 0)
            OnCompleteTransitions();
    }

    public virtual void OnCompleteTransitions()
    {
        var callback = m_onStateTransitionComplete;
        if (callback == null)
            return;
        m_onStateTransitionComplete = null;
        callback(this);
    }
}

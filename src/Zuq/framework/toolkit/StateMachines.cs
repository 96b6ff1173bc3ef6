using Quibly.Engine;

namespace ZUQ.StateMachine;

/// <summary>A state of a <see cref="ClassedFSM"/>, known by its text id.</summary>
public abstract class ClassedFSMState
{
    protected ClassedFSM? m_parent;

    public abstract string GetId();
    public virtual void Init(ClassedFSM parent) => m_parent = parent;
    public virtual void OnEnter() { }
    public virtual void OnExit() { }
    public virtual void UpdateState() { }
    public virtual void UpdateStateFixed() { }
}

/// <summary>A machine over state objects; the owner fills <see cref="m_states"/>, calls Init once and updates it.</summary>
public class ClassedFSM
{
    public readonly List<ClassedFSMState> m_states = new();
    readonly Dictionary<string, ClassedFSMState> m_stateLookup = new(StringComparer.Ordinal);
    ClassedFSMState? m_currentState;
    ClassedFSMState? m_prevState;

    public ClassedFSMState? CurrentState => m_currentState;
    public string? CurrentStateID => m_currentState?.GetId();
    public ClassedFSMState? PrevState => m_prevState;

    /// <summary>Initialises and registers every listed state (a later id replaces an earlier), then enters the first.</summary>
    public void Init()
    {
        m_prevState = null;
        m_stateLookup.Clear();
        foreach (var state in m_states)
        {
            state.Init(this);
            m_stateLookup[state.GetId()] = state;
        }
        if (m_states.Count == 0)
        {
            Log.Error("ClassedFSM.Init: no states listed");
            return;
        }
        SwitchState(m_states[0].GetId());
    }

    /// <summary>Exits the current state and enters the one with the id (re-entering when it is the same). An unknown id logs and changes nothing.</summary>
    public void SwitchState(string id)
    {
        if (id == null || !m_stateLookup.TryGetValue(id, out var next))
        {
            Log.Error("ClassedFSM.SwitchState: no state with id '" + id + "'");
            return;
        }
        m_prevState = m_currentState;
        m_currentState?.OnExit();
        m_currentState = next;
        next.OnEnter();
    }

    public void UpdateFSM() => m_currentState?.UpdateState();
    public void UpdateFSMFixed() => m_currentState?.UpdateStateFixed();

    /// <summary>The first listed state whose type is exactly T.</summary>
    public T? GetState<T>() where T : ClassedFSMState
    {
        foreach (var s in m_states)
            if (s.GetType() == typeof(T))
                return (T)s;
        return null;
    }
}

/// <summary>
/// A machine over text states with entry, exit and per-frame callbacks and a state timer. The
/// owner calls <see cref="Update"/> every frame; time comes from the scene's frame time.
/// </summary>
public sealed class FunctionalFSM
{
    readonly GameTime m_gameTime;
    string? m_state;
    string? m_statePrev;
    float m_stateTime;
    readonly Dictionary<string, Action> m_updates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Action<string?>> m_entry = new(StringComparer.Ordinal);
    readonly Dictionary<string, Action<string?>> m_exit = new(StringComparer.Ordinal);
    Action? m_updateFunction;

    public FunctionalFSM(GameTime time) => m_gameTime = time;

    public string? State
    {
        get => m_state;
        set => ChangeState(value);
    }

    public string? StatePrev => m_statePrev;
    public float Time => m_stateTime;
    /// <summary>A flag for the owner; the machine never reads it.</summary>
    public bool IsInTransition { get; set; }

    public void ToPreviousState() => ChangeState(m_statePrev);

    public void SetUpdateFunc(string state, Action action) => m_updates[state] = action;
    public void SetEnterFunc(string state, Action<string?> action) => m_entry[state] = action;
    public void SetExitFunc(string state, Action<string?> action) => m_exit[state] = action;

    public void Update()
    {
        m_stateTime += m_gameTime.DeltaTime;
        m_updateFunction?.Invoke();
    }

    public float GetTimeScaled(float period) => MathF.Min(m_stateTime / period, 1f);
    public bool IsFinished(float statePeriod) => m_stateTime > statePeriod;

    void ChangeState(string? s)
    {
        if (string.Equals(s, m_state, StringComparison.Ordinal))
            return;
        if (m_state != null && m_exit.TryGetValue(m_state, out var exit))
            exit(s);
        m_statePrev = m_state;
        m_state = s;
        if (s != null && m_entry.TryGetValue(s, out var entry))
            entry(m_statePrev);
        // Looked up on entry: a callback registered for the current state later waits for the next entry.
        m_updateFunction = s != null && m_updates.TryGetValue(s, out var update) ? update : null;
        m_stateTime = 0f;
    }
}

/// <summary>An integer state with an elapsed timer and a countdown; owners read the two state fields directly.</summary>
public sealed class StateTimed
{
    public int m_state;
    public int m_statePrev;
    public float m_stateTime;
    public float m_stateTimeDown;

    /// <summary>Changes state (or re-enters it when asked), restarting the timer; the countdown is left alone.</summary>
    public void SetState(int newState, bool allowReentry = false)
    {
        if (newState == m_state && !allowReentry)
            return;
        m_statePrev = m_state;
        m_state = newState;
        m_stateTime = 0f;
    }

    public void Update(float dt)
    {
        m_stateTime += dt;
        m_stateTimeDown -= dt;
    }

    public void SetTimeDown(float time) => m_stateTimeDown = time;
    public bool IsTimeDownComplete() => m_stateTimeDown <= 0f;
    public float Time => m_stateTime;
    public float GetTimeScaled(float period) => MathF.Min(m_stateTime / period, 1f);

    /// <summary>The countdown's progress when it was set as the state began; 1 with no time and no countdown.</summary>
    public float GetTimeDownScaled()
    {
        float total = m_stateTime + m_stateTimeDown;
        if (total == 0f)
            return 1f;
        return MathF.Min(m_stateTime / total, 1f);
    }

    public bool IsFinished(float statePeriod) => m_stateTime > statePeriod;
}

using System.Numerics;
using System.Reflection;

namespace Quibly.Engine;

/// <summary>One pointer's press as the event system follows it, handed to every handler it calls.</summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }
    /// <summary>Game-view pixels, y up.</summary>
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>The graphic's object the pointer was over when the event was made.</summary>
    public SceneObject? RaycastTarget { get; set; }
    /// <summary>The object that took the pointer down (its down or click handler), or null.</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object that takes drags for this press, or null.</summary>
    public SceneObject? PointerDrag { get; set; }
    public bool Dragging { get; set; }
    /// <summary>Whether an up on the pressed object still counts as a click (a drag clears it).</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>
    /// Whether a drag waits for the pointer to pass the event system's threshold; a handler told of
    /// a potential drag may clear it to follow the pointer from the first pixel (a slider does).
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Game seconds (unscaled) of the press.</summary>
    public double PressTime { get; set; }
    /// <summary>A handler that has dealt with the event may mark it; the event system does not read it.</summary>
    public bool Used { get; set; }

    internal void Reset()
    {
        Delta = Vector2.Zero;
        RaycastTarget = null;
        PointerPress = null;
        PointerDrag = null;
        Dragging = false;
        EligibleForClick = false;
        UseDragThreshold = true;
        Used = false;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Told on pointer down when a drag could follow (a scroll rectangle stops gliding, a slider drops the drag threshold).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>
/// A binding described by data: on invoke, the first component on <see cref="Target"/> with a public
/// method called <see cref="Method"/> is called, with <see cref="Argument"/> when it takes one (a
/// number, text or flag), or with the event's own value for an event that carries one. The method is
/// looked up once; a missing one logs one error line and the binding then does nothing.
/// </summary>
public sealed class EventBinding
{
    public EventBinding(SceneObject target, string method, object? argument = null)
    {
        Target = target;
        Method = method;
        Argument = argument;
    }

    public SceneObject Target { get; }
    public string Method { get; }
    public object? Argument { get; }

    bool m_resolved;
    Component? m_component;
    MethodInfo? m_method;
    object?[]? m_args;

    internal void Invoke(object? eventValue, bool hasEventValue)
    {
        if (Target.IsDestroyed)
            return;
        if (!m_resolved)
            Resolve(hasEventValue ? eventValue?.GetType() : null);
        if (m_method == null || m_component == null || m_component.IsDestroyed)
            return;
        if (m_args != null && m_args.Length == 1 && Argument == null && hasEventValue)
            m_args[0] = eventValue;
        try
        {
            m_method.Invoke(m_component, m_args);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception($"Interface: binding {Method} on '{Target.Name}'", e.InnerException ?? e);
        }
    }

    void Resolve(Type? eventType)
    {
        m_resolved = true;
        foreach (var c in Target.Components)
        {
            foreach (var mi in c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (mi.Name != Method)
                    continue;
                var ps = mi.GetParameters();
                if (ps.Length == 0 && Argument == null && eventType == null)
                {
                    Bind(c, mi, null);
                    return;
                }
                if (ps.Length != 1)
                    continue;
                var pt = ps[0].ParameterType;
                if (Argument != null && TryConvert(Argument, pt, out var value))
                {
                    Bind(c, mi, new[] { value });
                    return;
                }
                if (Argument == null && eventType != null && pt.IsAssignableFrom(eventType))
                {
                    Bind(c, mi, new object?[1]);
                    return;
                }
            }
        }
        // Without an event value, a method without parameters still fits an event that carries one.
        if (eventType != null && Argument == null)
        {
            foreach (var c in Target.Components)
            {
                var mi = c.GetType().GetMethod(Method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
                if (mi != null)
                {
                    Bind(c, mi, null);
                    return;
                }
            }
        }
        Log.Error($"Interface: no method {Method} for a binding on '{Target.Name}'");
    }

    void Bind(Component c, MethodInfo mi, object?[]? args)
    {
        m_component = c;
        m_method = mi;
        m_args = args;
    }

    static bool TryConvert(object argument, Type type, out object? value)
    {
        value = null;
        if (type.IsInstanceOfType(argument))
        {
            value = argument;
            return true;
        }
        if (argument is IConvertible && (type == typeof(int) || type == typeof(float) || type == typeof(bool) || type == typeof(string) || type == typeof(double)))
        {
            try
            {
                value = Convert.ChangeType(argument, type, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                return false;
            }
        }
        return false;
    }
}

/// <summary>
/// What interface events share: runtime listeners (added and removed by code) and bindings (part of
/// the element's design, kept by <see cref="RemoveAllListeners"/>). Invoking runs the bindings first,
/// then the listeners, each in the order added; a listener added or removed while the event runs
/// takes effect from the next invoke. An exception in one listener is logged and the rest still run.
/// </summary>
public abstract class InterfaceEventBase<TListener> where TListener : Delegate
{
    readonly List<TListener> m_listeners = new();
    readonly List<EventBinding> m_bindings = new();
    TListener[] m_snapshot = Array.Empty<TListener>();
    bool m_dirty;

    public int ListenerCount => m_listeners.Count;
    public IReadOnlyList<EventBinding> Bindings => m_bindings;

    public void AddListener(TListener listener)
    {
        m_listeners.Add(listener);
        m_dirty = true;
    }

    public void RemoveListener(TListener listener)
    {
        if (m_listeners.Remove(listener))
            m_dirty = true;
    }

    /// <summary>Removes the runtime listeners; bindings stay.</summary>
    public void RemoveAllListeners()
    {
        m_listeners.Clear();
        m_dirty = true;
    }

    public void AddBinding(EventBinding binding) => m_bindings.Add(binding);

    public void Bind(SceneObject target, string method, object? argument = null) => AddBinding(new EventBinding(target, method, argument));

    /// <summary>Runs the bindings and returns the listeners to call, as they stood now.</summary>
    protected TListener[] Begin(object? value, bool hasValue)
    {
        for (int i = 0; i < m_bindings.Count; i++)
            m_bindings[i].Invoke(value, hasValue);
        if (m_dirty)
        {
            m_snapshot = m_listeners.ToArray();
            m_dirty = false;
        }
        return m_snapshot;
    }

    protected static void Failed(Exception e) => Log.Exception("Interface: event listener", e);
}

/// <summary>An interface event without a value (a button's click).</summary>
public sealed class InterfaceEvent : InterfaceEventBase<Action>
{
    public void Invoke()
    {
        var run = Begin(null, false);
        for (int i = 0; i < run.Length; i++)
        {
            try
            {
                run[i]();
            }
            catch (Exception e)
            {
                Failed(e);
            }
        }
    }
}

/// <summary>An interface event that carries a value (a toggle's state, a slider's value).</summary>
public sealed class InterfaceEvent<T> : InterfaceEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        // Bindings take the value boxed; with none, nothing is boxed.
        var run = Bindings.Count > 0 ? Begin(value, true) : Begin(null, true);
        for (int i = 0; i < run.Length; i++)
        {
            try
            {
                run[i](value);
            }
            catch (Exception e)
            {
                Failed(e);
            }
        }
    }
}

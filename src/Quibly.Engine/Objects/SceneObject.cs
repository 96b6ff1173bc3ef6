using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// A named object in a scene: tag, layer, active flag, components and a transform. Ids are unique
/// for the process and spread over the whole 32-bit range (callers combine them with bitwise OR).
/// </summary>
public sealed class SceneObject
{
    static int s_idCounter;

    readonly List<Component> m_components = new();
    bool m_activeSelf = true;
    bool m_activeInHierarchy;
    int m_layer;

    public Scene Scene { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int InstanceId { get; }

    /// <summary>
    /// The id of the n-th object made. An odd multiplier is a bijection on 32 bits, so ids stay unique
    /// (and never 0 for n from 1) while consecutive ones differ in their high bits too. Nothing may be
    /// OR-ed in afterwards: that would fold two objects onto one id.
    /// </summary>
    internal static int IdFor(uint n) => (int)unchecked(n * 2654435761u);
    public bool ActiveSelf => m_activeSelf;
    public bool ActiveInHierarchy => m_activeInHierarchy;
    /// <summary>Set when Destroy was asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    public IReadOnlyList<Component> Components => m_components;

    /// <summary>Raised after the layer changed (physics refilters at once).</summary>
    public event Action<SceneObject>? LayerChanged;

    public int Layer
    {
        get => m_layer;
        set
        {
            if (value < 0 || value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (m_layer == value)
                return;
            m_layer = value;
            LayerChanged?.Invoke(this);
            Scene.RaiseLayerChanged(this);
        }
    }

    internal SceneObject(Scene scene, string name, Transform? parent, bool active)
    {
        Scene = scene;
        Name = name;
        InstanceId = IdFor((uint)Interlocked.Increment(ref s_idCounter));
        m_activeSelf = active;
        Transform = new Transform(this);
        scene.Register(this);
        if (parent != null)
            Transform.SetParent(parent, false);
        m_activeInHierarchy = m_activeSelf && (parent == null || parent.SceneObject.m_activeInHierarchy);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        var children = Transform.Children;
        for (int ci = 0; ci < children.Count; ci++)
            children[ci].SceneObject.SetLayerRecursively(layer);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.SceneObject != null)
            throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        component.Calls = ComponentCallTable.For(component.GetType());
        m_components.Add(component);
        Scene.CallSafely(component, static c => c.OnCreate(), "OnCreate");
        if (m_activeInHierarchy && !component.Destroyed)
            Scene.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
        {
            if (!c.Destroyed && c is T t)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_components)
        {
            if (!c.Destroyed && c is T t)
                results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Self first, then descendants depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        var children = Transform.Children;
        for (int ci = 0; ci < children.Count; ci++)
        {
            var found = children[ci].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy)
            return;
        GetComponents(results);
        var children = Transform.Children;
        for (int ci = 0; ci < children.Count; ci++)
            children[ci].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Self first, then each parent upwards.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    public void SetActive(bool active)
    {
        if (IsDestroyed || m_activeSelf == active)
            return;
        bool was = m_activeInHierarchy;
        m_activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    public SceneObject CreateChild(string name, bool active = true) => Scene.CreateObject(name, Transform, active);

    internal void OnHierarchyActiveMaybeChanged(bool was)
    {
        bool now = m_activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.SceneObject.m_activeInHierarchy);
        if (now == was)
            return;
        m_activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < m_components.Count; i++)
            {
                var c = m_components[i];
                if (!c.Destroyed)
                    Scene.Activate(c);
                // An earlier component's callback may have switched us off again.
                if (!m_activeInHierarchy)
                    return;
            }
        }
        else
        {
            for (int i = 0; i < m_components.Count; i++)
                Scene.Deactivate(m_components[i]);
        }
        Scene.RaiseActiveChanged(this);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            // A child switched off by its own flag was not active before and will not be after.
            if (child.m_activeSelf)
                child.OnHierarchyActiveMaybeChanged(child.m_activeInHierarchy);
        }
    }

    internal void RemoveComponent(Component c) => m_components.Remove(c);

    public override string ToString() => Name;

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }
}

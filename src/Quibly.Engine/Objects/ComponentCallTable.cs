/*
 * Turns the overrides found by reflection on a component type into a ComponentCalls mask, cached
 * by type so reflection isn't repeated for each instance. Scene reads such masks to choose the
 * frame lists and start queue a component joins, so a missing flag means the call is not made.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quibly.Engine;

/// <summary>Which optional calls a component type overrides, worked out once per type.</summary>
internal static class ComponentCallTable
{
    static readonly ConcurrentDictionary<Type, ComponentCalls> s_table = new();

    public static ComponentCalls For(Type type) => s_table.GetOrAdd(type, Compute);

    static ComponentCalls Compute(Type type)
    {
        var calls = ComponentCalls.None;
        if (Overrides(type, nameof(Component.OnUpdate))) calls |= ComponentCalls.Update;
        if (Overrides(type, nameof(Component.OnLateUpdate))) calls |= ComponentCalls.LateUpdate;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) calls |= ComponentCalls.PhysicsStep;
        // This flag also makes Scene hold back the per-frame calls until OnStart has run. A type
        // overriding OnStart and OnUpdate gets 8 | 1 = 9.
        if (Overrides(type, nameof(Component.OnStart))) calls |= ComponentCalls.Start;
        if (Overrides(type, nameof(Component.OnFocus))) calls |= ComponentCalls.Focus;
        if (Overrides(type, nameof(Component.OnContactBegin))) calls |= ComponentCalls.ContactBegin;
        if (Overrides(type, nameof(Component.OnContactStay))) calls |= ComponentCalls.ContactStay;
        if (Overrides(type, nameof(Component.OnContactEnd))) calls |= ComponentCalls.ContactEnd;
        if (Overrides(type, nameof(Component.OnTriggerBegin))) calls |= ComponentCalls.TriggerBegin;
        if (Overrides(type, nameof(Component.OnTriggerStay))) calls |= ComponentCalls.TriggerStay;
        if (Overrides(type, nameof(Component.OnTriggerEnd))) calls |= ComponentCalls.TriggerEnd;
        return calls;
    }

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // An override inherited from an intermediate class counts, since its declaring type is not
        // Component. A method that hides the virtual with "new" does not, because its base
        // definition is itself.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

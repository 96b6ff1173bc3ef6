using System.Reflection;

namespace ZUQ;

/// <summary>
/// Class discovery over a list of assemblies: in the assemblies' order, and within one in
/// declaration order, so the result is fixed for a build.
/// </summary>
public static class ReflectionUtils
{
    public static List<Type> GetAllConcreteDerivedTypes(IEnumerable<Assembly> domain, Type baseClass)
    {
        var result = new List<Type>();
        foreach (var assembly in domain)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type.IsClass && !type.IsAbstract && type != baseClass && baseClass.IsAssignableFrom(type))
                    result.Add(type);
            }
        }
        return result;
    }

    public static List<Type> GetAllConcreteDerivedTypes<T>(IEnumerable<Assembly> domain) =>
        GetAllConcreteDerivedTypes(domain, typeof(T));

    /// <summary>Every type usable as the interface: the interface itself, derived interfaces and abstract classes included.</summary>
    public static List<Type> GetTypesWithInterface(IEnumerable<Assembly> domain, Type interfaceType)
    {
        var result = new List<Type>();
        foreach (var assembly in domain)
        {
            foreach (var type in TypesOf(assembly))
            {
                if (interfaceType.IsAssignableFrom(type))
                    result.Add(type);
            }
        }
        return result;
    }

    public static List<Type> GetTypesWithInterface<T>(IEnumerable<Assembly> domain) =>
        GetTypesWithInterface(domain, typeof(T));

    static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types that cannot load are skipped; the rest still count.
            return Array.FindAll(e.Types, t => t != null)!;
        }
    }
}

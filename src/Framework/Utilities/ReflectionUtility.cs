using System.Collections.Concurrent;
using System.Reflection;

namespace Selvane.Utilities;

/// <summary>Type scans over the loaded assemblies, skipping the ignored ones.</summary>
public static class ReflectionUtility
{
    static readonly ConcurrentDictionary<string, Type?> typesByName = new(StringComparer.Ordinal);

    /// <summary>The loaded assemblies that scans look at, in load order.</summary>
    public static IEnumerable<Assembly> ScannedAssemblies()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            if (ReflectionUtilityIgnoredAssemblies.IsIgnored(assembly.GetName().Name)) continue;
            yield return assembly;
        }
    }

    /// <summary>The types of an assembly that can be listed; a partly unloadable assembly gives what it can.</summary>
    public static Type[] GetLoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
        catch (Exception) { return []; }
    }

    /// <summary>Public, concrete, non-generic classes assignable to <paramref name="baseType"/>, ordered by full name per assembly.</summary>
    public static List<Type> FindImplementations(Type baseType, IEnumerable<Assembly>? assemblies = null)
    {
        var result = new List<Type>();
        foreach (var assembly in assemblies ?? ScannedAssemblies())
        {
            var found = new List<Type>();
            foreach (var type in GetLoadableTypes(assembly))
            {
                if (!type.IsClass || type.IsAbstract || type.ContainsGenericParameters || !type.IsVisible) continue;
                if (baseType.IsAssignableFrom(type)) found.Add(type);
            }
            found.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
            result.AddRange(found);
        }
        return result;
    }

    /// <summary>
    /// A type by assembly-qualified name, full name, simple name or former name; null when none matches.
    /// Only scanned assemblies are searched for the shorter forms, so configuration text cannot reach
    /// into the runtime's own types.
    /// </summary>
    public static Type? FindType(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        name = name.Trim();
        if (typesByName.TryGetValue(name, out var cached) && cached is not null) return cached;
        var type = Resolve(name);
        // Misses are not cached: an assembly that loads later may still bring the type.
        if (type is not null) typesByName[name] = type;
        return type;
    }

    static Type? Resolve(string name)
    {
        if (name.Contains(','))
        {
            try
            {
                var byQualifiedName = Type.GetType(name, throwOnError: false);
                if (byQualifiedName is not null && !ReflectionUtilityIgnoredAssemblies.IsIgnored(byQualifiedName.Assembly.GetName().Name))
                    return byQualifiedName;
            }
            catch (Exception) { }
            name = name[..name.IndexOf(',')].Trim();
        }
        Type? bySimpleName = null, byFormerName = null;
        foreach (var assembly in ScannedAssemblies())
        {
            foreach (var type in GetLoadableTypes(assembly))
            {
                if (type.FullName == name) return type;
                if (bySimpleName is null && type.Name == name) bySimpleName = type;
                if (byFormerName is null)
                    foreach (var former in type.GetCustomAttributes<FormerTypeNameAttribute>(false))
                        if (former.Name == name) { byFormerName = type; break; }
            }
        }
        return bySimpleName ?? byFormerName;
    }
}

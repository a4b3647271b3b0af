using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Templates;

/// <summary>
/// Finds component classes by the names templates give: the full name (nested types with '.' or '+') or, when it is
/// unique, the short name. Answers are cached; misses are retried once more assemblies are loaded.
/// </summary>
internal static class ComponentTypes
{
    static readonly ConcurrentDictionary<string, Type> found = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, int> missedAtAssemblyCount = new(StringComparer.Ordinal);

    public static Type? Resolve(string name)
    {
        if (found.TryGetValue(name, out var type)) return type;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (missedAtAssemblyCount.TryGetValue(name, out var count) && count == assemblies.Length) return null;

        var full = new List<Type>();
        var shortMatches = new List<Type>();
        foreach (var assembly in assemblies)
        {
            foreach (var t in TypesOf(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.ContainsGenericParameters) continue;
                var fullName = t.FullName ?? t.Name;
                if (fullName == name || fullName.Replace('+', '.') == name) full.Add(t);
                else if (t.Name == name) shortMatches.Add(t);
            }
        }
        var match = full.Count == 1 ? full[0] : full.Count == 0 && shortMatches.Count == 1 ? shortMatches[0] : null;
        if (match == null && full.Count + shortMatches.Count > 1)
        {
            Debug.LogError($"The component name '{name}' is ambiguous: " +
                           string.Join(", ", full.Concat(shortMatches).Select(t => t.FullName)) + "; give the full name.");
        }
        if (match == null)
        {
            missedAtAssemblyCount[name] = assemblies.Length;
            return null;
        }
        found[name] = match;
        return match;
    }

    static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // an assembly with a missing dependency still offers the types that did load
            return e.Types.Where(t => t != null)!;
        }
    }
}

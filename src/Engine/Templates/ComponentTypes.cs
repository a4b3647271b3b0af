using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;

namespace Engine.Templates;

/// <summary>
/// Finds component classes by the names templates give: the full name (nested types with '.' or '+') or, when it is
/// unique, the short name. Answers are cached; misses are retried once more assemblies are loaded.
/// </summary>
static class ComponentTypes
{
    static readonly ConcurrentDictionary<string, Type> found = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, int> missedAtAssemblyCount = new(StringComparer.Ordinal);

    public static Type? Resolve(string name)
    {
        if (found.TryGetValue(name, out var type)) return type;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (missedAtAssemblyCount.TryGetValue(name, out var count) && count == assemblies.Length) return null;
        var match = Search(name, assemblies, out var candidates);
        if (match == null && candidates == 0)
        {
            // a class named by a template may sit in an assembly nobody has touched yet
            LoadReferencedAssemblies(assemblies);
            assemblies = AppDomain.CurrentDomain.GetAssemblies();
            match = Search(name, assemblies, out _);
        }
        if (match == null) missedAtAssemblyCount[name] = assemblies.Length;
        return match;
    }

    static Type? Search(string name, Assembly[] assemblies, out int candidates)
    {
        var full = new List<Type>();
        var shortMatches = new List<Type>();
        foreach (var assembly in assemblies)
        {
            if (IsPlatform(assembly.GetName())) continue;
            foreach (var t in TypesNamed(assembly, name))
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.ContainsGenericParameters) continue;
                var fullName = t.FullName ?? t.Name;
                if (fullName == name || fullName.Replace('+', '.') == name) full.Add(t);
                else if (t.Name == name) shortMatches.Add(t);
            }
        }
        candidates = full.Count + shortMatches.Count;
        var match = full.Count == 1 ? full[0] : full.Count == 0 && shortMatches.Count == 1 ? shortMatches[0] : null;
        if (match == null && candidates > 1)
        {
            Debug.LogError($"The component name '{name}' is ambiguous: " +
                           string.Join(", ", full.Concat(shortMatches).Select(t => t.FullName)) + "; give the full name.");
        }
        if (match != null) found[name] = match;
        return match;
    }

    // the type names of each assembly, read from its metadata: loading every type to learn its name costs more
    // than the rest of a scene's load
    static readonly ConditionalWeakTable<Assembly, TypeNameIndex> indexes = new();

    /// <summary>The assembly's types whose full name (with '+' or '.' before nested names) or short name is the name.</summary>
    static IEnumerable<Type> TypesNamed(Assembly assembly, string name)
    {
        var index = indexes.GetValue(assembly, TypeNameIndex.Read);
        if (index.Names == null)
            return TypesOf(assembly).Where(t => t.Name == name || t.FullName is { } f && (f == name || f.Replace('+', '.') == name));
        var types = new List<Type>();
        foreach (var token in index.Find(name))
        {
            // by token: parsing a type name costs more on first use than the rest of the search
            try
            {
                types.Add(assembly.ManifestModule.ResolveType(token));
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException)
            {
                // a type whose dependency is missing is no component that can be made
            }
        }
        return types;
    }

    /// <summary>
    /// The metadata tokens of an assembly's types by short name; the full names are made only for the few types whose
    /// short name a lookup's last part matches, since making them for every type of every assembly took most of the
    /// first scene's first lookup.
    /// </summary>
    sealed class TypeNameIndex
    {
        MetadataReader? reader;

        public Dictionary<string, List<int>>? Names { get; private init; }

        public static unsafe TypeNameIndex Read(Assembly assembly)
        {
            // an assembly made in memory, or one whose metadata cannot be read, is searched type by type
            if (assembly.IsDynamic || !assembly.TryGetRawMetadata(out var blob, out var length)) return new TypeNameIndex();
            try
            {
                var reader = new MetadataReader(blob, length);
                var names = new Dictionary<string, List<int>>(StringComparer.Ordinal);
                foreach (var handle in reader.TypeDefinitions)
                {
                    var shortName = reader.GetString(reader.GetTypeDefinition(handle).Name);
                    if (!names.TryGetValue(shortName, out var list)) names[shortName] = list = [];
                    list.Add(MetadataTokens.GetToken(handle));
                }
                return new TypeNameIndex { reader = reader, Names = names };
            }
            catch (BadImageFormatException)
            {
                return new TypeNameIndex();
            }
        }

        /// <summary>The tokens of the types whose short, reflection ('+') or dotted full name is the name.</summary>
        public List<int> Find(string name)
        {
            var found = new List<int>();
            var last = name.LastIndexOfAny(['.', '+']);
            if (reader == null || Names == null || !Names.TryGetValue(last < 0 ? name : name[(last + 1)..], out var handles)) return found;
            foreach (var token in handles)
            {
                if (last < 0 || FullNames((TypeDefinitionHandle)MetadataTokens.EntityHandle(token)) is var (reflectionName, dottedName) &&
                    (name == reflectionName || name == dottedName))
                    found.Add(token);
            }
            return found;
        }

        (string reflectionName, string dottedName) FullNames(TypeDefinitionHandle handle)
        {
            var definition = reader!.GetTypeDefinition(handle);
            var reflectionName = reader.GetString(definition.Name);
            var dottedName = reflectionName;
            var outermost = definition;
            while (outermost.GetDeclaringType() is { IsNil: false } declaring)
            {
                outermost = reader.GetTypeDefinition(declaring);
                var outerName = reader.GetString(outermost.Name);
                reflectionName = outerName + "+" + reflectionName;
                dottedName = outerName + "." + dottedName;
            }
            var ns = reader.GetString(outermost.Namespace);
            return ns.Length > 0 ? (ns + "." + reflectionName, ns + "." + dottedName) : (reflectionName, dottedName);
        }
    }

    /// <summary>Loads what the program's own assemblies reference, leaving the platform's libraries alone.</summary>
    static void LoadReferencedAssemblies(Assembly[] loaded)
    {
        var known = new HashSet<string>(loaded.Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        var pending = new Queue<Assembly>(loaded.Where(a => !IsPlatform(a.GetName())));
        while (pending.Count > 0)
        {
            foreach (var reference in pending.Dequeue().GetReferencedAssemblies())
            {
                if (IsPlatform(reference) || !known.Add(reference.Name ?? "")) continue;
                try
                {
                    pending.Enqueue(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // a reference that cannot be resolved holds no component of ours
                }
            }
        }
    }

    static bool IsPlatform(AssemblyName name)
    {
        var n = name.Name ?? "";
        return n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal) ||
               n is "mscorlib" or "netstandard";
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

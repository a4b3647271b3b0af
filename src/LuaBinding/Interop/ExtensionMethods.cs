using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace LuaBinding.Interop;

/// <summary>
/// The extension methods of one state's registered static classes, by name, so that obj:Name(...) finds them
/// beside the instance methods of obj's type. Indexed when a class is registered; groups are made on first use.
/// </summary>
sealed class ExtensionMethods
{
    // overloads, and so their compiled invokers, are shared by every state
    static readonly ConcurrentDictionary<MethodInfo, Overload> Overloads = new();

    readonly Dictionary<string, List<MethodInfo>> byName = [];

    /// <summary>Indexes the extension methods of a static class; returns the names it added to.</summary>
    public IReadOnlyCollection<string> Add(Type staticClass)
    {
        if (!staticClass.IsDefined(typeof(ExtensionAttribute), inherit: false)) return [];
        var names = new HashSet<string>();
        foreach (var method in staticClass.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            if (!method.IsDefined(typeof(ExtensionAttribute), inherit: false) || !TypeMembers.IsCallable(method)) continue;
            // the object a script calls on is a handle: it cannot be passed by reference or be a nullable number
            var self = method.GetParameters()[0].ParameterType;
            if (self.IsByRef || Nullable.GetUnderlyingType(self) != null) continue;
            if (!byName.TryGetValue(method.Name, out var methods)) byName[method.Name] = methods = [];
            methods.Add(method);
            names.Add(method.Name);
        }
        return names;
    }

    /// <summary>The extension methods of this name that take an object of this type, in call order.</summary>
    public Overload[] For(Type receiver, string name)
    {
        if (!byName.TryGetValue(name, out var methods)) return [];
        return TypeMembers.InCallOrder(methods.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(receiver)))
            .Select(m => Overloads.GetOrAdd(m, Overload.ForExtension))
            .ToArray();
    }
}

using System.Reflection;
using LuaBinding;

/// <summary>
/// Registers every class the scripts may reach: the public types of the framework, the engine's public face, the widget toolkit and
/// the binding's reference types. Runs once per state, on the worker that binds it.
/// </summary>
public static class LuaBinder
{
    public static void Bind(LuaState state)
    {
        state.Register(ExposedTypes());
    }

    /// <summary>The classes every state is given; found once per process, since the assemblies do not change.</summary>
    public static IEnumerable<Type> ExposedTypes() => Array.AsReadOnly(exposed.Value);

    // the custom attributes of every exported type take milliseconds to read, once is enough
    static readonly Lazy<Type[]> exposed = new(FindExposedTypes);

    static Type[] FindExposedTypes()
    {
        var client = typeof(LuaBinder).Assembly;
        var engine = typeof(Engine.GameObject).Assembly;
        var widgets = Widgets.WidgetsAssembly.Assembly;
        return Exported(client).Where(t => !NotForScripts.Contains(t))
            .Concat(Exported(engine).Where(t => t.Namespace == "Engine"))
            .Concat(Exported(widgets).Where(t => t.Namespace != null && t.Namespace.StartsWith("Widgets", StringComparison.Ordinal)))
            .Concat(new[] { typeof(LuaTable), typeof(LuaFunction) })
            .ToArray();
    }

    // the system's own plumbing, which the scripts reach only through the classes built on it
    static readonly HashSet<Type> NotForScripts =
    [
        typeof(ResourcesEx),
        typeof(Morvane.Dbg),
        typeof(Morvane.Profile),
        typeof(MyMqttManager),
    ];

    // open generic types cannot be called from the scripts; their closed forms come in through the classes built on them
    static IEnumerable<Type> Exported(Assembly assembly) =>
        assembly.GetExportedTypes().Where(t => !t.IsGenericTypeDefinition && !IsCompilerMade(t));

    static bool IsCompilerMade(Type t) => t.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() != null;
}

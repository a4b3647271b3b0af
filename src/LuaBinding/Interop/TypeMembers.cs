using System.Collections.Concurrent;
using System.Reflection;

namespace LuaBinding.Interop;

/// <summary>
/// What Lua can reach of one C# type, shared by every state and found only when a script first asks: the type's
/// public members are listed by name on the first lookup, and each name's method group, accessors or constant is
/// built on the first lookup of that name. Invokers compile on their first call.
/// </summary>
sealed class TypeMembers
{
    static readonly ConcurrentDictionary<Type, TypeMembers> Cache = new();

    // operator methods by the metamethods they become
    static readonly Dictionary<string, string> Operators = new()
    {
        ["__add"] = "op_Addition",
        ["__sub"] = "op_Subtraction",
        ["__mul"] = "op_Multiply",
        ["__div"] = "op_Division",
        ["__mod"] = "op_Modulus",
        ["__unm"] = "op_UnaryNegation",
        ["__lt"] = "op_LessThan",
        ["__le"] = "op_LessThanOrEqual",
        ["__eq"] = "op_Equality",
    };

    const BindingFlags Everything =
        BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    // states on different threads may ask at once
    readonly Lock gate = new();
    readonly string luaName;
    Dictionary<string, MemberInfo[]>? byName;
    readonly Dictionary<string, NamedMembers?> instanceNames = [];
    readonly Dictionary<string, NamedMembers?> staticNames = [];
    readonly Dictionary<string, MemberGroup?> operators = [];
    readonly Lazy<MemberGroup?> constructor;
    readonly Lazy<MemberGroup?> indexGetter;
    readonly Lazy<MemberGroup?> indexSetter;

    /// <summary>
    /// The metamethods that C# operators become on first use. Equality is not among them: Lua asks __eq only of
    /// two values that share it, so every handle keeps the shared one, which turns to the type's operator.
    /// </summary>
    public static IEnumerable<string> OperatorMetamethods => Operators.Keys.Where(m => m != "__eq");

    public static TypeMembers Get(Type type) => Cache.GetOrAdd(type, t => new TypeMembers(t));

    TypeMembers(Type type)
    {
        Type = type;
        luaName = LuaName(type);
        constructor = new Lazy<MemberGroup?>(BuildConstructor);
        indexGetter = new Lazy<MemberGroup?>(() => BuildIndexer("get_Item"));
        indexSetter = new Lazy<MemberGroup?>(() => BuildIndexer("set_Item"));
    }

    public Type Type { get; }

    /// <summary>T.New: the constructors, with a parameterless one added for a struct that declares none.</summary>
    public MemberGroup? Constructor => constructor.Value;

    public MemberGroup? IndexGetter => indexGetter.Value;

    public MemberGroup? IndexSetter => indexSetter.Value;

    /// <summary>The instance methods, property and field of this name; null when the type has none of them.</summary>
    public NamedMembers? Instance(string name) => Lookup(instanceNames, name, isStatic: false);

    /// <summary>The static methods, property, field or constant of this name; null when the type has none.</summary>
    public NamedMembers? Static(string name) => Lookup(staticNames, name, isStatic: true);

    /// <summary>The operator group behind a metamethod ("__add"), or null when the type defines no such operator.</summary>
    public MemberGroup? Operator(string metamethod)
    {
        lock (gate)
        {
            if (operators.TryGetValue(metamethod, out var known)) return known;
            MemberGroup? group = null;
            if (Operators.TryGetValue(metamethod, out var method) && !Type.IsEnum)
            {
                var overloads = MembersNamed(method).OfType<MethodInfo>()
                    .Where(m => m.IsStatic && m.IsSpecialName && IsCallable(m)).Select(Overload.For).ToArray();
                if (overloads.Length > 0) group = new MemberGroup($"{luaName}.{method}", overloads, false);
            }
            operators[metamethod] = group;
            return group;
        }
    }

    /// <summary>The name a type has in Lua: its C# name, a closed generic's arguments joined with '_'.</summary>
    public static string LuaName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "_" + string.Join("_", type.GetGenericArguments().Select(LuaName));
    }

    /// <summary>Whether a method can be called from Lua at all: nothing open generic, nothing that cannot be boxed.</summary>
    public static bool IsCallable(MethodBase method)
    {
        if (method.IsGenericMethodDefinition || method.ContainsGenericParameters) return false;
        if (method.IsDefined(typeof(ObsoleteAttribute)) &&
            method.GetCustomAttribute<ObsoleteAttribute>()!.IsError) return false;
        if (method is MethodInfo m && m.ReturnType != typeof(void) && !IsUsable(m.ReturnType)) return false;
        return method.GetParameters().All(p =>
            IsUsable(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType));
    }

    /// <summary>Overloads of one name in the order the group tries them: fewest parameters first.</summary>
    public static IEnumerable<MethodInfo> InCallOrder(IEnumerable<MethodInfo> methods) =>
        // a method hidden with 'new' appears once per declaring type; the most derived one stays
        methods
            .GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name)))
            .Select(same => same.OrderByDescending(m => Depth(m.DeclaringType)).First())
            .OrderBy(m => m.GetParameters().Length);

    NamedMembers? Lookup(Dictionary<string, NamedMembers?> cache, string name, bool isStatic)
    {
        lock (gate)
        {
            if (cache.TryGetValue(name, out var known)) return known;
            var members = MembersNamed(name);
            // only names the type has are kept, so that probing for absent names does not grow the cache
            if (members.Length == 0) return null;
            var found = Build(name, members, isStatic);
            cache[name] = found;
            return found;
        }
    }

    MemberInfo[] MembersNamed(string name)
    {
        byName ??= Reachable()
            .Where(m => m.MemberType is MemberTypes.Method or MemberTypes.Property or MemberTypes.Field)
            .GroupBy(m => m.Name)
            .ToDictionary(g => g.Key, g => g.ToArray());
        return byName.GetValueOrDefault(name) ?? [];
    }

    /// <summary>
    /// The public members; an object of a type that scripts cannot name (an iterator, a private implementation)
    /// answers as well to the public interfaces it implements, the more derived ones first.
    /// </summary>
    IEnumerable<MemberInfo> Reachable()
    {
        var members = Type.GetMembers(Everything);
        if (Type.IsVisible) return members;
        return members.Concat(Type.GetInterfaces()
            .Where(i => i.IsVisible)
            .OrderByDescending(i => i.GetInterfaces().Length)
            .SelectMany(i => i.GetMembers()));
    }

    NamedMembers? Build(string name, MemberInfo[] members, bool isStatic)
    {
        var fullName = $"{luaName}.{name}";
        if (Type.IsEnum)
        {
            if (!isStatic) return null;
            var value = members.OfType<FieldInfo>().FirstOrDefault(f => f.IsLiteral)?.GetRawConstantValue();
            return value == null ? null : new NamedMembers(null, null, null, System.Convert.ToDouble(value));
        }

        var methods = InCallOrder(members.OfType<MethodInfo>()
                .Where(m => m.IsStatic == isStatic && (!m.IsSpecialName || IsEventAccessor(m)) && IsCallable(m)))
            .Select(m => m.IsSpecialName && m.GetParameters() is [{ ParameterType: var t }] && ParamKinds.IsDelegate(t)
                ? Overload.ForEventAccessor(m)
                : Overload.For(m))
            .ToArray();
        var group = methods.Length > 0 ? new MemberGroup(fullName, methods, !isStatic) : null;

        Accessor? getter = null, setter = null;
        object? constant = null;
        var properties = members.OfType<PropertyInfo>()
            .Where(p => (p.GetMethod ?? p.SetMethod)!.IsStatic == isStatic && p.GetIndexParameters().Length == 0);
        var fields = members.OfType<FieldInfo>().Where(f => f.IsStatic == isStatic);
        if (MostDerived(properties) is { } property && IsUsable(property.PropertyType))
        {
            if (property.GetMethod?.IsPublic == true) getter = new Accessor(fullName, property, setter: false);
            if (property.SetMethod?.IsPublic == true) setter = new Accessor(fullName, property, setter: true);
        }
        else if (MostDerived(fields) is { } field)
        {
            if (field.IsLiteral)
            {
                var value = field.GetRawConstantValue();
                if (value != null) constant = value is string or bool ? value : System.Convert.ToDouble(value);
            }
            else if (IsUsable(field.FieldType))
            {
                getter = new Accessor(fullName, field, setter: false);
                if (!field.IsInitOnly) setter = new Accessor(fullName, field, setter: true);
            }
        }

        if (group == null && getter == null && setter == null && constant == null) return null;
        return new NamedMembers(group, getter, setter, constant);
    }

    // scripts join and leave an event with its C# accessors, add_Name(f) and remove_Name(f)
    static bool IsEventAccessor(MethodInfo method) =>
        method.Name.StartsWith("add_", StringComparison.Ordinal) || method.Name.StartsWith("remove_", StringComparison.Ordinal);

    MemberGroup? BuildConstructor()
    {
        if (Type.IsEnum || (Type.IsAbstract && !Type.IsValueType)) return null;
        // a component made on its own belongs to no game object; scripts add them with AddComponent
        if (typeof(Engine.Component).IsAssignableFrom(Type)) return null;
        var ctors = Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .Where(IsCallable).Select(Overload.For).ToList();
        if (Type.IsValueType && ctors.All(c => c.Types.Length > 0 || c.ParamsElement != null))
            ctors.Insert(0, Overload.ForDefaultStruct(Type));
        return ctors.Count > 0 ? new MemberGroup($"{luaName}.New", [.. ctors], false) : null;
    }

    MemberGroup? BuildIndexer(string accessor)
    {
        lock (gate)
        {
            var overloads = MembersNamed(accessor).OfType<MethodInfo>()
                .Where(m => !m.IsStatic && IsCallable(m)).Select(Overload.For).ToArray();
            return overloads.Length > 0 ? new MemberGroup($"{luaName}.this[]", overloads, true) : null;
        }
    }

    static T? MostDerived<T>(IEnumerable<T> members) where T : MemberInfo =>
        members.OrderByDescending(m => Depth(m.DeclaringType)).FirstOrDefault();

    static int Depth(Type? type)
    {
        var depth = 0;
        for (; type != null; type = type.BaseType) depth++;
        return depth;
    }

    // pointers, spans and by-ref returns cannot be boxed or held by a handle
    static bool IsUsable(Type type) =>
        !type.IsPointer && !type.IsByRef && !type.IsByRefLike && !type.ContainsGenericParameters &&
        !type.IsFunctionPointer && type != typeof(TypedReference) && !typeof(RuntimeArgumentHandle).IsAssignableFrom(type);
}

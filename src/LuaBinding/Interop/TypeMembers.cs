using System.Collections.Concurrent;
using System.Reflection;

namespace LuaBinding.Interop;

/// <summary>
/// What Lua can reach of one C# type, reflected once per process and shared by every state: method groups,
/// constructors, property and field accessors, constants, indexers and operators.
/// </summary>
internal sealed class TypeMembers
{
    private static readonly ConcurrentDictionary<Type, TypeMembers> Cache = new();

    // operator methods and the metamethods they become
    private static readonly Dictionary<string, string> Operators = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    public static TypeMembers Get(Type type) => Cache.GetOrAdd(type, t => new TypeMembers(t));

    private TypeMembers(Type type)
    {
        Type = type;
        var name = LuaName(type);
        if (type.IsEnum)
        {
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                Constants[field.Name] = System.Convert.ToDouble(field.GetRawConstantValue());
            return;
        }

        const BindingFlags instance = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        Group(type.GetMethods(instance).Where(m => !m.IsSpecialName), name, true, InstanceMethods);
        Group(type.GetMethods(statics).Where(m => !m.IsSpecialName), name, false, StaticMethods);
        foreach (var op in type.GetMethods(statics).Where(m => m.IsSpecialName && Operators.ContainsKey(m.Name))
                     .GroupBy(m => m.Name))
        {
            var overloads = op.Where(IsCallable).Select(Overload.For).ToArray();
            if (overloads.Length > 0) OperatorGroups[Operators[op.Key]] = new MemberGroup($"{name}.{op.Key}", overloads, false);
        }

        if (!type.IsAbstract || type.IsValueType)
        {
            var ctors = type.GetConstructors(instance).Where(IsCallable).Select(Overload.For).ToList();
            if (type.IsValueType && ctors.All(c => c.Types.Length > 0 || c.ParamsElement != null))
                ctors.Insert(0, Overload.ForDefaultStruct(type));
            if (ctors.Count > 0) Constructor = new MemberGroup($"{name}.New", [.. ctors], false);
        }

        foreach (var property in MostDerived(type.GetProperties(instance)))
        {
            if (property.GetIndexParameters().Length > 0) continue;
            AddAccessors(property, property.PropertyType, property.GetMethod?.IsPublic == true,
                property.SetMethod?.IsPublic == true, name, InstanceGetters, InstanceSetters);
        }
        foreach (var property in MostDerived(type.GetProperties(statics)))
        {
            AddAccessors(property, property.PropertyType, property.GetMethod?.IsPublic == true,
                property.SetMethod?.IsPublic == true, name, StaticGetters, StaticSetters);
        }
        foreach (var field in MostDerived(type.GetFields(instance)))
            AddAccessors(field, field.FieldType, true, !field.IsInitOnly, name, InstanceGetters, InstanceSetters);
        foreach (var field in MostDerived(type.GetFields(statics)))
        {
            if (field.IsLiteral)
            {
                var value = field.GetRawConstantValue();
                if (value != null) Constants[field.Name] = value is string or bool ? value : System.Convert.ToDouble(value);
                continue;
            }
            AddAccessors(field, field.FieldType, true, !field.IsInitOnly, name, StaticGetters, StaticSetters);
        }

        var getItem = type.GetMethods(instance).Where(m => m.Name == "get_Item" && IsCallable(m)).ToArray();
        if (getItem.Length > 0) IndexGetter = new MemberGroup($"{name}.this[]", [.. getItem.Select(Overload.For)], true);
        var setItem = type.GetMethods(instance).Where(m => m.Name == "set_Item" && IsCallable(m)).ToArray();
        if (setItem.Length > 0) IndexSetter = new MemberGroup($"{name}.this[]", [.. setItem.Select(Overload.For)], true);
    }

    public Type Type { get; }

    public Dictionary<string, MemberGroup> InstanceMethods { get; } = [];
    public Dictionary<string, MemberGroup> StaticMethods { get; } = [];
    public Dictionary<string, MemberGroup> OperatorGroups { get; } = [];
    public MemberGroup? Constructor { get; }
    public Dictionary<string, Accessor> InstanceGetters { get; } = [];
    public Dictionary<string, Accessor> InstanceSetters { get; } = [];
    public Dictionary<string, Accessor> StaticGetters { get; } = [];
    public Dictionary<string, Accessor> StaticSetters { get; } = [];

    /// <summary>Enum values and constant fields: numbers (strings and booleans stay as they are).</summary>
    public Dictionary<string, object> Constants { get; } = [];

    public MemberGroup? IndexGetter { get; }
    public MemberGroup? IndexSetter { get; }

    /// <summary>Compiles every invoker now, so the first calls from Lua do not pay for it.</summary>
    public void Warm()
    {
        foreach (var group in InstanceMethods.Values.Concat(StaticMethods.Values).Concat(OperatorGroups.Values)) group.Warm();
        Constructor?.Warm();
        IndexGetter?.Warm();
        IndexSetter?.Warm();
        foreach (var accessor in InstanceGetters.Values.Concat(InstanceSetters.Values)
                     .Concat(StaticGetters.Values).Concat(StaticSetters.Values))
            _ = accessor.Invoker;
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

    private static void Group(IEnumerable<MethodInfo> methods, string typeName, bool instance,
        Dictionary<string, MemberGroup> into)
    {
        foreach (var group in methods.Where(IsCallable).GroupBy(m => m.Name))
        {
            // a method hidden with 'new' appears once per declaring type; the most derived one stays
            var overloads = group
                .GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name)))
                .Select(same => same.OrderByDescending(m => Depth(m.DeclaringType)).First())
                .OrderBy(m => m.GetParameters().Length)
                .Select(Overload.For)
                .ToArray();
            if (overloads.Length > 0) into[group.Key] = new MemberGroup($"{typeName}.{group.Key}", overloads, instance);
        }
    }

    private static void AddAccessors(MemberInfo member, Type valueType, bool canGet, bool canSet, string typeName,
        Dictionary<string, Accessor> getters, Dictionary<string, Accessor> setters)
    {
        if (!IsUsable(valueType)) return;
        var name = $"{typeName}.{member.Name}";
        if (canGet) getters[member.Name] = new Accessor(name, member, setter: false);
        if (canSet) setters[member.Name] = new Accessor(name, member, setter: true);
    }

    private static IEnumerable<T> MostDerived<T>(IEnumerable<T> members) where T : MemberInfo =>
        members.GroupBy(m => m.Name).Select(same => same.OrderByDescending(m => Depth(m.DeclaringType)).First());

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (; type != null; type = type.BaseType) depth++;
        return depth;
    }

    private static bool IsCallable(MethodBase method)
    {
        if (method.IsGenericMethodDefinition || method.ContainsGenericParameters) return false;
        if (method.IsDefined(typeof(ObsoleteAttribute)) &&
            method.GetCustomAttribute<ObsoleteAttribute>()!.IsError) return false;
        if (method is MethodInfo m && m.ReturnType != typeof(void) && !IsUsable(m.ReturnType)) return false;
        return method.GetParameters().All(p =>
            IsUsable(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType));
    }

    // pointers, spans and by-ref returns cannot be boxed or held by a handle
    private static bool IsUsable(Type type) =>
        !type.IsPointer && !type.IsByRef && !type.IsByRefLike && !type.ContainsGenericParameters &&
        !type.IsFunctionPointer && type != typeof(TypedReference) && !typeof(RuntimeArgumentHandle).IsAssignableFrom(type);
}

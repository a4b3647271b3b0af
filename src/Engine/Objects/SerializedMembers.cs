using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Objects;

/// <summary>One field or property that templates set by name; accessors are compiled once.</summary>
sealed class SerializedMember
{
    public SerializedMember(string name, Type type, Func<object, object?> get, Action<object, object?> set, bool isField)
    {
        IsField = isField;
        Name = name;
        Type = type;
        Get = get;
        Set = set;
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>A field (copied by cloning) rather than a property (copied only when a template set it).</summary>
    public bool IsField { get; }
    public Func<object, object?> Get { get; }
    public Action<object, object?> Set { get; }
}

/// <summary>
/// The members of a type that templates and cloning see: public fields and fields marked [SerializeField]
/// (cloning copies these), plus public settable properties (templates may set these; cloning copies those a template
/// set). The engine's own base classes contribute nothing. Found once per type, with compiled accessors, so no
/// reflection runs per use.
/// </summary>
sealed class SerializedMembers
{
    static readonly ConcurrentDictionary<Type, SerializedMembers> cache = new();
    static readonly HashSet<Type> engineBases = [typeof(Object), typeof(Component), typeof(Behaviour), typeof(MonoBehaviour), typeof(object), typeof(ValueType)];

    readonly Dictionary<string, SerializedMember> byName = new(StringComparer.Ordinal);

    SerializedMembers(Type type)
    {
        var fields = new List<SerializedMember>();
        var seen = new HashSet<string>();
        for (var t = type; t != null && !engineBases.Contains(t); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeField>() == null) continue;
                if (!seen.Add(f.Name)) continue;
                var member = new SerializedMember(f.Name, f.FieldType, FieldGetter(f), FieldSetter(f), true);
                fields.Add(member);
                byName[f.Name] = member;
            }
        }
        for (var t = type; t != null && !engineBases.Contains(t); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } ||
                    p.SetMethod is not { IsPublic: true }) continue;
                if (!seen.Add(p.Name)) continue;
                byName[p.Name] = new SerializedMember(p.Name, p.PropertyType, PropertyGetter(p), PropertySetter(p), false);
            }
        }
        Fields = fields;
    }

    public static SerializedMembers For(Type type) => cache.GetOrAdd(type, t => new SerializedMembers(t));

    /// <summary>What cloning copies, base-class fields last.</summary>
    public IReadOnlyList<SerializedMember> Fields { get; }

    public SerializedMember? Find(string name) => byName.GetValueOrDefault(name);

    static Func<object, object?> FieldGetter(FieldInfo f)
    {
        if (f.DeclaringType!.IsValueType) return f.GetValue;
        var obj = Expression.Parameter(typeof(object));
        var body = Expression.Convert(Expression.Field(Expression.Convert(obj, f.DeclaringType), f), typeof(object));
        return Expression.Lambda<Func<object, object?>>(body, obj).Compile();
    }

    static Action<object, object?> FieldSetter(FieldInfo f)
    {
        // a boxed struct cannot be assigned through a compiled expression; structs are rare in templates
        if (f.DeclaringType!.IsValueType) return f.SetValue;
        var obj = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(object));
        var body = Expression.Assign(Expression.Field(Expression.Convert(obj, f.DeclaringType), f),
            Expression.Convert(value, f.FieldType));
        return Expression.Lambda<Action<object, object?>>(body, obj, value).Compile();
    }

    static Func<object, object?> PropertyGetter(PropertyInfo p)
    {
        if (p.DeclaringType!.IsValueType) return p.GetValue;
        var obj = Expression.Parameter(typeof(object));
        var body = Expression.Convert(Expression.Property(Expression.Convert(obj, p.DeclaringType), p), typeof(object));
        return Expression.Lambda<Func<object, object?>>(body, obj).Compile();
    }

    static Action<object, object?> PropertySetter(PropertyInfo p)
    {
        if (p.DeclaringType!.IsValueType) return p.SetValue;
        var obj = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(object));
        var body = Expression.Assign(Expression.Property(Expression.Convert(obj, p.DeclaringType), p),
            Expression.Convert(value, p.PropertyType));
        return Expression.Lambda<Action<object, object?>>(body, obj, value).Compile();
    }
}

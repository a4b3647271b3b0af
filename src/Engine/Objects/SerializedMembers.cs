using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Objects;

/// <summary>
/// One field or property that templates set by name. Its first uses go through reflection; a member used often gets
/// compiled accessors, since compiling every member of every type a scene names would cost more than the scene.
/// </summary>
sealed class SerializedMember
{
    // uses of a getter or setter through reflection before it is compiled
    const int UsesBeforeCompiling = 64;

    readonly FieldInfo? field;
    readonly PropertyInfo? property;
    Func<object, object?>? compiledGet;
    Action<object, object?>? compiledSet;
    int getUses;
    int setUses;

    public SerializedMember(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        Type = field.FieldType;
        IsField = true;
        Get = GetValue;
        Set = SetValue;
    }

    public SerializedMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        Type = property.PropertyType;
        Get = GetValue;
        Set = SetValue;
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>A field (copied by cloning) rather than a property (copied only when a template set it).</summary>
    public bool IsField { get; }
    public Func<object, object?> Get { get; }
    public Action<object, object?> Set { get; }

    object? GetValue(object target)
    {
        if (compiledGet is { } compiled) return compiled(target);
        if (Interlocked.Increment(ref getUses) > UsesBeforeCompiling)
            return (compiledGet = field != null ? SerializedMembers.FieldGetter(field) : SerializedMembers.PropertyGetter(property!))(target);
        return field != null ? field.GetValue(target) : property!.GetValue(target, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    void SetValue(object target, object? value)
    {
        if (compiledSet is { } compiled)
        {
            compiled(target, value);
            return;
        }
        // reflection converts some values a cast would refuse; those go the compiled way, which refuses them as before
        bool assignable = value == null ? !Type.IsValueType || Nullable.GetUnderlyingType(Type) != null : Type.IsInstanceOfType(value);
        if (!assignable || Interlocked.Increment(ref setUses) > UsesBeforeCompiling)
        {
            (compiledSet = field != null ? SerializedMembers.FieldSetter(field) : SerializedMembers.PropertySetter(property!))(target, value);
            return;
        }
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null, null);
    }
}

/// <summary>
/// The members of a type that templates and cloning see: public fields and fields marked [SerializeField]
/// (cloning copies these), plus public settable properties (templates may set these; cloning copies those a template
/// set). The engine's own base classes contribute nothing. Found once per type.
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
                var member = new SerializedMember(f);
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
                byName[p.Name] = new SerializedMember(p);
            }
        }
        Fields = fields;
    }

    public static SerializedMembers For(Type type) => cache.GetOrAdd(type, t => new SerializedMembers(t));

    /// <summary>What cloning copies, base-class fields last.</summary>
    public IReadOnlyList<SerializedMember> Fields { get; }

    public SerializedMember? Find(string name) => byName.GetValueOrDefault(name);

    internal static Func<object, object?> FieldGetter(FieldInfo f)
    {
        if (f.DeclaringType!.IsValueType) return f.GetValue;
        var obj = Expression.Parameter(typeof(object));
        var body = Expression.Convert(Expression.Field(Expression.Convert(obj, f.DeclaringType), f), typeof(object));
        return Expression.Lambda<Func<object, object?>>(body, obj).Compile();
    }

    internal static Action<object, object?> FieldSetter(FieldInfo f)
    {
        // a boxed struct cannot be assigned through a compiled expression; structs are rare in templates
        if (f.DeclaringType!.IsValueType) return f.SetValue;
        var obj = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(object));
        var body = Expression.Assign(Expression.Field(Expression.Convert(obj, f.DeclaringType), f),
            Expression.Convert(value, f.FieldType));
        return Expression.Lambda<Action<object, object?>>(body, obj, value).Compile();
    }

    internal static Func<object, object?> PropertyGetter(PropertyInfo p)
    {
        if (p.DeclaringType!.IsValueType) return p.GetValue;
        var obj = Expression.Parameter(typeof(object));
        var body = Expression.Convert(Expression.Property(Expression.Convert(obj, p.DeclaringType), p), typeof(object));
        return Expression.Lambda<Func<object, object?>>(body, obj).Compile();
    }

    internal static Action<object, object?> PropertySetter(PropertyInfo p)
    {
        if (p.DeclaringType!.IsValueType) return p.SetValue;
        var obj = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(object));
        var body = Expression.Assign(Expression.Property(Expression.Convert(obj, p.DeclaringType), p),
            Expression.Convert(value, p.PropertyType));
        return Expression.Lambda<Action<object, object?>>(body, obj, value).Compile();
    }
}

/*
 * Decides, per target type, how the entries of a parsed table become an object. For picks a shape
 * by testing the type in a fixed order and caches it. The shape then states the key type, gives
 * the value type for each key, and finally builds the instance from the collected entries. Shapes
 * are shared by all tables of their type, so they keep no state of a single table; whatever
 * belongs to one table arrives through Build's arguments.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Lua;

/// <summary>How the reader builds one target type from a table; found once per type.</summary>
abstract class TableShape
{
    /// <summary>The type a key is converted to; null keeps the key as read.</summary>
    public abstract Type? KeyType { get; }

    /// <summary>Whether the key is kept, and with which value type and markers its value is read.</summary>
    public abstract bool TryGetValueTarget(object key, out Type? valueType, out Attribute[]? attributes);

    /// <summary>What two keys must share to count as the same key.</summary>
    public virtual object Identity(object key) => key;

    /// <summary>
    /// The entries must already have passed through KeyType and TryGetValueTarget, since the shapes
    /// cast keys and look up members without checking again. Only ArrayShape uses the attributes
    /// and fail, which makes the exception to throw for a bad index.
    /// </summary>
    public abstract object Build(List<KeyValuePair<object, object?>> entries, Attribute[]? attributes, Func<string, Exception> fail);

    static readonly ConcurrentDictionary<Type, TableShape> Shapes = new();

    /// <summary>The shape of a table read without a target type: a map from key text to value.</summary>
    public static readonly TableShape Untyped = new MapShape(typeof(Dictionary<string, object?>), typeof(string), null);

    /// <summary>
    /// Create runs before GetOrAdd, so two threads may both build a shape, but one is stored and
    /// both get that one. When Create throws, nothing is cached and the next call throws again.
    /// </summary>
    public static TableShape For(Type type) => Shapes.TryGetValue(type, out var shape) ? shape : Shapes.GetOrAdd(type, Create(type));

    static TableShape Create(Type type)
    {
        // This test has to come first: a string is also a sequence of char and would otherwise be
        // taken for one further down.
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || Nullable.GetUnderlyingType(type) != null)
            throw new InvalidCastException($"A table cannot be read as {type}.");
        if (type.IsArray) return new ArrayShape(type.GetElementType()!);
        // Maps are tested before sequences because a dictionary is also an IEnumerable of
        // key-value pairs.
        var map = FindInterface(type, typeof(IDictionary<,>));
        if (map != null)
        {
            var args = map.GetGenericArguments();
            // An interface cannot be instantiated, so IDictionary<string, int> is built as
            // Dictionary<string, int>.
            var concrete = type.IsInterface ? typeof(Dictionary<,>).MakeGenericType(args) : type;
            return new MapShape(concrete, args[0], args[1]);
        }
        var sequence = FindInterface(type, typeof(IEnumerable<>));
        if (sequence != null)
        {
            var element = sequence.GetGenericArguments()[0];
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IEnumerable<>))
                return new ListShape(typeof(List<>).MakeGenericType(element), element);
            // ListShape adds through the non-generic IList, so List<int> qualifies while
            // HashSet<int> or the interface IList<int> gets the unsupported shape.
            if (!type.IsInterface && !type.IsAbstract && typeof(IList).IsAssignableFrom(type)) return new ListShape(type, element);
            return new UnsupportedSequenceShape(type, element);
        }
        return new ObjectShape(type);
    }

    static Type? FindInterface(Type type, Type generic)
    {
        // GetInterfaces does not list the type itself, so a target that is the generic interface
        // has to be matched here.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == generic) return type;
        return Array.Find(type.GetInterfaces(), i => i.IsGenericType && i.GetGenericTypeDefinition() == generic);
    }

    sealed class MapShape(Type concrete, Type keyType, Type? valueType) : TableShape
    {
        public override Type? KeyType => keyType;

        public override bool TryGetValueTarget(object key, out Type? value, out Attribute[]? attributes)
        {
            value = valueType;
            attributes = null;
            return true;
        }

        public override object Build(List<KeyValuePair<object, object?>> entries, Attribute[]? attributes, Func<string, Exception> fail)
        {
            var map = Activator.CreateInstance(concrete)!;
            if (map is IDictionary plain)
            {
                foreach (var (k, v) in entries) plain.Add(k, v);
            }
            else
            {
                // A map without the non-generic IDictionary is filled by reflection and needs a
                // public Add taking exactly the key and value types.
                var add = concrete.GetMethod("Add", [keyType, valueType ?? typeof(object)])
                          ?? throw new MissingMethodException(concrete.FullName, "Add");
                foreach (var (k, v) in entries) add.Invoke(map, [k, v]);
            }
            return map;
        }
    }

    sealed class ListShape(Type concrete, Type element) : TableShape
    {
        public override Type? KeyType => null;

        public override bool TryGetValueTarget(object key, out Type? value, out Attribute[]? attributes)
        {
            value = element;
            attributes = null;
            return true;
        }

        // the values go in text order; the keys are not used
        public override object Build(List<KeyValuePair<object, object?>> entries, Attribute[]? attributes, Func<string, Exception> fail)
        {
            var list = (IList)Activator.CreateInstance(concrete)!;
            foreach (var entry in entries) list.Add(entry.Value);
            return list;
        }
    }

    /// <summary>
    /// Choosing this shape does not fail: entries can still be typed by element, and the exception
    /// comes only when the table is built.
    /// </summary>
    sealed class UnsupportedSequenceShape(Type type, Type element) : TableShape
    {
        public override Type? KeyType => null;

        public override bool TryGetValueTarget(object key, out Type? value, out Attribute[]? attributes)
        {
            value = element;
            attributes = null;
            return true;
        }

        public override object Build(List<KeyValuePair<object, object?>> entries, Attribute[]? attributes, Func<string, Exception> fail) =>
            throw new NotSupportedException($"A table cannot be read as the sequence type {type}.");
    }

    sealed class ArrayShape(Type element) : TableShape
    {
        /// <summary>
        /// Build casts each key to int, which holds only because keys are converted to this type
        /// first.
        /// </summary>
        public override Type? KeyType => typeof(int);

        public override bool TryGetValueTarget(object key, out Type? value, out Attribute[]? attributes)
        {
            value = element;
            attributes = null;
            return true;
        }

        public override object Build(List<KeyValuePair<object, object?>> entries, Attribute[]? attributes, Func<string, Exception> fail)
        {
            var marker = attributes == null ? null : Array.Find(attributes, a => a is LuaArrayAttribute) as LuaArrayAttribute;
            // Keys serve only for ordering here and IndexMode is ignored: keys 9, 2 and 5 fill
            // indexes 2, 0 and 1. Equal keys stay in text order, as OrderBy is stable.
            if (marker?.SkipNull == true)
            {
                var packed = Array.CreateInstance(element, entries.Count);
                var i = 0;
                foreach (var entry in entries.OrderBy(e => (int)e.Key)) packed.SetValue(entry.Value, i++);
                return packed;
            }
            if (entries.Count == 0) return Array.CreateInstance(element, 0);

            var mode = marker?.IndexMode ?? ArrayIndexMode.Default;
            // Zero is the floor so that a table with only negative keys gives a valid length and
            // then fails at the index check below.
            var largest = Math.Max(0, entries.Max(e => (int)e.Key));
            // In Default mode a single key 0 makes the whole table zero-based. Keys 1 and 3 give
            // length 3 with index 1 left at the element's default; keys 0 and 3 give length 4.
            var zeroBased = mode == ArrayIndexMode.ZeroBased
                            || (mode == ArrayIndexMode.Default && entries.Exists(e => (int)e.Key == 0));
            var array = Array.CreateInstance(element, zeroBased ? largest + 1 : largest);
            foreach (var (key, value) in entries)
            {
                var index = zeroBased ? (int)key : (int)key - 1;
                // The index is negative for a negative key, or for key 0 when the mode is neither
                // Default nor ZeroBased. A repeated key overwrites the earlier value.
                if (index < 0) throw fail("Invalid Index");
                array.SetValue(value, index);
            }
            return array;
        }
    }

    sealed class ObjectShape : TableShape
    {
        readonly Type type;
        /// <summary>
        /// Ordinal comparison makes table keys case-sensitive.
        /// </summary>
        readonly Dictionary<string, Member> members = new(StringComparer.Ordinal);

        sealed record Member(Type Type, Attribute[] Attributes, Action<object, object?> Set);

        public ObjectShape(Type type)
        {
            this.type = type;
            var options = type.GetCustomAttribute<LuaObjectAttribute>(true);
            var flags = BindingFlags.Instance | BindingFlags.Public;
            if (options?.IncludeNonPublic == true) flags |= BindingFlags.NonPublic;

            foreach (var p in type.GetProperties(flags))
            {
                // Indexers are left out, and so are properties without a usable setter; a private
                // setter counts only with IncludeNonPublic.
                if (p.GetIndexParameters().Length > 0 || p.GetSetMethod(options?.IncludeNonPublic == true) == null) continue;
                Add(p, p.PropertyType, options, (o, v) => p.SetValue(o, v));
            }
            foreach (var f in type.GetFields(flags))
                Add(f, f.FieldType, options, (o, v) => f.SetValue(o, v));
        }

        void Add(MemberInfo member, Type memberType, LuaObjectAttribute? options, Action<object, object?> set)
        {
            // With IncludeNonPublic, the backing field of an auto-property turns up beside the
            // property itself and must not become a second key.
            if (member.IsDefined(typeof(CompilerGeneratedAttribute), true) || member.Name.Contains('<')) return;
            var marker = member.GetCustomAttribute<LuaMemberAttribute>(true);
            if (options?.IsExplicit == true && marker == null) return;
            var key = string.IsNullOrEmpty(marker?.Name) ? member.Name : marker.Name;
            // A clash throws out of the constructor, so a type with two members under one key
            // never gets a shape.
            if (!members.TryAdd(key, new Member(memberType, Attribute.GetCustomAttributes(member, true), set)))
                throw new InvalidOperationException($"Two members of {type} have the table key \"{key}\".");
        }

        public override Type? KeyType => null;

        /// <summary>
        /// False means the entry must be dropped: Build indexes the members directly and would
        /// throw on an unknown key.
        /// </summary>
        public override bool TryGetValueTarget(object key, out Type? value, out Attribute[]? attributes)
        {
            if (members.TryGetValue(KeyText(key), out var member))
            {
                value = member.Type;
                attributes = member.Attributes;
                return true;
            }
            value = null;
            attributes = null;
            return false;
        }

        /// <summary>
        /// Members without an entry keep what the parameterless constructor gave them; for a
        /// repeated key the last value wins.
        /// </summary>
        public override object Build(List<KeyValuePair<object, object?>> entries, Attribute[]? attributes, Func<string, Exception> fail)
        {
            // boxed once, so that the members of a structure are stored into the same copy
            var instance = Activator.CreateInstance(type)!;
            foreach (var (key, value) in entries) members[KeyText(key)].Set(instance, value);
            return instance;
        }
    }

    /// <summary>
    /// The invariant culture keeps a numeric key such as 1.5 matching the member name "1.5" on any
    /// machine.
    /// </summary>
    public static string KeyText(object key) => Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture) ?? "";
}

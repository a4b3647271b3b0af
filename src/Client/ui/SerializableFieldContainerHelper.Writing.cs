/*
 * Encodes an object graph by reflection into one memory stream. WriteToBytes makes a BlobWriter
 * for the call, whose WriteObject, WriteValue and WriteArray call one another down the graph,
 * while engine objects go into a side table and leave only an index in the blob. EncodableFields
 * decides which fields are written and in what order, and TagOf decides how each value is laid
 * out. AddSerializableType follows the same two rules over declared types without writing
 * anything. The field cache is shared between calls; the stream and the index table belong to one
 * writer.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Engine;

public static partial class SerializableFieldContainerHelper
{
    /// <summary>
    /// The cached arrays are handed out as they are, so callers must not change them. Two threads
    /// may both compute an entry, but one result is kept.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> encodableFields = new();

    /// <summary>
    /// Encodes an object's fields as the tagged blob (the build side). The engine objects it refers to come back
    /// through <paramref name="objs"/> in index order; every object type written is added to <paramref name="typeSet"/>.
    /// </summary>
    public static byte[] WriteToBytes(object obj, out Engine.Object[] objs, HashSet<Type> typeSet)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(typeSet);
        var writer = new BlobWriter(typeSet);
        writer.WriteObject(obj, 0);
        // Read after the write, because references are numbered as they are met; a place in this
        // array is the index stored in the blob.
        objs = writer.Objects.ToArray();
        return writer.ToArray();
    }

    /// <summary>Collects a type and every object type reachable through its encodable fields.</summary>
    public static void AddSerializableType(Type type, HashSet<Type> typeSet)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(typeSet);
        // A type already in the set counts as walked, so nothing reachable from it is added by
        // this call.
        if (typeSet.Contains(type)) return;
        var queue = new Queue<Type>();
        queue.Enqueue(type);
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            // A type can be queued twice before its turn comes; the failed Add drops the repeat
            // and also ends cycles between types.
            if (!typeSet.Add(next)) continue;
            foreach (var field in EncodableFields(next))
            {
                var fieldType = field.FieldType;
                var element = fieldType.IsArray ? fieldType.GetElementType()! : ListElement(fieldType);
                if (TagOf(fieldType) == ObjectType && !typeSet.Contains(fieldType)) queue.Enqueue(fieldType);
                else if (element != null && TagOf(element) == ObjectType && !typeSet.Contains(element)) queue.Enqueue(element);
            }
        }
    }

    /// <summary>The tag written for a value of a declared type.</summary>
    internal static int TagOf(Type type)
    {
        // The order of the tests matters: string, engine objects, arrays, SpriteEx and
        // AnimationCurve must be settled before the class-or-struct test near the end, which would
        // claim classes among them as plain objects.
        if (type == typeof(char)) return CharType;
        if (type == typeof(sbyte)) return SByteType;
        if (type == typeof(short)) return Int16Type;
        if (type == typeof(int)) return Int32Type;
        if (type == typeof(long)) return Int64Type;
        if (type == typeof(byte)) return ByteType;
        if (type == typeof(ushort)) return UInt16Type;
        if (type == typeof(uint)) return UInt32Type;
        if (type == typeof(ulong)) return UInt64Type;
        if (type == typeof(float)) return SingleType;
        if (type == typeof(double)) return DoubleType;
        if (type == typeof(bool)) return BooleanType;
        if (type == typeof(string)) return StringType;
        if (type.IsEnum) return EnumType;
        if (typeof(Engine.Object).IsAssignableFrom(type)) return UnityObjectType;
        // WriteArray stores a single count, so int[] gets ArrayType while int[,] gets UnknownType.
        if (type.IsArray) return type.GetArrayRank() == 1 ? ArrayType : UnknownType;
        if (type.IsGenericType) return ListElement(type) != null ? ListType : UnknownType;
        if (type == typeof(SpriteEx)) return SpriteExType;
        if (type == typeof(AnimationCurve)) return AnimationCurveType;
        if (type.IsClass || (type.IsValueType && !type.IsPrimitive)) return ObjectType;
        return UnknownType;
    }

    /// <summary>
    /// Matches List&lt;&gt; itself only; a non-generic class derived from List&lt;int&gt; yields
    /// null here.
    /// </summary>
    static Type? ListElement(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    /// <summary>
    /// Instance fields, inherited ones first, that are public or marked to be kept, not marked non-serialized, and
    /// whose type is an enumeration, serializable, an engine object, a curve or a list of one of those.
    /// </summary>
    internal static FieldInfo[] EncodableFields(Type type) => encodableFields.GetOrAdd(type, static t =>
    {
        // Pushed from the type up to its base and enumerated last-in first-out, so for C : B : A
        // the fields come out as A, B, C.
        var chain = new Stack<Type>();
        for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Push(c);
        var result = new List<FieldInfo>();
        foreach (var c in chain)
        {
            // DeclaredOnly finds each field once, at its own level, and reaches private fields of
            // base classes, which a query on the derived type would not return.
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeField), false)) continue;
                if (IsEncodableType(f.FieldType)) result.Add(f);
            }
        }
        return result.ToArray();
    });

    static bool IsEncodableType(Type type)
    {
        // Recurses through lists and arrays, so List<int[]> is judged by int. Other generic types
        // are refused before their attributes are looked at.
        if (ListElement(type) is { } element) return IsEncodableType(element);
        if (type.IsGenericType) return false;
        if (type.IsArray) return IsEncodableType(type.GetElementType()!);
        return type.IsEnum || type.IsPrimitive || type.IsDefined(typeof(SerializableAttribute), false) ||
               typeof(Engine.Object).IsAssignableFrom(type) || type == typeof(AnimationCurve) || type == typeof(SpriteEx);
    }

    sealed class BlobWriter(HashSet<Type> typeSet)
    {
        readonly BinaryWriter writer = new(new MemoryStream(), Encoding.UTF8);
        /// <summary>
        /// Keyed by instance, so two distinct objects that compare equal keep separate indexes, and
        /// one object referred to twice is stored once.
        /// </summary>
        readonly Dictionary<Engine.Object, short> indexOf = new(ReferenceEqualityComparer.Instance);

        public List<Engine.Object> Objects { get; } = new();

        public byte[] ToArray()
        {
            writer.Flush();
            return ((MemoryStream)writer.BaseStream).ToArray();
        }

        public void WriteObject(object obj, int depth)
        {
            // Depths 0 to 31 are allowed. Plain objects are written out again at each place that
            // refers to them, so a cycle is stopped only by this limit.
            if (depth >= MaxDepth) throw new ArgumentException($"the object nests deeper than {MaxDepth} (a cycle?)");
            // The runtime type supplies the name and fields, so a subclass held in a base-typed
            // field is written with its own fields.
            var type = obj.GetType();
            var fields = EncodableFields(type);
            writer.Write(type.Name);
            writer.Write(fields.Length);
            foreach (var field in fields)
            {
                writer.Write(field.Name);
                var value = field.GetValue(obj);
                // This compares plain references, so a destroyed engine object still gets
                // UnityObjectType and becomes -1 in WriteReference, while a true null gets
                // NullType and no payload.
                var tag = value == null ? NullType : TagOf(field.FieldType);
                writer.Write((sbyte)tag);
                if (value != null) WriteValue(tag, field.FieldType, value, depth);
            }
            // Added after the fields, so if a nested value throws, this type is missing though
            // inner types already finished stay in the set.
            typeSet.Add(type);
        }

        void WriteValue(int tag, Type declared, object value, int depth)
        {
            // Values arrive boxed and unboxing needs the exact type, which holds because the tag
            // comes from the declared type of the field or element.
            switch (tag)
            {
                case CharType: WriteChar((char)value); break;
                case SByteType: writer.Write((sbyte)value); break;
                case Int16Type: writer.Write((short)value); break;
                case Int32Type: writer.Write((int)value); break;
                case Int64Type: writer.Write((long)value); break;
                case ByteType: writer.Write((byte)value); break;
                case UInt16Type: writer.Write((ushort)value); break;
                case UInt32Type: writer.Write((uint)value); break;
                case UInt64Type: writer.Write((ulong)value); break;
                case SingleType: writer.Write((float)value); break;
                case DoubleType: writer.Write((double)value); break;
                case StringType: writer.Write((string)value); break;
                case BooleanType: writer.Write((bool)value); break;
                // Takes four bytes whatever the enumeration's underlying type; a value outside
                // int, such as 3000000000 in a uint enumeration, throws OverflowException.
                case EnumType: writer.Write(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                case ObjectType: WriteObject(value, depth + 1); break;
                case UnityObjectType: WriteReference(value as Engine.Object); break;
                case ArrayType:
                case ListType:
                    // The list takes a depth level as well, so objects nested through lists sit at
                    // depths 0, 2, 4 and so on, and the 17th is refused.
                    WriteArray(declared.IsArray ? declared.GetElementType()! : ListElement(declared)!, (IList)value, depth + 1);
                    break;
                case AnimationCurveType: WriteCurve((AnimationCurve)value); break;
                case SpriteExType: WriteSpriteEx((SpriteEx)value); break;
                // Reached by a non-null field that EncodableFields accepts but TagOf cannot name,
                // such as int[,]. The exception discards the half-written blob.
                default: throw new ArgumentException("unknown type: " + value.GetType().Name);
            }
        }

        void WriteArray(Type element, IList items, int depth)
        {
            if (depth >= MaxDepth) throw new ArgumentException($"the object nests deeper than {MaxDepth}");
            var tag = TagOf(element);
            // Checked before anything of the array is written, so even an empty list of an
            // unsupported element type is refused.
            if (ElementType(tag) == null) throw new ArgumentException("unknown type: " + element.Name);
            writer.Write(items.Count);
            writer.Write((sbyte)tag);
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                // elements carry no tag of their own, so only an engine object has a way to say "none"
                if (item == null && tag != UnityObjectType)
                    throw new ArgumentException($"element {i} of an array of {element.Name} is null, which this format cannot hold");
                WriteValue(tag, element, item!, depth);
            }
        }

        void WriteReference(Engine.Object? obj)
        {
            // a destroyed object compares equal to null and is written as none
            if (obj == null)
            {
                writer.Write((short)-1);
                return;
            }
            if (!indexOf.TryGetValue(obj, out var index))
            {
                // Indexes run from 0 to 32767; without this check the next one would wrap to
                // -32768 in the cast.
                if (Objects.Count > short.MaxValue) throw new ArgumentException($"more than {short.MaxValue + 1} engine objects are referenced");
                index = (short)Objects.Count;
                indexOf[obj] = index;
                Objects.Add(obj);
            }
            writer.Write(index);
        }

        void WriteCurve(AnimationCurve curve)
        {
            writer.Write((int)curve.preWrapMode);
            writer.Write((int)curve.postWrapMode);
            var keys = curve.keys;
            writer.Write(keys.Length);
            foreach (var key in keys)
            {
                writer.Write(key.inTangent);
                writer.Write(key.outTangent);
                // An integer zero fills four bytes between the tangents and the time of each key;
                // leaving it out would shift all that follows.
                writer.Write(0);
                writer.Write(key.time);
                writer.Write(key.value);
            }
        }

        /// <summary>
        /// A missing spriteInfo is written as a new SpriteInfo, so the block is present in the
        /// layout either way.
        /// </summary>
        void WriteSpriteEx(SpriteEx sprite)
        {
            WriteReference(sprite.sprite);
            WriteReference(sprite.sheetInfo);
            (sprite.spriteInfo ?? new SpriteInfo()).Write(writer);
        }

        /// <summary>
        /// UTF-8 by hand, one to three bytes: U+00E9 gives C3 A9 and U+20AC gives E2 82 AC. Half of
        /// a surrogate pair also goes out as three bytes, where BinaryWriter.Write(char) would
        /// throw.
        /// </summary>
        void WriteChar(char c)
        {
            if (c < 0x80) writer.Write((byte)c);
            else if (c < 0x800)
            {
                writer.Write((byte)(0xC0 | (c >> 6)));
                writer.Write((byte)(0x80 | (c & 0x3F)));
            }
            else
            {
                writer.Write((byte)(0xE0 | (c >> 12)));
                writer.Write((byte)(0x80 | ((c >> 6) & 0x3F)));
                writer.Write((byte)(0x80 | (c & 0x3F)));
            }
        }
    }
}

/*
 * Decodes a field blob in one pass from front to back. ReadFromBytes starts a BlobReader, whose
 * ReadObject reads a class name, a field count and then a name, tag and payload per field;
 * ReadValue chooses the reader for a tag and re-enters ReadObject or ReadArray for nested data.
 * They share position, which Take alone advances, so the order of the reads is the format itself
 * and swapping two of them decodes wrong bytes.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;

public static partial class SerializableFieldContainerHelper
{
    /// <summary>
    /// Decodes a blob with the objects it refers to by index; null when there is no data. A blob that ends early,
    /// claims more than it holds, uses a tag the format does not have, nests too deep, repeats a field name or names
    /// an object outside the array throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static FieldDictionary? ReadFromBytes(byte[]? data, Engine.Object?[]? objs)
    {
        // Only null counts as no data; an empty array goes on to ReadString, finds no length byte
        // and throws.
        if (data == null) return null;
        return new BlobReader(data, objs).ReadObject(0);
    }

    sealed class BlobReader(byte[] data, Engine.Object?[]? objs)
    {
        int position;

        int Left => data.Length - position;

        public FieldDictionary ReadObject(int depth)
        {
            // The root is depth 0, so MaxDepth levels are accepted. The limit stops a hostile or
            // damaged blob from overflowing the call stack, which .NET cannot catch.
            if (depth >= MaxDepth) throw Fail($"objects and arrays nest deeper than {MaxDepth}");
            var dictionary = new FieldDictionary { className = ReadString() };
            // The smallest field is two bytes: a zero name length and a tag without payload.
            var count = ReadCount("field count", minBytesEach: 2);
            for (var i = 0; i < count; i++)
            {
                var name = ReadString();
                var tag = (sbyte)ReadByte();
                var value = ReadValue(tag, depth);
                // TryAdd rather than Set, which would silently overwrite. Names compare by
                // ordinal, so "hp" and "Hp" are two fields.
                if (!dictionary.TryAdd(name, value)) throw Fail($"the field '{name}' of {dictionary.className} is written twice");
            }
            return dictionary;
        }

        /// <summary>
        /// A new tag needs a case here, its smallest size in MinPayload and, to be allowed in
        /// arrays, a type in ElementType.
        /// </summary>
        object? ReadValue(int tag, int depth)
        {
            switch (tag)
            {
                case NullType:
                    return null;
                case CharType:
                    return ReadChar();
                case SByteType:
                    return (sbyte)ReadByte();
                case Int16Type:
                    return BinaryPrimitives.ReadInt16LittleEndian(Take(2));
                case Int32Type:
                // An enum comes back as a plain int, as its payload is just the number.
                case EnumType:
                    return BinaryPrimitives.ReadInt32LittleEndian(Take(4));
                case Int64Type:
                    return BinaryPrimitives.ReadInt64LittleEndian(Take(8));
                case ByteType:
                    return ReadByte();
                case UInt16Type:
                    return BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
                case UInt32Type:
                    return BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
                case UInt64Type:
                    return BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
                case SingleType:
                    return BinaryPrimitives.ReadSingleLittleEndian(Take(4));
                case DoubleType:
                    return BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
                case StringType:
                    return ReadString();
                case BooleanType:
                    return ReadByte() != 0;
                case ObjectType:
                    return ReadObject(depth + 1);
                case UnityObjectType:
                    return ReadObjectReference();
                case ArrayType:
                // Lists also come back as arrays. An array uses up a level: an object inside a
                // root field's array is read at depth 2.
                case ListType:
                    return ReadArray(depth + 1);
                case AnimationCurveType:
                    return ReadCurve();
                case SpriteExType:
                    return ReadSpriteEx();
                default:
                    throw Fail("unknown type: " + tag);
            }
        }

        Array ReadArray(int depth)
        {
            if (depth >= MaxDepth) throw Fail($"objects and arrays nest deeper than {MaxDepth}");
            var countAt = position;
            var count = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
            var elementTag = (sbyte)ReadByte();
            var elementType = ElementType(elementTag) ?? throw Fail("unknown type: " + elementTag);
            // The sizes add up from the fixed parts: 5 for an object is one name length byte and a
            // four-byte count, 5 for an array is its count and element tag.
            var minBytes = MinPayload(elementTag);
            // Checked before allocating: 1,000,000 ints need 4,000,000 bytes, so 50 bytes left is
            // refused. The long product cannot wrap, and elements without payload are capped at
            // one per byte left.
            if (count < 0 || (minBytes > 0 && (long)count * minBytes > Left) || (minBytes == 0 && count > Left))
                throw Fail($"the array at byte {countAt} claims {count} elements with {Left} bytes left");
            var array = Array.CreateInstance(elementType, count);
            // SetValue throws when a value does not fit the element type, so ElementType and
            // ReadValue must agree on each tag.
            for (var i = 0; i < count; i++) array.SetValue(ReadValue(elementTag, depth), i);
            return array;
        }

        /// <summary>The fewest bytes one payload of a tag takes, so a count can be checked before anything is made.</summary>
        static int MinPayload(int tag) => tag switch
        {
            CharType or SByteType or ByteType or BooleanType or StringType => 1,
            Int16Type or UInt16Type or UnityObjectType => 2,
            Int32Type or UInt32Type or SingleType or EnumType => 4,
            Int64Type or UInt64Type or DoubleType => 8,
            ObjectType => 5,
            ArrayType or ListType => 5,
            AnimationCurveType => 12,
            SpriteExType => 4 + SpriteInfo.BinarySize,
            _ => 0,
        };

        Engine.Object? ReadObjectReference()
        {
            var at = position;
            var index = BinaryPrimitives.ReadInt16LittleEndian(Take(2));
            // Any negative index stands for a null reference.
            if (index < 0) return null;
            if (objs == null || index >= objs.Length)
                throw Fail($"the object index {index} at byte {at} is outside the {objs?.Length ?? 0} referenced objects");
            return objs[index];
        }

        AnimationCurve ReadCurve()
        {
            var pre = (WrapMode)BinaryPrimitives.ReadInt32LittleEndian(Take(4));
            var post = (WrapMode)BinaryPrimitives.ReadInt32LittleEndian(Take(4));
            // Each key is five four-byte values, in the order in tangent, out tangent, mode, time,
            // value; Keyframe takes time and value first.
            var count = ReadCount("curve key count", minBytesEach: 20);
            var keys = new Keyframe[count];
            for (var i = 0; i < count; i++)
            {
                var inTangent = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
                var outTangent = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
                Take(4); // tangent mode: written as 0 and not used
                var time = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
                var value = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
                keys[i] = new Keyframe(time, value, inTangent, outTangent);
            }
            return new AnimationCurve(keys) { preWrapMode = pre, postWrapMode = post };
        }

        SpriteEx ReadSpriteEx()
        {
            var sprite = ReadObjectReference();
            var sheet = ReadObjectReference();
            var info = new SpriteInfo();
            // Taking the full record first moves position by BinarySize however much Read
            // consumes, and keeps Read inside the record.
            var record = Take(SpriteInfo.BinarySize).ToArray();
            using (var reader = new BinaryReader(new MemoryStream(record))) info.Read(reader);
            return new SpriteEx
            {
                sprite = sprite as Sprite,
                sheetInfo = sheet as SpriteSheetInfoScript,
                spriteInfo = info,
            };
        }

        /// <summary>One UTF-16 code unit as its 1 to 3 UTF-8 bytes (lone surrogates included).</summary>
        char ReadChar()
        {
            var at = position;
            var first = ReadByte();
            if (first < 0x80) return (char)first;
            // The bytes E2 82 AC give 0x02, then 0x82, then 0x20AC. Three bytes carry at most 16
            // bits, so the result fits a char.
            int extra, code;
            if ((first & 0xE0) == 0xC0)
            {
                extra = 1;
                code = first & 0x1F;
            }
            else if ((first & 0xF0) == 0xE0)
            {
                extra = 2;
                code = first & 0x0F;
            }
            else throw Fail($"the character at byte {at} does not start a 1 to 3 byte UTF-8 sequence");
            for (var i = 0; i < extra; i++)
            {
                var next = ReadByte();
                if ((next & 0xC0) != 0x80) throw Fail($"the character at byte {at} is not valid UTF-8");
                code = (code << 6) | (next & 0x3F);
            }
            return (char)code;
        }

        string ReadString()
        {
            var at = position;
            // Seven bits per byte, lowest first: AC 02 is 44 + (2 << 7) = 300. A fifth byte can
            // exceed an int, so a long keeps the length positive for the check against Left.
            long length = 0;
            for (var shift = 0; ; shift += 7)
            {
                if (shift > 28) throw Fail($"the string length at byte {at} runs over five bytes");
                var b = ReadByte();
                length |= (long)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            if (length > Left) throw Fail($"the string at byte {at} claims {length} bytes with {Left} left");
            return Encoding.UTF8.GetString(Take((int)length));
        }

        int ReadCount(string what, int minBytesEach)
        {
            var at = position;
            var count = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
            // Left is already past the four count bytes here, so it covers just the entries.
            if (count < 0 || (long)count * minBytesEach > Left)
                throw Fail($"the {what} at byte {at} is {count} with {Left} bytes left");
            return count;
        }

        byte ReadByte() => Take(1)[0];

        ReadOnlySpan<byte> Take(int count)
        {
            if (count > Left) throw Fail($"the data ends at byte {data.Length} where {count} more were needed");
            var span = data.AsSpan(position, count);
            position += count;
            // A view into data, not a copy.
            return span;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write throw Fail(...) and can
        /// use it after ?? as well.
        /// </summary>
        InvalidDataException Fail(string why) => new($"cannot decode the field data: {why}");
    }
}
